/*
 * Turns the pixel size of a screen or camera into a canvas scale factor, either a fixed number or
 * a ratio to a reference resolution. Canvas.Place calls Apply on an enabled scaler of its own
 * object before it sizes the rectangle, because that size is the pixel size divided by the factor
 * set here.
 */
using System.Numerics;

namespace Platform;

/// <summary>Sets its root canvas's scale factor from the screen size.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }

    public enum ScreenMatchMode { MatchWidthOrHeight = 0 }

    [Serialized]
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    [Serialized]
    public float ScaleFactor { get; set; } = 1f;

    [Serialized]
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    [Serialized]
    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, between them a logarithmic blend.</summary>
    [Serialized]
    public float MatchWidthOrHeight { get; set; }

    [Serialized]
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor;
        Vector2 r = ReferenceResolution;
        if (r.X <= 0 || r.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        // Blending logarithms lets equal enlargement and shrinking cancel: with reference 800x600,
        // a 1600x300 screen at match 0.5 gives logs 1 and -1, so the factor is 2^0 = 1.
        float logW = MathF.Log2(screenWidth / r.X), logH = MathF.Log2(screenHeight / r.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    internal void Apply(Canvas canvas)
    {
        Camera? cam = canvas.RenderMode == RenderMode.ScreenSpaceCamera && !EngineObject.IsNone(canvas.WorldCamera) ? canvas.WorldCamera : null;
        float f = ComputeScaleFactor(cam?.PixelWidth ?? Player.ScreenWidth, cam?.PixelHeight ?? Player.ScreenHeight);
        // The canvas's setter throws on zero or negative factors, so those and non-finite results
        // become 1.
        canvas.ScaleFactor = f > 0 && float.IsFinite(f) ? f : 1f;
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }
}
