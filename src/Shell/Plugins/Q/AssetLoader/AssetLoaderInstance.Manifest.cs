using System.Reactive;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using Platform;
using Platform.Reactive;

namespace Q;

public sealed partial class AssetLoaderInstance
{
    private const string NoManifestText = "No AssetBundleManifest loading or loaded.";
    private const string NotLoadedText = "AssetBundleManifest not loaded.";

    /// <summary>Calls back once the manifest is loaded (before returning when it already is), or once after logging a failed wait.</summary>
    public void loadManifest(Action? callBack) =>
        WhenManifestLoaded().Subscribe(static _ => { }, e =>
        {
            // Start-up waits on this callback: a missing manifest is logged and lets it go on.
            Log.Error("AssetBundleManifest load failed: " + e.Message);
            callBack?.Invoke();
        }, () => callBack?.Invoke());

    /// <summary>
    /// One signal once the manifest is loaded. With no manifest and none loading, a load starts when the flag
    /// (or <see cref="LoadManifestOnDemand"/>) says so; with none loading after that the wait fails.
    /// </summary>
    public IObservable<Unit> WhenManifestLoaded(bool? load = null) => Observable.Defer(() =>
    {
        if (ManifestStatus == ManifestStatus.Loaded) return Observable.Return(Unit.Default);
        if (ManifestStatus == ManifestStatus.NotLoaded && (load ?? LoadManifestOnDemand))
            StartManifestLoad();
        if (ManifestStatus == ManifestStatus.NotLoaded) return Observable.Throw<Unit>(new InvalidOperationException(NoManifestText));
        // Each wait hears of the status through its own main-thread work item, so a waiter whose subscriber
        // throws (one without an error handler) cannot keep the others waiting.
        return m_ManifestStatus
            .ObserveOn(MainThreadScheduler.Instance)
            .Where(static s => s != ManifestStatus.Loading)
            .Take(1)
            .Select(static s => s == ManifestStatus.Loaded ? Unit.Default : throw new InvalidOperationException(NoManifestText));
    });

    /// <summary>Whether the manifest is loaded now; may start a load as the asynchronous wait does.</summary>
    public bool WhenManifestSyncLoaded(bool? load = null)
    {
        if (ManifestStatus == ManifestStatus.Loaded) return true;
        if (ManifestStatus == ManifestStatus.NotLoaded && (load ?? LoadManifestOnDemand))
            StartManifestLoad();
        if (ManifestStatus == ManifestStatus.NotLoaded) Log.Error(NoManifestText);
        return ManifestStatus == ManifestStatus.Loaded;
    }

    // A load started by a wait keeps no handle and is not the waiter's to handle: its failure goes to the
    // log as an unhandled one, also when it fails at once (a manifest address the web layer rejects), so it
    // never throws into the load that started it; the wait itself then fails as usual.
    private void StartManifestLoad() => LoadManifest(null).Subscribe(static _ => { }, static e => Log.Exception(e));

    /// <summary>
    /// Fetches the manifest bundle through the versioned cache, reads its manifest and applies it when no later
    /// load has started meanwhile; one signal, then completion. The manifest bundle is closed at the end.
    /// </summary>
    public IObservable<Unit> LoadManifest(string? url, bool? setRootUrl = null) => Observable.Create<Unit>(observer =>
    {
        if (string.IsNullOrEmpty(url)) url = PresetManifestUrl;
        if (string.IsNullOrEmpty(url)) url = "/";
        string manifestUrl = url;
        int number = ++m_ManifestLoadCount;
        ManifestStatus = ManifestStatus.Loading;
        AssetBundle? manifestBundle = null;
        int version = 0;
        bool ended = false;

        void End()
        {
            if (ended) return;
            ended = true;
            if (!EngineObject.IsNone(manifestBundle)) manifestBundle!.Unload(false);
            if (number == m_ManifestLoadCount && ManifestStatus == ManifestStatus.Loading)
                ManifestStatus = EngineObject.IsNone(Manifest) ? ManifestStatus.NotLoaded : ManifestStatus.Loaded;
        }

        IObservable<Unit> work = SendManifestRequest(manifestUrl)
            .Select(pair =>
            {
                version = pair.Version;
                return pair.Request;
            })
            .LoadAssetBundle(true)
            .ContinueWith(bundle =>
            {
                manifestBundle = bundle;
                return Internal.Streams.WhenDone(bundle!.LoadAssetAsync("AssetBundleManifest", typeof(AssetBundleManifest)));
            })
            .Select(request =>
            {
                if (number == m_ManifestLoadCount)
                {
                    SetManifest(request.Asset as AssetBundleManifest, version);
                    if (setRootUrl ?? true)
                    {
                        int cut = manifestUrl.LastIndexOfAny(Delimiters);
                        RootUrl = cut < 0 ? string.Empty : manifestUrl[..(cut + 1)];
                    }
                    ManifestStatus = ManifestStatus.Loaded;
                }
                return Unit.Default;
            });

        return Internal.Streams.OnEnded(work, End).Subscribe(observer);
    });

