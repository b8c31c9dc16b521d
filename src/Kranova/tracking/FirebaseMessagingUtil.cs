using System.Collections;
using Kranova.App;
using Kranova.Engine.Platform;
using Kranova.Engine.Storage;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Web;

namespace Kranova.Tracking;

/// <summary>
/// Push messages: registers the installation's push token with the server after every completed login, and follows
/// the "deepLink" of a message the user opened. Calls are recorded in <see cref="Calls"/> (the token only as a
/// fingerprint).
/// </summary>
public sealed class FirebaseMessagingUtil : SingletonComponent<FirebaseMessagingUtil>
{
    /// <summary>The preference that turns the app's notifications off (0) or on (1, the default).</summary>
    public const string PREFS_KEY_NOTIFICATIONS = "push_notifications";

    /// <summary>Every call made in this run, in order.</summary>
    public static List<TrackingCall> Calls { get; } = [];

    /// <summary>Where a link of the app's own scheme goes (the link receiver's running-app path).</summary>
    public static Action<string> OpenAppLink { get; set; } = url => UrlSchemeReceiver.Receive(url);

    /// <summary>Where an http or https link goes (the system browser).</summary>
    public static Func<string, bool> OpenWebLink { get; set; } = PlatformServices.OpenUrl;

    bool _subscribed;

    /// <summary>Whether the app may show notifications: while its setting for them is on.</summary>
    public static bool NotificationsAllowed()
    {
        try { return Prefs.GetInt(PREFS_KEY_NOTIFICATIONS, 1) != 0; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Subscribes to the push client's notices (once).</summary>
    public void Initialize()
    {
        Calls.Add(TrackingCall.Of(nameof(Initialize)));
        if (_subscribed) return;
        _subscribed = true;
        PushClient.MessageReceived -= OnMessageReceived;
        PushClient.MessageReceived += OnMessageReceived;
    }

    /// <summary>Follows the "deepLink" of a message the user opened; any other message does nothing.</summary>
    public static void OnMessageReceived(PushMessage message)
    {
        if (!message.OpenedFromNotification) return;
        if (!message.Data.TryGetValue("deepLink", out var link) || string.IsNullOrWhiteSpace(link)) return;
        OpenDeepLink(link);
    }

    /// <summary>
    /// Opens a message's link: the app's own links go straight to the link receiver, http and https to the system
    /// browser; anything else is dropped. Returns whether it went anywhere.
    /// </summary>
    public static bool OpenDeepLink(string link)
    {
        if (!Uri.TryCreate(link.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme.Equals(UrlSchemeUtil.SchemeName, StringComparison.OrdinalIgnoreCase))
        {
            OpenAppLink(uri.OriginalString);
            return true;
        }
        if (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) return OpenWebLink(uri.AbsoluteUri);
        return false;
    }

    /// <summary>Hands the installation's push token to the server, as a routine; without a token it ends at once.</summary>
    public IEnumerator SetRegistartionToken()
    {
        var request = OffMainThread.Run(PushClient.GetTokenAsync, _ => null);
        yield return request;
        var token = request.Result;
        Calls.Add(TrackingCall.Of(nameof(SetRegistartionToken), Fingerprint.Of(token)));
        if (string.IsNullOrEmpty(token)) yield break;
        var network = NetworkManager.Instance;
        yield return network.Post<SimpleResult>(NetworkManager.ApiTypes.USERS_SET_REGISTRATION_TOKEN,
            network.GetUrl(NetworkManager.ApiTypes.USERS_SET_REGISTRATION_TOKEN, true), new FormBody().Add("registration_token", token),
            null, null, network.GetUserAuthHeader(), hideIndicator: true, retryCount: 3, timeout: 10, errorRetry: true);
        if (SceneManager.HasInstance) SceneManager.Instance.Indicator?.Hide(false);
    }
}
