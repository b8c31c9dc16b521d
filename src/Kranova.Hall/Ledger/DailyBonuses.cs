/*
 * Grants login points, login tickets and event tickets, using rows in daily_grants as the memory
 * of what a user already received. Each claim runs in one database write that checks or inserts
 * the grant row and books the amount through PointsLedger, so the marker and the balance change
 * together. Points are reported by the return value itself, whereas both ticket claims finish in
 * TakeUnreported, which hands over the pending rows and marks them.
 */
using Kranova.Hall.Catalogue;
using Kranova.Hall.Storage;

namespace Kranova.Hall.Ledger;

/// <summary>The once-a-day login points and tickets and the once-per-event bonus tickets.</summary>
public sealed class DailyBonuses
{
    private readonly HallDatabase _database;
    private readonly HallOptions _options;
    private readonly CatalogueStore _catalogue;

    public DailyBonuses(HallDatabase database, HallOptions options, CatalogueStore catalogue)
    {
        _database = database;
        _options = options;
        _catalogue = catalogue;
    }

    /// <summary>Grants today's login points once; returns the amount granted by this call (0 when already granted).</summary>
    public int ClaimLoginPoints(long userId)
    {
        var now = _options.Clock.GetUtcNow();
        var day = HallTime.JapanDay(now);
        return _database.Write((c, t) =>
        {
            // The insert doubles as the check: a repeat on the same Japan day is ignored and
            // counts 0 rows. It is stored as reported because the caller gets the amount directly.
            var inserted = HallDatabase.Execute(c,
                "INSERT OR IGNORE INTO daily_grants(user_id, day, kind, amount, reported) VALUES ($u, $d, 'points', $a, 1)",
                t, ("$u", userId), ("$d", day), ("$a", _options.DailyLoginPoints));
            // With a setting of 0 the row is already written, so raising the setting later that
            // day grants nothing until the next day.
            if (inserted == 0 || _options.DailyLoginPoints <= 0)
                return 0;
            PointsLedger.AddPoints(c, t, userId, _options.DailyLoginPoints, "login_bonus", day, now);
            return _options.DailyLoginPoints;
        });
    }

    /// <summary>Grants today's login tickets once and returns the grants not yet reported, marking them reported.</summary>
    public List<BonusGrant> ClaimLoginTickets(long userId)
    {
        var now = _options.Clock.GetUtcNow();
        var day = HallTime.JapanDay(now);
        return _database.Write((c, t) =>
        {
            // Unlike points, a setting of 0 leaves no row here, and pending grants are still
            // returned below.
            if (_options.DailyLoginTickets > 0)
            {
                var exists = HallDatabase.Scalar(c, "SELECT 1 FROM daily_grants WHERE user_id = $u AND day = $d AND kind = 'tickets'", t, ("$u", userId), ("$d", day));
                if (exists is null)
                {
                    // Tickets come before the grant row because that row stores the expiry
                    // AddTickets returns.
                    var expires = PointsLedger.AddTickets(c, t, userId, "login", _options.DailyLoginTickets, _options.TicketValidityDays, "login_bonus", now);
                    HallDatabase.Execute(c, "INSERT INTO daily_grants(user_id, day, kind, amount, limit_date) VALUES ($u, $d, 'tickets', $a, $l)",
                        t, ("$u", userId), ("$d", day), ("$a", _options.DailyLoginTickets), ("$l", HallTime.LimitText(expires)));
                }
            }
            return TakeUnreported(c, t, userId, "kind = 'tickets'");
        });
    }

    /// <summary>Grants the bonus tickets of every running event once and returns the grants not yet reported.</summary>
    public List<BonusGrant> ClaimEventTickets(long userId)
    {
        var now = _options.Clock.GetUtcNow();
        return _database.Write((c, t) =>
        {
            foreach (var hallEvent in _catalogue.Data.Events.Where(e => e.BonusTickets > 0))
            {
                // An event with Id 7 gives "event:7", which serves as grant kind and ledger
                // reason; its prefix is what the filter below matches.
                var kind = $"event:{hallEvent.Id}";
                // The day is not compared, so one row blocks the event for good, not just for
                // today.
                var exists = HallDatabase.Scalar(c, "SELECT 1 FROM daily_grants WHERE user_id = $u AND kind = $k", t, ("$u", userId), ("$k", kind));
                if (exists is not null)
                    continue;
                var expires = PointsLedger.AddTickets(c, t, userId, "event", hallEvent.BonusTickets, _options.TicketValidityDays, kind, now);
                HallDatabase.Execute(c, "INSERT INTO daily_grants(user_id, day, kind, amount, limit_date) VALUES ($u, '', $k, $a, $l)",
                    t, ("$u", userId), ("$k", kind), ("$a", hallEvent.BonusTickets), ("$l", HallTime.LimitText(expires)));
            }
            return TakeUnreported(c, t, userId, "kind LIKE 'event:%'");
        });
    }

    /// <summary>
    /// The filter becomes part of the SQL text, so pass only fixed conditions, as both callers do;
    /// values belong in parameters.
    /// </summary>
    private static List<BonusGrant> TakeUnreported(Microsoft.Data.Sqlite.SqliteConnection c, Microsoft.Data.Sqlite.SqliteTransaction t, long userId, string filter)
    {
        var grants = HallDatabase.Query(c, $"SELECT amount, limit_date FROM daily_grants WHERE user_id = $u AND reported = 0 AND {filter} ORDER BY day",
            r => new BonusGrant(r.GetInt32(0), r.GetString(1)), t, ("$u", userId));
        // Must repeat the SELECT's condition within the same transaction, so exactly the rows just
        // read are marked.
        HallDatabase.Execute(c, $"UPDATE daily_grants SET reported = 1 WHERE user_id = $u AND reported = 0 AND {filter}", t, ("$u", userId));
        return grants;
    }
}

/// <summary>Tickets granted at once, with their expiry as users read it.</summary>
public sealed record BonusGrant(int Num, string LimitDate);
