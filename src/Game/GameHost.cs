using System.Diagnostics;
using Platform;
using Platform.Android;

namespace Game;

/// <summary>
/// One boot of the game: the engine world, the player kind and content folders, the preferences, and
/// the first scene "ReStart", which runs the start-up chain. The program runs it paced by the real
/// clock; tests step it frame by frame on a manual clock.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const string FirstScene = ReStartGame.ReStartScene_name;

    private readonly GameOptions _options;
    private GameWindow? _window;
    private bool _booted;

    public GameHost(GameOptions options) => _options = options;

    public GameWindow? Window => _window;

    /// <summary>
    /// Sets the world up and loads the first scene. With a <paramref name="clock"/> (tests) time only
    /// moves by the frames stepped; a window is opened unless the options say headless.
    /// </summary>
    public void Boot(IRealClock? clock = null)
    {
        if (_booted) throw new InvalidOperationException("the game is booted already");
        _booted = true;
        Engine.Reset(clock);
        // The one switch the branches read; the data root and the content mode follow from it.
        Player.Platform = _options.Player;
        Application.InternetReachability = _options.Network;
        if (_options.ProbeHosts != null) UpdateGame.pingAddress = _options.ProbeHosts;
        if (_options.UrlHead != null) EngineGlobal.urlHead = _options.UrlHead;
        if (_options.TrustRoot != null) TlsTrust.ExtraRoot = TlsTrust.LoadRoot(_options.TrustRoot);
        if (_options.DataRoot != null) Player.PersistentDataPath = _options.DataRoot;
        if (_options.Content != null)
        {
            // Kept when unchanged, so a second boot in the process reuses the folder's index and parsed scenes.
            string builtin = Path.GetFullPath(Path.Combine(_options.Content, "BuiltinResources"));
            if (builtin != BuiltinResources.Root) BuiltinResources.Root = builtin;
            Player.StreamingAssetsPath = Path.Combine(_options.Content, "StreamingAssets");
        }
        if (_options.Fresh) EmptyDataRoot();
        // Scenes and templates name the shell's components; only registered types can load.
        TypeRegistry.RegisterAssembly(typeof(EngineGlobal).Assembly);
        Prefs.UseFile(Path.Combine(Player.PersistentDataPath, "prefs.json"));
        DeviceStandIn device = DeviceStandIn.Create().Install();
        // The publisher SDK and the payment bridges answer as on a device; ./run hands the login key to
        // the game server too, so a login can be checked end to end.
        ParvoSdkStandIn.Install(device.Bridge, new ParvoSdkSettings
        {
            LoginKey = LoginSign.LoadKey(Path.Combine(Player.PersistentDataPath, "login-key")),
        });
        PayBridgeStandIn.Install(device.Bridge);
        if (!_options.Headless)
        {
            _window = GameWindow.Open(Player.ScreenWidth, Player.ScreenHeight, "Shell");
            AudioSystem.Open();
        }
        string kind = _options.Player == PlatformCode.AndroidPlayer ? "emulated Android" : "desktop";
        Log.Info($"shell started as the {kind} player, data in {Player.PersistentDataPath}");
        if (_options.Content == null && !Directory.Exists(BuiltinResources.Root))
        {
            // The bare program, as built: no game to boot, but the window and the engine loop run.
            Log.Warning($"no built content at {BuiltinResources.Root}: nothing boots; ./run builds the content, or pass --content DIR");
            return;
        }
        if (SceneLoader.Load(FirstScene) == null)
            throw new InvalidOperationException($"the first scene {FirstScene} is not in {BuiltinResources.Root}");
    }

    /// <summary>One frame of <paramref name="deltaTime"/> seconds, drawn when there is a window.</summary>
    public void Frame(float deltaTime)
    {
        WindowEvents.Poll();
        WindowInput.Poll();
        Engine.Step(deltaTime);
        _window?.Render();
    }

    /// <summary>Runs paced by the real clock until the game quits, the window closes, the frames are done or <paramref name="stop"/> fires.</summary>
    public int Run(CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!Engine.QuitRequested)
        {
            bool done = _options.Frames > 0 && GameTime.FrameCount >= _options.Frames;
            if (done || stop.IsCancellationRequested || _window is { CloseRequested: true })
            {
                if (done && _options.Screenshot != null) Capture(_options.Screenshot);
                Engine.Quit();
                break;
            }
            double now = clock.Elapsed.TotalSeconds;
            Frame((float)(now - last));
            last = now;
            int fps = GameTime.TargetFrameRate > 0 ? GameTime.TargetFrameRate : EngineGlobal.FrameRate;
            if (fps <= 0) continue; // no rate set (scripts may write 0): as fast as frames go
            double wait = 1.0 / fps - (clock.Elapsed.TotalSeconds - now);
            #pragma warning disable RS0030 // the game's frame pacing: the main loop waits out the rest of the frame
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            #pragma warning restore RS0030
        }
        Log.Info($"shell stopped after {GameTime.FrameCount} frames");
        return Engine.ExitCode;
    }

    /// <summary>Draws one more frame into a PNG at <paramref name="path"/>; false (and logged) when it cannot.</summary>
    public bool Capture(string path)
    {
        if (_window == null) throw new InvalidOperationException("a screenshot needs the window");
        Exception? failed = null;
        bool served = false;
        ScreenCapture.CaptureScreenshot(path, e =>
        {
            failed = e;
            served = true;
        });
        _window.Render();
        return served && failed == null;
    }

    private static void EmptyDataRoot()
    {
        string root = Player.PersistentDataPath;
        if (!Directory.Exists(root)) return;
        foreach (string dir in Directory.GetDirectories(root)) Directory.Delete(dir, true);
        foreach (string file in Directory.GetFiles(root)) File.Delete(file);
        Log.Info($"data root {root} emptied");
    }

    public void Dispose()
    {
        if (_window != null) AudioSystem.Close();
        _window?.Dispose();
        _window = null;
    }
}
