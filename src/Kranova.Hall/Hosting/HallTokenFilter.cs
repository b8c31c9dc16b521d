using Kranova.Hall.Accounts;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall.Hosting;

/// <summary>The token rule of a route group: the query's "token" must name a valid API token of an open account.</summary>
public static class HallTokenFilter
{
    private const string UserKey = "kranova.hall.user";

    /// <summary>Requires a valid API token on every endpoint of the group; refusals answer 200 with <c>result</c> false.</summary>
    public static RouteGroupBuilder RequireHallToken(this RouteGroupBuilder group)
    {
        group.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var accounts = http.RequestServices.GetRequiredService<AccountService>();
            var check = accounts.CheckToken(http.Request.Query["token"].ToString());
            if (check.State != TokenState.Valid || check.User is null)
            {
                var (code, message) = Describe(check.State);
                return Results.Json(ApiReply.RefusalBody(code, message, tokenError: true), ApiReply.Json);
            }
            http.Items[UserKey] = check.User;
            return await next(context);
        });
        return group;
    }

    /// <summary>The signed-in user of a request that passed <see cref="RequireHallToken"/>.</summary>
    public static HallUser HallUser(this HttpContext context) =>
        context.Items[UserKey] as HallUser ?? throw new InvalidOperationException("The endpoint is not behind the token rule.");

    /// <summary>Error code and text for a token that is not valid.</summary>
    public static (string Code, string Message) Describe(TokenState state) => state switch
    {
        TokenState.Expired => ("TOKEN_EXPIRED", "ログインの有効期限が切れました。再度ログインしてください。"),
        TokenState.Revoked => ("TOKEN_REVOKED", "ログイン情報が無効になりました。再度ログインしてください。"),
        TokenState.Closed => ("ACCOUNT_CLOSED", "このアカウントは退会済みです。"),
        _ => ("INVALID_TOKEN", "ログイン認証に失敗しました。再度ログインしてください。"),
    };
}
