/*
 * Runs the real scripts/register-scheme.sh and the desktop's xdg tools against a temporary home
 * folder, then checks what they leave there. Run and RunOutput start a program with HOME and the
 * XDG folders pointed at that home; Run also passes the command to register through
 * LINK_HANDLER_COMMAND. The tests follow a link from xdg-open to the registered command, check the
 * quoting of awkward paths, and check the menu entry, icons and default handler before and after
 * --remove.
 */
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
        // The registered command is a small script that writes its arguments one per line, so the
        // test can see both that it ran and what it was given.
        File.WriteAllText(standIn, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{opened}'\n");
        // Without the execute bit the desktop entry could not start the script.
        File.SetUnixFileMode(standIn, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        Assert.Equal(0, Run(Path.Combine(top, "scripts", "register-scheme.sh"), [], standIn));
        var entry = File.ReadAllText(Path.Combine(_home.FullName, ".local", "share", "applications", "kranova.desktop"));
        Assert.Contains("MimeType=x-scheme-handler/kranova;", entry);
        Assert.Contains($"Exec={standIn} %u", entry);

        Assert.Equal(0, Run("xdg-open", ["kranova://charge"], standIn));
        var until = DateTime.UtcNow.AddSeconds(20);
        // The shell creates the file before printf fills it, so an existing but empty file means
        // the handler is still at work.
        while (!File.Exists(opened) || File.ReadAllText(opened).Length == 0)
        {
            Assert.True(DateTime.UtcNow < until, "the handler was not started");
            Thread.Sleep(20);
        }
        // One line in the file shows that the link arrived as a single argument with nothing
        // added.
        Assert.Equal("kranova://charge\n", File.ReadAllText(opened));
    }

    [Fact]
    public void A_checkout_path_with_blanks_is_quoted_for_the_desktop()
    {
        var top = FindCheckout();
        // Nothing is created at this path; the test looks just at how the script writes it. The
        // name holds a blank, double quotes and a dollar sign, which have a meaning of their own
        // in an Exec line.
        var odd = Path.Combine(_home.FullName, "my \"apps\" $HOME", "run");

        Run(Path.Combine(top, "scripts", "register-scheme.sh"), [], odd);

        var entry = File.ReadAllText(Path.Combine(_home.FullName, ".local", "share", "applications", "kranova.desktop"));
        // Inside a quoted Exec value a double quote and a dollar sign need a backslash: my "apps"
        // $HOME becomes my \"apps\" \$HOME.
        var escaped = odd.Replace("\"", "\\\"").Replace("$", "\\$");
        Assert.Contains($"Exec=\"{escaped}\" %u", entry);
    }

    [Fact]
    public void The_menu_entry_carries_the_icon_and_window_class_and_remove_takes_it_all_out()
    {
        var top = FindCheckout();
        var script = Path.Combine(top, "scripts", "register-scheme.sh");
        var share = Path.Combine(_home.FullName, ".local", "share");
        Run(script, [], "/opt/kranova/run");

        var entryPath = Path.Combine(share, "applications", "kranova.desktop");
        var lines = File.ReadAllLines(entryPath);
        foreach (var expected in new[]
                 {
                     "Type=Application", "Name=Kranova", "Icon=kranova", "Categories=Game;", "StartupWMClass=Kranova",
                     "Terminal=false", "MimeType=x-scheme-handler/kranova;", "Exec=/opt/kranova/run %u",
                 })
            Assert.Contains(expected, lines);
        // The wording of the translated texts is left open; the keys must exist and have a value
        // after the equals sign.
        foreach (var key in new[] { "Name[ja]=", "GenericName=", "GenericName[ja]=", "Comment=", "Comment[ja]=" })
            Assert.Contains(lines, l => l.StartsWith(key, StringComparison.Ordinal) && l.Length > key.Length);
        Assert.DoesNotContain(lines, l => l.StartsWith("NoDisplay", StringComparison.Ordinal));
        foreach (var size in new[] { 16, 32, 48, 256, 512 })
        {
            var icon = Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", "kranova.png");
            Assert.True(File.Exists(icon), icon);
            // Decoding the image catches an icon that was filed under the wrong size, which the
            // folder name alone would not show.
            using var bitmap = SkiaSharp.SKBitmap.Decode(icon);
            Assert.Equal((size, size), (bitmap.Width, bitmap.Height));
        }
        Assert.Equal("kranova.desktop", RunOutput("xdg-mime", ["query", "default", "x-scheme-handler/kranova"]));

        Run(script, ["--remove"], "/opt/kranova/run");
        Assert.False(File.Exists(entryPath));
        Assert.False(File.Exists(Path.Combine(share, "icons", "hicolor", "48x48", "apps", "kranova.png")));
        // An empty answer means that the scheme has no default handler any more, so the removal
        // also reached the setting and not just the files.
        Assert.Equal("", RunOutput("xdg-mime", ["query", "default", "x-scheme-handler/kranova"]));
    }

    /// <summary>
    /// Returns the trimmed output for queries and leaves the exit code unchecked, so callers judge
    /// by the text. The folders must match those in Run, or the query would look at another home
    /// than the one the script changed.
    /// </summary>
    string RunOutput(string file, string[] args)
    {
        var info = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["HOME"] = _home.FullName;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(_home.FullName, ".local", "share");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(_home.FullName, ".config");
        info.Environment.Remove("XDG_CURRENT_DESKTOP");
        info.Environment.Remove("DESKTOP_SESSION");
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), file + " did not finish");
        return output.Result.Trim();
    }

    /// <summary>
    /// Fails the test itself on a non-zero exit code, with both outputs in the message, so callers
    /// may ignore the result.
    /// </summary>
    int Run(string file, string[] args, string command)
    {
        var info = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["HOME"] = _home.FullName;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(_home.FullName, ".local", "share");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(_home.FullName, ".config");
        info.Environment["LINK_HANDLER_COMMAND"] = command;
        // xdg-open only opens links inside a graphical session; it checks the variable, not the server.
        info.Environment["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : ":0";
        // The xdg tools use these to detect a desktop and call its own opener; without them the
        // outcome depends less on the session in which the tests run.
        info.Environment.Remove("XDG_CURRENT_DESKTOP");
        info.Environment.Remove("DESKTOP_SESSION");
        using var p = Process.Start(info)!;
        // Both streams are read while the program runs, since a full pipe would block it and the
        // wait would time out.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), file + " did not finish");
        Assert.True(p.ExitCode == 0, $"{file}: {output.Result} {error.Result}");
        return p.ExitCode;
    }

    /// <summary>
    /// Walks up from the test binaries to the folder that holds Kranova.sln; past the root Parent
    /// is null, which ends the loop and fails the assertion.
    /// </summary>
    static string FindCheckout()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kranova.sln")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return dir!.FullName;
    }
}
