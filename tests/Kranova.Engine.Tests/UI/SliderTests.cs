/*
 * Puts a slider with the range 10 to 30 through simulated pointer input and direct sets, then
 * checks its value, the anchors of its fill and handle, and the changes it reports. MakeSlider
 * builds the slider and hooks _values to its change event, so a test that counts reports first
 * clears the list or notes its length. The track is 200 pixels long for 20 units, so 10 pixels are
 * one unit in the pointer tests.
 */
using System.Numerics;
using Kranova.Engine.UI;

namespace Kranova.Engine.Tests.UI;

public sealed class SliderTests : UiScene
{
    readonly List<float> _values = new();

    // A 200 x 20 slider at the centre: screen x 100 to 300. Handle 20 wide inside a stretched slide area.
    Slider MakeSlider(SliderDirection direction = SliderDirection.LeftToRight)
    {
        var vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var n = Box(Root, "slider", vertical ? new(20, 200) : new(200, 20));
        var fillArea = n.AddChild("Fill Area");
        fillArea.Rect.Stretch();
        var fill = Box(fillArea, "Fill", Vector2.Zero);
        var slideArea = n.AddChild("Handle Slide Area");
        slideArea.Rect.Stretch();
        var handle = Box(slideArea, "Handle", vertical ? new(0, 20) : new(20, 0));
        var s = n.AddComponent<Slider>();
        s.FillRect = fill.Rect;
        s.HandleRect = handle.Rect;
        s.Direction = direction;
        s.MinValue = 10;
        s.MaxValue = 30;
        // Hooked up after the range is set, so a value change caused by the setup is not recorded.
        s.OnValueChanged.AddListener(_values.Add);
        return s;
    }

    [Fact]
    public void A_press_sets_the_value_and_a_drag_follows_the_pointer()
    {
        var s = MakeSlider();
        Host.Step();
        // 50 of 200 pixels along the track is 0.25, and 10 + 0.25 * 20 = 15.
        Press(new(150, 400));
        Assert.Equal(15, s.Value, 3);
        Assert.Equal(0.25f, s.FillRect!.AnchorMax.X, 3);
        Assert.Equal(0.25f, s.HandleRect!.AnchorMin.X, 3);
        MoveTo(new(155, 400)); // under the drag threshold, yet the slider follows at once
        Assert.Equal(15.5f, s.Value, 3);
        MoveTo(new(250, 400));
        Assert.Equal(25, s.Value, 3);
        // 90 pixels past the right end at x 300, so the value stops at the maximum.
        MoveTo(new(390, 400));
        Assert.Equal(30, s.Value);
        Release(new(390, 400));
        Assert.Equal(30, _values[^1]);
        // The handle centre sits at the value: the slide area spans the whole slider here.
        Assert.Equal(new Vector2(300, 400), CentreOf(s.HandleRect.Node), new Vec2Comparer(0.01f));
    }

    [Fact]
    public void Grabbing_the_handle_off_centre_does_not_jump_it()
    {
        var s = MakeSlider();
        s.Value = 20; // handle centre at x 200
        Host.Step();
        _values.Clear();
        // Inside the handle (x 190 to 210) but 6 off its centre. The offset is kept, so only the
        // 20 pixels of the later move count: 2 units.
        Press(new(206, 400));
        Assert.Equal(20, s.Value, 3);
        Assert.Empty(_values);
        MoveTo(new(226, 400));
        Assert.Equal(22, s.Value, 3);
    }

    [Theory]
    [InlineData(SliderDirection.RightToLeft, 150, 400, 25f)]
    [InlineData(SliderDirection.BottomToTop, 200, 450, 15f)]
    [InlineData(SliderDirection.TopToBottom, 200, 450, 25f)]
    public void Direction_decides_where_the_value_grows(SliderDirection direction, float x, float y, float expected)
    {
        // Screen y grows downwards and the vertical track spans 300 to 500, so y 450 is a quarter
        // up from the bottom (15) or three quarters down from the top (25).
        var s = MakeSlider(direction);
        Host.Step();
        Tap(new(x, y));
        Assert.Equal(expected, s.Value, 3);
    }

    [Fact]
    public void Whole_numbers_range_changes_and_quiet_sets()
    {
        var s = MakeSlider();
        s.WholeNumbers = true;
        s.Value = 17.6f;
        Assert.Equal(18, s.Value);
        s.NormalizedValue = 0.5f;
        Assert.Equal(20, s.Value);
        // Lowering the maximum under the current 20 pulls the value down and reports it.
        s.MaxValue = 15;
        Assert.Equal(15, s.Value);
        Assert.Equal(15, _values[^1]);
        var n = _values.Count;
        s.SetValueWithoutNotify(12);
        Assert.Equal(12, s.Value);
        Assert.Equal(n, _values.Count);
        s.Interactable = false;
        Host.Step();
        Tap(new(290, 400));
        Assert.Equal(12, s.Value);
    }

    [Theory]
    [InlineData(float.NaN, 0.5f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void A_value_that_is_not_a_number_is_refused_and_infinities_clamp(float input, float expected)
    {
        var s = MakeSlider();
        s.NormalizedValue = 0.5f;
        _values.Clear();

        s.Value = input;
        s.NormalizedValue = input;
        s.SetValueWithoutNotify(input);

        Assert.Equal(expected, s.NormalizedValue);
        Assert.All(_values, v => Assert.False(float.IsNaN(v)));
        // The first set of an infinity may report; the next two find the value already clamped.
        Assert.True(_values.Count <= 1);
        Assert.False(float.IsNaN(s.FillRect!.AnchorMax.X));
    }
}

sealed class Vec2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal, so they must share a hash; a constant
    /// guarantees that.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
