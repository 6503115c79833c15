/*
 * Drives a focused input field through injected characters and keys and checks that the editor
 * box's items follow each edit. The constructor builds an event system, a canvas and one object
 * holding the field, the emoji input and the box, then registers two emoji codes. Tests act
 * through Type and Key, which step the engine after each input, and read the outcome from the
 * field's text, the item list and the markup of GetText. The main rule is that the item texts
 * joined in order equal the field's text.
 */
using System.Numerics;
using MyRichText;
using Platform;

namespace Shell.Tests.RichText;

/// <summary>A focused chat field with the emoji input and the editor box, typed into through injected input.</summary>
public class ChatInputTests : ShellTestBase
{
    private readonly InputField _field;
    private readonly EmojiInput _emoji;
    private readonly RichEditorBox _box;

    public ChatInputTests()
    {
        var es = new SceneObject("EventSystem");
        var system = es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>().ForceActive();
        var root = new SceneObject("canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var o = new SceneObject("chat");
        var rt = o.AddComponent<RectTransform>();
        rt.SetParent(root.Transform, false);
        rt.SizeDelta = new Vector2(300, 40);
        _field = o.AddComponent<InputField>();
        _emoji = o.AddComponent<EmojiInput>();
        _box = o.AddComponent<RichEditorBox>();
        _emoji.AddEmojiCode("1f600");
        _emoji.AddEmojiCode("2708");
        // A frame runs before selection and focus so that the new components have been through one
        // engine step when input starts.
        Frames(1);
        system.Select(o);
        _field.Focus();
    }

    /// <summary>
    /// Sends one UTF-16 unit per frame. An emoji outside the basic plane, such as U+1F600,
    /// therefore arrives as two surrogate halves in two separate frames, and the emoji input has to
    /// join them.
    /// </summary>
    private static void Type(string s)
    {
        foreach (char c in s)
        {
            InputInjection.Type(c.ToString());
            Engine.Step(0.05f);
        }
    }

    /// <summary>
    /// Press and release each get their own frame, so a repeated key counts as separate presses. A
    /// modifier pressed beforehand stays held throughout.
    /// </summary>
    private static void Key(KeyCode k, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            InputInjection.PressKey(k);
            Engine.Step(0.05f);
            InputInjection.ReleaseKey(k);
            Engine.Step(0.05f);
        }
    }

    private string Items() => string.Join("|", _box.items.Select(i => (i.type == RichEditorBox.RichEditorItemType.Link ? "L:" : "T:") + i.text));

    /// <summary>
    /// Holds after every edit: the items joined give the field's text, GetContent agrees, and no
    /// item is left empty.
    /// </summary>
    private void AssertInStep()
    {
        Assert.Equal(_field.Text, string.Concat(_box.items.Select(i => i.text)));
        Assert.Equal(_field.Text, _box.GetContent());
        Assert.DoesNotContain(_box.items, i => i.text.Length == 0);
    }

    /// <summary>
    /// The code is the text's UTF-32 value in hex, last character first, without leading zeros:
    /// "ab" gives 62 and then 00000061. A lone surrogate gives the replacement character fffd; it
    /// is written escaped because attribute strings are stored as UTF-8, which cannot hold one.
    /// </summary>
    [Theory]
    [InlineData("\U0001F600", "1f600")]
    [InlineData("\\uD83D", "fffd")]
    [InlineData("ab", "6200000061")]
    [InlineData("A", "41")]
    [InlineData("", "")]
    public void EmojiCodes(string s, string code) => Assert.Equal(code, EmojiInput.StringToUnicode2(System.Text.RegularExpressions.Regex.Unescape(s)));

    [Fact]
    public void RegisteredEmojiBecomesATokenAndDeletingItsCloseRemovesItWhole()
    {
        Type("abc\U0001F600");
        Assert.Equal("abc#emo:1f600#", _field.Text);
        Assert.Equal("T:abc#emo:1f600#", Items());
        Type("\u2708");
        Assert.Equal("abc#emo:1f600##emo:2708#", _field.Text);
        // Backspace hits only the closing # of the last token, yet the whole token goes and the
        // one before it stays.
        Key(KeyCode.Backspace);
        Assert.Equal("abc#emo:1f600#", _field.Text);
        Key(KeyCode.Backspace);
        Assert.Equal("abc", _field.Text);
        AssertInStep();
    }

    [Fact]
    public void WithoutPatternsOrCodesEmojiStayAsTyped()
    {
        // Replacement needs both a pattern and a registered code; each half of the test takes one
        // away and keeps the other.
        _emoji.ClearPatterns(null);
        Type("a\U0001F600");
        Assert.Equal("a\U0001F600", _field.Text);
        _emoji.AddPatterns("x");
        _emoji.ClearEmoji();
        Type("\U0001F600");
        Assert.Equal("a\U0001F600\U0001F600", _field.Text);
    }

    [Fact]
    public void RegisteringACodeAgainKeepsOneEntry()
    {
        _emoji.AddEmojiCode("1f600");
        Assert.Equal(2, _emoji.emojiDic.Count);
    }

