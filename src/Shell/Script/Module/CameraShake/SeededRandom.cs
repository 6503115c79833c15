/// <summary>
/// A random generator with a readable and settable seed, the same xorshift128 over a splitmix32 seeding
/// as the game's shared one, for code that reseeds without disturbing other users. Main thread only.
/// </summary>
public sealed class SeededRandom
{
    private uint _x, _y, _z, _w;
    private int _seed;

    public SeededRandom(int seed = Platform.GameRandom.DefaultSeed) => Seed = seed;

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

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>A float between the two ends, both included (in either order).</summary>
    public float Range(float a, float b) => a + (b - a) * Value;
}
