/*
 * Drives the point-charge window end to end: a local hall serves its points page, Chromium draws
 * it into the panel, and the tests press keys, click in the page and send messages. The
 * constructor signs in a new guest, registers the window, records the hub's events in _hub and
 * brings up SceneA. A test then calls OpenWindow, which returns only once the page is loaded and
 * painted, and compares _hub with the expected order of events. Slow results are awaited by
 * pumping frames up to a time limit. The hub, the sent-event lists and the browser source are
 * static, so the constructor prepares them before the window is used.
 */
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Engine.Storage;
using Kranova.Engine.WebView;
using Kranova.Net;
using Kranova.Prizes;
using Kranova.Tests.App;
using Kranova.Tests.Net;
using Kranova.Tracking;
using Kranova.Web;
using E = Kranova.Tracking.AppEventUtil.App_Event;
using Environment = Kranova.App.Environment;

namespace Kranova.Tests.Web;

// The point-charge window on the real hall's points page, in a real window: Chromium draws the page into the panel.
[Trait("Category", "Window")]
[Collection(WebViewSceneCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PointChargeWindowTests : IClassFixture<WebHallFixture>, IDisposable
{
    /// <summary>
    /// Stored in the preferences at sign-in, expected back from the page's navigator, and used as
    /// the key to look up this test's browser when counting open tabs.
    /// </summary>
    const string UserAgent = "Kranova/1.0.0 TestAgent UUID:charge-tests";
    readonly WebHallFixture _fixture;
    readonly NetHarness _app;
    /// <summary>
    /// Installed as the input source only while Press runs; otherwise the real window's input is in
    /// place.
    /// </summary>
    readonly ScriptedInput _keys = new();
    readonly string _shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
    /// <summary>
    /// Hub events in the order they came. A closing is logged as "closed charged" or "closed", so
    /// one list comparison checks order, count and outcome.
    /// </summary>
    readonly List<string> _hub = [];
    readonly PointChargeWindow _window;
    /// <summary>
    /// The guest's ledger account, used to read the point balance around a purchase.
    /// </summary>
    long _userId;

    public PointChargeWindowTests(WebHallFixture fixture)
    {
        _fixture = fixture;
        _app = new NetHarness(LocalHall.SettingsOf(fixture.Hall), ServerFlavour.Staging, window: true);
        Directory.CreateDirectory(_shots);
        // Visits use the fixture's browsers, so a test can ask the same service how many pages are
        // still open.
        WebVisit.Browsers = () => fixture.Browsers;
        RecordingScene.RegisterTemplates();
        // Scheme, host and port without a trailing slash, so that appending "/points/index" gives
        // a well-formed address.
        Environment.Instance.SetWWWPath(fixture.Hall.BaseAddress.GetLeftPart(UriPartial.Authority));
        SignIn();
        // Reset comes before the window registers and before the listeners are added, so all of
        // them attach to the hub this test uses.
        PointChargeHub.Reset();
        _window = PointChargeWindow.Register();
        PointChargeHub.Instance.ShownChanged += shown => _hub.Add(shown ? "shown" : "hidden");
        PointChargeHub.Instance.Closed += charged => _hub.Add(charged ? "closed charged" : "closed");
        // These lists are static and may hold entries from an earlier test; the assertions on them
        // count from here.
        AppEventUtil.Sent.Clear();
        WebChargeRevenue.Sent.Clear();
        M.Transition(nameof(SceneA), true);
        Assert.True(_app.PumpUntil(() => !M.IsTransition && M.CurrentScene?.Name == nameof(SceneA), 30));
    }

    public void Dispose()
    {
        // Press puts the input back itself, but not if one of its frames throws. This has to run
        // while the app and its backend still exist.
        Input.Source = _app.Host.Backend.Input;
        ApiTransport.TestHandler = null;
        if (TapjoyUtil.HasInstance) TapjoyUtil.Instance.UseClient(new NoOfferWall());
        WebVisit.Browsers = () => BrowserService.Shared;
        PointChargeHub.Reset();
        _app.Dispose();
    }

    SceneManager M => SceneManager.Instance;
    WebOverlayPanel Panel => _window.Panel;
    /// <summary>
    /// Throws when no page is shown, so a test fails with a clear reason. Code that expects a
    /// closed window reads Panel.View instead, which may be null.
    /// </summary>
    WebView View => Panel.View ?? throw new InvalidOperationException("The window shows no page.");
    string WebBase => Environment.Instance.GetWWWPath();

    /// <summary>
    /// Stores the API token, the web session and the user agent in the preferences. This has to
    /// happen before a window opens, since the page is shown signed in without any login step.
    /// </summary>
    void SignIn()
    {
        var (userId, key) = _fixture.Hall.Accounts.CreateGuest("ja");
        _userId = userId;
        var signIn = _fixture.Hall.Accounts.LoginWithAppKey("charge-tests-" + key, "ja");
        Assert.True(signIn.Ok, signIn.ErrorMessage);
        _fixture.Hall.Accounts.SetDisplayName(userId, "ちゃーじのテスター");
        Prefs.SetString(DF.PREFS_KEY_API_TOKEN, signIn.Token);
        Prefs.SetString(DF.PREFS_SESSION_COOKIE, signIn.WebSession);
        Prefs.SetString(DF.PREFS_KEY_USER_AGENT, UserAgent);
        Prefs.Save();
    }

    /// <summary>Asks for a charge as the footer does, and waits until the points page has loaded and painted.</summary>
    void OpenWindow()
    {
        Assert.True(PointChargeHub.Instance.RequestCharge(), "the charge request was dropped");
        // The address check comes first, so no script is run on a blank starting page. A complete
        // document alone is not enough: the panel must also hold a picture. Script pumps frames
        // itself, so pumping nests here. The long message is built even on success, as arguments
        // are evaluated before the call, which is why its lookups tolerate null.
        Assert.True(_app.PumpUntil(() => View.Page is { } p && p.CurrentUrl.StartsWith("https://", StringComparison.Ordinal)
            && Script("document.readyState") == "complete" && Panel.HasPicture && Panel.IsLoaded, 60),
            $"the page did not load: {Panel.Problem} page {Panel.View?.Page?.CurrentUrl} picture {Panel.HasPicture} loaded {Panel.IsLoaded} area {Panel.View?.ScreenArea} "
            + $"frames {Panel.View?.Page?.Frames.Sequence} {Panel.View?.Page?.Frames.Width}x{Panel.View?.Page?.Frames.Height} size {Panel.View?.Page?.Size} "
            + $"visible {Panel.View?.Visible}/{Panel.View?.Page?.IsVisible} enabled {Panel.View?.IsActiveAndEnabled} decoder {Decoder()} error {Panel.LastError}");
        _app.Pump(0.3);
    }

    /// <summary>
    /// Reads private fields of WebPage by name for the failure message. OpenWindow builds that
    /// message each time, so renaming _decoder or one of its three counters makes OpenWindow throw
    /// even when the page loads; a missing _screencasting only prints as empty.
    /// </summary>
    string Decoder()
    {
        var page = Panel.View?.Page;
        if (page == null) return "none";
        var d = typeof(WebPage).GetField("_decoder", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(page)!;
        string F(string n) => d.GetType().GetField(n)!.GetValue(d)!.ToString()!;
        var shown = typeof(WebPage).GetField("_screencasting", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)?.GetValue(page);
        return $"decoded {F("Decoded")} refused {F("Refused")} skipped {F("Skipped")} casting {shown}";
    }

    /// <summary>
    /// Turns the callback into a return value by pumping frames for up to 15 seconds. Null can mean
    /// no view, no answer in time or a null result, so callers that search the text fall back to an
    /// empty string.
    /// </summary>
    string? Script(string script)
    {
        if (Panel.View is not { } view) return null;
        string? result = null;
        var done = false;
        view.RunScript(script, r => { result = r; done = true; });
        _app.PumpUntil(() => done, 15);
        return result;
    }

    /// <summary>
    /// JsonConvert.ToString quotes and escapes the message, so quotes or backslashes in it cannot
    /// break the script. The final 1 gives the script a plain value to return.
    /// </summary>
    void Post(string message) => Script($"AppBridge.postMessage({Newtonsoft.Json.JsonConvert.ToString(message)}); 1");

    /// <summary>
    /// One frame with the key down and one with it up, so a later press of the same key counts as
    /// new.
    /// </summary>
    void Press(Key key)
    {
        Input.Source = _keys;
        _keys.SetKey(key, true);
        _app.Host.RunFrame();
        _keys.SetKey(key, false);
        _app.Host.RunFrame();
        Input.Source = _app.Host.Backend.Input;
    }

    /// <summary>
    /// Half a second lets animation and page painting settle first. The picture is only saved for
    /// viewing; nothing compares it.
    /// </summary>
    void Shot(string name)
    {
        _app.Pump(0.5);
        _app.Host.RunFrame(Path.Combine(_shots, name + ".png"));
    }

    [Fact]
    public void The_window_shows_the_signed_in_points_page_and_closes_without_a_charge()
    {
        OpenWindow();
        Assert.Equal(["shown"], _hub);
        Assert.True(PointChargeHub.Instance.IsShown);
        Assert.Equal(WebBase + "/points/index", View.Page!.CurrentUrl);
        // The name set at sign-in appears in the page, which shows that the stored session reached
        // the site.
        Assert.Contains("ちゃーじのテスター", Script("document.getElementById('signed-in-user').innerText") ?? "");
        Assert.Equal(UserAgent, Script("navigator.userAgent"));
        // The login cookie is HttpOnly: the page's scripts never see it.
        Assert.DoesNotContain(Prefs.GetString(DF.PREFS_SESSION_COOKIE), Script("document.cookie") ?? "");
        Assert.Equal(LocalizedText.Current.point_charge_window_title, Panel.m_Title!.Value);
        Assert.True(EventSystem.Selected == Panel.m_CloseButton!.Node, $"focus on open: {EventSystem.Selected?.Name ?? "none"}");

        // The page fills the panel's body in both shapes, under the title bar.
        AssertPageFillsTheBody();
        Shot("charge-window-portrait");
        _app.Host.Backend.Resize(975, 450);
        // The browser resizes after the panel does, so this waits until the page's width and
        // height both equal the view's area. The view must also be narrower than the screen in
        // this wide shape.
        Assert.True(_app.PumpUntil(() => View.Page!.Size.Width == View.ScreenArea.Width && View.ScreenArea.Width < Screen.Width
            && View.Page.Size.Height == View.ScreenArea.Height, 10), "the page did not follow the window's shape");
        AssertPageFillsTheBody();
        Shot("charge-window-landscape");
        // Back to the upright shape before the keyboard steps.
        _app.Host.Backend.Resize(450, 975);
        _app.Pump(0.5);

        // From the keyboard: focus starts on the close button, Tab goes round the title bar's buttons (the hall offers
        // free points) and stays in the window, and Enter on the close button closes it.
        Assert.Same(Panel.m_CloseButton!.Node, EventSystem.Selected);
        // With two buttons in the ring, the first Tab reaches the free-points button and the
        // second returns to the close button.
        Press(Key.Tab);
        Assert.Same(_window.FreePointsButton!.Node, EventSystem.Selected);
        Press(Key.Tab);
        Assert.Same(Panel.m_CloseButton.Node, EventSystem.Selected);
        Press(Key.Enter);
        Assert.True(_app.PumpUntil(() => !PointChargeHub.Instance.IsShown, 5));
        // Hiding is reported before closing, and without a purchase the closing is uncharged.
        Assert.Equal(["shown", "hidden", "closed"], _hub);
        Assert.Null(Panel.View);
        Assert.False(Panel.m_Content!.ActiveSelf);
        // The task is checked for completion before Result is read, so a lookup still under way
        // does not block the frame loop that is being pumped.
        Assert.True(_app.PumpUntil(() => _fixture.Browsers.GetAsync(UserAgent).IsCompletedSuccessfully
            && _fixture.Browsers.GetAsync(UserAgent).Result.OpenPages == 0, 10), "the visit's tab stayed open");
    }

    void AssertPageFillsTheBody()
    {
        var body = Panel.m_Body!.Rect.ScreenBounds;
        var area = View.ScreenArea;
        // One pixel of tolerance for the position and two for the size, because rounding at both
        // edges can add up.
        Assert.InRange(Math.Abs(area.X - body.X), 0, 1);
        Assert.InRange(Math.Abs(area.Y - body.Y), 0, 1);
        Assert.InRange(Math.Abs(area.Width - body.Width), 0, 2);
        Assert.InRange(Math.Abs(area.Height - body.Height), 0, 2);
        var bar = Panel.m_TitleBar!.Rect.ScreenBounds;
        // Y grows downwards: with a bar at 0 and 60 high, the page may start at 59 or lower down,
        // one pixel being left for rounding.
        Assert.True(area.Y >= bar.Y + bar.Height - 1, "the page covers the title bar");
    }

    [Fact]
    public void A_charge_on_the_page_closes_as_charged_once_and_is_reported_as_on_every_page()
    {
        OpenWindow();
        // The purchase is checked as a difference, so any points a new guest starts with do not
        // matter.
        var before = _fixture.Hall.Ledger.Points(_userId);
        Script("document.querySelector('button[name=amount][value=\"500\"]').click(); 1");
        Assert.True(_app.PumpUntil(() => AppEventUtil.Sent.Any(e => e.Event == E.CHARGE_COMPLETE_CREDIT), 20), "no charge message arrived");
        Assert.Equal(before + 500, _fixture.Hall.Ledger.Points(_userId));
        // The amount travels as text inside the JSON property, while the revenue record below
        // holds it as a decimal with its currency.
        Assert.Equal("{\"課金額\":\"500\"}", AppEventUtil.Sent.First(e => e.Event == E.CHARGE_COMPLETE_CREDIT).Property);
        // Comparing the whole list also catches a purchase that is counted twice.
        Assert.Equal([new WebChargeRevenue.Charge(500m, "JPY")], WebChargeRevenue.Sent);
        // The first-purchase event may arrive later than the charge event, so it gets its own
        // wait.
        Assert.True(_app.PumpUntil(() => AppEventUtil.Sent.Any(e => e.Event == E.FIRST_PURCHASE), 5), "the first charge's message was lost");
        Assert.True(_app.PumpUntil(() => Panel.HasPicture && (Script("document.body.innerText") ?? "").Contains("ご購入が完了しました", StringComparison.Ordinal), 10));
        Shot("charge-window-charged");

        // The footer closes it, as a lost play does.
        new Node("Footer").AddComponent<Footer>().CloseChargeDialog();
        // No frame is pumped in between: closing through the footer reports its events within the
        // call, and the charge made earlier is still remembered.
        Assert.Equal(["shown", "hidden", "closed charged"], _hub);

        // The next visit starts uncharged.
        _hub.Clear();
        // Opening again loads the points page afresh and forgets the earlier charge, so the
        // closing below is a plain one.
        OpenWindow();
        Assert.Equal(WebBase + "/points/index", View.Page!.CurrentUrl);
        _window.Close();
        Assert.Equal(["shown", "hidden", "closed"], _hub);
    }

    [Fact]
    public void Escape_closes_the_window_before_the_dialog_and_the_scene_under_it()
    {
        var dialog = DialogManager.Instance.GetOrCreateDialog<OkDialog>("")!;
        dialog.SetText("under the window");
        var dialogClosed = 0;
        dialog.ShowDialog(_ => dialogClosed++);
        // The opening animation has to be over, so that the dialog could react to Escape if the
        // key reached it.
        Assert.True(_app.PumpUntil(() => dialog.IsOpen && dialog.IsEndAnimation, 5));
        OpenWindow();
        // Cleared only now, so calls made while things were opening are not mistaken for effects
        // of the key.
        RecordingScene.Calls.Clear();

        Press(Key.Escape);
        Assert.False(PointChargeHub.Instance.IsShown);
        Assert.Equal(["shown", "hidden", "closed"], _hub);
        // Gives a key press that leaked through time to close the dialog before the checks that it
        // did not.
        _app.Pump(0.3);
        Assert.True(dialog.IsOpen);
        Assert.Equal(0, dialogClosed);
        Assert.DoesNotContain(RecordingScene.Calls, c => c.Contains(nameof(SceneBase.OnPrevButtonClicked), StringComparison.Ordinal));

        // Then the key is the dialog's again.
        Press(Key.Escape);
        Assert.True(_app.PumpUntil(() => dialogClosed == 1, 5));
    }

    [Fact]
    public void A_charge_message_from_another_origin_is_not_counted()
    {
        OpenWindow();
        // The same hall under another name is another origin: its pages do not speak to the app.
        var other = WebBase.Replace("127.0.0.1", "localhost", StringComparison.Ordinal) + "/points/index";
        // Moves the open view to the other address, so the same window, with its message listener
        // still attached, now shows a foreign origin.
        Script($"location.href = {Newtonsoft.Json.JsonConvert.ToString(other)}; 1");
        Assert.True(_app.PumpUntil(() => View.Page!.CurrentUrl.StartsWith("https://localhost:", StringComparison.Ordinal)
            && Script("document.readyState") == "complete", 20), "the other origin's page did not load");
        // The form of a real charge message for 500, so only its origin can be the reason it is
        // ignored.
        Post("onChargeCompleteCredit_500");
        _app.Pump(1);
        // The list was emptied in the constructor, so no event at all has been sent; a second of
        // frames gave the message time to arrive.
        Assert.Empty(AppEventUtil.Sent);
        _window.Close();
        Assert.Equal(["shown", "hidden", "closed"], _hub);
    }

    /// <summary>
    /// The button needs both a true result and "tapjoy" in the data. A reply that is not JSON
    /// counts as no offer.
    /// </summary>
    public static TheoryData<string, bool> PaymentServices => new()
    {
        // the "/payments/services" reply, whether the free-points button shows
        { """{"result":true,"data":["credit","tapjoy"]}""", true },
        { """{"result":true,"data":["credit"]}""", false },
        { """{"result":false,"data":["tapjoy"]}""", false },
        { "not json", false },
    };

    [Theory]
    [MemberData(nameof(PaymentServices))]
    public void The_free_points_button_shows_while_the_offer_wall_is_a_payment_service(string reply, bool shows)
    {
        // Set before the window opens, because the hall's own reply does offer the wall. Only the
        // services request is answered here; other requests go on to the hall.
        ApiTransport.TestHandler = (request, send) => request.Url.Contains("/payments/services", StringComparison.Ordinal)
            ? Task.FromResult(new ApiReply { Status = 200, Body = System.Text.Encoding.UTF8.GetBytes(reply) })
            : send();
        OpenWindow();
        _app.Pump(0.5);
        Assert.Equal(shows, _window.FreePointsButton!.Node.ActiveSelf);
        // A refused or unreadable reply just leaves the button hidden, with no error dialog.
        Assert.Null(DialogManager.Instance.VisibleDialog);
        if (!shows) return;
        // Laid out beside the title, clear of the close button.
        var free = _window.FreePointsButton.Node.Rect.ScreenBounds;
        var close = Panel.m_CloseButton!.Node.Rect.ScreenBounds;
        // The free-points button's right edge may touch the close button's left edge but not pass
        // it.
        Assert.True(free.X + free.Width <= close.X, "the free-points button lies under the close button");
        Shot("charge-window-free-points");
    }

    [Fact]
    public void The_free_points_button_asks_the_offer_wall_which_without_content_closes_the_window_and_explains()
    {
        var wall = new EmptyOfferWall();
        // Installed before the window opens, so the wall asked later is the empty one; Dispose
        // puts a client without offers back.
        TapjoyUtil.Instance.UseClient(wall);
        OpenWindow();
        Assert.True(_app.PumpUntil(() => _window.FreePointsButton!.Node.ActiveSelf, 10), "the hall offers the wall, but no button shows");
        // Calls made while opening are dropped, so the one found below comes from the click.
        TapjoyUtil.Calls.Clear();
        _window.FreePointsButton!.OnClick.Invoke();
        Assert.True(_app.PumpUntil(() => DialogManager.Instance.VisibleDialog is MultiButtonDialog, 15), "no error dialog");
        Assert.Contains(TapjoyUtil.Calls, c => c.Method == nameof(TapjoyUtil.ShowTapjoyContent));
        Assert.True(_app.PumpUntil(() => AppEventUtil.Sent.Any(e => e.Event == E.CHARGE_TAP_TAPJOY_BUTTON), 10), "the tap on the free-points button was not reported");
        // The window has closed as uncharged by the time the dialog is up, so the dialog is not
        // left under it.
        Assert.Equal(["shown", "hidden", "closed"], _hub);
        Assert.Equal(LocalizedText.Current.tapjoy_error_title, ((MultiButtonDialog)DialogManager.Instance.VisibleDialog!).m_Caption!.Value);
    }

    /// <summary>An offer service that is connected but has no offers.</summary>
    sealed class EmptyOfferWall : IOfferWallClient
    {
        public bool IsConnected => true;
        /// <summary>
        /// The accessors do nothing, so this service never raises a notice and subscribers hear
        /// nothing from it.
        /// </summary>
        public event Action<OfferWallNotice, IOfferPlacement?>? Notice { add { } remove { } }
        public void SetUserId(string userId) { }
        public void ClearUserId() { }
        public IOfferPlacement CreatePlacement(string name) => throw new InvalidOperationException("no placement is asked for here");
    }
}
