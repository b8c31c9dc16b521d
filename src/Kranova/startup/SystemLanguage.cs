using static Kranova.App.ApplicationLanguageUtil;

namespace Kranova.Startup;

/// <summary>
/// The device's language from the locale variables (LC_ALL, then LC_MESSAGES, then LANG: the first that is set),
/// as one of the app's languages, or null when it is none of them (C, POSIX, plain "zh", any other language).
/// </summary>
public static class SystemLanguage
{
    /// <summary>Reads the variables; tests give their own.</summary>
    public static Func<string, string?> GetVariable { get; set; } = System.Environment.GetEnvironmentVariable;

    /// <summary>The app language of the device's locale, or null.</summary>
    public static systemLanguage? Detect()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = GetVariable(name);
            if (!string.IsNullOrEmpty(value)) return FromLocale(value);
        }
        return null;
    }

    /// <summary>The app language of a locale name such as "ja_JP.UTF-8", "zh_TW" or "zh_Hans_CN"; null when none fits.</summary>
    public static systemLanguage? FromLocale(string locale)
    {
        var name = locale.Split('.', '@')[0];
        var modifier = locale.Contains('@') ? locale[(locale.IndexOf('@') + 1)..] : "";
        var parts = name.Split('_', '-');
        var parts2 = parts.Skip(1).Append(modifier).ToArray();
        bool Has(params string[] tags) => parts2.Any(p => tags.Contains(p, StringComparer.OrdinalIgnoreCase));
        return parts[0].ToLowerInvariant() switch
        {
            "ja" => systemLanguage.Japanese,
            "en" => systemLanguage.English,
            "zh" when Has("CN", "SG", "Hans") => systemLanguage.ChineseSimplified,
            "zh" when Has("TW", "HK", "MO", "Hant") => systemLanguage.ChineseTraditional,
            _ => null,
        };
    }
}
