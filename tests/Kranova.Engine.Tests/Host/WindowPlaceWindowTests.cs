/*
 * Runs the engine in a real X window and drives it from outside through xdotool, xprop and
 * xdpyinfo, so it needs those tools and a display. Preferences go to a temporary folder for the
 * length of each test. The main test opens three hosts in turn on that one store: the first is
 * moved, resized and toggled, the second must reopen at the saved place, and the third must leave
 * the entry alone. The window reacts to outside commands only while frames run, which is why
 * RunFor follows them before anything is checked.
 */
using System.Diagnostics;
using Kranova.Engine.Storage;
using SkiaSharp;

namespace Kranova.Engine.Tests.Host;

/// <summary>The window's place across two runs, F11 and the icon, in a real window moved by xdotool.</summary>
[Trait("Category", "Window")]
public sealed class WindowPlaceWindowTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("window-place-");
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the store that was in
    /// place before the test's own replaces it.
    /// </summary>
    readonly PreferenceStore _previous = Prefs.Store;
    /// <summary>
    /// The process id keeps the title apart from windows of other test processes, as the window is
    /// looked up by title alone.
    /// </summary>
    readonly string _title = "place-test-" + Environment.ProcessId;

    public WindowPlaceWindowTests() => Prefs.Store = new PreferenceStore(_dir.FullName);

    public void Dispose()
    {
        // The store is static, so it is put back before the folder goes; otherwise later tests
        // would use a store whose folder no longer exists.
        Prefs.Store = _previous;
        _dir.Delete(true);
    }

    /// <summary>
    /// The icon is drawn on the first call and reused by later hosts in the same test. The icon
    /// list also names a file that does not exist, and the window must still get the 32 x 32 one.
    /// </summary>
    EngineOptions Options(bool remember)
    {
        var icon = Path.Combine(_dir.FullName, "icon-32.png");
        if (!File.Exists(icon))
        {
            using var bitmap = new SKBitmap(32, 32);
            bitmap.Erase(new SKColor(0xFF, 0x00, 0x66));
            using var data = SKImage.FromBitmap(bitmap).Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(icon, data.ToArray());
        }
        return new EngineOptions
        {
            Width = 450,
            Height = 600,
            TargetFps = 0,
            Title = _title,
            MinWidth = 360,
            MinHeight = 360,
            WindowPlaceKey = remember ? "test_place" : null,
            IconPaths = [icon, Path.Combine(_dir.FullName, "missing.png")],
        };
    }

    static string Tool(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Output is read to its end before waiting for the exit, because a child that fills the
        // pipe cannot finish while nobody reads it.
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(10_000), $"{file} did not finish");
        return output.Trim();
    }

    /// <summary>
    /// The anchors demand the whole title. If several windows match, the first is taken; if none
    /// does, the result is an empty string.
    /// </summary>
    string Window() => Tool("xdotool", "search", "--name", "^" + _title + "$").Split('\n')[0];

    static (int X, int Y, int W, int H) Geometry(string window)
    {
        // With --shell the tool prints lines such as WIDTH=500. Lines without exactly one equals
        // sign are dropped, and the remaining values must be whole numbers.
        var lines = Tool("xdotool", "getwindowgeometry", "--shell", window).Split('\n')
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        return (lines["X"], lines["Y"], lines["WIDTH"], lines["HEIGHT"]);
    }

    static void RunFor(EngineHost host, double seconds)
    {
        // The length is measured in real time, not in frames, since the window system needs real
        // time to answer. The short sleep keeps the loop from spinning.
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until)
        {
            host.RunFrame();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void The_place_is_remembered_across_runs_F11_toggles_and_the_window_has_its_icon()
    {
        using (var host = EngineHost.Create(Options(remember: true)))
        {
            RunFor(host, 0.3);
            var window = Window();
            Assert.Contains("32 x 32", Tool("xprop", "-id", window, "_NET_WM_ICON"));
            Tool("xdotool", "windowmove", window, "123", "77");
            RunFor(host, 0.2);
            // The resize follows the move after only 0.2 s; the full second after it gives the
            // final place time to settle before F11 changes the window again.
            Tool("xdotool", "windowsize", window, "500", "640");
            RunFor(host, 1.0);
            Assert.Equal((500, 640), (Screen.Width, Screen.Height));

            // The key goes to whichever window has the focus, so the focus is taken first and
            // --sync waits until it has arrived.
            Tool("xdotool", "windowfocus", "--sync", window);
            Tool("xdotool", "key", "F11");
            RunFor(host, 0.5);
            Assert.True(Screen.FullScreen);
            Tool("xdotool", "key", "F11");
            RunFor(host, 1.0);
            Assert.False(Screen.FullScreen);
        }
        // Read once the first host is disposed. Position and size are those given to xdotool, and
        // both flags are 0 because full screen was left again.
        var saved = Prefs.Store.GetString("test_place." + OnlyLayout());
        Assert.Equal("123,77,500,640,0,0", saved);

        using (var host = EngineHost.Create(Options(remember: true)))
        {
            RunFor(host, 0.3);
            Assert.Equal((123, 77, 500, 640), Geometry(Window()));
        }

        // A run that does not remember opens at the default size and leaves the saved place alone.
        using (var host = EngineHost.Create(Options(remember: false)))
        {
            RunFor(host, 0.3);
            var (_, _, w, h) = Geometry(Window());
            Assert.Equal((450, 600), (w, h));
            Tool("xdotool", "windowmove", Window(), "5", "5");
            RunFor(host, 1.0);
        }
        Assert.Equal(saved, Prefs.Store.GetString("test_place." + OnlyLayout()));
    }

    [Fact]
    public void At_a_display_scale_of_two_the_window_opens_twice_as_large_and_draws_at_that_size()
    {
        var before = Environment.GetEnvironmentVariable("GDK_SCALE");
        // The variable holds for the whole process, so it is set before the host is created and
        // restored in the finally block even when an assertion fails; other tests would otherwise
        // see a scale of two.
        Environment.SetEnvironmentVariable("GDK_SCALE", "2");
        try
        {
            using var host = EngineHost.Create(new EngineOptions { Width = 300, Height = 400, TargetFps = 0, Title = _title, FollowDisplayScale = true });
            RunFor(host, 0.2);
            Assert.Equal((600, 800), (Screen.Width, Screen.Height));
            var (_, _, w, h) = Geometry(Window());
            Assert.Equal((600, 800), (w, h));
        }
        finally
        {
            Environment.SetEnvironmentVariable("GDK_SCALE", before);
        }
    }

    // The X server of the tests has one screen; its layout names the saved entry.
    // xdpyinfo now and then answers nothing on a loaded machine: asked again a few times before the test gives up.
    static string OnlyLayout()
    {
        // Up to eleven queries, 0.2 s apart; the eleventh answer without a size fails the
        // assertion.
        for (var attempt = 0; ; attempt++)
        {
            var line = Tool("xdpyinfo").Split('\n').FirstOrDefault(l => l.Contains("dimensions:", StringComparison.Ordinal));
            // The size is the second word of the line, so "dimensions: 1280x720 pixels" becomes
            // 1280x720@0,0, the form of a layout key for one screen at the origin.
            if (line != null) return line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1] + "@0,0";
            Assert.True(attempt < 10, "xdpyinfo named no screen size");
            Thread.Sleep(200);
        }
    }
}
