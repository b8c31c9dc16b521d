/*
 * Boots the whole app through a HomeRig and checks what the home screen requests, shows and
 * stores, depending on which scene or link led to it. A test typically sets preferences or hooks
 * first, boots, steps frames until a condition holds or a frame limit runs out, and then compares
 * scene state, the request log and the preferences. Return visits are judged by the requests sent
 * after a remembered count, so a needless rebuild shows up as an extra path. The link receiver,
 * the web path and the platform services are static and outlive a rig, so the tests that replace
 * them put them back in finally blocks.
 */
using System.Text;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Platform;
using Kranova.Engine.Platform.Links;
using Kranova.Engine.Storage;
using Kranova.Net;
using Kranova.Prizes;
using Kranova.Search;
using Kranova.Tracking;
using Kranova.Web;
using ScenePrizeList = Kranova.Prizes.ScenePrizeList;
using Types = Kranova.Search.PrizeSearchData.SearchTypes;

namespace Kranova.Tests.Prizes;

/// <summary>Arrival by the scene left, the arrival dialogs, the event area and the banner links, against the hall.</summary>
public sealed class HomeArrivalTests
{
    /// <summary>
    /// Registers a bare template that holds a SceneGame component under the game scene's path, so
    /// that a transition there has something to load. It has to run before that transition; its
    /// caller runs it even before booting.
    /// </summary>
    static void StandInScenes()
    {
        foreach (var name in new[] { "SceneGame" })
            Resources.RegisterTemplate(AppPaths.Scene(name), () => Ui.Template(name, r =>
            {
                r.Rect.Stretch();
                r.AddComponent<SceneGame>();
            }));
    }

    [Fact]
    public void A_cold_start_builds_the_top_page_one_picture_at_a_time_then_raises_the_limits()
    {
        using var rig = new HomeRig();
        // Both peaks are collected inside the polled condition below, because by the time the page
        // has settled the counters no longer tell how many pictures were in flight at once.
        var mostLoading = 0;
        var mostDownloads = 0;
        rig.App.Boot();
        Assert.True(rig.StepUntil(() =>
        {
            // While the first content is built the limits stand at one.
            if (rig.Home != null && NetworkManager.HasInstance && PrizeElement.LimitLoadingElementCount == 1)
            {
                mostLoading = Math.Max(mostLoading, PrizeElement.LoadingElementCount);
                mostDownloads = Math.Max(mostDownloads, NetworkManager.Instance.DownloadCount);
            }
            // Home is dereferenced only after Settled is true, and the carousel flag is asked for
            // as well, since the assertions below cover the event area too.
            return rig.Settled && rig.Home!.m_isLoadCorusel;
        }, 6000));
        var home = rig.Home!;
        Assert.Equal(ScenePrizeList.PrizeListShowType.TOP, home.m_CurrentShowType);
        Assert.True(home.m_PrizeListTop!.m_TopPrizeContent!.CreateItemCount > 0);
        Assert.NotEmpty(home.m_PrizeListTop.m_TopSearchContent!.m_SearchContentList);
        Assert.NotEmpty(rig.Search.m_SearchPanel!.SearchTagList);
        foreach (var path in new[] { "/points/tapjoyHistory", "/prizes/topPrizeList", "/prizes/searchWindowTags", "/prizes/eventTag", "/prizes/topTags", "/events", "/points/index", "/tickets/index" })
            Assert.True(rig.App.Count(path) >= 1, path + " was not asked");
        // The plain list must not be requested on this path. Count cannot be matching by prefix,
        // or "/prizes/topPrizeList", just seen at least once, would be counted here as well.
        Assert.Equal(0, rig.App.Count("/prizes"));
        Assert.True(mostLoading <= 1 && mostDownloads <= 1, $"{mostLoading} pictures loading, {mostDownloads} downloads at once");
        // Once the first content stands, both limits must have gone from one to three; if either
        // stayed at one, later pictures would keep loading singly.
        Assert.Equal(3, PrizeElement.LimitLoadingElementCount);
        Assert.Equal(3, NetworkManager.Instance.LimitImageDownloadCount);
        Assert.Contains(AppEventUtil.App_Event.TOP_SHOW_PLIZE_ALL, rig.App.Events);
        Assert.Equal("1", Prefs.GetString(DF.PREFS_KEY_EVENTDIALOG));
        // These three values together mean that no booth is open, so arriving on the home screen
        // must leave no trace of an earlier booth.
        Assert.Equal((-1, -1, ""), (Prefs.GetInt(DF.PREFS_KEY_BOOTH_ID), Prefs.GetInt(DF.PREFS_KEY_PRIZE_ID), Prefs.GetString(DF.PREFS_KEY_BOOTH_BRANCH)));
    }

