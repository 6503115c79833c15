/*
 * Stands for a line break, written as a bare newline without a tag.
 */
namespace MyRichText;

/// <summary>A line break.</summary>
public class RichItemNewLine : RichItem
{
    public RichItemNewLine()
    {
        Type = RichItemType.RICH_ITEM_NEWLINE;
        One = true;
    }

    public override string ToString() => "\n";
}
