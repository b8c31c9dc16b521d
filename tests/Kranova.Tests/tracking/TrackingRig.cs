using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Tracking;

namespace Kranova.Tests.Tracking;

/// <summary>
/// A headless host with a private preference store and events folder; every report written is kept in
/// <see cref="Reports"/>. The flavour is Production unless told (staging switches screen views and searches off).
/// </summary>
public sealed class TrackingRig : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "kranova-track-" + Guid.NewGuid().ToString("N"));
    readonly CollectorFeed? _collectorBefore = TrackingLog.Collector;

    public TrackingRig(ServerFlavour flavour = ServerFlavour.Production, int width = 450, int height = 975)
    {
        Host = EngineHost.CreateHeadless(width, height);
        Directory.CreateDirectory(_folder);
        Prefs.Store = new PreferenceStore(Path.Combine(_folder, "prefs"));
        Resources.AssetRoot = Path.Combine(AppContext.BaseDirectory, "Assets");
        AppTemplates.Register();
        TrackingLog.Folder = Path.Combine(_folder, "events");
        TrackingLog.Collector = null;
        EnvironmentSettings.Current = new EnvironmentSettings(flavour, false);
        Kranova.App.Environment.Instance.Apply(EnvironmentSettings.Current);
        TrackingLog.Written += Keep;
        AppEventUtil.Sent.Clear();
        AppEventUtil.Calls.Clear();
        FirebaseAnalyticsUtil.Calls.Clear();
        AppsflyerUtil.Calls.Clear();
        TapjoyUtil.Calls.Clear();
        FirebaseMessagingUtil.Calls.Clear();
    }

    public EngineHost Host { get; }
    public string Folder => _folder;
    public List<TrackingReport> Reports { get; } = [];

    void Keep(TrackingReport report)
    {
        lock (Reports) Reports.Add(report);
    }

    /// <summary>The reports of one service and kind as "kind name key=value" lines.</summary>
    public List<string> Lines(TrackingService service, string kind = "event")
    {
        lock (Reports) return Reports.Where(r => r.Service == service && r.Kind == kind).Select(r => r.ToLine()).ToList();
    }

    /// <summary>Signs in as this login type with a known analytics user id (no id request is needed).</summary>
    public void SignIn(int loginType, string userId = "u-hash")
    {
        Prefs.SetInt(DF.PREFS_KEY_LOGIN_TYPE, loginType);
        Prefs.SetString(DF.PREFS_KEY_TAPJOY_USER_ID, userId);
        AppUserAgent.Instance.IsLogin = true;
    }

    /// <summary>Runs a routine to its end on the host (a frame per step).</summary>
    public void Run(System.Collections.IEnumerator routine, int maxFrames = 600)
    {
        var r = SceneManager.Instance.StartRoutine(routine);
        for (var i = 0; i < maxFrames && !r.IsDone; i++)
        {
            Host.Step(1, 1.0 / 60);
            Thread.Sleep(1); // work handed to the pool gets time between frames
        }
        Host.Step(2, 1.0 / 60);
    }

    public void Dispose()
    {
        TrackingLog.Written -= Keep;
        TrackingLog.Folder = null;
        TrackingLog.Collector = _collectorBefore;
        AppUserAgent.Instance.IsLogin = false;
        Host.Dispose();
        EnvironmentSettings.Current = EnvironmentSettings.Default;
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
