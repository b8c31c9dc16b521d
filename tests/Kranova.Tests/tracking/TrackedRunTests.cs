/*
 * Runs a guest's first start on the rig's hall, from boot through guest login to the prize list,
 * then raises charge and search events by hand. The events in AppEventUtil.Sent are turned into
 * lines by Expected and compared with those Keep caught from TrackingLog. The log files and the
 * collector's store are then counted against the same caught reports, and searched for secrets.
 * The constructor has to set the folder and subscribe Keep before the test boots the rig, or the
 * counts would differ.
 */
using Kranova.App;
using Kranova.Engine.Storage;
using Kranova.Hall.Collector;
using Kranova.Tests.Startup;
using Kranova.Tracking;
using Microsoft.Extensions.DependencyInjection;
using static Kranova.Tracking.AppEventUtil;

namespace Kranova.Tests.Tracking;

/// <summary>A guest's first start against the real hall: each service's log, the collector's copy, and no secret anywhere.</summary>
public sealed class TrackedRunTests : IDisposable
{
    readonly StartupRig _rig = new();
    /// <summary>
    /// New for each test instance: the line counts and the secret search read whole files here, so
    /// leftovers of another run would spoil both.
    /// </summary>
    readonly string _events = Path.Combine(Path.GetTempPath(), "kranova-run-events-" + Guid.NewGuid().ToString("N"));
    readonly List<TrackingReport> _reports = [];
    /// <summary>
    /// Set on a pool thread by the delayed reply and read in Keep on whichever thread writes a
    /// report, hence volatile.
    /// </summary>
    volatile bool _idReplied;
    /// <summary>
    /// Each report is paired with the flag as it stood when written; by the end of the run the flag
    /// alone could no longer tell early reports from late ones. Guarded by its own lock.
    /// </summary>
    readonly List<(TrackingReport Report, bool IdReplied)> _written = [];

    public TrackedRunTests()
    {
        Prefs.SetInt(DF.PREFS_KEY_APP_LANGUAGE, 0);
        LocalizedText.Reload();
        TrackingLog.Folder = _events;
        TrackingLog.Written += Keep;
        // The user-id reply comes late: the first event after the login must wait for it.
        _rig.Handler = (request, send) => request.Url.Contains("/auth/user_id_hash", StringComparison.Ordinal)
            ? Task.Run(async () =>
            {
                await Task.Delay(400);
                var reply = await send();
                // Set after the answer is in but before it is returned, so a report that waited
                // for the id finds the flag true.
                _idReplied = true;
                return reply;
            })
            : null;
    }

    void Keep(TrackingReport report)
    {
        lock (_written) _written.Add((report, _idReplied));
    }

