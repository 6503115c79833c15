using System.Numerics;

namespace Platform;

/// <summary>
/// The UI event system. The current one (the first enabled on an active object) lets its input module
/// turn the pointers into UI events once per frame; while it is disabled no pointer event is sent, and
/// enabling it starts from a clean pointer state.
/// </summary>
public class EventSystem : ScriptComponent
{
    private static readonly List<EventSystem> s_systems = new();
    private static int s_generation = -1;
    private static readonly List<RaycastResult> s_results = new();
    private static readonly Dictionary<Camera, List<DrawItem>> s_cameraItems = new(ReferenceEqualityComparer.Instance);
    private static readonly List<DrawItem> s_overlayItems = new();
    private static readonly HashSet<Camera> s_built = new(ReferenceEqualityComparer.Instance);
    private static bool s_overlayBuilt, s_seenOverlay, s_inPass;
    private static readonly HashSet<Camera> s_seen = new(ReferenceEqualityComparer.Instance);
    private SceneObject? _selected;
    private bool _selecting;

    private static readonly Comparison<RaycastResult> s_topFirst = static (a, b) =>
    {
        int c = b.CameraDepth.CompareTo(a.CameraDepth);
        return c != 0 ? c : b.Depth.CompareTo(a.Depth);
    };

    public EventSystem() => Systems().Add(this);

    private static List<EventSystem> Systems()
    {
        if (s_generation != Engine.Generation)
        {
            s_generation = Engine.Generation;
            s_systems.Clear();
        }
        return s_systems;
    }

    /// <summary>The first enabled event system on an active object; null when there is none.</summary>
    public static EventSystem? Current
    {
        get
        {
            List<EventSystem> all = Systems();
            for (int i = 0; i < all.Count; i++)
                if (all[i].IsAttached && all[i].IsActiveAndEnabled) return all[i];
            return null;
        }
    }

    /// <summary>Pixels a pressed pointer moves before a drag begins.</summary>
    [Serialized]
    public int DragThreshold { get; set; } = 10;

    public StandaloneInputModule? InputModule => IsDestroyed ? null : SceneObject.GetComponent<StandaloneInputModule>();

    /// <summary>The selected object; none once it is destroyed.</summary>
    public SceneObject? Selected => _selected is { IsDestroyed: false } s ? s : null;

    /// <summary>Selects an object: deselect goes to the one before, select to the new one.</summary>
    public void Select(SceneObject? target, EventData? eventData = null)
    {
        if (_selecting) return; // a select handler that selects again must not recurse
        if (target is { IsDestroyed: true }) target = null;
        if (ReferenceEquals(target, Selected)) return;
        _selecting = true;
        try
        {
            eventData ??= new EventData(this);
            SceneObject? old = Selected;
            _selected = null;
            ExecuteEvents.Execute(old, eventData, ExecuteEvents.Deselect);
            _selected = target;
            ExecuteEvents.Execute(target, eventData, ExecuteEvents.Select);
        }
        finally
        {
            _selecting = false;
        }
    }

    public override void OnEnable() => InputModule?.ResetPointers();

    public override void OnDisable() => InputModule?.ResetPointers();

    public override void OnDestroy() => Systems().Remove(this);