    [Fact]
    public void The_tutorial_comes_first_then_the_bonus_tickets_then_the_login_points()
    {
        using var rig = new HomeRig();
        // The flag is stored before booting because the arrival sequence reads it on the way to
        // the home screen.
        Prefs.SetInt(DF.PREFS_KEY_SHOW_TUTORIAL, 1);
        Prefs.Save();
        rig.BootToHome();
        // Distinct keeps the order of first appearance, so this checks the sequence while allowing
        // repeats. A run of tutorial, tickets, points, tickets would still pass here, and is
        // caught by the check on the last entry below.
        Assert.Equal(["TutorialDialog", "BonusTicketsDialog", "LoginPointDialog"], rig.ArrivalDialogs.Distinct());
        Assert.Equal("TutorialDialog", rig.ArrivalDialogs[0]);
        Assert.Equal("LoginPointDialog", rig.ArrivalDialogs[^1]);
        // Showing the tutorial uses up its flag, so the next arrival starts without it.
        Assert.Equal(0, Prefs.GetInt(DF.PREFS_KEY_SHOW_TUTORIAL));
        Assert.Contains(AppEventUtil.App_Event.TUTORIAL_COMPLETE_REGIST, rig.App.Events);
        Assert.Contains(AppEventUtil.App_Event.GET_TICKET, rig.App.Events);
        Assert.Contains(AppEventUtil.App_Event.LOGIN_COMPLETE_LOGINBONUS, rig.App.Events);
    }

    [Fact]
    public void With_a_link_pending_no_arrival_dialog_shows_until_its_list_has()
    {
        using var rig = new HomeRig();
        Prefs.SetInt(DF.PREFS_KEY_SHOW_TUTORIAL, 1);
        Prefs.Save();
        // Eight random hex digits keep the socket path apart from those of other runs that share
        // the temp directory.
        var socket = Path.Combine(Path.GetTempPath(), "kranova-home-" + Guid.NewGuid().ToString("N")[..8] + ".sock");
        // The link is handed over at start, as if the program had been launched with it, so it is
        // already waiting when the app boots. The last argument runs each posted action at once
        // instead of queueing it for a frame.
        using var receiver = Kranova.Engine.Platform.Links.LinkReceiver.Start("kranova", socket, ["kranova://www.kranova.example/prizes/keyword-search/ねこ"], a => a());
        UrlSchemeReceiver.Native = receiver;
        // The web path gets the same host as the link above, so the link counts as one of the
        // app's own.
        UrlSchemeUtil.WebPath = () => "https://www.kranova.example";
        try
        {
            rig.App.Boot();
            Pending(rig);
        }
        finally
        {
            // Native is cleared before the using declaration disposes the receiver at the end of
            // the method, so the static never points at a disposed one.
            UrlSchemeReceiver.Native = null;
            UrlSchemeUtil.WebPath = () => Kranova.App.Environment.Instance.GetWWWPath();
            UrlSchemeUtil.CleanUrlSchemeReceiver();
        }
    }

