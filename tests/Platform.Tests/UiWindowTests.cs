/*
 * Draws UI through a camera and checks the resulting pixels, either in a render texture or in the
 * shared test window. UiCanvas makes a scaled canvas bound to a camera and Strip puts coloured
 * bars on it; each drawing test then steps the engine, renders and samples the picture. Two tests
 * also run the content builder on a source tree in a temp folder, one to load its output and one
 * to see it refuse a bad material. BuiltinResources.Root is shared static state, so it is
 * remembered per test and put back in Dispose.
 */
using System.Numerics;
using System.Security.Cryptography;

namespace Platform.Tests;

/// <summary>UI drawn in a real window (or a render texture of its own size): sorting bands and templates from the content builder.</summary>
[Collection("Window")]
public class UiWindowTests : EngineTestBase
{
    /// <summary>
    /// Objects must carry this layer and cameras must have its bit in their culling mask, or
    /// nothing is drawn and the pixel checks see only background.
    /// </summary>
    private const int UILayer = 5;
    private static readonly Color32 Black = new(0, 0, 0), Green = new(0, 255, 0), Red = new(255, 0, 0);
    private readonly GameWindow _window;
    /// <summary>
    /// A unique name for each test instance, so runs cannot meet in the same folder. Nothing is
    /// created here; only the tests that need the folder make it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "uiwin-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Taken when the instance is built, before a test points the root at its own folder.
    /// </summary>
    private readonly string _rootBefore = BuiltinResources.Root;

    public UiWindowTests(WindowFixture fixture) => _window = fixture.Window;

    /// <summary>
    /// The root is restored before the folder is deleted, so it no longer points into it. The
    /// folder is checked first because some tests never create it.
    /// </summary>
    public override void Dispose()
    {
        BuiltinResources.Root = _rootBefore;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        base.Dispose();
    }

    private static void AssertPixel(Texture2D shot, int x, int y, Color32 expected) => Pixels.AssertAt(shot, x, y, expected);

    /// <summary>
    /// Makes a canvas that fills the camera's view and is measured in units of the reference size.
    /// </summary>
    private static Canvas UiCanvas(Camera cam, Vector2 reference)
    {
        var o = new SceneObject("UICanvas") { Layer = UILayer };
        var c = o.AddComponent<Canvas>();
        c.RenderMode = RenderMode.ScreenSpaceCamera;
        c.WorldCamera = cam;
        c.PlaneDistance = 10;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = reference;
        // Applies the scaler at once, so callers can read or fill the canvas rect without stepping
        // a frame first.
        Canvas.ForceUpdateCanvases();
        return c;
    }

