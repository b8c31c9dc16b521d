using System.Collections;
using Kranova.Account;
using Kranova.App;
using Kranova.Engine.Storage;

namespace Kranova.Tracking;

/// <summary>
/// The single way the app reports a usage event. Every place that reports calls
/// <see cref="DoSendAppEventTracking"/>; the reports themselves are made by the services' layers, which subscribe to
/// <see cref="EventSent"/>. Until they do, each call is only recorded in <see cref="Sent"/>.
/// </summary>
public sealed class AppEventUtil : SingletonComponent<AppEventUtil>
{
    /// <summary>Every moment worth reporting. The values 6 and 9 belong to no flow.</summary>
    public enum App_Event
    {
        DEFALUT = 0,
        INIT = 1,
        TOP_SHOW_PLIZE_ALL = 2,
        TOP_SHOW_PLIZE_CATEGORY = 3,
        TOP_SHOW_PLIZE_HOWTOPLAY = 4,
        CHARGE_TAP_CREDIT_BUTTON = 5,
        CHARGE_TAP_TAPJOY_BUTTON = 7,
        CHARGE_COMPLETE_CREDIT = 8,
        CHARGE_COMPLETE_TAPJOY = 10,
        PLAY_TAP_GAME = 11,
        PLAY_COMPLETE_GAMESTART = 12,
        PLAY_COMPLETE_FIRST_TICKET_USE = 13,
        PLAY_COMPLETE_GAMESUCCESS = 14,
        PLAY_COMPLETE_GAMESUCCESS_POINT = 15,
        PLAY_COMPLETE_GAMESUCCESS_TICKET = 16,
        PLAY_COMPLETE_GAMEEND = 17,
        PLAY_SHOW_GAME_LANDSCAPE = 18,
        PLAY_COMPLETE_RESERVE = 19,
        TUTORIAL_COMPLETE_REGIST = 20,
        LOGIN_COMPLETE_LOGINBONUS = 21,
        LOGIN_COMPLETE = 22,
        NOT_GUEST_LOGIN_COMPLETE = 23,
        LOGIN_TAP_GUEST = 24,
        LOGIN_START_GUEST = 25,
        GET_TICKET = 26,
        PHONE_VERIFICATION_COMPLETE = 27,
        SUBSCRIPTION_PURCHASE_COMPLETE = 28,
        FIRST_PURCHASE = 29,
        FIRST_DELIVERY_REQUEST = 30,
        SHOW_TEXT_SEARCH_WINDOW = 31,
    }

    /// <summary>The stored login type of a guest.</summary>
    const int LOGIN_TYPE_GUEST = 4;

    /// <summary>The app token of the attribution service ("" until set up).</summary>
    public string appToken = "";

    /// <summary>True once the push token has been handed to the attribution service.</summary>
    public bool tokenSent;

    /// <summary>One reported event: what, its property text, and whether the user counted as a guest.</summary>
    public readonly record struct SentEvent(App_Event Event, string Property, bool IsGuest);

    /// <summary>Every event reported in this run, in order.</summary>
    public static List<SentEvent> Sent { get; } = [];

    /// <summary>Receives each event once the user id is known; the services' layers turn it into reports.</summary>
    public static event Action<SentEvent>? EventSent;

    /// <summary>
    /// Reports one event. When the analytics user id is not known yet and the user is signed in, it is fetched
    /// first and waited for. Run it on the scene manager to outlive a scene change, on a scene to end with it.
    /// </summary>
    public IEnumerator DoSendAppEventTracking(App_Event sendEvent, string property)
    {
        if (Prefs.GetString(DF.PREFS_KEY_TAPJOY_USER_ID) == "" && AppUserAgent.Instance.IsLogin)
            yield return new AuthUserIdHash().GetUserIdHash();
        var isGuest = Prefs.GetInt(DF.PREFS_KEY_LOGIN_TYPE, DF.DEFAULT_LOGIN_TYPE) == LOGIN_TYPE_GUEST;
        var sent = new SentEvent(sendEvent, property ?? "", isGuest);
        Sent.Add(sent);
        EventSent?.Invoke(sent);
    }

    /// <summary>Takes the analytics user id; it has no further effect.</summary>
    public void SetUserId(string userId) { }

    /// <summary>The set-up calls made in this run (<see cref="Initialzie"/>, <see cref="GetAndSendUserProfileSettings"/>), in order.</summary>
    public static List<TrackingCall> Calls { get; } = [];

    /// <summary>Sets the reporting services up once the analytics dependencies are known.</summary>
    public void Initialzie() => Calls.Add(TrackingCall.Of(nameof(Initialzie)));

    /// <summary>Fetches the user's profile settings and reports them as user properties.</summary>
    public void GetAndSendUserProfileSettings() => Calls.Add(TrackingCall.Of(nameof(GetAndSendUserProfileSettings)));
}
