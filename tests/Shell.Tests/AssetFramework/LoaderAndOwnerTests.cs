/*
 * Tests the resource system underneath the facade: Loader, which issues request ids and talks to
 * providers; Owners, which counts deliveries per registered component; the liveness checker, which
 * releases owners destroyed unnoticed; and the coroutine helpers. Most cases put named assets into
 * the test provider _p, load them, then read its refCount and the log. Closing the provider's Gate
 * holds loads in flight, so a test can change the owners before opening it and stepping frames.
 * Deliveries to an owner are matched by releases, and a count must not fall below zero.
 */
using Platform;

namespace Shell.Tests.AssetFramework;

public class LoaderAndOwnerTests : ResourceTestBase
{
    /// <summary>
    /// Shared by the test and the loader under the name "packageRes", so its Cache, LoadsStarted
    /// and Released show what the calls really did.
    /// </summary>
    private readonly TestProvider _p = new();

    /// <summary>
    /// Runs before each test case, so ids and counts begin afresh. System here is a member
    /// inherited from the base class; in a type position, as in System.Collections.IEnumerator
    /// further down, the same word still means the namespace.
    /// </summary>
    public LoaderAndOwnerTests()
    {
        System.enableLRUCache = true;
        System.maxCacheCount = 50;
        System.AddProvider("packageRes", _p, true);
    }

    /// <summary>
    /// Ids come from the Owners counter, so the order in which a test creates owners decides their
    /// numbers.
    /// </summary>
    private int NewOwner(string name = "owner") => Owners.RegisterLuaComponent(new SceneObject(name).AddComponent<Marker>());

    public sealed class Marker : ScriptComponent;

    [Fact]
    public void Loader_ids_count_from_one_and_keep_given_ids()
    {
        _p.Add("a");
        Assert.Equal(1, Loader.LoadAsync<EngineObject>("a", null));
        Assert.Equal(2, Loader.LoadAsync<EngineObject>("a", null));
        Assert.Equal(3, Loader.GetNextRequestId());
        Assert.Equal(4, Loader.LoadAsync<EngineObject>("a", null));
        Assert.Equal(5, Loader.LoadAsync<EngineObject>("a", null, 5));
        // A negative id counts as given: it comes back unchanged instead of being replaced by a
        // new one.
        Assert.Equal(-1, Loader.InstantiateAsync("a", null, -1));
        Assert.Equal(5, Loader.GetNextRequestId()); // neither 5 nor -1 advanced the counter
    }

    [Fact]
    public void Allocated_id_results_reach_the_caller_without_an_owner_of_that_number()
    {
        _p.Add("a");
        EngineObject? got = null;
        // This load is given id 1, though no owner 1 is registered. Calls made directly on Loader
        // are not checked against owners, so the result is delivered, here before the call
        // returns.
        Loader.LoadAsync<EngineObject>("a", a => got = a);
        Assert.NotNull(got);
        SceneObject? inst = null;
        Assert.Equal(-1, Loader.InstantiateAsync("a", o => inst = o, -1));
        Assert.NotNull(inst);
    }

    [Fact]
    public void Overlapping_loads_share_one_load_and_count_each_caller()
    {
        _p.Add("a");
        // Keeps the first load unfinished, so the second request meets it in flight instead of
        // finding a cached asset.
        _p.Gate = false;
        int o1 = NewOwner(), o2 = NewOwner();
        var got = new List<int>();
        Owners.LoadRes<EngineObject>("a", _ => got.Add(o1), "packageRes", o1, true);
        Owners.LoadRes<EngineObject>("a", _ => got.Add(o2), "packageRes", o2, true);
        // Both ids wait on the one load in the order they asked, and the callbacks later run in
        // that order.
        Assert.Equal(new[] { o1, o2 }, Loader.GetProvider("packageRes")!.GetLoadingRequestIds("a"));
        _p.Gate = true;
        Frames(1);
        Assert.Equal(new[] { o1, o2 }, got);
        Assert.Equal(1, _p.LoadsStarted);
        // One load but two deliveries, hence a count of 2: each owner has its own reference to
        // give back, the first by releasing everything, the second by path.
        Assert.Equal(2, _p.Cache["a"].refCount);
        Owners.ReleaseRes(o1);
        Owners.ReleaseRes(o2, "a");
        Assert.Equal(0, _p.Cache["a"].refCount);
        Assert.True(LoggedLine("资源 a 引用计数为0，已加入LRU管理"));
    }

