/*
 * Measures rich text layout in captured pixels of a shared game window. Canvas sizes the window
 * and puts a magenta marker in the bottom-left corner; Capture renders, uses that marker to learn
 * the row order, and returns a Shot whose coordinates count y upwards. Canvas therefore has to run
 * before Capture in each test. One test compares the gap between two bars with the same characters
 * in a plain text, the other looks for underline colours under their own runs and nowhere else.
 */
using System.Numerics;
using MyRichText;
using Platform;
using Shell.Tests.UI;
using UIText = Platform.Text;

namespace Shell.Tests.RichText;

/// <summary>Spaces between runs and underlines after later messages, drawn at 1:1 in a real window.</summary>
[Collection("LayoutWindow")]
public class RichSpacingWindowTests : ShellTestBase
{
    private readonly GameWindow _window;

    public RichSpacingWindowTests(LayoutWindowFixture fixture) => _window = fixture.Window;

    /// <summary>
    /// A captured frame read with y counted from the bottom. FlipY is true when the texture's first
    /// row is the top of the picture, so row 0 is then fetched from Height - 1.
    /// </summary>
    private sealed record Shot(Texture2D Texture, bool FlipY)
    {
        public Color32 At(int x, int y) => Texture.GetPixel32(x, FlipY ? Texture.Height - 1 - y : y);

        /// <summary>
        /// The box is half open, x0 and y0 included, x1 and y1 not, and is clipped to the texture,
        /// so a box reaching past an edge counts only what lies inside.
        /// </summary>
        public int Count(int x0, int y0, int x1, int y1, Func<Color32, bool> match)
        {
            int n = 0;
            for (int y = Math.Max(0, y0); y < Math.Min(Texture.Height, y1); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(Texture.Width, x1); x++)
                    if (match(At(x, y))) n++;
            return n;
        }
    }

    private SceneObject Canvas()
    {
        // 360 by 640 is what the later loops and column scans take for granted; change them
        // together.
        _window.ResizeAndWait(360, 640);
        SceneObject canvas = LayoutWindow.BlackCanvas();
        // a marker in the bottom-left corner tells which way the capture's rows run
        var marker = new SceneObject("marker").AddComponent<Image>();
        marker.RectTransform.SetParent(canvas.Transform, false);
        marker.RectTransform.AnchorMin = marker.RectTransform.AnchorMax = marker.RectTransform.Pivot = Vector2.Zero;
        marker.RectTransform.SizeDelta = new Vector2(8, 8);
        marker.Color = new Color(1, 0, 1, 1);
        return canvas;
    }

    private Shot Capture()
    {
        Frames(2);
        Texture2D tex = _window.RenderToTexture();
        Color32 corner = tex.GetPixel32(3, 3);
        // If the pixel read at (3, 3) isn't magenta, the marker must be at the other end of the
        // rows, so the shot is flipped. The assertion below then confirms the choice, and fails if
        // the marker wasn't drawn at all. Alpha is forced to 255 there because only the colour
        // matters.
        var shot = new Shot(tex, !(corner.R > 200 && corner.B > 200 && corner.G < 80));
        Assert.Equal(new Color32(255, 0, 255, 255), shot.At(3, 3) with { A = 255 });
        return shot;
    }

