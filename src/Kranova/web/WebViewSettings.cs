using Kranova.Engine.Logging;
using Kranova.Engine.Platform;
using Kranova.Net.Records;
using Newtonsoft.Json.Linq;

namespace Kranova.Web;

/// <summary>
/// The web view's settings: the hosts whose links leave the app for the system browser (a digital-gift service, the
/// video site, two parcel carriers) and whether pages may use the camera. They come from "webview.json" in the app's
/// config folder (<c>{"giftShortHost": "…", "giftHost": "…", "camera": false}</c>), else the defaults. The gift
/// service has no default: its links stay in the page until its hosts are set.
/// </summary>
public sealed record WebViewSettings
{
    /// <summary>The name of the settings file in the config folder.</summary>
    public const string FileName = "webview.json";

    /// <summary>The gift service's short host (links to its https pages leave the app).</summary>
    public string GiftShortHost { get; init; } = "";

    /// <summary>The gift service's second host (links naming it anywhere leave the app).</summary>
    public string GiftHost { get; init; } = "";

    /// <summary>The video site's main host.</summary>
    public string VideoHost { get; init; } = "youtube.com";

    /// <summary>The video site's short-link host.</summary>
    public string VideoShortHost { get; init; } = "youtu.be";

    /// <summary>The first carrier's parcel-tracking host (Sagawa Express).</summary>
    public string SagawaHost { get; init; } = "k2k.sagawa-exp.co.jp";

    /// <summary>The second carrier's parcel-tracking host (Japan Post).</summary>
    public string JapanPostHost { get; init; } = "trackings.post.japanpost.jp";

    /// <summary>Whether pages may use the camera at all.</summary>
    public bool CameraEnabled { get; init; } = true;

    /// <summary>The settings in force; read from the user's file on first use.</summary>
    public static WebViewSettings Current
    {
        get => _current ??= ReadFile(DefaultFilePath);
        set => _current = value;
    }

    static WebViewSettings? _current;

    /// <summary>The settings file of this user.</summary>
    public static string DefaultFilePath => Path.Combine(PlatformServices.GetFolders(Kranova.Engine.Storage.Prefs.AppName).Config, FileName);

    /// <summary>
    /// The six link patterns in their order: the gift service's two, the video site's two, the two carriers'. A host
    /// that is not set gives a pattern that matches nothing.
    /// </summary>
    public IReadOnlyList<string> ExternLinkPatterns() =>
    [
        Anchored(GiftShortHost),
        Anywhere(GiftHost),
        Anywhere(VideoHost),
        Anchored(VideoShortHost),
        Anchored(SagawaHost),
        Anchored(JapanPostHost),
    ];

    const string Nothing = "(?!)";

    static string Anchored(string host) => host.Length == 0 ? Nothing : @"^https:\/\/" + System.Text.RegularExpressions.Regex.Escape(host) + @"\/";

    static string Anywhere(string host) => host.Length == 0 ? Nothing : System.Text.RegularExpressions.Regex.Escape(host);

    /// <summary>The settings in a file; the defaults for a missing or unreadable one (logged), and for each missing value.</summary>
    public static WebViewSettings ReadFile(string? path)
    {
        var defaults = new WebViewSettings();
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return defaults;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The web view settings {path} could not be read ({e.Message}); the defaults are used.");
            return defaults;
        }
        if (JsonRecord.Parse(text) is not JObject obj)
        {
            Log.Warning($"The web view settings {path} are not a JSON object; the defaults are used.");
            return defaults;
        }
        string Host(string key, string fallback) => obj[key] is JValue { Type: JTokenType.String } v && IsHost((string)v!) ? (string)v! : fallback;
        return new WebViewSettings
        {
            GiftShortHost = Host("giftShortHost", defaults.GiftShortHost),
            GiftHost = Host("giftHost", defaults.GiftHost),
            VideoHost = Host("videoHost", defaults.VideoHost),
            VideoShortHost = Host("videoShortHost", defaults.VideoShortHost),
            SagawaHost = Host("sagawaHost", defaults.SagawaHost),
            JapanPostHost = Host("japanPostHost", defaults.JapanPostHost),
            CameraEnabled = obj["camera"] is JValue { Type: JTokenType.Boolean } c ? (bool)c : defaults.CameraEnabled,
        };
    }

    static bool IsHost(string text) => text.Length is > 0 and < 254 && text.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '.' or '-');
}