    /// <summary>
    /// Expects a booted rig with a keyword link waiting. It steps until the link's list is shown
    /// and settled, noting whether a dialog was visible at any poll before that, and then dismisses
    /// the dialogs that follow.
    /// </summary>
    static void Pending(HomeRig rig)
    {
        var dialogBeforeList = false;
        Assert.True(rig.StepUntil(() =>
        {
            // While there is no home scene or no search yet, the null-conditional chain yields
            // null, which does not equal Text. Dialogs during startup therefore count as coming
            // too early as well.
            var listShown = rig.Home?.m_CurrentSearchData?.SearchType == Types.Text;
            if (!listShown && Kranova.Dialogs.DialogManager.Instance.VisibleDialog != null) dialogBeforeList = true;
            return listShown && rig.Settled;
        }, 6000));
        Assert.False(dialogBeforeList);
        Assert.Equal("ねこ", rig.Home!.m_CurrentSearchData!.Keyword);
        // The postponed bonus follows the list; the tutorial waits for the next arrival.
        Assert.Equal(["BonusTicketsDialog", "LoginPointDialog"], rig.DismissDialogs().Distinct());
        // The tutorial was not shown, so its flag must still be set; were it cleared here, the
        // user would never see the tutorial.
        Assert.Equal(1, Prefs.GetInt(DF.PREFS_KEY_SHOW_TUTORIAL));
    }

    [Fact]
    public void Arriving_from_the_login_builds_the_whole_top_page_and_releases_the_overlay()
    {
        using var rig = new HomeRig(signedIn: false);
        rig.App.Boot();
        Assert.True(rig.StepUntil(() => rig.App.Current == "SceneLogin" && !rig.App.Scenes.IsTransition, 3000));
        rig.App.Login!.m_NotLoginButton!.OnClick.Invoke();
        // A few frames let the dialog raised by the button open before its callback is used.
        rig.Step(3);
        // Index 0 is the dialog's first button. Calling the callback directly stands for the tap,
        // and the app then goes on to the home screen without a login.
        rig.App.OpenDialog!.OnSelectButton!(0);
        Assert.True(rig.StepUntil(() => rig.Settled && rig.Home!.m_isLoadCorusel, 6000));
        var home = rig.Home!;
        Assert.Equal(ScenePrizeList.PrizeListShowType.TOP, home.m_CurrentShowType);
        Assert.True(home.m_PrizeListTop!.m_TopPrizeContent!.CreateItemCount > 0);
        Assert.NotEmpty(rig.Search.m_SearchPanel!.SearchTagList);
        foreach (var path in new[] { "/points/tapjoyHistory", "/prizes/topPrizeList", "/prizes/searchWindowTags", "/events", "/points/index", "/tickets/index" })
            Assert.True(rig.App.Count(path) >= 1, path + " was not asked");
        Assert.Equal(3, PrizeElement.LimitLoadingElementCount);
        // A lock left over from the login would keep blocking input on a page that looks finished.
        Assert.False(rig.Overlay.IsLock);
    }

