/*
 * Runs the "Clicks" screen as a user would: each test opens it through OpenClicks, injects input
 * at pixels taken from the live elements, advances whole frames, and reads the result back from
 * the labels. Part and Says find an element and its text by path, and Drag spreads a mouse stroke
 * over several frames. Input acts only when a frame runs, so frame counts decide what is a tap, a
 * hold or a swipe. The tests end by checking the log, which catches failures that no label shows.
 */
using System.Numerics;
using Platform;

namespace Shell.Tests.UI;

/// <summary>
/// The gallery's "Clicks" screen, opened by a click on its entry and driven by injected mouse and touches
/// at its elements' on-screen pixels; headless at 1/60 s.
/// </summary>
public class ClicksScreenTests : GalleryTestBase, IClassFixture<SignedStorage>
{
    public ClicksScreenTests(SignedStorage storage)
        : base(storage)
    {
    }

    /// <summary>
    /// Touch support is static state that the touch test turns on. It is reset here, so a failed
    /// assertion cannot leave it on for later tests.
    /// </summary>
    public override void Dispose()
    {
        Input.TouchSupported = false;
        base.Dispose();
    }

    private SceneObject OpenClicks()
    {
        BootToGallery();
        OpenScreen("Clicks");
        SceneObject screen = Under("ClicksScreen")!;
        Assert.NotNull(screen);
        Host.Frame(Dt);
        return screen;
    }

    /// <summary>
    /// Walks one child per path segment, so "Hold/Label" finds Hold under the screen and then Label
    /// under Hold. A missing segment throws with its name and the whole path.
    /// </summary>
    private static SceneObject Part(SceneObject screen, string path)
    {
        Transform t = screen.Transform;
        foreach (string name in path.Split('/')) t = t.Find(name) ?? throw new InvalidOperationException($"no {name} in {path}");
        return t.SceneObject;
    }

    private static string Says(SceneObject screen, string path) => Part(screen, path).GetComponent<Text>()!.Content;

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, and releases there.</summary>
    private void Drag(Vector2 from, Vector2 to, int steps)
    {
        InputInjection.MoveMouse(from);
        InputInjection.PressMouse(0);
        Host.Frame(Dt);
        // The press has already had its own frame at the start point. With 4 steps the pointer
        // then stands at 0.25, 0.5, 0.75 and exactly 1 of the way; the cast keeps the division
        // from rounding down to 0.
        for (int i = 1; i <= steps; i++)
        {
            InputInjection.MoveMouse(Vector2.Lerp(from, to, i / (float)steps));
            Host.Frame(Dt);
        }
        InputInjection.ReleaseMouse(0);
        Host.Frame(Dt);
    }

    /// <summary>
    /// The "or" joins the two kinds inside the pattern, so the message test applies to both: an
    /// error or exception passes only if it mentions "advertising-id".
    /// </summary>
    private void AssertNoErrors() =>
        Assert.DoesNotContain(Logged, l => l.Kind is LogKind.Error or LogKind.Exception && !l.Message.Contains("advertising-id"));

    [Fact]
    public void The_counter_the_long_press_button_the_forwarder_and_the_recogniser_answer_the_mouse()
    {
        SceneObject screen = OpenClicks();
        Assert.Equal("clicks: 0", Says(screen, "Counter/Label"));
        Assert.Equal("touch: None", Says(screen, "Touch"));

        Vector2 counter = PixelOf(Part(screen, "Counter"));
        ClickAt(counter);
        ClickAt(counter);
        Assert.Equal("clicks: 2", Says(screen, "Counter/Label"));
        Assert.Equal("touch: AFingerOneTap", Says(screen, "Touch"));

        // a short press is a click; a long one reports the press and, released in place, the long-press click
        Vector2 hold = PixelOf(Part(screen, "Hold"));
        ClickAt(hold);
        Assert.Equal("a click", Says(screen, "Hold/Label"));
        InputInjection.MoveMouse(hold);
        InputInjection.PressMouse(0);
        Frames(30); // 0.5 s: not yet
        Assert.Equal("a click", Says(screen, "Hold/Label"));
        // Now 40 frames, about 0.67 s, have passed since the press, so the long press has to be
        // reported between frames 31 and 40 while the button is still down.
        Frames(10);
        Assert.Equal("long press", Says(screen, "Hold/Label"));
        InputInjection.ReleaseMouse(0);
        Frames(1);
        Assert.Equal("long press, then a click", Says(screen, "Hold/Label"));
        // The presses on Hold must not have reached the counter.
        Assert.Equal("clicks: 2", Says(screen, "Counter/Label"));

        // the forwarder names each pointer event as it passes it on; its selection updates are counted apart
        SceneObject forwarder = Part(screen, "Forwarder");
        Assert.Equal("last event: none", Says(screen, "Forwarder/Label"));
        InputInjection.MoveMouse(PixelOf(forwarder));
        Frames(1);
        Assert.Equal("last event: onEnter", Says(screen, "Forwarder/Label"));
        InputInjection.PressMouse(0);
        Frames(1);
        // One press raises both events and the label keeps just the latest, so either name is
        // accepted.
        Assert.Contains(Says(screen, "Forwarder/Label"), new[] { "last event: onDown", "last event: onSelect" });
        InputInjection.ReleaseMouse(0);
        Frames(1);
        Assert.Equal("last event: onClick", Says(screen, "Forwarder/Label"));
        Assert.StartsWith("selection updates: ", Says(screen, "Forwarder/Updates"));
        // Relies on the press above having left the forwarder selected, since the cancel event
        // goes to the selected object and not to the one under the pointer.
        InputInjection.PressKey(KeyCode.Escape);
        Frames(1);
        InputInjection.ReleaseKey(KeyCode.Escape);
        Assert.Equal("last event: onCancel", Says(screen, "Forwarder/Label"));
        InputInjection.MoveMouse(PixelOf(Part(screen, "Touch")));
        Frames(1);
        Assert.Equal("last event: onExit", Says(screen, "Forwarder/Label"));
        AssertNoErrors();
    }

