using Kranova.Hall.Hosting;
using Kranova.Hall.Offers;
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
        // Each amount the offer wall paid is given once; "tapjoy" is a payment service while the offer service runs.
        group.MapGet("/points/tapjoyHistory", (HttpContext http, OfferService offers) =>
            ApiReply.Ok(new { result = true, pointHistory = string.Join(",", offers.TakeUnreported(http.HallUser().Id)) }));
        group.MapGet("/payments/services", (HallOptions options) =>
            ApiReply.Ok(new { result = true, data = options.RunOfferWall ? new[] { "credit", "tapjoy" } : new[] { "credit" } }));
        group.MapGet("/tickets/index", (HttpContext http, PointsLedger ledger) => ApiReply.Ok(new { result = true, total = ledger.TicketCount(http.HallUser().Id) }));
    }
}
