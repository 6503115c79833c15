/*
 * Tests two input helpers: a recogniser that turns one finger or the mouse into taps, holds and
 * slashes, and a listener that forwards pointer events to callbacks. Both test classes write what
 * they receive into a list of strings and compare that with an expected text. The recogniser keeps
 * its result in the static GameInput, so its constructor installs fresh state and callbacks and
 * Dispose removes the callbacks. Scripts are played one frame at a time, because the recogniser's
 * state can change with each frame.
 */
using System.Globalization;
using System.Numerics;
using Platform;

namespace Shell.Tests.UI;

/// <summary>The one-finger recogniser on injected touches and the mouse, frame by frame.</summary>
public class TouchInputTests : ShellTestBase
{
    /// <summary>
    /// Events raised since the last clear. Frames empties it before each frame, so an event is
    /// reported with the frame that raised it.
    /// </summary>
    private readonly List<string> _j = new();

    public TouchInputTests()
    {
        ClickStage.Setup();
        Input.TouchSupported = true;
        // Fresh state, so a tap from an earlier test cannot turn the first tap here into a double
        // tap.
        GameInput.UserInput = new UserInput();
        GameInput.MouseDown = u => _j.Add("down");
        GameInput.MouseMove = u => _j.Add("move");
        GameInput.MouseUp = u => _j.Add("up");
        // Writes the start point and direction with the invariant culture, so the expected text
        // does not depend on the machine's number format.
        GameInput.Slash = u => _j.Add(string.Create(CultureInfo.InvariantCulture, $"slash {u.SlashBeginPos.X},{u.SlashBeginPos.Y} dir {u.SlashDir.X},{u.SlashDir.Y}"));
        new SceneObject("input").AddComponent<BaseTouchInput>();
    }

    public override void Dispose()
    {
        // The callbacks are static and hold this test's list; left in place they would go on
        // writing to it during other tests.
        GameInput.MouseDown = GameInput.MouseMove = GameInput.MouseUp = GameInput.Slash = null;
        ClickStage.TearDown();
        base.Dispose();
    }

    /// <summary>Runs the frames and writes each frame's state, then the events raised in it.</summary>
    private string Frames(string script)
    {
        var states = new List<string>();
        foreach (string frame in script.Split('|'))
        {
            _j.Clear();
            ClickStage.Run(frame);
            // Read after the frame has run, so it is the state the recogniser settled on, followed
            // by that frame's events, if there are some.
            string s = GameInput.UserInput.TouchState.ToString();
            states.Add(_j.Count > 0 ? s + " " + string.Join(",", _j) : s);
        }
        return string.Join("; ", states);
    }

    /// <summary>
    /// Pairs of script and expected text. They pin the slash limit from both sides: a move of 30
    /// pixels counts and 29 does not, and 40 pixels after one idle frame comes too late. The
    /// direction is the full offset from the start, such as 30,0, not a unit vector. In the
    /// two-finger case the first finger goes on to hold as if it were alone.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // a tap; the second tap's frame reports one tap, its later frames the double tap
        { "tb 0 100 100 | te 0 | tb 0 100 100 | . | te 0",
          "AFingerOneTap down; None up; AFingerOneTap down; AFingerDoubleTap; AFingerDoubleTap up" },
        // a resting finger holds every half second, and its release stops the hold
        { "tb 0 100 100 | . | . | . | . | te 0",
          "AFingerOneTap down; None; AFingerHold; None; AFingerHold; AFingerHoldStop up" },
        // 30 pixels within 0.4 s is one slash; later moves only move
        { "tb 0 100 100 | tm 0 130 100 | tm 0 200 100 | te 0",
          "AFingerOneTap down; AFingerSlash move,slash 100,100 dir 30,0; None move; None up" },
        // too short, and too slow
        { "tb 0 100 100 | tm 0 129 100 | te 0", "AFingerOneTap down; None move; None up" },
        { "tb 0 100 100 | . | tm 0 140 100 | te 0", "AFingerOneTap down; None; None move; None up" },
        // a second finger changes nothing
        { "tb 0 100 100 | tb 1 10 10 | tm 1 90 10 | te 1 | te 0",
          "AFingerOneTap down; None; AFingerHold; None; AFingerHoldStop up" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Recogniser_states_frame_by_frame(string script, string expected) => Assert.Equal(expected, Frames(script));

    [Fact]
    public void The_mouse_drives_it_without_touches()
    {
        // With touch off the mouse button stands in for the finger and gives the same states and
        // events.
        Input.TouchSupported = false;
        Assert.Equal("AFingerOneTap down; AFingerSlash move,slash 100,100 dir 40,0; None up",
            Frames("m 100 100; d | m 140 100 | u"));
        // Both points outlast the release: the current one is the last position, and the begin
        // point stays where the press was.
        Assert.Equal(new Vector3(140, 100, 0), GameInput.UserInput.TouchPointPos);
        Assert.Equal(new Vector3(100, 100, 0), GameInput.UserInput.BeginPointPos);
    }
}

/// <summary>The pointer-event forwarder.</summary>
public class EventTriggerListenerTests : ShellTestBase
{
    private readonly List<string> _j = new();

