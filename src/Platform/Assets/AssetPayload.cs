namespace Platform;

/// <summary>What a stored object's decoder gets: its stored name, its bytes, and a way to resolve references.</summary>
public sealed class AssetPayload
{
    internal AssetPayload(string name, IAssetSource source)
    {
        Name = name;
        Source = source;
    }

    /// <summary>The stored lower-case asset path (or sub-asset name).</summary>
    public string Name { get; }

    public IAssetSource Source { get; }

    public byte[] Read() => Source.Read();

    /// <summary>Finds a referenced asset by name: in the same bundle first, then in the open bundles.</summary>
    public EngineObject? Resolve(string name, Type type) => Source.Resolve(name, type);

    /// <summary>The object's name as shown: the file name without extension.</summary>
    public string DisplayName => DisplayNameOf(Name);

    internal static string DisplayNameOf(string name) => Path.GetFileNameWithoutExtension(name.Replace('\\', '/').Split('/')[^1]);
}
