/*
 * Drives complete plays through the scene's own buttons and dialogs against a hall that runs
 * within the test. HallPlayRun supplies the scene, the chosen booth, the log of messages in Sent
 * and the usage events in Events. A test first sets up the hall through operator calls or its
 * ledger and accounts, then presses buttons and pumps until a dialog or state appears. In Sent, a
 * leading "<" marks what came from the hall, the other entries what the scene sent. CountingWindow
 * stands in for the charge page and reports to PointChargeHub as a real window would.
 */
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Game;
using Kranova.Hall.Catalogue;
using Kranova.Tracking;

namespace Kranova.Tests.Game;

/// <summary>Whole plays on the real hall, the hall steered by its operator calls.</summary>
[Trait("Category", "Window")]
public sealed class PlayFlowHallTests
{
    [Fact]
    public void A_first_play_with_points_is_won_and_ends_on_the_won_cover()
    {
        using var run = new HallPlayRun(window: true);
        run.PlayUntilStart();
        // The whole log is compared, so a repeated or additional message up to the start fails the
        // test too.
        Assert.Equal(["reserve", "<start_ready", "start"], run.Sent);
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_CoverImage!.CurrentCover == CoverTypes.WIN, 20), "the play was not won");
        Assert.True(run.Scene.m_IsSuccess);
        Assert.Equal(PlayButtonState.Wait, run.Scene.m_CurrentPlayButtonState);
        Assert.Contains(AppEventUtil.App_Event.PLAY_COMPLETE_GAMESTART, run.Events);
        Assert.Contains(AppEventUtil.App_Event.PLAY_COMPLETE_GAMEEND, run.Events);
        Assert.Contains(AppEventUtil.App_Event.PLAY_COMPLETE_GAMESUCCESS, run.Events);
        // The success is reported a second time by means of payment: this play was paid with
        // points, so the ticket event must be missing.
        Assert.Contains(AppEventUtil.App_Event.PLAY_COMPLETE_GAMESUCCESS_POINT, run.Events);
        Assert.DoesNotContain(AppEventUtil.App_Event.PLAY_COMPLETE_GAMESUCCESS_TICKET, run.Events);
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("timeout")]
    public void A_start_offer_declined_or_timed_out_cancels_and_explains(string how)
    {
        using var run = new HallPlayRun(window: true);
        run.Press(run.Scene.m_PlayButton);
        Assert.True(run.Open<GameStartReadyDialog>(), "no start offer: " + run.State);
        var offer = run.Dialog<GameStartReadyDialog>();
        // The app's countdown runs out well before the booth withdraws its offer.
        if (how == "timeout") offer.m_RemingingTime = 1.5f;
        // The timeout case presses nothing and leaves the shortened countdown to run out; both
        // ways must lead to the same notice.
        if (how == "cancel") run.Press(offer.m_CancelButton);
        Assert.True(run.Open<GameStartReadyCancelDialog>(), "no cancel notice");
        Assert.Contains("start_ready_cancel", run.Sent);
        Assert.DoesNotContain("start", run.Sent);
        // Had the hall withdrawn its offer first, the notice could stem from that, and the timeout
        // case would prove nothing about the app's own countdown.
        Assert.DoesNotContain("<start_ready false", run.Sent);
        var t = LocalizedText.Current;
        Assert.Equal(how == "timeout" ? t.ame_start_ready_cancel_dialog_description_time_out : t.ame_start_ready_cancel_dialog_description_confirm,
            run.Dialog<GameStartReadyCancelDialog>().m_Description!.Value);
        run.Press(run.Dialog<GameStartReadyCancelDialog>().m_OkButton);
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_CurrentPlayButtonState == PlayButtonState.Play, 5));
        Assert.False(run.Scene.m_IsReserve || run.Scene.m_IsStartReady || run.Scene.m_IsPlay);
    }

    [Theory]
    [InlineData("decline")]
    [InlineData("continue")]
    public void A_lost_play_asks_to_continue(string answer)
    {
        using var run = new HallPlayRun(window: true);
        // The outcome is fixed before the play starts and holds for one play, which is why the
        // continued play further down can be won.
        run.Rig.Operator($"/operator/booths/{run.Booth.Id}/next-result?win=0");
        run.PlayUntilStart();
        Assert.True(run.Open<ContinueWithPointDialog>(), "no continue question after the lost play");
        var question = run.Dialog<ContinueWithPointDialog>();
        // The dialog must show the price as the scene displays it, so the two texts are compared
        // rather than a fixed number.
        Assert.Equal(run.Scene.m_PlayPoint!.Value, question.m_PlayPoint!.Value);
        if (answer == "decline")
        {
            run.Press(question.m_CancelButton);
            Assert.Contains("continue_cancel", run.Sent);
            Assert.Equal(CoverTypes.LOSE, run.Scene.m_CoverImage!.CurrentCover);
            Assert.True(run.Rig.PumpUntil(() => run.Scene.m_CurrentPlayButtonState == PlayButtonState.Play, 5));
            return;
        }
        run.Press(question.m_OkButton);
        Assert.Contains("continue", run.Sent);
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_CurrentPlayButtonState == PlayButtonState.NowPlay, 15), "the continue did not start");
        // No outcome was ordered for this play, so the hall's usual result applies, which is a
        // win.
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_CoverImage!.CurrentCover == CoverTypes.WIN, 20), "the second play was not won");
    }

    [Fact]
    public void A_starting_error_opens_the_history_dialog_and_the_booth_waits()
    {
        using var run = new HallPlayRun(window: true);
        // The order affects the start and not the offer: the offer still arrives and is accepted
        // before the error comes back.
        run.Rig.Operator($"/operator/booths/{run.Booth.Id}/fail-start");
        run.Press(run.Scene.m_PlayButton);
        Assert.True(run.Open<GameStartReadyDialog>(), "no start offer: " + run.State);
        run.Press(run.Dialog<GameStartReadyDialog>().m_OkButton);
        Assert.True(run.Open<PlayHistoryDialog>(), "no history dialog");
        // The failed start must clear the play and its reservation together, while the button
        // stays locked instead of returning to Play.
        Assert.False(run.Scene.m_IsPlay || run.Scene.m_IsReserve);
        Assert.Equal(PlayButtonState.Wait, run.Scene.m_CurrentPlayButtonState);
    }

    [Fact]
    public void Closing_the_charge_window_with_nothing_pending_replays_nothing()
    {
        using var run = new HallPlayRun(window: true);
        run.Rig.Operator($"/operator/booths/{run.Booth.Id}/next-result?win=0");
        run.PlayUntilStart();
        Assert.True(run.Open<ContinueWithPointDialog>());
        run.Press(run.Dialog<ContinueWithPointDialog>().m_CancelButton);
        // Counted before the pause, so a message that arrives late after the cancel would also
        // show up in the comparison.
        var sent = run.Sent.Count;
        run.Rig.Pump(2);
        // The two notifications imitate a charge window that was opened and closed without a
        // charge; a continue still remembered by the scene would be taken up again here.
        PointChargeHub.Instance.NotifyShown();
        PointChargeHub.Instance.NotifyClosed(false);
        run.Rig.Pump(0.5);
        Assert.Equal(sent, run.Sent.Count);
        Assert.False(run.Dialog<ContinueWithPointDialog>().IsOpen);
    }

    [Theory]
    [InlineData("ticket")]
    [InlineData("point")]
    public void A_ticket_booth_asks_how_to_pay_and_keeps_the_choice_of_the_toggle(string choice)
    {
        using var run = new HallPlayRun(b => b.PlayTicket > 0 && b.TicketKinds.Count == 0, window: true);
        run.Rig.Hall.Host.Ledger.GrantTickets(run.Rig.UserId, "login", 2, "test");
        // With automatic use on, a ticket would be spent without asking and the payment dialog
        // would not appear.
        run.Rig.Hall.Host.Accounts.SetTicketAutoUse(run.Rig.UserId, false);
        run.Press(run.Scene.m_PlayButton);
        Assert.True(run.Open<PlayPaymentDialog>(), "no payment dialog: " + run.State);
        var pay = run.Dialog<PlayPaymentDialog>();
        // The expected number is read from the ledger because the user may hold tickets besides
        // the two granted here.
        Assert.Equal(run.Rig.Hall.Host.Ledger.TicketCount(run.Rig.UserId), pay.m_TicketList.Count);
        Assert.False(pay.isShowCountDown);
        // Switched on here: the choice sends flag=1 and the hall keeps it.
        pay.m_CheckBoxToggleButton!.IsOn = true;
        run.Press(choice == "ticket" ? pay.m_TicketPlayButton : pay.m_PointPlayButton);
        Assert.True(run.Open<GameStartReadyDialog>(), "no start offer: " + run.State);
        // The choice travels to the hall on its own, so the account is polled rather than read
        // once.
        Assert.True(run.Rig.PumpUntil(() => run.Rig.Hall.Host.Accounts.Find(run.Rig.UserId)!.TicketAutoUse, 5), "the preference did not arrive");
        run.Press(run.Dialog<GameStartReadyDialog>().m_OkButton);
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_IsPlay, 10), "the play did not start");
        // Comparing with the choice covers both cases in one line: the ticket case expects true,
        // the point case false.
        Assert.Equal(choice == "ticket", run.Scene.m_isUseTicket);
        Assert.Equal(choice == "ticket", run.Scene.m_UseTicketPopUp!.Node.ActiveSelf);
        Assert.Equal(choice == "ticket", run.Events.Contains(AppEventUtil.App_Event.PLAY_COMPLETE_FIRST_TICKET_USE));
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_CoverImage!.CurrentCover == CoverTypes.WIN, 20), "the play was not won");
        Assert.Contains(choice == "ticket" ? AppEventUtil.App_Event.PLAY_COMPLETE_GAMESUCCESS_TICKET : AppEventUtil.App_Event.PLAY_COMPLETE_GAMESUCCESS_POINT, run.Events);
        Assert.False(run.Scene.m_UseTicketPopUp.Node.ActiveSelf);
    }

    [Fact]
    public void Too_few_points_offer_a_charge_and_the_booth_stays_playable()
    {
        using var run = new HallPlayRun(window: true);
        // The balance is emptied after the scene has been set up, so the shortage comes to light
        // when play is pressed.
        Assert.True(run.Rig.Hall.Host.Ledger.SetBalance(run.Rig.UserId, 0, new Dictionary<string, int>()));
        var requests = 0;
        PointChargeHub.Instance.Window = new CountingWindow(() => requests++);
        run.Press(run.Scene.m_PlayButton);
        Assert.True(run.Open<NotEnoughPointDialog>(), "no not-enough dialog: " + run.State);
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_CurrentPlayButtonState == PlayButtonState.Play, 3));
        Assert.False(run.Scene.m_IsReserve);
        run.Press(run.Dialog<NotEnoughPointDialog>().m_OkButton);
        Assert.Equal(1, requests);
        // The shortage is found before anything is reserved, so neither the refused play nor the
        // charge offer may leave a message to the hall.
        Assert.Empty(run.Sent);
    }

    /// <summary>
    /// Counts the openings through the callback and shows nothing. The hub learns of a window's
    /// state through the Notify calls, so Open and Close have to make them.
    /// </summary>
    sealed class CountingWindow(Action opened) : IPointChargeWindow
    {
        public void Open()
        {
            opened();
            PointChargeHub.Instance.NotifyShown();
        }

        public void Close() => PointChargeHub.Instance.NotifyClosed(false);
    }
}
