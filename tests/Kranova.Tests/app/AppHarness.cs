using System.Numerics;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Engine.Storage;

namespace Kranova.Tests.App;

/// <summary>
/// A headless engine host with the app's templates, a private preference store and a stepped clock.
/// Each test makes its own and disposes it.
/// </summary>
public sealed class AppHarness : IDisposable
{
    public const double Frame = 1.0 / 60;
    readonly string _prefsFolder = Path.Combine(Path.GetTempPath(), "kranova-tests-" + Guid.NewGuid().ToString("N"));

    /// <param name="realSplash">Boot into the app's own splash, which runs the start-up; otherwise into a plain stand-in.</param>
    /// <param name="realClock">Headless on the real clock (for runs against real servers) instead of the stepped one.</param>
    public AppHarness(int width = 450, int height = 975, bool boot = false, bool window = false, int language = -1, bool realSplash = false,
        bool realClock = false)
    {
        Host = window
            ? EngineHost.Create(new EngineOptions { Width = width, Height = height, TargetFps = 0, Title = "Kranova tests", ClearColor = Theme.Navy })
            : realClock
                ? EngineHost.Create(new EngineOptions { Headless = true, Width = width, Height = height, Clock = new RealClock() })
                : EngineHost.CreateHeadless(width, height);
        Directory.CreateDirectory(_prefsFolder);
        Prefs.Store = new PreferenceStore(_prefsFolder);
        if (language >= 0) Prefs.SetInt("app_language", language);
        Resources.AssetRoot = Path.Combine(AppContext.BaseDirectory, "Assets");
        // Staging: the tests of the frame never need the in-process hall the Local flavour starts.
        EnvironmentSettings.Current = new EnvironmentSettings(ServerFlavour.Staging, true);
        LocalizedText.Reload();
        AppTemplates.Register();
        if (boot)
        {
            if (!realSplash) Resources.RegisterTemplate(AppPaths.Scene("SceneSplash"), () => Ui.Template("SceneSplash", r =>
            {
                r.Rect.Stretch();
                Ui.Stretched(r, "Logo").AddComponent<Kranova.Engine.UI.Image>().Sprite = AppArt.Logo;
                r.AddComponent<SceneSplash>();
            }));
            AppMain.Boot(CommandLine.Parse(["--flavour", "Staging"]), registerTemplates: false);
            Step();
        }
        else
        {
            _ = SceneManager.Instance;
            _ = DialogManager.Instance;
        }
    }

    public EngineHost Host { get; }
    public ScriptedInput Input => Host.ScriptedInput!;
    public SceneManager Scenes => SceneManager.Instance;
    public DialogManager Dialogs => DialogManager.Instance;

    public void Step(int frames = 1) => Host.Step(frames, Frame);

    /// <summary>Runs a frame and writes it as a PNG (window hosts only).</summary>
    public void Screenshot(string path) => Host.RunFrame(path);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds, Frame);

    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => Host.StepUntil(condition, maxFrames, Frame);

    /// <summary>Holds a key for one frame, then releases it over the next.</summary>
    public void PressKey(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    /// <summary>A click on a node's centre with the given pointer.</summary>
    public void Click(Node node, int pointerId = -1)
    {
        var p = node.Rect.LocalToScreen(node.Rect.LocalRect.Center);
        Tap(p, pointerId);
    }

    public void Tap(Vector2 screenPoint, int pointerId = -1)
    {
        Input.SetPointer(pointerId, screenPoint, false);
        Step();
        Input.SetPointer(pointerId, screenPoint, true);
        Step();
        Input.SetPointer(pointerId, screenPoint, false);
        Step();
        if (pointerId >= 0) Input.RemovePointer(pointerId);
    }

    public void Dispose()
    {
        Host.Dispose();
        // The flavour is process-wide: a test class after this one must not inherit it.
        EnvironmentSettings.Current = EnvironmentSettings.Default;
        try { Directory.Delete(_prefsFolder, true); } catch (IOException) { }
    }
}

/// <summary>The splash scene's stand-in for the tests of the frame: it only registers, so no start-up runs.</summary>
public sealed class SceneSplash : SceneBase;
