using Kranova.Engine;

namespace Kranova.App;

/// <summary>Runs once when the app has loaded: shows the status bar and, in builds that are not debug builds, silences the engine's log.</summary>
public static class Initializer
{
    /// <summary>Whether the running build is a debug build (the environment's setting decides; true until it is known).</summary>
    public static Func<bool> IsDebugBuild { get; set; } = () => true;

    /// <summary>The one-time start-up step.</summary>
    public static void Initialize()
    {
        StatusBarController.Show();
        if (!IsDebugBuild())
        {
            EngineLog.Enabled = false;
            Kranova.Engine.Logging.Log.Enabled = false;
        }
    }
}
