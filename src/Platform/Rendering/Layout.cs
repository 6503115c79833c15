/*
 * Works out sizes and positions of UI rectangles from what their components ask for. Property
 * changes and engine notifications reach LayoutRebuilder, which queues the topmost affected root;
 * RunPending later lays out the queued roots. One rebuild makes four walks: horizontal inputs,
 * horizontal controllers, vertical inputs, vertical controllers. Groups collect their children in
 * the first walk and reuse that list in the other three, so the order matters. LayoutUtility
 * merges the values of all elements on one object, and the row and column groups read their
 * children through it. The queue, pass number and running flag are static, shared by all roots.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// What a UI element asks of layout: least, preferred and flexible sizes per axis and a priority. Values below
/// 0 are not set. The horizontal inputs are computed first, then the vertical ones (which may depend on the
/// widths just given).
/// </summary>
public interface ILayoutElement
{
    /// <summary>
    /// On an object with a live group the rebuilder calls this after the children's own call, so
    /// sizes read from the children are current.
    /// </summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>
    /// Runs after the horizontal controllers have set the widths, so it may read its rectangle's
    /// width, as the flexible grid does to count cells per row.
    /// </summary>
    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>
    /// A higher number wins outright, even with a smaller value. A LayoutElement at 1 asking for
    /// width 50 beats a group at 0 asking for 200.
    /// </summary>
    int LayoutPriority { get; }
}

/// <summary>Sets rectangles: widths first, then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A controller that places and sizes its children.</summary>
public interface ILayoutGroup : ILayoutController;

/// <summary>A controller that sizes its own rectangle; it runs before the groups of the same object.</summary>
public interface ILayoutSelfController : ILayoutController;

/// <summary>Takes its object out of its parent group's layout.</summary>
public interface ILayoutIgnorer
{
    /// <summary>
    /// One live component returning true is enough to leave the object out, whatever its other
    /// components say.
    /// </summary>
    bool IgnoreLayout { get; }
}

/// <summary>Reads the layout values of a rectangle from all its layout elements.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// The static lambdas here capture nothing, so one delegate can be reused instead of allocating
    /// on each call during layout.
    /// </summary>
    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinWidth, 0);

    /// <summary>The preferred width, never below the least width.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetMinWidth(rect), GetLayoutProperty(rect, static e => e.PreferredWidth, 0));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleWidth, 0);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinHeight, 0);

    /// <summary>
    /// Raised to the least height: a minimum of 40 with a preferred height of 30 gives 40.
    /// </summary>
    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetMinHeight(rect), GetLayoutProperty(rect, static e => e.PreferredHeight, 0));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleHeight, 0);

    /// <summary>
    /// Axis 0 is the width; any other value reads the height. The layout code passes 0 or 1.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>
    /// The value of the element with the highest priority that sets it (a value of 0 or more); among equal
    /// priorities the largest value wins. <paramref name="defaultValue"/> when none sets it.
    /// </summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        if (EngineObject.IsNone(rect)) return defaultValue;
        float best = defaultValue;
        // The lowest possible start lets the first element that sets a value replace the default,
        // even when its value is smaller.
        int bestPriority = int.MinValue;
        IReadOnlyList<Component> components = rect.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || !LayoutRebuilder.IsLive(components[i])) continue;
            float v = property(e);
            // NaN needs its own test, since comparing it with 0 is false and it would otherwise be
            // taken as a set value.
            if (v < 0 || float.IsNaN(v)) continue;
            int priority = e.LayoutPriority;
            // Worked example as priority and value: (0, 200), (1, 50), (1, 80). The second
            // replaces 200 because its priority is higher, the third wins the tie because it is
            // larger, and the result is 80.
            if (priority > bestPriority)
            {
                best = v;
                bestPriority = priority;
            }
            else if (priority == bestPriority && v > best)
            {
                best = v;
            }
        }
        return best;
    }
}

/// <summary>Padding of a layout group in canvas units.</summary>
public struct RectOffset
{
    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    [Serialized] public int Left { get; set; }

    [Serialized] public int Right { get; set; }

    [Serialized] public int Top { get; set; }

    [Serialized] public int Bottom { get; set; }

    public readonly int Horizontal => Left + Right;

    public readonly int Vertical => Top + Bottom;
}

/// <summary>Overrides the layout values of its object, or takes the object out of layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignore;
    /// <summary>
    /// With -1 everywhere a new element overrides nothing: GetLayoutProperty skips it and the other
    /// elements on the object decide.
    /// </summary>
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    private int _priority = 1;

    [Serialized] public bool IgnoreLayout { get => _ignore; set => Set(ref _ignore, value); }

    [Serialized] public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }

    [Serialized] public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }

    [Serialized] public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }

    [Serialized] public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }

    [Serialized] public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }

    [Serialized] public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }

    [Serialized] public int LayoutPriority { get => _priority; set => Set(ref _priority, value); }

    /// <summary>
    /// Nothing to compute: the values come straight from the setters, and the interface still
    /// requires both calls.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    /// <summary>
    /// Writing an equal value returns early and queues no layout. The field is stored before the
    /// mark. For floats the default comparer treats NaN as equal to itself, so setting NaN again
    /// queues nothing either.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }
}

/// <summary>Sizes its own rectangle to its least or preferred size, per axis.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    private FitMode _horizontal, _vertical;

    [Serialized] public FitMode HorizontalFit { get => _horizontal; set { if (_horizontal == value) return; _horizontal = value; LayoutRebuilder.MarkLayoutForRebuild(this); } }

    [Serialized] public FitMode VerticalFit { get => _vertical; set { if (_vertical == value) return; _vertical = value; LayoutRebuilder.MarkLayoutForRebuild(this); } }

    /// <summary>
    /// Self controllers run before the groups of the same object, so a group here shares out the
    /// size this call has just set.
    /// </summary>
    public void SetLayoutHorizontal() => Fit(0, _horizontal);

    public void SetLayoutVertical() => Fit(1, _vertical);

    /// <summary>
    /// The size comes from all live elements on this same object, including a group's totals from
    /// the input walk just done. For axis 1 those totals were computed after the widths were
    /// applied.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rt) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast hands 0 or 1 straight on, so RectTransform.Axis has to number horizontal as 0
        // and vertical as 1.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}

/// <summary>
/// Base of the layout groups: the children that take part (active, with a rectangle, not ignoring layout),
/// padding, child alignment, and the sizes the group asks for itself.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding;
    /// <summary>
    /// GetAlignmentOnAxis needs the anchors numbered in rows of three: value % 3 is the column,
    /// value / 3 the row. Value 5 gives 2 * 0.5 = 1 (right) and 1 * 0.5 = 0.5 (middle).
    /// </summary>
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// X holds the horizontal totals and Y the vertical ones. The groups here include padding in
    /// the minimum and preferred totals but not in the flexible one.
    /// </summary>
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;
    /// <summary>
    /// Filled by CalculateLayoutInputHorizontal and read by the later steps of the same rebuild, in
    /// child order. A child added or activated afterwards appears only after the next horizontal
    /// input step.
    /// </summary>
    protected readonly List<RectTransform> RectChildren = new();

    [Serialized] public RectOffset Padding { get => _padding; set => SetProperty(ref _padding, value); }

    [Serialized] public TextAnchor ChildAlignment { get => _childAlignment; set => SetProperty(ref _childAlignment, value); }

    /// <summary>
    /// Reading this can change the object: when its transform is not a RectTransform, one is added.
    /// </summary>
    protected RectTransform Rect => Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>
    /// Overrides call this first, because their own totals run over the list it fills. The list is
    /// cleared at the start, so repeated rebuilds do not collect a child twice.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt.SceneObject.ActiveInHierarchy) continue;
            bool ignored = false;
            // A disabled ignorer has no effect, so disabling a LayoutElement that ignores layout
            // brings the child back into the group.
            IReadOnlyList<Component> comps = rt.SceneObject.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is ILayoutIgnorer { IgnoreLayout: true } && LayoutRebuilder.IsLive(comps[k])) ignored = true;
            if (!ignored) RectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    public float MinWidth => _totalMin.X;

    public float PreferredWidth => _totalPreferred.X;

    public float FlexibleWidth => _totalFlexible.X;

    public float MinHeight => _totalMin.Y;

    public float PreferredHeight => _totalPreferred.Y;

    public float FlexibleHeight => _totalFlexible.Y;

    /// <summary>
    /// Below the 1 that LayoutElement starts with, so values set there override the sizes computed
    /// by the group.
    /// </summary>
    public int LayoutPriority => 0;

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    /// <summary>
    /// The one place that writes the totals. A negative flexible value leaves that size unset for
    /// LayoutUtility, which is how the grid uses it.
    /// </summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) (_totalMin.X, _totalPreferred.X, _totalFlexible.X) = (min, preferred, flexible);
        else (_totalMin.Y, _totalPreferred.Y, _totalFlexible.Y) = (min, preferred, flexible);
    }

    /// <summary>0 for the start (left, top), 0.5 for the centre, 1 for the end (right, bottom).</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Where content of that size starts, from the left or top edge, for the child alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // Padding is added here, so callers pass the content size alone. With 200 available,
        // padding 10 on both sides and content 100, the surplus is 80; centred content starts at
        // 10 + 40 = 50.
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = axis == 0 ? Rect.Rect.Width : Rect.Rect.Height;
        // Negative when the content does not fit. Start alignment then overflows at the far edge,
        // and centre alignment overflows evenly on both sides of the padded area.
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at a distance from the left (axis 0) or top (axis 1) edge, sizing it when asked.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        // Without a size the child's current SizeDelta on this axis is handed back as its size,
        // which is how children the group does not control are placed.
        float s = size ?? (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y);
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, s);
    }

    /// <summary>
    /// Derived setters use this so that only a real change queues a layout. RectOffset defines no
    /// equality of its own, so the default comparer falls back to comparing its fields, and equal
    /// paddings count as no change.
    /// </summary>
    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }
}

/// <summary>Lays its children out in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    /// <summary>
    /// These defaults make children fill the group: it sets their sizes, and GetChildSizes gives
    /// each a flexible share of at least 1.
    /// </summary>
    private bool _forceExpandWidth = true, _forceExpandHeight = true, _controlWidth = true, _controlHeight = true;

    [Serialized] public float Spacing { get => _spacing; set => SetProperty(ref _spacing, value); }

    [Serialized] public bool ChildForceExpandWidth { get => _forceExpandWidth; set => SetProperty(ref _forceExpandWidth, value); }

    [Serialized] public bool ChildForceExpandHeight { get => _forceExpandHeight; set => SetProperty(ref _forceExpandHeight, value); }

    [Serialized] public bool ChildControlWidth { get => _controlWidth; set => SetProperty(ref _controlWidth, value); }

    [Serialized] public bool ChildControlHeight { get => _controlHeight; set => SetProperty(ref _controlHeight, value); }

    /// <summary>
    /// Both CalcAlongAxis and SetChildrenAlongAxis take child sizes from here, so the totals and
    /// the later distribution follow the same rules. Change them in one place only. An uncontrolled
    /// child counts with its current SizeDelta as both minimum and preferred size.
    /// </summary>
    private void GetChildSizes(RectTransform child, int axis, bool control, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // A child asking for 0 or nothing still gets one share, while one asking for 3 keeps 3.
        // For an uncontrolled child the share widens its cell, not the child.
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }

    /// <summary>
    /// Adds up or compares the child sizes on one axis and stores the totals that LayoutUtility
    /// reports to the parent and SetChildrenAlongAxis reads later in the rebuild.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool expand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        // Starting from the padding means a group without children still asks for its padding.
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True when the axis runs across the stacking direction. A column gives true for axis 0
        // and false for axis 1; a row gives the reverse.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        foreach (RectTransform child in RectChildren)
        {
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                // Across the stack the children do not add up: the largest one plus padding
                // decides.
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                // Spacing is counted after every child here, and the one too many is taken off
                // after the loop.
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        // Children of 50 and 30 with spacing 10 and padding 20 give 20 + 60 + 40 - 10 = 110. The
        // count is tested so that an empty group does not lose a spacing it never added.
        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        // Keeps preferred at or above minimum; the interpolation in SetChildrenAlongAxis divides
        // by their difference.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Needs the totals stored by CalcAlongAxis for the same axis, and this rectangle's final size
    /// on it, so it runs only after the input walk and after the parent has placed this group.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? Rect.Rect.Width : Rect.Rect.Height;
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool expand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (RectTransform child in RectChildren)
            {
                GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                // The child gets the inner space, but no less than its minimum and, unless
                // flexible, no more than its preferred size. With inner 180, minimum 50 and
                // preferred 80 it gets 80, or 180 when flexible. The inner Max keeps the upper
                // bound from falling below the lower one, where Math.Clamp throws.
                float required = Math.Clamp(inner, min, MathF.Max(min, flexible > 0 ? size : preferred));
                float start = GetStartOffset(axis, required);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // The group does not resize this child, so it is aligned inside its cell: a
                    // width of 80 in a cell of 180, centred, moves it by 50.
                    float offsetInCell = (required - (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y)) * alignment;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }
            return;
        }
        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // With nothing flexible the spare room shifts the whole block by the child alignment.
            // The preferred total already holds the padding, which GetStartOffset adds again, so
            // it is subtracted first. Otherwise the surplus becomes an amount per flexible unit:
            // 90 spare over shares 1 and 2 gives 30 each unit, so 30 and 60.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else
                flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // Position between minimum (0) and preferred (1) that all children share. Totals of 100
        // and 200 in a size of 150 give 0.5. Below the minimum it stays 0, so children keep their
        // minimum and overflow.
        float lerp = 0;
        float totalMin = GetTotalMinSize(axis), totalPreferred = GetTotalPreferredSize(axis);
        // The test avoids dividing by zero; equal totals leave nothing to interpolate.
        if (totalMin != totalPreferred) lerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);
        foreach (RectTransform child in RectChildren)
        {
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            // The flexible part is nonzero only when there is room beyond the preferred total,
            // where the interpolation has already reached the preferred sizes.
            float childSize = min + (preferred - min) * lerp + flexible * flexMultiplier;
            if (control)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                float offsetInCell = (childSize - (axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y)) * alignment;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }
            // Moves on by the cell, not by the child's own size, so an uncontrolled child in a
            // wide cell still keeps its neighbours apart.
            pos += childSize + _spacing;
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // The base call has to come first: it fills the child list that CalcAlongAxis reads.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    /// <summary>
    /// Uses the children collected in the horizontal step; their widths are set by now, so heights
    /// that depend on width are right.
    /// </summary>
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Children stacked, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // For a column, axis 0 is the cross axis: the widest child sets the width, and the heights
        // are summed in the vertical step.
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Children in cells of one size, row by row or column by column, from a chosen corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// SetLayoutVertical does arithmetic on these numbers: value % 2 is 1 for the right side and
    /// value / 2 is 1 for the bottom. LowerLeft, 2, gives 0 and 1.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    /// <summary>
    /// Horizontal fills a row before starting the next one; Vertical fills a column first.
    /// </summary>
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Vector2 _cellSize = new(100, 100), _spacing;
    private Corner _startCorner;
    private Axis _startAxis;
    private Constraint _constraint;
    /// <summary>
    /// Used only with a fixed constraint. The setter keeps it at 1 or more, so the divisions by it
    /// never meet zero.
    /// </summary>
    private int _constraintCount = 2;

    [Serialized] public Vector2 CellSize { get => _cellSize; set => SetProperty(ref _cellSize, value); }

    [Serialized] public Vector2 Spacing { get => _spacing; set => SetProperty(ref _spacing, value); }

    [Serialized] public Corner StartCorner { get => _startCorner; set => SetProperty(ref _startCorner, value); }

    [Serialized] public Axis StartAxis { get => _startAxis; set => SetProperty(ref _startAxis, value); }

    [Serialized] public Constraint ConstraintKind { get => _constraint; set => SetProperty(ref _constraint, value); }

    /// <summary>Columns or rows for a fixed constraint; at least 1.</summary>
    [Serialized] public int ConstraintCount { get => _constraintCount; set => SetProperty(ref _constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case Constraint.FixedRowCount:
                // Rounds up the columns needed; the small subtraction keeps float error from
                // adding one. With 3 rows, 6 children give 2 columns and 7 give 3.
                minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            default:
                // A flexible grid can shrink to one column and prefers a nearly square shape: 10
                // children have a square root of about 3.16, so 4 columns.
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        float h = Padding.Horizontal;
        // Each column is counted with a spacing and the last one is removed: 3 columns of 100,
        // spacing 10 and padding 20 give 20 + 330 - 10 = 340. The -1 leaves the flexible width
        // unset.
        SetLayoutInputForAxis(h + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            h + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int minRows;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            case Constraint.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                float width = Rect.Rect.Width;
                // One spacing is added because a row has one gap fewer than cells. Width 340,
                // padding 20, cells of 100 and spacing 10 give 330 / 110 = 3; the 0.001 keeps
                // rounding from turning such an exact fit into 2.
                int perRow = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                minRows = (int)MathF.Ceiling(n / (float)perRow);
                break;
        }
        float min = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        // Minimum and preferred are equal, since the row count is settled once the width or the
        // constraint is known.
        SetLayoutInputForAxis(min, min, -1, 1);
    }

    // Sizes on the horizontal pass, places on the vertical one, when both axes are known.
    public override void SetLayoutHorizontal()
    {
        foreach (RectTransform child in RectChildren)
        {
            child.AnchorMin = new Vector2(0, 1);
            child.AnchorMax = new Vector2(0, 1);
            child.SizeDelta = _cellSize;
        }
    }

    public override void SetLayoutVertical()
    {
        int n = RectChildren.Count;
        // Also protects the clamps below, whose upper bound would be 0 under a lower bound of 1,
        // and Math.Clamp throws on that.
        if (n == 0) return;
        float width = Rect.Rect.Width, height = Rect.Rect.Height;
        int countX = 1, countY = 1;
        if (_constraint == Constraint.FixedColumnCount)
        {
            countX = _constraintCount;
            // Whole-number rounding up: 7 children in 3 columns give 2 + 1 = 3 rows. When all fit
            // in one row the count stays 1.
            if (n > countX) countY = n / countX + (n % countX > 0 ? 1 : 0);
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            countY = _constraintCount;
            if (n > countY) countX = n / countY + (n % countY > 0 ? 1 : 0);
        }
        else
        {
            // A cell step of zero or less would make the division meaningless, so the count is
            // unlimited here and cut down by the number of children below.
            countX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            countY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            // perMainAxis is where the filling wraps, while actualX and actualY cover only the
            // cells in use, so alignment moves the used block. With 5 columns and 3 children that
            // is 3 by 1; with 7 children and room for two rows it is 5 by 2.
            perMainAxis = countX;
            actualX = Math.Clamp(countX, 1, n);
            actualY = Math.Clamp(countY, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }
        else
        {
            // The same with the roles swapped: columns fill first, so the row count decides where
            // to wrap.
            perMainAxis = countY;
            actualY = Math.Clamp(countY, 1, n);
            actualX = Math.Clamp(countX, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (_startAxis == Axis.Horizontal)
            {
                // With 3 per row, child 4 lands at x 1, y 1. When columns fill first, the
                // remainder gives the row instead.
                x = i % perMainAxis;
                y = i / perMainAxis;
            }
            else
            {
                x = i / perMainAxis;
                y = i % perMainAxis;
            }
            // Mirrors the index inside the used cells, so filling starts at the far edge of the
            // block: with 3 columns, x 0 becomes 2.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(RectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }
}

/// <summary>
/// Layout rebuilds. A change marks the topmost layout root above it (the highest ancestor in an unbroken chain
/// of layout groups, or the rectangle itself when it is a controller); once a frame, after the late per-frame
/// callbacks and before drawing, each marked root is laid out: inputs bottom-up and controllers top-down,
/// widths first, then heights. Marks made while laying out are ignored: the pass itself sets the sizes.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Roots in the order they were marked. One destroyed after its mark can stay here until
    /// DropDestroyed or RunPending removes it.
    /// </summary>
    private static readonly List<RectTransform> s_pending = new();
    // Queued roots carry the current pass number, so a root is queued once without hashing it; emptying
    // the queue moves to the next number.
    private static long s_pass = 1;
    // Destroyed roots taken off the queue early: the pass would skip them, the count still holds them.
    private static int s_dropped;
    /// <summary>
    /// Holds the roots being laid out, apart from the queue, so the loop never runs over a list
    /// that marks add to. Kept as a field to reuse its storage.
    /// </summary>
    private static readonly List<RectTransform> s_batch = new();
    /// <summary>
    /// The Engine.Generation that the queue belongs to; Sync compares it and starts afresh when it
    /// changes.
    /// </summary>
    private static int s_generation = -1;
    /// <summary>
    /// Set for the length of a rebuild. MarkLayoutForRebuild returns at once while it is true, so
    /// sizes set by controllers do not queue the same roots again each frame.
    /// </summary>
    private static bool s_running;

    /// <summary>Roots waiting for the next layout pass.</summary>
    public static int PendingCount
    {
        get
        {
            Sync();
            return s_pending.Count + s_dropped;
        }
    }

    /// <summary>Layout passes run on roots since start, for tests and benches.</summary>
    public static long RootsLaidOut { get; private set; }

    /// <summary>
    /// Components on an object without a RectTransform are ignored, as are missing ones.
    /// </summary>
    public static void MarkLayoutForRebuild(Component c)
    {
        if (!EngineObject.IsNone(c) && c.Transform is RectTransform rt) MarkLayoutForRebuild(rt);
    }

    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (s_running || EngineObject.IsNone(rect)) return;
        RectTransform root = rect;
        // Climbs while each parent is a rectangle with a live group and stops at the first that is
        // not. A group beyond a plain rectangle is not reached, because its size does not depend
        // on what lies below that rectangle.
        for (Transform? p = rect.Parent; p is RectTransform prt && Has<ILayoutGroup>(prt.SceneObject); p = p.Parent) root = prt;
        // With no group above and no controller of its own, nothing would react to the change, so
        // nothing is queued.
        if (ReferenceEquals(root, rect) && !Has<ILayoutController>(rect.SceneObject)) return;
        // Has to precede the comparison below, since it may move to a new pass number and so
        // invalidate old stamps.
        Sync();
        if (root.LayoutQueuedFor == s_pass) return;
        root.LayoutQueuedFor = s_pass;
        s_pending.Add(root);
    }

    /// <summary>Lays out a rectangle and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        if (EngineObject.IsNone(root)) return;
        // A nested call must leave the flag set for the rebuild around it; only the outermost call
        // clears it. The queue is not touched, so a root already marked is still laid out by
        // RunPending. Unlike there, an exception reaches the caller.
        bool outer = !s_running;
        s_running = true;
        try
        {
            Rebuild(root);
        }
        finally
        {
            if (outer) s_running = false;
        }
    }

    /// <summary>The per-frame layout pass: every marked root that is still active, parents first.</summary>
    internal static void RunPending()
    {
        Sync();
        // Goes on when only dropped roots remain, so that their count is reset although there is
        // nothing to lay out.
        if (s_pending.Count == 0 && s_dropped == 0 || s_running) return;
        // The queue is copied and emptied before any layout runs. The new pass number makes the
        // stamps on these roots stale, so each can be queued again for a later pass.
        s_batch.Clear();
        s_batch.AddRange(s_pending);
        s_pending.Clear();
        s_pass++;
        s_dropped = 0;
        // A parent's layout can set the size of a rectangle holding another root, so shallower
        // roots go first. The order among roots of equal depth is not fixed, as List.Sort is not
        // stable.
        if (s_batch.Count > 1) s_batch.Sort(static (a, b) => Depth(a).CompareTo(Depth(b)));
        s_running = true;
        try
        {
            foreach (RectTransform rt in s_batch)
            {
                // Checked at its turn, not when marked: the root may have been destroyed or
                // deactivated since, even by the layout of an earlier root.
                if (rt.IsDestroyed || !rt.SceneObject.ActiveInHierarchy) continue;
                try
                {
                    Rebuild(rt);
                }
                catch (Exception e)
                {
                    // Logged per root, so one failing layout does not keep the others from
                    // running.
                    Log.Exception(e, rt);
                }
            }
        }
        finally
        {
            // Reset even when something throws, as a flag left set would make later marks be
            // ignored. Clearing the batch lets go of the rectangles.
            s_running = false;
            s_batch.Clear();
        }
    }

    /// <summary>Lets go of destroyed roots when the engine drops its destroyed objects.</summary>
    internal static void DropDestroyed()
    {
        Sync();
        // RemoveAll returns how many it removed, and adding that to the dropped count leaves
        // PendingCount unchanged.
        if (s_pending.Count > 0) s_dropped += s_pending.RemoveAll(static rt => rt.IsDestroyed);
    }

    /// <summary>An object became active or inactive: its group, or its own controllers, lay out again.</summary>
    internal static void ActiveChanged(SceneObject o)
    {
        // Marking starts at the object itself, so an object that has just become inactive still
        // leads to its parent's group, which then closes the gap.
        if (o.Transform is RectTransform rt) MarkLayoutForRebuild(rt);
    }

    /// <summary>A layout component was added, enabled or disabled.</summary>
    internal static void ComponentChanged(Component c)
    {
        // Groups and self controllers are ILayoutController too, so these three tests cover all
        // the layout interfaces here.
        if (c is ILayoutElement or ILayoutController or ILayoutIgnorer) MarkLayoutForRebuild(c);
    }

    /// <summary>A child came or went: the parent's group lays out again.</summary>
    internal static void ChildrenChanged(Transform? parent)
    {
        // A parent that is destroyed or on its way out gets no layout, so tearing down a tree does
        // not queue its rectangles.
        if (parent is RectTransform rt && !rt.IsDestroyed && !rt.Dying) MarkLayoutForRebuild(rt);
    }

    /// <summary>
    /// Only a Behaviour can be disabled; any other component counts as live.
    /// </summary>
    internal static bool IsLive(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;

    private static void Rebuild(RectTransform root)
    {
        // Counted before the work, so a root whose layout throws is included.
        RootsLaidOut++;
        Calculate(root, horizontal: true);
        Control(root, horizontal: true);
        Calculate(root, horizontal: false);
        Control(root, horizontal: false);
    }

    // Inputs bottom-up: a group's sizes need its children's.
    private static void Calculate(RectTransform rect, bool horizontal)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        IReadOnlyList<Component> comps = rect.SceneObject.Components;
        // The walk goes below an object only through a live group, since without one the children
        // do not affect its size. An object with neither an element nor a group ends the walk on
        // its branch.
        bool any = false, group = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutElement && IsLive(comps[i])) any = true;
            if (comps[i] is ILayoutGroup && IsLive(comps[i])) group = true;
        }
        if (!any && !group) return;
        if (group)
        {
            IReadOnlyList<Transform> children = rect.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i] is RectTransform child) Calculate(child, horizontal);
        }
        // Comes after the children's walk, because a group's own totals read the values its
        // children have just computed.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !IsLive(comps[i])) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    // Controllers top-down: self controllers, then groups, then the children.
    private static void Control(RectTransform rect, bool horizontal)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        IReadOnlyList<Component> comps = rect.SceneObject.Components;
        bool any = false;
        // Two rounds over the same components: the first takes only self controllers, the second
        // only the rest. A ContentSizeFitter thus sets the size before a group on the same object
        // divides it among the children.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController c || !IsLive(comps[i])) continue;
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                any = true;
                if (horizontal) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            }
        // Without a live controller the walk stops here; layout objects further down are reached
        // through roots of their own.
        if (!any) return;
        IReadOnlyList<Transform> children = rect.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) Control(child, horizontal);
    }

    /// <summary>
    /// Destroyed components are tested separately, because IsLive returns true for anything that is
    /// not a Behaviour.
    /// </summary>
    private static bool Has<T>(SceneObject o) where T : class
    {
        IReadOnlyList<Component> comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && !comps[i].IsDestroyed && IsLive(comps[i])) return true;
        return false;
    }

    /// <summary>
    /// Number of ancestors, 0 for a transform without a parent. RunPending sorts by it.
    /// </summary>
    private static int Depth(Transform t)
    {
        int d = 0;
        for (Transform? p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    // A new engine world drops the marks of the old one.
    private static void Sync()
    {
        // Cheap when the world is unchanged, so each user of the queue can call it first. After a
        // change, the new pass number voids the stamps left on old roots, and clearing the running
        // flag keeps an interrupted rebuild from blocking marks in the new world.
        if (s_generation == Engine.Generation) return;
        s_generation = Engine.Generation;
        s_pending.Clear();
        s_pass++;
        s_dropped = 0;
        s_running = false;
    }
}
