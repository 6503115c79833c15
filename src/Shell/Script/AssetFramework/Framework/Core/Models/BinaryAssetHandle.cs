/*
 * Wraps either an engine bundle or a raw file, so that callers can read bytes or text the same way
 * from both. The constructor used fixes the load mode, and every later call branches on that mode
 * to pick the field that is filled. GetText builds on GetBinaryData, which returns null when there
 * is nothing to read. Dispose ends the handle's use: it releases the underlying object and clears
 * the fields.
 */
using System.Text;
using Platform.Packages;

/// <summary>Disposable handle over an opened engine bundle or a raw file of the asset-package manager.</summary>
public class BinaryAssetHandle : IDisposable
{
    /// <summary>
    /// Holds the same object as the mode's own field; Dispose clears it, which turns IsValid false
    /// in either mode.
    /// </summary>
    private object? _assetObject;
    private readonly string _bundleName;
    private readonly ResourceLoadMode _loadMode;
    private AssetBundle? _assetBundle;
    private readonly string[]? _dependencies;
    private RawFileHandle? _rawFileHandle;

    public BinaryAssetHandle(AssetBundle assetBundle, string bundleName, string[]? dependencies)
    {
        _loadMode = ResourceLoadMode.AssetBundle;
        _assetBundle = assetBundle;
        _dependencies = dependencies;
        _bundleName = bundleName;
        _assetObject = assetBundle;
    }

    public BinaryAssetHandle(RawFileHandle rawFileHandle, string bundleName)
    {
        _loadMode = ResourceLoadMode.AssetPackage;
        _rawFileHandle = rawFileHandle;
        _bundleName = bundleName;
        _assetObject = rawFileHandle;
    }

    public bool IsValid => _assetObject != null;
    public string BundleName => _bundleName;
    public ResourceLoadMode LoadMode => _loadMode;

    /// <summary>
    /// The wrong mode logs an error and gives null; after Dispose the right mode gives null without
    /// logging.
    /// </summary>
    public AssetBundle? GetAssetBundle()
    {
        if (_loadMode == ResourceLoadMode.AssetBundle) return _assetBundle;
        Log.Error("GetAssetBundle is only available in AssetBundle mode");
        return null;
    }

    public RawFileHandle? GetRawFileHandle()
    {
        if (_loadMode == ResourceLoadMode.AssetPackage) return _rawFileHandle;
        Log.Error("GetRawFileHandle is only available in AssetPackage mode");
        return null;
    }

    public byte[]? GetBinaryData()
    {
        if (_loadMode == ResourceLoadMode.AssetPackage)
            return _rawFileHandle != null && _rawFileHandle.IsValid ? _rawFileHandle.GetRawFileData() : null;
        // A streamed scene bundle has no asset to read as bytes, so it gives null just as a
        // disposed handle does.
        if (EngineObject.IsNone(_assetBundle) || _assetBundle!.IsStreamedSceneAssetBundle) return null;
        string[] names = _assetBundle.GetAllAssetNames();
        if (names.Length == 0) return null;
        // Only the first listed asset is read: with names a and b, b is ignored, and if a is not a
        // TextAsset the result is null.
        return _assetBundle.LoadAsset(names[0], typeof(Asset)) is TextAsset text ? text.Bytes : null;
    }

    public string? GetText()
    {
        byte[]? bytes = GetBinaryData();
        return bytes == null ? null : Encoding.UTF8.GetString(bytes);
    }

    public void Dispose()
    {
        if (_loadMode == ResourceLoadMode.AssetPackage)
        {
            _rawFileHandle?.Release();
            _rawFileHandle = null;
        }
        else
        {
            // Clearing the field after unloading keeps a second Dispose from unloading again.
            if (!EngineObject.IsNone(_assetBundle)) _assetBundle!.Unload(true);
            _assetBundle = null;
        }
        _assetObject = null;
    }
}
