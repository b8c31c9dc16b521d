/*
 * Lays out children in a GridLayoutGroup and compares their cells, sizes and reported extents with
 * hand-worked numbers. Grid builds the container and its children with one fixed set of measures,
 * and Cells turns positions back into column and row. The measures are repeated in the expected
 * sums, so they must change together. Layout runs in Host.Step, so settings come before it and
 * checks after it.
 */
using System.Numerics;
using Kranova.Engine.Text;
using Kranova.Engine.UI;

namespace Kranova.Engine.Tests.UI;

public sealed class GridLayoutGroupTests : UiScene
{
    // Cells 50 x 40 with spacing 10 x 5 and padding left 4, top 6: column c starts at 4 + 60c, row r at 6 + 45r.
    (GridLayoutGroup grid, Node[] kids) Grid(int count, float width = 400, float height = 300)
    {
        var n = Box(Root, "grid", new(width, height));
        var g = n.AddComponent<GridLayoutGroup>();
        g.CellSize = new(50, 40);
        g.Spacing = new(10, 5);
        g.Padding = new RectOffset(4, 0, 6, 0);
        // The children start at 7 x 7 so that a later 50 x 40 can come just from the grid.
        var kids = Enumerable.Range(0, count).Select(i => Box(n, $"k{i}", new(7, 7))).ToArray();
        return (g, kids);
    }

    /// <summary>
    /// Inverts the column and row formula above; a child at x 124, y 51 gives ((124 - 4) / 60, (51
    /// - 6) / 45) = (2, 1). It fits blocks that start at the upper left.
    /// </summary>
    static (int col, int row)[] Cells(Node[] kids) =>
        kids.Select(k => ((int)MathF.Round((Left(k) - 4) / 60), (int)MathF.Round((Top(k) - 6) / 45))).ToArray();

    /// <summary>
    /// The strings list "column,row" per child in child order. With a fixed row count of 2, five
    /// children need 3 columns, so a horizontal start axis fills "0,0 1,0 2,0" before the second
    /// row.
    /// </summary>
    public static TheoryData<GridCorner, Axis, GridConstraint, int, string> Cases => new()
    {
        { GridCorner.UpperLeft, Axis.Horizontal, GridConstraint.FixedColumnCount, 3, "0,0 1,0 2,0 0,1 1,1" },
        { GridCorner.UpperRight, Axis.Horizontal, GridConstraint.FixedColumnCount, 3, "2,0 1,0 0,0 2,1 1,1" },
        { GridCorner.LowerLeft, Axis.Horizontal, GridConstraint.FixedColumnCount, 3, "0,1 1,1 2,1 0,0 1,0" },
        { GridCorner.LowerRight, Axis.Horizontal, GridConstraint.FixedColumnCount, 3, "2,1 1,1 0,1 2,0 1,0" },
        { GridCorner.UpperLeft, Axis.Vertical, GridConstraint.FixedColumnCount, 3, "0,0 0,1 1,0 1,1 2,0" },
        { GridCorner.UpperLeft, Axis.Horizontal, GridConstraint.FixedRowCount, 2, "0,0 1,0 2,0 0,1 1,1" },
        { GridCorner.UpperLeft, Axis.Vertical, GridConstraint.FixedRowCount, 2, "0,0 0,1 1,0 1,1 2,0" },
        // Flexible: as many 60-wide columns as fit in 400 - 4 (+ one spacing): 6.
        { GridCorner.UpperLeft, Axis.Horizontal, GridConstraint.Flexible, 0, "0,0 1,0 2,0 3,0 4,0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Children_fill_cells_from_the_start_corner_along_the_start_axis(
        GridCorner corner, Axis axis, GridConstraint constraint, int count, string expected)
    {
        var (g, kids) = Grid(5);
        g.StartCorner = corner;
        g.StartAxis = axis;
        g.Constraint = constraint;
        // The Flexible case passes 0, meaning that ConstraintCount stays as it is.
        if (count > 0) g.ConstraintCount = count;
        Host.Step();
        Assert.Equal(expected, string.Join(' ', Cells(kids).Select(c => $"{c.col},{c.row}")));
        Assert.All(kids, k => Assert.Equal(new Vector2(50, 40), k.Rect.LocalRect.Size));
    }

    [Fact]
    public void Flexible_grid_wraps_at_the_width_and_reports_its_height()
    {
        // 190 wide: (190 - 4 + 10) / 60 = 3 columns; 8 children make 3 rows.
        var (g, kids) = Grid(8, width: 190);
        Host.Step();
        Assert.Equal((1, 2), Cells(kids)[7]);
        // Three row pitches of 45 count one gap too many, so 5 comes off again: 136 with the top
        // padding.
        Assert.Equal(6 + 3 * 45 - 5, g.MinHeight);
        Assert.Equal(6 + 3 * 45 - 5, g.PreferredHeight);
        // Preferred width asks for a square: ceil(sqrt(8)) = 3 columns.
        Assert.Equal(4 + 3 * 60 - 10, g.PreferredWidth);
        // The minimum is a single column, as a flexible grid can wrap down to that.
        Assert.Equal(4 + 50, g.MinWidth);
    }

    [Fact]
    public void The_block_of_cells_is_aligned_in_the_spare_space()
    {
        // Five children in three columns make two rows, so the first cell lands at x 4 + 113 = 117
        // and y 6 + 104.5 = 110.5.
        var (g, kids) = Grid(5);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 3;
        g.ChildAlignment = TextAnchor.MiddleCenter;
        Host.Step();
        // Block 170 x 85 in 400 x 300 with padding 4 / 6.
        Assert.Equal(4 + (400 - 174) / 2f, Left(kids[0]), 3);
        Assert.Equal(6 + (300 - 91) / 2f, Top(kids[0]), 3);
    }

    [Fact]
    public void A_grid_with_a_fitter_grows_with_its_children()
    {
        var (g, kids) = Grid(7, width: 190, height: 10);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 3;
        g.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Host.Step();
        // The starting height of 10 is replaced by that of three rows, 136; the destroyed seventh
        // child was alone in its row, so 91 remains.
        Assert.Equal(6 + 3 * 45 - 5, Height(g.Node));
        kids[6].Destroy();
        Host.Step();
        Assert.Equal(6 + 2 * 45 - 5, Height(g.Node));
    }
}
