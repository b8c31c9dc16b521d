/*
 * Plays rounds on a real hall and checks how the point-charge window, the footer and the keep
 * dialog follow them. InitializeAsync starts the rig and points the process-wide web settings at
 * it; DisposeAsync puts the browser source and the hub back. The tests enter a booth, have the
 * operator decide the next result, press the real buttons and pump frames until the expected state
 * appears. Browser source, environment and hub are shared statics, so the tests must not run side
 * by side with others that use them; the xUnit collection keeps its members from overlapping.
 */
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.WebView;
using Kranova.Game;
using Kranova.Web;
using Environment = Kranova.App.Environment;

namespace Kranova.Tests.Game;

/// <summary>The point-charge window over a booth of the real hall, raised by the keep after a lost play.</summary>
[Trait("Category", "Window")]
[Collection(Kranova.Tests.Web.WebViewSceneCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ChargeWindowGameTests : IAsyncLifetime
{
    /// <summary>
    /// Belongs to one test and is disposed with it, so pages and browser state do not carry over to
    /// the next.
    /// </summary>
    readonly BrowserService _browsers = new(new BrowserSettings());
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    GameSceneRig _rig = null!;

    public Task InitializeAsync()
    {
        // The keep lasts long enough for the page to load and be looked at.
        _rig = new GameSceneRig(720, 1280, window: true, hall: o => o.KeepTime = TimeSpan.FromSeconds(30));
        WebVisit.Browsers = () => _browsers;
        // Keeps only scheme, host and port of the hall's address, so page paths can be appended to
        // it.
        Environment.Instance.SetWWWPath(_rig.Hall.Host.BaseAddress.GetLeftPart(UriPartial.Authority));
        PointChargeWindow.Register();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The rig with its scene goes first, while the browser service its window may be using
        // still exists. The service itself is disposed last, after nothing static refers to it.
        _rig.Dispose();
        WebVisit.Browsers = () => BrowserService.Shared;
        PointChargeHub.Reset();
        await _browsers.DisposeAsync();
    }

    /// <summary>
    /// Returns the manager's shared instance of a dialog, so a test can fetch it before it opens
    /// and watch it from then on.
    /// </summary>
    static T Dialog<T>() where T : DialogBase => DialogManager.Instance.GetOrCreateDialog<T>("")!;

    /// <summary>
    /// Enters without waiting for video and returns once the socket is connected and the button
    /// offers Play. StartPlay relies on that state.
    /// </summary>
    SceneGame EnterOpen(Kranova.Hall.Catalogue.Booth booth)
    {
        var scene = _rig.Enter(booth, waitForVideo: false);
        Assert.True(_rig.PumpUntil(() => scene.m_Socket!.IsConnected && scene.m_CurrentPlayButtonState == PlayButtonState.Play), "the booth is not open");
        _rig.Pump(1);
        return scene;
    }

    void StartPlay(SceneGame scene)
    {
        scene.m_PlayButton!.OnClick.Invoke();
        var start = Dialog<GameStartReadyDialog>();
        // Waits for the opening animation as well as for IsOpen, so that OK is not pressed on a
        // dialog still moving in.
        Assert.True(_rig.PumpUntil(() => start.IsOpen && start.IsEndAnimation, 20), "no start offer");
        start.m_OkButton!.OnClick.Invoke();
        Assert.True(_rig.PumpUntil(() => scene.m_IsPlay, 10), "the play did not start");
    }

    [Fact]
    public void The_footer_under_the_booth_counts_the_ticket_a_play_used()
    {
        // Picks a booth that accepts tickets and is not limited to particular ticket kinds, so the
        // plain tickets granted below can pay for it.
        var booth = _rig.BoothOf(Kranova.Hall.Games.ControllerKind.Normal, b => b.PlayTicket > 0 && b.TicketKinds.Count == 0);
        _rig.Hall.Host.Ledger.GrantTickets(_rig.UserId, "login", 2, "test");
        _rig.Hall.Host.Accounts.SetTicketAutoUse(_rig.UserId, true);
        var scene = EnterOpen(booth);
        // Read from the hall and not assumed to be 2, since the user may already own tickets.
        var held = _rig.Hall.Host.Ledger.TicketCount(_rig.UserId);
        var tickets = scene.m_Footer!.m_UserTicketText!;
        // The message is built after the wait has ended, so it reports the count on screen at that
        // moment.
        Assert.True(_rig.PumpUntil(() => tickets.Value == $"{held}", 10), $"the footer shows {tickets.Value} tickets, the hall {held}");
        StartPlay(scene);
        Assert.True(scene.m_isUseTicket || _rig.Hall.Host.Ledger.TicketCount(_rig.UserId) == held - 1, "the play was not paid with a ticket");
        // With two tickets held, the footer must come down to 1 by itself; the test does nothing
        // to refresh it.
        Assert.True(_rig.PumpUntil(() => tickets.Value == $"{held - 1}", 10), $"the footer still shows {tickets.Value} tickets after a ticket play");
    }

    [Fact]
    public void A_lost_play_closes_the_charge_window_opened_from_the_footer_during_it()
    {
        var booth = _rig.BoothOf(Kranova.Hall.Games.ControllerKind.Normal, b => b.PlayTicket == 0);
        var scene = EnterOpen(booth);
        // Has to be set before the play starts, so that this play is the one that loses.
        _rig.Operator($"/operator/booths/{booth.Id}/next-result?win=0");
        StartPlay(scene);
        var closed = new List<bool>();
        PointChargeHub.Instance.Closed += closed.Add;
        // Opened while the play is running, so the window is already up when the loss arrives.
        scene.m_Footer!.OnClickCharge();
        Assert.True(_rig.PumpUntil(() => PointChargeHub.Instance.IsShown, 10), "the footer's charge button opened no window");
        // Nothing in the test closes the window, so only the end of the lost play can make this
        // condition true.
        Assert.True(_rig.PumpUntil(() => !PointChargeHub.Instance.IsShown, 30), "the lost play left the charge window open");
        // Exactly one close report is allowed, and it must carry false.
        Assert.Equal([false], closed);
        Assert.True(_rig.PumpUntil(() => Dialog<ContinueWithPointDialog>().IsOpen, 10), "no continue question after the lost play");
    }

    [Fact]
    public void A_keep_after_a_lost_play_shows_the_signed_in_points_page_over_the_booth_and_resumes_the_keep_when_closed()
    {
        var booth = _rig.BoothOf(Kranova.Hall.Games.ControllerKind.Normal, b => b.PlayTicket == 0);
        _rig.Hall.Host.Accounts.SetDisplayName(_rig.UserId, "ブースのテスター");
        // Points for exactly one play: after it is lost, the keep is offered instead of a continue.
        Assert.True(_rig.Hall.Host.Ledger.SetBalance(_rig.UserId, booth.PlayPoint, new Dictionary<string, int>()));
        var scene = _rig.Enter(booth);
        Assert.True(_rig.PumpUntil(() => scene.m_Socket!.IsConnected && scene.m_CurrentPlayButtonState == PlayButtonState.Play), "the booth is not open");
        _rig.Pump(1);
        _rig.Operator($"/operator/booths/{booth.Id}/next-result?win=0");
        scene.m_PlayButton!.OnClick.Invoke();
        var start = Dialog<GameStartReadyDialog>();
        Assert.True(_rig.PumpUntil(() => start.IsOpen && start.IsEndAnimation, 20), "no start offer");
        start.m_OkButton!.OnClick.Invoke();

        // Lost with nothing left to pay a continue with: the keep question, then the granted keep raises the window.
        var keep = Dialog<BoothKeepDialog>();
        // One dialog serves both as the question and as the running keep; IsKeepDialog being false
        // makes sure that this is still the question.
        Assert.True(_rig.PumpUntil(() => keep.IsOpen && keep.IsEndAnimation && !keep.IsKeepDialog, 30), "no keep question after the lost play");
        keep.m_OkButton!.OnClick.Invoke();
        var window = (PointChargeWindow)PointChargeHub.Instance.Window!;
        // Shown, loaded and painted are separate states. All three are awaited, with a long limit
        // for the browser start, so that the screenshot further down is not blank.
        Assert.True(_rig.PumpUntil(() => PointChargeHub.Instance.IsShown && window.Panel.IsLoaded && window.Panel.HasPicture, 60),
            "the charge window did not show its page: " + window.Panel.LastError);
        Assert.True(scene.m_IsKeep);
        // The keep dialog waits behind the window, paused.
        Assert.True(keep.IsKeepDialog);
        Assert.True(keep.IsPauseDialog);
        Assert.False(keep.IsOpen);
        var user = "";
        // The script answers through a callback on a later frame, so the text is awaited below and
        // not read at once.
        window.Panel.View!.RunScript("document.getElementById('signed-in-user').innerText", r => user = r ?? "");
        Assert.True(_rig.PumpUntil(() => user.Length > 0, 10));
        Assert.Contains("ブースのテスター", user);
        _rig.Pump(0.5);
        _rig.Shot("charge-window-over-the-keep");

        // Closed without a charge: the keep dialog comes back and counts on.
        window.Panel.m_CloseButton!.OnClick.Invoke();
        // Being open is not enough: the dialog must also have finished its animation, be visible
        // and no longer be paused before its clock is read.
        Assert.True(_rig.PumpUntil(() => keep.IsOpen && keep.IsEndAnimation && keep.IsVisibleView && !keep.IsPauseDialog, 5),
            $"the keep dialog did not come back ({keep.getReminingTime()} s left)");
        var left = keep.getReminingTime();
        _rig.Pump(1.2);
        // After 1.2 seconds at least 0.8 must be gone, with the slack covering timing jitter: from
        // 20 seconds left, anything above 19.2 means the countdown did not resume. The lower bound
        // shows that the keep has not run out.
        Assert.InRange(keep.getReminingTime(), 0.1f, left - 0.8f);
        Assert.False(PointChargeHub.Instance.IsShown);
        _rig.Shot("charge-window-closed-keep-resumed");
    }
}
