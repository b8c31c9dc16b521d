using System.Globalization;
using System.Text;

namespace Kranova.Search;

/// <summary>Text rules of the search: cutting whole characters, blanks that never break, and the keyword's form in an address.</summary>
public static class SearchText
{
    /// <summary>The no-break space that stands for every blank of a keyword on screen.</summary>
    public const char NoBreakSpace = '\u00A0';

    /// <summary>How many characters (text elements: an emoji, a letter with its marks) the text has.</summary>
    public static int Length(string? text) => string.IsNullOrEmpty(text) ? 0 : new StringInfo(text).LengthInTextElements;

    /// <summary>The first <paramref name="count"/> characters, never splitting a surrogate pair or a letter from its marks.</summary>
    public static string Left(string? text, int count)
    {
        if (string.IsNullOrEmpty(text) || count <= 0) return "";
        var info = new StringInfo(text);
        return count >= info.LengthInTextElements ? text : info.SubstringByTextElements(0, count);
    }

    /// <summary>The text cut to the limit in whole characters; a limit of 0 or less keeps it whole.</summary>
    public static string Limit(string? text, int limit) => limit > 0 ? Left(text, limit) : text ?? "";

    /// <summary>The text without any "\r" or "\n".</summary>
    public static string StripLineBreaks(string? text) => (text ?? "").Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);

    /// <summary>Every blank (space, tab, ideographic space) as a no-break space.</summary>
    public static string NoBreak(string? text)
    {
        var sb = new StringBuilder(text ?? "");
        for (var i = 0; i < sb.Length; i++)
            if (char.IsWhiteSpace(sb[i]) && sb[i] is not ('\r' or '\n')) sb[i] = NoBreakSpace;
        return sb.ToString();
    }

    /// <summary>The keyword as a path segment: ".", "/" and "#" in their full-width forms, then percent-escaped (RFC 3986).</summary>
    public static string EncodeKeyword(string keyword) =>
        Uri.EscapeDataString((keyword ?? "").Replace('.', '．').Replace('/', '／').Replace('#', '＃'));
}
