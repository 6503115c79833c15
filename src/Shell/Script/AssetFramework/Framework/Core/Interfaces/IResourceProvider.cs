/*
 * Lets callers load, count and release assets, scenes, instances and bundles without knowing which
 * storage lies behind them. Assets are addressed by path and bundles by name, and each group has
 * its own add, remove and release calls for references. The version, download and load routines
 * hand their outcome to an optional callback, because an IEnumerator cannot return it.
 */
using System.Collections;
using Platform.Packages;

/// <summary>
/// A provider of assets, scenes, instances and bundles of one kind. Routines are returned unstarted; the
/// caller runs them on a routine host. Main thread only.
/// </summary>
public interface IResourceProvider
{
    void Initialize(Action<bool>? callback);
    bool RequiresVersionUpdate();
    IEnumerator UpdateVersion(Action<bool>? callback);
    string GetVersionInfo();
    bool HasResourcesToDownload();
    void GetDownloadInfo(out int count, out long bytes);
    IEnumerator DownloadResources(Action<bool>? callback, Action<int, int, long, long>? progressCallback);
    void SetRemoteServices(IRemoteUrlService? services);
    /// <summary>
    /// The result is nullable, so a caller must be ready for null instead of an asset.
    /// </summary>
    T? LoadAsset<T>(string path) where T : EngineObject;
    IEnumerator LoadAssetAsync<T>(string path, Action<T?>? callback, int requestId) where T : EngineObject;
    IEnumerator LoadSceneAsync(string scenePath, LoadSceneMode mode, Action<bool>? callback, int requestId);
    IEnumerator InstantiateAsync(string path, Action<SceneObject?>? callback, int requestId);
    void AddReference(string path);
    void RemoveReference(string path);
    void ReleaseAsset(string path);
    bool CanReleaseAsset(string path);
    BinaryAssetHandle? LoadBundle(string bundleName);
    IEnumerator LoadBundleAsync(string bundleName, Action<BinaryAssetHandle?>? callback, int requestId);
    void AddBundleReference(string bundleName);
    void RemoveBundleReference(string bundleName);
    void ReleaseBundle(string bundleName);
    BundleItem? GetBundleItem(string bundleName);
    ResourceItem? GetResourceItem(string path);
    ResourceLoadMode GetLoadMode();
    void ClearAll();
    /// <summary>
    /// Takes no callback, so a caller learns that it has finished only by running the routine to
    /// its end.
    /// </summary>
    IEnumerator ClearProvider();
    IEnumerator CleanAllFileCache();
    IEnumerator UnloadUnusedAsset();
    CacheStatistics GetCacheStatistics();
    List<ResourceInfo> GetAllResourceInfos();
    /// <summary>
    /// A request is named by path and id together, since one path can have several ids loading, as
    /// GetLoadingRequestIds returns.
    /// </summary>
    bool CancelLoadRequest(string path, int requestId);
    List<int> GetLoadingRequestIds(string path);
    bool IsInitialized { get; }
    VersionUpdateStatus GetVersionUpdateStatus();
    DownloadStatus GetDownloadStatus();
}
