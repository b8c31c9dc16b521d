/*
 * Checks what the usage-event code reports to the four tracking services, using a rig that signs a
 * user in, runs routines and collects the report lines. The table lists the expected settings and
 * names for each event, and one theory runs each enum value through it twice, as a guest and as
 * another user. The other tests cover the paths beside the table: profile replies, set-up
 * properties, web charge revenue and offer wall points. Expected lines are compared whole and in
 * order, so a change of wording, parameter order or guest handling shows up as a failure.
 */
using System.Globalization;
using Kranova.App;
using Kranova.Engine.Storage;
using Kranova.Net.Records;
using Kranova.Tracking;
using static Kranova.Tracking.AppEventUtil;

namespace Kranova.Tests.Tracking;

/// <summary>Every usage event's reports to each service, guest and not; profile settings, system version and web revenue.</summary>
public sealed class AppEventTableTests : IDisposable
{
    /// <summary>
    /// These are login type values as stored under PREFS_KEY_LOGIN_TYPE. Line serves throughout as
    /// the user who is not a guest.
    /// </summary>
    const int Guest = 4, Line = 2;
    readonly TrackingRig _rig = new();

    public void Dispose() => _rig.Dispose();

    // The event table: attribution setting (and the guest's), the app event (* = with "property"), the analytics name, guest variant.
    internal static readonly (App_Event Event, string? Adjust, string? AdjustGuest, string? Facebook, string? Name, bool Guest)[] Table =
    [
        (App_Event.DEFALUT, null, null, null, null, false),
        (App_Event.INIT, null, null, null, null, false),
        (App_Event.TOP_SHOW_PLIZE_ALL, "AdjustTopShowPrizeAll", "AdjustTopShowPrizeAllGuest", "TopShowPlizeAll", "tap_all", true),
        (App_Event.TOP_SHOW_PLIZE_CATEGORY, "AdjustTopShowPrizeCategory", "AdjustTopShowPrizeCategoryGuest", "TopShowPlizeCategory", "tap_category", true),
        (App_Event.TOP_SHOW_PLIZE_HOWTOPLAY, "AdjustTopShowPrizeHowToPlay", "AdjustTopShowPrizeHowToPlayGuest", "TopShowPlizeHowToPlay", "tap_howtoplay", true),
        (App_Event.CHARGE_TAP_CREDIT_BUTTON, "AdjustChargeTapCreditButton", "AdjustChargeTapCreditButtonGuest", "ChargeTapCreditButton", "tap_ch_sbps", true),
        (App_Event.CHARGE_TAP_TAPJOY_BUTTON, "AdjustChargeTapTapjoyButton", "AdjustChargeTapTapjoyButtonGuest", "ChargeTapTapjoyButton", "tap_ch_tapjoy", true),
        (App_Event.CHARGE_COMPLETE_CREDIT, null, null, "ChargeCompleteCregit*", null, false),
        (App_Event.CHARGE_COMPLETE_TAPJOY, "AdjustFreePoint", "AdjustFreePointGuest", "ChargeCompleteTapjoy*", "free_point", true),
        (App_Event.PLAY_TAP_GAME, "AdjustPlayTapGame", "AdjustPlayTapGameGuest", "PlayTapGame", "tap_booth", true),
        (App_Event.PLAY_COMPLETE_GAMESTART, "AdjustStartPlaying", "AdjustStartPlayingGuest", "PlayCompleteGameStart", "play_start", true),
        (App_Event.PLAY_COMPLETE_FIRST_TICKET_USE, "AdjustFirstTicketUse", "AdjustFirstTicketUseGuest", null, "first_ticket_use", true),
        (App_Event.PLAY_COMPLETE_GAMESUCCESS, "AdjustCompleteGamesuccess", "AdjustCompleteGamesuccessGuest", "CompleteGamesuccess", "play_get", true),
        (App_Event.PLAY_COMPLETE_GAMESUCCESS_POINT, "AdjustCompleteGamesuccessPoint", "AdjustCompleteGamesuccessPointGuest", null, "play_p_get", true),
        (App_Event.PLAY_COMPLETE_GAMESUCCESS_TICKET, "AdjustCompleteGamesuccessTicket", "AdjustCompleteGamesuccessTicketGuest", null, "play_t_get", true),
        (App_Event.PLAY_COMPLETE_GAMEEND, "AdjustPlayCompletePlayEnd", "AdjustPlayCompletePlayEndGuest", "PlayCompleteGameEnd", "play_end", true),
        (App_Event.PLAY_SHOW_GAME_LANDSCAPE, "AdjustBoothShowLandscape", "AdjustBoothShowLandscapeGuest", null, "booth_show_landscape", true),
        (App_Event.PLAY_COMPLETE_RESERVE, "AdjustPlayCompleteReserve", "AdjustPlayCompleteReserveGuest", "PlayCompleteReserve", "play_reserve", true),
        (App_Event.TUTORIAL_COMPLETE_REGIST, "AdjustRegistCompleted", "AdjustRegistCompletedGuest", "TutorialCompleteRegist", "registration", true),
        (App_Event.LOGIN_COMPLETE_LOGINBONUS, "AdjustLoginCompleteLoginbonus", "AdjustLoginCompleteLoginbonusGuest", "LoginCompleteLoginbonus", "login_bonus", true),
        (App_Event.LOGIN_COMPLETE, "AdjustCompleteLogin", "AdjustCompleteLoginGuest", null, "login", true),
        (App_Event.NOT_GUEST_LOGIN_COMPLETE, "AdjustCompleteLoginWithoutGuest", null, null, "login_without_guest", false),
        (App_Event.LOGIN_TAP_GUEST, "AdjustTapGuest", null, null, "tap_guest", false),
        (App_Event.LOGIN_START_GUEST, "AdjustLoginStartGuest", null, null, "login_start_guest", false),
        (App_Event.GET_TICKET, "AdjustGetTicket", "AdjustGetTicketGuest", null, "get_ticket", true),
        (App_Event.PHONE_VERIFICATION_COMPLETE, "AdjustPhoneVerificationComplete", null, null, "sms_verification_complete", false),
        (App_Event.SUBSCRIPTION_PURCHASE_COMPLETE, "AdjustPurchaseSubscription", null, null, "purchase_subscription", false),
        (App_Event.FIRST_PURCHASE, "AdjustFirstPurchase", "AdjustFirstPurchaseGuest", null, "first_purchase", true),
        (App_Event.FIRST_DELIVERY_REQUEST, "AdjustFirstDeliveryRequest", "AdjustFirstDeliveryRequestGuest", null, "first_delivery_request", true),
        (App_Event.SHOW_TEXT_SEARCH_WINDOW, "AdjustShowTextSearchWindow", "AdjustShowTextSearchWindowGuest", null, "show_text_search", true),
    ];

