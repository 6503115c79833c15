/*
 * Drives ResourceSystem over the in-memory TestProvider to pin down how reference counts, the LRU
 * and the provider registry act together. A typical test registers a provider, loads paths and
 * gives them back, then reads the provider's Released list to see what was unloaded and in which
 * order. Two clocks matter: Frames steps the routines, while AdvanceWall moves the time by which
 * LRU entries age, so an expiry needs both. Log texts are compared literally, so rewording a
 * message in the system breaks these tests.
 */
using Platform;

namespace Shell.Tests.AssetFramework;

public class ResourceSystemTests : ResourceTestBase
{
    /// <summary>
    /// Passing true to AddProvider makes the newest provider the default, which the tests
    /// registering "a" and then "b" rely on. With lru off, a path is unloaded when its last
    /// reference goes.
    /// </summary>
    private TestProvider Register(string name = "pkg", bool lru = true, int capacity = 50)
    {
        System.maxCacheCount = capacity;
        System.enableLRUCache = lru;
        var p = new TestProvider();
        System.AddProvider(name, p, true);
        return p;
    }

    private void LoadAndGiveBack(TestProvider p, string path)
    {
        // An existing entry is kept, since adding the path again would put a different object in
        // the table. The load and the give-back take the count from 0 to 1 and back, which leaves
        // the path unheld.
        if (!p.Table.ContainsKey(path)) p.Add(path);
        Assert.NotNull(System.LoadAsset<EngineObject>(path, "pkg"));
        System.RemoveReference(path, "pkg");
    }

    [Fact]
    public void Replacing_a_provider_clears_the_old_one_and_logs_in_order()
    {
        TestProvider old = Register();
        System.LoadAsset<EngineObject>(old.Add("a").Name, "pkg");
        // Drops the lines logged by the setup, so that only those of the replacement are compared.
        Logged.Clear();
        var fresh = new TestProvider();
        System.AddProvider("pkg", fresh, false);
        Assert.Equal(new[]
        {
            ("Provider pkg already exists, replacing it.", LogKind.Warning),
            ("Removed provider: pkg, total providers: 0", LogKind.Info),
            ("Added provider: pkg, total providers: 1", LogKind.Info),
        }, Logged.Where(l => l.Kind != LogKind.Info || l.Message.Contains("provider")).ToArray());
        // "a" still has a reference here; taking a provider out clears its assets whatever their
        // counts.
        Assert.Equal(new[] { "a" }, old.Released);
        Assert.Equal(VersionUpdateStatus.NotStarted, System.GetVersionUpdateStatus("pkg"));
        Assert.Same(fresh, System.GetProvider("pkg"));
    }

    [Fact]
    public void Replacing_the_default_moves_it_to_the_first_remaining_name()
    {
        Register("a");
        Register("b");
        // The old "b" is removed first, which moves the default to "a"; false then keeps the new
        // "b" from taking it back.
        System.AddProvider("b", new TestProvider(), false);
        Assert.Equal("a", System.GetDefaultProviderName());
    }

    [Fact]
    public void Missing_provider_is_logged_under_the_resolved_name()
    {
        Assert.Null(System.GetProvider());
        Assert.True(LoggedLine("Provider default not found", LogKind.Error));
        Register("only");
        System.RemoveProvider("only");
        // The name of the removed default is still the one resolved, so the message says "only"
        // and not "default".
        Assert.Null(System.GetProvider());
        Assert.True(LoggedLine("Provider only not found", LogKind.Error));
        Assert.Equal("No Provider", System.GetVersionInfo());
        Assert.Equal(DownloadStatus.NotStarted, System.GetDownloadStatus("nothing"));
    }

    [Fact]
    public void Full_lru_pushes_out_and_unloads_the_least_recent_unheld_path()
    {
        TestProvider p = Register();
        // Exactly fills the capacity of 50, so nothing leaves yet. The 51st path then pushes out
        // p0, the oldest, and its count of 0 lets it be unloaded.
        for (int i = 0; i < 50; i++) LoadAndGiveBack(p, "p" + i);
        Assert.Empty(p.Released);
        Assert.Equal(50, p.Cache.Count);
        Assert.True(LoggedLine("资源 p49 引用计数为0，已加入LRU管理"));
        LoadAndGiveBack(p, "p50");
        Assert.Equal(new[] { "p0" }, p.Released);
        Assert.True(LoggedLine("资源已释放: p0 (Provider: pkg)"));
    }

