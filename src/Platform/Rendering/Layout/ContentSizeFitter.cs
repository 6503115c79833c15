/*
 * Resizes the object's own rectangle to the minimum or preferred size that LayoutUtility returns
 * for it, one axis per call. The layout pass sets widths before it computes heights, so a fitted
 * height can depend on the width fitted just before.
 */
namespace Platform;

/// <summary>Sizes its own rectangle to its least or preferred size, per axis.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    private FitMode _horizontal, _vertical;

    [Serialized] public FitMode HorizontalFit { get => _horizontal; set { if (_horizontal == value) return; _horizontal = value; LayoutRebuilder.MarkLayoutForRebuild(this); } }

    [Serialized] public FitMode VerticalFit { get => _vertical; set { if (_vertical == value) return; _vertical = value; LayoutRebuilder.MarkLayoutForRebuild(this); } }

    public void SetLayoutHorizontal() => Fit(0, _horizontal);

    public void SetLayoutVertical() => Fit(1, _vertical);

    private void Fit(int axis, FitMode mode)
    {
        // An unconstrained axis keeps whatever size it already has.
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rt) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
