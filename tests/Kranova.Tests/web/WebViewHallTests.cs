/*
 * Runs the web view scene in a real window against a running hall and Chromium, covering page
 * loads, outside links, page messages and the way back. WebHallFixture shares one hall and one
 * browser service across the class, while the constructor gives each test its own harness, guest
 * account, log and socket folder. The constructor also replaces static hooks that Dispose resets,
 * so these tests must not overlap with others using them. Most tests call Open, which passes the
 * page through Prefs and changes scene, then act inside the page with Script or Post and pump
 * frames until the effect shows.
 */
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Logging;
using Kranova.Engine.Platform;
using Kranova.Engine.Platform.Links;
using Kranova.Engine.Storage;
using Kranova.Engine.WebView;
using Kranova.Hall;
using Kranova.Tests.App;
using Kranova.Tests.Net;
using Kranova.Tracking;
using Kranova.Web;
using E = Kranova.Tracking.AppEventUtil.App_Event;
using Environment = Kranova.App.Environment;
using SceneCustomWebView = Kranova.Web.SceneCustomWebView;

namespace Kranova.Tests.Web;

/// <summary>The real hall and one browser service for the web view scene's tests.</summary>
public sealed class WebHallFixture : IAsyncLifetime
{
    /// <summary>
    /// A new name per fixture keeps one run's accounts away from another's.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "kranova-web-hall-" + Guid.NewGuid().ToString("N"));

    public HallHost Hall { get; private set; } = null!;
    public BrowserService Browsers { get; } = new(new BrowserSettings());

    /// <summary>
    /// Port 0 lets the system pick a free port, so tests must read the real one from Hall.Port or
    /// BaseAddress.
    /// </summary>
    public async Task InitializeAsync() =>
        Hall = await HallHost.StartAsync(new HallOptions { Port = 0, DataDirectory = _folder, PasswordHashIterations = 1000 });

