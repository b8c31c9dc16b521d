namespace Kranova.Engine;

/// <summary>Screen orientation, from the window's shape.</summary>
public enum ScreenOrientation
{
    /// <summary>Taller than wide.</summary>
    Portrait,

    /// <summary>At least as wide as tall.</summary>
    Landscape,
}

/// <summary>The screen (the window's drawable area) in pixels.</summary>
public static class Screen
{
    static int _width = 450, _height = 975;

    /// <summary>Width in pixels.</summary>
    public static int Width => _width;

    /// <summary>Height in pixels.</summary>
    public static int Height => _height;

    /// <summary>Dots per inch of the display (96 when unknown).</summary>
    public static float Dpi { get; internal set; } = 96;

    /// <summary>Landscape when the width is at least the height.</summary>
    public static ScreenOrientation Orientation => _width >= _height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    /// <summary>True while the window is borderless full screen.</summary>
    public static bool FullScreen
    {
        get => Backend?.FullScreen ?? false;
        set { if (Backend != null) Backend.FullScreen = value; }
    }

    /// <summary>Asks the window for a new size (ignored headless or in full screen).</summary>
    public static void SetResolution(int width, int height) => Backend?.Resize(width, height);

    internal static IBackend? Backend;

    internal static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == _width && height == _height) return;
        _width = width;
        _height = height;
        RectTransform.MarkChanged();
    }
}
