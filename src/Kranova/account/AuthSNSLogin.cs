using System.Collections;
using System.Globalization;
using Kranova.Net;
using Kranova.Net.Records;
using Environment = Kranova.App.Environment;

namespace Kranova.Account;

/// <summary>The provider login: "/auth/login/{provider}" with the provider's access token (and, for LINE, its ID token).</summary>
public sealed class AuthSNSLogin(string access_token, string id_token)
{
    readonly string m_AccessToken = access_token ?? "";
    readonly string m_IdToken = id_token ?? "";

    /// <summary>The reply of the last request, or null when none could be read.</summary>
    public LoginResult? Result { get; private set; }

    /// <summary>Sends the request for "line" or "facebook" and waits for its reply.</summary>
    public IEnumerator DoSNSLogin(string provider)
    {
        Result = null;
        var network = NetworkManager.Instance;
        var path = network.GetPath(NetworkManager.ApiTypes.AUTH_LOGIN_PROVIDER_FORMAT) ?? "";
        var url = NetworkManager.ApiHost + string.Format(CultureInfo.InvariantCulture, path, Uri.EscapeDataString(provider));
        var body = provider == "line"
            ? FormBody.Of(("access_token", m_AccessToken), ("id_token", m_IdToken), ("language", Environment.Instance.GetLanguageCode()))
            : FormBody.Of(("access_token", m_AccessToken), ("language", Environment.Instance.GetLanguageCode()));
        yield return network.Post<LoginResult>(NetworkManager.ApiTypes.AUTH_LOGIN_PROVIDER_FORMAT, url, body,
            r => Result = r, null, network.GetUserAuthHeader(), hideIndicator: false, retryCount: 3, timeout: 10, errorRetry: true);
    }
}