    /// <summary>A full-height strip from x (canvas units) of a width, inset from top and bottom.</summary>
    private static Image Strip(Transform parent, string name, float x, float width, float inset, Color color, int? order = null, string layer = "Default")
    {
        var o = new SceneObject(name) { Layer = UILayer };
        var rt = o.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        // Anchored along the parent's left edge over its full height, so x counts from the left
        // and the height follows the parent.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.AnchoredPosition = new Vector2(x, 0);
        // The height is relative to the parent: an inset of 200 gives -400, which leaves 880 of a
        // canvas 1280 high.
        rt.SizeDelta = new Vector2(width, -2 * inset);
        // With an order the strip gets its own canvas and sorts by itself; without one it draws as
        // part of the parent canvas, and the layer argument is not used.
        if (order is int sorting)
        {
            var c = o.AddComponent<Canvas>();
            c.OverrideSorting = true;
            c.SortingLayerName = layer;
            c.SortingOrder = sorting;
        }
        var img = o.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    /// <summary>
    /// Stacks a window, a side mask and a host window, and checks which one is seen at four points.
    /// </summary>
    [Fact]
    public void SideMasksOnUiDrawOverOrdinaryWindowsAndUnderHostWindowsOnAWideScreen()
    {
        var target = new RenderTexture(2560, 1080);
        var cam = new SceneObject("UICamera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 6.4f;
        cam.CullingMask = 1 << UILayer;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 1);
        cam.TargetTexture = target;
        // Far from the origin, yet the strips are expected at their usual pixels, so the canvas
        // has to follow its camera.
        cam.Transform.Position = new Vector3(50000, 0, 0);
        Canvas canvas = UiCanvas(cam, new Vector2(3034, 1280));   // the reference a 2560 x 1080 screen gets
        Assert.Equal(1280, ((RectTransform)canvas.Transform).Rect.Height, 0);

        // an ordinary window over the whole canvas, a mask over the left margin, a host window across its edge
        Strip(canvas.Transform, "window", 0, 3034, 0, Color.Red).RectTransform.AnchorMax = Vector2.One;
        // The mask has the "UI" layer with order 20000 and the host below "Default" with 30000.
        // The host is expected on top, so the layer name alone must not lift the mask over it.
        Strip(canvas.Transform, "leftMask", 0, 400, 0, Color.Black, order: 20000, layer: "UI");
        Strip(canvas.Transform, "host", 200, 1000, 200, Color.Green, order: 30000);
        Engine.Step(0.02f);
        cam.Render();

        // ReadPixels reads from the active render texture, so the target is made active for the
        // copy and released from that role afterwards.
        RenderTexture.Active = target;
        var shot = new Texture2D(2560, 1080);
        shot.ReadPixels(new Rect(0, 0, 2560, 1080), 0, 0);
        RenderTexture.Active = null;
        // About 0.844. The mask then ends near pixel 337, and the host covers about 168 to 1012
        // across and 168 to 911 up. So x 84 meets only the mask over the window, x 253 meets mask
        // and host, and y 1070 there lies above the host.
        float px = 2560f / 3034f;                                  // pixels per canvas unit
        AssertPixel(shot, (int)(100 * px), 540, Black);            // margin: the mask covers the window
        AssertPixel(shot, (int)(300 * px), 1070, Black);           // above the host window, still the mask
        AssertPixel(shot, (int)(300 * px), 540, Green);            // the host window lies over the mask
        AssertPixel(shot, (int)(2000 * px), 540, Red);             // the window itself inside
        target.Release();
    }

    /// <summary>
    /// Takes a window the whole way: build it in code, save it as a template, run the content
    /// builder, load the built result and look at the pixels.
    /// </summary>
    [Fact]
    public void AWindowTemplateFromTheContentBuilderShowsItsImagesAndTexts()
    {
        // source: a grey material and a window template that names it, in the built-in resources tree
        string src = Path.Combine(_dir, "src"), builtin = Path.Combine(src, "builtin", "Origin");
        Directory.CreateDirectory(builtin);
        File.WriteAllText(Path.Combine(builtin, "Grey.mat"), "{\"shader\":\"UI/Gray\",\"floats\":{\"_ShowGray\":1,\"_Rate\":0}}");
        // The root points at the source tree first, so the material loads as a built-in resource
        // and the saved template can refer to it by path.
        BuiltinResources.Root = Path.Combine(src, "builtin");
        Material grey = BuiltinResources.Load<Material>("Origin/Grey")!;

        var root = new SceneObject("DownLoad");
        var rrt = root.AddComponent<RectTransform>();
        rrt.AnchorMin = Vector2.Zero;
        rrt.AnchorMax = Vector2.One;
        rrt.SizeDelta = Vector2.Zero;
        // Moving the right anchor to the far edge adds the parent's width to the 640, so the
        // background starts at the left edge and runs past the right one.
        Strip(rrt, "bg", 0, 640, 0, new Color(0, 0, 0.5f)).RectTransform.AnchorMax = Vector2.One;
        Image bar = Strip(rrt, "bar", 40, 200, 200, Color.Red);
        bar.Material = grey;
        var label = new SceneObject("updateState").AddComponent<RectTransform>();
        label.SetParent(rrt, false);
        // Both anchors on one point give the label a fixed size. On a canvas 640 wide its centre
        // is at 480, so its 300 units span 330 to 630, the columns counted below.
        label.AnchorMin = label.AnchorMax = new Vector2(0.75f, 0.5f);
        label.SizeDelta = new Vector2(300, 80);
        Text text = label.SceneObject.AddComponent<Text>();
        text.Content = "检测 12/30";
        text.FontSize = 40;
        text.Alignment = TextAnchor.MiddleCenter;
        File.WriteAllText(Path.Combine(builtin, "DownLoad.prefab"), ObjectTemplate.FromObject(root).ToJson());
        EngineObject.DestroyImmediate(root);

        // A new P-256 key for this run only, since Build asks for one.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        ContentBuilder.Program.Build(src, Path.Combine(_dir, "out"), "1.0.0", key, null);
        // From here on resources come from the builder's output, so the load below tests what was
        // built and not the source files.
        BuiltinResources.Root = Path.Combine(_dir, "out", "BuiltinResources");

        var cam = new SceneObject("UICamera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.CullingMask = 1 << UILayer;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        Canvas canvas = UiCanvas(cam, new Vector2(WindowFixture.Width, WindowFixture.Height));
        SceneObject window = Templates.Instantiate(BuiltinResources.Load<ObjectTemplate>("Origin/DownLoad")!, canvas.Transform);
        // The root and the label were made without a layer, and the camera draws only UILayer. One
        // level is enough because the parts are direct children of the window.
        foreach (Transform t in window.Transform.Children) t.SceneObject.Layer = UILayer;
        window.Layer = UILayer;
        Engine.Step(0.02f);
        Texture2D shot = _window.RenderToTexture();

        AssertPixel(shot, 20, 20, new Color32(0, 0, 128));                          // the background image
        Color32 g = shot.GetPixel32(140, 240);                                       // the bar: red drawn grey
        // Grey means three equal channels; the brightness may be up to 8 away from 76.
        Assert.True(Math.Abs(g.R - 76) <= 8 && g.R == g.G && g.G == g.B, $"bar pixel {g}");
        // Counts bright red-channel pixels in the label's box. The background there has no red, so
        // only the text can add to the count.
        int ink = 0;
        for (int y = 200; y < 280; y++)
            for (int x = 330; x < 630; x++)
                if (shot.GetPixel32(x, y).R > 200) ink++;
        Assert.True(ink > 300, $"the text shows: {ink} white pixels");
    }

    /// <summary>
    /// Checks that glyphs added to an atlas already in use reach the screen, and that the earlier
    /// ones stay.
    /// </summary>
    [Fact]
    public void GlyphsAddedAfterTheAtlasWentUpAreDrawnFromTheRowsSentSince()
    {
        var cam = new SceneObject("UICamera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.CullingMask = 1 << UILayer;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        Canvas canvas = UiCanvas(cam, new Vector2(WindowFixture.Width, WindowFixture.Height));
        // Both labels share this one font instance, and so one atlas, which the test depends on.
        Font font = Font.FromFile(Font.DefaultFontFiles[1]);
        // Places a 200 by 80 text box with its lower left corner at (x, 200), the same area that
        // Ink counts.
        Text Label(float x)
        {
            var rt = new SceneObject("t") { Layer = UILayer }.AddComponent<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(x, 200);
            rt.SizeDelta = new Vector2(200, 80);
            Text t = rt.SceneObject.AddComponent<Text>();
            t.Font = font;
            t.FontSize = 48;
            return t;
        }
        Label(20).Content = "文";
        Engine.Step(0.02f);
        _window.RenderToTexture();                         // the atlas goes up whole
        int height = font.Atlas.Height;
        Label(320).Content = "中国";                        // new glyphs: only their rows go up
        Engine.Step(0.02f);
        Texture2D shot = _window.RenderToTexture();
        // An unchanged height shows that the atlas did not grow, so the new glyphs went into the
        // existing texture, which is the case under test.
        Assert.Equal(height, font.Atlas.Height);
        int Ink(int x0)
        {
            int n = 0;
            for (int y = 200; y < 280; y++)
                for (int x = x0; x < x0 + 200; x++)
                    if (shot.GetPixel32(x, y).R > 200) n++;
            return n;
        }
        Assert.True(Ink(20) > 200, "the first glyph still shows");
        Assert.True(Ink(320) > 400, $"the glyphs added later show: {Ink(320)}");
    }

    /// <summary>
    /// The bad material is the only source file. The error must name both the file and the reason,
    /// so that whoever builds the content can find it.
    /// </summary>
    [Fact]
    public void TheContentBuilderRefusesAMaterialWithAnUnknownShader()
    {
        string src = Path.Combine(_dir, "src");
        Directory.CreateDirectory(Path.Combine(src, "builtin", "Origin"));
        File.WriteAllText(Path.Combine(src, "builtin", "Origin", "Glow.mat"), "{\"shader\":\"UI/Glow\"}");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var e = Assert.Throws<InvalidDataException>(() => ContentBuilder.Program.Build(src, Path.Combine(_dir, "out"), "1.0.0", key, null));
        Assert.Contains("Glow.mat", e.Message);
        Assert.Contains("unknown shader 'UI/Glow'", e.Message);
    }
}
