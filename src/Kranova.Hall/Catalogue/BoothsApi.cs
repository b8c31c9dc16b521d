/*
 * Serves one booth's full record for play and the state of its cameras, both behind the hall
 * token. The record is put together from the booth's fixed settings, its live state in
 * CatalogueStore, the user's points and flags, and the game server's view of the user when there
 * is one. It also issues the play token for that user and booth. The two endpoints have separate
 * mapping methods, so that each can be attached to a different version's route builder.
 */
using Kranova.Hall.Hosting;
using Kranova.Hall.Ledger;
using Kranova.Hall.Plays;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall.Catalogue;

/// <summary>"/booths": one booth's record for the game scene and its camera status.</summary>
public static class BoothsApi
{
    public static void MapBoothsApi(this IEndpointRouteBuilder api)
    {
        var group = api.MapGroup("/booths").RequireHallToken();
        group.MapGet("/index/{boothId}/{prizeId}", (string boothId, string prizeId, HttpContext http, CatalogueStore catalogue,
            PointsLedger ledger, PlayTokens playTokens, HallUrls urls) =>
        {
            // The ids arrive as text and are parsed by hand, so a malformed one gets a refusal
            // that names the parameter.
            if (!PathNumber.TryParse(boothId, out var bid)) return PathNumber.Refusal("booth_id");
            if (!PathNumber.TryParse(prizeId, out var pid)) return PathNumber.Refusal("prize_id");
            var booth = catalogue.FindBooth(bid);
            // The prize in the path must be the one the booth holds now. If booth 12 has gone from
            // prize 7 to prize 8, a request for 12/7 is refused instead of showing a prize the
            // user did not pick.
            if (booth is null || booth.PrizeId != pid)
                return ApiReply.Refusal("BOOTH_NOT_FOUND", "ブースが見つかりません。景品が入れ替わった可能性があります。");
            var user = http.HallUser();
            var prize = catalogue.PrizeOf(booth);
            // Stock, status and reserve count in the reply come from this live state, not from the
            // Stock and Status fields of the booth.
            var live = catalogue.Live(bid);
            // The booth's game server, when booths run, knows who is assisted and who may play a limited booth now:
            // the record follows the same membership as the socket.
            var game = http.RequestServices.GetService<Games.GameServer>()?.Find(bid)?.RecordFor(user.Id);
            // A price of zero means that way of paying is not offered: 100 points and 0 tickets
            // gives only "point", and zero for both gives an empty list.
            var payments = new List<string>();
            if (booth.PlayPoint > 0) payments.Add("point");
            if (booth.PlayTicket > 0) payments.Add("ticket");
            // The play token is tied to the user, the booth and the hall token from the query, and
            // a new Issue call is made for each request. With no game record, is_limited_user
            // falls back to the subscription flag and is_assist_user to false; the game's Member
            // value is used only for limited booths.
            return ApiReply.Ok(new
            {
                result = true,
                data = new
                {
                    booth_prize_id = booth.BoothPrizeId,
                    booth_id = booth.Id,
                    branch_num = booth.BranchNum,
                    continue_limit = booth.ContinueLimit,
                    limit_success = booth.LimitSuccess,
                    machine_name = CatalogueSeed.MachineName(booth.MachineId),
                    machine_id = booth.MachineId,
                    booth_type_name = catalogue.BoothTypeName(booth),
                    prize_id = prize.Id,
                    prize_name = prize.Name,
                    play_point = booth.PlayPoint,
                    prize_stock = live.Stock,
                    play_ticket = booth.PlayTicket,
                    prize_image_path = urls.Absolute(prize.PicturePath),
                    user_point = ledger.Points(user.Id),
                    wss = urls.Host,
                    stream = urls.Host,
                    token = playTokens.Issue(user.Id, booth.Id, http.Request.Query["token"].ToString()),
                    is_limited_booth = booth.IsLimited,
                    // Limited booths are for subscribers; payment-limited ones also need a verified phone.
                    is_limited_user = booth.IsLimited && game is not null ? game.Value.Member : user.Subscription,
                    is_payment_limited_booth = booth.IsPaymentLimited,
                    is_payment_limited_user = user.SmsChecked,
                    is_assist_booth = booth.IsAssist,
                    is_assist_user = game?.Assisted ?? false,
                    booth_play_status_id = StatusId(live.Status),
                    booth_play_status = live.Status,
                    reserve_count = live.ReserveCount,
                    side_button = booth.SideButton,
                    play_payments = payments,
                    hide_top_button = booth.HideTopButton,
                    data_booth = 0,
                    data_prize = 0,
                    data_branch = "",
                    data_service = "",
                },
                errors = new { token = "" },
            });
        });
    }

    /// <summary>Camera status, which the app always asks under version "1.0".</summary>
    public static void MapCameraStatusApi(this IEndpointRouteBuilder api)
    {
        api.MapGroup("/booths").RequireHallToken().MapGet("/getCameraStatus/{boothId}", (string boothId, CatalogueStore catalogue) =>
        {
            if (!PathNumber.TryParse(boothId, out var bid)) return PathNumber.Refusal("booth_id");
            var booth = catalogue.FindBooth(bid);
            if (booth is null)
                return ApiReply.Refusal("BOOTH_NOT_FOUND", "ブースが見つかりません。");
            var broken = catalogue.BrokenCameras(bid);
            // Cameras 1 to 3 are listed whatever the catalogue says, and true means working: with
            // only camera 2 broken the statuses are true, false, true. A broken number outside
            // that range does not show.
            return ApiReply.Ok(new { data = Enumerable.Range(1, 3).Select(n => new { cameraNo = n, status = !broken.Contains(n) }) });
        });
    }

    /// <summary>
    /// Matching is exact, so an unlisted or empty status gives 0. The reply carries the status text
    /// beside this number, and a new status needs its own case here to be told apart by id.
    /// </summary>
    private static int StatusId(string status) => status switch
    {
        "play" => 1,
        "get" => 2,
        "mente" => 3,
        "sold_out" => 4,
        _ => 0,
    };
}