    /// <summary>Every enabled raycaster's hits at the event's position, topmost first across canvases and cameras.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        s_seen.Clear();
        s_seenOverlay = false;
        if (!s_inPass)
        {
            s_built.Clear();
            s_overlayBuilt = false;
        }
        GraphicRaycaster.Prune();
        List<GraphicRaycaster> raycasters = GraphicRaycaster.All();
        // one pass per camera that draws a canvas with a raycaster, over that camera's draw list
        for (int i = 0; i < raycasters.Count; i++)
        {
            GraphicRaycaster r = raycasters[i];
            if (!r.IsAttached || !r.IsActiveAndEnabled || r.Canvas is not { } canvas || !canvas.IsActiveAndEnabled) continue;
            Camera? cam = canvas.DrawingCamera;
            if (cam == null ? s_seenOverlay : !s_seen.Add(cam)) continue;
            if (cam == null) s_seenOverlay = true;
            List<DrawItem> items = ItemsFor(cam);
            GraphicRaycaster.RaycastItems(items, cam, eventData.Position, results, bounds: BoundsFor(cam));
        }
        if (results.Count > 1) results.Sort(s_topFirst);
    }

    private static readonly Dictionary<Camera, Rect[]> s_cameraBounds = new(ReferenceEqualityComparer.Instance);
    private static Rect[] s_overlayBounds = [];

    // Built with the draw list, so it is as fresh as that list.
    private static Rect[] BoundsFor(Camera? cam) => cam == null ? s_overlayBounds : s_cameraBounds.GetValueOrDefault(cam) ?? [];

    // One draw list per camera and frame, shared by the raycasters that camera draws.
    private static List<DrawItem> ItemsFor(Camera? cam)
    {
        if (cam == null)
        {
            if (!s_overlayBuilt)
            {
                DrawList.Overlay(s_overlayItems);
                GraphicRaycaster.BuildBounds(s_overlayItems, null, ref s_overlayBounds);
                s_overlayBuilt = true;
            }
            return s_overlayItems;
        }
        if (!s_cameraItems.TryGetValue(cam, out List<DrawItem>? list))
        {
            if (s_cameraItems.Count > 64) // cameras come and go
            {
                s_cameraItems.Clear();
                s_cameraBounds.Clear();
            }
            s_cameraItems[cam] = list = new List<DrawItem>();
        }
        if (s_built.Add(cam))
        {
            DrawList.ForCamera(cam, list);
            Rect[] b = s_cameraBounds.GetValueOrDefault(cam) ?? [];
            GraphicRaycaster.BuildBounds(list, cam, ref b);
            s_cameraBounds[cam] = b;
        }
        return list;
    }

    /// <summary>The frame's pointer events, run by the engine after the starts and before the per-frame callbacks.</summary>
    internal static void ProcessFrame()
    {
        EventSystem? es = Current;
        if (es == null) return;
        StandaloneInputModule? module = es.InputModule;
        if (module == null || !module.IsActiveAndEnabled) return;
        // the pointers of one pass share the draw lists, built once for the pass
        s_built.Clear();
        s_overlayBuilt = false;
        s_inPass = true;
        try
        {
            module.Process(es);
        }
        finally
        {
            s_inPass = false;
        }
    }

    internal List<RaycastResult> FrameResults => s_results;

    internal static void ResetWorld()
    {
        s_systems.Clear();
        s_generation = Engine.Generation + 1; // the engine's counter moves on right after the reset
        s_results.Clear();
        s_cameraItems.Clear();
        s_cameraBounds.Clear();
        s_overlayItems.Clear();
        s_built.Clear();
    }
}

/// <summary>
/// Turns the mouse, or each touch when there are touches, into pointer events: hover, press, drag,
/// release, click, drop and wheel, then the selected object's update, cancel and submit.
/// </summary>
public class StandaloneInputModule : ScriptComponent
{
    private readonly PointerEventData?[] _mouse = new PointerEventData?[3];
    private readonly Dictionary<int, PointerEventData> _touches = new();
    private readonly List<int> _gone = new();
    private Vector2 _lastMouse;
    private bool _haveLastMouse;
    private EventData? _basic;

    /// <summary>Forced active: the module runs with or without a mouse present.</summary>
    public bool ForcedActive { get; private set; }

    public void ForceActive() => ForcedActive = true;

    /// <summary>Forgets every pointer: no exit or up is sent for what is dropped.</summary>
    public void ResetPointers()
    {
        Array.Clear(_mouse);
        _touches.Clear();
        _haveLastMouse = false;
    }

    /// <summary>The pointer data of a pointer id (mouse -1, -2, -3; a finger its id), while it is known.</summary>
    public PointerEventData? GetPointerData(int pointerId) =>
        pointerId is -1 or -2 or -3 ? _mouse[-pointerId - 1] : _touches.GetValueOrDefault(pointerId);

    internal void Process(EventSystem es)
    {
        if (Input.TouchCount > 0) ProcessTouches(es);
        else ProcessMouse(es);
        ProcessSelected(es);
    }

    private PointerEventData MouseData(EventSystem es, int button)
    {
        PointerEventData? d = _mouse[button];
        if (d == null || !ReferenceEquals(d.EventSystem, es))
            _mouse[button] = d = new PointerEventData(es) { PointerId = -1 - button, Button = (PointerButton)button };
        return d;
    }

