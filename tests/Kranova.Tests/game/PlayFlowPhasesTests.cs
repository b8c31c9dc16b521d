/*
 * Follows a play through its phases, from reservation, start and loss to continue, keep, refill,
 * assistance and membership, checking messages, scene flags, dialogs and ledger against each
 * other. Tests create a HallPlayRun, steer the booth with BoothControl or operator faults, press
 * the scene's buttons and pump until the expected state shows. LoseWithNoPointsLeft and TakeKeep
 * bring a run to the keep question and past it; the keep tests build on them in that order.
 * OtherPlayer acts as a second app at the same booth, and TestChargeWindow as the charge page.
 * Static hooks a test sets are undone in its finally block.
 */
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine.Storage;
using Kranova.Game;
using Kranova.Net;
using Kranova.Tracking;
using Newtonsoft.Json.Linq;

namespace Kranova.Tests.Game;

/// <summary>
/// The phases of a play on the real hall, headless on the real clock: the hall steered by its operator controls,
/// the messages the scene sends and the usage events it reports checked.
/// </summary>
public sealed class PlayFlowPhasesTests
{
    /// <summary>
    /// Accepts both means of payment, so whether a ticket or points are used depends on the user's
    /// balance, preference and choice, not on the booth.
    /// </summary>
    static readonly Func<Kranova.Hall.Catalogue.Booth, bool> TicketBooth = b => b.PlayTicket > 0 && b.PlayPoint > 0 && b.TicketKinds.Count == 0;

