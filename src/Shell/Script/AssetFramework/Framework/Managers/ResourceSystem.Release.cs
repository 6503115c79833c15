/*
 * Decides when assets and bundles leave memory. RemoveReference unloads a releasable asset at once
 * if it is marked for immediate unload or the LRU is off, and otherwise leaves it in its
 * provider's LRU. From there it goes when a newer entry pushes it out, when a check routine finds
 * it expired, or when the LRU is switched off. Caches, marks and statistics are kept per provider
 * name, and clearing a provider empties them without removing them. Single asset unloads go
 * through ReleaseResourceInternal, which keeps the provider and the book-keeping in step.
 */
using System.Collections;

// References, release and clearing, and the LRU caches that decide what goes.
public partial class ResourceSystem
{
    // ---- references and release -----------------------------------------------------------------

    public void AddReference(string assetPath, string? providerName = null)
    {
        string name = Resolve(providerName);
        GetProvider(name)?.AddReference(assetPath);
        // Touches the entry as well, so that an asset in use moves away from the old end of the
        // LRU.
        UpdateLRU(assetPath, name);
    }

    /// <summary>Gives back one reference, then unloads now or leaves the asset to the LRU.</summary>
    public void RemoveReference(string assetPath, string? providerName = null)
    {
        string name = Resolve(providerName);
        IResourceProvider? p = GetProvider(name);
        if (p == null) return;
        bool releasable;
        // RemoveReferenceAndCanRelease answers both questions in one call. Other providers need
        // two, and the reference must go first, because CanReleaseAsset has to see the lowered
        // count.
        if (OwnOf(p) is { } own) releasable = own.RemoveReferenceAndCanRelease(assetPath);
        else
        {
            p.RemoveReference(assetPath);
            releasable = p.CanReleaseAsset(assetPath);
        }
        if (!releasable)
        {
            if (TraceOn) Trace("当前模式无需释放 资源 ", assetPath, "");
            return;
        }
        // The touch comes before the decision, so the idle time of an asset that stays counts from
        // this release. If it is unloaded just below, the entry is taken out again.
        UpdateLRU(assetPath, name);
        // With the LRU off no routine would come back for the asset, so it has to go now.
        if (IsMarkedForImmediateUnload(name, assetPath) || !enableLRUCache)
        {
            // The mark is cleared along with the asset, so it works once: a path loaded again
            // later must be marked again.
            ReleaseResourceInternal(assetPath, name, true, true);
            return;
        }
        if (TraceOn) Trace("资源 ", assetPath, " 引用计数为0，已加入LRU管理");
    }

    /// <summary>
    /// Takes the asset out of the book-keeping and has the provider release it. The reference count
    /// is not tested here; callers that care test it first. False means only that no provider was
    /// found, and true does not prove that the provider held the asset.
    /// </summary>
    public bool ReleaseResourceInternal(string assetPath, string? providerName, bool removeFromImmediateUnload, bool removeFromLRU)
    {
        string name = Resolve(providerName);
        IResourceProvider? p = GetProvider(name);
        if (p == null) return false;
        // Callers that pass false leave a mark in force for the next time the path is loaded.
        if (removeFromImmediateUnload && _immediateUnloadAssets.TryGetValue(name, out var set)) set.Remove(assetPath);
        if (removeFromLRU) RemoveFromLRU(assetPath, name);
        p.ReleaseAsset(assetPath);
        if (TraceOn) Trace("资源已释放: " + assetPath + " (Provider: " + name + ")");
        return true;
    }

    public void ReleaseAsset(string assetPath, string? providerName = null) =>
        ReleaseResourceInternal(assetPath, Resolve(providerName), true, true);

    public bool CanReleaseAsset(string assetPath, string? providerName = null) => GetProvider(providerName)?.CanReleaseAsset(assetPath) ?? false;

    public void MarkForImmediateUnload(string assetPath, string? providerName = null)
    {
        string name = Resolve(providerName);
        IResourceProvider? p = GetProvider(name);
        if (p == null) return;
        // Marked before the count is looked at. If the asset is unreferenced the release below
        // removes the mark again; if it is still in use, or not loaded yet, the mark waits for
        // RemoveReference. With a refCount of 2, the second RemoveReference is the one that
        // unloads it.
        if (_immediateUnloadAssets.TryGetValue(name, out var set)) set.Add(assetPath);
        ResourceItem? item = p.GetResourceItem(assetPath);
        if (item != null && item.refCount <= 0)
        {
            ReleaseResourceInternal(assetPath, name, true, true);
            return;
        }
        if (TraceOn) Trace("标记资源立即释放: " + assetPath + " (等待引用计数为0)");
    }

