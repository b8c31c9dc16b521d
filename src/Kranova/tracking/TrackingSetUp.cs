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
        InstallPush();
        _ = AdjustSettingsUtil.Instance;
        _ = TapjoyUtil.Instance;
        ConnectOfferWall();
    }

    /// <summary>Makes the offer wall's view; null leaves the run without an offer wall (tests of other screens).</summary>
    public static Func<IOfferWallView>? OfferWallViews { get; set; } = OfferWallView.Create;

    // The offer service's client, when the flavour has one: it connects at once, in the background.
    static void ConnectOfferWall()
    {
        if (TapjoyUtil.Client is OfferWallClient || OfferWallViews is not { } views) return;
        var flavour = EnvironmentSettings.Current.Flavour;
        if (flavour != ServerFlavour.Local && ProductFlavors.Load(flavour).m_OfferServiceUrl == "") return;
        var client = new OfferWallClient(OfferServiceOfFlavour, DF.TapjoySDKKeyAndroid, views());
        TapjoyUtil.Instance.UseClient(client);
        client.Start();
        void Quit()
        {
            Kranova.Engine.Application.Quitting -= Quit;
            client.Dispose();
            if (ReferenceEquals(TapjoyUtil.Client, client)) TapjoyUtil.Client = new NoOfferWall();
        }
        Kranova.Engine.Application.Quitting += Quit;
    }

    // Read off the main thread, as the collector's target is.
    static OfferServiceTarget? OfferServiceOfFlavour()
    {
        var flavour = EnvironmentSettings.Current.Flavour;
        if (flavour == ServerFlavour.Local && !LocalHall.IsRunning) return null;
        var settings = ProductFlavors.Load(flavour);
        return settings.m_OfferServiceUrl == "" ? null : new OfferServiceTarget(settings.m_OfferServiceUrl, settings.m_TrustedCertificatePath);
    }

    static PushServiceClient? _push;

    /// <summary>The push connection this run made, or null when the flavour has no push service.</summary>
    public static PushServiceClient? Push => _push;

    /// <summary>Where the installation's push secret is kept: the user's data folder.</summary>
    public static string PushSecretPath =>
        Path.Combine(Kranova.Engine.Platform.PlatformServices.GetFolders(Prefs.AppName).Data, "push", "installation");

    // A boot makes the connection afresh (a test's earlier boot may have left one for another hall), unless another
    // push service was put in place; the banner listens from now on. Quitting closes the connection.
    static void InstallPush()
    {
        if (_push != null)
        {
            _push.Dispose();
            if (ReferenceEquals(PushClient.Service, _push)) PushClient.Service = null;
            _push = null;
        }
        _ = Kranova.Widgets.PushBanner.Instance;
        // A push service someone else put in place before the boot (a test's) stays.
        if (PushClient.Service != null || !HasPushService) return;
        var push = new PushServiceClient(PushOfFlavour, PushSecretPath);
        _push = push;
        PushClient.Service = push;
        void Quit()
        {
            Kranova.Engine.Application.Quitting -= Quit;
            push.Dispose();
            if (ReferenceEquals(PushClient.Service, push)) PushClient.Service = null;
        }
        Kranova.Engine.Application.Quitting += Quit;
    }

    // Read on the connection's worker, as the collector's target is.
    static PushTarget? PushOfFlavour()
    {
        var flavour = EnvironmentSettings.Current.Flavour;
        if (flavour == ServerFlavour.Local && !LocalHall.IsSettled) return null;
        var settings = ProductFlavors.Load(flavour);
        return settings.m_PushServiceUrl == "" ? null : new PushTarget(settings.m_PushServiceUrl, settings.m_TrustedCertificatePath);
    }

    /// <summary>Whether the flavour's settings name a push service (the Local flavour's hall always does).</summary>
    static bool HasPushService =>
        EnvironmentSettings.Current.Flavour == ServerFlavour.Local || ProductFlavors.Load(EnvironmentSettings.Current.Flavour).m_PushServiceUrl != "";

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
