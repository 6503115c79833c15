/// <summary>Timing curves and the pixel geometry of the transition covers (top-left origin, pixels).</summary>
public static class SMTransitionUtils
{
    /// <summary>The share of <paramref name="duration"/> passed since <paramref name="startOffset"/>; 1 for a duration of 0 or less.</summary>
    public static float Progress(float startOffset, float duration, float time)
    {
        // a zero-length phase is over at once (not 0 ÷ 0)
        if (!(duration > 0)) return 1f;
        return Math.Clamp(time - startOffset, 0f, duration) / duration;
    }

    /// <summary><see cref="Progress"/> clamped to [0, 1] and eased in and out (3p² − 2p³).</summary>
    public static float SmoothProgress(float startOffset, float duration, float time)
    {
        float p = Math.Clamp(Progress(startOffset, duration, time), 0f, 1f);
        return p * p * (3f - 2f * p);
    }

    /// <summary>Values up to 1 are fractions of <paramref name="maxSize"/>, larger ones pixels; floored and kept within [0, maxSize].</summary>
    public static int ToAbsoluteSize(float value, int maxSize)
    {
        float v = value > 1f ? value : value * maxSize;
        double floored = Math.Floor((double)v);
        if (double.IsNaN(floored)) return 0;
        return (int)Math.Clamp(floored, 0, Math.Max(0, maxSize));
    }

    /// <summary>
    /// The three screen rectangles of a texture of width <paramref name="textureWidth"/> drawn three-sliced into
    /// <paramref name="position"/> with the tile <paramref name="tile"/> (texture pixels, top-left origin): left
    /// cap, stretched middle, right cap, all of the tile's height.
    /// </summary>
    public static void ThreeSlice(Rect position, float textureWidth, Rect tile, out Rect left, out Rect middle, out Rect right)
    {
        float tx = tile.X, tw = tile.Width, th = tile.Height, w = textureWidth;
        float rightWidth = w - (tx + tw);
        left = new Rect(position.X, position.Y, tx, th);
        middle = new Rect(position.X + tx, position.Y, position.Width - tx - rightWidth, th);
        right = new Rect(position.X + position.Width - w + tx + tw, position.Y, rightWidth, th);
    }

    /// <summary>The three source rectangles (texture pixels) that go with <see cref="ThreeSlice"/>'s screen rectangles.</summary>
    public static void ThreeSliceSources(float textureWidth, Rect tile, out Rect left, out Rect middle, out Rect right)
    {
        left = new Rect(0, tile.Y, tile.X, tile.Height);
        middle = tile;
        right = new Rect(tile.X + tile.Width, tile.Y, textureWidth - (tile.X + tile.Width), tile.Height);
    }

    /// <summary>A pixel rectangle of a texture (top-left origin) as texture coordinates (0..1 from the bottom left).</summary>
    public static Rect TexCoords(Rect source, float textureWidth, float textureHeight) =>
        new(source.X / textureWidth, 1f - (source.Y + source.Height) / textureHeight, source.Width / textureWidth, source.Height / textureHeight);
}
