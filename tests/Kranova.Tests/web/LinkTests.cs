/*
 * Checks how a kranova link is sorted into a kind, a page and an option, and what the scene
 * manager then does with it. The table cases call UrlSchemeUtil.Sort directly with a web base. The
 * others pass a link through a LinkReceiver on a socket, install it as UrlSchemeReceiver.Native
 * and let UpdateUrl sort it into static state, which M.UrlSchemeEvent acts on. WebPath, Native and
 * the sorted link are static, so the constructor and Dispose set them up and put them back around
 * a test. WebPath has to be set before a link is received, because sorting compares hosts with it.
 */
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Platform.Links;
using Kranova.Engine.Storage;
using Kranova.Tests.App;
using Kranova.Web;
using Environment = Kranova.App.Environment;
using K = Kranova.Web.UrlSchemeUtil.SchemePath;
using SceneCustomWebView = Kranova.Tests.App.SceneCustomWebView;

namespace Kranova.Tests.Web;

/// <summary>A prize list stand-in that records the options links give it.</summary>
public sealed class ScenePrizeList : SceneBase, IUrlSchemeSearch
{
    /// <summary>
    /// Keeps the options in call order, nulls included, so a test that compares the whole list also
    /// notices a second, unwanted search.
    /// </summary>
    public readonly List<string?> Searches = new();
    public void SearchByUrlScheme(string? option) => Searches.Add(option);
}

