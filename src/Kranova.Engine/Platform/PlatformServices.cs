namespace Kranova.Engine.Platform;

/// <summary>
/// The engine's access point to the platform services. <see cref="Current"/> is the desktop
/// implementation unless replaced (tests install a double).
/// </summary>
public static class PlatformServices
{
    static IPlatformServices _current = new DesktopPlatformServices();

    /// <summary>The implementation in use.</summary>
    public static IPlatformServices Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <inheritdoc cref="IPlatformServices.OpenUrl"/>
    public static bool OpenUrl(string url) => Current.OpenUrl(url);

    /// <inheritdoc cref="IPlatformServices.InternetReachability"/>
    public static NetworkReachability InternetReachability => Current.InternetReachability;

    /// <inheritdoc cref="IPlatformServices.GetFolders"/>
    public static AppFolders GetFolders(string appName) => Current.GetFolders(appName);

    /// <summary>Opens an existing local file (absolute path) with the desktop's program for it.</summary>
    public static bool OpenLocalFile(string path) => Current.OpenLocalFile(path);

    /// <summary>The user's videos folder.</summary>
    public static string VideosFolder => Current.VideosFolder;
}
