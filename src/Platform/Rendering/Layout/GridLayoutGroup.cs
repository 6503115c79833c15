/*
 * Arranges children in equal cells, with column and row counts taken from a fixed constraint or
 * from the room available. The horizontal inputs collect the children and request a width, then
 * the vertical inputs request a height from the width by then in force. The last step works out
 * the grid again from the actual rectangle and positions the children. The later stages all depend
 * on the child list gathered in the first.
 */
using System.Numerics;

namespace Platform;

/// <summary>Children in cells of one size, row by row or column by column, from a chosen corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Vector2 _cellSize = new(100, 100), _spacing;
    private Corner _startCorner;
    private Axis _startAxis;
    private Constraint _constraint;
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
        // The base call refills RectChildren, so it has to precede the count; the later stages
        // reuse that list.
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case Constraint.FixedRowCount:
                // Rounds up so that a partly filled column counts: 7 children in 3 rows give 2.33,
                // so 3 columns. Taking off 0.001 keeps a float error just above a whole number
                // from adding a column.
                minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            default:
                // A flexible grid can shrink to one column but prefers a roughly square shape: 7
                // children have a root of 2.65, so 3 columns, or 320 wide with cells of 100,
                // spacing of 10 and no padding.
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        float h = Padding.Horizontal;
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
                // The pass has already set this width. One spacing is added because the last cell
                // in a row has no gap after it: 320 wide with cells of 100 and spacing of 10 gives
                // 330 / 110, so 3 per row.
                float width = Rect.Rect.Width;
                int perRow = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                minRows = (int)MathF.Ceiling(n / (float)perRow);
                break;
        }
        float min = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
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
        // With no children, the clamps below would get an upper bound under their lower bound of
        // 1, and Math.Clamp would throw.
        if (n == 0) return;
        float width = Rect.Rect.Width, height = Rect.Rect.Height;
        int countX = 1, countY = 1;
        if (_constraint == Constraint.FixedColumnCount)
        {
            countX = _constraintCount;
            if (n > countX) countY = n / countX + (n % countX > 0 ? 1 : 0);
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            countY = _constraintCount;
            if (n > countY) countX = n / countY + (n % countY > 0 ? 1 : 0);
        }
        else
        {
            // Cells that take up no positive room never fill a line, so the count is unbounded
            // here and the clamps below cut it to the children present.
            countX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            countY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
        // The corner's number splits into a right-hand flag and a bottom flag: LowerRight is 3,
        // giving 1 and 1.
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            perMainAxis = countX;
            // Only occupied columns count towards the block that gets aligned: 2 children in a
            // 3-column grid are centred as 2 columns.
            actualX = Math.Clamp(countX, 1, n);
            actualY = Math.Clamp(countY, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }
        else
        {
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
                x = i % perMainAxis;
                y = i / perMainAxis;
            }
            else
            {
                x = i / perMainAxis;
                y = i % perMainAxis;
            }
            // Mirrors within the occupied columns: of 3, index 0 becomes 2.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(RectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }
}
