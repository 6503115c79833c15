/*
 * Checks how text is measured, wrapped, aligned, coloured and turned into a mesh. MakeText gives a
 * Text with a known rectangle, and the tests read back either measured sizes or mesh vertices.
 * Vertex numbers follow from the source string: the character at index i owns vertices 4i to 4i +
 * 3, and characters of tags and line breaks count too. Many tests compare two ways to the same
 * number, such as a measure and a full layout, so they need no exact glyph sizes. The tag length
 * bound is static, so the test that changes it must put it back.
 */
using System.Numerics;

namespace Platform.Tests;

public class TextLayoutTests : EngineTestBase
{
    /// <summary>
    /// The default rectangle is wide and high enough that the short strings used here neither wrap
    /// nor lose lines at size 20.
    /// </summary>
    private static Text MakeText(string content, float width = 1000, float height = 200, int size = 20)
    {
        var t = new SceneObject("text").AddComponent<Text>();
        t.RectTransform.SizeDelta = new Vector2(width, height);
        t.FontSize = size;
        t.Content = content;
        return t;
    }

    [Fact]
    public void DefaultFontCoversLatinAndChinese()
    {
        Assert.True(Font.Default.HasCharacter('A'));
        Assert.True(Font.Default.HasCharacter('中'));
        Assert.True(Font.Default.HasCharacter('體'));
    }

    /// <summary>
    /// Length counts UTF-16 units, so the emoji, a surrogate pair, takes two quads, and tags and
    /// line breaks take theirs as well. "Ab c" gives 16 vertices, and 24 in the stream, where each
    /// quad becomes two triangles. Finding a character's vertices by its string index depends on
    /// this.
    /// </summary>
    [Theory]
    [InlineData("Ab c")]
    [InlineData("中文 Latin\nnext line")]
    [InlineData("<b>bold</b> <color=#ff0000>red</color> <size=30>big</size>")]
    [InlineData("emoji 😀 pair\r\n")]
    [InlineData("")]
    public void OneQuadPerUtf16Character(string content)
    {
        Text t = MakeText(content);
        Assert.Equal(content.Length * 4, t.GetMesh().CurrentVertCount);
        Assert.Equal(content.Length * 6, t.GetMesh().GetUIVertexStream().Count);
    }

    [Fact]
    public void QuadVerticesRunTopLeftTopRightBottomRightBottomLeft()
    {
        VertexHelper m = MakeText("W").GetMesh();
        Vector3 tl = m.GetUIVertex(0).Position, tr = m.GetUIVertex(1).Position, br = m.GetUIVertex(2).Position, bl = m.GetUIVertex(3).Position;
        Assert.True(tl.Y > bl.Y && tr.Y > br.Y, "top above bottom");
        Assert.True(tr.X > tl.X && br.X > bl.X, "right of left");
        // Exact equality, since an upright glyph's quad has straight sides.
        Assert.Equal(tl.X, bl.X);
        Assert.Equal(tl.Y, tr.Y);
        // the texture coordinates run the same way: top of the glyph at the higher v
        Assert.True(m.GetUIVertex(0).Uv0.Y > m.GetUIVertex(3).Uv0.Y);
    }

    [Fact]
    public void PreferredWidthAddsUpAdvancesAndIgnoresTags()
    {
        // The content stays empty because the measuring methods take their string as an argument
        // and use only the settings of t.
        Text t = MakeText("");
        float a = t.GetPreferredWidth("A"), aa = t.GetPreferredWidth("AA"), zh = t.GetPreferredWidth("中");
        Assert.True(a > 5 && a < 20, $"width of A at 20px: {a}");
        // Two letters measure as twice one, so no kerning is applied between them.
        Assert.Equal(2 * a, aa, 3);
        Assert.True(zh >= 18 && zh <= 22, $"a Chinese character is about one em: {zh}");
        Assert.Equal(aa, t.GetPreferredWidth("<color=red>A</color>A"), 3);
        Assert.True(t.GetPreferredWidth("<b>AA</b>") > aa, "bold is wider");
        // Doubling the size should double the width, but advances are rounded to whole pixels, so
        // the test asks only for 1.8 times.
        Assert.True(t.GetPreferredWidth("<size=40>A</size>") > 1.8f * a, "size tag scales");
        Assert.True(t.GetPreferredHeight("<size=40>A</size>") > t.GetPreferredHeight("A"), "size tag makes the line taller");
        // <x> is not a known tag, so it measures as the three plain characters it consists of.
        Assert.Equal(t.GetPreferredWidth("<x>"), t.GetPreferredWidth("<") + t.GetPreferredWidth("x>"), 3);
    }

