/*
 * Tells a parent layout how large a grid of equal cells wants to be, then places the cells. The
 * base class calls CalculateInput at most once per axis in a layout stamp and keeps the totals.
 * Placement is split unevenly: the horizontal pass only anchors and sizes the children, and the
 * vertical pass sets the position on both axes. The vertical steps read the rectangle's current
 * width, so the width has to be settled before they run.
 */
using System.Numerics;
using Tabrin.Engine.Objects;

namespace Tabrin.Engine.UI;

/// <summary>Lays the children out in a grid of equal cells, row by row (or column by column), from a
/// start corner; the number of columns or rows can be fixed by <see cref="Constraint"/>.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum ConstraintKind { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private int _constraintCount = 2;

    private Corner _startCorner;
    public Corner StartCorner { get => _startCorner; set => SceneChanges.Set(ref _startCorner, value); }
    private Axis _startAxis;
    public Axis StartAxis { get => _startAxis; set => SceneChanges.Set(ref _startAxis, value); }
    private Vector2 _cellSize = new(100, 100);
    public Vector2 CellSize { get => _cellSize; set => SceneChanges.Set(ref _cellSize, value); }
    private Vector2 _spacing;
    public Vector2 Spacing { get => _spacing; set => SceneChanges.Set(ref _spacing, value); }
    private ConstraintKind _constraint;
    public ConstraintKind Constraint { get => _constraint; set => SceneChanges.Set(ref _constraint, value); }

    public int ConstraintCount
    {
        get => _constraintCount;
        // Held at 1 or more because the count is used as a divisor when rows or columns are worked
        // out.
        set => SceneChanges.Set(ref _constraintCount, Math.Max(1, value));
    }

    protected override void CalculateInput(int axis)
    {
        int count = RectChildren.Count;
        if (axis == 0)
        {
            int minColumns, preferredColumns;
            switch (Constraint)
            {
                case ConstraintKind.FixedColumnCount: minColumns = preferredColumns = _constraintCount; break;
                // Rounds up, so 7 children in 3 rows need 3 columns. The 0.001 stops a quotient
                // that lands a hair above a whole number from adding an empty column.
                case ConstraintKind.FixedRowCount: minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f); break;
                // With no constraint the grid can shrink to one column but prefers a roughly
                // square shape: 10 children give a square root of 3.16, so 4 columns.
                default: minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count)); break;
            }
            // One spacing is taken off because n cells have n - 1 gaps: 3 cells of 100 with
            // spacing 10 take 330 - 10 = 320, plus padding. The -1 means no opinion on flexible
            // size.
            SetLayoutInputForAxis(
                Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
                Padding.Horizontal + (CellSize.X + Spacing.X) * preferredColumns - Spacing.X, -1, 0);
            return;
        }
        int minRows;
        switch (Constraint)
        {
            case ConstraintKind.FixedColumnCount: minRows = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f); break;
            case ConstraintKind.FixedRowCount: minRows = _constraintCount; break;
            default:
            {
                // The row count depends on how many columns fit the current width. One spacing is
                // added to the width since the last cell has no gap after it: width 320, cell 100
                // and spacing 10 give 330 / 110 = 3 columns, with 0.001 absorbing rounding.
                float width = RectTransform.ComputeRect().Width;
                int cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                minRows = (int)MathF.Ceiling(count / (float)cellCountX);
                break;
            }
        }
        float minSpace = Padding.Vertical + (CellSize.Y + Spacing.Y) * minRows - Spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        if (axis == 0)
        {
            // Sizes first (both axes: cells are fixed), positions when the vertical pass comes.
            foreach (var rect in children)
            {
                rect.AnchorMin = new Vector2(0, 1);
                rect.AnchorMax = new Vector2(0, 1);
                rect.SizeDelta = CellSize;
            }
            return;
        }
        int count = children.Count;
        var r = RectTransform.ComputeRect();
        float width = r.Width, height = r.Height;
        int cellCountX = 1, cellCountY = 1;
        if (Constraint == ConstraintKind.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            // Integer division rounded up: 7 children in 3 columns give 2 full rows plus 1 for the
            // remainder.
            if (count > cellCountX) cellCountY = count / cellCountX + (count % cellCountX > 0 ? 1 : 0);
        }
        else if (Constraint == ConstraintKind.FixedRowCount)
        {
            cellCountY = _constraintCount;
            if (count > cellCountY) cellCountX = count / cellCountY + (count % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // A cell step of zero or less would make the division meaningless, so the axis counts
            // as unlimited; the clamp to the child count below brings that back to a usable
            // number.
            cellCountX = CellSize.X + Spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
            cellCountY = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
        }

        // Splits the corner value into two flags: 1 and 3 are the right-hand corners, 2 and 3 the
        // lower ones.
        int cornerX = (int)StartCorner % 2, cornerY = (int)StartCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (StartAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // The cells really occupied, which alignment must use instead of the allowed count: 2
            // children in a fixed 3 columns form a block 2 wide, and that block is what gets
            // centred.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        var required = new Vector2(actualX * CellSize.X + (actualX - 1) * Spacing.X, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < count; i++)
        {
            int x, y;
            if (StartAxis == Axis.Horizontal) { x = i % cellsPerMainAxis; y = i / cellsPerMainAxis; }
            else { x = i / cellsPerMainAxis; y = i % cellsPerMainAxis; }
            // Mirrors the index inside the occupied block, so with 3 columns the first child goes
            // to column 2 when filling starts at the right.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(children[i], 0, start.X + (CellSize.X + Spacing.X) * x, CellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (CellSize.Y + Spacing.Y) * y, CellSize.Y);
        }
    }
}
