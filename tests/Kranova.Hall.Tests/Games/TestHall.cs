/*
 * Stands in for the hall's accounts so that game tests can run without a database. A test adds
 * booths with their prices, grants points or tickets and issues a token; the game then resolves
 * the token, takes payment, refunds it and reports wins. Balances, tickets and the ledger change
 * together under one lock, so a test can compare a balance with the sum of its ledger entries at
 * any time.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Kranova.Hall.Games;

namespace Kranova.Hall.Tests.Games;

/// <summary>An in-memory hall: play tokens, point balances, tickets and a ledger of every change, for checking the books.</summary>
internal sealed class TestHall : IGameHall
{
    /// <summary>
    /// Guards the balances, the tickets, the ledger's changes and the ticket counter. Tokens, live
    /// states and wins are in concurrent collections and do without it.
    /// </summary>
    private readonly object _gate = new();
    private readonly ConcurrentDictionary<string, (long, int)> _tokens = new();
    private readonly Dictionary<long, int> _points = [];
    private readonly Dictionary<long, List<long>> _tickets = [];
    private readonly Dictionary<int, (int Point, int Ticket)> _prices = [];
    private long _nextTicket = 1000;

    public List<GameBooth> BoothList { get; } = [];

    public IReadOnlyList<GameBooth> Booths => BoothList;

    public ConcurrentDictionary<int, BoothLiveState> Live { get; } = new();

    /// <summary>Every point change: user, amount, reason.</summary>
    public List<(long User, int Amount, string Reason)> Ledger { get; } = [];

    /// <summary>
    /// Takes no lock, so booths belong in the setup before play begins. PayPlay looks the price up
    /// by booth id and throws for a booth that was not added here.
    /// </summary>
    public TestHall AddBooth(GameBooth booth, int playPoint = 100, int playTicket = 1)
    {
        BoothList.Add(booth);
        _prices[booth.BoothId] = (playPoint, playTicket);
        return this;
    }

    /// <summary>
    /// Twelve random bytes give a token of 24 hex digits. Resolving it does not use it up.
    /// </summary>
    public string Issue(long userId, int boothId)
    {
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        _tokens[token] = (userId, boothId);
        return token;
    }

    public void Give(long userId, int points, int tickets = 0)
    {
        lock (_gate)
        {
            _points[userId] = _points.GetValueOrDefault(userId) + points;
            // Written with the same amount as the balance change, as in PayPlay and Refund, which
            // keeps LedgerSum equal to Points: 500 - 120 + 120 = 500.
            Ledger.Add((userId, points, "grant"));
            var list = TicketList(userId);
            for (var i = 0; i < tickets; i++) list.Add(_nextTicket++);
        }
    }

    /// <summary>A copy of the user's tickets now.</summary>
    public List<long> TicketsOf(long userId)
    {
        lock (_gate) return [.. TicketList(userId)];
    }

    /// <summary>
    /// The caller must hold the lock. A new user's empty list is stored at once, so tickets added
    /// to the result are kept.
    /// </summary>
    private List<long> TicketList(long userId)
    {
        if (!_tickets.TryGetValue(userId, out var list)) _tickets[userId] = list = [];
        return list;
    }

    public int LedgerSum(long userId)
    {
        lock (_gate) return Ledger.Where(l => l.User == userId).Sum(l => l.Amount);
    }

    public (long UserId, int BoothId)? ResolveToken(string token) => _tokens.TryGetValue(token, out var who) ? who : null;

    public int Points(long userId)
    {
        lock (_gate) return _points.GetValueOrDefault(userId);
    }

    public GamePayment PayPlay(long userId, int boothId, bool useTicket, IReadOnlyList<long> ticketIds)
    {
        lock (_gate)
        {
            var (point, ticket) = _prices[boothId];
            if (useTicket)
            {
                var list = TicketList(userId);
                // Tickets the player named come first, without those not owned, and others fill
                // the gap. At a price of 2, with 1000, 1001 and 1002 owned and 1002 and 9 named,
                // 1002 and 1000 are used.
                var chosen = ticketIds.Where(list.Contains).Take(ticket).ToList();
                chosen.AddRange(list.Except(chosen).Take(ticket - chosen.Count));
                // Refused before anything is removed, so a failed payment costs no ticket. A
                // ticket price of 0 or less means the booth does not take tickets.
                if (ticket <= 0 || chosen.Count < ticket) return GamePayment.Refused("NOT_ENOUGH_TICKET");
                list.RemoveAll(chosen.Contains);
                return new GamePayment(true, "", 0, chosen, _points.GetValueOrDefault(userId));
            }
            var balance = _points.GetValueOrDefault(userId);
            if (balance < point) return GamePayment.Refused("NOT_ENOUGH_POINT");
            _points[userId] = balance - point;
            Ledger.Add((userId, -point, "play"));
            return new GamePayment(true, "", point, [], balance - point);
        }
    }

    /// <summary>
    /// Gives back what the payment records, not the current price. Tickets return with their old
    /// ids and leave no ledger entry, since the ledger counts points.
    /// </summary>
    public void Refund(long userId, int boothId, GamePayment payment)
    {
        if (!payment.Paid) return;
        lock (_gate)
        {
            if (payment.PointsSpent > 0)
            {
                _points[userId] = _points.GetValueOrDefault(userId) + payment.PointsSpent;
                Ledger.Add((userId, payment.PointsSpent, "refund"));
            }
            TicketList(userId).AddRange(payment.TicketsUsed);
        }
    }

    public void ReportLive(int boothId, BoothLiveState state) => Live[boothId] = state;

    /// <summary>
    /// Both RecordWin and a won EndPlay add here, without looking for duplicates.
    /// </summary>
    public ConcurrentQueue<(long User, int Booth, int Prize)> Wins { get; } = new();

    public void RecordWin(long userId, int boothId, int prizeId) => Wins.Enqueue((userId, boothId, prizeId));

    public void EndPlay(long userId, int boothId, int prizeId, GamePayment payment, bool won)
    {
        if (won) Wins.Enqueue((userId, boothId, prizeId));
    }

    public IReadOnlyList<long> LimitedMembers(int boothId) => [];
}
