/*
 * Maps the sign-in and token endpoints onto the route builder it is given. The login posts read
 * and check the form, ask AccountService for a SignIn and pass that to Reply, which sets the web
 * login cookie and returns the token. Guest sign-in sets the same cookie but has a shorter reply
 * of its own. Refused logins travel as ApiReply.Ok with result = false, so callers must read the
 * body to learn the outcome. The token checks stay outside the token-requiring group so that they
 * can report on a bad token; logout and the user id sit inside it.
 */
using Kranova.Hall.Hosting;
using Kranova.Hall.OAuth;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kranova.Hall.Accounts;

/// <summary>"/auth": sign-in, token checks, logout and the user's public id.</summary>
public static class AuthApi
{
    public static void MapAuthApi(this IEndpointRouteBuilder api, HallOptions options)
    {
        var open = api.MapGroup("/auth");

        open.MapPost("/login", async (HttpContext http, AccountService accounts) =>
        {
            var (form, refusal) = await FormBody.ReadAsync(http.Request, options.MaxRequestBodyBytes);
            if (form is null) return refusal!;
            if (form["app_key"].Length == 0)
                return LoginRefusal("INVALID_APP_KEY", "アカウント情報が送信されていません。");
            return Reply(http, options, accounts.LoginWithAppKey(form["app_key"], form["language"]));
        });

        open.MapPost("/login/{provider}", async (string provider, HttpContext http, AccountService accounts, TestOAuthProvider oauth) =>
        {
            var (form, refusal) = await FormBody.ReadAsync(http.Request, options.MaxRequestBodyBytes);
            if (form is null) return refusal!;
            // An unlisted provider stops here with its own error code, so Verify sees only names
            // from Providers.
            if (!TestOAuthProvider.Providers.Contains(provider))
                return LoginRefusal("UNSUPPORTED_PROVIDER", "このログイン方法はご利用いただけません。");
            var identity = oauth.Verify(provider, form["access_token"], form["id_token"]);
            if (identity is null)
                return LoginRefusal("PROVIDER_TOKEN_INVALID", "ログイン認証に失敗しました。もう一度お試しください。");
            return Reply(http, options, accounts.LoginWithProvider(provider, identity.Subject, identity.Name, form["language"]));
        });

        open.MapMethods("/guest", ["GET", "POST"], (HttpContext http, AccountService accounts) =>
        {
            // No form is read here, so GET and POST behave alike and the language is fixed to
            // "ja".
            var signIn = accounts.CreateGuestSession("ja");
            if (!signIn.Ok)
                return ApiReply.Ok(new { result = false, token = "" });
            LoginCookie.Set(http.Response, options, signIn.WebSession);
            return ApiReply.Ok(new { result = true, token = signIn.Token });
        });

        open.MapGet("/isValidToken", (HttpContext http, AccountService accounts) =>
            ApiReply.Ok(new { result = accounts.CheckToken(http.Request.Query["token"].ToString()).State == TokenState.Valid }));

        open.MapGet("/checkToken", (HttpContext http, AccountService accounts) =>
        {
            var check = accounts.CheckToken(http.Request.Query["token"].ToString());
            // The User! relies on a Valid check carrying its user; the failure reply below uses
            // User?. and falls back to "" because there may be none.
            if (check.State == TokenState.Valid)
                return ApiReply.Ok(new { result = true, status = "", login_type = check.User!.LoginType, error_code = "", error_message = "" });
            // Of the failing states, only Closed gives status "quit"; the others send "" and
            // differ by error_code and error_message.
            var (code, message) = HallTokenFilter.Describe(check.State);
            return ApiReply.Ok(new
            {
                result = false,
                status = check.State == TokenState.Closed ? "quit" : "",
                login_type = check.User?.LoginType ?? "",
                error_code = code,
                error_message = message,
            });
        });

        // The "/" prefix adds no path segment, so these routes spell out their full paths; the id
        // route needs that, as it may fall under /auth or /users.
        var signedIn = api.MapGroup("/").RequireHallToken();
        signedIn.MapMethods("/auth/logout", ["GET", "POST"], (HttpContext http, AccountService accounts) =>
            ApiReply.Ok(new { result = accounts.RevokeToken(http.Request.Query["token"].ToString()) }));

        // Exactly one of the two paths is mapped: "1.0" gets the first, any other version the
        // second. Either one returns the id as culture-independent decimal text, for example "42".
        var idPath = options.ApiVersion == "1.0" ? "/auth/user_id_hash" : "/users/userId";
        signedIn.MapGet(idPath, (HttpContext http) =>
            ApiReply.Ok(new { result = true, data = http.HallUser().Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }));
    }

    private static IResult Reply(HttpContext http, HallOptions options, SignIn signIn)
    {
        if (!signIn.Ok)
            return LoginRefusal(signIn.ErrorCode, signIn.ErrorMessage);
        // The cookie is a response header, so it has to be set before the returned result writes
        // the body.
        LoginCookie.Set(http.Response, options, signIn.WebSession);
        return ApiReply.Ok(new { result = true, data = signIn.Token, error_code = "", error_message = "" });
    }

    // The app shows a refused login's "data" as the dialog text, so it carries the message too.
    private static IResult LoginRefusal(string code, string message) =>
        ApiReply.Ok(new { result = false, data = message, error_code = code, error_message = message });
}
