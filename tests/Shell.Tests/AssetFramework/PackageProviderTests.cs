/*
 * Exercises PackageProvider against a package that is really built and then fetched from the test
 * server, from set-up and download to loading, cancelling, releasing and clearing. The constructor
 * builds the content and registers the provider but starts nothing; a test calls Ready to
 * initialise, update the version and download, in that order. Most operations are coroutines,
 * which Run starts and steps to their end, while results come through callbacks. Assets and raw
 * files are counted apart, in GetResourceItem and GetBundleItem, and many tests read those counts
 * after a step. PackageManager holds the packages statically, so it shows what the provider really
 * keeps open.
 */
using System.Collections;
using Platform;
using Platform.Packages;

namespace Shell.Tests.AssetFramework;

public class PackageProviderTests : PackageTestBase
{
    private const string Pkg = "packageRes";
    /// <summary>
    /// Assets are asked for by bare file name, without the ui folder they lie in.
    /// </summary>
    private const string Panel = "panel.txt", Prefab = "main.prefab", Raw = "r.lua";
    private readonly PackageProvider _p;

    public PackageProviderTests()
    {
        string src = Path.Combine(_root, "src", "packages", Pkg), output = Path.Combine(_root, "out");
        Directory.CreateDirectory(Path.Combine(src, "ui"));
        File.WriteAllText(Path.Combine(src, "ui", Panel), "panel");
        // The root is stored inactive, so the instantiation test can tell that the provider
        // switches the copy on.
        File.WriteAllText(Path.Combine(src, "ui", Prefab), "{\"version\":1,\"roots\":[{\"name\":\"Main\",\"active\":false}]}");
        File.WriteAllText(Path.Combine(src, Raw), "return 1");
        ContentBuilder.Program.Build(Path.Combine(_root, "src"), output, "v1", _key, null);
        // Puts the built package where the server hands it out; /pp must match the address in the
        // provider's configuration two lines on.
        CopyTo(Path.Combine(output, "packages", Pkg), "/pp");
        // System names the resource system under test here, not the .NET namespace.
        System.enableLRUCache = false;
        _p = new PackageProvider(ResourceProviderConfig.CreateAssetPackageConfig(Pkg, _server.BaseUrl + "/pp"));
        System.AddProvider(Pkg, _p, true);
    }

    /// <summary>
    /// Any state but Running ends the wait, a failed routine included, so a caller has to check the
    /// callback's result to know that the work succeeded.
    /// </summary>
    private void Run(IEnumerator routine)
    {
        Routine r = CoroutineHelper.StartCoroutine(routine);
        StepUntil(() => r.State != RoutineState.Running, 0.1f);
    }

    /// <summary>
    /// Takes the provider through its set-up in the order it needs. The flag is nullable to tell
    /// "not answered" from "answered false", and is cleared before each step so that an earlier
    /// true cannot pass for a new answer.
    /// </summary>
    private void Ready(bool download = true)
    {
        bool? ok = null;
        _p.Initialize(r => ok = r);
        // Initialize takes a callback and is no coroutine, so it is waited for here and not
        // through Run.
        StepUntil(() => ok != null, 0.1f);
        Assert.True(ok);
        ok = null;
        Run(_p.UpdateVersion(r => ok = r));
        Assert.True(ok);
        // Stops with the version known and the files still to fetch, for the test that reads the
        // counts.
        if (!download) return;
        Assert.True(_p.HasResourcesToDownload());
        ok = null;
        Run(_p.DownloadResources(r => ok = r, null));
        Assert.True(ok);
    }

    [Fact]
    public void Before_initialisation_nothing_is_to_download_and_a_download_succeeds_at_once()
    {
        Assert.Equal("Not Updated", _p.GetVersionInfo());
        Assert.False(_p.HasResourcesToDownload());
        _p.GetDownloadInfo(out int count, out long bytes);
        Assert.Equal((0, 0L), (count, bytes));
        bool? ok = null;
        IEnumerator d = _p.DownloadResources(r => ok = r, null);
        // The iterator is moved by hand, without the engine. It ends on the first MoveNext, so the
        // callback must have run inside that one call.
        Assert.False(d.MoveNext());
        Assert.True(ok);
        Assert.Equal(DownloadStatus.Succeeded, _p.GetDownloadStatus());
    }

