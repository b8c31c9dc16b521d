using Kranova.Hall.Catalogue;
using Kranova.Hall.Ledger;
using Kranova.Hall.Plays;
using Kranova.Hall.Storage;

namespace Kranova.Hall.Games;

/// <summary>The game servers' view of the hall: the catalogue's booths, its play tokens, its points ledger and its prize records.</summary>
public sealed class CatalogueGameHall : IGameHall
{
    private readonly CatalogueStore _catalogue;
    private readonly PointsLedger _ledger;
    private readonly PlayTokens _tokens;
    private readonly HallDatabase _database;
    private readonly HallOptions _options;
    private readonly PrizeWins _wins;

    public CatalogueGameHall(CatalogueStore catalogue, PointsLedger ledger, PlayTokens tokens, HallDatabase database, HallOptions options, GameOptions gameOptions, PrizeWins wins)
    {
        _wins = wins;
        _catalogue = catalogue;
        _ledger = ledger;
        _tokens = tokens;
        _database = database;
        _options = options;
        Booths = catalogue.Booths.Select(b => new GameBooth(
            b.Id, b.PrizeId, b.BranchNum, b.MachineId, catalogue.Live(b.Id).Stock, b.ContinueLimit,
            gameOptions.DifficultyFor(b.Id), b.IsLimited, b.IsAssist,
            BrokenCameras: b.BrokenCameras.Count == 0 ? [] : [.. b.BrokenCameras], HasTopCamera: !b.HideTopButton)).ToArray();
    }

    public IReadOnlyList<GameBooth> Booths { get; }

    public (long UserId, int BoothId)? ResolveToken(string token) => _tokens.Resolve(token);

    public int Points(long userId) => _ledger.Points(userId);

    public GamePayment PayPlay(long userId, int boothId, bool useTicket, IReadOnlyList<long> ticketIds)
    {
        var paid = _ledger.PayPlay(userId, boothId, useTicket, ticketIds);
        return new GamePayment(paid.Paid, paid.Refusal, paid.PointsSpent, paid.TicketsUsed, paid.PointsAfter) { Reservation = paid.Reservation };
    }

    public void Refund(long userId, int boothId, GamePayment payment) => _ledger.Refund(userId, boothId, ToLedger(payment));

    public void ReportLive(int boothId, BoothLiveState state)
    {
        _catalogue.SetStock(boothId, state.Stock);
        _catalogue.SetStatus(boothId, state.Status);
        _catalogue.SetReserveCount(boothId, state.ReserveCount);
        if (_catalogue.FindBooth(boothId) is { } booth)
            booth.BrokenCameras = [.. state.BrokenCameras]; // swapped whole: readers see the old list or the new one
    }

    public void RecordWin(long userId, int boothId, int prizeId) => _wins.RecordWin(userId, boothId);

    public void EndPlay(long userId, int boothId, int prizeId, GamePayment payment, bool won) => _ledger.EndPlay(userId, boothId, ToLedger(payment), won);

    private static PlayPayment ToLedger(GamePayment payment) =>
        new(payment.Paid, payment.Refusal, payment.PointsSpent, payment.TicketsUsed, payment.PointsAfter) { Reservation = payment.Reservation };

    // The members of a limited booth are the active subscribers: the same rule the booth record's is_limited_user
    // follows, so the socket never refuses a user the record let through, nor the other way round.
    public IReadOnlyList<long> LimitedMembers(int boothId) => _database.Read(c => HallDatabase.Query(c,
        "SELECT id FROM users WHERE subscription = 1 AND status = 'active' ORDER BY id", r => r.GetInt64(0)));
}
