using System.Diagnostics;

namespace Platform;

/// <summary>The engine's clocks. Kept in doubles, exposed as floats like the rest of the engine.</summary>
public static class GameTime
{
    internal static double TimeD, FixedTimeD, UnscaledTimeD, RealStart;
    internal static float Delta, UnscaledDelta;
    internal static IRealClock Clock = new StopwatchClock();

    /// <summary>Game time at the start of this frame, scaled.</summary>
    public static float Time => (float)TimeD;

    public static double TimeAsDouble => TimeD;

    public static float DeltaTime => Delta;

    public static float UnscaledDeltaTime => UnscaledDelta;

    public static float UnscaledTime => (float)UnscaledTimeD;

    public static float FixedTime => (float)FixedTimeD;

    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A frame's delta is clipped to this before fixed steps run, so a stall cannot spin them.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }
    private static float s_timeScale = 1f;

    /// <summary>Real seconds since start-up, unscaled; runs on at a time scale of 0.</summary>
    public static float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    public static double RealtimeSinceStartupAsDouble => Clock.Now - RealStart;

    public static int FrameCount { get; internal set; }

    /// <summary>Frames per second the window loop aims for; -1 means as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    internal static void Reset(IRealClock clock)
    {
        Clock = clock;
        RealStart = clock.Now;
        TimeD = FixedTimeD = UnscaledTimeD = 0;
        Delta = UnscaledDelta = 0;
        FrameCount = 0;
        s_timeScale = 1f;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        TargetFrameRate = -1;
    }
}
