/*
 * Arranges child nodes in rows and columns of one shared cell size. The two CalculateLayoutInput
 * methods turn the child count and constraint into the space the grid asks for, and the two
 * SetLayout methods then place the children through SetCellsAlongAxis. The order of passes
 * matters: a flexible grid derives its rows from the node's current width, so the width must be
 * settled before the vertical steps run. The horizontal placing pass only anchors and sizes
 * children, and the vertical one sets both coordinates.
 */
using System.Numerics;

namespace Kranova.Engine.UI;

/// <summary>The corner a grid starts filling from.</summary>
public enum GridCorner
{
    /// <summary>Top-left.</summary>
    UpperLeft = 0,

    /// <summary>Top-right.</summary>
    UpperRight = 1,

    /// <summary>Bottom-left.</summary>
    LowerLeft = 2,

    /// <summary>Bottom-right.</summary>
    LowerRight = 3,
}

/// <summary>What limits a grid's columns or rows.</summary>
public enum GridConstraint
{
    /// <summary>As many cells per row as fit.</summary>
    Flexible = 0,

    /// <summary>A fixed number of columns.</summary>
    FixedColumnCount = 1,

    /// <summary>A fixed number of rows.</summary>
    FixedRowCount = 2,
}

/// <summary>Lays its children out in a grid of equal cells.</summary>
public class GridLayoutGroup : LayoutGroup
{
    GridCorner _startCorner = GridCorner.UpperLeft;
    Axis _startAxis = Axis.Horizontal;
    Vector2 _cellSize = new(100, 100);
    Vector2 _spacing = Vector2.Zero;
    GridConstraint _constraint = GridConstraint.Flexible;
    /// <summary>
    /// The setter keeps this at 1 or more, so the divisions by it cannot hit zero.
    /// </summary>
    int _constraintCount = 2;

    /// <summary>The corner the first child is placed in.</summary>
    public GridCorner StartCorner { get => _startCorner; set => SetProperty(ref _startCorner, value); }

    /// <summary>The axis filled first: along rows (horizontal) or down columns (vertical).</summary>
    public Axis StartAxis { get => _startAxis; set => SetProperty(ref _startAxis, value); }

    /// <summary>The size of every cell; each child gets it.</summary>
    public Vector2 CellSize { get => _cellSize; set => SetProperty(ref _cellSize, value); }

    /// <summary>The gaps between cells.</summary>
    public Vector2 Spacing { get => _spacing; set => SetProperty(ref _spacing, value); }

    /// <summary>What limits the columns or rows.</summary>
    public GridConstraint Constraint { get => _constraint; set => SetProperty(ref _constraint, value); }

    /// <summary>The number of columns or rows for a fixed constraint (at least 1).</summary>
    public int ConstraintCount { get => _constraintCount; set => SetProperty(ref _constraintCount, Math.Max(1, value)); }

