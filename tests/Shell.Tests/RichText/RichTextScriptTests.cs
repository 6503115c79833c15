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
        Assert.Equal("richText", Eval("return string.sub(RichText.RICHTEXT_START, 2)"));
        Assert.Equal("1f600", Eval("return EmojiInput.StringToUnicode2('\\u{1F600}')"));
    }

    [Fact]
    public void AWrongEntryRaisesToTheScript()
    {
        Assert.ThrowsAny<Exception>(() => Eval("return RichText.GetItemsContentDefault({ 'a', 42 })"));
    }
}
