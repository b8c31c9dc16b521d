using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Kranova.Hall.Hosting;

/// <summary>
/// One line per request: method, path, status and milliseconds. The query (which carries the token), headers, cookies
/// and bodies are never written.
/// </summary>
public sealed class RequestLogMiddleware
{
    private readonly RequestDelegate _next;
    private readonly Action<string>? _log;

    public RequestLogMiddleware(RequestDelegate next, HallOptions options)
    {
        _next = next;
        _log = options.Log;
    }

    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await _next(context);
        }
        finally
        {
            if (_log is not null)
            {
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                _log(string.Create(CultureInfo.InvariantCulture,
                    $"{context.Request.Method} {SafePath(context.Request.Path.Value)} {context.Response.StatusCode} {ms:0.0}ms"));
            }
        }
    }

    /// <summary>The path with control characters replaced, cut to a readable length.</summary>
    internal static string SafePath(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return "/";
        var clean = new string(path.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length > 200 ? clean[..200] + "…" : clean;
    }
}
