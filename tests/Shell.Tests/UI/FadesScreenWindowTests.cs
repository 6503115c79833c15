/*
 * Checks fades by the colours that reach the screen, not by the alpha values held in the
 * components. Open sizes the shared window before it loads the prefab, so the layout is made for
 * that size. The test then starts a fade on the panel, runs a set number of frames, captures the
 * window and compares single pixels through Probe.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.UI;

/// <summary>
/// The "Fades" screen's window from the built-in folder in the shared real window: its panel half-way
/// through a fade-out and after the fade-in, the kept child opaque throughout and the capped one at half.
/// </summary>
[Collection("LayoutWindow")]
public class FadesScreenWindowTests : ShellTestBase
{
    /// <summary>
    /// CappedOverPanel is an even mix of Panel with white: (51 + 255) / 2 = 153 and (153 + 255) / 2
    /// = 204, with blue staying at 255.
    /// </summary>
    private static readonly Color32 HalfPanel = new(38, 87, 143), Panel = new(51, 153, 255), Kept = new(255, 128, 0), CappedOverPanel = new(153, 204, 255);
    /// <summary>
    /// Borrowed from the fixture, which other tests share, so Dispose leaves it open.
    /// </summary>
    private readonly GameWindow _window;
    private readonly BuiltinScreens _screens;

    public FadesScreenWindowTests(LayoutWindowFixture fixture)
    {
        _window = fixture.Window;
        _screens = new BuiltinScreens();
    }

    public override void Dispose()
    {
        _screens.Dispose();
        base.Dispose();
    }

    private SceneObject Open(int w, int h)
    {
        _window.ResizeAndWait(w, h);
        Assert.Equal((w, h), (Player.ScreenWidth, Player.ScreenHeight));
        SceneObject? screen = _screens.LoadWindow("UI/Windows/FadesScreen.prefab");
        Assert.NotNull(screen);
        Frames(1);
        return screen!;
    }

    /// <summary>
    /// The rectangle's X and Y are relative to the pivot, so adding half the size gives the centre
    /// for any pivot.
    /// </summary>
    private static Vector2 PixelOf(Transform element)
    {
        var rt = (RectTransform)element;
        Rect r = rt.Rect;
        Vector3 world = rt.TransformPoint(new Vector3(r.X + r.Width / 2, r.Y + r.Height / 2, 0));
        return RectTransformUtility.WorldToScreenPoint(UIManager.uiCamera, world);
    }

    /// <summary>
    /// Allows 12 levels a channel and ignores alpha. Half-faded and full panel still differ
    /// clearly, with green at 87 against 153.
    /// </summary>
    private static void Probe(Texture2D shot, Vector2 at, Color32 expected, string what)
    {
        Color32 got = shot.GetPixel32((int)at.X, (int)at.Y);
        Assert.True(Math.Abs(got.R - expected.R) <= 12 && Math.Abs(got.G - expected.G) <= 12 && Math.Abs(got.B - expected.B) <= 12,
            $"{what}: pixel ({(int)at.X}, {(int)at.Y}) of {shot.Width}x{shot.Height} is {got}, expected {expected}");
    }

    [Fact]
    public void Half_way_out_the_panel_shows_half_its_colour_and_after_the_fade_in_the_capped_child_stays_at_half()
    {
        Transform screen = Open(360, 640).Transform;
        SceneObject panel = screen.Find("FadePanel")!.SceneObject;
        Transform kept = panel.Transform.Find("Kept")!;
        Transform capped = panel.Transform.Find("Capped")!;
        // a point of the panel between its two children
        var panelRect = (RectTransform)panel.Transform;
        Vector3 between = panelRect.TransformPoint(new Vector3(panelRect.Rect.X + panelRect.Rect.Width * 0.5f, panelRect.Rect.Y + panelRect.Rect.Height * 0.75f, 0));
        Vector2 panelPixel = RectTransformUtility.WorldToScreenPoint(UIManager.uiCamera, between);

        panel.FadeOut(1f, null);
        // Five frames bring the one-second fade to its half, which makes a frame 0.1 s.
        Frames(5);
        Texture2D half = _window.RenderToTexture();
        Probe(half, panelPixel, HalfPanel, "panel half-way out");
        Probe(half, PixelOf(kept), Kept, "kept child half-way out");

        // Starts while the fade-out is unfinished, so the panel must still reach full colour.
        // Eleven frames are 1.1 s, just past the end.
        panel.FadeIn(1f, null);
        Frames(11);
        Texture2D after = _window.RenderToTexture();
        Probe(after, panelPixel, Panel, "panel faded in");
        Probe(after, PixelOf(kept), Kept, "kept child faded in");
        Probe(after, PixelOf(capped), CappedOverPanel, "capped child faded in");
    }
}
