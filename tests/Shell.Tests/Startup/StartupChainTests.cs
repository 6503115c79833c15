/*
 * Boots the game host on freshly built content against a signed storage server and steps it frame
 * by frame until the packed Lua scripts report in the log. Boot creates the host, RunUntil
 * advances it, Script calls into the running Lua state, and Reached counts log lines. GameMain's
 * steps arrive through a static event and pile up in _steps, across restarts too, so a test can
 * compare the full sequence. Dispose has to undo that subscription, as the event outlives the
 * test.
 */
using Game;
using Platform;

namespace Shell.Tests;

/// <summary>The whole chain on our content, headless, stepped by 1/60 s on a manual clock.</summary>
public class StartupChainTests : StartupTestBase, IClassFixture<SignedStorage>
{
    private const float Dt = 1f / 60;
    private const string MainLine = "Main: hello from the packed scripts";
    private readonly SignedStorage _storage;
    private readonly BuiltContent _content;
    private readonly List<GameMain.Step> _steps = new();
    private readonly Action<GameMain, GameMain.Step> _journal;
    private GameHost? _host;

    public StartupChainTests(SignedStorage storage)
    {
        _storage = storage;
        _content = new BuiltContent(storage.Server.Host, SignedStorage.Id, SignedStorage.Key);
        _journal = (_, step) => _steps.Add(step);
        GameMain.StepRunning += _journal;
    }

    // The advertising id is read before anything could initialise it: one logged error per process.
    private bool Faults() =>
        Logged.Any(l => l.Kind is LogKind.Error or LogKind.Exception && !l.Message.Contains("advertising-id object is not initialised"));

    private GameHost Boot()
    {
        _host = new GameHost(new GameOptions { Headless = true, Content = _content.Folder, DataRoot = Dir.Path });
        _host.Boot(Clock);
        return _host;
    }

    /// <summary>
    /// The condition is tested before each frame, so the count is 0 when it already holds. At most
    /// maxFrames frames run, 2000 being about 33 s of game time. Boot has to come first, since it
    /// sets _host.
    /// </summary>
    private int RunUntil(Func<bool> condition, int maxFrames = 2000)
    {
        int frames = 0;
        while (!condition())
        {
            Assert.True(frames++ < maxFrames, "condition not reached; steps: " + string.Join(",", _steps));
            _host!.Frame(Dt);
        }
        return frames;
    }

    /// <summary>
    /// Goes through the current LuaMgr instance, so after a restart the chunk runs in the new
    /// state.
    /// </summary>
    private static object?[] Script(string chunk) => LuaMgr.Instance.lua!.DoString(chunk);

    private bool Reached(string line, int times = 1) => Logged.Count(l => l.Message == line) >= times;

    [Fact]
    public void ReStartReachesTheScriptsThroughTheSkipRoads()
    {
        Boot();
        int frames = RunUntil(() => Reached(MainLine));

        Assert.Equal([GameMain.Step.Init, GameMain.Step.Update, GameMain.Step.StartGame, GameMain.Step.StartLuaMain], _steps);
        string[] order = ["ReStartGame Awake", "SDKInit Success", "InitGame Start", "Skip InitGame", "Skip UpdateGame", MainLine];
        // The log is cut down to the six expected messages, so other lines may come between, but a
        // wrong order or a repeated message fails.
        Assert.Equal(order, Logged.Select(l => l.Message).Where(order.Contains));
        // 2 s at 60 frames a second is 120 frames; the other 20 leave room for the remaining
        // steps.
        Assert.InRange(frames, 120, 140);                         // the update's finish holds 2 s of game time
        Assert.False(Q.AssetLoader.UseResourceOnly);
        // PublishCode5 stands last in the tuple, so 10 is its value and the 1 before it belongs to
        // PublishCode6.
        Assert.Equal((1, 0, 0, 1, 1, 10), (EngineGlobal.PublishCode1, EngineGlobal.PublishCode2, EngineGlobal.PublishCode3,
            EngineGlobal.PublishCode4, EngineGlobal.PublishCode6, EngineGlobal.PublishCode5));
        Assert.Equal((_storage.Server.Host, "/dev"), (EngineGlobal.origin_resHost, EngineGlobal.origin_resDir));
        Assert.False(EngineGlobal.OnlineMode);
        Assert.Equal(1, Prefs.GetInt(GameMain.AgreeUserProtocolKey));
        Assert.NotNull(Engine.FindObject("GreetingWindow"));
        Assert.False(Faults(), string.Join("\n", Logged.Where(l => l.Kind is LogKind.Error or LogKind.Exception)));
    }

