using System.Numerics;
using Kranova.Engine.UI;

namespace Kranova.Engine.Tests.UI;

public sealed class ScrollRectTests : UiScene
{
    const float Frame = 1f / 60;

    // A 200 x 300 view at the centre (screen x 100..300, y 250..550) with a stretched, masked viewport and
    // content anchored at the top-left, as lists are: 600 x 1000 content shows its top-left at position 0.
    ScrollRect MakeView(MovementType movement = MovementType.Elastic, Vector2? contentSize = null)
    {
        var view = Box(Root, "view", new(200, 300));
        var viewport = view.AddChild("Viewport");
        viewport.Rect.Stretch();
        viewport.AddComponent<RectMask>();
        var content = viewport.AddChild("Content");
        content.Rect.AnchorMin = content.Rect.AnchorMax = new(0, 1);
        content.Rect.Pivot = new(0, 1);
        content.Rect.SizeDelta = contentSize ?? new(600, 1000);
        content.AddComponent<Image>();
        var s = view.AddComponent<ScrollRect>();
        s.Content = content.Rect;
        s.Viewport = viewport.Rect;
        s.MovementType = movement;
        return s;
    }

    static float Y(ScrollRect s) => s.Content!.AnchoredPosition.Y;

    static readonly Vector2 Mid = new(200, 400);

    [Fact]
    public void Pulled_past_the_top_the_content_springs_back_like_a_critically_damped_spring()
    {
        var s = MakeView();
        s.Horizontal = false;
        Host.Step();
        // Pull down by 150 pixels, then hold still so the drag's velocity dies away before release.
        Drag(Mid, Mid + new Vector2(0, 150), steps: 15, release: false);
        Host.Step(60);
        var pulled = -Y(s);
        // The rubber band shows less than the pull: 150 - 10 of threshold, damped by the view height.
        Assert.InRange(pulled, 50, 100);
        Release(Mid + new Vector2(0, 150));

        // x(t) = x0 (1 + wt) e^(-wt) with w = 2 / elasticity.
        var w = 2 / 0.1f;
        var samples = new List<float>();
        for (var i = 1; i <= 60; i++)
        {
            Host.Step();
            var t = (i + 1) * Frame; // the release frame moved it too
            var left = -Y(s) / pulled;
            samples.Add(left);
            if (i is 6 or 12 or 18) Assert.Equal((1 + w * t) * MathF.Exp(-w * t), left, 0.06f);
        }
        for (var i = 1; i < samples.Count; i++) Assert.True(samples[i] <= samples[i - 1] + 1e-6f);
        Assert.All(samples, v => Assert.True(v >= -1e-4f)); // it never swings past the edge
        Assert.Equal(0, Y(s), 0.01f);
        Assert.Equal(Vector2.Zero, s.Velocity);
    }

    [Fact]
    public void Clamped_content_never_passes_an_edge()
    {
        var s = MakeView(MovementType.Clamped);
        Host.Step();
        Press(Mid);
        for (var i = 1; i <= 15; i++)
        {
            MoveTo(Mid + new Vector2(40 * i, 20 * i));
            Assert.Equal(0, Y(s), 0.001f);
            Assert.Equal(0, s.Content!.AnchoredPosition.X, 0.001f);
        }
        Release(Mid + new Vector2(600, 300));
        // Flung hard towards the far end it stops at the bottom edge: 1000 - 300.
        s.Velocity = new Vector2(0, 50000);
        for (var i = 0; i < 60; i++)
        {
            Host.Step();
            Assert.InRange(Y(s), 0, 700.001f);
        }
        Assert.Equal(700, Y(s), 0.01f);
    }

    public static TheoryData<float> DecayTimes => new() { 0.5f, 1f, 2f };

    [Theory]
    [MemberData(nameof(DecayTimes))]
    public void Free_movement_loses_speed_by_the_deceleration_rate_each_second(float seconds)
    {
        var s = MakeView(MovementType.Unrestricted);
        Host.Step();
        s.Velocity = new Vector2(0, 1000);
        var start = Y(s);
        var frames = (int)MathF.Round(seconds * 60);
        Host.Step(frames);
        Assert.Equal(1000 * MathF.Pow(0.135f, seconds), s.Velocity.Y, 1000 * 0.002f);
        // The distance is the sum of the frames' speeds.
        var expected = 0f;
        var v = 1000f;
        for (var i = 0; i < frames; i++) { v *= MathF.Pow(0.135f, Frame); expected += v * Frame; }
        Assert.Equal(expected, Y(s) - start, 0.5f);
    }

