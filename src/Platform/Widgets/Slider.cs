/*
 * Keeps a number within a range and mirrors it in the anchors of two optional rectangles. Values
 * from code, from the range setters and from the pointer meet in Set, which clamps, stores,
 * redraws and then raises the event if asked. Pointer input arrives as a screen position, becomes
 * a fraction of the area's width or height, and goes through Fraction to Value. Drawing reads
 * Fraction back, so both directions share one mapping.
 */
using System.Numerics;

namespace Platform;

/// <summary>A value between a minimum and a maximum, shown by a fill and a handle; pressing or dragging sets it.</summary>
public class Slider : SelectableBase, IDragHandler, IDragPrepareHandler
{
    public enum SliderDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    private float _min, _max = 1, _value;
    private bool _whole;

    public UiEvent<float> ValueChanged { get; } = new();

    [Serialized]
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Its anchors span 0 to the fraction along the direction.</summary>
    [Serialized]
    public RectTransform? Fill { get; set; }

    [Serialized]
    public RectTransform? Handle { get; set; }

    [Serialized]
    public float MinValue
    {
        get => _min;
        // The explicit redraw is needed because Set returns early when the value survives the new
        // range, although its fraction moves: at 5, going from 0..10 to -10..10 shifts the
        // fraction from 0.5 to 0.75.
        set { _min = value; Set(_value, true); UpdateVisuals(); }
    }

    [Serialized]
    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, true); UpdateVisuals(); }
    }

    [Serialized]
    public bool WholeNumbers
    {
        get => _whole;
        set { _whole = value; Set(_value, true); UpdateVisuals(); }
    }

    [Serialized]
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueQuietly(float value) => Set(value, notify: false);

    /// <summary>The value as a fraction from the minimum (0) to the maximum (1).</summary>
    public float Fraction
    {
        // An empty range gives 0 instead of dividing zero by zero.
        get => _max == _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    private float Clamp(float v)
    {
        // NaN would pass through Math.Clamp and, being unequal to itself, defeat the no-change
        // test in Set.
        if (float.IsNaN(v)) v = _min;
        // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are sorted; a
        // minimum above the maximum is thus accepted.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _whole ? MathF.Round(v) : v;
    }

    protected virtual void Set(float value, bool notify)
    {
        float v = Clamp(value);
        if (v == _value) return;
        // Stored and drawn before the event, so a listener reads the new value, and one that
        // writes the same value back stops at the test above.
        _value = v;
        UpdateVisuals();
        if (notify) ValueChanged.Raise(v);
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    protected void UpdateVisuals()
    {
        float f = Fraction;
        if (Fill is { IsDestroyed: false } fill)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Axis == 0)
            {
                // The fill grows from the far edge: at fraction 0.25, RightToLeft spans 0.75 to 1.
                if (Reversed) min.X = 1 - f;
                else max.X = f;
            }
            else if (Reversed) min.Y = 1 - f;
            else max.Y = f;
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (Handle is { IsDestroyed: false } handle)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1 - f : f;
            if (Axis == 0) min.X = max.X = at;
            else min.Y = max.Y = at;
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    // Where the value runs: the fill's parent, else the handle's, else the slider's own rectangle.
    private RectTransform? Area => (Fill?.Parent ?? Handle?.Parent ?? Transform) as RectTransform;

    private void SetFromPointer(PointerEventData e)
    {
        if (Area is not { } area) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, e.PressCamera, out Vector2 local)) return;
        Rect r = area.Rect;
        float size = Axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        // Measured from the rectangle's edge, not its local origin: with XMin -100, width 200 and
        // local X 50, the result is 150 / 200 = 0.75. Positions outside the rectangle are clamped
        // by the Fraction setter.
        float f = ((Axis == 0 ? local.X - r.XMin : local.Y - r.YMin)) / size;
        Fraction = Reversed ? 1 - f : f;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable()) SetFromPointer(eventData);
    }

    public virtual void OnDragPrepare(PointerEventData eventData) => eventData.UsesDragThreshold = false;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable()) SetFromPointer(eventData);
    }
}
