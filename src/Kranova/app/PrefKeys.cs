/*
 * Gives the preference keys one shared spelling for readers and writers; renaming a constant
 * touches only code, but changing its string leaves values already saved under the old key unread.
 */
namespace Kranova;

/// <summary>The preference keys the app frame reads and writes (the on-device names, fixed).</summary>
internal static class PrefKeys
{
    public const string Uuid = "app_uuid";
    public const string UserId = "userId";
    public const string UserPw = "userPw";
    public const string AppLoginKey = "appKey";
    public const string FirstLoginDate = "first_login_date";
    /// <summary>
    /// The stored key reads "vesionup", unlike the constant's name; match the string exactly when
    /// looking for the saved value.
    /// </summary>
    public const string ShowVersionUpDialog = "show_vesionup_dialog";
    public const string FacebookLogin = "facebook_login";
    public const string LineLogin = "line_login";
    public const string FirstTicketPlay = "first_ticket_play";
    public const string AppleUserId = "AppleUserId";
    public const string ShowNotForceVersion = "show_notforce_version";
    public const string LoginType = "login_type";
    public const string RequestWebView = "stReqWebView";
    public const string UserAgent = "appUserAgent";
    public const string AppLanguage = "app_language";
    public const string IsBgmMuted = "isBgmMuted";
    public const string SmsCheck = "sms_check";
}
