/*
 * Maps the read endpoints for prizes, tags, events and opening hours, and shapes catalogue data
 * into their JSON replies. Routes that return prizes take booths from CatalogueStore and share one
 * reply shape through ListBody; those with an id in the path parse it in ById first. The full list
 * is served from WholeList, which keeps the serialized bytes until CatalogueStore.LiveVersion
 * moves. RelatedTags depends on the panel order set in CatalogueSeed.
 */
using Kranova.Hall.Hosting;
using Kranova.Hall.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kranova.Hall.Catalogue;

/// <summary>"/prizes" and "/events": prize lists, tags, features, banners and the texts around them.</summary>
public static class PrizesApi
{
    public static void MapPrizesApi(this IEndpointRouteBuilder api)
    {
        var prizes = api.MapGroup("/prizes").RequireHallToken();

        // The whole list is the largest reply: built once for each state of the booths, not for every request.
        var whole = new WholeList();
        // The lambda captures the single WholeList, so all requests share its kept bytes. They are
        // already JSON, hence Results.Bytes and an explicit content type.
        prizes.MapGet("/", (CatalogueStore c, HallUrls u) => Results.Bytes(whole.Get(c, u), "application/json; charset=utf-8"));
        prizes.MapGet("/topPrizeList", (CatalogueStore c, HallUrls u) => List(c.TopPrizes(), c, u));
        prizes.MapGet("/playtypeprizes/{id}", (string id, CatalogueStore c, HallUrls u) => ById(id, "play_type_id", c.ByPlayType, c, u));
        prizes.MapGet("/categoryprizes/{id}", (string id, CatalogueStore c, HallUrls u) => ById(id, "category_id", c.ByCategory, c, u));
        prizes.MapGet("/eventPrizes/{id}", (string id, CatalogueStore c, HallUrls u) => ById(id, "event_id", c.ByEventTag, c, u));
        prizes.MapGet("/popularPrizes/{id}", (string id, CatalogueStore c, HallUrls u) => ById(id, "popular_id", c.ByPopular, c, u));
        // A keyword of exactly 100 characters still passes. One with only spaces has no words to
        // match, so Search returns nothing and the reply is a normal one with empty data.
        prizes.MapGet("/keywordSearch/{keyword}", (string keyword, CatalogueStore c, HallUrls u) =>
            keyword.Length > 100
                ? ApiReply.Refusal(StatusCodes.Status400BadRequest, "INVALID_PARAMETER", "検索キーワードが長すぎます。")
                : List(c.Search(keyword), c, u));

        prizes.MapGet("/topEventTag", (CatalogueStore c, HallUrls u) => EventTags(c.Data.EventTags.Where(t => t.OnTop), u));
        prizes.MapGet("/eventTag", (CatalogueStore c, HallUrls u) => EventTags(c.Data.EventTags, u));

        // The top page reads each entry as a tag (type, id, name); the search page reads the same reply as panels
        // (caption, data). Every entry is both: a top tag, and the panel that opens from it.
        prizes.MapGet("/topTags", (CatalogueStore c) => ApiReply.Ok(new
        {
            result = true,
            data = c.Data.TopTags.Select(tag => new
            {
                type = tag.Type,
                id = tag.Id,
                name = tag.Name,
                caption = tag.Name,
                data = RelatedTags(tag, c).Select(Tag),
            }),
        }));
        prizes.MapGet("/searchWindowTags", (CatalogueStore c) => ApiReply.Ok(new
        {
            result = true,
            data = c.Data.SearchPanels.Select(p => new { caption = p.Caption, data = p.Tags.Select(Tag) }),
        }));

        prizes.MapGet("/notPrize", (HallUrls u) => ApiReply.Ok(new { result = true, data = u.Absolute("/images/not-prize.png") }));
        prizes.MapGet("/salesTime", (CatalogueStore c, HallOptions o) =>
        {
            var hours = c.Data.Sales;
            // The clock gives UTC, so the hour is converted to Japan time before it is compared.
            // The range includes StartHour and excludes EndHour, and it needs StartHour below
            // EndHour: 22 to 5 would match no hour.
            var hour = HallTime.InJapan(o.Clock.GetUtcNow()).Hour;
            return ApiReply.Ok(new
            {
                result = true,
                is_sales_time = hour >= hours.StartHour && hour < hours.EndHour,
                sales_start_datetime = $"{hours.StartHour:00}:00",
                sales_end_datetime = hours.EndHour >= 24 ? "24:00" : $"{hours.EndHour:00}:00",
            });
        });
        prizes.MapGet("/getPrizeDialogInfo/{prizeId}", (string prizeId, CatalogueStore c) =>
        {
            // Two different refusals: one for an id that does not parse, and PRIZE_NOT_FOUND for a
            // number that no prize has.
            if (!PathNumber.TryParse(prizeId, out var pid)) return PathNumber.Refusal("prize_id");
            var prize = c.FindPrize(pid);
            return prize is null
                ? ApiReply.Refusal("PRIZE_NOT_FOUND", "景品が見つかりません。")
                : ApiReply.Ok(new { result = true, prizeInfo = prize.Info });
        });
        prizes.MapGet("/category", (CatalogueStore c) => ApiReply.Ok(new { result = true, data = c.Data.Categories.Select(x => new { id = x.Id, name = x.Name }) }));
        prizes.MapGet("/playType", (CatalogueStore c) => ApiReply.Ok(new { result = true, data = c.Data.PlayTypes.Select(x => new { id = x.Id, name = x.Name }) }));

        // A separate group, so it needs its own RequireHallToken call; the one on "/prizes" does
        // not reach it.
        api.MapGroup("/events").RequireHallToken().MapGet("/", (CatalogueStore c, HallUrls u) => ApiReply.Ok(new
        {
            result = true,
            data = c.Data.Events.Select(e => new { image = u.Absolute($"/images/banners/{e.Id}.png"), link = EventLink(e, u) }),
        }));
    }

