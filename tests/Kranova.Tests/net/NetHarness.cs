using System.Diagnostics;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Net;

namespace Kranova.Tests.Net;

/// <summary>
/// A headless app on a real clock (requests take real time), with the app's templates, a private preference store
/// and the Staging settings pointed at a test server whose certificate is pinned.
/// </summary>
public sealed class NetHarness : IDisposable
{
    readonly string _prefsFolder = Path.Combine(Path.GetTempPath(), "kranova-net-" + Guid.NewGuid().ToString("N"));
    readonly string? _settingsPath;

    public NetHarness(ProductFlavors? settings, ServerFlavour flavour = ServerFlavour.Staging, bool window = false)
    {
        Host = EngineHost.Create(window
            ? new EngineOptions { Width = 450, Height = 975, TargetFps = 0, Title = "Kranova tests", ClearColor = Theme.Navy }
            : new EngineOptions { Headless = true, Width = 450, Height = 975, Clock = new RealClock() });
        Directory.CreateDirectory(_prefsFolder);
        Prefs.Store = new PreferenceStore(_prefsFolder);
        Resources.AssetRoot = Path.Combine(AppContext.BaseDirectory, "Assets");
        if (settings != null)
        {
            _settingsPath = ProductFlavors.AssetPath(flavour);
            Resources.RegisterAsset(_settingsPath, settings);
        }
        EnvironmentSettings.Current = new EnvironmentSettings(flavour, true);
        LocalizedText.Reload();
        AppTemplates.Register();
        _ = SceneManager.Instance;
        _ = DialogManager.Instance;
        Host.RunFrame();
    }

    /// <summary>Settings that point the API at a test server and pin its certificate.</summary>
    public static ProductFlavors SettingsFor(TestHttpsServer server, string version = "2.0") => new()
    {
        m_UrlApi = server.Origin,
        m_UrlWWW = server.Origin + "/www",
        m_BaseApiVersion = version,
        m_SessionKey = "kranova_session",
        m_SessionDomain = "127.0.0.1",
        m_TrustedCertificatePath = server.CertificatePath,
    };

    public EngineHost Host { get; }
    public NetworkManager Network => NetworkManager.Instance;
    public Indicator Overlay => SceneManager.Instance.Indicator!;

    /// <summary>Starts a routine on an object of the test, as a caller would.</summary>
    public Routine Run(System.Collections.IEnumerator routine) => Routine.StartUnowned(routine);

    /// <summary>Runs frames (about 200 a second) until the condition holds or the real-time bound passes.</summary>
    public bool PumpUntil(Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Host.RunFrame();
            Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>Runs frames for a stretch of real time.</summary>
    public void Pump(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Host.RunFrame();
            Thread.Sleep(5);
        }
    }

    /// <summary>The dialog showing now, if it is a multi-button dialog.</summary>
    public MultiButtonDialog? OpenDialog => DialogManager.Instance.VisibleDialog as MultiButtonDialog;

    /// <summary>Presses the first button of the open dialog, as a tap would.</summary>
    public void PressDialogButton()
    {
        var dialog = OpenDialog ?? throw new InvalidOperationException("No dialog is open.");
        dialog.OnSelectButton?.Invoke(0);
    }

    public void Dispose()
    {
        Host.Dispose();
        // The flavour is process-wide: a test class after this one must not inherit it.
        EnvironmentSettings.Current = EnvironmentSettings.Default;
        // So are the registered settings: a later test reading the shipped file must not get this test's server.
        if (_settingsPath != null) Resources.UnregisterAsset(_settingsPath);
        try { Directory.Delete(_prefsFolder, true); } catch (IOException) { }
    }
}
