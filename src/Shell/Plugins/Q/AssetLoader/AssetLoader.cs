/*
 * Gives static access to the scene's loader instance, so callers need no reference to it. Most
 * members forward through Required, which throws when the scene has none; the status and
 * simulation queries answer with a default instead. The load overloads funnel into LoadWith or
 * LoadSyncWith, which pick between built-in resources and bundles, and the generic ones then check
 * the asset's type through Cast. WhenCacheReady stands apart from the instance and delays work
 * until the engine's bundle cache can be used.
 */
using System.Reactive;
using System.Reactive.Linq;
using Platform;
using Platform.Reactive;

namespace Q;

/// <summary>The support library's loader facade over the scene's <see cref="AssetLoaderInstance"/>.</summary>
public static class AssetLoader
{
    /// <summary>Sends every load to the built-in resources instead of the bundles; read at each call.</summary>
    public static bool UseResourceOnly;

    public static AssetLoaderInstance? Instance => SingletonComponent<AssetLoaderInstance>.Instance;

    /// <summary>
    /// Looked up at every use and not kept here, so a replaced instance is picked up by the next
    /// call.
    /// </summary>
    private static AssetLoaderInstance Required =>
        Instance ?? throw new InvalidOperationException("No AssetLoaderInstance in the scene.");

    public static bool LoadManifestOnDemand
    {
        get => Required.LoadManifestOnDemand;
        set => Required.LoadManifestOnDemand = value;
    }

    public static string? PresetManifestUrl
    {
        get => Required.PresetManifestUrl;
        set => Required.PresetManifestUrl = value;
    }

    public static Func<string, string, string>? GetRemotUrlCallBack
    {
        get => Required.GetRemotUrlCallBack;
        set => Required.GetRemotUrlCallBack = value;
    }

    /// <summary>
    /// Without an instance this reads as NotLoaded, which lets ManifestContains answer false where
    /// Required would throw.
    /// </summary>
    public static ManifestStatus ManifestStatus => Instance?.ManifestStatus ?? ManifestStatus.NotLoaded;

    public static AssetBundleManifest? Manifest => Required.Manifest;

    public static int ManifestVersion => Required.ManifestVersion;

    public static string RootUrl
    {
        get => Required.RootUrl;
        set => Required.RootUrl = value;
    }

    public static bool IsSimulationEnabled => Instance?.IsSimulationEnabled ?? false;

    public static AssetSimulation Simulation => Required.Simulation;

    public static void LoadManifest(Action callBack) => Required.loadManifest(callBack);

    public static IObservable<Unit> LoadManifest(string? url, bool? setRootUrl = null) => Required.LoadManifest(url, setRootUrl);

    public static IObservable<Unit> WhenManifestLoaded(bool? load = null) => Required.WhenManifestLoaded(load);

    /// <summary>False, without failing, unless the manifest is loaded.</summary>
    public static bool ManifestContains(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        // The status test comes first because the instance's own ManifestContains throws until the
        // manifest is loaded. The name is normalised here since the instance compares it as given.
        return ManifestStatus == ManifestStatus.Loaded && Required.ManifestContains(AssetLoaderInstance.NormBundleName(bundleName));
    }

    /// <summary>One signal once the engine's bundle cache is ready (at once when it is), checked once per frame.</summary>
    public static IObservable<Unit> WhenCacheReady()
    {
        if (VersionedBundleCache.Ready) return Observable.Return(Unit.Default);
        // Readiness is tested again on subscription, which may come long after the call; a cache
        // that became ready in between signals without waiting for a frame. Take(1) ends the
        // per-frame polling.
        return Observable.Defer(() => VersionedBundleCache.Ready
            ? Observable.Return(Unit.Default)
            : FrameStreams.EveryUpdate().Where(static _ => VersionedBundleCache.Ready).Take(1).Select(static _ => Unit.Default));
    }

    /// <summary>Once the cache is ready, the stream the factory makes; a throwing factory fails the stream.</summary>
    public static IObservable<T> WhenCacheReady<T>(Func<IObservable<T>> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        // The factory runs only after the ready signal and once per subscription, so state it
        // reads, such as stored versions, is current at that moment.
        return WhenCacheReady().ContinueWith(_ => factory());
    }

    // ---- loads ----

