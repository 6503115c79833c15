using System.Numerics;

/// <summary>The event system and raycasters that the UI roots carry, the input lock and the raycast query.</summary>
public partial class UIManager
{
    /// <summary>The reused result buffer of <see cref="GetTopRaycastByPosition"/>.</summary>
    public static List<RaycastResult> forRaycastResults = new();

    // One pointer record per event system, reused so that a query allocates nothing.
    private static PointerEventData? s_pointer;

    // Pointer input reaches a canvas through its raycaster.
    private static void AddRaycaster(SceneObject obj) => obj.GetOrAddComponent<GraphicRaycaster>();

    // The side masks swallow pointer input: reversed graphics are ignored and every blocking object blocks.
    private static void AddMaskRaycaster(SceneObject obj)
    {
        GraphicRaycaster r = obj.GetOrAddComponent<GraphicRaycaster>();
        r.IgnoreReversedGraphics = true;
        r.BlockingObjects = BlockingObjects.All;
    }

    // The one "EventSystem", found by name or made, with its input module forced active.
    private static SceneObject TakeEventSystem()
    {
        SceneObject? events = Engine.FindObject("EventSystem");
        if (events == null)
        {
            events = new SceneObject("EventSystem");
            events.AddComponent<EventSystem>();
        }
        events.GetOrAddComponent<StandaloneInputModule>().ForceActive();
        return events;
    }

    private static EventSystem? FindEventSystem() => FindEventSystemObject()?.GetComponent<EventSystem>();

    private static SceneObject? s_eventsObj;
    private static int s_eventsGeneration = -1;

    // The last one found serves while it is still the active "EventSystem"; a query then searches nothing.
    private static SceneObject? FindEventSystemObject()
    {
        SceneObject? o = s_eventsObj;
        if (o is not null && s_eventsGeneration == Engine.Generation && !o.IsDestroyed && o.ActiveInHierarchy && o.Name == "EventSystem") return o;
        s_eventsGeneration = Engine.Generation;
        return s_eventsObj = Engine.FindObject("EventSystem");
    }

    /// <summary>
    /// One lock more (false) or one fewer (true), never below none; the event system is on exactly when no
    /// lock is held, so every lock needs its unlock and extra unlocks do no harm.
    /// </summary>
    public static void EnableInput(bool enable)
    {
        touchIndex += enable ? -1 : 1;
        if (touchIndex < 0) touchIndex = 0;
        EventSystem? events = FindEventSystem();
        if (events != null) events.Enabled = touchIndex == 0;
    }

    /// <summary>Switches the event system on or off, leaving the lock counter as it is.</summary>
    public static void ForceEnableInput(bool enable)
    {
        EventSystem? events = FindEventSystem();
        if (events != null) events.Enabled = enable;
    }

    /// <summary>Clears every lock; input is on again.</summary>
    public static void ResetInput()
    {
        touchIndex = 0;
        EnableInput(true);
    }

    /// <summary>
    /// The topmost object under the screen point on the given object's raycaster (else the UI canvas's)
    /// that the filter accepts; null without an event system, a raycaster or a hit.
    /// </summary>
    public static SceneObject? GetTopRaycastByPosition(Vector3 pos, SceneObject? raycastObj, Predicate<SceneObject>? filter)
    {
        forRaycastResults.Clear();
        GraphicRaycaster? raycaster = !IsNone(raycastObj)
            ? raycastObj!.GetComponent<GraphicRaycaster>()
            : uiCanvas != null ? uiCanvas.SceneObject.GetComponent<GraphicRaycaster>() : null;
        SceneObject? eventsObj = FindEventSystemObject();
        if (eventsObj == null) return null;
        // Without a raycaster nothing can be hit.
        if (IsNone(raycaster)) return null;
        EventSystem? events = eventsObj.GetComponent<EventSystem>();
        if (s_pointer == null || !ReferenceEquals(s_pointer.EventSystem, events)) s_pointer = new PointerEventData(events);
        s_pointer.Position = new Vector2(pos.X, pos.Y);
        raycaster!.Raycast(s_pointer, forRaycastResults);
        for (int i = 0; i < forRaycastResults.Count; i++)
        {
            SceneObject? hit = forRaycastResults[i].Object;
            if (IsNone(hit)) continue;
            if (filter == null || filter(hit!)) return hit;
        }
        return null;
    }
}
