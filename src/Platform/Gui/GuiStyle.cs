namespace Platform;

/// <summary>How a label draws its text: size in pixels, colour (none: the content colour) and alignment.</summary>
public sealed class GuiStyle
{
    public int FontSize { get; set; } = 14;

    public Color? TextColor { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public static readonly GuiStyle Default = new();
}
