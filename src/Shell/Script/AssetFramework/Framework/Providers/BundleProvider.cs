/*
 * Serves assets, scenes and whole bundles out of engine bundles opened by a file or web strategy,
 * and counts who uses them. An asset load checks _resourceCache, opens the dependencies and then
 * the asset's own bundle, loads the asset and stores a record that keeps those bundle references.
 * ReleaseAsset walks the same record backwards, and DropBundleReference closes a bundle when its
 * count runs out. Overlapping coroutine loads share one entry in _loadingRequests per path and one
 * in _bundleRequests per bundle. Initialize or UpdateVersion has to read the manifest before
 * loads, because without it dependencies are taken to be empty.
 */
using System.Collections;
using Platform.Packages;

/// <summary>
/// Provider over plain engine bundles under one directory or URL, described by the manifest bundle
/// "AssetBundles". The first segment of an asset path names its bundle; dependencies open first and
/// every asset record holds one reference on each bundle it needs.
/// </summary>
public class BundleProvider : ResourceProviderBase, IResourceProvider
{
    /// <summary>
    /// Null until a manifest has been read. A missing file or an unopened bundle leaves an earlier
    /// manifest in use, whereas an exception while reading the asset resets it to null.
    /// </summary>
    private AssetBundleManifest? _manifest;
    private IBundleLoadStrategy _bundleLoadStrategy;
    /// <summary>
    /// Opens in progress, by bundle name. The coroutines also poll this map: an entry that has gone
    /// tells a waiter that the open has ended, with or without an answer.
    /// </summary>
    private readonly Dictionary<string, BundleRequest> _bundleRequests = new(StringComparer.Ordinal);
    private readonly string _basePath;
    private bool _isInitialized;
    private VersionUpdateStatus _versionUpdateStatus = VersionUpdateStatus.NotStarted;
    private string _versionInfo = "Not Updated";
    private DownloadStatus _downloadStatus = DownloadStatus.NotStarted;

    private const string ManifestBundleName = "AssetBundles";
    private const string ManifestAssetName = "AssetBundleManifest";

    public BundleProvider(ResourceProviderConfig config)
    {
        _basePath = config.BasePathOrURL ?? Player.StreamingAssetsPath;
        // The prefix covers http and https alike; any other text is treated as a directory. Only
        // the web strategy receives the retry settings.
        _bundleLoadStrategy = _basePath.StartsWith("http", StringComparison.Ordinal)
            ? new WebRequestBundleLoadStrategy(_basePath, config.MaxRetryCount, config.RetryDelay)
            : new FileBundleLoadStrategy(_basePath);
    }

    /// <summary>
    /// Affects opens started from now on; a coroutine already waiting keeps the enumerator it got
    /// from the previous strategy.
    /// </summary>
    public void SetLoadStrategy(IBundleLoadStrategy strategy) => _bundleLoadStrategy = strategy;

    public bool IsInitialized => _isInitialized;

    // ---- manifest -----------------------------------------------------------------------------

    private enum ManifestResult { Loaded, Missing, BundleFailed, NoManifest }

    private ManifestResult LoadManifest()
    {
        string path = Path.Combine(_basePath, ManifestBundleName);
        if (!File.Exists(path))
        {
            Log.Error("Manifest file not found at: " + path);
            return ManifestResult.Missing;
        }
        AssetBundle? bundle = AssetBundle.LoadFromFile(path);
        if (EngineObject.IsNone(bundle))
        {
            Log.Error("Failed to load manifest bundle");
            return ManifestResult.BundleFailed;
        }
        try
        {
            _manifest = bundle!.LoadAsset<AssetBundleManifest>(ManifestAssetName);
        }
        catch (Exception e)
        {
            Log.Error("Failed to load AssetBundleManifest: " + e.Message);
            _manifest = null;
        }
        finally
        {
            // False closes the bundle but keeps the manifest object loaded from it alive; true
            // would destroy _manifest along with it. The finally block closes the bundle after an
            // exception too, so a later LoadManifest can open the same file again.
            bundle!.Unload(false);
        }
        return EngineObject.IsNone(_manifest) ? ManifestResult.NoManifest : ManifestResult.Loaded;
    }

