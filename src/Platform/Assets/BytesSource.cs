namespace Platform;

/// <summary>Bytes held in memory as an asset's source.</summary>
public sealed class BytesSource(byte[] bytes, Func<string, Type, EngineObject?>? resolve = null) : IAssetSource
{
    public byte[] Read() => bytes;

    public EngineObject? Resolve(string path, Type type) => resolve?.Invoke(path, type);
}
