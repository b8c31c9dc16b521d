using System.Globalization;
using System.Reflection;
using Kranova.Engine.Storage;

namespace Kranova.App;

/// <summary>
/// The user agent that identifies the device to the server ("Kranova/1.0.0 {web view agent} UUID:{uuid}"), the
/// device's UUID, and the first sign-in facts reported to analytics.
/// </summary>
public sealed class AppUserAgent
{
    static AppUserAgent? _instance;

    bool m_IsLogin;

    /// <summary>The one instance, made on first use.</summary>
    public static AppUserAgent Instance => _instance ??= new AppUserAgent();

    /// <summary>Supplies the current local time (tests fix it).</summary>
    public Func<DateTime> Now { get; set; } = () => TimeProvider.System.GetLocalNow().DateTime;

    /// <summary>
    /// True after a successful sign-in. Setting it to true reports the registration to analytics and, on the first
    /// sign-in of this device, records its date.
    /// </summary>
    public bool IsLogin
    {
        get => m_IsLogin;
        set
        {
            m_IsLogin = value;
            if (!value) return;
            AnalyticsHooks.UserProperty?.Invoke("登録完了", "済");
            if (Prefs.GetString(DF.PREFS_KEY_FIRST_LOGIN_DATE) != "") return;
            var now = Now();
            AnalyticsHooks.UserProperty?.Invoke("ゲーム開始日", now.ToString("yyyyMMdd", CultureInfo.InvariantCulture));
            Prefs.SetString(DF.PREFS_KEY_FIRST_LOGIN_DATE, now.ToString(CultureInfo.CurrentCulture));
            Prefs.Save();
        }
    }

    /// <summary>
    /// Builds the user agent from the product token, the app version, the web view's own agent text and the device
    /// UUID; stores it and the version, saves, and returns it.
    /// </summary>
    public string CreateUserAgent(string userAgent)
    {
        var version = GetBuildVersion();
        var uuid = GetUuid();
        var product = Environment.HasInstance ? Environment.Instance.GetAppUserAgent() : "Kranova";
        var result = $"{product}/{version} {userAgent} UUID:{uuid}";
        Prefs.SetString(DF.PREFS_KEY_USER_AGENT, result);
        Prefs.SetString(DF.PREFS_KEY_APP_VERSION, version);
        Prefs.Save();
        return result;
    }

    /// <summary>True when a non-empty user agent is stored.</summary>
    public bool isCreatedUserAgent() => Prefs.GetString(DF.PREFS_KEY_USER_AGENT) != "";

    /// <summary>The stored device UUID, made first when none is stored.</summary>
    public string GetUuid()
    {
        var uuid = Prefs.GetString(DF.PREFS_KEY_UUID);
        return uuid != "" ? uuid : GenerateUuid();
    }

    /// <summary>Makes a new random UUID (36 characters, lowercase, hyphenated 8-4-4-4-12), stores it, saves, and returns it.</summary>
    public string GenerateUuid()
    {
        var uuid = Guid.NewGuid().ToString("D");
        Prefs.SetString(DF.PREFS_KEY_UUID, uuid);
        Prefs.Save();
        return uuid;
    }

    /// <summary>The app's version ("1.0.0").</summary>
    public string GetBuildVersion()
    {
        var assembly = typeof(AppUserAgent).Assembly;
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            var plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        var v = assembly.GetName().Version;
        return v == null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }
}
