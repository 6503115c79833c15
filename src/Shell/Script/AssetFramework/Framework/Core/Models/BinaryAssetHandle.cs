/// <summary>Disposable handle over an opened bundle or a raw file of the asset-package manager.</summary>
public class BinaryAssetHandle : IDisposable
{
    private object? _assetObject;
    private readonly string _bundleName;
    private readonly ResourceLoadMode _loadMode;

    internal BinaryAssetHandle(object assetObject, string bundleName, ResourceLoadMode mode)
    {
        _assetObject = assetObject;
        _bundleName = bundleName;
        _loadMode = mode;
    }

    public bool IsValid => _assetObject != null;
    public string BundleName => _bundleName;
    public ResourceLoadMode LoadMode => _loadMode;

    public void Dispose()
    {
        _assetObject = null;
    }
}
