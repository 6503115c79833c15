/*
 * Compares the layout of long texts with a second, independent statement of the split rule, and
 * checks spaces, underlines and the length limit of a single call. ByTheRule works out line, text
 * and x of each piece from the raw runs, asking W for widths; the tests put the component's
 * objects into the same Piece form and demand equality. SafeCut is the one step of the rule taken
 * from the component itself. Maxline is raised to 100000 where whole layouts are compared, so that
 * no early line is dropped before it can be checked.
 */
using System.Numerics;
using System.Text;
using MyRichText;
using Platform;
using UIText = Platform.Text;

namespace Shell.Tests.RichText;

/// <summary>
/// Spaces between runs, underlines through later layouts, long and hostile messages laid out exactly as the
/// split rule says (checked against the rule written out here, measuring every piece as a text of its own),
/// and the length bound of one call.
/// </summary>
public class RichLongTextTests : RichTextTestBase
{
    /// <summary>
    /// Shared by all measurements of a test. W sets size and style before it measures, so no state
    /// from an earlier call leaks into a width.
    /// </summary>
    private readonly UIText _probe;

    public RichLongTextTests()
    {
        _probe = Box("probe", Root.Transform, 0, 200, 10, 10, image: false).AddComponent<UIText>();
        _probe.HorizontalOverflow = HorizontalWrapMode.Overflow;
    }

    private float W(string s, int size = 20)
    {
        _probe.FontSize = size;
        _probe.FontStyle = FontStyle.Normal;
        return _probe.GetPreferredWidth(s);
    }

    /// <summary>
    /// Text between two elements becomes a run of its own, even a single space, so the first row
    /// gives three runs and the last only two. In the second row the space has the default size 20
    /// between runs of 16 and 24.
    /// </summary>
    [Theory]
    [InlineData("<richText>x</richText> <richText>y</richText>", "x| |y")]
    [InlineData("<richText size=\"16\">small</richText> <richText size=\"24\">medium</richText>", "small| |medium")]
    [InlineData("<richText>x </richText><richText>y</richText>", "x |y")]
    public void A_space_between_runs_takes_its_width_and_pushes_the_next_run_on(string markup, string pieces)
    {
        MyRichText.RichText rt = Make(600, markup);
        var objs = RichProbe.Objects(rt).ToList();
        Assert.Equal(pieces, string.Join("|", objs.Select(o => ((RichItemText)o.item).Text)));
        Assert.True(W(" ") > 0);
        Assert.True(W("x ") > W("x"));
        // Adds up the widths: each run must start exactly where the one before it ended.
        float x = 0;
        foreach (var o in objs)
        {
            var run = (RichItemText)o.item;
            Assert.Equal(W(run.Text!, (int)run.FontSize), o.width);
            Assert.Equal(x, o.rectTranfrom!.AnchoredPosition.X);
            x += o.width;
        }
        // what carries the space is wider than what it would be without it
        var spaced = objs.First(o => ((RichItemText)o.item).Text!.EndsWith(' '));
        // A run that is nothing but a space trims to the empty string and need only be wider than
        // 0; "x " must be wider than "x".
        string bare = ((RichItemText)spaced.item).Text!.TrimEnd();
        Assert.True(spaced.width > (bare.Length == 0 ? 0 : W(bare)));
    }

