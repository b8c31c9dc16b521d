namespace Kranova.Engine.WebView;

/// <summary>Finds the installed Chromium; it is never downloaded.</summary>
public static class ChromiumLocator
{
    /// <summary>The text shown when no browser can be found.</summary>
    public const string MissingMessage =
        "The web view needs Chromium, which is not installed. Install it with: sudo apt-get install chromium (./run does this when run as root).";

    static readonly string[] Names = ["chromium", "chromium-browser"];

    /// <summary>
    /// Returns the executable to start: <paramref name="configured"/> when it names an existing file,
    /// else the first Chromium on PATH; null when there is none.
    /// </summary>
    public static string? Find(string? configured, string? pathVariable = null)
    {
        if (!string.IsNullOrWhiteSpace(configured))
            return IsExecutable(configured) ? Path.GetFullPath(configured) : null;
        var path = pathVariable ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var name in Names)
        {
            foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = Path.Combine(dir, name);
                if (IsExecutable(candidate))
                    return candidate;
            }
        }
        return null;
    }

    static bool IsExecutable(string file)
    {
        try
        {
            if (!File.Exists(file))
                return false;
            if (OperatingSystem.IsWindows())
                return true;
            var mode = File.GetUnixFileMode(file);
            return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
