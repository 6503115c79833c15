/*
 * Lays flat coloured graphics out on canvases with Overlay and Add, takes a picture with Shot and
 * compares chosen points of it in AssertPixels. A point of the picture has the same coordinates as
 * on the canvas, so the expected colours follow from the rectangles. DrawCalls, read after a shot,
 * tells how many batches that frame took. The window is shared through the fixture, while each
 * test builds its own scene.
 */
using System.Numerics;

namespace Platform.Tests;

/// <summary>
/// Graphics drawn in batches in the real window: a batch breaks where texture, shader values, clip or
/// order need it, and a graphic changed after a frame shows changed in the next.
/// </summary>
[Collection("Window")]
public class BatchWindowTests : EngineTestBase
{
    private static readonly Color32 Black = new(0, 0, 0), Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255),
        Yellow = new(255, 255, 0), Magenta = new(255, 0, 255);

    private readonly GameWindow _window;

    public BatchWindowTests(WindowFixture fixture) => _window = fixture.Window;

    /// <summary>An overlay canvas in window pixels, with no camera: the window clears to black.</summary>
    private static Canvas Overlay(int sortingOrder = 0)
    {
        var c = new SceneObject("canvas").AddComponent<Canvas>();
        c.RenderMode = RenderMode.ScreenSpaceOverlay;
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>
    /// Anchors and pivot at zero make (x, y) the corner with the least x and y, counted from the
    /// parent's. A child at (10, 10) of a parent at (20, 200) starts at (30, 210).
    /// </summary>
    private static T Add<T>(Transform parent, float x, float y, float w, float h) where T : Graphic, new()
    {
        var g = new SceneObject(typeof(T).Name).AddComponent<T>();
        RectTransform rt = g.RectTransform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return g;
    }

    private static Texture2D Solid(Color c)
    {
        var t = new Texture2D(4, 4) { FilterMode = FilterMode.Point };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                t.SetPixel(x, y, c);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Steps one frame first, so that changes made since the last shot are taken in before the
    /// window is drawn.
    /// </summary>
    private Texture2D Shot()
    {
        Engine.Step(0.02f);
        return _window.RenderToTexture();
    }

    /// <summary>
    /// A channel may be off by 8, which leaves room for rounding while drawing; alpha is not
    /// compared.
    /// </summary>
    private static void AssertPixels(Texture2D shot, params (int X, int Y, Color32 Expected)[] points)
    {
        foreach (var (x, y, expected) in points)
        {
            Color32 p = shot.GetPixel32(x, y);
            bool ok = Math.Abs(p.R - expected.R) <= 8 && Math.Abs(p.G - expected.G) <= 8 && Math.Abs(p.B - expected.B) <= 8;
            Assert.True(ok, $"pixel ({x}, {y}) is {p}, expected {expected}");
        }
    }

    [Fact]
    public void Two_textures_interleaved_keep_their_order_where_they_overlap()
    {
        Transform canvas = Overlay().Transform;
        Texture2D red = Solid(Color.Red), green = Solid(Color.Green);
        // red, green, red, green, each over the one before by half its width
        for (int i = 0; i < 4; i++) Add<RawImage>(canvas, 20 + 50 * i, 20, 100, 60).Texture = i % 2 == 0 ? red : green;

        // The images span x 20 to 120, 70 to 170, 120 to 220 and 170 to 270. At 95 the second
        // covers the first, at 145 the third covers the second; grouping by texture would wrongly
        // show green at 145.
        AssertPixels(Shot(), (40, 50, Red), (95, 50, Green), (145, 50, Red), (195, 50, Green), (245, 50, Green), (300, 50, Black));
    }

    public enum Neighbours { SameTexture, TwoTextures, PlainBetween }

    /// <summary>
    /// Neighbours that share a texture go into one batch, so eight alternating ones cost eight
    /// calls even without overlap. Untextured images fit between the red ones without a break.
    /// </summary>
    [Theory]
    [InlineData(Neighbours.SameTexture, 1)]
    [InlineData(Neighbours.TwoTextures, 8)]
    [InlineData(Neighbours.PlainBetween, 1)]
    public void Graphics_go_in_one_draw_call_until_a_texture_change_needs_another(Neighbours kind, int calls)
    {
        Transform canvas = Overlay().Transform;
        Texture2D red = Solid(Color.Red), green = Solid(Color.Green);
        for (int i = 0; i < 8; i++)
        {
            bool odd = i % 2 == 1;
            if (kind == Neighbours.PlainBetween && odd)
                Add<Image>(canvas, 20 + 30 * i, 100, 20, 20).Color = Color.Green; // no texture: white, tinted
            else
                Add<RawImage>(canvas, 20 + 30 * i, 100, 20, 20).Texture = kind == Neighbours.TwoTextures && odd ? green : red;
        }

        AssertPixels(Shot(), (30, 110, Red), (60, 110, kind == Neighbours.SameTexture ? Red : Green), (90, 110, Red));
        Assert.Equal(calls, _window.DrawCalls);
    }

    [Fact]
    public void More_graphics_than_the_first_buffer_holds_all_draw_frame_after_frame()
    {
        Transform canvas = Overlay().Transform;
        // 60 × 40 squares of 8 pixels, 14,400 vertices; the last ones green
        for (int y = 0; y < 40; y++)
            for (int x = 0; x < 60; x++)
                Add<Image>(canvas, x * 10, y * 10, 8, 8).Color = y == 39 ? Color.Green : Color.Red;

        // The green row is drawn last, so vertices lost at the end of a full buffer would show
        // there. Several frames check that drawing still works after the first. x = 9 lies in the
        // gap between the squares at 0 to 8 and 10 to 18.
        for (int frame = 0; frame < 4; frame++)
            AssertPixels(Shot(), (4, 4, Red), (594, 4, Red), (4, 394, Green), (594, 394, Green), (9, 394, Black));
        Assert.Equal(1, _window.DrawCalls);
    }

    [Fact]
    public void A_mask_clips_only_its_children_and_the_same_texture_after_it_draws_whole()
    {
        Transform canvas = Overlay().Transform;
        Add<Image>(canvas, 20, 20, 300, 200).Color = Color.Blue;
        Image viewport = Add<Image>(canvas, 100, 60, 80, 80);
        viewport.Color = Color.Green;
        viewport.SceneObject.AddComponent<RectMask2D>();
        // On the canvas this spans 40 to 240 in x and 0 to 200 in y, while the mask lets through
        // 100 to 180 and 60 to 140. Inside the mask it hides the green viewport fully.
        Add<Image>(viewport.Transform, -60, -60, 200, 200).Color = new Color(1, 0, 1);
        Add<Image>(canvas, 200, 60, 80, 80).Color = new Color(1, 1, 0);

        // (90, 100), (140, 50) and (185, 100) lie in the child but outside the mask, so the blue
        // behind shows. The yellow image starts at 200, beyond the mask, and appears just when the
        // clip ended with the children.
        AssertPixels(Shot(), (140, 100, Magenta), (90, 100, Blue), (140, 50, Blue), (185, 100, Blue), (240, 100, Yellow), (240, 150, Blue));
    }

    [Fact]
    public void Grey_materials_with_other_values_between_plain_ones_each_draw_their_own()
    {
        Transform canvas = Overlay().Transform;
        for (int i = 0; i < 4; i++)
        {
            Image img = Add<Image>(canvas, 20 + 60 * i, 20, 50, 50);
            img.Color = Color.Red;
            if (i % 2 == 1) continue;
            img.Material = new Material(Shader.UIGray);
            // Images 0 and 2 get a material each, with one value set; 1 and 3 stay plain. Full
            // grey turns red into 0.299 × 255 = 76, and a value leaking into a neighbour would
            // change its plain red.
            img.Material.SetFloat(i == 0 ? "_ShowGray" : "_Rate", i == 0 ? 1 : 0.5f);
        }

        AssertPixels(Shot(), (45, 45, new Color32(76, 76, 76)), (105, 45, Red), (165, 45, new Color32(255, 128, 128)), (225, 45, Red));
    }

    [Fact]
    public void A_sorting_order_change_swaps_overlapping_canvases_in_the_next_frame()
    {
        Canvas under = Overlay(1), over = Overlay(2);
        Add<Image>(under.Transform, 20, 20, 100, 100).Color = Color.Red;
        Add<Image>(over.Transform, 70, 20, 100, 100).Color = Color.Green;
        AssertPixels(Shot(), (95, 70, Green), (40, 70, Red), (150, 70, Green));

        // Both canvases cover x = 95. Going from 1 to 3 passes the other's 2, so red wins there,
        // while 150 lies in the green one alone.
        under.SortingOrder = 3;
        AssertPixels(Shot(), (95, 70, Red), (40, 70, Red), (150, 70, Green));
    }

    [Fact]
    public void A_graphic_changed_after_a_frame_is_drawn_changed_in_the_next()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 10;
        Canvas.ForceUpdateCanvases();
        Image moving = Add<Image>(canvas.Transform, 20, 20, 60, 60);
        moving.Color = Color.Red;
        Image still = Add<Image>(canvas.Transform, 300, 20, 60, 60);
        still.Color = Color.Green;
        Image parent = Add<Image>(canvas.Transform, 20, 200, 60, 60);
        parent.Color = Color.Blue;
        Add<Image>(parent.Transform, 10, 10, 20, 20).Color = new Color(1, 1, 0);
        AssertPixels(Shot(), (50, 50, Red), (330, 50, Green), (25, 205, Blue), (40, 220, Yellow));

        moving.Color = Color.Blue;                                 // the mesh changes
        moving.RectTransform.AnchoredPosition = new Vector2(120, 20); // and the matrix
        parent.RectTransform.AnchoredPosition = new Vector2(420, 200); // a child follows its parent
        // The parent moved by 400, so the child is expected at 430 to 450 without being touched
        // itself. Old places must be black again, and the green image must stay though it did not
        // change.
        AssertPixels(Shot(), (50, 50, Black), (150, 50, Blue), (330, 50, Green), (40, 220, Black), (425, 205, Blue), (440, 220, Yellow));

        // A fade over zero seconds is finished by the next shot, which then shows the background
        // at (150, 50).
        moving.CrossFadeAlpha(0, 0, true);                          // only the alpha it is drawn with
        AssertPixels(Shot(), (150, 50, Black), (330, 50, Green));
    }
}