    [Fact]
    public void A_first_play_uses_a_ticket_by_itself_when_the_user_prefers_tickets_and_is_won_with_it()
    {
        using var run = new HallPlayRun(TicketBooth, before: r =>
        {
            r.Balance(5000, "login:2");
            r.Rig.Hall.Host.Accounts.SetTicketAutoUse(r.UserId, true);
        });
        // Read before the play, since the reservation spends a ticket and the ledger no longer
        // lists it afterwards.
        var first = run.Rig.Hall.Host.Ledger.Tickets(run.UserId).Select(t => t.Id).ToList();
        var refreshed = 0;
        void Count() => refreshed++;
        // The event is static, so the handler would outlive this test and go on counting in others
        // if it were not removed in the finally block.
        SceneGame.TicketCountChanged += Count;
        try
        {
            run.PlayUntilStart();
        }
        finally
        {
            SceneGame.TicketCountChanged -= Count;
        }
        Assert.False(run.Dialog<PlayPaymentDialog>().IsOpen);
        // The reservation pays with the first ticket the payment check listed.
        var reserve = run.Bodies.First(b => b.Value<string>("event") == "reserve");
        // The message has to carry exactly one ticket id; a list of both tickets would fail.
        Assert.Equal([first[0]], reserve["tickets"]!.Values<long>());
        Assert.True(run.Scene.m_isUseTicket);
        Assert.True(run.Scene.m_UseTicketPopUp!.Node.ActiveSelf);
        // One ticket spent means one notice to whoever displays the count.
        Assert.Equal(1, refreshed);
        Assert.Equal(1, Prefs.GetInt(DF.PREFS_KEY_FIRST_TICKET_PLAY, 0));
        Assert.Equal(first.Count - 1, run.Rig.Hall.Host.Ledger.TicketCount(run.UserId));
        Assert.Contains(AppEventUtil.App_Event.PLAY_COMPLETE_RESERVE, run.Events);
        Assert.Contains(AppEventUtil.App_Event.PLAY_COMPLETE_FIRST_TICKET_USE, run.Events);

        run.Rig.Pump(0.2);
        run.Grab();
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_CoverImage!.CurrentCover == CoverTypes.WIN, 15), "the play was not won: " + run.State);
        Assert.True(run.Scene.m_IsSuccess);
        // The ticket belongs to the finished play: the flag is cleared with the win, although the
        // success event below must still name the ticket.
        Assert.False(run.Scene.m_isUseTicket);
        Assert.Equal(PlayButtonState.Wait, run.Scene.m_CurrentPlayButtonState);
        Assert.Contains(AppEventUtil.App_Event.PLAY_COMPLETE_GAMESUCCESS_TICKET, run.Events);
        Assert.DoesNotContain(AppEventUtil.App_Event.PLAY_COMPLETE_GAMESUCCESS_POINT, run.Events);
    }

    /// <summary>Takes every ticket away (the sign-in's bonus gave some) and sets the points.</summary>
    static void NoTickets(HallPlayRun run, int points)
    {
        // Builds an order that sets each kind held to zero: two login tickets and one event ticket
        // give "login:0,event:0". With no tickets at all, null is passed instead of an empty list.
        var kinds = run.Rig.Hall.Host.Ledger.Tickets(run.UserId).Select(t => t.Kind).Distinct().Select(k => k + ":0").ToList();
        run.Balance(points, kinds.Count == 0 ? null : string.Join(",", kinds));
        Assert.Equal(0, run.Rig.Hall.Host.Ledger.TicketCount(run.UserId));
    }

    /// <summary>Plays once and loses with exactly one play's points, so the keep question follows.</summary>
    static HallPlayRun LoseWithNoPointsLeft(Func<Kranova.Hall.Catalogue.Booth, bool>? booth = null)
    {
        var run = new HallPlayRun(booth);
        // The run is handed to the caller, whose using statement takes effect after the return. If
        // a step fails before that, it has to be disposed of here.
        try
        {
            // The balance equals the price, so the first play is affordable and leaves zero; the
            // loss then leads to the keep question instead of the continue question.
            NoTickets(run, run.Booth.PlayPoint);
            run.BoothControl("next-result?win=0");
            run.PlayOnce();
            Assert.True(run.Open<BoothKeepDialog>(), "no keep question: " + run.State);
            // The same dialog serves as question and as running keep; at this stage it must still
            // be the question.
            Assert.False(run.Dialog<BoothKeepDialog>().IsKeepDialog);
            Assert.True(run.Scene.m_IsKeepConfirm);
            Assert.False(run.Dialog<ContinueWithPointDialog>().IsOpen);
            return run;
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    /// <summary>The keep question taken: the keep granted, its dialog paused behind the charge window the keep raised.</summary>
    static void TakeKeep(HallPlayRun run, TestChargeWindow? window)
    {
        // OK only asks for the keep. It is granted once the hall has answered, hence the wait for
        // m_IsKeep before the flags are checked.
        run.Press(run.Dialog<BoothKeepDialog>().m_OkButton);
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_IsKeep, 5), "the keep was not granted: " + run.State);
        Assert.Contains("keep", run.Sent);
        Assert.False(run.Scene.m_IsKeepConfirm);
        Assert.Equal(PlayButtonState.NowPlay, run.Scene.m_CurrentPlayButtonState);
        Assert.True(run.Dialog<BoothKeepDialog>().IsKeepDialog);
        // Callers pass null when no charge window is going to open, as waiting for one would then
        // fail.
        if (window == null) return;
        Assert.True(run.Rig.PumpUntil(() => PointChargeHub.Instance.IsShown, 5), "the keep raised no charge window: " + run.State);
        Assert.Equal(1, window.Requests);
        // The keep dialog gives way to the charge window by pausing: it no longer counts as open
        // but has not been given up.
        Assert.True(run.Dialog<BoothKeepDialog>().IsPauseDialog);
        Assert.False(run.Dialog<BoothKeepDialog>().IsOpen);
    }

    [Theory]
    [InlineData("points")]
    [InlineData("ticket booth")]
    public void A_kept_booth_is_charged_and_played_again(string how)
    {
        using var run = LoseWithNoPointsLeft(how == "points" ? null : TicketBooth);
        var window = TestChargeWindow.Register();
        // With automatic use on, the ticket booth would not need to ask, and the payment dialog
        // expected below would be missing.
        run.Rig.Hall.Host.Accounts.SetTicketAutoUse(run.UserId, false);
        TakeKeep(run, window);
        var keep = run.Dialog<BoothKeepDialog>();
        Assert.Equal(LocalizedText.Current.booth_keep_after_dialog_description_title, keep.m_DescriptionTitle!.Value);

        // Charged on the page; closing the window brings the keep dialog back, counting on.
        run.Balance(5000, how == "points" ? null : "login:2");
        window.CloseBy(true);
        Assert.True(run.Open<BoothKeepDialog>(5), "the keep dialog did not come back: " + run.State);
        Assert.False(keep.IsPauseDialog);
        var left = keep.getReminingTime();
        // The upper limit is the full keep time, the lower one makes sure there is time left to
        // press OK.
        Assert.InRange(left, 0.5f, run.Scene.m_boothKeepTime);
        // PlayAgain is given the number of starts so far, so the first play's start cannot be
        // taken for the second's.
        var starts = run.Starts;
        run.Press(keep.m_OkButton);

        if (how == "ticket booth")
        {
            // Both payments are possible: the payment dialog asks, counting down what the keep had left.
            Assert.True(run.Open<PlayPaymentDialog>(5), "no payment dialog: " + run.State);
            var pay = run.Dialog<PlayPaymentDialog>();
            Assert.True(pay.isShowCountDown);
            // The payment dialog takes over the keep's remaining time and does not get a fresh
            // countdown, so its value may not exceed what was read before OK.
            Assert.InRange(pay.m_RemingingTime, 0.1f, left);
            run.Rig.Pump(0.3);
            Assert.True(pay.IsOpen, "the payment dialog closed by itself");
            run.Press(pay.m_TicketPlayButton);
        }
        run.PlayAgain(starts);
        run.SentInOrder("reserve", "<start_ready", "start", "keep", "keep_reserve");
        Assert.DoesNotContain("keep_cancel", run.Sent);
        Assert.DoesNotContain("continue_cancel", run.Sent);
        var again = run.Bodies.Last(b => b.Value<string>("event") == "keep_reserve");
        // The pattern holds only for an array with one element. A missing field does not match,
        // which is the result expected when points pay.
        Assert.Equal(how == "ticket booth", again["tickets"] is JArray { Count: 1 });
        Assert.False(run.Scene.m_IsKeep);
        Assert.Equal(1, window.Requests);
        Assert.Equal(2, run.Events.Count(e => e == AppEventUtil.App_Event.PLAY_COMPLETE_GAMESTART));
    }

    [Fact]
    public void A_keep_confirmed_while_still_short_raises_the_charge_again_and_its_countdown_runs_on()
    {
        using var run = LoseWithNoPointsLeft();
        var window = TestChargeWindow.Register();
        TakeKeep(run, window);
        window.CloseBy(false);
        var keep = run.Dialog<BoothKeepDialog>();
        Assert.True(run.Open<BoothKeepDialog>(5), "the keep dialog did not come back: " + run.State);
        // Noted before the second charge, to be compared when the dialog returns: a restarted
        // countdown would show more time than this.
        var left = keep.getReminingTime();
        // Not charged, yet OK: the check finds the points short, the keep goes on behind a second charge window.
        run.Press(keep.m_OkButton);
        Assert.True(run.Rig.PumpUntil(() => window.Requests == 2 && PointChargeHub.Instance.IsShown, 5), "no second charge window: " + run.State);
        Assert.True(keep.IsPauseDialog && keep.IsPending);
        Assert.True(run.Scene.m_IsKeep);
        // An OK without enough points must neither reserve nor give up the booth; the hall is told
        // nothing and the keep stays in force.
        Assert.DoesNotContain("keep_reserve", run.Sent);
        Assert.DoesNotContain("keep_cancel", run.Sent);

        run.Balance(5000);
        window.CloseBy(true);
        Assert.True(run.Open<BoothKeepDialog>(5), "the keep dialog did not come back again: " + run.State);
        Assert.True(keep.getReminingTime() < left, "the keep's countdown started over");
        var starts = run.Starts;
        run.Press(keep.m_OkButton);
        run.PlayAgain(starts);
        run.SentInOrder("keep", "keep_reserve");
        // The first OK was stopped by the points check, so just the second one may have produced a
        // reservation.
        Assert.Single(run.Sent, s => s == "keep_reserve");
    }

    /// <summary>
    /// The message depends on how far the keep got: an unanswered question ends the row with
    /// continue_cancel, a granted keep with keep_cancel. Cancel button and timeout must have the
    /// same effect in both stages.
    /// </summary>
    [Theory]
    [InlineData("question", "cancel", "continue_cancel")]
    [InlineData("question", "timeout", "continue_cancel")]
    [InlineData("kept", "cancel", "keep_cancel")]
    [InlineData("kept", "timeout", "keep_cancel")]
    public void A_keep_declined_or_timed_out_ends_the_row(string stage, string how, string message)
    {
        using var run = LoseWithNoPointsLeft();
        var window = TestChargeWindow.Register();
        if (stage == "kept")
        {
            // Closing the window without a charge brings the granted keep back on screen, where it
            // can be cancelled or left to run out.
            TakeKeep(run, window);
            window.CloseBy(false);
            Assert.True(run.Open<BoothKeepDialog>(5), "the keep dialog did not come back: " + run.State);
        }
        var keep = run.Dialog<BoothKeepDialog>();
        // For a timeout nothing is pressed, and the wait below has to outlast the dialog's
        // countdown.
        if (how == "cancel") run.Press(keep.m_CancelButton);
        Assert.True(run.Rig.PumpUntil(() => run.Sent.Contains(message), 10), $"no {message}: " + run.State);
        // Counts both messages together, so sending one of each would fail as well as sending one
        // twice.
        Assert.Single(run.Sent, s => s is "continue_cancel" or "keep_cancel");
        Assert.False(keep.IsOpen || keep.IsPending);
        Assert.False(run.Scene.m_IsKeep || run.Scene.m_IsPlay);
        Assert.Equal(CoverTypes.LOSE, run.Scene.m_CoverImage!.CurrentCover);
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_CurrentPlayButtonState == PlayButtonState.Play, 3), "the booth did not open again: " + run.State);
        // The row is over, so the next one starts with the booth's full number of plays.
        Assert.Equal(run.Scene.m_LimitCount, run.Scene.m_RemainingCount);
        // The question alone raises no charge window; taking the keep raised it once.
        Assert.Equal(stage == "kept" ? 1 : 0, window.Requests);

        // The window opened again later (the footer's button) and closed: nothing is pending, nothing comes back.
        var sent = run.Sent.Count;
        window.Show();
        window.CloseBy(false);
        run.Rig.Pump(0.5);
        Assert.Equal(sent, run.Sent.Count);
        Assert.Empty(DialogManager.Instance.VisibleDialogs);
    }

    [Theory]
    [InlineData("no charge window")]
    [InlineData("token refused")]
    public void A_keep_whose_charge_window_never_opens_comes_back_as_closed_without_charging(string why)
    {
        using var run = LoseWithNoPointsLeft();
        var window = why == "no charge window" ? null : TestChargeWindow.Register();
        // The fault is set for a single call, so the token check made for the charge window fails
        // and later ones are answered normally.
        if (why == "token refused")
            run.Rig.Operator($"/operator/faults?path=/{run.Rig.Hall.Host.Options.ApiVersion}/auth/checkToken&mode=false&count=1");
        // Null also in the case with a registered window: neither variant may open one, so the
        // helper has to stop after the grant.
        TakeKeep(run, null);
        var keep = run.Dialog<BoothKeepDialog>();
        if (why == "token refused")
        {
            // The check's message first; the keep waits behind it.
            Assert.True(run.Open<MultiButtonDialog>(5), "no message of the token check: " + run.State);
            Assert.True(keep.IsPauseDialog);
            run.Dialog<MultiButtonDialog>().CloseDialog(true);
        }
        Assert.True(run.Open<BoothKeepDialog>(5), "the keep dialog stayed paused: " + run.State);
        // Back as a running keep, visible and no longer paused, so the user is not stuck behind a
        // window that did not come.
        Assert.True(keep.IsKeepDialog && keep.IsVisibleView && !keep.IsPauseDialog);
        Assert.Equal(0, window?.Requests ?? 0);
        Assert.False(PointChargeHub.Instance.IsShown);
        // Counting again: declining gives the booth up.
        var left = keep.getReminingTime();
        // The remaining time has to fall while the run is pumped; a dialog that was visible but
        // still paused would keep its value.
        run.Rig.Pump(0.5);
        Assert.True(keep.getReminingTime() < left);
        run.Press(keep.m_CancelButton);
        Assert.True(run.Rig.PumpUntil(() => run.Sent.Contains("keep_cancel"), 5), "no keep_cancel: " + run.State);
    }

    /// <summary>
    /// With a limit of 3, plays 1 and 2 are followed by a question and play 3 ends the row. With 0
    /// the row has no such end: the question also comes after play 3, and the test declines it.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void Lost_plays_are_offered_a_continue_until_the_row_is_used_up(int limit)
    {
        using var run = new HallPlayRun(b => b.PlayTicket == 0 && b.ContinueLimit == limit);
        Assert.Equal(limit, run.Scene.m_LimitCount);
        var questions = 0;
        // The ordered loss applies to one play, so it is ordered again for each play in the loop.
        run.BoothControl("next-result?win=0");
        run.PlayOnce();
        // Each pass answers the question left by the play before and plays again, so the loop ends
        // with play 3 lost and two questions counted.
        for (var play = 2; play <= 3; play++)
        {
            Assert.True(run.Open<ContinueWithPointDialog>(), $"no continue question after play {play - 1}: " + run.State);
            questions++;
            run.BoothControl("next-result?win=0");
            var starts = run.Starts;
            run.Press(run.Dialog<ContinueWithPointDialog>().m_OkButton);
            run.PlayAgain(starts);
        }
        if (limit == 3)
        {
            // The third lost play of a row of three ends it without asking.
            Assert.True(run.Rig.PumpUntil(() => run.Sent.Contains("continue_cancel"), 5), "the row did not end: " + run.State);
            Assert.False(run.Dialog<ContinueWithPointDialog>().IsOpen);
            Assert.Equal(CoverTypes.LOSE, run.Scene.m_CoverImage!.CurrentCover);
        }
        else
        {
            Assert.True(run.Open<ContinueWithPointDialog>(), "no continue question after play 3: " + run.State);
            questions++;
            run.Press(run.Dialog<ContinueWithPointDialog>().m_CancelButton);
        }
        Assert.Equal(limit == 3 ? 2 : 3, questions);
        // Both limits give two continues and one continue_cancel. They differ in who ends the row:
        // the scene by itself at 3, the user's press at 0.
        Assert.Equal(2, run.Sent.Count(s => s == "continue"));
        Assert.Single(run.Sent, s => s == "continue_cancel");
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_CurrentPlayButtonState == PlayButtonState.Play, 3));
        // Once the row has ended, the count is back at the limit, which for the booth with 0 means
        // 0.
        Assert.Equal(limit, run.Scene.m_RemainingCount);
        Assert.Equal(3, run.Events.Count(e => e == AppEventUtil.App_Event.PLAY_COMPLETE_GAMEEND));
    }

    [Fact]
    public void A_new_row_after_a_win_offers_every_continue_of_the_booth_again()
    {
        using var run = new HallPlayRun(b => b.PlayTicket == 0 && b.ContinueLimit == 3);
        run.BoothControl("next-result?win=0");
        run.PlayOnce();
        Assert.True(run.Open<ContinueWithPointDialog>(), "no continue question: " + run.State);
        var starts = run.Starts;
        run.Press(run.Dialog<ContinueWithPointDialog>().m_OkButton);
        // The second play of the row wins: the row ends on the won cover with one play of three left unused.
        run.PlayAgain(starts);
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_CoverImage!.CurrentCover == CoverTypes.WIN, 5), "not won: " + run.State);
        // A win closes the booth while it is refilled, so playing again has to wait for the button
        // to return to Play.
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_CurrentPlayButtonState == PlayButtonState.Play, 10), "the booth did not open after the refill: " + run.State);

        // A new row: its first lost play is offered a continue, as the booth allows three plays in a row.
        run.BoothControl("next-result?win=0");
        run.PlayOnce();
        Assert.True(run.Open<ContinueWithPointDialog>(), "the new row offered no continue: " + run.State);
        Assert.DoesNotContain("continue_cancel", run.Sent);
        // One play of the new row is used, so 3 - 1 = 2 remain. A count carried over from the old
        // row would have gone from 1 to 0, and the loss would have ended the row without a
        // question.
        Assert.Equal(2, run.Scene.m_RemainingCount);
    }

    [Fact]
    public void A_user_reserves_behind_another_app_and_is_offered_the_start_when_its_play_ends()
    {
        using var run = new HallPlayRun();
        // The other app has to lose: a win would close the booth for its refill and drop our
        // reservation instead of passing the turn on.
        run.BoothControl("next-result?win=0");
        using var other = new OtherPlayer(run.Rig, run.Booth);
        other.Socket.GameReserve();
        Assert.True(run.Rig.PumpUntil(() => other.Playing, 10), "the other app did not start");
        // Somebody plays: the reserve button takes the play button's place.
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_ReserveButton!.Node.ActiveSelf, 5), "no reserve button: " + run.State);
        Assert.False(run.Scene.m_PlayButton!.Node.ActiveSelf);

        run.Press(run.Scene.m_ReserveButton);
        // The event marks the reservation as accepted; the flags and the queue display are checked
        // only after it.
        Assert.True(run.Rig.PumpUntil(() => run.Events.Contains(AppEventUtil.App_Event.PLAY_COMPLETE_RESERVE), 5), "not reserved: " + run.State);
        Assert.True(run.Scene.m_IsReserve);
        Assert.Equal(PlayButtonState.Wait, run.Scene.m_CurrentPlayButtonState);
        Assert.True(run.Scene.m_NowReserveImage!.ActiveSelf);
        Assert.True(run.Scene.m_ReserveCount!.ActiveSelf);
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_ReserveCountText!.Value == LocalizedText.Current.reserve_count_first_text, 3),
            "reserve count: " + run.Scene.m_ReserveCountText!.Value);
        // While the other app plays, a reservation must not bring up the start offer.
        Assert.False(run.Dialog<GameStartReadyDialog>().IsOpen);

        // The other app's play runs out and it gives up the booth: the turn is ours.
        Assert.True(run.Open<GameStartReadyDialog>(20), "no start offer after the other play: " + run.State);
        Assert.Equal(1, other.Ended);
        run.TakeStart();
        run.SentInOrder("reserve", "<start_ready", "start");
        Assert.False(run.Scene.m_IsReserve);
    }

    [Fact]
    public void Another_apps_win_closes_the_booth_for_its_refill_and_drops_the_reservation()
    {
        using var run = new HallPlayRun();
        // Taken before reserving, as the reservation already charges the points; the same figure
        // has to be back after the refill.
        var points = run.Rig.Hall.Host.Ledger.Points(run.UserId);
        using var other = new OtherPlayer(run.Rig, run.Booth);
        other.Socket.GameReserve();
        Assert.True(run.Rig.PumpUntil(() => other.Playing, 10), "the other app did not start");
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_ReserveButton!.Node.ActiveSelf, 5), "no reserve button: " + run.State);
        run.Press(run.Scene.m_ReserveButton);
        // Waiting for the balance to drop proves that points were really taken, without which the
        // refund check at the end would mean nothing.
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_IsReserve && run.Rig.Hall.Host.Ledger.Points(run.UserId) < points, 5), "not reserved: " + run.State);

        // The other app's play runs out and wins (every grab of this hall wins).
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_CoverImage!.CurrentCover == CoverTypes.REPLENISH, 20), "no refill cover: " + run.State);
        Assert.True(run.Scene.m_IsReplenish && run.Scene.m_IsMainte);
        // The reservation is gone and the win is not ours: the refill cover appears while
        // m_IsSuccess stays false.
        Assert.False(run.Scene.m_IsReserve);
        Assert.Equal(PlayButtonState.Wait, run.Scene.m_CurrentPlayButtonState);
        Assert.False(run.Scene.m_IsSuccess);
        // Refilled, the booth opens again, the reservation refunded.
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_CurrentPlayButtonState == PlayButtonState.Play, 10), "the booth did not open again: " + run.State);
        Assert.Equal(CoverTypes.None, run.Scene.m_CoverImage!.CurrentCover);
        Assert.Equal(points, run.Rig.Hall.Host.Ledger.Points(run.UserId));
        Assert.DoesNotContain("start", run.Sent);
    }

    /// <summary>
    /// An offer arriving under the charge window is hidden but stays open when no other dialog is
    /// up, and so goes on counting. If a message is up, the offer is paused and does not count. The
    /// two cases therefore end in different notice texts.
    /// </summary>
    [Theory]
    [InlineData("no other dialog", true)]
    [InlineData("a message up", false)]
    public void A_start_offer_under_the_charge_window_runs_out_and_the_notice_waits_for_the_window(string under, bool timeoutText)
    {
        using var run = new HallPlayRun();
        var window = TestChargeWindow.Register();
        // The hall holds its offer longer than the app's countdown.
        run.BoothControl("lapse?offer=start&seconds=60");
        var message = run.Dialog<MultiButtonDialog>();
        if (under == "a message up")
        {
            message.Initialize("", "お知らせ", LocalizedText.Current.dialog_close, true);
            message.ShowDialog(null);
            Assert.True(run.Open<MultiButtonDialog>());
        }
        // The window is shown before play is pressed, so the offer is sure to arrive beneath it.
        window.Show();
        run.Press(run.Scene.m_PlayButton);
        var offer = run.Dialog<GameStartReadyDialog>();
        Assert.True(run.Rig.PumpUntil(() => offer.IsPending, 10), "no start offer: " + run.State);
        if (timeoutText) Assert.True(offer.IsOpen && !offer.IsVisibleView, "the offer is not hidden under the window");
        else Assert.True(offer.IsPauseDialog && !offer.IsOpen, "the offer is not paused");

        // The offer's time runs out under the window (the first offer counts the app's own 30 s: shortened here).
        offer.m_RemingingTime = 1.5f;
        run.Rig.Pump(2.5);
        // The 2.5 pumped here exceed the 1.5 left. The hidden offer has run out and sent its
        // cancel; the paused one has not sent anything yet.
        Assert.Equal(timeoutText, run.Sent.Contains("start_ready_cancel"));
        // The message has to go before the window closes, or it would still stand in the way of
        // the notice.
        if (under == "a message up") message.CloseDialog(false);
        window.CloseBy(false);
        var notice = run.Dialog<GameStartReadyCancelDialog>();
        Assert.True(run.Open<GameStartReadyCancelDialog>(5), "no cancel notice after the window: " + run.State);
        Assert.True(notice.IsVisibleView);
        // Checked for both cases: the paused offer sends its cancel after the window has closed,
        // the hidden one must not send a second.
        Assert.Single(run.Sent, s => s == "start_ready_cancel");
        Assert.DoesNotContain("start", run.Sent);
        var t = LocalizedText.Current;
        Assert.Equal(timeoutText ? t.ame_start_ready_cancel_dialog_description_time_out : t.ame_start_ready_cancel_dialog_description_confirm,
            notice.m_Description!.Value);
        run.Press(notice.m_OkButton);
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_CurrentPlayButtonState == PlayButtonState.Play, 3));
    }

    [Fact]
    public void Assistance_is_asked_for_when_the_gauge_is_full_and_granted_by_the_hall()
    {
        // Tickets are removed and points set before the scene's checks, so the play is paid with
        // points and no payment question comes between.
        using var run = new HallPlayRun(b => b.IsAssist, before: r => NoTickets(r, 5000));
        var button = run.Scene.m_AssistButton!;
        Assert.True(button.Node.ActiveSelf);
        Assert.Equal(AssistButtonState.Wait, button.CurrentState);
        run.PlayUntilStart();
        // The start asks for the ratio; the hall answers this user's (none yet).
        Assert.True(run.Rig.PumpUntil(() => button.CurrentState == AssistButtonState.ShowGauge, 5), "no gauge: " + button.CurrentState);
        run.BoothControl("assist-ratio?ratio=40");
        // The ratio is compared with a tolerance, as it need not arrive as exactly 40; below 100
        // the button must go on showing the gauge.
        Assert.True(run.Rig.PumpUntil(() => Math.Abs(button.AssistRatio - 40) < 0.01, 5), "the ratio did not arrive");
        Assert.Equal(AssistButtonState.ShowGauge, button.CurrentState);
        run.BoothControl("assist-ratio?ratio=100");
        Assert.True(run.Rig.PumpUntil(() => button.CurrentState == AssistButtonState.AssistActive, 5), "no request button: " + button.CurrentState);
        Assert.True(button.m_SendAssistButton!.Node.ActiveSelf);

        run.Press(button.m_SendAssistButton);
        Assert.True(run.Open<AssistDialog>(), "no assist dialog");
        run.Press(run.Dialog<AssistDialog>().m_OkButton);
        // Pressing OK only sends the request. The assistance counts from the hall's answer, which
        // is awaited next.
        Assert.Contains("game_assist", run.Sent);
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_IsAssistUser, 5), "the hall did not grant: " + run.State);
        Assert.True(run.Rig.PumpUntil(() => button.CurrentState == AssistButtonState.NowAssist, 3), "not assisted: " + button.CurrentState);
        Assert.True(button.m_NowAssistImage!.Node.ActiveSelf);

        // A won play ends the assistance.
        run.Grab();
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_CoverImage!.CurrentCover == CoverTypes.WIN, 15), "not won: " + run.State);
        Assert.False(run.Scene.m_IsAssistUser);
        Assert.Equal(AssistButtonState.Wait, button.CurrentState);
    }

    [Fact]
    public void A_limited_booth_is_played_by_members_only_and_drops_a_reservation_when_membership_ends()
    {
        // The predicate asks for a members' booth that takes points alone, has stock and shows no
        // status, so membership is the one thing that can stop the play. The user's membership is
        // taken away beforehand, to begin as a non-member.
        using var run = new HallPlayRun(exactly: b => b.IsLimited && !b.IsPaymentLimited && b.PlayPoint > 0 && b.PlayTicket == 0 && b.Stock > 0 && b.Status == "",
            before: r => r.BoothControl($"membership?user={r.UserId}&member=0"));
        Assert.True(run.Scene.m_IsVipBooth);
        Assert.False(run.Scene.m_IsVipUser);
        Assert.True(run.Scene.m_VipOnly!.ActiveSelf);
        Assert.False(run.Scene.m_PlayButton!.Node.ActiveSelf);

        run.BoothControl($"membership?user={run.UserId}&member=1");
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_PlayButton.Node.ActiveSelf, 5), "a member cannot play: " + run.State);
        Assert.False(run.Scene.m_VipOnly.ActiveSelf);

        // Queued behind another member, the user loses the membership: the reservation goes, without a word to the hall.
        using var other = new OtherPlayer(run.Rig, run.Booth);
        run.BoothControl($"membership?user={other.UserId}&member=1");
        // A win by the other member would drop the reservation through the refill and hide whether
        // the lost membership did it.
        run.BoothControl("next-result?win=0");
        other.Socket.GameReserve();
        Assert.True(run.Rig.PumpUntil(() => other.Playing && run.Scene.m_ReserveButton!.Node.ActiveSelf, 10), "the other member did not start: " + run.State);
        run.Press(run.Scene.m_ReserveButton);
        // Waits for the completed reservation rather than the mere request, so that no message of
        // ours is still due when the log is counted.
        Assert.True(run.Rig.PumpUntil(() => run.Scene.m_IsCompleteReserve, 5), "not reserved: " + run.State);
        var sent = run.Sent.Count;
        run.BoothControl($"membership?user={run.UserId}&member=0");
        Assert.True(run.Rig.PumpUntil(() => !run.Scene.m_IsReserve, 5), "the reservation stayed: " + run.State);
        Assert.False(run.Scene.m_IsCompleteReserve);
        // The button's state returns to Play although the booth is shut to this user; the
        // members-only sign is what shows the bar.
        Assert.Equal(PlayButtonState.Play, run.Scene.m_CurrentPlayButtonState);
        Assert.True(run.Scene.m_VipOnly.ActiveSelf);
        Assert.False(run.Scene.m_ReserveButton!.Node.ActiveSelf);
        Assert.Equal(sent, run.Sent.Count);
        // The hall passes the user over when the turn would come.
        Assert.True(run.Rig.PumpUntil(() => other.Ended > 0, 20));
        run.Rig.Pump(1);
        Assert.False(run.Dialog<GameStartReadyDialog>().IsOpen);
    }

    [Fact]
    public void A_booth_taking_neither_points_nor_tickets_stays_waiting_when_play_is_pressed()
    {
        var checks = 0;
        // Every request goes through this handler. It lets the real hall answer first and then
        // rewrites the booth record, so the remaining data stays genuine.
        ApiTransport.TestHandler = async (request, send) =>
        {
            var reply = await send();
            var path = request.Url;
            // Requests may finish on different threads, hence the interlocked counter. These two
            // addresses are the checks made before a payment.
            if (path.Contains("/plays/checkPlayPointTicket/", StringComparison.Ordinal) || path.Contains("/booths/checkPlayPayment", StringComparison.Ordinal))
                Interlocked.Increment(ref checks);
            // Other replies, and failed ones, pass through unchanged, so just a successful booth
            // record is parsed.
            if (!path.Contains("/booths/index/", StringComparison.Ordinal) || reply.Status != 200) return reply;
            // The booth record names no way to pay.
            var record = JObject.Parse(reply.Text);
            record["data"]!["play_payments"] = new JArray();
            return new ApiReply { Status = reply.Status, SetCookies = reply.SetCookies, Body = System.Text.Encoding.UTF8.GetBytes(record.ToString()) };
        };
        try
        {
            // Declared inside the try, so the run is disposed of before the finally block removes
            // the handler it depends on.
            using var run = new HallPlayRun();
            Assert.False(run.Scene.m_isEnablePoint || run.Scene.m_isEnableTicket);
            run.Press(run.Scene.m_PlayButton);
            run.Rig.Pump(2);
            // The press locks the button and leads no further: with no way to pay there is no
            // check, no message and no dialog.
            Assert.Equal(PlayButtonState.Wait, run.Scene.m_CurrentPlayButtonState);
            Assert.Empty(run.Sent);
            Assert.Equal(0, checks);
            Assert.Empty(DialogManager.Instance.VisibleDialogs);
        }
        finally
        {
            ApiTransport.TestHandler = null;
        }
    }

    /// <summary>
    /// The first reply reports failure, the second cannot be parsed. Neither says that points are
    /// short, so the scene must not claim it and goes on to reserve.
    /// </summary>
    [Theory]
    [InlineData("false")]
    [InlineData("notjson")]
    public void A_first_play_whose_point_check_has_no_answer_still_reserves_and_the_hall_decides(string fault)
    {
        using var run = new HallPlayRun();
        run.Balance(0);
        // The fault is used up by one call, which is the check made when play is pressed.
        run.Rig.Operator($"/operator/faults?path=/{run.Rig.Hall.Host.Options.ApiVersion}/plays/checkPlayPointTicket&mode={fault}&count=1");
        run.Press(run.Scene.m_PlayButton);
        Assert.True(run.Rig.PumpUntil(() => run.Sent.Contains("reserve"), 5), "no reservation: " + run.State);
        Assert.False(run.Dialog<NotEnoughPointDialog>().IsOpen);
        // Without points the hall refuses it, and the booth is playable again.
        Assert.True(run.Rig.PumpUntil(() => !run.Scene.m_IsReserve && run.Scene.m_CurrentPlayButtonState == PlayButtonState.Play, 5), run.State);
        Assert.False(run.Dialog<GameStartReadyDialog>().IsOpen);
        // The reserve event stands for an accepted reservation, so a request the hall refused must
        // not report it.
        Assert.DoesNotContain(AppEventUtil.App_Event.PLAY_COMPLETE_RESERVE, run.Events);
    }
}
