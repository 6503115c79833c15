using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Platform.Packages;

namespace ContentBuilder;

/// <summary>A content file of a package: an asset bundle (with the locations of its assets) or a raw file.</summary>
public sealed record PackageContent(string Stem, string Kind, byte[] Bytes, IReadOnlyList<PackageLocation> Locations, IReadOnlyList<string>? DependsOn = null);

/// <summary>Where callers find an asset: its location, its stored name in the bundle and its type.</summary>
public sealed record PackageLocation(string Location, string Type, string? StoredName = null);

/// <summary>What <see cref="PackageWriter.Write"/> produced.</summary>
public sealed record BuiltPackage(string Package, string Version, string Folder, PackageManifest Manifest, IReadOnlyDictionary<string, string> FileNameByStem);

/// <summary>
/// Writes one package version: "P.version", "P_PV.json" (the manifest), "P_PV.hash" (its SHA-256),
/// "P_PV.sig" (its signature) and the content files named stem + "_" + 8 hex digits of their SHA-256 + ".bundle".
/// </summary>
public static partial class PackageWriter
{
    [GeneratedRegex("[^A-Za-z0-9._-]")]
    private static partial Regex Unsafe();

    /// <summary>A stem that is safe as a file name.</summary>
    public static string SafeStem(string s)
    {
        string stem = Unsafe().Replace(s.Replace('/', '_').Replace('\\', '_'), "_");
        while (stem.Contains("..", StringComparison.Ordinal)) stem = stem.Replace("..", ".", StringComparison.Ordinal);
        // Players accept content names that start with a letter or digit and stay short.
        stem = stem.TrimStart('.', '_', '-').TrimEnd('.');
        if (stem.Length > 100) stem = stem[..100];
        return stem.Length == 0 ? "file" : stem.ToLowerInvariant();
    }

    public static string ContentName(string stem, byte[] bytes) =>
        $"{SafeStem(stem)}_{PackageManifest.Sha256Of(bytes)[..8]}.bundle";

    public static BuiltPackage Write(string folder, string package, string version, IReadOnlyList<PackageContent> contents, ECDsa signingKey)
    {
        if (!PackageManifest.IsSafeName(package)) throw new ArgumentException("bad package name " + package);
        if (!PackageManifest.IsSafeName(version)) throw new ArgumentException("bad version " + version);
        Directory.CreateDirectory(folder);
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var files = new List<PackageManifest.FileEntry>();
        for (int i = 0; i < contents.Count; i++)
        {
            PackageContent c = contents[i];
            string name = ContentName(c.Stem, c.Bytes);
            if (!PackageManifest.IsSafeName(name)) throw new ArgumentException("content name players would refuse: " + name);
            if (names.ContainsValue(name)) throw new ArgumentException($"content {c.Stem} gets the file name {name} of another content");
            if (!names.TryAdd(c.Stem, name)) throw new ArgumentException("content stem used twice: " + c.Stem);
            index[c.Stem] = i;
            files.Add(new PackageManifest.FileEntry { Name = name, Size = c.Bytes.Length, Sha256 = PackageManifest.Sha256Of(c.Bytes), Kind = c.Kind });
            File.WriteAllBytes(Path.Combine(folder, name), c.Bytes);
        }
        for (int i = 0; i < contents.Count; i++)
        {
            IReadOnlyList<string>? deps = contents[i].DependsOn;
            if (deps is { Count: > 0 }) files[i].Deps = AllDeps(i, contents, index).ToArray();
        }
        var assets = new List<PackageManifest.AssetEntry>();
        for (int i = 0; i < contents.Count; i++)
            foreach (PackageLocation l in contents[i].Locations)
                assets.Add(new PackageManifest.AssetEntry
                {
                    Location = l.Location,
                    File = i,
                    Type = l.Type,
                    Name = contents[i].Kind == PackageManifest.KindAssets ? (l.StoredName ?? l.Location).ToLowerInvariant() : null,
                });
        var manifest = new PackageManifest { Package = package, Version = version, Files = files.ToArray(), Assets = assets.ToArray() };
        byte[] json = manifest.ToJson();
        File.WriteAllText(Path.Combine(folder, AssetPackage.VersionFileName(package)), version);
        File.WriteAllBytes(Path.Combine(folder, AssetPackage.ManifestFileName(package, version)), json);
        File.WriteAllText(Path.Combine(folder, AssetPackage.HashFileName(package, version)), PackageManifest.Sha256Of(json));
        File.WriteAllText(Path.Combine(folder, AssetPackage.SignatureFileName(package, version)), ManifestSignature.Sign(json, signingKey));
        return new BuiltPackage(package, version, folder, manifest, names);
    }

    private static IEnumerable<int> AllDeps(int start, IReadOnlyList<PackageContent> contents, Dictionary<string, int> index)
    {
        var seen = new SortedSet<int>();
        var stack = new Stack<int>();
        stack.Push(start);
        while (stack.Count > 0)
        {
            foreach (string d in contents[stack.Pop()].DependsOn ?? Array.Empty<string>())
            {
                if (!index.TryGetValue(d, out int j)) throw new ArgumentException("unknown dependency " + d);
                if (j != start && seen.Add(j)) stack.Push(j);
            }
        }
        return seen;
    }

    /// <summary>
    /// The package version file "Assets/Pack_Version/versionInfo.json": one entry per content file of the
    /// script and bundle packages, each with the version in which it last changed (its name carries its
    /// content hash, so a name the previous file already lists is unchanged).
    /// </summary>
    public static byte[] VersionInfo(string version, IEnumerable<(BuiltPackage Package, string PackageType)> packages, byte[]? previous)
    {
        var earlier = new Dictionary<(string, string), string>();
        if (previous != null)
        {
            using JsonDocument doc = JsonDocument.Parse(previous);
            if (doc.RootElement.TryGetProperty("BundleVersions", out JsonElement list))
                foreach (JsonElement e in list.EnumerateArray())
                    earlier[(e.GetProperty("PackageType").GetString() ?? "", e.GetProperty("BundleName").GetString() ?? "")] = e.GetProperty("Version").GetString() ?? version;
        }
        var entries = new List<object>();
        foreach (var (p, type) in packages)
            foreach (PackageManifest.FileEntry f in p.Manifest.Files)
                entries.Add(new
                {
                    BundleName = f.Name,
                    Version = earlier.TryGetValue((type, f.Name), out string? v) ? v : version,
                    Hash = f.Sha256,
                    Size = f.Size,
                    PackageType = type,
                });
        return Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new
        {
            Version = version,
            BuildTime = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
            BundleVersions = entries,
        }));
    }
}

/// <summary>
/// The manifest-signing key: a build setting outside the repository (the path in "VELM_MANIFEST_KEY", else
/// "~/.config/velm/manifest-signing.pem"), made for a developer's machine when it is missing.
/// </summary>
public static class SigningKey
{
    public static string DefaultPath =>
        Environment.GetEnvironmentVariable("VELM_MANIFEST_KEY") is { Length: > 0 } p
            ? p
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "velm", "manifest-signing.pem");

    public static ECDsa LoadOrCreate(string path)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (File.Exists(path))
        {
            key.ImportFromPem(File.ReadAllText(path));
            return key;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string pem = key.ExportPkcs8PrivateKeyPem();
        using (var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(f.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            f.Write(Encoding.ASCII.GetBytes(pem));
        }
        Console.Error.WriteLine("made a new manifest-signing key at " + path);
        return key;
    }
}
