using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Platform.Packages;

/// <summary>
/// The JSON manifest of one package version: every content file with its size and SHA-256, and every
/// asset's location. Signed by the content builder; see <see cref="ManifestSignature"/>.
/// </summary>
public sealed partial class PackageManifest
{
    public const int CurrentFormat = 1;

    [JsonPropertyName("format")] public int Format { get; set; } = CurrentFormat;
    [JsonPropertyName("package")] public string Package { get; set; } = "";
    [JsonPropertyName("version")] public string Version { get; set; } = "";
    [JsonPropertyName("files")] public FileEntry[] Files { get; set; } = Array.Empty<FileEntry>();
    [JsonPropertyName("assets")] public AssetEntry[] Assets { get; set; } = Array.Empty<AssetEntry>();

    public sealed class FileEntry
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("size")] public long Size { get; set; }
        [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";

        /// <summary>"assets" (an asset bundle) or "raw" (the bytes unchanged).</summary>
        [JsonPropertyName("kind")] public string Kind { get; set; } = "";

        /// <summary>Indices of the files this bundle needs, directly or not.</summary>
        [JsonPropertyName("deps")]
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public int[]? Deps { get; set; }
    }

    public sealed class AssetEntry
    {
        [JsonPropertyName("location")] public string Location { get; set; } = "";
        [JsonPropertyName("file")] public int File { get; set; }

        /// <summary>The stored name inside the bundle (asset files only).</summary>
        [JsonPropertyName("name")]
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public string? Name { get; set; }

        [JsonPropertyName("type")] public string Type { get; set; } = "";
    }

    public const string KindAssets = "assets";
    public const string KindRaw = "raw";

    /// <summary>Version and content names become file names: only plain characters pass.</summary>
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]{0,127}$")]
    internal static partial Regex SafeName();

    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex Sha256Hex();

    public static bool IsSafeName(string? s) => s != null && SafeName().IsMatch(s) && !s.Contains("..", StringComparison.Ordinal);

    /// <summary>Largest content file a manifest may declare.</summary>
    public static long MaxFileBytes { get; set; } = 4L << 30;

    /// <summary>Largest total of a package's content files.</summary>
    public static long MaxPackageBytes { get; set; } = 16L << 30;

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, PackageJson.Default.PackageManifest);

    /// <summary>Parses and checks a manifest; throws <see cref="InvalidDataException"/> when anything is off.</summary>
    public static PackageManifest Parse(byte[] json, string package, string version)
    {
        PackageManifest m;
        try
        {
            m = JsonSerializer.Deserialize(json, PackageJson.Default.PackageManifest) ?? throw new InvalidDataException("empty manifest");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("manifest is not valid JSON: " + e.Message);
        }
        if (m.Format != CurrentFormat) throw new InvalidDataException("unknown manifest format " + m.Format);
        if (m.Files == null || m.Assets == null || m.Files.Any(f => f == null) || m.Assets.Any(a => a == null))
            throw new InvalidDataException("manifest with empty entries");
        if (m.Package != package) throw new InvalidDataException($"manifest is for package {m.Package}, not {package}");
        if (m.Version != version) throw new InvalidDataException($"manifest is for version {m.Version}, not {version}");
        var names = new HashSet<string>(StringComparer.Ordinal);
        long total = 0;
        for (int i = 0; i < m.Files.Length; i++)
        {
            FileEntry f = m.Files[i];
            if (!IsSafeName(f.Name) || !f.Name.EndsWith(".bundle", StringComparison.Ordinal)) throw new InvalidDataException("bad content file name " + f.Name);
            if (!names.Add(f.Name)) throw new InvalidDataException("content file listed twice: " + f.Name);
            if (f.Size < 0 || f.Size > MaxFileBytes) throw new InvalidDataException($"bad size {f.Size} for {f.Name} (0 to {MaxFileBytes})");
            total += f.Size; // each at most the file bound: the sum cannot wrap
            if (total > MaxPackageBytes) throw new InvalidDataException($"the package's files pass {MaxPackageBytes} bytes");
            if (f.Sha256 == null || !Sha256Hex().IsMatch(f.Sha256)) throw new InvalidDataException("bad SHA-256 for " + f.Name);
            if (f.Kind != KindAssets && f.Kind != KindRaw) throw new InvalidDataException("bad kind for " + f.Name);
            foreach (int d in f.Deps ?? Array.Empty<int>())
                if (d < 0 || d >= m.Files.Length || d == i) throw new InvalidDataException("bad dependency of " + f.Name);
        }
        foreach (AssetEntry a in m.Assets)
        {
            if (string.IsNullOrEmpty(a.Location)) throw new InvalidDataException("asset without a location");
            if (a.File < 0 || a.File >= m.Files.Length) throw new InvalidDataException("asset in a file out of range: " + a.Location);
        }
        return m;
    }

    public static string Sha256Of(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));
}

/// <summary>One asset a manifest lists.</summary>
public sealed record AssetInfo(string Location, string Type, string FileName);