    [Fact]
    public void The_handle_follows_a_drag_inside_its_area_and_the_pad_names_the_swipes_quadrant_and_angle()
    {
        SceneObject screen = OpenClicks();
        SceneObject handle = Part(screen, "DragArea/Handle");
        Vector2 start = PixelOf(handle);
        // The grab point is 10 right and 5 below the centre, and the stroke is (40, 30). The
        // handle must move by that stroke, not jump its centre to the pointer, which would give
        // (50, 25).
        Drag(start + new Vector2(10, -5), start + new Vector2(50, 25), 6);
        Vector2 moved = PixelOf(handle);
        Assert.InRange(moved.X - start.X, 39.5f, 40.5f);
        Assert.InRange(moved.Y - start.Y, 29.5f, 30.5f);

        // dragged far outside, the handle stops at its area's edge
        Drag(moved, moved + new Vector2(-2000, 0), 4);
        // Compares the middles of the two left edges, because the handle's edge, not its centre,
        // meets the area's edge.
        Vector2 left = PixelOf(handle, 0, 0.5f);
        Assert.InRange(left.X - PixelOf(Part(screen, "DragArea"), 0, 0.5f).X, -0.5f, 0.5f);

        // straight up from the pad's centre, then straight right; a quick swipe is a slash for the recogniser
        Vector2 pad = PixelOf(Part(screen, "Pad"));
        // With no sideways movement the horizontal half reads Left, so (0, 80) gives LeftUp at 90
        // degrees. Likewise a level stroke reads Down.
        Drag(pad, pad + new Vector2(0, 80), 2);
        Assert.Equal("swipe: LeftUp at 90.0 degrees", Says(screen, "Pad/Label"));
        Assert.Equal("touch: AFingerSlash", Says(screen, "Touch"));
        Drag(pad - new Vector2(40, 0), pad + new Vector2(40, 0), 4);
        Assert.Equal("swipe: RightDown at 0.0 degrees", Says(screen, "Pad/Label"));
        // The angle is measured from the horizontal without a sign: 60 across and 60 down give 45
        // degrees, and the quadrant name alone carries the direction.
        Drag(pad, pad + new Vector2(-60, -60), 3);
        Assert.Equal("swipe: LeftDown at 45.0 degrees", Says(screen, "Pad/Label"));
        AssertNoErrors();
    }

    [Fact]
    public void On_a_touch_device_a_tap_counts_and_the_recogniser_reports_the_hold_and_its_end()
    {
        SceneObject screen = OpenClicks();
        // Set after the screen is open, because the gallery entry is opened with a mouse click.
        Input.TouchSupported = true;
        Vector2 counter = PixelOf(Part(screen, "Counter"));
        InputInjection.BeginTouch(3, counter);
        Frames(1);
        InputInjection.EndTouch(3);
        Frames(2);
        Assert.Equal("clicks: 1", Says(screen, "Counter/Label"));
        Assert.Equal("touch: AFingerOneTap", Says(screen, "Touch"));

        InputInjection.BeginTouch(4, PixelOf(Part(screen, "Touch")));
        Frames(40); // past the half second of a hold
        Assert.Equal("touch: AFingerHold", Says(screen, "Touch"));
        // Must name the finger that began the hold; the end is reported as its own state, not as a
        // tap.
        InputInjection.EndTouch(4);
        Frames(2);
        Assert.Equal("touch: AFingerHoldStop", Says(screen, "Touch"));
        AssertNoErrors();
    }

    [Fact]
    public void The_back_button_closes_the_screen_and_stops_its_polling()
    {
        OpenClicks();
        PressBack();
        // Gives anything the closed screen left running two frames in which to log an error.
        Frames(2);
        Assert.Null(Under("ClicksScreen"));
        AssertNoErrors();
    }
}

