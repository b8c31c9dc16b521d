using Kranova.Engine.Logging;
using Kranova.Engine.Platform.Links;

namespace Kranova.Web;

/// <summary>The bridge to the platform's link receiver: the pending link's parts, read on request.</summary>
public static class UrlSchemeReceiver
{
    static bool _used;

    // A link from inside the app while there is no platform receiver (a headless run): pending here instead.
    static string? _inApp;

    /// <summary>Reads the platform's pending link when the class is first used.</summary>
    static UrlSchemeReceiver() => UpdateData();

    /// <summary>The platform receiver (null: no link ever arrives, as in tests without one).</summary>
    public static LinkReceiver? Native { get; set; }

    /// <summary>Whether a link is pending.</summary>
    public static bool OpenFromUrlScheme { get; private set; }

    /// <summary>The whole link: scheme ":" specific part.</summary>
    public static string? OpenUrl { get; private set; }

    /// <summary>The link's part after its last "//".</summary>
    public static string? SpecificPart { get; private set; }

    /// <summary>Reads the pending link from the platform.</summary>
    public static void UpdateData()
    {
        var inApp = Native == null ? _inApp : null;
        var specific = inApp != null ? LinkText.SpecificPartOf(inApp) : Native?.GetSpecific();
        var scheme = inApp != null ? LinkText.SchemeOf(inApp) : Native?.GetScheme();
        OpenFromUrlScheme = inApp != null || (Native?.isOpenScheme() ?? false);
        OpenUrl = scheme + ":" + specific;
        SpecificPart = specific?.Split("//")[^1];
        if (_used) return;
        _used = true;
        // A link's query and fragment may carry one-time codes: they stay out of the log.
        Log.Info("url is" + WithoutQuery(OpenUrl));
    }

    static string WithoutQuery(string link)
    {
        var cut = link.IndexOfAny(['?', '#']);
        return cut < 0 ? link : link[..cut];
    }

    /// <summary>
    /// A link of the app's own scheme from inside the app (a push message's): it takes the running app's path of a link
    /// from outside (pending, the window to the front, the scene manager acting on it). False for any other link.
    /// Call on the main thread.
    /// </summary>
    public static bool Receive(string link)
    {
        if (!LinkText.IsLinkOf(UrlSchemeUtil.SchemeName, link)) return false;
        if (Native is { } native) return native.Accept(link);
        _inApp = link;
        Kranova.App.AppMain.OnLinkReceived(link);
        return true;
    }

    /// <summary>Forgets the pending link and clears every field.</summary>
    public static void DeleteData()
    {
        Native?.resetParam();
        _inApp = null;
        OpenFromUrlScheme = false;
        OpenUrl = null;
        SpecificPart = null;
    }

    /// <summary>Forgets the pending link; only the pending flag is cleared here.</summary>
    public static void ResetStatus()
    {
        Native?.resetParam();
        _inApp = null;
        OpenFromUrlScheme = false;
    }
}