    [Fact]
    public void A_held_path_pushed_out_stays_loaded_and_comes_back_when_given_back()
    {
        TestProvider p = Register(capacity: 2);
        p.Add("held");
        // Loading already enters a path in the LRU, even while it is held. With "x" and "y" that
        // makes three entries for a capacity of 2, and "held" is the oldest.
        System.LoadAsset<EngineObject>("held", "pkg");
        LoadAndGiveBack(p, "x");
        LoadAndGiveBack(p, "y"); // pushes "held" out while it is referenced
        Assert.Empty(p.Released);
        System.RemoveReference("held", "pkg"); // enters again, pushes out "x"
        Assert.Equal(new[] { "x" }, p.Released);
        Assert.True(p.Cache.ContainsKey("held"));
    }

    [Fact]
    public void With_the_switch_off_the_last_reference_unloads_at_once()
    {
        TestProvider p = Register(lru: false);
        p.Add("a");
        System.LoadAsset<EngineObject>("a", "pkg");
        System.LoadAsset<EngineObject>("a", "pkg");
        System.RemoveReference("a", "pkg");
        // The count went from 2 to 1, so this give-back only logs; the next one reaches 0 and
        // unloads without any waiting in the LRU.
        Assert.True(LoggedLine("当前模式无需释放 资源 a"));
        Assert.Empty(p.Released);
        System.RemoveReference("a", "pkg");
        Assert.Equal(new[] { "a" }, p.Released);
        Assert.True(LoggedLine("资源已释放: a (Provider: pkg)"));
    }

    [Fact]
    public void Immediate_mark_waits_for_the_last_reference()
    {
        TestProvider p = Register();
        p.Add("a");
        System.LoadAsset<EngineObject>("a", "pkg");
        System.LoadAsset<EngineObject>("a", "pkg");
        // The count is 2, so the mark has to wait. When the second give-back reaches 0 it
        // overrides the LRU, which is on and would otherwise have kept the path.
        System.MarkForImmediateUnload("a", "pkg");
        Assert.True(LoggedLine("标记资源立即释放: a (等待引用计数为0)"));
        System.RemoveReference("a", "pkg");
        Assert.Empty(p.Released);
        System.RemoveReference("a", "pkg");
        Assert.Equal(new[] { "a" }, p.Released);
        // The mark is used up: a new load and give-back waits in the LRU.
        LoadAndGiveBack(p, "a");
        Assert.Single(p.Released);
    }

    [Fact]
    public void OpenLRU_with_the_switch_already_on_changes_nothing()
    {
        Register();
        Frames(1);
        int before = Engine.Routines.Count;
        // Register has already switched the LRU on, so the call is ignored as a whole: the
        // interval stays 30 instead of becoming 10 and no further routine starts.
        System.openLRU(true, 10);
        Assert.Equal(30f, System.cacheCheckInterval);
        Assert.Equal(before, Engine.Routines.Count);
    }

    [Fact]
    public void Turning_the_lru_off_releases_unheld_paths_and_stops_the_check()
    {
        TestProvider p = Register(lru: false);
        Frames(1);
        int before = Engine.Routines.Count;
        System.openLRU(true, 0);
        Assert.Equal(before + 2, Engine.Routines.Count);
        Assert.True(LoggedLine("LRU缓存已开启"));
        p.Add("held");
        System.LoadAsset<EngineObject>("held", "pkg");
        LoadAndGiveBack(p, "a");
        LoadAndGiveBack(p, "b");
        System.openLRU(false, 0);
        // Three paths were loaded, but "held" still has its reference and is neither released nor
        // counted. The list is sorted below so that the test does not depend on the release order.
        Assert.True(LoggedLine("LRU关闭时释放了 2 个资源"));
        Assert.Equal(new[] { "a", "b" }, p.Released.OrderBy(x => x));
        Frames(12);
        Assert.Equal(before, Engine.Routines.Count);
        LoadAndGiveBack(p, "c");
        Assert.Contains("c", p.Released);
    }

