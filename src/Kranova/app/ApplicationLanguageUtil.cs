using Kranova.Engine.Storage;
using Kranova.Net;
using Kranova.Net.Records;

namespace Kranova.App;

/// <summary>The app language: stored in the preferences, reported to analytics and sent to the server.</summary>
public static class ApplicationLanguageUtil
{
    /// <summary>The app languages; <see cref="Other"/> until the user chooses.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "A fixed name, spelled as the rest of the system spells it.")]
    public enum systemLanguage
    {
        /// <summary>日本語.</summary>
        Japanese = 0,

        /// <summary>English.</summary>
        English = 1,

        /// <summary>简体中文.</summary>
        ChineseSimplified = 2,

        /// <summary>繁體中文.</summary>
        ChineseTraditional = 3,

        /// <summary>Not chosen: shows English.</summary>
        Other = 20,
    }

    /// <summary>The choices shown to the user, in the order of the values 0 to 3.</summary>
    public static readonly IReadOnlyList<string> SelectableLanguageList = ["日本語", "English", "简体中文", "繁體中文"];

    /// <summary>True from the start of <see cref="ChangeServerLanguage"/> until its reply has arrived.</summary>
    public static bool IsRunChangeServerLanguage { get; internal set; }

    /// <summary>The language code sent as "Accept-Language" and to the server.</summary>
    public static string LanguageCode(systemLanguage language) => language switch
    {
        systemLanguage.Japanese => "ja",
        systemLanguage.ChineseSimplified => "zh",
        systemLanguage.ChineseTraditional => "zh-TW",
        _ => "en",
    };

    /// <summary>The language's name as analytics records it.</summary>
    public static string LanguageProfileNames(systemLanguage language) => language switch
    {
        systemLanguage.Japanese => "日本語",
        systemLanguage.ChineseSimplified => "簡体字",
        systemLanguage.ChineseTraditional => "繁体字",
        _ => "英語",
    };

    /// <summary>The stored app language ("app_language"); <see cref="systemLanguage.Other"/> when unset or unknown.</summary>
    public static systemLanguage getApplicationLanguage()
    {
        var v = (systemLanguage)Prefs.GetInt(DF.PREFS_KEY_APP_LANGUAGE, (int)systemLanguage.Other);
        return Enum.IsDefined(v) ? v : systemLanguage.Other;
    }

    /// <summary>Stores the language, reloads the texts at once and reports the language to analytics.</summary>
    public static void setApplicationLanguage(systemLanguage language)
    {
        Prefs.SetInt(DF.PREFS_KEY_APP_LANGUAGE, (int)language);
        Prefs.Save();
        Environment.Instance.GetLocalizedText(true);
        Theme.ApplyFont();
        AnalyticsHooks.UserProperty?.Invoke("言語", LanguageProfileNames(language));
    }

    /// <summary>
    /// Tells the server the app language ("code=" and the language code, to "/users/changeLangTheme"), as a routine of
    /// the request manager; <see cref="IsRunChangeServerLanguage"/> holds until the reply has arrived.
    /// </summary>
    public static void ChangeServerLanguage()
    {
        IsRunChangeServerLanguage = true;
        var network = NetworkManager.Instance;
        var routine = network.StartRoutine(ChangeServerLanguageRoutine(network));
        if (routine.IsDone) IsRunChangeServerLanguage = false;
    }

    static System.Collections.IEnumerator ChangeServerLanguageRoutine(NetworkManager network)
    {
        try
        {
            var code = LanguageCode(getApplicationLanguage());
            yield return network.Post<SimpleResult>(NetworkManager.ApiTypes.USERS_CHANGE_LANG_THEME,
                network.GetUrl(NetworkManager.ApiTypes.USERS_CHANGE_LANG_THEME, true), FormBody.Of(("code", code)),
                _ => { }, _ => { }, default, hideIndicator: true, retryCount: 3, timeout: 10, errorRetry: true);
        }
        finally { IsRunChangeServerLanguage = false; }
    }

    /// <summary>Reports the stored language to analytics.</summary>
    public static void setUserProfile() =>
        AnalyticsHooks.UserProperty?.Invoke("言語", LanguageProfileNames(getApplicationLanguage()));
}
