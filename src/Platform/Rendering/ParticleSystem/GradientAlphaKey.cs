/*
 * Pairs an alpha with its time along the gradient.
 */
namespace Platform;

public struct GradientAlphaKey
{
    public float Alpha;
    public float Time;

    public GradientAlphaKey(float alpha, float time) => (Alpha, Time) = (alpha, time);
}
