using System.Globalization;

namespace Kranova.Net;

/// <summary>
/// A form body ("name=value&amp;name=value") whose names and values are percent-escaped, so that a value holding
/// "&amp;", "=", "+" or spaces reaches the server as that value and cannot add or change a field.
/// </summary>
public sealed class FormBody
{
    readonly List<KeyValuePair<string, string>> _fields = new();

    /// <summary>The fields in the order added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>Adds a text field (null is sent as empty).</summary>
    public FormBody Add(string name, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _fields.Add(new(name, value ?? ""));
        return this;
    }

    /// <summary>Adds a number field in decimal.</summary>
    public FormBody Add(string name, long value) => Add(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>A body of the given fields.</summary>
    public static FormBody Of(params (string Name, string? Value)[] fields)
    {
        var body = new FormBody();
        foreach (var (n, v) in fields) body.Add(n, v);
        return body;
    }

    /// <summary>The escaped form text.</summary>
    public override string ToString() =>
        string.Join("&", _fields.Select(f => Escape(f.Key) + "=" + Escape(f.Value)));

    /// <summary>Percent-escapes one name or value (RFC 3986 unreserved characters stay as they are).</summary>
    public static string Escape(string text) => Uri.EscapeDataString(text);
}
