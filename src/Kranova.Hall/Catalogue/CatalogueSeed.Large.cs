namespace Kranova.Hall.Catalogue;

// Catalogues of any size, for the prize grid and the load checks.
public static partial class CatalogueSeed
{
    /// <summary>True for a prize of the seed catalogue (the ones a catalogue of any size starts with).</summary>
    public static bool IsSeedPrize(int prizeId) => prizeId >= 1001 && prizeId < 1001 + PrizeTable.Length;

    /// <summary>
    /// A catalogue of <paramref name="size"/> booths: the seed's first ones, then booths made from the seed's in turn
    /// (kind, machine, prices, badge, notice, tags, state) with prizes of their own. Booth i is the same whatever the size.
    /// </summary>
    public static CatalogueData Build(int size)
    {
        var data = Build();
        var seed = data.Booths;
        if (size <= 0 || size == seed.Count) return data;
        if (size < seed.Count)
        {
            data.Booths = [.. seed.Take(size)];
            var kept = data.Booths.Select(b => b.Id).ToHashSet();
            data.Prizes = [.. data.Prizes.Where(p => data.Booths.Any(b => b.PrizeId == p.Id))];
            foreach (var list in data.PopularLists) list.BoothIds = [.. list.BoothIds.Where(kept.Contains)];
            data.TopPrizeBoothIds = [.. data.TopPrizeBoothIds.Where(kept.Contains)];
            return data;
        }
        var prizes = data.Prizes.ToDictionary(p => p.Id);
        List<int> none = [];
        var booths = new List<Booth>(size);
        booths.AddRange(seed);
        for (var i = seed.Count; i < size; i++)
        {
            var model = seed[i % seed.Count];
            var modelPrize = prizes[model.PrizeId];
            var round = i / seed.Count;
            var prize = new Prize
            {
                Id = 1001 + i,
                Name = $"{modelPrize.Name} No.{round + 1}",
                Info = modelPrize.Info,
                Motif = modelPrize.Motif,
                Colour = Palette[(i * 7 + round) % Palette.Length],
                Accent = Palette[(i * 5 + round + 3) % Palette.Length],
                Keywords = modelPrize.Keywords,
                Animated = modelPrize.Animated,
            };
            data.Prizes.Add(prize);
            var booth = model.Copy();
            booth.Id = 101 + i;
            booth.BoothPrizeId = 5001 + i;
            booth.PrizeId = prize.Id;
            booth.Stock = model.Stock == 0 ? 0 : 3 + (int)((uint)(i * 7919) % 20);
            booth.PopularIds = none;
            booth.SortOrder = i;
            booths.Add(booth);
        }
        data.Booths = booths;
        return data;
    }
}
