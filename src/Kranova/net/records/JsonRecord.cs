using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Kranova.Net.Records;

/// <summary>
/// Fills server records from JSON by field name. A record starts with its defaults; each JSON key that equals a
/// public field's name (letter case included) sets that field when the value has the field's type. A JSON null, a
/// value of another type, or a number outside the 32-bit range reads as a missing key. Lists take the elements of
/// the right type and skip the others; record-typed fields decode nested objects by the same rules.
/// </summary>
public static class JsonRecord
{
    static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> FieldsByType = new();

    /// <summary>Deepest nesting read; deeper replies are refused as a whole.</summary>
    public const int MaxDepth = 64;

    /// <summary>Decodes one JSON object into a new T; null when the text is not a JSON object.</summary>
    public static T? Decode<T>(string? json) where T : class, new() =>
        Parse(json) is JObject obj ? (T)Fill(typeof(T), obj) : null;

    /// <summary>Decodes an already parsed object into a new T; null when the token is not an object.</summary>
    public static T? Decode<T>(JToken? token) where T : class, new() =>
        token is JObject obj ? (T)Fill(typeof(T), obj) : null;

    /// <summary>Parses text as JSON, keeping date-like strings as strings; null when it is not JSON.</summary>
    public static JToken? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var reader = new JsonTextReader(new StringReader(json))
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
                MaxDepth = MaxDepth,
            };
            var token = JToken.ReadFrom(reader);
            // Trailing text after the value means the reply is not one JSON value.
            while (reader.Read())
                if (reader.TokenType != JsonToken.Comment) return null;
            return token;
        }
        catch (JsonException) { return null; }
        catch (InvalidOperationException) { return null; }
    }

    static object Fill(Type type, JObject obj)
    {
        var record = Activator.CreateInstance(type)!;
        var fields = FieldsOf(type);
        foreach (var (key, value) in obj)
        {
            if (value == null || !fields.TryGetValue(key, out var field)) continue;
            if (TryConvert(field.FieldType, value, out var converted)) field.SetValue(record, converted);
        }
        return record;
    }

    static bool TryConvert(Type type, JToken value, out object? result)
    {
        result = null;
        switch (value.Type)
        {
            case JTokenType.Integer when type == typeof(int):
                if (value is JValue { Value: long l } && l is >= int.MinValue and <= int.MaxValue)
                {
                    result = (int)l;
                    return true;
                }
                return false;
            case JTokenType.Boolean when type == typeof(bool):
                result = value.Value<bool>();
                return true;
            case JTokenType.String when type == typeof(string):
                result = value.Value<string>();
                return true;
            case JTokenType.Array when IsList(type, out var element):
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in (JArray)value)
                    if (TryConvert(element, item, out var e)) list.Add(e);
                result = list;
                return true;
            case JTokenType.Object when IsRecord(type):
                result = Fill(type, (JObject)value);
                return true;
            default:
                return false;
        }
    }

    static bool IsList(Type type, out Type element)
    {
        element = typeof(object);
        if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(List<>)) return false;
        element = type.GetGenericArguments()[0];
        return true;
    }

    static bool IsRecord(Type type) =>
        type.IsClass && type != typeof(string) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null
        && !typeof(IEnumerable).IsAssignableFrom(type);

    static Dictionary<string, FieldInfo> FieldsOf(Type type) => FieldsByType.GetOrAdd(type, t =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.IsInitOnly)
            .ToDictionary(f => f.Name, StringComparer.Ordinal));
}
