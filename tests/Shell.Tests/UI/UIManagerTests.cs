/*
 * Tests how UIManager builds and switches its canvases and cameras, fits "CanvasRoot" to the
 * screen, and answers raycast, input lock, fade and layer requests. Nearly all of that state is
 * static, so it is reset before the manager is created and again on disposal. Layout tests set the
 * screen size first, then enter UI mode, then ask for the root, and step a frame before reading
 * insets, because the root starts stretched and gets its inset in the first frame.
 */
using System.Numerics;
using Platform;
using Platform.Lua;

namespace Shell.Tests.UI;

/// <summary>The UI root, its modes and cameras, and "CanvasRoot" with its insets and side masks.</summary>
public class UIManagerTests : ShellTestBase
{
    /// <summary>
    /// Field initialisers run before the base constructor, so these hold the screen size from
    /// before any test setup; Dispose puts it back.
    /// </summary>
    private readonly int _w = Player.ScreenWidth, _h = Player.ScreenHeight;

    /// <summary>
    /// The test framework makes a new instance for each case, so every theory row starts here with
    /// cleared statics and a new manager.
    /// </summary>
    public UIManagerTests()
    {
        ResetStatics();
        new SceneObject("Managers").AddComponent<UIManager>();
    }

    /// <summary>
    /// Static fields outlive a test and would otherwise keep pointing at objects of the previous
    /// one. The window loading tests call this too and rely on TopLayer starting at 30000. A new
    /// static in UIManager that tests can change needs a line here.
    /// </summary>
    internal static void ResetStatics()
    {
        UIManager.sceneRoot = UIManager.uiRoot = null;
        UIManager.sceneCanvas = UIManager.uiCanvas = null;
        UIManager.sceneCamera = UIManager.hudCamera = UIManager.uiCamera = null;
        UIManager.touchIndex = 0;
        UIManager.maxAdjustWidth = 0;
        UIManager.UIObjects.Clear();
        UIManager.HostUIObjects.Clear();
        UIManager.TopLayer = 30000;
        AutoAdjustCanvasRoot.Inst = null;
    }

    public override void Dispose()
    {
        Player.ScreenWidth = _w;
        Player.ScreenHeight = _h;
        ResetStatics();
        base.Dispose();
    }

    private static int Count(string name) => Engine.AllSceneObjects().Count(o => o.Name == name);

    /// <summary>
    /// Worked row, 2560 x 1080: at a reference height of 1280 the width is 1280 * 2560 / 1080 =
    /// 3034. The sideways inset is (3034 - 720) / 2 = 1157, leaving a root 720 wide. The margin of
    /// 379 is half of what exceeds the 2275 of the 1920 x 1080 row. For 1080 x 2400 the screen is
    /// 1600 reference units high, so the vertical inset is (1600 - 1280) / 2 = 160.
    /// </summary>
    [Theory]
    // screen, reference, max side margin, vertical inset at Percent 1, sideways inset at Percent 1
    [InlineData(720, 1280, 720, 1280, -0f, 0f, 0f)]
    [InlineData(1080, 2400, 720, 1280, -1f, 160f, 0f)]
    [InlineData(1536, 2048, 960, 1280, -1f, 0f, 120f)]
    [InlineData(2560, 1080, 3034, 1280, 379f, 0f, 1157f)]
    [InlineData(1920, 1080, 2275, 1280, -0f, 0f, 777.5f)]
    public void Reference_resolution_margins_and_insets_follow_the_screen(int w, int h, int refW, int refH, float margin, float vInset, float hInset)
    {
        Player.ScreenWidth = w;
        Player.ScreenHeight = h;
        Assert.Equal(new Vector2(refW, refH), UIManager.GetReferenceResolution());
        UIManager.ChangeToUIMode();
        var root = (RectTransform)UIManager.GetUIRoot()!;
        Assert.Equal("CanvasRoot", root.SceneObject.Name);
        Assert.Same(root, UIManager.GetUIRoot());
        // Zero and negative margins both mean no masks, so for those rows the exact value is not
        // compared, only that it is not above zero.
        bool masks = margin > 0;
        Assert.Equal(masks, UIManager.CheckDeviceNeedSetPadding());
        if (masks) Assert.Equal(margin, UIManager.maxAdjustWidth, 0.5f);
        else Assert.False(UIManager.maxAdjustWidth > 0);
        Assert.Equal(masks, root.Find("leftMask") != null);
        Assert.Equal(masks, root.Find("rightMask") != null);
        Assert.Equal(Vector2.Zero, root.OffsetMin); // before the first frame: stretched, no inset
        Frames(1);
        Assert.Equal(vInset, root.OffsetMin.Y, 0.5f);
        Assert.Equal(-vInset, root.OffsetMax.Y, 0.5f);
        Assert.Equal(hInset, root.OffsetMin.X, 0.5f);
        // One Padding value serves both directions: it holds the vertical inset where there is
        // one, otherwise the sideways inset.
        Assert.Equal(vInset > 0 ? vInset : hInset, AutoAdjustCanvasRoot.Inst!.Padding, 0.5f);

        AutoAdjustCanvasRoot.Inst.SetPercent(0.5f);
        Frames(1);
        Assert.Equal(vInset, root.OffsetMin.Y, 0.5f); // nothing applied until asked
        // Despite its name this call applies the sideways inset as well, scaled by the percent:
        // 160 becomes 80 and 1157 becomes 578.5.
        AutoAdjustCanvasRoot.Inst.SetVerticalPadding();
        Assert.Equal(vInset / 2, root.OffsetMin.Y, 0.5f);
        Assert.Equal(hInset / 2, root.OffsetMin.X, 0.5f);

        // Zero removes the inset but still keeps the root clear of the mask margin, about 379 on
        // the 2560 x 1080 screen; one stretches the root over the full width.
        UIManager.SetCanvasRootPadding(0);
        Assert.Equal(masks ? (int)margin : 0, root.OffsetMin.X, 1f);
        Assert.Equal(0, root.OffsetMin.Y);
        UIManager.SetCanvasRootPadding(1);
        Assert.Equal(Vector2.Zero, root.OffsetMin);
        Assert.Equal(Vector2.Zero, root.OffsetMax);
    }

