using System.ComponentModel;
using System.Diagnostics;
using Kranova.Engine.Logging;

namespace Kranova.Tracking;

/// <summary>
/// Desktop notifications through the desktop's notification service, by its command-line client "notify-send"
/// (libnotify): the texts go to it as separate arguments, never through a shell, after "--" so a text starting with
/// "-" stays a text. The notification offers its default action; when the user clicks it, notify-send prints the
/// action's name and the click is handed on. Without the program, or without a service answering it, notifications
/// are skipped with one log line.
/// </summary>
public sealed class DesktopNotifier
{
    /// <summary>The notification client's program name.</summary>
    public const string ProgramName = "notify-send";

    /// <summary>How long a notification stays up, in milliseconds.</summary>
    public const int ExpireMilliseconds = 10_000;

    /// <summary>The longest a notification's client is left waiting for a click before it is ended.</summary>
    public static readonly TimeSpan Longest = TimeSpan.FromMinutes(2);

    /// <summary>The notifier the app uses.</summary>
    public static DesktopNotifier Current { get; set; } = new();

    readonly Func<string?> _findProgram;
    bool _warned;

    /// <summary>A notifier using <paramref name="program"/>, or notify-send found on the PATH.</summary>
    public DesktopNotifier(string? program = null) => _findProgram = program != null ? () => program : () => FindOnPath(ProgramName);

    /// <summary>The icon file shown with the notification ("" for none).</summary>
    public string IconPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Assets", "Icons", "kranova-256.png");

    /// <summary>Notifications shown so far (counted when the client started).</summary>
    public int Shown { get; private set; }

    /// <summary>
    /// Shows a notification; <paramref name="clicked"/> runs (on a worker thread) when the user clicks it. False when
    /// it could not be shown.
    /// </summary>
    public bool Show(string title, string body, Action clicked)
    {
        var program = _findProgram();
        if (program == null)
        {
            WarnOnce($"desktop notifications are skipped: {ProgramName} was not found (install libnotify-bin)");
            return false;
        }
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var argument in Arguments(title, body, IconPath)) start.ArgumentList.Add(argument);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            WarnOnce($"desktop notifications are skipped: {ProgramName} could not start ({e.Message})");
            return false;
        }
        if (process == null) return false;
        Shown++;
        _ = WatchAsync(process, clicked);
        return true;
    }

    /// <summary>The client's arguments: options first, then "--", then the texts as they are.</summary>
    public static IReadOnlyList<string> Arguments(string title, string body, string iconPath)
    {
        var arguments = new List<string> { "--app-name=Kranova", $"--expire-time={ExpireMilliseconds}", "--action=default=開く", "--wait" };
        if (iconPath.Length > 0 && File.Exists(iconPath)) arguments.Add("--icon=" + iconPath);
        arguments.Add("--");
        arguments.Add(title.Length > 0 ? title : "Kranova");
        arguments.Add(body);
        return arguments;
    }

    async Task WatchAsync(Process process, Action clicked)
    {
        using (process)
        {
            using var limit = new CancellationTokenSource(Longest);
            try
            {
                var errors = process.StandardError.ReadToEndAsync(limit.Token);
                string? line;
                var wasClicked = false;
                while ((line = await process.StandardOutput.ReadLineAsync(limit.Token).ConfigureAwait(false)) != null)
                    if (line.Trim() == "default") wasClicked = true;
                await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
                if (process.ExitCode != 0)
                    WarnOnce($"desktop notifications are skipped: {ProgramName} failed ({Shorten(await errors.ConfigureAwait(false))})");
                else if (wasClicked)
                    clicked();
            }
            catch (OperationCanceledException)
            {
                try { process.Kill(); }
                catch (InvalidOperationException) { }
            }
        }
    }

    static string Shorten(string text)
    {
        var line = text.Trim().Split('\n')[0];
        return line.Length > 160 ? line[..160] + "…" : line;
    }

    void WarnOnce(string message)
    {
        if (_warned) return;
        _warned = true;
        Log.Info(message);
    }

    static string? FindOnPath(string name)
    {
        foreach (var folder in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (folder.Length == 0 || !Path.IsPathFullyQualified(folder)) continue;
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
