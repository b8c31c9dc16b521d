using System.Reflection;
using System.Text.RegularExpressions;
using Kranova.App;
using Environment = Kranova.App.Environment;

namespace Kranova.Web;

/// <summary>
/// The link that opened or reached the app, sorted into one of a few kinds with the value the kind needs; it stays
/// pending until the scene manager has acted on it.
/// </summary>
public static partial class UrlSchemeUtil
{
    /// <summary>The kinds of link.</summary>
    public enum SchemePath
    {
        NONE = 0,
        CHARGE = 1,
        FREEPOINT = 2,
        SUBSCRIPTION = 3,
        SMSCHECK = 4,
        WEBVIEW_PATH = 5,
        PRIZE_LIST = 6,
    }

    /// <summary>The app's scheme.</summary>
    public const string SchemeName = "kranova";

    /// <summary>The whole link, or null.</summary>
    public static string? OpenUrl { get; private set; }

    /// <summary>Whether a link is pending.</summary>
    public static bool isOpenFromUrlScheme { get; private set; }

    /// <summary>The link's part after its last "//", or null.</summary>
    public static string? SpecificPart { get; private set; }

    /// <summary>The prize-list option of a <see cref="SchemePath.PRIZE_LIST"/> link, or null.</summary>
    public static string? ScemeActionOption { get; private set; }

    /// <summary>The link's kind.</summary>
    public static SchemePath CurrentSchemePath { get; private set; }

    /// <summary>The page of a <see cref="SchemePath.WEBVIEW_PATH"/> link: a path or a full https address.</summary>
    public static string? WebviewPathValue { get; private set; }

