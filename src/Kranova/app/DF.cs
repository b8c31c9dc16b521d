using Kranova.Engine.Storage;

namespace Kranova.App;

/// <summary>
/// The names of everything the app keeps in the preference store. The names are the on-device format and never
/// change. <see cref="Keys"/> lists each key with its type and the default a read gives when it is missing.
/// </summary>
public static partial class DF
{
    /// <summary>The API token sent as "?token=".</summary>
    public const string PREFS_KEY_API_TOKEN = "apiToken";
    /// <summary>The account key of the automatic sign-in.</summary>
    public const string PREFS_KEY_APP_LOGIN_KEY = "appKey";
    /// <summary>The device UUID.</summary>
    public const string PREFS_KEY_UUID = "app_uuid";
    /// <summary>The user agent sent with every API request.</summary>
    public const string PREFS_KEY_USER_AGENT = "appUserAgent";
    /// <summary>The app version of the last user agent.</summary>
    public const string PREFS_KEY_APP_VERSION = "app_version";
    /// <summary>The e-mail sign-in address.</summary>
    public const string PREFS_KEY_USER_ID = "userId";
    /// <summary>The e-mail sign-in password, stored encrypted.</summary>
    public const string PREFS_KEY_USER_PW = "userPw";
    /// <summary>The value of the server's login cookie.</summary>
    public const string PREFS_SESSION_COOKIE = "session_cookie";
    /// <summary>The path of the page the web view opens next.</summary>
    public const string PREFS_RREQUEST_WEBVIEW = "stReqWebView";
    /// <summary>The date ("yyyyMMdd") the daily login points were last granted.</summary>
    public const string PREFS_KEY_LOGIN_POINT = "LoginPoint";
    /// <summary>"1" while the event dialog is shown in this run.</summary>
    public const string PREFS_KEY_EVENTDIALOG = "fragment_eventdialog";
    /// <summary>The user id hash used as offer-wall and analytics user id.</summary>
    public const string PREFS_KEY_TAPJOY_USER_ID = "tapjoy_user_id";
    /// <summary>Date and time of the first sign-in.</summary>
    public const string PREFS_KEY_FIRST_LOGIN_DATE = "first_login_date";
    /// <summary>"Install Copmlete" once the registration usage event was sent.</summary>
    public const string PREFS_KEY_FIRST_INSTALL = "first_install";
    /// <summary>1 asks the prize list to show its tutorial once.</summary>
    public const string PREFS_KEY_SHOW_TUTORIAL = "show_tutorial";
    /// <summary>1 when the last sign-in used Facebook.</summary>
    public const string PREFS_KEY_FACEBOOK_LOGIN = "facebook_login";
    /// <summary>1 when the last sign-in used LINE.</summary>
    public const string PREFS_KEY_LINE_LOGIN = "line_login";
    /// <summary>The Sign in with Apple user identifier; its presence means an Apple account.</summary>
    public const string PREFS_KEY_APPLE_USER_ID = "AppleUserId";
    /// <summary>The current sign-in method (a login type value).</summary>
    public const string PREFS_KEY_LOGIN_TYPE = "login_type";
    /// <summary>The booth of the game scene, -1 when none.</summary>
    public const string PREFS_KEY_BOOTH_ID = "select_booth_Id";
    /// <summary>The prize of the game scene, -1 when none.</summary>
    public const string PREFS_KEY_PRIZE_ID = "select_prize_Id";
    /// <summary>The booth's branch number, empty when none.</summary>
    public const string PREFS_KEY_BOOTH_BRANCH = "select_booth_branch";
    /// <summary>The optional update version last offered.</summary>
    public const string PREFS_KEY_SHOW_NOTFORCE_VERSION = "show_notforce_version";
    /// <summary>1 when the user declined the optional update.</summary>
    public const string PREFS_KEY_SHOW_VERSIONUP_DIALOG = "show_vesionup_dialog";
    /// <summary>1 once the first-ticket-use usage event was sent.</summary>
    public const string PREFS_KEY_FIRST_TICKET_PLAY = "first_ticket_play";
    /// <summary>1 when the phone number is verified.</summary>
    public const string PREFS_KEY_SMS_CHECK = "sms_check";
    /// <summary>1 after the web page reported a completed phone verification.</summary>
    public const string PREFS_KEY_DO_GET_TICKETS = "get_ticket";
    /// <summary>The app language.</summary>
    public const string PREFS_KEY_APP_LANGUAGE = "app_language";
    /// <summary>1 when the background music is muted.</summary>
    public const string PREFS_IS_BGM_MUTED = "isBgmMuted";

