/*
 * Checks how injected mouse and touch input turns into pointer events on UI objects. A test places
 * boxes, attaches listeners for chosen event kinds and plays a short script through Run, in which
 * a bar separates frames and a semicolon separates actions within one frame. Listeners append
 * "object.event" to the shared Events list, which keeps growing until it is cleared, so order and
 * absence can both be checked. Hits on a box without a handler pass up to its parents.
 */
using System.Numerics;

namespace Platform.Tests;

public class PointerEventTests : UiInputTestBase
{
    // panel (0,0 200x200) holds cell a (10,10 50x50) and cell b (100,10 50x50); the panel handles pointer-down
    // and drags, the cells only enter, exit, up and click.
    private void Layout()
    {
        SceneObject panel = Box("panel", Root.Transform, 0, 0, 200, 200);
        SceneObject a = Box("a", panel.Transform, 10, 10, 50, 50);
        SceneObject b = Box("b", panel.Transform, 100, 10, 50, 50);
        Listen(panel, "enter", "exit", "down", "up", "begin", "drag", "end");
        Listen(a, "enter", "exit", "up", "click", "drop");
        Listen(b, "enter", "exit", "up", "click", "drop");
        Frames(1);
    }

    [Theory]
    // press and release in place: the press bubbles to the panel, which takes the release; no click there
    [InlineData("m 20 20 | d | u", "panel.enter a.enter | panel.down | panel.up")]
    // a click handler on the hit: a handles clicks only, the panel handles downs: pressed is the panel
    [InlineData("m 20 20; d; u", "panel.enter a.enter panel.down panel.up")]
    // leaving a cell for another exits only the cell
    [InlineData("m 20 20 | m 110 20 | m 300 250", "panel.enter a.enter | a.exit b.enter | b.exit panel.exit")]
    // a drag past the threshold begins at the panel (the drag handler), drags while moving, ends, drops on b
    [InlineData("m 20 20; d | m 25 20 | m 40 20 | m 110 20 | u",
        "panel.enter a.enter panel.down | | panel.begin panel.drag | a.exit b.enter panel.drag | panel.up b.drop panel.end")]
    // the event system off sends nothing; on again starts clean (no exit for the lost hover)
    [InlineData("m 20 20 | off | m 110 20; d | u | on | m 111 20", "panel.enter a.enter | | | | panel.enter b.enter |")]
    public void PointerScriptsYieldTheseEventsInOrder(string script, string expected)
    {
        Layout();
        var got = new List<string>();
        // Frames are played one at a time with the list cleared in between, so the expected text
        // shows which frame sent each event.
        foreach (string frame in script.Split('|'))
        {
            Events.Clear();
            Run(frame);
            got.Add(string.Join(" ", Events));
        }
        // A frame without events leaves two spaces between bars, which are reduced to one, and a
        // silent last frame leaves a bar at the end. Three frames x, nothing, y read "x | | y".
        Assert.Equal(expected, string.Join(" | ", got).Replace("  ", " ").Trim());
    }

    [Fact]
    public void AClickGoesToThePressedObjectWhenReleasedOverIt()
    {
        // The label has no listener and lies under the first press, so its events must reach the
        // button. The second press starts on the button but is released outside, which gives an up
        // without a click.
        SceneObject button = Box("button", Root.Transform, 0, 0, 100, 100);
        SceneObject label = Box("label", button.Transform, 10, 10, 20, 20);
        Listen(button, "down", "up", "click");
        Frames(1);
        Run("m 15 15; d | u | m 50 50; d | m 300 200; u");
        Assert.Equal(["button.down", "button.up", "button.click", "button.down", "button.up"], Events);
        Assert.NotNull(label);
    }

    [Fact]
    public void APressReachesItsHandlerBeforeThatFramesUpdate()
    {
        SceneObject a = Box("a", Root.Transform, 0, 0, 50, 50);
        var order = a.AddComponent<DownThenUpdate>();
        Frames(1);
        // Drops the updates of the warm-up frame so that only the frame with the press is
        // compared.
        order.Seen.Clear();
        Run("m 10 10; d");
        Assert.Equal(["down", "update"], order.Seen);
    }

    /// <summary>
    /// Writes both callbacks to one list, which makes their order within a frame visible.
    /// </summary>
    public class DownThenUpdate : ScriptComponent, IPointerDownHandler
    {
        public List<string> Seen = new();
        public void OnPointerDown(PointerEventData eventData) => Seen.Add("down");
        public override void Update() => Seen.Add("update");
    }

