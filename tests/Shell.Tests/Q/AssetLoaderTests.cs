/*
 * Exercises the asset loader end to end: bundles are built in memory, published in a temp folder
 * or on the local storage server, loaded through AssetLoader, and then the loader's tables and the
 * server's request log are inspected. A test usually passes the manifest URL to NewLoader first,
 * because the static AssetLoader calls work through that component unless resources-only mode is
 * on. Run steps frames until a stream ends, while Start leaves it in flight so that holds can be
 * looked at midway. Injected delays keep requests open for that purpose, and injected failures
 * show what is retried or dropped.
 */
using System.Reactive.Linq;
using ContentBuilder;
using Platform;
using Q;

namespace Shell.Tests;

public class AssetLoaderTests : BundleTestBase
{
    /// <summary>
    /// BundleCaches, Bundles and the request paths go by file name rather than by the name a load
    /// is asked for, so tests translate here first. Single throws if the set has no bundle of that
    /// name, or has two.
    /// </summary>
    private static string FileOf(IReadOnlyList<BundleWriter.Built> bundles, string name) => bundles.Single(b => b.Name == name).FileName;

    [Fact]
    public void A_load_starts_the_manifest_on_demand_opens_the_dependencies_and_a_scene_change_closes_them()
    {
        // LoadManifest is deliberately not called in this test: the first load has to trigger it.
        // The load also asks for "UI/Main" while the set holds "ui/main", so the lookup must
        // ignore case.
        var set = DefaultSet();
        AssetLoaderInstance loader = NewLoader(WriteLocal(set));
        var o = Run(AssetLoader.Load("UI/Main", "hello.txt", typeof(TextAsset)));
        Assert.Null(o.Error);
        TextAsset hello = Assert.IsType<TextAsset>(Assert.Single(o.Values));
        Assert.Equal("hello", hello.Text);

        // Open after the load, nobody holding them.
        Assert.Equal(2, AssetBundle.GetAllLoadedAssetBundles().Count);
        // The entries stay in the table with a count of 0: finishing a load releases its holds but
        // does not close the bundles. Closing is left to the scene change below or to an explicit
        // unload.
        Assert.All(loader.BundleCaches.Values, c => Assert.Equal(0, c.RefCount));
        Assert.True(loader.Bundles.ContainsKey(FileOf(set.Bundles, "common")));

        Assert.True(Engine.IsPersistent(loader.SceneObject));
        SceneLoader.Register("Next", ObjectTemplate.Parse("""{"version":1,"roots":[{"name":"thing"}]}"""));
        Assert.NotNull(SceneLoader.Load("Next"));
        // No frame is stepped between the scene load and this check, so the bundles must be closed
        // by the time Load returns.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Empty(loader.BundleCaches);
        Assert.Empty(loader.Bundles);
        Assert.Equal("hello", hello.Text); // loaded assets stay valid
        Assert.True(loader); // persistent across the load

        // Closed bundles open anew.
        Assert.Equal("hello", TextOf(Assert.Single(Run(AssetLoader.Load<TextAsset>("ui/main", "hello.txt")).Values)));
        Assert.Equal(2, AssetBundle.GetAllLoadedAssetBundles().Count);
    }

    [Fact]
    public void Concurrent_loads_of_one_bundle_share_one_request_and_release_their_holds()
    {
        var set = DefaultSet();
        AssetLoaderInstance loader = NewLoader(WriteRemote(set));
        // Loading the manifest up front leaves only bundle traffic for the delay and the request
        // counts below.
        Assert.Null(Run(loader.LoadManifest(null)).Error);
        string main = FileOf(set.Bundles, "ui/main"), common = FileOf(set.Bundles, "common");
        // Keeps the open of ui/main in flight while the second load joins it. With an instant
        // answer both holds could be gone before the count of 2 is read.
        Server.Faults.Delay("/b/" + main, TimeSpan.FromMilliseconds(200));

        var a = Start(AssetLoader.Load("ui/main", "hello.txt", typeof(TextAsset)), out IDisposable subA);
        var b = Start(AssetLoader.Load("ui/main", "multi.txt", typeof(TextAsset)), out IDisposable subB);
        Engine.Step(0.02f);
        // One hold for each of the two loads, on the same entry; two separate opens would not add
        // up in one RefCount.
        Assert.Equal(2, loader.BundleCaches[main].RefCount);
        StepUntil(() => a.Ended && b.Ended);
        Assert.True(a.Completed && b.Completed);
        Assert.Equal("hello", TextOf(Assert.Single(a.Values)));
        Assert.Equal("m", TextOf(Assert.Single(b.Values)));
        Assert.Equal(1, Requests("GET", "/b/" + main));
        // Both loads also need "common" as a dependency, and they share that request in the same
        // way.
        Assert.Equal(1, Requests("GET", "/b/" + common));
        Assert.Equal(0, loader.BundleCaches[main].RefCount);
        Assert.Equal(0, loader.BundleCaches[common].RefCount);

        // Already open: no request, and the registered entry is not held.
        Assert.Single(Run(AssetLoader.Load("ui/main", "hello.txt", typeof(TextAsset))).Values);
        Assert.Equal(1, Requests("GET", "/b/" + main));
        subA.Dispose();
        subB.Dispose();
    }

