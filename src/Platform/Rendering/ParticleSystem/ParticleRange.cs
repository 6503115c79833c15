namespace Platform;

/// <summary>A constant, or a value picked at random between two ends.</summary>
public struct ParticleRange
{
    public float Min;
    public float Max;

    public ParticleRange(float value) => Min = Max = value;

    public ParticleRange(float min, float max) => (Min, Max) = (min, max);

    internal readonly float Pick(ref ParticleRandom r) => Min == Max ? Min : Min + (Max - Min) * r.Next01();
}
