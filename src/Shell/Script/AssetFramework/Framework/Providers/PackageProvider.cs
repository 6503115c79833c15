/*
 * Work runs in a fixed order: Initialize makes the package, UpdateVersion activates a manifest,
 * HasResourcesToDownload makes the downloader, and DownloadResources runs that downloader. Loaded
 * assets sit in two tables under one path, the counted item in _resourceCache and its package
 * handle in _assetHandles, and code that stores or drops one must treat the other alike.
 * _loadingRequests lets later async callers of a path join the load in flight. Raw files have
 * their own counted cache, _bundleCache, while scenes are kept without a count. The IEnumerator
 * methods do nothing until they are iterated, and state may change at each yield.
 */
using System.Collections;
using Platform.Packages;

/// <summary>
/// Provider over one named package of the asset-package manager: creates and initialises the package,
/// brings its version and manifest up to date, downloads what it lacks and loads assets, instances,
/// scenes and raw files from it with reference counts and joined loads. Main thread only.
/// </summary>
public class PackageProvider : ResourceProviderBase, IResourceProvider
{
    /// <summary>
    /// Null until Initialize creates it. The loading, version and cache methods test for null and
    /// report failure or do nothing, but the InitializeFor... methods dereference it directly, so
    /// they need Initialize to have made it first.
    /// </summary>
    private AssetPackage? _defaultPackage;
    /// <summary>
    /// One open handle per asset path. While it is here it belongs to this provider, which releases
    /// it in ReleaseAsset, in ClearAll, or when StoreHandle replaces it.
    /// </summary>
    private readonly Dictionary<string, AssetHandle> _assetHandles;
    /// <summary>
    /// Filled when a scene load succeeds, so that ReleaseAsset and ClearAll can unload the scene by
    /// its path.
    /// </summary>
    private readonly Dictionary<string, SceneHandle> _sceneHandles;
    private readonly bool _isWebGLPlatform;
    private readonly bool _useEditorSimulateMode;
    private readonly string _hostServerURL, _fallbackHostServerURL;
    private readonly string _packageName;
    /// <summary>
    /// Follows the result of the last finished initialisation: StartInit sets it when the operation
    /// completes, not when it starts.
    /// </summary>
    private bool _isInitialized;
    private PackageOperation? _initOperation;
    private VersionUpdateStatus _versionUpdateStatus;
    /// <summary>
    /// Readable result of the last update: a version with its asset count, or a failure head with
    /// the error. It keeps its previous text while an update is running.
    /// </summary>
    private string _versionInfo;
    private string _packageVersion = string.Empty;
    private DownloadStatus _downloadStatus;
    private IRemoteUrlService? _remoteServices;
    /// <summary>
    /// Made by HasResourcesToDownload and replaced on each call that gets past its checks.
    /// GetDownloadInfo and DownloadResources work on whichever one was made last.
    /// </summary>
    private PackageDownloader? _downloader;

    private const int DownloadingMaxNum = 10;
    private const int FailedTryAgain = 3;
    private const int RequestTimeoutSeconds = 60;
    private const int UnloadPasses = 10;

    /// <summary>Remote URLs of a plain host: host + "/" + file name.</summary>
    public class DefaultRemoteServices : IRemoteUrlService
    {
        private readonly string _defaultHostServer;
        private readonly string _fallbackHostServer;

        public DefaultRemoteServices(string defaultHostServer, string? fallbackHostServer)
        {
            _defaultHostServer = defaultHostServer;
            // Without a fallback the main host serves both URLs, so a retry on the fallback goes
            // to the same place. An empty string is not null and would be kept, which is why
            // callers here pass FallbackHostOrNull.
            _fallbackHostServer = fallbackHostServer ?? defaultHostServer;
        }

