/*
 * Runs the update with the package road switched on and checks the addresses fetched, the version
 * codes stored and the error boxes shown, then the offer of a new application package.
 * PublishAnswers writes the answers that turn the road on, PublishPackages builds signed packages
 * into the storage, and RunToEnd steps the update without judging the result. Offer does the same
 * for a main-version change and leaves its box open for the test to click. Much of the state is
 * static, so the constructor sets it up and Dispose puts it back or clears it.
 */
using System.Security.Cryptography;
using System.Text;
using ContentBuilder;
using DevServer;
using Platform;
using Platform.Packages;
using File = System.IO.File;

namespace Shell.Tests;

/// <summary>
/// The package road and the new application package against the signed storage over HTTPS (its
/// certificate under the run's test root), with packages made by the content builder.
/// </summary>
public class PackageRoadTests : HotUpdateTestBase, IClassFixture<SignedTlsStorage>
{
    /// <summary>
    /// NewVersion with one more number. Folder and version file carry this longer form, while the
    /// stored codes are compared with NewVersion.
    /// </summary>
    private const string PackageVersion = NewVersion + ".1";
    private readonly string _urlHead = EngineGlobal.urlHead;
    /// <summary>
    /// A new key pair for each test: the private half signs the built packages, and the public half
    /// is handed to PackageManager.
    /// </summary>
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly TempDir _build = new();
    private readonly SignedStorage _plain;

    public PackageRoadTests(SignedTlsStorage storage, SignedStorage plain) : base(storage)
    {
        _plain = plain;
        // Fixtures outlive a single test, so requests and faults left on the plain server are
        // cleared here.
        _plain.Server.Reset();
        PackageManager.ResetForTests();
        // Set after ResetForTests, so the reset cannot take the key away again.
        PackageManager.ManifestPublicKey = ManifestSignature.ExportPublicKey(_key);
        EngineGlobal.urlHead = "https://";
        new SceneObject("Bootstrap").AddComponent<GameBootstrapper>();
        InstallVersion(("a.lua", "old a"));
        // Both servers get the same public prefix, so a test can move to the plain storage without
        // changing paths.
        Storage.Server.PublicUnder = _plain.Server.PublicUnder = "/dev/res/";
    }

    public override void Dispose()
    {
        // These statics would otherwise carry this test's services and scheme into the next one.
        EngineGlobal.urlHead = _urlHead;
        ServiceLocator.updateService = null;
        ServiceLocator.resLoader = null;
        ServiceLocator.globalResourceManager = null;
        PackageManager.ResetForTests();
        _key.Dispose();
        _build.Dispose();
        base.Dispose();
    }

    // ---- content ------------------------------------------------------------------------------------

    /// <summary>Builds the script and bundle packages as <paramref name="folder"/> with a version file saying <paramref name="stated"/>.</summary>
    private void PublishPackages(string folder = PackageVersion, string? stated = null, string storageRoot = "")
    {
        string src = _build["src"], output = _build["out"];
        string script = Path.Combine(src, "packages", "packageScript"), res = Path.Combine(src, "packages", "packageRes");
        Directory.CreateDirectory(Path.Combine(script, "lua"));
        // Twenty-six small scripts, a_load.lua to z_load.lua, which with lua/main.lua make 27
        // files in the script package.
        for (char c = 'a'; c <= 'z'; c++) File.WriteAllText(Path.Combine(script, c + "_load.lua"), "return '" + c + "'");
        File.WriteAllText(Path.Combine(script, "lua", "main.lua"), "print('main')");
        Directory.CreateDirectory(Path.Combine(res, "ui"));
        File.WriteAllText(Path.Combine(res, "ui", "panel.txt"), "panel");
        // The stated version may differ from the folder, which lets a test serve packages from the
        // right address with a version the client cannot accept.
        ContentBuilder.Program.Build(src, output, stated ?? folder, _key, null, "Android", VcmDLL.encryptFile);
        // A default argument must be a constant, so an empty string stands for the fixture's own
        // root.
        UpdatePublisher.WritePackages(storageRoot.Length > 0 ? storageRoot : Storage.Root, Layout, folder, Path.Combine(output, "packages"));
    }

