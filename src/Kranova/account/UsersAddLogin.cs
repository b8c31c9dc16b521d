using System.Collections;
using Kranova.Net;
using Kranova.Net.Records;
using Environment = Kranova.App.Environment;

namespace Kranova.Account;

/// <summary>Creates a guest account: "/users/add" with only the language code; the reply carries its account key.</summary>
public sealed class UsersAddLogin
{
    /// <summary>The reply of the last request, or null when none could be read.</summary>
    public UsersAddResult? Result { get; private set; }

    /// <summary>Sends the request and waits for its reply.</summary>
    public IEnumerator DoUsersAddLogin()
    {
        Result = null;
        var network = NetworkManager.Instance;
        yield return network.Post<UsersAddResult>(NetworkManager.ApiTypes.USERS_ADD, network.GetUrl(NetworkManager.ApiTypes.USERS_ADD, false),
            FormBody.Of(("language", Environment.Instance.GetLanguageCode())),
            r => Result = r, null, network.GetUserAuthHeader(), hideIndicator: false, retryCount: 3, timeout: 10, errorRetry: true);
    }
}
