/*
 * Routes each asset, scene, bundle, version and download call to a provider registered under a
 * name, with a null name standing for the current default. AddProvider must come first: it stores
 * the provider and builds the bookkeeping that RemoveProvider later tears down. Every other call
 * goes through GetProvider, and a missing provider yields null, false, an empty result or an
 * immediate completion instead of an exception. Successful asset and bundle loads are then
 * recorded through UpdateLRU and UpdateBundleLRU. The coroutine methods resolve the name once at
 * their start, so a change of default while they run cannot move their result to another
 * provider's records.
 */
using System.Collections;
using Platform.Packages;

/// <summary>
/// The registry of resource providers with their per-provider bookkeeping (LRUs of paths and bundle
/// names, immediate-unload marks, statistics, statuses). Forwards loads, touches delivered paths in
/// the LRU and decides, when a reference is given back, whether the asset is unloaded now or waits.
/// </summary>
public partial class ResourceSystem : ScriptComponent
{
    private static ResourceSystem? _instance;

    /// <summary>
    /// Turns whatever IsNone reports as none into a real null, so callers can use plain null tests
    /// and the ?. operator.
    /// </summary>
    public static ResourceSystem? Instance => IsNone(_instance) ? null : _instance;

    /// <summary>
    /// Ordered because RemoveProvider picks the first remaining entry as the new default; a plain
    /// dictionary promises no such order.
    /// </summary>
    private readonly OrderedDictionary<string, IResourceProvider> _providers = new(StringComparer.Ordinal);
    /// <summary>
    /// Set before anything is registered, so null-name calls fail with a logged error until a
    /// provider called "default" is added or another one becomes the default.
    /// </summary>
    private string _defaultProviderName = "default";
    private readonly Dictionary<string, FastLRUCache<string, string>> _assetLruCaches = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FastLRUCache<string, string>> _bundleLruCaches = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> _immediateUnloadBundles = new(StringComparer.Ordinal);
    /// <summary>
    /// AddProvider passes this number to the two LRUs at the moment it creates them, so set it
    /// before adding a provider; a later change does not by itself reach existing LRUs.
    /// </summary>
    public int maxCacheCount = 100;
    public float cacheCheckInterval = 30f;
    public bool enableLRUCache;
    public bool enableStat;
    private readonly Dictionary<string, HashSet<string>> _immediateUnloadAssets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CacheStatistics> _cacheStatistics = new(StringComparer.Ordinal);
    public const float STAT_UPDATE_INTERVAL = 2.0f;
    private readonly Dictionary<string, VersionUpdateStatus> _versionUpdateStatuses = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DownloadStatus> _downloadStatuses = new(StringComparer.Ordinal);

    // The provider, asset LRU and immediate set named last: loads name the same provider again and
    // again, and a name that is the same string as last time needs no look-up. Forgotten whenever a
    // provider or its bookkeeping comes or goes.
    private string? _hotProviderName;
    private IResourceProvider? _hotProvider;
    /// <summary>
    /// Written only together with _hotProvider. OwnOf compares the object and not the name, and it
    /// still gets the right answer after ForgetHot because the pair belongs together.
    /// </summary>
    private ResourceProviderBase? _hotOwn; // the same provider when it is one of ours
    private string? _hotLruName;
    private FastLRUCache<string, string>? _hotLru;
    private string? _hotImmediateName;
    private HashSet<string>? _hotImmediate;

    /// <summary>
    /// Clearing the names is enough: GetProvider compares the name before it uses the remembered
    /// object, and a resolved name is never null, so a cleared entry cannot match.
    /// </summary>
    private void ForgetHot() => _hotProviderName = _hotLruName = _hotImmediateName = null;

    /// <summary>UTC tick source for the LRUs made from now on; the wall clock when null.</summary>
    internal Func<long>? LruClock;

    /// <summary>
    /// The first component to wake becomes the instance and is marked persistent. A later one
    /// returns early and gets neither, so registrations made on it are invisible through Instance.
    /// </summary>
    public override void Awake()
    {
        if (!IsNone(_instance)) return;
        _instance = this;
        Engine.MarkPersistent(SceneObject);
    }