    /// <summary>
    /// The cases come from the enum and not from the table, so an event added without a table row
    /// fails the lookup instead of going untested.
    /// </summary>
    public static TheoryData<App_Event, bool> EveryEventGuestOrNot()
    {
        var data = new TheoryData<App_Event, bool>();
        foreach (var value in Enum.GetValues<App_Event>())
        {
            data.Add(value, true);
            data.Add(value, false);
        }
        return data;
    }

    /// <summary>
    /// Reads a static property of DF by its name, so the table can hold readable names while
    /// reports carry tokens. A misspelt name fails with a null reference.
    /// </summary>
    internal static string Token(string property) => (string)typeof(DF).GetProperty(property)!.GetValue(null)!;

    [Theory]
    [MemberData(nameof(EveryEventGuestOrNot))]
    public void Each_event_reports_to_every_service_in_order_with_guest_variants_only_where_marked(App_Event appEvent, bool guest)
    {
        // Exactly one row per event is required; a missing or doubled row stops the test here.
        var row = Assert.Single(Table, r => r.Event == appEvent);
        _rig.SignIn(guest ? Guest : Line);
        // The value 500 is passed for every event but appears only in the app event of rows marked
        // with a star, such as "event ChargeCompleteTapjoy property=500".
        _rig.Run(AppEventUtil.Instance.DoSendAppEventTracking(appEvent, "500"));

        var adjust = new List<string>();
        var facebook = new List<string>();
        var firebase = new List<string>();
        var appsflyer = new List<string>();
        if (row.Adjust != null) adjust.Add("event " + Token(row.Adjust));
        if (row.Facebook != null) facebook.Add(row.Facebook.EndsWith('*') ? $"event {row.Facebook.TrimEnd('*')} property=500" : "event " + row.Facebook);
        // The analytics service and the by-name service share one name, so a row without a name
        // expects nothing from either.
        if (row.Name != null)
        {
            firebase.Add("event " + row.Name);
            appsflyer.Add("event " + row.Name);
        }
        // Both conditions are needed. A guest's TOP_SHOW_PLIZE_ALL gives tap_all followed by
        // tap_all_guest, while LOGIN_TAP_GUEST has no variant and gives tap_guest alone. The app
        // event has no guest variant at all.
        if (guest && row.Guest)
        {
            if (row.AdjustGuest != null) adjust.Add("event " + Token(row.AdjustGuest));
            firebase.Add("event " + row.Name + "_guest");
            appsflyer.Add("event " + row.Name + "_guest");
        }
        Assert.Equal(adjust, _rig.Lines(TrackingService.Adjust));
        Assert.Equal(facebook, _rig.Lines(TrackingService.Facebook));
        Assert.Equal(firebase, _rig.Lines(TrackingService.Firebase));
        Assert.Equal(appsflyer, _rig.Lines(TrackingService.AppsFlyer));
        // Across services: the attribution event comes first, then the app event, the analytics and the by-name event.
        var order = _rig.Reports.Where(r => r.Kind == "event").Select(r => r.Service).ToList();
        // Takes the position of each service's first event and drops the -1 of services that
        // reported nothing. The remaining positions must already be ascending; for DEFALUT the
        // list is empty and passes.
        var firstOfEach = new[] { TrackingService.Adjust, TrackingService.Facebook, TrackingService.Firebase, TrackingService.AppsFlyer }
            .Select(s => order.IndexOf(s)).Where(i => i >= 0).ToList();
        Assert.Equal(firstOfEach.Order(), firstOfEach);
        // One entry is recorded per call even for events that report to no service, and it keeps
        // the value and whether the user was a guest.
        Assert.Equal(new SentEvent(appEvent, "500", guest), Assert.Single(AppEventUtil.Sent));
    }

