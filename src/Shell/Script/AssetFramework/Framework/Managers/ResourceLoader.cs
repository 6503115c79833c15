/*
 * Routes calls to the provider registered under a name, or to the default one when the name is
 * null. Initialize creates a provider from its config, registers it, waits for its start-up and
 * then runs the version update before it reports. Asynchronous loads first fix the request id and
 * the provider name, then start a routine; its answer is either passed on or, when the owner is
 * gone, its reference is given back. InstantiateAsync, CancelLoad and Settle share two counters,
 * which tell a cancelled instantiation from a failed one.
 */
using System.Collections;
using Platform.Packages;

/// <summary>
/// Facade of the resource system for plain objects: builds and registers providers, hands out request
/// ids, runs the system's routines on <see cref="CoroutineHelper"/> and withholds results whose owner
/// is gone. Reads <see cref="ResourceSystem.Instance"/> anew at every call.
/// </summary>
public class ResourceLoader
{
    /// <summary>
    /// Starts at 1 because a request id of 0 means that the caller wants one allocated.
    /// </summary>
    private int _nextRequestId = 1;

    /// <summary>
    /// Throws when no system is awake, so code that may run after the system has gone tests
    /// ResourceSystem.Instance for null instead.
    /// </summary>
    private static ResourceSystem RS => ResourceSystem.Instance ?? NoSystem();

    // Thrown out of line, so that RS stays small enough to inline.
    private static ResourceSystem NoSystem() => throw new InvalidOperationException("no ResourceSystem is awake");

    // ---- set-up ------------------------------------------------------------------------------

    private static IResourceProvider CreateProvider(ResourceProviderConfig config)
    {
        switch (config.LoadMode)
        {
            case ResourceLoadMode.AssetDatabase:
                // The request is still served, by Resources. The config is passed on unchanged, so
                // its LoadMode continues to say AssetDatabase.
                Log.Error("AssetDatabase is only available in Editor. Falling back to Resources.");
                return new ResourcesProvider(config);
            case ResourceLoadMode.AssetBundle:
                return new BundleProvider(config);
            case ResourceLoadMode.AssetPackage:
                return CreatePackageProvider(config);
            // Values outside the enum end here too, together with Resources.
            default:
                return new ResourcesProvider(config);
        }
    }

    private static IResourceProvider CreatePackageProvider(ResourceProviderConfig config) => new PackageProvider(config);

    public void Initialize(ResourceProviderConfig config, Action<bool>? completion)
    {
        IResourceProvider provider = CreateProvider(config);
        string name = config.PackageName;
        // Registration comes first because InitializeProvider finds the provider by its name. The
        // true makes it the default.
        RS.AddProvider(name, provider, true);
        RS.InitializeProvider(name, ok =>
        {
            if (!ok)
            {
                completion?.Invoke(false);
                return;
            }
            // Start-up alone is not yet success: the completion gets the result of the version
            // update. Passing the name keeps the update on this provider even if the default has
            // changed in the meantime.
            UpdateVersion(result => completion?.Invoke(result), name);
        });
    }

    public void InitializeAssetBundle(string? basePath, IRemoteUrlService? remoteServices, Action<bool>? completion) =>
        Initialize(ResourceProviderConfig.CreateAssetBundleConfig(basePath, remoteServices), completion);

    public void InitializeWebAssetBundle(string baseUrl, int maxRetryCount, float retryDelay, IRemoteUrlService? remoteServices, Action<bool>? completion) =>
        Initialize(ResourceProviderConfig.CreateWebAssetBundleConfig(baseUrl, maxRetryCount, retryDelay, remoteServices), completion);

    public void InitializeAssetPackage(string packageName, IRemoteUrlService? remoteServices, bool useEditorSimulateMode, Action<bool>? completion) =>
        Initialize(ResourceProviderConfig.CreateAssetPackageConfig(packageName, "", "", remoteServices, useEditorSimulateMode), completion);

