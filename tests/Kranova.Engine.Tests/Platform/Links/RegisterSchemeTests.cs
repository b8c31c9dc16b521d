using System.Diagnostics;

namespace Kranova.Engine.Tests.Platform.Links;

public sealed class RegisterSchemeTests : IDisposable
{
    readonly DirectoryInfo _home = Directory.CreateTempSubdirectory("scheme-home-");

    public void Dispose() => _home.Delete(true);

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_registered_link_handler_starts_the_app_with_the_link()
    {
        var top = FindCheckout();
        var opened = Path.Combine(_home.FullName, "opened.txt");
        var standIn = Path.Combine(_home.FullName, "checkout", "run");
        Directory.CreateDirectory(Path.GetDirectoryName(standIn)!);
        File.WriteAllText(standIn, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{opened}'\n");
        File.SetUnixFileMode(standIn, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        Assert.Equal(0, Run(Path.Combine(top, "scripts", "register-scheme.sh"), [], standIn));
        var entry = File.ReadAllText(Path.Combine(_home.FullName, ".local", "share", "applications", "kranova.desktop"));
        Assert.Contains("MimeType=x-scheme-handler/kranova;", entry);
        Assert.Contains($"Exec={standIn} %u", entry);

        Assert.Equal(0, Run("xdg-open", ["kranova://charge"], standIn));
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists(opened) || File.ReadAllText(opened).Length == 0)
        {
            Assert.True(DateTime.UtcNow < until, "the handler was not started");
            Thread.Sleep(20);
        }
        Assert.Equal("kranova://charge\n", File.ReadAllText(opened));
    }

    [Fact]
    public void A_checkout_path_with_blanks_is_quoted_for_the_desktop()
    {
        var top = FindCheckout();
        var odd = Path.Combine(_home.FullName, "my \"apps\" $HOME", "run");

        Run(Path.Combine(top, "scripts", "register-scheme.sh"), [], odd);

        var entry = File.ReadAllText(Path.Combine(_home.FullName, ".local", "share", "applications", "kranova.desktop"));
        var escaped = odd.Replace("\"", "\\\"").Replace("$", "\\$");
        Assert.Contains($"Exec=\"{escaped}\" %u", entry);
    }

    int Run(string file, string[] args, string command)
    {
        var info = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["HOME"] = _home.FullName;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(_home.FullName, ".local", "share");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(_home.FullName, ".config");
        info.Environment["LINK_HANDLER_COMMAND"] = command;
        // xdg-open only opens links inside a graphical session; it checks the variable, not the server.
        info.Environment["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : ":0";
        info.Environment.Remove("XDG_CURRENT_DESKTOP");
        info.Environment.Remove("DESKTOP_SESSION");
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), file + " did not finish");
        Assert.True(p.ExitCode == 0, $"{file}: {output.Result} {error.Result}");
        return p.ExitCode;
    }

    static string FindCheckout()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kranova.sln")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return dir!.FullName;
    }
}