    /// <summary>The text stored under <see cref="PREFS_KEY_FIRST_INSTALL"/>, letter for letter.</summary>
    public const string FIRST_INSTALL_COMPLETE = "Install Copmlete";
    /// <summary>The default of <see cref="PREFS_KEY_SHOW_NOTFORCE_VERSION"/>.</summary>
    public const string DEFAULT_NOTFORCE_VERSION = "1.0.0";
    /// <summary>The default of <see cref="PREFS_KEY_LOGIN_TYPE"/> (no sign-in method).</summary>
    public const int DEFAULT_LOGIN_TYPE = 20;
    /// <summary>The default of <see cref="PREFS_KEY_APP_LANGUAGE"/> (not chosen).</summary>
    public const int DEFAULT_APP_LANGUAGE = 20;
    /// <summary>The default of <see cref="PREFS_IS_BGM_MUTED"/> (muted).</summary>
    public const int DEFAULT_BGM_MUTED = 1;
    /// <summary>The default of the selected booth and prize (none).</summary>
    public const int DEFAULT_SELECT_ID = -1;

    /// <summary>Every key, with its type and the default a read of a missing key gives.</summary>
    public static IReadOnlyList<PrefKey> Keys { get; } =
    [
        PrefKey.Text(PREFS_KEY_API_TOKEN),
        PrefKey.Text(PREFS_KEY_APP_LOGIN_KEY),
        PrefKey.Text(PREFS_KEY_UUID),
        PrefKey.Text(PREFS_KEY_USER_AGENT),
        PrefKey.Text(PREFS_KEY_APP_VERSION),
        PrefKey.Text(PREFS_KEY_USER_ID),
        PrefKey.Text(PREFS_KEY_USER_PW),
        PrefKey.Text(PREFS_SESSION_COOKIE),
        PrefKey.Text(PREFS_RREQUEST_WEBVIEW),
        PrefKey.Text(PREFS_KEY_LOGIN_POINT),
        PrefKey.Text(PREFS_KEY_EVENTDIALOG),
        PrefKey.Text(PREFS_KEY_TAPJOY_USER_ID),
        PrefKey.Text(PREFS_KEY_FIRST_LOGIN_DATE),
        PrefKey.Text(PREFS_KEY_FIRST_INSTALL),
        PrefKey.Number(PREFS_KEY_SHOW_TUTORIAL, 0),
        PrefKey.Number(PREFS_KEY_FACEBOOK_LOGIN, 0),
        PrefKey.Number(PREFS_KEY_LINE_LOGIN, 0),
        PrefKey.Text(PREFS_KEY_APPLE_USER_ID),
        PrefKey.Number(PREFS_KEY_LOGIN_TYPE, DEFAULT_LOGIN_TYPE),
        PrefKey.Number(PREFS_KEY_BOOTH_ID, DEFAULT_SELECT_ID),
        PrefKey.Number(PREFS_KEY_PRIZE_ID, DEFAULT_SELECT_ID),
        PrefKey.Text(PREFS_KEY_BOOTH_BRANCH),
        PrefKey.Text(PREFS_KEY_SHOW_NOTFORCE_VERSION, DEFAULT_NOTFORCE_VERSION),
        PrefKey.Number(PREFS_KEY_SHOW_VERSIONUP_DIALOG, 0),
        PrefKey.Number(PREFS_KEY_FIRST_TICKET_PLAY, 0),
        PrefKey.Number(PREFS_KEY_SMS_CHECK, 0),
        PrefKey.Number(PREFS_KEY_DO_GET_TICKETS, 0),
        PrefKey.Number(PREFS_KEY_APP_LANGUAGE, DEFAULT_APP_LANGUAGE),
        PrefKey.Number(PREFS_IS_BGM_MUTED, DEFAULT_BGM_MUTED),
    ];

    static readonly Dictionary<string, PrefKey> ByName = Keys.ToDictionary(k => k.Name, StringComparer.Ordinal);

    /// <summary>The entry of a key name, or null for a name the app does not use.</summary>
    public static PrefKey? Find(string name) => ByName.GetValueOrDefault(name);

    /// <summary>Reads a string key with its listed default.</summary>
    public static string GetString(string key)
    {
        var entry = Require(key, PrefKeyType.String);
        return Prefs.GetString(key, entry.DefaultText);
    }

    /// <summary>Reads an integer key with its listed default.</summary>
    public static int GetInt(string key)
    {
        var entry = Require(key, PrefKeyType.Int);
        return Prefs.GetInt(key, entry.DefaultNumber);
    }

    static PrefKey Require(string key, PrefKeyType type)
    {
        if (!ByName.TryGetValue(key, out var entry))
            throw new ArgumentException($"'{key}' is not a preference key of the app.", nameof(key));
        if (entry.Type != type)
            throw new ArgumentException($"'{key}' holds a {entry.Type}, not a {type}.", nameof(key));
        return entry;
    }
}

/// <summary>The value type of a preference key.</summary>
public enum PrefKeyType
{
    /// <summary>A string.</summary>
    String,

    /// <summary>A 32-bit integer.</summary>
    Int,
}

/// <summary>One preference key: its name, value type and the default a read of a missing key gives.</summary>
public sealed record PrefKey(string Name, PrefKeyType Type, string DefaultText, int DefaultNumber)
{
    internal static PrefKey Text(string name, string defaultValue = "") => new(name, PrefKeyType.String, defaultValue, 0);

    internal static PrefKey Number(string name, int defaultValue) => new(name, PrefKeyType.Int, "", defaultValue);
}
