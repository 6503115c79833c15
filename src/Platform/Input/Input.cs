namespace Platform;

/// <summary>
/// Pointer input as the frames see it. Presses come from the window's polling or from tests, from any
/// thread, and count for the next frame.
/// </summary>
public static class Input
{
    // (engine generation, frame) of each button's last press, so a reset world sees no stale press.
    private static readonly (int Generation, int Frame)[] s_down = [(-1, -1), (-1, -1), (-1, -1)];

    /// <summary>True during the frame in which the mouse button went down.</summary>
    public static bool GetMouseButtonDown(int button) =>
        button >= 0 && button < s_down.Length && s_down[button] == (Engine.Generation, GameTime.FrameCount);

    public static void PressMouseButton(int button)
    {
        if (button < 0 || button >= s_down.Length) throw new ArgumentOutOfRangeException(nameof(button));
        Engine.Post(() => s_down[button] = (Engine.Generation, GameTime.FrameCount));
    }
}
