using Platform;

namespace TestKit;

/// <summary>
/// A fresh headless engine on a manual clock, in-memory preferences and captured log lines; the process-wide
/// settings a test may change (the log's console, the player's folders) are put back when it ends.
/// </summary>
public abstract class HeadlessEngineTest : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly List<(string Message, LogKind Kind)> Logged = new();
    private readonly LogHandler _capture;
    private readonly TextWriter? _console = Log.Console;
    private readonly string _persistent = Player.PersistentDataPath;
    private readonly string _streaming = Player.StreamingAssetsPath;
    private readonly (int, int) _screen = (Player.ScreenWidth, Player.ScreenHeight);

    protected HeadlessEngineTest()
    {
        Engine.Reset(Clock);
        Prefs.UseMemory();
        _capture = (m, _, k) => { lock (Logged) Logged.Add((m, k)); };
        Log.MessageReceivedThreaded += _capture;
        Log.Console = null;
    }

    public virtual void Dispose()
    {
        Log.MessageReceivedThreaded -= _capture;
        Log.Console = _console ?? Console.Error;
        Player.PersistentDataPath = _persistent;
        Player.StreamingAssetsPath = _streaming;
        (Player.ScreenWidth, Player.ScreenHeight) = _screen;
        GC.SuppressFinalize(this);
    }

    protected static void Frames(int n, float dt = 0.1f) => Stepping.Frames(n, dt);

    protected static void StepUntil(Func<bool> condition, float dt = 0.1f, int maxFrames = Stepping.DefaultMaxFrames) =>
        Stepping.StepUntil(condition, dt, maxFrames);
}
