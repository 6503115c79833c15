using System.Security.Cryptography;
using Platform;
using Platform.Packages;

namespace ContentBuilder;

/// <summary>
/// Builds every packaged file from a source tree:
/// "builtin/…" becomes the built-in resources folder "BuiltinResources/" (the configuration and scripts enciphered),
/// and the manifests' public key is written as "manifest-public.key" for the streaming assets;
/// "bundles/{bundle}/…" become engine bundles (direct dependencies listed in "bundles/{bundle}.deps", one a line)
/// with the manifest bundle and "assetlist"; "packages/{P}/{stem}/…" become asset-bundle content files and
/// loose files "packages/{P}/{file}" raw content files of package P (enciphered for "packageScript"), signed; a version package holding
/// "Assets/Pack_Version/versionInfo.json" is written beside them; "lua/…" becomes the desktop players' script folder
/// "StreamingAssets/Content/Lua/…", enciphered. The configuration "builtin/Origin/config.json" holds no host and no key:
/// they come from the options (or the environment) and are packaged only inside the enciphered file.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? src = null, output = null, keyPath = null, version = null, previous = null, platform = "Android", resHost = null, storageKeys = null;
        string? publish = null, nextVersion = null, road = null, uploadUrl = null;
        int nextResVer2 = 1;
        long packSize = FirstInstallPacks.DefaultPackSize;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--src": src = args[i + 1]; break;
                case "--out": output = args[i + 1]; break;
                case "--key": keyPath = args[i + 1]; break;
                case "--version": version = args[i + 1]; break;
                case "--previous": previous = args[i + 1]; break;
                case "--platform": platform = args[i + 1]; break;
                case "--res-host": resHost = args[i + 1]; break;
                case "--storage-keys": storageKeys = args[i + 1]; break;
                case "--publish": publish = args[i + 1]; break;
                case "--next-version": nextVersion = args[i + 1]; break;
                case "--road":
                    road = args[i + 1];
                    if (road is not ("files" or "package"))
                    {
                        Console.Error.WriteLine("--road takes files or package");
                        return 2;
                    }
                    break;
                case "--upload-url": uploadUrl = args[i + 1]; break;
                case "--next-resver2":
                    if (!int.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out nextResVer2))
                    {
                        Console.Error.WriteLine("--next-resver2 takes a number");
                        return 2;
                    }
                    break;
                case "--pack-size":
                    if (!long.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out packSize) || packSize <= 0)
                    {
                        Console.Error.WriteLine("--pack-size takes a positive number of bytes");
                        return 2;
                    }
                    break;
                default:
                    Console.Error.WriteLine("unknown option " + args[i]);
                    return 2;
            }
        }
        if (src == null || output == null || version == null)
        {
            Console.Error.WriteLine("usage: ContentBuilder --src DIR --out DIR --version V [--key FILE] [--previous versionInfo.json] [--platform Android]"
                + " [--res-host HOST:PORT] [--storage-keys FILE] [--pack-size BYTES] [--publish STORAGE_ROOT --next-version A.B.C.R.CH [--next-resver2 N] [--road files|package] [--upload-url URL]]");
            return 2;
        }
        if (publish != null && (nextVersion == null || resHost == null))
        {
            Console.Error.WriteLine("--publish needs --next-version and --res-host (the remote configuration names the host and key pair)");
            return 2;
        }
        try
        {
            StorageAccess? storage = null;
            if (resHost != null)
            {
                (string Id, string Key)? pair = StorageAccess.FindKeys(storageKeys);
                if (pair == null)
                {
                    Console.Error.WriteLine($"--res-host needs a key pair: --storage-keys FILE, {StorageAccess.IdVariable} and {StorageAccess.KeyVariable}, or {StorageAccess.DefaultKeysPath}");
                    return 2;
                }
                storage = new StorageAccess(resHost, pair.Value.Id, pair.Value.Key);
            }
            using ECDsa key = SigningKey.LoadOrCreate(keyPath ?? SigningKey.DefaultPath);
            Build(src, output, version, key, previous == null ? null : File.ReadAllBytes(previous), platform, VcmDLL.encryptFile, storage, packSize);
            UpdatePublisher.PackageRoadOptions? packageRoad = road != null || uploadUrl != null
                ? new UpdatePublisher.PackageRoadOptions(road == "package", key, uploadUrl)
                : null;
            if (publish != null)
                UpdatePublisher.Publish(src, output, publish, version, nextVersion!, nextResVer2, platform, VcmDLL.encryptFile, storage!, packageRoad);
            return 0;
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidDataException or CryptographicException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("build failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>Scripts are read through the native cipher, so <paramref name="encipher"/> is applied to the script package's files.</summary>
    public static void Build(string src, string output, string version, ECDsa key, byte[]? previousVersionInfo, string platform = "Android",
        Func<byte[], byte[]>? encipher = null, StorageAccess? storage = null, long packSize = FirstInstallPacks.DefaultPackSize)
    {
        string builtin = Path.Combine(src, "builtin");
        if (Directory.Exists(builtin)) BuildBuiltin(builtin, Path.Combine(output, "BuiltinResources"), encipher, storage);
        string lua = Path.Combine(src, "lua");
        if (Directory.Exists(lua)) BuildScripts(lua, Path.Combine(output, "StreamingAssets", "Content", "Lua"), encipher);
        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(output, "manifest-public.key"), ManifestSignature.ExportPublicKey(key));
        // The player reads it from its streaming assets, where the package road's manifests are checked against it.
        Directory.CreateDirectory(Path.Combine(output, "StreamingAssets"));
        File.WriteAllText(Path.Combine(output, "StreamingAssets", PackageManager.PublicKeyFileName), ManifestSignature.ExportPublicKey(key));
        string bundles = Path.Combine(src, "bundles");
        if (Directory.Exists(bundles)) BuildBundles(bundles, Path.Combine(output, "bundles", platform), platform);
        // What a new install unpacks: the same scripts and bundles, in packs beside their check lists.
        if (Directory.Exists(lua) || Directory.Exists(bundles))
        {
            var scripts = Directory.Exists(lua)
                ? Directory.GetFiles(lua, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
                    .Select(f => (Path.GetRelativePath(lua, f), encipher == null ? File.ReadAllBytes(f) : encipher(File.ReadAllBytes(f)))).ToList()
                : new List<(string, byte[])>();
            FirstInstallPacks.Write(Path.Combine(output, "StreamingAssets"), platform, version, scripts, Path.Combine(output, "bundles", platform), packSize);
        }
        string packages = Path.Combine(src, "packages");
        if (!Directory.Exists(packages)) return;
        var built = new List<(BuiltPackage, string)>();
        foreach (string dir in Directory.GetDirectories(packages).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(dir);
            Func<byte[], byte[]>? transform = name == "packageScript" ? encipher : null;
            BuiltPackage p = PackageWriter.Write(Path.Combine(output, "packages", name), name, version, ReadPackage(dir, transform), key);
            if (name == "packageScript") built.Add((p, "Script"));
            else if (name == "packageRes") built.Add((p, "Bundle"));
        }
        byte[] info = PackageWriter.VersionInfo(version, built, previousVersionInfo);
        var versionBundle = BundleWriter.Write(new[] { new BundleAsset("Assets/Pack_Version/versionInfo.json", typeof(TextAsset), info) });
        PackageWriter.Write(Path.Combine(output, "packages", "packageVersion"), "packageVersion", version,
            new[] { new PackageContent("versioninfo", PackageManifest.KindAssets, versionBundle, new[] { new PackageLocation("Assets/Pack_Version/versionInfo.json", AssetTypes.NameOf(typeof(TextAsset))) }) }, key);
        File.WriteAllBytes(Path.Combine(output, "packages", "versionInfo.json"), info);
    }

    /// <summary>
    /// The built-in resources folder: files copied as they are, except what the shell reads through the
    /// native cipher ("Origin/config" and the scripts under "Lua/"), which is enciphered.
    /// </summary>
    private static void BuildBuiltin(string dir, string output, Func<byte[], byte[]>? encipher, StorageAccess? storage)
    {
        foreach (string f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(dir, f).Replace('\\', '/');
            Type type = TypeOf(f); // a file the folder's index would skip is an error here
            byte[] bytes = File.ReadAllBytes(f);
            Check(rel, type, bytes);
            string stem = rel[..^Path.GetExtension(rel).Length];
            bool config = string.Equals(stem, "Origin/config", StringComparison.OrdinalIgnoreCase);
            bool secret = config || rel.StartsWith("Lua/", StringComparison.OrdinalIgnoreCase);
            if (config && storage != null) bytes = storage.FillConfig(bytes);
            // The key pair must never sit in a readable file.
            if (config && storage != null && encipher == null) throw new ArgumentException("a configuration with a key pair is packaged enciphered only");
            if (secret && encipher != null) bytes = encipher(bytes);
            string target = Path.Combine(output, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
    }

    /// <summary>Script files as they are read from a folder, enciphered; the folder is emptied first so no stale script stays.</summary>
    private static void BuildScripts(string dir, string output, Func<byte[], byte[]>? encipher)
    {
        if (Directory.Exists(output)) Directory.Delete(output, true);
        foreach (string f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(dir, f);
            byte[] bytes = File.ReadAllBytes(f);
            if (encipher != null) bytes = encipher(bytes);
            string target = Path.Combine(output, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
    }

    internal static void BuildBundles(string dir, string output, string platform)
    {
        var sources = new List<BundleWriter.Source>();
        foreach (string b in Directory.GetDirectories(dir).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(b).ToLowerInvariant();
            string depsFile = b + ".deps";
            string[] deps = File.Exists(depsFile)
                ? File.ReadAllLines(depsFile).Select(l => l.Trim().ToLowerInvariant()).Where(l => l.Length > 0).ToArray()
                : Array.Empty<string>();
            sources.Add(new BundleWriter.Source(name, ReadAssets(b), deps));
        }
        var (built, manifest) = BundleWriter.WriteSet(sources);
        Directory.CreateDirectory(output);
        foreach (BundleWriter.Built b in built) File.WriteAllBytes(Path.Combine(output, b.FileName), b.Bytes);
        File.WriteAllBytes(Path.Combine(output, platform), manifest);
        File.WriteAllBytes(Path.Combine(output, "assetlist"),
            BundleWriter.WriteAssetList(built.Select(b => (b.FileName, sources.First(s => s.Name == b.Name).Assets.Select(a => a.Name)))));
    }

    private static List<PackageContent> ReadPackage(string dir, Func<byte[], byte[]>? transform)
    {
        var contents = new List<PackageContent>();
        foreach (string f in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
        {
            string file = Path.GetFileName(f);
            if (file.EndsWith(".deps", StringComparison.Ordinal)) continue;
            byte[] bytes = File.ReadAllBytes(f);
            if (transform != null) bytes = transform(bytes);
            contents.Add(new PackageContent(file, PackageManifest.KindRaw, bytes, new[] { new PackageLocation(file.ToLowerInvariant(), "raw") }));
        }
        foreach (string b in Directory.GetDirectories(dir).Order(StringComparer.Ordinal))
        {
            string stem = Path.GetFileName(b);
            List<BundleAsset> assets = ReadAssets(b);
            string depsFile = b + ".deps";
            string[] deps = File.Exists(depsFile) ? File.ReadAllLines(depsFile).Select(l => l.Trim()).Where(l => l.Length > 0).ToArray() : Array.Empty<string>();
            contents.Add(new PackageContent(stem, PackageManifest.KindAssets, BundleWriter.Write(assets),
                assets.Select(a => new PackageLocation(a.Name, AssetTypes.NameOf(a.Type))).ToArray(), deps));
        }
        return contents;
    }

    private static List<BundleAsset> ReadAssets(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(f =>
            {
                var a = new BundleAsset(Path.GetRelativePath(dir, f).Replace('\\', '/').ToLowerInvariant(), TypeOf(f), File.ReadAllBytes(f));
                Check(f, a.Type, a.Data);
                return a;
            })
            .ToList();

    private static readonly Texture2D s_anyTexture = new(1, 1, "check");

    /// <summary>
    /// Refuses, at build time, what would fail its load on the device: a material with an unknown shader or a
    /// malformed value (the textures it names are checked when the asset layer resolves them).
    /// </summary>
    private static void Check(string path, Type type, byte[] bytes)
    {
        if (type != typeof(Material)) return;
        try
        {
            new Material().Bind(new BytesSource(bytes, (_, _) => s_anyTexture), path);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>The stored type of a source file, by extension: the registry's asset extensions, then the drawing layer's.</summary>
    public static Type TypeOf(string path)
    {
        string ext = Path.GetExtension(path).ToLowerInvariant();
        return TypeRegistry.AssetTypeOfExtension(ext) ?? ext switch
        {
            ".png" => typeof(Texture2D),
            ".ttf" or ".otf" => typeof(Font),
            ".mat" => typeof(Material),
            ".sprite" => typeof(Sprite),
            // Descriptor sets the scripts load beside their sources.
            ".pb" => typeof(TextAsset),
            _ => throw new InvalidDataException($"{path}: no asset type for {ext} files"),
        };
    }
}