    [Fact]
    public void Back_from_the_web_view_rebuilds_nothing_refreshes_footer_and_events_and_gives_the_stored_tickets()
    {
        using var rig = new HomeRig();
        rig.BootToHome();
        var home = rig.Home!;
        // The item count is kept so that the end of the test can tell a page that was left alone
        // from one that was built again.
        var built = home.m_PrizeListTop!.m_TopPrizeContent!.CreateItemCount;
        rig.App.Scenes.Transition("SceneCustomWebView", true);
        Assert.True(rig.StepUntil(() => rig.App.Current == "SceneCustomWebView" && !rig.App.Scenes.IsTransition, 600));
        // Stored while the web view is showing, because it is the return to the home screen that
        // must notice the flag, ask for the tickets and set it back to 0.
        Prefs.SetInt(DF.PREFS_KEY_DO_GET_TICKETS, 1);
        var sent = rig.App.Requests.Count;
        rig.App.Scenes.Transition(nameof(ScenePrizeList), true);
        Assert.True(rig.StepUntil(() => rig.Settled, 3000));
        rig.DismissDialogs();
        // Skipping the requests already sent leaves those caused by the return. AbsolutePath drops
        // the query, and the trailing slash is trimmed so that the EndsWith checks work with or
        // without one.
        var paths = rig.App.Requests.Skip(sent).Select(r => new Uri(r.Url).AbsolutePath.TrimEnd('/')).ToList();
        foreach (var asked in new[] { "/points/index", "/tickets/index", "/events", "/users/loginTickets" })
            Assert.Contains(paths, p => p.EndsWith(asked, StringComparison.Ordinal));
        // The first three would mean that the page was being rebuilt, the last that the login
        // points were asked for a second time.
        foreach (var notAsked in new[] { "/prizes/topPrizeList", "/prizes/searchWindowTags", "/prizes/topTags", "/points/login" })
            Assert.DoesNotContain(paths, p => p.EndsWith(notAsked, StringComparison.Ordinal));
        Assert.Equal(0, Prefs.GetInt(DF.PREFS_KEY_DO_GET_TICKETS));
        Assert.Equal((ScenePrizeList.PrizeListShowType.TOP, built), (home.m_CurrentShowType, home.m_PrizeListTop.m_TopPrizeContent.CreateItemCount));
        Assert.True(home.m_AdBanner!.IsBeginUpate);
    }

    [Fact]
    public void Back_from_a_game_keeps_the_list_and_its_place_and_refreshes_only_the_footer()
    {
        using var rig = new HomeRig();
        StandInScenes();
        rig.BootToHome();
        var home = rig.Home!;
        rig.SearchFor(new PrizeSearchData { SearchType = Types.All });
        var list = home.m_PrizeList!;
        var content = list.m_ContentRect!;
        // Scrolls well into the list. The checks along the way ask for more than 800 rather than
        // exactly 900, which leaves room for the scroll view to settle.
        content.AnchoredPosition = content.AnchoredPosition with { Y = 900 };
        rig.Step(5);
        Assert.True(content.AnchoredPosition.Y > 800, $"content {content.LocalRect.Height} view {list.m_ViewportRectTransform!.LocalRect.Height} y {content.AnchoredPosition.Y}");
        // From here on the resting position, not the 900 written above, is the reference, and the
        // last assertion compares with it exactly.
        var y = content.AnchoredPosition.Y;
        var count = list.PrizeCount;
        rig.App.Scenes.Transition("SceneGame", true);
        // The place is checked one frame into the transition too, so a failure tells whether it
        // was lost on leaving or on coming back.
        rig.Step();
        Assert.True(content.AnchoredPosition.Y > 800, $"leaving: content {content.LocalRect.Height} y {content.AnchoredPosition.Y}");
        Assert.True(rig.StepUntil(() => rig.App.Current == "SceneGame" && !rig.App.Scenes.IsTransition), $"still on {rig.App.Current}, {Kranova.Dialogs.DialogManager.Instance.VisibleDialog?.GetType().Name} " + string.Join(" ", rig.App.Requests.TakeLast(3).Select(r => r.Url)));
        var sent = rig.App.Requests.Count;
        rig.App.Scenes.Transition(nameof(ScenePrizeList), true);
        Assert.True(rig.StepUntil(() => rig.App.Current == nameof(ScenePrizeList) && !rig.App.Scenes.IsTransition));
        Assert.True(content.AnchoredPosition.Y > 800, $"on return: content {content.LocalRect.Height} y {content.AnchoredPosition.Y} lists {string.Join(",", ScenePrizeList.RequestedLists)} count {list.PrizeCount} init {list.IsInitialize} active {list.Node.ActiveInHierarchy}");
        // Gives a late reload or layout pass time to move the content or send a request before the
        // final checks.
        rig.Step(120);
        Assert.True(content.AnchoredPosition.Y > 800, $"later: content {content.LocalRect.Height} y {content.AnchoredPosition.Y}");
        var paths = rig.App.Requests.Skip(sent).Select(r => new Uri(r.Url).AbsolutePath.TrimEnd('/')).ToList();
        // Assert.All also passes on an empty sequence, so the Contains check after it is what
        // proves that the footer was refreshed at all.
        Assert.All(paths, p => Assert.True(p.EndsWith("/points/index", StringComparison.Ordinal) || p.EndsWith("/tickets/index", StringComparison.Ordinal)
            || p.EndsWith("/points/tapjoyHistory", StringComparison.Ordinal), p));
        Assert.Contains(paths, p => p.EndsWith("/points/index", StringComparison.Ordinal));
        Assert.Equal((ScenePrizeList.PrizeListShowType.PRIZE_LIST, count, y), (home.m_CurrentShowType, list.PrizeCount, content.AnchoredPosition.Y));
    }

