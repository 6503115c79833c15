/*
 * Supplies the in-memory provider and the world that the resource tests share. An asynchronous
 * load in TestProvider looks in Cache, then joins a request in Loading, and only then starts its
 * own and reads Table; unloaded paths are noted in Released for the tests to compare.
 * ResourceTestBase puts the resource system and the owner accounting on one bootstrap object,
 * feeds the LRU from a clock the test moves by hand, and publishes the loader and the accounting
 * in ServiceLocator until Dispose.
 */
using System.Collections;
using Platform;
using Platform.Packages;

namespace Shell.Tests.AssetFramework;

/// <summary>
/// A provider over an in-memory table that follows the provider contract (joins in flight, counts,
/// cancellation). Asynchronous loads finish when <see cref="Gate"/> opens.
/// </summary>
public sealed class TestProvider : IResourceProvider
{
    /// <summary>
    /// What can be loaded at all. Releasing leaves it alone, so a path can be loaded again
    /// afterwards.
    /// </summary>
    public readonly Dictionary<string, EngineObject> Table = new(StringComparer.Ordinal);
    public readonly Dictionary<string, ResourceItem> Cache = new(StringComparer.Ordinal);
    public readonly Dictionary<string, ResourceRequest> Loading = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths in the order they left Cache, whether released singly or by ClearAll.
    /// </summary>
    public readonly List<string> Released = new();
    /// <summary>
    /// While false, new asynchronous loads wait; set it to true and step frames to let them finish.
    /// </summary>
    public bool Gate = true;
    public int ClearAllCalls, UnloadUnusedCalls, LoadsStarted;
    public bool NeedsUpdate;
    public VersionUpdateStatus Status = VersionUpdateStatus.NotRequired;

    public EngineObject Add(string path)
    {
        var a = new DataAsset { Name = path };
        Table[path] = a;
        return a;
    }

    public bool IsInitialized { get; private set; }
    public void Initialize(Action<bool>? callback) { IsInitialized = true; callback?.Invoke(true); }
    public bool RequiresVersionUpdate() => NeedsUpdate;

    public IEnumerator UpdateVersion(Action<bool>? callback)
    {
        Status = VersionUpdateStatus.Updating;
        yield return null;
        Status = VersionUpdateStatus.Succeeded;
        callback?.Invoke(true);
    }

    public string GetVersionInfo() => "test";
    public bool HasResourcesToDownload() => false;
    public void GetDownloadInfo(out int count, out long bytes) { count = 2; bytes = 7; }
    public IEnumerator DownloadResources(Action<bool>? callback, Action<int, int, long, long>? progress) { callback?.Invoke(true); yield break; }
    public void SetRemoteServices(IRemoteUrlService? services) { }

    public T? LoadAsset<T>(string path) where T : EngineObject
    {
        // The count rises even if the cast to T gives null. A path missing from Table caches
        // nothing, and a new item starts at 1, which is this caller's reference.
        if (Cache.TryGetValue(path, out var item)) { item.refCount++; return item.asset as T; }
        if (!Table.TryGetValue(path, out var a)) return null;
        Cache[path] = new ResourceItem(a, null);
        return a as T;
    }

    public IEnumerator LoadAssetAsync<T>(string path, Action<T?>? callback, int requestId) where T : EngineObject
    {
        // Requests hold untyped callbacks so that callers wanting different types can share one
        // load; a mismatch arrives as null.
        Action<EngineObject?> wrapped = o => callback?.Invoke(o as T);
        if (Cache.TryGetValue(path, out var item)) { item.refCount++; wrapped(item.asset); yield break; }
        // The joiner's reference is not counted here but through pendingRefCount when the first
        // load ends.
        if (Loading.TryGetValue(path, out var joined)) { joined.AddCallback(wrapped, requestId); yield break; }
        var request = new ResourceRequest(path, wrapped, requestId);
        Loading[path] = request;
        LoadsStarted++;
        // With the gate open there is no yield, so the whole load completes in its first step.
        if (!Gate) yield return new WaitUntil(() => Gate);
        // During the wait the entry may have been cleared and replaced by a newer request for the
        // same path, which must not be removed.
        if (Loading.TryGetValue(path, out var current) && ReferenceEquals(current, request)) Loading.Remove(path);
        if (request.isCancelled) yield break;
        if (!Table.TryGetValue(path, out var a)) { request.Complete(null); yield break; }
        // Each waiter gets one reference, so two joined loads give 2. The count is read before
        // Complete, which empties the callbacks, and the item is cached first so that a callback
        // can already use it.
        Cache[path] = new ResourceItem(a, null) { refCount = request.pendingRefCount };
        request.Complete(a);
    }

    public IEnumerator LoadSceneAsync(string scenePath, LoadSceneMode mode, Action<bool>? callback, int requestId) { callback?.Invoke(true); yield break; }

