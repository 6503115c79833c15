/*
 * Computes and applies the layout of a single line of children, with the direction passed in as a
 * flag so that rows and columns share the same code. For each axis, one step adds up the
 * children's sizes into totals stored in the base class, and a later step reads those totals back
 * to divide the actual rectangle. The totals must therefore be current before children are placed,
 * and both steps must use the same direction.
 */
namespace Platform;

/// <summary>Lays its children out in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _forceExpandWidth = true, _forceExpandHeight = true, _controlWidth = true, _controlHeight = true;

    [Serialized] public float Spacing { get => _spacing; set => SetProperty(ref _spacing, value); }

    [Serialized] public bool ChildForceExpandWidth { get => _forceExpandWidth; set => SetProperty(ref _forceExpandWidth, value); }

    [Serialized] public bool ChildForceExpandHeight { get => _forceExpandHeight; set => SetProperty(ref _forceExpandHeight, value); }

    [Serialized] public bool ChildControlWidth { get => _controlWidth; set => SetProperty(ref _controlWidth, value); }

    [Serialized] public bool ChildControlHeight { get => _controlHeight; set => SetProperty(ref _controlHeight, value); }

    /// <summary>
    /// A child whose size is not controlled reports its current size as both minimum and preferred,
    /// so its slot never shrinks below it. Forced expansion still gives it a flexible share: the
    /// slot grows, while the child keeps its size and is aligned inside.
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
        if (forceExpand) flexible = MathF.Max(flexible, 1);
    }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool control = axis == 0 ? _controlWidth : _controlHeight;
        bool expand = axis == 0 ? _forceExpandWidth : _forceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True when the axis runs across the line: a column's widths or a row's heights. Across
        // the line the largest child decides the total; along it the sizes add up.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        foreach (RectTransform child in RectChildren)
        {
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            // The loop added a gap after the last child too: sizes 50 and 70 with spacing 10 reach
            // 140, and the line needs 130.
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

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
                // A flexible child may fill the inner space, others stop at their preferred size:
                // with 200 inside, a minimum of 50 and a preferred size of 120, the result is 200
                // or 120. The inner MathF.Max keeps the upper bound from falling below the
                // minimum, which Math.Clamp rejects. A child whose minimum exceeds the space
                // overflows.
                float required = Math.Clamp(inner, min, MathF.Max(min, flexible > 0 ? size : preferred));
                float start = GetStartOffset(axis, required);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // Shifts the child inside its slot without resizing it: 100 wide in a slot of
                    // 200, centred, moves by 50.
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
            // Spare room goes to flexible children by weight: 200 spare over a total of 2 gives
            // 100 per unit. If none is flexible, the whole line is shifted by the alignment
            // instead; padding comes off because GetStartOffset adds it back.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else
                flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float lerp = 0;
        float totalMin = GetTotalMinSize(axis), totalPreferred = GetTotalPreferredSize(axis);
        // Between the two totals, all children move the same fraction from minimum to preferred:
        // totals of 100 and 300 in a size of 200 give 0.5. Equal totals skip the division by zero,
        // and below the minimum the fraction stays 0, so the line overflows.
        if (totalMin != totalPreferred) lerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);
        foreach (RectTransform child in RectChildren)
        {
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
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
            pos += childSize + _spacing;
        }
    }
}
