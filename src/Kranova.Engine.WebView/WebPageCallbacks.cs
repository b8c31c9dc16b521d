namespace Kranova.Engine.WebView;

/// <summary>What a web page reports; a missing callback is skipped.</summary>
public sealed class WebPageCallbacks
{
    /// <summary>A message a page of an allowed origin posted through the bridge.</summary>
    public Action<string>? OnMessage { get; init; }

    /// <summary>A page could not be loaded (the text names the address and the reason), or the browser failed.</summary>
    public Action<string>? OnError { get; init; }

    /// <summary>A page answered with an HTTP error; the text is the status code.</summary>
    public Action<string>? OnHttpError { get; init; }

    /// <summary>A page finished loading; the text is its address.</summary>
    public Action<string>? OnLoaded { get; init; }

    /// <summary>A page started loading; the text is its address.</summary>
    public Action<string>? OnStarted { get; init; }

    /// <summary>
    /// A page opened a dialog; answer it (now or later) with <see cref="WebPageDialog.Accept"/> or
    /// <see cref="WebPageDialog.Dismiss"/>. Without this callback an alert is closed, leaving a page
    /// goes ahead, and a confirm or prompt is refused.
    /// </summary>
    public Action<WebPageDialog>? OnDialog { get; init; }

    /// <summary>A link matched the hook pattern (or has a scheme the browser cannot open) and was not loaded; the text is the link.</summary>
    public Action<string>? OnHooked { get; init; }
}
