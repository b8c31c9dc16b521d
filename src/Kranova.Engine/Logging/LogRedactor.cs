using System.Text.RegularExpressions;

namespace Kranova.Engine.Logging;

/// <summary>
/// Masks secrets in text meant for a log: values of query and form parameters, header lines and
/// JSON members whose name is, or ends with, one of <see cref="SecretNames"/> (any letter case;
/// so "access_token", "apiToken", "Set-Cookie" and "Proxy-Authorization" are masked too), and the
/// password part of a URL's user information.
/// </summary>
public static partial class LogRedactor
{
    /// <summary>What a masked value is replaced with.</summary>
    public const string Mask = "***";

    /// <summary>The parameter and header names (or name endings) whose values never reach a log.</summary>
    public static IReadOnlyList<string> SecretNames { get; } =
        ["token", "password", "passwd", "cookie", "authorization", "app_key"];

    const string Names = @"[a-z0-9_\-]*(?:token|password|passwd|cookie|authorization|app_key)";

    // name=value in a query string or form body: the name starts the text or follows ? & ; or a space.
    [GeneratedRegex(@"(?<=(?:^|[?&;\s])(?:" + Names + @")=)[^&#;\s""']+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex PairValue();

    // Name: value as a header line; the value runs to the end of the line.
    [GeneratedRegex(@"(?<=(?:^|[\s,;{(\[])(?:" + Names + @")[ \t]*:[ \t]*)(?![ \t""]|$)[^\r\n]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.Multiline)]
    private static partial Regex HeaderValue();

    // "name": "value" in JSON.
    [GeneratedRegex(@"(?<=""(?:" + Names + @")""\s*:\s*"")(?:[^""\\]|\\.)+(?="")", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex JsonValue();

    // scheme://user:password@host
    [GeneratedRegex(@"(?<=[a-z][a-z0-9+.\-]*://[^/\s:@]*:)[^/\s@]+(?=@)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex UserInfoPassword();

    /// <summary>Returns <paramref name="text"/> with every secret value replaced by <see cref="Mask"/>.</summary>
    public static string Redact(string text)
    {
        if (string.IsNullOrEmpty(text))
            return text ?? string.Empty;
        text = JsonValue().Replace(text, Mask);
        text = HeaderValue().Replace(text, Mask);
        text = PairValue().Replace(text, Mask);
        text = UserInfoPassword().Replace(text, Mask);
        return text;
    }
}