    public IEnumerator InstantiateAsync(string path, Action<SceneObject?>? callback, int requestId)
    {
        // Makes an empty object named after the path instead of copying the asset; the reference
        // on the asset stays counted.
        yield return LoadAssetAsync<EngineObject>(path, t => callback?.Invoke(EngineObject.IsNone(t) ? null : new SceneObject(path)), requestId);
    }

    public void AddReference(string path) { if (Cache.TryGetValue(path, out var i)) i.refCount++; }
    public void RemoveReference(string path) { if (Cache.TryGetValue(path, out var i)) i.refCount--; }
    /// <summary>
    /// Ignores the count, and notes the path only if it was cached, so a second release adds
    /// nothing.
    /// </summary>
    public void ReleaseAsset(string path) { if (Cache.Remove(path)) Released.Add(path); }
    public bool CanReleaseAsset(string path) => Cache.TryGetValue(path, out var i) && i.refCount <= 0;
    public BinaryAssetHandle? LoadBundle(string bundleName) => null;
    public IEnumerator LoadBundleAsync(string bundleName, Action<BinaryAssetHandle?>? callback, int requestId) { callback?.Invoke(null); yield break; }
    public void AddBundleReference(string bundleName) { }
    public void RemoveBundleReference(string bundleName) { }
    public void ReleaseBundle(string bundleName) { }
    public BundleItem? GetBundleItem(string bundleName) => null;
    public ResourceItem? GetResourceItem(string path) => Cache.GetValueOrDefault(path);
    public ResourceLoadMode GetLoadMode() => ResourceLoadMode.AssetPackage;

    public void ClearAll()
    {
        ClearAllCalls++;
        // Cancelling calls no callback, so Loading does not change during the loop. A waiting load
        // later resumes, sees isCancelled and ends without caching.
        foreach (var r in Loading.Values) r.Cancel();
        Loading.Clear();
        Released.AddRange(Cache.Keys);
        Cache.Clear();
    }

    public IEnumerator ClearProvider() { ClearAll(); yield break; }
    /// <summary>
    /// Takes one frame, which lets a test observe the state before it ends.
    /// </summary>
    public IEnumerator CleanAllFileCache() { yield return null; }
    public IEnumerator UnloadUnusedAsset() { UnloadUnusedCalls++; yield break; }
    public CacheStatistics GetCacheStatistics() => new();
    public List<ResourceInfo> GetAllResourceInfos() => new();

    public bool CancelLoadRequest(string path, int requestId)
    {
        // The HasCallback check is essential: Cancel with an id that is not waiting would cancel
        // the request for everyone.
        if (!Loading.TryGetValue(path, out var r) || !r.HasCallback(requestId)) return false;
        r.Cancel(requestId);
        // Once the last waiter is gone the entry must go too, or the next load would join a
        // cancelled request and get null at once.
        if (r.isCancelled) Loading.Remove(path);
        return true;
    }

    public List<int> GetLoadingRequestIds(string path) => Loading.TryGetValue(path, out var r) ? r.callbacks.Keys.ToList() : new();
    public VersionUpdateStatus GetVersionUpdateStatus() => Status;
    public DownloadStatus GetDownloadStatus() => DownloadStatus.NotRequired;
}

/// <summary>A world with the resource system, the loader and the owner accounting, as the bootstrap builds it.</summary>
public abstract class ResourceTestBase : ShellTestBase
{
    /// <summary>
    /// In subclasses the simple name System means this field and not the namespace, so namespace
    /// types need a using directive or global::.
    /// </summary>
    protected readonly ResourceSystem System;
    protected readonly ResourceLoader Loader = new();
    protected readonly GlobalResourceManager Owners;
    /// <summary>
    /// Counted in ticks of 100 ns, so the start value is 500 s.
    /// </summary>
    protected long UtcNow = 5_000_000_000L;

    protected ResourceTestBase()
    {
        var boot = new SceneObject("Bootstrap");
        System = boot.AddComponent<ResourceSystem>();
        // Reads the field at each call, so AdvanceWall takes effect immediately.
        System.LruClock = () => UtcNow;
        Owners = boot.AddComponent<GlobalResourceManager>();
        ServiceLocator.resLoader = Loader;
        ServiceLocator.globalResourceManager = Owners;
    }

    /// <summary>
    /// Moves only the LRU's clock and runs no frame: 10 s adds 100,000,000 ticks.
    /// </summary>
    protected void AdvanceWall(double seconds) => UtcNow += (long)(seconds * TimeSpan.TicksPerSecond);

    /// <summary>
    /// Matches the whole message, not a part of it; without a kind, any kind will do.
    /// </summary>
    protected bool LoggedLine(string text, LogKind? kind = null) => Logged.Any(l => l.Message == text && (kind == null || l.Kind == kind));

    public override void Dispose()
    {
        // These references are static and would otherwise carry this world over into the next
        // test.
        ServiceLocator.resLoader = null;
        ServiceLocator.globalResourceManager = null;
        base.Dispose();
    }
}
