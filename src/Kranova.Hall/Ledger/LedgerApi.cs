using Kranova.Hall.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kranova.Hall.Ledger;

/// <summary>"/points", "/tickets" and "/payments": balances and login points.</summary>
public static class LedgerApi
{
    public static void MapLedgerApi(this IEndpointRouteBuilder api)
    {
        var group = api.MapGroup("/").RequireHallToken();
        group.MapGet("/points/index", (HttpContext http, PointsLedger ledger) => ApiReply.Ok(new { result = true, data = ledger.Points(http.HallUser().Id) }));
        group.MapGet("/points/login", (HttpContext http, DailyBonuses bonuses) => ApiReply.Ok(new { result = true, point = bonuses.ClaimLoginPoints(http.HallUser().Id) }));
        // The hall runs no offer wall, so there is never offer-wall history and "tapjoy" is not among the services.
        group.MapGet("/points/tapjoyHistory", () => ApiReply.Ok(new { result = true, pointHistory = "" }));
        group.MapGet("/payments/services", () => ApiReply.Ok(new { result = true, data = new[] { "credit" } }));
        group.MapGet("/tickets/index", (HttpContext http, PointsLedger ledger) => ApiReply.Ok(new { result = true, total = ledger.TicketCount(http.HallUser().Id) }));
    }
}