    /// <summary>
    /// The cases include a lone surrogate, a colour that cannot be read, a size of zero, a tag left
    /// open and a wide space at a line's end, where two separate ways of reading the text could
    /// drift apart.
    /// </summary>
    [Theory]
    [InlineData("Ab c  ")]
    [InlineData("中文 Latin\r\nnext line　")]
    [InlineData("<b>bold</b> <i>it</i> <color=#ff0000>red</color> <size=30>big <b>B</b></size> <color=nope>x</color> <size=0>y</size>")]
    [InlineData("emoji 😀 pair \ud800 lone")]
    [InlineData("<size=300>中</size>\n\n<b>")]
    [InlineData("")]
    public void MeasuredWidthIsTheWidthOfTheFullLayout(string content)
    {
        Text t = MakeText("", width: 5);
        foreach (bool rich in new[] { true, false })
        {
            t.SupportRichText = rich;
            // Wrapping is turned off because a wrapped layout would be narrower than the unwrapped
            // measure. The scale of 1.5 makes pixels and layout units differ, so a missed
            // conversion shows.
            TextGenerationSettings s = t.GetGenerationSettings(default) with { HorizontalOverflow = HorizontalWrapMode.Overflow, PixelScale = 1.5f };
            var gen = new TextGenerator();
            float measured = gen.GetPreferredWidth(content, s);
            gen.Populate(content, s);
            // Compared without tolerance, so both paths have to do the same arithmetic. With rich
            // text off, the tags are measured as ordinary characters.
            Assert.Equal(gen.Extents.X, measured);
        }
    }

    /// <summary>
    /// Some size tags here cover no character or only a line break, and one spans an empty line. In
    /// those cases it is least obvious which size sets the height of the line.
    /// </summary>
    [Theory]
    [InlineData("Ab c  ")]
    [InlineData("中文 Latin\r\nnext line　\n")]
    [InlineData("<size=10>a</size><size=40>b</size>\n<size=30>c\n\nd</size> <b>e</b>")]
    [InlineData("<size=30></size>x\n<size=30>\n</size>y")]
    [InlineData("emoji 😀 pair \ud800 lone <size=0>y</size> <size=300>z")]
    [InlineData("")]
    public void MeasuredHeightWithoutWrappingIsTheHeightOfTheFullLayout(string content)
    {
        Text t = MakeText("", width: 5);
        foreach (bool rich in new[] { true, false })
        {
            t.SupportRichText = rich;
            TextGenerationSettings s = t.GetGenerationSettings(default) with { HorizontalOverflow = HorizontalWrapMode.Overflow, PixelScale = 1.5f, LineSpacing = 1.2f };
            var gen = new TextGenerator();
            float measured = gen.GetPreferredHeight(content, s);
            // Only the layout needs vertical overflow: truncation could drop lines that the
            // measure has counted.
            gen.Populate(content, s with { VerticalOverflow = VerticalWrapMode.Overflow });
            Assert.Equal(gen.Extents.Y, measured);
        }
    }

    /// <summary>
    /// 100000 and 201 must both measure like 200, while 1 stays as it is, so the bound works only
    /// from above here.
    /// </summary>
    [Theory]
    [InlineData("<size=100000>A</size>", "<size=200>A</size>")]
    [InlineData("<size=201>中</size>", "<size=200>中</size>")]
    [InlineData("<size=1>A</size>", "<size=1>A</size>")]
    public void TypedSizeTagsAreHeldTo200(string typed, string same)
    {
        Text t = MakeText("");
        Assert.Equal(t.GetPreferredWidth(same), t.GetPreferredWidth(typed), 3);
        Assert.Equal(t.GetPreferredHeight(same), t.GetPreferredHeight(typed), 3);
        // Shows that a size tag takes effect at all. If both tags of a pair were ignored, the
        // comparisons above would still hold.
        Assert.True(t.GetPreferredWidth("<size=1>A</size>") < t.GetPreferredWidth("A"));
    }