    [Fact]
    public void LosingFocusWhilePressedReleasesThePointerAndTheNextPressWorks()
    {
        SceneObject a = Box("a", Root.Transform, 0, 0, 50, 50);
        Listen(a, "down", "up", "click");
        Frames(1);
        Run("m 10 10; d");
        // Losing focus acts as a release, though the script sends none; the empty run lets one
        // frame pass so that the event system notices.
        InputInjection.SetFocus(false);
        Run("");
        // the press ends, but the user made no click
        Assert.Equal(["a.down", "a.up"], Events);
        // Mouse input uses pointer id -1 here. Its pressed object must be cleared, or the next
        // press would start from a stale state.
        Assert.Null(System.InputModule!.GetPointerData(-1)!.Pressed);
        InputInjection.SetFocus(true);
        Run("d | u");
        // The list was not cleared, so it holds the broken press followed by a full one. The
        // pointer position carries over, and no new move is needed.
        Assert.Equal(["a.down", "a.up", "a.down", "a.up", "a.click"], Events);
    }

    [Fact]
    public void ReleaseElsewhereSendsUpButNoClick()
    {
        SceneObject a = Box("a", Root.Transform, 0, 0, 50, 50);
        SceneObject b = Box("b", Root.Transform, 100, 0, 50, 50);
        Listen(a, "down", "up", "click");
        Listen(b, "down", "up", "click");
        Frames(1);
        Run("m 10 10; d | m 120 10; u");
        // Box b listens for up and click as well but gets neither: the release belongs to the
        // object that was pressed.
        Assert.Equal(["a.down", "a.up"], Events);
    }

    [Fact]
    public void TouchesArePointersOfTheirOwnAndASecondFingerIsAdoptedAfterTheFirstEnded()
    {
        SceneObject a = Box("a", Root.Transform, 0, 0, 50, 50);
        Listen(a, "enter", "exit", "down", "up", "click");
        Frames(1);
        Run("tb 1 10 10 | te 1 | tb 2 20 20 | te 2");
        // Each finger enters, presses, clicks and exits by itself. The exit after a lifted finger
        // matters, since a touch pointer has no hover left once it ends.
        Assert.Equal(["a.enter", "a.down", "a.up", "a.click", "a.exit", "a.enter", "a.down", "a.up", "a.click", "a.exit"], Events);
    }

    [Fact]
    public void ACanceledTouchEndsItsPressWithoutAClick()
    {
        SceneObject a = Box("a", Root.Transform, 0, 0, 50, 50);
        Listen(a, "down", "up", "click");
        Frames(1);
        InputInjection.BeginTouch(4, new Vector2(10, 10));
        Run("");
        // The touch is still over the box when it is cancelled, so only the cancellation can
        // explain the missing click.
        InputInjection.CancelTouch(4);
        Run("");
        Assert.Equal(["a.down", "a.up"], Events);
    }

    [Fact]
    public void EventDataCarriesPressFieldsClickCountsAndPointerIds()
    {
        SceneObject a = Box("a", Root.Transform, 0, 0, 50, 50);
        var seen = new List<(string, int, int, Vector2, SceneObject?)>();
        // Each kind gets its own listener, and both add to one list, which keeps the order across
        // kinds.
        foreach (string kind in new[] { "down", "click" })
            Listen(a, kind).OnEvent = (k, e) =>
            {
                var p = (PointerEventData)e;
                seen.Add((k, p.PointerId, p.ClickCount, p.PressPosition, p.PressRaycast.Object));
            };
        Frames(1);
        Run("m 10 10; d | u | d | u");
        // The second press at the same place follows quickly enough to count as 2, and the count
        // is already raised at the down event, not only at the click.
        Assert.Equal([("down", -1, 1, new Vector2(10, 10), a), ("click", -1, 1, new Vector2(10, 10), a),
            ("down", -1, 2, new Vector2(10, 10), a), ("click", -1, 2, new Vector2(10, 10), a)], seen);
    }

    [Fact]
    public void AHandlerThatThrowsOrDestroysDoesNotStopTheOthers()
    {
        SceneObject a = Box("a", Root.Transform, 0, 0, 50, 50);
        SceneObject other = Box("other", Root.Transform, 300, 0, 50, 50);
        // The three listeners sit on the same object: one throws, one destroys another object
        // during the call and one does nothing more. All three must be recorded, and the exception
        // ends up in the log.
        Listen(a, "down").OnEvent = (_, _) => throw new InvalidOperationException("boom");
        Listen(a, "down").OnEvent = (_, _) => EngineObject.DestroyImmediate(other);
        Listen(a, "down");
        Frames(1);
        Run("m 10 10; d | u");
        Assert.Equal(["a.down", "a.down", "a.down"], Events);
        Assert.Contains(Logged, l => l.Message.Contains("boom"));
    }

    [Fact]
    public void TheWheelScrollsTheFirstScrollHandlerUpwards()
    {
        SceneObject panel = Box("panel", Root.Transform, 0, 0, 100, 100);
        // The cell lies under the pointer but has no scroll handler, so the event has to climb to
        // the panel.
        Box("cell", panel.Transform, 0, 0, 50, 50);
        float got = 0;
        Listen(panel, "scroll").OnEvent = (_, e) => got = ((PointerEventData)e).ScrollDelta.Y;
        Frames(1);
        Run("m 10 10; w 2");
        Assert.Equal(["panel.scroll"], Events);
        Assert.Equal(2f, got);
    }
}
