namespace Platform;

/// <summary>
/// The process-wide random generator of game code: xorshift128 over four 32-bit words, seeded from an
/// integer through splitmix32 so that every seed, zero included, gives a full state. The engine's reset
/// sets a fixed seed, so runs repeat. Main thread only.
/// </summary>
public static class GameRandom
{
    public const int DefaultSeed = 1;

    private static uint s_x, s_y, s_z, s_w;
    private static int s_seed;

    static GameRandom() => Seed = DefaultSeed;

    /// <summary>The seed last set; setting it starts the sequence of that seed afresh.</summary>
    public static int Seed
    {
        get => s_seed;
        set
        {
            s_seed = value;
            uint s = (uint)value;
            s_x = Mix(ref s);
            s_y = Mix(ref s);
            s_z = Mix(ref s);
            s_w = Mix(ref s);
        }
    }

    /// <summary>The whole generator state, to be put back with <see cref="State"/>'s setter.</summary>
    public static (uint X, uint Y, uint Z, uint W) State
    {
        get => (s_x, s_y, s_z, s_w);
        set
        {
            if ((value.X | value.Y | value.Z | value.W) == 0) throw new ArgumentException("an all-zero state never moves", nameof(value));
            (s_x, s_y, s_z, s_w) = value;
        }
    }

    private static uint Mix(ref uint s)
    {
        uint z = s += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        z ^= z >> 16;
        return z == 0 ? 0x6D2B79F5u : z;
    }

    public static uint NextUInt()
    {
        uint t = s_x ^ (s_x << 11);
        s_x = s_y;
        s_y = s_z;
        s_z = s_w;
        s_w = s_w ^ (s_w >> 19) ^ t ^ (t >> 8);
        return s_w;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public static float Next01() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>An integer from <paramref name="least"/> up to but not including <paramref name="beyond"/>; least when the range is empty.</summary>
    public static int Range(int least, int beyond)
    {
        if (beyond <= least) return least;
        ulong span = (ulong)((long)beyond - least);
        return (int)(least + (long)(((ulong)NextUInt() * span) >> 32));
    }

    /// <summary>A float between the two ends, both included.</summary>
    public static float Range(float least, float most) => least + (most - least) * Value;

    /// <summary>An opaque colour of uniform channels.</summary>
    public static Color NextColor() => new(Value, Value, Value, 1f);
}
