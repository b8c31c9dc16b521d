/*
 * Checks how keys and easing curves turn a time into a value. Evaluate returns that value, while
 * Sample hands it to the setter passed to Tracks, so the tests look either at a return value or at
 * a captured local. Times outside the keys hold the nearest end value.
 */
using System.Numerics;
using Kranova.Engine.Animation;

namespace Kranova.Engine.Tests.Animation;

public sealed class AnimationTrackTests
{
    [Theory]
    [InlineData(-1f, 10f)]
    [InlineData(0f, 10f)]
    [InlineData(0.5f, 15f)]
    [InlineData(1f, 20f)]
    [InlineData(1.5f, 20f + 5f * 0.75f)]
    [InlineData(2f, 25f)]
    [InlineData(9f, 25f)]
    public void Values_hold_before_the_first_key_blend_between_keys_by_the_later_keys_curve_and_hold_after_the_last(float time, float expected)
    {
        // The last key is added first, so the track has to order keys by time itself. At 1.5 the
        // later key's QuadOut applies: halfway gives 0.75, so 20 + 5 × 0.75 = 23.75.
        var track = Tracks.Float(_ => { })
            .Key(2f, 25f, EasingCurve.QuadOut)
            .Key(0f, 10f)
            .Key(1f, 20f);

        Assert.Equal(expected, track.Evaluate(time), 4);
        Assert.Equal(2f, track.Duration);
    }

    [Fact]
    public void A_track_can_start_from_the_propertys_current_value()
    {
        var scale = 0.4f;
        var track = Tracks.Float(v => scale = v).Key(0f, 0f).Key(1f, 1f).StartingFromCurrent(() => scale);

        // The current 0.4 stands in for the first key's 0, so the midpoint is 0.4 + 0.6 × 0.5 =
        // 0.7.
        track.Begin();
        track.Sample(0f);
        Assert.Equal(0.4f, scale);
        track.Sample(0.5f);
        Assert.Equal(0.7f, scale, 5);
        track.Sample(1f);
        Assert.Equal(1f, scale);
    }

    [Fact]
    public void Vector_and_colour_tracks_blend_each_component()
    {
        var position = Vector2.Zero;
        Tracks.Vector2(v => position = v).Key(0f, new Vector2(0, 100)).Key(1f, new Vector2(50, 0)).Sample(0.5f);
        Assert.Equal(new Vector2(25, 50), position);

        var colour = Color.Clear;
        var fade = Tracks.Color(c => colour = c).Key(0f, Color.Clear).Key(1f, Color.White, EasingCurve.BackOut);
        fade.Sample(0.5f);
        Assert.InRange(colour.A, 0.5f, 1f);
        // BackOut is above 1 here (about 1.05), so exact equality with White requires the
        // overshoot to be cut off.
        fade.Sample(0.8f);
        Assert.Equal(Color.White, colour);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Keys_at_impossible_times_are_refused(float time)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Tracks.Float(_ => { }).Key(time, 1f));
    }
}
