using Kranova.Hall.Catalogue;
using Kranova.Hall.Storage;
using Microsoft.Data.Sqlite;

namespace Kranova.Hall.Ledger;

/// <summary>
/// Points and tickets. Every change is a ledger row written in the same transaction as the cached balance,
/// so a balance always equals its ledger sum and a spend can never take it below zero or use a ticket twice.
/// </summary>
public sealed class PointsLedger
{
    /// <summary>Amounts the points page sells.</summary>
    public static readonly IReadOnlyList<int> ChargeAmounts = [100, 300, 500, 1000, 3000, 5000, 10000];

    private readonly HallDatabase _database;
    private readonly HallOptions _options;
    private readonly CatalogueStore _catalogue;

    public PointsLedger(HallDatabase database, HallOptions options, CatalogueStore catalogue)
    {
        _database = database;
        _options = options;
        _catalogue = catalogue;
    }

    private DateTimeOffset Now => _options.Clock.GetUtcNow();

    /// <summary>The user's points (the cached balance).</summary>
    public int Points(long userId) => _database.Read(c => Convert.ToInt32(HallDatabase.Scalar(c, "SELECT points FROM users WHERE id = $u", null, ("$u", userId)) ?? 0));

    /// <summary>The sum of the user's point ledger rows.</summary>
    public int PointLedgerSum(long userId) => _database.Read(c => Convert.ToInt32(HallDatabase.Scalar(c, "SELECT COALESCE(SUM(amount), 0) FROM point_ledger WHERE user_id = $u", null, ("$u", userId))));

    /// <summary>The user's usable tickets, soonest expiry first.</summary>
    public List<TicketInfo> Tickets(long userId) => _database.Read(c => UsableTickets(c, null, userId, Now));

    /// <summary>Number of usable tickets.</summary>
    public int TicketCount(long userId) => Tickets(userId).Count;

    /// <summary>Point ledger rows, newest first.</summary>
    public List<LedgerRow> History(long userId, int limit = 50) => _database.Read(c => HallDatabase.Query(c,
        "SELECT amount, reason, created_at FROM point_ledger WHERE user_id = $u ORDER BY id DESC LIMIT $n",
        r => new LedgerRow(r.GetInt32(0), r.GetString(1), HallTime.FromDb(r.GetString(2))), null, ("$u", userId), ("$n", limit)));

    /// <summary>Adds points (a grant or a purchase).</summary>
    public int Grant(long userId, int amount, string reason, string? reference = null)
    {
        if (amount <= 0)
            throw new ArgumentOutOfRangeException(nameof(amount));
        return _database.Write((c, t) => AddPoints(c, t, userId, amount, reason, reference, Now));
    }

    /// <summary>
    /// Sets a user's points and, per kind named, the number of usable tickets, each change a ledger row (reason
    /// "operator"): missing tickets are granted, extra ones (the last to expire) taken. False for an unknown user.
    /// </summary>
    public bool SetBalance(long userId, int? points, IReadOnlyDictionary<string, int> tickets)
    {
        ArgumentNullException.ThrowIfNull(tickets);
        if (points < 0 || tickets.Values.Any(n => n < 0))
            throw new ArgumentOutOfRangeException(nameof(points), "balances are never negative");
        return _database.Write((c, t) =>
        {
            var now = Now;
            var current = HallDatabase.Scalar(c, "SELECT points FROM users WHERE id = $u", t, ("$u", userId));
            if (current is null)
                return false;
            var change = (points ?? Convert.ToInt32(current)) - Convert.ToInt32(current);
            if (change != 0)
                AddPoints(c, t, userId, change, "operator", null, now);
            foreach (var (kind, count) in tickets)
            {
                var held = UsableTickets(c, t, userId, now).Where(x => x.Kind == kind).ToList();
                if (count > held.Count)
                    AddTickets(c, t, userId, kind, count - held.Count, _options.TicketValidityDays, "operator", now);
                foreach (var ticket in Enumerable.Reverse(held).Take(held.Count - count))
                    HallDatabase.Execute(c,
                        "INSERT INTO ticket_ledger(user_id, ticket_id, delta, reason, created_at) VALUES ($u, $t, -1, 'operator', $now)",
                        t, ("$u", userId), ("$t", ticket.Id), ("$now", HallTime.ToDb(now)));
            }
            return true;
        });
    }

    /// <summary>Credits a purchase of one of <see cref="ChargeAmounts"/>; returns the new balance, or null for an amount not sold.</summary>
    public int? Charge(long userId, int amount)
    {
        if (!ChargeAmounts.Contains(amount))
            return null;
        return Grant(userId, amount, "charge");
    }

    /// <summary>Whether the user has bought points before (the first purchase is reported to the app).</summary>
    public bool HasCharged(long userId) => _database.Read(c =>
        HallDatabase.Scalar(c, "SELECT 1 FROM point_ledger WHERE user_id = $u AND reason = 'charge' LIMIT 1", null, ("$u", userId)) is not null);

