/*
 * Runs one frame of pointer input per Process call: touches if the input lists them, otherwise the
 * mouse, then the selected object's events. A pointer's data is filled and raycast first, then
 * hover is brought up to date, then press, drag and release follow in that order. The data objects
 * outlive the frame and carry what links those steps: the hovered chain, the pressed and dragged
 * objects and the click count. Handlers run in the middle of this and may change the data or
 * switch the module off, so several conditions are read again after a dispatch.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// Turns the mouse, or each touch when there are touches, into pointer events: hover, press, drag,
/// release, click, drop and wheel, then the selected object's update, cancel and submit.
/// </summary>
public class StandaloneInputModule : ScriptComponent
{
    /// <summary>
    /// Slot b holds button b, whose pointer id is -1 - b; the objects are reused so that a press
    /// lasts across frames.
    /// </summary>
    private readonly PointerEventData?[] _mouse = new PointerEventData?[3];
    /// <summary>
    /// Keyed by finger id; an entry lives from the finger's Began until it ends or is no longer
    /// listed.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _touches = new();
    private readonly List<int> _gone = new();
    private Vector2 _lastMouse;
    /// <summary>
    /// While false the next mouse delta is zero, so the pointer does not appear to jump from an old
    /// position.
    /// </summary>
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
        // Runs after the pointers, so an object selected by this frame's press is the one served
        // here.
        ProcessSelected(es);
    }

    /// <summary>
    /// Creates the data on first use and again when another event system asks, which forgets a
    /// press made under the old one.
    /// </summary>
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
        // One raycast, made with the left button's data, serves all three buttons and the wheel.
        es.RaycastAll(left, es.FrameResults);
        RaycastResult hit = es.FrameResults.Count > 0 ? es.FrameResults[0] : default;
        // The list belongs to the event system, so the first hit is copied out and the list
        // emptied before any handler runs.
        es.FrameResults.Clear();
        left.CurrentRaycast = hit;
        ProcessHover(left, hit.Object);
        for (int b = 0; b < 3; b++)
        {
            if (!IsActiveAndEnabled || !es.IsActiveAndEnabled) return; // a handler switched input off
            PointerEventData d = MouseData(es, b);
            // Button 0 was filled before the raycast; the others take the same position and hit
            // but get no hover events.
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
            // The focus flag covers the whole frame, so each release in such a frame ends without
            // click or drop.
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
                // Starting at the touch's own position makes the first delta zero.
                _touches[t.FingerId] = d = new PointerEventData(es) { PointerId = t.FingerId, Position = t.Position };
            }
            d.Reset();
            // Must come before Position is overwritten: a finger going from (100, 50) to (104, 50)
            // gives (4, 0).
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
                // A lifted finger is over nothing, so the exits go out after the release and
                // before its data is forgotten.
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

    /// <summary>
    /// Climbs the parents of the second object; null there gives false, so a pointer over nothing
    /// leaves its whole chain.
    /// </summary>
    private static bool IsAncestorOrSelf(SceneObject a, SceneObject? of)
    {
        for (Transform? t = of?.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, a)) return true;
        return false;
    }

    /// <summary>
    /// Keeps Hovered ordered outermost first and sends only the difference: moving from one child
    /// of a panel to another exits the first child and enters the second, while the panel hears
    /// nothing.
    /// </summary>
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
            // Removed before the exit is sent, so the handler already sees the shorter chain;
            // walking backwards keeps the lower indices valid.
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
            // Inserting at a fixed index reverses the climb: with the root already hovered, child
            // then parent become root, parent, child.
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
        // Set before DragPrepare is sent, so a handler can clear it to start this drag without the
        // threshold.
        d.UsesDragThreshold = true;
        d.PressPosition = d.Position;
        d.PressRaycast = d.CurrentRaycast;
        d.PressCamera = d.CurrentRaycast.Raycaster?.Camera;
        SceneObject? selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (!ReferenceEquals(selectable, es.Selected)) es.Select(selectable, d);
        float now = GameTime.UnscaledTime;
        // Each gap is measured from the previous press: presses at 1.00, 1.20 and 1.45 count 1, 2,
        // 3, while a gap of 0.3 or more starts again at 1.
        d.ClickCount = d.ClickCount > 0 && now - d.ClickTime < 0.3f ? d.ClickCount + 1 : 1;
        d.ClickTime = now;
        // When nothing takes the pointer down, the click handler counts as pressed, so an object
        // that only handles clicks can still be clicked.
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
            // Compares squares to avoid a root; with a threshold of 10, a move of (6, 8) gives 100
            // and does not start the drag, but (7, 8) gives 113 and does.
            if (d.UsesDragThreshold && Vector2.DistanceSquared(d.Position, d.PressPosition) <= threshold * threshold) return;
            ExecuteEvents.Execute(d.Dragged, d, ExecuteEvents.BeginDrag);
            d.Dragging = true;
        }
        // A drag on another object takes the press away, with an up and no click; an object that
        // is both pressed and dragged keeps its click.
        if (d.Pressed != null && !ReferenceEquals(d.Pressed, d.Dragged))
        {
            ExecuteEvents.Execute(d.Pressed, d, ExecuteEvents.PointerUp);
            d.ClickPending = false;
            d.Pressed = null;
            d.RawPressed = null;
        }
        // Dragged is tested again because the handlers called above may have cleared it.
        if (d.IsPointerMoving && d.Dragged != null) ExecuteEvents.Execute(d.Dragged, d, ExecuteEvents.Drag);
    }

    // A release that the user did not make (focus lost, touch canceled) ends the press without click or drop.
    private static void Release(PointerEventData d, bool completed)
    {
        SceneObject? current = d.CurrentRaycast.Object;
        ExecuteEvents.Execute(d.Pressed, d, ExecuteEvents.PointerUp);
        SceneObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        // A click needs the handler found under the pointer now to be the pressed object, and no
        // drag to have taken the press.
        if (completed && d.Pressed != null && ReferenceEquals(d.Pressed, clickHandler) && d.ClickPending)
            ExecuteEvents.Execute(d.Pressed, d, ExecuteEvents.PointerClick);
        // Drop goes out before EndDrag and before the drag state is cleared, so its handlers can
        // still read what is being dragged.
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
        // Reads the selection again, since the update handler may have changed it; the same holds
        // for submit after cancel.
        if (Input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(es.Selected, _basic, ExecuteEvents.Cancel);
        if (Input.GetKeyDown(KeyCode.Return)) ExecuteEvents.Execute(es.Selected, _basic, ExecuteEvents.Submit);
    }
}
