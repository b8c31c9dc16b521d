using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Kranova.Hall.Hosting;

/// <summary>The hall's JSON replies: keys exactly as written, Japanese left readable.</summary>
public static class ApiReply
{
    /// <summary>Serializer settings of every reply.</summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = null,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>A reply object.</summary>
    public static IResult Ok(object body) => Results.Json(body, Json);

    /// <summary>A refusal the app shows as a dialog (HTTP 200, <c>result</c> false).</summary>
    public static IResult Refusal(string code, string message) => Results.Json(RefusalBody(code, message), Json);

    /// <summary>A refusal with another HTTP status (malformed requests).</summary>
    public static IResult Refusal(int status, string code, string message) => Results.Json(RefusalBody(code, message), Json, statusCode: status);

    /// <summary>The body of a refusal; <c>errors.token</c> is filled for token refusals.</summary>
    public static Dictionary<string, object> RefusalBody(string code, string message, bool tokenError = false)
    {
        var body = new Dictionary<string, object>
        {
            ["result"] = false,
            ["error_code"] = code,
            ["error_message"] = message,
        };
        if (tokenError)
            body["errors"] = new Dictionary<string, object> { ["token"] = message };
        return body;
    }

    /// <summary>Writes a refusal straight to the response (middleware paths).</summary>
    public static Task WriteRefusalAsync(HttpContext context, int status, string code, string message)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(JsonSerializer.Serialize(RefusalBody(code, message), Json));
    }
}
