namespace Kranova.Engine.Platform.Links;

/// <summary>Checks and splits the links the app is given.</summary>
public static class LinkText
{
    /// <summary>The longest link accepted, in characters.</summary>
    public const int MaxLength = 4096;

    /// <summary>
    /// Whether <paramref name="text"/> is a link of <paramref name="scheme"/> ("scheme:…", the scheme in
    /// any case) of at most <see cref="MaxLength"/> characters without control characters.
    /// </summary>
    public static bool IsLinkOf(string scheme, string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxLength || text.Length <= scheme.Length + 1)
            return false;
        if (text[scheme.Length] != ':' || !text.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return false;
        foreach (var c in text)
        {
            if (char.IsControl(c))
                return false;
        }
        return true;
    }

    /// <summary>The scheme of a link, in lower case ("kranova" for "Kranova://charge"); null without one.</summary>
    public static string? SchemeOf(string link)
    {
        var colon = link.IndexOf(':');
        return colon > 0 ? link[..colon].ToLowerInvariant() : null;
    }

    /// <summary>
    /// The part after the scheme's colon and before any "#", with %-escapes decoded: "//charge" for
    /// "kranova://charge". Null without a colon.
    /// </summary>
    public static string? SpecificPartOf(string link)
    {
        var colon = link.IndexOf(':');
        if (colon <= 0)
            return null;
        var rest = link[(colon + 1)..];
        var hash = rest.IndexOf('#');
        if (hash >= 0)
            rest = rest[..hash];
        try
        {
            return Uri.UnescapeDataString(rest);
        }
        catch (UriFormatException)
        {
            return rest;
        }
    }
}