        /// <summary>
        /// The slash is added unconditionally, so the host must come without a trailing one: "host"
        /// and "a.bin" give "host/a.bin", while "host/" gives "host//a.bin".
        /// </summary>
        public string GetRemoteMainURL(string fileName) => _defaultHostServer + "/" + fileName;

        public string GetRemoteFallbackURL(string fileName) => _fallbackHostServer + "/" + fileName;
    }

    /// <summary>
    /// Copies settings and sets the starting states; the package manager is not touched until
    /// Initialize.
    /// </summary>
    public PackageProvider(ResourceProviderConfig config)
    {
        _packageName = config.PackageName;
        _remoteServices = config.RemoteServices;
        _hostServerURL = config.HostServerURL ?? string.Empty;
        _fallbackHostServerURL = config.FallbackHostServerURL ?? string.Empty;
        _isWebGLPlatform = Player.Platform == PlatformCode.WebPlayer;
        _useEditorSimulateMode = false;
        // Ordinal keys make paths case-sensitive: "UI/Icon" and "ui/icon" are two entries with two
        // handles.
        _assetHandles = new Dictionary<string, AssetHandle>(StringComparer.Ordinal);
        _sceneHandles = new Dictionary<string, SceneHandle>(StringComparer.Ordinal);
        _versionUpdateStatus = VersionUpdateStatus.NotStarted;
        _downloadStatus = DownloadStatus.NotStarted;
        _versionInfo = "Not Updated";
    }

    public bool IsInitialized => _isInitialized;

    // ---- initialisation ---------------------------------------------------------------------------

    public void Initialize(Action<bool>? callback)
    {
        // Once initialised, a repeated call answers true at once and leaves the package alone.
        // After a failed attempt the flag is false, so the call goes on and builds a fresh
        // package.
        if (_isInitialized)
        {
            callback?.Invoke(true);
            return;
        }
        if (!PackageManager.IsStarted) PackageManager.Start();
        // A restart in the same process, or a retry, meets the package made before: the manager holds
        // one package per name, so the old one goes first.
        if (PackageManager.TryGet(_packageName, out AssetPackage old))
        {
            Log.Warning("Package " + _packageName + " already exists, destroying it before creating it again");
            old.Shutdown();
            PackageManager.Remove(_packageName);
        }
        // Create must come after the Remove above, since the name has to be free. The field must
        // be set before the branches below, because each of them starts its operation on it.
        _defaultPackage = PackageManager.Create(_packageName);
        PackageManager.SetDefault(_defaultPackage);
        if (_useEditorSimulateMode) InitializeForEditorSimulateMode(callback);
        else if (_isWebGLPlatform) InitializeForWebGL(callback);
        else InitializeForHostPlayMode(callback);
    }

    // The configuration's empty fallback means none: "" + "/" + name would be a relative URL.
    private string? FallbackHostOrNull => string.IsNullOrEmpty(_fallbackHostServerURL) ? null : _fallbackHostServerURL;

    /// <summary>
    /// Picks the URL source by precedence: a service that was supplied, then one built from the
    /// host URL, then null if neither exists. The service is read here, so SetRemoteServices has to
    /// run before this to have an effect.
    /// </summary>
    public void InitializeForHostPlayMode(Action<bool>? callback)
    {
        IRemoteUrlService? remote = _remoteServices;
        if (remote == null && !string.IsNullOrEmpty(_hostServerURL)) remote = new DefaultRemoteServices(_hostServerURL, FallbackHostOrNull);
        // Just these two exact, case-sensitive names get the built-in file system; a package under
        // another name is initialised without it.
        bool builtIn = _packageName is "packageRes" or "packageScript";
        if (builtIn) Log.Info("path " + Path.Combine(Player.StreamingAssetsPath, "builtin/" + _packageName));
        StartInit(_defaultPackage!.Init(new HostPlayParameters { UseBuiltInFileSystem = builtIn, RemoteServices = remote }),
            "Failed to initialize package system for Host Play Mode:", callback);
    }

