/*
 * Pairs a colour, whose alpha Gradient replaces, with its time.
 */
namespace Platform;

public struct GradientColorKey
{
    public Color Color;
    public float Time;

    public GradientColorKey(Color color, float time) => (Color, Time) = (color, time);
}