    /// <summary>Every text object: an underline exactly when its run has one, in its colour, as wide as its text, at its bottom left.</summary>
    private static void AssertUnderlinesFollowTheirRuns(MyRichText.RichText rt)
    {
        foreach (var o in RichProbe.Objects(rt).Where(o => o.component is UIText))
        {
            var run = (RichItemText)o.item;
            UIText text = RichProbe.TextOf(o);
            var lines = text.Transform.Children.Where(c => c.SceneObject.Name == "UnderLine").ToList();
            if (!run.UnderLine)
            {
                // A run without an underline must have no such child at all, not merely a hidden
                // one.
                Assert.Empty(lines);
                continue;
            }
            var line = (RectTransform)Assert.Single(lines);
            Assert.Equal(run.UnderLineColor, line.SceneObject.GetComponent<Image>()!.Color);
            // Compared with the text's present width, so an underline that kept its old length
            // after a character was deleted would fail.
            Assert.Equal(new Vector2(text.PreferredWidth, 1), line.Rect.Size);
            // Corner 0 is the bottom left in the platform's corner order, so this compares
            // positions in world space whatever the parents are.
            Assert.Equal(o.rectTranfrom!.GetWorldCorners()[0], line.GetWorldCorners()[0]);
        }
        // and nothing else of the component's children carries one
        int drawn = rt.Transform.Children.Sum(c => c.Children.Count(u => u.SceneObject.Name == "UnderLine"));
        // The loop above sees only objects still in the lines. Counting underlines over the
        // component's children also catches one left behind by a line that was dropped.
        Assert.Equal(RichProbe.Objects(rt).Count(o => o.item is RichItemText { UnderLine: true }), drawn);
    }

    [Fact]
    public void Underlines_follow_their_runs_through_later_messages_wraps_and_deletions()
    {
        // Each of the six later messages opens with a line feed, so together with the first line
        // there are at least seven, and a limit of 6 must drop the oldest.
        MyRichText.RichText rt = Make(220, "<richText underLineColor=\"120,200,255,255\" color=\"120,200,255,255\">underlined</richText>", r => r.Maxline = 6);
        string[] later =
        [
            "\nPick up <richText linkId=\"7\" linkContext=\"item:sword\" underLineColor=\"255,204,0,255\">[Sword of Dawn]</richText> from the chest",
            "\nA badge inline and a face that moves along the line",
            "\n<richText underLineColor=\"255,0,0,255\">a long underlined run that wraps over more than one line</richText>",
            "\nmore", "\nand more", "\nand more still",
        ];
        foreach (string m in later)
        {
            rt.addText(m);
            Frames(1);
            AssertUnderlinesFollowTheirRuns(rt);
        }
        // the oldest lines went with their underlines; deleting shortens or drops the rest
        Assert.True(rt.CurrMinLine > 1);
        // Works inwards from both ends, checking after every pair of deletions, so runs are
        // shortened and removed at the front and at the back.
        for (int i = 0; i < 40; i++)
        {
            rt.deleteFront();
            rt.deleteBack();
            Frames(1);
            AssertUnderlinesFollowTheirRuns(rt);
        }
    }

    // ---- the split rule, written out ---------------------------------------------------------------

    private sealed record Piece(int Line, string Text, float X);

    /// <summary>
    /// The layout of runs in wrap mode as the split rule gives it, each piece measured as a text of its own:
    /// runs of the default size only, as the corpora below are; line breaks at line feeds.
    /// </summary>
    private List<Piece> ByTheRule(IEnumerable<string> runs, float maxWidth)
    {
        // left is the room remaining on the current line and x the place where the next piece
        // starts; both carry over from run to run until a new line resets them.
        var pieces = new List<Piece>();
        int line = 1;
        float left = maxWidth, x = 0;
        // A line counts as fresh while less than one unit of its width is used: with a maximum of
        // 300, 299.5 left is fresh and 299 is not.
        bool Fresh() => maxWidth < left + 1;
        void NewLine()
        {
            line++;
            left = maxWidth;
            x = 0;
        }
        foreach (string run in runs)
        {
            if (run == "\n")
            {
                NewLine();
                continue;
            }
            string t = run;
            while (true)
            {
                float w = W(t);
                if (w <= left)
                {
                    pieces.Add(new Piece(line, t, x));
                    left -= w;
                    x += w;
                    break;
                }
                // Guesses the cut from the average character width: with 100 left, a run 400 wide
                // and 40 long is first cut at 10. A guess that is no number or not above 0 becomes
                // 0, and one past the end becomes the full length.
                float est = left / w * t.Length;
                int n = float.IsNaN(est) || est <= 0 ? 0 : est >= t.Length ? t.Length : (int)est;
                n = MyRichText.RichText.SafeCut(t, n);
                if (n >= 1)
                {
                    // The guess is only ever shortened, never lengthened, so a piece can be
                    // shorter than what would fit. If i were 5 wide and W 20, "iiiiWWWW" with 50
                    // left is cut at 4, although "iiiiW" would fit as well.
                    while (W(t[..n]) > left)
                    {
                        int fewer = n >= 2 ? MyRichText.RichText.SafeCut(t, n - 1) : 0;
                        if (fewer >= 1)
                        {
                            n = fewer;
                            continue;
                        }
                        // Nothing shorter is left to try. A fresh line takes the first character
                        // even though it is too wide, since no other line would offer more room; a
                        // line already in use passes the text on.
                        n = Fresh() ? First(t) : 0;
                        break;
                    }
                }
                else
                {
                    n = Fresh() ? First(t) : 0;
                }
                // The same text is tried again on a new line. That line is fresh, so at least one
                // character is taken there and the loop comes to an end.
                if (n == 0)
                {
                    NewLine();
                    continue;
                }
                // A cut piece closes its line, even if the next character would still fit. When an
                // oversized character was also the last of the run, the run is done and the
                // following one starts on the new line.
                pieces.Add(new Piece(line, t[..n], x));
                NewLine();
                if (n >= t.Length) break;
                t = t[n..];
            }
        }
        return pieces;

        // The first character counts as two units when it is a whole surrogate pair, so that a
        // forced cut does not split it.
        static int First(string s) => s.Length >= 2 && char.IsHighSurrogate(s[0]) && char.IsLowSurrogate(s[1]) ? 2 : 1;
    }

