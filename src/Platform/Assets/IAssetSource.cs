namespace Platform;

/// <summary>Where an asset's data is stored: read again after each unload.</summary>
public interface IAssetSource
{
    /// <summary>The stored bytes; throws when they cannot be read.</summary>
    byte[] Read();

    /// <summary>An asset that this one refers to by path, or null.</summary>
    EngineObject? Resolve(string path, Type type);
}