    [Fact]
    public void An_asset_load_opens_at_most_eight_bundles_at_once()
    {
        // Eleven dependencies plus "top" make twelve bundles for one load, so with eight slots
        // four of them have to wait.
        var sources = new List<BundleWriter.Source>();
        var deps = new List<string>();
        for (int i = 0; i < 11; i++)
        {
            sources.Add(Source("dep" + i, new[] { Text($"d{i}.txt", "d") }));
            deps.Add("dep" + i);
        }
        sources.Add(Source("top", new[] { Text("top.txt", "top") }, deps.ToArray()));
        var set = BundleWriter.WriteSet(sources);
        AssetLoaderInstance loader = NewLoader(WriteRemote(set));
        Assert.Null(Run(loader.LoadManifest(null)).Error);
        // Every answer is held back for 800 ms, so no slot comes free during the short stepping
        // loop below, and a ninth request there would mean that the limit is broken.
        Server.Faults.Delay("*", TimeSpan.FromMilliseconds(800));
        // Reset after the manifest load, so that MaxInFlight speaks for the bundle requests of
        // this load.
        Server.ResetInFlight();
        int before = Server.Requests.Count;

        var o = Start(AssetLoader.Load("top", "top.txt", typeof(TextAsset)), out IDisposable sub);
        // Waiting for "at least 8" and then stepping ten more frames gives a surplus request time
        // to show up before the exact count is asserted.
        StepUntil(() => Server.Requests.Count - before >= 8);
        for (int i = 0; i < 10; i++)
        {
            Engine.Step(0.02f);
            Thread.Sleep(2);
        }
        Assert.Equal(8, Server.Requests.Count - before); // the others wait for a slot
        // The requested bundle takes one of the first eight slots; it does not wait until its
        // dependencies are open. The blocking load differs, as it opens dependencies first.
        Assert.Contains(Server.Requests.Skip(before), r => r.Path == "/b/" + FileOf(set.Bundles, "top"));
        Assert.Equal(1, loader.BundleCaches[FileOf(set.Bundles, "dep0")].RefCount);

        StepUntil(() => o.Ended);
        Assert.Equal("top", TextOf(Assert.Single(o.Values)));
        // 11 dependencies + 1 requested bundle = 12 requests, and the peak below shows that the
        // remaining four went out only as slots came free.
        Assert.Equal(12, Server.Requests.Count - before);
        Assert.Equal(8, Server.MaxInFlight);
        Assert.All(loader.BundleCaches.Values, c => Assert.Equal(0, c.RefCount));
        sub.Dispose();
    }

    [Fact]
    public void An_unknown_bundle_fails_without_a_request_and_a_failed_open_is_retried()
    {
        var set = DefaultSet();
        string url = WriteRemote(set);
        AssetLoaderInstance loader = NewLoader(url);
        Assert.Null(Run(loader.LoadManifest(null)).Error);
        int before = Server.Requests.Count;

        // The name is looked up in the loaded manifest, so an unknown one fails before a URL is
        // requested; the unchanged request count proves it.
        var unknown = Run(AssetLoader.Load("nothing", "x", typeof(TextAsset)));
        Assert.Equal("AssetBundle not found. nothing", Assert.IsType<AssetNotFoundException>(unknown.Error).Message);
        Assert.Equal(before, Server.Requests.Count);

        string common = FileOf(set.Bundles, "common");
        // Just the first request for this file is answered with 500, so the second load below gets
        // the real bundle.
        Server.Faults.FailFirst("/b/" + common, 1, 500);
        var failed = Run(AssetLoader.Load("common", "common.txt", typeof(TextAsset)));
        Assert.Equal(500, Assert.IsType<HttpException>(failed.Error).ResponseCode);
        // A failed open must leave the table. If the entry stayed, the next load would join it and
        // get the old error instead of sending a new request.
        Assert.False(loader.BundleCaches.ContainsKey(common));
        Assert.Equal("c", TextOf(Assert.Single(Run(AssetLoader.Load("common", "common.txt", typeof(TextAsset))).Values)));
        // One failed request and one successful retry.
        Assert.Equal(2, Requests("GET", "/b/" + common));
    }

