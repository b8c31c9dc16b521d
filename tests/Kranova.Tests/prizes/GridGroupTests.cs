/*
 * Checks the cell arithmetic of three layout groups with exact positions and sizes. Group makes a
 * parent of known size and Children fills it in order; the test sets the group's columns, padding
 * and spacing, steps the app twice so that layout runs, and reads the children's rectangles back.
 * Y grows upwards from the top-left anchor, so lower rows have more negative positions.
 */
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Prizes;
using Kranova.Tests.App;

namespace Kranova.Tests.Prizes;

/// <summary>The three grid groups of small, fully built groups of children.</summary>
public sealed class GridGroupTests : IDisposable
{
    readonly AppHarness _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// With a centred pivot, half the width and minus half the height put the node's top-left
    /// corner on the canvas's. A 320 x 600 group is placed at (160, -300).
    /// </summary>
    Node Group(float width, float height = 600)
    {
        var canvas = Canvas.Create("groups", 0);
        var n = Ui.Placed(canvas.Node, "group", new Vector2(0, 1), new Vector2(width, height), new Vector2(width / 2, -height / 2));
        n.Rect.Pivot = new Vector2(0.5f, 0.5f);
        return n;
    }

    /// <summary>
    /// The returned list follows child order, which is the order the groups fill their cells in.
    /// </summary>
    static List<RectTransform> Children(Node parent, params (float W, float H)[] sizes)
    {
        var list = new List<RectTransform>();
        for (var i = 0; i < sizes.Length; i++)
        {
            var c = parent.AddChild($"c{i}");
            c.Rect.SizeDelta = new Vector2(sizes[i].W, sizes[i].H);
            list.Add(c.Rect);
        }
        return list;
    }

    [Fact]
    public void The_prize_group_makes_equal_columns_and_rows_as_tall_as_their_tallest_child()
    {
        var node = Group(320);
        var group = node.AddComponent<PrizeLayoutGroup>();
        group.ColumnCount = 3;
        group.Padding = new RectOffset(10, 10, 20, 30);
        group.m_Spacing = new Vector2(15, 5);
        group.AutoHorizontalSet = true;
        var kids = Children(node, (50, 40), (50, 70), (50, 40), (50, 30), (50, 35));
        _app.Step(2);
        // (320 - 20) / 3 - 15 * 2 / 3 = 90 wide columns.
        Assert.All(kids, k => Assert.Equal(90, k.SizeDelta.X, 2));
        Assert.Equal(new Vector2(10, -20), kids[0].AnchoredPosition);
        Assert.Equal(new Vector2(115, -20), kids[1].AnchoredPosition);
        Assert.Equal(new Vector2(220, -20), kids[2].AnchoredPosition);
        // The second row starts below the first row's tallest child (70) and the spacing.
        Assert.Equal(new Vector2(10, -95), kids[3].AnchoredPosition);
        Assert.Equal(new Vector2(115, -95), kids[4].AnchoredPosition);
        // Row heights 70 and 35, the gap of 5 and the bottom padding of 30 make 140. The top
        // padding of 20 is not part of totalHeight, so the node itself becomes 160 tall.
        Assert.Equal(70 + 5 + 35 + 30, group.totalHeight, 2);
        Assert.Equal(group.totalHeight + 20, node.Rect.LocalRect.Height, 2);
    }

    [Fact]
    public void The_prize_list_group_places_every_child_a_carousel_lower()
    {
        var node = Group(300);
        var carousel = node.AddChild("carousel");
        // The measured carousel sits on a canvas of its own, so it lends the group its height of
        // 120 without taking a cell.
        var carouselNode = Canvas.Create("c", 1).Node.AddChild("carousel");
        carouselNode.Rect.SizeDelta = new Vector2(300, 120);
        carousel.Destroy();
        var group = node.AddComponent<PrizeAdLayoutGroup>();
        group.ColumnCount = 2;
        group.m_CoruselTransform = carouselNode.Rect;
        var kids = Children(node, (10, 50), (10, 50), (10, 60));
        _app.Step(2);
        // Two columns share 300, so each is 150 wide. The first row starts at -120 and the second
        // at -(120 + 50) = -170.
        Assert.Equal(new Vector2(0, -120), kids[0].AnchoredPosition);
        Assert.Equal(new Vector2(150, -120), kids[1].AnchoredPosition);
        Assert.Equal(new Vector2(0, -170), kids[2].AnchoredPosition);
        Assert.Equal(120 + 50 + 60, group.totalHeight, 2);
    }

    [Fact]
    public void The_banner_group_is_one_row_of_children_keeping_their_widths()
    {
        var node = Group(1000, 200);
        var group = node.AddComponent<AdBannerLayoutGroup>();
        group.Padding = new RectOffset(8, 8, 10, 10);
        group.m_Spacing = new Vector2(12, 0);
        var kids = Children(node, (300, 20), (200, 20), (250, 20));
        _app.Step(2);
        // Each child starts after the previous one's width and the gap: 8, then 8 + 300 + 12 =
        // 320, then 320 + 200 + 12 = 532.
        Assert.Equal([8f, 320f, 532f], kids.Select(k => k.AnchoredPosition.X));
        // Heights are not kept: the children's 20 is replaced by the group's 200 less 10 of
        // padding above and below.
        Assert.All(kids, k => Assert.Equal(180, k.SizeDelta.Y, 2));
        Assert.All(kids, k => Assert.Equal(-10, k.AnchoredPosition.Y, 2));
        Assert.Equal([300f, 200f, 250f], kids.Select(k => k.SizeDelta.X));
    }
}
