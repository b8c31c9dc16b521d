namespace Kranova.Engine.WebView;

/// <summary>The browser could not be started; <see cref="Exception.Message"/> says why in words a user can act on.</summary>
public sealed class BrowserUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