    public void InitializeMultiple(IEnumerable<KeyValuePair<string, ResourceProviderConfig>> providerConfigs, Action<Dictionary<string, bool>>? completion)
    {
        // Copied to a list so that a lazy sequence is run through only once and the total is known
        // before the first answer comes in.
        var configs = providerConfigs.ToList();
        var results = new Dictionary<string, bool>();
        int total = configs.Count, completed = 0;
        foreach ((string name, ResourceProviderConfig config) in configs)
        {
            IResourceProvider provider = CreateProvider(config);
            // Registered under the key of the pair; the config's PackageName plays no part in the
            // registration here, unlike in Initialize.
            RS.AddProvider(name, provider, completed == 0);
            RS.InitializeProvider(name, ok =>
            {
                results[name] = ok;
                // Answers are counted, not entries of results: a name listed twice fills one entry
                // but still counts twice towards the total. With 3 configs the third answer calls
                // the completion, whether the single results were true or false.
                completed++;
                if (completed == total) completion?.Invoke(results);
            });
        }
    }

    public void SwitchMode(ResourceLoadMode newMode, Action<bool>? completion)
    {
        // PackageName keeps its initial value, so the new provider is registered as
        // "DefaultPackage" whatever the current default is called. Use the overload with a config
        // to switch under another name.
        var config = new ResourceProviderConfig { LoadMode = newMode };
        // A bundle provider needs a base path, and this overload has no parameter for one, so the
        // player's streaming assets folder is used.
        if (newMode == ResourceLoadMode.AssetBundle) config.BasePathOrURL = Player.StreamingAssetsPath;
        Initialize(config, completion);
    }

    public void SwitchMode(ResourceProviderConfig config, Action<bool>? completion) => Initialize(config, completion);

    public void AddProvider(string providerName, IResourceProvider provider, bool setAsDefault) => RS.AddProvider(providerName, provider, setAsDefault);

    public void RemoveProvider(string providerName) => RS.RemoveProvider(providerName);

    public IResourceProvider? GetProvider(string? providerName = null) => RS.GetProvider(providerName);

    public List<string> GetAllProviderNames() => RS.GetAllProviderNames();

    public void SetDefaultProvider(string providerName) => RS.SetDefaultProvider(providerName);

    public string GetDefaultProviderName() => RS.GetDefaultProviderName();

    public bool IsProviderInitialized(string? providerName = null) => RS.IsProviderInitialized(providerName);

    public void InitializeProvider(string? providerName, Action<bool>? completion) => RS.InitializeProvider(providerName, completion);

    // ---- versions and downloads ------------------------------------------------------------------

    public bool RequiresVersionUpdate(string? providerName = null) => RS.GetProvider(providerName)?.RequiresVersionUpdate() ?? false;

    /// <summary>
    /// Runs the provider's update routine only if the provider asks for one. A missing provider and
    /// one that needs no update both report true, before this method returns.
    /// </summary>
    public void UpdateVersion(Action<bool>? completion, string? providerName = null)
    {
        IResourceProvider? p = RS.GetProvider(providerName);
        if (p != null && p.RequiresVersionUpdate())
        {
            // Read before the routine starts, so that both log lines name the same mode.
            ResourceLoadMode mode = p.GetLoadMode();
            Log.Info(string.Format("{0} start UpdateVersion", mode));
            CoroutineHelper.StartCoroutine(p.UpdateVersion(ok =>
            {
                Log.Info(string.Format("{0} start UpdateVersion {1}", mode, ok));
                completion?.Invoke(ok);
            }));
            return;
        }
        completion?.Invoke(true);
    }

    public string GetVersionInfo(string? providerName = null) => RS.GetProvider(providerName)?.GetVersionInfo() ?? "No Provider";

    public VersionUpdateStatus GetVersionUpdateStatus(string? providerName = null)
    {
        IResourceProvider? p = RS.GetProvider(providerName);
        if (p == null) return VersionUpdateStatus.NotStarted;
        // The provider's own status counts only while it requires updates; otherwise the answer is
        // NotRequired, whatever status it holds.
        return p.RequiresVersionUpdate() ? p.GetVersionUpdateStatus() : VersionUpdateStatus.NotRequired;
    }