    public void InitializeForWebGL(Action<bool>? callback)
    {
        // The web initialisation names no file systems; the service is made as the host-play path makes it.
        if (_remoteServices == null && !string.IsNullOrEmpty(_hostServerURL)) _ = new DefaultRemoteServices(_hostServerURL, FallbackHostOrNull);
        StartInit(_defaultPackage!.InitWebMode(), "Failed to initialize package system for WebGL:", callback);
    }

    public void InitializeForOfflinePlayMode(Action<bool>? callback) =>
        StartInit(_defaultPackage!.InitOfflineMode(), "Failed to initialize package system in Offline Play Mode:", callback);

    public void InitializeForEditorSimulateMode(Action<bool>? callback) =>
        StartInit(_defaultPackage!.InitEditorSimulation(), "Failed to initialize package system for Editor Simulate Mode:", callback);

    /// <summary>
    /// Shared ending of the four initialisation modes. The flag is set before the callback runs, so
    /// a callback may go straight on to code that checks IsInitialized. On failure the error is
    /// logged and the callback gets false.
    /// </summary>
    private void StartInit(PackageOperation op, string failure, Action<bool>? callback)
    {
        _initOperation = op;
        op.Completed += _ =>
        {
            bool ok = op.Status == OperationStatus.Succeeded;
            _isInitialized = ok;
            if (!ok) Log.Error(failure + " " + op.Error);
            callback?.Invoke(ok);
        };
    }

    // ---- version and download ------------------------------------------------------------------------

    public bool RequiresVersionUpdate() => true;

    /// <summary>
    /// Two waits in sequence: fetch the version string, then activate the manifest of that version.
    /// Each way out sets the status and info text first and then calls the callback once, so the
    /// callback can read GetVersionInfo and GetVersionUpdateStatus for the outcome.
    /// </summary>
    public IEnumerator UpdateVersion(Action<bool>? callback)
    {
        Log.Info("Package system Update start");
        _versionUpdateStatus = VersionUpdateStatus.Updating;
        if (_defaultPackage == null)
        {
            Fail("Failed to update package version: ", "Version update failed: ", "the package is not created");
            callback?.Invoke(false);
            yield break;
        }
        VersionOperation version = _defaultPackage.FetchVersion(true, RequestTimeoutSeconds);
        yield return version;
        if (version.Status != OperationStatus.Succeeded)
        {
            Fail("Failed to update package version: ", "Version update failed: ", version.Error);
            callback?.Invoke(false);
            yield break;
        }
        // Stored before the manifest is activated, so after a manifest failure this field already
        // names the new version while the status is Failed. Judge success by the status, not by
        // this value.
        _packageVersion = version.PackageVersion;
        Log.Info("Package system Update version " + _packageVersion);
        PackageOperation manifest = _defaultPackage.ActivateManifest(_packageVersion, RequestTimeoutSeconds);
        yield return manifest;
        if (manifest.Status != OperationStatus.Succeeded)
        {
            Fail("Failed to update package manifest: ", "Manifest update failed: ", manifest.Error);
            callback?.Invoke(false);
            yield break;
        }
        _versionUpdateStatus = VersionUpdateStatus.Succeeded;
        // Counted after activation, so the number belongs to the new manifest. Version "1.2" with
        // 340 assets reads "Package Version: 1.2, Resources: 340".
        _versionInfo = string.Format("Package Version: {0}, Resources: {1}", _packageVersion, _defaultPackage.ListAssets().Length);
        Log.Info(_versionInfo);
        callback?.Invoke(true);
    }

    /// <summary>
    /// Keeps log, status and info text in step for each failure. With the error "timeout", a failed
    /// version fetch leaves GetVersionInfo returning "Version update failed: timeout".
    /// </summary>
    private void Fail(string logHead, string infoHead, string error)
    {
        Log.Error(logHead + error);
        _versionUpdateStatus = VersionUpdateStatus.Failed;
        _versionInfo = infoHead + error;
    }

