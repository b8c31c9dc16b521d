using System.Text;
using Microsoft.AspNetCore.Http;

namespace Kranova.Hall.Hosting;

/// <summary>
/// A form body read whatever its content type: the app posts form text without a content type when it has no user agent yet.
/// </summary>
public sealed class FormBody
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private readonly Dictionary<string, string> _fields;

    private FormBody(Dictionary<string, string> fields) => _fields = fields;

    /// <summary>A field's value, or "" when absent.</summary>
    public string this[string name] => _fields.GetValueOrDefault(name, "");

    /// <summary>The names of the fields sent.</summary>
    public IEnumerable<string> Names => _fields.Keys;

    /// <summary>Whether the field was sent.</summary>
    public bool Has(string name) => _fields.ContainsKey(name);

    /// <summary>Reads the request body as form text; refuses bodies that are too large, not UTF-8 or not form text.</summary>
    public static async Task<(FormBody? Form, IResult? Refusal)> ReadAsync(HttpRequest request, long limit)
    {
        if (request.ContentLength > limit)
            return (null, TooLarge());
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await request.Body.ReadAsync(chunk)) > 0)
        {
            if (buffer.Length + read > limit)
                return (null, TooLarge());
            buffer.Write(chunk, 0, read);
        }
        string text;
        try
        {
            text = StrictUtf8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (DecoderFallbackException)
        {
            return (null, Malformed());
        }
        var fields = Parse(text);
        return fields is null ? (null, Malformed()) : (new FormBody(fields), null);
    }

    /// <summary>Parses "a=1&amp;b=2"; null when the text holds control characters or a field without a name.</summary>
    internal static Dictionary<string, string>? Parse(string text)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        text = text.TrimEnd('\r', '\n');
        if (text.Length == 0)
            return fields;
        foreach (var pair in text.Split('&'))
        {
            if (pair.Length == 0)
                continue;
            var eq = pair.IndexOf('=');
            var name = Decode(eq < 0 ? pair : pair[..eq]);
            var value = eq < 0 ? "" : Decode(pair[(eq + 1)..]);
            if (name.Length == 0 || name.Any(char.IsControl) || value.Any(c => char.IsControl(c) && c is not '\n' and not '\r' and not '\t'))
                return null;
            fields[name] = value;
        }
        return fields;
    }

    private static string Decode(string part) => Uri.UnescapeDataString(part.Replace('+', ' '));

    private static IResult TooLarge() => ApiReply.Refusal(StatusCodes.Status413PayloadTooLarge, "REQUEST_TOO_LARGE", "送信されたデータが大きすぎます。");

    private static IResult Malformed() => ApiReply.Refusal(StatusCodes.Status400BadRequest, "MALFORMED_REQUEST", "送信されたデータの形式が正しくありません。");
}
