using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using Kranova.Account;
using Kranova.App;
using Kranova.Engine.Storage;
using Kranova.Net;
using Kranova.Net.Records;

namespace Kranova.Tracking;

/// <summary>
/// The single way the app reports a usage event. <see cref="DoSendAppEventTracking"/> turns one event into the
/// reports of every service (the attribution token, the app event, the analytics and attribution-by-name events) and
/// their guest variants; every event is also recorded in <see cref="Sent"/> and raised as <see cref="EventSent"/>.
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

    /// <summary>
    /// What one event reports: the attribution token (and the guest's), the app event (with the "property"
    /// parameter or not), the name of the analytics and attribution-by-name events, and whether guests get variants.
    /// </summary>
    public sealed record EventRow(string? AdjustToken, string? AdjustGuestToken, string? FacebookEvent, bool FacebookProperty, string? Name, bool GuestVariant);

    /// <summary>The reports of every event; an event not listed reports nothing.</summary>
    public static IReadOnlyDictionary<App_Event, EventRow> Rows { get; } = new Dictionary<App_Event, EventRow>
    {
        [App_Event.TOP_SHOW_PLIZE_ALL] = new(DF.AdjustTopShowPrizeAll, DF.AdjustTopShowPrizeAllGuest, "TopShowPlizeAll", false, "tap_all", true),
        [App_Event.TOP_SHOW_PLIZE_CATEGORY] = new(DF.AdjustTopShowPrizeCategory, DF.AdjustTopShowPrizeCategoryGuest, "TopShowPlizeCategory", false, "tap_category", true),
        [App_Event.TOP_SHOW_PLIZE_HOWTOPLAY] = new(DF.AdjustTopShowPrizeHowToPlay, DF.AdjustTopShowPrizeHowToPlayGuest, "TopShowPlizeHowToPlay", false, "tap_howtoplay", true),
        [App_Event.CHARGE_TAP_CREDIT_BUTTON] = new(DF.AdjustChargeTapCreditButton, DF.AdjustChargeTapCreditButtonGuest, "ChargeTapCreditButton", false, "tap_ch_sbps", true),
        [App_Event.CHARGE_TAP_TAPJOY_BUTTON] = new(DF.AdjustChargeTapTapjoyButton, DF.AdjustChargeTapTapjoyButtonGuest, "ChargeTapTapjoyButton", false, "tap_ch_tapjoy", true),
        [App_Event.CHARGE_COMPLETE_CREDIT] = new(null, null, "ChargeCompleteCregit", true, null, false),
        [App_Event.CHARGE_COMPLETE_TAPJOY] = new(DF.AdjustFreePoint, DF.AdjustFreePointGuest, "ChargeCompleteTapjoy", true, "free_point", true),
        [App_Event.PLAY_TAP_GAME] = new(DF.AdjustPlayTapGame, DF.AdjustPlayTapGameGuest, "PlayTapGame", false, "tap_booth", true),
        [App_Event.PLAY_COMPLETE_GAMESTART] = new(DF.AdjustStartPlaying, DF.AdjustStartPlayingGuest, "PlayCompleteGameStart", false, "play_start", true),
        [App_Event.PLAY_COMPLETE_FIRST_TICKET_USE] = new(DF.AdjustFirstTicketUse, DF.AdjustFirstTicketUseGuest, null, false, "first_ticket_use", true),
        [App_Event.PLAY_COMPLETE_GAMESUCCESS] = new(DF.AdjustCompleteGamesuccess, DF.AdjustCompleteGamesuccessGuest, "CompleteGamesuccess", false, "play_get", true),
        [App_Event.PLAY_COMPLETE_GAMESUCCESS_POINT] = new(DF.AdjustCompleteGamesuccessPoint, DF.AdjustCompleteGamesuccessPointGuest, null, false, "play_p_get", true),
        [App_Event.PLAY_COMPLETE_GAMESUCCESS_TICKET] = new(DF.AdjustCompleteGamesuccessTicket, DF.AdjustCompleteGamesuccessTicketGuest, null, false, "play_t_get", true),
        [App_Event.PLAY_COMPLETE_GAMEEND] = new(DF.AdjustPlayCompletePlayEnd, DF.AdjustPlayCompletePlayEndGuest, "PlayCompleteGameEnd", false, "play_end", true),
        [App_Event.PLAY_SHOW_GAME_LANDSCAPE] = new(DF.AdjustBoothShowLandscape, DF.AdjustBoothShowLandscapeGuest, null, false, "booth_show_landscape", true),
        [App_Event.PLAY_COMPLETE_RESERVE] = new(DF.AdjustPlayCompleteReserve, DF.AdjustPlayCompleteReserveGuest, "PlayCompleteReserve", false, "play_reserve", true),
        [App_Event.TUTORIAL_COMPLETE_REGIST] = new(DF.AdjustRegistCompleted, DF.AdjustRegistCompletedGuest, "TutorialCompleteRegist", false, "registration", true),
        [App_Event.LOGIN_COMPLETE_LOGINBONUS] = new(DF.AdjustLoginCompleteLoginbonus, DF.AdjustLoginCompleteLoginbonusGuest, "LoginCompleteLoginbonus", false, "login_bonus", true),
        [App_Event.LOGIN_COMPLETE] = new(DF.AdjustCompleteLogin, DF.AdjustCompleteLoginGuest, null, false, "login", true),
        [App_Event.NOT_GUEST_LOGIN_COMPLETE] = new(DF.AdjustCompleteLoginWithoutGuest, null, null, false, "login_without_guest", false),
        [App_Event.LOGIN_TAP_GUEST] = new(DF.AdjustTapGuest, null, null, false, "tap_guest", false),
        [App_Event.LOGIN_START_GUEST] = new(DF.AdjustLoginStartGuest, null, null, false, "login_start_guest", false),
        [App_Event.GET_TICKET] = new(DF.AdjustGetTicket, DF.AdjustGetTicketGuest, null, false, "get_ticket", true),
        [App_Event.PHONE_VERIFICATION_COMPLETE] = new(DF.AdjustPhoneVerificationComplete, null, null, false, "sms_verification_complete", false),
        [App_Event.SUBSCRIPTION_PURCHASE_COMPLETE] = new(DF.AdjustPurchaseSubscription, null, null, false, "purchase_subscription", false),
        [App_Event.FIRST_PURCHASE] = new(DF.AdjustFirstPurchase, DF.AdjustFirstPurchaseGuest, null, false, "first_purchase", true),
        [App_Event.FIRST_DELIVERY_REQUEST] = new(DF.AdjustFirstDeliveryRequest, DF.AdjustFirstDeliveryRequestGuest, null, false, "first_delivery_request", true),
        [App_Event.SHOW_TEXT_SEARCH_WINDOW] = new(DF.AdjustShowTextSearchWindow, DF.AdjustShowTextSearchWindowGuest, null, false, "show_text_search", true),
    };

    /// <summary>The app token of the attribution service ("" until set up).</summary>
    public string appToken = "";

    /// <summary>True once a push token has been handed to the attribution services.</summary>
    public bool tokenSent;

    bool _initialised;

    /// <summary>One reported event: what, its property text, and whether the user counted as a guest.</summary>
    public readonly record struct SentEvent(App_Event Event, string Property, bool IsGuest);

    /// <summary>Every event reported in this run, in order.</summary>
    public static List<SentEvent> Sent { get; } = [];

    /// <summary>Receives each event once the user id is known, after its reports.</summary>
    public static event Action<SentEvent>? EventSent;

    /// <summary>True when the stored login type is the guest's.</summary>
    public static bool IsGuest => HighlightCurrentLoginMethod.GetCurrentLoginType() == LoginTypes.GUEST;

    /// <summary>
    /// Reports one event. When the analytics user id is not known yet and the user is signed in, it is fetched
    /// first and waited for. Run it on the scene manager to outlive a scene change, on a scene to end with it.
    /// </summary>
    public IEnumerator DoSendAppEventTracking(App_Event sendEvent, string property)
    {
        if (Prefs.GetString(DF.PREFS_KEY_TAPJOY_USER_ID) == "" && AppUserAgent.Instance.IsLogin)
            yield return new AuthUserIdHash().GetUserIdHash();
        var isGuest = IsGuest;
        var sent = new SentEvent(sendEvent, property ?? "", isGuest);
        Report(sent);
        Sent.Add(sent);
        EventSent?.Invoke(sent);
    }

    static void Report(SentEvent sent)
    {
        if (!Rows.TryGetValue(sent.Event, out var row)) return;
        var firebase = FirebaseAnalyticsUtil.Instance;
        var appsflyer = AppsflyerUtil.Instance;
        if (row.AdjustToken != null) AdjustSink.TrackEvent(row.AdjustToken);
        if (row.FacebookEvent != null)
        {
            if (row.FacebookProperty) FacebookSink.LogAppEvent(row.FacebookEvent, ("property", sent.Property));
            else FacebookSink.LogAppEvent(row.FacebookEvent);
        }
        if (row.Name != null)
        {
            firebase.logEvent(row.Name);
            appsflyer.sendEvent(row.Name);
        }
        if (!row.GuestVariant || !sent.IsGuest) return;
        if (row.AdjustGuestToken != null) AdjustSink.TrackEvent(row.AdjustGuestToken);
        if (row.Name != null)
        {
            firebase.logGuestEvent(row.Name);
            appsflyer.sendGuestEvent(row.Name);
        }
    }

    /// <summary>
    /// The revenue of a web charge (amount as the page sent it, a decimal number): to the attribution service in
    /// yen, the analytics purchase and the attribution-by-name purchase, with the guest variants for a guest.
    /// An amount that is not a number reports nothing.
    /// </summary>
    public static bool SendWebChargeRevenue(string amount)
    {
        if (!decimal.TryParse(amount?.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value)) return false;
        SendWebChargeRevenue(value, "JPY");
        return true;
    }

    /// <summary>The revenue reports of a web charge already read as a number.</summary>
    public static void SendWebChargeRevenue(decimal value, string currency)
    {
        var yen = string.IsNullOrEmpty(currency) ? "JPY" : currency;
        const string channel = "sbps";
        AdjustSink.TrackRevenue(DF.AdjustPurchase, value, yen);
        FirebaseAnalyticsUtil.Instance.logPurchaseEvent(value, yen, channel);
        AppsflyerUtil.Instance.sendPurchaseEvent("purchase_sbps", value, yen);
        if (IsGuest)
        {
            AdjustSink.TrackRevenue(DF.AdjustPurchaseGuest, value, yen);
            FirebaseAnalyticsUtil.Instance.logGuestPurchaseEvent(value, yen, channel);
            AppsflyerUtil.Instance.sendGuestPurchaseEvent(value, yen, channel);
        }
    }

    /// <summary>The property text of an amount: a JSON object with the amount, as text, under <paramref name="key"/>.</summary>
    public static string AmountProperty(string key, string amount) =>
        System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [key] = amount ?? "" },
            new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    /// <summary>The key of a credit charge's amount in its event property.</summary>
    public const string CHARGE_AMOUNT_KEY = "課金額";

    /// <summary>The key of the offer wall's points in their event property.</summary>
    public const string FREE_POINT_KEY = "無料ポイント";

    /// <summary>Points the offer wall paid (one amount of the offer-wall history): the event with the amount under "無料ポイント", on the scene manager.</summary>
    public void ReportFreePoints(int amount) =>
        SceneManager.Instance.StartRoutine(DoSendAppEventTracking(App_Event.CHARGE_COMPLETE_TAPJOY,
            AmountProperty(FREE_POINT_KEY, amount.ToString(CultureInfo.InvariantCulture))));

    /// <summary>Takes the analytics user id; it has no further effect.</summary>
    public void SetUserId(string userId) { }

    /// <summary>The set-up calls made in this run (<see cref="Initialzie"/>, <see cref="GetAndSendUserProfileSettings"/>), in order.</summary>
    public static List<TrackingCall> Calls { get; } = [];

    /// <summary>
    /// Sets the reporting up once per run: the system's name and version and the notification permission as user
    /// properties, and the push token handed to the attribution services whenever a new one arrives.
    /// </summary>
    public void Initialzie()
    {
        Calls.Add(TrackingCall.Of(nameof(Initialzie)));
        if (_initialised) return;
        _initialised = true;
        var firebase = FirebaseAnalyticsUtil.Instance;
        firebase.setUserProperty("OS種別", "Linux");
        var allowed = FirebaseMessagingUtil.NotificationsAllowed();
        PushClient.TokenReceived -= OnPushToken;
        PushClient.TokenReceived += OnPushToken;
        firebase.setUserProperty("version", OsVersion(RuntimeInformation.OSDescription));
        firebase.setUserProperty("端末側のプッシュ通知許諾状態", allowed ? "on" : "off");
    }

    // One subscription for the run, whichever instance made it.
    static void OnPushToken(string token)
    {
        if (string.IsNullOrEmpty(token)) return;
        AdjustSink.SetDeviceToken(token);
        AppsflyerUtil.Instance.setUninstallToken(token);
        Instance.tokenSent = true;
    }

    /// <summary>
    /// The "version" property of a system description: the part before its first "/", split at blanks, the last
    /// non-empty piece that starts with a digit; the whole description when there is none.
    /// </summary>
    public static string OsVersion(string description)
    {
        description ??= "";
        var head = description.Split('/')[0];
        var piece = head.Split(' ', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(p => char.IsAsciiDigit(p[0]));
        return piece ?? description;
    }

    /// <summary>The "済"/"未" text of a profile flag.</summary>
    public static string Done(bool value) => value ? "済" : "未";

    /// <summary>Fetches the user's profile settings and reports them as user properties.</summary>
    public void GetAndSendUserProfileSettings()
    {
        Calls.Add(TrackingCall.Of(nameof(GetAndSendUserProfileSettings)));
        StartRoutine(SendUserProfileSettings());
    }

    IEnumerator SendUserProfileSettings()
    {
        var network = NetworkManager.Instance;
        GetUserProfilesResult? reply = null;
        yield return network.Get<GetUserProfilesResult>(NetworkManager.ApiTypes.GET_USER_PROFILES,
            network.GetUrl(NetworkManager.ApiTypes.GET_USER_PROFILES, true), r => reply = r, null, network.GetUserAuthHeader(),
            hideIndicator: false, retryCount: 3, timeout: 10, errorRetry: true);
        ApplyUserProfile(reply);
    }

    /// <summary>Takes a profile reply: the user properties, "sms_check", and a guest who now signs in by mail.</summary>
    public static void ApplyUserProfile(GetUserProfilesResult? reply)
    {
        if (reply is not { result: true }) return;
        var firebase = FirebaseAnalyticsUtil.Instance;
        firebase.setUserProperty("SMS認証ステータス", Done(reply.is_sms_check));
        Prefs.SetInt(DF.PREFS_KEY_SMS_CHECK, reply.is_sms_check ? 1 : 0);
        Prefs.Save();
        firebase.setUserProperty("サブスクリプション登録ステータス", Done(reply.subscription_user));
        firebase.setUserProperty("初回配送依頼完了", Done(reply.is_first_delivery));
        if (HighlightCurrentLoginMethod.GetCurrentLoginType() == LoginTypes.GUEST && reply.login_type == "normal")
            HighlightCurrentLoginMethod.SaveCurrentLoginType(LoginTypes.MAIL);
    }
}
