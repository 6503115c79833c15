namespace Platform;

/// <summary>
/// A random generator with a readable and settable seed: xorshift128 over four 32-bit words, seeded from an
/// integer through splitmix32 so that every seed, zero included, gives a full state. <see cref="GameRandom"/>
/// is one of these shared by game code; code that reseeds without disturbing other users keeps its own.
/// Main thread only.
/// </summary>
public sealed class SeededRandom
{
    private uint _x, _y, _z, _w;
    private int _seed;

    public SeededRandom(int seed = GameRandom.DefaultSeed) => Seed = seed;

    /// <summary>The seed last set; setting it starts that seed's sequence afresh.</summary>
    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            uint s = (uint)value;
            _x = Mix(ref s);
            _y = Mix(ref s);
            _z = Mix(ref s);
            _w = Mix(ref s);
        }
    }

    /// <summary>The whole generator state; an all-zero one never moves and is refused.</summary>
    internal (uint X, uint Y, uint Z, uint W) State
    {
        get => (_x, _y, _z, _w);
        set
        {
            if ((value.X | value.Y | value.Z | value.W) == 0) throw new ArgumentException("an all-zero state never moves", nameof(value));
            (_x, _y, _z, _w) = value;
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

    public uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        _x = _y;
        _y = _z;
        _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>An integer from <paramref name="least"/> up to but not including <paramref name="beyond"/>; least when the range is empty.</summary>
    public int Range(int least, int beyond)
    {
        if (beyond <= least) return least;
        ulong span = (ulong)((long)beyond - least);
        return (int)(least + (long)(((ulong)NextUInt() * span) >> 32));
    }

    /// <summary>A float between the two ends, both included (in either order).</summary>
    public float Range(float a, float b) => a + (b - a) * Value;
}
