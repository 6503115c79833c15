using System.Diagnostics;
using Platform;
using Xunit;

namespace TestKit;

/// <summary>Steps the engine frame by frame; the one way tests wait for work to come back.</summary>
public static class Stepping
{
    public const int DefaultMaxFrames = 100_000;

    /// <summary>How long, in real time, a wait may last before it counts as a hang.</summary>
    public static readonly TimeSpan Hang = TimeSpan.FromSeconds(60);

    public static void Frames(int n, float dt = 0.1f)
    {
        for (int i = 0; i < n; i++) Engine.Step(dt);
    }

    /// <summary>
    /// Steps frames of <paramref name="dt"/> until the condition holds, giving other threads (sockets, workers)
    /// a moment between frames: a millisecond's sleep, or with <paramref name="spin"/> only a yield, for waits of
    /// many frames on work of this thread. What the code under test times is game time; real time only
    /// bounds a hang.
    /// </summary>
    public static void StepUntil(Func<bool> condition, float dt = 0.1f, int maxFrames = DefaultMaxFrames, string what = "the awaited condition",
        bool spin = false)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; !condition(); i++)
        {
            if (i >= maxFrames) Assert.Fail($"{what} did not hold within {maxFrames} frames");
            if (watch.Elapsed > Hang) Assert.Fail($"{what} did not hold within {Hang.TotalSeconds:0} s");
            Engine.Step(dt);
            if (spin) Thread.Yield();
            else Thread.Sleep(1);
        }
    }
}
