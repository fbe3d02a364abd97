/*
 * Reports the size a grid wants, then places its children in equal cells. The horizontal input
 * pass has to run first, because its base call collects the rectChildren that the other passes
 * read. With a flexible constraint the row count depends on the rect's current width, so the width
 * must be settled before the vertical input pass. SetLayoutHorizontal writes only child widths;
 * SetLayoutVertical works out the cell counts and writes position and size on both axes.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places children in cells of one size. Cells fill along <see cref="startAxis"/> from <see cref="startCorner"/>;
/// the number of columns (or rows) comes from the constraint, or from how many cells fit the rect. The block of
/// cells is aligned in the padded rect by childAlignment.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    Corner _startCorner;
    Axis _startAxis;
    Vector2 _cellSize = new(100, 100);
    Vector2 _spacing;
    Constraint _constraint;
    int _constraintCount = 2;

    public Corner startCorner { get => _startCorner; set => SetProperty(ref _startCorner, value); }
    public Axis startAxis { get => _startAxis; set => SetProperty(ref _startAxis, value); }
    public Vector2 cellSize { get => _cellSize; set => SetProperty(ref _cellSize, value); }
    public Vector2 spacing { get => _spacing; set => SetProperty(ref _spacing, value); }
    public Constraint constraint { get => _constraint; set => SetProperty(ref _constraint, value); }
    /// <summary>
    /// Kept at 1 or more because the layout passes divide the child count by it.
    /// </summary>
    public int constraintCount { get => _constraintCount; set => SetProperty(ref _constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = rectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case Constraint.FixedRowCount:
                // Rounds up to whole columns; the 0.001 stops a float error from adding one. With
                // 2 rows, 6 children give ceiling(2.999) = 3 columns and 7 give ceiling(3.499) =
                // 4.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 10 children give ceiling(3.16) = 4 columns, while
                // the minimum stays at a single column.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        // A run of n cells has n - 1 gaps, so one spacing comes off again: 3 columns of 100 with
        // spacing 10 and no padding need 110 * 3 - 10 = 320.
        SetLayoutInputForAxis(
            padding.horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            padding.horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = rectChildren.Count;
        int minRows;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
                break;
            case Constraint.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                // Uses the width the rect has now, so a narrower rect yields fewer columns and a
                // taller minimum height.
                float width = rectTransform.rect.width;
                int cellCountX = Math.Max(1, FitCount(width - padding.horizontal, _cellSize.X, _spacing.X));
                minRows = (int)MathF.Ceiling(count / (float)cellCountX);
                break;
        }
        float minSpace = padding.vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>
    /// Counts whole cells in the space. Adding one gap to the space makes up for the last cell
    /// having none after it: 320 with cells of 100 and gaps of 10 gives 330 / 110 = 3. A cell plus
    /// gap of zero or less would break the division, so it counts as unlimited. Too little space
    /// can give 0 or less, which callers raise to 1.
    /// </summary>
    static int FitCount(float space, float cell, float gap) =>
        cell + gap <= 0 ? int.MaxValue : (int)MathF.Floor((space + gap + 0.001f) / (cell + gap));

    void SetCellsAlongAxis(int axis)
    {
        var children = rectChildren;
        int count = children.Count;
        // Widths first: every cell gets the cell width; positions wait for the vertical pass, when both are known.
        if (axis == 0)
        {
            for (int i = 0; i < count; i++) SetChildAlongAxis(children[i], 0, 0, _cellSize.X);
            return;
        }

        var size = rectTransform.rect.size;
        int cellCountX, cellCountY;
        if (_constraint == Constraint.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
            cellCountY = count > cellCountX ? (count + cellCountX - 1) / cellCountX : 1;
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            cellCountY = _constraintCount;
            cellCountX = count > cellCountY ? (count + cellCountY - 1) / cellCountY : 1;
        }
        else
        {
            cellCountX = Math.Max(1, FitCount(size.X - padding.horizontal, _cellSize.X, _spacing.X));
            cellCountY = Math.Max(1, FitCount(size.Y - padding.vertical, _cellSize.Y, _spacing.Y));
        }

        // Relies on the numeric values of Corner: the remainder is 1 for the right corners and the
        // quotient is 1 for the lower ones, so LowerLeft = 2 gives cornerX 0 and cornerY 1.
        int cornerX = (int)_startCorner % 2, cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Limits the block to columns that hold children, so alignment works on the occupied
            // part: 2 children where 5 columns fit give actualX 2. The inner Max keeps the clamp
            // range valid when there are no children.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        cellsPerMainAxis = Math.Max(1, cellsPerMainAxis);

        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        // GetStartOffset adds the padding itself, so the required size is passed without it.
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < count; i++)
        {
            int x, y;
            // With 3 cells along the main axis, child 5 lands at x 2, y 1 when filling
            // horizontally and at x 1, y 2 when filling vertically.
            if (_startAxis == Axis.Horizontal) { x = i % cellsPerMainAxis; y = i / cellsPerMainAxis; }
            else { x = i / cellsPerMainAxis; y = i % cellsPerMainAxis; }
            // Mirrors the index inside the occupied block: with actualX 3, column 0 becomes 2 and
            // column 2 becomes 0.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(children[i], 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }
}