    public async Task DisposeAsync()
    {
        // The browser goes first, while the hall can still answer its open pages, and the data
        // folder goes last, after the hall that uses it. A folder that cannot be deleted does not
        // fail the tests.
        await Browsers.DisposeAsync();
        await Hall.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

/// <summary>The system opener, captured: nothing is started.</summary>
sealed class CapturingPlatform(IPlatformServices real) : IPlatformServices
{
    /// <summary>
    /// Addresses in the order they were asked for. OpenUrl answers true, so the caller takes the
    /// opening as done.
    /// </summary>
    public readonly List<string> Opened = [];
    public bool OpenUrl(string url) { Opened.Add(url); return true; }
    public NetworkReachability InternetReachability => real.InternetReachability;
    public AppFolders GetFolders(string appName) => real.GetFolders(appName);
}

/// <summary>A stand-in for the game scene, which is returned to as it was.</summary>
public sealed class SceneGame : RecordingScene;

// The web view scene against the real hall's pages in a real window: Chromium draws them into it.
[Trait("Category", "Window")]
[Collection(WebViewSceneCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class WebViewHallTests : IClassFixture<WebHallFixture>, IDisposable
{
    /// <summary>
    /// SignIn stores this in Prefs. The tests expect it from the page's navigator.userAgent and use
    /// it to ask the browser service for its open page count.
    /// </summary>
    const string UserAgent = "Kranova/1.0.0 TestAgent UUID:web-tests";
    /// <summary>
    /// Distinctive enough to search for: Dispose checks that it is nowhere in the log.
    /// </summary>
    const string Password = "pw-Secret-4711";
    readonly WebHallFixture _fixture;
    readonly NetHarness _app;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the real services before
    /// they are replaced there.
    /// </summary>
    readonly IPlatformServices _realPlatform = PlatformServices.Current;
    readonly CapturingPlatform _platform;
    readonly string _shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
    long _userId;
    readonly StringWriter _log = new();
    /// <summary>
    /// Open to the current user only. The name is cut to ten characters because Unix socket paths
    /// have a small length limit.
    /// </summary>
    readonly string _socketDir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "kw-" + Guid.NewGuid().ToString("N")[..10]),
        UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute).FullName;
    /// <summary>
    /// Stays null in tests that send no link.
    /// </summary>
    LinkReceiver? _receiver;

    public WebViewHallTests(WebHallFixture fixture)
    {
        _fixture = fixture;
        // Set before the harness is built, so lines logged during its start are searched for
        // secrets too.
        Log.Output = _log;
        _app = new NetHarness(LocalHall.SettingsOf(fixture.Hall), ServerFlavour.Staging, window: true);
        Directory.CreateDirectory(_shots);
        _platform = new CapturingPlatform(_realPlatform);
        PlatformServices.Current = _platform;
        SceneCustomWebView.Browsers = () => fixture.Browsers;
        // The camera counts as present unless a test overrides it; Dispose sets it to absent.
        DevicePermissions.CameraPresent = () => true;
        RecordingScene.RegisterTemplates();
        Resources.RegisterTemplate(AppPaths.Scene(nameof(SceneGame)), () => Ui.Template(nameof(SceneGame), r =>
        {
            r.Rect.Stretch();
            r.AddComponent<SceneGame>();
        }));
        // Scheme, host and port without a trailing slash, so a path such as /notices can be
        // appended directly.
        Environment.Instance.SetWWWPath(fixture.Hall.BaseAddress.GetLeftPart(UriPartial.Authority));
        SignIn();
        // These lists are static and would carry over from the test before. They are cleared last
        // because tests compare whole lists, not just what was added.
        AppEventUtil.Sent.Clear();
        AppEventUtil.Calls.Clear();
        WebChargeRevenue.Sent.Clear();
    }

    public void Dispose()
    {
        // Detached before the receiver is disposed, so the static hook does not keep pointing at a
        // dead one.
        UrlSchemeReceiver.Native = null;
        _receiver?.Dispose();
        UrlSchemeUtil.WebPath = () => Environment.Instance.GetWWWPath();
        UrlSchemeUtil.CleanUrlSchemeReceiver();
        try { Directory.Delete(_socketDir, true); } catch (IOException) { }
        Log.Output = null!;
        // Whatever the visits did, no secret reached a log line.
        var log = _log.ToString();
        // The secrets are read back from Prefs, so this runs before the harness is disposed. Unset
        // values are skipped below because every text contains the empty string.
        foreach (var secret in new[] { Prefs.GetString(DF.PREFS_SESSION_COOKIE), Prefs.GetString(DF.PREFS_KEY_API_TOKEN), Password, "kranova_session=" })
            if (secret.Length > 0) Assert.DoesNotContain(secret, log);
        PlatformServices.Current = _realPlatform;
        SceneCustomWebView.Browsers = () => BrowserService.Shared;
        DevicePermissions.CameraPresent = () => false;
        _app.Dispose();
    }

    SceneManager M => SceneManager.Instance;
    /// <summary>
    /// Looked up by name and not through CurrentScene, so a test can still inspect the scene after
    /// its visit has closed.
    /// </summary>
    SceneCustomWebView Web => (SceneCustomWebView)M.Scenes[nameof(SceneCustomWebView)];
    /// <summary>
    /// Only valid during a visit: the scene drops its view on the way back, and this then throws.
    /// </summary>
    WebView View => Web.webViewObject ?? throw new InvalidOperationException("No page is shown.");
    string WebBase => Environment.Instance.GetWWWPath();

    void SignIn()
    {
        var (userId, key) = _fixture.Hall.Accounts.CreateGuest("ja");
        _userId = userId;
        // The login key is a device id, a dash and the guest's key. The id here is the one at the
        // end of UserAgent.
        var signIn = _fixture.Hall.Accounts.LoginWithAppKey("web-tests-" + key, "ja");
        Assert.True(signIn.Ok, signIn.ErrorMessage);
        // The side-menu test looks for this name in the page text as proof that the page is signed
        // in.
        _fixture.Hall.Accounts.SetDisplayName(userId, "くまのテスター");
        Prefs.SetString(DF.PREFS_KEY_API_TOKEN, signIn.Token);
        Prefs.SetString(DF.PREFS_SESSION_COOKIE, signIn.WebSession);
        Prefs.SetString(DF.PREFS_KEY_USER_AGENT, UserAgent);
        // Together with the password and login type this is the state that the closed-account
        // message has to clear.
        Prefs.SetString(DF.PREFS_KEY_USER_ID, "tester@example.jp");
        Prefs.SetString(DF.PREFS_KEY_USER_PW, Password);
        Prefs.SetInt(DF.PREFS_KEY_LOGIN_TYPE, 3);
        Prefs.Save();
    }

    /// <summary>
    /// Waits for both the end of the transition and the expected scene, so callers never act on a
    /// scene that is still changing.
    /// </summary>
    void GoTo(string scene)
    {
        M.Transition(scene, true);
        Assert.True(_app.PumpUntil(() => !M.IsTransition && M.CurrentScene?.Name == scene, 30), $"{scene} did not show");
    }

    /// <summary>Opens a page from a plain scene and waits until it has loaded and painted.</summary>
    void Open(string page, string from = nameof(SceneA))
    {
        // The scene left here is the one the back button returns to, so a test picks it with the
        // from argument.
        if (M.CurrentScene?.Name != from) GoTo(from);
        // The scene takes its address from Prefs, so this has to be stored before the transition
        // starts.
        Prefs.SetString(DF.PREFS_RREQUEST_WEBVIEW, page);
        GoTo(nameof(SceneCustomWebView));
        // The order matters: a blank page also reports "complete", so the https address is checked
        // before the script is asked. The picture comes last because painting can trail loading.
        Assert.True(_app.PumpUntil(() => Web.webViewObject?.Page is { } p && p.CurrentUrl.StartsWith("https://", StringComparison.Ordinal)
            && Script("document.readyState") == "complete" && View.MainTexture != null, 60), "the page did not load: " + View.Problem);
        _app.Pump(0.3);
    }

    /// <summary>
    /// The answer comes through a callback, so frames are pumped until it arrives, for at most 15
    /// seconds. Null can mean no view, no answer in time or a null result. Scripts run only for
    /// their effect end in 1, which gives them a plain value to return.
    /// </summary>
    string? Script(string script)
    {
        if (Web.webViewObject is not { } view) return null;
        string? result = null;
        var done = false;
        view.RunScript(script, r => { result = r; done = true; });
        _app.PumpUntil(() => done, 15);
        return result;
    }

    /// <summary>
    /// Pumps first so that the latest page picture is in the window, then renders one frame into a
    /// PNG in the screenshots folder.
    /// </summary>
    void Shot(string name)
    {
        _app.Pump(0.5);
        _app.Host.RunFrame(Path.Combine(_shots, name + ".png"));
    }

    /// <summary>
    /// Rows without a shot name end after the portrait checks; the two named ones go on to the
    /// resize and its measurements.
    /// </summary>
    [Theory]
    [InlineData("/users#account", "web-account")]
    [InlineData("/users/delivery", "web-delivery")]
    [InlineData("/users/digital_gifts", null)]
    [InlineData("/rankings", null)]
    [InlineData("/inquiry", null)]
    [InlineData("/notices", null)]
    [InlineData("/pages/about", null)]
    [InlineData("/tickets2", null)]
    [InlineData("/users/coupon_point", null)]
    [InlineData("/smsCheck", null)]
    public void Each_side_menu_page_opens_signed_in_under_the_header(string page, string? shot)
    {
        Open(page);
        Assert.Equal(WebBase + page, View.Page!.CurrentUrl);
        Assert.Contains("くまのテスター", Script("document.body.innerText") ?? "");
        // The page starts right under the header, in both shapes and after a resize.
        var header = Web.m_HeaderObject!.Rect;
        // The header's rect corner, turned into screen pixels and rounded, is its lower edge, and
        // the view's top margin has to match it exactly.
        Assert.Equal((int)MathF.Round(header.LocalToScreen(new(header.LocalRect.X, header.LocalRect.Y)).Y), View.Margins.Top);
        // The scene must empty the request it has taken, or the address would still be there for a
        // later visit.
        Assert.Equal("", Prefs.GetString(DF.PREFS_RREQUEST_WEBVIEW));
        if (shot == null) return;
        Shot(shot + "-portrait");
        _app.Host.Backend.Resize(975, 450);
        // The new size reaches the page's process with a delay, so both the view and the page must
        // report it before anything is measured.
        Assert.True(_app.PumpUntil(() => View.ScreenArea.Width == Screen.Width && View.Page!.Size.Width == Screen.Width, 10));
        var top = (int)MathF.Round(header.LocalToScreen(new(header.LocalRect.X, header.LocalRect.Y)).Y);
        Assert.Equal(top, View.Margins.Top);
        // The page fills what the header leaves: with a screen 450 high and a top of 60 it would
        // have to be 390 high.
        Assert.Equal(Screen.Height - top, View.Page!.Size.Height);
        Shot(shot + "-landscape");
    }

    [Fact]
    public void A_full_https_address_loads_unchanged_and_every_request_and_popup_carries_the_user_agent()
    {
        var address = WebBase + "/pages/about?from=link";
        Open(address);
        Assert.Equal(address, View.Page!.CurrentUrl);
        Assert.Equal(UserAgent, Script("navigator.userAgent"));
        Script("window.open('/notices'); 1");
        Assert.True(_app.PumpUntil(() => View.Page!.TabCount == 2, 10));
        // From here CurrentUrl and Script refer to the popup, so the user agent check below is
        // made in the new tab.
        Assert.True(_app.PumpUntil(() => Script("document.readyState") == "complete" && View.Page!.CurrentUrl.EndsWith("/notices", StringComparison.Ordinal), 10));
        Assert.Equal(UserAgent, Script("navigator.userAgent"));
    }

    [Fact]
    public void A_charge_on_the_points_page_reaches_the_app_as_its_message()
    {
        Open("/points/index");
        // Presses the page's own button, so the message has to come from the hall's page and not
        // from the test.
        Script("document.querySelector('button[name=amount][value=\"500\"]').click(); 1");
        Assert.True(_app.PumpUntil(() => AppEventUtil.Sent.Any(e => e.Event == E.CHARGE_COMPLETE_CREDIT), 20), "no charge message arrived");
        // The event carries the amount as text, while the revenue entry below holds it as a
        // decimal with its currency.
        Assert.Equal("{\"課金額\":\"500\"}", AppEventUtil.Sent.First(e => e.Event == E.CHARGE_COMPLETE_CREDIT).Property);
        Assert.Equal([new WebChargeRevenue.Charge(500m, "JPY")], WebChargeRevenue.Sent);
        // The account is a guest made for this test, so its first charge brings a second message,
        // which may arrive later than the first.
        Assert.True(_app.PumpUntil(() => AppEventUtil.Sent.Any(e => e.Event == E.FIRST_PURCHASE), 5), "the first charge's message was lost");
        Shot("web-charged");
    }

    [Fact]
    public void A_video_link_goes_to_the_system_opener_and_the_page_keeps_working()
    {
        Open("/notices");
        Script("""
            (function(){var a=document.createElement('a');a.id='video';a.href='https://www.youtube.com/watch?v=abc';a.textContent='video';
            document.body.appendChild(a);var b=document.createElement('a');b.id='app';b.href='kranova://charge';document.body.appendChild(b);
            a.click();b.click();return 1;})()
            """);
        Assert.True(_app.PumpUntil(() => _platform.Opened.Count > 0, 10));
        // Gives the app link, clicked in the same script, time to reach the opener too; the exact
        // list below would then fail.
        _app.Pump(0.5);
        Assert.Equal(["https://www.youtube.com/watch?v=abc"], _platform.Opened);
        Assert.EndsWith("/notices", View.Page!.CurrentUrl);
        // The page still answers and follows its own links.
        Script("document.querySelector('a[href=\"/pages/about\"]').click(); 1");
        Assert.True(_app.PumpUntil(() => View.Page!.CurrentUrl.EndsWith("/pages/about", StringComparison.Ordinal), 10));
    }

    public static TheoryData<string, string, int, string> LinksFromOutside => new()
    {
        // link, scene current when it arrives, "sms_check", what shows then ("" = the scene stays, nothing opens)
        { "kranova://charge", nameof(ScenePrizeList), 0, "/points/index" },
        { "kranova://{host}/smsCheck", nameof(ScenePrizeList), 0, "/smsCheck" },
        { "kranova://{host}/smsCheck", nameof(ScenePrizeList), 1, "/tickets2" },
        { "kranova://{host}/rankings", nameof(ScenePrizeList), 0, "/rankings" },
        // Another host of the site: the web base named as a site with hosts under its domain (*.localhost is this machine).
        { "kranova://shop.kranova.localhost:{port}/notices", nameof(ScenePrizeList), 0, "https://shop.kranova.localhost:{port}/notices" },
        { "kranova://{host}/prizes/category/4", nameof(ScenePrizeList), 0, "search:category/4" },
        { "kranova://{host}/prizes/keyword-search?keyword=%E3%81%8F%E3%81%BE", nameof(ScenePrizeList), 0, "search:keyword-search?keyword=くま" },
        { "kranova://freepoint", nameof(ScenePrizeList), 0, "" },
        { "kranova://{host}/rankings", nameof(SceneGame), 0, "" },
    };

    [Theory]
    [MemberData(nameof(LinksFromOutside))]
    public void A_link_from_a_second_start_reaches_the_running_app(string link, string current, int smsCheck, string shows)
    {
        link = Fill(link);
        shows = Fill(shows);
        if (link.Contains(".localhost", StringComparison.Ordinal))
            Environment.Instance.SetWWWPath(Fill("https://www.kranova.localhost:{port}"));
        // Registered under the prize list's scene path, so a link that leads to a search ends in
        // this scene's Searches list.
        Resources.RegisterTemplate(AppPaths.Scene(nameof(ScenePrizeList)), () => Ui.Template(nameof(ScenePrizeList), r =>
        {
            r.Rect.Stretch();
            r.AddComponent<ScenePrizeList>();
        }));
        // Counts offer wall openings, which have to stay at zero for the freepoint link.
        var opened = 0;
        LinkActionHooks.OpenOfferWall = () => opened++;
        Prefs.SetInt(DF.PREFS_KEY_SMS_CHECK, smsCheck);
        GoTo(current);
        M.m_UrlSchemeActive = true;
        // The first start on a socket becomes the primary and listens. Links are passed on through
        // MainThread.Post, so the handler runs while frames are pumped; it is attached before the
        // second start sends anything.
        _receiver = LinkReceiver.Start("kranova", Path.Combine(_socketDir, "links.sock"), [], MainThread.Post);
        UrlSchemeReceiver.Native = _receiver;
        _receiver.LinkReceived += url => M.OnOpenUrl(url);
        // A start on the same socket finds the first one, hands over its link and is not primary,
        // all within this process.
        using (var second = LinkReceiver.Start("kranova", Path.Combine(_socketDir, "links.sock"), [link]))
            Assert.False(second.IsPrimary);
        // A fixed time, because some rows expect nothing to happen and there is no condition to
        // wait for.
        _app.Pump(2);
        if (shows.StartsWith("search:", StringComparison.Ordinal))
            Assert.Equal([shows["search:".Length..]], ((ScenePrizeList)M.CurrentScene!).Searches);
        else if (shows.Length == 0)
        {
            Assert.Equal(current, M.CurrentScene?.Name);
            Assert.Equal(0, opened);
        }
        else
        {
            // A new page can still be at about:blank, so that address does not count as opened.
            Assert.True(_app.PumpUntil(() => M.CurrentScene?.Name == nameof(SceneCustomWebView) && Web.webViewObject?.Page != null
                && View.Page!.CurrentUrl != "about:blank", 30), "the page did not open");
            Assert.Equal(shows.StartsWith("https://", StringComparison.Ordinal) ? shows : WebBase + shows, View.Page!.CurrentUrl);
        }
        // Holds for ignored links too: one left pending could be acted on later.
        Assert.False(UrlSchemeUtil.isOpenFromUrlScheme);
    }

    [Theory]
    [InlineData("kranova://{host}/rankings", "/rankings", false)]
    [InlineData("kranova://freepoint", null, true)]
    public void A_link_that_started_the_app_waits_for_the_prize_list(string link, string? page, bool fails)
    {
        // Started with the link: the configuration step has not given the web base yet.
        link = Fill(link);
        // Kept because WebBase reads the live setting, which the next line empties. Fill needs it
        // as well and has already run.
        var webBase = WebBase;
        Environment.Instance.SetWWWPath("");
        // The link is among this start's own arguments, so the primary holds it itself and no
        // second start is involved.
        _receiver = LinkReceiver.Start("kranova", Path.Combine(_socketDir, "links.sock"), [link], MainThread.Post);
        UrlSchemeReceiver.Native = _receiver;
        // Without a web base the link is only marked as pending and sorted as NONE.
        UrlSchemeUtil.UpdateUrl();
        Assert.True(UrlSchemeUtil.isOpenFromUrlScheme);
        Assert.Equal(UrlSchemeUtil.SchemePath.NONE, UrlSchemeUtil.CurrentSchemePath);
        // Passing through another scene must neither open the link nor use it up.
        GoTo(nameof(SceneA));
        Assert.Equal(nameof(SceneA), M.CurrentScene?.Name);

        // The prize list shows: it turns handling on, sorts the link again and acts on it.
        Environment.Instance.SetWWWPath(webBase);
        Resources.RegisterTemplate(AppPaths.Scene(nameof(ScenePrizeList)), () => Ui.Template(nameof(ScenePrizeList), r =>
        {
            r.Rect.Stretch();
            r.AddComponent<ScenePrizeList>();
        }));
        GoTo(nameof(ScenePrizeList));
        M.m_UrlSchemeActive = true;
        // Sorts the pending link again. This only works after the web base has been set above.
        UrlSchemeUtil.Initialize();
        var failed = false;
        var opened = 0;
        LinkActionHooks.OpenOfferWall = () => opened++;
        // Does the prize list's part by hand: it runs the link's routine and passes a callback for
        // the case that nothing can be opened.
        if (UrlSchemeUtil.isOpenFromUrlScheme)
            M.StartRoutine(M.UrlSchemeEvent(UrlSchemeUtil.CurrentSchemePath, () => failed = true));
        if (page != null)
        {
            Assert.True(_app.PumpUntil(() => M.CurrentScene?.Name == nameof(SceneCustomWebView) && Web.webViewObject?.Page != null
                && View.Page!.CurrentUrl != "about:blank", 30), "the page did not open");
            Assert.Equal(WebBase + page, View.Page!.CurrentUrl);
        }
        else
        {
            // The hall offers no offer wall: nothing opens, and the prize list is told (it shows its login bonus then).
            Assert.True(_app.PumpUntil(() => failed, 20));
            Assert.Equal(0, opened);
            Assert.Equal(nameof(ScenePrizeList), M.CurrentScene?.Name);
        }
        Assert.Equal(fails, failed);
        // The stored start link must be used up, so it is not taken for a new one later.
        Assert.False(_receiver.isOpenScheme());
    }

    /// <summary>
    /// {host} becomes the web base without its scheme, port included. The base must be set before
    /// the call, even for text without placeholders, because the slice throws on an empty one.
    /// </summary>
    string Fill(string text) => text.Replace("{host}", WebBase["https://".Length..], StringComparison.Ordinal)
        .Replace("{port}", _fixture.Hall.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>
    /// A message is recognised anywhere in the text, as the "done:" row shows. When a text holds
    /// two, only one acts: onFirstPayment stands first in that row, yet the charge wins, so table
    /// order decides and not position. Unknown messages do nothing.
    /// </summary>
    public static TheoryData<string, E[], bool, bool> PageMessages => new()
    {
        // message, events, profile refreshed, "get_ticket" set
        { "onChargeCompleteCredit_500", [E.CHARGE_COMPLETE_CREDIT], false, false },
        { "onCompletePhoneNumberVerification", [E.PHONE_VERIFICATION_COMPLETE], true, true },
        { "onCompleteSubscriptionPurchase", [E.SUBSCRIPTION_PURCHASE_COMPLETE], true, false },
        { "onFirstPayment", [E.FIRST_PURCHASE], false, false },
        { "onFirstDeliveryRequest", [E.FIRST_DELIVERY_REQUEST], true, false },
        { "done:onFirstDeliveryRequest:thanks", [E.FIRST_DELIVERY_REQUEST], true, false },
        { "onFirstPayment onChargeCompleteCredit_1", [E.CHARGE_COMPLETE_CREDIT], false, false },
        { "onRequestCameraPermission", [], false, false },
        { "onSomethingElse", [], false, false },
    };

    /// <summary>
    /// JsonConvert quotes and escapes the message into a valid script string, so brackets and
    /// quotes in it reach the app unchanged.
    /// </summary>
    void Post(string message) => Script($"AppBridge.postMessage({Newtonsoft.Json.JsonConvert.ToString(message)}); 1");

    [Theory]
    [MemberData(nameof(PageMessages))]
    public void Page_messages_from_the_web_host_act_in_the_table_order(string message, E[] events, bool refreshed, bool getTicket)
    {
        Open("/notices");
        // Starts at 0, so a 1 afterwards can only come from the message.
        Prefs.SetInt(DF.PREFS_KEY_DO_GET_TICKETS, 0);
        Post(message);
        // A fixed second, since two rows expect no event at all.
        _app.Pump(1);
        Assert.Equal(events, AppEventUtil.Sent.Select(e => e.Event));
        Assert.Equal(refreshed, AppEventUtil.Calls.Any(c => c.Method == nameof(AppEventUtil.GetAndSendUserProfileSettings)));
        Assert.Equal(getTicket ? 1 : 0, Prefs.GetInt(DF.PREFS_KEY_DO_GET_TICKETS));
        // None of these messages may touch the sign-in state.
        Assert.Equal("tester@example.jp", Prefs.GetString(DF.PREFS_KEY_USER_ID));
    }

    /// <summary>
    /// A null revenue means the event is still sent with the raw text but no revenue is recorded.
    /// "1e3" and "NaN" are numbers to a lenient parser and must still be refused.
    /// </summary>
    [Theory]
    [InlineData("500", "500")]
    [InlineData("abc", null)]
    [InlineData("NaN", null)]
    [InlineData("1e3", null)]
    [InlineData("1200.5", "1200.5")]
    public void A_charge_amount_counts_as_revenue_only_in_plain_decimal_form(string amount, string? revenue)
    {
        Open("/notices");
        Post("onChargeCompleteCredit_" + amount);
        Assert.True(_app.PumpUntil(() => AppEventUtil.Sent.Count > 0, 5));
        Assert.Equal($"{{\"課金額\":\"{amount}\"}}", AppEventUtil.Sent.Single().Property);
        // Parsed with the invariant culture, so 1200.5 means the same whatever decimal sign the
        // machine uses.
        Assert.Equal(revenue == null ? [] : [new WebChargeRevenue.Charge(decimal.Parse(revenue, System.Globalization.CultureInfo.InvariantCulture), "JPY")],
            WebChargeRevenue.Sent);
    }

    [Fact]
    public void A_closed_account_message_clears_the_sign_in_state_and_keeps_the_token()
    {
        // Read before the message is posted, to compare with what is left afterwards.
        var token = Prefs.GetString(DF.PREFS_KEY_API_TOKEN);
        Open("/notices");
        Post("onCompleteQuit");
        Assert.True(_app.PumpUntil(() => Prefs.GetString(DF.PREFS_KEY_USER_ID) == "", 5));
        Assert.False(Prefs.HasKey(DF.PREFS_KEY_LOGIN_TYPE));
        Assert.Equal(token, Prefs.GetString(DF.PREFS_KEY_API_TOKEN));
    }

    /// <summary>
    /// The function runs only when the camera is not held and the name is a plain or dotted
    /// identifier. A call with brackets, a name starting with a digit and the file permission check
    /// leave the counter at 0.
    /// </summary>
    [Theory]
    [InlineData("onCheckCameraPermission_markRun", true, false)]
    [InlineData("onCheckCameraPermission_markRun", false, true)]
    [InlineData("onCheckCameraPermission_app.markRun", false, true)]
    [InlineData("onCheckFilePermission_markRun", false, false)]
    [InlineData("onCheckCameraPermission_markRun();markRun", false, false)]
    [InlineData("onCheckCameraPermission_1markRun", false, false)]
    public void A_permission_check_runs_the_page_function_only_when_not_held(string message, bool cameraHeld, bool runs)
    {
        DevicePermissions.CameraPresent = () => cameraHeld;
        Open("/notices");
        // Even the name starting with a digit exists on the page, so a count of 0 there means the
        // app refused it, not that the function was missing.
        Script("window.runs=0;window.markRun=function(){window.runs++};window.app={markRun:window.markRun};window['1markRun']=window.markRun;1");
        Post(message);
        _app.Pump(1);
        Assert.Equal(runs ? "1" : "0", Script("String(window.runs)"));
    }

    [Fact]
    public void Messages_from_another_origin_or_a_closed_visit_do_nothing()
    {
        // The same hall under another name is another origin: its pages do not speak to the app.
        var other = WebBase.Replace("127.0.0.1", "localhost", StringComparison.Ordinal) + "/notices";
        Open(other);
        Assert.StartsWith("https://localhost:", View.Page!.CurrentUrl);
        Post("onFirstPayment");
        // A page of the app's own origin, framed inside the foreign one, must not cause an event
        // either.
        Script("var f=document.createElement('iframe');f.src='" + WebBase + "/notices';document.body.appendChild(f);1");
        _app.Pump(1);
        Assert.Empty(AppEventUtil.Sent);

        Open("/notices");
        // Kept here because the scene lets go of its view on the way back, and the closed view
        // still has to be inspected.
        var closed = View;
        M.Scenes[nameof(SceneCustomWebView)].OnPrevButtonClicked(true);
        Assert.True(_app.PumpUntil(() => !M.IsTransition && M.CurrentScene?.Name == nameof(SceneA), 10));
        Assert.Null(closed.Page);
        _app.Pump(0.5);
        Assert.Empty(AppEventUtil.Sent);
    }

    [Fact]
    public void Back_reloads_the_previous_scene_but_returns_to_the_game_as_it_was_and_leaves_no_tab()
    {
        RecordingScene.Calls.Clear();
        Open("/notices", nameof(SceneA));
        var closedView = View;
        M.CurrentScene!.OnPrevButtonClicked(true);
        Assert.True(_app.PumpUntil(() => !M.IsTransition && M.CurrentScene?.Name == nameof(SceneA), 10));
        Assert.Contains("SceneA.OnInitialize", RecordingScene.Calls);
        Assert.Null(Web.webViewObject);
        var first = closedView;

        GoTo(nameof(SceneGame));
        // Cleared after the game scene has shown, so an OnInitialize found later could only come
        // from the return to it.
        RecordingScene.Calls.Clear();
        Prefs.SetString(DF.PREFS_RREQUEST_WEBVIEW, "/notices");
        GoTo(nameof(SceneCustomWebView));
        // A new visit is a new view: the last visit's picture is gone with it.
        Assert.NotSame(first, View);
        Assert.Null(first.MainTexture);
        Assert.True(_app.PumpUntil(() => View.MainTexture != null, 60));
        Web.OnPrevButtonClicked(false);
        Assert.True(_app.PumpUntil(() => !M.IsTransition && M.CurrentScene?.Name == nameof(SceneGame), 10));
        Assert.DoesNotContain("SceneGame.OnInitialize", RecordingScene.Calls);
        // Tabs close with a delay, so the count is polled. Result is read only after the task has
        // completed, which keeps the frame loop from blocking.
        Assert.True(_app.PumpUntil(() => _fixture.Browsers.GetAsync(UserAgent).IsCompletedSuccessfully
            && _fixture.Browsers.GetAsync(UserAgent).Result.OpenPages == 0, 10), "a tab of a closed visit stayed open");
    }
}

/// <summary>
/// Test classes naming this collection run one after another, and the flag also keeps them from
/// running beside other collections. They replace the same static hooks, so a class that does so
/// belongs in here.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WebViewSceneCollection
{
    public const string Name = "web view scene";
}
