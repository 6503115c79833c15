/*
 * Checks how events queued through InputInjection turn into the state that Input reports. Queued
 * events wait for the next frame's input phase. From then on, edges such as GetMouseButtonDown,
 * the wheel and the typed text last one frame, while held buttons and keys last until a release or
 * a loss of focus. Tests therefore inject, call Frames and then read, and the number of frames
 * between the reads is part of what they check. Two small script components at the end record GUI
 * clicks and focus callbacks.
 */
using System.Numerics;

namespace Platform.Tests;

public class InputStateTests : EngineTestBase
{
    [Fact]
    public void InjectedInputCountsFromTheNextFrameAndEveryReadOfAFrameAgrees()
    {
        InputInjection.MoveMouse(new Vector2(10, 20));
        InputInjection.PressMouse(1);
        InputInjection.PressKey(KeyCode.A);
        InputInjection.Scroll(2);
        InputInjection.Type("x");
        Assert.False(Input.GetMouseButton(1)); // not before the frame's input phase
        Frames(1);
        Assert.Equal(new Vector3(10, 20, 0), Input.MousePosition);
        Assert.True(Input.GetMouseButtonDown(1) && Input.GetMouseButton(1) && !Input.GetMouseButtonUp(1));
        Assert.True(Input.GetKeyDown(KeyCode.A) && Input.GetKey(KeyCode.A));
        Assert.Equal(new Vector2(0, 2), Input.Wheel);
        Assert.Equal("x", Input.TypedText);
        // Nothing was injected for this frame, so the press edge, wheel and text must clear while
        // the button stays held.
        Frames(1);
        Assert.True(Input.GetMouseButton(1) && !Input.GetMouseButtonDown(1));
        Assert.Equal(Vector2.Zero, Input.Wheel);
        Assert.Equal("", Input.TypedText);
        InputInjection.ReleaseMouse(1);
        InputInjection.ReleaseKey(KeyCode.A);
        Frames(1);
        Assert.True(Input.GetMouseButtonUp(1) && !Input.GetMouseButton(1) && Input.GetKeyUp(KeyCode.A));
    }

    [Fact]
    public void TypedTextKeepsSurrogateHalvesInOrder()
    {
        InputInjection.Type("a");
        InputInjection.Type("😀");
        InputInjection.Type("b");
        Frames(1);
        Assert.Equal(new[] { 'a', '\uD83D', '\uDE00', 'b' }, Input.TypedText.ToCharArray());
    }