    public ResourceItem? GetResourceItem(string assetPath, string? providerName = null) => GetProvider(providerName)?.GetResourceItem(assetPath);

    public ResourceLoadMode GetLoadMode(string? providerName = null) => GetProvider(providerName)?.GetLoadMode() ?? ResourceLoadMode.Resources;

    public void AddBundleReference(string bundleName, string? providerName = null)
    {
        string name = Resolve(providerName);
        GetProvider(name)?.AddBundleReference(bundleName);
        UpdateBundleLRU(bundleName, name);
    }

    /// <summary>
    /// Unlike its asset counterpart, this neither touches the LRU nor looks at the LRU switch: an
    /// unmarked bundle whose count falls to 0 stays loaded until the check routine or an eviction
    /// takes it.
    /// </summary>
    public void RemoveBundleReference(string bundleName, string? providerName = null)
    {
        string name = Resolve(providerName);
        IResourceProvider? p = GetProvider(name);
        if (p == null) return;
        p.RemoveBundleReference(bundleName);
        // Fetched after the reference has been given back, so that refCount is the new count.
        BundleItem? item = p.GetBundleItem(bundleName);
        if (item != null && item.refCount <= 0 && IsMarked(_immediateUnloadBundles, name, bundleName))
        {
            p.ReleaseBundle(bundleName);
            // IsMarked has just found this set, so the indexer is used without a further test.
            _immediateUnloadBundles[name].Remove(bundleName);
            RemoveFromBundleLRU(bundleName, name);
        }
    }

    /// <summary>
    /// Releases without looking at the reference count; UpdateBundleLRU tests it before coming
    /// here.
    /// </summary>
    public void ReleaseBundle(string bundleName, string? providerName = null)
    {
        string name = Resolve(providerName);
        GetProvider(name)?.ReleaseBundle(bundleName);
        RemoveFromBundleLRU(bundleName, name);
    }

    public void MarkBundleForImmediateUnload(string bundleName, string? providerName = null)
    {
        string name = Resolve(providerName);
        IResourceProvider? p = GetProvider(name);
        if (p == null) return;
        // Without a set for the name the bundle cannot be marked, and then it is not released
        // either.
        if (!_immediateUnloadBundles.TryGetValue(name, out var set)) return;
        set.Add(bundleName);
        // A bundle that is not loaded, or is still referenced, keeps its mark until
        // RemoveBundleReference brings the count to 0.
        BundleItem? item = p.GetBundleItem(bundleName);
        if (item != null && item.refCount <= 0)
        {
            p.ReleaseBundle(bundleName);
            set.Remove(bundleName);
            RemoveFromBundleLRU(bundleName, name);
        }
    }

    public BundleItem? GetBundleItem(string bundleName, string? providerName = null) => GetProvider(providerName)?.GetBundleItem(bundleName);

    private bool IsMarkedForImmediateUnload(string name, string assetPath)
    {
        HashSet<string>? set = _hotImmediate;
        // Compares references, not text, which is cheap on a path taken at each release. An equal
        // name in another string object only misses the shortcut and goes through the dictionary,
        // with the same result.
        if ((object)name != _hotImmediateName)
        {
            if (!_immediateUnloadAssets.TryGetValue(name, out set)) return false;
            _hotImmediateName = name;
            _hotImmediate = set;
        }
        // The set is empty unless something is marked, and the count test then saves hashing the
        // path.
        return set!.Count != 0 && set.Contains(assetPath);
    }

    private static bool IsMarked(Dictionary<string, HashSet<string>> sets, string name, string key) =>
        sets.TryGetValue(name, out var set) && set.Contains(key);

    // ---- clearing ---------------------------------------------------------------------------------