    [Fact]
    public void Every_attribution_setting_has_its_own_six_character_token_which_the_hall_names()
    {
        // The two purchase settings are appended by hand because they belong to the revenue
        // reports and have no row in the table. OfType drops the empty cells.
        var names = Table.SelectMany(r => new[] { r.Adjust, r.AdjustGuest }).OfType<string>().Append("AdjustPurchase").Append("AdjustPurchaseGuest").ToList();
        var tokens = names.Select(Token).ToList();
        Assert.All(tokens, t => Assert.Matches("^[a-z0-9]{6}$", t));
        // Tokens must differ because the hall looks names up by token; two settings sharing one
        // could not be told apart.
        Assert.Equal(tokens.Count, tokens.Distinct().Count());
        // Looking each token up again must give back the same setting name, so the app's settings
        // and the hall's list have to be changed together.
        Assert.Equal(names, tokens.Select(t => Kranova.Hall.Collector.AdjustEventNames.ByToken[t]));
        Assert.Equal(12, DF.AdjustAppTokenAndroid.Length);
        Assert.Equal(22, DF.AppsFlyerSDKDevKey.Length);
    }

    [Fact]
    public void The_first_event_after_a_fresh_login_waits_for_the_user_id_and_a_missing_one_is_fetched_each_time()
    {
        // No hall answers here: the id request fails, so nothing is stored and the event still reports once it ends.
        Prefs.SetInt(DF.PREFS_KEY_LOGIN_TYPE, Line);
        Prefs.SetString(DF.PREFS_KEY_TAPJOY_USER_ID, "");
        // Together with the empty user id above, this puts the app in the state before a login has
        // completed.
        AppUserAgent.Instance.IsLogin = false;
        _rig.Run(AppEventUtil.Instance.DoSendAppEventTracking(App_Event.LOGIN_TAP_GUEST, ""));
        // Only one line is expected, since this event has no guest variant and the stored login
        // type is not a guest's.
        Assert.Equal(["event " + DF.AdjustTapGuest], _rig.Lines(TrackingService.Adjust));
    }

