using System.Diagnostics;
using Kranova.App;
using Kranova.Tests.Game;

namespace Kranova.Tests.Web;

/// <summary>
/// The built app started again with a link, as the desktop starts it for a kranova:// link: a process of its own
/// whose folders (the runtime folder with the link socket among them) lie under one test folder. It hands the link to
/// the app listening there and ends.
/// </summary>
static class SecondStart
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    /// <summary>Where the running app listens when its runtime folder's base is <paramref name="runtimeBase"/>.</summary>
    public static string SocketIn(string runtimeBase) => Path.Combine(runtimeBase, AppPaths.FolderName, "links.sock");

    /// <summary>Starts the app with the link and waits until it has ended (bounded); it is killed if it has not.</summary>
    public static void HandOver(string runtimeBase, string link) => Run(runtimeBase, link);

    /// <summary>Runs the app with <paramref name="args"/> until it ends (bounded, or it is killed); its log (standard error).</summary>
    public static string Run(string runtimeBase, params string[] args)
    {
        var app = Path.Combine(ScriptedSocketServer.RepositoryRoot, "src", "Kranova", "bin", "Release", "net10.0", "Kranova.dll");
        Assert.True(File.Exists(app), "the app was not built: " + app);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(app);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["XDG_RUNTIME_DIR"] = runtimeBase;
        foreach (var (variable, folder) in new[] { ("XDG_CONFIG_HOME", "config"), ("XDG_DATA_HOME", "data"), ("XDG_CACHE_HOME", "cache") })
            start.Environment[variable] = Path.Combine(runtimeBase, folder);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(process.WaitForExit(Bound), $"the start did not end within {Bound.TotalSeconds} s");
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"the start failed ({process.ExitCode}): {output.Result} {errors.Result}");
            return errors.Result;
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(TimeSpan.FromSeconds(5));
            }
        }
    }
}
