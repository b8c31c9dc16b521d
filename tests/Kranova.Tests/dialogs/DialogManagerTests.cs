/*
 * Pins down the rules DialogManager and its dialogs keep: how instances are named and reused, what
 * may open or close a dialog, the order of the visible list, and when the close callback runs. The
 * harness is booted for each test, and most dialogs come from Open, which fetches one by name,
 * fills it and shows it. Time passes only through the harness, by frames or by seconds, so
 * animations, the delay before a tap on the guard counts, and the retry countdown can be checked
 * at chosen moments.
 */
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Tests.App;
using Kranova.Widgets;

namespace Kranova.Tests.Dialogs;

public class DialogManagerTests : IDisposable
{
    readonly AppHarness _app = new(boot: true);

    public void Dispose() => _app.Dispose();

    DialogManager DM => _app.Dialogs;

    /// <summary>
    /// Returns without stepping a frame, so the opening animation has only just begun. The same
    /// name gives the same instance again, which is why tests that need two dialogs at once pass
    /// two names.
    /// </summary>
    MultiButtonDialog Open(string name, string description = "text", Action<bool>? closed = null)
    {
        var d = DM.GetOrCreateDialog<MultiButtonDialog>(name)!;
        d.Initialize("caption", description, "OK", true);
        d.ShowDialog(closed);
        return d;
    }

    [Fact]
    public void Names_give_separate_instances_and_a_name_of_another_class_gives_none()
    {
        var shared = DM.GetOrCreateDialog<MultiButtonDialog>("");
        var server = DM.GetOrCreateDialog<MultiButtonDialog>("ServerErrorDialog");
        Assert.NotNull(shared);
        Assert.NotNull(server);
        Assert.NotSame(shared, server);
        // Asking by the class's own name must lead to the shared instance from the first call, not
        // to a third one.
        Assert.Same(shared, DM.GetOrCreateDialog<MultiButtonDialog>("MultiButtonDialog"));
        Assert.Same(server, DM.GetOrCreateDialog<MultiButtonDialog>("ServerErrorDialog"));
        // The name is already taken by a dialog of another class, and the answer is null rather
        // than a failed cast.
        Assert.Null(DM.GetOrCreateDialog<OkDialog>("ServerErrorDialog"));
        Assert.False(shared!.Node.ActiveSelf);
    }

    [Fact]
    public void A_dialog_whose_template_is_missing_gives_none()
    {
        Assert.Null(DM.GetOrCreateDialog<UnbuiltDialog>(""));
    }

    /// <summary>
    /// Both times keep a margin around 500 ms, so the result does not hang on the exact frame in
    /// which the tap lands.
    /// </summary>
    [Theory]
    [InlineData(0.3, false)]
    [InlineData(0.6, true)]
    public void A_tap_on_the_click_guard_closes_the_dialog_only_after_500_ms(double after, bool closes)
    {
        bool? result = null;
        var d = Open("", closed: ok => result = ok);
        _app.StepSeconds(after - 3 * AppHarness.Frame);
        _app.Tap(new System.Numerics.Vector2(20, 20));
        Assert.Equal(closes, !d.IsOpen);
        // A close through the guard reports false; when the tap is ignored the callback has not
        // run and the result is still null.
        Assert.Equal(closes ? false : null, result);
    }

    [Fact]
    public void A_dialog_that_forbids_background_closing_stays_open()
    {
        var d = Open("");
        d.setCloseDialogWhenBackgroundClicked(false);
        // Waits well beyond 500 ms, so the delay cannot be what keeps the dialog open.
        _app.StepSeconds(1);
        _app.Tap(new System.Numerics.Vector2(20, 20));
        Assert.True(d.IsOpen);
    }

    [Fact]
    public void Opening_scales_up_in_an_eighth_of_a_second_and_closing_hides_the_next_frame()
    {
        var d = Open("");
        // Already above 0 before a frame has run, so the dialog is never shown at zero size on
        // opening.
        Assert.True(d.CurrentScale > 0 && d.CurrentScale < 1);
        _app.Step(8);
        Assert.Equal(1f, d.CurrentScale);
        Assert.True(d.IsEndAnimation);
        d.CloseDialog(true);
        Assert.Equal(0f, d.CurrentScale);
        // Closing sets the scale to 0 at once, but the node stays active until the next step.
        Assert.True(d.Node.ActiveSelf);
        _app.Step();
        Assert.False(d.Node.ActiveSelf);
        Assert.False(DM.IsVisibleClickGuard);
    }

