/*
 * Runs Lua snippets against the rich text types to check that scripts can build markup strings,
 * fill a rich text and receive errors. The first class evaluates expressions and compares the
 * returned strings; the second shares a live component with the script as a global and then
 * inspects its queued items from C#.
 */
using Shell.Tests.LuaBridge;

namespace Shell.Tests.RichText;

public class RichTextScriptTests : LuaTestBase
{
    [Fact]
    public void ScriptsBuildRunsAndMarkup()
    {
        Assert.Equal("<richText One=\"False\" color=\"255,0,0,255\">hi</richText><b>",
            Eval("return RichText.GetItemsContentDefault({ Color.New(1, 0, 0, 1), 'hi', '<b>' })"));
        Assert.Equal("<richText One=\"False\" fontName=\"F\" size=\"20\" linkId=\"4\" linkContext=\"x\">go</richText>",
            Eval("local r = RichItemText.New(); r:setText('go', 'F', 20); r:setLink(4, 'x'); return r:ToString()"));
        // string.sub from 2 drops the first character, leaving the bare tag name to compare.
        Assert.Equal("richText", Eval("return string.sub(RichText.RICHTEXT_START, 2)"));
        // The doubled backslash hands the escape to Lua, which turns it into the character itself.
        Assert.Equal("1f600", Eval("return EmojiInput.StringToUnicode2('\\u{1F600}')"));
    }

    [Fact]
    public void AWrongEntryRaisesToTheScript()
    {
        // The 42 is neither a colour nor a string, the kinds used in the passing case.
        Assert.ThrowsAny<Exception>(() => Eval("return RichText.GetItemsContentDefault({ 'a', 42 })"));
    }
}

public class RichTextShortcutScriptTests : LuaTestBase
{
    [Fact]
    public void Scripts_append_coloured_texts_and_lines_as_methods_of_the_rich_text()
    {
        var rt = new Platform.SceneObject("rich").AddComponent<MyRichText.RichText>();
        Lua.SetGlobal("rt", rt);
        Lua.DoString("""
            rt:AddColorTexts("F", 24, { Color.New(1, 0, 0, 1), "red", "plain" })
            rt:AppendLine()
            rt:AddColorTextsDefault({ Color.New(0, 0, 1, 1), "blue" })
            """);
        string Item(MyRichText.RichItem i) => i is MyRichText.RichItemText r
            ? $"{r.Text}/{r.FontName}/{r.FontSize}/{r.FontColor.R},{r.FontColor.G},{r.FontColor.B}"
            : i.Type.ToString();
        // A colour holds only for the text after it: "red" is red, while "plain" falls back to
        // black. The Default variant supplies Arial and 20. No frame is run, so the items are
        // still pending.
        Assert.Equal(new[] { "red/F/24/1,0,0", "plain/F/24/0,0,0", "RICH_ITEM_NEWLINE", "blue/Arial/20/0,0,1" },
            rt.PendingItems.Select(Item));
    }
}
