/*
 * Checks the rules for a remembered window place without opening a window. A saved text is read by
 * WindowPlace.Parse, WindowPlacement.Resolve fits the result to the monitors, and
 * WindowPlaceTracker decides when a changed place is due for saving. Monitor rectangles, scale
 * settings and the clock are all passed in as arguments, so the results do not depend on the
 * machine that runs the tests.
 */
namespace Kranova.Engine.Tests.Host;

/// <summary>The window's saved place: reading it, checking it against the screens, the display scale, settling.</summary>
public sealed class WindowPlaceTests
{
    /// <summary>
    /// The second screen stands to the right of the first and covers x from 1920 up to 3200, but is
    /// only 1024 high.
    /// </summary>
    static readonly MonitorArea[] TwoScreens = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    /// <summary>
    /// A place is six whole numbers: x, y, width, height and two flags. The position may be
    /// negative, as a screen can lie left of or above the first; a size must be above zero, a flag
    /// is 0 or 1, and absurdly large values are refused.
    /// </summary>
    [Theory]
    [InlineData("100,200,450,975,0,0", true)]
    [InlineData("-1800,-40,800,600,1,0", true)]
    [InlineData("", false)]
    [InlineData("100,200,450", false)]
    [InlineData("100,200,450,975,0,0,7", false)]
    [InlineData("a,200,450,975,0,0", false)]
    [InlineData("100,200,0,975,0,0", false)]
    [InlineData("100,200,450,-975,0,0", false)]
    [InlineData("100,200,99999,975,0,0", false)]
    [InlineData("999999999,200,450,975,0,0", false)]
    [InlineData("100,200,450,975,2,0", false)]
    [InlineData("1.5,200,450,975,0,0", false)]
    public void Only_a_possible_place_is_read_back(string text, bool readable)
    {
        var place = WindowPlace.Parse(text, out var problem);
        Assert.Equal(readable, place != null);
        // Parse gives either a place or a problem, never both and never neither.
        Assert.Equal(readable, problem == null);
        if (place is { } p) Assert.Equal(text, p.Format());
    }

    /// <summary>
    /// Centring on the first screen gives x = (1920 - 450) / 2 = 735 and y = (1080 - 975) / 2 =
    /// 52.5, cut to 52.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 450, 975, 100, 100)]        // on the first screen
    [InlineData(2500, 100, 450, 900, 2500, 100)]      // on the second
    [InlineData(1900, 500, 450, 500, 1900, 500)]      // across both
    [InlineData(1870, 100, 450, 500, 1870, 100)]      // mostly on the second: enough shows
    [InlineData(5000, 100, 450, 975, 735, 52)]        // right of every screen: centred on the first
    [InlineData(100, -2000, 450, 975, 735, 52)]       // above every screen
    [InlineData(3180, 1000, 450, 975, 735, 52)]       // a corner of 20 x 24 pixels on the second is not enough
    public void A_place_off_every_screen_opens_centred(int x, int y, int w, int h, int ex, int ey)
    {
        var resolved = WindowPlacement.Resolve(new WindowPlace(x, y, w, h, false, false), TwoScreens, 360, 360, out var line);
        Assert.Equal((ex, ey), (resolved.X, resolved.Y));
        Assert.Equal((w, h), (resolved.Width, resolved.Height));
        // The message is set exactly when the position had to change.
        Assert.Equal(ex != x || ey != y, line != null);
    }

    [Fact]
    public void A_saved_size_below_the_minimum_or_beyond_the_screen_is_brought_within_it()
    {
        var small = WindowPlacement.Resolve(new WindowPlace(10, 10, 100, 50, false, false), TwoScreens, 360, 360, out _);
        Assert.Equal((360, 360), (small.Width, small.Height));
        // At 9000, 9000 the window touches neither screen, so it goes to the first one and is cut
        // to 1920 x 1080, which leaves 0, 0 as its centred position. The maximized flag survives.
        var huge = WindowPlacement.Resolve(new WindowPlace(9000, 9000, 4000, 3000, true, false), TwoScreens, 360, 360, out _);
        Assert.Equal((1920, 1080, 0, 0, true), (huge.Width, huge.Height, huge.X, huge.Y, huge.Maximized));
    }

