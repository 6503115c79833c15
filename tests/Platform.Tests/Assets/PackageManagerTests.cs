/*
 * Takes a package through its whole life against an in-process StorageServer: publish, initialise,
 * fetch the version, activate the manifest, download, open, unload and shut down. Publish writes a
 * signed package to a main and a fallback folder, Ready and Activated bring a package to the stage
 * a test starts from, and Run steps the engine until an operation ends. PackageManager and the
 * Player paths are static, so the constructor and Dispose reset them around each test. Faults are
 * set on the server by path, which lets a test break one file or one side.
 */
using System.Security.Cryptography;
using System.Text;
using ContentBuilder;
using DevServer;
using Platform.Packages;

namespace Platform.Tests.AssetLayer;

public class PackageManagerTests : EngineTestBase
{
    private const string Pkg = "packageRes";
    private readonly string _root = Directory.CreateTempSubdirectory("pm").FullName;
    private readonly string _oldPersistent = Player.PersistentDataPath, _oldStreaming = Player.StreamingAssetsPath;
    /// <summary>
    /// Each test signs with a fresh key, and its public half goes to PackageManager, so a package
    /// signed with another key does not match.
    /// </summary>
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly StorageServer _server;

    /// <summary>
    /// Both addresses lead to the same server and differ only in the folder, so a fault on "/main/"
    /// leaves "/fb/" working.
    /// </summary>
    private sealed class Urls(string baseUrl) : IRemoteUrlService
    {
        public string GetRemoteMainURL(string fileName) => baseUrl + "/main/" + fileName;
        public string GetRemoteFallbackURL(string fileName) => baseUrl + "/fb/" + fileName;
    }

    public PackageManagerTests()
    {
        Player.PersistentDataPath = Path.Combine(_root, "persistent");
        Player.StreamingAssetsPath = Path.Combine(_root, "streaming");
        // The reset drops what an earlier test left behind. The key is set after it and must be in
        // place before Init, which otherwise needs a key file.
        PackageManager.ResetForTests();
        PackageManager.ManifestPublicKey = ManifestSignature.ExportPublicKey(_key);
        _server = StorageServer.StartAsync(new StorageServerOptions { Root = Path.Combine(_root, "remote"), RequireSignature = false }).GetAwaiter().GetResult();
    }

    public override void Dispose()
    {
        // Packages are reset before the server stops and the folders go, so none is left working
        // on them.
        PackageManager.ResetForTests();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _key.Dispose();
        Player.PersistentDataPath = _oldPersistent;
        Player.StreamingAssetsPath = _oldStreaming;
        Directory.Delete(_root, true);
        base.Dispose();
    }

    /// <summary>
    /// Gives 12 raw files and two bundles, 14 files in all. Their locations add up to 15, because
    /// ui holds two assets; the tests rely on both numbers. Naming a raw file in changed appends
    /// "+1" to its text, so raw_5.lua reads "return 5+1".
    /// </summary>
    private static List<PackageContent> Contents(string changed = "")
    {
        var list = new List<PackageContent>();
        for (int i = 0; i < 12; i++)
        {
            string name = $"raw_{i}.lua";
            list.Add(new PackageContent(name, PackageManifest.KindRaw, Encoding.UTF8.GetBytes($"return {i}{(name == changed ? "+1" : "")}"), new[] { new PackageLocation(name, "raw") }));
        }
        // The picture is 4 wide, and a later test reads that width through the material in the
        // other bundle.
        byte[] common = BundleWriter.Write(new[] { new BundleAsset("assets/rawresources/common/skin.png", typeof(Texture2D), AssetBundleTests.Png(4, 2)) });
        byte[] ui = BundleWriter.Write(new[]
        {
            new BundleAsset("assets/rawresources/ui/panel.mat", typeof(Material), Encoding.UTF8.GetBytes("{\"shader\":\"UI/Default\",\"texture\":{\"asset\":\"assets/rawresources/common/skin.png\"}}")),
            new BundleAsset("assets/rawresources/ui/main.prefab", typeof(ObjectTemplate), Encoding.UTF8.GetBytes("{\"version\":1,\"roots\":[{\"name\":\"Main\",\"active\":false}]}")),
        });
        list.Add(new PackageContent("common", PackageManifest.KindAssets, common, new[] { new PackageLocation("assets/rawresources/common/skin.png", "Platform.Texture2D") }));
        // The last argument records that ui needs common: panel.mat takes its texture from there,
        // so opening the panel opens both bundles.
        list.Add(new PackageContent("ui", PackageManifest.KindAssets, ui, new[] { new PackageLocation("assets/rawresources/ui/panel.mat", "Platform.Material"), new PackageLocation("assets/rawresources/ui/main.prefab", "Platform.ObjectTemplate") }, new[] { "common" }));
        return list;
    }