    // Trace lines that the scripting layer's debug logger would carry; hot callers test TraceOn first.
    private static void Trace(string message) => Log.Info(message);

    /// <summary>
    /// Passes the three pieces on separately, so the call site builds no joined string before the
    /// logger is reached.
    /// </summary>
    private static void Trace(string first, string second, string third) => Log.Info(first, second, third);

    private static bool TraceOn => Log.IsEnabled(LogKind.Info);

    /// <summary>
    /// Only null means the default. An empty string is looked up as it stands.
    /// </summary>
    private string Resolve(string? providerName) => providerName ?? _defaultProviderName;

    /// <summary>The provider as one of ours, or null; <paramref name="p"/> is what GetProvider answered.</summary>
    private ResourceProviderBase? OwnOf(IResourceProvider p) => ReferenceEquals(p, _hotProvider) ? _hotOwn : p as ResourceProviderBase;

    // ---- registry ---------------------------------------------------------------------------

    public void AddProvider(string providerName, IResourceProvider provider, bool setAsDefault = false)
    {
        if (_providers.ContainsKey(providerName))
        {
            Log.Warning("Provider " + providerName + " already exists, replacing it.");
            // Replacing is a full removal: the old provider is cleared and its bookkeeping
            // dropped, so the new one starts with empty LRUs and fresh statuses.
            RemoveProvider(providerName);
        }
        ForgetHot();
        _providers[providerName] = provider;
        // One look-up stands for all seven maps, because their entries for a name are created here
        // and removed in RemoveProvider as a set. A new per-provider map must be added in both
        // places.
        if (!_assetLruCaches.ContainsKey(providerName))
        {
            _assetLruCaches[providerName] = new FastLRUCache<string, string>(maxCacheCount, LruClock);
            _bundleLruCaches[providerName] = new FastLRUCache<string, string>(maxCacheCount, LruClock);
            _immediateUnloadAssets[providerName] = new HashSet<string>(StringComparer.Ordinal);
            _cacheStatistics[providerName] = new CacheStatistics();
            _versionUpdateStatuses[providerName] = VersionUpdateStatus.NotStarted;
            _downloadStatuses[providerName] = DownloadStatus.NotStarted;
            _immediateUnloadBundles[providerName] = new HashSet<string>(StringComparer.Ordinal);
        }
        if (setAsDefault) _defaultProviderName = providerName;
        Log.Info(string.Format("Added provider: {0}, total providers: {1}", providerName, _providers.Count));
    }

    public void RemoveProvider(string providerName)
    {
        if (!_providers.TryGetValue(providerName, out IResourceProvider? provider)) return;
        // Clears while the provider is still registered, so code called back from ClearAll can
        // still look it up. ForgetHot follows for that reason: it also discards whatever such a
        // look-up has remembered.
        provider.ClearAll();
        ForgetHot();
        _providers.Remove(providerName);
        if (_assetLruCaches.TryGetValue(providerName, out var lru))
        {
            lru.Clear();
            _assetLruCaches.Remove(providerName);
            if (_bundleLruCaches.Remove(providerName, out var blru)) blru.Clear();
            if (_immediateUnloadAssets.Remove(providerName, out var ia)) ia.Clear();
            if (_immediateUnloadBundles.Remove(providerName, out var ib)) ib.Clear();
            _cacheStatistics.Remove(providerName);
            _versionUpdateStatuses.Remove(providerName);
            _downloadStatuses.Remove(providerName);
        }
        // The oldest remaining provider takes over. With A, B and C added in that order and A the
        // default, removing A makes B the default. When the last provider goes the name is kept,
        // and null-name calls fail until that name is added again.
        if (_defaultProviderName == providerName && _providers.Count > 0) _defaultProviderName = _providers.GetAt(0).Key;
        Log.Info(string.Format("Removed provider: {0}, total providers: {1}", providerName, _providers.Count));
    }

