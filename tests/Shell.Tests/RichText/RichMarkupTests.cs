/*
 * Checks how markup is parsed into items and how items are written back as markup, without laying
 * anything out. A test passes a string to setText or addText and reads PendingItems at once;
 * Describe flattens each item into a short line of text, so that a table row can state the full
 * result. The writers are compared with fixed strings, and the round trip writes a run, parses it
 * and compares the two descriptions.
 */
using System.Globalization;
using MyRichText;
using Platform;

namespace Shell.Tests.RichText;

public class RichMarkupTests : ShellTestBase
{
    /// <summary>
    /// A bare scene object is enough, since these tests read only the queue and run no frames.
    /// </summary>
    private static MyRichText.RichText NewRichText() => new SceneObject("rich").AddComponent<MyRichText.RichText>();

    /// <summary>
    /// Shows channels as whole numbers from a scale of 255. Nothing is clamped, so a channel
    /// written as 300 is still seen as 300.
    /// </summary>
    private static string C(Color c) => $"{Math.Round(c.R * 255)},{Math.Round(c.G * 255)},{Math.Round(c.B * 255)},{Math.Round(c.A * 255)}";

    /// <summary>
    /// Fixes the decimal point, so descriptions stay the same while a test switches the culture.
    /// </summary>
    private static string F(float f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The four digits after m tell whether font name, size, style and colour are marked on the
    /// run, in that order, and an exclamation mark stands for One. Effects appear only when
    /// switched on. A link context without a link id shows as ctx, so the two cases can be told
    /// apart. The dynamic image comes before the plain one because the arms are tried from the top.
    /// </summary>
    internal static string Describe(RichItem item) => item switch
    {
        RichItemText t => "T\"" + t.Text + "\"" + (t.One ? "!" : "")
            + " m" + (t.bFontName ? 1 : 0) + (t.bFontSize ? 1 : 0) + (t.bFontStyle ? 1 : 0) + (t.bFontColor ? 1 : 0)
            + " " + t.FontName + ":" + F(t.FontSize) + ":" + t.FontStyle + " c" + C(t.FontColor)
            + (t.OutLine ? $" ol({C(t.OutlineColor)};{F(t.OutlineDistanceX)};{F(t.OutlineDistanceY)};{t.OutlineUseGraphicAlpha})" : "")
            + (t.Shadow ? $" sh({C(t.ShadowColor)};{F(t.ShadowDistanceX)};{F(t.ShadowDistanceY)};{t.ShadowUseGraphicAlpha})" : "")
            + (t.Gradient ? $" gr({C(t.GradientTopColor)};{C(t.GradientBottomColor)})" : "")
            + (t.Link ? $" ln({t.LinkId};{t.LinkContext})" : t.LinkContext != null ? $" ctx({t.LinkContext})" : "")
            + (t.UnderLine ? $" ul({C(t.UnderLineColor)})" : ""),
        RichItemNewLine => "N",
        RichItemDynamicImage d => "D(" + string.Join(",", d.FilePaths) + ";" + d.FilePath + ";" + F(d.Scale) + ";" + F(d.DeltaTime) + ")",
        RichItemImage i => "I(" + i.FilePath + ";" + F(i.Scale) + ")",
        _ => "?",
    };

    /// <summary>
    /// What a run with no attributes of its own looks like after parsing: the component's font,
    /// size and style, opaque black, and all four marks set.
    /// </summary>
    private const string Def = " m1111 Arial:20:Normal c0,0,0,255";

    // Channels exactly as value / 255, whichever way the value is written; a malformed list is no colour.
    [Theory]
    [InlineData("255,128,7", "255,128,7,255")]
    [InlineData("1,2,3,4", "1,2,3,4")]
    [InlineData(" 1,2,3", "1,2,3,255")]
    [InlineData("-1,0,0", "-1,0,0,255")]
    [InlineData("000000255,0,0", "255,0,0,255")]
    [InlineData("0000000255,0,0", "255,0,0,255")]
    [InlineData("1,,2", null)]
    [InlineData("1,2,3,", null)]
    [InlineData(",1,2,3", null)]
    [InlineData("1,2", null)]
    [InlineData("1,2,3,4,5", null)]
    public void ColourValuesReadAsChannelsOver255(string value, string? channels)
    {
        // Three channels get an alpha of 255. A leading space, a minus sign and leading zeros are
        // accepted, while an empty entry or a count other than three or four gives null.
        Color? read = MyRichText.RichText.ReadColor(value);
        if (channels == null)
        {
            Assert.Null(read);
            return;
        }
        // The expected channels are divided by 255 in the same way and compared without rounding.
        float[] c = channels.Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture) / 255f).ToArray();
        Assert.Equal(new Color(c[0], c[1], c[2], c[3]), read);
    }

    /// <summary>
    /// An element reaches to the first end tag of its own kind, and tags inside it stay text. A
    /// value runs to the next quote, so fontName="a style="Bold" yields the name "a style=", and
    /// xsize="30" is read as the size ahead of the later 40. Values that cannot be read leave the
    /// default, and style names are case-sensitive. Outline distances count only with an outline
    /// colour, and a gradient needs both colours. At line feeds, each part before a feed loses its
    /// marks and One; only text after the last feed keeps them.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("plain", "T\"plain\"" + Def)]
    [InlineData("<richText></richText>", "")]
    [InlineData("<richText One=\"True\"></richText>", "")]
    [InlineData("<richText x", "T\"<richText x\"" + Def)]
    [InlineData("a</richText>b", "T\"a</richText>b\"" + Def)]
    [InlineData("a<richText>b</richText>c", "T\"a\"" + Def + " | T\"b\"" + Def + " | T\"c\"" + Def)]
    [InlineData("<richText>x<richImage>p</richImage>y</richText>", "T\"x<richImage>p</richImage>y\"" + Def)]
    [InlineData("<richImage>p<richText>t</richText></richImage>", "I(p<richText>t</richText>;1)")]
    [InlineData("<richImage>p<richText>t</richImage>q</richText>", "I(p<richText>t;1) | T\"q</richText>\"" + Def)]
    [InlineData("<richText color=\"255,0,0\">r</richText>", "T\"r\" m1111 Arial:20:Normal c255,0,0,255")]
    [InlineData("<richText color=\" 1 , 2 , 3 , 4 \">r</richText>", "T\"r\" m1111 Arial:20:Normal c1,2,3,4")]
    [InlineData("<richText color=\"255,0\">r</richText>", "T\"r\"" + Def)]
    [InlineData("<richText color=\"255,x,0\">r</richText>", "T\"r\"" + Def)]
    [InlineData("<richText color=\"1,2,3,4,5\">r</richText>", "T\"r\"" + Def)]
    [InlineData("<richText color=\"300,0,0\">r</richText>", "T\"r\" m1111 Arial:20:Normal c300,0,0,255")]
    [InlineData("<richText outlineDistanceX=\"2\" outlineColor=\"0,0,255\">o</richText>", "T\"o\"" + Def + " ol(0,0,255,255;2;-1;True)")]
    [InlineData("<richText outlineColor=\"0,0,255\" outlineDistanceX=\"2\" outlineUseGraphicAlpha=\" false \">o</richText>", "T\"o\"" + Def + " ol(0,0,255,255;2;-1;False)")]
    [InlineData("<richText shadowColor=\"1,1,1,1\" shadowDistanceY=\"-2.5\">s</richText>", "T\"s\"" + Def + " sh(1,1,1,1;1;-2.5;True)")]
    [InlineData("<richText gradientTopColor=\"255,255,255\">g</richText>", "T\"g\"" + Def)]
    [InlineData("<richText gradientBottomColor=\"0,0,0\" gradientTopColor=\"255,255,255\">g</richText>", "T\"g\"" + Def + " gr(255,255,255,255;0,0,0,255)")]
    [InlineData("<richText linkContext=\"ctx\" linkId=\" -7 \">l</richText>", "T\"l\"" + Def + " ln(-7;ctx)")]
    [InlineData("<richText linkId=\"3\">l</richText>", "T\"l\"" + Def + " ln(3;)")]
    [InlineData("<richText linkContext=\"ctx\">l</richText>", "T\"l\"" + Def + " ctx(ctx)")]
    [InlineData("<richText underLineColor=\"0,255,0\">u</richText>", "T\"u\"" + Def + " ul(0,255,0,255)")]
    [InlineData("<richText fontName=\"\" size=\"1.5\" style=\"Bold\">f</richText>", "T\"f\" m1111 Arial:1.5:Bold c0,0,0,255")]
    [InlineData("<richText fontName=\"Sans\" style=\"bold\" size=\"x\">f</richText>", "T\"f\" m1111 Sans:20:Normal c0,0,0,255")]
    [InlineData("<richText size=\"30>f</richText>", "T\"f\"" + Def)]
    [InlineData("<richText xsize=\"30\" size=\"40\" fontName=\"a style=\"Bold\">f</richText>", "T\"f\" m1111 a style=:30:Bold c0,0,0,255")]
    [InlineData("<richText One=\"True\">a\nb</richText>", "T\"a\" m0000 Arial:20:Normal c0,0,0,255 | N | T\"b\"!" + Def)]
    [InlineData("a\n\nb\n", "T\"a\" m0000 Arial:20:Normal c0,0,0,255 | N | N | T\"b\" m0000 Arial:20:Normal c0,0,0,255 | N")]
    [InlineData("<richImage>a,b</richImage>", "D(a,b;a;1;0.2)")]
    [InlineData("<richImage scale=\"2\" deltaTime=\"0.5\">a,,b</richImage>", "D(a,,b;a;2;0.5)")]
    [InlineData("<richImage deltaTime=\"0.5\">p</richImage>", "I(p;1)")]
    [InlineData("<richImage></richImage>x", "T\"x\"" + Def)]
    [InlineData("<richImage scale=\"2\"</richImage>", "")]
    public void MarkupYieldsItems(string markup, string expected)
    {
        MyRichText.RichText rt = NewRichText();
        rt.setText(markup);
        Assert.Equal(expected, string.Join(" | ", rt.PendingItems.Select(Describe)));
    }

    [Fact]
    public void QueueNumbersItemsAcrossCallsAndSetTextClearsOnlyTheQueue()
    {
        MyRichText.RichText rt = NewRichText();
        rt.addText("a<richImage>p</richImage>");
        // An empty string queues nothing, so the count stays at the text and the image, numbered 0
        // and 1.
        rt.addText("");
        Assert.Equal(2, rt.PendingItems.Count);
        rt.setText("b\nc");
        // setText empties the queue but the numbering goes on: b, the line feed and c get 2, 3 and
        // 4.
        Assert.Equal(new[] { 2, 3, 4 }, rt.PendingItems.Select(i => i.Index));
        Assert.True(rt._formatTextDirty);
        rt.setText("");
        Assert.Empty(rt.PendingItems);
    }

    [Fact]
    public void WritersGiveTheGoldenStrings()
    {
        // An empty font name and a size of 0 leave those attributes out.
        Assert.Equal("<richText One=\"False\" color=\"255,0,0,255\">hi</richText>",
            MyRichText.RichText.GetItemsContent("", 0, new object?[] { Color.Red, "hi" }));
        // A colour applies to the text entry after it. The string that starts with a tag goes out
        // unwrapped, null after a colour gives an empty run, and a colour with nothing after it
        // writes nothing.
        Assert.Equal("<richText One=\"False\" fontName=\"F\" size=\"20\">a</richText><b>x<richText One=\"False\" fontName=\"F\" size=\"20\" color=\"0,0,255,255\"></richText>",
            MyRichText.RichText.GetItemsContent("F", 20, new object?[] { "a", "<b>x", Color.Blue, null, Color.Red }));
        // the shared scratch run keeps no marks from the call before
        Assert.Equal("<richText One=\"False\">z</richText>", MyRichText.RichText.GetItemsContentDefault(new object?[] { "z" }));
        Assert.Equal("<richImage One=\"True\" scale=\"1\">p</richImage>", new RichItemImage { FilePath = "p" }.ToString());
        var dyn = new RichItemDynamicImage { FilePath = "a" };
        dyn.FilePaths.AddRange(new[] { "a", "b" });
        // The list of paths is written, joined by commas, and not the single FilePath.
        Assert.Equal("<richImage One=\"True\" scale=\"1\" deltaTime=\"0.2\">a,b</richImage>", dyn.ToString());
        Assert.Equal("\n", new RichItemNewLine().ToString());
        Assert.Equal("", new RichItemCustom().ToString() + new RichItem().ToString() + dyn.GetContent() + new RichItemNewLine().GetContent());
        // Channels are cut down, not rounded: 0.5 of 255 is 127.5 and is written as 127.
        Assert.Equal("<richText One=\"False\" color=\"127,0,0,255\">h</richText>",
            new RichItemText { Text = "h", FontColor = new Color(0.5f, 0, 0) }.ToString());
    }

    /// <summary>
    /// Null is accepted only where a text is due after a colour, so it raises here because it
    /// follows the text "b". The number 42 raises even after a colour.
    /// </summary>
    [Theory]
    [InlineData(null, 3)]
    [InlineData(42, 1)]
    public void WrongEntryKindRaises(object? bad, int at)
    {
        object?[] entries = at == 3 ? new object?[] { "a", Color.Red, "b", bad } : new object?[] { Color.Red, bad };
        Assert.Throws<ArgumentException>(() => MyRichText.RichText.GetItemsContentDefault(entries));
    }

    /// <summary>
    /// The channel values fall on whole steps of 255, such as 0.2 for 51 and 0.6 for 153, so they
    /// survive being written as integers. Distances, ids and sizes include negatives and fractions
    /// to test signs and decimal points.
    /// </summary>
    public static TheoryData<RichItemText> Runs() => new()
    {
        Full(r => { }),
        Full(r => { r.setOutline(new Color(0.2f, 0.4f, 1, 1), 1.5f, -1, false); r.setShadow(new Color(1, 1, 1, 0.2f), -2, 20, true); }),
        Full(r => { r.setGradient(new Color(1, 1, 0), new Color(0, 0, 1, 0.6f)); r.setUnderLine(new Color(0, 1, 0)); r.One = true; }),
        Full(r => { r.setLink(-12, "item:3"); r.FontStyle = FontStyle.BoldAndItalic; r.FontSize = 0.2f; }),
    };

    /// <summary>
    /// The row's own changes are applied last, so they can replace the shared values, as the fourth
    /// row does with style and size.
    /// </summary>
    private static RichItemText Full(Action<RichItemText> more)
    {
        var r = new RichItemText { Text = "run text" };
        r.setText("run text", "Sans", 20.5f);
        r.FontStyle = FontStyle.Italic;
        r.FontColor = new Color(1, 0, 0.2f, 0.6f);
        more(r);
        return r;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void RunsReadBackUnderADecimalCommaCulture(RichItemText run)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        // German formatting would write 20.5 as "20,5", and commas already separate colour
        // channels. Writing and reading must both ignore the current culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            string markup = run.ToString();
            Assert.DoesNotContain("20,5", markup);
            MyRichText.RichText rt = NewRichText();
            // Differs from the run's font, so a font name lost in the markup would show up as
            // "Other".
            rt.FontName = "Other";
            rt.setText(markup);
            // A parsed run has all four marks set, so a source run whose font name is unmarked is
            // adjusted before the comparison.
            Assert.Equal(Describe(run).Replace(" m0111", " m1111"), Describe(Assert.Single(rt.PendingItems)));
        }
        finally
        {
            // The culture belongs to the thread, so it is put back even when an assertion fails;
            // otherwise later tests on that thread would inherit it.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void CopyBeforeALineFeedCarriesNoneOfTheFourMarks()
    {
        MyRichText.RichText rt = NewRichText();
        rt.setText("<richText One=\"True\" color=\"255,0,0\">a\nb</richText>");
        // Item 0 is the part before the feed, item 1 the feed and item 2 the rest. The first part
        // drops the colour and One, though both were given for the whole element.
        Assert.Equal("<richText One=\"False\">a</richText>", rt.PendingItems[0].ToString());
        Assert.Equal("<richText One=\"True\" fontName=\"Arial\" size=\"20\" style=\"Normal\" color=\"255,0,0,255\">b</richText>", rt.PendingItems[2].ToString());
        Assert.Equal("b", rt.PendingItems[2].GetContent());
    }
}
