/*
 * Samples colour and alpha separately, each from its own key list, and joins them into one colour.
 * Each list must be in ascending time order, because the scan stops at the first key not before t
 * and nothing here sorts. Outside the keys the nearest end key holds.
 */
namespace Platform;

/// <summary>Colour and alpha keys over 0..1, blended linearly; no keys read as white, opaque.</summary>
[Serializable]
public sealed class Gradient
{
    public GradientColorKey[] ColorKeys = [];
    public GradientAlphaKey[] AlphaKeys = [];

    public Color Evaluate(float t)
    {
        Color c = Color.White;
        if (ColorKeys.Length > 0)
        {
            int i = 0;
            while (i < ColorKeys.Length && ColorKeys[i].Time < t) i++;
            if (i == 0) c = ColorKeys[0].Color;
            else if (i == ColorKeys.Length) c = ColorKeys[^1].Color;
            else
            {
                GradientColorKey a = ColorKeys[i - 1], b = ColorKeys[i];
                // With keys at 0.2 and 0.6, t = 0.3 blends a quarter of the way.
                c = Color.Lerp(a.Color, b.Color, b.Time > a.Time ? (t - a.Time) / (b.Time - a.Time) : 1f);
            }
        }
        float alpha = 1f;
        if (AlphaKeys.Length > 0)
        {
            int i = 0;
            while (i < AlphaKeys.Length && AlphaKeys[i].Time < t) i++;
            if (i == 0) alpha = AlphaKeys[0].Alpha;
            else if (i == AlphaKeys.Length) alpha = AlphaKeys[^1].Alpha;
            else
            {
                GradientAlphaKey a = AlphaKeys[i - 1], b = AlphaKeys[i];
                float f = b.Time > a.Time ? Math.Clamp((t - a.Time) / (b.Time - a.Time), 0, 1) : 1f;
                alpha = a.Alpha + (b.Alpha - a.Alpha) * f;
            }
        }
        // Any alpha carried by the colour keys is dropped here.
        return c with { A = alpha };
    }
}
