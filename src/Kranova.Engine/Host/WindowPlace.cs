using System.Globalization;

namespace Kranova.Engine;

/// <summary>A display's area in the desktop's pixel space.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    /// <summary>True when a rectangle overlaps this display by at least the given width and height.</summary>
    public bool Overlaps(int x, int y, int w, int h, int minW, int minH)
    {
        var ow = Math.Min(X + Width, x + w) - Math.Max(X, x);
        var oh = Math.Min(Y + Height, y + h) - Math.Max(Y, y);
        return ow >= minW && oh >= minH;
    }
}

/// <summary>
/// Where the window was: its ordinary (not maximised, not full-screen) rectangle, and whether it was maximised or
/// full screen. Stored as text: "x,y,width,height,maximised,fullscreen".
/// </summary>
public readonly record struct WindowPlace(int X, int Y, int Width, int Height, bool Maximized, bool FullScreen)
{
    /// <summary>The largest width or height taken as real.</summary>
    public const int MaxSide = 16384;

    /// <summary>The stored form.</summary>
    public string Format() => string.Join(',', new[]
    {
        X.ToString(CultureInfo.InvariantCulture), Y.ToString(CultureInfo.InvariantCulture),
        Width.ToString(CultureInfo.InvariantCulture), Height.ToString(CultureInfo.InvariantCulture),
        Maximized ? "1" : "0", FullScreen ? "1" : "0",
    });

    /// <summary>Reads the stored form; null with the reason when it is not a possible place.</summary>
    public static WindowPlace? Parse(string? text, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = "it is empty";
            return null;
        }
        var parts = text.Split(',');
        if (parts.Length != 6)
        {
            problem = "it does not have six fields";
            return null;
        }
        var n = new int[6];
        for (var i = 0; i < 6; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i]))
            {
                problem = $"'{parts[i]}' is not a whole number";
                return null;
            }
        if (n[2] <= 0 || n[3] <= 0 || n[2] > MaxSide || n[3] > MaxSide)
        {
            problem = $"a size of {n[2]} x {n[3]} is impossible";
            return null;
        }
        if (Math.Abs((long)n[0]) > 10 * MaxSide || Math.Abs((long)n[1]) > 10 * MaxSide)
        {
            problem = $"a position of {n[0]}, {n[1]} is impossible";
            return null;
        }
        if (n[4] is not (0 or 1) || n[5] is not (0 or 1))
        {
            problem = "a flag is neither 0 nor 1";
            return null;
        }
        return new WindowPlace(n[0], n[1], n[2], n[3], n[4] == 1, n[5] == 1);
    }
}

/// <summary>The rules that place the window at start-up: the saved place, the display's scale, the screens there are.</summary>
public static class WindowPlacement
{
    /// <summary>How much of the window must lie on a screen (pixels) for a saved place to count as reachable.</summary>
    public const int MinVisible = 64;

    /// <summary>A name for the set of displays: a saved place belongs to the layout it was saved in.</summary>
    public static string LayoutKey(IReadOnlyList<MonitorArea> monitors) =>
        monitors.Count == 0 ? "none" : string.Join('+', monitors.Select(m =>
            string.Create(CultureInfo.InvariantCulture, $"{m.Width}x{m.Height}@{m.X},{m.Y}")));

    /// <summary>
    /// The display's scale: the largest of the window library's content scale and the desktop's GDK_SCALE and
    /// QT_SCALE_FACTOR, kept within 1 to 4 (unreadable values count as 1).
    /// </summary>
    public static float DisplayScale(float windowScale, string? gdkScale, string? qtScale)
    {
        static float Read(string? s) =>
            float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 1;
        var s = Math.Max(float.IsFinite(windowScale) ? windowScale : 1, Math.Max(Read(gdkScale), Read(qtScale)));
        return Math.Clamp(s, 1, 4);
    }

    /// <summary>The opening size at a display scale, shrunk (keeping its shape) to fit the display when larger.</summary>
    public static (int Width, int Height) ScaledSize(int width, int height, float scale, MonitorArea? monitor)
    {
        var w = width * scale;
        var h = height * scale;
        if (monitor is { Width: > 0, Height: > 0 } m)
        {
            var fit = Math.Min(1, Math.Min(m.Width * 0.95f / w, m.Height * 0.95f / h));
            w *= fit;
            h *= fit;
        }
        return ((int)MathF.Round(w), (int)MathF.Round(h));
    }

    /// <summary>A rectangle of the given size centred on a display.</summary>
    public static (int X, int Y) Centre(int width, int height, MonitorArea m) =>
        (m.X + (m.Width - width) / 2, m.Y + (m.Height - height) / 2);

    /// <summary>
    /// The saved place when a good part of it lies on some screen; otherwise the saved size (shrunk to fit) centred
    /// on the first display, with a line for the log saying why.
    /// </summary>
    public static WindowPlace Resolve(WindowPlace saved, IReadOnlyList<MonitorArea> monitors, int minWidth, int minHeight, out string? logLine)
    {
        logLine = null;
        var w = Math.Max(saved.Width, minWidth);
        var h = Math.Max(saved.Height, minHeight);
        if (monitors.Count == 0) return saved with { Width = w, Height = h };
        if (monitors.Any(m => m.Overlaps(saved.X, saved.Y, w, h, Math.Min(MinVisible, w), Math.Min(MinVisible, h))))
            return saved with { Width = w, Height = h };
        var first = monitors[0];
        w = Math.Min(w, first.Width);
        h = Math.Min(h, first.Height);
        var (x, y) = Centre(w, h, first);
        logLine = $"The saved window place ({saved.X}, {saved.Y}, {saved.Width} x {saved.Height}) lies off every screen; the window opens centred.";
        return saved with { X = x, Y = y, Width = w, Height = h };
    }
}

/// <summary>
/// Follows the window's place frame by frame and says when to save it: once it has stayed the same for
/// <see cref="SettleSeconds"/> after a move or resize, so a drag saves once, at its end.
/// </summary>
public sealed class WindowPlaceTracker(WindowPlace initial, double settleSeconds = 0.5)
{
    WindowPlace _current = initial;
    WindowPlace _saved = initial;
    double _changedAt = double.NegativeInfinity;

    /// <summary>Seconds without change before a place is saved.</summary>
    public double SettleSeconds { get; } = settleSeconds;

    /// <summary>The place last handed out for saving (or the one it started with).</summary>
    public WindowPlace Saved => _saved;

    /// <summary>
    /// Notes the window's state now. While maximised or full screen the ordinary rectangle is kept from before.
    /// Returns the place to save when it has settled and differs from the last saved one, else null.
    /// </summary>
    public WindowPlace? Observe(int x, int y, int width, int height, bool maximized, bool fullScreen, double now)
    {
        var next = maximized || fullScreen
            ? _current with { Maximized = maximized, FullScreen = fullScreen }
            : new WindowPlace(x, y, width, height, false, false);
        if (next != _current)
        {
            _current = next;
            _changedAt = now;
            return null;
        }
        if (_current == _saved || now - _changedAt < SettleSeconds) return null;
        _saved = _current;
        return _saved;
    }
}
