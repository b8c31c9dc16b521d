/*
 * Wraps the later middleware and endpoints, and answers their exceptions through ApiReply. The
 * specific catches come before the general one, so a bad request or a client's disconnect is not
 * logged as a server error. Once the response has started, its status can't change, so the filters
 * let the failure pass to the caller.
 */
using Microsoft.AspNetCore.Http;

namespace Kranova.Hall.Hosting;

/// <summary>Turns failures into a clear JSON refusal: malformed requests get 400 or 413, anything unforeseen a 500 without details.</summary>
public sealed class ErrorMiddleware
{
    private readonly RequestDelegate _next;
    private readonly Action<string>? _log;

    public ErrorMiddleware(RequestDelegate next, HallOptions options)
    {
        _next = next;
        _log = options.Log;
    }

    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await _next(context);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            var code = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "REQUEST_TOO_LARGE" : "MALFORMED_REQUEST";
            var message = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "送信されたデータが大きすぎます。" : "リクエストの形式が正しくありません。";
            // Drops the status, headers and any buffered body set before the failure, so they
            // don't mix with the refusal.
            context.Response.Clear();
            await ApiReply.WriteRefusalAsync(context, e.StatusCode, code, message);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            // The exception's type and message go only to the log; the client gets the fixed text
            // below.
            _log?.Invoke($"error in {context.Request.Method} {RequestLogMiddleware.SafePath(context.Request.Path.Value)}: {e.GetType().Name}: {e.Message}");
            context.Response.Clear();
            await ApiReply.WriteRefusalAsync(context, StatusCodes.Status500InternalServerError, "SERVER_ERROR", "サーバーで問題が発生しました。時間をおいて再度お試しください。");
        }
    }
}