    [Fact]
    public void The_list_stays_exact_when_a_dialog_other_than_the_last_closes()
    {
        var first = Open("");
        var second = Open("ServerErrorDialog");
        // With two dialogs open this is the earlier one, not the one opened last.
        Assert.Same(first, DM.VisibleDialog);
        first.CloseDialog(false);
        Assert.Equal([second], DM.VisibleDialogs);
        // The click guard belongs to the list as a whole and goes only with the last dialog.
        Assert.True(DM.IsVisibleClickGuard);
        second.CloseDialog(false);
        Assert.Empty(DM.VisibleDialogs);
        Assert.False(DM.IsVisibleClickGuard);
    }

    [Fact]
    public void Reopening_moves_a_dialog_to_the_end_of_the_list()
    {
        var first = Open("");
        var second = Open("ServerErrorDialog");
        // The dialog is still open here: showing it again moves its entry from [first, second] to
        // [second, first] without adding a duplicate.
        first.ShowDialog(null);
        Assert.Equal([second, first], DM.VisibleDialogs);
    }

    [Fact]
    public void The_close_callback_runs_once_with_the_button_s_flag()
    {
        var calls = new List<bool>();
        var d = DM.GetOrCreateDialog<MultiButtonDialog>("")!;
        d.OkCancelInitialize("c", "d", "OK", "Cancel", true);
        d.ShowDialog(ok => calls.Add(ok));
        _app.Step(10);
        _app.Click(d.ButtonElements[1].Button!.Node);
        // A second close with the opposite flag: if the callback could run twice, the list would
        // read [false, true].
        d.CloseDialog(true);
        _app.Step(2);
        Assert.Equal([false], calls);

        // The callback belongs to one opening and has to be passed again; the list grows by one
        // entry per round.
        d.ShowDialog(ok => calls.Add(ok));
        _app.Step(10);
        _app.Click(d.ButtonElements[0].Button!.Node);
        Assert.Equal([false, true], calls);

        d.ShowDialog(ok => calls.Add(ok));
        _app.Step(10);
        _app.Click(d.m_CloseButton!.Node);
        Assert.Equal([false, true, false], calls);
    }

    [Fact]
    public void Buttons_follow_their_elements_colours_and_white_ones_get_an_outline()
    {
        var d = DM.GetOrCreateDialog<MultiButtonDialog>("")!;
        d.Initialize("c", "d",
            [MultiButtonDialogElement.Create("yes", MultiButtonDialog.BaseColor), MultiButtonDialogElement.Create("no", Color.White)], false);
        // Counts only active children, so buttons that are kept but hidden do not matter. The same
        // holds below, where two buttons shrink to one.
        Assert.Equal(2, d.m_Parent!.Children.Count(c => c.ActiveSelf));
        var yes = (SimpleRoundedImage)d.ButtonElements[0].Button!.TargetGraphic!;
        var no = (SimpleRoundedImage)d.ButtonElements[1].Button!.TargetGraphic!;
        Assert.Equal((MultiButtonDialog.BaseColor, 0f), (yes.Color, yes.Outline));
        // A white button gets a black outline of width 3 and, below, black text; the coloured one
        // has no outline and white text.
        Assert.Equal((Color.White, 3f, Color.Black), (no.Color, no.Outline, no.OutlineColor));
        Assert.Equal(Color.White, d.ButtonElements[0].Button!.Text!.Color);
        Assert.Equal(Color.Black, d.ButtonElements[1].Button!.Text!.Color);
        Assert.False(d.m_CloseButton!.Node.ActiveSelf);

        d.Initialize("c", "d", "only", true);
        Assert.Single(d.m_Parent.Children, c => c.ActiveSelf);
        Assert.True(d.m_CloseButton.Node.ActiveSelf);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("something went wrong", true)]
    public void The_description_line_shows_only_with_a_text(string description, bool shown)
    {
        var d = Open("", description);
        Assert.Equal(shown, d.m_Description!.Node.ActiveSelf);
    }

    [Fact]
    public void A_dialog_does_not_open_during_a_scene_change_unless_forced()
    {
        RecordingScene.RegisterTemplates();
        _app.Scenes.Transition("SceneA", true);
        // One step into the transition, so the change is still running when the dialog is asked
        // for.
        _app.Step();
        var d = DM.GetOrCreateDialog<MultiButtonDialog>("")!;
        d.Initialize("c", "d", "OK", true);
        // The refusal is silent: nothing is thrown, and the dialog just stays closed.
        d.ShowDialog(null);
        Assert.False(d.IsOpen);
        d.ShowDialog(true, null);
        Assert.True(d.IsOpen);
    }

    [Fact]
    public void Opening_hides_the_busy_overlay()
    {
        _app.Scenes.Indicator!.Show(false);
        Open("");
        Assert.False(_app.Scenes.Indicator.IsVisible);
    }