    public bool HasResourcesToDownload(string? providerName = null) => RS.GetProvider(providerName)?.HasResourcesToDownload() ?? false;

    public void GetDownloadInfo(out int count, out long bytes, string? providerName = null)
    {
        // The call below is skipped when there is no provider, so both out values must be set
        // beforehand; the caller then sees 0 and 0.
        count = 0;
        bytes = 0;
        RS.GetProvider(providerName)?.GetDownloadInfo(out count, out bytes);
    }

    public void DownloadResources(Action<bool>? completion, Action<int, int, long, long>? progress, string? providerName = null)
    {
        IResourceProvider? p = RS.GetProvider(providerName);
        if (p == null)
        {
            // Unlike UpdateVersion, a missing provider counts as a failure here, and the
            // completion hears of it before this method returns.
            completion?.Invoke(false);
            return;
        }
        CoroutineHelper.StartCoroutine(p.DownloadResources(ok => completion?.Invoke(ok), progress));
    }

    public void SetRemoteServices(IRemoteUrlService? remoteServices, string? providerName = null) =>
        RS.GetProvider(providerName)?.SetRemoteServices(remoteServices);

    public DownloadStatus GetDownloadStatus(string? providerName = null) => RS.GetProvider(providerName)?.GetDownloadStatus() ?? DownloadStatus.NotStarted;

    /// <summary>
    /// Resources is also the answer when no provider is found, so this value does not prove that
    /// one exists; GetProvider can tell the two apart.
    /// </summary>
    public ResourceLoadMode GetCurrentLoadMode(string? providerName = null) => RS.GetProvider(providerName)?.GetLoadMode() ?? ResourceLoadMode.Resources;

    // ---- loads ------------------------------------------------------------------------------------

    public T? Load<T>(string assetPath, string? providerName = null) where T : EngineObject => RS.LoadAsset<T>(assetPath, providerName);

    /// <summary>
    /// The increment is not atomic, so ids are unique only as long as they are taken on one thread.
    /// </summary>
    public int GetNextRequestId() => _nextRequestId++;

    /// <summary>
    /// Whether a result for this id may be handed on. An id the loader allocated (the caller passed 0)
    /// belongs to no owner: the owner test would compare it with an unrelated counter, so it passes.
    /// </summary>
    private static bool OwnerWants(int id, bool allocated)
    {
        if (allocated) return true;
        // With no live manager nobody can be registered, so the result is refused just as for an
        // unknown id.
        GlobalResourceManager? owners = ServiceLocator.globalResourceManager;
        return !EngineObject.IsNone(owners) && owners!.HasRegister(id);
    }

    /// <summary>
    /// Starts a load and returns its id, which CancelLoad needs. A caller that passes its own id
    /// must be registered under it in the global resource manager when the answer arrives, or the
    /// completion is not called. A failed load reaches the completion as null.
    /// </summary>
    public int LoadAsync<T>(string assetPath, Action<T?>? completion, int requestId = 0, string? providerName = null) where T : EngineObject
    {
        bool allocated = requestId == 0;
        int id = allocated ? GetNextRequestId() : requestId;
        ResourceSystem rs = RS;
        // Resolved now and captured, so that the reference is given back to the provider that
        // loaded the asset even if the default changes while the load runs.
        string name = providerName ?? rs.GetDefaultProviderName();
        CoroutineHelper.StartCoroutine(rs.LoadAssetAsync<T>(assetPath, asset =>
        {
            if (OwnerWants(id, allocated))
            {
                completion?.Invoke(asset);
                return;
            }
            // The answer may come after the system has gone, so Instance is tested for null below;
            // RS would throw inside the routine.
            Log.Info(string.Format("LoadAsync Obj Destroyed {0} {1}", assetPath, id));
            // Nobody receives the result: give its reference back.
            if (!EngineObject.IsNone(asset)) ResourceSystem.Instance?.RemoveReference(assetPath, name);
        }, id, name));
        return id;
    }

