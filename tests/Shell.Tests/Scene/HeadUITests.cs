/*
 * Checks how interface elements track objects in the world and how they are sorted by depth.
 * Follower puts a UUIFollowTarget on the inherited scene canvas by hand, while the head-bar test
 * lets UHeadUI create bars from a template and attach the followers itself. After a step, the
 * element's anchored position is compared with the inherited Projected helper.
 * UIZOrderForSiblingIndex is tested on plain objects, through the engine or by calling Update
 * directly.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.Scene;

/// <summary>Follow targets, depth ordering of UI children and head bars on the scene canvas.</summary>
public class HeadUITests : SceneUiTestBase
{
    /// <summary>
    /// Leaves targetCamera, uiCamera and ui unset, so a test can see what the component fills in on
    /// its first step.
    /// </summary>
    private UUIFollowTarget Follower(Transform target, bool destroy = false, bool scale = false)
    {
        var ui = new SceneObject("label");
        ui.AddComponent<RectTransform>().SetParent(SceneCanvas.Transform, false);
        var f = ui.AddComponent<UUIFollowTarget>();
        f.target = target;
        f.canvas = SceneCanvas;
        f.destroyUIWhenTargetDestroy = destroy;
        f.changeScaleForDistance = scale;
        return f;
    }

    [Fact]
    public void A_follower_takes_the_projected_point_on_the_canvas_and_the_main_camera_by_default()
    {
        Transform target = Target("orc", new Vector3(1, 0.5f, 0));
        UUIFollowTarget f = Follower(target);
        Engine.Step(0.1f);
        Assert.Same(Main, f.targetCamera);
        Assert.Same(Main, f.uiCamera);
        Assert.Same(f.Transform, f.ui);
        // Fomat holds the starting distance between target and camera: sqrt(1 + 0.25 + 100), with
        // the camera 10 in front of the origin.
        Assert.Equal(MathF.Sqrt(101.25f), f.Fomat, 4);
        var rt = (RectTransform)f.ui!;
        Vector2 expected = Projected(target.Position);
        Assert.True(Vector2.Distance(expected, rt.AnchoredPosition) < 0.05f, $"{rt.AnchoredPosition} vs {expected}");

        target.Position = new Vector3(-2, -1, 5);
        Engine.Step(0.1f);
        expected = Projected(target.Position);
        Assert.True(Vector2.Distance(expected, rt.AnchoredPosition) < 0.05f, $"{rt.AnchoredPosition} vs {expected}");
        Assert.Equal(Vector3.One, rt.LocalScale); // no scaling unless asked
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_gone_target_takes_its_element_along_only_when_asked(bool destroy)
    {
        Transform target = Target("orc", new Vector3(1, 0.5f, 0));
        UUIFollowTarget f = Follower(target, destroy);
        Engine.Step(0.1f);
        // Read before the target goes, because a follower that stays must keep this last position.
        Vector2 at = ((RectTransform)f.ui!).AnchoredPosition;
        EngineObject.DestroyImmediate(target.SceneObject);
        Engine.Step(0.1f);
        Assert.Equal(destroy, f.SceneObject.IsDestroyed);
        if (!destroy) Assert.Equal(at, ((RectTransform)f.ui!).AnchoredPosition);
    }

    [Fact]
    public void The_scale_follows_the_distance_from_where_it_started_and_ignores_distance_zero()
    {
        Transform target = Target("orc", Vector3.Zero);
        UUIFollowTarget f = Follower(target, scale: true);
        Engine.Step(0.1f);
        Assert.Equal(Vector3.One, f.Transform.LocalScale);
        target.Position = new Vector3(0, 0, 10);
        Engine.Step(0.1f);
        // The scale is the starting distance over the current one. The target went from 10 to 20
        // away, so 10 / 20 = 0.5.
        Assert.Equal(new Vector3(0.5f), f.Transform.LocalScale);
        // Puts the target on the camera, where the distance is 0 and the quotient has no usable
        // value. The last scale stays.
        target.Position = Main.Transform.Position;
        Engine.Step(0.1f);
        Assert.Equal(new Vector3(0.5f), f.Transform.LocalScale);
    }

    [Fact]
    public void Children_are_ordered_far_first_and_equal_depths_keep_their_order()
    {
        var node = new SceneObject("node");
        Transform[] kids = new float[] { 5, 0, 5 }.Select((z, i) =>
        {
            var c = new SceneObject("child" + i).Transform;
            c.SetParent(node.Transform, false);
            c.LocalPosition = new Vector3(0, 0, z);
            return c;
        }).ToArray();
        var order = node.AddComponent<UIZOrderForSiblingIndex>();
        Engine.Step(0.1f);
        // Greater z comes first, so nearer children are drawn later and end up on top. The two at
        // z 5 keep their order, which needs a stable sort; otherwise equal depths could swap
        // places.
        Assert.Equal([kids[0], kids[2], kids[1]], node.Transform.Children);
        Assert.Equal([kids[0], kids[2], kids[1]], order.childList);

        kids[1].LocalPosition = new Vector3(0, 0, 9);
        Engine.Step(0.1f);
        Assert.Equal([kids[1], kids[0], kids[2]], node.Transform.Children);
    }

    [Fact]
    public void After_a_change_only_the_children_that_moved_get_a_new_sibling_index()
    {
        var node = new SceneObject("node");
        Transform[] kids = Enumerable.Range(0, 200).Select(i =>
        {
            var c = new SceneObject("child" + i).Transform;
            c.SetParent(node.Transform, false);
            // Depths fall from 200 to 1, so the children start out sorted and the first Update has
            // nothing to move.
            c.LocalPosition = new Vector3(0, 0, 200 - i);
            return c;
        }).ToArray();
        var order = node.AddComponent<UIZOrderForSiblingIndex>();
        order.Update();
        Assert.Equal(kids, node.Transform.Children); // already in order

        kids[150].LocalPosition = new Vector3(0, 0, 1000);
        // Cleared after the move, so the flags that are set below come from Update alone.
        foreach (Transform k in kids) k.Changed = false;
        order.Update();
        Assert.Same(kids[150], node.Transform.GetChild(0));
        // Child 150 goes to the front and 150 others slide back one place, yet none of those is
        // written to. Assigning an index to each child in turn would mark them as changed as well.
        Assert.Equal([kids[150]], kids.Where(k => k.Changed));

        foreach (Transform k in kids) k.Changed = false;
        order.Update();
        Assert.DoesNotContain(kids, k => k.Changed);
    }

    /// <summary>
    /// Builds a live bar, takes a template from it and destroys the source, so an object named
    /// HeadBar found later in the scene can only be an instance made by Init.
    /// </summary>
    private ObjectTemplate BarTemplate()
    {
        var bar = new SceneObject("HeadBar");
        bar.AddComponent<RectTransform>();
        var entry = bar.AddComponent<UHeadUIEntry>();
        foreach (string name in new[] { "hp", "mp" })
        {
            var fill = new SceneObject(name);
            fill.AddComponent<RectTransform>().SetParent(bar.Transform, false);
            Image img = fill.AddComponent<Image>();
            img.Type = Image.ImageType.Filled;
            if (name == "hp") entry.hp = img;
            else entry.mp = img;
        }
        ObjectTemplate t = ObjectTemplate.FromObject(bar);
        EngineObject.DestroyImmediate(bar);
        return t;
    }

    [Fact]
    public void Head_bars_are_made_under_their_node_follow_their_target_and_take_fills()
    {
        Transform target = Target("orc", new Vector3(1, 0.5f, 0));
        var head = target.SceneObject.AddComponent<UHeadUI>();
        head.headUITemplate = BarTemplate();
        head.target = target;

        Assert.Null(head.Init()); // no node name: nothing made
        Assert.DoesNotContain(Engine.AllSceneObjects(), o => o.Name == "HeadBar");

        head.uiRootName = "Heads/Bars";
        SceneObject first = head.Init()!;
        // A second Init adds another bar and does not reuse the first, and headUIEntry then points
        // at the newer one.
        SceneObject second = head.Init()!;
        Assert.NotSame(first, second);
        Transform node = UIManager.sceneRoot!.Transform.Find("Heads")!.Find("Bars")!;
        Assert.Equal([first.Transform, second.Transform], node.Children);
        // Both calls share one node, so the sorter must be added once and not again with the
        // second bar.
        Assert.Single(node.SceneObject.GetComponents<UIZOrderForSiblingIndex>());

        UUIFollowTarget f = second.GetComponent<UUIFollowTarget>()!;
        Assert.Equal((target, Main, Main, second.Transform, SceneCanvas, true), (f.target, f.targetCamera, f.uiCamera, f.ui, f.canvas, f.destroyUIWhenTargetDestroy));

        head.HpChange(0.5f);
        head.MpChange(0.25f);
        Assert.Equal(0.5f, head.headUIEntry!.hp!.FillAmount);
        Assert.Equal(0.25f, head.headUIEntry.mp!.FillAmount);
        // The first bar keeps its full fill: the changes went to the latest bar, and an instance
        // has images of its own, not ones shared through the template.
        Assert.Equal(1f, first.GetComponent<UHeadUIEntry>()!.hp!.FillAmount);

        Engine.Step(0.1f);
        Vector2 expected = Projected(target.Position);
        Vector2 at = ((RectTransform)second.Transform).AnchoredPosition;
        Assert.True(Vector2.Distance(expected, at) < 0.05f, $"{at} vs {expected}");

        head.DestroyHeadUI();
        Engine.Step(0.1f);
        // The bar outlives DestroyHeadUI and the step after it. Both bars go when their target
        // does, through destroyUIWhenTargetDestroy on their followers.
        Assert.False(second.IsDestroyed);
        EngineObject.DestroyImmediate(target.SceneObject);
        Engine.Step(0.1f);
        Assert.True(first.IsDestroyed && second.IsDestroyed);
    }
}
