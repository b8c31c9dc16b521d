using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Logging;
using Kranova.Engine.Platform.Links;
using Kranova.Engine.Storage;
using Environment = Kranova.App.Environment;

namespace Kranova.App;

/// <summary>The app's entry: registers the templates and lays out the host with its boot scene.</summary>
public static class AppMain
{
    /// <summary>
    /// Whether <see cref="Boot"/> starts the Local flavour's hall at once (the default) or leaves it to the first
    /// request; the start-up benchmark runs both.
    /// </summary>
    public static bool StartLocalHallAtLaunch { get; set; } = true;

    /// <summary>
    /// Starts the app on a running engine host: the link receiver (when another Kranova already runs, it takes the
    /// link and this start quits), then <see cref="Boot"/>. A headless run (scripts, checks) stays out of the
    /// single-instance rule, so it neither takes links nor hands its start to a window the user has open.
    /// </summary>
    public static void Start(CommandLine commandLine)
    {
        if (!commandLine.Headless && !StartLinks(commandLine))
        {
            Application.Quit();
            return;
        }
        Boot(commandLine);
    }

    /// <summary>
    /// The templates, the environment settings, the one-time initialiser, the scene manager's host layout and the
    /// boot scene, which changes to the splash scene at once.
    /// </summary>
    /// <param name="commandLine">The run's command line.</param>
    /// <param name="registerTemplates">False when the caller has registered the templates already (tests put stand-ins among them).</param>
    public static void Boot(CommandLine commandLine, bool registerTemplates = true)
    {
        EnvironmentSettings.Current = EnvironmentSettings.Resolve(commandLine, EnvironmentSettings.DefaultFilePath);
        Initializer.IsDebugBuild = () => EnvironmentSettings.Current.IsDebugBuild;
        if (registerTemplates) AppTemplates.Register();
        Theme.ApplyFocusRing();
        Initializer.Initialize();
        var manager = SceneManager.Instance;
        _ = DialogManager.Instance;
        Kranova.Web.PointChargeWindow.Register();
        Kranova.Tracking.TrackingSetUp.Install();
        // The environment comes to life now, and with the Local flavour it starts the in-process hall beside the
        // boot (in the background) rather than on the first request: the first reply comes sooner, by the hall's
        // start-up less the time until that request (./bench local-start measures both ways).
        if (StartLocalHallAtLaunch) _ = Environment.Instance;
        Resources.Instantiate(AppPaths.Scene(nameof(SceneBootApp)), manager.m_UiParent);
    }

    /// <summary>A link reached the running app: its window comes to the front, and the scene manager acts on the link.</summary>
    public static void OnLinkReceived(string url)
    {
        if (url.Length > 0) Application.BringToFront();
        if (SceneManager.HasInstance) SceneManager.Instance.OnOpenUrl(url);
    }

    /// <summary>
    /// Starts the link receiver: the first running app listens for links, a later start hands its link over and
    /// returns false (it should end). A link on the command line is pending for the boot.
    /// </summary>
    public static bool StartLinks(CommandLine commandLine)
    {
        try
        {
            var receiver = LinkReceiver.Start(Kranova.Web.UrlSchemeUtil.SchemeName, LinkReceiver.DefaultSocketPath(Prefs.AppName),
                commandLine.Link is { } link ? [link] : []);
            if (!receiver.IsPrimary)
            {
                receiver.Dispose();
                return false;
            }
            Kranova.Web.UrlSchemeReceiver.Native = receiver;
            receiver.LinkReceived += OnLinkReceived;
            Application.Quitting += receiver.Dispose;
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"Links from outside are off for this run: {e.Message}");
        }
        return true;
    }
}