    private void ResetBookkeeping(string name)
    {
        // The asset LRU stands for the whole name: without one the provider is unknown, and
        // stopping here keeps the status assignments below from creating entries for it.
        if (!_assetLruCaches.TryGetValue(name, out var lru)) return;
        // Emptied in place, not replaced, because _hotLru and _hotImmediate may still point to
        // these same objects.
        lru.Clear();
        if (_bundleLruCaches.TryGetValue(name, out var blru)) blru.Clear();
        if (_immediateUnloadAssets.TryGetValue(name, out var ia)) ia.Clear();
        if (_immediateUnloadBundles.TryGetValue(name, out var ib)) ib.Clear();
        if (_cacheStatistics.TryGetValue(name, out var st)) st.Update(0, 0, 0, 0, 0, 0);
        _versionUpdateStatuses[name] = VersionUpdateStatus.NotStarted;
        _downloadStatuses[name] = DownloadStatus.NotStarted;
    }

    public void ClearAll()
    {
        // Walks a copy, so that a change to _providers during a provider's clearing cannot break
        // the loop.
        foreach (IResourceProvider p in new List<IResourceProvider>(_providers.Values)) p.ClearAll();
        // Goes by the names of the caches, not of the providers, since ClearProvider takes a
        // provider out of _providers but leaves its caches behind.
        foreach (string name in new List<string>(_assetLruCaches.Keys)) ResetBookkeeping(name);
    }

    public IEnumerator ClearProvider(string? providerName)
    {
        // The name is resolved once: a none name clears the default provider and takes it out too.
        string name = Resolve(providerName);
        _providers.TryGetValue(name, out IResourceProvider? p);
        p?.ClearAll();
        ResetBookkeeping(name);
        if (p == null)
        {
            GetProvider(name); // logs the missing provider
            yield break;
        }
        // The provider stays registered until its own routine has ended; only then is its name
        // taken out.
        yield return p.ClearProvider();
        ForgetHot();
        _providers.Remove(name);
    }

    public IEnumerator ClearProvider()
    {
        ClearAll();
        // The providers are cleared one after another, each wait ending before the next begins,
        // and all stay registered until the last is done.
        foreach (IResourceProvider p in new List<IResourceProvider>(_providers.Values)) yield return p.ClearProvider();
        ForgetHot();
        _providers.Clear();
        _defaultProviderName = "default";
    }

    public IEnumerator CleanAllFileCache(Action? end)
    {
        // Loaded assets are dropped before the files behind them are cleaned.
        ClearAll();
        foreach (IResourceProvider p in new List<IResourceProvider>(_providers.Values)) yield return p.CleanAllFileCache();
        StartRoutine(ClearProvider());
        end?.Invoke();
    }

    public IEnumerator UnloadUnusedAsset(string? providerName = null)
    {
        IResourceProvider? p = GetProvider(providerName);
        if (p == null) yield break;
        yield return p.UnloadUnusedAsset();
    }

    /// <summary>
    /// For an unknown provider the caller gets a fresh, empty object that is not stored, so it
    /// never changes afterwards.
    /// </summary>
    public CacheStatistics GetCacheStatistics(string? providerName = null) =>
        _cacheStatistics.TryGetValue(Resolve(providerName), out var s) ? s : new CacheStatistics();

    public List<ResourceInfo> GetAllResourceInfos(string? providerName = null) =>
        GetProvider(providerName)?.GetAllResourceInfos() ?? new List<ResourceInfo>();

    // ---- LRU ----------------------------------------------------------------------------------------

    public void openLRU(bool enable, float checkInterval)
    {
        // Nothing happens when the state stays the same, not even a change of interval; to set a
        // new one, switch the LRU off and on again.
        if (enable == enableLRUCache) return;
        enableLRUCache = enable;
        // This value is handed to RemoveExpiredItems as its threshold; the check routines wake
        // once a second whatever it is. Zero or a negative value keeps the present setting.
        if (checkInterval > 0) cacheCheckInterval = checkInterval;
        // Both routines are stopped by name in either case, so that switching on cannot leave two
        // copies running.
        StopRoutine(nameof(CheckLRUCache));
        StopRoutine(nameof(CheckBundleLRUCache));
        if (enable)
        {
            StartRoutine(CheckLRUCache(), nameof(CheckLRUCache));
            StartRoutine(CheckBundleLRUCache(), nameof(CheckBundleLRUCache));
            Trace("LRU缓存已开启");
        }
        else
        {
            Trace("LRU缓存已关闭，开始释放所有LRU管理的资源");
            // The flag is already false here, so assets whose last reference is given back from
            // now on are unloaded at once by RemoveReference.
            ReleaseAllLRUManagedResources();
        }
    }