    private static IObservable<EngineObject?> LoadWith(string bundleName, string? assetName, Type assetType, LoadMethod method)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        // Resource names carry no extension, so it is cut here, while the bundle path below gets
        // the name untouched. This branch returns before Required is read.
        if (UseResourceOnly) return AssetResourcesLoader.Load(new AssetEntry(CutExtension(bundleName), assetName, assetType, method));
        return Required.Load(new AssetEntry(bundleName, assetName, assetType, method));
    }

    private static EngineObject? LoadSyncWith(string bundleName, string? assetName, Type assetType)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        // The same choice as in LoadWith, but the result is returned directly and the method is
        // fixed to Single.
        if (UseResourceOnly) return AssetResourcesLoader.LoadSync(new AssetEntry(CutExtension(bundleName), assetName, assetType, LoadMethod.Single));
        return Required.SyncLoad(new AssetEntry(bundleName, assetName, assetType, LoadMethod.Single));
    }

    private static string CutExtension(string name)
    {
        // Only the last extension goes: "ui/icons.v2.bundle" becomes "ui/icons.v2", and a name
        // without a dot is returned whole.
        int dot = name.LastIndexOf('.');
        return dot < 0 ? name : name[..dot];
    }

    /// <summary>
    /// A missing asset gives null, while an asset of another type throws; in the stream overloads
    /// that exception arrives as the stream's error. The throw belongs to the "as" result alone, so
    /// it is not reached for a missing asset.
    /// </summary>
    private static T? Cast<T>(EngineObject? o) where T : EngineObject =>
        EngineObject.IsNone(o) ? null : o as T ?? throw new InvalidCastException($"{o!.GetType().FullName} is not {typeof(T).FullName}");

    public static IObservable<EngineObject?> Load(string bundleName, string? assetName, Type assetType) =>
        LoadWith(bundleName, assetName, assetType, LoadMethod.Single);

    /// <summary>
    /// With no asset name the entry carries null, leaving the choice of asset to the loader that
    /// receives it.
    /// </summary>
    public static IObservable<EngineObject?> Load(string bundleName, Type assetType) =>
        LoadWith(bundleName, null, assetType, LoadMethod.Single);

    public static IObservable<T?> Load<T>(string bundleName, string? assetName) where T : EngineObject =>
        LoadWith(bundleName, assetName, typeof(T), LoadMethod.Single).Select(Cast<T>);

    public static EngineObject? LoadSync(string bundleName, string? assetName, Type assetType) =>
        LoadSyncWith(bundleName, assetName, assetType);

    public static EngineObject? LoadSync(string bundleName, Type assetType) => LoadSyncWith(bundleName, null, assetType);

    public static T? LoadSync<T>(string bundleName, string? assetName) where T : EngineObject =>
        Cast<T>(LoadSyncWith(bundleName, assetName, typeof(T)));

    public static IObservable<EngineObject?> LoadMulti(string bundleName, string? assetName, Type assetType) =>
        LoadWith(bundleName, assetName, assetType, LoadMethod.Multi);

    public static IObservable<EngineObject?> LoadMulti(string bundleName, Type assetType) =>
        LoadWith(bundleName, null, assetType, LoadMethod.Multi);

    public static IObservable<T?> LoadMulti<T>(string bundleName, string? assetName) where T : EngineObject =>
        LoadWith(bundleName, assetName, typeof(T), LoadMethod.Multi).Select(Cast<T>);

    // ---- bundles ----

    public static IObservable<BundleReference> GetAssetBundle(string bundleName) => Required.GetAssetBundle(new BundleEntry(bundleName));

    /// <summary>
    /// At most 8 bundles of the set are being opened at a time. Disposing the one reference
    /// delivered releases the holds on the bundle and its dependencies together.
    /// </summary>
    public static IObservable<BundleReference> GetAssetBundleWithDependencies(string bundleName) =>
        Required.GetAssetBundleWithDependencies(new BundleEntry(bundleName), 8);

    public static void UnloadUnusedBundles(bool unloadAllLoadedAssets) => Required.UnloadUnusedBundles(unloadAllLoadedAssets);

    /// <summary>
    /// The name goes on as given, without the mapping GetAssetBundle applies, so it must already be
    /// the manifest's spelling, including any hash.
    /// </summary>
    public static void UnloadBundle(string bundleName, bool unloadAllLoadedAssets) => Required.UnloadBundle(bundleName, unloadAllLoadedAssets);

    public static IObservable<BatchDownloader> Download(IEnumerable<string> bundleNames, bool includeDependencies, float? yieldInterval = null) =>
        Required.Download(bundleNames, includeDependencies, yieldInterval);
}
