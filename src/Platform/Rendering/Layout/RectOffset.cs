/*
 * Keeps four whole-number edge insets as serialized values and derives the total for each axis on
 * every read, so no stored sum can go stale.
 */
namespace Platform;

/// <summary>Padding of a layout group in canvas units.</summary>
public struct RectOffset
{
    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    [Serialized] public int Left { get; set; }

    [Serialized] public int Right { get; set; }

    [Serialized] public int Top { get; set; }

    [Serialized] public int Bottom { get; set; }

    public readonly int Horizontal => Left + Right;

    public readonly int Vertical => Top + Bottom;
}
