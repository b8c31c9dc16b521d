using Kranova.App;
using Kranova.Engine.Storage;

namespace Kranova.Account;

/// <summary>
/// The sign-in state the login flows write. A new or cleared API token also clears the stored analytics user id,
/// which belongs to the account of the old token and is fetched again for the new one.
/// </summary>
public static class AccountState
{
    /// <summary>Stores the API token (empty to clear it), clears the stored user id, and saves.</summary>
    public static void SetApiToken(string token)
    {
        Prefs.SetString(DF.PREFS_KEY_API_TOKEN, token ?? "");
        Prefs.SetString(DF.PREFS_KEY_TAPJOY_USER_ID, "");
        Prefs.Save();
        // The offer wall must not open or pay for the previous account.
        if (Kranova.Tracking.TapjoyUtil.HasInstance) Kranova.Tracking.TapjoyUtil.Instance.ResetAccount();
    }

    /// <summary>Sets the LINE and Facebook flags (1 or 0) and saves.</summary>
    public static void SetProviderFlags(int line, int facebook)
    {
        Prefs.SetInt(DF.PREFS_KEY_LINE_LOGIN, line);
        Prefs.SetInt(DF.PREFS_KEY_FACEBOOK_LOGIN, facebook);
        Prefs.Save();
    }

    /// <summary>The preference key of a provider's flag: "line_login" for "line", else "facebook_login".</summary>
    public static string ProviderFlagKey(string provider) => provider == "line" ? DF.PREFS_KEY_LINE_LOGIN : DF.PREFS_KEY_FACEBOOK_LOGIN;
}