    private void ProcessMouse(EventSystem es)
    {
        Vector3 p3 = Input.MousePosition;
        var pos = new Vector2(p3.X, p3.Y);
        Vector2 delta = _haveLastMouse ? pos - _lastMouse : Vector2.Zero;
        _lastMouse = pos;
        _haveLastMouse = true;
        PointerEventData left = MouseData(es, 0);
        left.Reset();
        left.Position = pos;
        left.Delta = delta;
        left.ScrollDelta = Input.Wheel;
        es.RaycastAll(left, es.FrameResults);
        RaycastResult hit = es.FrameResults.Count > 0 ? es.FrameResults[0] : default;
        es.FrameResults.Clear();
        left.CurrentRaycast = hit;
        ProcessHover(left, hit.Object);
        for (int b = 0; b < 3; b++)
        {
            if (!IsActiveAndEnabled || !es.IsActiveAndEnabled) return; // a handler switched input off
            PointerEventData d = MouseData(es, b);
            if (b > 0)
            {
                d.Reset();
                d.Position = pos;
                d.Delta = delta;
                d.ScrollDelta = Input.Wheel;
                d.CurrentRaycast = hit;
            }
            bool down = Input.GetMouseButtonDown(b), up = Input.GetMouseButtonUp(b);
            // a press and its release in one frame still make a press, then the release
            if (down) Press(es, d);
            if (Input.GetMouseButton(b) && (d.Pressed != null || d.Dragged != null)) Drag(es, d);
            if (up) Release(d, completed: !Input.FocusLostThisFrame);
        }
        if (Input.Wheel != Vector2.Zero)
            ExecuteEvents.ExecuteHierarchy(hit.Object, left, ExecuteEvents.Scroll);
    }

