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

    /// <summary>The clock (headless runs default to a manual one).</summary>
    public IClock? Clock { get; set; }
}

/// <summary>The engine could not start (no display, no GL).</summary>
public sealed class EngineStartException(string message) : Exception(message);
