namespace Platform;

/// <summary>
/// The process-wide random generator of game code: one <see cref="SeededRandom"/> shared by all. The
/// engine's reset sets a fixed seed, so runs repeat. Main thread only.
/// </summary>
public static class GameRandom
{
    public const int DefaultSeed = 1;

    private static readonly SeededRandom s_random = new(DefaultSeed);

    /// <summary>The seed last set; setting it starts the sequence of that seed afresh.</summary>
    public static int Seed
    {
        get => s_random.Seed;
        set => s_random.Seed = value;
    }

    /// <summary>The whole generator state, to be put back with <see cref="State"/>'s setter.</summary>
    public static (uint X, uint Y, uint Z, uint W) State
    {
        get => s_random.State;
        set => s_random.State = value;
    }

    public static uint NextUInt() => s_random.NextUInt();

    /// <summary>Uniform in [0, 1).</summary>
    public static float Next01() => s_random.Next01();

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float Value => s_random.Value;

    /// <summary>An integer from <paramref name="least"/> up to but not including <paramref name="beyond"/>; least when the range is empty.</summary>
    public static int Range(int least, int beyond) => s_random.Range(least, beyond);

    /// <summary>A float between the two ends, both included.</summary>
    public static float Range(float least, float most) => s_random.Range(least, most);

    /// <summary>An opaque colour of uniform channels.</summary>
    public static Color NextColor() => new(Value, Value, Value, 1f);
}
