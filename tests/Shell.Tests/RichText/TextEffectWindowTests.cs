/*
 * Renders text with a vertex effect in a real window, captures the frame as a texture and judges
 * it by the colour of its pixels. A test hands Draw a callback that builds its objects under a
 * fresh black canvas, then Box scans the capture with a colour predicate and returns the bounds of
 * the matches. The assertions compare colour sums and box edges with some slack instead of exact
 * pixels. The window belongs to the fixture of the LayoutWindow collection and outlives a single
 * test, so Draw sets its size again before building.
 */
using System.Numerics;
using Platform;
using Shell.Tests.UI;

namespace Shell.Tests.RichText;

/// <summary>The gradient and the box outline drawn in a real window and probed.</summary>
[Collection("LayoutWindow")]
public class TextEffectWindowTests : ShellTestBase
{
    private readonly GameWindow _window;

    public TextEffectWindowTests(LayoutWindowFixture fixture) => _window = fixture.Window;

    private Texture2D Draw(Action<Transform> build)
    {
        _window.ResizeAndWait(360, 640);
        SceneObject canvasObj = LayoutWindow.BlackCanvas();
        build(canvasObj.Transform);
        Frames(2);
        return _window.RenderToTexture();
    }

    private static Text AddText(Transform parent, string content, int size, Color color)
    {
        var o = new SceneObject("text");
        var t = o.AddComponent<Text>();
        RectTransform rt = t.RectTransform;
        rt.SetParent(parent, false);
        // Anchors and pivot share the centre, so the 340 by 300 box stays centred on the parent.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(340, 300);
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Content = content;
        return t;
    }

    /// <summary>
    /// Bounds are inclusive. The minimums start at int.MaxValue and the maximums at -1, so a
    /// capture without a match leaves x1 at -1 and the assertion stops the test before those start
    /// values are returned.
    /// </summary>
    private static (int X0, int Y0, int X1, int Y1) Box(Texture2D shot, Func<Color32, bool> match)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
                if (match(shot.GetPixel32(x, y)))
                {
                    x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                    y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
                }
        Assert.True(x1 >= 0, "nothing drawn");
        return (x0, y0, x1, y1);
    }

    [Fact]
    public void GradientGlyphRunsFromTheTopColourToTheBottomColour()
    {
        Texture2D shot = Draw(root =>
        {
            Text t = AddText(root, "H", 240, Color.White);
            var g = t.SceneObject.AddComponent<MyGradient>();
            g.topColor = new Color32(255, 0, 0, 255);
            g.bottomColor = new Color32(0, 0, 255, 255);
        });
        // The sum keeps the blended middle of the glyph in the box: halfway between red and blue
        // is about 127 + 127 = 254, still above 200, while the black background gives 0.
        static bool Lit(Color32 c) => c.R + c.B > 200;
        var (x0, y0, x1, y1) = Box(shot, Lit);
        // Rows are sampled 3 pixels inside the box, so it must be tall enough for those rows to
        // lie near the end colours and not in the mix between them.
        Assert.True(y1 - y0 > 80, $"glyph height {y1 - y0}");
        // rows near each end of the glyph, whichever way the capture's rows run
        var ends = new[] { y0 + 3, y1 - 3 }.Select(y =>
        {
            int r = 0, b = 0;
            for (int x = x0; x <= x1; x++)
            {
                Color32 c = shot.GetPixel32(x, y);
                if (!Lit(c)) continue;
                r += c.R;
                b += c.B;
            }
            return (R: r, B: b);
        }).ToArray();
        var top = ends.MaxBy(e => e.R - e.B);
        var bottom = ends.MinBy(e => e.R - e.B);
        // A factor of 4 means red makes up more than four fifths of the row's red and blue
        // together.
        Assert.True(top.R > 4 * top.B, $"top row red {top.R} blue {top.B}");
        Assert.True(bottom.B > 4 * bottom.R, $"bottom row red {bottom.R} blue {bottom.B}");
    }

    [Fact]
    public void BoxOutlineShowsItsColourAroundTheGlyphsOnly()
    {
        Texture2D shot = Draw(root =>
        {
            Text t = AddText(root, "Chat", 80, Color.White);
            var b = t.SceneObject.AddComponent<BoxOutline>();
            b.EffectColor = new Color(0, 1, 0, 1);
            b.EffectDistance = new Vector2(3, 3);
            b.halfSampleCountX = 2;
            b.halfSampleCountY = 2;
        });
        static bool White(Color32 c) => c.R > 200 && c.G > 200 && c.B > 200;
        // White fill pixels fail the red and blue limits, so the glyph body does not count as
        // outline.
        static bool Green(Color32 c) => c.G > 150 && c.R < 100 && c.B < 100;
        var (x0, y0, x1, y1) = Box(shot, White);
        var (gx0, gy0, gx1, gy1) = Box(shot, Green);
        // Each edge of the green box may lie from 8 pixels outside to 2 pixels inside the same
        // edge of the white box: with x0 at 100, gx0 may be 92 to 102. This leaves slack around
        // the effect distance of 3.
        Assert.InRange(gx0, x0 - 8, x0 + 2);
        Assert.InRange(gx1, x1 - 2, x1 + 8);
        Assert.InRange(gy0, y0 - 8, y0 + 2);
        Assert.InRange(gy1, y1 - 2, y1 + 8);
    }
}