    private static RectTransform Place(Component c, Transform parent, float x, float y, float w, float h)
    {
        RectTransform rt = c.SceneObject.GetComponent<RectTransform>() ?? c.SceneObject.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        // Anchors and pivot at zero make the position the distance from the parent's bottom-left
        // corner, which lets the tests use the same numbers as pixel coordinates.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// The sum of the channels must pass 300 of 765, so faint antialiased edges on the black canvas
    /// count as unlit.
    /// </summary>
    private static bool Lit(Color32 c) => c.R + c.G + c.B > 300;

    // The lit columns of a band of rows, as runs [from, to).
    private static List<(int From, int To)> Columns(Shot shot, int y0, int y1, int width)
    {
        var runs = new List<(int, int)>();
        int start = -1;
        // The loop goes one step past the last column, where lit is forced to false, so a run
        // touching the right edge is closed too. With columns 2, 3 and 7 lit it returns (2, 4) and
        // (7, 8).
        for (int x = 0; x <= width; x++)
        {
            bool lit = x < width && shot.Count(x, y0, x + 1, y1, Lit) > 0;
            if (lit && start < 0) start = x;
            if (!lit && start >= 0)
            {
                runs.Add((start, x));
                start = -1;
            }
        }
        return runs;
    }

    [Fact]
    public void Runs_with_a_space_between_them_draw_as_far_apart_as_the_same_characters_in_one_text()
    {
        SceneObject canvas = Canvas();
        var rich = new SceneObject("rich").AddComponent<RectTransform>().SceneObject.AddComponent<MyRichText.RichText>();
        Place(rich, canvas.Transform, 20, 300, 320, 60);
        rich.setText("<richText color=\"255,255,255\" size=\"40\">I</richText> <richText color=\"255,255,255\" size=\"40\">I</richText>");
        var plain = new SceneObject("plain").AddComponent<UIText>();
        Place(plain, canvas.Transform, 20, 150, 320, 60);
        plain.FontSize = 40;
        plain.Color = Color.White;
        plain.Alignment = TextAnchor.LowerLeft;
        plain.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // the space is the plain run's, in the component's size: the same size in the plain text between the bars
        plain.SupportRichText = true;
        plain.Content = "I<size=20> </size>I";
        Frames(1);
        // Confirms that the space is a run of its own before its width is measured; otherwise the
        // gap could come out right for another reason.
        Assert.Equal("I| |I", string.Join("|", RichProbe.Objects(rich).Select(o => ((RichItemText)o.item).Text)));
        Shot shot = Capture();

        // The row bands match the two boxes placed above, 300 to 360 and 150 to 210, so neither
        // scan picks up the other text or the marker.
        var richBars = Columns(shot, 300, 360, 360);
        var plainBars = Columns(shot, 150, 210, 360);
        Assert.Equal(2, richBars.Count);
        Assert.Equal(2, plainBars.Count);
        int richGap = richBars[1].From - richBars[0].To, plainGap = plainBars[1].From - plainBars[0].To;
        // To is exclusive, so From minus To is the count of dark columns between the bars. One
        // pixel either way allows for rounding of glyph positions.
        Assert.InRange(richGap, plainGap - 1, plainGap + 1);
        // without the space the bars would stand no more than their side bearings apart
        float space = new SceneObject("probe").AddComponent<UIText>().GetPreferredWidth(" ");
        Assert.True(richGap >= space, $"gap {richGap} for a space {space} wide");
    }

    [Fact]
    public void Underlines_are_drawn_under_their_own_runs_after_later_messages()
    {
        SceneObject canvas = Canvas();
        var rich = new SceneObject("chat").AddComponent<RectTransform>().SceneObject.AddComponent<MyRichText.RichText>();
        Place(rich, canvas.Transform, 20, 100, 300, 40);
        rich.FontColor = Color.White;
        rich.setText("<richText underLineColor=\"255,255,0\">underlined</richText> and not");
        Frames(1);
        string[] later =
        [
            "\nPick up <richText linkId=\"7\" underLineColor=\"0,255,255\">[Sword of Dawn]</richText> from the chest",
            "\nA badge inline and a face that moves",
            "\n<richText underLineColor=\"255,255,0\">a long underlined run that wraps past the width of the chat</richText>",
            "\nand one more line",
        ];
        foreach (string m in later)
        {
            rich.addText(m);
            // A frame after each message makes the layout run again with the earlier runs present,
            // which is the situation under test; adding all the messages first would skip it.
            Frames(1);
        }
        Shot shot = Capture();

        static bool Yellow(Color32 c) => c.R > 200 && c.G > 200 && c.B < 80;
        static bool Cyan(Color32 c) => c.R < 80 && c.G > 200 && c.B > 200;
        var underlined = RichProbe.Objects(rich).Where(o => o.item is RichItemText { UnderLine: true }).ToList();
        // Three messages carry an underlined run; the long one may wrap into several objects,
        // hence at least three.
        Assert.True(underlined.Count >= 3);
        var bands = new List<(int X0, int X1, int Y)>();
        foreach (var o in underlined)
        {
            Vector3[] c = o.rectTranfrom!.GetWorldCorners();
            // The width comes from the text's preferred width and not from its rectangle, so the
            // expected line ends where the glyphs do. The row is the bottom edge of the rectangle.
            int x0 = (int)MathF.Round(c[0].X), x1 = (int)MathF.Round(c[0].X + RichProbe.TextOf(o).PreferredWidth), y = (int)MathF.Floor(c[0].Y);
            bands.Add((x0, x1, y));
            // The blue channel alone separates the two colours used: yellow has 0, cyan has 1.
            Func<Color32, bool> mine = ((RichItemText)o.item).UnderLineColor.B > 0.5f ? Cyan : Yellow;
            // Nine tenths of the row is enough: a run 200 pixels wide needs 180 matching ones,
            // which leaves room for soft ends.
            Assert.True(shot.Count(x0, y, x1, y + 1, mine) >= (x1 - x0) * 0.9, $"underline of '{((RichItemText)o.item).Text}' at {x0}..{x1}, {y}");
        }
        // no underline colour anywhere else: none left over from an earlier layout, none under another run
        int stray = 0;
        for (int y = 0; y < 640; y++)
            for (int x = 0; x < 360; x++)
            {
                Color32 px = shot.At(x, y);
                if (!Yellow(px) && !Cyan(px)) continue;
                // Each band is widened by one pixel on all sides, so rounding at an underline's
                // edge isn't counted as stray.
                if (!bands.Any(b => x >= b.X0 - 1 && x <= b.X1 + 1 && Math.Abs(y - b.Y) <= 1)) stray++;
            }
        Assert.Equal(0, stray);
    }
}
