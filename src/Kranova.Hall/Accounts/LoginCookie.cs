using Microsoft.AspNetCore.Http;

namespace Kranova.Hall.Accounts;

/// <summary>The web login cookie: set by the login replies (name=value first, as the app reads it), read by the pages.</summary>
public static class LoginCookie
{
    /// <summary>Sets the cookie as the only Set-Cookie header of the reply.</summary>
    public static void Set(HttpResponse response, HallOptions options, string session) =>
        response.Cookies.Append(options.LoginCookieName, session, new CookieOptions
        {
            Path = "/",
            Secure = true,
            HttpOnly = true,
            SameSite = SameSiteMode.Lax,
            MaxAge = options.WebSessionLifetime,
        });

    /// <summary>The signed-in user of a page request, or null.</summary>
    public static HallUser? UserOf(HttpRequest request, HallOptions options, AccountService accounts) =>
        accounts.UserOfWebSession(request.Cookies[options.LoginCookieName]);
}
