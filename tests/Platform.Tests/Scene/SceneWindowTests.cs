/*
 * Renders small scenes in a real window and compares single pixels with the colours that sorting,
 * texture mapping and blending should give. A test builds its objects, calls Engine.Step so that
 * components update, and only then takes the picture with RenderToTexture. Stripes, Quad and Line
 * supply shapes in flat colours, and Px turns world positions into pixels. Bars and Overlay draw
 * from OnGUI, whose coordinates start at the top left, while pictures and the injected mouse start
 * at the bottom left; GuiPixel and the H - y terms convert between them.
 */
using System.Numerics;

namespace Platform.Tests;

/// <summary>Renderers and the immediate-mode GUI drawn in a real window, checked by pixels.</summary>
[Collection("Window")]
public class SceneWindowTests : EngineTestBase
{
    /// <summary>
    /// Some checks use literal positions such as (320, 240) for a point in the middle, so they
    /// depend on the size the fixture gives the window.
    /// </summary>
    private const int UILayer = 5, W = WindowFixture.Width, H = WindowFixture.Height;
    private static readonly Color32 Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255), Yellow = new(255, 235, 4),
        Magenta = new(255, 0, 255), White = new(255, 255, 255), Black = new(0, 0, 0);
    /// <summary>
    /// The fixture owns the window and shares it with the other tests of the collection, which
    /// xUnit does not run in parallel. Tests here use it but must not close it.
    /// </summary>
    private readonly GameWindow _window;

    public SceneWindowTests(WindowFixture fixture) => _window = fixture.Window;

    private static void AssertPixel(Texture2D shot, int x, int y, Color32 expected) => Pixels.AssertAt(shot, x, y, expected);

    /// <summary>A texture of columns (left to right) or, with rows, of rows (bottom to top), one pixel each.</summary>
    private static Texture2D Stripes(bool rows, params Color[] colors)
    {
        // Point filtering keeps the borders between stripes hard, so a probe never meets a mixed
        // colour. Repeat lets an offset run past the edge and come in again on the other side.
        var t = new Texture2D(rows ? 1 : colors.Length, rows ? colors.Length : 1) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Repeat };
        for (int i = 0; i < colors.Length; i++) t.SetPixel(rows ? 0 : i, rows ? i : 0, colors[i]);
        t.Apply();
        return t;
    }

    private static Mesh Quad(float x0, float y0, float x1, float y1)
    {
        var m = new Mesh();
        // Corners go bottom left, bottom right, top left, top right, and the texture coordinates
        // below follow the same order, so v = 0 is the lower edge. Changing one list means
        // changing the other and the triangle indices.
        m.SetVertices([new Vector3(x0, y0, 0), new Vector3(x1, y0, 0), new Vector3(x0, y1, 0), new Vector3(x1, y1, 0)]);
        m.Triangles = [0, 2, 1, 2, 3, 1];
        m.Uvs = [new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1)];
        return m;
    }

    private static LineRenderer Line(float y, Color color, int order)
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPoints([new Vector3(-4, y, 0), new Vector3(0, y, 0), new Vector3(4, y, 0)]);
        // The drawn width is 0.25 × 2 = 0.5 units, wide enough for a probe on the centre line not
        // to depend on rounding.
        line.StartWidth = line.EndWidth = 0.25f;
        line.WidthScale = 2;
        line.StartColor = line.EndColor = color;
        line.SortingOrder = order;
        return line;
    }

    /// <summary>World (x, y) at z = 0 to window pixels (bottom left) for the 60° camera 10 units away.</summary>
    private static (int X, int Y) Px(float x, float y)
    {
        // Half of 60° at a distance of 10 gives a half height of about 5.77 units. The half width
        // follows from the window's shape, so one unit is H / 11.55 pixels in both directions.
        float halfH = 10 * MathF.Tan(30 * MathUtil.Deg2Rad), halfW = halfH * W / H;
        return ((int)MathF.Round(W / 2f + x / halfW * W / 2), (int)MathF.Round(H / 2f + y / halfH * H / 2));
    }

    [Fact]
    public void AScenesMeshesLinesParticlesAndSpritesSortWithItsCanvas()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;

        // a quad on the left whose blue-red texture is scrolled by half: red-blue
        var quad = new SceneObject("quad").AddComponent<MeshRenderer>();
        // The quad covers x from -7 to -3.5, so its middle is at -5.25. The probes at -6.2 and
        // -4.3 fall on either side of it.
        quad.Mesh = Quad(-7, 2.5f, -3.5f, 4.5f);
        quad.Material = new Material(Shader.Unlit) { MainTexture = Stripes(false, Color.Red, Color.Blue) };
        // The texture is red then blue. Offset by 0.5, the left half samples u from 0.5 to 1,
        // which is blue, and the right half wraps round to red.
        quad.InstanceMaterial.MainTextureOffset = new Vector2(0.5f, 0);

        // a canvas at order 10 with a green band in the middle, 240 × 280 pixels
        var co = new SceneObject("canvas") { Layer = UILayer };
        var canvas = co.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        // Puts the canvas at z = -5, nearer to the camera than the lines at z = 0. The line at
        // order 11 must still cover it, so sorting order and not distance decides.
        canvas.PlaneDistance = 5;
        canvas.SortingOrder = 10;
        var band = new SceneObject("band") { Layer = UILayer }.AddComponent<Image>();
        band.RectTransform.SetParent(co.Transform, false);
        band.RectTransform.SizeDelta = new Vector2(240, 280);
        band.Color = Color.Green;

        Line(1, Color.Yellow, 11);                                   // over the canvas
        Line(-1, new Color(1, 0, 1), 9);                             // under it
        var fx = new SceneObject("fx");
        fx.Transform.Position = new Vector3(0, 2.5f, 0);
        var ps = fx.AddComponent<ParticleSystem>();
        // Without speed and with a radius of 0, the three particles stay exactly at (0, 2.5),
        // where the probe looks, and their life of 10 s far outlasts the test.
        ps.StartSpeed = new ParticleRange(0);
        ps.StartSize = new ParticleRange(0.8f);
        ps.StartLifetime = new ParticleRange(10);
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0;
        ps.EmissionRate = 0;
        ps.Bursts = [new ParticleBurst(0, 3)];
        var pr = fx.AddComponent<ParticleRenderer>();
        pr.SortingOrder = canvas.SortingOrder + 1;

        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        // Two pixels at one pixel a unit make a sprite from x = 4 to 6. Flipped about its centre,
        // blue covers 4 to 5 and red 5 to 6.
        sprite.Sprite = Sprite.Create(Stripes(false, Color.Red, Color.Blue), new Rect(0, 0, 2, 1), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1);
        sprite.FlipX = true;
        sprite.Transform.Position = new Vector3(5, -3, 0);

        // The step starts the particle system, which nobody plays by hand, and fires its burst at
        // time 0, so there are particles in the picture.
        Engine.Step(0.02f);
        Assert.Equal(3, ps.ParticleCount);
        Texture2D shot = _window.RenderToTexture();

        var (qx0, qy) = Px(-6.2f, 3.5f);
        var (qx1, _) = Px(-4.3f, 3.5f);
        AssertPixel(shot, qx0, qy, Blue);                             // scrolled by half a texture: blue first
        AssertPixel(shot, qx1, qy, Red);
        AssertPixel(shot, 320, 240, Green);                           // the band
        AssertPixel(shot, Px(0, 1).X, Px(0, 1).Y, Yellow);            // the line above the canvas
        AssertPixel(shot, Px(3.5f, 1).X, Px(3.5f, 1).Y, Yellow);
        AssertPixel(shot, Px(0, -1).X, Px(0, -1).Y, Green);           // the line below it is hidden by the band
        AssertPixel(shot, Px(3.5f, -1).X, Px(3.5f, -1).Y, Magenta);   // and shows beside it
        AssertPixel(shot, Px(0, 2.5f).X, Px(0, 2.5f).Y, White);       // white particles added onto green
        AssertPixel(shot, Px(4.5f, -3).X, Px(4.5f, -3).Y, Blue);      // the flipped sprite: blue left, red right
        AssertPixel(shot, Px(5.5f, -3).X, Px(5.5f, -3).Y, Red);
        AssertPixel(shot, 10, 10, Black);
    }

    [Fact]
    public void AMeshRenderedIntoATextureFarAlongXComesBackTheRightWayUp()
    {
        const int layer = 8;
        var target = new RenderTexture(64, 32);
        var cam = new SceneObject("RenderTextureCamera").AddComponent<Camera>();
        // A disabled camera takes no part in the window's picture; the target is filled by the
        // explicit Render call below.
        cam.Enabled = false;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Clear;
        cam.CullingMask = 1 << layer;
        cam.TargetTexture = target;
        cam.Transform.Position = new Vector3(99999, 0, -10);
        var mr = new SceneObject("card") { Layer = layer }.AddComponent<MeshRenderer>();
        mr.Mesh = Quad(-2, -2, 2, 2);
        mr.Material = new Material(Shader.Unlit) { MainTexture = Stripes(true, Color.Red, Color.Green) };
        mr.Transform.Position = new Vector3(99999, 0, 0);
        // The card is 4 units high and 10 away, so the angle is 2 × atan(0.2), about 22.6°. With
        // the aspect set to the card's 1 : 1, the card fills the whole 64 × 32 target, stretched
        // sideways.
        cam.FieldOfView = 2 * MathF.Atan(mr.Bounds.Size.Y / 2 / 10) * MathUtil.Rad2Deg;
        cam.Aspect = mr.Bounds.Size.X / mr.Bounds.Size.Y;
        var other = new SceneObject("elsewhere").AddComponent<MeshRenderer>();   // not on the camera's layer
        other.Mesh = Quad(-100, -100, 100, 100);
        other.Transform.Position = new Vector3(99999, 0, 1);

        Engine.Step(0.02f);
        _window.RenderToTexture();
        cam.Render();
        Color32[] px = _window.ReadPixels(target, 0, 0, 64, 32);
        // Rows run from the bottom up, 64 pixels each. Rows 2 and 29 lie near the lower and upper
        // edges, and column 32 is the middle.
        Color32 bottom = px[2 * 64 + 32], top = px[29 * 64 + 32];
        Assert.True(bottom.R > 240 && bottom.G < 15 && bottom.A > 240, $"bottom row {bottom}");
        Assert.True(top.G > 240 && top.R < 15, $"top row {top}");
        target.Release();
    }

    private sealed class Bars : ScriptComponent
    {
        public Texture2D? Bar, Rows, White;
        /// <summary>
        /// Clicks is a count, but ClickFrames holds the frame number of the latest click.
        /// </summary>
        public int Clicks, ClickFrames;

        public override void OnGUI()
        {
            // a bar of 20-pixel caps around a stretched middle, cut from one texture in thirds
            float third = 1f / 3f;
            Gui.DrawTextureRegion(new Rect(100, 100, 20, 40), Bar, new Rect(0, 0, third, 1));
            Gui.DrawTextureRegion(new Rect(120, 100, 200, 40), Bar, new Rect(third, 0, third, 1));
            Gui.DrawTextureRegion(new Rect(320, 100, 20, 40), Bar, new Rect(2 * third, 0, third, 1));
            // Texture regions count v from the bottom, so 0.5 to 1 takes the second colour given
            // to Stripes, although the screen rectangle is measured from the top.
            Gui.DrawTextureRegion(new Rect(400, 100, 40, 40), Rows, new Rect(0, 0.5f, 1, 0.5f));   // the upper row only
            // depth: deeper first, so the green box goes under the red one called before it, the white under both
            Gui.Depth = 2;
            Gui.DrawTexture(new Rect(100, 300, 60, 60), White);
            Gui.Depth = 0;
            Gui.Color = Color.Red;
            Gui.DrawTexture(new Rect(100, 300, 30, 30), White);
            Gui.Depth = 1;
            Gui.Color = Color.Green;
            Gui.DrawTexture(new Rect(100, 300, 45, 45), White);
            // Depth and Color stay in force for later calls, so both are put back before the label
            // and the button are drawn.
            Gui.Depth = 0;
            Gui.Color = Color.White;
            Gui.Label(new Rect(20, 400, 200, 50), "开始 go", new GuiStyle { FontSize = 32, TextColor = Color.Yellow });
            if (Gui.Button(new Rect(500, 400, 100, 40), "go"))
            {
                Clicks++;
                ClickFrames = GameTime.FrameCount;
            }
        }
    }

    private sealed class Overlay : ScriptComponent
    {
        public Texture2D? White;

        public override void OnGUI()
        {
            // The white texture is multiplied by this colour, which gives red at half opacity.
            Gui.Color = new Color(1, 0, 0, 0.5f);
            Gui.DrawTexture(new Rect(0, 0, Player.ScreenWidth, Player.ScreenHeight), White, ScaleMode.StretchToFill);
        }
    }

    // GUI coordinates come from the top left.
    private static Color32 GuiPixel(Texture2D shot, int x, int y) => shot.GetPixel32(x, H - 1 - y);

    /// <summary>
    /// Allows each colour channel to be off by the tolerance. Alpha is not compared.
    /// </summary>
    private static void AssertGui(Texture2D shot, int x, int y, Color32 expected, int tolerance = 10)
    {
        Color32 p = GuiPixel(shot, x, y);
        bool ok = Math.Abs(p.R - expected.R) <= tolerance && Math.Abs(p.G - expected.G) <= tolerance && Math.Abs(p.B - expected.B) <= tolerance;
        Assert.True(ok, $"GUI pixel ({x}, {y}) is {p}, expected {expected}");
    }

    [Fact]
    public void TheGuiDrawsSlicedBarsByDepthAndAButtonClicksInExactlyOneFrame()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        var bars = new SceneObject("bars").AddComponent<Bars>();
        var bar = new Texture2D(30, 1) { FilterMode = FilterMode.Point };
        // Ten pixels for each colour match the thirds that Bars cuts out, so every region holds
        // one flat colour.
        for (int x = 0; x < 30; x++) bar.SetPixel(x, 0, x < 10 ? Color.Red : x < 20 ? Color.Green : Color.Blue);
        bar.Apply();
        bars.Bar = bar;
        bars.Rows = Stripes(true, new Color(1, 0, 1), Color.Yellow);
        bars.White = Texture2D.FromColor(Color.White);
        Engine.Step(0.02f);
        Texture2D shot = _window.RenderToTexture();

        // Probes sit close to both sides of the joins at x = 120 and 320, so a region drawn or cut
        // slightly wrong shows up as the neighbour's colour.
        AssertGui(shot, 105, 120, Red);                               // left cap
        AssertGui(shot, 118, 120, Red);
        AssertGui(shot, 122, 120, Green);                             // middle, stretched
        AssertGui(shot, 318, 120, Green);
        AssertGui(shot, 322, 120, Blue);                              // right cap
        AssertGui(shot, 338, 120, Blue);
        AssertGui(shot, 350, 120, Black);
        AssertGui(shot, 420, 120, Yellow);
        // The boxes share their top left corner and measure 30, 45 and 60. At x = 110 all three
        // overlap, at 140 only green and white, and at (150, 350) white is alone.
        AssertGui(shot, 110, 310, Red);                               // red at depth 0 over green at depth 1 over white
        AssertGui(shot, 140, 310, Green);
        AssertGui(shot, 150, 350, White);
        int chinese = 0, latin = 0;                                   // "开始" takes the first 64 pixels, "go" comes after
        // The else belongs to the inner test, so pixels that are not yellow enough count for
        // neither script. The border at 84 is the label's left edge of 20 plus two characters of
        // 32.
        for (int y = 400; y < 450; y++)
            for (int x = 20; x < 220; x++)
                if (GuiPixel(shot, x, y) is { R: > 200, G: > 180, B: < 60 })
                    if (x < 84) chinese++;
                    else latin++;
        Assert.True(chinese > 150 && latin > 50, $"the label shows in yellow: {chinese} and {latin} pixels");
        // OnGUI issues the boxes with depths 2, 0, 1. The command list must hold them deepest
        // first, since later commands are painted over earlier ones.
        Assert.Equal([2, 1, 0], Platform.Gui.Commands.Where(c => c.Rect.Y == 300).Select(c => c.Depth).Take(3));

        // Press, drag and release happen in separate frames inside the button's rectangle, x 500
        // to 600 and y 400 to 440 from the top.
        InputInjection.MoveMouse(new Vector2(550, H - 420));           // input positions are from the bottom left
        InputInjection.PressMouse(0);
        Engine.Step(0.02f);
        InputInjection.MoveMouse(new Vector2(560, H - 425));           // a drag inside the button on the way
        Engine.Step(0.02f);
        InputInjection.ReleaseMouse(0);
        Engine.Step(0.02f);
        // Read after the step that handled the release, so it is the one frame in which the button
        // may return true. The two further steps would expose a click that repeats.
        int clickFrame = GameTime.FrameCount;
        Engine.Step(0.02f);
        Engine.Step(0.02f);
        Assert.Equal((1, clickFrame), (bars.Clicks, bars.ClickFrames));
        shot = _window.RenderToTexture();
        // Five pixels in from the corner, away from the text in the middle. Equal channels above
        // 40 mean a grey fill that stands out from the black background.
        Color32 button = GuiPixel(shot, 505, 405);
        Assert.True(button.R > 40 && button.R == button.G && button.G == button.B, $"button fill {button}");
    }

    [Fact]
    public void AHalfTransparentOverlayBlendsOverTheCameraPicture()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Blue;
        new SceneObject("fade").AddComponent<Overlay>().White = Texture2D.FromColor(Color.White);
        Engine.Step(0.02f);
        Texture2D shot = _window.RenderToTexture();
        // Half red over blue leaves about 128 of each: 255 × 0.5 from the overlay and 255 × 0.5
        // from the camera's background. Probes near two opposite corners and in the middle show
        // that the overlay covers the window.
        AssertGui(shot, 5, 5, new Color32(128, 0, 128));
        AssertGui(shot, 320, 240, new Color32(128, 0, 128));
        AssertGui(shot, W - 2, H - 2, new Color32(128, 0, 128));
    }
}