    /// <summary>
    /// The manifest bundle's request and the cache version it was asked under: the cached copy when the
    /// server's ETag is the one stored, else a fresh fetch under the next version; a fresh fetch stores both.
    /// </summary>
    public static IObservable<(WebRequest Request, int Version)> SendManifestRequest(string url) => AssetLoader.WhenCacheReady(() =>
    {
        int version = Prefs.GetInt(ManifestVersionKey, 1);
        Hash128 hash = VersionToHash(version);
        if (!VersionedBundleCache.IsVersionCached(url, hash))
            return RequestBundle(url, hash).Select(r => CreateReqVerPair(r, version, true));

        IObservable<WebRequest?> head = new WebRequest(url, "HEAD")
            .SendAsObservable(null, null, null, true, true, true)
            .Select(static r => (WebRequest?)r)
            .Catch<WebRequest?, Exception>(e =>
            {
                Log.Info("SendManifestRequest error: " + e.Message);
                return Observable.Return<WebRequest?>(null);
            });
        return head.ContinueWith(answer =>
        {
            string? eTag = answer?.GetETag();
            if (answer != null && eTag != null && eTag == Prefs.GetString(ManifestETagKey, string.Empty))
                return RequestBundle(url, hash).Select(r => CreateReqVerPair(r, version, false));
            return RequestBundle(url, VersionToHash(version + 1)).Select(r => CreateReqVerPair(r, version + 1, true));
        });
    });

    private static IObservable<WebRequest> RequestBundle(string url, Hash128 hash) =>
        WebRequestAssetBundle.GetAssetBundle(url, hash, 0).SendAsObservable(null, null, null, true, true, true);

    /// <summary>The pair; with save, the version and the answer's ETag become the stored ones.</summary>
    public static (WebRequest Request, int Version) CreateReqVerPair(WebRequest request, int version, bool save)
    {
        if (save)
        {
            Prefs.SetInt(ManifestVersionKey, version);
            Prefs.SetString(ManifestETagKey, request.GetETag() ?? string.Empty);
        }
        return (request, version);
    }

    /// <summary>The cache hash of a manifest version: the words 0, 0, 0 and the version.</summary>
    public static Hash128 VersionToHash(int version) => new(0, 0, 0, unchecked((uint)version));

    /// <summary>Puts the manifest in force and builds the name maps; bundles nobody holds are closed first.</summary>
    public void SetManifest(AssetBundleManifest? manifest, int version)
    {
        if (EngineObject.IsNone(manifest)) throw new ArgumentNullException(nameof(manifest));
        UnloadUnusedBundles(false);
        Manifest = manifest;
        ManifestVersion = version;
        m_ActualNames.Clear();
        m_NormToActual.Clear();
        foreach (string name in manifest!.GetAllAssetBundles())
        {
            m_ActualNames.Add(name);
            string hashText = manifest.GetAssetBundleHash(name).ToString();
            // The stem needs at least the separator before the hash.
            if (name.Length <= hashText.Length || !name.EndsWith(hashText, StringComparison.OrdinalIgnoreCase)) continue;
            string stem = name[..(name.Length - hashText.Length - 1)];
            if (!m_NormToActual.TryAdd(stem, name))
                Log.Warning($"AssetBundleManifest: {name} and {m_NormToActual[stem]} share the name {stem}; keeping {m_NormToActual[stem]}");
        }
    }

    /// <summary>Whether the manifest knows the lower-cased name, with or without its hash.</summary>
    public bool ManifestContains(string normBundleName)
    {
        ThrowIfManifestNotLoaded();
        return m_NormToActual.ContainsKey(normBundleName) || m_ActualNames.Contains(normBundleName);
    }

    public bool ManifestContains(BundleEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return ManifestContains(entry.NormName);
    }

    /// <summary>The manifest's spelling of a name given without its hash; other names as they are.</summary>
    public string NormToActualName(string normBundleName) =>
        m_NormToActual.TryGetValue(normBundleName, out string? actual) ? actual : normBundleName;

    public void ThrowIfManifestNotLoaded()
    {
        if (ManifestStatus != ManifestStatus.Loaded) throw new InvalidOperationException(NotLoadedText);
    }
}