    public string GetVersionInfo() => _versionInfo;

    /// <summary>
    /// More than a query: it builds a new downloader from the package's present state and keeps it
    /// for the download. Call it after UpdateVersion, so that the list reflects the activated
    /// manifest. Before initialisation it returns false and leaves the old downloader in place.
    /// </summary>
    public bool HasResourcesToDownload()
    {
        if (_defaultPackage == null || !_isInitialized) return false;
        _downloader = _defaultPackage.MakeDownloader(DownloadingMaxNum, FailedTryAgain);
        return _downloader.TotalDownloadCount > 0;
    }

    /// <summary>
    /// Reports the totals of the last downloader made, or 0 and 0 if HasResourcesToDownload has not
    /// made one yet.
    /// </summary>
    public void GetDownloadInfo(out int totalDownloadCount, out long totalDownloadBytes)
    {
        totalDownloadCount = _downloader?.TotalDownloadCount ?? 0;
        totalDownloadBytes = _downloader?.TotalDownloadBytes ?? 0;
    }

    public IEnumerator DownloadResources(Action<bool>? callback, Action<int, int, long, long>? progressCallback)
    {
        _downloadStatus = DownloadStatus.Downloading;
        // A local copy keeps this run on one downloader, even if HasResourcesToDownload replaces
        // the field during a wait. With no downloader, or an empty one, there is nothing to fetch
        // and the run ends as a success.
        PackageDownloader? d = _downloader;
        if (d == null || d.TotalDownloadCount == 0)
        {
            _downloadStatus = DownloadStatus.Succeeded;
            callback?.Invoke(true);
            yield break;
        }
        d.Begin();
        // Polls the downloader once per resumption. The end states are tested before progress is
        // reported, so the last progress call may fall short of the totals; completion is told by
        // the callback alone.
        while (true)
        {
            if (d.Status == OperationStatus.Succeeded)
            {
                _downloadStatus = DownloadStatus.Succeeded;
                callback?.Invoke(true);
                yield break;
            }
            if (d.Status == OperationStatus.Failed)
            {
                _downloadStatus = DownloadStatus.Failed;
                Log.Error("Download failed: " + d.Error);
                callback?.Invoke(false);
                yield break;
            }
            // Totals come before current values, counts before bytes: 3 of 8 files and 1024 of
            // 4096 bytes arrive as (8, 3, 4096, 1024).
            progressCallback?.Invoke(d.TotalDownloadCount, d.CurrentDownloadCount, d.TotalDownloadBytes, d.CurrentDownloadBytes);
            yield return null;
        }
    }

    /// <summary>
    /// Replaces the service for a later host-play initialisation, where it takes precedence over
    /// the configured URLs. Null goes back to those URLs.
    /// </summary>
    public void SetRemoteServices(IRemoteUrlService? remoteServices) => _remoteServices = remoteServices;

    // ---- assets ----------------------------------------------------------------------------------------

    public T? LoadAsset<T>(string assetPath) where T : EngineObject
    {
        // A hit is cast, not reloaded: if the path was cached as another type, the caller gets
        // null even though the asset is there.
        if (TakeCached(assetPath) is { } cached) return cached.asset as T;
        AssetHandle? handle = _defaultPackage?.OpenAsset<T>(assetPath);
        // Also reached when the package has not been created, because the conditional call then
        // yields null.
        if (handle == null)
        {
            Log.Error("Failed to load asset: " + assetPath);
            return null;
        }
        // The pattern fails for a null object as well as for a wrong type. The handle is released
        // here because nothing has stored it yet.
        if (handle.AssetObject is not T asset)
        {
            Log.Error("Failed to get asset object: " + assetPath);
            handle.Release();
            return null;
        }
        _resourceCache[assetPath] = new ResourceItem(asset, null);
        StoreHandle(assetPath, handle);
        return asset;
    }

