/*
 * Answers three GET requests about playing a booth, all mapped on one group that asks for a hall
 * token, so the handlers take the user from the request context. The ticket list and the
 * affordability check read the ledger, and the check compares the user's balance with the booth's
 * prices from the catalogue. Nothing here spends points or tickets, so a positive answer reserves
 * nothing and the balance can change before the play.
 */
using Kranova.Hall.Catalogue;
using Kranova.Hall.Hosting;
using Kranova.Hall.Ledger;
using Kranova.Hall.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kranova.Hall.Plays;

/// <summary>The play checks: which payments a booth takes and whether the user can afford them.</summary>
public static class PlaysApi
{
    /// <summary>"play_method" values: the booth takes points only, tickets only, or both.</summary>
    public const int PointOnly = 1, TicketOnly = 2, PointOrTicket = 3;

    public static void MapPlaysApi(this IEndpointRouteBuilder api)
    {
        var group = api.MapGroup("/").RequireHallToken();

        group.MapGet("/booths/checkPlayPayment", (HttpContext http, PointsLedger ledger) =>
        {
            var user = http.HallUser();
            var tickets = ledger.Tickets(user.Id);
            return ApiReply.Ok(new
            {
                result = true,
                ticketPrimary = user.TicketAutoUse,
                countdown = -1,
                listData = tickets.Select(t => new { id = t.Id, kind = t.Kind, limitDate = HallTime.LimitText(t.ExpiresAt) }),
            });
        });

        group.MapGet("/plays/checkPlayPointTicket/{boothId}/{userId}/{prizeId}", (string boothId, string userId, string prizeId,
            HttpContext http, CatalogueStore catalogue, PointsLedger ledger) =>
        {
            if (!PathNumber.TryParse(boothId, out var bid)) return PathNumber.Refusal("booth_id");
            if (!PathNumber.TryParse(userId, out var uid)) return PathNumber.Refusal("user_id");
            if (!PathNumber.TryParse(prizeId, out var pid)) return PathNumber.Refusal("prize_id");
            var user = http.HallUser();
            var booth = catalogue.FindBooth(bid);
            if (booth is null || booth.PrizeId != pid)
                return Check(false, false, false, -1, "ブースまたは景品が見つかりません。");
            // 0 is what the app sends before it has learnt its user id.
            if (uid != 0 && uid != user.Id)
                return Check(false, false, false, -1, "ユーザー情報が一致しません。");
            // A price above zero means that payment is accepted: 100 points and 0 tickets give
            // PointOnly, 0 and 1 give TicketOnly, 100 and 1 give PointOrTicket. With both at zero
            // the result is PointOnly and both "enough" flags stay false.
            var method = booth.PlayPoint > 0 && booth.PlayTicket > 0 ? PointOrTicket : booth.PlayTicket > 0 ? TicketOnly : PointOnly;
            // Without the price test, a payment the booth does not take would count as affordable,
            // since any balance covers 0.
            var enoughPoint = booth.PlayPoint > 0 && ledger.Points(user.Id) >= booth.PlayPoint;
            var enoughTicket = booth.PlayTicket > 0 && ledger.TicketCount(user.Id) >= booth.PlayTicket;
            return Check(true, enoughPoint, enoughTicket, method, "");
        });

        group.MapGet("/booths/getPlayHistoryErrorMessage", (CatalogueStore catalogue) => ApiReply.Ok(new
        {
            result = true,
            title = "プレイを開始できませんでした",
            listData = catalogue.Data.PlayHistoryErrorLines.Select(line => new { msg = line }),
        }));
    }

    /// <summary>
    /// A failed check also goes out through ApiReply.Ok, so callers must read "result" and "error"
    /// in the body.
    /// </summary>
    private static IResult Check(bool result, bool point, bool ticket, int method, string error) =>
        ApiReply.Ok(new { result, is_enough_point = point, is_enough_ticket = ticket, play_method = method, error });
}
