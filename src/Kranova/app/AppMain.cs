using Kranova.Engine;

namespace Kranova;

/// <summary>The app's entry: registers the templates and lays out the host with its boot scene.</summary>
public static class AppMain
{
    /// <summary>
    /// Starts the app on a running engine host: the templates, the one-time initialiser, the scene manager's host
    /// layout and the boot scene, which changes to the splash scene at once.
    /// </summary>
    public static void Start(CommandLine commandLine)
    {
        EnvironmentSettings.Current = EnvironmentSettings.Resolve(commandLine, EnvironmentSettings.DefaultFilePath);
        Initializer.IsDebugBuild = () => EnvironmentSettings.Current.IsDebugBuild;
        AppTemplates.Register();
        Initializer.Initialize();
        var manager = SceneManager.Instance;
        _ = DialogManager.Instance;
        Resources.Instantiate(AppPaths.Scene(nameof(SceneBootApp)), manager.m_UiParent);
    }
}