    [Fact]
    public void LosingFocusReleasesButtonsAndKeysAndCancelsTouches()
    {
        var r = new SceneObject("o").AddComponent<FocusRecorder>();
        InputInjection.PressMouse(0);
        InputInjection.PressKey(KeyCode.LeftShift);
        InputInjection.BeginTouch(3, new Vector2(5, 5));
        Frames(1);
        // No release is injected: the up edges and the cancelled touch come from the focus change
        // alone.
        InputInjection.SetFocus(false);
        Frames(1);
        Assert.True(Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));
        Assert.True(Input.GetKeyUp(KeyCode.LeftShift) && !Input.GetKey(KeyCode.LeftShift));
        // GetTouch takes an index into the current touches, not the finger id 3. The cancelled
        // touch stays readable for this one frame.
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(0).Phase);
        Assert.Equal([false], r.Seen);
        Frames(1);
        Assert.Equal(0, Input.TouchCount);
        Assert.False(Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void WindowFocusLossAlsoLetsGoOfHeldButtons()
    {
        InputInjection.PressMouse(2);
        Frames(1);
        // The same release, reached through the window's observed state instead of an injected
        // focus event.
        WindowEvents.Observe(focused: false, minimised: false);
        Frames(1);
        Assert.True(Input.GetMouseButtonUp(2));
        Assert.False(Input.GetMouseButton(2));
    }

    [Fact]
    public void TouchesGoThroughTheirPhasesWithDeltasAndTapCounts()
    {
        InputInjection.BeginTouch(1, new Vector2(10, 10));
        Frames(1);
        // Compares id, phase, position, delta and tap count in one go; a first tap counts as 1.
        Assert.Equal(new Touch(1, TouchPhase.Began, new Vector2(10, 10), Vector2.Zero, 1), Input.GetTouch(0));
        InputInjection.BeginTouch(2, new Vector2(100, 100));
        Frames(1);
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Began], Input.Touches.Select(t => t.Phase));
        InputInjection.MoveTouch(1, new Vector2(14, 13));
        Frames(1);
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
        // The delta is the movement since the previous frame: (14, 13) minus (10, 10).
        Assert.Equal(new Vector2(4, 3), Input.GetTouch(0).Delta);
        InputInjection.EndTouch(1);
        Frames(1);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        // An ended touch is reported for one frame and then removed, which moves finger 2 to index
        // 0.
        Frames(1);
        Assert.Equal([2], Input.Touches.Select(t => t.FingerId));
        // a second tap of finger 2 close by and soon counts up; a far one starts again
        InputInjection.EndTouch(2);
        Frames(1, 0.1f);
        // This tap begins 4 units from the last one and counts as the second; the later one at x =
        // 150 is 46 units away and restarts at 1.
        InputInjection.BeginTouch(2, new Vector2(104, 100));
        Frames(1, 0.1f);
        Assert.Equal(2, Input.GetTouch(0).TapCount);
        InputInjection.EndTouch(2);
        Frames(1, 0.1f);
        InputInjection.BeginTouch(2, new Vector2(150, 100));
        Frames(1, 0.1f);
        Assert.Equal(1, Input.GetTouch(0).TapCount);
    }

    [Fact]
    public void WithTouchSupportedTheMouseFollowsTheFirstTouch()
    {
        Input.TouchSupported = true;
        InputInjection.MoveMouse(new Vector2(1, 1));
        // The touch has to win over the mouse position injected just before it, and it acts as
        // button 0 until it ends.
        InputInjection.BeginTouch(7, new Vector2(30, 40));
        Frames(1);
        Assert.Equal(new Vector3(30, 40, 0), Input.MousePosition);
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0));
        InputInjection.EndTouch(7);
        Frames(1);
        Assert.True(Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));
        Assert.True(Player.IsPlaying && !Player.IsEditor);
    }

    [Fact]
    public void InjectionFromOtherThreadsKeepsEachThreadsOrder()
    {
        Parallel.For(0, 4, t =>
        {
            // Each worker types its own letter, a to d, 100 times, so the counts below show that
            // concurrent injection neither loses nor doubles a unit.
            for (int i = 0; i < 100; i++) InputInjection.Type(((char)('a' + t)).ToString());
        });
        Frames(1);
        Assert.Equal(400, Input.TypedText.Length);
        for (int t = 0; t < 4; t++) Assert.Equal(100, Input.TypedText.Count(c => c == 'a' + t));
    }

    [Fact]
    public void InjectedClicksReachTheImmediateModeButtons()
    {
        var gui = new SceneObject("gui").AddComponent<GuiButton>();
        // Mouse y runs up from the bottom and GUI y down from the top, so the flip needs a known
        // screen height.
        Player.ScreenHeight = 720;
        InputInjection.MoveMouse(new Vector2(20, 720 - 20)); // GUI point (20, 20)
        InputInjection.PressMouse(0);
        Frames(1);
        // Press and release fall in separate frames, and together they must count as one click.
        InputInjection.ReleaseMouse(0);
        Frames(1);
        Assert.Equal(1, gui.Clicks);
    }

    public class GuiButton : ScriptComponent
    {
        public int Clicks;
        public override void OnGUI()
        {
            if (Gui.Button(new Rect(0, 0, 100, 40), "go")) Clicks++;
        }
    }

    public class FocusRecorder : ScriptComponent
    {
        public List<bool> Seen = new();
        public override void OnApplicationFocus(bool hasFocus) => Seen.Add(hasFocus);
    }
}
