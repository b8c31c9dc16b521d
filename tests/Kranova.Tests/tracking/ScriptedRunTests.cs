/*
 * Plays one guest's session from first start to charge against a real hall and compares what the
 * app reported with the expected files. Reports reach the test through the TrackingLog.Written
 * event and are kept with a flag telling whether the user-id reply had come. The test first
 * compares these logs, then the collector's copy in the hall, then stops the hall and checks that
 * the app goes on logging. Last, it searches the gathered text for secrets. PumpUntil steps frames
 * in real time, while Expected and InTheLogsOrder prepare the expected lines.
 */
using System.Globalization;
using System.Net.Http;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Engine.WebView;
using Kranova.Game;
using Kranova.Hall;
using Kranova.Hall.Collector;
using Kranova.Hall.Games;
using Kranova.Net.Records;
using Kranova.Prizes;
using Kranova.Search;
using Kranova.Tests.Prizes;
using Kranova.Tests.Startup;
using Kranova.Tests.Web;
using Kranova.Tracking;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using static Kranova.Tracking.AppEventUtil;
using SceneCustomWebView = Kranova.Web.SceneCustomWebView;
using SceneGame = Kranova.Game.SceneGame;
using ScenePrizeList = Kranova.Prizes.ScenePrizeList;
using Types = Kranova.Search.PrizeSearchData.SearchTypes;

namespace Kranova.Tests.Tracking;

