using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Kranova.Hall.Storage;
using Newtonsoft.Json;

namespace Kranova.Hall.Catalogue;

/// <summary>The catalogue as stored once in the database, with the live state of each booth (status, stock, queue).</summary>
public sealed class CatalogueStore
{
    private readonly Dictionary<int, Booth> _booths;
    private readonly Dictionary<int, Prize> _prizes;
    private readonly Booth[] _ordered;
    private readonly Lazy<string[]> _haystacks;
    private long _liveVersion;
    private readonly ConcurrentDictionary<int, BoothLive> _live;
    private readonly ConcurrentDictionary<int, IReadOnlyList<int>> _brokenCameras = new();
    private readonly ConcurrentDictionary<(int Booth, long User), bool> _members = new();

    /// <summary>
    /// Loads the stored catalogue, generating and storing it on the first start; a catalogue of another size
    /// (<see cref="HallOptions.CatalogueSize"/>) is made afresh at each start, the same every time, and not stored.
    /// </summary>
    public CatalogueStore(HallDatabase database, HallOptions options)
    {
        Data = options.CatalogueSize > 0 ? CatalogueSeed.Build(options.CatalogueSize) : LoadOrSeed(database);
        _booths = Data.Booths.ToDictionary(b => b.Id);
        _live = new ConcurrentDictionary<int, BoothLive>(Environment.ProcessorCount, Data.Booths.Count);
        _prizes = Data.Prizes.ToDictionary(p => p.Id);
        _ordered = [.. Data.Booths.OrderBy(b => b.SortOrder)];
        _haystacks = new Lazy<string[]>(Haystacks);
        foreach (var booth in Data.Booths)
            _live[booth.Id] = new BoothLive(booth.Status, booth.Stock, 0);
    }

    /// <summary>The whole catalogue (read-only by convention).</summary>
    public CatalogueData Data { get; }

    /// <summary>Every booth in display order.</summary>
    public IReadOnlyList<Booth> Booths => _ordered;

    public Booth? FindBooth(int boothId) => _booths.GetValueOrDefault(boothId);

    public Prize? FindPrize(int prizeId) => _prizes.GetValueOrDefault(prizeId);

    public Prize PrizeOf(Booth booth) => _prizes[booth.PrizeId];

    public string BoothTypeName(Booth booth) => Data.BoothTypes.FirstOrDefault(t => t.Id == booth.BoothTypeId)?.Name ?? "";

    /// <summary>The live state of a booth: its play status ("", "play", "get", "mente", "sold_out"), stock and queue length.</summary>
    public BoothLive Live(int boothId) => _live.GetValueOrDefault(boothId, new BoothLive("", 0, 0));

    /// <summary>Sets a booth's play status (used by the booth simulations).</summary>
    public void SetStatus(int boothId, string status) => Changed(_live.AddOrUpdate(boothId, new BoothLive(status, 0, 0), (_, old) => old with { Status = status }));

    /// <summary>Sets a booth's stock; at 0 the booth shows as sold out.</summary>
    public void SetStock(int boothId, int stock) => Changed(
        _live.AddOrUpdate(boothId, new BoothLive(stock <= 0 ? "sold_out" : "", stock, 0),
            (_, old) => old with { Stock = Math.Max(0, stock), Status = stock <= 0 ? "sold_out" : old.Status == "sold_out" ? "" : old.Status }));

    /// <summary>Sets the number of users waiting at a booth.</summary>
    public void SetReserveCount(int boothId, int count) =>
        Changed(_live.AddOrUpdate(boothId, new BoothLive("", 0, count), (_, old) => old with { ReserveCount = Math.Max(0, count) }));

    /// <summary>Cameras (1 front, 2 side, 3 top) of a booth that are down now.</summary>
    public IReadOnlyList<int> BrokenCameras(int boothId) =>
        _brokenCameras.TryGetValue(boothId, out var broken) ? broken : FindBooth(boothId)?.BrokenCameras ?? [];

    /// <summary>Lets a user play a limited booth, or not, whatever the subscription says (the test controls' membership).</summary>
    public void SetMember(int boothId, long userId, bool member) => _members[(boothId, userId)] = member;

    /// <summary>Whether a user was let onto (or kept off) a limited booth by <see cref="SetMember"/>; null when not.</summary>
    public bool? MemberOverride(int boothId, long userId) => _members.TryGetValue((boothId, userId), out var member) ? member : null;

