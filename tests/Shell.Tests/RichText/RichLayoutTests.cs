/*
 * Checks what a rich text component has laid out: the lines it keeps, how runs split across them,
 * where the objects stand and what deletions leave behind. RichProbe turns the kept lines and the
 * child objects into plain strings and sequences that the tests compare. A test builds its
 * component through Make, setting limits in the callback; later changes such as deleteBack are
 * followed by Frames before the new lines are read. Expected widths come from W, which measures
 * with a text object of its own, so they follow the engine's font and not fixed numbers.
 */
using System.Numerics;
using MyRichText;
using Platform;
using Shell.Tests.UI;
using UIText = Platform.Text;

namespace Shell.Tests.RichText;

/// <summary>What a rich text has laid out, read back from its lines and display objects.</summary>
internal static class RichProbe
{
    /// <summary>"1:[a|⏎|img] 2:[b]": each kept line with its objects' texts, breaks and images.</summary>
    public static string Lines(MyRichText.RichText rt) => string.Join(" ", rt._elementRenders.Select(l =>
        l.line + ":[" + string.Join("|", l.objs.Select(o => o.item switch
        {
            RichItemText r => r.Text,
            RichItemNewLine => "⏎",
            RichItemImage => EngineObject.IsNone(o.rectTranfrom) ? "none" : "img",
            _ => "?",
        })) + "]"));

    public static IEnumerable<MyRichText.RichText.RichTextObj> Objects(MyRichText.RichText rt) => rt._elementRenders.SelectMany(l => l.objs);

    /// <summary>
    /// The cast needs an object whose component is a text. Callers whose layout may hold breaks or
    /// images filter on the component's type first.
    /// </summary>
    public static UIText TextOf(MyRichText.RichText.RichTextObj o) => (UIText)o.component!;

    /// <summary>
    /// Walks the UTF-16 units and steps over a high half together with the low half after it; a
    /// surrogate met in any other way is alone. So "😀" gives false, either of its halves by itself
    /// gives true, and null counts as having none.
    /// </summary>
    public static bool HasLoneSurrogate(string? s)
    {
        if (s == null) return false;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }

    /// <summary>
    /// Read from the scene tree and not from the kept lines, so an object left behind after its
    /// line was dropped would show up here.
    /// </summary>
    public static IEnumerable<string> ChildNames(MyRichText.RichText rt) => rt.Transform.Children.Select(c => c.SceneObject.Name);
}

/// <summary>The layout, headless on an overlay canvas: lines kept, splits, limits, placement and deletion.</summary>
public class RichLayoutTests : RichTextTestBase
{
    /// <summary>
    /// Hangs under the root and not under the rich text, so measuring never adds a name to
    /// ChildNames.
    /// </summary>
    private readonly UIText _probe;

    public RichLayoutTests()
    {
        _probe = Box("probe", Root.Transform, 0, 200, 10, 10, image: false).AddComponent<UIText>();
    }

    /// <summary>The engine's own width of a string at a size, as a display object measures it.</summary>
    private float W(string s, int size = 20)
    {
        // The size is set on each call because the probe is shared and keeps the size of the
        // measurement before.
        _probe.FontSize = size;
        return _probe.GetPreferredWidth(s);
    }

    /// <summary>
    /// Names are line_index, and a break takes an index but has no child. In the first row a to e
    /// have the indices 0, 2, 4, 6, 8 with breaks between them, so keeping 3 of 5 lines leaves 3_4,
    /// 4_6 and 5_8: dropping lines renumbers nothing. In the last row both pieces come from item 0,
    /// and since a cut or oversized piece ends its line, an empty third line stands open.
    /// </summary>
    [Theory]
    [InlineData("a\nb\nc\nd\ne", 3, "3:[⏎|c] 4:[⏎|d] 5:[⏎|e]", 3, 5, "3_4 4_6 5_8")]
    [InlineData("a\nb", 200, "1:[a] 2:[⏎|b]", 1, 2, "1_0 2_2")]
    [InlineData("WW", 200, "1:[W] 2:[W] 3:[]", 1, 3, "1_0 2_0")]
    public void Lines_kept_and_objects_named_after_their_line_and_index(string markup, int maxline, string lines, int min, int max, string names)
    {
        // "WW" stands in a box narrower than one W: each fresh line takes one character all the same
        float width = markup == "WW" ? W("W") / 2 : 300;
        MyRichText.RichText rt = Make(width, markup, r => r.Maxline = maxline);
        Assert.Equal(lines, RichProbe.Lines(rt));
        Assert.Equal((min, max), (rt.CurrMinLine, rt.CurrMaxLine));
        Assert.Equal(names, string.Join(" ", RichProbe.ChildNames(rt)));
    }

