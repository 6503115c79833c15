/*
 * Serves single assets out of BuiltinResources and keeps one ResourceItem per path in the
 * inherited _resourceCache, so repeated loads of a path share one asset and only add references.
 * The inherited RemoveReference lowers the count but unloads nothing; ReleaseAsset drops the
 * record and unloads the asset without looking at the count, so CanReleaseAsset has to be asked
 * first. Version and download members answer at once that there is nothing to do, and bundle loads
 * log an error and deliver null.
 */
using System.Collections;
using Platform.Packages;

/// <summary>
/// Provider over the engine's built-in resources folder: single assets addressed by a path without
/// extension; no versions, downloads or bundles.
/// </summary>
public class ResourcesProvider : ResourceProviderBase, IResourceProvider
{
    private bool _isInitialized;

    public ResourcesProvider(ResourceProviderConfig? config) { }

    public bool IsInitialized => _isInitialized;

    public void Initialize(Action<bool>? callback)
    {
        // There is no work to wait for, so the callback runs before this method returns.
        _isInitialized = true;
        callback?.Invoke(true);
    }

    public bool RequiresVersionUpdate() => false;

    public IEnumerator UpdateVersion(Action<bool>? callback)
    {
        // Runs when the routine is first advanced; calling UpdateVersion alone only creates the
        // iterator.
        callback?.Invoke(true);
        yield break;
    }

    public string GetVersionInfo() => "Resources Mode - No Versioning";

    public bool HasResourcesToDownload() => false;

    public void GetDownloadInfo(out int count, out long bytes)
    {
        count = 0;
        bytes = 0;
    }

    public IEnumerator DownloadResources(Action<bool>? callback, Action<int, int, long, long>? progressCallback)
    {
        callback?.Invoke(true);
        yield break;
    }

    public void SetRemoteServices(IRemoteUrlService? services) { }

    public T? LoadAsset<T>(string path) where T : EngineObject
    {
        // A hit raises the count before the cast. A path cached as another type therefore returns
        // null with one more reference on it, which the caller's side has to give back, as
        // GlobalResourceManager.GiveBackMismatch does.
        if (TakeCached(path) is { } item) return item.asset as T;
        T? asset = BuiltinResources.Load<T>(path);
        // A failed load stores no record, so the next request for the path asks the engine again.
        if (EngineObject.IsNone(asset))
        {
            Log.Error("Failed to load asset from Resources: " + path);
            return null;
        }
        _resourceCache[path] = new ResourceItem(asset, null);
        return asset;
    }

    public IEnumerator LoadAssetAsync<T>(string path, Action<T?>? callback, int requestId) where T : EngineObject
    {
        // A hit calls back in the routine's first step, without waiting a frame.
        if (_resourceCache.TryGetValue(path, out ResourceItem? cached))
        {
            cached.refCount++;
            cached.UpdateAccessTime();
            callback?.Invoke(cached.asset as T);
            yield break;
        }
        AssetLoadOperation request = BuiltinResources.LoadAsync<T>(path);
        // Other routines may run during this wait and change _resourceCache, which is why the path
        // is looked up a second time below.
        yield return request;
        T? asset = request.Asset as T;
        if (EngineObject.IsNone(asset))
        {
            Log.Error("Failed to load asset from Resources: " + path);
            callback?.Invoke(null);
            yield break;
        }
        // If two loads of one path both miss, the first to finish stores its record and the second
        // lands here. Storing again would throw away the references already counted. A record
        // whose asset is gone is not joined but replaced below.
        if (_resourceCache.TryGetValue(path, out ResourceItem? meanwhile) && !EngineObject.IsNone(meanwhile.asset))
        {
            // An overlapping load cached the path first: this delivery is one more reference on it.
            meanwhile.refCount++;
            meanwhile.UpdateAccessTime();
            // Both loads may have received the same object, and unloading that would take it from
            // the first caller too; only a separate copy is dropped.
            if (!ReferenceEquals(meanwhile.asset, asset)) BuiltinResources.UnloadAsset(asset);
            callback?.Invoke(meanwhile.asset as T);
            yield break;
        }
        _resourceCache[path] = new ResourceItem(asset, null);
        callback?.Invoke(asset);
    }

    public IEnumerator LoadSceneAsync(string scenePath, SceneLoadMode mode, Action<bool>? callback, int requestId)
    {
        // Drops folder and extension, so "Scenes/Battle.unity" is loaded as "Battle".
        string name = Path.GetFileNameWithoutExtension(scenePath);
        yield return SceneLoader.LoadAsync(name, mode);
        callback?.Invoke(true);
    }

    public IEnumerator InstantiateAsync(string path, Action<SceneObject?>? callback, int requestId)
    {
        // The template goes through the asset cache, so a further instance of a cached path adds a
        // reference to the template's record. A failed load still reaches the callback, as null.
        yield return LoadAssetAsync<ObjectTemplate>(path, template =>
        {
            SceneObject? instance = EngineObject.IsNone(template) ? null : Templates.Instantiate(template!);
            callback?.Invoke(instance);
        }, requestId);
    }

    public void ReleaseAsset(string path)
    {
        // Taking the record out first makes a second release of the same path do nothing.
        if (!_resourceCache.Remove(path, out ResourceItem? item)) return;
        if (!EngineObject.IsNone(item.asset)) BuiltinResources.UnloadAsset(item.asset);
    }

    /// <summary>
    /// False for a path that is not cached, so true also means there is a record to release.
    /// </summary>
    public bool CanReleaseAsset(string path) => _resourceCache.TryGetValue(path, out ResourceItem? item) && item.refCount <= 0;

    public BinaryAssetHandle? LoadBundle(string bundleName)
    {
        Log.Error("Resources mode does not support bundle loading");
        return null;
    }

    public IEnumerator LoadBundleAsync(string bundleName, Action<BinaryAssetHandle?>? callback, int requestId)
    {
        Log.Error("Resources mode does not support bundle loading");
        // Answers even though nothing is loaded, so a caller waiting for the callback is not left
        // hanging.
        callback?.Invoke(null);
        yield break;
    }

    public void AddBundleReference(string bundleName) { }

    public void RemoveBundleReference(string bundleName) { }

    public void ReleaseBundle(string bundleName) { }

    public ResourceLoadMode GetLoadMode() => ResourceLoadMode.Resources;

    public override void ClearAll()
    {
        foreach (ResourceItem item in _resourceCache.Values)
            if (!EngineObject.IsNone(item.asset)) BuiltinResources.UnloadAsset(item.asset);
        _resourceCache.Clear();
        foreach (BundleItem b in _bundleCache.Values) b.handle?.Dispose();
        _bundleCache.Clear();
        // Comes after both caches are emptied, when their records no longer refer to the assets.
        BuiltinResources.UnloadUnusedAssets();
    }

    public CacheStatistics GetCacheStatistics()
    {
        var stats = new CacheStatistics();
        (int count, int refs, float memory) = ResourceTotals();
        stats.Update(count, refs, memory, 0, 0, 0);
        return stats;
    }

    public List<ResourceInfo> GetAllResourceInfos() => ResourceInfos(withBundle: false);

    // Loads here finish within their call: there is nothing to cancel.
    public override bool CancelLoadRequest(string path, int requestId) => true;

    public VersionUpdateStatus GetVersionUpdateStatus() => VersionUpdateStatus.NotRequired;

    public DownloadStatus GetDownloadStatus() => DownloadStatus.NotRequired;
}
