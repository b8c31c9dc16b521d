using System.Text.RegularExpressions;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Platform;
using Kranova.Engine.Storage;
using Kranova.Engine.WebView;
using Environment = Kranova.App.Environment;

namespace Kranova.Web;

/// <summary>
/// What every visit of the service's pages does in its web view, wherever the view is shown (the web view scene, a
/// panel over the app): the run's browser (trusting the local hall's certificate), the user agent stored when the
/// visit starts, only the web base address's own origin allowed to post messages, every cookie removed and the
/// login cookie set (Secure, HttpOnly) for the session domain before the first request, and links to a few outside
/// sites handed to the system browser.
/// </summary>
public static partial class WebVisit
{
    static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(200);
    static bool _closesAtExit;

    /// <summary>The browser service visits open in (the run's shared one unless a test gives its own).</summary>
    public static Func<BrowserService> Browsers { get; set; } = () => BrowserService.Shared;

    /// <summary>
    /// Opens the page of a visit in <paramref name="view"/> with <paramref name="callbacks"/>, signed in with the
    /// login cookie and carrying the stored user agent; nothing is loaded yet.
    /// </summary>
    public static void Begin(WebView view, WebPageCallbacks callbacks)
    {
        var userAgent = Prefs.GetString(DF.PREFS_KEY_USER_AGENT);
        var cookieValue = Prefs.GetString(DF.PREFS_SESSION_COOKIE);
        var flavors = Environment.Instance.GetProductFlavors();
        var webPath = Environment.Instance.GetWWWPath();
        PrepareBrowsers(flavors);
        view.Browsers = Browsers();
        view.Init(callbacks, new WebPageOptions
        {
            Transparent = false,
            ZoomEnabled = true,
            UserAgent = userAgent,
            ForceDarkMode = false,
            // Only the web base address's own pages speak to the app.
            MessageOrigins = OriginOf(webPath) is { } origin ? [origin] : [],
        });
        view.AcceptCookies(true);
        view.RemoveAllCookies();
        view.SetCookie(flavors.SessionDomain, $"{flavors.SessionKey}={cookieValue}; Path=/; Secure; HttpOnly");
        view.FlushCookies();
    }

    /// <summary>
    /// Gives the view the hook pattern of the links that leave the app (the user's settings), and returns them in
    /// the order they are tried; a hooked link goes to <see cref="OpenHooked"/>.
    /// </summary>
    public static List<Regex> HookExternalLinks(WebView view)
    {
        var patterns = WebViewSettings.Current.ExternLinkPatterns();
        view.SetUrlPattern(null, null, string.Join("|", patterns));
        return patterns.Select(p => new Regex(p, RegexOptions.CultureInvariant, MatchTimeout)).ToList();
    }

    /// <summary>A hooked link: the first pattern it matches sends it to the system browser; one matching none is dropped.</summary>
    public static void OpenHooked(string url, IEnumerable<Regex> patterns)
    {
        foreach (var pattern in patterns)
        {
            bool matches;
            try { matches = pattern.IsMatch(url); }
            catch (RegexMatchTimeoutException) { matches = false; }
            if (!matches) continue;
            // Only a web address goes to the system browser: another scheme would start whatever program owns it.
            if (BrowserUrl.TryNormalize(url, out var address)) PlatformServices.OpenUrl(address);
            return;
        }
    }

    /// <summary>The address of a page: a full https address unchanged, anything else under the web base address.</summary>
    public static string AddressOf(string page) => AbsoluteHttps().IsMatch(page) ? page : Environment.Instance.GetWWWPath() + page;

    /// <summary>Closes the page of a view and removes the view.</summary>
    public static void End(WebView view)
    {
        view.DestroyPage();
        view.Node.Destroy();
    }

    /// <summary>The origin ("https://host:port") of an http(s) address, or null.</summary>
    public static string? OriginOf(string webPath) =>
        Uri.TryCreate(webPath, UriKind.Absolute, out var uri) && uri.Scheme is "https" or "http" ? uri.GetLeftPart(UriPartial.Authority) : null;

    /// <summary>
    /// Lets the run's browser trust the local hall's certificate (its pages are served by it), and closes the run's
    /// browsers when the app quits, so their profile folders (cookies, storage) are removed with them.
    /// </summary>
    static void PrepareBrowsers(ProductFlavors flavors)
    {
        if (!_closesAtExit && ReferenceEquals(Browsers(), BrowserService.Shared))
        {
            _closesAtExit = true;
            var shared = BrowserService.Shared;
            Task? closing = null;
            Application.Quitting += () => closing = shared.DisposeAsync().AsTask();
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
#pragma warning disable RS0030 // runs in ProcessExit, after the frame loop has ended: a bounded wait for the browsers to close
                // Ended without quitting (a signal): the browsers are closed here.
                try { (closing ?? shared.DisposeAsync().AsTask()).Wait(TimeSpan.FromSeconds(5)); }
                catch (AggregateException) { }
#pragma warning restore RS0030
            };
        }
        if (string.IsNullOrEmpty(flavors.TrustedCertificatePath)) return;
        var hash = SpkiHash(flavors.TrustedCertificatePath);
        if (hash == null) return;
        var browsers = Browsers();
        if (browsers.Settings.TrustedSpkiHashes.Contains(hash)) return;
        browsers.Settings = browsers.Settings with { TrustedSpkiHashes = [.. browsers.Settings.TrustedSpkiHashes, hash] };
    }

    static string? SpkiHash(string certificatePath)
    {
        try
        {
            using var cert = System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPem(File.ReadAllText(certificatePath));
            return Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(cert.PublicKey.ExportSubjectPublicKeyInfo()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            return null;
        }
    }

    [GeneratedRegex(@"^https:\/\/", RegexOptions.CultureInvariant)]
    private static partial Regex AbsoluteHttps();
}