    [Fact]
    public void PreferredHeightCountsLines()
    {
        Text t = MakeText("");
        float one = t.GetPreferredHeight("A");
        Assert.Equal(3 * one, t.GetPreferredHeight("A\nB\nC"), 3);
        t.LineSpacing = 2;
        // The spacing factor scales a single line too, not just the gaps between lines.
        Assert.Equal(2 * one, t.GetPreferredHeight("A"), 3);
    }

    [Fact]
    public void WrapsAtSpacesThenBetweenChineseCharactersThenInsideLongWords()
    {
        Text t = MakeText("");
        // The width holds "aaa b" but not "aaa bbb", so the line must go back to the space and the
        // next one starts at index 4. The extra unit keeps rounding from deciding the break.
        float w = t.GetPreferredWidth("aaa b");
        t.RectTransform.SizeDelta = new Vector2(w + 1, 200);
        t.Content = "aaa bbb ccc";
        Assert.Equal([0, 4, 8], t.CachedTextGenerator.Lines.Select(l => l.StartCharIdx));

        t.RectTransform.SizeDelta = new Vector2(t.GetPreferredWidth("中文") + 1, 200);
        // There are no spaces, so the break falls after every second character, as many as the
        // width holds.
        t.Content = "中文中文中";
        Assert.Equal([0, 2, 4], t.CachedTextGenerator.Lines.Select(l => l.StartCharIdx));

        t.RectTransform.SizeDelta = new Vector2(t.GetPreferredWidth("xxx") + 1, 200);
        // One word of seven letters in a width for three has to be cut inside, at 3 and 6.
        t.Content = "xxxxxxx";
        Assert.Equal([0, 3, 6], t.CachedTextGenerator.Lines.Select(l => l.StartCharIdx));

        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Single(t.CachedTextGenerator.Lines);
        // With wrapping off only the line break starts a new line. It sits at index 1 and belongs
        // to the first line, so the second starts at 2.
        t.Content = "a\nb";
        Assert.Equal([0, 2], t.CachedTextGenerator.Lines.Select(l => l.StartCharIdx));
    }

    [Fact]
    public void VerticalTruncationDropsLinesThatDoNotFit()
    {
        Text t = MakeText("a\nb\nc");
        float line = t.GetPreferredHeight("a");
        // Room for two lines and one unit more, so the third line, "c" at index 4, does not fit.
        t.RectTransform.SizeDelta = new Vector2(200, line * 2 + 1);
        VertexHelper m = t.GetMesh();
        // A dropped character keeps its quad, but with all corners on one point, so equal opposite
        // corners mean nothing is drawn. The function reads the variable m itself, so it sees the
        // new mesh once m is assigned again below.
        bool Drawn(int ch) => m.GetUIVertex(ch * 4).Position != m.GetUIVertex(ch * 4 + 2).Position;
        Assert.True(Drawn(0) && Drawn(2));
        Assert.False(Drawn(4));
        Assert.Equal(5 * 4, m.CurrentVertCount); // still one quad per character
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        m = t.GetMesh();
        Assert.True(Drawn(4));
    }

    /// <summary>
    /// hx and vy give the expected side: -1 is left or bottom, 0 the middle, 1 right or top. With
    /// the origin in the centre, the 300 by 100 rectangle runs from -150 to 150 and from -50 to 50.
    /// The vertical ranges are wider because a letter does not fill the height of its line.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -1, 1)]
    [InlineData(TextAnchor.MiddleCenter, 0, 0)]
    [InlineData(TextAnchor.LowerRight, 1, -1)]
    public void AlignsInsideTheRectangle(TextAnchor anchor, int hx, int vy)
    {
        Text t = MakeText("HH", 300, 100);
        t.Alignment = anchor;
        VertexHelper m = t.GetMesh();
        // Vertex 5 is the top right corner of the second H: 1 * 4 + 1.
        float left = m.GetUIVertex(0).Position.X, right = m.GetUIVertex(5).Position.X;
        float top = m.GetUIVertex(0).Position.Y, bottom = m.GetUIVertex(3).Position.Y;
        float cx = (left + right) / 2, cy = (top + bottom) / 2;
        if (hx < 0) Assert.InRange(left, -150f, -146f);
        if (hx == 0) Assert.InRange(cx, -3f, 3f);
        if (hx > 0) Assert.InRange(right, 146f, 150f);
        if (vy > 0) Assert.InRange(top, 40f, 50f);
        if (vy == 0) Assert.InRange(cy, -6f, 6f);
        if (vy < 0) Assert.InRange(bottom, -50f, -40f);
    }

