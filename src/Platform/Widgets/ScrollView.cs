/*
 * Scrolls by changing the content's anchored position, with MoveContent applying each move and
 * dropping the axes that are switched off. Bounds expresses the content in viewport space, and
 * Offset derives from it the correction needed at the edges. OnBeginDrag stores the start points
 * that OnDrag measures from, so OnDrag does nothing until it has succeeded. LateUpdate gathers
 * speed during a drag and afterwards spends it on gliding or the elastic pull-back. RunFrame then
 * compares each enabled view with its last recorded state and raises ValueChanged on a difference.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// Moves a content rectangle inside a viewport by drag, fling and wheel, elastic at the edges by default.
/// Value-changed is raised in the after-updates step whenever the content's position or the bounds
/// changed since the last check, whoever moved it.
/// </summary>
public class ScrollView : ScriptComponent, IDragPrepareHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Unrestricted skips edge corrections, Elastic lets the content pass an edge and pulls it
    /// back, and Clamped corrects drag, wheel and glide moves at once.
    /// </summary>
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    /// <summary>
    /// The two start points stay fixed during a drag: the pointer's in viewport space, the
    /// content's as its anchored position. _prevPosition is where the content stood at the last
    /// speed measurement.
    /// </summary>
    private Vector2 _pointerStart, _contentStart, _prevPosition;
    /// <summary>
    /// Null until the first check, which only records the state and raises nothing.
    /// </summary>
    private (Rect Content, Rect View, Vector2 Position)? _lastChecked;
    private bool _dragging;
    private Vector2 _velocity;
    // Enabled scroll views in the order they were enabled; the engine runs them after the late callbacks.
    private static readonly List<ScrollView> s_enabled = new();
    /// <summary>
    /// The engine generation the static list belongs to. OnEnable empties a list from another
    /// generation, and RunFrame ignores it.
    /// </summary>
    private static int s_enabledGeneration = -1;

    /// <summary>Raised with the normalized position.</summary>
    public UiEvent<Vector2> ValueChanged { get; } = new();

    [Serialized]
    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle when none.</summary>
    [Serialized]
    public RectTransform? Viewport { get; set; }

    [Serialized]
    public bool Horizontal { get; set; } = true;

    [Serialized]
    public bool Vertical { get; set; } = true;

    [Serialized]
    public MovementType Movement { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the elastic pull-back takes, about.</summary>
    [Serialized]
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>
    /// When off, a released drag does not glide, but the elastic pull-back still runs.
    /// </summary>
    [Serialized]
    public bool Inertia { get; set; } = true;

    /// <summary>The share of velocity kept after one second of gliding.</summary>
    [Serialized]
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Pixels the content moves per wheel notch.</summary>
    [Serialized]
    public float WheelStep { get; set; } = 30f;

    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool Dragging => _dragging;

    private RectTransform? ViewRect => Viewport is { IsDestroyed: false } v ? v : Transform as RectTransform;

    /// <summary>Stops gliding.</summary>
    public void Stop() => _velocity = Vector2.Zero;

    // ---- bounds ------------------------------------------------------------------------------

    /// <summary>The viewport's rectangle and the content's bounds in the viewport's space.</summary>
    protected (Rect View, Rect Content) Bounds()
    {
        RectTransform? view = ViewRect;
        if (view == null || Content is not { IsDestroyed: false } content) return (default, default);
        Rect v = view.Rect;
        // Each corner is converted and the extremes kept, so content scaled or rotated against the
        // viewport still gets an upright box around it.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (Vector3 corner in content.GetWorldCorners())
        {
            // If a corner cannot be converted, the content is reported as filling the viewport
            // exactly, so an Offset without a pending move comes out as zero.
            if (!RectTransformUtility.WorldToLocal2D(view, corner, out Vector2 p)) return (v, v);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return (v, Rect.MinMax(x0, y0, x1, y1));
    }

    /// <summary>How far the content must move for its bounds to cover the viewport (zero when inside).</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (Movement == MovementType.Unrestricted) return Vector2.Zero;
        (Rect view, Rect c) = Bounds();
        // delta is a move not yet made. With a view from 0 to 100, content from -20 to 180 and a
        // delta of 30, the left edge would land at 10, so the offset is -10.
        Vector2 min = c.Min + delta, max = c.Max + delta;
        Vector2 offset = Vector2.Zero;
        if (Horizontal)
        {
            // a narrow content sits at the left
            if (c.Width <= view.Width) offset.X = view.XMin - min.X;
            else if (min.X > view.XMin) offset.X = view.XMin - min.X;
            else if (max.X < view.XMax) offset.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            // a short content sits at the top
            if (c.Height <= view.Height) offset.Y = view.YMax - max.Y;
            else if (max.Y < view.YMax) offset.Y = view.YMax - max.Y;
            else if (min.Y > view.YMin) offset.Y = view.YMin - min.Y;
        }
        return offset;
    }

    /// <summary>x 0 left, 1 right; y 0 bottom, 1 top. Setting it moves the content.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            (Rect view, Rect c) = Bounds();
            // The length hidden before the view's start, divided by the whole hidden length: a
            // view from 0 to 100 over content from -50 to 150 gives 50 / 100 = 0.5. Content that
            // fits has no such range and reports 0 or 1.
            float Axis(float cMin, float cSize, float vMin, float vSize) =>
                cSize <= vSize ? (vMin > cMin ? 1 : 0) : (vMin - cMin) / (cSize - vSize);
            return new Vector2(Axis(c.XMin, c.Width, view.XMin, view.Width), Axis(c.YMin, c.Height, view.YMin, view.Height));
        }
        set
        {
            (Rect view, Rect c) = Bounds();
            Vector2 move = Vector2.Zero;
            // The getter solved for the content's edge: 0.5 with 100 hidden puts the left edge 50
            // before the view's. The value is not clamped, and an axis whose content fits stays
            // put.
            if (c.Width > view.Width) move.X = view.XMin - value.X * (c.Width - view.Width) - c.XMin;
            if (c.Height > view.Height) move.Y = view.YMin - value.Y * (c.Height - view.Height) - c.YMin;
            if (move != Vector2.Zero) MoveContent(move);
        }
    }

    /// <summary>Moves the content by a delta in viewport units (the content's parent is the viewport as a rule).</summary>
    protected void MoveContent(Vector2 delta)
    {
        if (Content is not { IsDestroyed: false } content) return;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        if (delta != Vector2.Zero) content.AnchoredPosition += delta;
    }

    private Vector2 ContentPosition => Content is { IsDestroyed: false } c ? c.AnchoredPosition : Vector2.Zero;

    // ---- life cycle ----------------------------------------------------------------------------

    public override void OnEnable()
    {
        if (s_enabledGeneration != Engine.Generation)
        {
            s_enabledGeneration = Engine.Generation;
            s_enabled.Clear();
        }
        // A second entry would have the view checked twice in a frame.
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
    }

    public override void OnDisable()
    {
        s_enabled.Remove(this);
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    public override void LateUpdate()
    {
        if (Content is not { IsDestroyed: false }) return;
        float dt = GameTime.UnscaledDeltaTime;
        // The drag speed below divides by dt, so a frame without elapsed time is skipped.
        if (dt <= 0) return;
        Vector2 offset = Offset(Vector2.Zero);
        // During a drag the pointer may hold the content past an edge, so pull-back and gliding
        // wait for the release.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            Vector2 position = ContentPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (Movement == MovementType.Elastic && off != 0)
                {
                    // The spring aims at the position that brings the edge back, and carries the
                    // current velocity on, so a fling past the edge slows down before it returns.
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // The power makes the slowdown independent of frame rate: at 0.135, two steps
                    // of half a second each keep about 0.367, together the same 0.135 as one full
                    // second.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                if (axis == 0) { position.X = p; _velocity.X = v; }
                else { position.Y = p; _velocity.Y = v; }
            }
            MoveContent(position - ContentPosition);
            // The glide above ignores the edges, so Clamped pushes any excess back within the same
            // frame.
            if (Movement == MovementType.Clamped) MoveContent(Offset(Vector2.Zero));
        }
        if (_dragging && Inertia)
        {
            Vector2 now = (ContentPosition - _prevPosition) / dt;
            // Moves the velocity towards the latest speed by ten times dt, a fifth of the way at
            // 0.02 s. Holding the pointer still lets it fade, so a release after a pause does not
            // fling the content.
            _velocity = Vector2.Lerp(_velocity, now, MathF.Min(1, dt * 10));
        }
        _prevPosition = ContentPosition;
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps the division below finite when Elasticity is zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the step passed the target in the direction of travel: from 10 towards 0, a
        // result of -1 makes both comparisons false, hence equal. The value then stops on the
        // target with zero velocity.
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }

    /// <summary>The scroll-view phase of the frame: each enabled view raises value-changed once its moves are in.</summary>
    internal static void RunFrame()
    {
        if (s_enabledGeneration != Engine.Generation || s_enabled.Count == 0) return;
        // The count is read again on each turn, as a listener may enable or disable views during
        // the pass. The catch keeps one view's failing listener from stopping the others.
        for (int i = 0; i < s_enabled.Count; i++)
        {
            ScrollView v = s_enabled[i];
            try
            {
                v.CheckChanged();
            }
            catch (Exception e)
            {
                Log.Exception(e, v);
            }
        }
    }

    private void CheckChanged()
    {
        if (IsDestroyed || !IsActiveAndEnabled) return;
        (Rect view, Rect content) = Bounds();
        var now = (content, view, ContentPosition);
        if (_lastChecked == now) return;
        bool first = _lastChecked == null;
        // Stored before raising, so a listener that moves the content causes another event at the
        // next check rather than a nested one.
        _lastChecked = now;
        if (!first) ValueChanged.Raise(NormalizedPosition);
    }

    // ---- pointer -----------------------------------------------------------------------------

    private bool LocalPoint(PointerEventData e, out Vector2 local)
    {
        local = default;
        return ViewRect is { } view && RectTransformUtility.ScreenPointToLocalPointInRectangle(view, e.Position, e.PressCamera, out local);
    }

    public virtual void OnDragPrepare(PointerEventData eventData)
    {
        // Pressing on gliding content stops it, even if no drag follows.
        if (eventData.Button == PointerButton.Left) _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled) return;
        if (!LocalPoint(eventData, out _pointerStart)) return;
        _contentStart = ContentPosition;
        _prevPosition = _contentStart;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled) return;
        if (!LocalPoint(eventData, out Vector2 local)) return;
        // Measured from the drag's start rather than the last event, so the edge resistance does
        // not build up from one event to the next.
        Vector2 target = _contentStart + (local - _pointerStart);
        Vector2 offset = Offset(target - ContentPosition);
        // Puts the target on the edge; for Elastic, the lines below then give back part of the
        // overshoot.
        if (Movement != MovementType.Unrestricted) target += offset;
        if (Movement == MovementType.Elastic)
        {
            // past an edge the content follows the finger less and less
            (Rect view, _) = Bounds();
            if (offset.X != 0) target.X -= Rubber(offset.X, view.Width);
            if (offset.Y != 0) target.Y -= Rubber(offset.Y, view.Height);
        }
        MoveContent(target - ContentPosition);
    }

    /// <summary>
    /// Grows ever more slowly and stays below the view size: 100 past the edge of a 200 view gives
    /// (1 - 1 / 1.275) * 200, about 43. The sign follows the offset.
    /// </summary>
    private static float Rubber(float overStretch, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled) return;
        Vector2 d = eventData.ScrollDelta;
        d.Y = -d.Y; // a notch up shows what lies above: the content moves down
        // A view that scrolls along one axis also takes the wheel's other axis when that one is
        // stronger.
        if (Vertical && !Horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X;
        if (Horizontal && !Vertical && MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y;
        Vector2 move = new Vector2(d.X, d.Y) * WheelStep;
        // Trims the move in advance: with 10 left to go, a step of 30 gets an offset of -20.
        // Elastic may overshoot here and is pulled back in LateUpdate.
        if (Movement == MovementType.Clamped) move += Offset(move);
        MoveContent(move);
    }
}
