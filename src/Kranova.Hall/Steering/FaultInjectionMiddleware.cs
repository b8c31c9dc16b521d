using Kranova.Hall.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;

namespace Kranova.Hall.Steering;

/// <summary>
/// Serves the faults the test controls injected: a 500, a reply held past the client's time-out, a redirect, or a 200
/// whose body is a bare refusal or no JSON.
/// </summary>
public sealed class FaultInjectionMiddleware
{
    private readonly RequestDelegate _next;
    private readonly HallSteering _steering;
    private readonly IHostApplicationLifetime _lifetime;

    public FaultInjectionMiddleware(RequestDelegate next, HallSteering steering, IHostApplicationLifetime lifetime)
    {
        _next = next;
        _steering = steering;
        _lifetime = lifetime;
    }

    public async Task InvokeAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        // The operator's own calls are never faulted: they are how the faults are ended.
        if (SteeringApi.IsOperatorPath(path) || _steering.TakeFault(path) is not { } fault)
        {
            await _next(context);
            return;
        }
        switch (fault.Mode)
        {
            case "500":
                await ApiReply.WriteRefusalAsync(context, StatusCodes.Status500InternalServerError, "INJECTED_FAULT", "サーバーでエラーが発生しました。");
                break;
            case "redirect":
                // Back to the same address: a client that follows comes back and meets the next fault or the real reply.
                context.Response.StatusCode = StatusCodes.Status307TemporaryRedirect;
                context.Response.Headers.Location = context.Request.PathBase + context.Request.Path + context.Request.QueryString;
                break;
            case "false":
                context.Response.StatusCode = StatusCodes.Status200OK;
                context.Response.ContentType = "application/json; charset=utf-8";
                await context.Response.WriteAsync("{\"result\":false}");
                break;
            case "notjson":
                context.Response.StatusCode = StatusCodes.Status200OK;
                context.Response.ContentType = "text/html; charset=utf-8";
                await context.Response.WriteAsync("<html><body>maintenance</body></html>");
                break;
            default:
                using (var held = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _lifetime.ApplicationStopping))
                {
                    try
                    {
                        await Task.Delay(fault.Hold, held.Token);
                    }
                    catch (OperationCanceledException)
                    {
                        // The client gave up or the hall stops: nobody waits for the answer any more.
                        return;
                    }
                }
                await ApiReply.WriteRefusalAsync(context, StatusCodes.Status504GatewayTimeout, "INJECTED_TIMEOUT", "サーバーからの応答がありません。");
                break;
        }
    }
}
