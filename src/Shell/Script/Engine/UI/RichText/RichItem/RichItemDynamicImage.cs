/*
 * Extends the inline image with a frame list and a frame time and writes both in the image tag;
 * the display code steps through the paths by index and starts again after the last.
 */
using System.Text;

namespace MyRichText;

/// <summary>An animated image: its frames in order and the seconds each is shown.</summary>
public class RichItemDynamicImage : RichItemImage
{
    public RichItemDynamicImage()
    {
        // Runs after the base constructor, so it replaces the plain image type while One stays
        // true.
        Type = RichItemType.RICH_ITEM_DYNAMICIMAGE;
    }

    public List<string> FilePaths { get; } = new();

    public float DeltaTime { get; set; } = 0.2f;

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(RichText.RICHIMAGE_START);
        setStringValue(sb, RichText.RICHTEXT_ONE, One);
        setStringValue(sb, RichText.RICHIMG_SCALE, Scale);
        setStringValue(sb, RichText.RICHIMG_DELTATIME, DeltaTime);
        // FilePath, which the display loads first, is not written; the tag body is the frame list
        // alone.
        sb.Append('>').AppendJoin(',', FilePaths).Append(RichText.RICHIMAGE_END);
        return sb.ToString();
    }
}
