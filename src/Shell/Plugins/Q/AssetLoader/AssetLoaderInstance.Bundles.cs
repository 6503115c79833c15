using System.Reactive;
using System.Reactive.Concurrency;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using Platform;
using Platform.Reactive;

namespace Q;

public sealed partial class AssetLoaderInstance
{
    /// <summary>
    /// Names from the manifest are joined to the root URL; with a "file://" root they name local files, so a
    /// name must stay below the root.
    /// </summary>
    internal static bool IsSafeBundleName(string name)
    {
        // '%' too: a file URL would decode "%2e%2e" back into a parent step.
        if (string.IsNullOrEmpty(name) || name[0] is '/' or '\\' || name.Contains(':') || name.IndexOfAny(['?', '#', '%']) >= 0) return false;
        foreach (string part in name.Split(Delimiters))
            if (part is "." or ".." || part.Length == 0) return false;
        return true;
    }

    private WebRequest CreateBundleRequest(string actualName)
    {
        ThrowIfManifestNotLoaded();
        if (!IsSafeBundleName(actualName)) throw new ArgumentException("Invalid AssetBundle name. " + actualName, nameof(actualName));
        string url = RootUrl + actualName;
        Hash128 hash = Manifest!.GetAssetBundleHash(actualName);
        return hash.IsValid ? WebRequestAssetBundle.GetAssetBundle(url, hash, 0) : WebRequestAssetBundle.GetAssetBundle(url);
    }

    /// <summary>A fresh request of the bundle (from the versioned cache when its hash is known there).</summary>
    public IObservable<AssetBundle?> GetAssetBundleCore(string actualName) => Observable.Defer(() =>
        CreateBundleRequest(actualName).SendAsObservable(null, null, null, true, true, true).LoadAssetBundle(true));

    /// <summary>A hold on the bundle through its shared cache entry; concurrent asks share one request.</summary>
    public IObservable<BundleReference> GetAssetBundle(string actualName) => Observable.Defer(() =>
    {
        if (m_Bundles.TryGetValue(actualName, out AssetBundle? open))
        {
            if (!EngineObject.IsNone(open))
            {
                var known = new BundleCache(actualName);
                known.OnNext(open);
                known.OnCompleted();
                return known.GetReference();
            }
            m_Bundles.Remove(actualName); // closed behind our back: open it again
        }
        if (m_BundleCaches.TryGetValue(actualName, out BundleCache? shared)) return shared.GetReference();

        var entry = new BundleCache(actualName);
        m_BundleCaches[actualName] = entry;
        GetAssetBundleCore(actualName).Subscribe(
            entry.OnNext,
            e =>
            {
                // The next request of the name starts afresh.
                if (m_BundleCaches.TryGetValue(actualName, out BundleCache? current) && ReferenceEquals(current, entry))
                    m_BundleCaches.Remove(actualName);
                entry.OnError(e);
            },
            entry.OnCompleted);
        return entry.GetReference();
    });

    /// <summary>Waits for the manifest, then a hold on the entry's bundle (its name mapped to the manifest's spelling).</summary>
    public IObservable<BundleReference> GetAssetBundle(BundleEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return WhenManifestLoaded().ContinueWith(_ => GetAssetBundle(NormToActualName(entry.NormName)));
    }

