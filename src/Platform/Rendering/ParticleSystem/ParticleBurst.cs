namespace Platform;

/// <summary>A number of particles emitted at once, at a time of each cycle.</summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;

    public ParticleBurst(float time, int count) => (Time, Count) = (time, count);
}