    /// <summary>Grants <paramref name="count"/> tickets of <paramref name="kind"/> valid for <paramref name="days"/> days.</summary>
    public DateTimeOffset GrantTickets(long userId, string kind, int count, string reason, int? days = null) =>
        _database.Write((c, t) => AddTickets(c, t, userId, kind, count, days ?? _options.TicketValidityDays, reason, Now));

    /// <summary>
    /// Pays one play at <paramref name="boothId"/> with points or tickets, all or nothing. Limited booths take only
    /// subscribers, payment-limited ones only users with a verified phone.
    /// </summary>
    /// <param name="userId">The player.</param>
    /// <param name="boothId">The booth played.</param>
    /// <param name="useTicket">Pay with tickets instead of points.</param>
    /// <param name="ticketIds">
    /// The tickets to use, exactly these: each must be the player's, unused, unexpired and of a kind the booth takes, and
    /// together they must make the booth's price. None named uses the player's tickets that expire first.
    /// </param>
    public PlayPayment PayPlay(long userId, int boothId, bool useTicket, IReadOnlyList<long>? ticketIds = null)
    {
        var booth = _catalogue.FindBooth(boothId);
        if (booth is null)
            return PlayPayment.Refused("BOOTH_NOT_FOUND");
        return _database.Write((c, t) =>
        {
            var now = Now;
            var reference = $"booth:{boothId}";
            var (subscribed, verified) = HallDatabase.Query(c, "SELECT subscription, sms_checked FROM users WHERE id = $u AND status = 'active'",
                r => (r.GetInt64(0) != 0, r.GetInt64(1) != 0), t, ("$u", userId)).FirstOrDefault();
            if (booth.IsLimited && !(_catalogue.MemberOverride(boothId, userId) ?? subscribed))
                return PlayPayment.Refused("LIMITED_BOOTH");
            if (booth.IsPaymentLimited && !verified)
                return PlayPayment.Refused("PAYMENT_LIMITED_BOOTH");
            if (!useTicket)
            {
                if (booth.PlayPoint <= 0)
                    return PlayPayment.Refused("POINT_NOT_ACCEPTED");
                var balance = Convert.ToInt32(HallDatabase.Scalar(c, "SELECT points FROM users WHERE id = $u", t, ("$u", userId)) ?? -1);
                if (balance < booth.PlayPoint)
                    return PlayPayment.Refused("NOT_ENOUGH_POINT");
                var after = AddPoints(c, t, userId, -booth.PlayPoint, "play", reference, now);
                return new PlayPayment(true, "", booth.PlayPoint, [], after) { Reservation = Reservations.Open(c, t, userId, boothId, booth.PlayPoint, [], now) };
            }
            if (booth.PlayTicket <= 0)
                return PlayPayment.Refused("TICKET_NOT_ACCEPTED");
            var (chosen, refusal) = ChooseTickets(booth, UsableTickets(c, t, userId, now), ticketIds ?? []);
            if (chosen is null)
                return PlayPayment.Refused(refusal);
            foreach (var ticket in chosen)
                HallDatabase.Execute(c,
                    "INSERT INTO ticket_ledger(user_id, ticket_id, delta, reason, reference, created_at) VALUES ($u, $t, -1, 'play', $r, $now)",
                    t, ("$u", userId), ("$t", ticket.Id), ("$r", reference), ("$now", HallTime.ToDb(now)));
            var points = Convert.ToInt32(HallDatabase.Scalar(c, "SELECT points FROM users WHERE id = $u", t, ("$u", userId)));
            var used = chosen.Select(x => x.Id).ToArray();
            return new PlayPayment(true, "", 0, used, points) { Reservation = Reservations.Open(c, t, userId, boothId, 0, used, now) };
        });
    }

    /// <summary>The tickets a play at <paramref name="booth"/> uses out of <paramref name="usable"/>: the named ones exactly, or the first to expire.</summary>
    private static (List<TicketInfo>? Chosen, string Refusal) ChooseTickets(Booth booth, List<TicketInfo> usable, IReadOnlyList<long> named)
    {
        var fits = usable.Where(x => booth.TicketKinds.Count == 0 || booth.TicketKinds.Contains(x.Kind)).ToList();
        if (named.Count == 0)
            return fits.Count >= booth.PlayTicket ? ([.. fits.Take(booth.PlayTicket)], "") : (null, "NOT_ENOUGH_TICKET");
        if (named.Count != booth.PlayTicket || named.Distinct().Count() != named.Count)
            return (null, "TICKET_COUNT_MISMATCH");
        var chosen = named.Select(id => fits.FirstOrDefault(x => x.Id == id)).ToList();
        return chosen.Any(x => x is null) ? (null, "TICKET_NOT_USABLE") : ([.. chosen.OfType<TicketInfo>()], "");
    }

