using System.Collections;

/// <summary>
/// What every provider keeps alike: the asset records and bundle records by name with their reference
/// counts, the joined loads in flight, and the lookups and diagnostics over them.
/// </summary>
public abstract class ResourceProviderBase
{
    protected readonly Dictionary<string, ResourceItem> _resourceCache = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, BundleItem> _bundleCache = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, ResourceRequest> _loadingRequests = new(StringComparer.Ordinal);

    public void AddReference(string path)
    {
        if (!_resourceCache.TryGetValue(path, out ResourceItem? item)) return;
        item.refCount++;
        item.UpdateAccessTime();
    }

    public void RemoveReference(string path)
    {
        if (_resourceCache.TryGetValue(path, out ResourceItem? item)) item.refCount--;
    }

    /// <summary>
    /// The cached branch of every provider's synchronous load: one more reference and a fresh access
    /// time; null when the path is not cached (nothing changes then). The resource system calls it
    /// before the generic load, which a cached path then does not need.
    /// </summary>
    internal ResourceItem? TakeCached(string path)
    {
        if (!_resourceCache.TryGetValue(path, out ResourceItem? item)) return null;
        item.refCount++;
        item.UpdateAccessTime();
        return item;
    }

    /// <summary>
    /// <see cref="RemoveReference"/> followed by the provider's <c>CanReleaseAsset</c>, answered from
    /// the one record both read.
    /// </summary>
    internal virtual bool RemoveReferenceAndCanRelease(string path)
    {
        if (!_resourceCache.TryGetValue(path, out ResourceItem? item)) return false;
        return --item.refCount <= 0;
    }

    public abstract void ClearAll();

    public virtual IEnumerator ClearProvider()
    {
        ClearAll();
        yield break;
    }

    public virtual IEnumerator CleanAllFileCache()
    {
        yield return null;
    }

    public virtual IEnumerator UnloadUnusedAsset()
    {
        BuiltinResources.UnloadUnusedAssets();
        yield break;
    }

    public BundleItem? GetBundleItem(string bundleName) => _bundleCache.GetValueOrDefault(bundleName);

    public ResourceItem? GetResourceItem(string path) => _resourceCache.GetValueOrDefault(path);

    public virtual bool CancelLoadRequest(string path, int requestId)
    {
        if (!_loadingRequests.TryGetValue(path, out ResourceRequest? r) || !r.HasCallback(requestId)) return false;
        r.Cancel(requestId);
        if (r.isCancelled) _loadingRequests.Remove(path);
        return true;
    }

    public List<int> GetLoadingRequestIds(string path) =>
        _loadingRequests.TryGetValue(path, out ResourceRequest? r) ? new List<int>(r.callbacks.Keys) : new List<int>();

    /// <summary>Every asset record; <paramref name="withBundle"/> says whether the record's bundle name is given.</summary>
    protected List<ResourceInfo> ResourceInfos(bool withBundle)
    {
        var list = new List<ResourceInfo>(_resourceCache.Count);
        foreach ((string path, ResourceItem item) in _resourceCache)
            list.Add(new ResourceInfo(path, item.asset, item.refCount, item.lastAccessTime, item.dependencies.ToArray(), withBundle ? item.bundleName : null));
        return list;
    }

    /// <summary>The asset records' count, summed references and estimated memory.</summary>
    protected (int Count, int References, float Memory) ResourceTotals()
    {
        int refs = 0;
        float memory = 0;
        foreach (ResourceItem item in _resourceCache.Values)
        {
            refs += item.refCount;
            memory += item.estimatedMemorySize;
        }
        return (_resourceCache.Count, refs, memory);
    }
}
