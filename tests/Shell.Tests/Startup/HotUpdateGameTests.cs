using ContentBuilder;
using Game;
using Platform;
using Platform.Net;
using File = System.IO.File;

namespace Shell.Tests;

/// <summary>
/// The whole game as the emulated Android player on our content: a fresh install unpacks, takes the hot
/// update that the builder published to the storage stand-in, and reaches "Main" with the new scripts.
/// </summary>
public class HotUpdateGameTests : StartupTestBase, IClassFixture<SignedStorage>
{
    private const float Dt = 1f / 60;
    private const string MainLine = "Main: hello from the hot update";
    private readonly SignedStorage _storage;
    private readonly BuiltContent _content;
    private readonly UpdatePublisher.Layout _layout;
    private readonly IHostProbe _probe = HostProbe.Current;
    private readonly string[] _hosts = UpdateGame.pingAddress;
    private readonly (int, int) _screen = (Player.ScreenWidth, Player.ScreenHeight);
    private readonly SystemLanguage _language = Player.SystemLanguage;
    private readonly NetworkReachability _network = Application.InternetReachability;
    private GameHost? _host;

    public HotUpdateGameTests(SignedStorage storage)
    {
        _storage = storage;
        _storage.Server.Reset();
        foreach (string d in Directory.GetDirectories(storage.Root)) Directory.Delete(d, true);
        _content = new BuiltContent(storage.Server.Host, SignedStorage.Id, SignedStorage.Key);
        _layout = UpdatePublisher.Publish(Path.Combine(BuiltContent.RepositoryRoot, "content"), _content.Folder, storage.Root, "1.0.0.1.1",
            "1.0.0.2.1", 1, "Android", VcmDLL.encryptFile, new StorageAccess(storage.Server.Host, SignedStorage.Id, SignedStorage.Key));
        HostProbe.Current = new ScriptedHostProbe().Resolve("probe.test", "127.0.0.1");
        Player.SystemLanguage = SystemLanguage.English;
    }

    private GameHost Boot(bool window = false, NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        _host?.Dispose();
        _host = new GameHost(new GameOptions
        {
            Headless = !window, Content = _content.Folder, DataRoot = Dir.Path, Player = PlatformCode.AndroidPlayer, ProbeHosts = ["probe.test"],
            Network = network,
        });
        _host.Boot(Clock);
        return _host;
    }