    /// <summary>The three answers for the package road: the configuration turns it on.</summary>
    private void PublishAnswers(string version = NewVersion, string down = "", string storageRoot = "", string host = "")
    {
        var access = new StorageAccess(host.Length > 0 ? host : Storage.Server.Host, SignedStorage.Id, SignedStorage.Key);
        // The unit list is empty; NewResource is what sends the run down the package road.
        UpdatePublisher.Write(storageRoot.Length > 0 ? storageRoot : Storage.Root, Layout, version, 1, [], access,
            new UpdatePublisher.AnswerExtras(NewResource: true, Down: down));
    }

    private List<string> AllFetched(StorageServer server) => server.Requests.Select(r => r.Path).ToList();

    /// <summary>
    /// Does not assert Finished, unlike many update helpers, because several tests here expect the
    /// run to stop at an error box.
    /// </summary>
    private void RunToEnd()
    {
        StartUpdate();
        RunUntilDone();
    }

    // ---- the package road ---------------------------------------------------------------------------

    [Fact]
    public void The_package_road_runs_over_https_and_stores_the_new_code()
    {
        PublishAnswers();
        PublishPackages();
        RunToEnd();

        Assert.True(Finished, LogText());
        Assert.Equal(NewVersion, ResCode());
        Assert.Equal(NewVersion, Prefs.GetString(UpdateManager.ScriptCodeKey, string.Empty));
        Assert.Equal("https://" + Storage.Server.Host + "/dev/res/channel1_new", ServiceLocator.updateService!.cdnBaseURL);
        // Shows that script files really came from the versioned folder, beyond the base address
        // being set correctly.
        Assert.Contains(AllFetched(Storage.Server), p => p.StartsWith("/dev/res/channel1_new/" + PackageVersion + "/Android/Script/", StringComparison.Ordinal));
        string log = LogText();
        Assert.Contains("url https://" + Storage.Server.Host + "/dev/res/channel1_new newVersion " + PackageVersion, log);
        Assert.Contains("初始化完成: True", log);
        Assert.Contains("version: " + PackageVersion, log);
    }

    [Fact]
    public void The_package_road_is_https_even_when_the_requests_use_http()
    {
        // A plain storage: the three requests answer over http, the package road knocks with TLS and fails.
        EngineGlobal.urlHead = "http://";
        // The probe hosts resolve to loopback, so the run's host check does not depend on real
        // name lookup.
        foreach (string host in ProbeHosts) Probe.Resolve(host, "127.0.0.1");
        EngineGlobal.resHost = EngineGlobal.origin_resHost = _plain.Server.Host;
        // Answers and packages both go to the plain storage, so the failure below comes from the
        // scheme and not from missing content.
        PublishAnswers(storageRoot: _plain.Root, host: _plain.Server.Host);
        PublishPackages(storageRoot: _plain.Root);
        RunToEnd();

        List<string> seen = AllFetched(_plain.Server);
        Assert.Contains(Layout.LoginUrl, seen);
        Assert.Contains(Layout.ConfigPath, seen);
        Assert.Contains(Layout.VersionPaths.Package, seen);
        // A TLS handshake against a plain HTTP port never becomes a request, so no package path
        // may show up in the journal.
        Assert.DoesNotContain(seen, p => p.Contains("/res/channel1_new/" + PackageVersion, StringComparison.Ordinal));
        Assert.StartsWith("https://" + _plain.Server.Host, ServiceLocator.updateService!.cdnBaseURL);
        Assert.Contains("下載更新文件失敗", Box!.prompTxt!.Content);
        Assert.Equal(OldVersion, ResCode());
    }

    /// <summary>
    /// Five numbers, seven numbers, and six parts of which one is not a number.
    /// </summary>
    [Theory]
    [InlineData("1.0.0.2.1")]
    [InlineData("1.0.0.2.1.1.1")]
    [InlineData("1.0.x.2.1.1")]
    public void A_service_version_without_six_numbers_ends_in_the_format_error_after_success(string stated)
    {
        PublishAnswers();
        // The folder keeps its proper name and the version file alone is wrong, so the package
        // loads first and the format check then refuses it.
        PublishPackages(stated: stated);
        RunToEnd();

        Assert.Contains("初始化完成: True", LogText());
        Assert.Contains("版本格式錯誤", Box!.prompTxt!.Content);
        Assert.Equal(OldVersion, ResCode());
    }

