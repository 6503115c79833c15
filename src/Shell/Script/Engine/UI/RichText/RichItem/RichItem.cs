using System.Globalization;
using System.Text;

namespace MyRichText;

public enum RichItemType
{
    RICH_ITEM_NONE = 0,
    RICH_ITEM_TEXT = 1,
    RICH_ITEM_NEWLINE = 2,
    RICH_ITEM_IMAGE = 3,
    RICH_ITEM_DYNAMICIMAGE = 4,
    RICH_ITEM_CUSTOM = 5,
}

/// <summary>
/// One element of rich text: its markup (<see cref="ToString"/>) and its plain text (<see cref="GetContent"/>).
/// Numbers are written in the invariant culture so that markup reads back the same on every client.
/// </summary>
public class RichItem
{
    public RichItemType Type { get; set; } = RichItemType.RICH_ITEM_NONE;

    public int Index { get; set; }

    public bool One { get; set; }

    public override string ToString() => string.Empty;

    public virtual string GetContent() => string.Empty;

    protected static void setStringValue(StringBuilder sb, string name, string? value) =>
        sb.Append(' ').Append(name).Append("=\"").Append(value).Append('"');

    protected static void setStringValue(StringBuilder sb, string name, int value) =>
        setStringValue(sb, name, value.ToString(CultureInfo.InvariantCulture));

    protected static void setStringValue(StringBuilder sb, string name, float value) =>
        setStringValue(sb, name, value.ToString(CultureInfo.InvariantCulture));

    protected static void setStringValue(StringBuilder sb, string name, bool value) =>
        setStringValue(sb, name, value ? "True" : "False");

    protected static void setStringValue(StringBuilder sb, string name, Color value)
    {
        sb.Append(' ').Append(name).Append("=\"");
        sb.Append(Channel(value.R)).Append(',').Append(Channel(value.G)).Append(',')
          .Append(Channel(value.B)).Append(',').Append(Channel(value.A)).Append('"');
    }

    // truncated toward zero, not clamped: a channel above 1 writes above 255 and reads back the same
    private static int Channel(float c) => (int)(c * 255f);
}