    [Fact]
    public void Set_up_reports_version_and_counts_and_a_second_initialisation_touches_nothing()
    {
        Ready(download: false);
        // The three resources are panel.txt, main.prefab and r.lua.
        Assert.Equal("Package Version: v1, Resources: 3", _p.GetVersionInfo());
        Assert.Equal(VersionUpdateStatus.Succeeded, _p.GetVersionUpdateStatus());
        _p.GetDownloadInfo(out int before, out _);
        Assert.Equal(0, before); // no downloader yet
        // This call is more than a query: it makes the downloader, and GetDownloadInfo gives 0
        // until then. The order of these three calls is therefore part of the test.
        Assert.True(_p.HasResourcesToDownload());
        _p.GetDownloadInfo(out int count, out long bytes);
        // Two files for three resources: r.lua has a bundle of its own, and the two ui assets
        // share the other.
        Assert.Equal(2, count);
        Assert.True(bytes > 0);
        AssetPackage held = PackageManager.DefaultPackage!;
        bool? again = null;
        _p.Initialize(r => again = r);
        // No frame is stepped after the call, so a repeated Initialize must answer before it
        // returns.
        Assert.True(again);
        Assert.Same(held, PackageManager.DefaultPackage);
    }

    [Fact]
    public void Without_a_fallback_host_a_failed_file_is_tried_again_at_the_host()
    {
        // The built name has a part after r.lua_ that is not known beforehand, so the file is
        // looked up on disk; Single fails the test unless exactly one matches.
        string file = Path.GetFileName(Directory.GetFiles(Path.Combine(_root, "out", "packages", Pkg), "r.lua_*.bundle").Single());
        _server.Faults.FailFirst("/pp/" + file, 1);
        Ready();
        // One planned failure makes two requests for the path, the failed one and the one that
        // succeeds. Ready has already checked that the download as a whole succeeded.
        Assert.Equal(2, _server.Requests.Count(r => r.Path == "/pp/" + file));
    }

    [Fact]
    public void Joined_loads_share_one_load_and_count_each_caller()
    {
        Ready();
        var got = new List<TextAsset?>();
        // Both starts the two loads before it waits, so the second joins the first. Each caller
        // gets the same object and adds one, which gives a count of 2.
        Run(Both(_p.LoadAssetAsync<TextAsset>(Panel, got.Add, 1), _p.LoadAssetAsync<TextAsset>(Panel, got.Add, 2)));
        Assert.Equal(2, got.Count);
        Assert.Same(got[0], got[1]);
        Assert.Equal("panel", got[0]!.Text);
        Assert.Equal(2, _p.GetResourceItem(Panel)!.refCount);

        // Cached, but asked for as another type: null, and the count rises all the same.
        Material? wrong = null;
        bool called = false;
        Run(_p.LoadAssetAsync<Material>(Panel, m => { wrong = m; called = true; }, 3));
        Assert.True(called);
        Assert.Null(wrong);
        Assert.Equal(3, _p.GetResourceItem(Panel)!.refCount);
        // The panel is the one asset loaded here, so the total equals its own count: two joined
        // loads and the one of the wrong type.
        Assert.Equal(3, _p.GetCacheStatistics().totalReferences);
    }

