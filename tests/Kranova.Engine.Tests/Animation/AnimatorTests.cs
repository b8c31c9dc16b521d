/*
 * Drives an Animator by hand through Play, Update and CompleteNow, with exact time steps and no
 * engine host. Clips write to _alpha and their events append to _raised, so each test can compare
 * the value reached with the order and number of events. Together the tests fix what happens at
 * the boundaries: steps that jump over events, loop ends, transitions, and callbacks that change
 * the state while a step is still being worked through.
 */
using Kranova.Engine.Animation;

namespace Kranova.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    readonly List<string> _raised = [];
    readonly List<string> _warnings = [];
    /// <summary>
    /// Starts outside the 0 to 1 range that fades write, so a check for 0 or 1 passes only after a
    /// track has been applied.
    /// </summary>
    float _alpha = -1f;

    /// <summary>
    /// The fade is linear, so _alpha equals the fraction of the clip that has played. Clips made
    /// here share the one field, so it shows whichever wrote last.
    /// </summary>
    AnimationClip Fade(string name, float length = 1f, bool loop = false) =>
        new AnimationClip(name, loop).Add(Tracks.Float(v => _alpha = v).Key(0f, 0f).Key(length, 1f));

    Animator Create() => new(_warnings.Add);

    [Fact]
    public void Events_fire_once_at_their_time_even_when_a_frame_jumps_over_them()
    {
        var clip = Fade("fade", 1f)
            .AddEvent(0f, () => _raised.Add("start"))
            .AddEvent(0.25f, () => _raised.Add("quarter"))
            .AddEvent(0.5f, () => _raised.Add("half"))
            .AddEvent(1f, () => _raised.Add("end"));
        var animator = Create().AddState("fade", clip);
        animator.Play("fade");

        animator.Update(0.1f);
        Assert.Equal(["start"], _raised);
        // The step ends on 0.25, and an event lying exactly at the end of a step counts as
        // reached.
        animator.Update(0.15f);
        Assert.Equal(["start", "quarter"], _raised);
        // One step crosses both 0.5 and 1, so both events must come out in time order; the two
        // updates after it must not repeat them.
        animator.Update(5f);
        animator.Update(0.1f);
        animator.Update(1f);

        Assert.Equal(["start", "quarter", "half", "end"], _raised);
    }

    [Fact]
    public void A_looping_clip_fires_its_events_once_per_pass()
    {
        var clip = Fade("pulse", 1f, loop: true).AddEvent(0.5f, () => _raised.Add("mid"));
        var animator = Create().AddState("pulse", clip);
        animator.Play("pulse");

        animator.Update(0.4f);
        Assert.Empty(_raised);
        animator.Update(0.2f);
        Assert.Single(_raised);
        // From 0.6 to 2.6 the clip passes 1.5 and 2.5, adding two events to the first one. The
        // position within the pass is again 0.6.
        animator.Update(2.0f);
        Assert.Equal(3, _raised.Count);
        Assert.Equal(0.6f, _alpha, 4);
        Assert.False(animator.IsFinished);
    }

    [Fact]
    public void A_run_once_clip_lands_exactly_on_its_final_value_and_its_normalized_time_keeps_growing()
    {
        var animator = Create().AddState("fade", Fade("fade", 1f));
        animator.Play("fade");
        // Play applies the value at time 0 itself, before any Update.
        Assert.Equal(0f, _alpha);

        // Three steps reach 0.9 and the fourth 1.2, so no step lands on 1. The value must still
        // stop at exactly 1 while the normalized time runs on.
        animator.Update(0.3f);
        animator.Update(0.3f);
        animator.Update(0.3f);
        Assert.False(animator.IsFinished);
        Assert.True(animator.NormalizedTime < 1f);
        animator.Update(0.3f);

        Assert.True(animator.IsFinished);
        Assert.Equal(1f, _alpha);
        animator.Update(0.5f);
        Assert.True(animator.NormalizedTime > 1f);
        Assert.Equal(1f, _alpha);
    }

    [Fact]
    public void A_trigger_moves_between_states_and_is_used_up_by_the_move()
    {
        var portrait = 0;
        var landscape = 0;
        // These clips have no tracks; their events at 0 count how often each state is entered. The
        // null source lets "toLandscape" apply without naming the state it leaves.
        var animator = Create()
            .AddState("Portrait", new AnimationClip("p").AddEvent(0f, () => portrait++))
            .AddState("Landscape", new AnimationClip("l").AddEvent(0f, () => landscape++))
            .AddTransition(null, "Landscape", "toLandscape")
            .AddTransition("Landscape", "Portrait", "toPortrait");
        animator.Play("Portrait");
        animator.Update(0.1f);

        animator.SetTrigger("toPortrait");
        animator.Update(0.1f);
        Assert.Equal("Portrait", animator.CurrentState);

        animator.SetTrigger("toLandscape");
        animator.Update(0.1f);
        // An update makes one move here: "toPortrait" is still set, yet the animator stays in
        // Landscape until the next update.
        Assert.Equal("Landscape", animator.CurrentState);
        Assert.Equal(1, landscape);

        // "toPortrait" waited, unused, for a state that has a transition for it.
        animator.Update(0.1f);
        Assert.Equal("Portrait", animator.CurrentState);
        Assert.Equal(2, portrait);
        // Had "toLandscape" survived its move, the transition without a source would leave
        // Portrait again here.
        animator.Update(0.1f);
        Assert.Equal("Portrait", animator.CurrentState);
    }

    [Fact]
    public void An_end_transition_carries_the_time_left_over_into_the_next_state()
    {
        var size = 0f;
        var animator = Create()
            .AddState("intro", Fade("intro", 1f))
            .AddState("grow", new AnimationClip("grow").Add(Tracks.Float(v => size = v).Key(0f, 0f).Key(1f, 100f)))
            .AddTransitionOnEnd("intro", "grow");
        animator.Play("intro");

        // One second finishes the intro, whose final value must still be written, and the
        // remaining 0.25 s plays in "grow": 0.25 × 100 = 25.
        animator.Update(1.25f);

        Assert.Equal("grow", animator.CurrentState);
        Assert.Equal(1f, _alpha);
        Assert.Equal(25f, size, 3);
        Assert.Equal(0.25f, animator.CurrentTime, 5);
    }

    [Fact]
    public void CompleteNow_applies_the_final_value_and_raises_the_remaining_events_once()
    {
        var clip = Fade("fade", 2f)
            .AddEvent(0.5f, () => _raised.Add("early"))
            .AddEvent(1.5f, () => _raised.Add("late"))
            .AddEvent(2f, () => _raised.Add("end"));
        var animator = Create().AddState("fade", clip).AddState("next", Fade("next")).AddTransitionOnEnd("fade", "next");
        animator.Play("fade");
        animator.Update(1f);

        // "early" was already raised on the way to 1 s, so only "late" and "end" remain to be
        // raised.
        animator.CompleteNow();

        Assert.Equal(1f, _alpha);
        Assert.True(animator.IsFinished);
        Assert.Equal(["early", "late", "end"], _raised);
        animator.CompleteNow();
        Assert.Equal(3, _raised.Count);
        // CompleteNow stays in the finished state; the end transition is taken by the next Update.
        // No time is left over from the jump, so "next" receives exactly the 0.5 s of this step.
        animator.Update(0.5f);
        Assert.Equal("next", animator.CurrentState);
        Assert.Equal(0.5f, _alpha, 5);
    }

    [Fact]
    public void CompleteNow_on_a_state_never_stepped_raises_its_start_events_too()
    {
        var animator = Create().AddState("fade", Fade("fade").AddEvent(0f, () => _raised.Add("start")));
        animator.Play("fade");

        // With no Update since Play, the event at time 0 is still due and must not be lost in the
        // jump to the end.
        animator.CompleteNow();

        Assert.Equal(["start"], _raised);
        Assert.Equal(1f, _alpha);
    }

    [Fact]
    public void Speeds_multiply_and_a_disabled_animator_stands_still()
    {
        var animator = Create().AddState("slow", Fade("slow", 1f), speed: 0.5f);
        animator.Play("slow");
        animator.Speed = 2f;

        // The state's speed and the animator's multiply: 0.25 × 0.5 × 2 = 0.25 of a one-second
        // fade.
        animator.Update(0.25f);
        Assert.Equal(0.25f, _alpha, 5);

        animator.Enabled = false;
        animator.Update(10f);
        Assert.Equal(0.25f, _alpha, 5);

        animator.Enabled = true;
        // A negative speed neither rewinds nor advances; it acts as zero.
        animator.Speed = -3f;
        animator.Update(10f);
        Assert.Equal(0.25f, _alpha, 5);
    }

    [Fact]
    public void Playing_an_unknown_state_warns_and_keeps_the_current_one()
    {
        var animator = Create().AddState("fade", Fade("fade"));
        animator.Play("fade");

        Assert.False(animator.Play("missing"));

        Assert.Equal("fade", animator.CurrentState);
        Assert.Contains("missing", Assert.Single(_warnings));
    }

    [Fact]
    public void An_event_that_plays_another_state_drops_the_rest_of_the_old_pass()
    {
        var animator = Create();
        // The 0.5 s step covers both events, but the first callback replaces the state, so the
        // second belongs to a pass that is no longer playing.
        var clip = Fade("first", 1f)
            .AddEvent(0.2f, () => { _raised.Add("switch"); animator.Play("second"); })
            .AddEvent(0.4f, () => _raised.Add("never"));
        animator.AddState("first", clip).AddState("second", Fade("second", 1f).AddEvent(0f, () => _raised.Add("second")));
        animator.Play("first");

        animator.Update(0.5f);
        Assert.Equal("second", animator.CurrentState);
        animator.Update(0.1f);

        Assert.Equal(["switch", "second"], _raised);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_state_played_from_an_event_still_raises_its_own_start_events(bool looping)
    {
        // The animator exists before the clip because the event's callback captures it. If the
        // interrupted step wrote its own position over the new state, the start event of "second"
        // would look already passed; looping and run-once clips must both avoid that.
        var animator = Create();
        animator.AddState("second", Fade("second").AddEvent(0f, () => _raised.Add("second start")));
        animator.AddState("first", Fade("first", 1f, looping).AddEvent(0.5f, () => animator.Play("second")));
        animator.Play("first");

        animator.Update(0.6f);
        animator.Update(0.1f);

        Assert.Equal(["second start"], _raised);
    }

    [Fact]
    public void A_state_played_from_an_event_raised_by_CompleteNow_still_raises_its_start_events()
    {
        var animator = Create();
        animator.AddState("second", Fade("second").AddEvent(0f, () => _raised.Add("second start")));
        animator.AddState("first", Fade("first").AddEvent(1f, () => animator.Play("second")));
        animator.Play("first");

        // The switch happens inside CompleteNow, at the old clip's last event, so finishing the
        // old state must not mark "second" as finished too.
        animator.CompleteNow();
        animator.Update(0.1f);

        Assert.Equal(["second start"], _raised);
    }

    [Fact]
    public void Play_at_a_normalized_time_starts_part_way()
    {
        var animator = Create().AddState("fade", Fade("fade", 2f).AddEvent(0.5f, () => _raised.Add("early")));

        // The start is a fraction of the clip while event times are seconds: 0.5 of 2 s is 1 s, so
        // the event at 0.5 s lies behind the start and is skipped.
        animator.Play("fade", 0.5f);

        Assert.Equal(0.5f, _alpha, 5);
        animator.Update(0.1f);
        Assert.Empty(_raised);
    }

    [Fact]
    public void Transitions_to_unknown_states_are_refused_when_built()
    {
        var animator = Create().AddState("a", Fade("a"));

        // Both ends of a transition must name states already added, so states come before
        // transitions. A second state under the same name is refused as well.
        Assert.Throws<ArgumentException>(() => animator.AddTransitionOnEnd("a", "b"));
        Assert.Throws<ArgumentException>(() => animator.AddTransition("b", "a", "go"));
        Assert.Throws<ArgumentException>(() => animator.AddState("a", Fade("again")));
    }
}
