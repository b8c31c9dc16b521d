namespace Kranova.Engine.Platform;

/// <summary>Decides which URLs may be handed to the system browser.</summary>
public static class BrowserUrl
{
    /// <summary>
    /// Whether <paramref name="url"/> is an absolute http or https URL with a host. Other schemes
    /// (file, javascript, the app's own and any custom one) are refused: the desktop would start
    /// whatever program is registered for them. <paramref name="normalized"/> is the escaped, ASCII
    /// form to hand over (international host names in punycode), so the receiving program never
    /// sees spaces, control characters or look-alike letters.
    /// </summary>
    public static bool TryNormalize(string? url, out string normalized)
    {
        normalized = "";
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl))
            return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
            return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return false;
        if (string.IsNullOrEmpty(uri.Host))
            return false;
        normalized = uri.Host == uri.IdnHost
            ? uri.AbsoluteUri
            : new UriBuilder(uri) { Host = uri.IdnHost }.Uri.AbsoluteUri;
        return true;
    }
}
