/*
 * Builds and publishes the sample content, boots it as an Android player in a window, lets it
 * update itself, then opens and leaves the gallery's entries in list order. The theory runs once
 * per road, with one storage for plain files and one for packages. The table from Screens pairs
 * with the gallery's entries by position, so both must keep the same order and length. Clicks and
 * keys go out through xdotool and come back as engine input, so steps wait by running frames until
 * a log line or state appears. The constructor changes static engine settings that Dispose puts
 * back.
 */
using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using ContentBuilder;
using Game;
using GameServer;
using Platform;
using Platform.Net;
using File = System.IO.File;

namespace Shell.Tests.UI;

/// <summary>
/// The whole gallery as a person meets it: the emulated Android player in a real window (a virtual screen
/// under ./test) takes the hot update from the storage stand-in on either road, and every entry is opened
/// by a click sent to the window with xdotool, checked by one pixel and one log line or state, and left by
/// the back button. The Network screen talks to the local game server.
/// </summary>
public class GalleryWalkTests : StartupTestBase, IClassFixture<SignedStorage>, IClassFixture<SignedTlsStorage>
{
    private const float Dt = 1f / 60;
    /// <summary>
    /// The same key goes into the game server's options and into the login-key file of the data
    /// root, and the Network screen's login relies on both.
    /// </summary>
    private const string LoginKey = "gallery-walk-key";
    private const string MainLine = "Main: hello from the hot update";
    private readonly SignedStorage _files;
    private readonly SignedTlsStorage _packages;
    /// <summary>
    /// This and the next three fields keep static values to restore. Field initializers run before
    /// the constructor body, so they read the values before it overwrites them.
    /// </summary>
    private readonly IHostProbe _probe = HostProbe.Current;
    private readonly string _urlHead = EngineGlobal.urlHead;
    private readonly (int, int) _screen = (Player.ScreenWidth, Player.ScreenHeight);
    private readonly SystemLanguage _language = Player.SystemLanguage;
    private readonly TempDir _built = new();
    /// <summary>
    /// Stays null until the boot, so Dispose must cope with a test that was skipped or failed while
    /// building.
    /// </summary>
    private GameHost? _host;
    private string _window = "";

    public GalleryWalkTests(SignedStorage files, SignedTlsStorage packages)
    {
        _files = files;
        _packages = packages;
        UIManagerTests.ResetStatics();
        AudioSystem.Backend = AudioBackend.Offline;
        // The name given here must match the one in ProbeHosts at boot; it resolves to the local
        // machine.
        HostProbe.Current = new ScriptedHostProbe().Resolve("probe.test", "127.0.0.1");
        Player.SystemLanguage = SystemLanguage.English;
        (Player.ScreenWidth, Player.ScreenHeight) = (1280, 720);
    }

    public override void Dispose()
    {
        // The host goes first, while its content folder and the statics it runs on are still in
        // place.
        _host?.Dispose();
        HostProbe.Current = _probe;
        EngineGlobal.urlHead = _urlHead;
        Player.SystemLanguage = _language;
        (Player.ScreenWidth, Player.ScreenHeight) = _screen;
        // Both storages are class fixtures that outlive one case, so the path prefix set for the
        // package road is taken back here.
        _files.Server.PublicUnder = _packages.Server.PublicUnder = string.Empty;
        _built.Dispose();
        UIManagerTests.ResetStatics();
        base.Dispose();
    }

    private List<(string Message, LogKind Kind)> LoggedCopy()
    {
        // Other threads may log meanwhile. Copying under the lock lets callers search the list
        // without holding it.
        lock (Logged) return Logged.ToList();
    }

    /// <summary>
    /// Searches the whole log since the start, so a line logged earlier also counts. The waits in
    /// the walk work because it opens each entry only once.
    /// </summary>
    private bool Said(string line) => LoggedCopy().Any(l => l.Message == line);