    [Fact]
    public void Get_adds_one_listener_and_returns_it_after()
    {
        var o = new SceneObject("o");
        EventTriggerListener a = EventTriggerListener.Get(o), b = EventTriggerListener.Get(o);
        // The second call finds the component the first one added, so callbacks set through either
        // result land on the same listener.
        Assert.Same(a, b);
        Assert.Single(o.GetComponents<EventTriggerListener>());
    }

    [Fact]
    public void The_eleven_events_reach_their_callbacks_and_never_the_entries()
    {
        var o = new SceneObject("o");
        EventTriggerListener l = EventTriggerListener.Get(o);
        // An entry is added for each event type, so an event that also ran the entries would leave
        // "entry" in the list and break the comparison.
        foreach (EventTriggerType k in Enum.GetValues<EventTriggerType>()) l.Add(k, _ => _j.Add("entry"));
        // Builds a callback that writes its label and the name of the object it was given, which
        // shows that the listener passes its own object. P serves pointer events and B the plain
        // ones.
        Action<SceneObject, PointerEventData> P(string n) => (g, e) => _j.Add($"{n} {g.Name}");
        Action<SceneObject, EventData> B(string n) => (g, e) => _j.Add($"{n} {g.Name}");
        l.onEnter = P("enter"); l.onExit = P("exit"); l.onDrag = P("drag"); l.onDown = P("down"); l.onUp = P("up");
        l.onClick = P("click"); l.onBeginDrag = P("begin"); l.onEndDrag = P("end");
        l.onSelect = B("select"); l.onUpdateSelect = B("updateselect"); l.onCancel = B("cancel");
        // The handlers are called directly, so the event data needs no event system behind it.
        var pe = new PointerEventData(null);
        var be = new EventData(null);
        l.OnPointerEnter(pe); l.OnPointerExit(pe); l.OnDrag(pe); l.OnPointerDown(pe); l.OnPointerUp(pe); l.OnPointerClick(pe);
        l.OnSelect(be); l.OnUpdateSelected(be); l.OnBeginDrag(pe); l.OnEndDrag(pe); l.OnCancel(be);
        Assert.Equal("enter o; exit o; drag o; down o; up o; click o; select o; updateselect o; begin o; end o; cancel o", string.Join("; ", _j));
        // unset callbacks forward nothing; the events not overridden still run the entries
        l.onClick = null;
        _j.Clear();
        l.OnPointerClick(pe);
        // The single "entry" comes from this drop, which has no callback of its own. The click
        // before it left nothing, so clearing onClick does not send clicks back to the entries.
        l.OnDrop(pe);
        Assert.Equal(["entry"], _j);
    }

    [Fact]
    public void A_real_click_through_the_event_system_is_forwarded()
    {
        Canvas c = ClickStage.Setup();
        // The stage is torn down even when an assertion fails, so its canvas and input do not
        // reach the next test.
        try
        {
            SceneObject box = ClickStage.Box("b", c, 100, 100, 100, 100);
            EventTriggerListener l = EventTriggerListener.Get(box);
            l.onDown = (g, e) => _j.Add("down");
            l.onUp = (g, e) => _j.Add("up");
            l.onClick = (g, e) => _j.Add("click");
            l.onEnter = (g, e) => _j.Add("enter");
            // The box spans 100 to 200, so the pointer lands in its middle. Entering is reported
            // on the move, and on release the up event comes before the click.
            ClickStage.Run("m 150 150 | d | u");
            Assert.Equal(["enter", "down", "up", "click"], _j);
        }
        finally
        {
            ClickStage.TearDown();
        }
    }
}