    [Fact]
    public void A_result_for_an_owner_gone_in_flight_is_dropped_and_its_reference_given_back()
    {
        _p.Add("a");
        _p.Gate = false;
        int owner = NewOwner();
        bool called = false;
        Owners.LoadRes<EngineObject>("a", _ => called = true, "packageRes", owner, true);
        // The owner goes while its load is held, so the result arrives for an id that is no longer
        // registered. The reference taken on delivery must be returned, or the asset would stay
        // counted with nobody to release it.
        Owners.UnregisterLuaComponent(owner);
        _p.Gate = true;
        Frames(1);
        Assert.False(called);
        Assert.True(LoggedLine($"LoadAsync Obj Destroyed a {owner}", LogKind.Info));
        Assert.Equal(0, _p.Cache["a"].refCount);
        Assert.False(Owners.HasRegister(owner));
    }

    [Fact]
    public void A_dropped_instance_is_destroyed_and_the_template_reference_given_back()
    {
        _p.Add("t");
        _p.Gate = false;
        int owner = NewOwner();
        // The callback is null, so nothing in the test holds the copy; the search by name shows
        // that it is gone.
        Owners.LoadGameObjectInstantiate("t", null, "packageRes", owner, true);
        Owners.UnregisterLuaComponent(owner);
        _p.Gate = true;
        Frames(2);
        Assert.Null(Engine.FindObject("t"));
        Assert.Equal(0, _p.Cache["t"].refCount);
    }

    [Fact]
    public void Owner_ids_count_from_one_and_share_the_counter()
    {
        Assert.Equal(1, NewOwner("first"));
        Assert.True(LoggedLine("RegisterLuaComponent 1 first", LogKind.Info));
        Assert.Equal(2, NewOwner());
        // Asking for a request id uses up 3, so the next owner becomes 4. Owner ids are therefore
        // not consecutive once requests draw on the counter.
        Assert.Equal(3, Owners.GetNextRequestId());
        Assert.Equal(4, NewOwner());
    }

    [Fact]
    public void Checked_loads_refuse_unknown_ids_including_zero()
    {
        _p.Add("a");
        bool heard = false;
        // Starts as a real object, so null afterwards proves that the refusal reached the
        // callback.
        EngineObject? got = new DataAsset();
        Assert.Equal(0, Owners.LoadRes<EngineObject>("a", a => { heard = true; got = a; }, "packageRes", 0, true));
        Assert.True(heard);
        Assert.Null(got);
        Assert.True(LoggedLine("RequestId 0 not found!", LogKind.Error));
        Assert.Null(Owners.LoadResSync<EngineObject>("a", "packageRes", -1, true));
        Assert.True(LoggedLine("RequestId -1 not found!", LogKind.Error));
        // The refusals came before any loading, so the provider has cached nothing.
        Assert.Empty(_p.Cache);

        // An unchecked global load creates the global owner's count map; then -1 passes the check.
        Assert.NotNull(Owners.LoadResSync<EngineObject>("a", "packageRes", 0, false));
        // The load with id 0 was charged to the global owner, -1, so together with this one the
        // count is 2 and two releases under -1 bring it to 0.
        Assert.NotNull(Owners.LoadResSync<EngineObject>("a", "packageRes", -1, true));
        Assert.Equal(2, _p.Cache["a"].refCount);
        Owners.ReleaseRes(-1, "a");
        Owners.ReleaseRes(-1, "a");
        Owners.ReleaseRes(-1, "a"); // beyond the count: nothing
        Assert.Equal(0, _p.Cache["a"].refCount);
    }

    [Fact]
    public void Releasing_an_owner_gives_back_every_delivery_and_keeps_it_registered()
    {
        _p.Add("a");
        _p.Add("b");
        int owner = NewOwner();
        Owners.LoadRes<EngineObject>("a", null, "packageRes", owner, true);
        Owners.LoadRes<EngineObject>("a", null, "packageRes", owner, true);
        Owners.LoadRes<EngineObject>("b", null, "packageRes", owner, true);
        // Loading a twice counts twice, even for the same owner. ReleaseRes without a path undoes
        // all three deliveries.
        Assert.Equal((2, 1), (_p.Cache["a"].refCount, _p.Cache["b"].refCount));
        Owners.ReleaseRes(owner);
        Assert.Equal((0, 0), (_p.Cache["a"].refCount, _p.Cache["b"].refCount));
        // Releasing is not unregistering: the owner can go on loading. A further release by path
        // finds nothing left and must not push the count to -1.
        Assert.True(Owners.HasRegister(owner));
        Owners.ReleaseRes(owner, "a");
        Assert.Equal(0, _p.Cache["a"].refCount);
    }

