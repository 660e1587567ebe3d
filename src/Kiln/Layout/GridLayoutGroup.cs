/*
 * Arranges children in a grid in two stages per axis: the Calculate methods report the size the
 * grid needs, and the SetLayout methods place the cells through SetCells. The constraint fixes the
 * column or row count, or lets both follow from the node's size. The vertical calculation reads
 * the node's current width when flexible, so the width must be settled before it runs.
 */
using System.Numerics;

namespace Kiln.Layout;

/// <summary>Places children in cells of one size, filling rows (or columns) from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Axis { Horizontal, Vertical }

    public enum ConstraintKind { Flexible, FixedColumnCount, FixedRowCount }

    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private Axis _startAxis;
    private ConstraintKind _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set => Set(ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => Set(ref _spacing, value); }
    /// <summary>Horizontal fills a row before starting the next one; vertical fills columns.</summary>
    public Axis StartAxis { get => _startAxis; set => Set(ref _startAxis, value); }
    public ConstraintKind Constraint { get => _constraint; set => Set(ref _constraint, value); }
    /// <summary>
    /// At least 1, because the count is used as a divisor below.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set => Set(ref _constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var n = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case ConstraintKind.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case ConstraintKind.FixedRowCount:
                // Seven children in 3 rows need 3 columns (2.33 rounded up). Subtracting 0.001
                // keeps a float error just above a whole number from adding a column.
                minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Aims for a roughly square grid: 10 children prefer 4 columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        // Each column is counted with its spacing and the last gap is taken off: 3 columns of 100
        // with spacing 10 give 320 plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = RectChildren.Count;
        int rows;
        switch (_constraint)
        {
            case ConstraintKind.FixedColumnCount:
                rows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            case ConstraintKind.FixedRowCount:
                rows = _constraintCount;
                break;
            default:
                // Adding one spacing makes up for the last column having no gap after it. A width
                // of 320 without padding, with cells of 100 and spacing 10, gives 330 / 110 = 3
                // columns; 7 children then take 3 rows.
                var columns = Math.Max(1, (int)MathF.Floor((Transform.Size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                rows = (int)MathF.Ceiling(n / (float)columns);
                break;
        }
        var height = Padding.Vertical + (_cellSize.Y + _spacing.Y) * rows - _spacing.Y;
        SetLayoutInputForAxis(height, height, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);

    public override void SetLayoutVertical() => SetCells(1);

    private void SetCells(int axis)
    {
        var children = RectChildren;
        var n = children.Count;
        // Clamp throws when its maximum is below its minimum, so the limits of 1 to n below need
        // at least one child.
        if (n == 0) return;
        var size = Transform.Size;
        int cellsX, cellsY;
        switch (_constraint)
        {
            case ConstraintKind.FixedColumnCount:
                cellsX = _constraintCount;
                cellsY = (int)MathF.Ceiling(n / (float)cellsX - 0.001f);
                break;
            case ConstraintKind.FixedRowCount:
                cellsY = _constraintCount;
                cellsX = (int)MathF.Ceiling(n / (float)cellsY - 0.001f);
                break;
            default:
                // A step of zero or less cannot be divided into the width, so the column count is
                // treated as unlimited and clamped to the children later.
                cellsX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                cellsY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
                break;
        }
        int perMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            perMainAxis = cellsX;
            // Only cells in use count towards alignment: 2 children in a row with room for 5 give
            // a block 2 cells wide.
            actualX = Math.Clamp(cellsX, 1, n);
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = axis == 0 ? GetStartOffset(0, required.X) : GetStartOffset(1, required.Y);
        for (var i = 0; i < n; i++)
        {
            int column, row;
            if (_startAxis == Axis.Horizontal)
            {
                // With 3 cells per line, child 5 lands in column 2, row 1; when filling columns,
                // the same index gives column 1, row 2.
                column = i % perMainAxis;
                row = i / perMainAxis;
            }
            else
            {
                column = i / perMainAxis;
                row = i % perMainAxis;
            }
            // Both passes work out the full grid, but each sets position and size on its own axis
            // only.
            if (axis == 0) SetChildAlongAxis(children[i], 0, start + (_cellSize.X + _spacing.X) * column, _cellSize.X);
            else SetChildAlongAxis(children[i], 1, start + (_cellSize.Y + _spacing.Y) * row, _cellSize.Y);
        }
    }
}
