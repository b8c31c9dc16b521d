namespace Kranova.Engine;

/// <summary>How the engine starts.</summary>
public sealed class EngineOptions
{
    /// <summary>No window: drawing is a no-op, input scripted, the clock stepped.</summary>
    public bool Headless { get; set; }

    /// <summary>Window width in pixels (portrait by default, in the 1125 x 2436 aspect).</summary>
    public int Width { get; set; } = 450;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; set; } = 975;

    /// <summary>The name a host gets when its options give none.</summary>
    public const string DefaultAppName = "app";

    /// <summary>
    /// The application's name: a plain folder name that picks its per-user folders ($XDG_CONFIG_HOME/name and the
    /// like), where the preference store and the link socket live.
    /// </summary>
    public string AppName { get; set; } = DefaultAppName;

    /// <summary>The window's title.</summary>
    public string Title { get; set; } = "App";

    /// <summary>Quit after this many frames (null: run until closed).</summary>
    public long? MaxFrames { get; set; }

    /// <summary>Write the last frame as a PNG here before quitting.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Frames per second to cap at (0: uncapped, for benchmarks).</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>
    /// Draws every frame, changed or not (a frame limit does too). Off, a window's frame loop draws only frames
    /// in which something visible changed and idles between them.
    /// </summary>
    public bool ContinuousFrames { get; set; }

    /// <summary>The colour behind every canvas.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>The smallest width the user may give the window (0: no limit).</summary>
    public int MinWidth { get; set; }

    /// <summary>The smallest height the user may give the window (0: no limit).</summary>
    public int MinHeight { get; set; }

    /// <summary>
    /// The preference key under which the window's place (size, position, maximised, full screen) is kept, one
    /// entry per display layout, saved once a move or resize has settled. Null: the window opens at its default
    /// place and nothing is saved (checks, screenshots, tests).
    /// </summary>
    public string? WindowPlaceKey { get; set; }

    /// <summary>
    /// True opens the window larger by the display's scale (the window library's, or GDK_SCALE or QT_SCALE_FACTOR):
    /// canvases scale to the window, so the interface and its text grow sharp instead of blurred.
    /// </summary>
    public bool FollowDisplayScale { get; set; }

    /// <summary>PNG files of the window's icon in several sizes (16 to 512 pixels); missing ones are skipped.</summary>
    public IReadOnlyList<string> IconPaths { get; set; } = [];

    /// <summary>The key that turns full screen on and off (null: none).</summary>
    public Input.Key? FullScreenKey { get; set; } = Input.Key.F11;

    /// <summary>The clock (headless runs default to a manual one).</summary>
    public IClock? Clock { get; set; }
}

/// <summary>The engine could not start (no display, no GL).</summary>
public sealed class EngineStartException(string message) : Exception(message);