    /// <inheritdoc />
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        var count = RectChildren.Count;
        // A fixed row count gives the columns by rounding up: 7 children in 3 rows need 3. The
        // 0.001 taken off keeps float error in an exact division from adding a column.
        if (_constraint == GridConstraint.FixedColumnCount)
            minColumns = preferredColumns = _constraintCount;
        else if (_constraint == GridConstraint.FixedRowCount)
            minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
        else
        {
            // A flexible grid can shrink to one column but prefers a roughly square block: 10
            // children prefer 4 columns, as the root is 3.16.
            minColumns = 1;
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
        }
        // Each column brings one gap, so one gap too many is taken off: 3 columns of 100 with
        // spacing 10 need 320 plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1, 0);
    }

    /// <inheritdoc />
    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        var count = RectChildren.Count;
        if (_constraint == GridConstraint.FixedColumnCount)
            minRows = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
        else if (_constraint == GridConstraint.FixedRowCount)
            minRows = _constraintCount;
        else
        {
            var width = RectTransform.LocalRect.Width;
            // One gap is added to the width because n cells have only n - 1 gaps. Width 320
            // without padding, cells of 100 and spacing 10 give 330 / 110 = 3 columns, so 7
            // children need 3 rows.
            var cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            minRows = (int)MathF.Ceiling(count / (float)cellCountX);
        }
        var minSpace = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    /// <inheritdoc />
    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    /// <inheritdoc />
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        var count = children.Count;
        if (axis == 0)
        {
            // Sizes only on the horizontal pass; positions need both sizes, so they wait for the vertical one.
            foreach (var child in children)
            {
                // Both anchors share one point, so SizeDelta is the child's whole size and does
                // not vary with the parent's.
                child.AnchorMin = new Vector2(0, 1);
                child.AnchorMax = new Vector2(0, 1);
                child.SizeDelta = _cellSize;
            }
            return;
        }

        var size = RectTransform.LocalRect.Size;
        int cellCountX = 1, cellCountY = 1;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            // Integer division rounded up: 7 children in 3 columns make 3 rows.
            if (count > cellCountX) cellCountY = count / cellCountX + (count % cellCountX > 0 ? 1 : 0);
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            cellCountY = _constraintCount;
            if (count > cellCountY) cellCountX = count / cellCountY + (count % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // A cell step of zero or less cannot be divided by, so the count becomes unlimited;
            // the clamps below bring the occupied counts back to what the children use.
            cellCountX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellCountY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }

        // Relies on the numeric values of GridCorner: the remainder picks right over left and the
        // quotient lower over upper, so LowerLeft (2) gives 0 and 1.
        var cornerX = (int)_startCorner % 2;
        var cornerY = (int)_startCorner / 2;
        // cellsPerMainAxis is where a line wraps; the actual counts measure the occupied block,
        // used for alignment and mirroring.
        int cellsPerMainAxis, actualCellCountX, actualCellCountY;
        if (_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            actualCellCountX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            // Moved children can fill more rows than plain wrapping would, so the fixed count is
            // used, capped by the number of children.
            actualCellCountY = _constraint == GridConstraint.FixedRowCount
                ? Math.Min(cellCountY, count)
                : Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualCellCountY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualCellCountX = _constraint == GridConstraint.FixedColumnCount
                ? Math.Min(cellCountX, count)
                : Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }

        var requiredSpace = new Vector2(
            actualCellCountX * _cellSize.X + (actualCellCountX - 1) * _spacing.X,
            actualCellCountY * _cellSize.Y + (actualCellCountY - 1) * _spacing.Y);
        var startOffset = new Vector2(GetStartOffset(0, requiredSpace.X), GetStartOffset(1, requiredSpace.Y));

        // With a fixed count that the children cannot fill row by row, the last children move so the count holds.
        var childrenToMove = 0;
        var mainLines = (int)MathF.Ceiling(count / (float)cellsPerMainAxis);
        // Example: 6 children in 5 fixed rows get 2 columns, which wrap into only 3 rows.
        if (_constraint != GridConstraint.Flexible && count > _constraintCount && mainLines < _constraintCount && cellsPerMainAxis > 1)
        {
            childrenToMove = _constraintCount - mainLines;
            // Moving just the 2 missing rows' worth would leave the third row empty, so more must
            // move: 2 + 2 = 4, giving rows of 2, 1, 1, 1 and 1.
            childrenToMove += (int)MathF.Floor(childrenToMove / (cellsPerMainAxis - 1f));
            // A child alone on the last line leaves that line empty when it moves, so one more
            // follows. With 13 children in 6 rows of 3, moving 2 fills both of the last rows.
            if (count % cellsPerMainAxis == 1) childrenToMove += 1;
        }

        for (var i = 0; i < count; i++)
        {
            int positionX, positionY;
            if (_startAxis == Axis.Horizontal)
            {
                if (_constraint == GridConstraint.FixedRowCount && count - i <= childrenToMove)
                {
                    positionX = 0;
                    // The moved children take one row each in the first column, and the last child
                    // lands in the last row.
                    positionY = _constraintCount - (count - i);
                }
                else
                {
                    positionX = i % cellsPerMainAxis;
                    positionY = i / cellsPerMainAxis;
                }
            }
            else
            {
                // The same move with the axes swapped: one column each, in the first row.
                if (_constraint == GridConstraint.FixedColumnCount && count - i <= childrenToMove)
                {
                    positionX = _constraintCount - (count - i);
                    positionY = 0;
                }
                else
                {
                    positionX = i / cellsPerMainAxis;
                    positionY = i % cellsPerMainAxis;
                }
            }
            // Mirrors within the occupied block, not the whole rectangle: in 3 columns, column 0
            // becomes 2.
            if (cornerX == 1) positionX = actualCellCountX - 1 - positionX;
            if (cornerY == 1) positionY = actualCellCountY - 1 - positionY;
            SetChildAlongAxis(children[i], 0, startOffset.X + (_cellSize.X + _spacing.X) * positionX, _cellSize.X);
            SetChildAlongAxis(children[i], 1, startOffset.Y + (_cellSize.Y + _spacing.Y) * positionY, _cellSize.Y);
        }
    }
}