    private BuiltPackage Publish(string version, string changed = "", ECDsa? key = null)
    {
        string main = Path.Combine(_root, "remote", "main");
        BuiltPackage p = PackageWriter.Write(main, Pkg, version, Contents(changed), key ?? _key);
        string fb = Path.Combine(_root, "remote", "fb");
        Directory.CreateDirectory(fb);
        // Copies the whole main folder and overwrites, so the fallback also gets the newest
        // version file while older content files remain.
        foreach (string f in Directory.GetFiles(main)) File.Copy(f, Path.Combine(fb, Path.GetFileName(f)), true);
        return p;
    }

    /// <summary>
    /// Checks only that the operation ended; the caller must look at its status. dt moves the
    /// engine clock, while the 20-second limit runs on wall time, so a large dt lets long engine
    /// time pass quickly.
    /// </summary>
    private static T Run<T>(T op, float dt = 0.02f) where T : AsyncOperation
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!op.IsDone && DateTime.UtcNow < until)
        {
            Engine.Step(dt);
            Thread.Sleep(1);
        }
        Assert.True(op.IsDone, "operation did not finish");
        return op;
    }

    /// <summary>
    /// Stops after Init, with no manifest active, for tests in which fetching or activating is
    /// meant to fail.
    /// </summary>
    private AssetPackage Ready(bool builtIn = false)
    {
        PackageManager.Start();
        AssetPackage p = PackageManager.Create(Pkg);
        PackageOperation init = Run(p.Init(new HostPlayParameters { UseBuiltInFileSystem = builtIn, RemoteServices = new Urls(_server.BaseUrl) }));
        Assert.Equal(OperationStatus.Succeeded, init.Status);
        return p;
    }

    /// <summary>
    /// The version is the one the server currently publishes, so Publish must run first.
    /// </summary>
    private AssetPackage Activated(bool builtIn = false)
    {
        AssetPackage p = Ready(builtIn);
        VersionOperation v = Run(p.FetchVersion());
        Assert.Equal(OperationStatus.Succeeded, v.Status);
        PackageOperation m = Run(p.ActivateManifest(v.PackageVersion));
        Assert.True(m.Status == OperationStatus.Succeeded, m.Error);
        return p;
    }

    private int Count(string path) => _server.Requests.Count(r => r.Path == path);

    private string FilesDir => Path.Combine(Player.PersistentDataPath, "PM", Pkg, "files");

    [Fact]
    public void Update_downloads_everything_at_most_ten_at_once_then_opens_assets_and_raw_files()
    {
        BuiltPackage built = Publish("v1");
        // Without a delay the transfers could end too quickly to overlap, and the lower bound of 2
        // on MaxInFlight could fail.
        _server.Faults.Delay("*", TimeSpan.FromMilliseconds(40));
        AssetPackage p = Activated();
        // 12 raw files, one picture, one material and one prefab make 15.
        Assert.Equal(15, p.ListAssets().Length);
        Assert.Contains(_server.Requests, r => r.Path == "/main/packageRes.version" && r.Query.StartsWith("t=", StringComparison.Ordinal));

        PackageDownloader d = p.MakeDownloader(10, 3);
        // Nothing has started yet, but the totals are already known from the manifest.
        Assert.Equal(OperationStatus.None, d.Status);
        Assert.Equal(14, d.TotalDownloadCount);
        Assert.Equal(built.Manifest.Files.Sum(f => f.Size), d.TotalDownloadBytes);
        d.Begin();
        Run(d);
        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        Assert.Equal((14, d.TotalDownloadBytes), (d.CurrentDownloadCount, d.CurrentDownloadBytes));
        Assert.InRange(_server.MaxInFlight, 2, 10);

        // Published as raw_3.lua; lookup ignores case.
        RawFileHandle raw = Run(p.OpenRawAsync("RAW_3.LUA"));
        Assert.Equal("return 3", raw.GetRawFileText());
        raw.Release();
        Assert.False(raw.IsValid);
        Assert.Null(raw.GetRawFileData());

        AssetHandle h = Run(p.OpenAssetAsync<Material>("assets/rawresources/ui/panel.mat"));
        Assert.Equal(OperationStatus.Succeeded, h.Status);
        // The width of 4 comes from the picture in the common bundle, so this proves that the
        // dependency was loaded too.
        Assert.Equal(4, ((Material)h.AssetObject!).MainTexture!.Width);
        // The direct call answers null for an unknown location. The asynchronous one, at the end
        // of this test, gives a handle with status Failed.
        Assert.Null(p.OpenAsset<Material>("assets/rawresources/ui/none.mat"));

        AssetHandle template = Run(p.OpenAssetAsync<ObjectTemplate>("Assets/RawResources/UI/Main.prefab"));
        InstanceOperation made = Run(template.InstantiateAsync());
        Assert.Equal(OperationStatus.Succeeded, made.Status);
        // The prefab text says "active":false, yet the instance comes out active.
        Assert.Equal(("Main", true), (made.Result!.Name, made.Result.ActiveSelf));
        // The handle holds a material, which cannot be instantiated.
        Assert.Equal(OperationStatus.Failed, Run(h.InstantiateAsync()).Status);
        Assert.Equal(OperationStatus.Failed, Run(p.OpenAssetAsync<Material>("assets/none")).Status);
    }

    [Fact]
    public void An_ending_transfer_starts_the_next_file_without_waiting_for_a_frame_and_the_limit_holds()
    {
        Publish("v1");
        AssetPackage p = Activated();
        // Clears the peak and notes the request count, so that fetching the version and manifest
        // does not enter the numbers below.
        _server.ResetInFlight();
        int before = _server.Requests.Count;
        // At most two transfers at once, and no retries.
        PackageDownloader d = p.MakeDownloader(2, 0);
        d.Begin();
        Engine.Step(0.02f); // the first two start here; no frame runs while the rest go
        var until = DateTime.UtcNow.AddSeconds(20);
        while (_server.Requests.Count - before < 14 && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.Equal(14, _server.Requests.Count - before);
        Assert.Equal(0, d.CurrentDownloadCount); // results wait for the tick
        Run(d);
        Assert.True(d.Status == OperationStatus.Succeeded, d.Error);
        Assert.Equal(14, d.CurrentDownloadCount);
        // The lower bound is 1 because no delay is set, and short transfers may never overlap.
        Assert.InRange(_server.MaxInFlight, 1, 2);
    }

    [Fact]
    public void A_new_version_downloads_only_changed_files_and_a_restart_finds_the_cache()
    {
        Publish("v1");
        AssetPackage p = Activated();
        PackageDownloader first = p.MakeDownloader();
        first.Begin();
        Assert.Equal(OperationStatus.Succeeded, Run(first).Status);

        BuiltPackage v2 = Publish("v2", changed: "raw_5.lua");
        VersionOperation v = Run(p.FetchVersion());
        Assert.Equal("v2", v.PackageVersion);
        Assert.Equal(OperationStatus.Succeeded, Run(p.ActivateManifest("v2")).Status);
        PackageDownloader second = p.MakeDownloader();
        // The other 13 files have the same content and names as in v1 and are already cached, so
        // only raw_5.lua is left.
        Assert.Equal(new[] { v2.FileNameByStem["raw_5.lua"] }, second.FileNames);
        second.Begin();
        Assert.Equal(OperationStatus.Succeeded, Run(second).Status);

        // A new process: nothing in memory, the server down; manifest and files come from the cache.
        PackageManager.ResetForTests();
        PackageManager.ManifestPublicKey = ManifestSignature.ExportPublicKey(_key);
        // Makes the server fail every request from here on.
        _server.Faults.FailFirst("*", int.MaxValue);
        AssetPackage again = Ready();
        // The version is given directly, since FetchVersion would have to ask the server.
        Assert.Equal(OperationStatus.Succeeded, Run(again.ActivateManifest("v2")).Status);
        Assert.Equal(0, again.MakeDownloader().TotalDownloadCount);
        Assert.Equal("return 5+1", again.OpenRaw("raw_5.lua").GetRawFileText());
    }

    [Theory]
    [InlineData(true, false, OperationStatus.Succeeded)]
    [InlineData(true, true, OperationStatus.Failed)]
    public void A_failing_main_url_falls_back_and_retries_are_bounded(bool mainFails, bool fallbackFails, OperationStatus expected)
    {
        BuiltPackage built = Publish("v1");
        string name = built.FileNameByStem["raw_1.lua"];
        AssetPackage p = Activated();
        // 100 failures are far more than the downloader tries, so the chosen side fails for the
        // whole test.
        if (mainFails) _server.Faults.FailFirst("/main/" + name, 100);
        if (fallbackFails) _server.Faults.FailFirst("/fb/" + name, 100);
        PackageDownloader d = p.MakeDownloader(10, 3);
        d.Begin();
        Run(d);
        Assert.Equal(expected, d.Status);
        // One try on each URL before the fallback works; 1 + 3 retries, alternating, when both fail.
        int each = expected == OperationStatus.Succeeded ? 1 : 2;
        Assert.Equal((each, each), (Count("/main/" + name), Count("/fb/" + name)));
        // Cached files are named after their SHA-256 with ".bin", not after the published name.
        string cached = Path.Combine(FilesDir, built.Manifest.Files.Single(f => f.Name == name).Sha256 + ".bin");
        Assert.Equal(expected == OperationStatus.Succeeded, File.Exists(cached));
        if (expected == OperationStatus.Failed) Assert.Contains(name, d.Error);
    }

    [Fact]
    public void Opening_an_asset_whose_file_is_not_downloaded_answers_none()
    {
        Publish("v1");
        AssetPackage p = Activated();
        Assert.Null(p.OpenAsset<Material>("assets/rawresources/ui/panel.mat"));
        // The direct call above gives only null; the asynchronous handle also carries the reason.
        AssetHandle h = Run(p.OpenAssetAsync<Material>("assets/rawresources/ui/panel.mat"));
        Assert.Equal(OperationStatus.Failed, h.Status);
        Assert.Contains("not downloaded", h.Error);
    }

    [Fact]
    public void Shutting_a_package_down_stops_its_downloads_and_caches_nothing_more()
    {
        Publish("v1");
        AssetPackage p = Activated();
        // Ten minutes is far beyond the test, so the transfers are sure to be still open at
        // shutdown.
        _server.Faults.Delay("*", TimeSpan.FromMinutes(10));
        PackageDownloader d = p.MakeDownloader(10, 3);
        d.Begin();
        // Gives the downloader a few frames to start its transfers before the package goes.
        Frames(3, 0.02f);
        Run(p.Shutdown());
        // The downloader has to end by itself although its package is gone; Run fails if it hangs.
        Run(d);
        Assert.Equal(OperationStatus.Failed, d.Status);
        Assert.Contains("destroyed", d.Error);
        // The folder may not exist if nothing was cached, and GetFiles would throw then.
        Assert.Empty(Directory.Exists(FilesDir) ? Directory.GetFiles(FilesDir) : Array.Empty<string>());
    }

    [Fact]
    public void A_transfer_with_no_data_for_two_minutes_fails()
    {
        BuiltPackage built = Publish("v1");
        string stuck = built.FileNameByStem["raw_7.lua"];
        AssetPackage p = Activated();
        // Only the main address of one file hangs. With no retries allowed below, the fallback
        // cannot rescue it.
        _server.Faults.Delay("/main/" + stuck, TimeSpan.FromMinutes(10));
        PackageDownloader d = p.MakeDownloader(10, 0);
        d.Begin();
        // Stalling is judged on the engine clock, so minutes pass in a few hundred short steps,
        // within the 20 seconds of Run.
        Run(d, 1f);                              // each frame is a second of the clock
        Assert.Equal(OperationStatus.Failed, d.Status);
        Assert.Contains(stuck + ": stalled", d.Error);
    }

    [Fact]
    public void A_slow_transfer_that_keeps_moving_may_take_longer_than_the_stall_limit()
    {
        Publish("v1");
        AssetPackage p = Activated();
        _server.Faults.SlowBody("*", 2, TimeSpan.FromMilliseconds(3));
        PackageDownloader slow = p.MakeDownloader(10, 0);
        double start = GameTime.RealtimeSinceStartupAsDouble;
        slow.Begin();
        Run(slow, 1f);                           // more clock in all than the stall limit, bytes keep coming
        Assert.True(slow.Status == OperationStatus.Succeeded, slow.Error);
        double took = GameTime.RealtimeSinceStartupAsDouble - start;
        // Confirms that the download really outlasted the stall limit; a quicker one would prove
        // nothing.
        Assert.True(took > PackageDownloader.StallSeconds, $"took {took}");
    }

    [Fact]
    public void A_body_that_drips_under_the_minimum_rate_fails_like_a_stall()
    {
        Publish("v1");
        AssetPackage p = Activated();
        _server.Faults.SlowBody("*", 1, TimeSpan.FromMilliseconds(40));
        (double rate, double window) = (PackageDownloader.MinBytesPerSecond, PackageDownloader.RateWindowSeconds);
        // Both limits are static, so the finally block must restore them even when an assertion
        // fails, or later tests would run with these values.
        try
        {
            PackageDownloader.MinBytesPerSecond = 1000;
            // A short window brings the verdict after a fraction of a second.
            PackageDownloader.RateWindowSeconds = 0.3;
            PackageDownloader d = p.MakeDownloader(10, 0);
            d.Begin();
            Run(d);
            Assert.Equal(OperationStatus.Failed, d.Status);
            Assert.Contains("stalled: under 1000 bytes a second", d.Error);
        }
        finally
        {
            (PackageDownloader.MinBytesPerSecond, PackageDownloader.RateWindowSeconds) = (rate, window);
        }
    }

    [Fact]
    public void A_file_with_a_wrong_hash_is_refused_and_never_cached()
    {
        BuiltPackage built = Publish("v1");
        string name = built.FileNameByStem["raw_2.lua"];
        AssetPackage p = Activated();
        // Both sides are replaced, as a good copy on the fallback would save the download. "return
        // 9" is as long as "return 2", so the size still fits and only the hash can tell them
        // apart.
        foreach (string side in new[] { "main", "fb" }) File.WriteAllText(Path.Combine(_root, "remote", side, name), "return 9");
        PackageDownloader d = p.MakeDownloader();
        d.Begin();
        Assert.Equal(OperationStatus.Failed, Run(d).Status);
        Assert.Contains("SHA-256", d.Error);
        string[] cached = Directory.GetFiles(FilesDir);
        // 14 files less the refused one: a single failure does not stop the others from being
        // cached.
        Assert.Equal(13, cached.Length);
        Assert.DoesNotContain(cached, f => f.Contains(built.Manifest.Files.Single(x => x.Name == name).Sha256));
        // OpenRaw reports a missing file through the status of its handle, where OpenAsset answers
        // null.
        Assert.Equal(OperationStatus.Failed, p.OpenRaw("raw_2.lua").Status);
    }

    [Fact]
    public void A_manifest_signed_by_another_key_is_refused_and_nothing_is_cached()
    {
        using ECDsa other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Publish("v1", key: other);
        // Ready and not Activated, because the latter asserts that activation succeeds.
        AssetPackage p = Ready();
        PackageOperation m = Run(p.ActivateManifest("v1"));
        Assert.Equal(OperationStatus.Failed, m.Status);
        Assert.Contains("signature", m.Error);
        // GetFiles throws on a missing folder, so this also relies on the manifests folder having
        // been created by now.
        Assert.Empty(Directory.GetFiles(Path.Combine(Player.PersistentDataPath, "PM", Pkg, "manifests")));
        Assert.Empty(p.ListAssets());
    }

    [Theory]
    [InlineData("../evil")]
    [InlineData("v1/../../x")]
    [InlineData("")]
    public void A_version_that_is_no_plain_name_is_refused(string version)
    {
        // Nothing is published, so the folder is made by hand and holds just the version file.
        Directory.CreateDirectory(Path.Combine(_root, "remote", "main"));
        File.WriteAllText(Path.Combine(_root, "remote", "main", Pkg + ".version"), version);
        AssetPackage p = Ready();
        Assert.Equal(OperationStatus.Failed, Run(p.FetchVersion()).Status);
        // Passing the name straight in skips FetchVersion, so activation has to check it on its
        // own.
        Assert.Equal(OperationStatus.Failed, Run(p.ActivateManifest(version)).Status);
    }

    [Fact]
    public void Built_in_files_need_no_download()
    {
        BuiltPackage built = Publish("v1");
        string builtIn = PackageManager.BuiltInRootOf(Pkg);
        Directory.CreateDirectory(builtIn);
        // Copies the complete published folder, so the content files are at hand without a
        // transfer.
        foreach (string f in Directory.GetFiles(built.Folder)) File.Copy(f, Path.Combine(builtIn, Path.GetFileName(f)));
        AssetPackage p = Activated(builtIn: true);
        Assert.Equal(0, p.MakeDownloader().TotalDownloadCount);
        Assert.Equal("return 0", p.OpenRaw("raw_0.lua").GetRawFileText());
        // The version is still fetched from the server; only content files, raw ones included,
        // must not be requested.
        Assert.DoesNotContain(_server.Requests, r => r.Path.EndsWith(".bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void Unused_bundles_are_unloaded_in_passes_once_no_handle_holds_them()
    {
        Publish("v1");
        AssetPackage p = Activated();
        PackageDownloader d = p.MakeDownloader();
        d.Begin();
        Run(d);
        AssetHandle h = p.OpenAsset<Material>("assets/rawresources/ui/panel.mat")!;
        EngineObject panel = h.AssetObject!;
        // The two are ui, which holds the panel, and common, which holds its texture.
        Assert.Equal(2, p.OpenBundleNames().Length);
        Run(p.UnloadUnused());
        // The handle still holds ui, and ui needs common, so neither may go.
        Assert.Equal(2, p.OpenBundleNames().Length);
        h.Release();
        // One pass removes one bundle. The other is still needed when the pass begins and goes in
        // the next call.
        Run(p.UnloadUnused(1));
        Assert.Single(p.OpenBundleNames());
        Run(p.UnloadUnused());
        Assert.Empty(p.OpenBundleNames());
        // The variable still refers to an object, so this uses the engine's own equality, which
        // treats a destroyed object as null. "is null" would be false here.
        Assert.True(panel == null);
    }

    [Fact]
    public void Manager_rules_for_names_start_removal_and_keys()
    {
        PackageManager.Start();
        PackageManager.Start();
        // A second Start is tolerated and only logs a warning.
        Assert.Contains(Logged, l => l.Kind == LogKind.Warning);
        AssetPackage p = PackageManager.Create(Pkg);
        Assert.Throws<InvalidOperationException>(() => PackageManager.Create(Pkg));
        PackageManager.SetDefault(p);
        Assert.True(PackageManager.TryGet(Pkg, out AssetPackage got) && ReferenceEquals(got, p));
        Assert.True(PackageManager.Remove(Pkg));
        Assert.False(PackageManager.Remove(Pkg));
        // Removing the default package also clears the default.
        Assert.Null(PackageManager.DefaultPackage);

        PackageManager.ManifestPublicKey = null;
        AssetPackage q = PackageManager.Create("packageScript");
        // With no key set and no key file in the streaming folder, Init fails. Once the file is
        // written below, the same package can be initialised again and succeeds.
        Assert.Equal(OperationStatus.Failed, Run(q.Init(new HostPlayParameters { RemoteServices = new Urls(_server.BaseUrl) })).Status);
        Assert.Equal(OperationStatus.Failed, Run(q.InitWebMode()).Status);
        Directory.CreateDirectory(Player.StreamingAssetsPath);
        File.WriteAllText(Path.Combine(Player.StreamingAssetsPath, PackageManager.PublicKeyFileName), ManifestSignature.ExportPublicKey(_key));
        Assert.Equal(OperationStatus.Succeeded, Run(q.Init(new HostPlayParameters { RemoteServices = new Urls(_server.BaseUrl) })).Status);
        // Comes back as a failed operation and does not throw.
        Assert.Equal(OperationStatus.Failed, Run(q.OpenSceneAsync("main")).Status);
    }

    [Fact]
    public void Shutdown_releases_everything_and_ends_the_package()
    {
        Publish("v1");
        AssetPackage p = Activated();
        Run(p.Shutdown());
        Assert.Equal(OperationStatus.Failed, Run(p.FetchVersion()).Status);
        // The downloader is already Failed when it is made, without Begin or a frame.
        Assert.Equal(OperationStatus.Failed, p.MakeDownloader().Status);
    }
}
