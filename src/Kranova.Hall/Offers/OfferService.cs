using System.Collections.Concurrent;
using System.Security.Cryptography;
using Kranova.Hall.Ledger;
using Kranova.Hall.Storage;

namespace Kranova.Hall.Offers;

/// <summary>One offer of the wall: what to do and the points it pays.</summary>
public sealed record Offer(string Id, string Title, int Points);

/// <summary>
/// The offer wall: its offers, the users' completions (each offer pays a user once, into the ledger) and the amounts
/// the app has not yet been told of. A wall page is reached with a short-lived ticket, never with the SDK key.
/// </summary>
public sealed class OfferService(HallDatabase database, PointsLedger ledger, HallOptions options)
{
    /// <summary>The placements the wall answers for.</summary>
    public static readonly IReadOnlySet<string> Placements = new HashSet<string>(StringComparer.Ordinal) { "offerwall", "Atc_TestOfferWall" };

    /// <summary>The offers, the same for everybody.</summary>
    public static readonly IReadOnlyList<Offer> Offers =
    [
        new("survey", "アンケートに答える", 50),
        new("trial", "アプリを試す", 120),
        new("video", "動画を見る", 10),
    ];

    private readonly ConcurrentDictionary<string, (long User, string Placement, DateTimeOffset Until)> _tickets = new();

    /// <summary>True for the configured SDK key (compared in constant time).</summary>
    public bool IsSdkKey(string? key) =>
        key is not null && CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(key), System.Text.Encoding.UTF8.GetBytes(options.OfferWallSdkKey));

    /// <summary>The offers a user has not completed yet.</summary>
    public List<Offer> Open(long userId)
    {
        var done = database.Read(c => HallDatabase.Query(c, "SELECT offer_id FROM offer_completions WHERE user_id = $u", r => r.GetString(0), null, ("$u", userId)));
        return Offers.Where(o => !done.Contains(o.Id)).ToList();
    }

    /// <summary>A ticket for the wall page of a user and placement, good for an hour.</summary>
    public string IssueTicket(long userId, string placement)
    {
        var now = options.Clock.GetUtcNow();
        foreach (var (key, value) in _tickets)
            if (value.Until < now) _tickets.TryRemove(key, out _);
        var ticket = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        _tickets[ticket] = (userId, placement, now.AddHours(1));
        return ticket;
    }

    /// <summary>The user and placement of a live ticket, or null.</summary>
    public (long User, string Placement)? Redeem(string? ticket) =>
        ticket is not null && _tickets.TryGetValue(ticket, out var t) && t.Until >= options.Clock.GetUtcNow() ? (t.User, t.Placement) : null;

    /// <summary>Completes an offer: pays it into the ledger the first time; false when it was paid before or is unknown.</summary>
    public bool Complete(long userId, string offerId)
    {
        var offer = Offers.FirstOrDefault(o => o.Id == offerId);
        if (offer is null) return false;
        var inserted = database.Write((c, t) => HallDatabase.Execute(c,
            "INSERT OR IGNORE INTO offer_completions (user_id, offer_id, amount, completed_at) VALUES ($u, $o, $a, $at)", t,
            ("$u", userId), ("$o", offer.Id), ("$a", offer.Points), ("$at", HallTime.ToDb(options.Clock.GetUtcNow()))));
        if (inserted == 0) return false;
        ledger.Grant(userId, offer.Points, "offer", offer.Id);
        return true;
    }

    /// <summary>The amounts paid that the app has not been told of, marked as told: each amount is given once.</summary>
    public List<int> TakeUnreported(long userId) => database.Write((c, t) =>
    {
        var amounts = HallDatabase.Query(c, "SELECT amount FROM offer_completions WHERE user_id = $u AND reported = 0 ORDER BY completed_at", r => r.GetInt32(0), t, ("$u", userId));
        HallDatabase.Execute(c, "UPDATE offer_completions SET reported = 1 WHERE user_id = $u AND reported = 0", t, ("$u", userId));
        return amounts;
    });
}