    // A replaced handle would otherwise keep its bundle open for good.
    private void StoreHandle(string assetPath, AssetHandle handle)
    {
        // The reference check covers a package that returns the same handle object again:
        // releasing it would close the very handle stored on the next line.
        if (_assetHandles.Remove(assetPath, out AssetHandle? before) && !ReferenceEquals(before, handle)) before.Release();
        _assetHandles[assetPath] = handle;
    }

    /// <summary>
    /// Takes one of three paths: a cached item answers at once, a load in flight is joined, or a
    /// new request is opened. A joined caller's enumerator ends immediately, so its end does not
    /// mean that the asset is ready; only the callback says that.
    /// </summary>
    public IEnumerator LoadAssetAsync<T>(string assetPath, Action<T?>? callback, int requestId) where T : EngineObject
    {
        if (_resourceCache.TryGetValue(assetPath, out ResourceItem? cached))
        {
            cached.refCount++;
            cached.UpdateAccessTime();
            callback?.Invoke(cached.asset as T);
            yield break;
        }
        // Each caller's callback does its own cast, so callers of different types can share one
        // request. The type of the first caller decides what is opened, and a joined caller whose
        // type does not fit receives null.
        Action<EngineObject?>? typed = callback == null ? null : a => callback(a as T);
        if (_loadingRequests.TryGetValue(assetPath, out ResourceRequest? inFlight))
        {
            inFlight.AddCallback(typed, requestId);
            yield break;
        }
        var request = new ResourceRequest(assetPath, typed, requestId);
        // Registered before the wait, so that calls made during it find the request and join
        // instead of opening the asset again.
        _loadingRequests[assetPath] = request;
        if (_defaultPackage == null)
        {
            Log.Error("Failed to load asset: " + assetPath + ", Error: the package is not created");
            _loadingRequests.Remove(assetPath);
            request.Complete(null);
            yield break;
        }
        AssetHandle handle = _defaultPackage.OpenAssetAsync<T>(assetPath, 0);
        yield return handle;

        // ClearAll cancels requests while this method is suspended. The handle that arrives late
        // must be released here, as it is in no table. The identity check protects a newer request
        // that may have been registered under the same path since then.
        if (request.isCancelled)
        {
            handle.Release();
            if (_loadingRequests.TryGetValue(assetPath, out ResourceRequest? now) && ReferenceEquals(now, request)) _loadingRequests.Remove(assetPath);
            yield break;
        }
        // Stays null on the failure paths, so waiting callers are still answered. In the branch
        // for an item cached meanwhile, counts add up: a refCount of 1 from the synchronous load
        // and a pendingRefCount of 3 give 4.
        T? result = null;
        if (handle.Status == OperationStatus.Succeeded && handle.AssetObject is T asset
            && _resourceCache.TryGetValue(assetPath, out ResourceItem? meanwhile))
        {
            // A synchronous load cached the path meanwhile: its holder keeps its reference, the waiting
            // callers add theirs, and the one stored handle stays.
            meanwhile.refCount += request.pendingRefCount;
            meanwhile.UpdateAccessTime();
            handle.Release();
            result = meanwhile.asset as T;
        }
        else if (handle.Status == OperationStatus.Succeeded && handle.AssetObject is T loaded)
        {
            result = loaded;
            // The count is read after the wait, so it includes callers who joined during it, and
            // it replaces whatever the new item started with.
            _resourceCache[assetPath] = new ResourceItem(loaded, null) { refCount = request.pendingRefCount };
            StoreHandle(assetPath, handle);
        }
        else if (handle.Status == OperationStatus.Succeeded)
        {
            Log.Error("Failed to get asset object: " + assetPath);
            handle.Release();
        }
        else
        {
            Log.Error("Failed to load asset: " + assetPath + ", Error: " + handle.LastError);
            handle.Release();
        }
        // Removed before Complete runs the callbacks: a callback that loads the same path again
        // then finds the cached item, or starts afresh after a failure, instead of joining a
        // request that is ending.
        if (_loadingRequests.TryGetValue(assetPath, out ResourceRequest? current) && ReferenceEquals(current, request)) _loadingRequests.Remove(assetPath);
        request.Complete(result);
    }

