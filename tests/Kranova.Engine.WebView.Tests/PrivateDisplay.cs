using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kranova.Engine.WebView.Tests;

/// <summary>
/// An X server of this test's own (Xvfb), so that real pointer and keyboard input sent to its
/// window cannot reach, or be covered by, the windows other test projects open at the same time.
/// The native DISPLAY variable points at it while it lives.
/// </summary>
public sealed partial class PrivateDisplay : IDisposable
{
    readonly Process _server;
    readonly string? _previous;

    public PrivateDisplay(int width = 1280, int height = 1024)
    {
        _previous = Environment.GetEnvironmentVariable("DISPLAY");
        _server = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(line.Result, out _), "Xvfb did not start");
        Name = ":" + line.Result!.Trim();
        Set(Name);
    }

    /// <summary>The display's name, such as ":5".</summary>
    public string Name { get; }

    /// <summary>Runs an X tool on this display and returns its output.</summary>
    public string Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = Name;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), file + " did not finish");
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)}: {error.Result}");
        return output.Result;
    }

    /// <summary>Starts an X tool on this display without waiting for it.</summary>
    public Process Start(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file, args) { RedirectStandardError = true };
        info.Environment["DISPLAY"] = Name;
        return Process.Start(info)!;
    }

    public void Dispose()
    {
        if (_previous is null)
            unsetenv("DISPLAY");
        else
            Set(_previous);
        try { _server.Kill(); } catch (InvalidOperationException) { }
        _server.WaitForExit(5000);
        _server.Dispose();
    }

    // The window library reads the process's native environment, which Environment.SetEnvironmentVariable does not change.
    static void Set(string display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        Assert.Equal(0, setenv("DISPLAY", display, 1));
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
