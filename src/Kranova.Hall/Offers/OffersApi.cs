/*
 * Exposes OfferService over HTTP for two kinds of caller. The app proves itself with the SDK key
 * on connect, user and content, and content returns a wall link holding a ticket when the user has
 * offers left. The browser then works with that ticket alone: the wall page lists the open offers,
 * and each button posts to complete, which pays and returns to the wall. Connect and user keep no
 * session, so the app sends its key, and where needed the user, with each call.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Kranova.Hall.Accounts;
using Kranova.Hall.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kranova.Hall.Offers;

/// <summary>
/// The offer service the app's offer-wall client talks to: connect with the SDK key, set the user, ask a placement's
/// content (which hands out the wall page's ticket), the wall page and its completions.
/// </summary>
public static class OffersApi
{
    /// <summary>
    /// The limit handed to every form read in this class, in place of the configurable one in
    /// HallOptions.
    /// </summary>
    private const long MaxFormBytes = 4096;

    public static void MapOffers(this IEndpointRouteBuilder app)
    {
        var offers = app.MapGroup("/offers");

        offers.MapPost("/connect", async (HttpContext http, OfferService service) =>
        {
            var (form, refusal) = await FormBody.ReadAsync(http.Request, MaxFormBytes);
            if (form is null) return refusal!;
            return service.IsSdkKey(form["sdkKey"]) ? Results.Json(new { result = true }) : Results.Json(new { result = false, error = "unknown sdk key" }, statusCode: 403);
        });

        offers.MapPost("/user", async (HttpContext http, OfferService service, AccountService accounts) =>
        {
            var (form, refusal) = await FormBody.ReadAsync(http.Request, MaxFormBytes);
            if (form is null) return refusal!;
            if (!service.IsSdkKey(form["sdkKey"])) return Results.Json(new { result = false, error = "unknown sdk key" }, statusCode: 403);
            // An unknown user is a normal answer with result false, which the app can tell apart
            // from the 403 for a wrong key. Nothing is remembered, so content must name the user
            // again.
            return Results.Json(new { result = UserOf(form["user"], accounts) is not null });
        });

        offers.MapPost("/content", async (HttpContext http, OfferService service, AccountService accounts) =>
        {
            var (form, refusal) = await FormBody.ReadAsync(http.Request, MaxFormBytes);
            if (form is null) return refusal!;
            if (!service.IsSdkKey(form["sdkKey"])) return Results.Json(new { result = false, error = "unknown sdk key" }, statusCode: 403);
            var placement = form["placement"];
            // The pattern also unwraps the id, so below this line the user is an existing account
            // and the placement is one the wall answers for.
            if (UserOf(form["user"], accounts) is not { } user || !OfferService.Placements.Contains(placement))
                return Results.Json(new { result = false, error = "unknown user or placement" });
            var open = service.Open(user);
            // A ticket is issued only when something is open. A user who has completed one of the
            // three offers gets offers = 2 and a link; one who has completed all three gets an
            // empty wall and no ticket. The ticket is plain hex, so it needs no escaping in the
            // link.
            return Results.Json(new { result = true, available = open.Count > 0, offers = open.Count, wall = open.Count > 0 ? "/offers/wall?ticket=" + service.IssueTicket(user, placement) : "" });
        });

        // Redeem does not use the ticket up, so the page can be reloaded until it expires. A
        // missing, unknown or expired ticket gets the same 404 page.
        offers.MapGet("/wall", (HttpContext http, OfferService service) =>
            service.Redeem(http.Request.Query["ticket"]) is { } who
                ? Results.Content(Wall(service, who.User, who.Placement, http.Request.Query["ticket"].ToString()), "text/html; charset=utf-8")
                : Results.Content("<!doctype html><meta charset=\"utf-8\"><p>このページの有効期限が切れました。</p>", "text/html; charset=utf-8", statusCode: 404));

        offers.MapPost("/complete", async (HttpContext http, OfferService service) =>
        {
            var (form, refusal) = await FormBody.ReadAsync(http.Request, MaxFormBytes);
            if (form is null) return refusal!;
            // The user to pay comes from the ticket; the form only says which offer.
            if (service.Redeem(form["ticket"]) is not { } who) return Results.NotFound(new { result = false, error = "unknown ticket" });
            // False when the offer is unknown or this user completed it before, so posting twice
            // pays once.
            var paid = service.Complete(who.User, form["offer"]);
            // With json=1 the caller learns the result. Otherwise the browser is redirected to the
            // wall whether or not anything was paid, so a reload repeats the GET and not the post,
            // and the rebuilt list no longer holds the completed offer.
            return http.Request.Query["json"] == "1"
                ? Results.Json(new { result = paid })
                : Results.Redirect("/offers/wall?ticket=" + Uri.EscapeDataString(form["ticket"]), permanent: false);
        });
    }

    /// <summary>
    /// NumberStyles.None takes digits only: "12" parses, while "+12", "-12", " 12" and an
    /// overflowing number give null, as does an id without an account.
    /// </summary>
    private static long? UserOf(string text, AccountService accounts) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && accounts.Find(id) is not null ? id : null;

    /// <summary>
    /// Formats with the invariant culture before encoding, and turns null into an empty string.
    /// </summary>
    private static string E(object? value) => WebUtility.HtmlEncode(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");

    /// <summary>
    /// The ticket is written into every offer's form, because it is all that identifies the user
    /// when a button is pressed.
    /// </summary>
    private static string Wall(OfferService service, long user, string placement, string ticket)
    {
        var rows = new StringBuilder();
        // The open offers are read on each rendering, so the list follows completions made since
        // the ticket was issued.
        foreach (var offer in service.Open(user))
            rows.Append($"""
                <li><span class="t">{E(offer.Title)}</span><span class="p">{offer.Points} pt</span>
                <form method="post" action="/offers/complete"><input type="hidden" name="ticket" value="{E(ticket)}"><input type="hidden" name="offer" value="{E(offer.Id)}"><button>完了する</button></form></li>
                """);
        // This is finished markup and goes into the page below unencoded; the titles, ids and
        // ticket in it were encoded as the rows were built.
        var list = rows.Length > 0 ? $"<ul>{rows}</ul>" : "<p class=\"none\">今ご利用いただけるオファーはありません。</p>";
        return $$"""
            <!doctype html><html lang="ja"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width,initial-scale=1">
            <title>無料ポイント</title>
            <style>body{font-family:sans-serif;margin:0;background:#f4f7ee;color:#222}h1{background:#8ec31f;color:#fff;margin:0;padding:14px 16px;font-size:20px}
            p.lead{margin:12px 16px;font-size:14px}ul{list-style:none;margin:0;padding:0 12px}li{background:#fff;border-radius:10px;margin:10px 0;padding:14px;display:flex;align-items:center;gap:10px;box-shadow:0 1px 3px #0002}
            .t{flex:1;font-size:16px}.p{color:#e8590c;font-weight:bold}button{background:#8ec31f;color:#fff;border:0;border-radius:18px;padding:8px 14px;font-size:14px}.none{margin:24px 16px;color:#666}
            small{display:block;margin:16px;color:#888}</style></head><body>
            <h1>無料ポイント</h1><p class="lead">オファーを完了すると、ポイントがもらえます。</p>
            {{list}}<small>{{E(placement)}}</small></body></html>
            """;
    }
}
