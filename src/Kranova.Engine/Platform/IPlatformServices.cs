namespace Kranova.Engine.Platform;

/// <summary>The services the desktop provides to the engine; swapped for a double in tests.</summary>
public interface IPlatformServices
{
    /// <summary>
    /// Opens an absolute http or https URL in the user's browser. Any other URL is refused and
    /// logged. Returns whether the browser was asked to open it.
    /// </summary>
    bool OpenUrl(string url);

    /// <summary>Whether the internet could be reachable now; cheap enough to ask every frame (the answer may be up to a second old).</summary>
    NetworkReachability InternetReachability { get; }

    /// <summary>The per-user folders of the application <paramref name="appName"/>.</summary>
    AppFolders GetFolders(string appName);

    /// <summary>
    /// Opens an existing local file with the desktop's program for its type. Anything that is not an absolute path
    /// of an existing file is refused. Returns whether the opener was started.
    /// </summary>
    bool OpenLocalFile(string path) => false;

    /// <summary>The user's videos folder (it may not exist yet).</summary>
    string VideosFolder => Path.Combine(Path.GetTempPath(), "Videos");
}