    /// <summary>A banner's link: a prize list of the app through the app's scheme, or a page of the web host.</summary>
    internal static string EventLink(HallEvent e, HallUrls urls) =>
        e.Link.StartsWith("/prizes/", StringComparison.Ordinal) ? $"kranova://{urls.Host}{e.Link}" : urls.Absolute(e.Link);

    private static IResult List(IEnumerable<Booth> booths, CatalogueStore catalogue, HallUrls urls) => ApiReply.Ok(ListBody(booths, catalogue, urls));

    /// <summary>
    /// Kept apart from List so that WholeList can serialize the same body itself. ToList builds the
    /// entries here, not later during serialization.
    /// </summary>
    private static object ListBody(IEnumerable<Booth> booths, CatalogueStore catalogue, HallUrls urls) =>
        new { result = true, data = booths.Select(b => PrizeEntry.From(b, catalogue, urls)).ToList(), errors = new { token = "" } };

    // The reply of "/prizes/" as UTF-8 JSON, kept until the live state of a booth changes.
    private sealed class WholeList
    {
        /// <summary>
        /// Version and bytes sit in one immutable object that is swapped as a whole, so a reader
        /// cannot pair the version of one build with the bytes of another.
        /// </summary>
        private Kept? _kept;

        public byte[] Get(CatalogueStore catalogue, HallUrls urls)
        {
            // Must be read before the list is built. If it is 7 here and a booth changes
            // meanwhile, the result is kept as 7 and no longer matches 8; read afterwards, it
            // would mark an outdated list as current. There is no lock: simultaneous requests may
            // each build the list, and if an older build is stored last, the mismatch only causes
            // another build.
            var version = catalogue.LiveVersion;
            if (Volatile.Read(ref _kept) is { } kept && kept.Version == version) return kept.Json;
            var json = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(ListBody(catalogue.Booths, catalogue, urls), ApiReply.Json);
            // A change while the list was built makes the next request build it again.
            Volatile.Write(ref _kept, new Kept(version, json));
            return json;
        }

        private sealed record Kept(long Version, byte[] Json);
    }

    /// <summary>
    /// The name is used only in the refusal, to say which parameter was wrong. A number that
    /// matches nothing is not an error: the finders return no booths and the reply has empty data.
    /// </summary>
    private static IResult ById(string id, string name, Func<int, IEnumerable<Booth>> find, CatalogueStore catalogue, HallUrls urls) =>
        PathNumber.TryParse(id, out var value) ? List(find(value), catalogue, urls) : PathNumber.Refusal(name);

    private static IResult EventTags(IEnumerable<EventTag> tags, HallUrls urls) =>
        ApiReply.Ok(new { result = true, data = tags.Select(t => new { id = t.Id, name = t.Name, image = urls.Absolute($"/images/tags/{t.Id}.png") }) });

    private static object Tag(TagRef tag) => new { type = tag.Type, id = tag.Id, name = tag.Name };

    /// <summary>
    /// The indexes follow the order in which CatalogueSeed.Build creates SearchPanels. Types
    /// without a panel, such as "all" and "text", get a panel holding just the tag itself.
    /// </summary>
    private static IEnumerable<TagRef> RelatedTags(TagRef tag, CatalogueStore c) => tag.Type switch
    {
        "category" => c.Data.SearchPanels[0].Tags,
        "playType" => c.Data.SearchPanels[1].Tags,
        "event" => c.Data.SearchPanels[2].Tags,
        "popular" => c.Data.SearchPanels[3].Tags,
        _ => [tag],
    };
}
