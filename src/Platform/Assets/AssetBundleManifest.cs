using System.Text.Json;

namespace Platform;

/// <summary>
/// The names, hashes and full dependency lists of a build's bundles, stored as the asset
/// "AssetBundleManifest" of the manifest bundle.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    private string[] _names = Array.Empty<string>();
    private Dictionary<string, (Hash128 Hash, string[] Deps)> _byName = new(StringComparer.Ordinal);

    public AssetBundleManifest() { }

    /// <summary>Bundle names in manifest order.</summary>
    public string[] GetAllAssetBundles()
    {
        EnsureLoaded();
        return (string[])_names.Clone();
    }

    /// <summary>The bundle's hash; the all-zero hash for an unknown name.</summary>
    public Hash128 GetAssetBundleHash(string bundleName)
    {
        EnsureLoaded();
        return bundleName != null && _byName.TryGetValue(bundleName, out var e) ? e.Hash : default;
    }

    /// <summary>Every bundle the named one needs, directly or not, in manifest order; empty for an unknown name.</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        EnsureLoaded();
        return bundleName != null && _byName.TryGetValue(bundleName, out var e) ? (string[])e.Deps.Clone() : Array.Empty<string>();
    }

    /// <summary>Throws <see cref="InvalidDataException"/> for anything but a well-formed manifest.</summary>
    protected override void Decode(byte[] data, IAssetSource source)
    {
        try
        {
            DecodeUnchecked(data);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new InvalidDataException("bundle manifest is malformed: " + e.Message, e);
        }
    }

    private void DecodeUnchecked(byte[] data)
    {
        using JsonDocument doc = JsonDocument.Parse(data);
        var names = new List<string>();
        var map = new Dictionary<string, (Hash128, string[])>(StringComparer.Ordinal);
        foreach (JsonElement b in doc.RootElement.GetProperty("bundles").EnumerateArray())
        {
            string name = b.GetProperty("name").GetString() ?? throw new InvalidDataException("bundle without a name");
            Hash128 hash = Hash128.Parse(b.TryGetProperty("hash", out JsonElement h) ? h.GetString() : null);
            string[] deps = b.TryGetProperty("allDeps", out JsonElement d)
                ? d.EnumerateArray().Select(x => x.GetString() ?? "").ToArray()
                : Array.Empty<string>();
            if (!map.TryAdd(name, (hash, deps))) throw new InvalidDataException("bundle listed twice: " + name);
            names.Add(name);
        }
        _names = names.ToArray();
        _byName = map;
    }

    protected override void Release()
    {
        _names = Array.Empty<string>();
        _byName = new(StringComparer.Ordinal);
    }
}
