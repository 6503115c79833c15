/*
 * Checks the static state that handlers of one kind share: multiTouch, the instance id of the
 * handler owning the pointer (0 when free), and a latch that lets one onClick through per frame. A
 * test builds boxes on the ClickStage canvas, plays a pointer script and compares the journal of
 * callbacks; ClickStage's hook opens both latches after each frame's updates. Calling
 * OnPointerDown(null) presses a handler without the event system. The last class copies handlers
 * through a template and checks which settings survive.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.UI;

/// <summary>The pointer owners and click latches shared by all handlers of one kind.</summary>
public class ClickSharedStateTests : ShellTestBase
{
    private readonly List<string> _j = new();
    private readonly Canvas _canvas;

    public ClickSharedStateTests() => _canvas = ClickStage.Setup();

    public override void Dispose()
    {
        ClickStage.TearDown();
        base.Dispose();
    }

    private VClick Click(string name, float x)
    {
        var h = ClickStage.Box(name, _canvas, x, 100, 100, 100).AddComponent<VClick>();
        // Ten seconds is forty frames of the stage's 0.25 s, longer than the scripts here hold a
        // press, so no long press interferes.
        h.pressTime = 10f;
        return ClickStage.Listen<VClick, VClick.Gesture>(h, _j, name);
    }

    private string Journal => string.Join("; ", _j);

    [Fact]
    public void Two_accepted_clicks_in_one_frame_reach_only_the_first_onClick()
    {
        VClick a = Click("a", 0), b = Click("b", 200);
        ClickStage.Run("m 50 150 | d");
        VClick.multiTouch = 0; // an owner reset, as enabling any handler does
        // The pointer is still at 50,150, outside b's 200 to 300, yet b takes the press and logs
        // that position; both handlers then see the same release.
        b.OnPointerDown(null);
        ClickStage.Run("u | m 250 150 | d | u");
        // the frame's latch closed on a's click; the next frame b clicks again
        Assert.Equal("a.down 50,150; b.down 50,150; a.up 50,150; a.click 50,150; b.up 50,150; b.down 250,150; b.up 250,150; b.click 250,150", Journal);
        Assert.True(VClick.CanClick);
    }

    [Fact]
    public void A_press_while_another_handler_owns_the_pointer_does_nothing_there()
    {
        VClick a = Click("a", 0), b = Click("b", 200);
        ClickStage.Run("m 50 150 | d");
        // multiTouch holds a's id here, so b refuses the press and leaves nothing in the journal,
        // not even an up.
        b.OnPointerDown(null);
        ClickStage.Run("u | . | .");
        Assert.Equal("a.down 50,150; a.up 50,150; a.click 50,150", Journal);
        Assert.Equal(0, VClick.multiTouch);
    }

    [Fact]
    public void The_listener_keeps_its_own_owner_and_latch()
    {
        SceneObject box = ClickStage.Box("a", _canvas, 100, 100, 100, 100);
        ClickStage.Listen<VClick, VClick.Gesture>(box.AddComponent<VClick>(), _j, "v");
        ClickStage.Listen<ClickLongPressListener, ClickLongPressListener.Gesture>(box.AddComponent<ClickLongPressListener>(), _j, "l");
        ClickStage.Run("m 150 150 | d");
        // One press sets both static owners, each to its own component's id, so neither kind locks
        // out the other on a shared object.
        Assert.Equal(box.GetComponent<VClick>()!.InstanceId, VClick.multiTouch);
        Assert.Equal(box.GetComponent<ClickLongPressListener>()!.InstanceId, ClickLongPressListener.multiTouch);
        ClickStage.Run("u");
        Assert.Equal("v.down 150,150; l.down 150,150; v.up 150,150; v.click 150,150; l.up 150,150; l.click 150,150", Journal);
    }

    [Fact]
    public void Blocked_latch_swallows_clicks_until_the_frame_ends()
    {
        Click("a", 100);
        VClick.BlockClick();
        Assert.False(VClick.CanClick);
        ClickLongPressListener.BlockClick();
        Assert.True(VClick.CanClick == false && !ClickLongPressListener.CanClick);
        ClickStage.Run("m 150 150 | d | u");
        Assert.Equal("a.down 150,150; a.up 150,150; a.click 150,150", Journal); // the latch opened after the first frame
        VClick.BlockClick();
        _j.Clear();
        // The semicolon puts press and release into one frame, before the latch opens at its end;
        // split by '|', the press frame would already open it and the click would pass.
        ClickStage.Run("d; u");
        Assert.DoesNotContain("click", Journal.Replace("a.down", ""));
    }

    [Fact]
    public void Disabling_mid_press_fires_nothing_and_frees_the_pointer()
    {
        VClick a = Click("a", 100);
        a.SceneObject.AddComponent<JournalEffect>().Into = _j;
        ClickStage.Run("m 150 150 | d");
        a.Enabled = false;
        // Disabling gives up the pointer without an up or a click. The button is then released
        // while the handler is off, so the next d is a fresh press.
        Assert.Equal(0, VClick.multiTouch);
        ClickStage.Run("u");
        a.Enabled = true;
        ClickStage.Run("d | u");
        Assert.Equal("a.down 150,150; effect.down; a.down 150,150; effect.down; a.up 150,150; a.click 150,150; effect.up", Journal);
    }

    [Fact]
    public void A_press_with_no_finger_adopts_the_next_touch_and_its_end_releases()
    {
        Input.TouchSupported = true;
        VClick a = Click("a", 100);
        ClickStage.Run("tb 3 150 150; te 3"); // a tap that came and went within one frame
        a.OnPointerDown(null);
        ClickStage.Run(". | .");
        // The waiting press takes over finger 7. From the press point 100,100 to 90,150 is about
        // 51 units, enough for a drag, so the release brings enddrag and no click.
        ClickStage.Run("tb 7 90 150 | tm 7 95 150 | te 7"); // begun outside, so the event system presses nothing
        // the press point is the element's own position, the first read without a usable finger
        Assert.Equal("a.down 100,100; a.begindrag 90,150; a.drag 95,150; a.up 95,150; a.enddrag 95,150", Journal);
        Assert.Equal(0, VClick.multiTouch);
    }

    [Fact]
    public void A_tracked_finger_is_followed_past_a_second_one()
    {
        Input.TouchSupported = true;
        Click("a", 100);
        // Finger 2 comes and goes while finger 1 holds the press; the release is logged only for
        // te 1, at 151,150, and the one-unit move stays short of a drag.
        ClickStage.Run("tb 1 150 150 | tb 2 10 10 | tm 1 151 150; te 2 | te 1");
        Assert.Equal("a.down 150,150; a.up 151,150; a.click 151,150", Journal);
    }

    [Fact]
    public void A_mouse_release_lost_without_an_up_still_ends_the_press()
    {
        VClick a = Click("a", 100);
        // pressed by a script while the button is not held: the next frame ends it
        ClickStage.Run("m 150 150");
        a.OnPointerDown(null);
        ClickStage.Run(".");
        Assert.Equal("a.down 150,150; a.up 150,150; a.click 150,150", Journal);
        Assert.Equal(0, VClick.multiTouch);
    }
}

/// <summary>Settings made on a template come back on every copy.</summary>
public class ClickTemplateTests : ShellTestBase
{
    [Fact]
    public void Copies_keep_the_settings_and_not_the_callbacks()
    {
        TypeRegistry.RegisterAssembly(typeof(VClick).Assembly);
        var o = new SceneObject("button");
        o.AddComponent<RectTransform>();
        var h = o.AddComponent<VClick>();
        h.threshold = 7;
        h.pressTime = 1.5f;
        h.isBtn = true;
        h.interactable = false;
        // A callback is set on the template so that the null on the copy shows that callbacks are
        // left out.
        h.onClick = _ => { };
        var l = o.AddComponent<ClickLongPressListener>();
        l.threshold = 9;
        VClick c = Templates.Instantiate(ObjectTemplate.FromObject(o)).GetComponent<VClick>()!;
        Assert.Equal((7, 1.5f, true, false), (c.threshold, c.pressTime, c.isBtn, c.interactable));
        Assert.Null(c.onClick);
        Assert.Equal(9, c.GetComponent<ClickLongPressListener>()!.threshold);
    }
}
