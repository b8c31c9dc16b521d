namespace Kranova.Engine.WebView;

/// <summary>A set of web origins (scheme, host and port), compared the way browsers do.</summary>
public sealed class OriginSet
{
    readonly HashSet<string> _origins = new(StringComparer.Ordinal);

    /// <summary>Builds the set from origins or addresses such as "https://example.com" or "https://example.com:8443/path".</summary>
    public OriginSet(IEnumerable<string> origins)
    {
        foreach (var o in origins)
        {
            if (Normalize(o) is { } n)
                _origins.Add(n);
        }
    }

    /// <summary>The origins in the set, normalised.</summary>
    public IReadOnlyCollection<string> Origins => _origins;

    /// <summary>Whether <paramref name="origin"/> (an origin or an address) belongs to the set.</summary>
    public bool Contains(string? origin) => Normalize(origin) is { } n && _origins.Contains(n);

    /// <summary>"scheme://host[:port]" in lower case, the default port left out; null for opaque or malformed origins.</summary>
    public static string? Normalize(string? originOrUrl)
    {
        if (string.IsNullOrWhiteSpace(originOrUrl) || !Uri.TryCreate(originOrUrl.Trim(), UriKind.Absolute, out var uri))
            return null;
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            return null;
        if (string.IsNullOrEmpty(uri.Host))
            return null;
        var host = uri.HostNameType == UriHostNameType.IPv6 ? $"[{uri.IdnHost.Trim('[', ']')}]" : uri.IdnHost;
        return uri.IsDefaultPort ? $"{uri.Scheme}://{host}".ToLowerInvariant() : $"{uri.Scheme}://{host}:{uri.Port}".ToLowerInvariant();
    }
}
