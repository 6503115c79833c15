namespace Platform;

/// <summary>A system's own xorshift32 stream, so one system's draws do not move another's.</summary>
internal struct ParticleRandom
{
    private uint _s;

    public ParticleRandom(uint seed) => _s = seed == 0 ? 0x9E3779B9u : seed;

    public float Next01()
    {
        uint x = _s;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _s = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
