using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Kranova.App;

/// <summary>Tolerant readers of JSON object fields: a missing object, key or unreadable value gives 0, "" or false.</summary>
public static class MyExtensions
{
    /// <summary>The value under the key, or null.</summary>
    public static JToken? SafeGetValue(this JObject? json, string key)
    {
        if (json == null || key == null) return null;
        return json.TryGetValue(key, StringComparison.Ordinal, out var v) ? v : null;
    }

    /// <summary>The value's text as a decimal integer; 0 when missing or not an integer ("12.5" reads 0).</summary>
    public static int GetInt(this JObject? json, string key) =>
        int.TryParse(Text(json, key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>The value's text as a decimal number; 0 when missing or not a number.</summary>
    public static float GetFloat(this JObject? json, string key) =>
        float.TryParse(Text(json, key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0;

    /// <summary>The value's text; "" when the object or the key is missing.</summary>
    public static string GetString(this JObject? json, string key) => Text(json, key) ?? "";

    /// <summary>The value as a boolean (true/false, or a number other than 0); false when missing or not convertible.</summary>
    public static bool GetBool(this JObject? json, string key)
    {
        var v = SafeGetValue(json, key);
        switch (v?.Type)
        {
            case JTokenType.Boolean: return v.Value<bool>();
            case JTokenType.Integer: return v.Value<long>() != 0;
            case JTokenType.Float: return v.Value<double>() != 0;
            case JTokenType.String:
                var s = v.Value<string>()?.Trim();
                if (bool.TryParse(s, out var b)) return b;
                return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d != 0;
            default: return false;
        }
    }

    // The value's text as the JSON library writes it: numbers in invariant form, strings unquoted, null as "".
    static string? Text(JObject? json, string key)
    {
        var v = SafeGetValue(json, key);
        return v?.Type switch
        {
            null => null,
            JTokenType.Null or JTokenType.Undefined => "",
            JTokenType.String => v.Value<string>(),
            JTokenType.Boolean => v.Value<bool>() ? "True" : "False",
            JTokenType.Float => v.Value<double>().ToString("R", CultureInfo.InvariantCulture),
            JTokenType.Object or JTokenType.Array => v.ToString(Newtonsoft.Json.Formatting.None),
            _ => Convert.ToString(((JValue)v).Value, CultureInfo.InvariantCulture),
        };
    }
}
