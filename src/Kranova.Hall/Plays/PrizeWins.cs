using Kranova.Hall.Accounts;
using Kranova.Hall.Catalogue;
using Kranova.Hall.Storage;

namespace Kranova.Hall.Plays;

/// <summary>Won prizes: kept for the winner until they ask for delivery or take a digital gift instead.</summary>
public sealed class PrizeWins
{
    private readonly HallDatabase _database;
    private readonly CatalogueStore _catalogue;
    private readonly HallOptions _options;

    public PrizeWins(HallDatabase database, CatalogueStore catalogue, HallOptions options)
    {
        _database = database;
        _catalogue = catalogue;
        _options = options;
    }

    /// <summary>Records that <paramref name="userId"/> won the prize of <paramref name="boothId"/> (called by the booth when a play wins).</summary>
    public long RecordWin(long userId, int boothId)
    {
        var booth = _catalogue.FindBooth(boothId) ?? throw new ArgumentException($"No booth {boothId}.", nameof(boothId));
        return _database.Write((c, t) => Insert(c, t, userId, boothId, booth.PrizeId, _options.Clock.GetUtcNow()));
    }

    /// <summary>Writes a won prize in the caller's transaction; returns its record id.</summary>
    internal static long Insert(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction t, long userId, int boothId, int prizeId, DateTimeOffset now)
    {
        HallDatabase.Execute(c, "INSERT INTO deliveries(user_id, booth_id, prize_id, won_at) VALUES ($u, $b, $p, $n)", t,
            ("$u", userId), ("$b", boothId), ("$p", prizeId), ("$n", HallTime.ToDb(now)));
        return (long)HallDatabase.Scalar(c, "SELECT last_insert_rowid()", t)!;
    }

    /// <summary>The user's won prizes, newest first.</summary>
    public List<WonPrize> Of(long userId) => _database.Read(c => HallDatabase.Query(c,
        "SELECT id, booth_id, prize_id, status, won_at, requested_at FROM deliveries WHERE user_id = $u ORDER BY id DESC",
        r => new WonPrize(r.GetInt64(0), r.GetInt32(1), r.GetInt32(2), r.GetString(3), HallTime.FromDb(r.GetString(4)),
            r.IsDBNull(5) ? null : HallTime.FromDb(r.GetString(5))), null, ("$u", userId)));

    /// <summary>Asks for delivery of kept prizes; returns how many were asked for and whether these were the user's first.</summary>
    public (int Count, bool First) RequestDelivery(long userId, IReadOnlyCollection<long> ids) => _database.Write((c, t) =>
    {
        var first = HallDatabase.Scalar(c, "SELECT 1 FROM deliveries WHERE user_id = $u AND requested_at IS NOT NULL LIMIT 1", t, ("$u", userId)) is null;
        var count = 0;
        foreach (var id in ids)
            count += HallDatabase.Execute(c, "UPDATE deliveries SET status = 'requested', requested_at = $n WHERE id = $i AND user_id = $u AND status = 'kept'", t,
                ("$n", HallTime.ToDb(_options.Clock.GetUtcNow())), ("$i", id), ("$u", userId));
        return (count, first && count > 0);
    });

    /// <summary>Takes a kept prize as a digital gift; returns the gift code, or null when the prize is not the user's or not kept.</summary>
    public string? TakeAsGift(long userId, long id) => _database.Write((c, t) =>
    {
        var code = "KRN-" + Secrets.NewHex(6).ToUpperInvariant();
        var changed = HallDatabase.Execute(c, "UPDATE deliveries SET status = $s WHERE id = $i AND user_id = $u AND status = 'kept'", t,
            ("$s", "gift:" + code), ("$i", id), ("$u", userId));
        return changed == 1 ? code : null;
    });
}

/// <summary>A won prize; <see cref="Status"/> is "kept", "requested" or "gift:CODE".</summary>
public sealed record WonPrize(long Id, int BoothId, int PrizeId, string Status, DateTimeOffset WonAt, DateTimeOffset? RequestedAt);
