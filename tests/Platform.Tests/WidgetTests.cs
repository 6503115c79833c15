/*
 * Exercises Toggle, ToggleGroup, Slider and ScrollView through scripted pointer input, and checks
 * that copied widgets keep their settings. Tests build boxes under Root, feed pointer scripts to
 * Run, step time with Frames and compare widget state with the Events log that the listeners fill.
 * In a script, m moves to a point, d presses, u releases and w turns the wheel. Because Events
 * gathers everything a test raises, tests clear it after set-up when only later entries count.
 */
using System.Numerics;

namespace Platform.Tests;

public class WidgetTests : UiInputTestBase
{
    private Toggle MakeToggle(string name, float x, ToggleGroup? group)
    {
        SceneObject o = Box(name, Root.Transform, x, 0, 40, 40);
        SceneObject mark = Box(name + "Mark", o.Transform, 5, 5, 30, 30);
        // The mark covers most of the box; taking it out of raycasts leaves the box itself as the
        // pointer's target.
        mark.GetComponent<Image>()!.RaycastTarget = false;
        var t = o.AddComponent<Toggle>();
        t.Checkmark = mark.GetComponent<Image>();
        t.Group = group;
        // Added after the group is set, so nothing raised while joining is logged. Entries read
        // like "a=False".
        t.ValueChanged.Add(v => Events.Add($"{name}={v}"));
        return t;
    }

    /// <summary>
    /// Press and release fall in separate steps of the script, with the pointer staying at one
    /// point.
    /// </summary>
    private void Click(float x, float y) => Run($"m {x} {y}; d | u");

    [Fact]
    public void AToggleGroupKeepsOneOnAndRaisesOnlyOnChanges()
    {
        var group = new SceneObject("group").AddComponent<ToggleGroup>();
        Toggle a = MakeToggle("a", 0, group), b = MakeToggle("b", 50, group), c = MakeToggle("c", 100, group);
        a.IsOn = true;
        Frames(1);
        // Drops the entry for switching a on, so the lists below hold only what the clicks raise.
        Events.Clear();
        // Toggle b spans x 50 to 90, so x = 60 hits it. The group switches a off before b reports
        // that it is on.
        Click(60, 10);
        Assert.Equal(["a=False", "b=True"], Events);
        Assert.Equal([false, true, false], new[] { a.IsOn, b.IsOn, c.IsOn });
        Assert.Equal([0f, 1f, 0f], new[] { a, b, c }.Select(t => t.Checkmark!.RendererAlpha));
        Events.Clear();
        Click(60, 10); // the one that is on stays on
        Assert.Empty(Events);
        Assert.True(b.IsOn);
        // Until now a click on the lit toggle changed nothing; with this flag the same click may
        // leave the group with none on.
        group.AllowSwitchOff = true;
        Click(60, 10);
        Assert.Equal(["b=False"], Events);
        Assert.False(group.AnyOn());
        // The quiet setter changes the state, and the group sees it, but no event is logged.
        a.SetOnQuietly(true);
        Assert.Equal(["b=False"], Events);
        Assert.Equal([a], group.OnToggles());
        // Only a is on at this point, so only a reports; toggles that are already off stay silent.
        group.SwitchAllOff();
        Assert.Equal(["b=False", "a=False"], Events);
    }

    [Fact]
    public void ANonInteractableToggleOrOneUnderAClosedGroupIgnoresClicks()
    {
        Toggle a = MakeToggle("a", 0, null);
        Toggle b = MakeToggle("b", 50, null);
        a.Interactable = false;
        // Here b keeps its own Interactable flag and is blocked by the CanvasGroup on its object,
        // which IsInteractable takes into account.
        b.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        Frames(1);
        Click(10, 10);
        Click(60, 10);
        Assert.False(a.IsOn || b.IsOn);
        Assert.False(b.IsInteractable());
    }

    [Fact]
    public void ASubclassWakesAfterTheToggleAndSeesItsCheckmarkSet()
    {
        SceneObject o = Box("t", Root.Transform, 0, 0, 40, 40);
        Box("mark", o.Transform, 0, 0, 10, 10);
        var t = o.AddComponent<TabToggle>();
        // Read straight after AddComponent without a frame in between, so Awake must already have
        // run inside that call.
        Assert.Equal(["base done"], t.Seen);
    }

    public class TabToggle : Toggle
    {
        public List<string> Seen = new();

        public override void Awake()
        {
            // The base call comes first because the line below looks at TargetGraphic, which has
            // to be set by then.
            base.Awake();
            Seen.Add(TargetGraphic != null ? "base done" : "no base");
        }
    }