    /// <summary>
    /// Gives back what a play took when the booth could not start it (or the machine failed): its points and the same
    /// tickets. A payment's reservation is refunded once: a second call, or the start-up refund, finds it closed.
    /// </summary>
    public void Refund(long userId, int boothId, PlayPayment payment)
    {
        if (!payment.Paid)
            return;
        _database.Write((c, t) =>
        {
            var now = Now;
            if (payment.Reservation != 0)
                return Reservations.Refund(c, t, payment.Reservation, now);
            Reservations.GiveBack(c, t, userId, boothId, payment.PointsSpent, payment.TicketsUsed, now);
            return true;
        });
    }

    /// <summary>Closes the reservation of a play that ran to its end; a win records the prize in the same transaction.</summary>
    /// <returns>The won prize's record, or null for a lost play.</returns>
    public long? EndPlay(long userId, int boothId, PlayPayment payment, bool won) => _database.Write((c, t) =>
    {
        var now = Now;
        if (payment.Reservation != 0)
            Reservations.Close(c, t, payment.Reservation, won ? Reservations.Won : Reservations.Played, now);
        if (!won)
            return (long?)null;
        var booth = _catalogue.FindBooth(boothId) ?? throw new ArgumentException($"No booth {boothId}.", nameof(boothId));
        return Plays.PrizeWins.Insert(c, t, userId, boothId, booth.PrizeId, now);
    });

    internal static int AddPoints(SqliteConnection c, SqliteTransaction t, long userId, int amount, string reason, string? reference, DateTimeOffset now)
    {
        HallDatabase.Execute(c, "UPDATE users SET points = points + $a WHERE id = $u", t, ("$a", amount), ("$u", userId));
        HallDatabase.Execute(c, "INSERT INTO point_ledger(user_id, amount, reason, reference, created_at) VALUES ($u, $a, $r, $ref, $now)",
            t, ("$u", userId), ("$a", amount), ("$r", reason), ("$ref", reference), ("$now", HallTime.ToDb(now)));
        return Convert.ToInt32(HallDatabase.Scalar(c, "SELECT points FROM users WHERE id = $u", t, ("$u", userId)));
    }

    internal static DateTimeOffset AddTickets(SqliteConnection c, SqliteTransaction t, long userId, string kind, int count, int days, string reason, DateTimeOffset now)
    {
        var expires = HallTime.EndOfJapanDay(now, days);
        for (var i = 0; i < count; i++)
        {
            HallDatabase.Execute(c, "INSERT INTO tickets(user_id, kind, granted_at, expires_at) VALUES ($u, $k, $now, $e)",
                t, ("$u", userId), ("$k", kind), ("$now", HallTime.ToDb(now)), ("$e", HallTime.ToDb(expires)));
            var id = (long)HallDatabase.Scalar(c, "SELECT last_insert_rowid()", t)!;
            HallDatabase.Execute(c, "INSERT INTO ticket_ledger(user_id, ticket_id, delta, reason, created_at) VALUES ($u, $t, 1, $r, $now)",
                t, ("$u", userId), ("$t", id), ("$r", reason), ("$now", HallTime.ToDb(now)));
        }
        return expires;
    }

    private static List<TicketInfo> UsableTickets(SqliteConnection c, SqliteTransaction? t, long userId, DateTimeOffset now) => HallDatabase.Query(c,
        """
        SELECT k.id, k.kind, k.expires_at FROM tickets k
        WHERE k.user_id = $u AND k.expires_at > $now
          AND (SELECT SUM(delta) FROM ticket_ledger l WHERE l.ticket_id = k.id) = 1
        ORDER BY k.expires_at, k.id
        """,
        r => new TicketInfo(r.GetInt64(0), r.GetString(1), HallTime.FromDb(r.GetString(2))), t, ("$u", userId), ("$now", HallTime.ToDb(now)));
}

/// <summary>A usable ticket.</summary>
public sealed record TicketInfo(long Id, string Kind, DateTimeOffset ExpiresAt);

/// <summary>One row of the point ledger.</summary>
public sealed record LedgerRow(int Amount, string Reason, DateTimeOffset At);

/// <summary>The outcome of paying one play.</summary>
/// <param name="Paid">Whether the play was paid.</param>
/// <param name="Refusal">Why not ("NOT_ENOUGH_POINT", "NOT_ENOUGH_TICKET", ...), or "".</param>
/// <param name="PointsSpent">Points taken.</param>
/// <param name="TicketsUsed">Tickets used.</param>
/// <param name="PointsAfter">The balance after the payment.</param>
public sealed record PlayPayment(bool Paid, string Refusal, int PointsSpent, IReadOnlyList<long> TicketsUsed, int PointsAfter)
{
    /// <summary>The paid reservation's row (see <see cref="Reservations"/>); 0 for none.</summary>
    public long Reservation { get; init; }

    public static PlayPayment Refused(string reason) => new(false, reason, 0, [], 0);
}
