/*
 * Checks how TimedDialog subclasses count down, pause, resume and report their result. A test gets
 * a dialog from Make, sets its time, shows it and then moves time in one of two ways: _app steps
 * frames, while Clock.Advance moves the clock with no frame run. The dialog's handler appends its
 * answer to _closed, so an empty list means the dialog has not yet answered. xUnit builds a new
 * instance for each test case, which gives each its own app and list.
 */
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Game;
using Kranova.Tests.App;

namespace Kranova.Tests.Game;

/// <summary>The start, continue and keep dialogs on a stepped clock.</summary>
public sealed class TimedDialogTests : IDisposable
{
    readonly AppHarness _app = new();
    /// <summary>
    /// Answers in the order the handler ran: true for OK, false for cancel or expiry. Comparing the
    /// whole list also catches a handler that runs twice.
    /// </summary>
    readonly List<bool> _closed = [];

    public void Dispose() => _app.Dispose();

    ManualClock Clock => (ManualClock)_app.Host.Clock;

    T Make<T>() where T : TimedDialog => _app.Dialogs.GetOrCreateDialog<T>("")!;

    // Past the opening animation.
    void Open(TimedDialog d)
    {
        // The time must be set before this call. The ten frames already use up some of the
        // countdown, so tests that need an exact figure set or read the remaining time afterwards.
        d.ShowDialog(_closed.Add);
        _app.Step(10);
    }

    [Fact]
    public void A_timer_shows_whole_seconds_and_closes_on_the_frame_that_reaches_zero()
    {
        var d = Make<GameStartReadyDialog>();
        // Fractions are cut off, not rounded: 29.9 shows as "29", even before the first frame.
        d.setStartReadyTime(29.9f);
        d.ShowDialog(_closed.Add);
        Assert.Equal("29", d.m_DescriptionTimer!.Value);
        _app.Step(10);
        Assert.Equal("29", d.m_DescriptionTimer.Value);
        // The cap of 3000 frames ends the loop if the dialog never closes, and the check on
        // _closed then fails.
        var frames = 0;
        while (_closed.Count == 0 && frames++ < 3000)
        {
            // Read before the step so the closing frame can be judged from both sides: above 0
            // before it, exactly 0 after it. Closing one frame late would trip the "still open at
            // 0" check.
            var before = d.getReminingTime();
            _app.Step();
            if (_closed.Count == 0) Assert.True(d.getReminingTime() > 0, "still open at 0");
            else Assert.True(before > 0 && d.getReminingTime() == 0, "closed before reaching 0");
        }
        Assert.Equal([false], _closed);
        Assert.True(d.m_isTimeOut);
        Assert.Equal("0", d.m_DescriptionTimer.Value);
    }

