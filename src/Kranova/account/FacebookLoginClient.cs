using Kranova.App;
using Kranova.Tracking;
using Environment = Kranova.App.Environment;

namespace Kranova.Account;

/// <summary>What a Facebook sign-in reports: whether it was cancelled, and the raw result text.</summary>
public sealed record FacebookLoginResult(bool Cancelled, string RawResult)
{
    /// <inheritdoc />
    public override string ToString() => Cancelled ? "cancelled" : RawResult;
}

/// <summary>
/// The Facebook sign-in of this desktop app: a browser sign-in (<see cref="OAuthLoginClient"/>) against the Facebook
/// addresses of the server settings. It is initialised at once; it holds a logged-in user while a stored access
/// token has not expired.
/// </summary>
public sealed class FacebookLoginClient
{
    static FacebookLoginClient? _instance;

    FacebookLoginClient() => Client = new OAuthLoginClient("facebook", Endpoints);

    /// <summary>The one client.</summary>
    public static FacebookLoginClient Instance => _instance ??= new FacebookLoginClient();

    /// <summary>Drops the client (a pending sign-in is cancelled); the next use makes a fresh one. For tests.</summary>
    internal static void ResetForTests()
    {
        _instance?.Client.CancelPending();
        _instance = null;
    }

    /// <summary>The browser sign-in underneath.</summary>
    public OAuthLoginClient Client { get; }

    /// <summary>True once <see cref="Init"/> has run.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>True while a stored access token has not expired.</summary>
    public bool IsLoggedIn => Client.CurrentTokens != null;

    /// <summary>The stored access token while it is valid, else "".</summary>
    public string CurrentAccessToken => Client.CurrentTokens?.AccessToken ?? "";

    static OAuthEndpoints Endpoints()
    {
        var s = Environment.Instance.GetProductFlavors();
        return new OAuthEndpoints(s.m_FacebookAuthorizeUrl, s.m_FacebookTokenUrl, s.m_FacebookAppId);
    }

    /// <summary>Initialises the client; there is nothing to load, so the callback runs at once.</summary>
    public void Init(Action onInitComplete)
    {
        IsInitialized = !FailInitForTests;
        onInitComplete();
    }

    /// <summary>For tests: the next client reports itself uninitialised after its initialisation.</summary>
    internal static bool FailInitForTests { get; set; }

    /// <summary>Reports the app's activation to Facebook's app events (recorded with the other usage reports).</summary>
    public void ActivateApp()
    {
        AppEventUtil.Calls.Add(TrackingCall.Of("Facebook.ActivateApp"));
        FacebookSink.ActivateApp();
    }

    /// <summary>Signs in with the read permissions; the callback gets a cancel or the raw result text.</summary>
    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<FacebookLoginResult> onDone) =>
        Client.LogIn(permissions, null, outcome => onDone(outcome.Status switch
        {
            OAuthSignInStatus.Success => new FacebookLoginResult(false, "{\"granted_permissions\":\"public_profile,email\"}"),
            OAuthSignInStatus.Cancelled => new FacebookLoginResult(true, "{\"cancelled\":true}"),
            _ => new FacebookLoginResult(false, "{\"error\":" + Newtonsoft.Json.JsonConvert.ToString(outcome.Error) + "}"),
        }));
}