    [Fact]
    public void Inertia_stops_below_one_unit_a_second_and_a_fling_keeps_moving_after_release()
    {
        var s = MakeView(MovementType.Unrestricted);
        Host.Step();
        s.Velocity = new Vector2(0, 1000);
        Host.StepSeconds(4); // 1000 * 0.135^t drops under 1 at about 3.45 s
        Assert.Equal(Vector2.Zero, s.Velocity);
        var rest = Y(s);
        Host.Step(10);
        Assert.Equal(rest, Y(s));

        // A quick upward drag leaves a velocity; the content goes on after the finger lifts.
        Drag(Mid + new Vector2(0, 100), Mid - new Vector2(0, 100), steps: 5);
        var atRelease = Y(s);
        Assert.True(s.Velocity.Y > 500, $"velocity {s.Velocity.Y}");
        Host.Step(10);
        Assert.True(Y(s) > atRelease + 20);
        s.StopMovement();
        var stopped = Y(s);
        Host.Step(5);
        Assert.Equal(stopped, Y(s));

        s.Inertia = false;
        Drag(Mid + new Vector2(0, 100), Mid - new Vector2(0, 100), steps: 5);
        var end = Y(s);
        Host.Step(5);
        Assert.Equal(end, Y(s));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Normalized_position_round_trips(float x, float y)
    {
        var s = MakeView();
        Host.Step();
        Assert.Equal(new Vector2(0, 1), s.NormalizedPosition); // top-left first
        s.NormalizedPosition = new Vector2(x, y);
        Assert.Equal(x, s.HorizontalNormalizedPosition, 4);
        Assert.Equal(y, s.VerticalNormalizedPosition, 4);
        Assert.Equal(-x * 400, s.Content!.AnchoredPosition.X, 3);
        Assert.Equal((1 - y) * 700, Y(s), 3);
        Host.Step(30);
        Assert.Equal(y, s.VerticalNormalizedPosition, 4); // no drift afterwards
    }

    [Fact]
    public void Content_smaller_than_the_view_stays_at_the_top()
    {
        var s = MakeView(contentSize: new Vector2(200, 120));
        Host.Step();
        // Nothing is hidden, so the position reads as the bottom and setting it moves nothing.
        Assert.Equal(0, s.VerticalNormalizedPosition);
        s.VerticalNormalizedPosition = 1;
        Assert.Equal(0, Y(s), 3);
        Drag(Mid, Mid - new Vector2(0, 100));
        // The spring drops speeds under 1 to 0 and creeps the last hundredth in: settled within two seconds.
        Host.StepSeconds(2);
        Assert.Equal(0, Y(s), 0.01f);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_and_reports_the_change()
    {
        var s = MakeView();
        s.Horizontal = false;
        s.ScrollSensitivity = 20;
        var changes = new List<Vector2>();
        s.OnValueChanged.AddListener(changes.Add);
        Host.Step();
        changes.Clear();
        In.SetPointer(-1, Mid, false);
        In.Scroll(new Vector2(0, -3)); // towards the user: further down the list
        Host.Step();
        Assert.Equal(60, Y(s), 0.01f);
        Assert.Single(changes);
        Assert.Equal(1 - 60 / 700f, changes[0].Y, 4);
        // A sideways wheel scrolls a vertical-only view too.
        In.Scroll(new Vector2(2, 0));
        Host.Step();
        Assert.Equal(100, Y(s), 0.01f);
    }

    [Fact]
    public void Scroll_bars_follow_the_position_and_drive_it()
    {
        var s = MakeView();
        var barNode = Box(s.Node, "Scrollbar", new(10, 300), new(105, 0));
        var area = barNode.AddChild("Sliding Area");
        area.Rect.Stretch();
        var handle = Box(area, "Handle", Vector2.Zero);
        var bar = barNode.AddComponent<Scrollbar>();
        bar.HandleRect = handle.Rect;
        bar.Direction = SliderDirection.BottomToTop;
        s.VerticalScrollbar = bar;
        Host.Step(2);
        Assert.Equal(0.3f, bar.Size, 4);
        Assert.Equal(1, bar.Value, 4);
        s.VerticalNormalizedPosition = 0.5f;
        Host.Step();
        Assert.Equal(0.5f, bar.Value, 4);
        Assert.Equal(0.35f, handle.Rect.AnchorMin.Y, 4);
        bar.Value = 0;
        Assert.Equal(700, Y(s), 0.01f);

        // Auto-hide hides the bar while the content fits.
        s.VerticalScrollbarVisibility = ScrollbarVisibility.AutoHide;
        s.Content!.SizeDelta = new Vector2(600, 200);
        Host.Step(2);
        Assert.False(barNode.ActiveSelf);
        s.Content.SizeDelta = new Vector2(600, 1000);
        Host.Step(2);
        Assert.True(barNode.ActiveSelf);
    }

    [Fact]
    public void A_scroll_bar_refuses_values_and_sizes_that_are_not_numbers()
    {
        var s = MakeView();
        var barNode = Box(s.Node, "Scrollbar", new(10, 300), new(105, 0));
        var area = barNode.AddChild("Sliding Area");
        area.Rect.Stretch();
        var handle = Box(area, "Handle", Vector2.Zero);
        var bar = barNode.AddComponent<Scrollbar>();
        bar.HandleRect = handle.Rect;
        bar.Direction = SliderDirection.BottomToTop;
        s.VerticalScrollbar = bar;
        Host.Step(2);
        s.VerticalNormalizedPosition = 0.5f;
        Host.Step();
        var reports = 0;
        bar.OnValueChanged.AddListener(_ => reports++);

        bar.Value = float.NaN;
        bar.Size = float.NaN;
        Host.Step();

        Assert.Equal(0, reports);
        Assert.Equal(0.5f, bar.Value, 4);
        Assert.Equal(0.3f, bar.Size, 4);
        Assert.False(float.IsNaN(handle.Rect.AnchorMin.Y) || float.IsNaN(handle.Rect.AnchorMax.Y));
        Assert.Equal(350, Y(s), 0.01f);
    }

    [Fact]
    public void Dragging_the_scroll_bar_handle_scrolls_the_content()
    {
        var s = MakeView();
        s.Horizontal = false;
        // A 20 x 300 bar on the view's right edge: screen x 290..310, y 250..550.
        var barNode = Box(s.Node, "Scrollbar", new(20, 300), new(100, 0));
        var area = barNode.AddChild("Sliding Area");
        area.Rect.Stretch();
        var handle = Box(area, "Handle", Vector2.Zero);
        var bar = barNode.AddComponent<Scrollbar>();
        bar.HandleRect = handle.Rect;
        bar.Direction = SliderDirection.BottomToTop;
        s.VerticalScrollbar = bar;
        Host.Step(2);
        // The handle is 90 high (0.3 of 300) at the top; 210 of travel. Drag it down by 105: half way.
        var grab = CentreOf(handle);
        Assert.Equal(250 + 45, grab.Y, 0.01f);
        Drag(grab, grab + new Vector2(0, 105), steps: 7);
        Assert.Equal(0.5f, bar.Value, 3);
        Assert.Equal(0.5f, s.VerticalNormalizedPosition, 3);
        Assert.Equal(350, Y(s), 0.1f);
    }

    [Fact]
    public void A_second_finger_neither_moves_the_content_nor_ends_the_first_fingers_drag()
    {
        var s = MakeView(MovementType.Clamped);
        s.Horizontal = false;
        s.Inertia = false;
        Host.Step();
        void Finger(int id, Vector2 p, bool down = true) { In.SetPointer(id, p, down); Host.Step(); }

        for (var i = 0; i <= 5; i++) Finger(0, new(200, 500 - i * 10));
        var first = Y(s);
        Assert.True(first > 0);

        // The second finger lands 200 pixels higher and slides sideways past the drag threshold.
        for (var i = 0; i <= 4; i++) Finger(1, new(200 + i * 10, 300));
        Assert.Equal(first, Y(s), 0.01f);

        Finger(1, new(240, 300), down: false);
        In.RemovePointer(1);
        for (var i = 1; i <= 5; i++) Finger(0, new(200, 450 - i * 10));
        Assert.Equal(first + 50, Y(s), 0.5f);
    }
}