    /// <summary>
    /// One reference that holds the bundle and every bundle it depends on; at most
    /// <paramref name="maxConcurrent"/> of them open at a time, the bundle itself first.
    /// </summary>
    public IObservable<BundleReference> GetAssetBundleWithDependencies(BundleEntry entry, int maxConcurrent)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return WhenManifestLoaded().ContinueWith(_ => Observable.Create<BundleReference>(observer =>
        {
            // A reload may have begun since the wait ended.
            if (ManifestStatus != ManifestStatus.Loaded)
            {
                observer.OnError(new InvalidOperationException(NotLoadedText));
                return Disposable.Empty;
            }
            if (!ManifestContains(entry.NormName))
            {
                observer.OnError(new AssetNotFoundException(entry));
                return Disposable.Empty;
            }
            string actual = NormToActualName(entry.NormName);
            string[] dependencies = Manifest!.GetAllDependencies(actual);
            var group = new CompositeDisposable(dependencies.Length + 1);
            BundleReference? slot = null;

            var line = new List<IObservable<Unit>>(dependencies.Length + 1)
            {
                GetAssetBundle(actual).Select(r =>
                {
                    slot = r;
                    group.Add(r);
                    if (!EngineObject.IsNone(r.Bundle)) m_Bundles[actual] = r.Bundle!;
                    return Unit.Default;
                }),
            };
            foreach (string dependency in dependencies)
            {
                string name = dependency;
                line.Add(GetAssetBundle(name).Select(r =>
                {
                    group.Add(r);
                    if (!EngineObject.IsNone(r.Bundle)) m_Bundles[name] = r.Bundle!;
                    return Unit.Default;
                }));
            }

            bool ended = false;
            IDisposable run = line.ToObservable(ImmediateScheduler.Instance)
                .Merge(Math.Max(1, maxConcurrent))
                .Subscribe(
                    static _ => { },
                    e =>
                    {
                        ended = true;
                        group.Dispose();
                        observer.OnError(e);
                    },
                    () =>
                    {
                        ended = true;
                        if (slot == null)
                        {
                            group.Dispose();
                            observer.OnCompleted();
                            return;
                        }
                        observer.OnNext(new BundleReference(slot.Bundle, group));
                        observer.OnCompleted();
                    });
            return Disposable.Create(() =>
            {
                run.Dispose();
                if (!ended) group.Dispose();
            });
        }));
    }

    /// <summary>A blocking fresh open: polls the request on this thread until the engine is done with it.</summary>
    public AssetBundle? GetAssetBundleSyncCore(string actualName)
    {
        WebRequest request;
        try
        {
            request = CreateBundleRequest(actualName);
        }
        catch (ArgumentException e)
        {
            Log.Error(e.Message);
            return null;
        }
        using (request)
        {
            request.Timeout = BlockingOpenTimeout > 0 ? BlockingOpenTimeout : DefaultBlockingOpenTimeout;
            request.SendWebRequest();
            // The request ends itself at its time-out; the watch also bounds a worker that never reports.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            #pragma warning disable RS0030 // the blocking open is synchronous by contract and bounded by the request time-out
            while (!request.IsDone && watch.Elapsed.TotalSeconds < request.Timeout) Thread.Sleep(1);
            #pragma warning restore RS0030
            if (!request.IsDone || request.Error == "Request timeout")
            {
                request.Abort();
                Log.Error("AssetBundle request timeout. " + request.Url);
                return null;
            }
            AssetBundle? bundle = DownloadHandlerAssetBundle.GetContent(request);
            return EngineObject.IsNone(bundle) ? null : bundle;
        }
    }

    private const int DefaultBlockingOpenTimeout = 60;

    /// <summary>
    /// Seconds a blocking open waits for its answer (its request's time-out); 0 or less means the default 60.
    /// The main thread waits meanwhile, so a silent server must not hold it for ever.
    /// </summary>
    public int BlockingOpenTimeout = DefaultBlockingOpenTimeout;

    /// <summary>A blocking open through the map of open bundles; none for a bundle the asynchronous path is opening.</summary>
    public AssetBundle? GetAssetBundleSync(string actualName)
    {
        if (m_Bundles.TryGetValue(actualName, out AssetBundle? open))
        {
            if (!EngineObject.IsNone(open)) return open;
            m_Bundles.Remove(actualName);
        }
        if (m_BundleCaches.ContainsKey(actualName)) return null;
        AssetBundle? bundle = GetAssetBundleSyncCore(actualName);
        if (bundle != null) m_Bundles[actualName] = bundle;
        return bundle;
    }

    /// <summary>Blocking: the dependencies in manifest order, then the bundle; none at the first that cannot be opened.</summary>
    public AssetBundle? GetAssetBundleSyncWithDependencies(BundleEntry entry, int maxConcurrent)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (!WhenManifestSyncLoaded()) return null;
        string actual = NormToActualName(entry.NormName);
        foreach (string dependency in Manifest!.GetAllDependencies(actual))
            if (GetAssetBundleSync(dependency) == null) return null;
        return GetAssetBundleSync(actual);
    }

    /// <summary>Closes every bundle opened through a cache entry that nobody holds; held entries stay.</summary>
    public void UnloadUnusedBundles(bool unloadAllLoadedAssets)
    {
        if (m_BundleCaches.Count == 0) return;
        Dictionary<string, BundleCache> old = m_BundleCaches;
        m_BundleCaches = new Dictionary<string, BundleCache>(StringComparer.Ordinal);
        foreach ((string name, BundleCache entry) in old)
        {
            if (entry.RefCount >= 1)
            {
                m_BundleCaches[name] = entry;
                continue;
            }
            m_Bundles.Remove(name);
            // At once for a finished open, when it finishes for one in flight, never for a failed one.
            entry.GetReference(isolated: false).Subscribe(
                reference =>
                {
                    try
                    {
                        if (!EngineObject.IsNone(reference.Bundle)) reference.Bundle!.Unload(unloadAllLoadedAssets);
                    }
                    finally
                    {
                        reference.Dispose();
                    }
                },
                static _ => { });
        }
        old.Clear();
    }

    /// <summary>Closes one bundle by the manifest's spelling of its name.</summary>
    public void UnloadBundle(string bundleName, bool unloadAllLoadedAssets)
    {
        if (bundleName == null) return;
        if (m_Bundles.Remove(bundleName, out AssetBundle? bundle) && !EngineObject.IsNone(bundle)) bundle.Unload(unloadAllLoadedAssets);
        m_BundleCaches.Remove(bundleName);
    }
}
