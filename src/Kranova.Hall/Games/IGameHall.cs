namespace Kranova.Hall.Games;

/// <summary>What the game servers need from the rest of the hall: who a play token names, the booths, and the ledger.</summary>
public interface IGameHall
{
    /// <summary>The booths to simulate.</summary>
    IReadOnlyList<GameBooth> Booths { get; }

    /// <summary>The player and booth named by the token of a booth record, or null when it is unknown or expired.</summary>
    (long UserId, int BoothId)? ResolveToken(string token);

    /// <summary>The player's point balance.</summary>
    int Points(long userId);

    /// <summary>Pays one play at a booth with points, or with tickets when <paramref name="useTicket"/>, all or nothing.</summary>
    GamePayment PayPlay(long userId, int boothId, bool useTicket, IReadOnlyList<long> ticketIds);

    /// <summary>Gives back a payment whose play never started.</summary>
    void Refund(long userId, int boothId, GamePayment payment);

    /// <summary>Tells the rest of the hall (booth records, lists) the booth's live state.</summary>
    void ReportLive(int boothId, BoothLiveState state);

    /// <summary>Records a won prize for the user (it then shows among the user's prizes): a further win of a play already ended.</summary>
    void RecordWin(long userId, int boothId, int prizeId);

    /// <summary>
    /// Ends the paid reservation of a play that ran to its end (or won); a won play's prize is recorded for the user in the same
    /// step (it then shows among the user's prizes).
    /// </summary>
    void EndPlay(long userId, int boothId, int prizeId, GamePayment payment, bool won);

    /// <summary>Users who may play a limited booth besides the booth's own list.</summary>
    IReadOnlyList<long> LimitedMembers(int boothId);
}

/// <summary>A booth as the game server runs it.</summary>
/// <param name="BoothId">The booth id (also the station number on the wire).</param>
/// <param name="PrizeId">The prize the booth holds.</param>
/// <param name="Branch">The branch code of the booth record.</param>
/// <param name="MachineId">The machine model, which decides the controls.</param>
/// <param name="Stock">Prizes left at start-up.</param>
/// <param name="ContinueLimit">Plays allowed in a row; 0 for no limit.</param>
/// <param name="Difficulty">0 (easy) to 9 (hard): how likely a good grab holds.</param>
/// <param name="IsLimited">Only <paramref name="Members"/> may play.</param>
/// <param name="IsAssist">The booth offers staff assistance.</param>
/// <param name="Members">Users allowed on a limited booth.</param>
/// <param name="SweetLandMode">Play mode announced at each start on a sweet-land booth ("free" repeats scoop and drop).</param>
/// <param name="BrokenCameras">Cameras (1 front, 2 side, 3 top) that are down at start-up.</param>
/// <param name="HasTopCamera">The booth has a top camera (its record does not hide the top button).</param>
public sealed record GameBooth(
    int BoothId,
    int PrizeId,
    string Branch,
    int MachineId,
    int Stock,
    int ContinueLimit = 0,
    int Difficulty = 3,
    bool IsLimited = false,
    bool IsAssist = false,
    IReadOnlyList<long>? Members = null,
    string SweetLandMode = "free",
    IReadOnlyList<int>? BrokenCameras = null,
    bool HasTopCamera = true);

/// <summary>The outcome of paying one play.</summary>
public sealed record GamePayment(bool Paid, string Refusal, int PointsSpent, IReadOnlyList<long> TicketsUsed, int PointsAfter)
{
    /// <summary>The hall's record of the paid reservation (kept until the play ends or is refunded); 0 for none.</summary>
    public long Reservation { get; init; }

    /// <summary>A refused payment.</summary>
    public static GamePayment Refused(string reason) => new(false, reason, 0, [], 0);
}

/// <summary>The live state of a booth as its records show it.</summary>
/// <param name="Status">"" when playable, "play" while somebody plays, "mente" in maintenance, "get" while being refilled, "sold_out".</param>
/// <param name="Stock">Prizes left.</param>
/// <param name="ReserveCount">Users queued.</param>
/// <param name="BrokenCameras">Cameras down now.</param>
public sealed record BoothLiveState(string Status, int Stock, int ReserveCount, IReadOnlyList<int> BrokenCameras);
