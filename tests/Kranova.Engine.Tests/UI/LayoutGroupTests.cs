/*
 * Checks how rows, columns, size fitters and aspect fitters turn the minimum, preferred and
 * flexible sizes of nodes into rectangles. Each test builds a small tree under Root, calls
 * Host.Step to run the layout, then reads edges and sizes with helpers inherited from UiScene.
 * Many start from Row, whose fixed paddings and preferred widths make the expected numbers easy to
 * work out by hand. A changed property shows in the rectangles after the next Host.Step, so
 * assertions follow one; the last test instead forces a rebuild and reads the result within the
 * frame.
 */
using System.Numerics;
using Kranova.Engine.Text;
using Kranova.Engine.UI;

namespace Kranova.Engine.Tests.UI;

public sealed class LayoutGroupTests : UiScene
{
    // A row 300 x 100 with padding left 10, right 20, top 5, bottom 5 and spacing 10; three children whose
    // preferred widths are 50, 60, 70 (so 230 with padding and spacing, 70 to spare).
    (HorizontalLayoutGroup group, Node[] kids) Row(float width = 300, float[]? minW = null, float[]? flexW = null)
    {
        var row = Box(Root, "row", new(width, 100));
        var g = row.AddComponent<HorizontalLayoutGroup>();
        g.Padding = new RectOffset(10, 20, 5, 5);
        g.Spacing = 10;
        // Both force-expand flags are off so that spare space stays unassigned unless a test gives
        // out weights or turns a flag on itself.
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = false;
        var prefs = new float[] { 50, 60, 70 };
        var kids = new Node[3];
        for (var i = 0; i < 3; i++)
        {
            // The 40 x 40 box size matters when the group does not control width; otherwise the
            // preferred width from Element replaces it.
            kids[i] = Box(row, $"c{i}", new(40, 40));
            // An absent array passes -1, which leaves that value unset, so it adds nothing to the
            // group's sums.
            Element(kids[i], minW: minW?[i] ?? -1, prefW: prefs[i], flexW: flexW?[i] ?? -1, prefH: 40);
        }
        return (g, kids);
    }

