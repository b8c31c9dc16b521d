/*
 * Serves the HTTP side of the test sign-in, leaving the rules and storage to TestOAuthProvider. A
 * GET of authorize shows a consent form, and its POST sends the browser back to the app's redirect
 * with either a code or an error. The app then trades that code and its PKCE verifier at token,
 * and can inspect or revoke the access token it got. Nothing is held here between requests: the
 * form carries the authorisation parameters from GET to POST, and codes and tokens live in the
 * database.
 */
using System.Net;
using Kranova.Hall.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.WebUtilities;

namespace Kranova.Hall.OAuth;

/// <summary>"/oauth/{provider}": the test provider's authorise page, token, verify and revoke endpoints.</summary>
public static class OAuthApi
{
    public static void MapOAuthProvider(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("/oauth/{provider}");

        group.MapGet("/authorize", (string provider, HttpRequest request) =>
        {
            var q = request.Query;
            // A missing parameter reads as an empty string here, so it fails its own check with a
            // readable text; without response_type the answer is "response_type must be code".
            var error = TestOAuthProvider.CheckAuthorizeRequest(provider, q["response_type"].ToString(), q["client_id"].ToString(),
                q["redirect_uri"].ToString(), q["code_challenge"].ToString(), q["code_challenge_method"].ToString());
            // The error is shown as a page and not sent to redirect_uri, because that address may
            // be the very value that failed.
            if (error is not null)
                return Results.Content(Page(provider, $"<p class=\"error\">{H(error)}</p>"), "text/html; charset=utf-8", statusCode: 400);
            // Copies one query value into the form so that the POST carries it again; encoding
            // keeps a quote in the value from ending the attribute.
            string Hidden(string name) => $"<input type=\"hidden\" name=\"{name}\" value=\"{H(q[name].ToString())}\">";
            var form = $"""
                <form method="post">
                  {Hidden("response_type")}{Hidden("client_id")}{Hidden("redirect_uri")}{Hidden("code_challenge")}{Hidden("code_challenge_method")}{Hidden("state")}{Hidden("nonce")}
                  <label>テストアカウントID<input name="subject" value="tester1" maxlength="40" required pattern="[A-Za-z0-9_\-]+"></label>
                  <label>表示名<input name="name" value="テストユーザー" maxlength="40" required></label>
                  <p class="note">Kranova がプロフィールとメールアドレスへのアクセスを求めています。</p>
                  <button type="submit" name="decision" value="allow">許可する</button>
                  <button type="submit" name="decision" value="deny" class="secondary">キャンセル</button>
                </form>
                """;
            return Results.Content(Page(provider, form), "text/html; charset=utf-8");
        });

        group.MapPost("/authorize", async (string provider, HttpContext http, TestOAuthProvider oauth, HallOptions options) =>
        {
            // A null form means the body was refused, and the refusal is then the whole answer.
            var (form, refusal) = await FormBody.ReadAsync(http.Request, options.MaxRequestBodyBytes);
            if (form is null) return refusal!;
            var redirect = form["redirect_uri"];
            // The hidden fields come back from the browser and may differ from what the GET
            // checked, so everything is checked again before the redirect is used.
            var error = TestOAuthProvider.CheckAuthorizeRequest(provider, form["response_type"], form["client_id"], redirect,
                form["code_challenge"], form["code_challenge_method"]);
            if (error is not null)
                return Results.Content(Page(provider, $"<p class=\"error\">{H(error)}</p>"), "text/html; charset=utf-8", statusCode: 400);
            // The state goes back on every outcome below, error or code, so the app can match the
            // answer to its request.
            var query = new Dictionary<string, string?> { ["state"] = form["state"] };
            var subject = form["subject"].Trim();
            // Only the exact value "allow" consents; a missing or different decision counts as a
            // denial.
            if (form["decision"] != "allow")
                query["error"] = "access_denied";
            else if (subject.Length is 0 or > 40 || !subject.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
                query["error"] = "invalid_request";
            else
            {
                var name = form["name"].Trim();
                // A blank or overlong name falls back to the subject instead of failing. The code
                // is stored with this redirect and challenge, and Exchange accepts it only with
                // the same redirect and a verifier that hashes to the challenge.
                query["code"] = oauth.IssueCode(provider, redirect, form["code_challenge"], subject, name.Length is 0 or > 40 ? subject : name, form["nonce"]);
            }
            // AddQueryString escapes the values and keeps any query the redirect already has; the
            // 302 makes the browser fetch the app's address with GET.
            return Results.Redirect(QueryHelpers.AddQueryString(redirect, query));
        });

        group.MapPost("/token", async (string provider, HttpContext http, TestOAuthProvider oauth, HallOptions options) =>
        {
            var (form, refusal) = await FormBody.ReadAsync(http.Request, options.MaxRequestBodyBytes);
            if (form is null) return refusal!;
            if (form["grant_type"] != "authorization_code")
                return Results.Json(new { error = "unsupported_grant_type" }, ApiReply.Json, statusCode: 400);
            // Null covers an unknown, used or expired code as well as a wrong client, redirect or
            // verifier; the app gets the same invalid_grant for all of them.
            var grant = oauth.Exchange(provider, form["code"], form["redirect_uri"], form["client_id"], form["code_verifier"]);
            if (grant is null)
                return Results.Json(new { error = "invalid_grant" }, ApiReply.Json, statusCode: 400);
            // The names are those OAuth clients expect on the wire. For facebook id_token is an
            // empty string, as Exchange signs one for line only; expires_in is 3600, the one-hour
            // token lifetime in seconds.
            return Results.Json(new
            {
                access_token = grant.AccessToken,
                token_type = "Bearer",
                expires_in = grant.ExpiresIn,
                id_token = grant.IdToken,
                scope = TestOAuthProvider.Scopes,
            }, ApiReply.Json);
        });

        // The access token's client, scopes and seconds left, as a provider's verify endpoint answers.
        group.MapGet("/verify", (string provider, HttpRequest request, TestOAuthProvider oauth) =>
        {
            // The seconds are rounded down, so a token with 59.9 seconds left reports 59 and one
            // with half a second left is already refused as expired.
            var (left, refusal) = oauth.Inspect(provider, request.Query["access_token"].ToString());
            return refusal is null
                ? Results.Json(new { client_id = TestOAuthProvider.ClientId, scope = TestOAuthProvider.Scopes, expires_in = left }, ApiReply.Json)
                : Results.Json(new { error = "invalid_request", error_description = refusal }, ApiReply.Json, statusCode: 400);
        });

        group.MapPost("/revoke", async (string provider, HttpContext http, TestOAuthProvider oauth, HallOptions options) =>
        {
            var (form, refusal) = await FormBody.ReadAsync(http.Request, options.MaxRequestBodyBytes);
            if (form is null) return refusal!;
            // Revoke only uses the provider to match rows and would report success for an unknown
            // one, so the name is checked first.
            if (!TestOAuthProvider.Providers.Contains(provider))
                return Results.Json(new { error = "invalid_request", error_description = "unsupported provider" }, ApiReply.Json, statusCode: 400);
            // False means a wrong client_id only; a token that is unknown or already revoked still
            // gets the empty success object.
            return oauth.Revoke(provider, form["access_token"], form["client_id"])
                ? Results.Json(new { }, ApiReply.Json)
                : Results.Json(new { error = "invalid_client", error_description = "unknown client_id" }, ApiReply.Json, statusCode: 400);
        });
    }

    private static string H(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// The body is inserted as markup, so callers must encode any outside text in it first, as the
    /// handlers do with H.
    /// </summary>
    private static string Page(string provider, string body)
    {
        // Every provider other than facebook gets the LINE look, including an unsupported name
        // whose error page is being shown.
        var (title, colour) = provider == "facebook" ? ("Facebook（テスト）", "#1877f2") : ("LINE（テスト）", "#06c755");
        // With two dollar signs only double braces interpolate, which leaves the single braces of
        // the CSS literal.
        return $$"""
            <!DOCTYPE html>
            <html lang="ja"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{H(title)}} ログイン</title>
            <style>
            body{font-family:"Noto Sans CJK JP",sans-serif;margin:0;background:#f5f5f5;color:#333}
            header{background:{{colour}};color:#fff;padding:16px;font-weight:bold;font-size:18px}
            main{max-width:420px;margin:16px auto;background:#fff;border-radius:12px;padding:16px;box-shadow:0 1px 4px #0002}
            label{display:block;margin:12px 0;font-size:14px}
            input{display:block;width:100%;box-sizing:border-box;padding:10px;margin-top:4px;font-size:16px;border:1px solid #ccc;border-radius:8px}
            button{width:100%;padding:12px;margin-top:8px;border:0;border-radius:8px;background:{{colour}};color:#fff;font-size:16px}
            button.secondary{background:#9e9e9e}.note{font-size:13px;color:#666}.error{color:#c62828}
            </style></head>
            <body><header>{{H(title)}} にログイン</header><main>{{body}}</main></body></html>
            """;
    }
}