    /// <summary>
    /// Drops the withdrawn flag for callers that do not need it. A null completion stays null
    /// instead of being wrapped in a lambda that would fail on it.
    /// </summary>
    public int InstantiateAsync(string assetPath, Action<SceneObject?>? completion, int requestId = 0, string? providerName = null) =>
        InstantiateAsync(assetPath, completion == null ? null : (instance, _) => completion(instance), requestId, providerName);

    // Instantiations in flight per (provider, path, id), and how many of them a cancel has withdrawn.
    private readonly Dictionary<(string, string, int), int> _instantiating = new();
    /// <summary>
    /// An entry exists only between a cancel and the answers it covers; Settle takes it out again.
    /// </summary>
    private readonly Dictionary<(string, string, int), int> _withdrawn = new();

    /// <summary>
    /// As the public form; the completion also learns whether a cancel withdrew the instantiation, whose
    /// none is then no failure.
    /// </summary>
    internal int InstantiateAsync(string assetPath, Action<SceneObject?, bool>? completion, int requestId, string? providerName)
    {
        bool allocated = requestId == 0;
        int id = allocated ? GetNextRequestId() : requestId;
        ResourceSystem rs = RS;
        string name = providerName ?? rs.GetDefaultProviderName();
        var key = (name, assetPath, id);
        // Counted before the routine starts, so that an answer raised during the start already
        // finds its entry. The same path may be requested several times under one id, hence a
        // count and not a flag.
        _instantiating[key] = _instantiating.GetValueOrDefault(key) + 1;
        CoroutineHelper.StartCoroutine(rs.InstantiateAsync(assetPath, instance =>
        {
            // Must run before the owner test: the instantiation has ended either way, and its
            // count would otherwise stay behind when the owner is gone.
            bool withdrawn = Settle(key);
            if (OwnerWants(id, allocated))
            {
                completion?.Invoke(instance, withdrawn);
                return;
            }
            Log.Info(string.Format("LoadAsync Obj Destroyed {0} {1}", assetPath, id));
            if (EngineObject.IsNone(instance)) return;
            // The instance holds the template's reference for its owner; both go.
            EngineObject.Destroy(instance);
            // Uses the name captured at the start, the same one that the routine loaded from.
            ResourceSystem.Instance?.RemoveReference(assetPath, name);
        }, id, name));
        return id;
    }

    public BinaryAssetHandle? LoadBundle(string bundleName, string? providerName = null) => RS.LoadBundle(bundleName, providerName);

    /// <summary>
    /// Follows the pattern of LoadAsync, but gives back a bundle reference, since bundles are
    /// counted apart from assets.
    /// </summary>
    public int LoadBundleAsync(string bundleName, Action<BinaryAssetHandle?>? completion, int requestId = 0, string? providerName = null)
    {
        bool allocated = requestId == 0;
        int id = allocated ? GetNextRequestId() : requestId;
        ResourceSystem rs = RS;
        string name = providerName ?? rs.GetDefaultProviderName();
        CoroutineHelper.StartCoroutine(rs.LoadBundleAsync(bundleName, handle =>
        {
            if (OwnerWants(id, allocated))
            {
                completion?.Invoke(handle);
                return;
            }
            // A null handle means that the load failed, so there is no reference to return.
            if (handle != null) ResourceSystem.Instance?.RemoveBundleReference(bundleName, name);
        }, id, name));
        return id;
    }

    /// <summary>
    /// Cancels what was requested under this path, id and provider, and returns false, changing
    /// nothing here, when the system finds no such request. The provider name is part of the key:
    /// if the default has changed since the load began, the caller must pass the earlier name to
    /// hit the same request.
    /// </summary>
    public bool CancelLoad(string assetPath, int requestId, string? providerName = null)
    {
        ResourceSystem rs = RS;
        string name = providerName ?? rs.GetDefaultProviderName();
        if (!rs.CancelLoadRequest(assetPath, requestId, name)) return false;
        // Only instantiations have an entry under this key. For a plain asset load the look-up
        // finds nothing, and no withdrawal is noted.
        var key = (name, assetPath, requestId);
        if (_instantiating.TryGetValue(key, out int n)) _withdrawn[key] = n; // every one under that id goes
        return true;
    }