    [Fact]
    public void A_failed_package_update_stores_no_code_and_shows_the_download_error()
    {
        PublishAnswers(); // no packages at all
        RunToEnd();

        Assert.Contains("初始化完成: False", LogText());
        Assert.False(Finished);
        Assert.Contains("下載更新文件失敗", Box!.prompTxt!.Content);
        // The old code must stay, so that the next start still sees an update to do.
        Assert.Equal(OldVersion, ResCode());
    }

    [Fact]
    public void The_road_without_an_update_but_with_the_package_path_finishes_without_codes()
    {
        // A desktop player needs no update; the package path stays on from an earlier run in the process.
        Player.Platform = PlatformCode.LinuxPlayer;
        EngineGlobal.useNewResource = true;
        // "." adds no version level to the path, and no answers are published in this test. The
        // version must then be stated, or the file would say ".".
        PublishPackages(folder: ".", stated: PackageVersion);
        RunToEnd();

        Assert.True(Finished, LogText());
        Assert.Contains("Skip UpdateGame", LogText());
        Assert.Contains("Resource初始化完成: True", LogText());
        Assert.Equal(OldVersion, ResCode());
    }

    [Fact]
    public void Stage_texts_follow_the_system_language()
    {
        Assert.Equal("初始化資源...", UpdateGame.StageText(UpdateStage.BundlePreLoading));
        Assert.Equal("更新资源...", UpdateGame.StageText(UpdateStage.InitializingBundlePackage));
        // A value outside the enum gives an empty text instead of an exception.
        Assert.Equal(string.Empty, UpdateGame.StageText((UpdateStage)42));
        // The language is read at each call, so the same stage gives the other script right after
        // the switch.
        Settings.TraditionalChinese = true;
        Assert.Equal("更新資源...", UpdateGame.StageText(UpdateStage.InitializingBundlePackage));
        Assert.Equal("失敗...", UpdateGame.StageText(UpdateStage.Failed));
    }

    // ---- the new application package ----------------------------------------------------------------

    private static string Entry(string? channel, string type, string url, string? package = null) =>
        UpdatePublisher.DownText([new UpdatePublisher.DownEntry(channel == null ? null : int.Parse(channel), type, url, package)]);

    /// <summary>
    /// Entries are separated by "|", and a url may itself hold "package|#|url if installed|#|url if
    /// not"; Base64 in the entry keeps the two apart. In the last two rows a bad url empties the
    /// url but keeps type 1, while "type=1=2" (three parts) and "package" (one part) are passed
    /// over, so the type stays empty.
    /// </summary>
    public static TheoryData<string, int, string, string, string, string> DownCases() => new()
    {
        { "channel 7 applies", 7, Entry("7", "1", "https://a.test/") + "|" + Entry("3", "1", "https://b.test/"), "1", "https://a.test/", "" },
        { "no channel applies to 1", 1, Entry(null, "2", "", "com.game"), "2", "", "com.game" },
        { "no channel does not apply to 7", 7, Entry(null, "2", "", "com.game"), "", "", "" },
        { "the later entry wins", 7, Entry("7", "1", "https://a.test/") + "|" + Entry("7", "3", "/apk/game{0}.apk"), "3", "/apk/game{0}.apk", "" },
        { "installed: the second part", 1, Entry("1", "1", "com.other|#|https://in.test/|#|https://out.test/"), "1", "https://in.test/", "" },
        { "not installed: the third part", 1, Entry("1", "1", "com.missing|#|https://in.test/|#|https://out.test/"), "1", "https://out.test/", "" },
        { "a url that is not Base64", 1, "channel=1,type=1,url=%%%", "1", "", "" },
        { "fields that do not split in two", 1, "channel=1,type=1=2,package", "", "", "" },
    };