    [Fact]
    public void LinkBeforeATokenStaysWhenTheTokenGoes()
    {
        _box.AddLinkItem("[Sword]", 7, "item:7", Color.Red);
        Type("\U0001F600");
        Assert.Equal("L:[Sword]|T:#emo:1f600#", Items());
        Key(KeyCode.Backspace);
        Assert.Equal("[Sword]", _field.Text);
        Assert.Equal("L:[Sword]", Items());
        Assert.Equal("<richText One=\"False\" color=\"255,0,0,255\" linkId=\"7\" linkContext=\"item:7\">[Sword]</richText>", _box.GetText());
    }

    [Fact]
    public void TypingAfterAndBeforeItems()
    {
        Type("hi ");
        _box.AddLinkItem("[Gem]", 3, "g", Color.Blue);
        Type("!");
        Assert.Equal("T:hi |L:[Gem]|T:!", Items());
        Key(KeyCode.Home);
        Type(">");
        Assert.Equal("T:>hi |L:[Gem]|T:!", Items());
        // The caret moves from 1 to 4, the border between ">hi " and the link. Text typed there
        // joins the text item before it, not the link.
        Key(KeyCode.RightArrow, 3);
        Type("x");
        Assert.Equal("T:>hi x|L:[Gem]|T:!", Items());
        AssertInStep();
        Assert.Equal("<richText One=\"False\">>hi x</richText>"
            + "<richText One=\"False\" color=\"0,0,255,255\" linkId=\"3\" linkContext=\"g\">[Gem]</richText><richText One=\"False\">!</richText>", _box.GetText());
    }

    [Fact]
    public void TypingBeforeALinkThatLeadsAddsATextItemInFront()
    {
        _box.AddLinkItem("[Gem]", 3, "g", Color.Blue);
        Key(KeyCode.Home);
        Type("a");
        Assert.Equal("T:a|L:[Gem]", Items());
        AssertInStep();
    }

    [Fact]
    public void ACutLinkIsWrittenAsPlainTextAndRetypingItsEndRestoresIt()
    {
        var box = _box;
        box.FontColor = new Color(0, 1, 0);
        box.FontStyle = FontStyle.Bold;
        box.AddLinkItem("[Gem]", 3, "g", Color.Blue);
        Key(KeyCode.Backspace);
        Assert.Equal("L:[Gem", Items());
        Type("]");
        Assert.Equal("L:[Gem]", Items());
        Assert.Contains("linkId=\"3\"", box.GetText());
        // The caret steps in front of "]", so Backspace takes the "m". The item is still of link
        // type, but its text no longer matches the link, so GetText writes it with the box's green
        // bold style and no linkId.
        Key(KeyCode.LeftArrow);
        Key(KeyCode.Backspace);
        Assert.Equal("L:[Ge]", Items());
        Assert.Equal("<richText One=\"False\" style=\"Bold\" color=\"0,255,0,255\">[Ge]</richText>", box.GetText());
        AssertInStep();
    }

    [Fact]
    public void TypedTagsAreDataAndParseBackWithoutALink()
    {
        Type("</richText><richText linkId=\"7\">x</richText><richImage>a.png</richImage>");
        string markup = _box.GetText();
        var rt = new SceneObject("rt").AddComponent<MyRichText.RichText>();
        rt.setText(markup);
        RichItemText run = Assert.IsType<RichItemText>(Assert.Single(rt.PendingItems));
        Assert.False(run.Link);
        // Parsing leaves zero-width spaces in the run's text; without them it must equal what was
        // typed, tags included.
        Assert.Equal(_field.Text, run.Text!.Replace("\u200B", ""));
        Assert.Equal(_field.Text, _box.GetContent());
    }

    [Fact]
    public void EditsOverSeveralItemsKeepTheItemsInStep()
    {
        Type("ab");
        _box.AddLinkItem("[Gem]", 3, "g", Color.Blue);
        Type("cd");
        _box.AddLinkItem("[Axe]", 4, "a", Color.Red);
        Type("ef");
        // select from inside the first link to inside the second and type over it
        _field.Caret = 4;
        InputInjection.PressKey(KeyCode.LeftShift);
        Engine.Step(0.05f);
        Key(KeyCode.RightArrow, 7);
        InputInjection.ReleaseKey(KeyCode.LeftShift);
        Engine.Step(0.05f);
        // The text is "ab[Gem]cd[Axe]ef" and positions 4 to 11 are selected, which is "em]cd[A". Z
        // replaces it as a new text item between the two cut links, and the "cd" item disappears.
        Type("Z");
        Assert.Equal("ab[GZxe]ef", _field.Text);
        Assert.Equal("T:ab|L:[G|T:Z|L:xe]|T:ef", Items());
        AssertInStep();
        _field.Text = "q";
        AssertInStep();
        _box.Clear();
        Assert.Empty(_box.items);
        Assert.Equal("", _box.GetText());
    }
}
