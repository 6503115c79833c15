/*
 * Checks which cameras draw to the window, and in what order, clip and opacity the graphics under
 * a camera's canvases reach the draw list. The helpers build small scenes of cameras, canvases and
 * images; a test then asks DrawList for the items of one camera and compares their names, joined
 * in draw order, with an expected string. Scenes live in engine-wide state, so the tests rely on
 * the base class for a fresh engine and on running one at a time. Tests that read canvas sizes
 * must step the engine first.
 */
using System.Numerics;

namespace Platform.Tests;

public class DrawOrderTests : EngineTestBase
{
    private static Camera MakeCamera(string name, float depth)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.Depth = depth;
        return cam;
    }

    /// <summary>
    /// Without a parent this makes a root canvas. With one, the canvas is nested and gets
    /// OverrideSorting, so it sorts by its own order; a test that wants it drawn in place must
    /// switch that off afterwards.
    /// </summary>
    private static Canvas MakeCanvas(string name, Camera cam, int order, string layer = "Default", Transform? parent = null)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        if (parent != null) o.Transform.SetParent(parent, false);
        var c = o.AddComponent<Canvas>();
        c.RenderMode = RenderMode.ScreenSpaceCamera;
        c.WorldCamera = cam;
        c.SortingOrder = order;
        c.SortingLayerName = layer;
        if (parent != null) c.OverrideSorting = true;
        return c;
    }

    private static Image MakeImage(string name, Transform parent)
    {
        var o = new SceneObject(name);
        var img = o.AddComponent<Image>();
        o.Transform.SetParent(parent, false);
        return img;
    }

    /// <summary>
    /// Joins the graphics' names with spaces in list order, so one string comparison checks both
    /// which items are drawn and their sequence.
    /// </summary>
    private static string Names(List<DrawItem> items) => string.Join(" ", items.Select(i => i.Graphic.Name));

    [Fact]
    public void CamerasDrawByDepthThenCreation()
    {
        // Created out of depth order on purpose: b at -10 comes first and a at 10 last, while c
        // and d tie at 0 and fall back to creation order.
        Camera a = MakeCamera("a", 10), b = MakeCamera("b", -10), c = MakeCamera("c", 0), d = MakeCamera("d", 0);
        // Both of these must be missing from the result: one renders into a texture instead of the
        // window, the other is disabled.
        MakeCamera("offscreen", 5).TargetTexture = new RenderTexture(8, 8);
        MakeCamera("off", 1).Enabled = false;
        Assert.Equal([b, c, d, a], DrawList.WindowCameras());
    }

    [Fact]
    public void BatchesSortByLayerRankThenOrderAndTheHierarchyDepthFirst()
    {
        Camera cam = MakeCamera("cam", 0);
        Canvas main = MakeCanvas("main", cam, 5);
        Canvas masks = MakeCanvas("masks", cam, 20000, "UI");
        Canvas host = MakeCanvas("host", cam, 30000);
        Image m1 = MakeImage("m1", masks.Transform);
        Image p = MakeImage("p", main.Transform);
        Image c1 = MakeImage("c1", p.Transform);
        Image c2 = MakeImage("c2", p.Transform);
        MakeImage("c11", c1.Transform);
        MakeImage("h1", host.Transform);
        // nested: override sorting breaks out below its parent's order; without it, it is drawn in place
        Canvas low = MakeCanvas("low", cam, 0, parent: c2.Transform);
        MakeImage("lowImg", low.Transform);
        Canvas inPlace = MakeCanvas("inPlace", cam, 99, parent: c2.Transform);
        // With the override off the 99 has no effect, and inPlaceImg follows its ancestor c2
        // inside main's batch.
        inPlace.OverrideSorting = false;
        MakeImage("inPlaceImg", inPlace.Transform);

        // "UI" ranks with "Default": the masks at 20000 draw over every ordinary window and under host windows
        Assert.Equal("lowImg p c1 c11 c2 inPlaceImg m1 h1", Names(DrawList.ForCamera(cam)));

        // Two independent changes: c2 and its in-place child now precede c1 and c11, and masks at
        // -5 drops below both low at 0 and main at 5, so m1 comes first.
        c2.Transform.SetSiblingIndex(0);
        masks.SortingOrder = -5;
        Assert.Equal("m1 lowImg p c2 inPlaceImg c1 c11 h1", Names(DrawList.ForCamera(cam)));
    }

    [Fact]
    public void CullingMaskGroupsAndInactiveObjects()
    {
        Camera ui = MakeCamera("ui", 0);
        ui.CullingMask = 1 << Layers.NameToLayer("UI");
        Canvas canvas = MakeCanvas("canvas", ui, 0);
        Image a = MakeImage("a", canvas.Transform);
        // Layer 5 has to be the layer named "UI" for a to pass the mask. Image b is culled by its
        // layer 0, and c has the right layer but is inactive.
        a.SceneObject.Layer = 5;
        Image b = MakeImage("b", canvas.Transform);
        b.SceneObject.Layer = 0;
        Image c = MakeImage("c", canvas.Transform);
        c.SceneObject.Layer = 5;
        c.SceneObject.SetActive(false);
        var group = a.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        a.RendererAlpha = 0.5f;

        List<DrawItem> items = DrawList.ForCamera(ui);
        Assert.Equal("a", Names(items));
        // The group's alpha and the graphic's own alpha multiply: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, items[0].Alpha, 4);
    }

    [Fact]
    public void AReusedDrawListFollowsEveryChangeBetweenFrames()
    {
        Camera cam = MakeCamera("cam", 0);
        // Draws all layers except 7, so a step below can hide an image just by moving it to that
        // layer.
        cam.CullingMask = ~(1 << 7);
        Canvas canvas = MakeCanvas("canvas", cam, 0);
        Image a = MakeImage("a", canvas.Transform), b = MakeImage("b", canvas.Transform), c = MakeImage("c", b.Transform);
        var list = new List<DrawItem>();
        // Refills the same list on each call, so items left over from an earlier frame would show
        // up in the names.
        string Draw()
        {
            DrawList.ForCamera(cam, list);
            return Names(list);
        }
        Assert.Equal("a b c", Draw());
        Assert.Equal("a b c", Draw());                          // unchanged: the same

        // The steps are cumulative: each expected string depends on the changes before it, so they
        // can't be reordered or removed singly. Hiding a by layer or by its mask graphic leaves
        // its child c drawn. Destroying b takes d along, but c survives because it was moved under
        // a earlier. The inner canvas has no graphic and adds no name; once c moves into it, its
        // order -1 puts c before a, until the override is switched off.
        var steps = new (Action Change, string Expected)[]
        {
            (() => b.SceneObject.SetActive(false), "a"),
            (() => b.SceneObject.SetActive(true), "a b c"),
            (() => c.Enabled = false, "a b"),
            (() => c.Enabled = true, "a b c"),
            (() => a.Transform.SetAsLastSibling(), "b c a"),
            (() => c.Transform.SetParent(a.Transform, false), "b a c"),
            (() => a.SceneObject.Layer = 7, "b c"),
            (() => a.SceneObject.Layer = 0, "b a c"),
            (() => MakeImage("d", b.Transform), "b d a c"),
            (() => EngineObject.DestroyImmediate(b.SceneObject), "a c"),
            (() => a.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false, "c"),
            (() => a.SceneObject.GetComponent<Mask>()!.ShowMaskGraphic = true, "a c"),
            (() => MakeCanvas("inner", cam, -1, parent: a.Transform), "a c"),
            (() => c.Transform.SetParent(canvas.Transform.Find("a")!.Find("inner"), false), "c a"),
            (() => canvas.Transform.Find("a")!.Find("inner")!.SceneObject.GetComponent<Canvas>()!.OverrideSorting = false, "a c"),
        };
        foreach (var (change, expected) in steps)
        {
            change();
            Assert.Equal(expected, Draw());
        }

        // values that are no structure are read each frame
        var group = a.SceneObject.AddComponent<CanvasGroup>();
        // Draws once with the new group in place, so that the next draw differs from this one in
        // alpha and position alone.
        Draw();
        group.Alpha = 0.5f;
        a.RectTransform.AnchoredPosition = new Vector2(30, 0);
        Draw();
        Assert.Equal(0.5f, list[0].Alpha);
        Assert.Equal(0.5f, list[1].Alpha);                      // the child below the group too
        Assert.Equal(a.Transform.LocalToWorldMatrix, list[0].LocalToWorld);
        Assert.Equal(c.Transform.LocalToWorldMatrix, list[1].LocalToWorld);
    }

    [Fact]
    public void CanvasFillsTheViewOfItsCameraAtThePlaneDistance()
    {
        // The screen size is set before the canvas exists and stays in force until the end of the
        // test, when the using disposes it.
        using var size = new RectTransformTests.ScreenSize(1280, 720);
        Camera cam = MakeCamera("cam", 0);
        cam.FieldOfView = 60;
        cam.Transform.Position = new Vector3(100, 0, 0);
        Canvas canvas = MakeCanvas("canvas", cam, 0);
        canvas.PlaneDistance = 10;
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);

        // The step lets the scaler and canvas take their size from the screen and camera before
        // the rect is read.
        Engine.Step(0.1f);

        var rt = (RectTransform)canvas.Transform;
        // The scale follows the width: 1280 / 720 = 1.778. The canvas is then 1280 / 1.778 = 720
        // units wide and 720 / 1.778 = 405 high.
        Assert.Equal(1280f / 720f, canvas.ScaleFactor, 4);
        Assert.Equal(720, rt.Rect.Width, 2);
        Assert.Equal(405, rt.Rect.Height, 2);
        Vector3[] w = rt.GetWorldCorners();
        // Corner 0 is the lower left and corner 2 the upper right; they must land on the screen's
        // corners, with the plane distance of 10 as depth, even though the camera is moved off the
        // origin.
        RectTransformTests.AssertNear(new Vector3(0, 0, 10), cam.WorldToScreenPoint(w[0]), 0.05f);
        RectTransformTests.AssertNear(new Vector3(1280, 720, 10), cam.WorldToScreenPoint(w[2]), 0.05f);
    }

    [Fact]
    public void MasksClipTheirChildrenInScreenPixels()
    {
        Camera cam = MakeCamera("cam", 0);
        cam.Orthographic = true;
        Canvas canvas = MakeCanvas("canvas", cam, 0);
        Engine.Step(0.1f);
        Image viewport = MakeImage("viewport", canvas.Transform);
        viewport.RectTransform.SizeDelta = new Vector2(200, 100);
        viewport.SceneObject.AddComponent<RectMask2D>();
        MakeImage("content", viewport.Transform);

        List<DrawItem> items = DrawList.ForCamera(cam);
        // The mask's own graphic comes first and is not clipped by it; the content below it is.
        Assert.Null(items[0].Clip);
        Rect clip = items[1].Clip!.Value;
        // Screen pixels per canvas unit, needed because the mask's size of 200 is in canvas units
        // while the clip is in pixels.
        float scale = Player.ScreenHeight / ((RectTransform)canvas.Transform).Rect.Height;
        Assert.Equal(200 * scale, clip.Width, 1);
        Assert.Equal(Player.ScreenWidth / 2f, clip.Center.X, 1);
    }
}
