/*
 * Runs ResourcesProvider against content that is really built: the constructor writes a text and a
 * prefab, has ContentBuilder turn them into an output folder, and points the static
 * BuiltinResources.Root there. Assets are then addressed by relative path without extension, such
 * as Origin/ErrorMsg. Most tests call the provider directly and read the count from
 * GetResourceItem, while one goes through the loader. Dispose puts the old root back and deletes
 * the folder.
 */
using System.Security.Cryptography;
using Platform;

namespace Shell.Tests.AssetFramework;

/// <summary>The built-in provider over a resources folder written by the content builder.</summary>
public class ResourcesProviderTests : ResourceTestBase
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "builtin-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the root before it is
    /// redirected.
    /// </summary>
    private readonly string _savedRoot = BuiltinResources.Root;
    /// <summary>
    /// Also created before Root is redirected, so the provider must look the root up later than in
    /// its own constructor.
    /// </summary>
    private readonly ResourcesProvider _p = new(null);

    public ResourcesProviderTests()
    {
        string origin = Path.Combine(_dir, "src", "builtin", "Origin");
        Directory.CreateDirectory(origin);
        File.WriteAllText(Path.Combine(origin, "ErrorMsg.txt"), "texts");
        // The prefab is the JSON of a live object with one child. The object is destroyed once
        // written, so that it does not stay in the test's world.
        var root = new SceneObject("Panel");
        new SceneObject("Child").Transform.SetParent(root.Transform);
        File.WriteAllText(Path.Combine(origin, "Panel.prefab"), ObjectTemplate.FromObject(root).ToJson());
        EngineObject.DestroyImmediate(root);
        // The build takes a signing key, so one is generated for this call and disposed right
        // after it.
        using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
            ContentBuilder.Program.Build(Path.Combine(_dir, "src"), Path.Combine(_dir, "out"), "1.0.0", key, null);
        BuiltinResources.Root = Path.Combine(_dir, "out", "BuiltinResources");
        System.enableLRUCache = true;
        System.AddProvider("packageResource", _p, true);
    }

    public override void Dispose()
    {
        // Restored first, so a failing clean-up cannot leave the static root on a deleted folder.
        // An IOException from the delete is ignored and does not fail the test.
        BuiltinResources.Root = _savedRoot;
        base.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Two_synchronous_loads_share_one_record()
    {
        var a = _p.LoadAsset<TextAsset>("Origin/ErrorMsg");
        var b = _p.LoadAsset<TextAsset>("Origin/ErrorMsg");
        Assert.Same(a, b);
        Assert.Equal("texts", a!.Text);
        Assert.Equal(2, _p.GetResourceItem("Origin/ErrorMsg")!.refCount);
    }

    [Fact]
    public void A_cached_path_requested_as_another_type_gives_none_but_counts()
    {
        _p.LoadAsset<TextAsset>("Origin/ErrorMsg");
        // The record exists but holds a TextAsset, so the cast yields null. The count still rises
        // to 2, so a caller that got null has a reference to give back.
        Assert.Null(_p.LoadAsset<ObjectTemplate>("Origin/ErrorMsg"));
        Assert.Equal(2, _p.GetResourceItem("Origin/ErrorMsg")!.refCount);
    }

    [Fact]
    public void A_missing_path_is_logged_and_not_cached()
    {
        Assert.Null(_p.LoadAsset<TextAsset>("Origin/Nothing"));
        Assert.True(LoggedLine("Failed to load asset from Resources: Origin/Nothing", LogKind.Error));
        Assert.Null(_p.GetResourceItem("Origin/Nothing"));
    }

    [Fact]
    public void An_async_load_of_a_cached_path_calls_back_in_its_first_step()
    {
        _p.LoadAsset<TextAsset>("Origin/ErrorMsg");
        EngineObject? got = null;
        // No frame is stepped before the assertion: a cached path is answered before the routine
        // first yields.
        System.StartRoutine(_p.LoadAssetAsync<TextAsset>("Origin/ErrorMsg", x => got = x, 0));
        Assert.NotNull(got);
        Assert.Equal(2, _p.GetResourceItem("Origin/ErrorMsg")!.refCount);
    }

    [Fact]
    public void Overlapping_async_loads_keep_both_references()
    {
        var got = new List<EngineObject?>();
        System.StartRoutine(_p.LoadAssetAsync<TextAsset>("Origin/ErrorMsg", got.Add, 1));
        // Starts while the first load is unfinished. Whichever ends second must add to the
        // existing record instead of replacing it, or the count would be 1.
        System.StartRoutine(_p.LoadAssetAsync<TextAsset>("Origin/ErrorMsg", got.Add, 2));
        Assert.True(_p.CancelLoadRequest("Origin/ErrorMsg", 1)); // loads at once: always true, nothing withdrawn
        Frames(2);
        Assert.Equal(2, got.Count);
        Assert.Same(got[0], got[1]);
        Assert.Equal(2, _p.GetResourceItem("Origin/ErrorMsg")!.refCount);
    }

    [Fact]
    public void Reference_counts_have_no_floor_and_release_ignores_them()
    {
        _p.LoadAsset<TextAsset>("Origin/ErrorMsg");
        _p.RemoveReference("Origin/ErrorMsg");
        _p.RemoveReference("Origin/ErrorMsg");
        // One load and two removals: 1 - 2 = -1. The two additions below bring it to 1, and
        // ReleaseAsset drops the record all the same.
        Assert.Equal(-1, _p.GetResourceItem("Origin/ErrorMsg")!.refCount);
        Assert.True(_p.CanReleaseAsset("Origin/ErrorMsg"));
        _p.AddReference("Origin/ErrorMsg");
        _p.AddReference("Origin/ErrorMsg");
        _p.ReleaseAsset("Origin/ErrorMsg");
        Assert.Null(_p.GetResourceItem("Origin/ErrorMsg"));
    }

    [Fact]
    public void Instantiation_through_the_loader_delivers_an_instance_and_counts_the_template()
    {
        SceneObject? made = null;
        Loader.InstantiateAsync("Origin/Panel", o => made = o, -1, "packageResource");
        Frames(2);
        Assert.NotNull(made);
        Assert.Equal("Panel", made!.Name);
        Assert.Single(made.Transform.Children);
        // The reference belongs to the template the instance was made from.
        Assert.Equal(1, _p.GetResourceItem("Origin/Panel")!.refCount);
        // Starts non-null so that null proves the callback ran; ErrorMsg is a text, not a
        // template, and cannot be instantiated.
        SceneObject? none = new SceneObject("x");
        System.StartRoutine(_p.InstantiateAsync("Origin/ErrorMsg", o => none = o, 0));
        Frames(2);
        Assert.Null(none);
    }

    [Fact]
    public void Bundles_are_refused_and_statistics_sum_the_records()
    {
        Assert.Null(_p.LoadBundle("x"));
        Assert.True(LoggedLine("Resources mode does not support bundle loading", LogKind.Error));
        CacheStatistics empty = _p.GetCacheStatistics();
        Assert.Equal((0, 0, 0f, 0, 0, 0), (empty.totalResources, empty.totalReferences, empty.totalMemorySize, empty.loadedBundles, empty.loadingRequests, empty.bundleRequests));
        _p.LoadAsset<TextAsset>("Origin/ErrorMsg");
        _p.LoadAsset<TextAsset>("Origin/ErrorMsg");
        CacheStatistics s = _p.GetCacheStatistics();
        // Memory is summed per record, not per reference, so two loads of one text still give 0.1.
        Assert.Equal((1, 2, 0.1f), (s.totalResources, s.totalReferences, s.totalMemorySize));
        Assert.Equal("Resources Mode - No Versioning", _p.GetVersionInfo());
    }

    [Fact]
    public void A_load_finishing_after_ClearAll_is_cached_afresh()
    {
        EngineObject? got = null;
        System.StartRoutine(_p.LoadAssetAsync<TextAsset>("Origin/ErrorMsg", x => got = x, 0));
        // Clearing does not cancel the load in flight. It still delivers its asset and makes a new
        // record with a count of 1.
        _p.ClearAll();
        Frames(2);
        Assert.NotNull(got);
        Assert.Equal(1, _p.GetResourceItem("Origin/ErrorMsg")!.refCount);
    }
}
