using System.Collections;
using Kranova.Net;
using Kranova.Net.Records;
using Environment = Kranova.App.Environment;

namespace Kranova.Account;

/// <summary>Exchanges an e-mail address and password for the account's key: "/users/old_app_handover".</summary>
public sealed class UsersOldAppHandoverLogin(string id, string password)
{
    readonly string m_Id = id ?? "";
    readonly string m_Password = password ?? "";

    /// <summary>The reply of the last request, or null when none could be read.</summary>
    public UsersOldAppHandoverResult? Result { get; private set; }

    /// <summary>Sends the request and waits for its reply; every value is percent-escaped once.</summary>
    public IEnumerator DoUsersOldAppHandoverLogin()
    {
        Result = null;
        var network = NetworkManager.Instance;
        var body = FormBody.Of(("language", Environment.Instance.GetLanguageCode()), ("mailaddress", m_Id), ("password", m_Password));
        yield return network.Post<UsersOldAppHandoverResult>(NetworkManager.ApiTypes.USERS_OLD_APP_HANDOVER,
            network.GetUrl(NetworkManager.ApiTypes.USERS_OLD_APP_HANDOVER, false), body,
            r => Result = r, null, network.GetUserAuthHeader(), hideIndicator: false, retryCount: 3, timeout: 10, errorRetry: true);
    }

    /// <inheritdoc />
    public override string ToString() => "e-mail hand-over";
}