    public void openBundleLRU(bool enable)
    {
        // This is the switch that assets use too, so it also decides whether RemoveReference
        // unloads at once. After switching off, the bundle routine is not stopped here but ends at
        // its next test of the flag.
        enableLRUCache = enable;
        if (!enable) return;
        StopRoutine(nameof(CheckBundleLRUCache));
        StartRoutine(CheckBundleLRUCache(), nameof(CheckBundleLRUCache));
    }

    public void ReleaseAllLRUManagedResources()
    {
        int released = 0;
        foreach (string name in new List<string>(_providers.Keys))
        {
            if (!_assetLruCaches.TryGetValue(name, out var lru)) continue;
            IResourceProvider p = _providers[name];
            foreach (string path in lru.GetKeys())
            {
                ResourceItem? item = p.GetResourceItem(path);
                // Referenced assets stay loaded and are unloaded by RemoveReference later. The
                // false keeps any immediate-unload mark.
                if (item != null && item.refCount <= 0 && ReleaseResourceInternal(path, name, false, true)) released++;
            }
            // Also drops the entries of assets that are still in use or no longer cached, which
            // the loop has passed over.
            lru.Clear();
        }
        Trace(string.Format("LRU关闭时释放了 {0} 个资源", released));
    }

    public void openStat(bool enable)
    {
        enableStat = enable;
        // Switching off leaves the routine running; it goes on waking but skips its work.
        // Switching on replaces it, so there is only one.
        if (!enable) return;
        StopRoutine(nameof(UpdateStatisticsPeriodically));
        StartRoutine(UpdateStatisticsPeriodically(), nameof(UpdateStatisticsPeriodically));
    }

    /// <summary>Touches or inserts a path; an unreferenced path pushed out of the full LRU is unloaded.</summary>
    public void UpdateLRU(string assetPath, string providerName)
    {
        FastLRUCache<string, string>? lru = _hotLru;
        // Remembers the provider used last and compares by reference, so that repeated touches for
        // one provider skip the dictionary. Both hot fields must be set together, or a name would
        // be paired with another provider's cache.
        if ((object)providerName != _hotLruName)
        {
            if (!_assetLruCaches.TryGetValue(providerName, out lru))
            {
                Log.Error("Asset LRU cache not initialized for provider: " + providerName);
                return;
            }
            _hotLruName = providerName;
            _hotLru = lru;
        }
        // A path loaded again and again is most often the most recent entry already.
        if (lru!.TryTouchNewest(assetPath) || lru.TryGet(assetPath, out _)) return;
        // Reached only by a path that is not in the LRU yet. The return value is the key that had
        // to make room, or null or empty when there was space.
        string? evicted = lru.AddOrUpdate(assetPath, assetPath);
        if (string.IsNullOrEmpty(evicted)) return;
        if (!_providers.TryGetValue(providerName, out IResourceProvider? p)) return;
        ResourceItem? item = p.GetResourceItem(evicted);
        // An evicted asset that is still referenced loses its entry but stays loaded, and its next
        // AddReference or RemoveReference puts it back. A marked one is left to the
        // immediate-unload path.
        if (item != null && item.refCount <= 0 && !IsMarked(_immediateUnloadAssets, providerName, evicted))
            ReleaseResourceInternal(evicted, providerName, true, true);
    }

    public void RemoveFromLRU(string assetPath, string? providerName = null)
    {
        if (_assetLruCaches.TryGetValue(Resolve(providerName), out var lru)) lru.Remove(assetPath);
    }

    public void UpdateBundleLRU(string bundleName, string providerName)
    {
        if (!_bundleLruCaches.TryGetValue(providerName, out var lru))
        {
            Log.Error("Bundle LRU cache not initialized for provider: " + providerName);
            return;
        }
        // A hit ends the work here; only a new bundle can push another one out.
        if (lru.TryGet(bundleName, out _)) return;
        string? evicted = lru.AddOrUpdate(bundleName, bundleName);
        if (string.IsNullOrEmpty(evicted)) return;
        if (!_providers.TryGetValue(providerName, out IResourceProvider? p)) return;
        BundleItem? item = p.GetBundleItem(evicted);
        // Same rule as for assets: a bundle in use only loses its entry and is not unloaded.
        if (item != null && item.refCount <= 0 && !IsMarked(_immediateUnloadBundles, providerName, evicted))
            ReleaseBundle(evicted, providerName);
    }

    public void RemoveFromBundleLRU(string bundleName, string? providerName = null)
    {
        if (_bundleLruCaches.TryGetValue(Resolve(providerName), out var lru)) lru.Remove(bundleName);
    }