    [Fact]
    public void RestartsBringNewManagersAndKeepTheStaticHooks()
    {
        Boot();
        RunUntil(() => Reached(MainLine));
        var hook = () => { };
        GameMain.onQuit = hook;
        var seenMains = new List<GameMain> { GameMain.Instance! };
        var seenGlobals = new List<EngineGlobal> { EngineGlobal.Instance! };

        // The first run has logged the main line once already, so round 2 waits for its second
        // occurrence and round 3 for its third.
        for (int round = 2; round <= 3; round++)
        {
            Script("left_by_the_last_run = true; GameMain.Instance:Restart()");
            RunUntil(() => Reached(MainLine, round));
            Assert.Null(Script("return left_by_the_last_run")[0]);  // a fresh state
            Assert.DoesNotContain(GameMain.Instance!, seenMains);
            Assert.DoesNotContain(EngineGlobal.Instance!, seenGlobals);
            seenMains.Add(GameMain.Instance!);
            seenGlobals.Add(EngineGlobal.Instance!);
            Assert.Same(hook, GameMain.onQuit);
            Assert.Single(Engine.FindComponents<GameMain>());
            Assert.Single(Engine.FindComponents<LoadManager>());
            Assert.Equal([ReStartGame.StartScene_name], Engine.LoadedScenes.Select(s => s.Name));
        }
        Assert.Equal(3, Logged.Count(l => l.Message == "ReStartGame Awake"));
        GameMain.Step[] once = [GameMain.Step.Init, GameMain.Step.Update, GameMain.Step.StartGame, GameMain.Step.StartLuaMain];
        Assert.Equal([.. once, GameMain.Step.Restart, .. once, GameMain.Step.Restart, .. once], _steps);
        Assert.False(Faults(), string.Join("\n", Logged.Where(l => l.Kind is LogKind.Error or LogKind.Exception)));
    }

    [Fact]
    public void AScriptErrorReportStopsTheMachineAndTheTimersUntilTheNextStart()
    {
        Boot();
        RunUntil(() => Reached(MainLine));
        int fired = 0;
        new VTimer.TimerInfo(0.05, true, (_, _) => fired++, null).Start();
        Script("GameMain.Instance:LuaError()");
        // The repeating timer is due every 0.05 s and 30 frames are 0.5 s, so it would have fired
        // several times had the error not stopped the timers.
        Frames(30, Dt);
        Assert.True(EngineGlobal.LuaError);
        Assert.Equal(GameMain.Step.None, GameMain.Instance!.currStep);
        Assert.Equal(0, fired);
        Assert.Equal(GameMain.Step.LuaError, _steps[^1]);

        Script("GameMain.Instance:Restart()");                    // the next start clears the flag
        RunUntil(() => Reached(MainLine, 2));
        Assert.False(EngineGlobal.LuaError);
        new VTimer.TimerInfo(0.05, true, (_, _) => fired++, null).Start();
        Frames(10, Dt);
        Assert.True(fired > 0);
    }

    public override void Dispose()
    {
        // The host closes before the content it was opened on, and the base then resets the shared
        // values.
        GameMain.StepRunning -= _journal;
        _host?.Dispose();
        _content.Dispose();
        base.Dispose();
    }
}
