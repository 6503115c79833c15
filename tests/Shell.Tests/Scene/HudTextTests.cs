/*
 * Follows floating texts from their creation through their animation to reuse or destruction. The
 * constructor sets up a UHudText that follows one target, and New spawns a text and returns its
 * entry from the end of mList. Stepping the engine ages the entries; a finished one moves to
 * mUnused when useCache is on and is destroyed when it is off. Steps are chosen against a lifetime
 * of one second, so changing their lengths changes which texts are still showing.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.Scene;

/// <summary>Floating HUD texts on stepped frames of the manual clock (real time follows the frames).</summary>
public class HudTextTests : SceneUiTestBase
{
    private readonly UHudText _hud;
    private readonly Transform _orc;

    public HudTextTests()
    {
        _orc = Target("orc", new Vector3(1, 0.5f, 0));
        _hud = new SceneObject("hud").AddComponent<UHudText>();
        _hud.TextTemplate = TextTemplate();
        _hud.FollowTarget = _orc;
        _hud.FollowTargetCamera = Main;
    }

    /// <summary>
    /// The source object is destroyed once the template is taken. Its font size of 20 is what a
    /// text shows when no size above zero is given.
    /// </summary>
    private static ObjectTemplate TextTemplate()
    {
        var o = new SceneObject("HudText");
        o.AddComponent<RectTransform>();
        Text text = o.AddComponent<Text>();
        text.FontSize = 20;
        CanvasGroup group = o.AddComponent<CanvasGroup>();
        UHudTextEntry entry = o.AddComponent<UHudTextEntry>();
        entry.text = text;
        entry.LayoutRoot = group;
        ObjectTemplate t = ObjectTemplate.FromObject(o);
        EngineObject.DestroyImmediate(o);
        return t;
    }

    /// <summary>
    /// Relies on NewText appending to mList. Without a template nothing is appended, and the index
    /// would throw or return an older entry.
    /// </summary>
    private UHudTextEntry New(object text, float xRatio = 1, int size = 0, float scaleRatio = 0, float speed = 0)
    {
        _hud.NewText(text, Color.Red, size, speed, xRatio, 1, scaleRatio, 1);
        return _hud.mList[^1];
    }

    /// <summary>
    /// The values follow s(t) = 3t² - 2t³. At 0.25 s that is 0.1875 - 0.03125 = 0.15625, so the
    /// position is 50 * 0.15625 = 7.8125 and alpha is 1 - 0.15625 = 0.84375. Ratio x multiplies the
    /// sideways move alone: at 0 the text rises straight up.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> DefaultCurves => new()
    {
        // seconds since the text started, ratio x, position x, position y, scale, alpha
        { 0f, 1f, 0f, 0f, 1f, 1f },
        { 0.25f, 1f, 7.8125f, 7.8125f, 1.5f, 0.84375f },
        { 0.5f, 1f, 25f, 25f, 1.5f, 0.5f },
        { 0.75f, 1f, 42.1875f, 42.1875f, 1.5f, 0.15625f },
        { 0.5f, 0f, 0f, 25f, 1.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(DefaultCurves))]
    public void With_the_default_curves_a_text_rises_grows_and_fades(float seconds, float xRatio, float x, float y, float scale, float alpha)
    {
        UHudTextEntry e = New("hit", xRatio, scaleRatio: 7, speed: 3);
        Assert.Equal(new Vector3(5000, 5000, 0), e.obj!.LocalPosition); // parked until its first step
        // A step of no length takes the text off its parked place without using up its time, so
        // the next step alone decides its age.
        Engine.Step(0);
        if (seconds > 0) Engine.Step(seconds);
        Assert.Equal(x, e.obj.LocalPosition.X, 3);
        Assert.Equal(y, e.obj.LocalPosition.Y, 3);
        Assert.Equal(new Vector3(scale), e.obj.LocalScale);
        Assert.Equal(alpha, e.text!.Color.A, 4);
        Assert.Equal(alpha, e.LayoutRoot!.Alpha, 4);
        Assert.Equal((1f, 0f, 0f), (e.text.Color.R, e.text.Color.G, e.text.Color.B));
        // The flag stays true while the text is showing and turns false when it has finished.
        Assert.True(e.isEntryDelete);
    }

    [Fact]
    public void With_the_cache_a_finished_text_is_hidden_kept_and_reused_with_the_newest_on_top()
    {
        UHudTextEntry first = New("1");
        Engine.Step(0.3f);
        UHudTextEntry second = New("2");
        Engine.Step(0.3f);
        Assert.Equal([first.obj!, second.obj!], _hud.HudTextParent!.Children);

        Engine.Step(0.3f);
        Engine.Step(0.2f); // first is past its second
        Assert.False(first.obj!.SceneObject.ActiveSelf);
        Assert.False(first.isEntryDelete);
        // The lists are checked one step after the entry hid itself. The second text is now 0.3 +
        // 0.3 + 0.2 + 0.1 = 0.9 s old and still in mList.
        Engine.Step(0.1f);
        Assert.Equal([first], _hud.mUnused);
        Assert.Equal([second], _hud.mList);

        UHudTextEntry third = New("3");
        // The entry is the same object, so its text, position and active state must be reset, and
        // it has to move to the end of both mList and the children.
        Assert.Same(first, third);
        Assert.True(third.obj!.SceneObject.ActiveSelf);
        Assert.Empty(_hud.mUnused);
        Assert.Equal([second, third], _hud.mList);
        Assert.Equal([second.obj!, third.obj], _hud.HudTextParent.Children); // newest drawn last, on top
        Assert.Equal("3", third.text!.Content);
        Assert.Equal(new Vector3(5000, 5000, 0), third.obj.LocalPosition);
        Assert.Equal(2, _hud.HudTextParent.ChildCount);
    }

    [Fact]
    public void Without_the_cache_a_finished_text_is_destroyed()
    {
        _hud.useCache = false;
        UHudTextEntry e = New("gone");
        // The entry takes this from useCache when it is created.
        Assert.True(e.canDestroy);
        // 1.25 s in total, past the one-second lifetime.
        Frames(5, 0.25f);
        Assert.True(e.obj!.SceneObject.IsDestroyed || e.IsDestroyed);
        // One more step lets the HUD drop the destroyed entry from its list.
        Engine.Step(0.1f);
        Assert.Empty(_hud.mList);
        Assert.Empty(_hud.mUnused);
    }

    [Theory]
    [InlineData(12, 0, "12", 20)]
    [InlineData(12L, 0, "12", 20)]
    [InlineData(1.5f, 0, "1.5", 20)]
    [InlineData(1.5, 33, "1.5", 33)]
    [InlineData("暴击", -1, "暴击", 20)]
    public void Numbers_show_in_their_decimal_form_and_a_size_above_zero_sets_the_font(object value, int size, string shown, int fontSize)
    {
        var previous = Thread.CurrentThread.CurrentCulture;
        // German formatting writes 1.5 as "1,5", so the expected "1.5" proves that the thread's
        // culture is not used. The finally block restores it, since the thread may go on to run
        // other tests.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            UHudTextEntry e = New(value, size: size);
            Assert.Equal(shown, e.text!.Content);
            Assert.Equal(fontSize, e.text.FontSize);
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }

    [Fact]
    public void The_node_is_made_once_at_the_first_text_and_follows_with_the_settings_of_that_moment()
    {
        _hud.uiRootName = "Hud/Texts";
        _hud.uiRootResetSiblingIndex = true;
        _hud.changeScaleForDistance = true;
        Assert.Null(_hud.HudTextParent);
        New("a");
        Transform node = _hud.HudTextParent!;
        Assert.Same(UIManager.sceneRoot!.Transform.Find("Hud")!.Find("Texts"), node);
        // The sorter sits on the parent, where it can order this node among its siblings.
        Assert.NotNull(node.Parent!.SceneObject.GetComponent<UIZOrderForSiblingIndex>());
        UUIFollowTarget f = node.SceneObject.GetComponent<UUIFollowTarget>()!;
        Assert.Equal((_orc, Main, Main, node, SceneCanvas, false, true), (f.target, f.targetCamera, f.uiCamera, f.ui, f.canvas, f.destroyUIWhenTargetDestroy, f.changeScaleForDistance));
        Assert.Equal(Vector3.Distance(_orc.Position, Main.Transform.Position), f.Fomat, 4); // initialised at once
        Assert.Equal(Layers.NameToLayer("SceneUI"), node.SceneObject.Layer);
        Assert.Equal(Layers.NameToLayer("SceneUI"), _hud.mList[0].SceneObject.Layer);

        // The follower was set up with the first text, so a target assigned later does not reach
        // it: the node stays the same and goes on following the orc.
        _hud.FollowTarget = Target("other", Vector3.Zero);
        New("b");
        Assert.Same(node, _hud.HudTextParent);
        Assert.Single(node.SceneObject.GetComponents<UUIFollowTarget>());
        Assert.Same(_orc, f.target);

        Engine.Step(0.1f);
        Vector2 at = ((RectTransform)node).AnchoredPosition;
        Assert.True(Vector2.Distance(Projected(_orc.Position), at) < 0.05f, at.ToString());
    }

    [Fact]
    public void Delete_takes_a_text_off_the_show()
    {
        UHudTextEntry kept = New("kept");
        _hud.Delete(kept);
        // No step is needed: with the cache on, Delete hides the text and moves it between the
        // lists at once.
        Assert.Empty(_hud.mList);
        Assert.Equal([kept], _hud.mUnused);
        Assert.False(kept.obj!.SceneObject.ActiveSelf);

        // With the cache off, Delete destroys the object instead, which is checked after one step.
        _hud.useCache = false;
        UHudTextEntry gone = New("gone");
        _hud.Delete(gone);
        Engine.Step(0.1f);
        Assert.True(gone.obj!.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Without_a_template_nothing_is_made()
    {
        _hud.TextTemplate = null;
        _hud.NewText("x", Color.White, 0, 0, 1, 1, 1, 1);
        Assert.Empty(_hud.mList);
        // NewText gives up before it creates the node, so a missing template leaves no empty
        // parent behind.
        Assert.Null(_hud.HudTextParent);
    }
}