    /// <summary>One instantiation of the key has answered; true when a cancel had withdrawn it.</summary>
    private bool Settle((string, string, int) key)
    {
        // Gives -1 for a key without an entry, which the test below treats like 0 by removing the
        // key.
        int left = _instantiating.GetValueOrDefault(key) - 1;
        if (left > 0) _instantiating[key] = left;
        else _instantiating.Remove(key);
        // No cancel is pending for this key, so a missing instance is a real failure.
        if (!_withdrawn.TryGetValue(key, out int w)) return false;
        // Each answer uses up one withdrawal. With two in flight and a cancel, w starts at 2: the
        // first answer leaves 1 and the second removes the entry, and both return true. If a third
        // starts under the same id after the cancel, the first two answers use up the withdrawals
        // and the last returns false.
        if (w > 1 && left > 0) _withdrawn[key] = w - 1;
        else _withdrawn.Remove(key);
        return true;
    }

    // ---- references, release and diagnostics ---------------------------------------------------------

    public void AddReference(string assetPath, string? providerName = null) => RS.AddReference(assetPath, providerName);

    public void RemoveReference(string assetPath, string? providerName = null) => RS.RemoveReference(assetPath, providerName);

    /// <summary>
    /// Releases without looking at the reference count, and clears both the immediate-unload mark
    /// and the LRU entry. Holders that share the asset should go through RemoveReference instead.
    /// </summary>
    public void ReleaseAsset(string assetPath, string? providerName = null)
    {
        ResourceSystem rs = RS;
        rs.ReleaseResourceInternal(assetPath, providerName ?? rs.GetDefaultProviderName(), true, true);
    }

    public void MarkForImmediateUnload(string assetPath, string? providerName = null) => RS.MarkForImmediateUnload(assetPath, providerName);

    public ResourceItem? GetResourceItem(string assetPath, string? providerName = null) => RS.GetResourceItem(assetPath, providerName);

    public void AddBundleReference(string bundleName, string? providerName = null) => RS.AddBundleReference(bundleName, providerName);

    public void RemoveBundleReference(string bundleName, string? providerName = null) => RS.RemoveBundleReference(bundleName, providerName);

    public void ReleaseBundle(string bundleName, string? providerName = null) => RS.ReleaseBundle(bundleName, providerName);

    public void MarkBundleForImmediateUnload(string bundleName, string? providerName = null) => RS.MarkBundleForImmediateUnload(bundleName, providerName);

    public BundleItem? GetBundleItem(string bundleName, string? providerName = null) => RS.GetBundleItem(bundleName, providerName);

    public CacheStatistics GetCacheStats(string? providerName = null) => RS.GetCacheStatistics(providerName);

    public List<ResourceInfo> GetAllResourceInfos(string? providerName = null) => RS.GetAllResourceInfos(providerName);

    public void ClearAll() => RS.ClearAll();

    /// <summary>
    /// A null name means the default provider alone, whereas the overload without parameters clears
    /// every provider. ClearProvider(null) and ClearProvider() therefore do very different things.
    /// </summary>
    public void ClearProvider(string? providerName) => CoroutineHelper.StartCoroutine(RS.ClearProvider(providerName));

    public void ClearProvider() => CoroutineHelper.StartCoroutine(RS.ClearProvider());

    public void UnloadUnusedAsset(string? providerName = null) => CoroutineHelper.StartCoroutine(RS.UnloadUnusedAsset(providerName));

    /// <summary>
    /// Wrapped in a lambda so that the system gets a callable action even when end is null.
    /// </summary>
    public void CleanAllFileCache(Action? end) => CoroutineHelper.StartCoroutine(RS.CleanAllFileCache(() => end?.Invoke()));

    public void openLRU(bool open, float checkInterval) => RS.openLRU(open, checkInterval);

    public void openStat(bool open) => RS.openStat(open);
}
