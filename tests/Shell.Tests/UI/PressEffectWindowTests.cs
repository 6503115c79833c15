/*
 * Checks the press effects by the pixels they produce in a real window. Button builds a button on
 * the window's canvas, and Pixel gives its centre on screen, used both to aim the mouse and to
 * sample the picture. Frames steps the engine, renders and returns a screenshot, which BoxAt
 * measures for size and LitPixels for brightness. Each test takes a shot at rest first and judges
 * the pressed, released or greyed-out state against it or against fixed limits.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.UI;

/// <summary>Press effects in a real window, pressed with the mouse at the buttons' pixels and checked on screenshots.</summary>
public class PressEffectWindowTests : ShellTestBase
{
    private const int UILayer = 5;
    /// <summary>
    /// Field initialisers run before the constructor body, so the window is open by the time the
    /// canvas and its camera are created.
    /// </summary>
    private readonly GameWindow _window = GameWindow.Open(540, 960, "press effects");
    private readonly Camera _ui;
    private readonly Canvas _canvas;

    public PressEffectWindowTests()
    {
        _canvas = ClickStage.WindowCanvas(UILayer);
        _ui = _canvas.WorldCamera!;
        // Parks the mouse in a corner, off the buttons, until a test moves it.
        InputInjection.MoveMouse(new Vector2(1, 1));
    }

    public override void Dispose()
    {
        // A static field outlives the test, so it is cleared rather than left pointing at a camera
        // of this one.
        UIManager.uiCamera = null;
        _window.Dispose();
        base.Dispose();
    }

    private SceneObject Button(string name, float x, float y, Color color)
    {
        var o = new SceneObject(name) { Layer = UILayer };
        var rt = o.AddComponent<RectTransform>();
        rt.SetParent(_canvas.Transform, false);
        // With both anchors at zero and the pivot in the middle, x and y give the button's centre
        // measured from the canvas corner.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(300, 150);
        Image image = o.AddComponent<Image>();
        image.Color = color;
        // Each button gets a material of its own with the grey shader, whose _Rate and _ShowGray
        // the flash and grey-out set.
        image.Material = new Material(Shader.UIGray);
        o.AddComponent<VClick>();
        return o;
    }

    private Vector2 Pixel(SceneObject o) => RectTransformUtility.WorldToScreenPoint(_ui, o.Transform.Position);

    /// <summary>
    /// Advances 0.02 s per frame, so Frames(4) is 0.08 s. The closing RenderToTexture draws the
    /// state reached without stepping further.
    /// </summary>
    private Texture2D Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Step(0.02f);
            _window.Render();
        }
        return _window.RenderToTexture();
    }

    /// <summary>The box of pixels brighter than black around a point, scanned along its row and column.</summary>
    private static (int Width, int Height) BoxAt(Texture2D shot, Vector2 at)
    {
        int cx = (int)at.X, cy = (int)at.Y;
        // Outside the picture counts as dark, which ends the walks below at the edge instead of
        // reading beyond it.
        bool Lit(int x, int y) => x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && shot.GetPixel32(x, y) is { } c && c.R + c.G + c.B > 30;
        // Walks outwards from the centre until the first dark pixel, so it needs a lit shape
        // without gaps on a dark ground. A dark centre between dark neighbours gives 1 × 1, not 0.
        int l = cx, r = cx, b = cy, t = cy;
        while (Lit(l - 1, cy)) l--;
        while (Lit(r + 1, cy)) r++;
        while (Lit(cx, b - 1)) b--;
        while (Lit(cx, t + 1)) t++;
        // Both ends belong to the box: from 10 to 12 is a width of 3.
        return (r - l + 1, t - b + 1);
    }

    /// <summary>
    /// Counts bright pixels in a square of 2 × half + 1 a side, 121 × 121 for a half of 60, leaving
    /// out what lies beyond the picture.
    /// </summary>
    private static int LitPixels(Texture2D shot, Vector2 at, int half)
    {
        int n = 0;
        for (int y = (int)at.Y - half; y <= (int)at.Y + half; y++)
            for (int x = (int)at.X - half; x <= (int)at.X + half; x++)
            {
                if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
                Color32 c = shot.GetPixel32(x, y);
                if (c.R + c.G + c.B > 60) n++;
            }
        return n;
    }

    [Fact]
    public void A_pressed_button_is_five_percent_smaller_and_flashed_and_greyed_out_its_pixels_are_grey()
    {
        SceneObject button = Button("button", 360, 800, new Color(0.9f, 0.5f, 0.2f));
        button.AddComponent<Scaling>();
        button.AddComponent<ColorContrast>();
        Vector2 centre = Pixel(button);
        Texture2D rest = Frames(2);
        (int w0, int h0) = BoxAt(rest, centre);
        Color32 c0 = rest.GetPixel32((int)centre.X, (int)centre.Y);
        // The exact figure is 300 × 540 / 720 = 225 pixels.
        Assert.InRange(w0, 200, 240); // 300 design units in a window 540 wide of a 720 design

        InputInjection.MoveMouse(centre);
        InputInjection.PressMouse(0);
        // Gives the shrink time to finish before it is measured; the flash is at its full value
        // from the first of these frames.
        Texture2D pressed = Frames(4);
        (int w1, int h1) = BoxAt(pressed, centre);
        Color32 c1 = pressed.GetPixel32((int)centre.X, (int)centre.Y);
        // From 225 pixels this expects about 214, with 2 pixels of play because edges fall on
        // whole pixels.
        Assert.InRange(w1, w0 * 0.95 - 2, w0 * 0.95 + 2);
        Assert.InRange(h1, h0 * 0.95 - 2, h0 * 0.95 + 2);
        // Green and blue are compared because they start low; red, at 0.9, has little room left to
        // rise.
        Assert.True(c1.G > c0.G + 20 && c1.B > c0.B + 40, $"{c0} pressed {c1}");

        InputInjection.ReleaseMouse(0);
        Texture2D released = Frames(4);
        Assert.Equal((w0, h0), BoxAt(released, centre));
        Assert.Equal(c0, released.GetPixel32((int)centre.X, (int)centre.Y));

        button.GetComponent<VClick>()!.interactable = false;
        Texture2D grey = Frames(2);
        Color32 g = grey.GetPixel32((int)centre.X, (int)centre.Y);
        // Equal channels alone would also fit black, so red must be above 40 for the button to be
        // still visible.
        Assert.True(Math.Abs(g.R - g.G) <= 2 && Math.Abs(g.G - g.B) <= 2 && g.R > 40, $"greyed out {g}");
    }

    [Fact]
    public void A_particle_button_shows_its_burst_within_the_cool_down_and_none_after()
    {
        // A black button adds no lit pixels of its own, so whatever LitPixels counts comes from
        // the burst.
        SceneObject button = Button("burst button", 360, 400, new Color(0, 0, 0));
        var fx = button.AddComponent<UIEffectParticle>();
        var template = new SceneObject("burst");
        var ps = template.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 1f;
        ps.EmissionRate = 0;
        ps.Bursts = [new ParticleBurst(0, 40)];
        // The particles live far longer than the 0.3 s cool-down, so when they are gone at the end
        // it is because the copy was hidden, not because they died out.
        ps.StartLifetime = new ParticleRange(2f);
        ps.StartSpeed = new ParticleRange(60f);
        ps.StartSize = new ParticleRange(0.4f);
        ps.StartColor = new ParticleColorRange(new Color(1, 0.9f, 0.3f));
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 20;
        template.AddComponent<ParticleRenderer>();
        // Hidden, so that the template itself draws nothing into the shots.
        template.SetActive(false);
        fx.ParentObject = _canvas.SceneObject;
        fx.ParticleClickDown = ps;
        fx.DownCDTime = 0.3f;
        Vector2 centre = Pixel(button);
        Texture2D rest = Frames(2);
        Assert.Equal(0, LitPixels(rest, centre, 60));

        InputInjection.MoveMouse(centre);
        InputInjection.PressMouse(0);
        Texture2D burst = Frames(3);
        Assert.True(LitPixels(burst, centre, 60) > 100, "burst pixels around the button");
        InputInjection.ReleaseMouse(0);
        // Together with the 3 frames before the release this makes 0.36 s since the press, past
        // the cool-down.
        Texture2D after = Frames(15); // 0.3 s of fixed steps have run down
        Assert.Equal(0, LitPixels(after, centre, 60));
        Assert.False(fx.PicParentOnDown!.ActiveSelf);
    }
}