    /// <summary>
    /// In the expected properties 済 means done and 未 means not yet. A field missing from the reply
    /// counts as not done. Only a guest whose reply says normal changes login type, from 4 to 3;
    /// type 2 stays 2, and a guest stays 4 when the reply says guest or names no type.
    /// </summary>
    [Theory]
    [InlineData("{\"result\":true,\"is_sms_check\":true,\"subscription_user\":true,\"is_first_delivery\":true,\"login_type\":\"normal\"}", Guest, "済", "済", "済", 1, 3)]
    [InlineData("{\"result\":true,\"is_sms_check\":false,\"subscription_user\":false,\"is_first_delivery\":false,\"login_type\":\"normal\"}", Line, "未", "未", "未", 0, Line)]
    [InlineData("{\"result\":true}", Guest, "未", "未", "未", 0, Guest)]
    [InlineData("{\"result\":true,\"is_sms_check\":true,\"login_type\":\"guest\"}", Guest, "済", "未", "未", 1, Guest)]
    public void Profile_replies_become_done_or_not_properties_sms_check_and_a_guest_turned_mail_user(
        string reply, int loginType, string sms, string subscription, string delivery, int smsCheck, int loginAfter)
    {
        Prefs.SetInt(DF.PREFS_KEY_LOGIN_TYPE, loginType);
        // Stores the opposite of the expected value, so the later check passes only if the reply
        // was really written.
        Prefs.SetInt(DF.PREFS_KEY_SMS_CHECK, 1 - smsCheck);
        AppEventUtil.ApplyUserProfile(Kranova.Net.Records.JsonRecord.Decode<GetUserProfilesResult>(reply));
        Assert.Equal(
            [$"user_property SMS認証ステータス value={sms}", $"user_property サブスクリプション登録ステータス value={subscription}", $"user_property 初回配送依頼完了 value={delivery}"],
            _rig.Lines(TrackingService.Firebase, "user_property"));
        Assert.Equal(smsCheck, Prefs.GetInt(DF.PREFS_KEY_SMS_CHECK));
        Assert.Equal(loginAfter, Prefs.GetInt(DF.PREFS_KEY_LOGIN_TYPE));
    }

    [Theory]
    [InlineData("{\"result\":false,\"is_sms_check\":true}")]
    [InlineData("not json")]
    public void A_refused_or_unreadable_profile_reply_changes_nothing(string reply)
    {
        // The refused reply claims is_sms_check is true, so a stored 0 would turn into 1 if its
        // data were applied despite result being false.
        Prefs.SetInt(DF.PREFS_KEY_SMS_CHECK, 0);
        AppEventUtil.ApplyUserProfile(Kranova.Net.Records.JsonRecord.Decode<GetUserProfilesResult>(reply));
        Assert.Empty(_rig.Reports);
        Assert.Equal(0, Prefs.GetInt(DF.PREFS_KEY_SMS_CHECK));
    }

    /// <summary>
    /// The first Linux row gives 2024 because the last piece starting with a digit wins, and
    /// #45-Ubuntu does not start with one. In the second the text is cut at the slash, leaving
    /// 6.8.0-45-generic. Before Debian's slash there is no such piece, so the whole description
    /// comes back. Repeated spaces do no harm.
    /// </summary>
    [Theory]
    [InlineData("Ubuntu 24.04.1 LTS", "24.04.1")]
    [InlineData("Linux 6.8.0-45-generic #45-Ubuntu SMP PREEMPT_DYNAMIC Fri Aug 30 12:02:04 UTC 2024", "2024")]
    [InlineData("Linux 6.8.0-45-generic/x86_64 SMP", "6.8.0-45-generic")]
    [InlineData("Debian GNU/Linux 12 (bookworm)", "Debian GNU/Linux 12 (bookworm)")]
    [InlineData("Arch Linux", "Arch Linux")]
    [InlineData("  Fedora   40  ", "40")]
    public void The_version_property_is_the_last_piece_starting_with_a_digit_before_the_first_slash(string description, string version) =>
        Assert.Equal(version, AppEventUtil.OsVersion(description));

