using System.Diagnostics;
using System.Globalization;
using Kranova.Account;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Platform.Links;
using Kranova.Engine.Storage;
using Kranova.Engine.WebView;
using Kranova.Net;
using Kranova.Prizes;
using Kranova.Tests.Prizes;
using Kranova.Tests.Startup;
using Kranova.Tracking;
using Kranova.Web;
using Environment = Kranova.App.Environment;
using HomeScene = Kranova.Prizes.ScenePrizeList;
using SceneCustomWebView = Kranova.Web.SceneCustomWebView;
using Types = Kranova.Search.PrizeSearchData.SearchTypes;

namespace Kranova.Tests.Web;

// Links reaching the whole app, booted against the hall to its real home screen, with the real web view: from the
// built app started again as a process of its own while it runs, and on the command line of the start itself.
// The hall runs no offer wall, so "/payments/services" does not list "tapjoy".
[Trait("Category", "Window")]
[Collection(WebViewSceneCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class HomeLinkTests : IAsyncLifetime
{
    const string SiteHost = "www.kranova.localhost";
    readonly BrowserService _browsers = new(new BrowserSettings());
    readonly string _runtimeBase = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "kh-" + Guid.NewGuid().ToString("N")[..10]),
        UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute).FullName;
    readonly string _shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
    LinkReceiver? _receiver;
    HomeRig? _rig;
    long _userId;
    string[] _secrets = [];

    public Task InitializeAsync()
    {
        SceneCustomWebView.Browsers = () => _browsers;
        Directory.CreateDirectory(_shots);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        var log = _rig?.App.AppLog.ToString() ?? "";
        UrlSchemeReceiver.Native = null;
        _receiver?.Dispose();
        UrlSchemeUtil.CleanUrlSchemeReceiver();
        _rig?.Dispose();
        SceneCustomWebView.Browsers = () => BrowserService.Shared;
        await _browsers.DisposeAsync();
        try { Directory.Delete(_runtimeBase, true); } catch (IOException) { }
        // Whatever the links did, no secret reached a line of the log.
        foreach (var secret in _secrets)
            Assert.DoesNotContain(secret, log);
    }

    HomeRig Rig => _rig!;
    SceneManager M => SceneManager.Instance;
    string Port => Rig.App.Hall.Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The whole app on a hall without the offer wall, its web pages in the real web view.</summary>
    HomeRig Start(string webHost = "")
    {
        _rig = new HomeRig(window: true, hall: o => o.RunOfferWall = false, signedIn: false);
        // Signed in as the login replies leave it: the API token and the web site's login cookie.
        var (userId, key) = Rig.App.Hall.Accounts.CreateGuest("ja");
        _userId = userId;
        var signIn = Rig.App.Hall.Accounts.LoginWithAppKey(AppUserAgent.Instance.GetUuid() + "-" + key, "ja");
        Assert.True(signIn.Ok);
        Prefs.SetString(DF.PREFS_KEY_APP_LOGIN_KEY, key);
        Prefs.SetString(DF.PREFS_KEY_API_TOKEN, signIn.Token);
        Prefs.SetString(DF.PREFS_SESSION_COOKIE, signIn.WebSession);
        Prefs.SetString(DF.PREFS_KEY_FIRST_INSTALL, CompletedLogin.FIRST_INSTALL_DONE);
        _secrets = [signIn.WebSession, signIn.Token, Rig.App.Hall.Options.LoginCookieName + "="];
        Prefs.Save();
        WebTemplates.Register();
        if (webHost.Length > 0)
        {
            // The configuration names the site's web host (a name with the site's domain; *.localhost is this machine).
            Rig.App.Handler = (request, send) => request.Url.EndsWith("/configuration.json", StringComparison.Ordinal)
                ? send().ContinueWith(t => new ApiReply
                {
                    Status = t.Result.Status,
                    Body = System.Text.Encoding.UTF8.GetBytes(t.Result.Text.Replace("\"web\":\"127.0.0.1:", $"\"web\":\"{webHost}:", StringComparison.Ordinal)),
                }, TaskScheduler.Default)
                : null;
        }
        return Rig;
    }

    string Fill(string text) => text.Replace("{host}", "127.0.0.1:" + Port, StringComparison.Ordinal).Replace("{port}", Port, StringComparison.Ordinal);

    // Frames until the condition holds, in real time: pages are drawn by another process.
    bool WaitFor(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Rig.Step();
        }
        return true;
    }

    bool PageShows(string address) => !M.IsTransition && M.CurrentScene is SceneCustomWebView { webViewObject: { MainTexture: not null, Page: { } page } }
        && page.CurrentUrl == address;

    string BodyText()
    {
        if ((M.CurrentScene as SceneCustomWebView)?.webViewObject is not { } view) return "";
        string? text = null;
        var done = false;
        view.RunScript("document.readyState === 'complete' ? document.body.innerText : ''", r => { text = r; done = true; });
        WaitFor(() => done, 15);
        return text ?? "";
    }

    void Shot(string name)
    {
        WaitFor(() => false, 0.5);
        Rig.App.Host.RunFrame(Path.Combine(_shots, name + ".png"));
    }

    public static TheoryData<string, string, int, string> LinksWhileRunning => new()
    {
        // link, the web host the configuration names ("" = the hall's own), "sms_check", what shows
        // ("page:" an address, "list:" a list as kind/id or kind:keyword, "" = nothing opens, the home screen stays)
        { "kranova://charge", "", 0, "page:https://{host}/points/index" },
        { "kranova://{host}/smsCheck", "", 0, "page:https://{host}/smsCheck" },
        { "kranova://{host}/smsCheck", "", 1, "page:https://{host}/tickets2" },
        { "kranova://{host}/rankings", "", 0, "page:https://{host}/rankings" },
        { "kranova://shop.kranova.localhost:{port}/notices", SiteHost, 0, "page:https://shop.kranova.localhost:{port}/notices" },
        { "kranova://{host}/prizes/category/1", "", 0, "list:Category/1" },
        { "kranova://{host}/prizes/keyword-search?keyword=%E3%81%8F%E3%81%BE", "", 0, "list:Text:くま" },
        { "kranova://freepoint", "", 0, "" },
    };

    [Theory]
    [MemberData(nameof(LinksWhileRunning))]
    public void A_link_from_a_second_process_reaches_the_running_home_screen(string link, string webHost, int smsCheck, string shows)
    {
        var rig = Start(webHost);
        rig.BootToHome();
        link = Fill(link);
        shows = Fill(shows);
        if (webHost.Length > 0) Assert.Equal($"https://{webHost}:{Port}", Environment.Instance.GetWWWPath());
        // As the app's start wires it: the first app listens, the link handed over goes to the scene manager.
        _receiver = LinkReceiver.Start(UrlSchemeUtil.SchemeName, SecondStart.SocketIn(_runtimeBase), [], MainThread.Post);
        Assert.True(_receiver.IsPrimary);
        UrlSchemeReceiver.Native = _receiver;
        var arrived = 0;
        _receiver.LinkReceived += url =>
        {
            arrived++;
            AppMain.OnLinkReceived(url);
        };
        Prefs.SetInt(DF.PREFS_KEY_SMS_CHECK, smsCheck);
        Prefs.Save();
        var home = rig.Home!;
        var checks = rig.App.Count("/checkToken");
        var services = rig.App.Count("/payments/services");
        AppEventUtil.Sent.Clear();

        SecondStart.HandOver(_runtimeBase, link);
        Assert.True(WaitFor(() => arrived == 1, 10), "the link did not arrive");
        if (shows.StartsWith("page:", StringComparison.Ordinal))
        {
            var address = shows["page:".Length..];
            Assert.True(WaitFor(() => PageShows(address), 60), $"{address} did not show");
            // Every page but the open ones is opened only after the token has been checked with the hall.
            Assert.Equal(checks + 1, rig.App.Count("/checkToken"));
            if (link.EndsWith("//charge", StringComparison.Ordinal))
            {
                Assert.Contains(AppEventUtil.App_Event.CHARGE_TAP_CREDIT_BUTTON, rig.App.Events);
                // The points page of the signed-in user.
                Assert.True(WaitFor(() => BodyText().Contains($"ID {_userId}", StringComparison.Ordinal), 20), "the points page is not signed in");
                Shot("link-charge-points");
            }
        }
        else if (shows.StartsWith("list:", StringComparison.Ordinal))
        {
            var parts = shows["list:".Length..].Split(['/', ':'], 2);
            var type = Enum.Parse<Types>(parts[0]);
            Assert.True(WaitFor(() => home.m_CurrentSearchData?.SearchType == type && rig.Settled, 30), $"the list of {shows} did not show");
            Assert.Equal(HomeScene.PrizeListShowType.PRIZE_LIST, home.m_CurrentShowType);
            if (type == Types.Text) Assert.Equal(parts[1], home.m_CurrentSearchData!.Keyword);
            else Assert.Equal(int.Parse(parts[1], CultureInfo.InvariantCulture), home.m_CurrentSearchData!.Id);
            Assert.True(home.m_PrizeList!.PrizeCount > 0);
            if (type == Types.Text) rig.Shoot("link-keyword-list", 30);
        }
        else
        {
            // The hall is asked for its payment services; without "tapjoy" nothing opens and nothing is said.
            Assert.True(WaitFor(() => rig.App.Count("/payments/services") > services, 20), "the payment services were not asked for");
            WaitFor(() => false, 1);
            Assert.Equal(nameof(Kranova.Prizes.ScenePrizeList), rig.App.Current);
            Assert.False(M.IsTransition);
            Assert.Null(DialogManager.Instance.VisibleDialog);
            Assert.DoesNotContain(AppEventUtil.App_Event.CHARGE_TAP_TAPJOY_BUTTON, rig.App.Events);
            Assert.DoesNotContain(TapjoyUtil.Calls, c => c.Method == nameof(TapjoyUtil.ShowTapjoyContent));
        }
        // Acted on once: nothing stays pending.
        Assert.False(UrlSchemeUtil.isOpenFromUrlScheme);
        Assert.False(_receiver.isOpenScheme());
    }

    [Theory]
    [InlineData("kranova://{host}/rankings", "/rankings")]
    [InlineData("kranova://freepoint", null)]
    public void A_link_that_starts_the_app_is_handled_once_the_home_screen_shows(string link, string? page)
    {
        var rig = Start();
        link = Fill(link);
        // The start itself takes the link, as a desktop start with a link on its command line does.
        Assert.True(AppMain.StartLinks(CommandLine.Parse(["--flavour", "Staging", link])));
        _receiver = UrlSchemeReceiver.Native;
        Assert.NotNull(_receiver);
        rig.App.Boot();
        // The scene manager sorted it before the configuration step gave the web base: nothing to act on yet.
        Assert.True(UrlSchemeUtil.isOpenFromUrlScheme);
        Assert.Equal(UrlSchemeUtil.SchemePath.NONE, UrlSchemeUtil.CurrentSchemePath);

        var homeFirst = false;
        var dialogBeforeHandling = false;
        if (page != null)
        {
            var address = "https://" + rig.App.Hall.WebHost + page;
            Assert.True(WaitFor(() =>
            {
                if (rig.App.Current == nameof(Kranova.Prizes.ScenePrizeList)) homeFirst = true;
                if (DialogManager.Instance.VisibleDialog != null) dialogBeforeHandling = true;
                return PageShows(address);
            }, 90), $"{page} did not show");
            Assert.True(homeFirst, "the page opened before the home screen showed");
            Assert.False(dialogBeforeHandling);
            // The login bonus the link put off shows once the page is left.
            M.CurrentScene!.OnPrevButtonClicked(false);
            Assert.True(WaitFor(() => rig.App.Current == nameof(Kranova.Prizes.ScenePrizeList) && DialogManager.Instance.VisibleDialog is BonusTicketsDialog { IsOpen: true }, 30),
                "the put-off login bonus did not show after the page");
        }
        else
        {
            Assert.True(WaitFor(() =>
            {
                if (rig.App.Current == nameof(Kranova.Prizes.ScenePrizeList) && rig.App.Count("/payments/services") == 0 && DialogManager.Instance.VisibleDialog != null)
                    dialogBeforeHandling = true;
                return DialogManager.Instance.VisibleDialog is BonusTicketsDialog { IsOpen: true, IsEndAnimation: true };
            }, 90), "the put-off login bonus did not show");
            Assert.False(dialogBeforeHandling);
            Assert.Equal(1, rig.App.Count("/payments/services"));
            Assert.Equal(nameof(Kranova.Prizes.ScenePrizeList), rig.App.Current);
            Assert.DoesNotContain(AppEventUtil.App_Event.CHARGE_TAP_TAPJOY_BUTTON, rig.App.Events);
            Shot("link-start-freepoint-bonus");
        }
        Assert.Equal(["BonusTicketsDialog", "LoginPointDialog"], rig.DismissDialogs().Distinct());
        Assert.False(UrlSchemeUtil.isOpenFromUrlScheme);
    }

    // The built app started with a link (the first of its kind, so it keeps the link): the log names the link the
    // app was opened with, but not its query or fragment, which may carry one-time codes.
    [Fact]
    public void The_start_logs_its_link_without_the_query_or_fragment()
    {
        var log = SecondStart.Run(_runtimeBase, "--frames", "20", "--flavour", "Staging",
            "kranova://www.example.jp/users/delivery?code=ONE-TIME-7731#from-mail");
        Assert.Contains("url iskranova://www.example.jp/users/delivery\n", log.ReplaceLineEndings("\n"));
        Assert.DoesNotContain("ONE-TIME-7731", log);
        Assert.DoesNotContain("from-mail", log);
    }
}
