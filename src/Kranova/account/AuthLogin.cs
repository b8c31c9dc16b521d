using System.Collections;
using Kranova.App;
using Kranova.Engine.Storage;
using Kranova.Net;
using Kranova.Net.Records;
using Environment = Kranova.App.Environment;

namespace Kranova.Account;

/// <summary>The key login: "/auth/login" with the installation UUID and the stored account key joined by a hyphen.</summary>
public sealed class AuthLogin
{
    /// <summary>The reply of the last request, or null when none could be read.</summary>
    public LoginResult? Result { get; private set; }

    /// <summary>Sends the request and waits for its reply.</summary>
    public IEnumerator DoLogin()
    {
        Result = null;
        var network = NetworkManager.Instance;
        var key = Prefs.GetString(DF.PREFS_KEY_UUID) + "-" + Prefs.GetString(DF.PREFS_KEY_APP_LOGIN_KEY);
        var body = FormBody.Of(("app_key", key), ("language", Environment.Instance.GetLanguageCode()));
        yield return network.Post<LoginResult>(NetworkManager.ApiTypes.AUTH_LOGIN, network.GetUrl(NetworkManager.ApiTypes.AUTH_LOGIN, false), body,
            r => Result = r, null, network.GetUserAuthHeader(), hideIndicator: false, retryCount: 3, timeout: 10, errorRetry: true);
    }
}