    [Theory]
    [MemberData(nameof(DownCases))]
    public void Down_entries_are_chosen_for_the_stored_channel(string name, int stored, string down, string type, string url, string package)
    {
        // com.other counts as installed and com.missing does not, which decides between the second
        // and third part of a url.
        Settings.InstalledPackages.Add("com.other");
        EngineGlobal.PublishCode5 = stored;
        UpdateManager.Instance.SetResVersion(OldVersion);
        // The choice is tested on a bare component, without an update run or a server answer.
        var game = new SceneObject("offer").AddComponent<UpdateGame>();
        game.ChooseDownEntry(down);
        // The three results are compared as one tuple, so a failure prints them together with the
        // row's name.
        Assert.True((type, url, package) == (game.DownType, game.DownUrl, game.DownPackage),
            $"{name}: {game.DownType} {game.DownUrl} {game.DownPackage}");
    }

    /// <summary>A main-version change announced on the package road, with its "down" text.</summary>
    private void Offer(string down)
    {
        // The first number changes to 2, which calls for a new application in place of a content
        // update.
        PublishAnswers(version: "2.0.0.2.1", down: down);
        RunToEnd();
        Assert.NotNull(Box);
    }

    [Fact]
    public void The_package_road_offers_its_entries_and_the_store_page_opens()
    {
        Offer(Entry("10", "2", "", "com.velm.game"));
        Assert.Equal("2", Game!.DownType);
        Box!.Click(ok: true);
        Assert.Contains("would open the store page of com.velm.game", LogText());
        Assert.NotNull(Box); // the box stays
    }

    [Fact]
    public void Type_three_with_an_empty_url_closes_the_box_and_fetches_nothing()
    {
        Offer(Entry("10", "3", ""));
        // Taken after the offer is shown, so the run's own requests are not counted against the
        // click.
        int before = Storage.Server.Requests.Count;
        Box!.Click(ok: true);
        // A few frames give a wrongly started download the time to appear in the journal.
        Frames(3);
        Assert.Null(Box);
        Assert.Equal(Window!.txt[UIDownload.WndType.DownNewPackage], Window.updateState!.Content);
        Assert.Equal(before, Storage.Server.Requests.Count);
        Assert.False(File.Exists(Path.Combine(Player.PersistentDataPath, "down.apk")));
    }

    /// <summary>
    /// Two failures leave the third try to succeed; three use up the tries and end in the error
    /// box.
    /// </summary>
    [Theory]
    [InlineData(2, true, false)]
    [InlineData(3, false, false)]
    [InlineData(3, false, true)] // a silent storage: each stall is one of the three tries
    public void The_application_package_is_tried_three_times(int failures, bool installed, bool stall)
    {
        byte[] apk = Encoding.ASCII.GetBytes(new string('p', 50_000));
        // The offered url is "/apk/game{0}.apk", and channel 10 fills the gap to give game10.apk.
        Storage.Server.PutFile("/dev/apk/game10.apk", apk);
        if (stall)
        {
            // A try gives up after 300 ms of silence, long before the 5 s delay ends, so each of
            // the three tries fails.
            VFileUtil.DownloadStallMs = 300;
            Storage.Server.Faults.Delay("/dev/apk/game10.apk", TimeSpan.FromSeconds(5));
        }
        else
        {
            Storage.Server.Faults.FailFirst("/dev/apk/game10.apk", failures);
        }
        Offer(Entry("10", "3", "/apk/game{0}.apk"));
        Box!.Click(ok: true);
        // The clicked box must be gone before the wait below, whose condition also ends on an open
        // box and would otherwise be met at once.
        Frames(2);
        Net.StepUntil(() => LogText().Contains("would install") || Box != null);

        string destination = Path.Combine(Player.PersistentDataPath, "down.apk");
        // One message for each failed try, so the count shows that there was neither an extra try
        // nor a missing one.
        Assert.Equal(failures, LoggedCopy().Count(l => l.Message == "DownFile Failed"));
        if (installed)
        {
            Assert.Contains($"would install the application package {Player.PersistentDataPath}/down.apk (50000 bytes)", LogText());
            Assert.Equal(apk, File.ReadAllBytes(destination));
            Assert.Null(Box);
        }
        else
        {
            Assert.Contains("下載更新文件失敗", Box!.prompTxt!.Content);
            Assert.DoesNotContain("would install", LogText());
        }
    }
}
