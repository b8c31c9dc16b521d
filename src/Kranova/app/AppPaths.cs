namespace Kranova.App;

/// <summary>Where the app's templates and assets live among the resources.</summary>
public static class AppPaths
{
    /// <summary>The application folder: every resource path of the app starts with it.</summary>
    public const string AppName = "Kranova";

    /// <summary>The app's name for its per-user folders (~/.config/kranova and the like), given to the engine host.</summary>
    public const string FolderName = "kranova";

    /// <summary>The scene-template folder.</summary>
    public const string Scenes = AppName + "/Scenes";

    /// <summary>The dialog-template folder.</summary>
    public const string Dialogs = AppName + "/Dialogs";

    /// <summary>The element-template folder (rows of lists and the like).</summary>
    public const string Elements = AppName + "/Elements";

    /// <summary>The app-wide object templates.</summary>
    public const string SingletonObjects = AppName + "/SingletonObject";

    /// <summary>The settings folder (server settings, language tables).</summary>
    public const string Settings = AppName + "/Settings";

    /// <summary>The language tables inside the settings folder.</summary>
    public const string LocalizeData = Settings + "/LocalizeData";

    /// <summary>The sound folders.</summary>
    public const string SoundBgm = AppName + "/Sound/BGM";

    /// <inheritdoc cref="SoundBgm"/>
    public const string SoundSe = AppName + "/Sound/SE";

    /// <summary>The template path of a scene by its class name.</summary>
    public static string Scene(string sceneName) => $"{Scenes}/{sceneName}";

    /// <summary>The template path of an element by its name.</summary>
    public static string Element(string name) => $"{Elements}/{name}";

    /// <summary>The template path of a dialog by its class name.</summary>
    public static string Dialog(string className) => $"{Dialogs}/{className}";
}