    /// <summary>
    /// Gives the same text on every call. Steps of 7 through 13 words reach each word before
    /// repeating, and every fifth word has no space after it: the text begins "helloWWWW there iiii
    /// ". The result can be one unit shorter than asked when the cut would fall inside a pair.
    /// </summary>
    private static string LongChat(int length)
    {
        var sb = new StringBuilder();
        string[] words = ["hello", "there", "你好", "世界", "😀", "❤", "✈", "WWWW", "iiii", "a", "chat,", "🎉🎉", "wrap"];
        for (int i = 0; sb.Length < length; i++) sb.Append(words[i * 7 % words.Length]).Append(i % 5 == 0 ? "" : " ");
        return sb.ToString(0, MyRichText.RichText.SafeCut(sb.ToString(), length));
    }

    /// <summary>
    /// Each corpus with its enclosing tags stays below 16384 characters, the default bound on one
    /// call; the longest is 16000 plus 21. The 700 start tags have no end tags of their own and so
    /// remain literal text of the one run, at the default size.
    /// </summary>
    public static TheoryData<string, float> LongCorpora() => new()
    {
        { LongChat(2000), 300 },
        { LongChat(2000), 97.5f },
        { new string('m', 16000), 300 },
        { string.Concat(Enumerable.Repeat("<richText size=\"30\">a", 700)), 300 },
        { string.Concat(Enumerable.Repeat("😀", 3000)), 61 },
        { new string('<', 5000), 250 },
        { string.Concat(Enumerable.Repeat("W i ", 1500)), 33 },
    };

