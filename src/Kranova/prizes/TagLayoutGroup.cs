using System.Numerics;
using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Prizes;

/// <summary>
/// The flow layout of tag buttons: left to right, a new row when the width is used up (or after a fixed number of
/// columns, or so that the buttons make a fixed number of rows). Buttons keep their own sizes; the group takes the
/// height of its rows.
/// </summary>
public sealed class TagLayoutGroup : LayoutGroup
{
    /// <summary>How rows are formed.</summary>
    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    /// <summary>Insets around the buttons.</summary>
    public RectOffset m_Padding = new();

    /// <summary>Gaps between buttons (x) and rows (y).</summary>
    public Vector2 m_Spacing = Vector2.Zero;

    /// <summary>How rows are formed.</summary>
    public Constraint m_Constrait = Constraint.Flexible;

    /// <summary>Columns (fixed column count) or rows (fixed row count).</summary>
    public int m_ConstraitCount = 1;

    /// <summary>The width the group takes.</summary>
    public float m_FlexibleMinWidth;

    /// <summary>Take <see cref="m_FlexibleMinWidth"/> from the parent's width.</summary>
    public bool m_AdjustFromParent = true;

    /// <summary>The parent, found at start.</summary>
    public RectTransform? parentRect;

    /// <summary>The size laid out (also the preferred size).</summary>
    public float totalWidth, totalHeight;

    /// <summary>Working values of the last layout.</summary>
    public float currentWidth, currentHeight, FixedRowCountMaxwidth, lastMaxHeight;

    /// <summary>Working values of the last layout.</summary>
    public int rowCount, columnCount;

    /// <inheritdoc />
    protected override void Start()
    {
        parentRect = Node.Parent?.Rect;
        if (parentRect == null) m_AdjustFromParent = false;
    }

    /// <inheritdoc />
    public override float PreferredWidth => totalWidth;

    /// <inheritdoc />
    public override float PreferredHeight => totalHeight;

    /// <inheritdoc />
    public override void CalculateLayoutInputVertical() { }

    /// <inheritdoc />
    public override void SetLayoutHorizontal() { }

    /// <inheritdoc />
    public override void SetLayoutVertical() { }

    /// <summary>Lays the buttons out and sizes the group.</summary>
    public void SetLayout()
    {
        var parent = parentRect ?? Node.Parent?.Rect;
        if (m_AdjustFromParent && parent != null) m_FlexibleMinWidth = parent.LocalRect.Width;
        RectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, m_FlexibleMinWidth);
        var room = m_FlexibleMinWidth - m_Padding.Left - m_Padding.Right;

        var children = new List<RectTransform>();
        foreach (var child in Node.Children)
            if (child.ActiveSelf) children.Add(child.Rect);

        // A group can arrive empty from the server: it lays out to its insets.
        lastMaxHeight = children.Count > 0 ? children[0].SizeDelta.Y : 0;
        totalWidth = totalHeight = currentWidth = currentHeight = 0;
        columnCount = 0;
        rowCount = children.Count > 0 ? 1 : 0;
        if (m_Constrait == Constraint.FixedRowCount)
            FixedRowCountMaxwidth = Math.Max(children.Sum(c => c.SizeDelta.X + m_Spacing.X) / Math.Max(1, m_ConstraitCount), m_FlexibleMinWidth);

        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var size = child.SizeDelta;
            columnCount++;
            var wrap = m_Constrait switch
            {
                Constraint.FixedColumnCount => columnCount > m_ConstraitCount,
                // A button wider than the room takes a row of its own, without an empty row before it.
                Constraint.Flexible => currentWidth > 0 && room - currentWidth < size.X,
                _ => false,
            };
            if (wrap) NewRow(size.Y);
            lastMaxHeight = Math.Max(lastMaxHeight, size.Y);
            child.Pivot = new Vector2(0, 1);
            child.AnchorMin = new Vector2(0, 1);
            child.AnchorMax = new Vector2(0, 1);
            child.AnchoredPosition = new Vector2(m_Padding.Left + currentWidth, -(m_Padding.Top + totalHeight));
            currentWidth += size.X + m_Spacing.X;
            totalWidth = Math.Max(totalWidth, currentWidth);
            if (m_Constrait == Constraint.FixedRowCount && currentWidth > FixedRowCountMaxwidth && i < children.Count - 1)
                NewRow(0);
        }
        totalHeight += lastMaxHeight + m_Padding.Bottom + m_Padding.Top;
        totalWidth += m_Padding.Right + m_Padding.Left;
        RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, totalHeight);
        if (m_Constrait != Constraint.Flexible) RectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, totalWidth);
        currentHeight = totalHeight;
    }

    void NewRow(float nextHeight)
    {
        totalHeight += lastMaxHeight + m_Spacing.Y;
        currentWidth = 0;
        columnCount = 1;
        lastMaxHeight = nextHeight;
        rowCount++;
    }
}