    [Fact]
    public void A_category_list_has_no_banner_and_an_event_list_only_its_first_events_picture()
    {
        using var rig = new HomeRig();
        rig.BootToHome();
        var home = rig.Home!;
        // Makes sure the banner is running on the top page first; otherwise its absence on the
        // category list would prove nothing.
        Assert.True(home.m_Carousel!.ActiveSelf && home.m_AdBanner!.IsBeginUpate);
        rig.SearchFor(new PrizeSearchData { SearchType = Types.Category, Id = 1 });
        Assert.False(home.m_Carousel.ActiveSelf);
        Assert.False(home.m_FeatureImage!.IsBeginUpate);
        // The value follows the event area: "1" on the top page and on an event's list, empty on a
        // category list.
        Assert.Equal("", Prefs.GetString(DF.PREFS_KEY_EVENTDIALOG));
        rig.SearchFor(new PrizeSearchData { SearchType = Types.Event, Id = 1 });
        Assert.False(home.m_Carousel.ActiveSelf);
        Assert.True(home.m_FeatureImage.IsBeginUpate);
        // The picture needs room inside the list itself, so the list's own carousel area must have
        // grown and not merely be switched on.
        Assert.True(home.m_PrizeList!.m_CarouselRectTransform!.LocalRect.Height > 100);
        Assert.Equal("1", Prefs.GetString(DF.PREFS_KEY_EVENTDIALOG));
    }