    /// <summary>
    /// Lets counts drop to 0 and rise again under two owners, to show that bookkeeping for one path
    /// or owner does not leak into another.
    /// </summary>
    [Fact]
    public void Paths_given_back_to_zero_and_loaded_again_count_from_zero()
    {
        _p.Add("a");
        _p.Add("b");
        int owner = NewOwner(), other = NewOwner();
        Owners.LoadResSync<EngineObject>("a", "packageRes", owner, true);
        Owners.ReleaseRes(owner, "a");
        Owners.LoadResSync<EngineObject>("b", "packageRes", other, true);
        Owners.ReleaseRes(other, "b"); // another path of another owner goes to 0 after a
        // From here owner holds a and b once each, and other holds nothing. The first release of b
        // takes it to 0, the next two find nothing to give back, and a keeps its 1.
        Owners.LoadResSync<EngineObject>("a", "packageRes", owner, true);
        Owners.LoadResSync<EngineObject>("b", "packageRes", owner, true);
        Owners.ReleaseRes(owner, "b");
        Owners.ReleaseRes(owner, "b"); // beyond the count: nothing
        Owners.ReleaseRes(other, "b");
        Assert.Equal((1, 0), (_p.Cache["a"].refCount, _p.Cache["b"].refCount));
        Owners.ReleaseRes(owner);
        Assert.Equal((0, 0), (_p.Cache["a"].refCount, _p.Cache["b"].refCount));
    }