    [Fact]
    public void RichTextColoursOnlyTheTaggedCharacters()
    {
        Text t = MakeText("a<color=#00ff00>b</color>c");
        t.Color = Color.White;
        VertexHelper m = t.GetMesh();
        Assert.Equal(new Color32(255, 255, 255, 255), m.GetUIVertex(0).Color);
        // The opening tag has 15 characters, so "b" is at index 16. The closing tag has 8, which
        // puts "c" nine places further on, at 25.
        int b = "a<color=#00ff00>".Length;
        Assert.Equal(new Color32(0, 255, 0, 255), m.GetUIVertex(b * 4).Color);
        Assert.Equal(new Color32(255, 255, 255, 255), m.GetUIVertex((b + 9) * 4).Color);
    }

    [Fact]
    public void ScaledCanvasesRasteriseAtScreenSizeWithTheSameLayout()
    {
        Text plain = MakeText("Hello 中文");
        float width = plain.PreferredWidth;
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        canvas.ScaleFactor = 2;
        Text scaled = MakeText("Hello 中文");
        // The text gets its parent after its content, so the sizes read below must take in the
        // canvas scale found at that point.
        scaled.Transform.SetParent(canvas.Transform, false);

        Assert.InRange(scaled.PreferredWidth, width * 0.95f, width * 1.05f); // whole-pixel advances round apart
        VertexHelper m = scaled.GetMesh();
        float quadHeight = m.GetUIVertex(0).Position.Y - m.GetUIVertex(3).Position.Y;
        // Texture coordinates times the atlas height give the glyph's height in atlas pixels. At a
        // scale of 2 that is twice the quad's height in layout units, compared after rounding to
        // whole numbers.
        float uvHeight = (m.GetUIVertex(0).Uv0.Y - m.GetUIVertex(3).Uv0.Y) * scaled.EffectiveFont.Atlas.Height;
        Assert.Equal(2 * quadHeight, uvHeight, 0);
    }

    [Fact]
    public void MeshEffectsRunInComponentOrder()
    {
        Text t = MakeText("A");
        var shadow = t.SceneObject.AddComponent<Shadow>();
        var outline = t.SceneObject.AddComponent<Outline>();
        // shadow doubles the triangle list, then outline makes five copies of that
        Assert.Equal(6 * 2 * 5, t.GetMesh().CurrentVertCount);
        outline.Enabled = false;
        Assert.Equal(6 * 2, t.GetMesh().CurrentVertCount);
        shadow.EffectDistance = new Vector2(3, -3);
        // The shifted copy comes first in the list and the untouched letter starts at vertex 6, so
        // the shadow is drawn before the letter and lies under it.
        Assert.Equal(3, t.GetMesh().GetUIVertex(0).Position.X - t.GetMesh().GetUIVertex(6).Position.X, 3);
    }
    /// <summary>
    /// A space at the end has a width of its own, even when it is the only character or stands
    /// inside a tag. Otherwise the pieces "x " and "y" would add up to less than "x y".
    /// </summary>
    [Theory]
    [InlineData("a", "a ")]
    [InlineData("", " ")]
    [InlineData("<b>a</b>", "<b>a </b>")]
    [InlineData("中文", "中文 ")]
    public void TrailingSpacesCountInTheMeasuredWidth(string bare, string spaced)
    {
        Text t = MakeText("");
        Assert.True(t.GetPreferredWidth(spaced) > t.GetPreferredWidth(bare), $"'{spaced}' is wider than '{bare}'");
        // placed one after another, the pieces of a text measure what the whole does
        Assert.Equal(t.GetPreferredWidth("x " + "y"), t.GetPreferredWidth("x ") + t.GetPreferredWidth("y"), 3);
    }

    [Fact]
    public void TrailingSpacesLeaveTheGlyphsOfAlignedTextWhereTheyWere()
    {
        // The spaces count in the measure but not in the alignment. If they did, text aligned
        // right would move left by both spaces and centred text by half of that.
        foreach (TextAnchor anchor in new[] { TextAnchor.MiddleCenter, TextAnchor.UpperRight })
        {
            Text a = MakeText("HH", 300, 100), b = MakeText("HH  ", 300, 100);
            a.Alignment = b.Alignment = anchor;
            Assert.Equal(a.GetMesh().GetUIVertex(0).Position, b.GetMesh().GetUIVertex(0).Position);
        }
    }