    [Fact]
    public void Three_events_with_one_broken_picture_give_two_pages_stepping_every_four_seconds()
    {
        using var rig = new HomeRig();
        var origin = rig.App.Hall.BaseAddress.GetLeftPart(UriPartial.Authority);
        var json = "{\"result\":true,\"data\":[" +
            $"{{\"image\":\"{origin}/images/banners/1.png\",\"link\":\"\"}},{{\"image\":\"{origin}/images/none.png\",\"link\":\"\"}},{{\"image\":\"{origin}/images/banners/2.png\",\"link\":\"\"}}]}}";
        // Answers the events request alone; null for other requests leaves them to the hall. It is
        // installed before booting because the events are asked for on arrival.
        rig.App.Handler = (r, _) => new Uri(r.Url).AbsolutePath.TrimEnd('/').EndsWith("/events", StringComparison.Ordinal) ? Kranova.Tests.Startup.StartupRig.Json(json) : null;
        rig.BootToHome();
        var carousel = rig.Home!.m_AdBanner!;
        var view = carousel.m_ScrollView!;
        var dots = carousel.m_CarouselIndicator!;
        // Three events less the one whose picture cannot be loaded leave two pages and two dots,
        // and a last page index of 1.
        Assert.Equal((2, 2, 1), (carousel.EventImagesElement.Count, dots.m_ElementList.Count, view.LastPageIndex));
        var pages = new List<int>();
        Assert.True(rig.StepUntil(() => view.CurrentPage == 0, 600));
        // Resetting the wait on page 0 gives the frame counts below a known starting point.
        carousel.m_ShowElapsedTime = 0;
        for (var i = 0; i < 4; i++)
        {
            pages.Add(view.CurrentPage);
            Assert.Equal(view.CurrentPage, dots.SelectedId);
            // At 60 frames a second, four seconds are 240 frames: after 239 the page must still
            // stand, and within the next two it must have moved on.
            rig.Step(239);
            Assert.Equal(pages[^1], view.CurrentPage);
            rig.Step(2);
        }
        // Each page is noted before its wait, so the second 0 shows that the last page wraps round
        // to the first.
        Assert.Equal([0, 1, 0, 1], pages);

        // A dot tap moves there and starts the wait again.
        rig.Step(120);
        var at = view.CurrentPage;
        // With two pages, 1 - at is always the other one: 0 gives 1 and 1 gives 0.
        dots.m_ElementList[1 - at].m_Toggle!.IsOn = true;
        Assert.Equal(1 - at, view.CurrentPage);
        Assert.Equal(0, carousel.m_ShowElapsedTime);
        // The 120 frames before the tap and these 200 make 320, more than the 240 of one wait. The
        // page can only still stand because the tap set the elapsed time back to zero.
        rig.Step(200);
        Assert.Equal(1 - at, view.CurrentPage);

        // A width change rebuilds the pages for the new width without downloading again.
        var builds = carousel.BuildCount;
        var downloads = rig.App.Requests.Count;
        // Turns the window from portrait to landscape, which changes the width the pages were laid
        // out for.
        rig.App.Host.Backend.Resize(975, 450);
        Assert.True(rig.StepUntil(() => carousel.BuildCount > builds && carousel.IsBeginUpate, 600));
        Assert.Equal(2, carousel.EventImagesElement.Count);
        // A page is as wide as the scroll view less the gap between pages; the comparison rounds
        // to one decimal place.
        Assert.Equal(carousel.m_ScrollViewRectTransform!.LocalRect.Width - PrizeCarousel.PageGap, view.PageWidth, 1);
        Assert.Equal(downloads, rig.App.Requests.Count);
    }

