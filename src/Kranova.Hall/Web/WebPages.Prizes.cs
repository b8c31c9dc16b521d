/*
 * Serves the pages for prizes already won: asking for delivery or swapping a prize for a digital
 * gift, listing the gift codes, and the 30-day rankings. PrizeWins holds the wins and changes
 * their state, while CatalogueStore supplies names and pictures. A win's status string decides
 * where it appears: "kept" offers both choices, "requested" shows as awaiting delivery, and
 * "gift:" followed by a code also puts it on the gift page. Unlike the other pages, the rankings
 * are open to visitors who aren't signed in.
 */
using System.Globalization;
using Kranova.Hall.Catalogue;
using Kranova.Hall.Plays;
using Kranova.Hall.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall.Web;

public static partial class WebPages
{
    private static void MapPrizePages(IEndpointRouteBuilder app)
    {
        app.MapGet("/users/delivery", (HttpContext http) => DeliveryPage(Visit(http), "", []));
        app.MapPost("/users/delivery", async (HttpContext http) =>
        {
            var visit = Visit(http);
            if (visit.User is null) return visit.SignInPage("配送依頼");
            var (form, refusal) = await visit.ReadFormAsync("配送依頼");
            if (form is null) return refusal!;
            var wins = http.RequestServices.GetRequiredService<PrizeWins>();
            // Only plain digits parse, so an empty, signed or spaced id ends here with a request
            // to choose a prize.
            if (!long.TryParse(form["id"], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                return DeliveryPage(visit, "<div class=\"error\">景品を選んでください。</div>", []);
            // Only "gift" swaps the prize; any other action is handled as a delivery request. The
            // user's id goes along with the posted prize id in both calls, since the latter comes
            // from the form.
            if (form["action"] == "gift")
            {
                // The code serves here only as a sign of success, with null meaning no swap took
                // place. The visitor reads it on the gifts page.
                var code = wins.TakeAsGift(visit.User.Id, id);
                return code is null
                    ? DeliveryPage(visit, "<div class=\"error\">この景品はデジタルギフトに交換できません。</div>", [])
                    : DeliveryPage(visit, $"<div class=\"ok\">デジタルギフトに交換しました。<a href=\"/users/digital_gifts\">デジタルギフト</a>で確認できます。</div>", []);
            }
            // RequestDelivery takes a list, but this form sends a single id, so a count of 0 means
            // that this prize was not accepted. The first flag decides whether the app is sent
            // onFirstDeliveryRequest.
            var (count, first) = wins.RequestDelivery(visit.User.Id, [id]);
            if (count == 0)
                return DeliveryPage(visit, "<div class=\"error\">この景品は配送依頼できません。</div>", []);
            return DeliveryPage(visit, "<div class=\"ok\">配送依頼を受け付けました。お届けまで1週間ほどお待ちください。</div>", first ? ["onFirstDeliveryRequest"] : []);
        });

        app.MapGet("/users/digital_gifts", (HttpContext http) =>
        {
            var visit = Visit(http);
            if (visit.User is null) return visit.SignInPage("デジタルギフト");
            var catalogue = http.RequestServices.GetRequiredService<CatalogueStore>();
            // The gift code is stored inside the status after the five characters "gift:", which
            // the [5..] below cuts off: "gift:AB12" shows as "AB12". Changing the prefix means
            // changing that number too.
            var gifts = http.RequestServices.GetRequiredService<PrizeWins>().Of(visit.User.Id).Where(w => w.Status.StartsWith("gift:", StringComparison.Ordinal)).ToList();
            var rows = string.Concat(gifts.Select(g =>
                $"<div class=\"row\"><span>{H(catalogue.FindPrize(g.PrizeId)?.Name)}<br><span class=\"muted\">{HallTime.LimitText(g.WonAt)} 獲得</span></span><span><code>{H(g.Status[5..])}</code></span></div>"));
            return visit.Page("デジタルギフト", $"""
                <p>配送のかわりに受け取ったデジタルギフトのコードです。</p>
                <div class="card">{(rows.Length == 0 ? "<p class=\"muted\">デジタルギフトはまだありません。獲得した景品は<a href=\"/users/delivery\">配送依頼</a>の画面から交換できます。</p>" : rows)}</div>
                """);
        });

        app.MapGet("/rankings", (HttpContext http) =>
        {
            var visit = Visit(http);
            var catalogue = http.RequestServices.GetRequiredService<CatalogueStore>();
            // Converted with ToDb so that SQL compares the limit with dates in their stored form.
            var since = HallTime.ToDb(visit.Now.AddDays(-30));
            // Both lists come from one Read with the same limit. Wins are counted from deliveries,
            // active users only; on a tie, the player whose first win within the 30 days came
            // earlier ranks higher. Plays are counted from ledger rows whose reason is 'play',
            // grouped by booth reference.
            var (players, booths) = visit.Database.Read(c => (
                HallDatabase.Query(c,
                    "SELECT u.display_name, COUNT(*) AS wins FROM deliveries d JOIN users u ON u.id = d.user_id WHERE d.won_at > $s AND u.status = 'active' GROUP BY d.user_id ORDER BY wins DESC, MIN(d.won_at) LIMIT 10",
                    r => (Name: r.GetString(0), Wins: r.GetInt32(1)), null, ("$s", since)),
                HallDatabase.Query(c,
                    "SELECT reference, COUNT(*) AS plays FROM point_ledger WHERE reason = 'play' AND created_at > $s GROUP BY reference ORDER BY plays DESC LIMIT 10",
                    r => (Reference: r.GetString(0), Plays: r.GetInt32(1)), null, ("$s", since))));
            var playerRows = string.Concat(players.Select(p => $"<li>{H(p.Name)} さん <span class=\"muted\">{p.Wins}個獲得</span></li>"));
            var boothRows = string.Concat(booths.Select(b =>
            {
                // A reference such as "booth:12" becomes 12. One that doesn't parse, or names a
                // booth no longer in the catalogue, yields an empty string, so the list can be
                // shorter than ten.
                var booth = int.TryParse(b.Reference.Replace("booth:", ""), out var id) ? catalogue.FindBooth(id) : null;
                return booth is null ? "" : $"<li>{H(catalogue.PrizeOf(booth).Name)} <span class=\"muted\">{b.Plays}プレイ</span></li>";
            }));
            return visit.Page("ランキング", $"""
                <div class="card"><h2>獲得数ランキング（30日間）</h2>{(playerRows.Length == 0 ? "<p class=\"muted\">まだ獲得した人はいません。一番乗りを目指そう！</p>" : $"<ol class=\"rank\">{playerRows}</ol>")}</div>
                <div class="card"><h2>人気の景品（30日間のプレイ数）</h2>{(boothRows.Length == 0 ? "<p class=\"muted\">まだプレイがありません。</p>" : $"<ol class=\"rank\">{boothRows}</ol>")}</div>
                """);
        });
    }

    /// <summary>
    /// Draws the won prizes with the choices each still has. The message goes in as ready HTML, and
    /// appMessages is passed on to the page frame.
    /// </summary>
    private static IResult DeliveryPage(WebVisit visit, string message, IReadOnlyList<string> appMessages)
    {
        if (visit.User is null) return visit.SignInPage("配送依頼");
        var catalogue = visit.Services.GetRequiredService<CatalogueStore>();
        var urls = visit.Services.GetRequiredService<Hosting.HallUrls>();
        var wins = visit.Services.GetRequiredService<PrizeWins>().Of(visit.User.Id);
        var items = string.Concat(wins.Select(w =>
        {
            var prize = catalogue.FindPrize(w.PrizeId);
            // Both buttons of a "kept" prize share one form, and the button pressed supplies the
            // action. Every status other than "kept" and "requested" gets the digital gift tag, so
            // a new status needs its own case.
            var state = w.Status switch
            {
                "kept" => $"""
                    <form method="post" action="/users/delivery">{visit.Hidden}<input type="hidden" name="id" value="{w.Id}">
                    <button type="submit" name="action" value="deliver">配送を依頼する</button>
                    <button type="submit" name="action" value="gift" class="secondary">デジタルギフトに交換</button></form>
                    """,
                "requested" => $"<span class=\"tag\">配送依頼済み</span><div class=\"muted\">{(w.RequestedAt is { } at ? HallTime.LimitText(at) : "")}</div>",
                _ => "<span class=\"tag event\">デジタルギフト</span>",
            };
            return $"<div class=\"item\"><img src=\"{H(urls.Absolute(catalogue.FindPrize(w.PrizeId)?.PicturePath ?? "/images/not-prize.png"))}\" alt=\"\"><div>{H(prize?.Name)}</div><div class=\"muted\">{HallTime.LimitText(w.WonAt)} 獲得</div>{state}</div>";
        }));
        return visit.Page("配送依頼", $"""
            {message}
            <p>獲得した景品は獲得から30日以内に配送を依頼してください。</p>
            {(items.Length == 0 ? "<div class=\"card\"><p class=\"muted\">獲得した景品はまだありません。</p></div>" : $"<div class=\"grid\">{items}</div>")}
            """, appMessages);
    }
}
