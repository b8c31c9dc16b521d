namespace Kranova.Engine.WebView;

/// <summary>How the shared browser of a run is started.</summary>
public sealed record BrowserSettings
{
    /// <summary>The Chromium executable; when empty, "chromium" (then "chromium-browser") is looked up on PATH.</summary>
    public string? ExecutablePath { get; init; }

    /// <summary>The user agent of every request the browser makes, popups included; null keeps the browser's own.</summary>
    public string? UserAgent { get; init; }

    /// <summary>
    /// Base64 SHA-256 hashes of certificate public keys (SPKI) the browser trusts although no
    /// authority signed them, for local test servers. Empty in normal use.
    /// </summary>
    public IReadOnlyList<string> TrustedSpkiHashes { get; init; } = [];

    /// <summary>The page size a new tab starts with, in pixels.</summary>
    public int InitialWidth { get; init; } = 800;

    /// <summary>The page size a new tab starts with, in pixels.</summary>
    public int InitialHeight { get; init; } = 600;

    /// <summary>How long the launch may take before it counts as failed.</summary>
    public TimeSpan LaunchTimeout { get; init; } = TimeSpan.FromSeconds(30);
}
