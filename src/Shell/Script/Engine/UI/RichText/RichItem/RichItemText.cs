using System.Globalization;
using System.Text;

namespace MyRichText;

/// <summary>One run of text with its font, colour, effects and link.</summary>
public class RichItemText : RichItem
{
    private string? _fontName;
    private float _fontSize;
    private FontStyle _fontStyle;
    private Color _fontColor;

    // Which of name, size, style and colour were given explicitly: only those are written.
    internal bool bFontName, bFontSize, bFontStyle, bFontColor;

    public RichItemText()
    {
        Type = RichItemType.RICH_ITEM_TEXT;
    }

    /// <summary>A copy of the run's values; index, <c>One</c> and the explicit marks are not taken.</summary>
    public RichItemText(RichItemText other) : this()
    {
        Text = other.Text;
        _fontName = other._fontName;
        _fontSize = other._fontSize;
        _fontStyle = other._fontStyle;
        _fontColor = other._fontColor;
        OutLine = other.OutLine;
        OutlineColor = other.OutlineColor;
        OutlineDistanceX = other.OutlineDistanceX;
        OutlineDistanceY = other.OutlineDistanceY;
        OutlineUseGraphicAlpha = other.OutlineUseGraphicAlpha;
        Shadow = other.Shadow;
        ShadowColor = other.ShadowColor;
        ShadowDistanceX = other.ShadowDistanceX;
        ShadowDistanceY = other.ShadowDistanceY;
        ShadowUseGraphicAlpha = other.ShadowUseGraphicAlpha;
        Gradient = other.Gradient;
        GradientTopColor = other.GradientTopColor;
        GradientBottomColor = other.GradientBottomColor;
        Link = other.Link;
        LinkId = other.LinkId;
        LinkContext = other.LinkContext;
        UnderLine = other.UnderLine;
        UnderLineColor = other.UnderLineColor;
    }

    public string? Text { get; set; }

    public string? FontName { get => _fontName; set { _fontName = value; bFontName = true; } }

    public float FontSize { get => _fontSize; set { _fontSize = value; bFontSize = true; } }

    public FontStyle FontStyle { get => _fontStyle; set { _fontStyle = value; bFontStyle = true; } }

    public Color FontColor { get => _fontColor; set { _fontColor = value; bFontColor = true; } }

    public bool OutLine { get; set; }
    public Color OutlineColor { get; set; }
    public float OutlineDistanceX { get; set; }
    public float OutlineDistanceY { get; set; }
    public bool OutlineUseGraphicAlpha { get; set; }

    public bool Shadow { get; set; }
    public Color ShadowColor { get; set; }
    public float ShadowDistanceX { get; set; }
    public float ShadowDistanceY { get; set; }
    public bool ShadowUseGraphicAlpha { get; set; }

    public bool Gradient { get; set; }
    public Color GradientTopColor { get; set; }
    public Color GradientBottomColor { get; set; }

    public bool Link { get; set; }
    public int LinkId { get; set; }
    public string? LinkContext { get; set; }

    public bool UnderLine { get; set; }
    public Color UnderLineColor { get; set; }

    public void UseDefaultName() => bFontName = false;

    public void UseDefaultFontSize() => bFontSize = false;

    public void UseDefaultFontColor() => bFontColor = false;

    public void setText(string? text, string? fontName, float fontSize)
    {
        Text = text;
        FontName = fontName;
        FontSize = fontSize;
    }

    public void setOutline(Color color, float distanceX, float distanceY, bool useGraphicAlpha)
    {
        OutlineColor = color;
        OutlineDistanceX = distanceX;
        OutlineDistanceY = distanceY;
        OutlineUseGraphicAlpha = useGraphicAlpha;
        OutLine = true;
    }

    public void setShadow(Color color, float distanceX, float distanceY, bool useGraphicAlpha)
    {
        ShadowColor = color;
        ShadowDistanceX = distanceX;
        ShadowDistanceY = distanceY;
        ShadowUseGraphicAlpha = useGraphicAlpha;
        Shadow = true;
    }

    public void setGradient(Color topColor, Color bottomColor)
    {
        GradientTopColor = topColor;
        GradientBottomColor = bottomColor;
        Gradient = true;
    }

    public void setLink(int linkId, string? linkContext)
    {
        LinkId = linkId;
        LinkContext = linkContext;
        Link = true;
    }

    public void setUnderLine(Color color)
    {
        UnderLineColor = color;
        UnderLine = true;
    }

    public override string ToString()
    {
        var sb = new StringBuilder(64 + (Text?.Length ?? 0));
        WriteTo(sb);
        return sb.ToString();
    }

    internal void WriteTo(StringBuilder sb) => WriteTo(sb, Text);

    // text: what goes between the tags, which may differ from Text (typed text written as data)
    internal void WriteTo(StringBuilder sb, string? text)
    {
        sb.Append(RichText.RICHTEXT_START);
        setStringValue(sb, RichText.RICHTEXT_ONE, One);
        if (bFontName) setStringValue(sb, RichText.RICHTEXT_FONTNAME, _fontName);
        if (bFontSize) setStringValue(sb, RichText.RICHTEXT_SIZE, _fontSize);
        if (bFontStyle) setStringValue(sb, RichText.RICHTEXT_STYLE, StyleName(_fontStyle));
        if (bFontColor) setStringValue(sb, RichText.RICHTEXT_COLOR, _fontColor);
        if (OutLine)
        {
            setStringValue(sb, RichText.RICHTEXT_OUTLINECOLOR, OutlineColor);
            setStringValue(sb, RichText.RICHTEXT_OUTLINEDISTANCEX, OutlineDistanceX);
            setStringValue(sb, RichText.RICHTEXT_OUTLINEDISTANCEY, OutlineDistanceY);
            setStringValue(sb, RichText.RICHTEXT_OUTLINEUSEGRAPHICALPHA, OutlineUseGraphicAlpha);
        }
        if (Shadow)
        {
            setStringValue(sb, RichText.RICHTEXT_SHADOWCOLOR, ShadowColor);
            setStringValue(sb, RichText.RICHTEXT_SHADOWDISTANCEX, ShadowDistanceX);
            setStringValue(sb, RichText.RICHTEXT_SHADOWDISTANCEY, ShadowDistanceY);
            setStringValue(sb, RichText.RICHTEXT_SHADOWUSEGRAPHICALPHA, ShadowUseGraphicAlpha);
        }
        if (Gradient)
        {
            setStringValue(sb, RichText.RICHTEXT_GRADIENTTOPCOLOR, GradientTopColor);
            setStringValue(sb, RichText.RICHTEXT_GRADIENTBOTTOMCOLOR, GradientBottomColor);
        }
        if (Link)
        {
            setStringValue(sb, RichText.RICHTEXT_LINKID, LinkId);
            setStringValue(sb, RichText.RICHTEXT_LINKCONTEXT, LinkContext);
        }
        if (UnderLine) setStringValue(sb, RichText.RICHTEXT_UNDERLINECOLOR, UnderLineColor);
        sb.Append('>').Append(text).Append(RichText.RICHTEXT_END);
    }

    private static string StyleName(FontStyle s) => s switch
    {
        FontStyle.Normal => "Normal",
        FontStyle.Bold => "Bold",
        FontStyle.Italic => "Italic",
        FontStyle.BoldAndItalic => "BoldAndItalic",
        _ => ((int)s).ToString(CultureInfo.InvariantCulture),
    };

    public override string GetContent() => Text ?? string.Empty;
}
