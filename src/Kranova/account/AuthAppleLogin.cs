using System.Collections;
using Kranova.Net;
using Kranova.Net.Records;
using Environment = Kranova.App.Environment;

namespace Kranova.Account;

/// <summary>The Apple login: "/auth/login/apple" with the authorisation code.</summary>
public sealed class AuthAppleLogin(string auth_code)
{
    readonly string m_Authcode = auth_code ?? "";

    /// <summary>The reply of the last request, or null when none could be read.</summary>
    public LoginResult? Result { get; private set; }

    /// <summary>Sends the request and waits for its reply.</summary>
    public IEnumerator DoAppleLogin()
    {
        Result = null;
        var network = NetworkManager.Instance;
        var body = FormBody.Of(("authorization_code", m_Authcode), ("language", Environment.Instance.GetLanguageCode()));
        yield return network.Post<LoginResult>(NetworkManager.ApiTypes.AUTH_LOGIN_APPLE, network.GetUrl(NetworkManager.ApiTypes.AUTH_LOGIN_APPLE, false), body,
            r => Result = r, null, network.GetUserAuthHeader(), hideIndicator: false, retryCount: 3, timeout: 10, errorRetry: true);
    }
}
