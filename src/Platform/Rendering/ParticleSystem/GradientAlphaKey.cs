using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform;

public struct GradientAlphaKey
{
    public float Alpha;
    public float Time;

    public GradientAlphaKey(float alpha, float time) => (Alpha, Time) = (alpha, time);
}
