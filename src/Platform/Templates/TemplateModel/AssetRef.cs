namespace Platform;

/// <summary>An asset, by path; the asset itself once resolved.</summary>
internal sealed class AssetRef(string path, Type type, EngineObject? asset) : Value
{
    public string Path { get; } = path;
    public Type Type { get; } = type;
    public EngineObject? Asset { get; } = asset;
}