    public void Dispose()
    {
        // The event is static: left attached, this instance would go on collecting the reports of
        // later tests.
        TrackingLog.Written -= Keep;
        TrackingLog.Folder = null;
        _rig.Dispose();
        // A folder that was never created also ends here, as DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_events, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds the lines in the order the events were sent, a guest line straight after its plain
    /// one. Firebase and AppsFlyer share the default branch; only Facebook's lines can use the
    /// property.
    /// </summary>
    static List<string> Expected(TrackingService service, IEnumerable<(App_Event Event, string Property)> events, bool guest)
    {
        var lines = new List<string>();
        foreach (var (appEvent, property) in events)
        {
            // Single throws when an event has no row or two, so an event missing from the table
            // fails the test instead of being passed over.
            var row = AppEventTableTests.Table.Single(r => r.Event == appEvent);
            var guestToo = guest && row.Guest;
            switch (service)
            {
                case TrackingService.Adjust:
                    // The two columns are checked separately: a guest row can give two lines,
                    // either one alone, or none.
                    if (row.Adjust != null) lines.Add("event " + AppEventTableTests.Token(row.Adjust));
                    if (guestToo && row.AdjustGuest != null) lines.Add("event " + AppEventTableTests.Token(row.AdjustGuest));
                    break;
                case TrackingService.Facebook:
                    // A trailing '*' marks an event that carries its property: "x*" with property
                    // "p" gives "event x property=p". Without the star the property is left out.
                    if (row.Facebook != null) lines.Add(row.Facebook.EndsWith('*') ? $"event {row.Facebook.TrimEnd('*')} property={property}" : "event " + row.Facebook);
                    break;
                default:
                    // Without a name there is no guest line either. A guest row named "x" gives
                    // "event x" and then "event x_guest".
                    if (row.Name == null) break;
                    lines.Add("event " + row.Name);
                    if (guestToo) lines.Add("event " + row.Name + "_guest");
                    break;
            }
        }
        return lines;
    }

    List<string> EventLines(TrackingService service)
    {
        // Screen views, searches, purchases and Adjust reports with revenue have no line in
        // Expected, so they are left out here. ToList runs the query while the lock is still held.
        lock (_written)
            return _written.Where(w => w.Report.Service == service && w.Report.Kind == "event" && w.Report.Name is not ("screen_view" or "purchase" or "purchase_sbps" or "purchase_guest" or "search" or "select_content" or "af_search" or "af_content_view"))
                .Where(w => w.Report.Service != TrackingService.Adjust || w.Report["revenue"] == null)
                .Select(w => w.Report.ToLine()).ToList();
    }

    [Theory]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [InlineData(true)]
    [InlineData(false)]
    public void A_guest_first_start_reports_the_table_s_events_to_each_log_and_the_collector(bool staging)
    {
        _rig.Boot();
        Assert.True(_rig.StepUntil(() => _rig.Current == "SceneLogin" && !_rig.Scenes.IsTransition), _rig.Current + "\n" + _rig.AppLog);
        // Set before the login is tapped, so the whole guest login runs under this case's value.
        Kranova.App.Environment.Instance.m_UseStaging = staging;
        _rig.Login!.m_NotLoginButton!.OnClick.Invoke();
        // The click needs frames to open its dialog, which the next line uses without a null
        // check.
        _rig.Step(3);
        _rig.OpenDialog!.OnSelectButton!(0);
        Assert.True(_rig.StepUntil(() => _rig.Current == "ScenePrizeList" && !_rig.Scenes.IsTransition));
        // The prize list can show while the id reply is still held back, so these two events are
        // awaited separately.
        Assert.True(_rig.StepUntil(() => AppEventUtil.Sent.Any(e => e.Event == App_Event.TUTORIAL_COMPLETE_REGIST) && AppEventUtil.Sent.Any(e => e.Event == App_Event.LOGIN_COMPLETE), 600),
            string.Join(",", AppEventUtil.Sent.Select(e => e.Event)) + " / " + string.Join(",", _rig.Requests.Select(r => r.Url)));
        // Moments the app's other screens raise, through the same calls they make.
        _rig.Scenes.StartRoutine(AppEventUtil.Instance.DoSendAppEventTracking(App_Event.CHARGE_TAP_CREDIT_BUTTON, ""));
        // The tap has to be in Sent before the charge is raised, because the comparisons below
        // depend on order.
        Assert.True(_rig.StepUntil(() => AppEventUtil.Sent.Any(e => e.Event == App_Event.CHARGE_TAP_CREDIT_BUTTON), 120));
        // The web view's charge message: its event with the amount, and the revenue through the web layer's hand-off.
        _rig.Scenes.StartRoutine(AppEventUtil.Instance.DoSendAppEventTracking(App_Event.CHARGE_COMPLETE_CREDIT, AppEventUtil.AmountProperty(AppEventUtil.CHARGE_AMOUNT_KEY, "500")));
        // EventLines filters out purchases and revenue, so the table comparison ignores them; they
        // still count in the file and collector totals.
        Kranova.Web.WebChargeRevenue.Report(500m, "JPY");
        FirebaseAnalyticsUtil.Instance.logTextSearchEvent("くま");
        AppsflyerUtil.Instance.sendTextSearchEvent("くま");
        FirebaseAnalyticsUtil.Instance.logTagSearchEvent("CATEGORY", "3");
        AppsflyerUtil.Instance.sendTagSearchEvent("CATEGORY", "3");
        // Frames for the charge routine started above to finish before Sent is copied.
        _rig.Step(5);

        var sent = AppEventUtil.Sent.Select(e => (e.Event, e.Property)).ToList();
        Assert.Equal(App_Event.LOGIN_TAP_GUEST, sent[0].Event);
        Assert.Equal(App_Event.LOGIN_START_GUEST, sent[1].Event);
        Assert.True(sent.All(e => e.Property == "" || e.Event == App_Event.CHARGE_COMPLETE_CREDIT));
        // The lists are compared in order, so a missing, doubled or swapped event fails.
        foreach (var service in new[] { TrackingService.Adjust, TrackingService.Facebook, TrackingService.Firebase, TrackingService.AppsFlyer })
            Assert.Equal(Expected(service, sent, guest: true), EventLines(service));
        // The start of a guest: only the two events before the login went out without the user id.
        lock (_written)
        {
            var loginToken = DF.AdjustCompleteLogin;
            // False would mean a login or registration report was written during the 400 ms delay,
            // without waiting for the id.
            Assert.All(_written.Where(w => w.Report.Name == loginToken || w.Report.Name == DF.AdjustRegistCompleted), w => Assert.True(w.IdReplied));
        }
        // Screen views and searches only outside staging; everything else is the same.
        var firebase = _rig.Scenes.CurrentScene!.Name;
        lock (_written)
        {
            var views = _written.Where(w => w.Report.Name == "screen_view").ToList();
            var searches = _written.Where(w => w.Report.Name is "search" or "select_content" or "af_search" or "af_content_view").Select(w => w.Report.ToLine()).ToList();
            if (staging)
            {
                Assert.Empty(views);
                Assert.Empty(searches);
            }
            else
            {
                // Contains, not an exact list, since other scenes may have written views too. A
                // scene named "X" is reported with the class "XClass".
                Assert.Contains(views, v => v.Report["screen_name"] == firebase && v.Report["screen_class"] == firebase + "Class");
                // In write order, text before tag and Firebase before AppsFlyer. The item id joins
                // type and value: "CATEGORY" and "3" give "CATEGORY_3".
                Assert.Equal(["event search search_term=くま", "event af_search af_search_string=くま",
                    "event select_content content_type=CATEGORY item_id=CATEGORY_3", "event af_content_view af_content_type=CATEGORY af_content_id=CATEGORY_3"], searches);
            }
        }

        // Each log file holds the same reports, one JSON line each, and only the owner may read them.
        foreach (var service in Enum.GetValues<TrackingService>())
        {
            var path = TrackingLog.FileOf(service);
            // ReadAllLines throws on a missing file, so every service must have a log.
            Assert.Equal(_written.Count(w => w.Report.Service == service), File.ReadAllLines(path).Length);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        // The owner needs the execute bit to enter a directory; any group or other bit fails the
        // comparison.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_events));

        // The collector got them all, filed under the user's id, tokens named by their events.
        // Stepped until done, not awaited: the rest of the test and the rig's disposal stay on the engine's thread
        // (after an await they ran on a pool thread, and a disposal there left the host in place for later tests).
        var flushed = TrackingLog.Collector!.FlushAsync(TimeSpan.FromSeconds(20));
        Assert.True(_rig.StepUntil(() => flushed.IsCompleted, 30000));
#pragma warning disable xUnit1031 // the task has completed: reading its answer does not block
        // IsCompleted is also true for a failed or cancelled task, so success is checked first and
        // Result is read only after it.
        Assert.True(flushed.IsCompletedSuccessfully && flushed.Result);
#pragma warning restore xUnit1031
        var user = Prefs.GetString(DF.PREFS_KEY_TAPJOY_USER_ID);
        var stored = _rig.Hall.Services.GetRequiredService<UsageReports>();
        var adjust = stored.List("adjust", user).Where(r => r.Kind == "event").ToList();
        Assert.Contains(adjust, r => UsageReports.EventOf(r) == "AdjustCompleteLoginGuest");
        // The user is null here because reports written before the login carry no user id and a
        // list by user would miss them.
        foreach (var service in Enum.GetValues<TrackingService>())
            Assert.Equal(_written.Count(w => w.Report.Service == service), stored.List(TrackingReport.ServiceName(service), null, 5000).Count);

        // No secret reached a log, the collector or the app's own log.
        var token = Prefs.GetString(DF.PREFS_KEY_API_TOKEN);
        var key = Prefs.GetString(DF.PREFS_KEY_APP_LOGIN_KEY);
        // Every string contains the empty one, so without a stored token the search below would
        // fail with a misleading message.
        Assert.NotEqual("", token);
        var everything = string.Join("\n", Directory.GetFiles(_events).Select(File.ReadAllText)) + _rig.AppLog +
            string.Join("\n", stored.List(null, null, 5000).Select(r => r.Name + r.Parameters));
        foreach (var secret in new[] { token, key, DF.AdjustAppTokenAndroid, DF.AppsFlyerSDKDevKey, DF.TapjoySDKKeyAndroid,
                     DF.AdjustSdkSignature.info1.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            Assert.DoesNotContain(secret, everything, StringComparison.Ordinal);
    }
}
