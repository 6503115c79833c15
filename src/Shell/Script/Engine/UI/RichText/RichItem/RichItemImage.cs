/*
 * Holds an inline image's path and scale and writes them as a tag; the display code loads the path
 * and sizes the sprite by the scale.
 */
using System.Text;

namespace MyRichText;

/// <summary>An inline image by resource path.</summary>
public class RichItemImage : RichItem
{
    public RichItemImage()
    {
        Type = RichItemType.RICH_ITEM_IMAGE;
        One = true;
    }

    public string? FilePath { get; set; }

    /// <summary>
    /// Written as set; only drawing limits it, to 0 through 10, with NaN taken as 1.
    /// </summary>
    public float Scale { get; set; } = 1;

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(RichText.RICHIMAGE_START);
        setStringValue(sb, RichText.RICHTEXT_ONE, One);
        setStringValue(sb, RichText.RICHIMG_SCALE, Scale);
        sb.Append('>').Append(FilePath).Append(RichText.RICHIMAGE_END);
        return sb.ToString();
    }
}
