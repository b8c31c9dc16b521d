/*
 * Adapts the hall's services to the interface the booth simulations call, so that they need not
 * touch the catalogue, ledger or database themselves. Booths are converted once, at construction;
 * later calls resolve tokens, take and return payments and record wins through the services, and
 * live state flows back into the catalogue. Membership of limited booths is the exception to the
 * one-time copy: it is a list that queries the database on each use.
 */
using System.Collections;
using Kranova.Hall.Catalogue;
using Kranova.Hall.Games;
using Kranova.Hall.Ledger;
using Kranova.Hall.Storage;

namespace Kranova.Hall.Plays;

/// <summary>What the booth simulations see of the hall: its booths, play tokens, the ledger and the live booth state.</summary>
public sealed class HallGameBridge : IGameHall
{
    private readonly CatalogueStore _catalogue;
    private readonly PlayTokens _tokens;
    private readonly PointsLedger _ledger;
    private readonly PrizeWins _wins;
    private readonly IReadOnlyList<long> _subscribers;

    public HallGameBridge(CatalogueStore catalogue, PlayTokens tokens, PointsLedger ledger, PrizeWins wins, HallDatabase database)
    {
        _catalogue = catalogue;
        _tokens = tokens;
        _ledger = ledger;
        _wins = wins;
        // Must be set before Booths is built, because ToGame hands this one list to every limited
        // booth.
        _subscribers = new Subscribers(database);
        Booths = [.. catalogue.Booths.Select(ToGame)];
    }

    /// <inheritdoc/>
    public IReadOnlyList<GameBooth> Booths { get; }

    /// <inheritdoc/>
    public (long UserId, int BoothId)? ResolveToken(string token) => _tokens.Resolve(token);

    /// <inheritdoc/>
    public int Points(long userId) => _ledger.Points(userId);

    /// <inheritdoc/>
    public GamePayment PayPlay(long userId, int boothId, bool useTicket, IReadOnlyList<long> ticketIds)
    {
        // A refusal comes back as a value in the result and is passed on unchanged, so the caller
        // has to look at Paid.
        var paid = _ledger.PayPlay(userId, boothId, useTicket, ticketIds);
        return new GamePayment(paid.Paid, paid.Refusal, paid.PointsSpent, paid.TicketsUsed, paid.PointsAfter);
    }

    /// <inheritdoc/>
    public void Refund(long userId, int boothId, GamePayment payment) =>
        _ledger.Refund(userId, boothId, new PlayPayment(payment.Paid, payment.Refusal, payment.PointsSpent, payment.TicketsUsed, payment.PointsAfter));

    /// <inheritdoc/>
    public void ReportLive(int boothId, BoothLiveState state)
    {
        // Updates the catalogue only; the entries in Booths keep the stock and broken cameras they
        // were built with.
        _catalogue.SetLive(boothId, state.Status, state.Stock, state.ReserveCount);
        _catalogue.SetBrokenCameras(boothId, state.BrokenCameras);
    }

    /// <summary>Keeps a won prize for the winner (for the deliveries page).</summary>
    public void RecordWin(long userId, int boothId) => _wins.RecordWin(userId, boothId);

    /// <summary>
    /// Difficulty comes from the booth type: 2, 4 and 3 become 1, 2 and 5, and any other type gets
    /// 3. Members is null for a booth that is not limited.
    /// </summary>
    private GameBooth ToGame(Booth booth) => new(
        booth.Id,
        booth.PrizeId,
        booth.BranchNum,
        booth.MachineId,
        _catalogue.Live(booth.Id).Stock,
        booth.ContinueLimit,
        Difficulty: booth.BoothTypeId switch { 2 => 1, 4 => 2, 3 => 5, _ => 3 },
        IsLimited: booth.IsLimited,
        IsAssist: booth.IsAssist,
        Members: booth.IsLimited ? _subscribers : null,
        BrokenCameras: booth.BrokenCameras);

    /// <summary>The members of limited booths, read afresh on every use so a new subscription counts at once.</summary>
    private sealed class Subscribers(HallDatabase database) : IReadOnlyList<long>, ICollection<long>
    {
        /// <summary>
        /// Each call reads the whole list, ordered by id so that positions are stable while
        /// membership is unchanged. Looping by index costs a query per Count and per element;
        /// foreach needs just one.
        /// </summary>
        private List<long> Now() => database.Read(c =>
            HallDatabase.Query(c, "SELECT id FROM users WHERE subscription = 1 AND status = 'active' ORDER BY id", r => r.GetInt64(0)));

        public long this[int index] => Now()[index];
        public int Count => Now().Count;
        public bool IsReadOnly => true;
        /// <summary>
        /// Looks up a single row instead of loading the list; LINQ's Contains also ends up here,
        /// because the class is an ICollection. Its conditions must match those in Now, or the two
        /// would disagree about who is a member.
        /// </summary>
        public bool Contains(long item) => database.Read(c =>
            HallDatabase.Scalar(c, "SELECT 1 FROM users WHERE id = $u AND subscription = 1 AND status = 'active'", null, ("$u", item)) is not null);
        public void CopyTo(long[] array, int arrayIndex) => Now().CopyTo(array, arrayIndex);
        public IEnumerator<long> GetEnumerator() => Now().GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
        public void Add(long item) => throw new NotSupportedException();
        public void Clear() => throw new NotSupportedException();
        public bool Remove(long item) => throw new NotSupportedException();
    }
}
