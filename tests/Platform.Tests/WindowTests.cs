/*
 * Draws small scenes into a real window and checks single pixels of the result. WindowFixture
 * opens one window, and the "Window" collection shares it among the tests that ask for it. The
 * helpers build cameras, canvases and graphics laid out in pixels from the bottom left; a test
 * then steps the engine so that layout is current, renders, and reads the picture back with y
 * pointing up. A camera sees only its own layer, so the objects of each canvas must carry the
 * layer of the camera that draws it.
 */
using System.Numerics;

namespace Platform.Tests;

/// <summary>One real window for every test that draws; needs a display (xvfb-run where there is none).</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640, Height = 480;

    public WindowFixture() => Window = GameWindow.Open(Width, Height, "tests");

    public GameWindow Window { get; }

    public void Dispose() => Window.Dispose();
}

/// <summary>
/// An empty marker: xUnit finds it by the name and hands the same fixture to each class in the
/// collection, whose tests do not run in parallel with one another.
/// </summary>
[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }

[Collection("Window")]
public class WindowTests : EngineTestBase
{
    private const int UILayer = 5;
    private static readonly Color32 Blue = new(0, 0, 255), Green = new(0, 255, 0), White = new(255, 255, 255),
        Red = new(255, 0, 0), Yellow = new(255, 255, 0), Magenta = new(255, 0, 255);

    private readonly GameWindow _window;

    public WindowTests(WindowFixture fixture) => _window = fixture.Window;