    /// <summary>
    /// Scene loads are neither joined nor counted: each call opens its own operation, and the
    /// callback gets true once the handle has been stored.
    /// </summary>
    public IEnumerator LoadSceneAsync(string scenePath, SceneLoadMode mode, Action<bool>? callback, int requestId)
    {
        if (_defaultPackage == null)
        {
            Log.Error("Failed to load scene: " + scenePath + ", Error: the package is not created");
            callback?.Invoke(false);
            yield break;
        }
        SceneHandle handle = _defaultPackage.OpenSceneAsync(scenePath, mode == SceneLoadMode.Additive, false, false, 0);
        yield return handle;
        if (handle.Status == OperationStatus.Succeeded)
        {
            _sceneHandles[scenePath] = handle;
            callback?.Invoke(true);
            yield break;
        }
        Log.Error("Failed to load scene: " + scenePath + ", Error: " + handle.LastError);
        callback?.Invoke(false);
    }

    /// <summary>
    /// Loads the template through LoadAssetAsync, so it shares that method's cache, joining and
    /// reference count, then makes the instance. Each way out calls the callback once, with null on
    /// failure.
    /// </summary>
    public IEnumerator InstantiateAsync(string assetPath, Action<SceneObject?>? callback, int requestId)
    {
        ObjectTemplate? template = null;
        bool answered = false;
        yield return LoadAssetAsync<ObjectTemplate>(assetPath, t =>
        {
            template = t;
            answered = true;
        }, requestId);
        // A joined load answers when the load in flight ends; a cleared one never does.
        while (!answered && _loadingRequests.ContainsKey(assetPath)) yield return null;
        // Covers a failed load, an asset of another type, and a request cleared during the wait,
        // which leaves the template at its initial null.
        if (EngineObject.IsNone(template))
        {
            callback?.Invoke(null);
            yield break;
        }
        // Looked up again after the waits, since a release may have dropped the handle. With a
        // handle the package makes the instance; without one the template already in hand is
        // cloned directly.
        if (_assetHandles.TryGetValue(assetPath, out AssetHandle? handle))
        {
            InstanceOperation op = handle.InstantiateAsync();
            yield return op;
            if (op.Status == OperationStatus.Succeeded && !EngineObject.IsNone(op.Result))
            {
                callback?.Invoke(op.Result);
                yield break;
            }
            Log.Error("Failed to instantiate: " + assetPath);
            callback?.Invoke(null);
            yield break;
        }
        callback?.Invoke(Templates.Instantiate(template!));
    }

    /// <summary>
    /// Does not look at the count: the asset goes even if refCount is still 2. Callers have to ask
    /// CanReleaseAsset or RemoveReferenceAndCanRelease first. The cache entry and the handle leave
    /// together, so a later load opens the asset anew.
    /// </summary>
    public void ReleaseAsset(string assetPath)
    {
        if (_resourceCache.Remove(assetPath) && _assetHandles.Remove(assetPath, out AssetHandle? handle)) handle.Release();
        if (_sceneHandles.Remove(assetPath, out SceneHandle? scene)) scene.UnloadAsync();
    }

    public bool CanReleaseAsset(string assetPath) => CanRelease(assetPath, _resourceCache.GetValueOrDefault(assetPath));

    /// <summary>
    /// Drops one reference and tells whether it was the last: 2 becomes 1 and gives false, 1
    /// becomes 0 and gives true. It removes nothing itself; ReleaseAsset does that.
    /// </summary>
    internal override bool RemoveReferenceAndCanRelease(string path)
    {
        ResourceItem? item = _resourceCache.GetValueOrDefault(path);
        if (item != null) item.refCount--;
        return CanRelease(path, item);
    }

