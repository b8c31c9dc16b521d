/*
 * Checks that a catalogue built to a given size repeats the seed's booths in turn, is the same on
 * each build, and is served like the seed. The first test calls CatalogueSeed directly and needs
 * no hall. The second starts a hall with 2000 booths and compares its HTTP lists with counts taken
 * from the same hall's catalogue. The third runs a PictureStore under a small memory limit to
 * force pictures out and have them drawn again.
 */
using System.Text.Json;
using Kranova.Hall.Catalogue;
using Kranova.Hall.Pictures;
using Microsoft.Extensions.DependencyInjection;

namespace Kranova.Hall.Tests;

/// <summary>A catalogue of any size: made the same way every time from the seed, served by the same rules as the seed.</summary>
public class CatalogueSizeTests
{
    [Theory]
    [InlineData(10)]
    [InlineData(48)]
    [InlineData(1000)]
    public void A_sized_catalogue_holds_that_many_booths_each_the_same_whatever_the_size(int size)
    {
        var seed = CatalogueSeed.Build();
        var sized = CatalogueSeed.Build(size);
        // A catalogue 500 booths longer is built to show that size only decides where the series
        // stops: the first booths must match one by one below.
        var larger = CatalogueSeed.Build(size + 500);
        Assert.Equal(size, sized.Booths.Count);
        // The distinct counts equal size only when no two booths share an id or a prize.
        Assert.Equal(size, sized.Booths.Select(b => b.Id).Distinct().Count());
        Assert.Equal(size, sized.Booths.Select(b => b.PrizeId).Distinct().Count());
        // Every booth's prize is there, and so is every booth a list names.
        var prizes = sized.Prizes.Select(p => p.Id).ToHashSet();
        Assert.All(sized.Booths, b => Assert.Contains(b.PrizeId, prizes));
        var ids = sized.Booths.Select(b => b.Id).ToHashSet();
        // At size 10 this means a popular list or the top prizes may name only those ten booths,
        // even if the seed's lists name more.
        Assert.All(sized.PopularLists.SelectMany(l => l.BoothIds).Concat(sized.TopPrizeBoothIds), id => Assert.Contains(id, ids));

        // Comparing JSON makes lists inside a booth count by their content and not by reference.
        string Json(Booth b) => JsonSerializer.Serialize(b);
        for (var i = 0; i < size; i++)
        {
            Assert.Equal(Json(sized.Booths[i]), Json(larger.Booths[i]));
            // Made from the seed's booths in turn: kind, machine, prices, badge, notice and tags.
            var model = seed.Booths[i % seed.Booths.Count];
            var b = sized.Booths[i];
            Assert.Equal((model.BoothTypeId, model.MachineId, model.PlayPoint, model.PlayTicket, model.Badge, model.Notice, model.IsLimited, model.IsAssist),
                (b.BoothTypeId, b.MachineId, b.PlayPoint, b.PlayTicket, b.Badge, b.Notice, b.IsLimited, b.IsAssist));
            // The id lists are kept out of the tuple above because a tuple would compare them with
            // their own Equals; Assert.Equal compares them element by element.
            Assert.Equal(model.CategoryIds, b.CategoryIds);
            Assert.Equal(model.EventTagIds, b.EventTagIds);
        }
    }

