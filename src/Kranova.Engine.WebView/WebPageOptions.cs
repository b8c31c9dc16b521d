namespace Kranova.Engine.WebView;

/// <summary>How a web page is created.</summary>
public sealed record WebPageOptions
{
    /// <summary>Whether the page's own background shows through (frames are then sent as PNG).</summary>
    public bool Transparent { get; init; }

    /// <summary>Whether the user may zoom the page (Ctrl and the wheel).</summary>
    public bool ZoomEnabled { get; init; } = true;

    /// <summary>The user agent of the page's requests; null for the browser's own. The browser is launched with it.</summary>
    public string? UserAgent { get; init; }

    /// <summary>Whether the browser may darken pages that have no dark style of their own; off by default.</summary>
    public bool ForceDarkMode { get; init; }

    /// <summary>The origins (for example "https://www.example.com") whose documents may post messages over the bridge.</summary>
    public IReadOnlyList<string> MessageOrigins { get; init; } = [];

    /// <summary>The name of the object the pages call to post a message: <c>name.call(text)</c> or <c>name.postMessage(text)</c>.</summary>
    public string BridgeName { get; init; } = "AppBridge";

    /// <summary>A page that is never shown: no frames are produced; it can still load pages and run scripts.</summary>
    public bool Hidden { get; init; }

    /// <summary>The page size in pixels until the view sets its own.</summary>
    public int Width { get; init; } = 800;

    /// <summary>The page size in pixels until the view sets its own.</summary>
    public int Height { get; init; } = 600;

    /// <summary>How long one operation may take before the page counts as hung and its tab is replaced.</summary>
    internal TimeSpan CommandTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Whether the page script cancels script navigations; off only in tests of the browser-side guard.</summary>
    internal bool ScriptWatchesNavigations { get; init; } = true;

    /// <summary>
    /// Where callbacks run: typically the engine's main-thread dispatcher. Null runs them on the
    /// browser's event thread, one at a time.
    /// </summary>
    public Action<Action>? Post { get; init; }
}