    [Fact]
    public void A_failed_load_is_logged_and_not_counted()
    {
        int owner = NewOwner();
        EngineObject? got = new DataAsset();
        Owners.LoadRes<EngineObject>("missing", a => got = a, "packageRes", owner, true);
        Assert.Null(got);
        Assert.True(LoggedLine("Failed to load global resource: missing", LogKind.Error));
        Owners.ReleaseRes(owner, "missing");
        // The line about a count reaching zero begins with this word, so its absence shows that
        // the failed load was never counted and the release did nothing.
        Assert.DoesNotContain(Logged, l => l.Message.StartsWith("资源"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cached_asset_asked_for_as_another_type_takes_no_reference(bool sync)
    {
        // The first load caches the asset as the provider made it, which is not a TextAsset, so
        // the second request finds it but cannot use it.
        _p.Add("a");
        int owner = NewOwner();
        Assert.NotNull(Owners.LoadResSync<EngineObject>("a", "packageRes", owner, true));
        TextAsset? got = new TextAsset("x");
        if (sync) got = Owners.LoadResSync<TextAsset>("a", "packageRes", owner, true);
        else Owners.LoadRes<TextAsset>("a", t => got = t, "packageRes", owner, true);
        Assert.Null(got);
        Assert.True(LoggedLine("Failed to get asset object: a", LogKind.Error));
        // Had the failed request taken a reference, the count would be 2 and releasing the owner,
        // charged with one delivery, would leave it at 1.
        Assert.Equal(1, _p.Cache["a"].refCount);
        Owners.ReleaseRes(owner);
        Assert.Equal(0, _p.Cache["a"].refCount);
    }

    [Fact]
    public void Unregistering_an_unknown_id_only_logs()
    {
        // No owner 77 exists; the call must log and return without throwing.
        Owners.UnregisterLuaComponent(77);
        Assert.True(LoggedLine("UnRegisterLuaComponent 77", LogKind.Info));
    }

    [Fact]
    public void Liveness_releases_an_owner_destroyed_without_its_destroy_step()
    {
        _p.Add("a");
        var holder = new SceneObject("holder").AddComponent<Marker>();
        int owner = Owners.RegisterLuaComponent(holder);
        Owners.LoadRes<EngineObject>("a", null, "packageRes", owner, true);
        // One frame passes while the holder is alive, before it is destroyed.
        Frames(1);
        EngineObject.DestroyImmediate(holder.SceneObject);
        // 51 frames of 0.1 s make 5.1 s of game time, enough for the checker to make a pass and
        // find the holder gone. It then unregisters the owner and gives back its reference.
        Frames(51, 0.1f);
        Assert.True(LoggedLine($"Obj lua Liveness {owner}", LogKind.Info));
        Assert.False(Owners.HasRegister(owner));
        Assert.Equal(0, _p.Cache["a"].refCount);
    }

    [Fact]
    public void A_failing_release_action_does_not_stop_the_checker()
    {
        ObjectLivenessChecker checker = Owners.GetComponent<ObjectLivenessChecker>()!;
        var a = new DataAsset();
        var b = new DataAsset();
        var released = new List<int>();
        // This action throws before the one for b gets its turn in the same pass. The exception is
        // logged, and b is still released.
        checker.TrackObject(a, 10, _ => throw new InvalidOperationException("boom"));
        checker.TrackObject(b, 11, id => released.Add(id));
        Frames(1);
        EngineObject.DestroyImmediate(a);
        EngineObject.DestroyImmediate(b);
        Frames(51, 0.1f);
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("boom"));
        Assert.Equal(new[] { 11 }, released);
        // Tracked after the exception, to show that later passes still run.
        var c = new DataAsset();
        checker.TrackObject(c, 12, id => released.Add(id));
        EngineObject.DestroyImmediate(c);
        Frames(51, 0.1f);
        Assert.Equal(new[] { 11, 12 }, released);
    }

    [Fact]
    public void One_pass_over_two_thousand_owners_releases_exactly_the_destroyed_ones()
    {
        ObjectLivenessChecker checker = Owners.GetComponent<ObjectLivenessChecker>()!;
        var objects = new List<DataAsset>();
        var released = new List<int>();
        for (int id = 1; id <= 2000; id++)
        {
            var o = new DataAsset();
            objects.Add(o);
            checker.TrackObject(o, id, released.Add);
        }
        Frames(1);
        // Picks one near the start, one in the middle and the very last, so a pass that stopped
        // early would show. Ids start at 1 and the list at 0, hence id - 1.
        foreach (int id in new[] { 7, 1500, 2000 }) EngineObject.DestroyImmediate(objects[id - 1]);
        Frames(51, 0.1f);
        Assert.Equal(new[] { 7, 1500, 2000 }, released);
        Frames(51, 0.1f);
        Assert.Equal(3, released.Count); // untracked after their pass
    }

    [Fact]
    public void An_object_tracked_again_moves_to_the_new_owner()
    {
        ObjectLivenessChecker checker = Owners.GetComponent<ObjectLivenessChecker>()!;
        var a = new DataAsset();
        var released = new List<int>();
        checker.TrackObject(a, 1, id => released.Add(id));
        // The second call replaces the first registration instead of adding to it, so the
        // destroyed object is reported once, under 2.
        checker.TrackObject(a, 2, id => released.Add(id));
        Frames(1);
        EngineObject.DestroyImmediate(a);
        Frames(51, 0.1f);
        Assert.Equal(new[] { 2 }, released);
    }

    [Fact]
    public void Initialize_of_builtin_config_completes_at_once_and_becomes_default()
    {
        bool? ok = null;
        // The callback has run by the time the call returns, so no frame is stepped. The new
        // provider also takes over as default from the one set in the constructor.
        Loader.Initialize(ResourceProviderConfig.CreateResourcesConfig("packageResource"), r => ok = r);
        Assert.True(ok);
        Assert.Equal("packageResource", Loader.GetDefaultProviderName());
        Assert.IsType<ResourcesProvider>(Loader.GetProvider());
        Assert.Equal(VersionUpdateStatus.NotRequired, Loader.GetVersionUpdateStatus());
        // An unknown provider name is answered with NotStarted, not with an exception.
        Assert.Equal(VersionUpdateStatus.NotStarted, Loader.GetVersionUpdateStatus("nope"));
    }

    [Fact]
    public void Initialize_in_editor_mode_falls_back_to_builtin_resources()
    {
        // The stand-by provider is registered under the requested name, so callers asking for that
        // name still get one. A null callback is accepted.
        Loader.Initialize(ResourceProviderConfig.CreateAssetDatabaseConfig("packageAssetDatabase"), null);
        Assert.True(LoggedLine("AssetDatabase is only available in Editor. Falling back to Resources.", LogKind.Error));
        Assert.IsType<ResourcesProvider>(Loader.GetProvider("packageAssetDatabase"));
    }

    [Fact]
    public void UpdateVersion_logs_mode_and_outcome()
    {
        _p.NeedsUpdate = true;
        bool? ok = null;
        Loader.UpdateVersion(r => ok = r, "packageRes");
        Assert.True(LoggedLine("AssetPackage start UpdateVersion", LogKind.Info));
        // The update is announced at once, but its outcome needs a frame; until then the callback
        // has not run.
        Assert.Null(ok);
        Frames(1);
        Assert.True(ok);
        Assert.True(LoggedLine("AssetPackage start UpdateVersion True", LogKind.Info));
    }

    [Fact]
    public void Loader_release_unloads_whatever_the_count()
    {
        _p.Add("a");
        Loader.Load<EngineObject>("a");
        Loader.Load<EngineObject>("a");
        // One release after two loads already reaches the provider: Loader does not count down,
        // which is the job of Owners.
        Loader.ReleaseAsset("a");
        Assert.Equal(new[] { "a" }, _p.Released);
    }

    [Fact]
    public void Routine_host_is_made_once_and_again_after_destruction()
    {
        // The first call creates the host object. The routine waits 100 s, far beyond this test,
        // so it can be done later only because its host was destroyed.
        Routine r = CoroutineHelper.StartCoroutine(Wait());
        SceneObject host = Engine.FindObject("CoroutineHelper")!;
        Assert.True(Engine.IsPersistent(host));
        CoroutineHelper.StartCoroutine(Wait());
        Assert.Single(Engine.AllSceneObjects(), o => o.Name == "CoroutineHelper");
        EngineObject.DestroyImmediate(host);
        Frames(1);
        Assert.True(r.IsDone);
        // With the old host destroyed, the helper must notice and create another rather than use
        // the dead one.
        CoroutineHelper.StartCoroutine(Wait());
        Assert.Single(Engine.AllSceneObjects(), o => o.Name == "CoroutineHelper");

        static System.Collections.IEnumerator Wait() { yield return new WaitForSeconds(100); }
    }

    [Fact]
    public void Batch_instantiation_calls_back_once_per_copy_after_the_batch()
    {
        var original = new SceneObject("Original");
        var copies = new List<SceneObject>();
        CoroutineHelper.InstantiateAsync(original, 3, copies.Add);
        // Nothing is delivered during the call itself; the copies arrive one callback at a time
        // once frames run.
        Assert.Empty(copies);
        Frames(5);
        Assert.Equal(3, copies.Count);
        Assert.Equal(3, copies.Distinct().Count());
        Assert.All(copies, c => Assert.NotSame(original, c));
    }

    /// <summary>
    /// The four helpers are started in the order delay, next, fixed, end, yet the list is expected
    /// as end, next, fixed, delay, so it reflects when they ran and not when they were asked for.
    /// </summary>
    [Fact]
    public void Deferred_helpers_run_in_their_frames()
    {
        var seen = new List<(string What, int Frame)>();
        int start = -1;
        // Started from inside a frame, so "this frame" and "the next" differ.
        CoroutineHelper.StartCoroutine(StartInAFrame());
        Frames(6, 0.1f);
        // 0.25 s of game time at 0.1 s a frame has passed three frames on.
        Assert.Equal(new[] { ("end", start), ("next", start + 1), ("fixed", start + 1), ("delay", start + 3) }, seen);

        System.Collections.IEnumerator StartInAFrame()
        {
            // The part up to here runs during the call that starts the routine; what follows
            // resumes inside a frame, whose number becomes the reference point.
            yield return null;
            start = GameTime.FrameCount;
            CoroutineHelper.DelayedExecute(0.25f, () => seen.Add(("delay", GameTime.FrameCount)));
            CoroutineHelper.ExecuteNextFrame(() => seen.Add(("next", GameTime.FrameCount)));
            CoroutineHelper.ExecuteAfterFixedUpdate(() => seen.Add(("fixed", GameTime.FrameCount)));
            CoroutineHelper.ExecuteAtEndOfFrame(() => seen.Add(("end", GameTime.FrameCount)));
        }
    }
}