    /// <summary>
    /// The last four numbers are the fill's anchor minimum and maximum. For example, 0.25 from
    /// right to left covers x 0.75 to 1, and the axis across the direction is always filled from 0
    /// to 1.
    /// </summary>
    [Theory]
    [InlineData(Slider.SliderDirection.LeftToRight, 0.25f, 0f, 0f, 0.25f, 1f)]
    [InlineData(Slider.SliderDirection.RightToLeft, 0.25f, 0.75f, 0f, 1f, 1f)]
    [InlineData(Slider.SliderDirection.BottomToTop, 0.5f, 0f, 0f, 1f, 0.5f)]
    [InlineData(Slider.SliderDirection.TopToBottom, 1f, 0f, 0f, 1f, 1f)]
    public void TheSliderFillSpansTheFractionAlongItsDirection(Slider.SliderDirection dir, float value, float x0, float y0, float x1, float y1)
    {
        SceneObject o = Box("slider", Root.Transform, 0, 0, 200, 20);
        SceneObject fill = Box("fill", o.Transform, 0, 0, 0, 0);
        var s = o.AddComponent<Slider>();
        s.Direction = dir;
        s.Fill = (RectTransform)fill.Transform;
        s.Value = value;
        var f = (RectTransform)fill.Transform;
        Assert.Equal(new Vector4(x0, y0, x1, y1), new Vector4(f.AnchorMin.X, f.AnchorMin.Y, f.AnchorMax.X, f.AnchorMax.Y));
    }

    [Fact]
    public void TheSliderClampsRoundsAndFollowsAPressAndADrag()
    {
        SceneObject o = Box("slider", Root.Transform, 0, 0, 200, 20);
        var s = o.AddComponent<Slider>();
        var seen = new List<float>();
        s.ValueChanged.Add(seen.Add);
        s.MaxValue = 10;
        s.Value = 42;
        // The first 42 is clamped to 10 and raises one event; the second clamps to the same 10, so
        // nothing changes and nothing is raised.
        s.Value = 42;
        Assert.Equal(10, s.Value);
        s.WholeNumbers = true;
        s.Value = 3.4f;
        Assert.Equal([10f, 3f], seen);
        Frames(1);
        // The slider is 200 wide and runs to 10, so x = 100 gives 5. Later x = 160 gives 8, and x
        // = 250, past the end, is held at 10.
        Run("m 100 10; d"); // half way
        Assert.Equal(5, s.Value);
        Run("m 160 10 | m 250 10 | u");
        Assert.Equal([10f, 3f, 5f, 8f, 10f], seen);
        Assert.Equal(1f, s.Fraction);
    }

    /// <summary>
    /// The content is 600 high in a 200 high view and starts at y = -400, which lines up the top
    /// edges and leaves 400 units to scroll. The cell sits at 500 within the content, so it first
    /// shows at y 100 to 150 of the view.
    /// </summary>
    private (ScrollView View, RectTransform Content, Toggle Cell) MakeScrollView()
    {
        SceneObject view = Box("view", Root.Transform, 0, 0, 200, 200);
        view.AddComponent<RectMask2D>();
        var sv = view.AddComponent<ScrollView>();
        SceneObject content = Box("content", view.Transform, 0, -400, 200, 600);
        sv.Content = (RectTransform)content.Transform;
        sv.Horizontal = false;
        SceneObject cell = Box("cell", content.Transform, 0, 500, 200, 50);
        var t = cell.AddComponent<Toggle>();
        Listen(cell, "up");
        // Adding 0f turns a negative zero into a plain one, so the text reads "value 0" and not
        // "value -0".
        sv.ValueChanged.Add(p => Events.Add($"value {MathF.Round(p.Y, 2) + 0f:0.##}"));
        Frames(1);
        return (sv, sv.Content, t);
    }

    [Fact]
    public void ADragOnACellScrollsTheViewAndTheCellIsReleasedWithoutAClick()
    {
        var (sv, content, cell) = MakeScrollView();
        Assert.Equal(1f, sv.NormalizedPosition.Y, 3);
        var at = new List<float>();
        // Each part runs alone so that the content's position can be sampled after every step.
        // From 140 to 240 the pointer rises 100, which takes the content from -400 to -300, or 300
        // / 400 = 0.75 as a normalized position.
        foreach (string f in "m 100 120; d | m 100 125 | m 100 140 | m 100 240 | u".Split('|'))
        {
            Run(f);
            at.Add(content.AnchoredPosition.Y);
        }
        // within the threshold nothing moves; the drag begins at 140 and follows the pointer; the release flings on
        Assert.Equal([-400f, -400f, -400f, -300f], at.Take(4));
        Assert.True(at[4] > -300f);
        Assert.False(cell.IsOn);
        // The cell still gets its "up" although the drag took over, but its toggle stays off
        // because no click follows.
        Assert.Contains("cell.up", Events);
        Assert.Contains("value 0.75", Events);
    }