    [Fact]
    public void On_the_game_scene_opening_a_dialog_closes_the_open_ones_first()
    {
        Resources.RegisterTemplate(AppPaths.Scene("SceneGame"), () => Ui.Template("SceneGame", r => r.AddComponent<SceneGame>()));
        // The game scene is entered after a token check; register it directly to test the dialog rule alone.
        var game = Resources.Instantiate(AppPaths.Scene("SceneGame"), _app.Scenes.m_UiParent)!.GetComponent<SceneGame>()!;
        // Reflection works with a non-public setter too, and setting the property directly starts
        // no transition.
        typeof(SceneManager).GetProperty(nameof(SceneManager.CurrentScene))!.SetValue(_app.Scenes, game);
        bool? first = null;
        var a = Open("", closed: ok => first = ok);
        var b = Open("ServerErrorDialog");
        // Opening the second dialog closed the first as if it had been declined, and its callback
        // was told so.
        Assert.False(first);
        Assert.False(a.IsOpen);
        Assert.Equal([b], DM.VisibleDialogs);
    }

    [Fact]
    public void Closing_every_dialog_ends_even_when_a_listed_dialog_was_hidden_behind_the_manager_s_back()
    {
        var a = Open("");
        var b = Open("ServerErrorDialog");
        // Hides the node without telling the manager, so its list still holds the dialog. A loop
        // that waits for the list to empty must get past such an entry instead of running forever.
        a.Node.SetActive(false);
        DM.CloseAllDialogs();
        Assert.Empty(DM.VisibleDialogs);
        Assert.False(b.IsOpen);
    }

    [Fact]
    public void The_retry_dialog_counts_down_and_closes_with_false()
    {
        var d = DM.GetOrCreateDialog<RetryDialog>("")!;
        d.Initialize(true);
        bool? result = null;
        d.ShowDialog(ok => result = ok);
        Assert.Equal("20s left", d.m_RemingingTimeText!.Value); // no language chosen: English
        // 20 - 10.6 leaves 9.4 s, shown as 9, so the display does not round up. Another 10 s
        // brings the total to 20.6 s, past the end of the countdown.
        _app.StepSeconds(10.6);
        Assert.Equal("9s left", d.m_RemingingTimeText.Value);
        _app.StepSeconds(10);
        Assert.False(result);
        Assert.False(d.CloseDialogWhenBackgroundClicked);
        Assert.False(d.CloseDialogPrevButtonClicked);
    }

    [Fact]
    public void The_retry_dialog_counts_time_spent_in_the_background()
    {
        var d = DM.GetOrCreateDialog<RetryDialog>("")!;
        d.Initialize(true);
        bool? result = null;
        d.ShowDialog(ok => result = ok);
        _app.Step(10);
        var backend = (HeadlessBackend)_app.Host.Backend;
        // While minimized, the clock jumps 30 s, more than the whole 20 s countdown. Only a
        // countdown that follows the clock, and not the number of frames shown, has run out two
        // frames after the return.
        backend.Minimized = true;
        _app.Step();
        ((ManualClock)_app.Host.Clock).Advance(30);
        backend.Minimized = false;
        _app.Step(2);
        Assert.False(result);
    }

    [Fact]
    public void The_retry_dialog_without_count_down_stays_open()
    {
        var d = DM.GetOrCreateDialog<RetryDialog>("")!;
        d.Initialize(false);
        bool? result = null;
        d.ShowDialog(ok => result = ok);
        // Longer than the 20 s after which a counting dialog would have closed itself.
        _app.StepSeconds(25);
        Assert.Null(result);
        Assert.False(d.m_RemingingTimeText!.Node.ActiveSelf);
        _app.Click(d.m_RetryButton!.Node);
        Assert.True(result);
    }

    [Fact]
    public void Ok_and_ok_cancel_dialogs_report_their_buttons()
    {
        var ok = DM.GetOrCreateDialog<OkDialog>("")!;
        ok.SetText("saved");
        // Shared by both halves: OK leaves it true, so the false at the end can only come from
        // Cancel.
        bool? r = null;
        ok.ShowDialog(x => r = x);
        _app.Step(10);
        _app.Click(ok.m_OkButton!.Node);
        Assert.True(r);

        var oc = DM.GetOrCreateDialog<OkCancelDialog>("")!;
        oc.SetText("sure?");
        oc.ShowDialog(x => r = x);
        _app.Step(10);
        _app.Click(oc.m_CancelButton!.Node);
        Assert.False(r);
    }

    /// <summary>
    /// Has no template on purpose; registering one would take away the case that the
    /// missing-template test relies on.
    /// </summary>
    sealed class UnbuiltDialog : DialogBase;
}

/// <summary>Stands in for the game scene's class name in the dialog rule test.</summary>
public sealed class SceneGame : SceneBase;