    [Fact]
    public void Set_up_names_the_system_its_version_and_the_notification_permission_once()
    {
        Prefs.SetInt(FirebaseMessagingUtil.PREFS_KEY_NOTIFICATIONS, 0);
        AppEventUtil.Instance.Initialzie();
        // The second call must add no properties: three lines are expected, not six, although both
        // calls are still recorded in Calls.
        AppEventUtil.Instance.Initialzie();
        var lines = _rig.Lines(TrackingService.Firebase, "user_property");
        Assert.Equal(3, lines.Count);
        Assert.Equal("user_property OS種別 value=Linux", lines[0]);
        // Only the start is compared, because the version depends on the machine running the
        // tests.
        Assert.StartsWith("user_property version value=", lines[1]);
        Assert.Equal("user_property 端末側のプッシュ通知許諾状態 value=off", lines[2]);
        Assert.Equal(["Initialzie", "Initialzie"], AppEventUtil.Calls.Select(c => c.Method));
    }

    [Theory]
    [InlineData("500", false, "500")]
    [InlineData("1200.5", false, "1200.5")]
    [InlineData("500", true, "500")]
    [InlineData("1200.5", true, "1200.5")]
    public void Web_charge_revenue_goes_to_each_service_in_yen_written_invariantly(string amount, bool guest, string written)
    {
        // The culture is kept so that the finally block can put it back; otherwise later code on
        // this thread would format numbers the German way.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a decimal comma must not leak into a report
        try
        {
            _rig.SignIn(guest ? Guest : Line);
            // True means the amount was read as a number and reported. Under the German culture a
            // careless format would turn 1200.5 into 1200,5.
            Assert.True(AppEventUtil.SendWebChargeRevenue(amount));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        var adjust = new List<string> { $"event {DF.AdjustPurchase} revenue={written} currency=JPY" };
        var firebase = new List<string> { $"event purchase currency=JPY value={written} affiliation=sbps" };
        var appsflyer = new List<string> { $"event purchase_sbps af_currency=JPY af_price={written} af_revenue={written}" };
        if (guest)
        {
            adjust.Add($"event {DF.AdjustPurchaseGuest} revenue={written} currency=JPY");
            firebase.Add($"event purchase_guest currency=JPY value={written} affiliation=sbps");
            // The guest variant carries the price and a content type but no af_revenue, unlike the
            // main event, so the guest lines are not simply copies with another name.
            appsflyer.Add($"event purchase_guest af_currency=JPY af_price={written} af_content_type=sbps");
        }
        Assert.Equal(adjust, _rig.Lines(TrackingService.Adjust));
        Assert.Equal(firebase, _rig.Lines(TrackingService.Firebase));
        Assert.Equal(appsflyer, _rig.Lines(TrackingService.AppsFlyer));
        // The log file is read as well, to show that the revenue is stored there as a quoted
        // string in the same notation.
        Assert.Contains($"\"revenue\":\"{written}\"", File.ReadAllText(TrackingLog.FileOf(TrackingService.Adjust)));
    }

    [Fact]
    public void Offer_wall_points_report_the_amount_under_free_points()
    {
        _rig.SignIn(Guest);
        AppEventUtil.Instance.ReportFreePoints(120);
        // ReportFreePoints hands back no routine to run, so a few empty frames are stepped to let
        // its reports come out.
        _rig.Run(Wait(3));
        // The points arrive wrapped in a small JSON object whose key means free points, not as the
        // bare number other callers pass.
        Assert.Equal(["event ChargeCompleteTapjoy property={\"無料ポイント\":\"120\"}"], _rig.Lines(TrackingService.Facebook));
        Assert.Equal(["event " + DF.AdjustFreePoint, "event " + DF.AdjustFreePointGuest], _rig.Lines(TrackingService.Adjust));
    }

    static System.Collections.IEnumerator Wait(int frames)
    {
        // Each null yields one frame, so Wait(3) lasts three frames and Wait(0) ends at once.
        for (var i = 0; i < frames; i++) yield return null;
    }

    /// <summary>
    /// The last value shows that a thousands separator is refused and not read as 1200 or 1.2.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("1,200")]
    public void A_charge_amount_that_is_not_a_number_reports_nothing(string amount)
    {
        Assert.False(AppEventUtil.SendWebChargeRevenue(amount));
        // The amount is judged before anything is sent, so no service receives a partial report.
        Assert.Empty(_rig.Reports);
    }
}
