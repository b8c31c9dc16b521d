using System.Numerics;
using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Prizes;

/// <summary>
/// A grid of a fixed number of columns for small, fully built groups (the side menu, the search kind buttons):
/// children share the width in equal columns, keep their own heights, and each row is as tall as its tallest child.
/// </summary>
public class PrizeLayoutGroup : LayoutGroup
{
    /// <summary>The cell size used for the start corner and the minimum size.</summary>
    public Vector2 m_CellSize = new(100, 100);

    /// <summary>The gaps between columns (x) and rows (y).</summary>
    public Vector2 m_Spacing = Vector2.Zero;

    /// <summary>The group takes the height of its rows.</summary>
    public bool AutoHorizontalSet;

    /// <summary>Children per row.</summary>
    public int ColumnCount = 2;

    /// <summary>Working values of the last layout.</summary>
    public int cellsPerMainAxis, actualCellCountX, actualCellCountY;

    /// <summary>The size laid out (also the preferred size).</summary>
    public float totalWidth, totalHeight;

    /// <summary>The height of the last row laid out.</summary>
    public float lastMaxHeight;

    /// <summary>The extra distance every child is placed below the top inset.</summary>
    protected virtual float ExtraTop => 0;

    /// <inheritdoc />
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        SetLayoutInputForAxis(Padding.Horizontal + m_CellSize.X, Math.Max(totalWidth, Padding.Horizontal + m_CellSize.X), -1, 0);
    }

    /// <inheritdoc />
    public override void CalculateLayoutInputVertical()
    {
        var min = Padding.Vertical + m_CellSize.Y;
        SetLayoutInputForAxis(min, Math.Max(min, totalHeight + Padding.Top), -1, 1);
    }

    /// <summary>The width of one column in the group's current width.</summary>
    public float ColumnWidth =>
        Math.Max((RectTransform.LocalRect.Width - Padding.Horizontal) / ColumnCount - m_Spacing.X * (ColumnCount - 1) / ColumnCount, 1);

    /// <inheritdoc />
    public override void SetLayoutHorizontal()
    {
        if (ColumnCount <= 0) return;
        var width = ColumnWidth;
        foreach (var child in RectChildren)
        {
            child.Pivot = new Vector2(0, 1);
            child.AnchorMin = new Vector2(0, 1);
            child.AnchorMax = new Vector2(0, 1);
            child.SizeDelta = child.SizeDelta with { X = width };
        }
    }

    /// <inheritdoc />
    public override void SetLayoutVertical()
    {
        if (ColumnCount <= 0) return;
        LayOut();
    }

    /// <summary>Places every child; callable outside the layout pass (after the children were collected).</summary>
    public void LayOut()
    {
        var children = RectChildren;
        var count = children.Count;
        var width = ColumnWidth;
        cellsPerMainAxis = ColumnCount;
        actualCellCountX = Math.Clamp(ColumnCount, 1, Math.Max(1, count));
        actualCellCountY = Math.Max(1, (count + ColumnCount - 1) / ColumnCount);
        var start = new Vector2(
            GetStartOffset(0, actualCellCountX * m_CellSize.X + (actualCellCountX - 1) * m_Spacing.X),
            GetStartOffset(1, actualCellCountY * m_CellSize.Y + (actualCellCountY - 1) * m_Spacing.Y));
        float x = 0, rowsAbove = 0;
        lastMaxHeight = 0;
        totalWidth = 0;
        for (var i = 0; i < count; i++)
        {
            var child = children[i];
            child.Pivot = new Vector2(0, 1);
            var height = child.SizeDelta.Y;
            lastMaxHeight = Math.Max(lastMaxHeight, height);
            SetChildAlongAxis(child, 0, start.X + x, width);
            SetChildAlongAxis(child, 1, start.Y + ExtraTop + rowsAbove);
            x += width + m_Spacing.X;
            totalWidth = Math.Max(totalWidth, start.X + x - m_Spacing.X + Padding.Right);
            if ((i + 1) % ColumnCount == 0 && i + 1 < count)
            {
                rowsAbove += lastMaxHeight + m_Spacing.Y;
                lastMaxHeight = 0;
                x = 0;
            }
        }
        totalHeight = ExtraTop + rowsAbove + lastMaxHeight + Padding.Bottom;
        if (AutoHorizontalSet) RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, totalHeight + Padding.Top);
    }
}

/// <summary>The prize list's content grid: as <see cref="PrizeLayoutGroup"/>, every child a carousel's height lower.</summary>
public sealed class PrizeAdLayoutGroup : PrizeLayoutGroup
{
    /// <summary>The event carousel above the first row.</summary>
    public RectTransform? m_CoruselTransform;

    /// <inheritdoc />
    protected override float ExtraTop => m_CoruselTransform is { Node.ActiveInHierarchy: true } c ? c.LocalRect.Height : 0;
}

/// <summary>A single row of banners: each keeps its width and takes the group's height within the insets.</summary>
public sealed class AdBannerLayoutGroup : LayoutGroup
{
    /// <summary>The cell size used for the start corner.</summary>
    public Vector2 m_CellSize = new(100, 100);

    /// <summary>The gap between banners (x).</summary>
    public Vector2 m_Spacing = Vector2.Zero;

    /// <summary>Working values of the last layout.</summary>
    public int cellsPerMainAxis, actualCellCountX, actualCellCountY;

    /// <summary>The size laid out (also the preferred size).</summary>
    public float totalWidth, totalHeight;

    /// <inheritdoc />
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var sum = Padding.Horizontal + RectChildren.Sum(c => c.SizeDelta.X) + m_Spacing.X * Math.Max(0, RectChildren.Count - 1);
        totalWidth = sum;
        SetLayoutInputForAxis(Padding.Horizontal + m_CellSize.X, sum, -1, 0);
    }

    /// <inheritdoc />
    public override void CalculateLayoutInputVertical() =>
        SetLayoutInputForAxis(Padding.Vertical + m_CellSize.Y, Padding.Vertical + m_CellSize.Y, -1, 1);

    /// <inheritdoc />
    public override void SetLayoutHorizontal()
    {
        var children = RectChildren;
        cellsPerMainAxis = actualCellCountX = children.Count;
        actualCellCountY = 1;
        var startX = GetStartOffset(0, children.Count * m_CellSize.X + Math.Max(0, children.Count - 1) * m_Spacing.X);
        float x = 0;
        foreach (var child in children)
        {
            child.Pivot = new Vector2(0, 1);
            SetChildAlongAxis(child, 0, startX + x, child.SizeDelta.X);
            x += child.SizeDelta.X + m_Spacing.X;
        }
    }

    /// <inheritdoc />
    public override void SetLayoutVertical()
    {
        var height = RectTransform.LocalRect.Height - Padding.Vertical;
        totalHeight = RectTransform.LocalRect.Height;
        foreach (var child in RectChildren) SetChildAlongAxis(child, 1, Padding.Top, height);
    }
}