    private void ProcessTouches(EventSystem es)
    {
        IReadOnlyList<Touch> touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (!IsActiveAndEnabled || !es.IsActiveAndEnabled) return;
            Touch t = touches[i];
            if (!_touches.TryGetValue(t.FingerId, out PointerEventData? d) || !ReferenceEquals(d.EventSystem, es))
            {
                if (t.Phase != TouchPhase.Began) continue; // a finger from before the last reset: not ours
                _touches[t.FingerId] = d = new PointerEventData(es) { PointerId = t.FingerId, Position = t.Position };
            }
            d.Reset();
            d.Delta = t.Position - d.Position;
            d.Position = t.Position;
            d.ScrollDelta = Vector2.Zero;
            es.RaycastAll(d, es.FrameResults);
            RaycastResult hit = es.FrameResults.Count > 0 ? es.FrameResults[0] : default;
            es.FrameResults.Clear();
            d.CurrentRaycast = hit;
            bool ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            ProcessHover(d, hit.Object);
            if (t.Phase == TouchPhase.Began) Press(es, d);
            if (!ended && (d.Pressed != null || d.Dragged != null)) Drag(es, d);
            if (ended)
            {
                Release(d, completed: t.Phase == TouchPhase.Ended);
                ProcessHover(d, null);
                _touches.Remove(t.FingerId);
            }
        }
        // fingers the input no longer lists (a reset world, a lost frame) are dropped
        if (_touches.Count > touches.Count)
        {
            _gone.Clear();
            foreach (int id in _touches.Keys)
            {
                bool listed = false;
                for (int i = 0; i < touches.Count; i++) listed |= touches[i].FingerId == id;
                if (!listed) _gone.Add(id);
            }
            foreach (int id in _gone) _touches.Remove(id);
        }
    }

    private static bool IsAncestorOrSelf(SceneObject a, SceneObject? of)
    {
        for (Transform? t = of?.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, a)) return true;
        return false;
    }

    private static void ProcessHover(PointerEventData d, SceneObject? now)
    {
        if (now is { IsDestroyed: true }) now = null;
        if (ReferenceEquals(now, d.Entered) && (now == null || d.Hovered.Count > 0)) return;
        List<SceneObject> hovered = d.Hovered;
        // exits, innermost first, for what is not above the new object
        for (int i = hovered.Count - 1; i >= 0; i--)
        {
            SceneObject h = hovered[i];
            if (!h.IsDestroyed && IsAncestorOrSelf(h, now)) continue;
            hovered.RemoveAt(i);
            ExecuteEvents.Execute(h, d, ExecuteEvents.PointerExit);
        }
        d.Entered = now;
        if (now == null) return;
        d.EnterCamera = d.CurrentRaycast.Raycaster?.Camera;
        // enters, outermost first, for the new chain's objects not yet hovered
        int insertAt = hovered.Count;
        for (Transform? t = now.Transform; t != null; t = t.Parent)
        {
            if (hovered.Contains(t.SceneObject)) break;
            hovered.Insert(insertAt, t.SceneObject);
        }
        for (int i = insertAt; i < hovered.Count; i++)
        {
            if (!ReferenceEquals(d.Entered, now)) return; // an enter handler moved the pointer on
            ExecuteEvents.Execute(hovered[i], d, ExecuteEvents.PointerEnter);
        }
    }

    private static void Press(EventSystem es, PointerEventData d)
    {
        SceneObject? current = d.CurrentRaycast.Object;
        d.Dragging = false;
        d.UsesDragThreshold = true;
        d.PressPosition = d.Position;
        d.PressRaycast = d.CurrentRaycast;
        d.PressCamera = d.CurrentRaycast.Raycaster?.Camera;
        SceneObject? selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (!ReferenceEquals(selectable, es.Selected)) es.Select(selectable, d);
        float now = GameTime.UnscaledTime;
        d.ClickCount = d.ClickCount > 0 && now - d.ClickTime < 0.3f ? d.ClickCount + 1 : 1;
        d.ClickTime = now;
        SceneObject? pressed = ExecuteEvents.ExecuteHierarchy(current, d, ExecuteEvents.PointerDown)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        d.Pressed = pressed;
        d.RawPressed = current;
        d.ClickPending = true;
        d.Dragged = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (d.Dragged != null) ExecuteEvents.Execute(d.Dragged, d, ExecuteEvents.DragPrepare);
    }

    private static void Drag(EventSystem es, PointerEventData d)
    {
        if (d.Dragged is { IsDestroyed: true }) d.Dragged = null;
        if (d.Dragged == null) return;
        if (!d.Dragging)
        {
            float threshold = es.DragThreshold;
            if (d.UsesDragThreshold && Vector2.DistanceSquared(d.Position, d.PressPosition) <= threshold * threshold) return;
            ExecuteEvents.Execute(d.Dragged, d, ExecuteEvents.BeginDrag);
            d.Dragging = true;
        }
        if (d.Pressed != null && !ReferenceEquals(d.Pressed, d.Dragged))
        {
            ExecuteEvents.Execute(d.Pressed, d, ExecuteEvents.PointerUp);
            d.ClickPending = false;
            d.Pressed = null;
            d.RawPressed = null;
        }
        if (d.IsPointerMoving && d.Dragged != null) ExecuteEvents.Execute(d.Dragged, d, ExecuteEvents.Drag);
    }

    // A release that the user did not make (focus lost, touch canceled) ends the press without click or drop.
    private static void Release(PointerEventData d, bool completed)
    {
        SceneObject? current = d.CurrentRaycast.Object;
        ExecuteEvents.Execute(d.Pressed, d, ExecuteEvents.PointerUp);
        SceneObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (completed && d.Pressed != null && ReferenceEquals(d.Pressed, clickHandler) && d.ClickPending)
            ExecuteEvents.Execute(d.Pressed, d, ExecuteEvents.PointerClick);
        if (completed && d.Dragging && d.Dragged != null) ExecuteEvents.ExecuteHierarchy(current, d, ExecuteEvents.Drop);
        d.ClickPending = false;
        d.Pressed = null;
        d.RawPressed = null;
        if (d.Dragging && d.Dragged != null) ExecuteEvents.Execute(d.Dragged, d, ExecuteEvents.EndDrag);
        d.Dragging = false;
        d.Dragged = null;
    }

    private void ProcessSelected(EventSystem es)
    {
        SceneObject? selected = es.Selected;
        if (selected == null) return;
        _basic ??= new EventData(es);
        if (!ReferenceEquals(_basic.EventSystem, es)) _basic = new EventData(es);
        _basic.Reset();
        ExecuteEvents.Execute(selected, _basic, ExecuteEvents.UpdateSelected);
        if (Input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(es.Selected, _basic, ExecuteEvents.Cancel);
        if (Input.GetKeyDown(KeyCode.Return)) ExecuteEvents.Execute(es.Selected, _basic, ExecuteEvents.Submit);
    }
}
