/*
 * Asserts that a JSON object has the keys named in a shape string, with values of the right kinds.
 * Check splits the shape with Parse and tests one key after another, calling itself on nested
 * objects and array elements with the text between the braces. Keys that the shape does not name
 * pass unnoticed. The path in where grows with the nesting, so a failure tells where it happened.
 */
using System.Text.Json;

namespace Kranova.Hall.Tests;

/// <summary>
/// Checks a reply against a shape written as "key:type ..." where type is s (string), n (32-bit integer), b (bool),
/// as (array of strings), o{...} (object) or a{...} (array of objects, every element checked).
/// </summary>
public static class JsonShape
{
    public static void Check(JsonElement element, string shape, string where = "$")
    {
        Assert.True(element.ValueKind == JsonValueKind.Object, $"{where} is {element.ValueKind}, not an object");
        foreach (var (key, type) in Parse(shape))
        {
            Assert.True(element.TryGetProperty(key, out var value), $"{where} has no key {key}: {element}");
            var at = $"{where}.{key}";
            switch (type[0])
            {
                case 's' when type == "s": Assert.True(value.ValueKind == JsonValueKind.String, $"{at} is {value.ValueKind}"); break;
                // TryGetInt32 also turns down fractions and numbers beyond 32 bits, so 1.5 and
                // 3000000000 both fail.
                case 'n': Assert.True(value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _), $"{at} is {value}"); break;
                case 'b': Assert.True(value.ValueKind is JsonValueKind.True or JsonValueKind.False, $"{at} is {value.ValueKind}"); break;
                // Must stay ahead of the plain 'a' case, whose type[2..^1] would throw on the two
                // letters "as".
                case 'a' when type == "as":
                    Assert.True(value.ValueKind == JsonValueKind.Array, $"{at} is {value.ValueKind}");
                    Assert.All(value.EnumerateArray(), v => Assert.Equal(JsonValueKind.String, v.ValueKind));
                    break;
                case 'a':
                    // An empty array passes. For a{id:n} the elements are checked against id:n.
                    Assert.True(value.ValueKind == JsonValueKind.Array, $"{at} is {value.ValueKind}");
                    var i = 0;
                    foreach (var item in value.EnumerateArray())
                        Check(item, type[2..^1], $"{at}[{i++}]");
                    break;
                case 'o': Check(value, type[2..^1], at); break;
                default: throw new ArgumentException($"unknown type {type}");
            }
        }
    }

    private static IEnumerable<(string Key, string Type)> Parse(string shape)
    {
        var i = 0;
        while (i < shape.Length)
        {
            while (i < shape.Length && shape[i] == ' ') i++;
            if (i >= shape.Length) yield break;
            var colon = shape.IndexOf(':', i);
            var key = shape[i..colon];
            var j = colon + 1;
            var depth = 0;
            // A space ends the type only outside braces: "data:o{id:n name:s} ok:b" gives data
            // with o{id:n name:s}, then ok with b.
            while (j < shape.Length && (depth > 0 || shape[j] != ' '))
            {
                if (shape[j] == '{') depth++;
                if (shape[j] == '}') depth--;
                j++;
            }
            yield return (key, shape[(colon + 1)..j]);
            i = j;
        }
    }
}
