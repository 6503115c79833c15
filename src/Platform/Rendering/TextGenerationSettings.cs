namespace Platform;

/// <summary>What a text is laid out with.</summary>
public record struct TextGenerationSettings
{
    public Font Font;
    public int FontSize;
    public FontStyle FontStyle;
    public Color Color;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public float LineSpacing;
    public bool RichText;
    /// <summary>Screen pixels per text unit (the canvas scale factor): glyphs are rasterised at that many pixels.</summary>
    public float PixelScale;
    /// <summary>The rectangle to lay out in, local units.</summary>
    public Rect Rect;
}
