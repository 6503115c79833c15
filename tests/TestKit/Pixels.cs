using Platform;
using Xunit;

namespace TestKit;

/// <summary>
/// Pixel checks of window captures. The rule: each of red, green and blue within <see cref="Tolerance"/>
/// of what is expected (alpha is not compared), which allows the window's colour conversion and one
/// rounding of a blend; a check of a colour blended from several layers says so with a wider bound.
/// </summary>
public static class Pixels
{
    public const int Tolerance = 12;

    public static bool Near(Color32 actual, Color32 expected, int tolerance = Tolerance) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;

    /// <summary>The pixel at (x, y) of the capture, y counted from its first row, is near the expected colour.</summary>
    public static void AssertAt(Texture2D shot, int x, int y, Color32 expected, int tolerance = Tolerance)
    {
        Color32 p = shot.GetPixel32(x, y);
        Assert.True(Near(p, expected, tolerance), $"pixel ({x}, {y}) is {p}, expected {expected}");
    }
}