    /// <summary>
    /// With 20 s left, a pause of 12 s leaves 8 and the dialog returns; a pause of 25 s uses up
    /// everything and it closes with false.
    /// </summary>
    [Theory]
    [InlineData(12, true, 8)]
    [InlineData(25, false, 0)]
    public void A_pause_is_deducted_at_the_resume(double pausedSeconds, bool showsAgain, int shownSeconds)
    {
        var d = Make<ContinueWithPointDialog>();
        d.setContinueTime(20.5f);
        Open(d);
        // Set by hand because the opening frames have already taken a little off the 20.5.
        d.m_RemingingTime = 20;
        d.PauseDialog();
        Assert.True(d.IsPauseDialog);
        Assert.False(d.IsOpen);
        Assert.Empty(_closed);
        _app.StepSeconds(pausedSeconds);
        // Holds for the 25 s pause too: time running out during a pause is acted on only at the
        // resume.
        Assert.Empty(_closed);
        d.ResumeDialog();
        if (showsAgain) Assert.Equal(shownSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), d.m_DescriptionTimer!.Value);
        _app.Step();
        Assert.Equal(showsAgain, d.IsOpen);
        if (showsAgain)
        {
            Assert.Empty(_closed);
            // The lower bound leaves room for the frame stepped after the resume.
            Assert.InRange(d.getReminingTime(), 7.9f, 8.02f);
        }
        else
        {
            Assert.Equal([false], _closed);
        }
    }

    [Fact]
    public void Keep_mode_counts_from_the_questions_ok()
    {
        var d = Make<BoothKeepDialog>();
        d.ModeChangeDialog(20, false, "");
        Open(d);
        Assert.Equal(LocalizedText.Current.booth_keep_dialog_confirm_ok, d.m_OkButtonText!.Value);
        _app.Click(d.m_OkButton!.Node);
        _app.Step(2);
        Assert.Equal([true], _closed);
        // The server takes 4 s to grant the keep, then the keep dialog opens paused behind the charge window.
        Clock.Advance(4);
        // The full 180 s is passed although 4 s have gone since the OK, so the dialog itself has
        // to take them off. With the 6 s spent paused, 180 - 4 - 6 leaves 170.
        d.ModeChangeDialog(180, true, "100KP");
        d.DoPauseDialog = true;
        d.ShowDialog(_closed.Add);
        Assert.True(d.IsPauseDialog);
        Clock.Advance(6);
        d.ResumeDialog();
        _app.Step();
        Assert.True(d.IsOpen);
        Assert.InRange(d.getReminingTime(), 169.5f, 170.01f);
        Assert.Contains("100KP", d.m_Description!.Value, StringComparison.Ordinal);
        Assert.Equal(LocalizedText.Current.booth_keep_dialog_ok, d.m_OkButtonText.Value);
    }

    [Fact]
    public void A_close_while_hidden_pauses_and_the_handler_waits()
    {
        var d = Make<ContinueWithPointDialog>();
        d.setContinueTime(20);
        Open(d);
        // Hiding is not pausing: the countdown goes on. A close in this state becomes a pause and
        // the handler is not called; after the resume, the Cancel click delivers the one answer.
        d.IsVisibleView = false;
        _app.Step(30);
        Assert.True(d.getReminingTime() < 19.6f, "a hidden dialog counts on");
        d.CloseDialog(false);
        Assert.True(d.IsPauseDialog);
        Assert.Empty(_closed);
        d.ResumeDialog();
        _app.Step(10);
        Assert.True(d.IsOpen);
        Assert.True(d.IsVisibleView);
        _app.Click(d.m_CancelButton!.Node);
        _app.Step(2);
        Assert.Equal([false], _closed);
    }

    [Theory]
    [InlineData("guard")]
    [InlineData("escape")]
    public void The_background_and_the_back_key_never_close(string how)
    {
        var d = Make<GameStartReadyDialog>();
        d.setStartReadyTime(30);
        Open(d);
        _app.StepSeconds(1);
        if (how == "guard") _app.Click(_app.Dialogs.m_ClickGuardButton!.Node);
        else _app.PressKey(Key.Escape);
        _app.Step(5);
        Assert.True(d.IsOpen);
        Assert.Empty(_closed);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_start_offer_expiring_while_shown_is_a_time_out_while_paused_a_plain_cancel(bool shown, bool timeOut)
    {
        var d = Make<GameStartReadyDialog>();
        d.setStartReadyTime(2);
        // Stays null unless the handler runs. The flag is sampled inside the handler, because that
        // is the moment at which the answer is given.
        bool? sawTimeOut = null;
        d.ShowDialog(ok =>
        {
            _closed.Add(ok);
            sawTimeOut = d.m_isTimeOut;
        });
        _app.Step(10);
        if (!shown)
        {
            d.PauseDialog();
            Clock.Advance(5);
            // No frame follows, so the expired offer has to close within the resume call itself.
            d.ResumeDialog();
        }
        else
        {
            _app.StepSeconds(3);
        }
        Assert.Equal([false], _closed);
        Assert.Equal(timeOut, sawTimeOut);
        var cancel = _app.Dialogs.GetOrCreateDialog<GameStartReadyCancelDialog>("")!;
        cancel.setInit("7番台", sawTimeOut == true, false);
        var t = LocalizedText.Current;
        Assert.Equal(timeOut ? t.ame_start_ready_cancel_dialog_description_time_out : t.ame_start_ready_cancel_dialog_description_confirm, cancel.DescriptionText);
    }

    /// <summary>
    /// The 5 s must come off whether frames go on while minimised or the clock jumps. The range of
    /// 5 to 5.1 rules out both losing the time and deducting it twice (10 s), with slack for the
    /// two single frames.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_minimised_window_costs_its_time_once(bool framesRunOn)
    {
        var d = Make<ContinueWithPointDialog>();
        d.setContinueTime(20);
        Open(d);
        var before = d.getReminingTime();
        var backend = (HeadlessBackend)_app.Host.Backend;
        backend.Minimized = true;
        _app.Step();
        if (framesRunOn) _app.StepSeconds(5);
        else Clock.Advance(5);
        backend.Minimized = false;
        _app.Step();
        Assert.InRange(before - d.getReminingTime(), 5f, 5.1f);
    }

    [Fact]
    public void The_handler_runs_once_per_show()
    {
        var d = Make<GameStartReadyDialog>();
        d.setStartReadyTime(10);
        Open(d);
        // OK answers first; the close and resume after it must neither add a second answer nor
        // change the first.
        _app.Click(d.m_OkButton!.Node);
        d.CloseDialog(false);
        d.ResumeDialog();
        _app.Step(5);
        Assert.Equal([true], _closed);
    }
}