    /// <summary>Every page path of <see cref="DfWWWPath"/>, by its constant's name.</summary>
    public static IReadOnlyDictionary<string, string> WWWPathList { get; } = typeof(DfWWWPath)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name.Contains("WWW", StringComparison.Ordinal))
        .ToDictionary(f => f.Name, f => (string)f.GetRawConstantValue()!);

    /// <summary>The web base address links are sorted against (the environment's, unless a test sets its own).</summary>
    public static Func<string> WebPath { get; set; } = () => Environment.Instance.GetWWWPath();

    /// <summary>Sorts whatever link the receiver holds when the class is first used.</summary>
    static UrlSchemeUtil()
    {
        isOpenFromUrlScheme = false;
        CurrentSchemePath = SchemePath.NONE;
        Initialize();
    }

    /// <summary>Takes the pending flag from the receiver and sorts its link.</summary>
    public static void Initialize()
    {
        isOpenFromUrlScheme = UrlSchemeReceiver.OpenFromUrlScheme;
        setUrl();
    }

    /// <summary>Copies the link from the receiver and sorts it.</summary>
    public static void setUrl()
    {
        OpenUrl = UrlSchemeReceiver.OpenUrl;
        SpecificPart = UrlSchemeReceiver.SpecificPart;
        setSchemePath();
    }

    /// <summary>Reads the receiver again and sorts what it holds.</summary>
    public static void UpdateUrl()
    {
        CleanUrl();
        UrlSchemeReceiver.UpdateData();
        Initialize();
    }

    /// <summary>Forgets the sorted link (the web view page stays).</summary>
    public static void CleanUrl()
    {
        OpenUrl = null;
        SpecificPart = null;
        ScemeActionOption = null;
        isOpenFromUrlScheme = false;
        CurrentSchemePath = SchemePath.NONE;
        Initialize();
    }

    /// <summary>Forgets the receiver's link and the sorted one.</summary>
    public static void CleanUrlSchemeReceiver()
    {
        UrlSchemeReceiver.DeleteData();
        CleanUrl();
    }

    /// <summary>Forgets the receiver's pending link.</summary>
    public static void ResetStatus() => UrlSchemeReceiver.ResetStatus();

    /// <summary>Sorts the current link into its kind.</summary>
    public static void setSchemePath()
    {
        // The web address is read only for a pending link: asking for it brings the environment up.
        var (kind, page, option) = isOpenFromUrlScheme && SpecificPart != null
            ? Sort(true, SpecificPart, WebPath())
            : (SchemePath.NONE, null, null);
        CurrentSchemePath = kind;
        if (page != null) WebviewPathValue = page;
        if (option != null) ScemeActionOption = option;
    }

    /// <summary>
    /// The kind of a link's specific part against the web base address, with the web page it names (when it names
    /// one) and the prize-list option (for prize lists).
    /// </summary>
    public static (SchemePath Kind, string? Page, string? Option) Sort(bool pending, string? specificPart, string? webPath)
    {
        if (!pending || specificPart == null || string.IsNullOrEmpty(webPath)) return (SchemePath.NONE, null, null);
        var host = webPath.Split("//")[^1];
        var baseDomain = FirstLabel().Replace(host, "");
        if (host.Length > 0 && specificPart.StartsWith(host, StringComparison.Ordinal))
        {
            var page = specificPart.Replace(host, "", StringComparison.Ordinal);
            if (page.StartsWith("/smsCheck", StringComparison.Ordinal)) return (SchemePath.SMSCHECK, page, null);
            if (page.StartsWith("/points", StringComparison.Ordinal)) return (SchemePath.CHARGE, page, null);
            if (page.StartsWith("/prizes", StringComparison.Ordinal))
            {
                var option = page.Replace("/prizes", "", StringComparison.Ordinal);
                if (option.StartsWith('/')) option = option[1..];
                return (SchemePath.PRIZE_LIST, page, option);
            }
            if (page.StartsWith("/booths", StringComparison.Ordinal) || !page.StartsWith('/')) return (SchemePath.NONE, page, null);
            return (SchemePath.WEBVIEW_PATH, page, null);
        }
        if (baseDomain.Length == 0 || !specificPart.Contains(baseDomain, StringComparison.Ordinal))
        {
            var word = specificPart.Split('/')[^1].Split('?')[0];
            return word switch
            {
                "charge" => (SchemePath.CHARGE, null, null),
                "freepoint" => (SchemePath.FREEPOINT, null, null),
                _ => (SchemePath.NONE, null, null),
            };
        }
        if (Regex.IsMatch(specificPart, "^[A-Za-z0-9-]+[.]" + Regex.Escape(baseDomain), RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1))
            && IsSiteHost("https://" + specificPart, webPath))
            return (SchemePath.WEBVIEW_PATH, "https://" + specificPart, null);
        return (SchemePath.NONE, null, null);
    }

    /// <summary>
    /// Whether <paramref name="address"/> is a page of another host of the web base address's site: no user part,
    /// the web host's port (or none), and a host that is one label, ".", and the web host less its first label.
    /// "x.example.jp.evil.test" and "x.example.jp@evil.test" are other sites, and would get the bridge and the
    /// user agent.
    /// </summary>
    static bool IsSiteHost(string address, string webPath)
    {
        if (!Uri.TryCreate(webPath, UriKind.Absolute, out var web)
            || !Uri.TryCreate(address, UriKind.Absolute, out var link)
            || link.UserInfo.Length > 0 || link.Port != web.Port)
            return false;
        var domain = FirstLabel().Replace(web.Host, "");
        if (domain.Length == 0 || domain == web.Host) return false;
        var host = link.Host;
        if (!host.EndsWith("." + domain, StringComparison.OrdinalIgnoreCase)) return false;
        return OneLabel().IsMatch(host[..^(domain.Length + 1)]);
    }

    [GeneratedRegex("^[A-Za-z0-9-]+[.]", RegexOptions.CultureInvariant)]
    private static partial Regex FirstLabel();

    [GeneratedRegex("^[A-Za-z0-9-]+$", RegexOptions.CultureInvariant)]
    private static partial Regex OneLabel();
}