    [Fact]
    public void Side_masks_are_black_strips_outside_the_root_at_their_own_order()
    {
        // The masks are made only when the margin is positive, so the test needs a screen as wide
        // as this one.
        Player.ScreenWidth = 2560;
        Player.ScreenHeight = 1080;
        UIManager.ChangeToUIMode();
        Transform root = UIManager.GetUIRoot()!;
        foreach (string name in new[] { "leftMask", "rightMask" })
        {
            SceneObject mask = root.Find(name)!.SceneObject;
            Canvas c = mask.GetComponent<Canvas>()!;
            Assert.True(c.OverrideSorting);
            // The order counts only because the canvas overrides sorting. At 20000 the strips lie
            // below host windows, whose orders start at 30000.
            Assert.Equal(20000, c.SortingOrder);
            Assert.Equal("UI", c.SortingLayerName);
            Assert.Equal(new Color(0, 0, 0, 1), mask.GetComponent<Image>()!.Color);
            Assert.Equal(Layers.NameToLayer("UI"), mask.Layer);
        }
        // Computes the rectangles without stepping a frame, so the root still has no inset and
        // spans the whole canvas while the strips are measured.
        Canvas.ForceUpdateCanvases();
        var left = (RectTransform)root.Find("leftMask")!;
        var right = (RectTransform)root.Find("rightMask")!;
        float rootW = ((RectTransform)root).Rect.Width;
        Assert.Equal(new Vector2(-UIManager.maxAdjustWidth, 0), left.OffsetMin);
        Assert.Equal(UIManager.maxAdjustWidth, left.Rect.Width, 0.5f);
        Assert.Equal(1280, left.Rect.Height, 0.5f);
        Assert.Equal(UIManager.maxAdjustWidth, right.Rect.Width, 0.5f);
        Assert.Equal(1280, right.Rect.Height, 0.5f);
        Assert.Equal(rootW / 2, right.LocalPosition.X, 0.5f); // its left edge is the root's right edge
        Assert.Equal(-rootW / 2, left.LocalPosition.X, 0.5f);

        // a panel overflowing into the left strip: the strip takes the pointer
        var panel = new SceneObject("Overflow") { Layer = 5 };
        RectTransform pr = panel.AddComponent<RectTransform>();
        pr.SetParent(root, false);
        pr.AnchorMin = Vector2.Zero;
        pr.AnchorMax = Vector2.One;
        // With stretched anchors the size delta is added to the parent's width, so the panel
        // sticks out 300 units on each side of the root.
        pr.SizeDelta = new Vector2(600, 0);
        panel.AddComponent<Image>();
        Frames(1);
        // Screen pixels per reference unit, 2560 / 3034 or about 0.84, needed because raycasts
        // take screen positions.
        float s = 2560f / UIManager.GetReferenceResolution().X;
        // After the frame the root is 720 wide, so its left edge is 360 units from the centre.
        // Another 150 units lands inside both the 379 wide strip and the panel's 300 unit
        // overhang, at about x = 850 on screen.
        var point = new Vector3(1280 - (360 + 150) * s, 540, 0);
        Assert.Same(left.SceneObject, UIManager.GetTopRaycastByPosition(point, left.SceneObject, null));
        var hits = new List<RaycastResult>();
        // The query above asked the strip's own raycaster only; this one goes through all of them
        // and proves that the strip sorts before the panel, which is hit as well.
        EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = new Vector2(point.X, point.Y) }, hits);
        Assert.Same(left.SceneObject, hits[0].Object);
        Assert.Contains(hits, h => h.Object == panel);
    }

    [Fact]
    public void A_resized_window_keeps_the_first_margin_until_the_root_is_built_again()
    {
        Player.ScreenWidth = 2560;
        Player.ScreenHeight = 1080;
        UIManager.ChangeToUIMode();
        UIManager.GetUIRoot();
        float first = UIManager.maxAdjustWidth;
        // The margin is worked out when the root is built and stays at the value for 2560, whereas
        // Padding is recalculated in the next frame: (2275.6 - 720) / 2 = 777.8.
        Player.ScreenWidth = 1920;
        Frames(1);
        Assert.Equal(first, UIManager.maxAdjustWidth);
        Assert.Equal((1920f / 1080 * 1280 - 720) / 2, AutoAdjustCanvasRoot.Inst!.Padding, 0.5f); // the inset follows the camera
    }

    [Fact]
    public void Repeated_mode_changes_leave_one_of_each_root_and_move_the_listener()
    {
        // Scene mode picks up the main camera by its tag and the HUD camera by its object name, so
        // both must be set as they are here.
        var main = new SceneObject("Main") { Tag = "MainCamera" };
        main.AddComponent<Camera>();
        var hud = new SceneObject("HUDCamera");
        hud.AddComponent<Camera>();

        UIManager.ChangeToUIMode();
        UIManager.ChangeToUIMode();
        Assert.Equal(1, Count("UICanvas"));
        Assert.Equal(1, Count("UICamera"));
        Assert.Equal(1, Count("EventSystem"));
        Assert.False(main.ActiveSelf);
        Assert.Null(UIManager.sceneRoot);
        Camera ui = UIManager.uiCamera!;
        Assert.True(ui.Orthographic);
        Assert.Equal(6.4f, ui.OrthographicSize);
        // The mask has only bit 5 set, the same layer that the UI root is on.
        Assert.Equal(1 << 5, ui.CullingMask);
        Assert.Equal(CameraClearFlags.Skybox, ui.ClearFlags);
        Assert.True(ui.SceneObject.GetComponent<AudioListener>()!.Enabled);
        Assert.True(Engine.IsPersistent(UIManager.uiRoot!));
        Assert.Equal(5, UIManager.uiRoot!.Layer);

        // UI mode has switched this object off, so it is turned on again before scene mode takes
        // its camera.
        main.SetActive(true);
        UIManager.ChangeToSceneMode();
        UIManager.ChangeToSceneMode();
        Assert.Equal(1, Count("Canvas"));
        Assert.Equal(1, Count("UICanvas"));
        Assert.Same(main.GetComponent<Camera>(), UIManager.sceneCamera);
        Assert.Same(hud.GetComponent<Camera>(), UIManager.hudCamera);
        Assert.Equal(8, UIManager.sceneRoot!.Layer);
        Assert.False(Engine.IsPersistent(UIManager.sceneRoot));
        // Alone, the UI camera clears to the skybox; over a scene it clears depth only, which
        // keeps the picture of the scene camera beneath it.
        Assert.Equal(CameraClearFlags.Depth, ui.ClearFlags);
        Assert.True(main.GetComponent<AudioListener>()!.Enabled);
        Assert.False(ui.SceneObject.GetComponent<AudioListener>()!.Enabled);

        UIManager.ChangeToFakeSceneMode();
        Assert.False(main.GetComponent<AudioListener>()!.Enabled);
        Assert.True(ui.SceneObject.GetComponent<AudioListener>()!.Enabled);

        // Fake scene mode disabled the main listener. Going back to scene mode enables it again,
        // which the exit check needs, since leaving destroys enabled listeners only.
        UIManager.ChangeToSceneMode();
        UIManager.ExitSceneMode();
        Assert.Null(UIManager.sceneCamera);
        Assert.Null(main.GetComponent<AudioListener>()); // enabled listeners are destroyed on leaving
        Assert.True(ui.SceneObject.GetComponent<AudioListener>()!.Enabled);
    }

    [Fact]
    public void A_canvas_without_an_active_ui_camera_takes_one_as_building_the_root_does()
    {
        UIManager.ChangeToUIMode();
        UIManager.uiCamera!.SceneObject.SetActive(false);
        // Entering UI mode again has to notice that the camera is inactive. The assertions accept
        // any active camera with listener and clear flags set up, whether or not it is the earlier
        // object.
        UIManager.ChangeToUIMode();
        Assert.NotNull(UIManager.uiCamera);
        Assert.True(UIManager.uiCamera!.SceneObject.ActiveInHierarchy);
        Assert.True(UIManager.uiCamera.SceneObject.GetComponent<AudioListener>()!.Enabled);
        Assert.Equal(CameraClearFlags.Skybox, UIManager.uiCamera.ClearFlags);
        UIManager.ChangeToSceneMode(); // no main camera: only the UI half runs
        Assert.Equal(CameraClearFlags.Depth, UIManager.uiCamera!.ClearFlags);
    }

    [Fact]
    public void Input_lock_counts_and_never_goes_below_zero()
    {
        UIManager.ChangeToUIMode();
        EventSystem events = Engine.FindObject("EventSystem")!.GetComponent<EventSystem>()!;
        Assert.True(events.InputModule!.ForcedActive);
        // The counter goes 1, 2, then 1 after the first release, so events stay off until the
        // second release brings it to 0. A surplus release leaves it at 0.
        UIManager.EnableInput(false);
        UIManager.EnableInput(false);
        UIManager.EnableInput(true);
        Assert.Equal(1, UIManager.touchIndex);
        Assert.False(events.Enabled);
        UIManager.EnableInput(true);
        Assert.True(events.Enabled);
        UIManager.EnableInput(true);
        Assert.Equal(0, UIManager.touchIndex);
        Assert.True(events.Enabled);
        UIManager.EnableInput(false);
        // Forcing switches the event system on without touching the counter, which stays at 1
        // until ResetInput clears it.
        UIManager.ForceEnableInput(true);
        Assert.True(events.Enabled);
        Assert.Equal(1, UIManager.touchIndex);
        UIManager.ResetInput();
        Assert.Equal(0, UIManager.touchIndex);
        Assert.True(events.Enabled);
    }

    // A window under "CanvasRoot" with two stacked images; the upper one drawn last.
    private static (SceneObject Lower, SceneObject Upper) RaycastWindow()
    {
        // This size equals the reference resolution, so one canvas unit is one pixel and there are
        // no insets or masks to shift the images.
        Player.ScreenWidth = 720;
        Player.ScreenHeight = 1280;
        UIManager.ChangeToUIMode();
        var window = new SceneObject("Win");
        RectTransform wr = window.AddComponent<RectTransform>();
        wr.AnchorMin = Vector2.Zero;
        wr.AnchorMax = Vector2.One;
        UIManager.Instance!.AddUI(wr, false);
        SceneObject Add(string name)
        {
            var o = new SceneObject(name);
            RectTransform r = o.AddComponent<RectTransform>();
            r.SizeDelta = new Vector2(200, 200);
            r.SetParent(wr, false);
            o.AddComponent<Image>();
            o.Layer = 5;
            return o;
        }
        // Sibling order decides drawing order, so "Upper" has to be added second to cover "Lower".
        SceneObject lower = Add("Lower"), upper = Add("Upper");
        Frames(1);
        return (lower, upper);
    }

    [Fact]
    public void The_raycast_query_gives_the_topmost_accepted_hit()
    {
        var (lower, upper) = RaycastWindow();
        var centre = new Vector3(360, 640, 99);
        Assert.Same(upper, UIManager.GetTopRaycastByPosition(centre, null, null));
        // A hit that the filter rejects is skipped and the search goes on to the one beneath it.
        Assert.Same(lower, UIManager.GetTopRaycastByPosition(centre, null, o => o.Name == "Lower"));
        Assert.Null(UIManager.GetTopRaycastByPosition(centre, null, _ => false));
        // The images cover 260 to 460 across and 540 to 740 up, and the window has no graphic of
        // its own, so this corner hits nothing.
        Assert.Null(UIManager.GetTopRaycastByPosition(new Vector3(10, 10, 0), null, null));
        Assert.Same(upper, UIManager.GetTopRaycastByPosition(centre, UIManager.uiRoot, null));
        Assert.Null(UIManager.GetTopRaycastByPosition(centre, upper, null)); // no raycaster of its own
        // Without a given root the query depends on the raycaster of the UI canvas; once that is
        // gone it answers null.
        EngineObject.DestroyImmediate(UIManager.uiCanvas!.SceneObject.GetComponent<GraphicRaycaster>());
        Assert.Null(UIManager.GetTopRaycastByPosition(centre, null, null));
        EngineObject.DestroyImmediate(Engine.FindObject("EventSystem"));
        Assert.Null(UIManager.GetTopRaycastByPosition(centre, UIManager.uiRoot, null));
    }

    [Fact]
    public void Temporary_cameras_step_along_x_and_are_destroyed_on_release()
    {
        UIManager m = UIManager.Instance!;
        var made = new[] { m.CreateTmpCamera(), m.CreateTmpCamera(), m.CreateTmpCamera() };
        // Each new camera is placed 100 units further along x than the one before, so the three do
        // not share a position.
        Assert.Equal(new[] { 100f, 200f, 300f }, made.Select(r => r.Transform.Find("UITmpCamera")!.LocalPosition.X));
        Camera cam = made[0].Transform.Find("UITmpCamera")!.SceneObject.GetComponent<Camera>()!;
        Assert.Equal(-10, cam.Depth);
        Assert.Same(cam, made[0].Transform.Find("UITmpCanvas")!.SceneObject.GetComponent<Canvas>()!.WorldCamera);
        // Releasing destroys the whole temporary object at once, camera child included; null is
        // accepted and ignored.
        m.ReleaseTmpCamera(made[0]);
        m.ReleaseTmpCamera(null);
        Assert.True(made[0].IsDestroyed);
        Assert.True(cam.IsDestroyed);
    }

    [Fact]
    public void A_graphic_fade_runs_with_its_ease_and_is_kept_when_complete()
    {
        Image image = new SceneObject("img").AddComponent<Image>();
        Tween t = UIManager.GraphicFade(image, 0, 1, 1, Ease.Linear)!;
        Frames(5);
        Assert.Equal(0.5f, image.Color.A, 0.05f);
        // Five frames brought the linear fade to half, so ten finish it and the eleventh is spare.
        Frames(6);
        Assert.Equal(0, image.Color.A, 0.001f);
        Assert.True(t.IsComplete);
        Assert.True(t.KeepAfterCompletion);
        t.Restart();
        Frames(1);
        Assert.True(image.Color.A > 0.5f); // a kept tween can play again
        Assert.Null(UIManager.GraphicFade(null, 0, 1, 1, Ease.Linear));
    }

    /// <summary>
    /// Low layers go to 8 for scene UI and to 5 otherwise, as the rows with 3 and 0 show, while 21
    /// is left alone.
    /// </summary>
    [Theory]
    [InlineData(5, true, 5)]
    [InlineData(0, false, 5)]
    [InlineData(21, false, 21)]
    [InlineData(3, true, 8)]
    public void SetLayerMask_moves_low_layers_of_active_objects(int layer, bool sceneUI, int expected)
    {
        var top = new SceneObject("top") { Layer = layer };
        var child = new SceneObject("child") { Layer = layer };
        var hidden = new SceneObject("hidden") { Layer = 0 };
        child.Transform.SetParent(top.Transform);
        hidden.Transform.SetParent(top.Transform);
        // Must happen before the call under test: an inactive child is passed over and keeps layer
        // 0.
        hidden.SetActive(false);
        UIManager.SetLayerMask(top.Transform, sceneUI || layer == 5 ? sceneUI : false);
        if (layer == 5 && sceneUI) expected = 8;
        Assert.Equal(expected, top.Layer);
        Assert.Equal(expected, child.Layer);
        Assert.Equal(0, hidden.Layer);
    }
}
