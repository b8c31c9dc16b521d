using System.Globalization;
using Kranova.Hall.Storage;
using Microsoft.Data.Sqlite;

namespace Kranova.Hall.Ledger;

/// <summary>
/// Paid reservations. Each paid play is a row written in the same transaction as its debit, and closed in the same
/// transaction as what ends it: the play's end, its win or its refund. The booths keep their queues and turns in
/// memory only, so a row still open at start-up is a play the hall lost (a crash, a killed process): it is refunded
/// then, once, because the refund and the closing are one transaction.
/// </summary>
public sealed class Reservations
{
    /// <summary>How a reservation ended.</summary>
    public const string Played = "played", Won = "won", Refunded = "refunded";

    private readonly HallDatabase _database;
    private readonly HallOptions _options;

    public Reservations(HallDatabase database, HallOptions options)
    {
        _database = database;
        _options = options;
    }

    /// <summary>Reservations still open (paid, not yet ended).</summary>
    public int OpenCount() => _database.Read(c => Convert.ToInt32(HallDatabase.Scalar(c, "SELECT COUNT(*) FROM reservations WHERE closed_at IS NULL")));

    /// <summary>Refunds every reservation left open by an earlier run, each in its own transaction; returns how many.</summary>
    public int RefundLeftOpen()
    {
        var open = _database.Read(c => HallDatabase.Query(c, "SELECT id FROM reservations WHERE closed_at IS NULL ORDER BY id", r => r.GetInt64(0)));
        var refunded = 0;
        foreach (var id in open)
        {
            if (_database.Write((c, t) => Refund(c, t, id, _options.Clock.GetUtcNow())))
                refunded++;
        }
        return refunded;
    }

    /// <summary>Writes the row of a reservation just paid; call in the transaction of the debit.</summary>
    internal static long Open(SqliteConnection c, SqliteTransaction t, long userId, int boothId, int points, IReadOnlyList<long> tickets, DateTimeOffset now)
    {
        HallDatabase.Execute(c, "INSERT INTO reservations(user_id, booth_id, points, tickets, opened_at) VALUES ($u, $b, $p, $k, $now)", t,
            ("$u", userId), ("$b", boothId), ("$p", points), ("$k", string.Join(',', tickets.Select(x => x.ToString(CultureInfo.InvariantCulture)))),
            ("$now", HallTime.ToDb(now)));
        return (long)HallDatabase.Scalar(c, "SELECT last_insert_rowid()", t)!;
    }

    /// <summary>Closes an open reservation with its <paramref name="outcome"/>; false when it was closed already (nothing to do twice).</summary>
    internal static bool Close(SqliteConnection c, SqliteTransaction t, long id, string outcome, DateTimeOffset now) =>
        HallDatabase.Execute(c, "UPDATE reservations SET closed_at = $now, outcome = $o WHERE id = $id AND closed_at IS NULL", t,
            ("$now", HallTime.ToDb(now)), ("$o", outcome), ("$id", id)) == 1;

    /// <summary>Closes an open reservation as refunded and gives back what it took: its points and the very tickets it used.</summary>
    internal static bool Refund(SqliteConnection c, SqliteTransaction t, long id, DateTimeOffset now)
    {
        var row = HallDatabase.Query(c, "SELECT user_id, booth_id, points, tickets FROM reservations WHERE id = $id AND closed_at IS NULL",
            r => (User: r.GetInt64(0), Booth: r.GetInt32(1), Points: r.GetInt32(2), Tickets: r.GetString(3)), t, ("$id", id)).FirstOrDefault();
        if (row.User == 0 || !Close(c, t, id, Refunded, now))
            return false;
        var tickets = row.Tickets.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        GiveBack(c, t, row.User, row.Booth, row.Points, tickets, now);
        return true;
    }

    /// <summary>Gives back points and tickets a play took: one ledger row for the points, and each ticket row itself returned.</summary>
    internal static void GiveBack(SqliteConnection c, SqliteTransaction t, long userId, int boothId, int points, IReadOnlyList<long> tickets, DateTimeOffset now)
    {
        var reference = $"booth:{boothId}";
        if (points > 0)
            PointsLedger.AddPoints(c, t, userId, points, "refund", reference, now);
        foreach (var ticket in tickets)
        {
            // Only a ticket of this user that is spent now comes back; the ledger's trigger refuses a second return.
            var spent = HallDatabase.Scalar(c,
                "SELECT 1 FROM tickets k WHERE k.id = $k AND k.user_id = $u AND (SELECT SUM(delta) FROM ticket_ledger l WHERE l.ticket_id = k.id) = 0", t,
                ("$k", ticket), ("$u", userId));
            if (spent is null)
                continue;
            HallDatabase.Execute(c, "INSERT INTO ticket_ledger(user_id, ticket_id, delta, reason, reference, created_at) VALUES ($u, $k, 1, 'refund', $r, $now)", t,
                ("$u", userId), ("$k", ticket), ("$r", reference), ("$now", HallTime.ToDb(now)));
        }
    }
}
