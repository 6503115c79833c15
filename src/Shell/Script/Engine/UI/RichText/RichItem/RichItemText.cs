/*
 * Holds one run of text and writes it as a tag with attributes. The setters for name, size, style
 * and colour also raise a mark, and WriteTo puts only marked values in the tag, while the display
 * code reads the properties whether marked or not. Outline, shadow, gradient and underline values
 * go to a separate Effects object made on the first set; link values stay on the run itself.
 * ToString and both WriteTo overloads end in the same writer.
 */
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
        // One keeps its default of false here, where images and line breaks set it to true.
        Type = RichItemType.RICH_ITEM_TEXT;
    }

    /// <summary>A copy of the run's values; index, <c>One</c> and the explicit marks are not taken.</summary>
    public RichItemText(RichItemText other) : this()
    {
        Text = other.Text;
        // These go to the fields, not through the properties, whose setters would raise the marks.
        // The copy is drawn with the same font values but writes none of the four until they are
        // set or marked on it.
        _fontName = other._fontName;
        _fontSize = other._fontSize;
        _fontStyle = other._fontStyle;
        _fontColor = other._fontColor;
        // The copy needs its own Effects object, or a new outline on one run would change the
        // other as well. A run without effects passes on null and stays small.
        _effects = other._effects?.Copy();
        Link = other.Link;
        LinkId = other.LinkId;
        LinkContext = other.LinkContext;
    }

    public string? Text { get; set; }

    /// <summary>
    /// Any assignment raises the mark, even one of null or of the value already held; a marked null
    /// is written as an attribute with nothing between the quotes.
    /// </summary>
    public string? FontName { get => _fontName; set { _fontName = value; bFontName = true; } }

    public float FontSize { get => _fontSize; set { _fontSize = value; bFontSize = true; } }

    public FontStyle FontStyle { get => _fontStyle; set { _fontStyle = value; bFontStyle = true; } }

    public Color FontColor { get => _fontColor; set { _fontColor = value; bFontColor = true; } }

    // Outline, shadow, gradient and underline are rare: their values live apart, made when one is first set,
    // so that a plain run (a markup's most common item, and every piece of a wrapped run) stays small.
    private sealed class Effects
    {
        public bool OutLine, OutlineUseGraphicAlpha, Shadow, ShadowUseGraphicAlpha, Gradient, UnderLine;
        public Color OutlineColor, ShadowColor, GradientTopColor, GradientBottomColor, UnderLineColor;
        public float OutlineDistanceX, OutlineDistanceY, ShadowDistanceX, ShadowDistanceY;

        /// <summary>
        /// The clone takes over every field, so one added above is copied without further code; a
        /// field holding a mutable object would be shared by both runs.
        /// </summary>
        public Effects Copy() => (Effects)MemberwiseClone();
    }

    private Effects? _effects;

    /// <summary>
    /// For setters only, since reading it creates the object. The getters go through _effects and
    /// fall back to false, 0 or the default colour when it is null.
    /// </summary>
    private Effects Fx => _effects ??= new Effects();

    /// <summary>
    /// Assigning false creates the Effects object too, because the setter does not look at the
    /// value first.
    /// </summary>
    public bool OutLine { get => _effects?.OutLine ?? false; set => Fx.OutLine = value; }
    public Color OutlineColor { get => _effects?.OutlineColor ?? default; set => Fx.OutlineColor = value; }
    public float OutlineDistanceX { get => _effects?.OutlineDistanceX ?? 0; set => Fx.OutlineDistanceX = value; }
    public float OutlineDistanceY { get => _effects?.OutlineDistanceY ?? 0; set => Fx.OutlineDistanceY = value; }
    public bool OutlineUseGraphicAlpha { get => _effects?.OutlineUseGraphicAlpha ?? false; set => Fx.OutlineUseGraphicAlpha = value; }

    public bool Shadow { get => _effects?.Shadow ?? false; set => Fx.Shadow = value; }
    public Color ShadowColor { get => _effects?.ShadowColor ?? default; set => Fx.ShadowColor = value; }
    public float ShadowDistanceX { get => _effects?.ShadowDistanceX ?? 0; set => Fx.ShadowDistanceX = value; }
    public float ShadowDistanceY { get => _effects?.ShadowDistanceY ?? 0; set => Fx.ShadowDistanceY = value; }
    public bool ShadowUseGraphicAlpha { get => _effects?.ShadowUseGraphicAlpha ?? false; set => Fx.ShadowUseGraphicAlpha = value; }

    public bool Gradient { get => _effects?.Gradient ?? false; set => Fx.Gradient = value; }
    public Color GradientTopColor { get => _effects?.GradientTopColor ?? default; set => Fx.GradientTopColor = value; }
    public Color GradientBottomColor { get => _effects?.GradientBottomColor ?? default; set => Fx.GradientBottomColor = value; }

    public bool Link { get; set; }
    public int LinkId { get; set; }
    public string? LinkContext { get; set; }

    public bool UnderLine { get => _effects?.UnderLine ?? false; set => Fx.UnderLine = value; }
    public Color UnderLineColor { get => _effects?.UnderLineColor ?? default; set => Fx.UnderLineColor = value; }

    /// <summary>
    /// Clears the mark and leaves the value: the markup drops the attribute, but the display still
    /// reads the old name from the property.
    /// </summary>
    public void UseDefaultName() => bFontName = false;

    public void UseDefaultFontSize() => bFontSize = false;

    public void UseDefaultFontColor() => bFontColor = false;

    /// <summary>
    /// Goes through the setters, so name and size become explicit; style and colour keep both their
    /// values and their marks.
    /// </summary>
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
        // The flag decides whether markup and display use the four values; set without it, they
        // are kept but have no effect.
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

    /// <summary>
    /// A null context is allowed: the markup writes it as an empty attribute and the display hands
    /// an empty string to the click callback.
    /// </summary>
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
        // The capacity is a first guess to save regrowth; a tag with many attributes may exceed it
        // and the builder then grows.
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
        // The marks decide, not the values: a run with only FontSize set to 20 writes One and the
        // size, and a size set to 0 is written as well.
        if (bFontName) setStringValue(sb, RichText.RICHTEXT_FONTNAME, _fontName);
        if (bFontSize) setStringValue(sb, RichText.RICHTEXT_SIZE, _fontSize);
        if (bFontStyle) setStringValue(sb, RichText.RICHTEXT_STYLE, StyleName(_fontStyle));
        if (bFontColor) setStringValue(sb, RichText.RICHTEXT_COLOR, _fontColor);
        // The flag itself has no attribute, so the presence of the outline attributes is what
        // tells a reader of the markup that the run has an outline. Shadow, gradient, link and
        // underline below work the same way.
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
        // A null text appends nothing, which leaves a complete tag with an empty body.
        sb.Append('>').Append(text).Append(RichText.RICHTEXT_END);
    }

    /// <summary>
    /// A value outside the four named styles is written as its number, so a style cast from 7 gives
    /// "7" instead of failing.
    /// </summary>
    private static string StyleName(FontStyle s) => s switch
    {
        FontStyle.Normal => "Normal",
        FontStyle.Bold => "Bold",
        FontStyle.Italic => "Italic",
        FontStyle.BoldAndItalic => "BoldAndItalic",
        _ => ((int)s).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Gives the run's own Text, even where WriteTo was handed another text for the markup.
    /// </summary>
    public override string GetContent() => Text ?? string.Empty;
}
