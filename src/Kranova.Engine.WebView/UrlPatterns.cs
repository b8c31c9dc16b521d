using System.Text.RegularExpressions;

namespace Kranova.Engine.WebView;

/// <summary>What happens to a navigation.</summary>
public enum UrlDecision
{
    /// <summary>The page loads it.</summary>
    Allow,

    /// <summary>It is cancelled silently.</summary>
    Deny,

    /// <summary>It is cancelled and handed to the app.</summary>
    Hook,
}

/// <summary>
/// The allow, deny and hook patterns of a web view. A hook match wins; a deny match is overruled
/// by an allow match; a link of a scheme the browser cannot load is always handed to the app.
/// </summary>
public sealed class UrlPatterns
{
    static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(200);
    static readonly HashSet<string> WebSchemes = new(StringComparer.OrdinalIgnoreCase)
    {
        "http", "https", "about", "data", "blob", "javascript", "file", "chrome-error",
    };

    /// <summary>No patterns: everything of the web loads.</summary>
    public static readonly UrlPatterns None = new(null, null, null, "", "", "");

    readonly Regex? _allow;
    readonly Regex? _deny;
    readonly Regex? _hook;

    UrlPatterns(Regex? allow, Regex? deny, Regex? hook, string allowText, string denyText, string hookText)
    {
        _allow = allow;
        _deny = deny;
        _hook = hook;
        Allow = allowText;
        Deny = denyText;
        Hook = hookText;
    }

    /// <summary>The allow pattern as given ("" for none).</summary>
    public string Allow { get; }

    /// <summary>The deny pattern as given ("" for none).</summary>
    public string Deny { get; }

    /// <summary>The hook pattern as given ("" for none).</summary>
    public string Hook { get; }

    /// <summary>Builds the patterns; false with <paramref name="error"/> when one is not a valid regular expression.</summary>
    public static bool TryCreate(string? allow, string? deny, string? hook, out UrlPatterns patterns, out string error)
    {
        patterns = None;
        error = "";
        if (!TryCompile(allow, out var a, ref error) || !TryCompile(deny, out var d, ref error) || !TryCompile(hook, out var h, ref error))
            return false;
        patterns = new UrlPatterns(a, d, h, allow ?? "", deny ?? "", hook ?? "");
        return true;
    }

    static bool TryCompile(string? pattern, out Regex? regex, ref string error)
    {
        regex = null;
        if (string.IsNullOrEmpty(pattern))
            return true;
        try
        {
            regex = new Regex(pattern, RegexOptions.CultureInvariant, MatchTimeout);
            return true;
        }
        catch (ArgumentException e)
        {
            error = $"Invalid URL pattern '{pattern}': {e.Message}";
            return false;
        }
    }

    /// <summary>Decides what a navigation to <paramref name="url"/> does.</summary>
    public UrlDecision Decide(string url)
    {
        if (Matches(_hook, url))
            return UrlDecision.Hook;
        if (!IsWebScheme(url))
            return UrlDecision.Hook;
        if (Matches(_deny, url) && !Matches(_allow, url))
            return UrlDecision.Deny;
        return UrlDecision.Allow;
    }

    /// <summary>Whether <paramref name="url"/> has a scheme the browser loads itself.</summary>
    public static bool IsWebScheme(string url)
    {
        var colon = url.IndexOf(':');
        if (colon <= 0)
            return true; // relative: resolved against the page, which is on the web
        return WebSchemes.Contains(url[..colon]);
    }

    // A pattern too slow for a URL counts as not matching rather than stalling the browser's events.
    static bool Matches(Regex? regex, string url)
    {
        if (regex is null)
            return false;
        try
        {
            return regex.IsMatch(url);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }
}