    /// <summary>
    /// Attribute arguments must be constants, so {web} and {host} are filled in at run time. The
    /// second value picks the branch of the switch; after "web:" it also carries the exact text
    /// expected in the stored request, which is just the path for a page of the app's own site and
    /// the full address for another https site.
    /// </summary>
    [Theory]
    [InlineData("{web}/subscription/index", "web:/subscription/index")]
    [InlineData("{web}/pages/about", "browser")]
    [InlineData("https://example.com/campaign", "web:https://example.com/campaign")]
    [InlineData("http://example.com/campaign", "browser")]
    [InlineData("file:///etc/passwd", "dropped")]
    [InlineData("javascript:alert(1)", "dropped")]
    [InlineData("myapp://open/thing", "dropped")]
    [InlineData("kranova://{host}/prizes/eventTag/1", "app")]
    [InlineData("", "nothing")]
    public void A_banner_link_opens_in_the_web_view_the_browser_or_not_at_all(string link, string expected)
    {
        using var rig = new HomeRig();
        rig.BootToHome();
        var web = Kranova.App.Environment.Instance.m_WebPath;
        Assert.NotEqual("", web);
        link = link.Replace("{web}", web, StringComparison.Ordinal).Replace("{host}", web.Split("//")[^1], StringComparison.Ordinal);
        var started = new List<string>();
        var warnings = new List<string>();
        var before = PlatformServices.Current;
        // The engine's own opener, with the program start captured: it alone decides what reaches the desktop.
        PlatformServices.Current = new DesktopPlatformServices(startProcess: p => started.Add(string.Join(" ", p.ArgumentList)), warn: warnings.Add);
        // Emptied so that whatever is found afterwards was stored by this link and not left by an
        // earlier one.
        Prefs.SetString(DF.PREFS_RREQUEST_WEBVIEW, "");
        try
        {
            EventImage.OpenLink(link);
            rig.Step(60);
        }
        finally { PlatformServices.Current = before; }
        var stored = Prefs.GetString(DF.PREFS_RREQUEST_WEBVIEW);
        switch (expected)
        {
            case "browser":
                // One start with the link as its whole argument list: nothing is added to it and
                // it is not opened twice.
                Assert.Equal([link], started);
                Assert.Equal("", stored);
                break;
            case "dropped":
                Assert.Empty(started);
                // The single warning sets a refused link apart from an empty one, which is ignored
                // silently.
                Assert.Single(warnings);
                Assert.Equal("", stored);
                break;
            case "nothing":
                Assert.Empty(started);
                Assert.Empty(warnings);
                Assert.Equal("", stored);
                break;
            case "app":
                // The app's own link comes back as a link from outside: the event's list, nothing to the desktop.
                Assert.Empty(started);
                Assert.Empty(warnings);
                Assert.True(rig.StepUntil(() => rig.Settled && rig.Home!.m_CurrentSearchData is { SearchType: Types.Event, Id: 1 }, 3000));
                Assert.Equal(ScenePrizeList.PrizeListShowType.PRIZE_LIST, rig.Home!.m_CurrentShowType);
                // The pending mark must be gone once the list shows, or a later arrival would
                // follow the same link again.
                Assert.False(UrlSchemeReceiver.OpenFromUrlScheme);
                break;
            default:
                Assert.Empty(started);
                // Cuts the four characters of "web:", so "web:/subscription/index" leaves
                // "/subscription/index".
                Assert.Equal(expected[4..], stored);
                Assert.True(rig.StepUntil(() => rig.App.Current == "SceneCustomWebView", 600));
                break;
        }
    }

    [Fact]
    public void A_hall_banner_with_the_apps_own_link_reaches_the_link_receiver_and_shows_its_list()
    {
        using var rig = new HomeRig();
        var socket = Path.Combine(Path.GetTempPath(), "kranova-banner-" + Guid.NewGuid().ToString("N")[..8] + ".sock");
        // Starts with no link waiting and posts to the main thread, so links arrive between frames
        // as they do in the running app.
        using var receiver = LinkReceiver.Start(UrlSchemeUtil.SchemeName, socket, [], MainThread.Post);
        UrlSchemeReceiver.Native = receiver;
        var received = new List<string>();
        // The recorder is attached beside the app's own handler, so the test sees the links while
        // the app still acts on them.
        receiver.LinkReceived += received.Add;
        receiver.LinkReceived += AppMain.OnLinkReceived;
        try
        {
            rig.BootToHome();
            var carousel = rig.Home!.m_AdBanner!;
            // The hall's campaign banner leads to an event's list through the app's scheme.
            var banner = carousel.EventImagesElement.First(e => e.EventPath.StartsWith("kranova://", StringComparison.Ordinal));
            banner.m_EventButton!.OnClick.Invoke();
            Assert.True(rig.StepUntil(() => rig.Settled && rig.Home.m_CurrentSearchData is { SearchType: Types.Event }, 3000));
            // Exactly one delivery: the banner's path reaches the receiver unchanged and is not
            // handed over twice.
            Assert.Equal([banner.EventPath], received);
            // The last path segment is the event's id, so a path ending in "/eventTag/1" must lead
            // to a search with Id 1.
            Assert.Equal(banner.EventPath.Split('/')[^1], rig.Home.m_CurrentSearchData!.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(rig.Home.m_FeatureImage!.IsBeginUpate);
            Assert.False(receiver.isOpenScheme());
        }
        finally { UrlSchemeReceiver.Native = null; }
    }
}