    public IResourceProvider? GetProvider(string? providerName = null)
    {
        string name = Resolve(providerName);
        // The cast makes this a comparison of references, not of characters. An equal name held in
        // another string object just misses here and takes the dictionary path, which then
        // remembers that object.
        if ((object)name == _hotProviderName) return _hotProvider;
        if (_providers.TryGetValue(name, out IResourceProvider? p))
        {
            _hotProviderName = name;
            _hotProvider = p;
            _hotOwn = p as ResourceProviderBase;
            return p;
        }
        // A miss leaves the remembered provider untouched, so the next call with the earlier name
        // is still answered without a look-up.
        Log.Error("Provider " + name + " not found");
        return null;
    }

    /// <summary>
    /// A new list in registration order; callers may add or remove providers while walking through
    /// it.
    /// </summary>
    public List<string> GetAllProviderNames() => new(_providers.Keys);

    public void SetDefaultProvider(string providerName)
    {
        if (!_providers.ContainsKey(providerName))
        {
            Log.Error("Provider " + providerName + " not found");
            return;
        }
        // ForgetHot is not needed: the next null-name call resolves to this new string, which is
        // compared with the remembered name as usual.
        _defaultProviderName = providerName;
        Log.Info("Default provider set to: " + providerName);
    }

    public string GetDefaultProviderName() => _defaultProviderName;

    public bool IsProviderInitialized(string? providerName = null) => GetProvider(providerName)?.IsInitialized ?? false;

    public void InitializeProvider(string? providerName, Action<bool>? completion)
    {
        IResourceProvider? p = GetProvider(providerName);
        if (p == null) completion?.Invoke(false);
        else p.Initialize(completion);
    }

    // ---- versions and downloads ---------------------------------------------------------------

    public bool RequiresVersionUpdate(string? providerName = null) => GetProvider(providerName)?.RequiresVersionUpdate() ?? false;

    public IEnumerator UpdateVersion(Action<bool>? completion, string? providerName = null)
    {
        string name = Resolve(providerName);
        IResourceProvider? p = GetProvider(name);
        // No provider and no update needed both complete with true and leave the recorded status
        // as it was. DownloadResources differs: it completes with false when the provider is
        // missing.
        if (p == null || !p.RequiresVersionUpdate())
        {
            completion?.Invoke(true);
            yield break;
        }
        _versionUpdateStatuses[name] = VersionUpdateStatus.Updating;
        yield return p.UpdateVersion(ok =>
        {
            // The status is written before completion runs, so a completion that calls
            // GetVersionUpdateStatus reads the final value and not Updating.
            _versionUpdateStatuses[name] = ok ? VersionUpdateStatus.Succeeded : VersionUpdateStatus.Failed;
            completion?.Invoke(ok);
        });
    }

    public string GetVersionInfo(string? providerName = null) => GetProvider(providerName)?.GetVersionInfo() ?? "No Provider";

    public VersionUpdateStatus GetVersionUpdateStatus(string? providerName = null) =>
        _versionUpdateStatuses.TryGetValue(Resolve(providerName), out var s) ? s : VersionUpdateStatus.NotStarted;

    public bool HasResourcesToDownload(string? providerName = null) => GetProvider(providerName)?.HasResourcesToDownload() ?? false;

    public void GetDownloadInfo(out int count, out long bytes, string? providerName = null)
    {
        // Zeroed first because the conditional call below is skipped when there is no provider,
        // and the out values must be set either way.
        count = 0;
        bytes = 0;
        GetProvider(providerName)?.GetDownloadInfo(out count, out bytes);
    }

    public IEnumerator DownloadResources(Action<bool>? completion, Action<int, int, long, long>? progress, string? providerName = null)
    {
        string name = Resolve(providerName);
        IResourceProvider? p = GetProvider(name);
        if (p == null)
        {
            completion?.Invoke(false);
            yield break;
        }
        _downloadStatuses[name] = DownloadStatus.Downloading;
        yield return p.DownloadResources(ok =>
        {
            // As with versions, the final status is in place before the caller hears of it.
            _downloadStatuses[name] = ok ? DownloadStatus.Succeeded : DownloadStatus.Failed;
            completion?.Invoke(ok);
        }, progress);
    }

