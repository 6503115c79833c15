/*
 * Lays out one fixed markup corpus in a real window and checks the captured pixels of each kind of
 * run. The constructor publishes an orange sprite that the corpus refers to, so the image can
 * load. The test then builds the canvas, waits for loading and layout to finish, captures a frame
 * and works out its row order from a corner marker. From there each check takes an object's
 * rectangle through ScreenBox and counts matching colours inside it with Shot.Count.
 */
using System.Numerics;
using MyRichText;
using Platform;
using Shell.Tests.AssetFramework;
using Shell.Tests.UI;
using UIText = Platform.Text;

namespace Shell.Tests.RichText;

/// <summary>A fixed markup corpus laid out by a rich text, drawn at 1:1 in a real window and probed per object.</summary>
[Collection("LayoutWindow")]
public class RichTextWindowTests : FacadeTestBase
{
    /// <summary>
    /// The box's position and wrap width in pixels; the last assertion derives the forbidden area
    /// from them.
    /// </summary>
    private const float Left = 20, Bottom = 200, Width = 240;
    /// <summary>
    /// Every line exercises another feature, and the last one is long enough to wrap at 240. The
    /// test finds runs by their text and waits for the word "width", so a change of wording here
    /// has to be carried over there.
    /// </summary>
    private const string Corpus =
        "<richText color=\"255,0,0\" size=\"40\">RED</richText> <richText outlineColor=\"0,255,0\" outlineDistanceX=\"3\" outlineDistanceY=\"-3\" color=\"255,255,255\" size=\"40\">O</richText>\n"
        + "<richText gradientTopColor=\"255,0,0\" gradientBottomColor=\"0,0,255\" size=\"80\" color=\"255,255,255\">H</richText><richImage scale=\"2\">ui/orange.sprite</richImage>\n"
        + "<richText underLineColor=\"255,255,0\" color=\"0,255,255\" size=\"30\">under</richText>\n"
        + "<richText color=\"255,255,255\" size=\"30\">你好世界 wrapping words run on past the width</richText>";

    private readonly GameWindow _window;

    public RichTextWindowTests(LayoutWindowFixture fixture)
    {
        _window = fixture.Window;
        // A single flat colour makes the image easy to count, and its 16 pixels at scale 2 give
        // the 32 asserted later.
        var tex = new Texture2D(16, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++) tex.SetPixel(x, y, new Color(1, 0.5f, 0, 1));
        tex.Apply();
        Source("packages/packageRes/ui/assets/rawresources/ui/orange.png", tex.EncodeToPNG());
        Source("packages/packageRes/ui/assets/rawresources/ui/orange.sprite", "{\"texture\":{\"asset\":\"assets/rawresources/ui/orange.png\"}}");
        // The sources have to be written before publishing, and both steps come before the rich
        // text asks for the sprite.
        Publish();
        Update();
    }

    private sealed record Shot(Texture2D Texture, bool FlipY)
    {
        public Color32 At(float x, float y) => Texture.GetPixel32((int)x, FlipY ? Texture.Height - 1 - (int)y : (int)y);

        /// <summary>Pixels of a screen box (y up) that match.</summary>
        public int Count((float X0, float Y0, float X1, float Y1) box, Func<Color32, bool> match)
        {
            int n = 0;
            // Floor and ceiling take in pixels the box only partly covers: 20.4 to 23.2 visits 20,
            // 21, 22 and 23. The bounds test inside the loops keeps boxes beyond the window from
            // reading outside the texture.
            for (int y = (int)Math.Floor(box.Y0); y < (int)Math.Ceiling(box.Y1); y++)
                for (int x = (int)Math.Floor(box.X0); x < (int)Math.Ceiling(box.X1); x++)
                    if (x >= 0 && y >= 0 && x < Texture.Width && y < Texture.Height && match(At(x, y))) n++;
            return n;
        }
    }

    private static (float X0, float Y0, float X1, float Y1) ScreenBox(RectTransform rt, float grow = 0)
    {
        Vector3[] c = rt.GetWorldCorners();
        // Corners 0 and 2 are opposite ones, bottom left and top right. A positive grow widens the
        // box on all sides, for effects drawn outside the rectangle.
        return (c[0].X - grow, c[0].Y - grow, c[2].X + grow, c[2].Y + grow);
    }

    private static bool Lit(Color32 c) => c.R + c.G + c.B > 150;