// Links travel over a Unix-domain socket in a folder only the user may enter.
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class LinkTests : IDisposable
{
    readonly AppHarness _app = new(boot: true);
    /// <summary>
    /// Owner-only access (mode 700). The name is cut to ten hex digits because a Unix socket path
    /// may only be about a hundred bytes long, temp folder included.
    /// </summary>
    readonly string _socketDir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "kl-" + Guid.NewGuid().ToString("N")[..10]),
        UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute).FullName;
    string _socket => Path.Combine(_socketDir, "links.sock");
    /// <summary>
    /// Null until a test starts a receiver; Dispose has to cope with both cases.
    /// </summary>
    LinkReceiver? _receiver;

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so this setup runs before all
    /// of them.
    /// </summary>
    public LinkTests()
    {
        UrlSchemeUtil.WebPath = () => "https://www.kranova.example";
        // The loop variable is new in each round, so each template factory captures its own scene
        // name and picks the matching component when the scene is built later.
        foreach (var name in new[] { nameof(ScenePrizeList), nameof(SceneCustomWebView) })
            Resources.RegisterTemplate(AppPaths.Scene(name), () => Ui.Template(name, r =>
            {
                r.Rect.Stretch();
                if (name == nameof(ScenePrizeList)) r.AddComponent<ScenePrizeList>();
                else r.AddComponent<SceneCustomWebView>();
            }));
    }

    public void Dispose()
    {
        // Detached before the receiver is disposed, so the static property does not go on pointing
        // at a closed one.
        UrlSchemeReceiver.Native = null;
        _receiver?.Dispose();
        UrlSchemeUtil.WebPath = () => Environment.Instance.GetWWWPath();
        UrlSchemeUtil.CleanUrlSchemeReceiver();
        _app.Dispose();
        // Comes after the receiver has released its socket in this folder. A folder that cannot be
        // removed for an I/O reason is left behind rather than failing the test.
        try { Directory.Delete(_socketDir, true); } catch (IOException) { }
    }

    SceneManager M => _app.Scenes;

    /// <summary>
    /// Acts like an app start with the link as its argument. The earlier receiver goes first
    /// because both use the same socket path, and a second one would find the first running and not
    /// be primary. The a =&gt; a() callback runs work inline, so no frame has to be stepped before
    /// UpdateUrl reads the link.
    /// </summary>
    void Receive(string link)
    {
        _receiver?.Dispose();
        _receiver = LinkReceiver.Start("kranova", _socket, [link], a => a());
        UrlSchemeReceiver.Native = _receiver;
        UrlSchemeUtil.UpdateUrl();
    }

    /// <summary>
    /// Waits for the transition to end as well as for the name to match, so the test continues in a
    /// settled scene.
    /// </summary>
    void GoTo(string scene)
    {
        M.Transition(scene, true);
        Assert.True(_app.StepUntil(() => !M.IsTransition && M.CurrentScene?.Name == scene, 120));
    }

    [Theory]
    [InlineData("www.kranova.example/prizes/category/12", K.PRIZE_LIST, "/prizes/category/12", "category/12")]
    [InlineData("www.kranova.example/users/delivery", K.WEBVIEW_PATH, "/users/delivery", null)]
    [InlineData("www.kranova.example/booths/3", K.NONE, "/booths/3", null)]
    [InlineData("www.kranova.example/smsCheck", K.SMSCHECK, "/smsCheck", null)]
    [InlineData("www.kranova.example/points/index", K.CHARGE, "/points/index", null)]
    [InlineData("shop.kranova.example/notices", K.WEBVIEW_PATH, "https://shop.kranova.example/notices", null)]
    [InlineData("charge", K.CHARGE, null, null)]
    [InlineData("freepoint?from=mail", K.FREEPOINT, null, null)]
    [InlineData("subscription", K.NONE, null, null)]
    [InlineData("evil.example/kranova.example/x", K.NONE, null, null)]
    public void Links_are_sorted_by_host_and_page(string specific, K kind, string? page, string? option)
    {
        Assert.Equal((kind, page, option), UrlSchemeUtil.Sort(true, specific, "https://www.kranova.example"));
    }

    // The site's web base as the service has it; the specific part is what the receiver gives after "kranova://".
    [Theory]
    [InlineData("www.example.jp/prizes/category/12", K.PRIZE_LIST, "/prizes/category/12", "category/12")]
    [InlineData("www.example.jp/users/delivery", K.WEBVIEW_PATH, "/users/delivery", null)]
    [InlineData("www.example.jp/booths/3", K.NONE, "/booths/3", null)]
    [InlineData("www.example.jp/smsCheck", K.SMSCHECK, "/smsCheck", null)]
    [InlineData("www.example.jp/points/index", K.CHARGE, "/points/index", null)]
    [InlineData("www.example.jp/prizes", K.PRIZE_LIST, "/prizes", "")]
    [InlineData("www.example.jp", K.NONE, "", null)]
    [InlineData("shop.example.jp/notices", K.WEBVIEW_PATH, "https://shop.example.jp/notices", null)]
    [InlineData("a.b.example.jp/notices", K.NONE, null, null)]
    [InlineData("charge", K.CHARGE, null, null)]
    [InlineData("freepoint", K.FREEPOINT, null, null)]
    [InlineData("freepoint?from=mail", K.FREEPOINT, null, null)]
    [InlineData("points", K.NONE, null, null)]
    [InlineData("x.example.jp.evil.test/notices", K.NONE, null, null)]
    [InlineData("x.example.jp@evil.test/notices", K.NONE, null, null)]
    [InlineData("x.example.jp:1@evil.test/notices", K.NONE, null, null)]
    [InlineData("x.example.jp:8443/notices", K.NONE, null, null)]
    [InlineData("x.example.jp:443/notices", K.WEBVIEW_PATH, "https://x.example.jp:443/notices", null)]
    public void Links_of_the_site_are_sorted_and_other_sites_are_none(string specific, K kind, string? page, string? option) =>
        Assert.Equal((kind, page, option), UrlSchemeUtil.Sort(true, specific, "https://www.example.jp"));

    /// <summary>
    /// The escaped keyword comes out as readable text in the option, and the "#top" fragment is
    /// dropped from "category/7#top".
    /// </summary>
    [Theory]
    [InlineData("kranova://www.example.jp/prizes/keyword-search?keyword=%E3%81%8F%E3%81%BE", K.PRIZE_LIST, "keyword-search?keyword=くま")]
    [InlineData("kranova://www.example.jp/prizes/category/7#top", K.PRIZE_LIST, "category/7")]
    [InlineData("kranova://charge", K.CHARGE, null)]
    public void A_link_through_the_receiver_is_decoded_before_it_is_sorted(string link, K kind, string? option)
    {
        UrlSchemeUtil.WebPath = () => "https://www.example.jp";
        Receive(link);
        Assert.Equal(kind, UrlSchemeUtil.CurrentSchemePath);
        Assert.Equal(option, UrlSchemeUtil.ScemeActionOption);
    }

    [Fact]
    public void A_link_before_the_configuration_step_waits_and_is_sorted_again()
    {
        // An empty web base makes sorting give NONE, yet the link stays pending, as
        // isOpenFromUrlScheme shows.
        UrlSchemeUtil.WebPath = () => "";
        Receive("kranova://www.example.jp/notices");
        Assert.True(UrlSchemeUtil.isOpenFromUrlScheme);
        Assert.Equal(K.NONE, UrlSchemeUtil.CurrentSchemePath);
        // The prize list takes the link up once the web base is known.
        UrlSchemeUtil.WebPath = () => "https://www.example.jp";
        // Sorts the waiting link again without a new receive: its host now equals the base's host,
        // so "/notices" becomes the web view's page.
        UrlSchemeUtil.Initialize();
        Assert.Equal(K.WEBVIEW_PATH, UrlSchemeUtil.CurrentSchemePath);
        Assert.Equal("/notices", UrlSchemeUtil.WebviewPathValue);
    }

    [Fact]
    public void Every_page_path_is_listed_by_its_name()
    {
        // The list is keyed by constant name, and the exact count means that adding or removing a
        // page path must be matched here.
        Assert.Equal(27, UrlSchemeUtil.WWWPathList.Count);
        Assert.Equal("/points/index", UrlSchemeUtil.WWWPathList[nameof(DfWWWPath.WWW_POINT_CHARGE)]);
        Assert.Equal("/inquiries", UrlSchemeUtil.WWWPathList[nameof(DfWWWPath.WWW_INQUIRY_BACK)]);
    }

    /// <summary>
    /// Each row breaks one condition: no pending link, no specific part, no web base. The other two
    /// inputs would be enough to sort "charge".
    /// </summary>
    [Theory]
    [InlineData(false, "charge", "https://www.kranova.example")]
    [InlineData(true, null, "https://www.kranova.example")]
    [InlineData(true, "charge", "")]
    public void Nothing_pending_or_no_web_address_sorts_as_none(bool pending, string? specific, string web) =>
        Assert.Equal(K.NONE, UrlSchemeUtil.Sort(pending, specific, web).Kind);

    [Fact]
    public void A_received_link_is_sorted_from_the_receiver()
    {
        Receive("kranova://www.kranova.example/prizes/popularSearch");
        Assert.True(UrlSchemeUtil.isOpenFromUrlScheme);
        Assert.Equal(K.PRIZE_LIST, UrlSchemeUtil.CurrentSchemePath);
        Assert.Equal("popularSearch", UrlSchemeUtil.ScemeActionOption);
        // OpenUrl keeps the whole link, scheme included, while the option holds only the part
        // after "/prizes/".
        Assert.Equal("kranova://www.kranova.example/prizes/popularSearch", UrlSchemeUtil.OpenUrl);
    }

    [Fact]
    public void A_prize_list_link_while_the_web_view_is_up_fails_and_changes_nothing()
    {
        Prefs.SetString("stReqWebView", "/inquiry");
        GoTo("SceneCustomWebView");
        Receive("kranova://www.kranova.example/prizes/all");
        var failed = false;
        // The assertion follows without stepping a frame, so the routine has to report failure in
        // its first run.
        M.StartRoutine(M.UrlSchemeEvent(UrlSchemeUtil.CurrentSchemePath, () => failed = true));
        Assert.True(failed);
        Assert.Equal("SceneCustomWebView", M.CurrentScene?.Name);
        // The refused link is used up: the pending flag, the kind and the receiver's own flag are
        // all reset, so it is not tried again later.
        Assert.False(UrlSchemeUtil.isOpenFromUrlScheme);
        Assert.Equal(K.NONE, UrlSchemeUtil.CurrentSchemePath);
        Assert.False(_receiver!.isOpenScheme());
    }

    [Fact]
    public void A_prize_list_link_on_the_prize_list_searches()
    {
        GoTo("ScenePrizeList");
        Receive("kranova://www.kranova.example/prizes/category/3");
        var failed = false;
        M.StartRoutine(M.UrlSchemeEvent(UrlSchemeUtil.CurrentSchemePath, () => failed = true));
        Assert.False(failed);
        // Exactly one search with the option from the link; the scene itself stays the same.
        Assert.Equal(["category/3"], ((ScenePrizeList)M.CurrentScene!).Searches);
    }

    [Fact]
    public void A_page_link_while_handling_is_on_opens_the_web_view_with_the_page()
    {
        GoTo("ScenePrizeList");
        M.m_UrlSchemeActive = true;
        // Started without a link, as a normal launch. Work is posted to the main thread here, so a
        // link that arrives over the socket is handled only while the app is stepped.
        _receiver = LinkReceiver.Start("kranova", _socket, [], MainThread.Post);
        UrlSchemeReceiver.Native = _receiver;
        _receiver.LinkReceived += AppMain.OnLinkReceived;
        // A second start of the app hands its link to the running one and ends.
        using (var second = LinkReceiver.Start("kranova", _socket, ["kranova://www.kranova.example/inquiry"]))
            Assert.False(second.IsPrimary);
        // The handover takes real time, so the loop alternates frames with short sleeps for up to
        // ten seconds. The assertion after it turns a timeout into a failure.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Prefs.GetString("stReqWebView") != "/inquiry" && DateTime.UtcNow < deadline)
        {
            _app.Step();
            Thread.Sleep(2);
        }
        Assert.Equal("/inquiry", Prefs.GetString("stReqWebView"));
        Assert.True(_app.StepUntil(() => M.CurrentScene?.Name == "SceneCustomWebView"));
        // The link was for this window: it came to the front.
        Assert.Equal(1, ((HeadlessBackend)_app.Host.Backend).BroughtToFront);
    }

    /// <summary>
    /// A change needs both handling switched on and a scene other than the splash. The booted app
    /// is already on the splash scene, so that row skips GoTo.
    /// </summary>
    [Theory]
    [InlineData("ScenePrizeList", true, true)]
    [InlineData("ScenePrizeList", false, false)]
    [InlineData("SceneSplash", true, false)]
    public void Link_changes_wait_for_handling_and_skip_the_splash_scene(string from, bool active, bool changes)
    {
        if (from != "SceneSplash") GoTo(from);
        M.m_UrlSchemeActive = active;
        Prefs.SetString("stReqWebView", "/inquiry");
        M.UrlSchemeTransition<SceneCustomWebView>();
        // A full second gives an unwanted change time to show up in the rows that expect none.
        _app.StepSeconds(1);
        Assert.Equal(changes ? "SceneCustomWebView" : from, M.CurrentScene?.Name);
    }

    [Fact]
    public void A_scene_change_link_that_cannot_change_reports_failure()
    {
        M.m_UrlSchemeActive = false;
        var failed = false;
        M.StartRoutine(M.UrlSchemeEvent(K.SUBSCRIPTION, () => failed = true));
        Assert.True(failed);
        // The page is stored before the scene change is attempted, so it is there even though the
        // change was refused.
        Assert.Equal("/subscription/index", Prefs.GetString("stReqWebView"));
    }

    /// <summary>
    /// The stored sms_check value picks the page: 1 leads to the tickets, 0 to the phone check.
    /// </summary>
    [Theory]
    [InlineData(1, "/tickets2")]
    [InlineData(0, "/smsCheck")]
    public void The_sms_link_opens_the_tickets_once_the_phone_is_checked(int smsCheck, string page)
    {
        Prefs.SetInt("sms_check", smsCheck);
        // No failure callback is given, so only the stored page tells the outcome.
        M.StartRoutine(M.UrlSchemeEvent(K.SMSCHECK, null));
        Assert.Equal(page, Prefs.GetString("stReqWebView"));
    }

    /// <summary>
    /// NONE has no scene to go to, so the callback runs during the routine's first run.
    /// </summary>
    [Fact]
    public void A_none_link_fails()
    {
        var failed = false;
        M.StartRoutine(M.UrlSchemeEvent(K.NONE, () => failed = true));
        Assert.True(failed);
    }
}