    [Fact]
    public async Task Lists_search_tags_records_and_pictures_serve_a_large_catalogue_by_the_seeds_rules()
    {
        const int size = 2000;
        await using var hall = await HallFixture.StartAsync(configure: o => o.CatalogueSize = size);
        var (_, token, _) = await hall.NewGuestAsync();
        var all = (await hall.GetJsonAsync($"{hall.Api}/prizes/?token={token}")).GetProperty("data");
        Assert.Equal(size, all.GetArrayLength());
        var catalogue = hall.Host.Catalogue;

        // A category, a feature and a search find the made booths beside the seed's, in display order.
        foreach (var (path, expected) in new[]
        {
            ("/prizes/categoryprizes/1", catalogue.Booths.Count(b => b.CategoryIds.Contains(1))),
            ("/prizes/eventPrizes/3", catalogue.Booths.Count(b => b.EventTagIds.Contains(3))),
            ("/prizes/keywordSearch/" + Uri.EscapeDataString("ぬいぐるみ"), catalogue.Search("ぬいぐるみ").Count()),
        })
        {
            var list = (await hall.GetJsonAsync($"{hall.Api}{path}/?token={token}")).GetProperty("data");
            Assert.Equal(expected, list.GetArrayLength());
            // 2000 / 48 is 41 in whole numbers, so each list must hold at least 42 booths. This
            // stops the count check from passing on a list that is empty or far too short.
            Assert.True(expected > size / 48, path);
            var order = list.EnumerateArray().Select(e => e.GetProperty("booth_id").GetInt32()).ToList();
            // Display order is ascending booth_id, so sorting the ids must change nothing.
            Assert.Equal(order.Order(), order);
        }
        var found = (await hall.GetJsonAsync($"{hall.Api}/prizes/keywordSearch/{Uri.EscapeDataString("No.30")}/?token={token}")).GetProperty("data");
        Assert.Equal(48, found.GetArrayLength());

        // A made booth opens and plays like a seed booth.
        var made = catalogue.Booths.Last(b => b.PlayPoint > 0 && !b.IsLimited && b.Status == "");
        var record = await hall.GetJsonAsync($"{hall.Api}/booths/index/{made.Id}/{made.PrizeId}/?token={token}");
        Assert.True(record.GetProperty("result").GetBoolean(), record.ToString());
        Assert.NotNull(hall.Host.Services.GetRequiredService<Kranova.Hall.Games.GameServer>().Find(made.Id));

        // Its picture is drawn on request and served like the seed's.
        var entry = all.EnumerateArray().Last();
        using var picture = await hall.Client.GetAsync(entry.GetProperty("prize_image_path").GetString());
        Assert.Equal(System.Net.HttpStatusCode.OK, picture.StatusCode);
        Assert.True((await picture.Content.ReadAsByteArrayAsync()).Length > 100);
    }

    [Fact]
    public async Task Pictures_in_memory_stay_under_the_limit_and_one_that_went_is_drawn_again_the_same()
    {
        await using var hall = await HallFixture.StartHttpAsync(configure: o => o.CatalogueSize = 300);
        // This store is separate from the hall's own, so the low limit of 65,536 bytes affects
        // only this test, while options and catalogue are the hall's.
        var store = new PictureStore(hall.Host.Options, hall.Host.Catalogue) { MemoryLimit = 64 * 1024 };
        var prizes = hall.Host.Catalogue.Data.Prizes.Where(p => !CatalogueSeed.IsSeedPrize(p.Id) && !p.Animated).Take(40).ToList();
        var first = store.Get("prizes", $"{prizes[0].Id}.png")!;
        foreach (var prize in prizes.Skip(1))
        {
            Assert.NotNull(store.Get("prizes", $"{prize.Id}.png"));
            // The limit is checked after each picture, not just at the end, so a store that
            // overshoots and trims later would fail.
            Assert.True(store.CachedBytes <= store.MemoryLimit, $"{store.CachedBytes} bytes held");
        }
        // Fewer pictures held than asked for proves that some were dropped; otherwise the
        // comparison below could pass on cached copies without testing a redraw.
        Assert.True(store.CachedCount < prizes.Count);
        Assert.Equal(first, store.Get("prizes", $"{prizes[0].Id}.png"));
        // The made prizes are not written to the data folder; it holds the seed's pictures only.
        var folder = Path.Combine(hall.Folder, "pictures");
        // The folder may not exist when nothing was written, and EnumerateFiles would throw on it,
        // so a missing folder counts as empty.
        Assert.DoesNotContain(Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories) : [],
            f => f.Contains($"prizes-{prizes[0].Id}", StringComparison.Ordinal));
    }
}
