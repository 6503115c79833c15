/*
 * Runs complete package updates, from the signed manifests to the preloaded scripts, against a
 * storage server on the local machine. PackageTestBase points the player's data paths at a
 * temporary folder, gives the package manager the public half of a fresh signing key and starts
 * the server; Dispose puts it all back. In UpdateServiceTests, Publish builds a content version
 * and uploads it, Run starts the service and steps frames until its callback answers, and the
 * tests then compare the collected progress reports, the server's request list and the log.
 * Content must be published before Run, because the service asks for its manifests at once.
 * UpdateValuesTests checks formatting, clamping, parsing and URL building without a server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ContentBuilder;
using DevServer;
using Platform;
using Platform.Packages;

namespace Shell.Tests.AssetFramework;

/// <summary>A temporary data root, a manifest-signing key and a local object storage for package tests.</summary>
public abstract class PackageTestBase : ResourceTestBase
{
    protected readonly string _root = Directory.CreateTempSubdirectory("packages").FullName;
    /// <summary>
    /// Read in field initializers, which run before the constructor body overwrites both paths, so
    /// Dispose can restore what was there before the test.
    /// </summary>
    private readonly string _oldPersistent = Player.PersistentDataPath, _oldStreaming = Player.StreamingAssetsPath;
    /// <summary>
    /// Signs every manifest the tests build. Only its public half goes to PackageManager, so a
    /// package signed with another key would not match.
    /// </summary>
    protected readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    protected readonly StorageServer _server;

    /// <summary>
    /// The paths and the manifest key are static state shared with other tests, hence the reset
    /// before use and again in Dispose. The server start is waited for synchronously because a
    /// constructor cannot await.
    /// </summary>
    protected PackageTestBase()
    {
        Player.PersistentDataPath = Path.Combine(_root, "persistent");
        Player.StreamingAssetsPath = Path.Combine(_root, "streaming");
        PackageManager.ResetForTests();
        PackageManager.ManifestPublicKey = ManifestSignature.ExportPublicKey(_key);
        _server = StorageServer.StartAsync(new StorageServerOptions { Root = Path.Combine(_root, "remote"), RequireSignature = false }).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Packages are reset while the server and the temporary paths still exist; only then are the
    /// server, the key and the paths taken away. The base class is disposed last, since the steps
    /// before it still work on the state it set up.
    /// </summary>
    public override void Dispose()
    {
        PackageManager.ResetForTests();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _key.Dispose();
        Player.PersistentDataPath = _oldPersistent;
        Player.StreamingAssetsPath = _oldStreaming;
        // A file that is still held open must not turn a passed test into a failed one, so an
        // IOException here only leaves the temporary folder behind.
        try { Directory.Delete(_root, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>
    /// Uploads the files directly inside the folder, without descending into subfolders; each keeps
    /// its file name under the remote prefix.
    /// </summary>
    protected void CopyTo(string folder, string remote)
    {
        foreach (string f in Directory.GetFiles(folder)) _server.PutFile(remote + "/" + Path.GetFileName(f), File.ReadAllBytes(f));
    }

    /// <summary>Steps game time until the condition holds; real time only bounds the wait for the sockets.</summary>
    protected static void StepUntil(Func<bool> done, float dt) => Stepping.StepUntil(done, dt, int.MaxValue);
}

/// <summary>Whole update runs against the local object storage, over packages made by the content builder.</summary>
public class UpdateServiceTests : PackageTestBase
{
    /// <summary>
    /// Used both as the upload prefix in Publish and as the tail of the service's base URLs, so the
    /// two must stay the same for a request to find its file.
    /// </summary>
    private const string Channel = "/res/channel1_new";
    private const string V1 = "1.0.0.1.0.1", V2 = "1.0.0.1.0.2";
    /// <summary>
    /// Filled by the progress callback and never emptied by Run, so a test that runs twice has to
    /// clear it in between.
    /// </summary>
    private readonly List<UpdateProgress> _reports = new();
    private UpdateService _service;

    /// <summary>
    /// The base constructor has already started the server by now, which NewService needs for its
    /// base URL.
    /// </summary>
    public UpdateServiceTests() => _service = NewService(Loader);

    /// <summary>
    /// Main and backup address are the same server and channel. A main and a fallback request for
    /// one bundle can therefore differ only in the version folder, which is how the fallback test
    /// tells them apart.
    /// </summary>
    private UpdateService NewService(ResourceLoader loader, string version = V1) => new(loader)
    {
        cdnBaseURL = _server.BaseUrl + Channel,
        cdnBaseURLBAK = _server.BaseUrl + Channel,
        version = version,
        platform = "Android",
    };

    // ---- content ------------------------------------------------------------------------------------------

    /// <summary>Builds one content version and publishes it under its version folder; returns the version file.</summary>
    private byte[] Publish(string version, byte[]? previous = null, string panelText = "panel", IEnumerable<char>? rawLetters = null)
    {
        // Source and output folders carry the version, so two versions can be built side by side
        // under one root.
        string src = Path.Combine(_root, "src-" + version), output = Path.Combine(_root, "out-" + version);
        string script = Path.Combine(src, "packages", "packageScript"), res = Path.Combine(src, "packages", "packageRes");
        Directory.CreateDirectory(Path.Combine(script, "lua"));
        // Writes one raw script per letter, a_load.lua to z_load.lua by default. Passing fewer
        // letters publishes a valid package that lacks a file the preload asks for.
        foreach (char c in rawLetters ?? Enumerable.Range('a', 26).Select(i => (char)i))
            File.WriteAllText(Path.Combine(script, c + "_load.lua"), "return '" + c + "'");
        // Lies in a subfolder, unlike the letter files, and is read back through LoadScript as
        // text rather than as an encrypted raw file.
        File.WriteAllText(Path.Combine(script, "lua", "main.lua"), "print('main')");
        Directory.CreateDirectory(Path.Combine(res, "ui"));
        Directory.CreateDirectory(Path.Combine(res, "common"));
        File.WriteAllText(Path.Combine(res, "ui", "panel.txt"), panelText);
        File.WriteAllText(Path.Combine(res, "common", "skin.txt"), "skin");
        // With a previous version file, bundles whose content did not change keep their old
        // version in the new file. The encryption function is handed to the builder here, so raw
        // scripts must be decrypted when read back.
        ContentBuilder.Program.Build(src, output, version, _key, previous, "Android", VcmDLL.encryptFile);
        // Each package goes to the type folder the service looks in; packageScript of V1, for
        // example, lands in /res/channel1_new/1.0.0.1.0.1/Android/Script.
        foreach (var (package, type) in new[] { ("packageScript", "Script"), ("packageRes", "Bundle"), ("packageVersion", "Version") })
            CopyTo(Path.Combine(output, "packages", package), $"{Channel}/{version}/Android/{type}");
        return File.ReadAllBytes(Path.Combine(output, "packages", "versionInfo.json"));
    }

    /// <summary>Replaces the published version package with one whose version file holds the given text.</summary>
    private void PublishVersionFile(string version, string json)
    {
        string folder = Path.Combine(_root, "vp-" + Guid.NewGuid().ToString("N"));
        // The bundle and its manifest are well formed and signed with the test key; only the text
        // inside is up to the caller. The run thus gets through the version package's set-up and
        // meets the bad text when it parses it.
        byte[] bundle = BundleWriter.Write(new[] { new BundleAsset(UpdateService.VersionInfoPath, typeof(TextAsset), Encoding.UTF8.GetBytes(json)) });
        PackageWriter.Write(folder, "packageVersion", version,
            new[] { new PackageContent("versioninfo", PackageManifest.KindAssets, bundle, new[] { new PackageLocation(UpdateService.VersionInfoPath, "Platform.TextAsset") }) }, _key);
        // The package has the same name and version as the published one, so its manifest files
        // overwrite those already on the server.
        CopyTo(folder, $"{Channel}/{version}/Android/Version");
    }

    /// <summary>
    /// Lazy: the JSON is parsed anew on each enumeration and disposed when that ends. The strings
    /// yielded are copies and stay valid afterwards.
    /// </summary>
    private static IEnumerable<(string Name, string Version)> Entries(byte[] versionInfo, string type)
    {
        using JsonDocument doc = JsonDocument.Parse(versionInfo);
        foreach (JsonElement e in doc.RootElement.GetProperty("BundleVersions").EnumerateArray())
            if (e.GetProperty("PackageType").GetString() == type)
                yield return (e.GetProperty("BundleName").GetString()!, e.GetProperty("Version").GetString()!);
    }

    // ---- running ------------------------------------------------------------------------------------------

    private bool? Run(bool allUpdate = true, float dt = 0.1f, UpdateService? service = null)
    {
        // Null means that the callback has not answered yet, which is why the wait below tests for
        // null and not for true.
        bool? result = null;
        int calls = 0;
        (service ?? _service).Initialize(allUpdate, ok => { result = ok; calls++; }, p => _reports.Add(p));
        StepUntil(() => result != null, dt);
        // Extra frames after the answer give a second, unwanted callback the chance to show up in
        // the count.
        Frames(3);
        Assert.Equal(1, calls);
        return result;
    }

    /// <summary>
    /// Without a stage it returns all reports. Tuples are used so that whole lists can be compared
    /// by value.
    /// </summary>
    private List<(UpdateStage, float, string)> Reports(UpdateStage? stage = null) =>
        _reports.Where(r => stage == null || r.Stage == stage).Select(r => (r.Stage, r.Progress, r.Message)).ToList();

    private IResourceProvider Provider(string name) => Loader.GetProvider(name)!;

    /// <summary>
    /// Counts bundle downloads only; requests for manifest files do not end in .bundle and may
    /// still occur when this is zero.
    /// </summary>
    private int ContentGets() => _server.Requests.Count(r => r.Method == "GET" && r.Path.EndsWith(".bundle", StringComparison.Ordinal));

    /// <summary>
    /// Checks a set-up stage that downloads something: a start at 0, a finish at 1 and at least one
    /// report between them. The progress values in between are left open, as they depend on how the
    /// data arrives.
    /// </summary>
    private static void AssertSetUpReports(List<(UpdateStage, float, string)> r, UpdateStage stage, string name)
    {
        Assert.Equal((stage, 0f, "正在" + name), r[0]);
        Assert.Equal((stage, 1f, name + "完成"), r[^1]);
        Assert.All(r.Skip(1).SkipLast(1), x => Assert.Equal((stage, name + "中"), (x.Item1, x.Item3)));
        Assert.True(r.Count >= 3);
    }

    /// <summary>
    /// The reference run: fresh folders, everything published, allUpdate on. It fixes the full
    /// report sequence that the failure tests cut short.
    /// </summary>
    [Fact]
    public void First_run_downloads_and_preloads_the_scripts_and_reports_every_stage_in_order()
    {
        Publish(V1);
        Assert.True(Run());

        // Distinct yields the stages in the order of their first appearance, so this checks both
        // that stages 3 to 9 all occur and that they begin in that order.
        Assert.Equal(new[] { 3, 4, 5, 6, 7, 8, 9 }, _reports.Select(r => (int)r.Stage).Distinct());
        AssertSetUpReports(Reports(UpdateStage.InitializingVersionPackage), UpdateStage.InitializingVersionPackage, "版本包");
        Assert.Equal(new[] { (UpdateStage.LoadingVersionInfo, 0f, "正在版本信息"), (UpdateStage.LoadingVersionInfo, 1f, "版本信息中"), (UpdateStage.LoadingVersionInfo, 1f, "版本信息完成") },
            Reports(UpdateStage.LoadingVersionInfo));
        AssertSetUpReports(Reports(UpdateStage.InitializingScriptPackage), UpdateStage.InitializingScriptPackage, "脚本包");
        var expectedPreload = new List<(UpdateStage, float, string)> { (UpdateStage.ScriptPreLoading, 0f, "正在脚本预加载") };
        // One report per answered file, each with the share done so far, so the 13th carries 0.5.
        // The cast comes before the division; integer division would give 0 for all but the last.
        for (int k = 1; k <= 26; k++) expectedPreload.Add((UpdateStage.ScriptPreLoading, (float)k / 26, "脚本预加载中"));
        expectedPreload.Add((UpdateStage.ScriptPreLoading, 1f, "脚本预加载完成"));
        Assert.Equal(expectedPreload, Reports(UpdateStage.ScriptPreLoading));
        AssertSetUpReports(Reports(UpdateStage.InitializingBundlePackage), UpdateStage.InitializingBundlePackage, "资源包");
        // Unlike the script preload, this stage reports only its start and its end.
        Assert.Equal(new[] { (UpdateStage.BundlePreLoading, 0f, "正在资源预加载"), (UpdateStage.BundlePreLoading, 1f, "资源预加载完成") }, Reports(UpdateStage.BundlePreLoading));
        Assert.Equal((UpdateStage.Completed, 1f, "更新完成"), Reports()[^1]);

        Assert.Equal(V1, _service.GetVersion());
        Assert.Equal(UpdateStage.Completed, _service.GetCurrentProgress().Stage);
        for (char c = 'a'; c <= 'z'; c++)
        {
            BundleItem? raw = Provider("packageScript").GetBundleItem(c + "_load.lua");
            Assert.NotNull(raw);
            // The preloaded item must still be held after the run, and exactly once: a preload
            // that released its items or took them twice would show here.
            Assert.Equal(1, raw!.refCount);
            // The raw file arrives as the builder encrypted it, so the comparison needs the
            // decrypted bytes.
            Assert.Equal("return '" + c + "'", Encoding.UTF8.GetString(VcmDLL.decryptFile(raw.handle.GetBinaryData()!)));
        }
        Assert.Equal("print('main')", _service.LoadScript("main.lua")!.Text);
        Assert.Null(Provider("packageVersion").GetResourceItem(UpdateService.VersionInfoPath)); // released after parsing
        Assert.Contains(Logged, l => l.Message.StartsWith("Found ", StringComparison.Ordinal) && l.Message.Contains("resources to download"));
    }

    /// <summary>
    /// Covers two ways to run again: with the same service and loader, or with new ones after all
    /// scene objects are gone. Both must find the bundles of the first run.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_run_in_the_same_process_downloads_nothing_and_completes(bool restart)
    {
        Publish(V1);
        Assert.True(Run());
        // Clears the record of the first run's requests; without this its downloads would be
        // counted against the second run.
        _server.Reset();
        _reports.Clear();
        UpdateService service = _service;
        if (restart)
        {
            // What a restart does: every scene object goes, the bootstrap comes back; the manager keeps its packages.
            foreach (SceneObject o in Engine.AllSceneObjects().ToList()) EngineObject.Destroy(o);
            // Lets a frame pass for the destruction to take effect before the replacements are
            // created.
            Frames(1);
            var boot = new SceneObject("Bootstrap");
            boot.AddComponent<ResourceSystem>();
            ServiceLocator.globalResourceManager = boot.AddComponent<GlobalResourceManager>();
            // The loader is registered in ServiceLocator as well as given to the service, because
            // the last assertion of this test looks the scripts up through ServiceLocator.
            var loader = new ResourceLoader();
            ServiceLocator.resLoader = loader;
            service = NewService(loader);
        }
        Assert.True(Run(service: service));
        Assert.Equal(0, ContentGets());
        // With nothing to download the stage still sends one middle report, already at 1, so
        // exactly three are expected.
        Assert.Equal(new[] { (UpdateStage.InitializingScriptPackage, 0f, "正在脚本包"), (UpdateStage.InitializingScriptPackage, 1f, "脚本包中"), (UpdateStage.InitializingScriptPackage, 1f, "脚本包完成") },
            Reports(UpdateStage.InitializingScriptPackage));
        Assert.Equal((UpdateStage.Completed, 1f, "更新完成"), Reports()[^1]);
        Assert.Contains(Logged, l => l.Message == "No resources need to be downloaded");
        // The manager still knows the package from the first run, so the second one has to replace
        // it; the warning proves that this path was taken.
        Assert.Contains(Logged, l => l.Kind == LogKind.Warning && l.Message == "Package packageScript already exists, destroying it before creating it again");
        Assert.All(Enumerable.Range('a', 26), c => Assert.NotNull(ServiceLocator.resLoader!.GetBundleItem((char)c + "_load.lua", "packageScript")));
    }

    /// <summary>
    /// Checks that a bundle's main URL uses the version it was last changed in, while its fallback
    /// URL uses the version being installed.
    /// </summary>
    [Fact]
    public void A_changed_bundle_comes_from_its_own_version_folder_and_a_failed_main_url_falls_back()
    {
        byte[] first = Publish(V1);
        // Only the panel text differs from V1, so the bundle holding it is listed under V2 and the
        // one with the skin stays at V1.
        byte[] second = Publish(V2, first, panelText: "panel, changed");
        var bundles = Entries(second, "Bundle").ToList();
        var changed = bundles.Where(b => b.Version == V2).ToList();
        var kept = bundles.Where(b => b.Version == V1).ToList();
        Assert.Single(changed);
        Assert.Single(kept);
        string keptMain = $"{Channel}/{V1}/Android/Bundle/{kept[0].Name}";
        // One failure on the main URL is enough to force the fallback, since the next request goes
        // to the other version folder.
        _server.Faults.FailFirst(keptMain, 1);
        _service.version = V2;

        Assert.True(Run());

        var gets = _server.Requests.Where(r => r.Method == "GET").Select(r => r.Path).ToList();
        Assert.Contains($"{Channel}/{V2}/Android/Bundle/{changed[0].Name}", gets);
        // Compares the order too: the old version's folder is asked first, then the current one.
        // The fallback works because V2's upload holds the unchanged bundle as well.
        Assert.Equal(new[] { keptMain, $"{Channel}/{V2}/Android/Bundle/{kept[0].Name}" }, gets.Where(p => p.EndsWith("/" + kept[0].Name, StringComparison.Ordinal)));
        // Manifest files are not bundles: they come from the current version's folder.
        Assert.Contains($"{Channel}/{V2}/Android/Bundle/packageRes.version", gets);
        Assert.DoesNotContain(gets, p => p.StartsWith($"{Channel}/{V1}/", StringComparison.Ordinal) && !p.EndsWith(".bundle", StringComparison.Ordinal));
        Assert.Equal(V2, _service.GetVersion());
    }

    /// <summary>
    /// With allUpdate off the package is initialized from its manifest, so its provider is usable,
    /// but none of the bundles listed for it may be requested.
    /// </summary>
    [Fact]
    public void Without_allUpdate_the_bundle_package_is_set_up_but_nothing_of_it_is_fetched()
    {
        byte[] info = Publish(V1);
        Assert.True(Run(allUpdate: false));
        // No middle report here, because the stage has no download to report on.
        Assert.Equal(new[] { (UpdateStage.InitializingBundlePackage, 0f, "正在资源包"), (UpdateStage.InitializingBundlePackage, 1f, "资源包完成") },
            Reports(UpdateStage.InitializingBundlePackage));
        Assert.DoesNotContain(_server.Requests, r => Entries(info, "Bundle").Any(b => r.Path.EndsWith(b.Name, StringComparison.Ordinal)));
        Assert.True(Provider("packageRes").IsInitialized);
    }

    /// <summary>
    /// Counts GET requests for exactly this path, failed ones included, which lets tests tell a
    /// repeated request from a reused answer.
    /// </summary>
    private int Gets(string path) => _server.Requests.Count(r => r.Method == "GET" && r.Path == path);

    /// <summary>
    /// The order matters, as tests pick files by index: 0 is .version, 1 .hash, 2 .sig and 3 .json.
    /// The first has no version in its name, the others do, as in packageRes_1.0.0.1.0.1.json.
    /// </summary>
    private static string[] ManifestFiles(string package, string type, string version) =>
        new[] { package + ".version", $"{package}_{version}.hash", $"{package}_{version}.sig", $"{package}_{version}.json" }
            .Select(f => $"{Channel}/{version}/Android/{type}/{f}").ToArray();

    /// <summary>
    /// The script and bundle manifests are requested ahead of their stages. Each of the twelve
    /// files may be requested once only, so the later stages have to use the early answers.
    /// </summary>
    [Fact]
    public void The_three_manifests_are_asked_for_together_before_the_version_file_and_only_once()
    {
        Publish(V1);
        Assert.True(Run());
        var gets = _server.Requests.Where(r => r.Method == "GET").Select(r => r.Path).ToList();
        int versionInfo = gets.FindIndex(p => p.Contains("/Version/versioninfo", StringComparison.Ordinal));
        // FindIndex gives -1 when nothing matches, so this also fails if the version file was
        // never requested.
        Assert.True(versionInfo > 0);
        foreach (string path in new[] { ("packageVersion", "Version"), ("packageScript", "Script"), ("packageRes", "Bundle") }.SelectMany(p => ManifestFiles(p.Item1, p.Item2, V1)))
            Assert.Equal(1, Gets(path));
        // The lower bound of 0 rejects the -1 that IndexOf returns for a path never requested; the
        // upper bound demands a place before the version file.
        Assert.InRange(gets.IndexOf(ManifestFiles("packageScript", "Script", V1)[0]), 0, versionInfo);
        Assert.InRange(gets.IndexOf(ManifestFiles("packageRes", "Bundle", V1)[0]), 0, versionInfo);
        Assert.Equal(new[] { 3, 4, 5, 6, 7, 8, 9 }, _reports.Select(r => (int)r.Stage).Distinct());
    }

    /// <summary>
    /// The number is an index into ManifestFiles. The cases cover each of its four positions,
    /// spread over the three packages.
    /// </summary>
    [Theory]
    [InlineData("packageScript", "Script", 0)]
    [InlineData("packageScript", "Script", 3)]
    [InlineData("packageRes", "Bundle", 0)]
    [InlineData("packageRes", "Bundle", 2)]
    [InlineData("packageVersion", "Version", 0)]
    [InlineData("packageVersion", "Version", 1)]
    public void A_manifest_file_whose_early_answer_failed_is_asked_again_in_its_own_stage(string package, string type, int file)
    {
        Publish(V1);
        string path = ManifestFiles(package, type, V1)[file];
        _server.Faults.FailFirst(path, 1);
        Assert.True(Run());
        // Two requests: the early one that failed and the one repeated later. The failure itself
        // must leave no trace in the stages.
        Assert.Equal(2, Gets(path));
        Assert.Equal(new[] { 3, 4, 5, 6, 7, 8, 9 }, _reports.Select(r => (int)r.Stage).Distinct());
    }

    [Fact]
    public void A_script_package_that_cannot_answer_still_fails_in_its_own_stage_after_the_version_file()
    {
        Publish(V1);
        // Ten failures outlast the early request and the attempt in the stage itself, so the
        // package cannot recover.
        _server.Faults.FailFirst(ManifestFiles("packageScript", "Script", V1)[0], 10);
        Assert.False(Run());
        Assert.Equal((UpdateStage.LoadingVersionInfo, 1f, "版本信息完成"), Reports(UpdateStage.LoadingVersionInfo)[^1]);
        // The early failure stays silent until the script stage begins; reported any sooner, it
        // would cut off the version file's completion checked above.
        Assert.Equal(new[] { (UpdateStage.InitializingScriptPackage, 0f, "正在脚本包"), (UpdateStage.Failed, 0f, "脚本包失败") }, Reports().TakeLast(2));
        Assert.Contains(Logged, l => l.Message.StartsWith("Failed to update package version: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bundle_manifest_still_out_when_the_script_files_start_is_dropped_and_asked_for_in_its_stage()
    {
        Publish(V1);
        string json = ManifestFiles("packageRes", "Bundle", V1)[3];
        // Holds the answer back for a second of real time, so the early request is still open when
        // the script downloads begin.
        _server.Faults.Delay(json, TimeSpan.FromSeconds(1));
        // At 0.01 the 60-second limit lies 6,000 frames away instead of 600 at the default step,
        // so waiting a real second for the socket does not use it up.
        Assert.True(Run(dt: 0.01f)); // small steps: the set-up's time-out counts game time
        Assert.Equal(2, Gets(json));
        Assert.Equal(new[] { 3, 4, 5, 6, 7, 8, 9 }, _reports.Select(r => (int)r.Stage).Distinct());
    }

    /// <summary>
    /// Starts the service directly instead of through Run, because its progress callback has to
    /// change the address in the middle of the run.
    /// </summary>
    [Fact]
    public void A_stalled_download_fails_its_stage_and_later_progress_does_not_hide_the_failure()
    {
        Publish(V1);
        // The bundle host stops answering after the version file: connections open, no byte comes back.
        using var blackHole = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. The system completes connections for a
        // listening socket even though nothing accepts them, so clients connect and then wait
        // without an error.
        blackHole.Start();
        string hole = "http://127.0.0.1:" + ((IPEndPoint)blackHole.LocalEndpoint).Port + Channel;
        bool? result = null;
        int calls = 0;
        _service.Initialize(true, ok => { result = ok; calls++; }, p =>
        {
            _reports.Add(p);
            // Swaps only the main address, and only once the version file is done. The script
            // manifests have been fetched by then, so it is the bundle download that stalls, while
            // the backup address still leads to the real server.
            if (p.Stage == UpdateStage.LoadingVersionInfo && p.Message == "版本信息完成") _service.cdnBaseURL = hole;
        });
        // At half a second per frame, the 60 seconds without data pass in about 120 frames.
        StepUntil(() => result != null, 0.5f);
        Assert.False(result);
        Assert.Equal((UpdateStage.Failed, 0f, "脚本包失败"), Reports()[^1]);
        Assert.Contains(Logged, l => l.Message == "脚本包 download stalled: no data for 60 seconds" && l.Kind == LogKind.Error);

        // The host comes back: the download goes on through the fallback, but the run stays failed.
        blackHole.Stop();
        // Taken after the failure, so that any report sent while the download finishes would
        // change the count.
        int before = _reports.Count;
        // The download outlives the failed run. Waiting for it to end makes sure that its late
        // progress had its chance to reach the service.
        StepUntil(() => Provider("packageScript").GetDownloadStatus() != DownloadStatus.Downloading, 0.1f);
        Frames(5);
        Assert.Equal(before, _reports.Count);
        Assert.Equal(1, calls);
        Assert.Equal(UpdateStage.Failed, _service.GetCurrentProgress().Stage);
    }

    /// <summary>
    /// The backup address works here, yet it does not save the run: the main request never fails,
    /// it just stays open until the time-out.
    /// </summary>
    [Fact]
    public void A_set_up_that_gets_no_answer_fails_after_60_seconds_of_game_time()
    {
        using var blackHole = new TcpListener(IPAddress.Loopback, 0);
        blackHole.Start();
        _service.cdnBaseURL = "http://127.0.0.1:" + ((IPEndPoint)blackHole.LocalEndpoint).Port + Channel;
        double start = GameTime.TimeAsDouble;
        Assert.False(Run(dt: 0.5f));
        // Measured in game time, not real time. The margin above 60 covers the step that crosses
        // the limit and the extra frames Run adds.
        Assert.InRange(GameTime.TimeAsDouble - start, 60, 62);
        Assert.Equal(new[] { (UpdateStage.InitializingVersionPackage, 0f, "正在版本包"), (UpdateStage.Failed, 0f, "版本包失败") }, Reports());
        Assert.Contains(Logged, l => l.Message == "版本包 initialization timeout" && l.Kind == LogKind.Error);
        blackHole.Stop();
    }

    /// <summary>
    /// A missing file does not stop the preload early: the stage waits for all the answers and
    /// judges them afterwards.
    /// </summary>
    [Fact]
    public void A_missing_raw_file_fails_the_preload_after_all_26_have_answered()
    {
        Publish(V1, rawLetters: Enumerable.Range('a', 26).Select(i => (char)i).Where(c => c != 'q'));
        Assert.False(Run());
        var r = Reports(UpdateStage.ScriptPreLoading);
        // 27 is the start report plus one for each of the 26 answers. There is no completion
        // report, although progress reaches 1, because it counts answers and not successes.
        Assert.Equal(27, r.Count);
        Assert.Equal((UpdateStage.ScriptPreLoading, 1f, "脚本预加载中"), r[^1]);
        Assert.Equal((UpdateStage.Failed, 0f, "脚本预加载失败"), Reports()[^1]);
        Assert.Contains(Logged, l => l.Message == "Script loading test failed");
        Assert.Contains(Logged, l => l.Message == "Failed to load bundle: q_load.lua");
        Assert.DoesNotContain(_reports, p => p.Stage == UpdateStage.InitializingBundlePackage);
    }

    /// <summary>
    /// Nothing is published, so the server has no version package to offer and the first stage of
    /// the run must fail.
    /// </summary>
    [Fact]
    public void A_failed_version_package_ends_the_run_before_the_version_file()
    {
        Assert.False(Run());
        Assert.Equal(new[] { (UpdateStage.InitializingVersionPackage, 0f, "正在版本包"), (UpdateStage.Failed, 0f, "版本包失败") }, Reports());
        Assert.Contains(Logged, l => l.Message.StartsWith("Failed to update package version: ", StringComparison.Ordinal));
        // The version comes from the parsed version file, so it stays null when the run ends
        // before that.
        Assert.Null(_service.GetVersion());
    }

    [Theory]
    [InlineData("{\"Version\":\"1\",\"BundleVersions\":[{\"BundleName\":\"a.bundle\",\"PackageType\":\"Script\"},{\"BundleName\":\"a.bundle\",\"PackageType\":\"Script\"}]}", "listed twice")]
    [InlineData("{\"Version\":\"1\",\"BundleVersions\":[{\"BundleName\":\"a.bundle\",\"Size\":\"big\"}]}", "")]
    [InlineData("not json", "")]
    public void A_version_file_that_does_not_parse_fails_stage_4_after_its_answer(string json, string reason)
    {
        // The full version is published first so that the other packages are in order; only the
        // version package is then replaced.
        Publish(V1);
        PublishVersionFile(V1, json);
        Assert.False(Run());
        // The middle report shows that the file was loaded; the completion report is absent
        // because parsing comes after it and fails.
        Assert.Equal(new[] { (UpdateStage.LoadingVersionInfo, 0f, "正在版本信息"), (UpdateStage.LoadingVersionInfo, 1f, "版本信息中") }, Reports(UpdateStage.LoadingVersionInfo));
        Assert.Equal((UpdateStage.Failed, 0f, "版本信息失败"), Reports()[^1]);
        Assert.Contains(Logged, l => l.Message.StartsWith("Failed to parse version info: ", StringComparison.Ordinal) && l.Message.Contains(reason));
        Assert.Null(_service.GetVersion());
    }

    [Fact]
    public void An_exception_inside_a_stage_fails_that_stage_with_the_callback_false()
    {
        Publish(V1);
        _service.scriptPackageName = "bad name"; // the manager refuses it
        // The exception must not come out of the service: it has to end as an ordinary failure,
        // with a log entry that starts with the name of the stage.
        Assert.False(Run());
        Assert.Equal((UpdateStage.Failed, 0f, "脚本包失败"), Reports()[^1]);
        Assert.Contains(Logged, l => l.Kind == LogKind.Error && l.Message.StartsWith("脚本包: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// No content is published, so this run has to succeed without anything from the server.
    /// </summary>
    [Fact]
    public void The_short_run_sets_up_the_built_in_resources_package()
    {
        bool? result = null;
        _service.InitializeResource(ok => result = ok);
        StepUntil(() => result != null, 0.1f);
        Assert.True(result);
        Assert.Equal(UpdateStage.Completed, _service.GetCurrentProgress().Stage);
        Assert.True(Loader.IsProviderInitialized("packageResource"));
        Assert.Contains(Logged, l => l.Message == "Resource package initialized: True");
    }
}

/// <summary>
/// Needs neither server nor packages, so it does not derive from the package test base.
/// </summary>
public class UpdateValuesTests
{
    /// <summary>
    /// 512 / 1024 is 0.5, which rounds to 0, so the value stays in bytes; 513 / 1024 is just above
    /// and rounds to 1, so it moves to KB and prints as 0.5. The last case shows that TB is the
    /// largest unit: 2^50 bytes remain 1,024 TB.
    /// </summary>
    [Theory]
    [InlineData(0L, "0.0 B")]
    [InlineData(512L, "512.0 B")]
    [InlineData(513L, "0.5 KB")]
    [InlineData(1536L, "1.5 KB")]
    [InlineData(1048576L, "1.0 MB")]
    [InlineData(1L << 50, "1,024.0 TB")]
    public void FormatBytes_moves_up_while_the_rounded_quotient_is_at_least_one(long bytes, string text)
    {
        // Decimal and group separators follow the current culture, so it is fixed for the
        // comparison and restored even if the assertion fails.
        var old = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try { Assert.Equal(text, UpdateService.FormatBytes(bytes)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = old; }
    }

    /// <summary>
    /// The constructor limits progress to the range 0 to 1, whereas the setter stores what it is
    /// given, here 2.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void UpdateProgress_clamps_at_construction_only(float given, float held)
    {
        var p = new UpdateProgress(UpdateStage.ScriptPreLoading, given, "m");
        Assert.Equal(held, p.Progress);
        p.Progress = 2f;
        Assert.Equal(2f, p.Progress);
    }

    /// <summary>
    /// The same bundle name may appear twice if the package types differ, so a lookup has to use
    /// both. The text also holds an unknown field, an entry without a size and a size beyond the
    /// range of an int, and it must still parse.
    /// </summary>
    private static readonly UpdateService.VersionInfoFile Info = UpdateService.VersionInfoFile.Parse(
        "{\"Version\":\"9\",\"Extra\":1,\"BundleVersions\":[{\"BundleName\":\"a.bundle\",\"Version\":\"v1\",\"PackageType\":\"Bundle\",\"Size\":12345678901},"
        + "{\"BundleName\":\"a.bundle\",\"Version\":\"v0\",\"PackageType\":\"Script\"}]}");

    /// <summary>
    /// a.bundle takes v1 from its Bundle entry, not v0 from the Script one. A bundle that is not
    /// listed gets the folder "unkown", spelled as the service spells it, and a file that is not a
    /// bundle uses the fallback address for both URLs.
    /// </summary>
    [Theory]
    [InlineData("a.bundle", "http://r/v1/Android/Bundle/a.bundle", "http://f/V/Android/Bundle/a.bundle")]
    [InlineData("b.bundle", "http://r/unkown/Android/Bundle/b.bundle", "http://f/V/Android/Bundle/b.bundle")]
    [InlineData("packageRes.version", "http://f/V/Android/Bundle/packageRes.version", "http://f/V/Android/Bundle/packageRes.version")]
    public void UpdateRemoteServices_urls(string file, string main, string fallback)
    {
        // The fallback host ends in a slash and the expected URL has just one there, so JoinUrl
        // must not double it.
        var s = new UpdateRemoteServices("http://r", Info, "Bundle", "V", "Android", UpdateService.JoinUrl("http://f/", "V", "Android", "Bundle"));
        Assert.Equal((main, fallback), (s.GetRemoteMainURL(file), s.GetRemoteFallbackURL(file)));
    }

    [Fact]
    public void Version_file_fields_and_lookups()
    {
        Assert.Equal(12345678901L, Info.BundleVersions[0].Size);
        // Never initialized, so version and lookup are null, while the current progress is already
        // an object that can be read.
        var service = new UpdateService(new ResourceLoader());
        Assert.Null(service.GetVersion());
        Assert.Null(service.GetResourceVersionInfo("a.bundle"));
        Assert.Equal((UpdateStage.NotStarted, 0f, "更新未开始"), (service.GetCurrentProgress().Stage, service.GetCurrentProgress().Progress, service.GetCurrentProgress().Message));
    }

    /// <summary>
    /// Host and file name are joined with a slash as they are, without trimming, so a host that
    /// already ends in one yields two.
    /// </summary>
    [Fact]
    public void Default_remote_services_take_the_default_host_for_a_missing_fallback()
    {
        var s = new PackageProvider.DefaultRemoteServices("http://h/", null);
        Assert.Equal(("http://h//f.bundle", "http://h//f.bundle"), (s.GetRemoteMainURL("f.bundle"), s.GetRemoteFallbackURL("f.bundle")));
    }
}