    [Fact]
    public void TagsAreRecognisedOnlyWithinTheBoundAndLongerOnesAreText()
    {
        Text t = MakeText("");
        // The bound is shared by the whole process, so it is saved here and restored in the
        // finally block even when a check fails.
        int saved = TextGenerator.MaxTagLength;
        try
        {
            Assert.Equal(256, saved);
            // "<size=" + zeros + "20>" is exactly as long as asked: at 256 a tag, one more and it is text
            static string Tag(int length) => "<size=" + new string('0', length - 9) + "20>";
            // "<size=" and "20>" make nine characters, so 247 zeros fill the tag up to 256.
            Assert.Equal(256, Tag(256).Length);
            float a = t.GetPreferredWidth("A");
            // The zeros do not change the number, and 20 is the size t already has, so the letter
            // measures like a plain "A".
            Assert.Equal(a, t.GetPreferredWidth(Tag(256) + "A</size>"), 3);
            Assert.True(t.GetPreferredWidth(Tag(257) + "A") > 10 * a, "a longer tag is measured as text");
            // the laid-out mesh reads the same tags as the measure
            const string Green = "<color=#00ff00>A";
            t.Color = Color.White;
            t.Content = Green;
            Assert.Equal(new Color32(0, 255, 0, 255), t.GetMesh().GetUIVertex((Green.Length - 1) * 4).Color);
            // "<b>" has three characters and still counts as a tag, while the 15 characters of the
            // colour tag are now over the bound.
            TextGenerator.MaxTagLength = 4;
            Assert.True(t.GetPreferredWidth("<b>A") < 1.5f * a, "a tag within the bound is no text");
            Assert.True(t.GetPreferredWidth("<size=30>A") > t.GetPreferredWidth("<size=30>"));
            // The bound is not a property of t, so changing it does not tell t that its mesh is
            // out of date, and the rebuild is asked for by hand.
            t.Rebuild();
            Assert.Equal(new Color32(255, 255, 255, 255), t.GetMesh().GetUIVertex((Green.Length - 1) * 4).Color);
        }
        finally
        {
            TextGenerator.MaxTagLength = saved;
        }
    }

    /// <summary>
    /// prefix[i] is the pixel width of the first i characters, so the piece from a to b measures
    /// prefix[b] - prefix[a] without a new layout. Text with a working tag or a line break cannot
    /// be summed this way and must give false and an empty list. Angle brackets that form no known
    /// tag are plain text and can be summed.
    /// </summary>
    [Theory]
    [InlineData("plain words and 中文 with 😀 pairs, spaces   ", 1f, true)]
    [InlineData("scaled canvas text W i m", 1.5f, true)]
    [InlineData("<<< <x> <richText size=\"30\">a", 1f, true)]
    [InlineData("a <b>bold</b> b", 1f, false)]
    [InlineData("two\nlines", 1f, false)]
    public void PiecesMeasureAsTheDifferenceOfPrefixSums(string content, float scale, bool summable)
    {
        Text t = MakeText("");
        TextGenerationSettings s = t.GetGenerationSettings(default) with { PixelScale = scale };
        var gen = new TextGenerator();
        var prefix = new List<double>();
        Assert.Equal(summable, gen.TryGetPrefixPixels(content, s, prefix));
        if (!summable)
        {
            Assert.Empty(prefix);
            return;
        }
        Assert.Equal(content.Length + 1, prefix.Count);
        for (int a = 0; a < content.Length; a++)
            for (int b = a; b <= content.Length; b++)
            {
                // Skips pieces that would start or end between the two halves of a surrogate pair,
                // since half a pair does not measure as a share of the whole character.
                if (b < content.Length && b > 0 && char.IsLowSurrogate(content[b]) || a > 0 && char.IsLowSurrogate(content[a])) continue;
                float whole = gen.GetPreferredWidth(content.Substring(a, b - a), s);
                // The subtraction is done on doubles and only the result is turned into a width,
                // and it must match a direct measure exactly.
                Assert.Equal(whole, TextGenerator.WidthOfPixels(prefix[b] - prefix[a], s));
                Assert.Equal(whole, gen.GetPreferredWidth(content, a, b - a, s));
            }
    }
}
