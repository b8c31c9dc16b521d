namespace Kranova.Engine.Platform;

/// <summary>
/// The per-user folders of one application, following the XDG base directory rules. The folders
/// are not created here; create one (mode 0700) before writing into it.
/// </summary>
/// <param name="Config">Settings and preferences ($XDG_CONFIG_HOME/app, else ~/.config/app).</param>
/// <param name="Data">Data the user would miss ($XDG_DATA_HOME/app, else ~/.local/share/app).</param>
/// <param name="Cache">Data that can be rebuilt ($XDG_CACHE_HOME/app, else ~/.cache/app).</param>
/// <param name="Runtime">Sockets and other files of one session ($XDG_RUNTIME_DIR/app, else a "run" folder inside <paramref name="Cache"/>).</param>
public sealed record AppFolders(string Config, string Data, string Cache, string Runtime)
{
    /// <summary>
    /// The folders for <paramref name="appName"/> from the environment. A variable that is unset,
    /// empty or not an absolute path is ignored, as the XDG rules require.
    /// </summary>
    /// <param name="appName">A plain folder name (no separators, not "." or "..").</param>
    /// <param name="getVariable">Reads an environment variable; the process environment when null.</param>
    /// <param name="home">The user's home folder; found from the environment when null.</param>
    public static AppFolders For(string appName, Func<string, string?>? getVariable = null, string? home = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(appName);
        if (appName is "." or ".." || appName.IndexOfAny(['/', '\\', '\0']) >= 0)
            throw new ArgumentException($"'{appName}' is not a plain folder name.", nameof(appName));

        getVariable ??= Environment.GetEnvironmentVariable;
        home ??= FindHome(getVariable);

        string Base(string variable, string fallback)
        {
            var value = getVariable(variable);
            return !string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value) ? value : fallback;
        }

        var config = Path.Combine(Base("XDG_CONFIG_HOME", Path.Combine(home, ".config")), appName);
        var data = Path.Combine(Base("XDG_DATA_HOME", Path.Combine(home, ".local", "share")), appName);
        var cache = Path.Combine(Base("XDG_CACHE_HOME", Path.Combine(home, ".cache")), appName);
        var runtimeBase = getVariable("XDG_RUNTIME_DIR");
        var runtime = !string.IsNullOrEmpty(runtimeBase) && Path.IsPathFullyQualified(runtimeBase)
            ? Path.Combine(runtimeBase, appName)
            : Path.Combine(cache, "run");
        return new AppFolders(config, data, cache, runtime);
    }

    /// <summary>
    /// The user's videos folder: XDG_VIDEOS_DIR, else its entry in the user-dirs file of the config folder, else
    /// ~/Videos. "$HOME" in either is the home folder; a relative path is ignored.
    /// </summary>
    public static string VideosFolder(Func<string, string?>? getVariable = null, string? home = null)
    {
        getVariable ??= Environment.GetEnvironmentVariable;
        home ??= FindHome(getVariable);
        string? Absolute(string? value)
        {
            if (string.IsNullOrWhiteSpace(value)) return null;
            value = value.Trim().Trim('"').Replace("$HOME", home, StringComparison.Ordinal);
            return Path.IsPathFullyQualified(value) ? value : null;
        }
        if (Absolute(getVariable("XDG_VIDEOS_DIR")) is { } fromVariable) return fromVariable;
        var configHome = getVariable("XDG_CONFIG_HOME");
        var config = !string.IsNullOrEmpty(configHome) && Path.IsPathFullyQualified(configHome) ? configHome : Path.Combine(home, ".config");
        try
        {
            var file = Path.Combine(config, "user-dirs.dirs");
            if (File.Exists(file))
                foreach (var line in File.ReadLines(file))
                    if (line.StartsWith("XDG_VIDEOS_DIR=", StringComparison.Ordinal) && Absolute(line["XDG_VIDEOS_DIR=".Length..]) is { } fromFile)
                        return fromFile;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file means the default.
        }
        return Path.Combine(home, "Videos");
    }

    static string FindHome(Func<string, string?> getVariable)
    {
        var home = getVariable("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home))
            return home;
        // Falls back to the password database when HOME is unset.
        home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }
}