    private static Camera MakeCamera(string name, float depth, int layer)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.Depth = depth;
        // The mask has one bit for each layer, so layer 5 gives 1 << 5 = 32 and layer 0 gives 1.
        cam.CullingMask = 1 << layer;
        return cam;
    }

    private static Canvas MakeCanvas(Camera cam, float distance, int layer)
    {
        var o = new SceneObject("canvas") { Layer = layer };
        var c = o.AddComponent<Canvas>();
        c.RenderMode = RenderMode.ScreenSpaceCamera;
        c.WorldCamera = cam;
        c.PlaneDistance = distance;
        return c;
    }

    /// <summary>A child whose rectangle sits at pixel (x, y) from its parent's bottom-left corner.</summary>
    private static T Add<T>(Transform parent, float x, float y, float w, float h) where T : Graphic, new()
    {
        // The child takes over its parent's layer; on another layer the canvas's camera would
        // leave it out.
        var o = new SceneObject(typeof(T).Name) { Layer = parent.SceneObject.Layer };
        var g = o.AddComponent<T>();
        RectTransform rt = g.RectTransform;
        rt.SetParent(parent, false);
        // With both anchors in one corner the rectangle does not stretch with its parent, so
        // SizeDelta is its plain width and height and the position counts from that corner.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return g;
    }

    private static Sprite FrameSprite()
    {
        // 16×16: a 4-pixel red border around a yellow centre
        var t = new Texture2D(16, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                t.SetPixel(x, y, x < 4 || y < 4 || x >= 12 || y >= 12 ? Color.Red : new Color(1, 1, 0));
        t.Apply();
        // Point sampling keeps red and yellow from blending where the slices meet, so exact
        // colours can be asserted.
        t.FilterMode = FilterMode.Point;
        // The last vector is the slicing border, 4 pixels on each side, matching the red frame
        // painted above.
        return Sprite.Create(t, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100, new Vector4(4, 4, 4, 4));
    }

    private static void AssertPixel(Texture2D shot, int x, int y, Color32 expected) => Pixels.AssertAt(shot, x, y, expected);

    /// <summary>
    /// Counts pixels whose red is below 128, with the upper bounds left out. Blue and green also
    /// have no red and would count, so the area must lie within the white panel, which spans x 320
    /// to 620 and y 260 to 420.
    /// </summary>
    private static int DarkPixels(Texture2D shot, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (shot.GetPixel32(x, y).R < 128) n++;
        return n;
    }

    /// <summary>Two cameras; the second (UI, depth only) draws its canvas over the first's.</summary>
    private Texture2D RenderScene()
    {
        Camera main = MakeCamera("main", 0, 0);
        main.ClearFlags = CameraClearFlags.SolidColor;
        main.BackgroundColor = new Color(0, 0, 1);
        Canvas scene = MakeCanvas(main, 50, 0);
        Camera ui = MakeCamera("ui", 10, UILayer);
        // Clearing depth alone keeps the colours the first camera drew, so its blue and green
        // remain wherever this canvas is empty.
        ui.ClearFlags = CameraClearFlags.Depth;
        ui.Orthographic = true;
        Canvas canvas = MakeCanvas(ui, 10, UILayer);
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // The reference equals the window size, which gives a scale of 1, so the coordinates below
        // are window pixels.
        scaler.ReferenceResolution = new Vector2(WindowFixture.Width, WindowFixture.Height);
        Canvas.ForceUpdateCanvases();

        Add<Image>(scene.Transform, 0, 0, 200, 150).Color = Color.Green;          // main camera, bottom-left
        Add<Image>(canvas.Transform, 320, 260, 300, 160).Color = Color.White;     // UI panel, upper right

        Image frame = Add<Image>(canvas.Transform, 20, 300, 200, 100);            // 9-sliced frame, upper left
        frame.Sprite = FrameSprite();
        frame.Type = Image.ImageType.Sliced;

        Image viewport = Add<Image>(canvas.Transform, 300, 40, 100, 100);        // masked child, lower middle
        viewport.Color = Color.Green;
        viewport.SceneObject.AddComponent<RectMask2D>();
        // Reaches 100 pixels past the viewport on each side, so any magenta outside x 300 to 400
        // or y 40 to 140 means that the mask failed.
        Add<Image>(viewport.Transform, -100, -100, 300, 300).Color = new Color(1, 0, 1);

        Text text = Add<Text>(canvas.Transform, 340, 310, 260, 60);
        text.Content = "中文 Latin";
        text.FontSize = 32;
        text.Color = Color.Black;
        text.Alignment = TextAnchor.MiddleLeft;

        // One step brings layout and meshes up to date before the picture is taken.
        Engine.Step(0.02f);
        return _window.RenderToTexture();
    }

    [Fact]
    public void ScreenshotShowsBothCamerasInDepthOrder()
    {
        Texture2D shot = RenderScene();
        Assert.Equal(WindowFixture.Width, shot.Width);
        AssertPixel(shot, 630, 10, Blue);        // main camera's clear colour
        AssertPixel(shot, 100, 70, Green);       // main camera's canvas, at the bottom left (y up)
        AssertPixel(shot, 610, 270, White);      // UI camera drew over it without clearing
    }

    [Fact]
    public void NineSlicedFrameKeepsItsBordersAndMasksClip()
    {
        Texture2D shot = RenderScene();
        AssertPixel(shot, 22, 302, Red);         // corner
        AssertPixel(shot, 120, 302, Red);        // bottom edge stays 4 pixels thick
        // The frame starts at y = 300, so 306 is just past its 4-pixel edge. Had the sprite been
        // stretched whole, 100 / 16 would make that edge 25 pixels thick and this pixel red.
        AssertPixel(shot, 120, 306, Yellow);
        AssertPixel(shot, 120, 350, Yellow);     // stretched centre
        AssertPixel(shot, 217, 350, Red);        // right edge
        AssertPixel(shot, 350, 90, Magenta);     // masked child inside the viewport
        // All three points lie inside the child's unclipped rectangle but outside the viewport, so
        // only clipping leaves them blue.
        AssertPixel(shot, 295, 90, Blue);        // ... and cut at its edges
        AssertPixel(shot, 405, 90, Blue);
        AssertPixel(shot, 350, 145, Blue);
    }

    [Fact]
    public void ChineseAndLatinTextDrawInsideItsRectOnly()
    {
        Texture2D shot = RenderScene();
        // Two full-width glyphs at size 32 take about 64 pixels from x = 340, hence 404; the
        // second area starts later, past the space.
        Assert.True(DarkPixels(shot, 340, 310, 404, 370) > 100, "Chinese glyphs drawn");
        Assert.True(DarkPixels(shot, 420, 310, 600, 370) > 100, "Latin glyphs drawn");
        Assert.Equal(0, DarkPixels(shot, 320, 262, 620, 305));   // panel below the text rect
        Assert.Equal(0, DarkPixels(shot, 320, 375, 620, 418));   // and above it
    }

    [Fact]
    public void GreyShaderGreysAndBrightensPerMaterial()
    {
        var cam = MakeCamera("main", 0, 0);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        Canvas canvas = MakeCanvas(cam, 10, 0);
        Canvas.ForceUpdateCanvases();
        Image plain = Add<Image>(canvas.Transform, 0, 0, 100, 100);
        plain.Color = Color.Red;
        Image grey = Add<Image>(canvas.Transform, 100, 0, 100, 100);
        grey.Color = Color.Red;
        grey.Material = new Material(Shader.UIGray);
        grey.Material.SetFloat("_ShowGray", 1);
        Image pressed = Add<Image>(canvas.Transform, 200, 0, 100, 100);
        pressed.Color = Color.Red;
        // A second material of the same shader, on which _ShowGray is not set, so the grey switch
        // must not leak from one material to the other.
        pressed.Material = new Material(Shader.UIGray);
        pressed.Material.SetFloat("_Rate", 0.5f);
        Engine.Step(0.02f);

        Texture2D shot = _window.RenderToTexture();
        AssertPixel(shot, 50, 50, Red);
        AssertPixel(shot, 150, 50, new Color32(76, 76, 76));
        // Green and blue rise from 0 to 128, half of full scale, while red is already at its limit
        // of 255.
        AssertPixel(shot, 250, 50, new Color32(255, 128, 128));
        Assert.True(grey.Material.HasProperty("_ShowGray") && !Material.UIDefault.HasProperty("_ShowGray"));
    }

    [Fact]
    public void ScreenshotFileAndRenderTextureReadBackTheRightWayUp()
    {
        string path = Path.Combine(Path.GetTempPath(), $"shot-{Guid.NewGuid():N}.png");
        try
        {
            var cam = MakeCamera("main", 0, 0);
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Red;
            Canvas canvas = MakeCanvas(cam, 10, 0);
            Canvas.ForceUpdateCanvases();
            Add<Image>(canvas.Transform, 0, 0, WindowFixture.Width, 100).Color = Color.Green;   // bottom band
            Engine.Step(0.02f);

            ScreenCapture.CaptureScreenshot(path);
            // The file is read only after this render, which carries out the capture requested
            // above.
            _window.Render();
            Texture2D? file = Texture2D.FromPng(File.ReadAllBytes(path));
            Assert.NotNull(file);
            AssertPixel(file!, 10, 10, Green);
            // The green band covers y 0 to 100. In an upside-down picture it would cover 380 to
            // 480, and this pixel would be green.
            AssertPixel(file!, 10, 400, Red);

            // the same through a render texture and a read-back
            var rt = new RenderTexture(64, 64);
            // Layer 1 keeps this canvas and the main camera's apart, since each mask holds a
            // single layer.
            var off = MakeCamera("off", 0, 1);
            off.TargetTexture = rt;
            off.ClearFlags = CameraClearFlags.SolidColor;
            off.BackgroundColor = Color.Clear;
            off.Transform.Position = new Vector3(99999, 0, 0);
            Canvas offCanvas = MakeCanvas(off, 10, 1);
            Canvas.ForceUpdateCanvases();
            Add<Image>(offCanvas.Transform, 0, 0, 64, 16).Color = Color.Blue;
            off.Render();
            // ReadPixels takes no source; it reads from the active render texture. That is shared
            // state, so it goes back to null before the assertions, which could otherwise leave it
            // set.
            RenderTexture.Active = rt;
            var read = new Texture2D(64, 64);
            read.ReadPixels(new Rect(0, 0, 64, 64), 0, 0);
            read.Apply();
            RenderTexture.Active = null;
            Assert.Equal(new Color32(0, 0, 255, 255), read.GetPixel32(32, 4));
            // The band fills only the lowest 16 rows, so row 50 keeps the clear colour with alpha
            // 0; a flipped read-back would find blue there.
            Assert.Equal(0, read.GetPixel32(32, 50).A);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
