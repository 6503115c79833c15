using Platform;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Shell.Tests;

/// <summary>A fresh headless engine on a manual clock, in-memory preferences and captured log lines.</summary>
public abstract class ShellTestBase : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly List<(string Message, LogKind Kind)> Logged = new();
    private readonly LogHandler _capture;

    protected ShellTestBase()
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
        Log.Console = System.Console.Error;
    }

    protected static void Frames(int n, float dt = 0.1f)
    {
        for (int i = 0; i < n; i++) Engine.Step(dt);
    }
}
