using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform;

public struct GradientColorKey
{
    public Color Color;
    public float Time;

    public GradientColorKey(Color color, float time) => (Color, Time) = (color, time);
}