    [Fact]
    public void The_corpus_draws_each_run_and_image_where_the_layout_put_it()
    {
        _window.ResizeAndWait(360, 640);
        SceneObject canvasObj = LayoutWindow.BlackCanvas();
        // a marker in the bottom-left corner tells which way the capture's rows run
        var marker = new SceneObject("marker").AddComponent<Image>();
        marker.RectTransform.SetParent(canvasObj.Transform, false);
        marker.RectTransform.AnchorMin = marker.RectTransform.AnchorMax = marker.RectTransform.Pivot = Vector2.Zero;
        marker.RectTransform.SizeDelta = new Vector2(8, 8);
        marker.Color = new Color(1, 0, 1, 1);
        var o = new SceneObject("rich");
        RectTransform box = o.AddComponent<RectTransform>();
        box.SetParent(canvasObj.Transform, false);
        box.AnchorMin = box.AnchorMax = box.Pivot = Vector2.Zero;
        box.AnchoredPosition = new Vector2(Left, Bottom);
        box.SizeDelta = new Vector2(Width, 40);
        MyRichText.RichText rt = o.AddComponent<MyRichText.RichText>();
        rt.setText(Corpus);
        // All three conditions are needed: no image still loading, nothing left in the queue, and
        // the corpus's last word in the content, which shows that the text was taken up to its
        // end.
        StepUntil(() => !rt.isLoadingImg && rt.PendingItems.Count == 0 && rt.Content!.Contains("width"));
        Frames(2);
        Texture2D tex = _window.RenderToTexture();
        Color32 corner = tex.GetPixel32(3, 3);
        // Anything but magenta at (3, 3) means that the rows run from the top, so reads are
        // flipped; the next line checks the result.
        var shot = new Shot(tex, !(corner.R > 200 && corner.B > 200 && corner.G < 80));
        Assert.Equal(new Color32(255, 0, 255, 255), shot.At(3, 3) with { A = 255 });

        var objs = RichProbe.Objects(rt).Where(x => x.rectTranfrom != null).ToList();
        // Returns the first object in layout order whose text contains the given string,
        // case-sensitively. A probe such as "O" or "H" therefore must not occur in an earlier run.
        RectTransform Of(string text) => objs.First(x => x.item is RichItemText r && r.Text!.Contains(text)).rectTranfrom!;

        // the red run is red inside its box
        var red = ScreenBox(Of("RED"));
        Assert.True(shot.Count(red, c => c.R > 150 && c.G < 80 && c.B < 80) > 150, "red pixels");

        // the outline shows green around the white glyph
        var ring = ScreenBox(Of("O"), 4);
        Assert.True(shot.Count(ring, c => c.G > 150 && c.R < 100 && c.B < 100) > 40, "outline pixels");
        Assert.True(shot.Count(ring, c => c.R > 200 && c.G > 200 && c.B > 200) > 40, "glyph pixels");

        // the gradient runs red at the top of the glyph to blue at its bottom
        var h = ScreenBox(Of("H"));
        float mid = (h.Y0 + h.Y1) / 2;
        // Lit drops the black background, and the margin of 60 between red and blue drops the
        // purple middle of the blend, so only clearly red or clearly blue pixels are counted.
        int topRed = shot.Count((h.X0, mid, h.X1, h.Y1), c => Lit(c) && c.R > c.B + 60);
        int bottomBlue = shot.Count((h.X0, h.Y0, h.X1, mid), c => Lit(c) && c.B > c.R + 60);
        Assert.True(topRed > 100 && bottomBlue > 100, $"top red {topRed}, bottom blue {bottomBlue}");
        // Blue must also be rare in the upper half, less than a quarter of the red there; a mix of
        // both colours all over would pass the previous check but not this one.
        Assert.True(shot.Count((h.X0, mid, h.X1, h.Y1), c => Lit(c) && c.B > c.R + 60) < topRed / 4);

        // the image is orange where it was placed, 32 wide at scale 2
        RectTransform img = objs.Single(x => x.item is RichItemImage).rectTranfrom!;
        var ib = ScreenBox(img);
        Assert.Equal((32f, 32f), (ib.X1 - ib.X0, ib.Y1 - ib.Y0));
        // Two pixels are trimmed from each side to avoid blended edges, leaving 28 by 28, or 784
        // pixels, of which at least 706 must be orange. Green is 0.5 in the source, about 128,
        // well within the range.
        Assert.True(shot.Count((ib.X0 + 2, ib.Y0 + 2, ib.X1 - 2, ib.Y1 - 2), c => c.R > 200 && c.G is > 90 and < 170 && c.B < 60) >= 28 * 28 * 0.9);

        // the underline is a yellow row along the bottom of its run
        RectTransform under = Of("under");
        var ub = ScreenBox(under);
        UIText ut = RichProbe.TextOf(objs.First(x => x.rectTranfrom == under));
        // Only the lowest pixel row of the run is read, and it's measured against the preferred
        // width because the rectangle may be wider than the text.
        int yellow = shot.Count((ub.X0, ub.Y0, ub.X1, ub.Y0 + 1), c => c.R > 200 && c.G > 200 && c.B < 80);
        Assert.True(yellow >= (int)(ut.PreferredWidth * 0.9), $"underline pixels {yellow} of {ut.PreferredWidth}");

        // Chinese glyphs are drawn
        var zh = ScreenBox(Of("你"));
        Assert.True(shot.Count(zh, c => c.R > 200 && c.G > 200 && c.B > 200) > 100, "Chinese glyph pixels");

        // nothing right of the wrap width, from the lowest line to the top of the box
        Assert.True(rt.CurrMaxLine >= 5);
        var all = ScreenBox(box);
        // The scan starts at column 261, one past the wrap edge at 260, and goes to the window's
        // right side.
        Assert.Equal(0, shot.Count((Left + Width + 1, all.Y0, 360, all.Y1 + 1), Lit));
    }
}