    /// <summary>
    /// Works synchronously: the callback has already run when this returns.
    /// </summary>
    public void Initialize(Action<bool>? callback)
    {
        bool ok = LoadManifest() == ManifestResult.Loaded;
        _isInitialized = ok;
        callback?.Invoke(ok);
    }

    /// <summary>
    /// Makes ResourceSystem.UpdateVersion reach this provider every time instead of taking its
    /// early exit. Updating here means reading the manifest again.
    /// </summary>
    public bool RequiresVersionUpdate() => true;

    public IEnumerator UpdateVersion(Action<bool>? callback)
    {
        _versionUpdateStatus = VersionUpdateStatus.Updating;
        ManifestResult r = LoadManifest();
        if (r == ManifestResult.Loaded)
        {
            _versionUpdateStatus = VersionUpdateStatus.Succeeded;
            _versionInfo = string.Format("AssetBundle Manifest Loaded - {0} bundles", _manifest!.GetAllAssetBundles().Length);
            callback?.Invoke(true);
            yield break;
        }
        _versionUpdateStatus = VersionUpdateStatus.Failed;
        // Loaded has returned above, so the last arm stands for NoManifest alone.
        _versionInfo = r switch
        {
            ManifestResult.Missing => "Manifest not found",
            ManifestResult.BundleFailed => "Failed to load manifest",
            _ => "Failed to load AssetBundleManifest",
        };
        callback?.Invoke(false);
    }

    public string GetVersionInfo() => _versionInfo;

    public bool HasResourcesToDownload() => false;

    public void GetDownloadInfo(out int count, out long bytes)
    {
        count = 0;
        bytes = 0;
    }

    public IEnumerator DownloadResources(Action<bool>? callback, Action<int, int, long, long>? progressCallback)
    {
        // Bundles are opened when a load asks for them, so there is no separate download step:
        // this succeeds at once and the progress callback is not called.
        _downloadStatus = DownloadStatus.Succeeded;
        callback?.Invoke(true);
        yield break;
    }

    public void SetRemoteServices(IRemoteUrlService? services) { }

    // ---- names and dependencies ------------------------------------------------------------------

    private static string GetBundleNameFromAssetPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return string.Empty;
        // "UI/Icons/Star.png" gives "ui" and "Logo" gives "logo". A path with a leading slash has
        // an empty first segment, which callers reject just like an empty path. Only the bundle
        // name is lowered; the asset path keeps its case as the cache key.
        return path.Split('/')[0].ToLowerInvariant();
    }

    // Without a manifest a bundle is taken to need nothing else.
    private string[] DependenciesOf(string bundleName) =>
        EngineObject.IsNone(_manifest) ? Array.Empty<string>() : _manifest!.GetAllDependencies(bundleName);

    /// <summary>
    /// Lists each needed bundle once, the asset's own one last: "ui" depending on "shared" and
    /// "fonts" gives shared, fonts, ui. ReleaseAsset drops one reference per entry, so a duplicate
    /// here would close a bundle too early.
    /// </summary>
    private List<string> AssetDependencyList(string bundleName)
    {
        var list = new List<string>();
        foreach (string d in DependenciesOf(bundleName))
            if (!list.Contains(d)) list.Add(d);
        if (!list.Contains(bundleName)) list.Add(bundleName);
        return list;
    }

    /// <summary>
    /// The starting count is the number of users already waiting: 1 for a synchronous open, the
    /// number of gathered callbacks for a coroutine open.
    /// </summary>
    private BundleItem CacheBundle(string bundleName, AssetBundle bundle, int refCount)
    {
        string[] deps = DependenciesOf(bundleName);
        var item = new BundleItem(new BinaryAssetHandle(bundle, bundleName, deps), deps) { refCount = refCount };
        _bundleCache[bundleName] = item;
        return item;
    }

    /// <summary>One reference less on a bundle; at 0 or less it closes.</summary>
    private void DropBundleReference(string bundleName)
    {
        // An unknown or already closed bundle is ignored. Otherwise a count of 2 falls to 1 and
        // the bundle stays open, while 1 falls to 0 and it closes.
        if (!_bundleCache.TryGetValue(bundleName, out BundleItem? item)) return;
        item.refCount--;
        if (item.refCount > 0) return;
        // Leaves the cache before it is disposed, so no look-up can hand out a closed handle.
        _bundleCache.Remove(bundleName);
        item.handle.Dispose();
    }

    /// <summary>
    /// Takes one reference for the caller on success and none when it returns null. Whoever gets a
    /// bundle from here owes one DropBundleReference.
    /// </summary>
    private AssetBundle? LoadBundleSync(string bundleName)
    {
        if (_bundleCache.TryGetValue(bundleName, out BundleItem? cached))
        {
            cached.refCount++;
            return cached.handle.GetAssetBundle();
        }
        AssetBundle? bundle = _bundleLoadStrategy.LoadBundleSync(bundleName);
        if (EngineObject.IsNone(bundle)) return null;
        CacheBundle(bundleName, bundle!, 1);
        return bundle;
    }

    /// <summary>Opens a bundle for an asset or scene load; every caller and joined request takes one reference.</summary>
    private IEnumerator LoadBundleAsync(string bundleName, Action<AssetBundle?>? callback, ResourceRequest? resourceRequest)
    {
        if (_bundleCache.TryGetValue(bundleName, out BundleItem? cached))
        {
            cached.refCount++;
            callback?.Invoke(cached.handle.GetAssetBundle());
            yield break;
        }
        if (_bundleRequests.TryGetValue(bundleName, out BundleRequest? inFlight))
        {
            // Joining ends this coroutine immediately, before the bundle is open. The callback
            // comes later from the first request, so a caller that needs the bundle has to wait
            // for it separately.
            inFlight.AddCallback(callback, resourceRequest);
            yield break;
        }
        var request = new BundleRequest(bundleName);
        request.AddCallback(callback, resourceRequest);
        // Registered before the first yield, so requests arriving during the open join this one
        // instead of opening the bundle a second time.
        _bundleRequests[bundleName] = request;
        AssetBundle? opened = null;
        yield return _bundleLoadStrategy.LoadBundleAsync(bundleName, b => opened = b);
        // ClearAll may have emptied the map during the yield, and a newer request may have taken
        // the name. The identity test keeps this coroutine from removing an entry that is not its
        // own.
        if (_bundleRequests.TryGetValue(bundleName, out BundleRequest? current) && ReferenceEquals(current, request))
            _bundleRequests.Remove(bundleName);
        if (request.isCompleted)
        {
            // Cleared while opening: nobody holds it any more.
            if (!EngineObject.IsNone(opened)) opened!.Unload(true);
            yield break;
        }
        if (EngineObject.IsNone(opened))
        {
            Log.Error("Failed to load bundle: " + bundleName);
            request.Cancel();
            yield break;
        }
        // Three gathered callbacks give a count of 3. The record must exist before Complete,
        // because the callbacks may look the bundle up in _bundleCache or drop their reference
        // straight away.
        CacheBundle(bundleName, opened!, request.callbacks.Count);
        request.Complete(opened);
    }

    // ---- assets -----------------------------------------------------------------------------------

    public T? LoadAsset<T>(string path) where T : EngineObject
    {
        // A path cached as another type answers null through the cast; the bundle is not asked
        // again.
        if (TakeCached(path) is { } item) return item.asset as T;
        string bundleName = GetBundleNameFromAssetPath(path);
        if (bundleName.Length == 0)
        {
            Log.Error("Cannot determine bundle for asset: " + path);
            return null;
        }
        // Records only the bundles that really gave a reference, so that a failure further down
        // returns exactly those.
        var taken = new List<string>();
        // A dependency that does not open is left out and the load goes on. Only the asset's own
        // bundle is required.
        foreach (string dep in DependenciesOf(bundleName))
            if (!EngineObject.IsNone(LoadBundleSync(dep))) taken.Add(dep);
        AssetBundle? bundle = LoadBundleSync(bundleName);
        if (EngineObject.IsNone(bundle))
        {
            Log.Error("Failed to load bundle: " + bundleName);
            GiveBack(taken);
            return null;
        }
        taken.Add(bundleName);
        T? asset;
        try
        {
            asset = bundle!.LoadAsset(path, typeof(T)) as T;
        }
        catch (Exception e)
        {
            // every decoding failure of downloaded content, whatever its kind, answers none
            Log.Error("Failed to load asset: " + path + " from bundle: " + bundleName + ": " + e.Message);
            GiveBack(taken);
            return null;
        }
        if (EngineObject.IsNone(asset))
        {
            Log.Error("Failed to load asset: " + path + " from bundle: " + bundleName);
            GiveBack(taken);
            return null;
        }
        // From here the record owns the references gathered in taken, which is why success does
        // not call GiveBack. They return when ReleaseAsset is called.
        StoreAsset(path, asset!, bundleName, 1);
        return asset;
    }

    private void GiveBack(List<string> bundles)
    {
        foreach (string b in bundles) DropBundleReference(b);
    }

    private void StoreAsset(string path, EngineObject asset, string bundleName, int refCount)
    {
        var item = new ResourceItem(asset, bundleName) { refCount = refCount };
        foreach (string d in AssetDependencyList(bundleName)) item.AddDependency(d);
        _resourceCache[path] = item;
    }

    public IEnumerator LoadAssetAsync<T>(string path, Action<T?>? callback, int requestId) where T : EngineObject
    {
        // Erases T, so callers asking for different types can share one request. Each gets its own
        // cast, and null if the asset is of another type.
        Action<EngineObject?> wrapped = o => callback?.Invoke(o as T);
        if (_resourceCache.TryGetValue(path, out ResourceItem? cached))
        {
            cached.refCount++;
            cached.UpdateAccessTime();
            wrapped(cached.asset);
            yield break;
        }
        if (_loadingRequests.TryGetValue(path, out ResourceRequest? joined))
        {
            joined.AddCallback(wrapped, requestId);
            yield break;
        }
        var request = new ResourceRequest(path, wrapped, requestId);
        // Must precede the first yield: later calls for this path then join this request and no
        // second load starts.
        _loadingRequests[path] = request;
        string bundleName = GetBundleNameFromAssetPath(path);
        if (bundleName.Length == 0)
        {
            Log.Error("Cannot determine bundle for asset: " + path);
            // The request leaves the map before Complete runs. A callback that asks for the same
            // path again would otherwise join a finished request and wait for nothing.
            Leave(path, request);
            request.Complete(null);
            yield break;
        }
        string[] deps = DependenciesOf(bundleName);
        // Names still to be answered. Each bundle callback strikes out its own, and the wait in
        // the loop below reads this list.
        request.pendingDependencies.AddRange(deps);
        request.pendingDependencies.Add(bundleName);
        var taken = new List<string>();
        foreach (string dep in deps)
        {
            if (request.isCancelled) break;
            string d = dep;
            // The wait after this call ends in either of two ways: the callback has struck the
            // name out, or the open has left _bundleRequests without answering. Testing the name
            // alone could wait forever after a cancelled open.
            yield return LoadBundleAsync(d, b =>
            {
                request.pendingDependencies.Remove(d);
                if (!EngineObject.IsNone(b)) taken.Add(d);
            }, request);
            // A joined open finishes later; wait for it before the asset's own bundle.
            while (request.pendingDependencies.Contains(d) && _bundleRequests.ContainsKey(d)) yield return null;
        }
        if (request.isCancelled)
        {
            Leave(path, request);
            yield break;
        }
        AssetBundle? bundle = null;
        // Kept apart from bundle because a failed open may answer with null; bundle alone could
        // not tell "failed" from "not answered yet".
        bool answered = false;
        yield return LoadBundleAsync(bundleName, b =>
        {
            answered = true;
            bundle = b;
            request.pendingDependencies.Remove(bundleName);
        }, request);
        while (!answered && _bundleRequests.ContainsKey(bundleName)) yield return null;
        if (request.isCancelled)
        {
            Leave(path, request);
            yield break;
        }
        if (EngineObject.IsNone(bundle))
        {
            Log.Error("Failed to load bundle: " + bundleName);
            // Order matters: the path is freed and the dependencies are returned before Complete,
            // so a callback that retries starts from a clean state.
            Leave(path, request);
            GiveBack(taken);
            request.Complete(null);
            yield break;
        }
        taken.Add(bundleName);
        AssetBundleRequest assetRequest = bundle!.LoadAssetAsync(path, typeof(T));
        // The coroutine sleeps here, so a synchronous LoadAsset for the same path may finish
        // first. The cache check after this yield deals with that.
        yield return assetRequest;
        Leave(path, request);
        if (request.isCancelled) yield break;
        T? asset = assetRequest.Asset as T;
        if (EngineObject.IsNone(asset))
        {
            Log.Error("Failed to load asset: " + path + " from bundle: " + bundleName);
            GiveBack(taken);
            request.Complete(null);
            yield break;
        }
        // With a synchronous record at 1 and a pendingRefCount of 2, the record ends at 3.
        // GiveBack returns this coroutine's own bundle references, leaving one per bundle for the
        // one record, and all callers receive the already cached object.
        if (_resourceCache.TryGetValue(path, out ResourceItem? meanwhile))
        {
            // Cached by a synchronous load meanwhile: that record already holds the bundles once.
            meanwhile.refCount += request.pendingRefCount;
            meanwhile.UpdateAccessTime();
            GiveBack(taken);
            request.Complete(meanwhile.asset);
            yield break;
        }
        // The record starts with the count for the whole request, not just the first caller, and
        // is stored before Complete so that a callback can already find or release it.
        StoreAsset(path, asset!, bundleName, request.pendingRefCount);
        request.Complete(asset);
    }

    /// <summary>
    /// Removes the entry only if it is still this request. After a ClearAll the path may belong to
    /// a newer one, which has to stay registered.
    /// </summary>
    private void Leave(string path, ResourceRequest request)
    {
        if (_loadingRequests.TryGetValue(path, out ResourceRequest? current) && ReferenceEquals(current, request)) _loadingRequests.Remove(path);
    }

    public IEnumerator LoadSceneAsync(string scenePath, SceneLoadMode mode, Action<bool>? callback, int requestId)
    {
        string bundleName = GetBundleNameFromAssetPath(scenePath);
        if (bundleName.Length == 0)
        {
            Log.Error("Cannot determine bundle for scene: " + scenePath);
            callback?.Invoke(false);
            yield break;
        }
        // Dependencies are opened one after another with no callback, so a failure among them is
        // logged by the open but does not stop the scene.
        foreach (string dep in DependenciesOf(bundleName)) yield return LoadBundleAsync(dep, null, null);
        yield return LoadBundleAsync(bundleName, b =>
        {
            if (EngineObject.IsNone(b))
            {
                Log.Error("Failed to load bundle: " + bundleName);
                callback?.Invoke(false);
                return;
            }
            // The scene is addressed by bare file name: "levels/Forest.unity" opens bundle
            // "levels" and loads scene "Forest". True is reported only when the scene operation
            // completes, which can be after this coroutine has ended.
            SceneLoader.LoadAsync(Path.GetFileNameWithoutExtension(scenePath), mode).Completed += _ => callback?.Invoke(true);
        }, null);
    }

    public IEnumerator InstantiateAsync(string path, Action<SceneObject?>? callback, int requestId)
    {
        // Instances are made from the shared template, and the reference taken by this load stays
        // on the template's record. A failed load calls back with null.
        yield return LoadAssetAsync<ObjectTemplate>(path, template =>
        {
            SceneObject? instance = template is ObjectTemplate t && !EngineObject.IsNone(template) ? Templates.Instantiate(t) : null;
            callback?.Invoke(instance);
        }, requestId);
    }

    /// <summary>
    /// Does not look at refCount: it removes the record even if users remain, so ask
    /// CanReleaseAsset first when that matters.
    /// </summary>
    public void ReleaseAsset(string path)
    {
        if (!_resourceCache.TryGetValue(path, out ResourceItem? item)) return;
        // The list includes the asset's own bundle, so this returns every reference named in the
        // record and may close several bundles.
        foreach (string d in item.dependencies) DropBundleReference(d);
        _resourceCache.Remove(path);
        if (!EngineObject.IsNone(item.asset) && item.asset is IUnloadableAsset loaded) loaded.Unload();
    }

    /// <summary>
    /// False for a path that is not cached, so a true answer also means there is a record to
    /// release.
    /// </summary>
    public bool CanReleaseAsset(string path) => _resourceCache.TryGetValue(path, out ResourceItem? item) && item.refCount <= 0;

    // ---- bundles for callers ----------------------------------------------------------------------

    public BinaryAssetHandle? LoadBundle(string bundleName)
    {
        // Handled here and not left to LoadBundleSync, because a hit must also refresh the access
        // time, which that method does not do.
        if (_bundleCache.TryGetValue(bundleName, out BundleItem? cached))
        {
            cached.refCount++;
            cached.UpdateAccessTime();
            return cached.handle;
        }
        if (EngineObject.IsNone(LoadBundleSync(bundleName)))
        {
            Log.Error("Failed to load bundle: " + bundleName);
            return null;
        }
        // The entry was stored or found by the LoadBundleSync call just above, so the indexer
        // cannot miss, and the caller's one reference is already counted.
        return _bundleCache[bundleName].handle;
    }

    public IEnumerator LoadBundleAsync(string bundleName, Action<BinaryAssetHandle?>? callback, int requestId)
    {
        if (_bundleCache.TryGetValue(bundleName, out BundleItem? cached))
        {
            cached.refCount++;
            cached.UpdateAccessTime();
            callback?.Invoke(cached.handle);
            yield break;
        }
        // The null third argument selects the private overload, which takes a ResourceRequest
        // there; an int would call this method again.
        yield return LoadBundleAsync(bundleName, b =>
        {
            if (EngineObject.IsNone(b))
            {
                Log.Error("Failed to load bundle: " + bundleName);
                callback?.Invoke(null);
                return;
            }
            // Looked up afresh because the open delivers only the raw bundle. Null is possible if
            // an earlier callback of the same open has already dropped or released it.
            callback?.Invoke(_bundleCache.TryGetValue(bundleName, out BundleItem? item) ? item.handle : null);
        }, null);
    }

    /// <summary>
    /// Adds a user to an open bundle only; it never opens one, and an unknown name is ignored.
    /// </summary>
    public void AddBundleReference(string bundleName)
    {
        if (!_bundleCache.TryGetValue(bundleName, out BundleItem? item)) return;
        item.refCount++;
        item.UpdateAccessTime();
    }

    public void RemoveBundleReference(string bundleName) => DropBundleReference(bundleName);

    /// <summary>
    /// Closes the bundle whatever its count, unlike RemoveBundleReference, which closes it only
    /// when the last reference goes.
    /// </summary>
    public void ReleaseBundle(string bundleName)
    {
        if (!_bundleCache.Remove(bundleName, out BundleItem? item)) return;
        item.handle.Dispose();
    }

    public ResourceLoadMode GetLoadMode() => ResourceLoadMode.AssetBundle;

    // ---- clearing and diagnostics ----------------------------------------------------------------------

    public override void ClearAll()
    {
        foreach (ResourceRequest r in _loadingRequests.Values) r.Cancel();
        _loadingRequests.Clear();
        // Copied so the map can be emptied before Cancel runs callbacks. Coroutines that poll the
        // map then stop waiting, and an open still under way finds its request completed and
        // unloads what it opened.
        var opening = new List<BundleRequest>(_bundleRequests.Values);
        _bundleRequests.Clear();
        foreach (BundleRequest r in opening) r.Cancel();
        // Assets are unloaded while their bundles are still open; the handles are disposed
        // afterwards, and reference counts play no part.
        foreach (ResourceItem item in _resourceCache.Values)
            if (!EngineObject.IsNone(item.asset) && item.asset is IUnloadableAsset loaded) loaded.Unload();
        _resourceCache.Clear();
        foreach (BundleItem b in _bundleCache.Values) b.handle.Dispose();
        _bundleCache.Clear();
    }

    public CacheStatistics GetCacheStatistics()
    {
        (int count, int refs, float memory) = ResourceTotals();
        // Bundle sizes are added on top of the asset total, so the memory figure covers both
        // caches, while count and refs describe assets only.
        foreach (BundleItem b in _bundleCache.Values) memory += b.estimatedMemorySize;
        var stats = new CacheStatistics();
        stats.Update(count, refs, memory, _bundleCache.Count, _loadingRequests.Count, _bundleRequests.Count);
        return stats;
    }

    public List<ResourceInfo> GetAllResourceInfos() => ResourceInfos(withBundle: true);

    public VersionUpdateStatus GetVersionUpdateStatus() => _versionUpdateStatus;

    public DownloadStatus GetDownloadStatus() => _downloadStatus;
}
