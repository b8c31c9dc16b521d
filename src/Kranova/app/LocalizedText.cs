using System.Globalization;
using System.Reflection;
using Kranova.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Kranova.App;

/// <summary>
/// The named texts of one language. A language table sets the fields it provides; any other field keeps its
/// built-in Japanese default. Texts may hold "{0}" placeholders, CR LF line breaks and rich-text tags.
/// </summary>
public sealed partial class LocalizedText
{
    static readonly Dictionary<string, FieldInfo> Fields = typeof(LocalizedText)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .ToDictionary(f => f.Name, StringComparer.Ordinal);

    static LocalizedText? _current;

    /// <summary>The names of every text, in declaration order.</summary>
    public static IReadOnlyList<string> Keys { get; } = typeof(LocalizedText)
        .GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).ToArray();

    /// <summary>The table of the current app language, loaded on first use.</summary>
    public static LocalizedText Current => _current ??= Load(ApplicationLanguageUtil.getApplicationLanguage());

    /// <summary>Forgets the loaded table, so the next use loads the current language's.</summary>
    public static void Reload() => _current = Load(ApplicationLanguageUtil.getApplicationLanguage());

    /// <summary>
    /// The table of a language from "Kranova/Settings/LocalizeData/{name}"; the English table when that one is missing
    /// or unreadable; the built-in defaults when neither can be read.
    /// </summary>
    public static LocalizedText Load(ApplicationLanguageUtil.systemLanguage language)
    {
        var name = Enum.IsDefined(language) ? language.ToString() : nameof(ApplicationLanguageUtil.systemLanguage.Other);
        return TryLoad(name) ?? TryLoad(nameof(ApplicationLanguageUtil.systemLanguage.English)) ?? new LocalizedText();
    }

    static LocalizedText? TryLoad(string name)
    {
        var text = Resources.LoadText($"{AppPaths.LocalizeData}/{name}");
        if (text == null) return null;
        var table = FromJson(text);
        if (table == null) EngineLog.Warning($"Language table '{name}' is not a JSON object; it is skipped.");
        return table;
    }

    /// <summary>
    /// A table from a JSON object of texts. Keys are case-sensitive; unknown keys and values of the wrong type are
    /// ignored (the field keeps its default). Null when the text is not a JSON object.
    /// </summary>
    public static LocalizedText? FromJson(string json)
    {
        JObject obj;
        try
        {
            if (JToken.Parse(json) is not JObject o) return null;
            obj = o;
        }
        catch (JsonException) { return null; }
        var table = new LocalizedText();
        foreach (var (key, value) in obj)
        {
            if (value == null || !Fields.TryGetValue(key, out var field)) continue;
            if (field.FieldType == typeof(string) && value.Type == JTokenType.String)
                field.SetValue(table, value.Value<string>());
            else if (field.FieldType == typeof(List<string>) && value is JArray arr)
                field.SetValue(table, arr.Where(x => x.Type == JTokenType.String).Select(x => x.Value<string>()!).ToList());
        }
        return table;
    }

    /// <summary>A text by name, or null for an unknown name (for tools and tests; the app reads fields).</summary>
    public string? this[string key] => Fields.TryGetValue(key, out var f) && f.FieldType == typeof(string) ? (string?)f.GetValue(this) : null;

    /// <summary>
    /// Fills a text's placeholders; a text whose placeholders do not fit the arguments is shown as it is rather than
    /// failing (language tables are content).
    /// </summary>
    public static string Format(string format, params object?[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format ?? "", args); }
        catch (FormatException) { return format ?? ""; }
    }
}
