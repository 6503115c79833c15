/*
 * Builds small bundles on disk and checks how the bundle provider, the resource system and the
 * load strategies open, share, count and release them. The first class's constructor writes the
 * bundles and their manifest to a temporary folder, initializes a provider over it and registers
 * that provider as "bundles". Tests then call the provider directly or start routines on System,
 * which Until and Frames step forward. Assets and bundles have separate reference counts, and
 * loading from a bundle also counts the bundles it depends on. The last two classes use folders of
 * their own to feed in undecodable manifests and a truncated bundle.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using ContentBuilder;
using Platform;

namespace Shell.Tests.AssetFramework;

/// <summary>Bundles built by the content builder's writer: "ui" depends on "common".</summary>
public class BundleProviderTests : ResourceTestBase
{
    /// <summary>
    /// The random suffix gives each test instance its own folder, so that instances cannot
    /// overwrite or delete each other's bundles.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bundles-" + Guid.NewGuid().ToString("N"));
    private readonly BundleProvider _p;

    public BundleProviderTests()
    {
        Directory.CreateDirectory(_dir);
        // The first segment of an asset path is also the name of its bundle; the provider relies
        // on this to find "ui" from "ui/a.txt".
        Write("common", ("common/shared.txt", "shared"));
        Write("ui", ("ui/a.txt", "alpha"), ("ui/b.txt", "beta"));
        Write("solo", ("solo/x.mesh", "{}"));
        // Only "ui" has a dependency, so loading from it must also open "common", while "solo"
        // opens alone.
        string manifest = "{\"bundles\":[{\"name\":\"common\",\"hash\":\"\",\"allDeps\":[]},{\"name\":\"ui\",\"hash\":\"\",\"allDeps\":[\"common\"]},{\"name\":\"solo\",\"hash\":\"\",\"allDeps\":[]}]}";
        // Both names are fixed: Initialize looks for a file called "AssetBundles" in the folder,
        // so it has to be written before the provider is initialized.
        File.WriteAllBytes(Path.Combine(_dir, "AssetBundles"),
            BundleWriter.Write(new[] { new BundleAsset("AssetBundleManifest", typeof(AssetBundleManifest), Encoding.UTF8.GetBytes(manifest)) }));
        _p = new BundleProvider(ResourceProviderConfig.CreateAssetBundleConfig(_dir));
        bool? ok = null;
        _p.Initialize(r => ok = r);
        // The answer is asserted without stepping any frame, so Initialize has to call back before
        // it returns.
        Assert.True(ok);
        // Tests below assert that a bundle is gone immediately after its last reference is
        // dropped, so the LRU cache is off here.
        System.enableLRUCache = false;
        System.AddProvider("bundles", _p, true);
    }

    /// <summary>
    /// The extension picks the asset type: ".mesh" is stored as a Mesh and anything else as text,
    /// which the GetText checks on "solo" and "common" depend on.
    /// </summary>
    private void Write(string bundle, params (string Name, string Text)[] assets) =>
        File.WriteAllBytes(Path.Combine(_dir, bundle),
            BundleWriter.Write(assets.Select(a => new BundleAsset(a.Name, a.Name.EndsWith(".mesh") ? typeof(Mesh) : typeof(TextAsset), Encoding.UTF8.GetBytes(a.Text)))));

    public override void Dispose()
    {
        base.Dispose();
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static void Until(Func<bool> done) => Stepping.StepUntil(done, 0.02f, 5000);

    /// <summary>
    /// Reads 0 for a bundle that is not open, so tests that need to know it was closed check
    /// GetBundleItem for null instead.
    /// </summary>
    private int Refs(string bundle) => _p.GetBundleItem(bundle)?.refCount ?? 0;

    [Fact]
    public void Two_assets_of_one_bundle_share_it_until_the_last_is_released()
    {
        var a = _p.LoadAsset<TextAsset>("ui/a.txt");
        // The bundle is found in spite of the upper-case "UI". The asset is released below under
        // the same spelling it was loaded with.
        var b = _p.LoadAsset<TextAsset>("UI/b.txt");
        Assert.Equal(("alpha", "beta"), (a!.Text, b!.Text));
        // Each of the two assets takes one reference on "ui" and one on its dependency, giving 2
        // and 2.
        Assert.Equal((2, 2), (Refs("ui"), Refs("common")));
        // Dependencies come first and the asset's own bundle last.
        Assert.Equal(new[] { "common", "ui" }, _p.GetResourceItem("ui/a.txt")!.dependencies);
        _p.ReleaseAsset("ui/a.txt");
        Assert.NotNull(_p.GetBundleItem("ui"));
        _p.ReleaseAsset("UI/b.txt");
        Assert.Null(_p.GetBundleItem("ui"));
        Assert.Null(_p.GetBundleItem("common"));
    }

    [Fact]
    public void Overlapping_async_loads_walk_one_chain_and_count_both()
    {
        EngineObject? first = null, second = null;
        System.StartRoutine(System.LoadAssetAsync<TextAsset>("ui/a.txt", x => first = x, 1, "bundles"));
        System.StartRoutine(System.LoadAssetAsync<TextAsset>("ui/a.txt", x => second = x, 2, "bundles"));
        // The second request joins the load already under way for this path, so both ids wait on
        // one entry.
        Assert.Equal(new[] { 1, 2 }, _p.GetLoadingRequestIds("ui/a.txt"));
        Until(() => second != null);
        Assert.Same(first, second);
        Assert.Equal(2, _p.GetResourceItem("ui/a.txt")!.refCount);
        // The asset counts both requests, but its single load took the bundles only once: 2 for
        // the asset, 1 and 1 for the bundles.
        Assert.Equal((1, 1), (Refs("ui"), Refs("common")));
    }

    [Fact]
    public void Joined_bundle_opens_take_one_reference_per_request()
    {
        EngineObject? a = null, b = null;
        System.StartRoutine(System.LoadAssetAsync<TextAsset>("ui/a.txt", x => a = x, 1, "bundles"));
        System.StartRoutine(System.LoadAssetAsync<TextAsset>("ui/b.txt", x => b = x, 2, "bundles"));
        Until(() => a != null && b != null);
        // Two different assets are two loads, so although the opening of "ui" is shared, each load
        // holds its own reference.
        Assert.Equal((2, 2), (Refs("ui"), Refs("common")));
        System.RemoveReference("ui/a.txt", "bundles");
        System.RemoveReference("ui/b.txt", "bundles");
        Assert.Null(_p.GetBundleItem("ui"));
        Assert.Null(_p.GetBundleItem("common"));
    }

    [Fact]
    public void A_failed_asset_load_gives_back_the_bundle_references_it_took()
    {
        Assert.Null(_p.LoadAsset<TextAsset>("ui/missing.txt"));
        Assert.True(LoggedLine("Failed to load asset: ui/missing.txt from bundle: ui", LogKind.Error));
        // The bundle had to be opened to find that the asset is missing; a reference kept after
        // that failure would leave it open for good.
        Assert.Null(_p.GetBundleItem("ui"));
        bool heard = false;
        // Becomes true only if the callback runs and is given null, so waiting on it covers both.
        System.StartRoutine(System.LoadAssetAsync<TextAsset>("ui/missing.txt", x => heard = x == null, 1, "bundles"));
        Until(() => heard);
        Assert.Null(_p.GetBundleItem("ui"));
        Assert.Null(_p.GetBundleItem("common"));
    }

    [Fact]
    public void A_cached_path_calls_back_in_the_first_step()
    {
        _p.LoadAsset<TextAsset>("ui/a.txt");
        EngineObject? got = null;
        System.StartRoutine(System.LoadAssetAsync<TextAsset>("ui/a.txt", x => got = x, 1, "bundles"));
        // No frame is stepped: StartRoutine runs the routine up to its first wait, and a cached
        // asset is answered before that.
        Assert.NotNull(got);
        // One reference from the direct load and one from the cached request.
        Assert.Equal(2, _p.GetResourceItem("ui/a.txt")!.refCount);
    }

    /// <summary>
    /// With "/ui/a.txt" the text before the first slash is empty, so there is no bundle name to
    /// look up.
    /// </summary>
    [Theory]
    [InlineData("/ui/a.txt")]
    [InlineData("")]
    public void A_path_without_a_bundle_fails_at_once(string path)
    {
        Assert.Null(_p.LoadAsset<TextAsset>(path));
        Assert.True(LoggedLine("Cannot determine bundle for asset: " + path, LogKind.Error));
    }

    [Fact]
    public void Cancelling_the_only_caller_stops_the_load_and_a_later_load_starts_afresh()
    {
        bool called = false;
        System.StartRoutine(System.LoadAssetAsync<TextAsset>("ui/a.txt", _ => called = true, 4, "bundles"));
        // Id 5 never asked for this path, so nothing is cancelled and the answer is false; id 4 is
        // the one waiting.
        Assert.False(_p.CancelLoadRequest("ui/a.txt", 5));
        Assert.True(_p.CancelLoadRequest("ui/a.txt", 4));
        Assert.Empty(_p.GetLoadingRequestIds("ui/a.txt"));
        // Gives a load that was not really stopped time to finish and show itself through the
        // callback or a cached item.
        Frames(20, 0.02f);
        Assert.False(called);
        Assert.Null(_p.GetResourceItem("ui/a.txt"));
        EngineObject? got = null;
        // Shows that the cancelled request left no entry behind that a new one would join and then
        // wait on for ever.
        System.StartRoutine(System.LoadAssetAsync<TextAsset>("ui/a.txt", x => got = x, 6, "bundles"));
        Until(() => got != null);
    }

    [Fact]
    public void ClearAll_answers_waiting_bundle_openers_with_none()
    {
        bool answered = false;
        BinaryAssetHandle? handle = null;
        System.StartRoutine(System.LoadBundleAsync("solo", h => { answered = true; handle = h; }, 1, "bundles"));
        // Called while the open is still pending. The waiting caller must be answered with null
        // before ClearAll returns, or it would wait for ever.
        _p.ClearAll();
        Assert.True(answered);
        Assert.Null(handle);
        // An open that completes after the clear must not put the bundle back into the provider.
        Frames(20, 0.02f);
        Assert.Null(_p.GetBundleItem("solo"));
    }

    [Fact]
    public void Bundle_handle_modes_and_dispose()
    {
        BinaryAssetHandle h = _p.LoadBundle("solo")!;
        Assert.Null(h.GetRawFileHandle());
        Assert.True(LoggedLine("GetRawFileHandle is only available in AssetPackage mode", LogKind.Error));
        Assert.Null(h.GetText()); // its first asset is a mesh, not a text
        Assert.Equal("shared", _p.LoadBundle("common")!.GetText());
        // Drops the only reference, which closes the bundle and makes the handle invalid. Dispose
        // then runs on that invalid handle and must cope with the bundle being gone.
        _p.RemoveBundleReference("solo");
        Assert.False(h.IsValid);
        h.Dispose();
        Assert.Null(_p.GetBundleItem("solo"));
    }

    [Fact]
    public void Version_text_and_missing_manifest()
    {
        // Initialize has already read the manifest, yet the version text changes only once
        // UpdateVersion has run; its 3 is the number of bundles in the manifest.
        Assert.Equal("Not Updated", _p.GetVersionInfo());
        bool? ok = null;
        System.StartRoutine(_p.UpdateVersion(r => ok = r));
        Assert.True(ok);
        Assert.Equal("AssetBundle Manifest Loaded - 3 bundles", _p.GetVersionInfo());
        Assert.Equal(VersionUpdateStatus.Succeeded, _p.GetVersionUpdateStatus());

        var empty = new BundleProvider(ResourceProviderConfig.CreateAssetBundleConfig(Path.Combine(_dir, "none")));
        // The variable still holds true from the update above, so reading false proves that this
        // provider answered.
        empty.Initialize(r => ok = r);
        Assert.False(ok);
        Assert.True(LoggedLine("Manifest file not found at: " + Path.Combine(_dir, "none", "AssetBundles"), LogKind.Error));
        Assert.False(empty.IsInitialized);
    }

    [Fact]
    public void Loader_builds_a_bundle_provider_for_a_bundle_config()
    {
        bool? ok = null;
        // The answer and the log line are both checked without stepping a frame, so the loader
        // must finish initializing and start the version update within this call.
        Loader.InitializeAssetBundle(_dir, null, r => ok = r);
        Assert.True(ok);
        Assert.IsType<BundleProvider>(Loader.GetProvider());
        Assert.True(LoggedLine("AssetBundle start UpdateVersion True", LogKind.Info));
    }

    [Fact]
    public void Bundle_request_cancel_answers_none_and_a_late_join_gets_the_bundle_at_once()
    {
        var r = new BundleRequest("solo");
        var heard = new List<AssetBundle?>();
        r.AddCallback(b => heard.Add(b), null);
        // A null callback is accepted and adds no answer: the list below holds exactly one null,
        // from the first callback.
        r.AddCallback(null, null);
        r.Cancel();
        Assert.Equal(new AssetBundle?[] { null }, heard);
        AssetBundle bundle = AssetBundle.LoadFromFile(Path.Combine(_dir, "solo"))!;
        var done = new BundleRequest("solo");
        done.Complete(bundle);
        AssetBundle? late = null;
        // The request is already complete, so the callback runs inside AddCallback and is not
        // queued; the empty list afterwards confirms it.
        done.AddCallback(b => late = b, null);
        Assert.Same(bundle, late);
        Assert.Empty(done.callbacks);
        // This bundle was opened directly, not through the provider, so the test has to close it
        // itself.
        bundle.Unload(true);
    }

    // ---- strategies ----------------------------------------------------------------------------

    [Fact]
    public void Web_strategy_with_no_attempts_fails_in_the_first_step()
    {
        // With 0 attempts the address is never contacted, so the failure arrives inside
        // StartRoutine.
        var s = new WebRequestBundleLoadStrategy("http://127.0.0.1:9", 0, 1f);
        bool heard = false;
        System.StartRoutine(s.LoadBundleAsync("ui", b => heard = b == null));
        Assert.True(heard);
        Assert.True(LoggedLine("Failed to load bundle ui after 0 attempts", LogKind.Error));
        // The web strategy answers true for any name without asking the server; a missing bundle
        // shows up only when it is loaded.
        Assert.True(s.BundleExists("anything"));
        Assert.Null(s.LoadBundleSync("ui"));
        Assert.True(LoggedLine("WebRequest does not support synchronous loading. Use async instead.", LogKind.Warning));
    }

    [Fact]
    public void Web_strategy_retries_after_a_failure_and_then_opens_the_bundle()
    {
        byte[] bundle = File.ReadAllBytes(Path.Combine(_dir, "solo"));
        // Port 0 lets the system pick a free port, which is read back below once the listener has
        // started.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        int served = 0;
        var server = Task.Run(async () =>
        {
            // Serves exactly two connections: the first gets a 500 with no body, the second the
            // real bundle. "Connection: close" makes the retry open a new connection, which the
            // second accept needs.
            for (int i = 0; i < 2; i++)
            {
                using TcpClient c = await listener.AcceptTcpClientAsync();
                using NetworkStream ns = c.GetStream();
                var buf = new byte[4096];
                _ = await ns.ReadAsync(buf);
                byte[] body = i == 0 ? Array.Empty<byte>() : bundle;
                string head = i == 0 ? "HTTP/1.1 500 Internal Server Error" : "HTTP/1.1 200 OK";
                await ns.WriteAsync(Encoding.ASCII.GetBytes($"{head}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                await ns.WriteAsync(body);
                // The count is written on a worker thread and read by the test thread.
                Interlocked.Increment(ref served);
            }
        });
        // The expected log text contains "0.5", which a culture with a decimal comma would print
        // as "0,5". The global:: prefix is needed because System here means the resource system
        // inherited from the base class.
        global::System.Globalization.CultureInfo saved = global::System.Globalization.CultureInfo.CurrentCulture;
        global::System.Globalization.CultureInfo.CurrentCulture = global::System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            var s = new WebRequestBundleLoadStrategy($"http://127.0.0.1:{port}", 3, 0.5f);
            AssetBundle? got = null;
            bool done = false;
            System.StartRoutine(s.LoadBundleAsync("solo", b => { got = b; done = true; }));
            Until(() => done);
            Assert.NotNull(got);
            Assert.Equal(2, served);
            // Exactly one warning: the first of three attempts failed, the second succeeded, and
            // the third was not used.
            Assert.Single(Logged, l => l.Kind == LogKind.Warning && l.Message.StartsWith("Failed to load bundle solo (attempt 1/3): "));
            Assert.True(LoggedLine("Retrying bundle load in 0.5 seconds...", LogKind.Info));
            Assert.DoesNotContain(Logged, l => l.Kind == LogKind.Error);
        }
        finally
        {
            // Restored even when an assertion fails, so the changed culture does not leak into
            // later tests on this thread.
            global::System.Globalization.CultureInfo.CurrentCulture = saved;
            listener.Stop();
        }
    }

    [Fact]
    public void File_strategy_defaults_to_streaming_assets_and_memory_strategy_shares_its_table()
    {
        // A null folder falls back to the player's streaming assets path.
        var f = new FileBundleLoadStrategy(null);
        Assert.Equal(Path.Combine(Player.StreamingAssetsPath, "x"), f.GetBundlePath("x"));
        var table = new Dictionary<string, byte[]>();
        var m = new MemoryBundleLoadStrategy(table);
        Assert.False(m.BundleExists("solo"));
        m.AddBundleData("solo", File.ReadAllBytes(Path.Combine(_dir, "solo")));
        // The strategy keeps the caller's dictionary rather than a copy, so what it adds is
        // visible from outside.
        Assert.True(table.ContainsKey("solo"));
        AssetBundle? got = null;
        System.StartRoutine(m.LoadBundleAsync("solo", b => got = b));
        Until(() => got != null);
        Assert.Null(m.LoadBundleSync("other"));
    }
}

/// <summary>A manifest bundle whose manifest does not decode.</summary>
public class DamagedManifestBundleTests : ResourceTestBase
{
    /// <summary>
    /// Both texts are valid JSON of the wrong shape: one lacks the bundle list, the other has a
    /// string where a bundle object belongs.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"bundles\":[\"a\"]}")]
    public void InitializeAnswersFalseAndClosesTheManifestBundle(string manifest)
    {
        AssetBundle.UnloadAllAssetBundles(true); // bundles an earlier test left open are not this one's
        string dir = Directory.CreateTempSubdirectory("badmanifest").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "AssetBundles"),
                BundleWriter.Write(new[] { new BundleAsset("AssetBundleManifest", typeof(AssetBundleManifest), Encoding.UTF8.GetBytes(manifest)) }));
            var p = new BundleProvider(ResourceProviderConfig.CreateAssetBundleConfig(dir));
            bool? ok = null;
            p.Initialize(r => ok = r);
            Assert.False(ok);
            Assert.False(p.IsInitialized);
            // The manifest bundle was opened before decoding failed. Left open, it would still be
            // listed here.
            Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

/// <summary>
/// Truncated bundle data must end in a null result, from disk and from memory alike, with one
/// callback per asynchronous load.
/// </summary>
public class DamagedBundleStrategyTests : ResourceTestBase
{
    [Fact]
    public void BothLocalStrategiesCallBackOnceWithNoneForADamagedBundle()
    {
        string dir = Directory.CreateTempSubdirectory("badbundle").FullName;
        try
        {
            byte[] good = BundleWriter.Write(new[] { new BundleAsset("a.txt", typeof(TextAsset), Encoding.UTF8.GetBytes("alpha")) });
            // Cutting the file in half keeps a genuine beginning, so the damage is missing data
            // rather than a wrong file type.
            byte[] half = good[..(good.Length / 2)];
            File.WriteAllBytes(Path.Combine(dir, "half"), half);
            var memory = new MemoryBundleLoadStrategy(new Dictionary<string, byte[]> { ["half"] = half });
            var calls = new List<AssetBundle?>();
            // Both strategies add to the same list, so two entries are expected in total, one from
            // each asynchronous load.
            foreach (IBundleLoadStrategy s in new IBundleLoadStrategy[] { new FileBundleLoadStrategy(dir), memory })
            {
                Assert.Null(s.LoadBundleSync("half"));
                CoroutineHelper.StartCoroutine(s.LoadBundleAsync("half", b => calls.Add(b)));
            }
            // Loading may finish on another thread, so the loop steps frames with short sleeps, up
            // to 5000 times, and stops once two answers are in.
            for (int i = 0; i < 5000 && calls.Count < 2; i++)
            {
                Engine.Step(0.02f);
                Thread.Sleep(1);
            }
            // One more frame lets a duplicate callback arrive; it would raise the count to 3 and
            // fail the next check.
            Engine.Step(0.02f);
            Assert.Equal(2, calls.Count);
            Assert.All(calls, b => Assert.Null(b));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
