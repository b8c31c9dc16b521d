using System.Numerics;
using Kranova.Engine.Input;
using Kranova.Engine.UI;

namespace Kranova.Engine.Tests.UI;

/// <summary>
/// Layout runs for what changed, moves re-lay nothing, and drawing and hit tests skip subtrees outside their clip.
/// Two canvases each hold a masked list: a column of rows, each row a group of three cells.
/// </summary>
public sealed class LayoutBySubtreeTests : UiScene
{
    const int Rows = 40, Cells = 3;

    // Nodes a full measure of one list's content visits: the content, its rows and their cells.
    const int ContentNodes = 1 + Rows + Rows * Cells;

    sealed record List(Node Panel, Node Content, ScrollRect Scroll);

    readonly List _a;
    readonly List _b;
    readonly Node _loose;

    public LayoutBySubtreeTests()
    {
        _a = MakeList(Root);
        _b = MakeList(Canvas.Create("other", 1).Node);
        _loose = Box(Root, "loose", new(50, 50), new(150, 350));
        Host.Step(3);
    }

    // A 300 x 400 view at the canvas centre (screen y 200..600) with a masked viewport.
    static List MakeList(Node canvas)
    {
        var panel = Box(canvas, "panel", new(300, 400));
        var viewport = panel.AddChild("viewport");
        viewport.Rect.Stretch();
        viewport.AddComponent<RectMask>();
        var content = viewport.AddChild("content");
        content.Rect.AnchorMin = new(0, 1);
        content.Rect.AnchorMax = new(1, 1);
        content.Rect.Pivot = new(0.5f, 1);
        content.Rect.SizeDelta = Vector2.Zero;
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < Rows; i++)
        {
            var row = content.AddChild($"row{i}");
            row.AddComponent<HorizontalLayoutGroup>().ChildForceExpandHeight = false;
            for (var k = 0; k < Cells; k++)
            {
                var cell = row.AddChild($"cell{k}");
                cell.AddComponent<Image>();
                Element(cell, prefW: 50, prefH: 40);
            }
        }
        var scroll = panel.AddComponent<ScrollRect>();
        scroll.Content = content.Rect;
        scroll.Viewport = viewport.Rect;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Unrestricted;
        scroll.Inertia = false;
        return new List(panel, content, scroll);
    }

    static Node Row(List l, int i) => l.Content.Children[i];

    public static TheoryData<string, int> Changes => new()
    {
        // A cell deep in one list: its layout root is the list's content, the other canvas is untouched.
        { "cell size", ContentNodes },
        { "row hidden", ContentNodes - 1 - Cells },
        { "row added", ContentNodes + 1 },
        // Nothing above the loose box lays it out: it is its own root.
        { "loose size", 1 },
        // Moves and colours re-lay nothing.
        { "content moved", 0 },
        { "cell colour", 0 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_lays_out_only_its_own_layout_root(string change, int measured)
    {
        var rowTop = Row(_a, 6).Rect.ScreenBounds.Y;
        switch (change)
        {
            case "cell size": Row(_a, 5).Children[1].GetComponent<LayoutElement>()!.PreferredHeight = 70; break;
            case "row hidden": Row(_a, 5).SetActive(false); break;
            case "row added": Element(_a.Content.AddChild("extra"), prefH: 10); break;
            case "loose size": _loose.Rect.SizeDelta = new(60, 60); break;
            case "content moved": _a.Content.Rect.AnchoredPosition += new Vector2(0, 25); break;
            case "cell colour": Row(_a, 5).Children[1].GetComponent<Image>()!.Color = Color.Black; break;
        }
        Host.Step();
        Assert.Equal(measured, LayoutSystem.LastMeasuredCount);
        Assert.Equal(measured == 0 ? 0 : 1, LayoutSystem.LastRootCount);
        var expectedShift = change switch { "cell size" => 30f, "row hidden" => -40f, "content moved" => -25f, _ => 0f };
        Assert.Equal(rowTop + expectedShift, Row(_a, 6).Rect.ScreenBounds.Y, 3);
        Assert.Equal(Row(_b, 6).Rect.ScreenBounds.Y, rowTop, 3);

        // Nothing changed since: the next frame lays out nothing at all.
        Host.Step();
        Assert.Equal(0, LayoutSystem.LastMeasuredCount);
    }

    [Fact]
    public void A_new_screen_size_lays_out_every_tree()
    {
        Host.Backend.Resize(500, 900);
        Host.Step();
        Assert.Equal(2 * (ContentNodes + 3) + 1, LayoutSystem.LastMeasuredCount);
        Assert.Equal(2, LayoutSystem.LastRootCount);
        // The panel stays centred on the bigger screen.
        Assert.Equal(new Rect(100, 250, 300, 400), _a.Panel.Rect.ScreenBounds);
    }

    [Fact]
    public void Scrolling_moves_every_world_rectangle_without_a_layout_pass()
    {
        var cell = Row(_a, 10).Children[2];
        var before = cell.Rect.ScreenBounds;
        var corners = cell.Rect.WorldCorners;
        var measured = 0;
        for (var step = 1; step <= 12; step++)
        {
            _a.Scroll.VerticalNormalizedPosition = 1 - step / 24f;
            Host.Step();
            measured += LayoutSystem.LastMeasuredCount;
        }
        Assert.Equal(0, measured);
        var moved = _a.Content.Rect.AnchoredPosition.Y;
        Assert.True(moved > 100);
        // Read after the move, the cached rectangle is where the content took it: straight up by the move.
        var after = cell.Rect.ScreenBounds;
        Assert.Equal(before with { Y = before.Y - moved }, after);
        Assert.Equal(corners[0] + new Vector2(0, moved), cell.Rect.WorldCorners[0]);
        Assert.Equal(cell.Rect.ScreenToLocal(after.Center), Vector2.Zero);
        Assert.Equal(before, Row(_b, 10).Children[2].Rect.ScreenBounds);
    }

    [Fact]
    public void Drawing_visits_only_what_shows_and_still_draws_a_row_scrolled_into_view()
    {
        // Ten rows of 40 fit the 400-unit viewport: of each canvas's 40 rows about ten are visited.
        Host.Step();
        var rendered = ((HeadlessBackend)Host.Backend).NullRenderer;
        Assert.True(Host.LastFrameDrawnNodes < 2 * (12 * (1 + Cells) + 4) + 2, $"{Host.LastFrameDrawnNodes} nodes drawn");
        Assert.Equal(2 * (Rows - 10), Host.LastFrameCulledSubtrees);

        rendered.Triangles = 0;
        Host.Step();
        var shown = rendered.Triangles;
        // Per canvas the panel and ten rows of three cells, and the loose box: two triangles apiece.
        Assert.Equal(2 * (1 + 10 * Cells) * 2 + 2, shown);

        _a.Scroll.VerticalNormalizedPosition = 0;
        Host.Step();
        var last = Row(_a, Rows - 1).Children[0];
        Assert.InRange(last.Rect.ScreenBounds.Y, 200, 600);
        rendered.Triangles = 0;
        Host.Step();
        Assert.Equal(shown, rendered.Triangles);
    }

    public static TheoryData<float, int> GridScrolls => new()
    {
        // A grid of 300 cells, 3 columns of 100 x 100, in a 150 x 300 mask: the third column lies outside it,
        // and three rows show (four when a row straddles each edge).
        { 0, 3 * 2 },
        { 50, 4 * 2 },
        { 2000, 3 * 2 },
        { 9700, 3 * 2 },
    };

    [Theory]
    [MemberData(nameof(GridScrolls))]
    public void A_long_grid_draws_and_hits_only_the_cells_inside_its_mask(float scrolled, int shownCells)
    {
        _a.Panel.SetActive(false);
        _b.Panel.SetActive(false);
        _loose.SetActive(false);
        var mask = Box(Root, "mask", new(150, 300), image: false);
        mask.AddComponent<RectMask>();
        var content = mask.AddChild("content");
        content.Rect.AnchorMin = content.Rect.AnchorMax = content.Rect.Pivot = new(0, 1);
        content.Rect.SizeDelta = new(300, 0);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new(100, 100);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var clicked = new List<int>();
        for (var i = 0; i < 300; i++)
        {
            var cell = content.AddChild($"cell{i}");
            cell.AddComponent<Image>();
            var n = i;
            cell.AddComponent<ClickProbe>().OnClick = () => clicked.Add(n);
        }
        Host.Step();
        content.Rect.AnchoredPosition = new(0, scrolled);
        var rendered = ((HeadlessBackend)Host.Backend).NullRenderer;
        rendered.Triangles = 0;
        Host.Step();
        Assert.Equal(shownCells * 2, rendered.Triangles);
        Assert.Equal(300 - shownCells, Host.LastFrameCulledSubtrees);

        // The cell under a point in the second column, just below the mask's top (screen y 250), takes the click.
        var row = (int)((scrolled + 10) / 100);
        Tap(new Vector2(250, 260));
        Assert.Equal([row * 3 + 1], clicked);
    }

    [Fact]
    public void Subtrees_away_from_the_pointer_take_no_hit_tests_and_what_is_under_it_still_takes_the_click()
    {
        var clicks = new List<string>();
        foreach (var l in new[] { _a, _b })
            for (var i = 0; i < Rows; i++)
            {
                var row = Row(l, i);
                row.AddComponent<ClickProbe>().OnClick = () => clicks.Add(row.Name);
            }
        var target = Row(_b, 3).Children[1];
        var p = target.Rect.ScreenBounds.Center;
        EventSystem.HitTests = 0;
        Tap(p);
        Assert.Equal(["row3"], clicks);
        // Two frames of one pointer: each asks the top canvas's panel, its mask's row band and the loose box,
        // never the other rows, nor the canvas below once the top one was hit.
        Assert.InRange(EventSystem.HitTests, 2, 2 * 8);

        // Scrolled up past the mask's top edge, the first row takes no click where its rectangle still lies; the
        // row now at the top does.
        _b.Content.Rect.AnchoredPosition = new(0, 80);
        _a.Panel.SetActive(false);
        Host.Step();
        clicks.Clear();
        Tap(new Vector2(p.X, 150));
        Assert.Empty(clicks);
        Tap(new Vector2(p.X, 210));
        Assert.Equal(["row2"], clicks);
    }

    [Fact]
    public void What_reaches_into_view_from_outside_its_parent_or_its_own_rectangle_is_drawn_and_hit()
    {
        // A parent wholly off the screen's left with a child back on it; a narrow label just off the left edge whose
        // line runs on to the right, into view.
        var parent = Box(Root, "away", new(20, 20), new(-400, 300), image: false);
        var child = Box(parent, "reach", new(40, 40), new(400, 0));
        var label = Box(Root, "label", new(10, 40), new(-210, -300), image: false).AddComponent<Kranova.Engine.UI.Text>();
        label.Value = "overflowing";
        label.Alignment = Kranova.Engine.Text.TextAnchor.MiddleLeft;
        label.HorizontalOverflow = Kranova.Engine.Text.HorizontalWrapMode.Overflow;
        var rendered = ((HeadlessBackend)Host.Backend).NullRenderer;
        int Drawn()
        {
            Host.Step();
            rendered.Triangles = 0;
            Host.Step();
            return rendered.Triangles;
        }
        var all = Drawn();
        Assert.Equal(child, EventSystem.Raycast(CentreOf(child)));
        child.SetActive(false);
        var withoutChild = Drawn();
        label.Node.SetActive(false);
        var withoutEither = Drawn();
        Assert.Equal(2, all - withoutChild);
        Assert.Equal(2, withoutChild - withoutEither);
    }

    sealed class ClickProbe : Component, IPointerClickHandler
    {
        public Action? OnClick;

        public void OnPointerClick(PointerEventData e) => OnClick?.Invoke();
    }
}