/// <summary>
/// A guest's whole first session against the real hall, in a window with the real web view: first start, a keyword
/// and a tag search, a booth reserved, played and won, a charge of 500 on the points page, back to the list. Each
/// service's log is compared with its expected file (run/*.expected), the collector's copy with the logs.
/// </summary>
[Trait("Category", "Window")]
[Collection(WebViewSceneCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ScriptedRunTests : IDisposable
{
    /// <summary>
    /// Issued by FixedPushService. The expected lines receive its fingerprint, while the final
    /// search demands that the token itself appears nowhere.
    /// </summary>
    const string PushToken = "push-0f3c9a7e51d24b6c8e0a17f2d9b4c3e1";
    /// <summary>
    /// A new folder name for each instance keeps the log files of the two test cases apart.
    /// </summary>
    readonly string _events = Path.Combine(Path.GetTempPath(), "kranova-script-" + Guid.NewGuid().ToString("N"));
    readonly HomeRig _home;
    readonly BrowserService _browsers = new(new BrowserSettings());
    /// <summary>
    /// Each report with the state of the user-id reply at the moment it was written. The list is
    /// its own lock, since reports may be written off the test's thread.
    /// </summary>
    readonly List<(TrackingReport Report, bool IdReplied)> _written = [];
    /// <summary>
    /// Volatile, like the next flag, because a pool thread sets it and other threads read it
    /// without a lock.
    /// </summary>
    volatile bool _idReplied;
    volatile bool _idAsked;

    public ScriptedRunTests()
    {
        // Folder and handler are set before the rig is built, so that reports written during its
        // start are caught as well.
        TrackingLog.Folder = _events;
        TrackingLog.Written += Keep;
        _home = new HomeRig(window: true, signedIn: false, hall: o =>
        {
            o.RunBooths = true;
            o.Modules.Add(new QuickBooths());
        });
        // The real web view scene in place of the start-up rig's stand-in.
        Kranova.Web.WebTemplates.Register();
        SceneCustomWebView.Browsers = () => _browsers;
        // In place before the test boots the app, so the token the app gets during start-up is the
        // fixed one.
        PushClient.Service = new FixedPushService();
        // A static list, so entries from an earlier test case would otherwise still be in it.
        Kranova.Web.WebChargeRevenue.Sent.Clear();
        // The user-id reply comes late: the first event after the login must wait for it.
        _home.App.Handler = (request, send) => request.Url.Contains("/auth/user_id_hash", StringComparison.Ordinal)
            ? Task.Run(async () =>
            {
                // The order counts: the request is noted, held for 600 ms, then sent on. The
                // replied flag goes up before the reply is handed back, so a report that follows
                // from the reply cannot be marked as written before it.
                _idAsked = true;
                await Task.Delay(600);
                var reply = await send();
                _idReplied = true;
                return reply;
            })
            : null;
    }

    StartupRig App => _home.App;

    void Keep(TrackingReport report)
    {
        lock (_written) _written.Add((report, _idReplied));
    }

    public void Dispose()
    {
        TrackingLog.Written -= Keep;
        PushClient.Service = null;
        SceneCustomWebView.Browsers = () => BrowserService.Shared;
        // If the test fails during play, the game scene is still current, so its connections are
        // closed before the rig goes.
        if (SceneManager.HasInstance && SceneManager.Instance.CurrentScene is SceneGame game)
        {
            game.m_Socket?.Disconnect();
            game.m_Streaming?.Disconnect();
        }
        _home.Dispose();
        // Comes after the rig, whose web view scene uses this service. Running it on the pool
        // keeps its continuations from needing the thread that waits here.
        Task.Run(async () => await _browsers.DisposeAsync()).GetAwaiter().GetResult();
        TrackingLog.Folder = null;
        // A folder that cannot be removed yet must not turn a passed test into a failed one.
        try { Directory.Delete(_events, true); } catch (IOException) { }
    }

    /// <summary>Frames of about real length: the hall's booths keep real time.</summary>
    bool PumpUntil(Func<bool> condition, double seconds = 30)
    {
        // The limit is wall-clock time, not a number of frames. The condition is tested first, so
        // one that already holds returns true without a step, even with a limit of zero.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            App.Host.Step(1, StartupRig.Frame);
            Thread.Sleep(12);
        }
        return true;
    }

    /// <summary>
    /// The condition is constantly false, so this runs for the whole time and its false result is
    /// dropped.
    /// </summary>
    void Pump(double seconds) => PumpUntil(() => false, seconds);

    /// <summary>
    /// ToList runs inside the lock, so the caller gets a finished copy that later reports do not
    /// change.
    /// </summary>
    List<string> Log(TrackingService service)
    {
        lock (_written) return _written.Where(w => w.Report.Service == service).Select(w => w.Report.ToLine()).ToList();
    }

    /// <summary>
    /// The steps form one session and build on one another, so their order matters: the operator
    /// pages, for instance, are read before the hall is stopped. In the staging case the same steps
    /// run, but the expected lines leave out screen views and searches.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_guest_s_first_session_reports_to_each_service_what_the_event_table_says(bool staging)
    {
        // ---- Guest first start ----
        Prefs.SetInt(FirebaseMessagingUtil.PREFS_KEY_NOTIFICATIONS, 1);
        App.Boot();
        // The path is set again after the switch, so that the staging case also talks to this
        // test's hall. GetLeftPart gives scheme, host and port without a closing slash.
        Kranova.App.Environment.Instance.m_UseStaging = staging;
        Kranova.App.Environment.Instance.SetWWWPath(App.Hall.BaseAddress.GetLeftPart(UriPartial.Authority));
        Assert.True(App.StepUntil(() => App.Current == "SceneLogin" && !App.Scenes.IsTransition), App.Current + "\n" + App.AppLog);
        App.Login!.m_NotLoginButton!.OnClick.Invoke();
        App.Step(3);
        App.OpenDialog!.OnSelectButton!(0);
        Assert.True(App.StepUntil(() => _home.Settled && _home.Home!.m_isLoadCorusel, 6000), "the home screen did not settle");
        // The first start's arrival: the tutorial, then the login tickets and the login points.
        var arrival = _home.DismissDialogs();
        // The tutorial has to come first and the login points last; the tickets may stand anywhere
        // in the sequence.
        Assert.Equal("TutorialDialog", arrival[0]);
        Assert.Contains("BonusTicketsDialog", arrival);
        Assert.Equal("LoginPointDialog", arrival[^1]);
        Assert.True(_idAsked && _idReplied, "the user id was never asked for");
        var user = Prefs.GetString(DF.PREFS_KEY_TAPJOY_USER_ID);
        Assert.NotEqual("", user);
        // The ledger wants the bare number: "test_42" gives 42. The full text stays in user for
        // the expected lines and the operator pages.
        var userId = long.Parse(user.Replace("test_", "", StringComparison.Ordinal), CultureInfo.InvariantCulture);
        // Credited before the booth is chosen, as the choice below requires one that costs points.
        App.Hall.Ledger.Grant(userId, 3000, "test");

        // ---- A keyword search, then a tag from the search panel ----
        var search = _home.Search;
        // No search button is pressed: assigning this text with its closing line break is what
        // starts the search.
        search.m_SearchInputField!.Text = "ねこ\r\n";
        Assert.True(App.StepUntil(() => _home.Settled, 3000), "the keyword search did not end");
        search.ShowSearchPanel();
        Assert.True(search.IsShowSearchPanel, "the search panel did not open");
        // The first category tag on the panel is taken, whichever it is; its id is passed to the
        // expected lines as "tag".
        var tag = search.m_SearchPanel!.SearchTagList.First(t => t.SearchType == Types.Category);
        search.m_SearchPanel.OnClickTagButton!(tag);
        Assert.True(App.StepUntil(() => _home.Settled, 3000), "the tag search did not end");

        // ---- A booth: open it from the list, reserve, play, win, end ----
        var list = _home.Home!.m_PrizeList!;
        // A tap counts once the list has stopped moving.
        Assert.True(App.StepUntil(() => !PrizeList.IsScroll, 600), "the list kept moving");
        var booths = App.Hall.Catalogue.Booths;
        var games = App.Hall.Services.GetRequiredService<GameServer>();
        // Picks a visible, loaded card whose booth and prize both match the hall's catalogue. The
        // other clauses demand a booth that is unrestricted, in stock, paid in points rather than
        // tickets, and known to the game server, so that it can be played through to a win.
        var element = list.m_ElementPool!.Elements.FirstOrDefault(e => e.Node.ActiveSelf && e.isLoading && e.m_PrizeData is { } p
            && booths.FirstOrDefault(b => b.Id == p.booth_id && b.PrizeId == p.prize_id) is { } b
            && !b.IsLimited && !b.IsPaymentLimited && b.PlayTicket == 0 && b.PlayPoint > 0 && b.Stock > 0 && b.Status == "" && games.Find(b.Id) != null);
        Assert.NotNull(element);
        var boothId = element.m_PrizeData!.booth_id;
        element.m_Button!.OnClick.Invoke();
        // From here on waits go by real time, because the hall's booth runs on its own clock and
        // does not wait for the app's frames. The message gathers scene, dialog, booth result and
        // last requests to show where the opening stopped.
        Assert.True(PumpUntil(() => App.Scenes.CurrentScene is SceneGame g && !App.Scenes.IsTransition && g.IsLoaded), $"the booth did not open: {App.Current}, "
            + $"{DialogManager.Instance.VisibleDialog?.GetType().Name}, {(App.Scenes.CurrentScene as SceneGame)?.m_BoothResult?.result} "
            + string.Join(" ", App.Requests.TakeLast(4).Select(r => r.Url)));
        var game = (SceneGame)App.Scenes.CurrentScene!;
        Assert.True(PumpUntil(() => game.m_Socket!.IsConnected && game.m_CurrentPlayButtonState == PlayButtonState.Play), "the booth is not playable");
        // Turned to landscape and back while in the booth.
        App.Host.Backend.Resize(975, 450);
        // Waiting for the event before turning back makes sure the landscape spell lasts long
        // enough to be reported.
        Assert.True(PumpUntil(() => AppEventUtil.Sent.Any(e => e.Event == App_Event.PLAY_SHOW_GAME_LANDSCAPE), 10), "the landscape turn was not reported");
        App.Host.Backend.Resize(450, 975);
        Assert.True(PumpUntil(() => Screen.Width < Screen.Height && game.m_CurrentPlayButtonState == PlayButtonState.Play, 10));
        Pump(0.3);
        // Sent before the play button is pressed, so that the result is settled as a win when the
        // play begins.
        Operator($"/operator/booths/{boothId}/next-result?win=1");
        game.m_PlayButton!.OnClick.Invoke();
        // The dialog object can be had before the offer is made, so the wait below is for it to be
        // open with its animation over, not for it to exist.
        var offer = DialogManager.Instance.GetOrCreateDialog<GameStartReadyDialog>("")!;
        Assert.True(PumpUntil(() => offer.IsOpen && offer.IsEndAnimation, 15), "no start offer");
        Assert.True(game.m_IsCompleteReserve || AppEventUtil.Sent.Any(e => e.Event == App_Event.PLAY_COMPLETE_RESERVE), "the reservation was not reported");
        offer.m_OkButton!.OnClick.Invoke();
        Assert.True(PumpUntil(() => game.m_IsPlay, 10), "the play did not start");
        // Thirty seconds leave ample room, since QuickBooths limits the play to four seconds and
        // the drop and carry to 200 ms each.
        Assert.True(PumpUntil(() => game.m_CoverImage!.CurrentCover == CoverTypes.WIN, 30), "the play was not won");
        Pump(0.5);
        Shot("run-won", staging);
        game.OnPrevButtonClicked(false);
        Assert.True(PumpUntil(() => App.Current == nameof(ScenePrizeList) && !App.Scenes.IsTransition && _home.Settled, 30), "the list did not come back");

        // ---- A charge of 500 on the points page, and back ----
        App.Scenes.m_UrlSchemeActive = true;
        // Starts the routine for a charge link directly, so the points page opens without a link
        // having to arrive from outside.
        App.Scenes.StartRoutine(App.Scenes.UrlSchemeEvent(Kranova.Web.UrlSchemeUtil.SchemePath.CHARGE, null));
        Assert.True(PumpUntil(() => App.Current == nameof(SceneCustomWebView) && !App.Scenes.IsTransition, 30), "the points page did not open");
        var web = (SceneCustomWebView)App.Scenes.CurrentScene!;
        // The address is tested first, so the script runs once the right page is there. Script
        // pumps frames itself, which makes this a wait within a wait.
        Assert.True(PumpUntil(() => web.webViewObject?.Page is { } page && page.CurrentUrl.EndsWith("/points/index", StringComparison.Ordinal)
            && Script(web, "document.readyState") == "complete", 60), "the points page did not load");
        // The closing 1 gives the script a plain value, as click() itself returns undefined.
        Script(web, "document.querySelector('button[name=amount][value=\"500\"]').click(); 1");
        Assert.True(PumpUntil(() => AppEventUtil.Sent.Any(e => e.Event == App_Event.FIRST_PURCHASE), 20), "no charge message arrived");
        Pump(0.5);
        Shot("run-charged", staging);
        web.OnPrevButtonClicked(false);
        Assert.True(PumpUntil(() => App.Current == nameof(ScenePrizeList) && !App.Scenes.IsTransition, 30), "back did not return to the list");
        // One more second of frames lets late reports reach the logs before they are compared.
        Pump(1);

        // ---- Each service's log as its expected file says ----
        var values = new Dictionary<string, string>
        {
            ["app_token"] = Fingerprint.Of(DF.AdjustAppTokenAndroid),
            ["dev_key"] = Fingerprint.Of(DF.AppsFlyerSDKDevKey),
            ["push"] = Fingerprint.Of(PushToken),
            ["user"] = user,
            ["tag"] = tag.Id.ToString(CultureInfo.InvariantCulture),
            ["web"] = Kranova.App.Environment.Instance.GetWWWPath(),
            ["version"] = AppEventUtil.OsVersion(System.Runtime.InteropServices.RuntimeInformation.OSDescription),
            ["date"] = TimeZoneInfo.ConvertTime(DateTimeOffset.UtcNow, TimeZoneInfo.Local).ToString("yyyyMMdd", CultureInfo.InvariantCulture),
        };
        // The first launch's test group is drawn at random.
        var group = Log(TrackingService.Firebase).FirstOrDefault(l => l.StartsWith("user_property 効果測定フラグ_ABテスト ", StringComparison.Ordinal));
        // A missing line leaves group null, which this check rejects, so the use of its last
        // character below is sound.
        Assert.Contains(group, new[] { "user_property 効果測定フラグ_ABテスト value=0", "user_property 効果測定フラグ_ABテスト value=1" });
        // The last character is the drawn group, "0" or "1", which fills the "{ab}" mark in the
        // expected files.
        values["ab"] = group![^1..];
        foreach (var service in Enum.GetValues<TrackingService>())
        {
            var log = Log(service);
            // Reordering helps within marked blocks alone; a line that is missing, extra or out of
            // place elsewhere still fails.
            Assert.Equal(InTheLogsOrder(Expected(service, values, staging), log), log);
        }

        // The user id came late: the reports before the login went out at once, every event after it waited for the id.
        lock (_written)
        {
            var loginTokens = new[] { DF.AdjustTapGuest, DF.AdjustLoginStartGuest };
            // The flag beside each report dates from when it was written, not from when its event
            // was raised, which is how a held-back event can be recognised here.
            var adjust = _written.Where(w => w.Report.Service == TrackingService.Adjust && w.Report.Kind == "event").ToList();
            Assert.All(adjust.Take(2), w => Assert.False(w.IdReplied));
            Assert.Equal(loginTokens, adjust.Take(2).Select(w => w.Report.Name));
            Assert.All(adjust.Skip(2), w => Assert.True(w.IdReplied, w.Report.ToLine()));
            // The push token arrived meanwhile: the completed login had started its events before the reply.
            Assert.False(_written.Single(w => w.Report.Kind == "device_token").IdReplied);
        }

        // ---- The collector: every report, filed by user; the operator page lists them ----
        // The test waits here off the main thread's work; the engine's state stays on this thread.
        Assert.True(OffMain(() => TrackingLog.Collector!.FlushAsync(TimeSpan.FromSeconds(20))), "the collector did not take every report");
        // Read straight from the hall's own store. Comparing counts with the app's logs shows a
        // report that was lost as well as one that was filed twice.
        var stored = App.Hall.Services.GetRequiredService<UsageReports>();
        foreach (var service in Enum.GetValues<TrackingService>())
            Assert.Equal(Log(service).Count, stored.List(TrackingReport.ServiceName(service), null, 5000).Count);
        var page = OperatorPage("/operator/reports?service=adjust");
        foreach (var name in new[] { "AdjustTapGuest", "AdjustCompleteLoginGuest", "AdjustPlayTapGame", "AdjustPlayCompleteReserveGuest",
                     "AdjustCompleteGamesuccessPoint", "AdjustPurchase", "AdjustFirstPurchaseGuest" })
            Assert.Contains($"<td>{AppEventTableTests.Token(name)}</td><td>{name}</td>", page, StringComparison.Ordinal);
        var all = OperatorPage("/operator/reports");
        Assert.Contains($"/operator/reports?user={user}\">{user}</a>", all, StringComparison.Ordinal);
        foreach (var service in Enum.GetValues<TrackingService>())
        {
            var name = TrackingReport.ServiceName(service);
            // The summary can hold several rows for one user and service, so they are added up;
            // the overview page must show the same sum in its link.
            var filed = stored.Summary().Where(s => s.Service == name && s.User == user).Sum(s => s.Count);
            Assert.Contains($"/operator/reports?service={name}&amp;user={user}\">{filed}</a>", all, StringComparison.Ordinal);
        }
        Assert.Contains("<td>play_get_guest</td>", all, StringComparison.Ordinal);

        // ---- The hall stops: the app plays on, its own logs stay complete, the collector keeps what it could not send ----
        OffMain(async () =>
        {
            await App.Hall.DisposeAsync();
            // OffMain expects work with a result, so a value is returned that nobody reads.
            return true;
        });
        // Counted with the hall already stopped, so the growth checked below comes from reports
        // that had nowhere to go.
        var before = TrackingLog.Collector!.Pending;
        search.ShowSearchPanel();
        // The second showing in this session; the first belonged to the tag search.
        Assert.True(PumpUntil(() => AppEventUtil.Sent.Count(e => e.Event == App_Event.SHOW_TEXT_SEARCH_WINDOW) == 2, 10), "the app stopped reporting");
        Pump(1);
        Assert.True(search.IsShowSearchPanel);
        Assert.Equal(nameof(ScenePrizeList), App.Current);
        // One showing of the panel adds two Adjust events, the general one and the guest one, in
        // this order at the end of the log.
        Assert.Equal(["event " + DF.AdjustShowTextSearchWindow, "event " + DF.AdjustShowTextSearchWindowGuest], Log(TrackingService.Adjust)[^2..]);
        // The showing is reported to several services, so at least six new reports must be
        // waiting; the two Adjust events above are among them.
        Assert.True(TrackingLog.Collector.Pending >= before + 6, $"the collector lost reports: {before} -> {TrackingLog.Collector.Pending}");
        // Reads the files back through Line and compares them with the reports kept in memory, so
        // a line missing from a file or written out of order is found.
        foreach (var service in Enum.GetValues<TrackingService>())
            Assert.Equal(Log(service), File.ReadAllLines(TrackingLog.FileOf(service)).Select(Line).ToList());

        // ---- No secret reached a log: the services' files, the collector's copy, the app's log, the hall's log ----
        var secrets = new[]
        {
            Prefs.GetString(DF.PREFS_KEY_API_TOKEN), Prefs.GetString(DF.PREFS_SESSION_COOKIE), Prefs.GetString(DF.PREFS_KEY_APP_LOGIN_KEY), PushToken,
            DF.AdjustAppTokenAndroid, DF.AppsFlyerSDKDevKey, DF.TapjoySDKKeyAndroid,
            DF.AdjustSdkSignature.info1.ToString(CultureInfo.InvariantCulture), DF.AdjustSdkSignature.info2.ToString(CultureInfo.InvariantCulture),
            DF.AdjustSdkSignature.info3.ToString(CultureInfo.InvariantCulture), DF.AdjustSdkSignature.info4.ToString(CultureInfo.InvariantCulture),
        };
        // These three are read from the preferences after the login. The length check makes sure
        // that there is a real value to search for.
        Assert.All(secrets.Take(3), s => Assert.True(s.Length >= 8, "a secret of the run is missing"));
        string everything;
        lock (App.HallLog)
            everything = string.Join("\n", Directory.GetFiles(_events).Select(File.ReadAllText)) + App.AppLog + string.Join("\n", App.HallLog) + _collected;
        foreach (var secret in secrets)
            Assert.DoesNotContain(secret, everything, StringComparison.Ordinal);
    }

    /// <summary>
    /// Gathers the text of the operator pages as they are fetched, because the search for secrets
    /// runs after the hall has stopped and can no longer be asked.
    /// </summary>
    string _collected = "";

    void Shot(string name, bool staging)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        // The suffix keeps the staging run from overwriting the pictures of the other case.
        App.Host.RunFrame(Path.Combine(dir, name + (staging ? "-staging" : "") + ".png"));
    }

    /// <summary>Waits for work on the pool; the test goes on on the main thread (the engine's).</summary>
    static T OffMain<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    string OperatorPage(string path)
    {
        var html = Hall(HttpMethod.Get, path);
        _collected += html;
        return html;
    }

    /// <summary>A log file's JSON line as a report line ("kind name key=value ...").</summary>
    static string Line(string json)
    {
        using var document = System.Text.Json.JsonDocument.Parse(json);
        var root = document.RootElement;
        var parameters = root.GetProperty("parameters").EnumerateObject().Select(p => KeyValuePair.Create(p.Name, p.Value.GetString() ?? "")).ToList();
        // Maps the service's written name back to its enum value; a name that fits none makes
        // Single throw, which fails the test.
        var service = Enum.GetValues<TrackingService>().Single(s => TrackingReport.ServiceName(s) == root.GetProperty("service").GetString());
        // The record needs a time, but a report line is made of kind, name and parameters, so the
        // present moment does not disturb the comparison.
        return new TrackingReport(DateTimeOffset.UtcNow, service, root.GetProperty("kind").GetString()!, root.GetProperty("name").GetString()!, parameters).ToLine();
    }

    /// <summary>The expected lines with each block of lines marked "~" put in the order the log has them, when the log has exactly them there.</summary>
    static List<string> InTheLogsOrder(List<string> expected, List<string> log)
    {
        var result = new List<string>();
        // The loop has no step of its own, since a pass uses up either one line or a whole block.
        // Expected "a", "~ b", "~ c" against a log of "a", "c", "b" gives "a", "c", "b".
        for (var i = 0; i < expected.Count;)
        {
            if (!expected[i].StartsWith("~ ", StringComparison.Ordinal))
            {
                result.Add(expected[i++]);
                continue;
            }
            var block = expected.Skip(i).TakeWhile(l => l.StartsWith("~ ", StringComparison.Ordinal)).Select(l => l[2..]).ToList();
            // Result holds one line for each expected line handled so far, so its count is also
            // the block's place in the log. Near the log's end this takes fewer lines, and the
            // sorted comparison then fails.
            var there = log.Skip(result.Count).Take(block.Count).ToList();
            // On a mismatch the block keeps its own order, so the caller's assert shows the
            // expected lines against what was logged.
            result.AddRange(there.Order(StringComparer.Ordinal).SequenceEqual(block.Order(StringComparer.Ordinal)) ? there : block);
            i += block.Count;
        }
        return result;
    }

    /// <summary>
    /// Compared with the second word of an expected line, which is the report's name.
    /// </summary>
    static readonly string[] StagingQuiet = ["screen_view", "search", "select_content", "af_search", "af_content_view"];

    /// <summary>
    /// The expected file of a service: comments dropped, each "{AdjustX}" the token of that setting, each other
    /// "{name}" the run's value. With staging on, screen views and search reports are left out.
    /// </summary>
    static List<string> Expected(TrackingService service, IReadOnlyDictionary<string, string> values, bool staging)
    {
        var path = Path.Combine(Kranova.Tests.Game.ScriptedSocketServer.RepositoryRoot, "tests", "Kranova.Tests", "tracking", "run",
            TrackingReport.ServiceName(service) + ".expected");
        // A mark without an entry in values throws, so a misspelt one in an expected file fails
        // the test. Staging lines are judged with the "~" trimmed off: "~ event search" counts as
        // "search" and is left out. Lines that stay keep their "~" for InTheLogsOrder.
        return File.ReadAllLines(path)
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => System.Text.RegularExpressions.Regex.Replace(l, @"\{([A-Za-z_]+)\}", m =>
                m.Groups[1].Value.StartsWith("Adjust", StringComparison.Ordinal) ? AppEventTableTests.Token(m.Groups[1].Value) : values[m.Groups[1].Value]))
            .Where(l => !staging || !StagingQuiet.Contains(l.TrimStart('~', ' ').Split(' ')[1]))
            .ToList();
    }

    /// <summary>
    /// Gives null when the scene has no web view, and also when no answer comes within 15 seconds,
    /// so a caller that compares the result simply sees no match.
    /// </summary>
    string? Script(SceneCustomWebView web, string script)
    {
        if (web.webViewObject is not { } view) return null;
        string? result = null;
        var done = false;
        view.RunScript(script, r => { result = r; done = true; });
        // Frames are stepped during the wait, so the app goes on running until the callback has
        // set both variables.
        PumpUntil(() => done, 15);
        return result;
    }

    void Operator(string path) => Hall(HttpMethod.Post, path);

    string Hall(HttpMethod method, string path)
    {
        // The connection is accepted when the certificate's hash equals that of the hall's own
        // certificate, and refused for a different or missing one.
        using var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, cert, _, _) =>
                cert != null && cert.GetCertHashString() == App.Hall.Certificate.GetCertHashString(),
        };
        using var client = new HttpClient(handler) { BaseAddress = App.Hall.BaseAddress };
        using var request = new HttpRequestMessage(method, path);
        // The operator key is taken from the running hall's services, so the request fits this
        // very instance.
        request.Headers.Add(OperatorAccess.KeyHeader, App.Hall.Services.GetRequiredService<OperatorAccess>().Key);
        // The request runs on the pool while this thread waits, so the app steps no frames until
        // the answer is there.
        using var response = Task.Run(() => client.SendAsync(request)).GetAwaiter().GetResult();
        Assert.True(response.IsSuccessStatusCode, $"operator {path}: {(int)response.StatusCode}");
        return Task.Run(() => response.Content.ReadAsStringAsync()).GetAwaiter().GetResult();
    }

    /// <summary>Booths with short turns, so a whole play takes seconds.</summary>
    sealed class QuickBooths : IHallModule
    {
        /// <summary>
        /// The waits in the test rely on these short times. The random source is seeded with the id
        /// it is given, so the same id draws the same numbers in each run.
        /// </summary>
        public void AddServices(IServiceCollection services, HallOptions options) => services.AddSingleton(new GameOptions
        {
            StartReadyTime = TimeSpan.FromSeconds(10),
            ContinueTime = TimeSpan.FromSeconds(3),
            KeepTime = TimeSpan.FromSeconds(6),
            DecisionGrace = TimeSpan.FromSeconds(1),
            PlayTime = TimeSpan.FromSeconds(4),
            MoveMaxTime = TimeSpan.FromSeconds(1.5),
            CraneSpeed = 1,
            DropTime = TimeSpan.FromMilliseconds(200),
            CarryTime = TimeSpan.FromMilliseconds(200),
            ReplenishTime = TimeSpan.FromMilliseconds(500),
            Tick = TimeSpan.FromMilliseconds(20),
            RandomFor = id => new Random(id),
        });

        public void Map(WebApplication app) { }
    }

    /// <summary>A push service that issues one token for the installation.</summary>
    sealed class FixedPushService : IPushService
    {
        public Task<string?> GetTokenAsync()
        {
            // The token is both returned and raised as an event; the event is posted to the main
            // thread instead of being raised inside this call.
            MainThread.Post(() => PushClient.RaiseToken(PushToken));
            return Task.FromResult<string?>(PushToken);
        }
    }
}