    [Fact]
    public void AFlingGlidesOnAndSlowsToAStop()
    {
        var (sv, content, _) = MakeScrollView();
        Run("m 100 20; d | m 100 40 | m 100 70 | m 100 100");
        float atRelease = content.AnchoredPosition.Y;
        Run("u");
        Assert.True(sv.Velocity.Y > 0);
        Frames(5, 0.05f);
        float later = content.AnchoredPosition.Y;
        Assert.True(later > atRelease);
        Frames(200, 0.05f);
        // Compared exactly after 200 frames of 0.05 s, so a velocity that has only become tiny
        // would fail.
        Assert.Equal(Vector2.Zero, sv.Velocity);
        Assert.InRange(sv.NormalizedPosition.Y, 0f, 1f);
    }

    [Fact]
    public void AnElasticOverscrollIsPulledBackAndCodeMovesRaiseValueChanged()
    {
        var (sv, content, _) = MakeScrollView();
        // The drag begins at 130 and ends at 10, 120 units down. Without resistance the content
        // would land at -520, hence the two bounds below.
        Run("m 100 150; d | m 100 130 | m 100 50 | m 100 10");
        Assert.True(content.AnchoredPosition.Y < -400); // pulled below the top edge, less than the finger went
        Assert.True(content.AnchoredPosition.Y > -520);
        Run("u");
        Frames(60, 0.05f);
        Assert.Equal(-400f, content.AnchoredPosition.Y, 0);
        Events.Clear();
        // Zero is the bottom end of the range, where the content's y is 0. The change is noticed
        // in the next frame and reported once.
        sv.NormalizedPosition = new Vector2(0, 0);
        Assert.Empty(Events); // raised in the frame's after-updates step
        Frames(1);
        Assert.Equal(["value 0"], Events);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Frames(1);
        Assert.Equal(["value 0"], Events); // nothing moved since
    }

    [Fact]
    public void TheWheelMovesTheContentByTheWheelStep()
    {
        var (sv, content, _) = MakeScrollView();
        // Without edge limits the expected position is just the wheel steps added to the start,
        // and no pull-back can disturb it.
        sv.Movement = ScrollView.MovementType.Unrestricted;
        Run("m 100 100; w -2");
        Assert.Equal(-400f + 2 * sv.WheelStep, content.AnchoredPosition.Y, 1);
    }
}

/// <summary>
/// Puts several widgets on one object and instantiates it, to show that plain settings and
/// references both survive the copy.
/// </summary>
public class WidgetCopyTests : UiInputTestBase
{
    [Fact]
    public void CopiesKeepWidgetSettingsAndReferencesInsideTheCopy()
    {
        SceneObject o = Box("toggle", Root.Transform, 0, 0, 40, 40);
        SceneObject mark = Box("mark", o.Transform, 0, 0, 10, 10);
        var t = o.AddComponent<Toggle>();
        t.Checkmark = mark.GetComponent<Image>();
        t.Interactable = false;
        t.PressedColor = Color.Red;
        var s = o.AddComponent<Slider>();
        s.MaxValue = 5;
        s.WholeNumbers = true;
        s.Direction = Slider.SliderDirection.TopToBottom;
        var f = o.AddComponent<InputField>();
        f.MaxLength = 7;
        f.Kind = InputField.ContentKind.Password;
        var sv = o.AddComponent<ScrollView>();
        sv.Movement = ScrollView.MovementType.Clamped;
        sv.Content = (RectTransform)mark.Transform;

        SceneObject copy = Templates.Instantiate(o, Root.Transform);
        var ct = copy.GetComponent<Toggle>()!;
        Assert.False(ct.Interactable);
        Assert.Equal(Color.Red, ct.PressedColor);
        // Compared by identity: the checkmark must be the Image on the copy's own "mark" child,
        // not the one the source still points at. The scroll content below follows the same rule.
        Assert.Same(copy.Transform.Find("mark")!.SceneObject.GetComponent<Image>(), ct.Checkmark);
        var cs = copy.GetComponent<Slider>()!;
        Assert.Equal((5f, true, Slider.SliderDirection.TopToBottom), (cs.MaxValue, cs.WholeNumbers, cs.Direction));
        var cf = copy.GetComponent<InputField>()!;
        Assert.Equal((7, InputField.ContentKind.Password), (cf.MaxLength, cf.Kind));
        var csv = copy.GetComponent<ScrollView>()!;
        Assert.Equal(ScrollView.MovementType.Clamped, csv.Movement);
        Assert.Same(copy.Transform.Find("mark"), csv.Content);
    }
}