    /// <summary>
    /// A path that is not cached gives false, since there is no asset to release.
    /// </summary>
    private static bool CanRelease(string assetPath, ResourceItem? item)
    {
        if (item != null)
        {
            if (Log.IsEnabled(LogKind.Info)) Log.Info(string.Format("CanReleaseAsset {0} {1}", assetPath, item.refCount));
            return item.refCount <= 0;
        }
        if (Log.IsEnabled(LogKind.Info)) Log.Info("CanReleaseAsset " + assetPath + " no _resourceCache");
        return false;
    }

    // ---- raw files -------------------------------------------------------------------------------------------

    public BinaryAssetHandle? LoadBundle(string bundleName)
    {
        if (TryCachedBundle(bundleName, out BinaryAssetHandle? cached)) return cached;
        RawFileHandle? raw = _defaultPackage?.OpenRaw(bundleName);
        return CacheRaw(bundleName, raw);
    }

    /// <summary>
    /// Unlike asset loads, overlapping calls are not joined: each opens its own raw handle, and the
    /// cache is checked again after the wait to settle on one.
    /// </summary>
    public IEnumerator LoadBundleAsync(string bundleName, Action<BinaryAssetHandle?>? callback, int requestId)
    {
        if (TryCachedBundle(bundleName, out BinaryAssetHandle? cached))
        {
            callback?.Invoke(cached);
            yield break;
        }
        RawFileHandle? raw = _defaultPackage?.OpenRawAsync(bundleName, 0);
        if (raw != null) yield return raw;
        // An overlapping load cached the name first: this holder counts on that handle and ours goes back.
        if (raw != null && raw.IsValid && TryCachedBundle(bundleName, out cached))
        {
            raw.Release();
            callback?.Invoke(cached);
            yield break;
        }
        callback?.Invoke(CacheRaw(bundleName, raw));
    }

    /// <summary>
    /// A hit is also a new holder: the count goes up before the handle is returned, so each
    /// successful lookup must be matched by one RemoveBundleReference.
    /// </summary>
    private bool TryCachedBundle(string bundleName, out BinaryAssetHandle? handle)
    {
        handle = null;
        if (!_bundleCache.TryGetValue(bundleName, out BundleItem? item)) return false;
        item.refCount++;
        item.UpdateAccessTime();
        handle = item.handle;
        return true;
    }

    /// <summary>
    /// Wraps the raw handle and puts it in the cache, which then owns it. A missing or invalid
    /// handle is logged and not cached, so the next call for that name tries again.
    /// </summary>
    private BinaryAssetHandle? CacheRaw(string bundleName, RawFileHandle? raw)
    {
        if (raw == null || !raw.IsValid)
        {
            Log.Error("Failed to load bundle: " + bundleName);
            return null;
        }
        var handle = new BinaryAssetHandle(raw, bundleName);
        _bundleCache[bundleName] = new BundleItem(handle, null);
        return handle;
    }

    public void AddBundleReference(string bundleName)
    {
        if (!_bundleCache.TryGetValue(bundleName, out BundleItem? item)) return;
        item.refCount++;
        item.UpdateAccessTime();
    }

    /// <summary>
    /// The entry leaves the cache before its handle is disposed, so no lookup can return a disposed
    /// handle. From a count of 2 the first call leaves 1 and keeps the file; the second reaches 0
    /// and closes it.
    /// </summary>
    public void RemoveBundleReference(string bundleName)
    {
        if (!_bundleCache.TryGetValue(bundleName, out BundleItem? item)) return;
        item.refCount--;
        if (item.refCount > 0) return;
        _bundleCache.Remove(bundleName);
        item.handle.Dispose();
    }

