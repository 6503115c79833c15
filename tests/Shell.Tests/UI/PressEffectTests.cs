/*
 * Checks the three press effects, ColorContrast, Scaling and UIEffectParticle, each added beside a
 * VClick on the button that Button builds. Step injects mouse actions and advances the engine by
 * one frame, after which the tests read material values, scales and active states. An effect gets
 * one Step without actions before the first press, so that it can set itself up. Switching
 * interactable on the click handler drives the grey-out, and tests may do that without any frame
 * in between. The images start from one shared material, which the effects must leave unchanged.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.UI;

/// <summary>
/// The press effects on a click handler, pressed through the event system with an injected mouse on the
/// manual clock: the flash and grey-out, the shrink and the particle bursts.
/// </summary>
public class PressEffectTests : ShellTestBase
{
    /// <summary>
    /// Compared with the logged message as a whole, so these texts must match it to the letter.
    /// </summary>
    private const string NoRate = "Now material No HasProperty and _Rate";
    private const string NoShowGray = "Now material No HasProperty and _ShowGray";
    private readonly Canvas _canvas;
    /// <summary>
    /// Given to button, icon and badge alike. If an effect wrote to it instead of to a copy, _Rate
    /// or _ShowGray here would leave 0, and the tests look at that.
    /// </summary>
    private readonly Material _shared = new(Shader.UIGray) { Name = "shared grey" };

    public PressEffectTests() => _canvas = ClickStage.Setup();

    public override void Dispose()
    {
        ClickStage.TearDown();
        base.Dispose();
    }

    /// <summary>
    /// Actions are applied before the single engine step, so "d;u" would put press and release into
    /// the same frame. An unknown action throws, so that a typing error can't pass as an idle
    /// frame.
    /// </summary>
    private static void Step(string actions = "", float dt = 0.02f)
    {
        foreach (string a in actions.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (a == "d") InputInjection.PressMouse(0);
            else if (a == "u") InputInjection.ReleaseMouse(0);
            else throw new ArgumentException(a);
        }
        Engine.Step(dt);
    }

    /// <summary>A button at (100, 100) of 100 × 100 with a grey-capable image, an icon of the same material, a plain label and a hidden badge.</summary>
    private (SceneObject Button, Image Icon, SceneObject Badge) Button()
    {
        SceneObject b = ClickStage.Box("button", _canvas, 100, 100, 100, 100);
        b.GetComponent<Image>()!.Material = _shared;
        SceneObject icon = ClickStage.Box("icon", _canvas, 10, 10, 20, 20);
        icon.Transform.SetParent(b.Transform, false);
        icon.GetComponent<Image>()!.Material = _shared;
        // Icon and label take no raycasts, so neither can catch a press meant for the button.
        icon.GetComponent<Image>()!.RaycastTarget = false;
        SceneObject label = new("label");
        label.AddComponent<Text>().RaycastTarget = false;
        label.Transform.SetParent(b.Transform, false);
        SceneObject badge = ClickStage.Box("badge", _canvas, 0, 0, 10, 10);
        badge.Transform.SetParent(b.Transform, false);
        badge.GetComponent<Image>()!.Material = _shared;
        // Hidden before a test adds an effect, so an effect that collects its graphics later finds
        // the badge inactive.
        badge.SetActive(false);
        b.AddComponent<VClick>();
        // The centre of the button, which spans 100 to 200, so that a bare "d" in Step already
        // hits it.
        InputInjection.MoveMouse(new Vector2(150, 150));
        return (b, icon.GetComponent<Image>()!, badge);
    }

    /// <summary>
    /// Reads whatever material the image has at that moment: the shared one at first, the image's
    /// own copy once ColorContrast has set itself up.
    /// </summary>
    private static float RateOf(SceneObject o) => o.GetComponent<Image>()!.Material.GetFloat("_Rate");

    private static float RateOf(Graphic g) => g.Material.GetFloat("_Rate");

    // ---- flash and grey-out ---------------------------------------------------------------------------

    [Fact]
    public void A_press_flashes_the_own_material_copies_at_once_and_the_release_brings_them_back_in_the_set_time()
    {
        var (button, icon, badge) = Button();
        var cc = button.AddComponent<ColorContrast>();
        Step();
        Image image = button.GetComponent<Image>()!;
        // The map is keyed by the instance id of the scene object. The label has no grey-capable
        // material and the badge is hidden, which leaves two. Both sides are sorted, as a
        // dictionary promises no order.
        Assert.Equal(new[] { button.InstanceId, icon.SceneObject.InstanceId }.Order(), cc.mDict!.Keys.Order());
        Assert.NotSame(_shared, image.Material);
        Assert.NotSame(_shared, icon.Material);
        Assert.NotSame(image.Material, icon.Material);
        Assert.Same(_shared, badge.GetComponent<Image>()!.Material); // hidden when the map was made
        Assert.Same(Shader.UIGray, image.Material.Shader);

        Step("d");
        // The full value is there in the very frame of the press; only the way back takes time.
        Assert.Equal((0.35f, 0.35f), (RateOf(image), RateOf(icon)));
        Step();
        Assert.Equal(0.35f, RateOf(image));

        Step("u"); // 0.02 s of the 0.05 s way back
        // The way back is linear: after 0.02 s of 0.05 s, three fifths are left, and 0.35 × 0.6 =
        // 0.21.
        Assert.Equal(0.21f, RateOf(image), 4);
        Assert.Equal(0.21f, RateOf(icon), 4);
        // Two more frames make 0.06 s since the release, just past the 0.05 s.
        Step();
        Step();
        Assert.Equal((0f, 0f), (RateOf(image), RateOf(icon)));
        Assert.Equal((0f, 0f), (_shared.GetFloat("_Rate"), _shared.GetFloat("_ShowGray")));
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void A_second_press_stops_the_way_back_where_it_stands_and_the_map_is_made_only_once()
    {
        var (button, _, _) = Button();
        var cc = button.AddComponent<ColorContrast>();
        // A full second keeps the way back running when the second press comes. One frame of
        // OutQuad covers 1 − 0.98² = 0.0396 of it, so the rate stands near 0.336, inside the range
        // tested below.
        cc.time = 1f;
        cc.ease = Ease.OutQuad;
        Step();
        Dictionary<int, Graphic> map = cc.mDict!;
        Step("d");
        Step("u");
        float back = RateOf(button);
        Assert.InRange(back, 0.01f, 0.34f);
        Step("d");
        Assert.Equal(0.35f, RateOf(button));
        Step();
        Assert.Equal(0.35f, RateOf(button)); // the old way back no longer writes

        // a graphic added later stays out
        SceneObject late = ClickStage.Box("late", _canvas, 0, 0, 5, 5);
        late.Transform.SetParent(button.Transform, false);
        late.GetComponent<Image>()!.Material = _shared;
        // Greying out uses the map that exists: it stays the same instance with two entries, and
        // the late image's shared material keeps its flag at 0.
        cc.SetShowState(false);
        Assert.Same(map, cc.mDict);
        Assert.Equal(2, map.Count);
        Assert.Equal(0f, _shared.GetFloat("_ShowGray"));
    }

    [Fact]
    public void Greying_out_sets_the_grey_flag_toggles_each_active_graphic_object_and_the_reenable_brings_rate_and_scale_back()
    {
        var (button, icon, _) = Button();
        var cc = button.AddComponent<ColorContrast>();
        var shrink = button.AddComponent<Scaling>();
        var iconEnables = icon.SceneObject.AddComponent<EnableCount>();
        VClick click = button.GetComponent<VClick>()!;
        Step();
        // The mouse button stays down from here to the end of the test, so no release can be what
        // restores the scale or the rate later.
        Step("d");
        Step();
        Step();
        Step();
        Assert.Equal(new Vector3(0.95f, 0.95f, 0), button.Transform.LocalScale);
        // Adding the component to an active object may already have counted an enable, so enables
        // are compared with this value. Nothing has disabled the icon yet, so disables are
        // compared with a plain 2.
        int before = iconEnables.Enables;

        click.interactable = false;
        Image image = button.GetComponent<Image>()!;
        Assert.Equal((1f, 1f), (image.Material.GetFloat("_ShowGray"), icon.Material.GetFloat("_ShowGray")));
        // off and on twice: once as a mapped graphic itself, once under its mapped parent
        Assert.Equal((before + 2, 2), (iconEnables.Enables, iconEnables.Disables));
        Assert.Equal(Vector3.One, button.Transform.LocalScale); // the shrink's enable step ran again
        Assert.True(button.ActiveSelf);
        // Three frames make 0.06 s, enough for the flash to run out although the mouse is still
        // held.
        Step();
        Step();
        Step();
        Assert.Equal(0f, RateOf(image)); // enabled again: the flash went back to 0
        Assert.True(shrink.Enabled);

        click.interactable = true;
        Assert.Equal((0f, 0f), (image.Material.GetFloat("_ShowGray"), icon.Material.GetFloat("_ShowGray")));
        Assert.Equal(0f, _shared.GetFloat("_ShowGray"));
    }

    [Fact]
    public void A_grey_out_before_the_element_is_shown_finds_its_graphics()
    {
        var (button, icon, _) = Button();
        // Hidden before ColorContrast is added and with no Step afterwards, so the change of
        // interactable is what has to build the map.
        button.SetActive(false);
        var cc = button.AddComponent<ColorContrast>();
        button.GetComponent<VClick>()!.interactable = false;
        Assert.Equal(2, cc.mDict!.Count);
        Assert.Equal(1f, icon.Material.GetFloat("_ShowGray"));
        // Greying out switches objects off and on, but one that was hidden must not come out of it
        // visible.
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void A_graphic_whose_material_lost_the_properties_is_logged_and_the_others_are_still_handled()
    {
        var (button, icon, _) = Button();
        button.AddComponent<ColorContrast>();
        Step();
        // Swapped after the first Step, so the icon is already in the map, and its new shader has
        // neither _Rate nor _ShowGray. The failure must not keep the button's own image from being
        // handled.
        icon.Material = new Material(Shader.UIDefault);
        Step("d");
        Assert.Equal(0.35f, RateOf(button));
        Assert.Contains(Logged, l => l.Message == NoRate && l.Kind == LogKind.Error);
        button.GetComponent<VClick>()!.interactable = false;
        Assert.Equal(1f, button.GetComponent<Image>()!.Material.GetFloat("_ShowGray"));
        Assert.Contains(Logged, l => l.Message == NoShowGray && l.Kind == LogKind.Error);
    }

    // ---- shrink ---------------------------------------------------------------------------------------

    [Fact]
    public void A_press_shrinks_x_and_y_to_95_percent_with_z_0_and_the_release_and_enable_restore_the_resting_scale()
    {
        var (button, _, _) = Button();
        // Uneven and set before Scaling is added, to show that the shrink is relative to the
        // resting scale: 2 × 0.95 = 1.9 and 3 × 0.95 = 2.85. Z goes to 0 and must come back as 1.
        button.Transform.LocalScale = new Vector3(2, 3, 1);
        var shrink = button.AddComponent<Scaling>();
        Step();
        Step("d");
        Step();
        Step();
        Assert.Equal(new Vector3(1.9f, 2.85f, 0), button.Transform.LocalScale);
        Assert.Null(shrink.outTween); // its completion let go of it
        Step("u");
        Step();
        Step();
        Assert.Equal(new Vector3(2, 3, 1), button.Transform.LocalScale);
        Assert.Null(shrink.andTween);

        Step("d");
        Step();
        Step();
        // The button is still pressed and no frame runs between these lines and the check, so only
        // the enabling itself can have restored the scale.
        shrink.Enabled = false;
        shrink.Enabled = true;
        Assert.Equal(new Vector3(2, 3, 1), button.Transform.LocalScale);
    }

    [Fact]
    public void A_destroyed_shrink_leaves_no_tween_running_and_one_without_a_rectangle_does_nothing()
    {
        var (button, _, _) = Button();
        var shrink = button.AddComponent<Scaling>();
        // Long enough that the tween is still under way when its component is destroyed.
        shrink.time = 1f;
        Step();
        Step("d");
        // Taken before the destruction, so that the tween itself can be asked afterwards whether
        // it still runs.
        Tween press = shrink.outTween!;
        EngineObject.Destroy(shrink);
        Step(); // gone at the end of this frame
        // Sampled after the frame that removes the component; a tween still running would change
        // the scale in the next two frames.
        Vector3 at = button.Transform.LocalScale;
        Step();
        Step();
        Assert.False(press.IsActive);
        Assert.Equal(at, button.Transform.LocalScale);

        // This object has a plain Transform, no RectTransform. OnDown and OnUp are called
        // directly, as it has no click handler to pass a press on.
        var plain = new SceneObject("plain");
        plain.Transform.LocalScale = new Vector3(2, 2, 2);
        var loose = plain.AddComponent<Scaling>();
        loose.OnDown();
        loose.OnUp();
        Step();
        Assert.Equal(new Vector3(2, 2, 2), plain.Transform.LocalScale);
        Assert.Null(loose.outTween);
    }

    [Fact]
    public void A_child_placed_by_world_position_under_a_pressed_element_lands_there()
    {
        var (button, _, _) = Button();
        button.AddComponent<Scaling>();
        Step();
        Step("d");
        Step();
        Step();
        Step();
        // A scale of 0 on z means the parent's matrix has no inverse, so turning a world position
        // into a local one must cope with that axis separately.
        Assert.Equal(0f, button.Transform.LocalScale.Z);
        var child = new SceneObject("placed");
        child.Transform.SetParent(button.Transform, false);
        // Local z is 0 because the pressed parent flattens depth: points that differ only in local
        // z share one world position.
        Vector3 wanted = button.Transform.TransformPoint(new Vector3(30, 40, 0));
        child.Transform.Position = wanted;
        Assert.Equal(wanted.X, child.Transform.Position.X, 3);
        Assert.Equal(wanted.Y, child.Transform.Position.Y, 3);
        Assert.Equal(wanted.Z, child.Transform.Position.Z, 3);
        // X and Y are rounded against float error, but z is compared as it is: it must come back
        // as exactly 0, not as NaN or infinity.
        Vector3 local = button.Transform.InverseTransformPoint(wanted);
        Assert.Equal(new Vector3(30, 40, 0), new Vector3(MathF.Round(local.X, 3), MathF.Round(local.Y, 3), local.Z));
    }

    // ---- particle bursts ------------------------------------------------------------------------------

    /// <summary>A hidden particle template: a system with its renderer and two child systems.</summary>
    private ParticleSystem Template()
    {
        var t = new SceneObject("burst");
        var ps = t.AddComponent<ParticleSystem>();
        t.AddComponent<ParticleRenderer>();
        // The child renderers start disabled, so the burst test can tell that each renderer of a
        // copy gets switched on.
        for (int i = 0; i < 2; i++)
        {
            var c = new SceneObject("spark" + i);
            c.AddComponent<ParticleSystem>();
            c.AddComponent<ParticleRenderer>().Enabled = false;
            c.Transform.SetParent(t.Transform, false);
        }
        t.SetActive(false);
        return ps;
    }

    /// <summary>
    /// With a canvas the order is its own plus one, 7 + 1 = 8; when the parent object has none it
    /// is 10000.
    /// </summary>
    [Theory]
    [InlineData(true, 8)]
    [InlineData(false, 10000)]
    public void The_burst_copies_are_prepared_once_on_the_ui_layer_above_the_canvas(bool withCanvas, int order)
    {
        _canvas.SortingOrder = 7;
        var (button, _, _) = Button();
        var fx = button.AddComponent<UIEffectParticle>();
        fx.ParentObject = withCanvas ? _canvas.SceneObject : new SceneObject("no canvas");
        ParticleSystem down = Template(), up = Template();
        // The copy for the release goes under ClickUp, the one for the press under the button
        // itself.
        var upParent = new SceneObject("up parent");
        fx.ParticleClickDown = down;
        fx.ParticleClickUp = up;
        fx.ClickUp = upParent;
        fx.ParticX = 10;
        fx.ParticY = 20;
        Step();
        Assert.Same(button.GetComponent<VClick>(), fx.clickIntert);
        foreach (var (copy, parent) in new[] { (fx.PicParentOnDown!, button.Transform), (fx.PicParentOnUp!, upParent.Transform) })
        {
            Assert.Same(parent, copy.Transform.Parent);
            // The template has a plain Transform, yet its copy must sit in the UI with a
            // rectangle.
            Assert.IsType<RectTransform>(copy.Transform);
            Assert.False(copy.ActiveSelf);
            Assert.Equal((5, new Vector3(10, 20, 0), Vector3.One), (copy.Layer, copy.Transform.LocalPosition, copy.Transform.LocalScale));
            // The copies are hidden, so inactive objects must be included; three renderers are the
            // root and its two sparks.
            var renderers = copy.GetComponentsInChildren<ParticleRenderer>(true);
            Assert.Equal(3, renderers.Count);
            Assert.All(renderers, r => Assert.Equal((true, 5, "Default", order), (r.Enabled, r.SceneObject.Layer, r.SortingLayerName, r.SortingOrder)));
        }
        // Checked on the templates, not on the copies: both must end up with looping and play on
        // awake off.
        Assert.False(down.Looping || down.PlayOnAwake || up.Looping || up.PlayOnAwake);
        Assert.NotSame(down.SceneObject, fx.PicParentOnDown);
    }

    [Fact]
    public void Two_presses_within_the_cool_down_show_the_burst_once_and_it_hides_by_fixed_steps()
    {
        var (button, _, _) = Button();
        var fx = button.AddComponent<UIEffectParticle>();
        fx.ParentObject = _canvas.SceneObject;
        fx.ParticleClickDown = Template();
        // A single frame of 0.25 s is longer than this, so a cool-down counted in frame time would
        // be over after one frame. Staying visible for four frames shows that it isn't.
        fx.DownCDTime = 0.09f; // 4.5 fixed steps of 0.02 s, whatever the frames last
        Step(dt: 0.25f);
        SceneObject copy = fx.PicParentOnDown!;
        // No template was set for the release, so no copy is made for it.
        Assert.Null(fx.PicParentOnUp);

        var shown = new List<bool>();
        foreach (string frame in new[] { "d", "u", "d", "u", "", "", "d", "u" })
        {
            Step(frame, 0.25f);
            shown.Add(copy.ActiveSelf);
        }
        // shown at the first press, hidden after four frames in spite of the second press, shown again at the third
        Assert.Equal(new[] { true, true, true, true, false, false, true, true }, shown);
        Assert.True(copy.GetComponent<ParticleSystem>()!.IsPlaying);

        button.GetComponent<VClick>()!.interactable = false;
        // Lets the burst of the third press run out, so that the last check sees only what the new
        // press does.
        for (int i = 0; i < 6; i++) Step(dt: 0.25f);
        Assert.False(copy.ActiveSelf);
        Step("d", 0.25f);
        Assert.False(copy.ActiveSelf); // not interactable: no burst
    }

    /// <summary>
    /// Counts enables and disables, which makes an off-and-on visible even though the object ends
    /// up as active as before.
    /// </summary>
    private sealed class EnableCount : ScriptComponent
    {
        public int Enables, Disables;

        public override void OnEnable() => Enables++;

        public override void OnDisable() => Disables++;
    }
}