    [Fact]
    public void Missing_assets_are_none_wrong_types_fail_and_multi_loads_give_the_sub_assets()
    {
        NewLoader(WriteLocal(DefaultSet()));
        // A missing asset is not an error: the stream gives one null and completes, so callers
        // have to check the value.
        var missing = Run(AssetLoader.Load("ui/main", "absent.txt", typeof(TextAsset)));
        Assert.True(missing.Completed);
        Assert.Null(Assert.Single(missing.Values));

        var wrong = Run(AssetLoader.Load<Texture2D>("ui/main", "hello.txt"));
        Assert.Null(wrong.Error); // the bundle answers none for a name of another type
        // Asked for by the base type, the text asset is found; the cast inside Select then throws,
        // and Rx delivers that as the stream's error.
        var cast = Run(AssetLoader.Load("ui/main", "hello.txt", typeof(EngineObject)).Select(o => (Texture2D?)o));
        Assert.IsType<InvalidCastException>(cast.Error);

        // The main asset comes first, followed by its sub-asset: "m" from multi.txt, then "p" from
        // part.txt.
        var multi = Run(AssetLoader.LoadMulti("ui/main", "multi.txt", typeof(TextAsset)));
        Assert.Equal(new[] { "m", "p" }, multi.Values.Select(TextOf));
        // The blocking call returns one object even for LoadMethod.Multi, and that is the main
        // asset.
        Assert.Equal("m", TextOf(AssetLoader.Instance!.LoadSyncCore(new AssetEntry("ui/main", "multi.txt", typeof(TextAsset), LoadMethod.Multi))));
    }

    [Fact]
    public void The_blocking_load_opens_dependencies_first_and_leaves_an_open_in_flight_alone()
    {
        var set = DefaultSet();
        AssetLoaderInstance loader = NewLoader(WriteRemote(set));
        // The blocking path cannot wait for the manifest here: the call returns false, and frames
        // must be stepped until the status is Loaded before LoadSync can succeed.
        Assert.False(loader.WhenManifestSyncLoaded()); // starts the load, not there yet
        StepUntil(() => loader.ManifestStatus == ManifestStatus.Loaded);

        string main = FileOf(set.Bundles, "ui/main"), common = FileOf(set.Bundles, "common");
        // The dependency fails once with 404. LoadSync reports that as null rather than by an
        // exception.
        Server.Faults.FailFirst("/b/" + common, 1, 404);
        Assert.Null(AssetLoader.LoadSync("ui/main", "hello.txt", typeof(TextAsset)));
        Assert.Equal(0, Requests("GET", "/b/" + main)); // stopped at the dependency

        // The injected failure is used up, so the same call now opens "common" and then sends the
        // first request for ui/main.
        Assert.Equal("hello", TextOf(AssetLoader.LoadSync<TextAsset>("ui/main", "hello.txt")));
        Assert.Equal(1, Requests("GET", "/b/" + main));

        Server.Faults.Delay("/b/" + main, TimeSpan.FromMilliseconds(300));
        // Closed first, so that GetAssetBundle has to open the bundle again instead of finding it
        // open.
        loader.UnloadBundle(main, false);
        var pending = Start(loader.GetAssetBundle(main), out IDisposable sub);
        // No frame has been stepped since Start, so the open is still pending. The blocking call
        // returns null: it neither joins that open nor begins a second one, and the pending stream
        // still gets its bundle.
        Assert.Null(loader.GetAssetBundleSync(main));
        StepUntil(() => pending.Ended);
        Assert.True(Assert.Single(pending.Values).Bundle);
        Assert.Equal(1, Requests("GET", "/b/" + main)); // the versioned cache answered the second open
        sub.Dispose();
    }

