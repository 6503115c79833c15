namespace Platform;

/// <summary>A constant colour, or one picked at random between two.</summary>
public struct ParticleColorRange
{
    public Color Min;
    public Color Max;

    public ParticleColorRange(Color value) => Min = Max = value;

    public ParticleColorRange(Color min, Color max) => (Min, Max) = (min, max);

    internal readonly Color Pick(ref ParticleRandom r) => Min == Max ? Min : Color.Lerp(Min, Max, r.Next01());
}