    public void SetRemoteServices(IRemoteUrlService? service, string? providerName = null) => GetProvider(providerName)?.SetRemoteServices(service);

    public DownloadStatus GetDownloadStatus(string? providerName = null) =>
        _downloadStatuses.TryGetValue(Resolve(providerName), out var s) ? s : DownloadStatus.NotStarted;

    // ---- loads ----------------------------------------------------------------------------------

    public T? LoadAsset<T>(string assetPath, string? providerName = null) where T : EngineObject
    {
        string name = Resolve(providerName);
        IResourceProvider? p = GetProvider(name);
        if (p == null) return null;
        // A cached path of one of our own providers is taken without the generic call's dispatch.
        T? asset = OwnOf(p)?.TakeCached(assetPath) is { } item ? item.asset as T : p.LoadAsset<T>(assetPath);
        // A cached asset of another type becomes null through the cast, with no second load
        // attempted. Such a result, like a failed load, does not touch the LRU.
        if (!IsNone(asset)) UpdateLRU(assetPath, name);
        return asset;
    }

    public IEnumerator LoadAssetAsync<T>(string assetPath, Action<T?>? completion, int requestId, string? providerName = null) where T : EngineObject
    {
        string name = Resolve(providerName);
        IResourceProvider? p = GetProvider(name);
        if (p == null)
        {
            completion?.Invoke(null);
            yield break;
        }
        yield return p.LoadAssetAsync<T>(assetPath, asset =>
        {
            // Runs before completion, so the path is already recorded when the caller's code
            // reacts to the asset, for example by giving it back at once.
            if (!IsNone(asset)) UpdateLRU(assetPath, name);
            completion?.Invoke(asset);
        }, requestId);
    }

    public IEnumerator LoadSceneAsync(string scenePath, SceneLoadMode mode, Action<bool>? completion, int requestId, string? providerName = null)
    {
        IResourceProvider? p = GetProvider(providerName);
        if (p == null)
        {
            completion?.Invoke(false);
            yield break;
        }
        // Scenes are passed straight through and leave no entry in the asset or bundle LRU here.
        yield return p.LoadSceneAsync(scenePath, mode, completion, requestId);
    }

    public IEnumerator InstantiateAsync(string assetPath, Action<SceneObject?>? completion, int requestId, string? providerName = null)
    {
        IResourceProvider? p = GetProvider(providerName);
        if (p == null)
        {
            completion?.Invoke(null);
            yield break;
        }
        yield return p.InstantiateAsync(assetPath, completion, requestId);
    }

    public bool CancelLoadRequest(string assetPath, int requestId, string? providerName = null) =>
        GetProvider(providerName)?.CancelLoadRequest(assetPath, requestId) ?? false;

    public List<int> GetLoadingRequestIds(string assetPath, string? providerName = null) =>
        GetProvider(providerName)?.GetLoadingRequestIds(assetPath) ?? new List<int>();

    public BinaryAssetHandle? LoadBundle(string bundleName, string? providerName = null)
    {
        string name = Resolve(providerName);
        IResourceProvider? p = GetProvider(name);
        if (p == null) return null;
        BinaryAssetHandle? handle = p.LoadBundle(bundleName);
        // Bundle names have an LRU of their own, so a bundle and an asset with the same text as
        // their key do not displace each other.
        if (handle != null) UpdateBundleLRU(bundleName, name);
        return handle;
    }

    public IEnumerator LoadBundleAsync(string bundleName, Action<BinaryAssetHandle?>? completion, int requestId, string? providerName = null)
    {
        string name = Resolve(providerName);
        IResourceProvider? p = GetProvider(name);
        if (p == null)
        {
            completion?.Invoke(null);
            yield break;
        }
        yield return p.LoadBundleAsync(bundleName, handle =>
        {
            if (handle != null) UpdateBundleLRU(bundleName, name);
            completion?.Invoke(handle);
        }, requestId);
    }
}