    [Fact]
    public void A_blocking_open_without_an_answer_gives_up_at_its_time_out()
    {
        var set = DefaultSet();
        AssetLoaderInstance loader = NewLoader(WriteRemote(set));
        Assert.Null(Run(loader.LoadManifest(null)).Error);
        string main = FileOf(set.Bundles, "ui/main");
        Server.Faults.Delay("/b/" + main, TimeSpan.FromMinutes(10)); // accepts and stays silent
        // Lowered so that the test ends soon; the server's answer is ten minutes away.
        loader.BlockingOpenTimeout = 1;
        // The call gives up by itself with null, without frames being stepped, and it logs an
        // error that names the full URL.
        Assert.Null(loader.GetAssetBundleSync(main));
        Assert.Contains(Logged, l => l.Kind == LogKind.Error && l.Message == "AssetBundle request timeout. " + loader.RootUrl + main);
        // A timed-out open must not be registered, or the retry below would find a dead entry
        // instead of asking again.
        Assert.False(loader.Bundles.ContainsKey(main));

        Server.Faults.Clear();
        Assert.True(loader.GetAssetBundleSync(main)); // the next blocking open tries again
    }

    [Fact]
    public void Only_a_held_bundle_survives_an_unloading_and_one_in_flight_closes_when_it_arrives()
    {
        var set = DefaultSet();
        AssetLoaderInstance loader = NewLoader(WriteRemote(set));
        Assert.Null(Run(loader.LoadManifest(null)).Error);
        string main = FileOf(set.Bundles, "ui/main");
        Server.Faults.Delay("/b/" + main, TimeSpan.FromMilliseconds(200));

        var open = Start(loader.GetAssetBundle(main), out IDisposable sub);
        // Disposing drops the hold to 0 but does not cancel the request, and the entry remains
        // until an unloading removes it.
        sub.Dispose(); // nobody holds it while it opens
        Assert.Equal(0, loader.BundleCaches[main].RefCount);
        // The entry goes although its answer is still on the way, so the arriving bundle has no
        // owner and must be closed on arrival.
        loader.UnloadUnusedBundles(false);
        Assert.False(loader.BundleCaches.ContainsKey(main));
        Hash128 hash = set.Bundles.Single(b => b.FileName == main).Hash;
        StepUntil(() => VersionedBundleCache.IsVersionCached(main, hash)); // the answer is in
        // The answer being cached does not mean that the loader has processed it; these frames
        // give a wrongly kept bundle the chance to appear in the loaded list.
        for (int i = 0; i < 10; i++)
        {
            Thread.Sleep(5);
            Engine.Step(0.02f);
        }
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // The subscription was disposed before the answer came, so the stream reports neither a
        // value nor an end.
        Assert.False(open.Ended);

        // The emitted BundleReference is itself a hold: it lasts beyond the end of the stream,
        // until its owner disposes it.
        var held = Run(loader.GetAssetBundleWithDependencies(new BundleEntry("ui/main"), 8));
        BundleReference reference = Assert.Single(held.Values);
        loader.UnloadUnusedBundles(false);
        Assert.True(reference.Bundle);
        reference.Dispose();
        // The second Dispose must do nothing. Were it counted, RefCount would be -1, and a later
        // holder would bring it only to 0 and lose the bundle at the next unloading.
        reference.Dispose();
        Assert.Equal(0, loader.BundleCaches[main].RefCount);
        loader.UnloadUnusedBundles(false);
        Assert.False(reference.Bundle);
    }