    private void RunUntil(Func<bool> condition, Action? eachFrame = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "not reached: " + string.Join("\n", LoggedCopy().TakeLast(15).Select(l => l.Message)));
            _host!.Frame(Dt);
            eachFrame?.Invoke();
            Thread.Sleep(1);
        }
    }

    private List<(string Message, LogKind Kind)> LoggedCopy()
    {
        lock (Logged) return Logged.ToList();
    }

    private bool Reached(string line, int times = 1) => LoggedCopy().Count(l => l.Message == line) >= times;

    private static string V(string relative) => Path.Combine(VFileUtil.GetPersistentDataPath(), "V", relative);

    private List<string> Fetched() => _storage.Server.Requests.Where(r => r.Method == "GET").Select(r => r.Path).ToList();

    /// <summary>The files that the published lists place in the next version's folder: what the overlay changed.</summary>
    private List<string> ChangedFiles() =>
        Directory.GetFiles(Path.Combine(_storage.Root, _layout.Head("1.0.0.2.1.1").TrimStart('/')), "*", SearchOption.AllDirectories)
            .Select(f => "/" + Path.GetRelativePath(_storage.Root, f).Replace('\\', '/'))
            .Where(p => p.Contains("/Script/", StringComparison.Ordinal) || p.Contains("/Bundle/", StringComparison.Ordinal)).Order().ToList();

    [Fact]
    public void AFreshInstallUnpacksUpdatesAndReachesMainWithTheNewScriptsAndTheNextStartFetchesNothing()
    {
        Boot();
        RunUntil(() => Reached(MainLine));

        Assert.Equal("hello from the hot update", LuaMgr.Instance.lua!.DoString("return require('game.greeting').text")[0]);
        Assert.Equal("1.0.0.2.1", Prefs.GetString(UpdateManager.ResCodeKey, ""));
        Assert.False(Directory.Exists(V("Update")));
        Assert.False(File.Exists(V("downedlist")));
        string[] requests = [_layout.LoginUrl, _layout.ConfigPath, _layout.VersionPaths.Older];
        string head = _layout.Head("1.0.0.2.1.1");
        List<string> fetched = Fetched();
        Assert.Equal(requests, fetched.Take(3));
        Assert.Equal([head + "UpdateFile_Res.zip", head + "UpdateFile_Script.zip"], fetched.Skip(3).Take(2));
        List<string> files = fetched.Skip(5).Take(fetched.Count - 8).ToList();
        Assert.Equal(ChangedFiles(), files.Order());
        Assert.Contains(head + "Script/game/greeting.lua", files);
        Assert.DoesNotContain(files, f => f.EndsWith("luastarter.lua", StringComparison.Ordinal));
        Assert.Equal(requests, fetched.TakeLast(3));
        string[] order = ["InitGame Finish", "UpdateGame Start", "Start CheckLocalFile", "Delete", "ReadyFinish", "Update Finish", MainLine];
        Assert.Equal(order, LoggedCopy().Select(l => l.Message).Where(order.Contains).Distinct());

        // The next start: no unpack, the three requests only.
        _storage.Server.Reset();
        Boot();
        RunUntil(() => Reached(MainLine, 2));
        Assert.Contains(LoggedCopy(), l => l.Message == "Skip InitGame");
        Assert.Equal(requests, Fetched());
    }

    // ---- in the window ---------------------------------------------------------------------------

    private Texture2D Shot()
    {
        string path = Dir["shot.png"];
        Assert.True(_host!.Capture(path));
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
        return shot;
    }

    private static bool Near(Color32 a, int r, int g, int b, int tolerance = Pixels.Tolerance) =>
        Pixels.Near(a, new Color32((byte)r, (byte)g, (byte)b, 255), tolerance);

    [Fact]
    public void AfterMainThePanelShowsTheUpdatedColour()
    {
        Boot(window: true);
        RunUntil(() => Reached(MainLine));
        Texture2D shot = Shot();
        Color32 panel = shot.GetPixel32(40, shot.Height / 2);
        Assert.True(Near(panel, 32, 160, 64), $"pixel (40, {shot.Height / 2}) is {panel}");
    }

    [Fact]
    public void ASlowDownloadShowsTheBarPartlyFilled()
    {
        _storage.Server.Faults.SlowBodyUnder(_layout.Dir + "/update/", 16, TimeSpan.FromMilliseconds(40));
        Boot(window: true);
        // Well into the downloads: the bar stands between its start and the three quarters that downloads fill.
        RunUntil(() => Engine.FindComponents<UpdateGame>().FirstOrDefault() is { fileDownIndex: >= 1, ui.sliderImage.Value: > 0.1f and < 0.7f }
            && _storage.Server.Requests.Count(r => r.Path.Contains("/Script/", StringComparison.Ordinal)) > 0);
        Texture2D shot = Shot();
        int w = shot.Width, best = 0, bestRow = 0;
        for (int y = 0; y < shot.Height; y++)
        {
            int n = 0;
            for (int x = 0; x < w; x++) if (IsBar(shot.GetPixel32(x, y))) n++;
            if (n > best) (best, bestRow) = (n, y);
        }
        Assert.True(best > w / 5, $"no bar row: best {best} pixels");      // the window's bar spans about 360 of 1280 pixels
        int fill = 0;
        for (int x = 0; x < w; x++) if (IsFill(shot.GetPixel32(x, bestRow))) fill++;
        Assert.InRange(fill / (float)best, 0.05f, 0.8f);
        _storage.Server.Faults.Clear();
    }

    private static bool IsFill(Color32 c) => Near(c, 64, 191, 89, 16);

    private static bool IsBar(Color32 c) => IsFill(c) || Near(c, 38, 38, 51, 12);

    [Fact]
    public void OnCarrierDataTheQuestionBoxShowsAndCancelQuits()
    {
        Boot(window: true, network: NetworkReachability.ReachableViaCarrierDataNetwork);
        RunUntil(() => Engine.FindComponents<UIErrorMsgBox>().Any());
        UIErrorMsgBox box = Engine.FindComponents<UIErrorMsgBox>().Single();
        Texture2D shot = Shot();
        int ok = 0, cancel = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                Color32 c = shot.GetPixel32(x, y);
                if (Near(c, 64, 128, 77, 14)) ok++;
                if (Near(c, 140, 64, 64, 14)) cancel++;
            }
        Assert.True(ok > 500 && cancel > 500, $"OK shows {ok} pixels, Cancel {cancel}");
        Assert.DoesNotContain(Fetched(), p => p.Contains("/Script/", StringComparison.Ordinal));
        box.Click(ok: false);
        Assert.True(Engine.QuitRequested);
        Assert.Equal("1.0.0.1.1", Prefs.GetString(UpdateManager.ResCodeKey, ""));
    }

    public override void Dispose()
    {
        _host?.Dispose();
        _content.Dispose();
        HostProbe.Current = _probe;
        UpdateGame.pingAddress = _hosts;
        Player.SystemLanguage = _language;
        Application.InternetReachability = _network;
        (Player.ScreenWidth, Player.ScreenHeight) = _screen;
        _storage.Server.Reset();
        base.Dispose();
    }
}
