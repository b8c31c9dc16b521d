using Kranova.App;
using Kranova.Engine.Storage;
using Environment = Kranova.App.Environment;

namespace Kranova.Tracking;

/// <summary>
/// Connects the reporting layer to the app once per run: the frame's screen views and user properties, the links'
/// offer wall, web charge revenue, the collector feed (when the flavour names a collector), and the attribution client.
/// </summary>
public static class TrackingSetUp
{
    static bool _installed;

    /// <summary>Installs the hooks and starts the feed and the attribution client.</summary>
    public static void Install()
    {
        AnalyticsHooks.ScreenView = (name, screenClass) => FirebaseAnalyticsUtil.Instance.setScreen(name, screenClass);
        AnalyticsHooks.UserProperty = (name, value) => FirebaseAnalyticsUtil.Instance.setUserProperty(name, value);
        LinkActionHooks.OpenOfferWall = () => TapjoyUtil.Instance.StartRoutine(TapjoyUtil.Instance.ShowTapjoyContent());
        if (TrackingLog.Collector is null or { IsDisposed: true })
        {
            var feed = new CollectorFeed(CollectorOfFlavour) { CurrentUser = () => Prefs.GetString(DF.PREFS_KEY_TAPJOY_USER_ID) };
            TrackingLog.Collector = feed;
            void Quit()
            {
                Kranova.Engine.Application.Quitting -= Quit;
                feed.Dispose();
                if (ReferenceEquals(TrackingLog.Collector, feed)) TrackingLog.Collector = null;
            }
            Kranova.Engine.Application.Quitting += Quit;
        }
        if (!_installed)
        {
            _installed = true;
            SceneManager.SignInStateCleared += () => { if (TapjoyUtil.HasInstance) TapjoyUtil.Instance.ResetAccount(); };
            Kranova.Web.WebChargeRevenue.Reported += charge => AppEventUtil.SendWebChargeRevenue(charge.Amount, charge.Currency);
        }
        _ = AdjustSettingsUtil.Instance;
        _ = TapjoyUtil.Instance;
    }

    // Read on the feed's worker: the settings are plain data once loaded.
    static CollectorTarget? CollectorOfFlavour()
    {
        var flavour = EnvironmentSettings.Current.Flavour;
        // The local hall's address and certificate are known once it has started.
        if (flavour == ServerFlavour.Local && !LocalHall.IsSettled) return null;
        var settings = ProductFlavors.Load(flavour);
        return settings.m_CollectorUrl == "" ? null : new CollectorTarget(settings.m_CollectorUrl, settings.m_TrustedCertificatePath);
    }

    /// <summary>Whether a flavour's settings name a collector.</summary>
    public static bool HasCollector => Environment.HasInstance && Environment.Instance.GetProductFlavors().m_CollectorUrl != "";
}
