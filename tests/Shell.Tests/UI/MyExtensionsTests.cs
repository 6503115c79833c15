/*
 * Checks the extension helpers for transforms, components, fades, rectangles, tweens and typed-out
 * text against real scene objects. Each test builds a small tree with Child or Rect, calls a
 * helper and compares the outcome, stepping frames where the effect is spread over time or put off
 * to the end of a frame. The rectangle tests compare world corners or the pivot's world position
 * before and after a change. The expected values depend on the sizes, anchors and frame counts
 * chosen, so these have to be changed together.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.UI;

/// <summary>The UI utilities on real objects, stepped on the manual clock.</summary>
public class MyExtensionsTests : ShellTestBase
{
    private static SceneObject Child(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// The size is the size delta, added to the box the anchors span: with point anchors it is the
    /// size itself, with stretched ones -20 means 20 less than the box. The anchors and pivot are
    /// set first because the size and position are measured from them.
    /// </summary>
    private static RectTransform Rect(string name, Transform? parent, Vector2 size, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchored = default)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        if (parent != null) rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchored;
        return rt;
    }

    // ---- finding ------------------------------------------------------------------------------

    [Fact]
    public void Finding_goes_depth_first_in_child_order_and_never_tests_the_object_itself()
    {
        // The root has the searched name too, which shows that it is not matched itself. The B
        // under X comes before the direct child B, although it lies deeper, because X is the
        // earlier child; the lower-case b must not match.
        var a = Child("B");
        var x = Child("X", a);
        var b1 = Child("B", x);
        var b = Child("B", a);
        Child("b", a);

        Assert.Same(b1.Transform, a.Transform.FindInChild("B"));
        Assert.Equal([b1.Transform, b.Transform], a.Transform.FindAllChildrenWithName("B")!);
        Assert.Same(b1.Transform, a.Transform.FindFirstChildWithName("B"));
        Assert.Null(b1.Transform.FindInChild("B"));

        Assert.Null(a.Transform.FindInChild("none"));
        // No match gives an empty list, while a null transform gives null, so callers have to tell
        // the two apart.
        Assert.Empty(a.Transform.FindAllChildrenWithName("none")!);
        Assert.Null(a.Transform.FindFirstChildWithName("none"));
        Assert.Null(((Transform?)null).FindInChild("B"));
        Assert.Null(((Transform?)null).FindAllChildrenWithName("B"));
    }

    // ---- parenting and components -------------------------------------------------------------

    [Fact]
    public void SetParent_and_AddChild_put_the_object_at_the_parents_origin()
    {
        var par = Child("par");
        par.Transform.LocalPosition = new Vector3(10, 20, 0);
        par.Transform.LocalScale = new Vector3(2, 2, 2);
        var rt = Rect("r", null, new Vector2(10, 10), new Vector2(0.2f), new Vector2(0.2f), new Vector2(0.5f), new Vector2(7, 8));
        rt.LocalScale = new Vector3(3, 3, 3);
        // This is the extension on the scene object, not the transform's own SetParent: it clears
        // the offset, rotation and scale instead of keeping them.
        rt.SceneObject.SetParent(par.Transform);
        Assert.Same(par.Transform, rt.Parent);
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        Assert.Equal(Vector3.One, rt.LocalScale);
        Assert.Equal(Quaternion.Identity, rt.LocalRotation);

        var child = Child("child");
        child.Transform.Position = new Vector3(5, 5, 5);
        child.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        par.AddChild(child);
        Assert.Same(par.Transform, child.Transform.Parent);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, child.Transform.LocalRotation);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);

        ((SceneObject?)null).SetParent(par.Transform);
    }

    [Fact]
    public void Component_helpers_find_add_and_destroy_at_the_end_of_the_frame()
    {
        var root = Child("root");
        var mid = Child("mid", root);
        var leaf = Child("leaf", mid);
        var onRoot = root.AddComponent<DontFade>();
        var onMid = mid.AddComponent<DontFade>();

        Assert.Same(onMid, leaf.Transform.GetComponentInParent<DontFade>(false, null));
        Assert.Same(onMid, leaf.Transform.GetComponentInParent<DontFade>(false, root.Transform));
        // The second argument is where the climb stops, and that transform is not searched itself:
        // stopping at root still finds the marker on mid, stopping at mid finds nothing.
        Assert.Null(leaf.Transform.GetComponentInParent<DontFade>(false, mid.Transform));
        mid.SetActive(false);
        // With mid inactive the result is null, not the marker on the active root further up.
        Assert.Null(leaf.Transform.GetComponentInParent<DontFade>(false, null));
        Assert.Same(onMid, leaf.Transform.GetComponentInParent<DontFade>(true, null));

        var second = Child("second", root);
        second.AddComponent<DontFade>();
        // Counts mid, although it is inactive by now, and second; the marker on root itself is not
        // counted.
        Assert.Equal(2, root.Transform.GetComponentsInDirectChildren<DontFade>().Count);

        var data = leaf.GetOrAddComponent(typeof(ComponentData));
        Assert.Same(data, leaf.GetOrAddComponent(typeof(ComponentData)));
        Assert.Null(leaf.GetOrAddComponent((Type?)null));

        root.DestroyIfExist<DontFade>();
        // Root has no such component, and the call must then do nothing.
        root.DestroyIfExist<FadeToThisAlpha>();
        // Destruction waits for the end of the frame, so the component can still be used in the
        // rest of this one.
        Assert.False(onRoot.IsDestroyed);
        Frames(1);
        Assert.True(onRoot.IsDestroyed);
    }

    [Fact]
    public void User_data_lives_in_one_data_component_that_even_a_query_adds()
    {
        var o = Child("o");
        Text text = o.AddComponent<Text>();
        Assert.Null(text.GetUserData("k"));
        // The query above found no value but has already added the component that holds the data.
        Assert.NotNull(o.GetComponent<ComponentData>());
        text.SetUserData("k", 1);
        text.SetUserData("k", "two");
        Assert.Equal("two", text.GetUserData("k"));
        Assert.Single(o.GetComponents<ComponentData>());
    }

    // ---- fades --------------------------------------------------------------------------------

    /// <summary>root → mid → leaf (with the image); markers by place: "root", "mid", "leaf", a "-" prefix disables one.</summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("leaf", false)]
    [InlineData("mid", false)]
    [InlineData("root", false)]
    [InlineData("-leaf", true)]
    [InlineData("-mid", true)]
    [InlineData("root -mid", true)]
    [InlineData("-root mid", false)]
    [InlineData("root -leaf", true)]
    [InlineData("-leaf leaf", false)]
    public void Markers_keep_elements_out_of_fades_and_the_completion_runs_once_after_the_duration(string markers, bool fades)
    {
        var root = Child("root");
        var mid = Child("mid", root);
        var leaf = Child("leaf", mid);
        Image image = leaf.AddComponent<Image>();
        var at = new Dictionary<string, SceneObject> { ["root"] = root, ["mid"] = mid, ["leaf"] = leaf };
        // A dash picks the same object but adds its marker disabled. The nearest object with a
        // marker decides: in "root -mid" the disabled one on mid lifts the enabled one on root.
        // When one object has both kinds, as in "-leaf leaf", it is kept out.
        foreach (string m in markers.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            at[m.TrimStart('-')].AddComponent<DontFade>().Enabled = !m.StartsWith('-');

        int done = 0;
        root.FadeOut(1f, () => done++);
        Frames(5);
        Assert.Equal(0, done);
        // Five frames fall short of the one-second fade and eleven go past it. The completion is
        // due even in the cases where the marker leaves nothing to fade.
        Frames(6);
        Assert.Equal(1, done);
        Assert.Equal(fades ? 0f : 1f, image.Color.A);

        // Setting the alpha directly obeys the same markers as a fade.
        root.SetToAlpha(0.25f);
        Assert.Equal(fades ? 0.25f : 1f, image.Color.A);
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(0.2f, 0.2f)]
    public void A_cap_bounds_what_a_fade_gives(float to, float end)
    {
        var o = Child("o");
        Image image = o.AddComponent<Image>();
        image.SetAlpha(0);
        o.AddComponent<FadeToThisAlpha>().ToAlpha = 0.5f;
        o.FadeTo(to, 0.5f, null);
        Frames(6);
        // The end value is the smaller of the target and the cap: 1 ends at 0.5, while 0.2 is
        // below the cap and stays 0.2.
        Assert.Equal(end, image.Color.A);
        o.FadeIn(0.5f, null);
        // FadeIn sets the alpha to 0 within the call, before a frame has run, and then climbs to
        // the cap.
        Assert.Equal(0f, image.Color.A);
        Frames(6);
        Assert.Equal(0.5f, image.Color.A);
    }

    [Fact]
    public void Renderers_and_graphics_fade_together_on_their_own_material_copies()
    {
        var root = Child("root");
        var shared = new Material(Shader.Unlit);
        MeshRenderer mesh = Child("mesh", root).AddComponent<MeshRenderer>();
        mesh.Material = shared;
        var hidden = Child("hidden", root);
        // An inactive object must fade along with the rest.
        hidden.SetActive(false);
        Image image = hidden.AddComponent<Image>();
        MeshRenderer marked = Child("marked", root).AddComponent<MeshRenderer>();
        marked.SceneObject.AddComponent<DontFade>().Enabled = false;

        var order = new List<string>();
        // The alphas are read inside the completion, so the text "0 0" proves that both had
        // reached their end before it ran.
        root.FadeOut(0.5f, () => order.Add($"{mesh.InstanceMaterial.Color.A} {image.Color.A}"));
        Frames(6);
        Assert.Equal(["0 0"], order);
        Assert.Equal(0f, marked.InstanceMaterial.Color.A);
        // The fade works on each renderer's own instance; writing to the shared material would
        // fade everything that uses it.
        Assert.Equal(1f, shared.Color.A);

        root.SetToColor(new Color(1, 0, 0, 1));
        Assert.Equal(new Color(1, 0, 0, 1), mesh.InstanceMaterial.Color);
        // SetToColor passes over an object with a marker even when the marker is disabled, whereas
        // the fade above took it in. Its alpha therefore stays 0.
        Assert.Equal(0f, marked.InstanceMaterial.Color.A);
    }

    [Fact]
    public void With_nothing_to_fade_a_zero_duration_completes_at_once()
    {
        var o = Child("o");
        int done = 0;
        o.FadeTo(0.5f, 0f, () => done++);
        // The completion runs inside the call, before any frame, and the later frames must not run
        // it again.
        Assert.Equal(1, done);
        o.FadeIn(0f, () => done++);
        Assert.Equal(2, done);
        Frames(3);
        Assert.Equal(2, done);
    }

    // ---- in-place changes ---------------------------------------------------------------------

    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, string, Vector2> InPlace => new()
    {
        // name, parent size, anchor min, anchor max, pivot, size delta, change, value
        { "fills its parent", new(400, 300), Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, "min", new(0.5f, 0.5f) },
        { "fills, max in", new(400, 300), Vector2.Zero, Vector2.One, new(0.3f, 0.8f), Vector2.Zero, "max", new(0.75f, 0.5f) },
        { "point anchor", new(400, 300), new(0.5f), new(0.5f), new(0.5f), new(100, 60), "min", new(0, 0) },
        { "point anchor, max", new(400, 300), new(0.25f), new(0.25f), new(0, 1), new(100, 60), "max", new(1, 1) },
        { "stretched x", new(200, 100), new(0, 0.5f), new(1, 0.5f), new(0.2f, 0.7f), new(-20, 40), "min", new(0.25f, 0) },
        { "outside the parent", new(200, 100), new(-0.5f, 0), new(1.5f, 1), new(0.5f), Vector2.Zero, "min", new(-0.25f, 0.5f) },
        { "pivot to corner", new(400, 300), new(0.5f), new(0.5f), new(0.5f), new(100, 60), "pivot", new(0, 1) },
        { "pivot, stretched", new(400, 300), Vector2.Zero, Vector2.One, new(0.5f), new(-40, -20), "pivot", new(1, 0.25f) },
    };

    /// <summary>
    /// Each case moves one anchor or the pivot and expects the size delta and position to make up
    /// for it. In the first, the rectangle is 400 wide; once the minimum anchor is at 0.5 the
    /// anchors span only 200, so the size delta has to become 200.
    /// </summary>
    [Theory]
    [MemberData(nameof(InPlace))]
    public void Pivot_and_anchor_changes_leave_the_corners_where_they_were(string name, Vector2 parentSize, Vector2 min, Vector2 max,
        Vector2 pivot, Vector2 sizeDelta, string change, Vector2 value)
    {
        // The parent is shifted and scaled by 2, so a helper that mixed up local and world units
        // would move the corners.
        var parent = Rect("parent", null, parentSize, new(0.5f), new(0.5f), new(0.5f), new(30, -12));
        parent.LocalScale = new Vector3(2, 2, 1);
        RectTransform rt = Rect(name, parent, sizeDelta, min, max, pivot, new(9, -4));
        Vector3[] before = rt.GetWorldCorners();
        switch (change)
        {
            case "min": rt.setAnchorMin(value); Assert.Equal(value, rt.AnchorMin); break;
            case "max": rt.setAnchorMax(value); Assert.Equal(value, rt.AnchorMax); break;
            default: rt.setPivot(value); Assert.Equal(value, rt.Pivot); break;
        }
        Vector3[] after = rt.GetWorldCorners();
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(before[i].X, after[i].X, 3);
            Assert.Equal(before[i].Y, after[i].Y, 3);
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(1f, 0.5f)]
    public void SetSize_keeps_the_pivot_in_place(float px, float py)
    {
        var parent = Rect("parent", null, new(400, 300), new(0.5f), new(0.5f), new(0.5f));
        RectTransform rt = Rect("r", parent, new(-100, 20), new(0.2f, 0.4f), new(0.8f, 0.6f), new(px, py), new(13, 7));
        // The local origin of a rectangle is its pivot, so this is the pivot's place in the world.
        Vector3 pivotAt = rt.TransformPoint(Vector3.Zero);
        rt.SetSize(new Vector2(120, 90));
        // SetSize takes the real size, not the delta. The anchors span 0.6 * 400 = 240, so a width
        // of 120 needs a delta of -120.
        Assert.Equal(120f, rt.Size.X, 3);
        Assert.Equal(90f, rt.Size.Y, 3);
        Assert.Equal(pivotAt.X, rt.TransformPoint(Vector3.Zero).X, 3);
        Assert.Equal(pivotAt.Y, rt.TransformPoint(Vector3.Zero).Y, 3);
        ((RectTransform?)null).SetSize(Vector2.One);
        ((RectTransform?)null).setPivot(Vector2.One);
        ((RectTransform?)null).setAnchorMin(Vector2.One);
    }

    /// <summary>The left edge's move when the minimum anchor of a parent-filling rectangle goes to 0.25: the pixel rounding, halves to even.</summary>
    [Theory]
    [InlineData(RenderMode.ScreenSpaceCamera, 333f, 0.25f)]
    [InlineData(RenderMode.ScreenSpaceOverlay, 333f, 0.25f)]
    [InlineData(RenderMode.ScreenSpaceCamera, 330f, 0.5f)]
    [InlineData(RenderMode.ScreenSpaceCamera, 334f, -0.5f)]
    [InlineData(RenderMode.WorldSpace, 333f, 0f)]
    public void Anchor_changes_snap_to_whole_pixels_under_a_canvas_not_in_world_space(RenderMode mode, float width, float leftMove)
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>().RenderMode = mode;
        RectTransform parent = Rect("parent", canvas.Transform, new(width, 100), new(0.5f), new(0.5f), new(0.5f));
        RectTransform rt = Rect("r", parent, Vector2.Zero, Vector2.Zero, Vector2.One, new(0.5f));
        Assert.Equal(mode != RenderMode.WorldSpace, MyExtensions.ShouldDoIntSnapping(rt));
        Vector3[] before = rt.GetWorldCorners();
        // The anchor moves by the exact share of the width, but the offset gives back a whole
        // number of pixels, and the edge moves by the difference. For 333 that is 83.25 - 83 =
        // 0.25, for 330 it is 82.5 - 82 = 0.5, and for 334 it is 83.5 - 84 = -0.5.
        rt.setAnchorMin(new Vector2(0.25f, 0));
        Vector3[] after = rt.GetWorldCorners();
        Assert.Equal(0.25f, rt.AnchorMin.X);
        Assert.Equal(leftMove, after[0].X - before[0].X, 3);
        // Only the minimum anchor changed, so the right edge has to stay.
        Assert.Equal(before[2].X, after[2].X, 3);
    }

    [Fact]
    public void Smart_anchor_values_round_to_the_pixel_and_a_bad_axis_raises()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        RectTransform parent = Rect("parent", canvas.Transform, new(333, 100), new(0.5f), new(0.5f), new(0.5f));
        RectTransform rt = Rect("r", parent, Vector2.Zero, Vector2.Zero, Vector2.One, new(0.5f));
        Vector3 left = rt.GetWorldCorners()[0];
        // Snapping works the other way round here than with setAnchorMin, which keeps the exact
        // anchor and lets the edge move.
        MyExtensions.SetAnchorSmart(rt, 0.25f, 0, false, true, false, false, false);
        // 83.25 pixels become 83: the anchor takes the rounded value and the edge stays
        Assert.Equal(83f / 333f, rt.AnchorMin.X, 5);
        Assert.Equal(left.X, rt.GetWorldCorners()[0].X, 3);
        Assert.Equal(2f, MyExtensions.Round(1.5f));
        // Halves go up, towards positive infinity, unlike the halves-to-even rounding of the
        // anchor offsets.
        Assert.Equal(-1f, MyExtensions.Round(-1.5f));

        // The axis is 0 for x or 1 for y; anything else has to raise, on either side of that
        // range.
        Assert.Equal("Invalid Vector2 index!", Assert.Throws<ArgumentException>(() => MyExtensions.SetAnchorSmart(rt, 0, 2, false, true, true, false, false)).Message);
        Assert.Equal("Invalid Vector2 index!", Assert.Throws<ArgumentException>(() => MyExtensions.SetPivotSmart(rt, 0, -1, true, false)).Message);
    }

    // ---- moves and text -----------------------------------------------------------------------

    [Theory]
    [InlineData(false, 301f, 37.5f)]
    [InlineData(true, 300f, 37f)]
    public void Moves_land_on_the_anchored_target(bool snapping, float parentWidth, float delta)
    {
        // The snapping case needs a parent width that puts the anchor point on a whole local
        // position: 0.3 * 300 - 150 = -60. Whole local positions then still land on the anchored
        // target of 4 + 37 = 41. A width of 301 would put that point at -60.2.
        RectTransform parent = Rect("parent", null, new(parentWidth, 200), new(0.5f), new(0.5f), new(0.5f));
        RectTransform rt = Rect("r", parent, new(-20, 50), new(0, 0.5f), new(1, 0.5f), new(0.3f, 0.5f), new(4, 6));
        var seen = new List<float>();
        Tween t = rt.DoMoveDeltaX(delta, 1f, snapping);
        Assert.True(t.IsActive);
        for (int i = 0; i < 11; i++)
        {
            Frames(1);
            seen.Add(rt.LocalPosition.X);
        }
        Assert.Equal(4 + delta, rt.AnchoredPosition.X, 3);
        // Snapping holds on every frame of the move, not just at its end.
        if (snapping) Assert.All(seen, x => Assert.Equal(MathF.Round(x), x));

        rt.DoMoveToY(-30f, 0.5f, snapping);
        Frames(6);
        Assert.Equal(-30f, rt.AnchoredPosition.Y, 3);
        // Two moves on different axes run together, so each may write only its own axis. X goes to
        // 0, and y goes from -30 by 10 to -20.
        rt.DoMoveToX(0f, 0.5f, snapping);
        rt.DoMoveDeltaY(10f, 0.5f, snapping);
        Frames(6);
        Assert.Equal(new Vector2(0, -20), rt.AnchoredPosition);
    }

    [Fact]
    public void The_typewriter_never_cuts_a_tag_and_completes_once()
    {
        Text text = Child("t").AddComponent<Text>();
        text.SupportRichText = true;
        const string content = "a<color=#ff0000>bc</color><b>d</b>";
        int done = 0;
        text.DoText(content, 1f, () => done++);
        var seen = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            // Tags take no time: four visible letters over one second make one letter for each
            // frame of 0.25.
            Frames(1, 0.25f);
            seen.Add(text.Content);
        }
        // A tag comes in whole, along with the letter after it, so the closing colour tag is still
        // missing after "bc" and arrives with "d". The two frames past the end show that the text
        // stays and the completion is not repeated.
        Assert.Equal(["a", "a<color=#ff0000>b", "a<color=#ff0000>bc", content, content, content], seen);
        Assert.Equal(1, done);
    }
}