    /// <summary>Sets the cameras of a booth that are down.</summary>
    public void SetBrokenCameras(int boothId, IReadOnlyList<int> cameras) => _brokenCameras[boothId] = [.. cameras];

    /// <summary>Sets status, stock and queue length at once (what a booth simulation reports).</summary>
    public void SetLive(int boothId, string status, int stock, int reserveCount) =>
        Changed(_live[boothId] = new BoothLive(status, Math.Max(0, stock), Math.Max(0, reserveCount)));

    /// <summary>Counts changes of the live state: replies built from it stay good while it is unchanged.</summary>
    public long LiveVersion => Interlocked.Read(ref _liveVersion);

    private void Changed(BoothLive _) => Interlocked.Increment(ref _liveVersion);

    public IEnumerable<Booth> ByCategory(int id) => Booths.Where(b => b.CategoryIds.Contains(id));

    public IEnumerable<Booth> ByPlayType(int id) => Booths.Where(b => b.PlayTypeId == id);

    public IEnumerable<Booth> ByEventTag(int id) => Booths.Where(b => b.EventTagIds.Contains(id));

    public IEnumerable<Booth> ByPopular(int id)
    {
        var list = Data.PopularLists.FirstOrDefault(p => p.Id == id);
        return list is null ? [] : list.BoothIds.Select(FindBooth).OfType<Booth>();
    }

    public IEnumerable<Booth> TopPrizes() => Data.TopPrizeBoothIds.Select(FindBooth).OfType<Booth>();

    /// <summary>Booths whose prize, category, play type or machine matches every word of <paramref name="keyword"/>.</summary>
    public IEnumerable<Booth> Search(string keyword)
    {
        var words = Fold(keyword).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0)
            return [];
        var haystacks = _haystacks.Value;
        return Enumerable.Range(0, _ordered.Length).Where(i => words.All(haystacks[i].Contains)).Select(i => _ordered[i]);
    }

    // What a keyword search looks through, folded once per booth (in display order).
    private string[] Haystacks() => [.. _ordered.Select(booth =>
    {
        var prize = PrizeOf(booth);
        return Fold(string.Join(' ',
            prize.Name, prize.Info, BoothTypeName(booth), CatalogueSeed.MachineName(booth.MachineId),
            string.Join(' ', booth.CategoryIds.Select(c => Data.Categories.FirstOrDefault(x => x.Id == c)?.Name)),
            Data.PlayTypes.FirstOrDefault(p => p.Id == booth.PlayTypeId)?.Name,
            booth.Id.ToString(CultureInfo.InvariantCulture)));
    })];

    /// <summary>Width-folds (full-width forms to their plain ones), lower-cases and turns katakana into hiragana.</summary>
    internal static string Fold(string text)
    {
        var folded = text.Normalize(NormalizationForm.FormKC).ToLowerInvariant();
        var builder = new StringBuilder(folded.Length);
        foreach (var c in folded)
            builder.Append(c is >= '\u30A1' and <= '\u30F6' ? (char)(c - 0x60) : char.IsWhiteSpace(c) ? ' ' : c);
        return builder.ToString();
    }

    private static CatalogueData LoadOrSeed(HallDatabase database)
    {
        var stored = database.Read(connection =>
            HallDatabase.Query(connection, "SELECT version, json FROM catalogue WHERE id = 1", r => (Version: r.GetInt32(0), Json: r.GetString(1))).FirstOrDefault());
        if (stored.Json is not null && stored.Version == CatalogueSeed.CurrentVersion)
        {
            try
            {
                var data = JsonConvert.DeserializeObject<CatalogueData>(stored.Json);
                if (data is { Booths.Count: > 0 })
                    return data;
            }
            catch (JsonException)
            {
                // A damaged catalogue is generated again below: it holds no user data.
            }
        }
        var fresh = CatalogueSeed.Build();
        var json = JsonConvert.SerializeObject(fresh);
        database.Write((connection, transaction) => HallDatabase.Execute(connection,
            "INSERT INTO catalogue(id, version, json) VALUES (1, $v, $j) ON CONFLICT(id) DO UPDATE SET version = $v, json = $j",
            transaction, ("$v", fresh.Version), ("$j", json)));
        return fresh;
    }
}

/// <summary>What changes while the hall runs: status, stock and queue length of a booth.</summary>
public readonly record struct BoothLive(string Status, int Stock, int ReserveCount);
