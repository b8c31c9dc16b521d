using System.Globalization;
using System.Threading.RateLimiting;
using Kranova.Hall.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall.Accounts;

/// <summary>
/// Limits on the endpoints that run the slow password hash: per account (the address or secret the form names) and
/// for the whole hall, each per <see cref="HallOptions.PasswordWindow"/>. An address that exists and one that does not
/// are counted alike, so the limit tells nothing about which exist.
/// </summary>
public static class PasswordLimits
{
    private const string AccountKey = "kranova.hall.password-account";
    private const string Refusal = "試行回数が上限に達しました。しばらく時間をおいてから、もう一度お試しください。";

    /// <summary>Marks an endpoint that checks or hashes a password; <paramref name="accountField"/> is the form field naming the account.</summary>
    public static TBuilder LimitsPasswordAttempts<TBuilder>(this TBuilder builder, string accountField) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(new PasswordAttempt(accountField));

    /// <summary>Registers the limiter (ASP.NET Core's rate limiter) with the hall's limits.</summary>
    public static IServiceCollection AddPasswordLimits(this IServiceCollection services, HallOptions options)
    {
        FixedWindowRateLimiterOptions Window(int permits) => new()
        {
            PermitLimit = Math.Max(1, permits),
            Window = options.PasswordWindow,
            QueueLimit = 0,
            AutoReplenishment = true,
        };
        services.AddRateLimiter(limiter =>
        {
            // The hall's limit first: a request it refuses does not make a partition for its address.
            limiter.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(http => Attempt(http) is null
                    ? RateLimitPartition.GetNoLimiter("")
                    : RateLimitPartition.GetFixedWindowLimiter("hall", _ => Window(options.PasswordAttemptsPerHall))),
                PartitionedRateLimiter.Create<HttpContext, string>(http => Attempt(http) is null
                    ? RateLimitPartition.GetNoLimiter("")
                    : RateLimitPartition.GetFixedWindowLimiter("account:" + (http.Items[AccountKey] as string ?? ""), _ => Window(options.PasswordAttemptsPerAccount))));
            limiter.OnRejected = (context, _) => RefuseAsync(context.HttpContext, options);
        });
        return services;
    }

    /// <summary>Reads the account a limited endpoint's form names, then applies the limits; call after routing.</summary>
    public static void UsePasswordLimits(this IApplicationBuilder app, HallOptions options)
    {
        app.Use(async (context, next) =>
        {
            if (Attempt(context) is { } attempt)
            {
                context.Request.EnableBuffering();
                var (form, _) = await FormBody.ReadAsync(context.Request, options.MaxRequestBodyBytes);
                context.Request.Body.Position = 0;
                var account = (form?[attempt.AccountField] ?? "").Trim().ToLowerInvariant();
                context.Items[AccountKey] = account.Length > 256 ? account[..256] : account;
            }
            await next(context);
        });
        app.UseRateLimiter();
    }

    private static PasswordAttempt? Attempt(HttpContext http) => http.GetEndpoint()?.Metadata.GetMetadata<PasswordAttempt>();

    // The reply each caller understands: the app's error reply on the API, a page on the web host.
    private static async ValueTask RefuseAsync(HttpContext http, HallOptions options)
    {
        http.Response.Headers.RetryAfter = Math.Ceiling(options.PasswordWindow.TotalSeconds).ToString(CultureInfo.InvariantCulture);
        var path = http.Request.Path.Value ?? "";
        if (path.StartsWith($"/{options.ApiVersion}/", StringComparison.Ordinal))
        {
            http.Response.StatusCode = StatusCodes.Status200OK;
            await ApiReply.Ok(new { result = false, app_key = "", error_code = "TOO_MANY_ATTEMPTS", error_message = Refusal }).ExecuteAsync(http);
            return;
        }
        await Web.PageShell.Page("しばらくお待ちください", null, 0, $"<div class=\"error\">{Refusal}</div>", status: StatusCodes.Status429TooManyRequests)
            .ExecuteAsync(http);
    }

    private sealed record PasswordAttempt(string AccountField);
}
