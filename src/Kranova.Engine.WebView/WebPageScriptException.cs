namespace Kranova.Engine.WebView;

/// <summary>A script run in a page threw; the message is the page's error.</summary>
public sealed class WebPageScriptException(string message) : Exception(message);