    [Fact]
    public void Periodic_check_unloads_expired_paths_at_most_fifty_per_pass()
    {
        // Starts with the switch off because openLRU acts only on a change. Capacity 100 is above
        // the 61 paths used, so only age can push anything out.
        TestProvider p = Register(lru: false, capacity: 100);
        System.openLRU(true, 10);
        Assert.Equal(10f, System.cacheCheckInterval);
        for (int i = 0; i < 60; i++) LoadAndGiveBack(p, "p" + i);
        p.Add("again");
        LoadAndGiveBack(p, "again");
        // Entries are now exactly 10 s old, and expiry needs more than that.
        AdvanceWall(10);
        Frames(11, 0.1f); // one pass at 1 s: nothing is older than 10 s yet
        Assert.Empty(p.Released);
        System.LoadAsset<EngineObject>("again", "pkg"); // touched and held again
        AdvanceWall(20);
        Frames(10, 0.1f);
        // All 61 entries are past the limit: p0 to p59 are 30 s old and "again" is 20 s old. The
        // first pass takes the 50 oldest; the second expires the other 11 but releases only 10,
        // since "again" is referenced and stays loaded.
        Assert.Equal(50, p.Released.Count);
        Assert.True(LoggedLine("LRU cache released 50 assets, expired 50 items from provider: pkg", LogKind.Info));
        Assert.True(LoggedLine("LRU释放资源: p0"));
        // Still 1 after two passes, so the earlier pass that released nothing did not ask for an
        // unload.
        Assert.Equal(1, p.UnloadUnusedCalls);
        Frames(10, 0.1f);
        Assert.Equal(60, p.Released.Count);
        Assert.True(LoggedLine("LRU cache released 10 assets, expired 11 items from provider: pkg", LogKind.Info));
        Assert.True(p.Cache.ContainsKey("again"));
    }

    [Fact]
    public void ClearAll_keeps_providers_and_resets_bookkeeping()
    {
        TestProvider p = Register();
        LoadAndGiveBack(p, "a");
        Routine r = System.StartRoutine(System.DownloadResources(null, null, "pkg"));
        // Needs no frame: the test provider reports success in the first step, which StartRoutine
        // runs at once.
        Assert.Equal(DownloadStatus.Succeeded, System.GetDownloadStatus("pkg"));
        System.ClearAll();
        Assert.Same(p, System.GetProvider("pkg"));
        Assert.Equal(DownloadStatus.NotStarted, System.GetDownloadStatus("pkg"));
        Assert.Equal(0, System.GetCacheStatistics("pkg").totalResources);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void ClearProvider_of_no_name_takes_the_default_out_under_its_name()
    {
        Register("a");
        Register("b");
        // A null name clears just the default, here "b" as the later registration; the overload
        // without arguments, tested next, empties the registry.
        Routine r = System.StartRoutine(System.ClearProvider((string?)null));
        Assert.True(r.IsDone);
        Assert.Equal(new[] { "a" }, System.GetAllProviderNames());
    }

    [Fact]
    public void ClearProvider_without_arguments_empties_the_registry()
    {
        Register("a");
        System.StartRoutine(System.ClearProvider());
        Assert.Empty(System.GetAllProviderNames());
        Assert.Equal("default", System.GetDefaultProviderName());
    }

    [Fact]
    public void CleanAllFileCache_calls_end_and_the_registry_empties_afterwards()
    {
        TestProvider p = Register();
        bool ended = false;
        System.StartRoutine(System.CleanAllFileCache(() => ended = true));
        Assert.False(ended); // waits one frame for the provider's file cache
        Frames(1);
        Assert.True(ended);
        Assert.Empty(System.GetAllProviderNames());
        // A lower bound only, so further clears on the way do not fail the test.
        Assert.True(p.ClearAllCalls >= 2);
    }

    [Fact]
    public void UpdateVersion_without_need_completes_true_and_leaves_the_status()
    {
        Register();
        bool? result = null;
        System.StartRoutine(System.UpdateVersion(ok => result = ok, "pkg"));
        // Set without stepping a frame. NeedsUpdate is false, so the provider's own update, which
        // would wait a frame, is skipped and the status is left alone.
        Assert.True(result);
        Assert.Equal(VersionUpdateStatus.NotStarted, System.GetVersionUpdateStatus("pkg"));
    }
}
