/*
 * Checks that the browser ends when the app that started it is killed. A helper app is started as
 * its own process and reports the browser's process id on its output; the test kills the helper
 * and polls /proc until that id is no longer running.
 */
using System.Diagnostics;

namespace Kranova.Engine.WebView.Tests;

public sealed class ProcessTests
{
    [Fact]
    public async Task Killing_the_app_leaves_no_browser_running()
    {
        var helper = HelperPath();
        using var app = Process.Start(new ProcessStartInfo("dotnet", [helper, "browser"])
        {
            RedirectStandardOutput = true,
        })!;
        var line = await app.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.StartsWith("pid ", line);
        var browserPid = int.Parse(line!["pid ".Length..]);
        Assert.True(IsRunning(browserPid));

        // Kills the helper alone, not its child processes, so the browser has to end by itself.
        app.Kill();
        await app.WaitForExitAsync();

        await Wait.Until(() => !IsRunning(browserPid), "Chromium to end with the app", seconds: 20);
    }

    /// <summary>The helper app, built beside this project with the same configuration.</summary>
    internal static string HelperPath()
    {
        // The trailing slash is trimmed so that the file name can be appended. Swapping the
        // project folder's name keeps the rest of the path, such as bin/Debug, the same.
        var here = AppContext.BaseDirectory.TrimEnd('/');
        var path = here.Replace("/Kranova.Engine.WebView.Tests/", "/Kranova.Engine.TestProcess/") + "/Kranova.Engine.TestProcess.dll";
        Assert.True(File.Exists(path), "The helper app was not built: " + path);
        return path;
    }

    static bool IsRunning(int pid)
    {
        // A dead child that nobody reaped yet is a zombie: gone for every purpose that matters here.
        var stat = $"/proc/{pid}/stat";
        if (!File.Exists(stat))
            return false;
        try
        {
            var text = File.ReadAllText(stat);
            // The process name stands in parentheses and may itself hold spaces or brackets, so
            // the state is looked for after the last one: "12 (a b) S 1" gives "S".
            var state = text[(text.LastIndexOf(')') + 2)..].Split(' ')[0];
            return state != "Z" && state != "X";
        }
        catch (IOException)
        {
            // The process can end between the existence check and the read, which also means that
            // it is gone.
            return false;
        }
    }
}