    /// <summary>
    /// The 70 spare moves the whole run of children: none of it for left (first child at 10), half
    /// for centre (10 + 35 = 45), all for right (10 + 70 = 80). The string only names the case.
    /// </summary>
    public static TheoryData<string, TextAnchor, float[], float[]> RowCases => new()
    {
        { "left", TextAnchor.UpperLeft, [10, 70, 140], [50, 60, 70] },
        { "centre", TextAnchor.MiddleCenter, [45, 105, 175], [50, 60, 70] },
        { "right", TextAnchor.LowerRight, [80, 140, 210], [50, 60, 70] },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void Spare_width_without_flexible_children_goes_to_the_alignment(string _, TextAnchor anchor, float[] lefts, float[] widths)
    {
        var (g, kids) = Row();
        g.ChildAlignment = anchor;
        Host.Step();
        Assert.Equal(lefts, kids.Select(k => MathF.Round(Left(k), 2)));
        Assert.Equal(widths, kids.Select(Width));
    }

    // Builds its rows the first time it is laid out, as lazily filled lists do.
    sealed class FillsOnLayout : Component, ILayoutController, ILayoutElement
    {
        public void SetLayoutHorizontal()
        {
            // The count check makes this a one-time fill; without it each layout of this node
            // would add another row and the single-child assertion would fail.
            if (Node.Children.Count == 0) Node.AddChild("row").AddComponent<LayoutElement>();
        }
        public void SetLayoutVertical() { }
        public void CalculateLayoutInputHorizontal()
        {
            // Adds a component to the very node being measured, so the node's set of layout
            // elements changes in the middle of the pass.
            if (Node.GetComponent<LayoutElement>() == null) Node.AddComponent<LayoutElement>();
        }
        public void CalculateLayoutInputVertical() { }
        /// <summary>
        /// All sizes are zero because the probe is there for its side effects, not to ask for
        /// space.
        /// </summary>
        public float MinWidth => 0;
        public float PreferredWidth => 0;
        public float FlexibleWidth => 0;
        public float MinHeight => 0;
        public float PreferredHeight => 0;
        public float FlexibleHeight => 0;
        public int LayoutPriority => 0;
    }

    [Fact]
    public void A_layout_step_that_adds_children_or_parts_does_not_break_the_frame()
    {
        var list = Box(Root, "list", new(100, 100), image: false);
        list.AddComponent<FillsOnLayout>();

        // Two frames: the first adds the child and the component during layout, the second shows
        // that laying out the changed node neither throws nor adds them again.
        var error = Record.Exception(() => Host.Step(2));

        Assert.Null(error);
        Assert.Single(list.Children);
        Assert.NotNull(list.GetComponent<LayoutElement>());
    }

    [Fact]
    public void Spare_width_is_shared_by_flexible_weights_and_force_expand()
    {
        // The 70 spare is split by weight over a total of 4: the first child gets 17.5 (67.5), the
        // second nothing (60), the third 52.5 (122.5).
        var (g, kids) = Row(flexW: [1, 0, 3]);
        Host.Step();
        Assert.Equal([67.5f, 60, 122.5f], kids.Select(Width));
        Assert.Equal([10, 87.5f, 157.5f], kids.Select(k => MathF.Round(Left(k), 2)));

        // Force expand raises every weight to at least 1: 70 spare over weights 1, 1, 3.
        g.ChildForceExpandWidth = true;
        Host.Step();
        // With weights 1, 1 and 3 each share is 70 / 5 = 14, giving 50 + 14, 60 + 14 and 70 + 42.
        Assert.Equal([64, 74, 112], kids.Select(k => MathF.Round(Width(k), 2)));
    }

    [Fact]
    public void A_row_narrower_than_preferred_shrinks_children_between_min_and_preferred()
    {
        // Min total 110, preferred 230: a width of 130 is a sixth of the way from min to preferred.
        var (_, kids) = Row(width: 130, minW: [20, 20, 20]);
        Host.Step();
        // Each child moves a sixth of its own range above its minimum: 20 + 30 / 6 = 25, 20 + 40 /
        // 6 = 26.67, 20 + 50 / 6 = 28.33.
        Assert.Equal([25f, 26.67f, 28.33f], kids.Select(k => MathF.Round(Width(k), 2)));
        Assert.Equal([10f, 45f, 81.67f], kids.Select(k => MathF.Round(Left(k), 2)));
    }

    [Fact]
    public void Without_size_control_children_keep_their_size_and_sit_aligned_in_their_cell()
    {
        var (g, kids) = Row();
        g.ChildControlWidth = false;
        g.ChildForceExpandWidth = true;
        g.ChildAlignment = TextAnchor.UpperCenter;
        Host.Step();
        // Cells are 40 + 130 / 3 wide; each 40-wide child is centred in its cell.
        var cell = 40 + 130f / 3;
        Assert.All(kids, k => Assert.Equal(40, Width(k)));
        for (var i = 0; i < 3; i++)
            Assert.Equal(10 + i * (cell + 10) + (cell - 40) / 2, Left(kids[i]), 3);
    }

    /// <summary>
    /// Padding leaves 90 of the 100 height. A 40-high child has 50 to spare, so its top is 5, 5 +
    /// 25 or 5 + 50 by alignment; when expanded it fills the 90 and the alignment no longer
    /// matters.
    /// </summary>
    public static TheoryData<TextAnchor, bool, float, float> CrossAxisCases => new()
    {
        { TextAnchor.UpperLeft, false, 5, 40 },
        { TextAnchor.MiddleLeft, false, 30, 40 },
        { TextAnchor.LowerLeft, false, 55, 40 },
        { TextAnchor.LowerLeft, true, 5, 90 },
    };

    [Theory]
    [MemberData(nameof(CrossAxisCases))]
    public void Across_the_row_children_take_their_preferred_height_or_fill_when_expanded(
        TextAnchor anchor, bool expand, float top, float height)
    {
        var (g, kids) = Row();
        g.ChildAlignment = anchor;
        g.ChildForceExpandHeight = expand;
        Host.Step();
        Assert.All(kids, k => Assert.Equal(top, Top(k), 3));
        Assert.All(kids, k => Assert.Equal(height, Height(k), 3));
    }

    [Fact]
    public void Reverse_arrangement_and_ignored_or_inactive_children()
    {
        var (g, kids) = Row();
        g.ReverseArrangement = true;
        Host.Step();
        // Positions are listed in child order, so the last child sits first at 10, then the middle
        // one at 10 + 70 + 10 = 90 and the first at 160.
        Assert.Equal([160, 90, 10], kids.Select(k => MathF.Round(Left(k), 2)));

        g.ReverseArrangement = false;
        // One child opts out of layout and another is inactive, so the group must skip both kinds.
        // The position set on the ignored child has to survive the step.
        kids[0].GetComponent<LayoutElement>()!.IgnoreLayout = true;
        kids[2].SetActive(false);
        kids[0].Rect.AnchoredPosition = new(-123, 0);
        Host.Step();
        Assert.Equal(10, Left(kids[1]), 3);
        Assert.Equal(new Vector2(-123, 0), kids[0].Rect.AnchoredPosition);
        // A single remaining child brings no spacing: just its 60 and the left and right padding.
        Assert.Equal(10 + 60 + 20, g.PreferredWidth);
    }

    [Fact]
    public void A_column_stacks_from_the_top_and_reports_its_sums()
    {
        var col = Box(Root, "col", new(200, 400));
        var g = col.AddComponent<VerticalLayoutGroup>();
        g.Padding = new RectOffset(4, 6, 10, 20);
        g.Spacing = 5;
        g.ChildForceExpandHeight = false;
        var heights = new float[] { 30, 50, 70 };
        var kids = heights.Select((h, i) =>
        {
            var k = Box(col, $"k{i}", new(10, 10));
            // Only the middle child has a flexible height. The preferred widths rise from 80 to
            // 82, so the column's preferred width must come from the widest child, not from a sum.
            Element(k, minW: 20, prefW: 80 + i, minH: h / 2, prefH: h, flexH: i == 1 ? 1 : -1);
            return k;
        }).ToArray();
        Host.Step();
        Assert.Equal(10 + 20 + 75 + 10, g.MinHeight);
        Assert.Equal(10 + 20 + 150 + 10, g.PreferredHeight);
        Assert.Equal(1, g.FlexibleHeight);
        Assert.Equal(10 + 82, g.PreferredWidth);
        // 400 - 190 = 210 spare, all to the flexible middle child; widths fill the padded span (force expand).
        Assert.Equal([30, 260, 70], kids.Select(Height));
        Assert.Equal([10, 45, 310], kids.Select(k => MathF.Round(Top(k), 2)));
        Assert.All(kids, k => Assert.Equal(190, Width(k)));
        Assert.All(kids, k => Assert.Equal(4, Left(k), 3));
    }

    [Fact]
    public void Nested_rows_in_a_column_with_a_content_size_fitter()
    {
        // Content anchored at the top, as a vertical list is: its height follows the rows.
        var content = Root.AddChild("content");
        content.Rect.AnchorMin = new(0, 1);
        content.Rect.AnchorMax = new(1, 1);
        content.Rect.Pivot = new(0.5f, 1);
        // The height of 10 is only a starting value: both anchors lie on the parent's top edge, so
        // the fitter can set the height freely, and the top pivot makes it grow downwards.
        content.Rect.SizeDelta = new(0, 10);
        var col = content.AddComponent<VerticalLayoutGroup>();
        col.Padding = new RectOffset(0, 0, 10, 10);
        col.Spacing = 5;
        col.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = new List<Node>();
        for (var r = 0; r < 3; r++)
        {
            var row = content.AddChild($"row{r}");
            var h = row.AddComponent<HorizontalLayoutGroup>();
            h.ChildForceExpandHeight = false;
            h.ChildForceExpandWidth = false;
            h.Spacing = 8;
            Element(Box(row, "a", new(1, 1)), prefW: 100, prefH: 30);
            // The second box is the taller in each row, so the rows prefer 50, 60 and 70.
            Element(Box(row, "b", new(1, 1)), prefW: 50, prefH: 50 + r * 10);
            rows.Add(row);
        }
        Host.Step();
        Assert.Equal(10 + 50 + 5 + 60 + 5 + 70 + 10, Height(content));
        Assert.Equal([10, 65, 130], rows.Select(r => MathF.Round(Top(r), 2)));
        Assert.Equal(0, Top(content), 3);

        // A row that grows pushes the ones below within the same frame.
        rows[0].Find("b")!.GetComponent<LayoutElement>()!.PreferredHeight = 90;
        Host.Step();
        Assert.Equal([10, 105, 170], rows.Select(r => MathF.Round(Top(r), 2)));
        Assert.Equal(250, Height(content));
        var b = rows[0].Find("b")!;
        // Left is measured from the row, so the box starts after its 100-wide neighbour and the
        // spacing of 8.
        Assert.Equal(100 + 8, Left(b), 3);
    }

    [Theory]
    [InlineData(FitMode.MinSize, 40)]
    [InlineData(FitMode.PreferredSize, 150)]
    [InlineData(FitMode.Unconstrained, 77)]
    public void Content_size_fitter_sets_min_or_preferred_size(FitMode mode, float expected)
    {
        // The starting width of 77 differs from both the minimum and the preferred width, so the
        // unconstrained case proves that the fitter left it alone.
        var n = Box(Root, "fit", new(77, 77));
        Element(n, minW: 40, prefW: 150);
        n.AddComponent<ContentSizeFitter>().HorizontalFit = mode;
        Host.Step();
        Assert.Equal(expected, Width(n));
    }

    /// <summary>
    /// The ratio is width over height. From a 200 x 50 box, keeping the width gives 200 / 2 = 100
    /// high and keeping the height gives 50 * 2 = 100 wide. The parent modes ignore the box: at
    /// ratio 1 they take the parent's shorter side, 400, or its longer one, 800.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 200, 100)]
    [InlineData(AspectMode.HeightControlsWidth, 2f, 100, 50)]
    [InlineData(AspectMode.FitInParent, 1f, 400, 400)]
    [InlineData(AspectMode.EnvelopeParent, 1f, 800, 800)]
    public void Aspect_ratio_fitter_keeps_the_ratio(AspectMode mode, float ratio, float w, float h)
    {
        var n = Box(Root, "ratio", new(200, 50));
        var f = n.AddComponent<AspectRatioFitter>();
        f.AspectRatio = ratio;
        f.AspectMode = mode;
        Host.Step();
        Assert.Equal(new Vector2(w, h), n.Rect.LocalRect.Size);
    }

    [Fact]
    public void An_image_reports_its_sprite_size_and_a_layout_element_overrides_it()
    {
        var row = Box(Root, "row", new(400, 100));
        var g = row.AddComponent<HorizontalLayoutGroup>();
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = false;
        var icon = Box(row, "icon", new(1, 1));
        var image = icon.GetComponent<Image>()!;
        image.Sprite = new Sprite(Texture.Create(48, 32));
        var sized = Box(row, "sized", new(1, 1));
        sized.GetComponent<Image>()!.Sprite = new Sprite(Texture.Create(48, 32));
        Element(sized, prefW: 10);
        Host.Step();
        Assert.Equal(new Vector2(48, 32), icon.Rect.LocalRect.Size);
        Assert.Equal(10, Width(sized));
        Assert.Equal(32, Height(sized)); // only the width is overridden
        // The group sums the icon's 48 from its sprite and the overridden 10, with no padding or
        // spacing set.
        Assert.Equal(58, g.PreferredWidth);

        // A layout element of lower priority than the image is overruled.
        sized.GetComponent<LayoutElement>()!.LayoutPriority = -1;
        Host.Step();
        Assert.Equal(48, Width(sized));

        // A sliced sprite prefers just its borders.
        image.Sprite = new Sprite(Texture.Create(48, 32), new Rect(0, 0, 48, 32), new Vector4(4, 5, 6, 7));
        image.Type = ImageType.Sliced;
        Host.Step();
        Assert.Equal(new Vector2(10, 12), icon.Rect.LocalRect.Size);
    }

    [Fact]
    public void Child_scale_counts_when_asked()
    {
        var (g, kids) = Row();
        kids[1].Rect.LocalScale = new Vector2(0.5f, 0.5f);
        Host.Step();
        Assert.Equal(70 + 60 + 10, Left(kids[2]), 3); // unscaled: the scaled child still takes 60

        g.ChildScaleWidth = true;
        Host.Step();
        // The half-scaled middle child now takes 60 * 0.5 = 30, which moves the third child from
        // 140 to 110 and lowers the preferred width from 230 to 200.
        Assert.Equal(10 + 50 + 10 + 30 + 10, Left(kids[2]), 3);
        Assert.Equal(30 + 50 + 30 + 70 + 20, g.PreferredWidth);
    }

    [Fact]
    public void A_forced_rebuild_gives_sizes_within_the_same_frame()
    {
        var (g, kids) = Row();
        Host.Step();
        Element(Box(g.Node, "extra", new(1, 1)), prefW: 40, prefH: 40);
        // No step has run since the child was added, so the reported width is still the one from
        // the last layout.
        Assert.Equal(230, LayoutUtility.GetPreferredWidth(g.RectTransform));
        LayoutRebuilder.ForceRebuildLayoutImmediate(g.RectTransform);
        // The new child adds its 40 and one more spacing of 10 to 230. At 280 the row still fits
        // its 300, so the child lies at 10 + 50 + 10 + 60 + 10 + 70 + 10 = 220.
        Assert.Equal(280, LayoutUtility.GetPreferredWidth(g.RectTransform));
        Assert.Equal(220, Left(g.Node.Find("extra")!), 3);
    }
}