    [Fact]
    public void A_width_that_is_no_number_takes_the_box_width()
    {
        // NaN compares false with every number, so as a limit it could never decide whether a run
        // fits. The property reads back 100, the box width, and more than one line shows that
        // wrapping works with it. The unchanged content shows that wrapping drops no spaces.
        MyRichText.RichText rt = Make(100, "some words that wrap", r => r.MaxWidth = float.NaN);
        Assert.Equal(100, rt.MaxWidth);
        Assert.Equal("some words that wrap", rt.Content);
        Assert.True(rt.CurrMaxLine > 1);
    }

    [Fact]
    public void A_run_exactly_as_wide_as_the_room_fits_without_a_split()
    {
        // The limit is inclusive: with the box exactly W("abcd") wide, nothing may be cut off and
        // no second line may open.
        MyRichText.RichText rt = Make(W("abcd"), "abcd");
        Assert.Equal("1:[abcd]", RichProbe.Lines(rt));
        Assert.Equal(W("abcd"), rt.ContentWidth);
    }

    [Fact]
    public void A_run_three_times_a_line_splits_into_pieces_that_share_its_index_and_each_end_their_line()
    {
        const string Long = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
        // The run alone would fill three full lines, but the x ahead of it already takes some of
        // the first.
        float width = W(Long) / 3;
        MyRichText.RichText rt = Make(width, "x<richText One=\"True\" size=\"20\">" + Long + "</richText>");
        var lines = rt._elementRenders.Where(l => l.Count > 0).ToList();
        Assert.True(lines.Count >= 3, RichProbe.Lines(rt));
        // The x is item 0 and the long run item 1. Pieces cut from a run keep its index, which is
        // how they are found again here.
        var pieces = RichProbe.Objects(rt).Where(o => o.item.Index == 1).ToList();
        Assert.Equal(Long, string.Concat(pieces.Select(p => ((RichItemText)p.item).Text)));
        Assert.All(pieces, p => Assert.True(p.item.One));
        Assert.All(pieces, p => Assert.True(p.width <= width, $"{((RichItemText)p.item).Text} is {p.width} wide in {width}"));
        // every piece but the last ends its line
        foreach (var p in pieces.SkipLast(1)) Assert.Same(p, rt._elementRenders.First(l => l.line == p.line).objs[^1]);
        Assert.Equal("x" + Long, rt.Content);
        // the first piece keeps the explicit attributes, the later ones carry none of the four
        string[] runs = rt.Text!.Split("</richText>", StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("size=\"20\"", runs[1]);
        Assert.All(runs.Skip(2), r => Assert.DoesNotContain("size=", r));
        Assert.All(runs.Skip(2), r => Assert.Contains("One=\"True\"", r));

        // deleting the One run from the back removes every piece and the lines it emptied
        rt.deleteBack();
        Frames(1);
        Assert.Equal("1:[x]", RichProbe.Lines(rt));
        Assert.Equal(new[] { "1_0" }, RichProbe.ChildNames(rt));
        Assert.Equal("x", rt.Content);
    }

    /// <summary>
    /// Without wrapping, the two line feeds open no new line, so a single line holds three runs and
    /// two breaks. Room is made from the front: whole runs go first, then leading characters of the
    /// oldest run that is left.
    /// </summary>
    [Fact]
    public void One_line_mode_keeps_breaks_in_its_line_and_cuts_the_oldest_content_to_the_width()
    {
        // wide letters first: the proportional estimate cuts enough, and the count goes down to the fewest that fit
        MyRichText.RichText rt = Make(400, "<richText>first run</richText>\n<richText>WWWWWiiiiiiiiii</richText>\n<richText>end</richText>", r =>
        {
            r.Wrap = false;
            r.MaxWidth = 100;
        });
        Assert.Single(rt._elementRenders);
        var objs = RichProbe.Objects(rt).ToList();
        float width = objs.Sum(o => o.width);
        Assert.True(width <= 100, RichProbe.Lines(rt) + " is " + width);
        // The content width is the limit itself, even when the kept runs measure less.
        Assert.Equal(100, rt.ContentWidth);
        // the oldest run went whole; the first kept run lost its leading characters, the fewest that fit
        Assert.DoesNotContain(objs, o => o.item is RichItemText { Text: "first run" });
        // The argument order matters: the kept text must be an ending of the full run. This also
        // shows that the middle run, not "end", is the first one left.
        var first = (RichItemText)objs.First(o => o.item is RichItemText).item;
        Assert.EndsWith(first.Text!, "WWWWWiiiiiiiiii");
        string tail = string.Concat(objs.Skip(1).Where(o => o.item is RichItemText).Select(o => ((RichItemText)o.item).Text));
        string kept = first.Text!;
        // Puts one more character back in front and expects the line to overflow, which proves the
        // cut was minimal. With "iiiiiiiiii" kept, the string measured would be "Wiiiiiiiiii". The
        // guard is needed because an uncut run has no further character to put back.
        if (kept.Length < "WWWWWiiiiiiiiii".Length)
            Assert.True(W("WWWWWiiiiiiiiii"[^(kept.Length + 1)..]) + W(tail) > 100);
        // breaks stand in the line with the component's size as their height
        Assert.All(objs.Where(o => o.item is RichItemNewLine), o => Assert.Equal((0f, 20f), (o.width, o.height)));
        Assert.Equal(1, rt.CurrMaxLine);
    }

    [Fact]
    public void A_height_limit_keeps_the_line_that_reaches_it()
    {
        // lines 25 high with a gap of 5: the sums from the bottom are 30, 60, 90, 120
        string line = "<richText size=\"10\">x</richText>";
        MyRichText.RichText rt = Make(300, string.Join("\n", Enumerable.Repeat(line, 6)), r =>
        {
            r.FontSize = 25;
            r.MaxHeight = 100;
        });
        Assert.Equal((3, 6), (rt.CurrMinLine, rt.CurrMaxLine));
        Assert.Equal(4, rt._elementRenders.Count);
        Assert.Equal(4 * 25 + 3 * 5, rt.ContentHeight);
    }

    [Fact]
    public void Without_a_height_limit_the_box_takes_the_content_height()
    {
        MyRichText.RichText rt = Make(300, "a\nb");
        // Two lines have one gap of 5 between them, and the box keeps its width of 300 while its
        // height follows the content.
        float h = rt._elementRenders.Sum(l => l.height) + 5;
        Assert.Equal(h, rt.ContentHeight);
        Assert.Equal(new Vector2(300, h), ((RectTransform)rt.Transform).Rect.Size);
    }

    /// <summary>
    /// f is the share of the spare width that goes to the left of a line, and g the share of the
    /// spare line height that goes below an object. Middle gives 0.5 and Right gives 1; Upper gives
    /// 1 and Lower 0, because y grows upwards.
    /// </summary>
    [Theory]
    [InlineData(MyRichText.RichText.AligmentH.Left, MyRichText.RichText.AligmentV.Upper, 0f, 1f)]
    [InlineData(MyRichText.RichText.AligmentH.Left, MyRichText.RichText.AligmentV.Middle, 0f, 0.5f)]
    [InlineData(MyRichText.RichText.AligmentH.Left, MyRichText.RichText.AligmentV.Lower, 0f, 0f)]
    [InlineData(MyRichText.RichText.AligmentH.Middle, MyRichText.RichText.AligmentV.Lower, 0.5f, 0f)]
    [InlineData(MyRichText.RichText.AligmentH.Right, MyRichText.RichText.AligmentV.Lower, 1f, 0f)]
    [InlineData(MyRichText.RichText.AligmentH.Right, MyRichText.RichText.AligmentV.Upper, 1f, 1f)]
    public void Lines_stack_from_the_bottom_and_align_in_the_content_width_and_their_height(
        MyRichText.RichText.AligmentH h, MyRichText.RichText.AligmentV v, float f, float g)
    {
        MyRichText.RichText rt = Make(200, "<richText size=\"10\">ab</richText><richText size=\"30\">cd</richText>\n<richText size=\"10\">e</richText>", r =>
        {
            r.AligmentHorizontal = h;
            r.AligmentVertical = v;
        });
        var (l1, l2) = (rt._elementRenders[0], rt._elementRenders[1]);
        // The second line starts with its break, so its run is object 1 and not 0.
        var (ab, cd, e) = (l1.objs[0], l1.objs[1], l2.objs[1]);
        // The last line stands at y 0, and the first sits above it by that line's height plus the
        // gap of 5.
        float y1 = l2.height + 5;
        Assert.Equal(new Vector2(f * (200 - l1.width), y1 + g * (l1.height - ab.height)), ab.rectTranfrom!.AnchoredPosition);
        Assert.Equal(new Vector2(f * (200 - l1.width) + ab.width, y1 + g * (l1.height - cd.height)), cd.rectTranfrom!.AnchoredPosition);
        Assert.Equal(new Vector2(f * (200 - l2.width), g * (l2.height - e.height)), e.rectTranfrom!.AnchoredPosition);
        Assert.Equal(W("ab", 10) + W("cd", 30), l1.width);
    }

    [Fact]
    public void Deleting_at_the_front_takes_whole_One_items_across_lines_and_single_characters_of_runs()
    {
        float width = W("abcdefghij") / 2;
        // The One run is twice as wide as the box and so spreads over at least two lines; the
        // break puts xyz on a line of its own after them.
        MyRichText.RichText rt = Make(width, "<richText One=\"True\">abcdefghij</richText>\n<richText underLineColor=\"255,0,0\">xyz</richText>");
        Assert.True(rt.CurrMaxLine >= 3, RichProbe.Lines(rt));
        rt.deleteFront();
        Frames(1);
        Assert.Equal("xyz", rt.Content);
        Assert.Equal(rt.CurrMaxLine + ":[⏎|xyz]", RichProbe.Lines(rt));

        // The first call takes the break and the second the x, so a break counts as one step of
        // deletion.
        rt.deleteFront();
        rt.deleteFront();
        Frames(1);
        var obj = RichProbe.Objects(rt).Single();
        UIText text = RichProbe.TextOf(obj);
        Assert.Equal("yz", text.Content);
        var line = (RectTransform)text.Transform.Find("UnderLine")!;
        Assert.Equal(new Vector2(W("yz"), 1), line.SizeDelta);
        Assert.Equal("yz", rt.Content);

        // Once y and z are gone the component is left with one empty line, numbered 1 again; until
        // then the last line had kept its high number.
        rt.deleteFront();
        rt.deleteFront();
        Frames(1);
        Assert.Equal("1:[]", RichProbe.Lines(rt));
        Assert.Empty(RichProbe.ChildNames(rt));
    }

    [Fact]
    public void Deleting_at_the_back_shortens_the_last_run_and_gives_the_room_back()
    {
        // The items are ab, the image and cd. Content holds only the characters of the runs, so
        // the image leaves no trace in "abc".
        MyRichText.RichText rt = Make(300, "ab<richImage>x.sprite</richImage>cd");
        rt.deleteBack();
        Frames(1);
        Assert.Equal("abc", rt.Content);
        // Only the two texts are subtracted, so the image takes no width here. Deleting the d must
        // add its width back to the room left on the line.
        Assert.Equal(300 - W("ab") - W("c"), rt._leftSpaceWidth, 3);
        // The first call removes the c and with it the run, the second removes the image.
        rt.deleteBack();
        rt.deleteBack();
        Frames(1);
        Assert.Equal("1:[ab]", RichProbe.Lines(rt));
        rt.deleteBackLine();
        Frames(1);
        Assert.Equal("1:[]", RichProbe.Lines(rt));
        Assert.Equal("", rt.Text);
    }

    [Theory]
    [InlineData("front")]
    [InlineData("back")]
    [InlineData("split")]
    [InlineData("oneline")]
    public void No_cut_falls_between_the_halves_of_a_pair(string where)
    {
        // Characters of one and two units are mixed so that a cut chosen by count or by proportion
        // can land inside a pair. The split case uses a box as wide as "a😀"; the one-line case
        // leaves room for the last ten units and a little more.
        const string Pairs = "a😀b😀😀c😀😀😀d𠀋𠀋e";
        MyRichText.RichText rt = where switch
        {
            "split" => Make(W("a😀"), Pairs),
            "oneline" => Make(300, Pairs, r =>
            {
                r.Wrap = false;
                r.MaxWidth = W("😀😀d𠀋𠀋e") + 1;
            }),
            _ => Make(300, where == "front" ? "😀𠀋x" : "x😀𠀋"),
        };
        if (where == "front") rt.deleteFront();
        if (where == "back") rt.deleteBack();
        Frames(1);
        var texts = RichProbe.Objects(rt).Where(o => o.component is UIText).Select(o => RichProbe.TextOf(o).Content).ToList();
        Assert.DoesNotContain(texts, RichProbe.HasLoneSurrogate);
        Assert.False(RichProbe.HasLoneSurrogate(rt.Text));
        Assert.False(RichProbe.HasLoneSurrogate(rt.Content));
        switch (where)
        {
            // One deletion takes both units of the emoji at the front, and likewise both units of
            // the last character at the back.
            case "front": Assert.Equal("𠀋x", rt.Content); break;
            case "back": Assert.Equal("x😀", rt.Content); break;
            case "split":
                Assert.Equal(Pairs, rt.Content);
                Assert.True(rt.CurrMaxLine > 3);
                break;
            case "oneline": Assert.EndsWith(rt.Content!, Pairs); break;
        }
    }

    [Fact]
    public void Text_and_content_follow_the_layout_and_content_outlives_clearAll_until_the_next_layout()
    {
        MyRichText.RichText rt = Make(300, "a\n<richText color=\"255,0,0\">b</richText>");
        Assert.Equal("ab", rt.Content);
        // Text is markup that keeps the line feed, while Content is characters only, hence "ab".
        // The run before a line feed is written without the font, size, style and colour
        // attributes; the run after the last feed carries all four.
        Assert.Equal("<richText One=\"False\">a</richText>\n"
            + "<richText One=\"False\" fontName=\"Arial\" size=\"20\" style=\"Normal\" color=\"255,0,0,255\">b</richText>", rt.Text);
        int updates = 0;
        rt.OnUpdate = () => updates++;
        // Text empties at once, whereas Content is refreshed by the layout. Of the two frames that
        // follow, only the first has work, so the callback counts one update.
        rt.clearAll();
        Assert.Equal("", rt.Text);
        Assert.Equal("ab", rt.Content);
        Frames(2);
        Assert.Equal("", rt.Content);
        Assert.Equal(1, updates);
        Assert.Equal((1, 1), (rt.CurrMinLine, rt.CurrMaxLine));
    }

    [Fact]
    public void Rich_items_given_directly_only_clear_or_do_nothing()
    {
        MyRichText.RichText rt = Make(300, "abc");
        // Adding an item object queues nothing, and setting one does only the clearing half of
        // setText, so the x never appears.
        rt.addText(new RichItemText { Text = "x" });
        Frames(1);
        Assert.Equal("abc", rt.Content);
        rt.setText(new RichItemText { Text = "x" });
        Frames(1);
        Assert.Equal("", rt.Content);
        Assert.Null(MyRichText.RichText.GetLinkContent(1, "a", "b"));
    }

    [Fact]
    public void A_frame_with_nothing_dirty_measures_nothing_and_calls_no_update()
    {
        MyRichText.RichText rt = Make(300, "some text\nmore");
        int updates = 0;
        rt.OnUpdate = () => updates++;
        Frames(3);
        Assert.Equal(0, updates);
        rt.addText("x");
        Frames(2);
        Assert.Equal(1, updates);

        // what the callback itself adds is laid out in the next frame
        rt.OnUpdate = () =>
        {
            // The count is 1 when z has been laid out, so y is added once, from inside the
            // callback. The next frame lays out y and brings the count to 3, and the frame after
            // that finds nothing to do.
            if (updates++ == 1) rt.addText("y");
        };
        rt.addText("z");
        Frames(3);
        Assert.Equal(3, updates);
        Assert.EndsWith("xzy", rt.Content);
    }
}
