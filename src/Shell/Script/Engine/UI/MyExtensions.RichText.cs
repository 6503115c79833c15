using MyRichText;

/// <summary>Shortcuts that append markup to a rich text.</summary>
public static partial class MyExtensions
{
    /// <summary>Appends coloured runs built from alternating colours and texts, in the given font name and size.</summary>
    public static void AddColorTexts(this RichText richText, string? fontName, float size, object?[] entries) =>
        richText.addText(RichText.GetItemsContent(fontName, size, entries));

    /// <summary>The same without a font name and with the component's size.</summary>
    public static void AddColorTextsDefault(this RichText richText, object?[] entries) =>
        richText.addText(RichText.GetItemsContentDefault(entries));

    /// <summary>Appends a line break.</summary>
    public static void AppendLine(this RichText richText) => richText.addText("\n");
}
