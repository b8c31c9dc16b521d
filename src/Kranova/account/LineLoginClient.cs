using System.Collections;
using System.Text;
using Kranova.App;
using Kranova.Net;
using Newtonsoft.Json.Linq;
using Environment = Kranova.App.Environment;

namespace Kranova.Account;

/// <summary>
/// The LINE sign-in of this desktop app: a browser sign-in (<see cref="OAuthLoginClient"/>) against the LINE
/// addresses of the server settings, and the check of a stored access token at the provider's verify endpoint.
/// </summary>
public sealed class LineLoginClient
{
    static LineLoginClient? _instance;
    string m_ChannelId = "";

    LineLoginClient() => Client = new OAuthLoginClient("line", Endpoints);

    /// <summary>The one client.</summary>
    public static LineLoginClient Instance => _instance ??= new LineLoginClient();

    /// <summary>Drops the client (a pending sign-in is cancelled); the next use makes a fresh one. For tests.</summary>
    internal static void ResetForTests()
    {
        _instance?.Client.CancelPending();
        _instance = null;
    }

    /// <summary>The browser sign-in underneath.</summary>
    public OAuthLoginClient Client { get; }

    static ProductFlavors Settings => Environment.Instance.GetProductFlavors();

    OAuthEndpoints Endpoints() =>
        new(Settings.m_LineAuthorizeUrl, Settings.m_LineTokenUrl, m_ChannelId != "" ? m_ChannelId : Settings.m_LineChannelId);

    /// <summary>Sets the client up with the LINE channel id.</summary>
    public void SetupSDK(string channelId) => m_ChannelId = channelId ?? "";

    /// <summary>True while a stored access token has not expired.</summary>
    public bool IsLoggedIn => Client.CurrentTokens != null;

    /// <summary>Signs in with the scopes and the ID-token nonce; the callback gets the tokens or the error.</summary>
    public void Login(IEnumerable<string> scopes, string nonce, Action<OAuthSignIn> onDone) => Client.LogIn(scopes, nonce, onDone);

    /// <summary>
    /// Asks the provider whether the stored access token is still good (issued to this channel and not expired), as
    /// a routine. The callback gets true or false; without a stored token it gets false.
    /// </summary>
    public IEnumerator VerifyAccessToken(Action<bool> onVerified)
    {
        var stored = OAuthTokenStore.Get(Client.Provider);
        var verifyUrl = Settings.m_LineVerifyUrl;
        if (stored == null || verifyUrl == "")
        {
            onVerified(false);
            yield break;
        }
        var url = verifyUrl + "?" + FormBody.Of(("access_token", stored.AccessToken));
        var reply = OffMainThread.Run(() => NetworkManager.Instance.Transport().SendAsync(
            new ApiRequest(HttpMethod.Get, url, null, [], TimeSpan.FromSeconds(10))), e => ApiReply.Failed(e.GetType().Name));
        yield return reply;
        onVerified(IsGoodVerification(reply.Result!, Endpoints().ClientId));
    }

    /// <summary>True for a 200 reply naming this channel with time left.</summary>
    public static bool IsGoodVerification(ApiReply reply, string channelId)
    {
        if (reply.Status != 200) return false;
        if (Net.Records.JsonRecord.Parse(Encoding.UTF8.GetString(reply.Body)) is not JObject o) return false;
        var expires = o["expires_in"]?.Type == JTokenType.Integer ? o.Value<long>("expires_in") : 0;
        return o.Value<string>("client_id") == channelId && expires > 0;
    }
}