    private bool SaidStart(string start) => LoggedCopy().Any(l => l.Message.StartsWith(start, StringComparison.Ordinal));

    // Frames with a moment between them: the storage, the game server and the X server answer in real time.
    private void RunUntil(Func<bool> condition, string what, int maxFrames = 6000)
    {
        // The condition is tested before a frame runs, so one that already holds costs no frame.
        // The default limit of 6000 frames is 100 seconds of game time at 1/60 s, and at least 12
        // seconds of real time with the 2 ms sleeps.
        for (int frames = 0; !condition(); frames++)
        {
            Assert.True(frames < maxFrames, $"{what} never came; last lines:\n" + string.Join("\n", LoggedCopy().TakeLast(20).Select(l => l.Message)));
            _host!.Frame(Dt);
            Thread.Sleep(2);
        }
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _host!.Frame(Dt);
            Thread.Sleep(2);
        }
    }

    private static string XDo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Arguments go over one by one with no shell between, so a pattern such as ^Shell$ needs
        // no quoting.
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        // Output is read before the wait, because a child that fills its pipe blocks and would not
        // exit.
        string output = p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {err}");
        return output;
    }

    // ---- input through the window --------------------------------------------------------------------

    /// <summary>A click of the window at a screen pixel (ours runs up, the window's down), pressed and released in frames of their own.</summary>
    private void Click(Vector2 pixel)
    {
        // The height turns the upward y into the window's downward one: at height 720, y 200
        // becomes 520.
        XDo("mousemove", "--window", _window, ((int)pixel.X).ToString(), (Player.ScreenHeight - (int)pixel.Y).ToString());
        // xdotool can return before the game has read the event. Pressing before the pointer
        // arrives could hit whatever lay under its old place. The target is cut to whole pixels as
        // in the command, with under 2 pixels of tolerance.
        RunUntil(() => Vector2.Distance(new Vector2(Input.MousePosition.X, Input.MousePosition.Y), new Vector2((int)pixel.X, (int)pixel.Y)) < 2, "the pointer", 200);
        XDo("mousedown", "1");
        // The release is sent only once a frame has seen the button down, so press and release
        // cannot fall into the same frame.
        RunUntil(() => Input.GetMouseButton(0), "the press", 200);
        XDo("mouseup", "1");
        RunUntil(() => !Input.GetMouseButton(0), "the release", 200);
        Frames(1);
    }

    private void Click(SceneObject element, float fx = 0.5f, float fy = 0.5f) => Click(GalleryTestBase.PixelOf(element, fx, fy));

    private static SceneObject Find(string path) =>
        GalleryTestBase.Under(path) ?? throw new InvalidOperationException("nothing at " + path);

    // ---- pixels -------------------------------------------------------------------------------------------

    /// <summary>The element's own image colour shows at that point of it: it is drawn, on top, where its rectangle says.</summary>
    private void AssertShows(string path, float fx = 0.5f, float fy = 0.5f)
    {
        // The expected colour comes from the element's own Image, so the element needs one, and
        // the chosen point must be free of anything drawn over it, such as a label. The screenshot
        // is read with the upward y, without the flip that Click needs.
        SceneObject element = Find(path);
        Color colour = element.GetComponent<Image>()!.Color;
        Vector2 at = GalleryTestBase.PixelOf(element, fx, fy);
        Texture2D shot = _host!.Window!.RenderToTexture();
        Color32 seen = shot.GetPixel32((int)at.X, (int)at.Y);
        Assert.True(Pixels.Near(seen, colour), $"{path} at {at}: {seen}, its colour is {colour}");
    }

    // ---- the screens ----------------------------------------------------------------------------------

    private string Text(string path) => Find(path).GetComponent<Text>()!.Content;

    /// <summary>Each entry's checks, run once its screen is open: one state or log line, one pixel.</summary>
    private IEnumerable<(string Name, Action Check)> Screens(GameServer.GameServer server) =>
    [
        ("Windows", () =>
        {
            RunUntil(() => GalleryTestBase.Under("WindowsHost") != null, "the host window");
            Assert.Equal(2, Find("WindowsScreen/Slot").Transform.ChildCount);
            AssertShows("WindowsHost/Box");
        }),
        ("Lists", () =>
        {
            // No wait follows, since Click has already run frames past the release.
            Click(Find("ListsScreen/Tabs/Tab2"));
            Assert.Equal("Tab2", Find("ListsScreen/Tabs").GetComponent<TabToggleGroup>()!.GetCurrToggleName());
            AssertShows("ListsScreen/Pages/Page2");
        }),
        ("Sound", () =>
        {
            RunUntil(() => Said("Sound: music A loops"), "the first step");
            AssertShows("SoundScreen/Speaker");
        }),
        ("Chat input", () =>
        {
            // typed into the field, then a tap of BackSpace shorter than a frame
            Click(Find("ChatScreen/Field"));
            // Typed keys go to whichever window has the focus, so the focus must have arrived
            // before the first key.
            XDo("windowfocus", "--sync", _window);
            XDo("type", "--delay", "30", "ab");
            InputField field = Find("ChatScreen/Field").GetComponent<InputField>()!;
            RunUntil(() => field.Text == "ab", "the typed text", 300);
            XDo("key", "BackSpace");
            RunUntil(() => field.Text == "a", "the erased letter", 300);
            Click(Find("ChatScreen/SendButton"));
            Assert.True(Said("Chat: sent a"));
            AssertShows("ChatScreen/Field", 0.97f, 0.5f);
        }),
        ("Graph", () =>
        {
            RunUntil(() => SaidStart("Graph: "), "the graph's first line");
            AssertShows("GraphScreen/GrowButton", 0.04f, 0.5f);
        }),
        ("Transition", () =>
        {
            Assert.StartsWith("Scene: ", Text("TransitionScreen/Scene"));
            AssertShows("TransitionScreen/SecondButton", 0.03f, 0.5f);
        }),
        ("Grid", () =>
        {
            RunUntil(() => SaidStart("Grid: "), "the grid's first line");
            AssertShows("GridScreen", 0.02f, 0.5f);
        }),
        ("Clicks", () =>
        {
            Click(Find("ClicksScreen/Counter"));
            Assert.Equal("clicks: 1", Text("ClicksScreen/Counter/Label"));
            AssertShows("ClicksScreen/Pad", 0.05f, 0.1f);
        }),
        ("Fades", () =>
        {
            RunUntil(() => Said("Fades: typed"), "the typed text");
            AssertShows("FadesScreen/PivotArea", 0.02f, 0.02f);
        }),
        ("Rich text", () =>
        {
            RunUntil(() => Said("RichText: messages shown"), "the messages");
            AssertShows("RichTextScreen/DeleteFront", 0.03f, 0.5f);
        }),
        ("Scene", () =>
        {
            RunUntil(() => Said("Scene: ready"), "the stage");
            AssertShows("SceneScreen/Hit", 0.03f, 0.5f);
        }),
        ("Network", () =>
        {
            // The port is chosen when the server starts and reaches the game through the published
            // update, so this text shows that the announced address arrived.
            Assert.Equal($"game server 127.0.0.1:{server.Port}", Text("NetworkScreen/Status"));
            Click(Find("NetworkScreen/LoginButton"));
            RunUntil(() => Text("NetworkScreen/Account").Contains(" as Traveller, session ", StringComparison.Ordinal), "the login reply");
            AssertShows("NetworkScreen/LoginButton", 0.03f, 0.5f);
        }),
    ];

    // ---- the walk ---------------------------------------------------------------------------------------

    [SkippableTheory]
    [InlineData("files")]
    [InlineData("package")]
    public async Task EveryEntryOpensShowsItsScreenAndGoesBack(string road)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: ./test runs the window under a virtual screen");
        bool package = road == "package";
        SignedStorage storage = package ? _packages : _files;
        storage.Server.Reset();
        // The other case may have published into this shared storage; its folders go, so that only
        // this run's update can be found.
        foreach (string d in Directory.GetDirectories(storage.Root)) Directory.Delete(d, true);
        if (package) storage.Server.PublicUnder = "/dev/res/";

        // the sample as ./run builds and publishes it, announcing the game server
        await using GameServer.GameServer server = GameServer.GameServer.Start(new GameServerOptions { LoginKey = LoginKey });
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var access = new StorageAccess(storage.Server.Host, SignedStorage.Id, SignedStorage.Key);
        string src = Path.Combine(BuiltContent.RepositoryRoot, "content");
        // The built content is version 1.0.0.1.1 and the storage gets 1.0.0.2.1, so the game
        // starts behind and has an update to take. Both steps use the same key pair and storage
        // access.
        ContentBuilder.Program.Build(src, _built.Path, "1.0.0.1.1", key, null, "Android", VcmDLL.encryptFile, access);
        UpdatePublisher.Publish(src, _built.Path, storage.Root, "1.0.0.1.1", "1.0.0.2.1", 1, "Android", VcmDLL.encryptFile, access,
            new UpdatePublisher.PackageRoadOptions(package, key, null, "127.0.0.1:" + server.Port));

        // Written before the boot, into the folder the game gets as its data root.
        File.WriteAllText(Dir["login-key"], LoginKey);
        _host = new GameHost(new GameOptions
        {
            Content = _built.Path, DataRoot = Dir.Path, Player = PlatformCode.AndroidPlayer, ProbeHosts = ["probe.test"],
            UrlHead = package ? "https://" : null,
        });
        _host.Boot(Clock);
        // The search prints one window id per line and the last is taken. It can only run after
        // the boot has made the window.
        _window = XDo("search", "--name", "^Shell$").Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();

        // The log line alone is not enough: the list must also hold its 12 entries before they are
        // looked up by index.
        RunUntil(() => Said(MainLine) && GalleryTestBase.Under("Gallery") is { } g && g.Transform.Find("List")!.Find("Entries")!.ChildCount == 12,
            "the gallery after the hot update");
        // Shows that the game took the road under test and did not reach the gallery by the other
        // one.
        Assert.Equal(package, EngineGlobal.useNewResource);
        Frames(10); // the touch effect wakes

        Transform entries = Find("Gallery/List/Entries").Transform;
        var screens = Screens(server).ToList();
        // Without this, an entry added to the gallery but not to the table would go unchecked.
        Assert.Equal(entries.ChildCount, screens.Count);
        for (int i = 0; i < screens.Count; i++)
        {
            (string name, Action check) = screens[i];
            SceneObject entry = entries.GetChild(i).SceneObject;
            // Labels count from 1 and children from 0: child 0 must read "1. Windows".
            Assert.Equal($"{i + 1}. {name}", entry.GetComponentsInChildren<Text>()[0].Content);
            Click(entry);
            RunUntil(() => Said("Gallery: " + name), "the screen " + name, 300);
            Frames(2);
            check();
            Click(Find("Gallery/Back"));
            RunUntil(() => Said("Gallery: back from " + name), "the way back from " + name, 300);
            Assert.True(Find("Gallery/List").ActiveSelf);
        }
        // Checked again after the walk, in case opening a screen changed how resources are loaded.
        Assert.Equal(package, EngineGlobal.useNewResource);
        Assert.False(LoadManager.UseResourceOnly);
        // Errors and exceptions from the whole run count, from boot to the last screen, except
        // messages holding one of these two texts. Warnings do not fail the test.
        Assert.DoesNotContain(LoggedCopy(), l => l.Kind is LogKind.Error or LogKind.Exception
            && !l.Message.Contains("advertising-id", StringComparison.Ordinal) && !l.Message.Contains("getDir needs the Android player", StringComparison.Ordinal));
    }
}