    /// <summary>
    /// Wakes once a second and unloads expired, unreferenced assets of each provider until the LRU
    /// is switched off. openLRU starts it under its own name, by which it can be stopped.
    /// </summary>
    public IEnumerator CheckLRUCache()
    {
        while (true)
        {
            if (!enableLRUCache)
            {
                Trace("LRU检查协程已停止");
                yield break;
            }
            yield return new WaitForSeconds(1f);
            // The LRU may have been switched off during the wait; going back to the top lets the
            // test there log this and end the routine.
            if (!enableLRUCache) continue;
            // Names are copied because releasing may lead to changes in _providers; each one is
            // looked up again below in case it has gone.
            foreach (string name in new List<string>(_providers.Keys))
            {
                if (!_assetLruCaches.TryGetValue(name, out var lru) || !_providers.TryGetValue(name, out var p)) continue;
                List<string> expired = lru.RemoveExpiredItems(cacheCheckInterval, 50);
                int released = 0;
                foreach (string path in expired)
                {
                    if (!enableLRUCache) break;
                    ResourceItem? item = p.GetResourceItem(path);
                    // The provider no longer has this asset, so only the LRU entry is left to
                    // remove.
                    if (item == null)
                    {
                        lru.Remove(path);
                        continue;
                    }
                    // Assets in use are not unloaded, however old their entry. Marked ones are
                    // left to RemoveReference, which unloads them with the last reference.
                    if (item.refCount > 0 || IsMarked(_immediateUnloadAssets, name, path)) continue;
                    if (ReleaseResourceInternal(path, name, false, true))
                    {
                        released++;
                        Trace("LRU释放资源: " + path);
                    }
                }
                // One clean-up per provider and pass, however many assets went, and none when
                // nothing was released. It runs as a routine of its own, so the loop does not wait
                // for it.
                if (released > 0)
                {
                    Log.Info(string.Format("LRU cache released {0} assets, expired {1} items from provider: {2}", released, expired.Count, name));
                    StartRoutine(UnloadUnusedAsset(name));
                }
            }
        }
    }

    /// <summary>
    /// The bundle counterpart of CheckLRUCache, with the same switch, wait and threshold, but it
    /// starts no UnloadUnusedAsset afterwards.
    /// </summary>
    public IEnumerator CheckBundleLRUCache()
    {
        while (true)
        {
            if (!enableLRUCache) yield break;
            yield return new WaitForSeconds(1f);
            if (!enableLRUCache) continue;
            foreach (string name in new List<string>(_providers.Keys))
            {
                if (!_bundleLruCaches.TryGetValue(name, out var lru) || !_providers.TryGetValue(name, out var p)) continue;
                List<string> expired = lru.RemoveExpiredItems(cacheCheckInterval, 50);
                int released = 0;
                foreach (string bundle in expired)
                {
                    if (!enableLRUCache) break;
                    BundleItem? item = p.GetBundleItem(bundle);
                    if (item == null)
                    {
                        lru.Remove(bundle);
                        continue;
                    }
                    // A bundle goes only when nobody references it and it is not marked; marked
                    // ones are released by RemoveBundleReference.
                    if (item.refCount > 0 || IsMarked(_immediateUnloadBundles, name, bundle)) continue;
                    // Calls the provider directly, since the provider and its LRU are already at
                    // hand, and then removes the entry itself.
                    p.ReleaseBundle(bundle);
                    lru.Remove(bundle);
                    released++;
                }
                if (released > 0)
                    Log.Info(string.Format("Bundle LRU cache released {0} bundles, expired {1} items from provider: {2}", released, expired.Count, name));
            }
        }
    }

    public IEnumerator UpdateStatisticsPeriodically()
    {
        while (true)
        {
            yield return new WaitForSeconds(STAT_UPDATE_INTERVAL);
            // Unlike the LRU routines this one does not end when switched off; it waits another
            // interval and looks again.
            if (!enableStat) continue;
            // Refreshes only names that already have statistics. The stored object is replaced, so
            // one obtained earlier from GetCacheStatistics keeps its old figures and must be
            // fetched again.
            foreach (string name in new List<string>(_providers.Keys))
                if (_cacheStatistics.ContainsKey(name)) _cacheStatistics[name] = _providers[name].GetCacheStatistics();
        }
    }
}