    [Fact]
    public void With_resources_only_the_bundle_name_without_extension_is_a_built_in_resource_path()
    {
        string builtin = Path.Combine(Root, "builtin");
        Directory.CreateDirectory(Path.Combine(builtin, "Origin"));
        File.WriteAllText(Path.Combine(builtin, "Origin", "DownLoad.txt"), "window");
        // BuiltinResources.Root is static, so it is put back in the finally block even when an
        // assertion fails; UseResourceOnly is reset by the base class's Dispose.
        string oldRoot = BuiltinResources.Root;
        BuiltinResources.Root = builtin;
        try
        {
            AssetLoader.UseResourceOnly = true;
            // The extension is dropped to form the resource path "Origin/DownLoad", which finds
            // DownLoad.txt although the caller wrote ".prefab".
            var o = Run(AssetLoader.Load("Origin/DownLoad.prefab", typeof(TextAsset)));
            Assert.Equal("window", TextOf(Assert.Single(o.Values)));
            // In this mode the bundle name alone picks the resource, so the asset name has no
            // influence.
            Assert.Equal("window", TextOf(AssetLoader.LoadSync("Origin/DownLoad.prefab", "ignored", typeof(TextAsset))));
            Assert.Null(Assert.Single(Run(AssetLoader.Load("Origin/Nothing.prefab", typeof(TextAsset))).Values));
            Assert.Null(AssetLoader.Instance); // no loader needed
        }
        finally
        {
            BuiltinResources.Root = oldRoot;
        }
    }

    /// <summary>
    /// The second name is the first with its dots percent-encoded, which covers a check that looks
    /// only at the literal text before the URL is decoded.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("%2e%2e/secret")]
    public void Manifest_names_that_leave_the_bundle_folder_are_refused(string name)
    {
        string dir = Path.Combine(Root, "local");
        Directory.CreateDirectory(dir);
        // A valid bundle lies exactly where the names lead, one folder above "local". The load
        // could therefore succeed if the name were accepted, and the error cannot come from a
        // missing file.
        File.WriteAllBytes(Path.Combine(Root, "secret"), BundleWriter.Write(new[] { Text("s.txt", "secret") }));
        var json = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new { bundles = new[] { new { name, hash = "", allDeps = Array.Empty<string>() } } });
        // The manifest is put together by hand, with the name under test as its one bundle entry
        // and no dependencies.
        File.WriteAllBytes(Path.Combine(dir, "Android"), BundleWriter.Write(new[] { new BundleAsset("AssetBundleManifest", typeof(AssetBundleManifest), json) }));
        NewLoader("file://" + dir + "/Android");
        var o = Run(AssetLoader.Load(name, "s.txt", typeof(TextAsset)));
        Assert.IsType<ArgumentException>(o.Error);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }
    [Fact]
    public void Failures_reach_every_waiting_load_even_when_one_subscriber_has_no_error_handler()
    {
        // The folder does not exist, so reading the manifest fails and with it both loads that
        // wait for it.
        NewLoader("file://" + Path.Combine(Root, "absent") + "/Android");
        var handled = new List<Exception>();
        // Subscribing without an error handler makes Rx throw the error. That throw must not keep
        // the next subscriber from being told, nor stop the stepping.
        AssetLoader.Load("ui/main", "hello.txt", typeof(TextAsset)).Subscribe(_ => { }); // raises on the main thread
        AssetLoader.Load("ui/main", "hello.txt", typeof(TextAsset)).Subscribe(_ => { }, handled.Add);
        StepUntil(() => handled.Count == 1);
        // Waiting loads get this general message; the cause, "Cannot read file", is found in the
        // log.
        Assert.Equal("No AssetBundleManifest loading or loaded.", handled[0].Message);
        Frames(2);
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("Cannot read file"));
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("No AssetBundleManifest loading or loaded."));
        // The status falls back to NotLoaded rather than staying in a loading state.
        Assert.Equal(ManifestStatus.NotLoaded, AssetLoader.ManifestStatus);
    }

    [Fact]
    public void A_failed_open_reaches_every_holder_of_the_shared_entry()
    {
        var set = DefaultSet();
        AssetLoaderInstance loader = NewLoader(WriteRemote(set));
        Assert.Null(Run(loader.LoadManifest(null)).Error);
        // Only one request is made to fail, yet both loads below end in an error, which shows that
        // they share the entry.
        Server.Faults.FailFirst("/b/" + FileOf(set.Bundles, "common"), 1, 500);
        var handled = new List<Exception>();
        // This holder subscribes first and throws on error; the second must still receive its
        // HttpException, while the first one's error ends up in the log.
        AssetLoader.Load("common", "common.txt", typeof(TextAsset)).Subscribe(_ => { });
        AssetLoader.Load("common", "common.txt", typeof(TextAsset)).Subscribe(_ => { }, handled.Add);
        StepUntil(() => handled.Count == 1);
        Assert.IsType<HttpException>(handled[0]);
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("HTTP500"));
    }
}
