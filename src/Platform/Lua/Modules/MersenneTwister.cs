/*
 * Generates a repeatable number sequence from a 32-bit seed: Seed fills the 624-word state, and
 * Next renews the state once per 624 outputs and scrambles one word per call.
 */
namespace Platform.Lua;

/// <summary>MT19937, the 32-bit Mersenne Twister.</summary>
internal sealed class MersenneTwister
{
    private readonly uint[] _mt = new uint[624];
    private int _i;

    public MersenneTwister(uint seed) => Seed(seed);

    public void Seed(uint seed)
    {
        _mt[0] = seed;
        for (int i = 1; i < 624; i++) _mt[i] = 1812433253u * (_mt[i - 1] ^ (_mt[i - 1] >> 30)) + (uint)i;
        // Marks the state as used up, so the first Next renews it before giving output.
        _i = 624;
    }

    public uint Next()
    {
        if (_i >= 624)
        {
            for (int k = 0; k < 624; k++)
            {
                uint y = (_mt[k] & 0x80000000u) | (_mt[(k + 1) % 624] & 0x7fffffffu);
                _mt[k] = _mt[(k + 397) % 624] ^ (y >> 1) ^ ((y & 1) != 0 ? 0x9908b0dfu : 0u);
            }
            _i = 0;
        }
        uint x = _mt[_i++];
        x ^= x >> 11;
        x ^= (x << 7) & 0x9d2c5680u;
        x ^= (x << 15) & 0xefc60000u;
        x ^= x >> 18;
        return x;
    }

    public ulong NextULong() => ((ulong)Next() << 32) | Next();

    /// <summary>A float in [0, 1) with 53 random bits.</summary>
    public double NextDouble()
    {
        // Takes 27 and 26 bits; a * 2^26 + b is at most 2^53 - 1, so the result stays below 1.
        uint a = Next() >> 5, b = Next() >> 6;
        return (a * 67108864.0 + b) * (1.0 / 9007199254740992.0);
    }
}