    /// <summary>
    /// Starts both routines before it waits for either, so that their loads overlap. Yielding the
    /// two iterators in turn would finish the first load before the second began.
    /// </summary>
    private static IEnumerator Both(IEnumerator a, IEnumerator b)
    {
        Routine ra = CoroutineHelper.StartCoroutine(a), rb = CoroutineHelper.StartCoroutine(b);
        yield return ra;
        yield return rb;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancelling_a_caller_drops_its_callbacks_and_the_rest_still_receive(bool cancelAll)
    {
        Ready();
        var got = new List<int>();
        Routine r1 = CoroutineHelper.StartCoroutine(_p.LoadAssetAsync<TextAsset>(Panel, _ => got.Add(1), 1));
        CoroutineHelper.StartCoroutine(_p.LoadAssetAsync<TextAsset>(Panel, _ => got.Add(2), 2));
        Assert.True(_p.CancelLoadRequest(Panel, 1));
        // The first cancel took the request id away, so the second finds nothing and returns
        // false.
        Assert.False(_p.CancelLoadRequest(Panel, 1));
        if (cancelAll) Assert.True(_p.CancelLoadRequest(Panel, 2));
        // Read before a frame is stepped: of ids 1 and 2, cancelling 1 leaves 2, and cancelling
        // both leaves an empty list.
        Assert.Equal(cancelAll ? new List<int>() : new List<int> { 2 }, _p.GetLoadingRequestIds(Panel));
        StepUntil(() => r1.State != RoutineState.Running, 0.1f);
        // The wait above follows the first routine alone; these frames let the second caller's
        // callback arrive, or show that it does not.
        Frames(2);
        if (cancelAll)
        {
            Assert.Empty(got);
            // With no caller left, the finished load leaves no cached item behind.
            Assert.Null(_p.GetResourceItem(Panel));
        }
        else
        {
            Assert.Equal(new[] { 2 }, got);
            // The count is 1 and not 2, because a cancelled caller holds no reference.
            Assert.Equal(1, _p.GetResourceItem(Panel)!.refCount);
        }
    }

    [Fact]
    public void A_failed_load_answers_null_to_every_caller_and_the_next_load_tries_again()
    {
        Ready();
        int nulls = 0;
        // The counter rises on null answers alone, so 2 means that both callers were called and
        // both got null.
        Run(Both(_p.LoadAssetAsync<TextAsset>("none.txt", a => nulls += a == null ? 1 : 0, 1), _p.LoadAssetAsync<TextAsset>("none.txt", a => nulls += a == null ? 1 : 0, 2)));
        Assert.Equal(2, nulls);
        // No request id stays behind after a failure; the load below then starts from a clean list
        // and brings the counter to 3.
        Assert.Empty(_p.GetLoadingRequestIds("none.txt"));
        Assert.Contains(Logged, l => l.Kind == LogKind.Error && l.Message.StartsWith("Failed to load asset: none.txt, Error: ", StringComparison.Ordinal));
        Run(_p.LoadAssetAsync<TextAsset>("none.txt", a => nulls += a == null ? 1 : 0, 3));
        Assert.Equal(3, nulls);
        Assert.Null(_p.LoadAsset<TextAsset>("none.txt"));
        // The synchronous form logs the bare name, without the error text that the asynchronous
        // form adds.
        Assert.Contains(Logged, l => l.Message == "Failed to load asset: none.txt");
    }

    [Fact]
    public void Releasing_frees_the_handle_so_the_bundle_can_be_unloaded()
    {
        Ready();
        Assert.NotNull(_p.LoadAsset<TextAsset>(Panel));
        // One load counts 1, so the two removals take the count to 0 and then to -1. The item
        // stays cached throughout, and it is ReleaseAsset that drops it and its handle.
        _p.RemoveReference(Panel);
        _p.RemoveReference(Panel);
        Assert.Equal(-1, _p.GetResourceItem(Panel)!.refCount); // bookkeeping only
        Assert.True(_p.CanReleaseAsset(Panel));
        Run(_p.UnloadUnusedAsset());
        Assert.NotEmpty(PackageManager.DefaultPackage!.OpenBundleNames()); // still held by its handle
        _p.ReleaseAsset(Panel);
        Assert.Null(_p.GetResourceItem(Panel));
        // The same call that left the bundle open above closes it now that the handle is gone, so
        // releasing has to come before unloading.
        Run(_p.UnloadUnusedAsset());
        Assert.Empty(PackageManager.DefaultPackage!.OpenBundleNames());
    }

    [Fact]
    public void Raw_files_are_counted_and_go_when_their_last_reference_goes()
    {
        Ready();
        BinaryAssetHandle? h = null;
        Run(_p.LoadBundleAsync(Raw, x => h = x, 1));
        Assert.Equal("return 1", h!.GetText());
        // The synchronous load returns the handle already held and adds to its count, which makes
        // 2.
        Assert.Same(h, _p.LoadBundle(Raw));
        Assert.Equal(2, _p.GetBundleItem(Raw)!.refCount);
        // A held raw file does not show up in this statistic; its count is read from the bundle
        // item.
        Assert.Equal(0, _p.GetCacheStatistics().loadedBundles);
        _p.RemoveBundleReference(Raw);
        _p.RemoveBundleReference(Raw);
        // A raw file needs no separate release, unlike an asset: when the count goes from 2 to 0,
        // the item is removed and the handle becomes invalid.
        Assert.Null(_p.GetBundleItem(Raw));
        Assert.False(h.IsValid);
        // One removal too many, for a file no longer held, must pass without an exception.
        _p.RemoveBundleReference(Raw);
        Assert.Null(_p.LoadBundle("missing.lua"));
        Assert.Contains(Logged, l => l.Message == "Failed to load bundle: missing.lua");
    }

    [Fact]
    public void A_synchronous_load_during_an_asynchronous_one_gives_each_holder_its_own_reference()
    {
        Ready();
        TextAsset? late = null;
        Routine r = CoroutineHelper.StartCoroutine(System.LoadAssetAsync<TextAsset>(Panel, a => late = a, 1, Pkg));
        // No frame is stepped between the two loads, so this one comes in before the routine has
        // been waited for. Both must end with the same object and a count of 2.
        TextAsset? now = System.LoadAsset<TextAsset>(Panel, Pkg);
        StepUntil(() => r.State != RoutineState.Running, 0.1f);
        Assert.Same(now, late);
        Assert.Equal(2, _p.GetResourceItem(Panel)!.refCount);

        System.RemoveReference(Panel, Pkg); // the first holder gives back; the second still holds it
        Assert.NotNull(_p.GetResourceItem(Panel));
        // A live reference is not enough: the engine object behind it must not have been destroyed
        // when the first holder gave back.
        Assert.False(EngineObject.IsNone(late));
        Assert.Equal("panel", late!.Text);
    }

    [Fact]
    public void Overlapping_raw_file_loads_keep_one_handle_and_count_each_holder()
    {
        Ready();
        var got = new List<BinaryAssetHandle?>();
        Run(Both(_p.LoadBundleAsync(Raw, got.Add, 1), _p.LoadBundleAsync(Raw, got.Add, 2)));
        Assert.Equal(2, got.Count);
        Assert.Same(got[0], got[1]);
        Assert.Equal(2, _p.GetBundleItem(Raw)!.refCount);
        Assert.Equal(1, PackageManager.DefaultPackage!.OpenRawHandles); // the second load gave its own back
        _p.RemoveBundleReference(Raw);
        _p.RemoveBundleReference(Raw);
        Assert.Null(_p.GetBundleItem(Raw));
        Assert.Equal(0, PackageManager.DefaultPackage!.OpenRawHandles);
        // Both entries are the same handle, so the last reference given back ends it for the two
        // holders.
        Assert.All(got, h => Assert.False(h!.IsValid));
        Run(_p.UnloadUnusedAsset());
        Assert.Empty(PackageManager.DefaultPackage!.OpenBundleNames()); // no handle left behind
    }

    [Fact]
    public void Instantiation_makes_an_active_copy_and_scenes_are_refused()
    {
        Ready();
        SceneObject? made = null;
        Run(_p.InstantiateAsync(Prefab, o => made = o, 1));
        // The copy bears the plain name of the template's root, and is active although the
        // template says false.
        Assert.Equal(("Main", true), (made!.Name, made.ActiveSelf));
        Assert.Equal(1, _p.GetResourceItem(Prefab)!.refCount);
        bool? scene = null;
        Run(_p.LoadSceneAsync("Assets/Scenes/Battle.scene", SceneLoadMode.Additive, r => scene = r, 1));
        // A refused scene answers false, so a caller that waits for the callback is not left
        // hanging.
        Assert.False(scene);
        Assert.Contains(Logged, l => l.Message.StartsWith("Failed to load scene: Assets/Scenes/Battle.scene, Error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cancelled_instantiation_calls_back_once_with_none_and_logs_no_error()
    {
        Ready();
        // Loads made through Owners are cancelled by owner id, so the test needs an owner that is
        // registered.
        int owner = Owners.RegisterLuaComponent(new SceneObject("owner").AddComponent<OwnerMarker>());
        var got = new List<SceneObject?>();
        Owners.LoadGameObjectInstantiate(Prefab, got.Add, Pkg, owner, true);
        // Cancelled before a frame is stepped, so the load has had no chance to deliver its copy.
        Assert.True(Loader.CancelLoad(Prefab, owner, Pkg));
        StepUntil(() => got.Count > 0, 0.1f);
        Frames(2);
        Assert.Equal(new SceneObject?[] { null }, got);
        Assert.DoesNotContain(Logged, l => l.Kind == LogKind.Error);
        Assert.Null(_p.GetResourceItem(Prefab));

        // A real failure of the same owner is still an error.
        Owners.LoadGameObjectInstantiate("none.prefab", got.Add, Pkg, owner, true);
        StepUntil(() => got.Count > 1, 0.1f);
        Assert.Contains(Logged, l => l.Kind == LogKind.Error && l.Message == "Failed to load global resource: none.prefab");
    }

    /// <summary>
    /// An empty component that serves as something to register as an owner.
    /// </summary>
    public sealed class OwnerMarker : ScriptComponent;

    [Fact]
    public void A_second_provider_of_the_same_name_replaces_the_package_and_clearing_removes_only_its_own()
    {
        Ready();
        AssetPackage first = PackageManager.DefaultPackage!;
        // This provider is not added to System; its Initialize alone puts a new package under the
        // shared name.
        var again = new PackageProvider(ResourceProviderConfig.CreateAssetPackageConfig(Pkg, _server.BaseUrl + "/pp"));
        bool? ok = null;
        again.Initialize(r => ok = r);
        StepUntil(() => ok != null, 0.1f);
        Assert.True(ok);
        Assert.True(PackageManager.TryGet(Pkg, out AssetPackage second));
        Assert.NotSame(first, second);

        Run(_p.ClearProvider()); // the old provider's package is gone already: the new one stays
        Assert.True(PackageManager.TryGet(Pkg, out _));
        Run(again.ClearProvider());
        Assert.False(PackageManager.TryGet(Pkg, out _));
        // The Chinese text says that the removal succeeded; the log must match it character for
        // character.
        Assert.Contains(Logged, l => l.Message == "移除成功！");
    }

    [Fact]
    public void Cleaning_the_file_cache_makes_the_package_download_again()
    {
        Ready();
        Run(_p.CleanAllFileCache());
        // Bundles and manifests are cleaned in two steps that each report success as a warning.
        // The spelling in the texts is the one logged and must stay as it is.
        Assert.Contains(Logged, l => l.Kind == LogKind.Warning && l.Message == "clearPackaCacheBundle Success " + Pkg);
        Assert.Contains(Logged, l => l.Kind == LogKind.Warning && l.Message == "clearPackaCacheManifest Success " + Pkg);
        // Ready had fetched the files, so this is true again only because the cache was emptied.
        Assert.True(_p.HasResourcesToDownload());
    }
}