    [Fact]
    public void Each_display_layout_has_its_own_key()
    {
        var one = WindowPlacement.LayoutKey([new(0, 0, 1920, 1080)]);
        var two = WindowPlacement.LayoutKey(TwoScreens);
        // The same two sizes, with the second screen below instead of beside: positions are part
        // of the key, so a rearranged desk does not reuse the other layout's place.
        var moved = WindowPlacement.LayoutKey([new(0, 0, 1920, 1080), new(0, 1080, 1280, 1024)]);
        Assert.Equal("1920x1080@0,0", one);
        Assert.Equal(3, new HashSet<string> { one, two, moved }.Count);
    }

    /// <summary>
    /// A window scale of 1.25 stands when both desktop settings say 1. Text that is no number, NaN,
    /// zero and negative values fall back to 1, and 9 is capped at 4.
    /// </summary>
    [Theory]
    [InlineData(1f, null, null, 1f)]
    [InlineData(1f, "2", null, 2f)]
    [InlineData(1f, null, "1.5", 1.5f)]
    [InlineData(1.25f, "1", "1", 1.25f)]
    [InlineData(1f, "x", "NaN", 1f)]
    [InlineData(1f, "0", "-3", 1f)]
    [InlineData(1f, "9", null, 4f)]
    [InlineData(float.NaN, null, null, 1f)]
    public void The_display_scale_comes_from_the_window_library_or_the_desktop(float window, string? gdk, string? qt, float expected) =>
        Assert.Equal(expected, WindowPlacement.DisplayScale(window, gdk, qt));

    [Fact]
    public void At_scale_two_the_default_window_opens_twice_as_large_unless_the_screen_is_smaller()
    {
        Assert.Equal((900, 1950), WindowPlacement.ScaledSize(450, 975, 2, new MonitorArea(0, 0, 2560, 2160)));
        // Twice the size would be 900 x 1950, too tall for 1080. The height becomes 1026, which is
        // 95 % of the screen, and the width shrinks in step to about 473; the ratio is compared to
        // two decimals so that rounding to whole pixels does not matter.
        var (w, h) = WindowPlacement.ScaledSize(450, 975, 2, new MonitorArea(0, 0, 1920, 1080));
        Assert.Equal(1026, h);
        Assert.Equal(450f / 975f, w / (float)h, 2);
    }

    [Fact]
    public void A_move_or_resize_is_saved_once_when_it_has_settled()
    {
        // The tracker starts from the place already known, so observing that one again returns
        // null.
        var t = new WindowPlaceTracker(new WindowPlace(0, 0, 450, 975, false, false), settleSeconds: 0.5);
        var now = 0.0;
        WindowPlace? Frame(int x, int y, int w, int h, bool max = false, bool full = false)
        {
            // The clock advances by hand, so 60 calls make one second, twice the settle time.
            now += 1 / 60.0;
            return t.Observe(x, y, w, h, max, full, now);
        }
        Assert.Null(Frame(0, 0, 450, 975));
        // A drag: a new place every frame, nothing saved until it stops.
        for (var i = 1; i <= 60; i++) Assert.Null(Frame(i * 5, i * 2, 450, 975));
        var saves = new List<WindowPlace>();
        for (var i = 0; i < 60; i++)
            if (Frame(300, 120, 450, 975) is { } s) saves.Add(s);
        // 300, 120 is where the drag ended (60 x 5 and 60 x 2). Holding it for a second gives one
        // save, not one for each frame after the half second.
        Assert.Equal([new WindowPlace(300, 120, 450, 975, false, false)], saves);

        // Full screen keeps the ordinary rectangle, with the flag.
        saves.Clear();
        for (var i = 0; i < 60; i++)
            if (Frame(0, 0, 1920, 1080, full: true) is { } s) saves.Add(s);
        Assert.Equal([new WindowPlace(300, 120, 450, 975, false, true)], saves);
    }
}
