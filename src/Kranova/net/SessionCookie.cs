namespace Kranova.Net;

/// <summary>Reads the login cookie out of a reply's Set-Cookie headers.</summary>
public static class SessionCookie
{
    /// <summary>
    /// The value of the cookie whose name is exactly <paramref name="name"/>, from the first header that sets it;
    /// null when no header does. Attributes after the first ";" are not part of the value; surrounding double quotes
    /// are kept as sent.
    /// </summary>
    public static string? Find(IEnumerable<string> setCookieHeaders, string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var header in setCookieHeaders)
        {
            if (string.IsNullOrEmpty(header)) continue;
            var semicolon = header.IndexOf(';');
            var pair = semicolon >= 0 ? header[..semicolon] : header;
            var equals = pair.IndexOf('=');
            if (equals <= 0) continue;
            if (!string.Equals(pair[..equals].Trim(), name, StringComparison.Ordinal)) continue;
            return pair[(equals + 1)..].Trim();
        }
        return null;
    }
}
