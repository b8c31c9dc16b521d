using System.Collections;
using Kranova.App;
using Kranova.Engine.Storage;
using Kranova.Net;
using Kranova.Net.Records;
using Kranova.Tracking;
using Environment = Kranova.App.Environment;

namespace Kranova.Account;

/// <summary>
/// Fetches the signed-in user's public id, the user id of the offer wall and the analytics services, and stores it
/// as "tapjoy_user_id". A refused or missing reply changes nothing, so the next caller tries again.
/// </summary>
public sealed class AuthUserIdHash
{
    /// <summary>The reply of the last request, or null when none could be read.</summary>
    public UserIdHashResult? Result { get; private set; }

    /// <summary>Receives each id fetched, for the services that take it (the offer wall, analytics).</summary>
    public static event Action<string>? UserIdReceived;

    /// <summary>Sends the request and waits for its reply.</summary>
    public IEnumerator GetUserIdHash()
    {
        Result = null;
        var network = NetworkManager.Instance;
        yield return network.Get<UserIdHashResult>(NetworkManager.ApiTypes.AUTH_USER_ID_HASH, network.GetUrl(NetworkManager.ApiTypes.AUTH_USER_ID_HASH, true),
            r => Result = r, null, network.GetUserAuthHeader(), hideIndicator: false, retryCount: 3, timeout: 10, errorRetry: true);
        if (Result is not { result: true }) yield break;
        var id = Result.data;
        Prefs.SetString(DF.PREFS_KEY_TAPJOY_USER_ID, id);
        Prefs.Save();
        UserIdReceived?.Invoke(id);
        TapjoyUtil.Instance.setUserId(id);
        FirebaseAnalyticsUtil.Instance.setUser(id);
        AppEventUtil.Instance.SetUserId(Environment.Instance.m_isDebugBuild ? "debugUser" : id);
    }
}
