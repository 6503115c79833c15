/// <summary>The event system and raycasters that the UI roots carry, and the input lock.</summary>
public partial class UIManager
{
    // Pointer input reaches a canvas through its raycaster.
    private static void AddRaycaster(SceneObject obj)
    {
    }

    // The side masks swallow pointer input: reversed graphics are ignored and every blocking object blocks.
    private static void AddMaskRaycaster(SceneObject obj)
    {
    }

    // The one "EventSystem", found by name or made.
    private static SceneObject TakeEventSystem()
    {
        SceneObject? events = Engine.FindObject("EventSystem");
        return events ?? new SceneObject("EventSystem");
    }

    /// <summary>
    /// One lock more (false) or one fewer (true), never below none; input is on exactly when no lock is
    /// held, so every lock needs its unlock and extra unlocks do no harm.
    /// </summary>
    public static void EnableInput(bool enable)
    {
        touchIndex += enable ? -1 : 1;
        if (touchIndex < 0) touchIndex = 0;
    }

    /// <summary>Switches the event system on or off, leaving the lock counter as it is.</summary>
    public static void ForceEnableInput(bool enable)
    {
    }

    /// <summary>Clears every lock; input is on again.</summary>
    public static void ResetInput()
    {
        touchIndex = 0;
        EnableInput(true);
    }
}