    /// <summary>
    /// Closes the file whatever its count, so other holders of the same handle lose it too.
    /// </summary>
    public void ReleaseBundle(string bundleName)
    {
        if (_bundleCache.Remove(bundleName, out BundleItem? item)) item.handle.Dispose();
    }

    public ResourceLoadMode GetLoadMode() => ResourceLoadMode.AssetPackage;

    // ---- clearing --------------------------------------------------------------------------------------------

    public override void ClearAll()
    {
        // Cancelling comes before clearing, because a suspended load holds its own request object
        // and learns from that flag alone that it must release its handle. Its callbacks are not
        // called.
        foreach (ResourceRequest r in _loadingRequests.Values) r.Cancel();
        _loadingRequests.Clear();
        foreach (AssetHandle h in _assetHandles.Values) h.Release();
        _assetHandles.Clear();
        foreach (SceneHandle s in _sceneHandles.Values) s.UnloadAsync();
        _sceneHandles.Clear();
        foreach (BundleItem b in _bundleCache.Values) b.handle.Dispose();
        _bundleCache.Clear();
        _resourceCache.Clear();
        // Comes last, after the handles above have been given back, so the package can count those
        // assets as unused. The operation is started but not awaited here.
        _defaultPackage?.UnloadUnused(UnloadPasses);
    }

    /// <summary>
    /// Waits for the shutdown before giving up the name. During that wait another provider may have
    /// created its package under it, hence the identity test before Remove.
    /// </summary>
    public override IEnumerator ClearProvider()
    {
        ClearAll();
        if (_defaultPackage != null) yield return _defaultPackage.Shutdown();
        // Only our own package: a later provider of the same name may hold the name by now.
        if (_defaultPackage != null && PackageManager.TryGet(_packageName, out AssetPackage held) && ReferenceEquals(held, _defaultPackage)
            && PackageManager.Remove(_packageName))
            Log.Info("移除成功！");
    }

    /// <summary>
    /// Content first, then manifests. A failure in the first step is logged and does not stop the
    /// second.
    /// </summary>
    public override IEnumerator CleanAllFileCache()
    {
        yield return ClearPackageAllCacheBundleFiles();
        yield return ClearPackageAllCacheManifestFiles();
    }

    public IEnumerator ClearPackageAllCacheBundleFiles() => ClearCache(ClearCacheMode.Content, "clearPackaCacheBundle Success ");

    public IEnumerator ClearPackageAllCacheManifestFiles() => ClearCache(ClearCacheMode.Manifests, "clearPackaCacheManifest Success ");

    /// <summary>
    /// The outcome goes to the log alone: the enumerator ends the same way on success and on
    /// failure, so a caller cannot tell them apart.
    /// </summary>
    private IEnumerator ClearCache(ClearCacheMode mode, string success)
    {
        if (_defaultPackage == null)
        {
            Log.Error("the package is not created");
            yield break;
        }
        PackageOperation op = _defaultPackage.ClearCachedFiles(mode);
        yield return op;
        if (op.Status == OperationStatus.Succeeded) Log.Warning(success + _packageName);
        else Log.Error(op.Error);
    }

    public override IEnumerator UnloadUnusedAsset()
    {
        if (_defaultPackage == null) yield break;
        yield return _defaultPackage.UnloadUnused(UnloadPasses);
    }

    // ---- diagnostics -------------------------------------------------------------------------------------------

    public CacheStatistics GetCacheStatistics()
    {
        var stats = new CacheStatistics();
        (int count, int references, float memory) = ResourceTotals();
        // The request count is per path, not per caller: three callers joined on one path count as
        // 1.
        stats.Update(count, references, memory, 0, _loadingRequests.Count, 0);
        return stats;
    }

    public List<ResourceInfo> GetAllResourceInfos() => ResourceInfos(withBundle: false);

    public VersionUpdateStatus GetVersionUpdateStatus() => _versionUpdateStatus;

    public DownloadStatus GetDownloadStatus() => _downloadStatus;
}
