namespace Platform;

/// <summary>An asset whose heavy data can be dropped and read again lazily on next use.</summary>
public interface IUnloadableAsset
{
    bool IsLoaded { get; }

    void Unload();
}