    [Theory]
    [MemberData(nameof(LongCorpora))]
    public void Long_runs_split_into_the_lines_pieces_and_places_the_rule_gives(string run, float width)
    {
        MyRichText.RichText rt = Make(width, "<richText>" + run + "</richText>", r => r.Maxline = 100000);
        List<Piece> expected = ByTheRule([run], width);
        var actual = rt._elementRenders.SelectMany(l => l.objs.Select(o => new Piece(l.line, ((RichItemText)o.item).Text!, o.rectTranfrom!.AnchoredPosition.X))).ToList();
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++) Assert.Equal(expected[i], actual[i]);
        Assert.Equal(run, rt.Content);
        // The stored width of a piece must be what its own text object measures, not a share of
        // the whole run's width.
        Assert.All(RichProbe.Objects(rt), o => Assert.Equal(RichProbe.TextOf(o).PreferredWidth, o.width));
    }

    [Fact]
    public void A_chat_of_many_runs_between_line_breaks_is_laid_out_as_the_rule_gives()
    {
        var runs = new List<string>();
        var markup = new StringBuilder();
        for (int i = 0; i < 60; i++)
        {
            // The first string goes into an element and the second stands loose between elements,
            // its outer spaces kept. Lengths of the first run from 30 up to at most 119, and every
            // ninth round adds a line feed.
            string a = LongChat(30 + i * 7 % 90), b = " then " + i + " more ";
            runs.AddRange([a, b]);
            markup.Append("<richText>").Append(a).Append("</richText>").Append(b);
            if (i % 9 == 8)
            {
                runs.Add("\n");
                markup.Append('\n');
            }
        }
        MyRichText.RichText rt = Make(180, markup.ToString(), r => r.Maxline = 100000);
        List<Piece> expected = ByTheRule(runs, 180);
        // The component keeps a break as an object in its line, while ByTheRule only moves to the
        // next line, so breaks are left out before comparing.
        var actual = rt._elementRenders.SelectMany(l => l.objs.Where(o => o.item is RichItemText)
            .Select(o => new Piece(l.line, ((RichItemText)o.item).Text!, o.rectTranfrom!.AnchoredPosition.X))).ToList();
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Start_tags_without_an_end_between_complete_elements_stay_text_and_the_elements_are_read()
    {
        var rt = new SceneObject("rich").AddComponent<MyRichText.RichText>();
        // No frame is run: the items are read from the queue straight after parsing. Each repeat
        // gives the stray start as text and then an image, so 300 repeats and the last stray start
        // make 601.
        rt.addText(string.Concat(Enumerable.Repeat("<richText<richImage>a.png</richImage>", 300)) + "<richText");
        var items = rt.PendingItems;
        Assert.Equal(601, items.Count);
        for (int i = 0; i < 600; i += 2)
        {
            Assert.Equal("<richText", ((RichItemText)items[i]).Text);
            Assert.Equal("a.png", ((RichItemImage)items[i + 1]).FilePath);
        }
        Assert.Equal("<richText", ((RichItemText)items[600]).Text);
        // with an end tag after them all, the first start and that end make one text element
        rt.setText(string.Concat(Enumerable.Repeat("<richText<richImage>a.png</richImage>", 3)) + "</richText>z");
        Assert.Equal(["a.png</richImage><richText<richImage>a.png</richImage><richText<richImage>a.png</richImage>", "z"],
            rt.PendingItems.Select(i => ((RichItemText)i).Text));
    }

    // ---- the bound on one call --------------------------------------------------------------------

    [Theory]
    [InlineData(16384, 16384, 16384)]
    [InlineData(16385, 16384, 16384)]
    [InlineData(100, 10, 10)]
    [InlineData(9, 10, 9)]
    public void One_call_takes_at_most_the_bound_and_warns_once_when_it_cuts(int length, int bound, int kept)
    {
        MyRichText.RichText rt = Make(300, "", r => r.Maxline = 100000);
        // Left untouched when the row names the default, so that those rows test the component's
        // own starting value.
        if (bound != MyRichText.RichText.DefaultMaxTextLength) rt.MaxTextLength = bound;
        Logged.Clear();
        rt.setText(new string('a', length));
        Frames(1);
        Assert.Equal(kept, rt.Content!.Length);
        Assert.Equal(length > bound ? 1 : 0, Logged.Count(l => l.Kind == LogKind.Warning && l.Message.Contains("RichText")));
        // The bound holds for each call and not for the total, so the second call adds as many
        // characters again.
        rt.addText(new string('b', length));
        Frames(1);
        Assert.Equal(2 * kept, rt.Content!.Length);
    }

    [Fact]
    public void The_cut_never_falls_between_the_halves_of_a_pair()
    {
        MyRichText.RichText rt = Make(300, "", r => r.MaxTextLength = 4);
        // Four units would end after the first half of the emoji, so the cut moves back to three
        // and "abc" remains.
        rt.setText("abc😀d");
        Frames(1);
        Assert.Equal("abc", rt.Content);
        Assert.False(RichProbe.HasLoneSurrogate(rt.Text));
    }
}
