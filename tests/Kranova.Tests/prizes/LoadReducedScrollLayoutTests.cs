/*
 * Drives a scroll layout and a scroll view through GridRig, frame by frame, and checks which
 * elements are alive, where they sit and how far the content moved. A test builds a rig, steps the
 * harness, initializes the grid, then changes the scroll position, a size or the input and steps
 * again so that the change takes effect. The grid has three columns of 100 x 100 elements in a
 * view 240 high unless a test sets other sizes. Activated collects the indices the layout has
 * activated over time, while ActiveIndices gives those alive now, so together they tell needless
 * work from a wrong end state.
 */
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Engine.UI;
using Kranova.Prizes;
using Kranova.Tests.App;

namespace Kranova.Tests.Prizes;

/// <summary>The load-reduced grid: which rows are alive, how a scroll moves them, and the carousel above them.</summary>
public sealed class LoadReducedScrollLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no harness, and no scroll
    /// state in it, carries over from one case to the next.
    /// </summary>
    readonly AppHarness _app = new();

    public void Dispose() => _app.Dispose();

    [Theory]
    // elements, element count handed over, viewport height, active after the layout
    [InlineData(30, 8, 240, 15)]   // 2.4 rows in view: the viewport's 2 rows + 3
    [InlineData(10, 8, 240, 10)]   // 4 rows, the window reaches past the last one
    [InlineData(30, 30, 240, 30)]  // the whole count: every row alive
    [InlineData(30, 8, 590, 24)]   // 5.9 rows: 5 + 3
    [InlineData(0, 8, 240, 0)]
    public void A_layout_keeps_the_viewports_rows_plus_three_alive(int count, int elementCount, float viewport, int active)
    {
        var rig = new GridRig(count, viewport);
        _app.Step();
        // The count handed over does not cap the window: with 8 of 30, 240 / 100 gives 2 whole
        // rows, plus 3 makes 5 rows, so 15 elements are alive. Handing over all 30 keeps the whole
        // grid alive instead.
        rig.Initialize(elementCount);
        _app.Step();
        Assert.True(rig.Layout.IsInitialize);
        Assert.Equal(active, rig.ActiveIndices().Count);
        Assert.Equal(Enumerable.Range(0, active), rig.ActiveIndices());
        // With no elements the range runs from 0 to -1, which no index can meet, so the empty case
        // passes only if nothing was activated.
        Assert.All(rig.Activated, i => Assert.InRange(i, 0, count - 1));
        Assert.Equal(active, rig.Layout.ActiveElementCount);
        // Rows of the three columns, each 100 x 100, from the top-left corner.
        for (var i = 0; i < active; i++)
            Assert.Equal(new Vector2(i % 3 * 100, -(i / 3) * 100), rig.Elements[i].elementRect.AnchoredPosition);
        // Adding 2 before the integer division rounds a part-filled row up: 10 elements give 12 /
        // 3 = 4 rows, so the content is 400 high.
        if (count > 0) Assert.Equal((count + 2) / 3 * 100, rig.Content.Rect.LocalRect.Height, 1);
    }

    [Fact]
    public void A_list_of_ten_never_asks_for_index_ten_or_eleven_wherever_it_scrolls()
    {
        // Ten elements fill three rows and one column of the fourth, so a layout that activated
        // whole rows would ask for 10 and 11, which do not exist.
        var rig = new GridRig(10);
        _app.Step();
        rig.Initialize();
        // The content is 400 high in a 240 view, so scrolling ends at 160; the larger values ask
        // for positions past the end.
        for (var y = 0; y <= 400; y += 25)
        {
            rig.ScrollTo(y);
            _app.Step();
        }
        rig.ScrollTo(0);
        _app.Step();
        // Activated is not cleared in this test, so the check covers the first layout as well as
        // each scroll position.
        Assert.DoesNotContain(rig.Activated, i => i >= 10);
        Assert.Equal(Enumerable.Range(0, 10), rig.ActiveIndices());
    }

    [Fact]
    public void Scrolling_exactly_two_pitches_changes_nothing_and_a_little_more_moves_one_row()
    {
        var rig = new GridRig(60);
        _app.Step();
        rig.Initialize();
        _app.Step();
        // Drops the 15 activations of the first layout, so that what is recorded from here on
        // comes from scrolling alone.
        rig.Activated.Clear();

        // At exactly 200 the window may still start at row 0, since two full rows before the
        // viewport are allowed. The start moves only once that distance is exceeded, as the step
        // to 201 shows.
        rig.ScrollTo(200);
        _app.Step();
        Assert.Equal(0, rig.Layout.StartRowCount);
        Assert.Empty(rig.Activated);

        rig.ScrollTo(201);
        _app.Step();
        Assert.Equal(1, rig.Layout.StartRowCount);
        Assert.Equal(100, rig.Layout.StartElementPosition);
        // Five rows from row 1 on are indices 3 to 17; row 0 has left and row 5 has entered.
        Assert.Equal(Enumerable.Range(3, 15), rig.ActiveIndices());
        // Only the row that entered was activated.
        Assert.Equal([15, 16, 17], rig.Activated);

        // A short scroll back needs no change: two rows stay before the viewport.
        rig.ScrollTo(150);
        _app.Step();
        // The window has slack: coming from above, 150 would be served from row 0, but a window
        // that already starts at row 1 still covers it. This keeps small movements back and forth
        // from swapping rows each time.
        Assert.Equal(1, rig.Layout.StartRowCount);
    }

    [Fact]
    public void A_jump_from_far_down_to_the_top_returns_to_row_zero_in_one_change()
    {
        // 300 elements make 100 rows, 10000 high, so 5000 lies well inside the scroll range.
        var rig = new GridRig(300);
        _app.Step();
        rig.Initialize();
        rig.ScrollTo(5000);
        _app.Step();
        // Row 50 is at the top of the view at 5000, and the window starts two rows before it, at
        // 48.
        Assert.Equal(48, rig.Layout.StartRowCount);
        Assert.Equal(Enumerable.Range(48 * 3, 15), rig.ActiveIndices());

        var changes = 0;
        // The listener is added after the jump down, so it counts only the notifications of the
        // way back. One change means the window is not walked up row by row through further scroll
        // events.
        rig.Scroll.OnValueChanged.AddListener(_ => changes++);
        rig.ScrollTo(0);
        _app.Step();
        Assert.Equal(1, changes);
        Assert.Equal(0, rig.Layout.StartRowCount);
        Assert.Equal(0, rig.Layout.StartElementPosition);
        Assert.Equal(Enumerable.Range(0, 15), rig.ActiveIndices());
    }

    [Fact]
    public void A_window_that_moves_back_and_forth_keeps_fifteen_elements_alive()
    {
        var rig = new GridRig(300);
        _app.Step();
        rig.Initialize();
        // The fixed seed repeats the same positions on each run, so a failure can be reproduced.
        var random = new Random(3);
        for (var i = 0; i < 200; i++)
        {
            // The range ends at 9760 (10000 - 240). Staying below 9700 keeps a full window of five
            // rows available, so 15 is the right count at each position.
            rig.ScrollTo(random.Next(0, 9700));
            _app.Step();
            var active = rig.ActiveIndices();
            Assert.Equal(15, active.Count);
            // The viewport's rows are always inside the window.
            var firstVisibleRow = (int)(rig.Content.Rect.AnchoredPosition.Y / 100);
            // The row number times three columns is the index of the row's first element: at 9699
            // the row is 96 and the index 288.
            Assert.Contains(firstVisibleRow * 3, active);
        }
    }

    [Fact]
    public void A_taller_carousel_shifts_the_rows_down_without_a_rebuild()
    {
        var rig = new GridRig(60, carousel: true, carouselHeight: 50);
        _app.Step();
        rig.Initialize();
        _app.Step();
        rig.ScrollTo(260);
        _app.Step();
        var start = rig.Layout.StartRowCount;
        // Positions are stored by element index, so each element is later compared with itself.
        // The start row, checked below, must stay the same for these elements to remain the ones
        // in use.
        var before = rig.ActiveIndices().ToDictionary(i => i, i => rig.Elements[i].elementRect.AnchoredPosition.Y);
        var height = rig.Content.Rect.LocalRect.Height;

        rig.Carousel!.Rect.SizeDelta = new Vector2(0, 80);
        _app.Step();
        Assert.True(rig.Layout.IsInitialize);
        Assert.Equal(start, rig.Layout.StartRowCount);
        // currentPaddingTop belongs to the derived layout, so the cast also requires that the rig
        // with a carousel was built with that type.
        Assert.Equal(80, ((PrizeAdLoadReducedScrollLayout)rig.Layout).currentPaddingTop);
        Assert.Equal(height + 30, rig.Content.Rect.LocalRect.Height, 1);
        // Y is negative downwards, so 30 more units of carousel take 30 off each element's Y.
        foreach (var (i, y) in before) Assert.Equal(y - 30, rig.Elements[i].elementRect.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void The_grid_follows_a_new_width_keeping_the_elements_aspect()
    {
        var rig = new GridRig(30);
        _app.Step();
        rig.Initialize();
        _app.Step();
        rig.Root.Rect.SizeDelta = new Vector2(450, 240);
        _app.Step();
        // The width of 450 is shared by three columns, 150 each, and the height follows to keep
        // the elements square.
        Assert.Equal(new Vector2(150, 150), rig.Layout.ElementSize);
        // Element 5 is in row 1, column 2, hence 2 x 150 across and 1 x 150 down.
        Assert.Equal(new Vector2(300, -150), rig.Elements[5].elementRect.AnchoredPosition);
        // 240 / 150 = 1 row in view: 1 + 3 rows alive.
        Assert.Equal(12, rig.ActiveIndices().Count);
    }

    [Fact]
    public void A_layout_spread_over_frames_ends_with_the_same_window()
    {
        var rig = new GridRig(30);
        _app.Step();
        // The spread-out mode must be asked for by argument. Until it finishes, IsInitialize stays
        // false and no element is active, so callers have to wait for the flag before they rely on
        // the window.
        rig.Layout.InitializeElementsList(rig.Elements.ToList(), 8, useCroutine: true);
        Assert.False(rig.Layout.IsInitialize);
        _app.Step();
        Assert.False(rig.Layout.IsInitialize);
        Assert.Empty(rig.ActiveIndices());
        Assert.True(_app.StepUntil(() => rig.Layout.IsInitialize, 5));
        Assert.Equal(Enumerable.Range(0, 15), rig.ActiveIndices());
    }

    [Fact]
    public void The_carousel_scrolls_up_with_the_prize_list_but_stays_put_on_a_pull_past_the_top()
    {
        var canvas = Canvas.Create("list", 0);
        var list = PrizeTemplates.BuildPrizeList(canvas.Node, carouselHeight: 120);
        _app.Step();
        var content = list.m_ContentRect!;
        var carousel = list.m_CarouselRectTransform!;
        content.AnchoredPosition = new Vector2(0, 80);
        _app.Step();
        // The carousel takes the content's Y while that is positive, and 0 when it is negative: 80
        // gives 80, and -40 gives 0.
        Assert.Equal(80, carousel.AnchoredPosition.Y);
        content.AnchoredPosition = new Vector2(0, -40);
        _app.Step();
        Assert.Equal(0, carousel.AnchoredPosition.Y);
    }

    [Fact]
    public void An_empty_list_takes_the_minimum_content_size_and_its_insets()
    {
        var rig = new GridRig(0);
        rig.Layout.m_Padding = new Kranova.Engine.UI.RectOffset(5, 5, 10, 20);
        _app.Step();
        rig.Initialize();
        rig.Layout.SetMinContentSize(400);
        // The minimum size excludes the insets: 400 plus the vertical ones, 10 and 20, makes 430.
        // The 5s are horizontal and do not count here.
        Assert.Equal(430, rig.Content.Rect.LocalRect.Height, 1);
    }
}

/// <summary>The faster scroll view: drag factor, fling speed, the wheel, and drags forwarded from a nested pager.</summary>
public sealed class ScrollRectFasterTests : IDisposable
{
    readonly AppHarness _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Presses at the start point, then moves one step per frame so that each move is seen as its
    /// own event. Releasing and removing the pointer take a frame each; with release set to false
    /// the pointer stays down and the drag goes on after the call.
    /// </summary>
    void Drag(Vector2 from, Vector2 step, int frames, bool release = true)
    {
        var input = _app.Input;
        input.SetPointer(0, from, true);
        _app.Step();
        var p = from;
        for (var i = 0; i < frames; i++)
        {
            p += step;
            input.SetPointer(0, p, true);
            _app.Step();
        }
        if (!release) return;
        input.SetPointer(0, p, false);
        _app.Step();
        input.RemovePointer(0);
        _app.Step();
    }

    [Theory]
    [InlineData(1f, 60f)]
    [InlineData(2f, 120f)]
    [InlineData(0.5f, 30f)]
    public void A_drag_moves_the_content_by_the_factor_times_the_finger(float factor, float moved)
    {
        var rig = new GridRig(90);
        rig.Scroll.m_ScrollFactor = factor;
        // Without inertia the content moves by the drag alone, so the distance can be compared
        // exactly.
        rig.Scroll.Inertia = false;
        _app.Step();
        rig.Initialize();
        _app.Step();
        // 20 px to pass the drag threshold, then 60 px more: the drag starts where the threshold was passed.
        Drag(new Vector2(150, 200), new Vector2(0, -20), 4, release: false);
        Assert.True(rig.Scroll.Dragging);
        Assert.Equal(moved, rig.Content.Rect.AnchoredPosition.Y, 1);
    }

    [Theory]
    // multiplier, least and most share of the finger's speed (600 units a second) after 3 frames of dragging
    [InlineData(40f, 0.95f, 1.0f)]
    [InlineData(10f, 0.3f, 0.5f)]
    public void A_fling_keeps_more_of_the_last_finger_speed_with_the_larger_multiplier(float multiplier, float least, float most)
    {
        var rig = new GridRig(300);
        rig.Scroll.m_InertiaVelocityMultuplier = multiplier;
        _app.Step();
        rig.Initialize();
        _app.Step();
        var input = _app.Input;
        var p = new Vector2(150, 200);
        input.SetPointer(0, p, true);
        _app.Step();
        p.Y -= 12;
        input.SetPointer(0, p, true);
        _app.Step();
        var before = rig.Scroll.Velocity.Y;
        for (var i = 0; i < 3; i++)
        {
            p.Y -= 10;
            input.SetPointer(0, p, true);
            // At 10 units a frame and 600 a second, a frame is 1/60 s. The bounds fit a velocity
            // that closes multiplier / 60 of the gap each frame: from zero, 40 gives 1 - (1/3)^3 =
            // 0.96 after three frames, and 10 gives 1 - (5/6)^3 = 0.42.
            _app.Step();
        }
        // The pointer is still down here, so no slowing down after a release enters the figure.
        var share = rig.Scroll.Velocity.Y / 600f;
        Assert.True(share >= least && share <= most, $"velocity {rig.Scroll.Velocity.Y} (from {before}) is {share:P0} of the finger's speed");
    }

    [Fact]
    public void One_wheel_notch_moves_a_row_and_the_wheel_stops_at_both_ends()
    {
        var rig = new GridRig(30);
        _app.Step();
        rig.Initialize();
        _app.Step();
        var over = new Vector2(150, 120);
        // Places an unpressed pointer over the list, in a frame of its own, before the wheel is
        // turned.
        _app.Input.SetPointer(-1, over, false);
        _app.Step();
        _app.Input.Scroll(new Vector2(0, -1));
        _app.Step();
        Assert.Equal(100, rig.Content.Rect.AnchoredPosition.Y, 1);
        // Up past the top: stays at the top, with no spring.
        _app.Input.Scroll(new Vector2(0, 3));
        _app.Step();
        Assert.Equal(0, rig.Content.Rect.AnchoredPosition.Y, 1);
        // Down past the end: 10 rows of 100 in a 240 view end at 760.
        _app.Input.Scroll(new Vector2(0, -20));
        _app.Step(10);
        // Twenty notches would be 2000 units; the position is held at 1000 - 240 instead.
        Assert.Equal(760, rig.Content.Rect.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_vertical_drag_on_a_nested_pager_scrolls_the_list_and_a_sideways_one_pages()
    {
        var rig = new GridRig(90);
        rig.Scroll.Inertia = false;
        _app.Step();
        rig.Initialize();
        _app.Step();
        // A sideways pager in the list's content, over its first row, with a page that forwards drags.
        var pagerNode = rig.Content.AddChild("Pager");
        // With anchors and pivot at the top left, the pager covers the first row exactly and moves
        // with the list's content.
        pagerNode.Rect.AnchorMin = pagerNode.Rect.AnchorMax = pagerNode.Rect.Pivot = new Vector2(0, 1);
        pagerNode.Rect.SizeDelta = new Vector2(300, 100);
        pagerNode.AddComponent<Image>().Color = Color.White.WithAlpha(0);
        var pagesNode = pagerNode.AddChild("Pages");
        pagesNode.Rect.AnchorMin = pagesNode.Rect.AnchorMax = pagesNode.Rect.Pivot = new Vector2(0, 1);
        pagesNode.Rect.SizeDelta = new Vector2(900, 100);
        var page = pagesNode.AddChild("Page");
        page.Rect.Stretch();
        page.AddComponent<Image>();
        page.AddComponent<MultiScroller>();
        var pager = pagerNode.AddComponent<ScrollRectFaster>();
        pager.Content = pagesNode.Rect;
        pager.Vertical = false;
        // Both scroll views have inertia off, because Drag releases the pointer here and a fling
        // would change the distances checked afterwards.
        pager.Inertia = false;
        _app.Step();

        Drag(new Vector2(150, 50), new Vector2(0, -20), 4);
        Assert.Equal(60, rig.Content.Rect.AnchoredPosition.Y, 1);
        Assert.Equal(0, pagesNode.Rect.AnchoredPosition.X, 1);

        // The first drag moved the list up by 60, so only the top 40 units of the view still show
        // the pager; starting at y = 10 is what keeps this drag on it.
        Drag(new Vector2(250, 10), new Vector2(-20, 0), 4);
        Assert.Equal(-60, pagesNode.Rect.AnchoredPosition.X, 1);
        Assert.Equal(60, rig.Content.Rect.AnchoredPosition.Y, 1);
    }
}
