using Kranova.Engine;
using Kranova.Engine.Logging;
using Kranova.Engine.Platform.Links;

namespace Kranova.Web;

/// <summary>The bridge to the platform's link receiver: the pending link's parts, read on request.</summary>
public static class UrlSchemeReceiver
{
    static bool _used;

    /// <summary>Reads the platform's pending link (none yet) when the class is first used.</summary>
    static UrlSchemeReceiver() => UpdateData();

    /// <summary>The platform receiver (null: no link ever arrives, as in tests without one).</summary>
    public static LinkReceiver? Native { get; set; }

    /// <summary>Whether a link is pending.</summary>
    public static bool OpenFromUrlScheme { get; private set; }

    /// <summary>The whole link: scheme ":" specific part.</summary>
    public static string? OpenUrl { get; private set; }

    /// <summary>The link's part after its last "//".</summary>
    public static string? SpecificPart { get; private set; }

    // A link of the app's scheme raised inside the app while no platform receiver runs (a headless run).
    static string? _inApp;

    /// <summary>
    /// A link of the app's own scheme raised inside the app (an event picture's link): it takes the way of a link
    /// that reaches the running app, pending until the scene manager has acted on it. False, and nothing done, for
    /// a link of any other scheme.
    /// </summary>
    public static bool Receive(string link)
    {
        if (!LinkText.IsLinkOf(UrlSchemeUtil.SchemeName, link)) return false;
        if (Native is { } native) return native.Receive(link);
        MainThread.Post(() =>
        {
            _inApp = link;
            Kranova.App.AppMain.OnLinkReceived(link);
        });
        return true;
    }

    /// <summary>Reads the pending link from the platform.</summary>
    public static void UpdateData()
    {
        var inApp = Native == null ? _inApp : null;
        var specific = Native != null ? Native.GetSpecific() : inApp == null ? null : LinkText.SpecificPartOf(inApp);
        var scheme = Native != null ? Native.GetScheme() : inApp == null ? null : LinkText.SchemeOf(inApp);
        OpenFromUrlScheme = Native?.isOpenScheme() ?? inApp != null;
        OpenUrl = scheme + ":" + specific;
        SpecificPart = specific?.Split("//")[^1];
        // The first read from the platform's receiver tells the link the app was started with (the class is first
        // used when the start sets the receiver, before it is there to be read).
        if (_used || Native == null) return;
        _used = true;
        // A link's query and fragment may carry one-time codes: they stay out of the log.
        Log.Info("url is" + WithoutQuery(OpenUrl));
    }

    static string WithoutQuery(string link)
    {
        var cut = link.IndexOfAny(['?', '#']);
        return cut < 0 ? link : link[..cut];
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
