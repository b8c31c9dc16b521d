/*
 * Counts what happens at a booth in totals that only rise, using interlocked adds and reads so
 * that they can be read without the booth's lock, and defines the record of a single booth event.
 */
namespace Kranova.Hall.Games;

/// <summary>Running totals of one booth.</summary>
public sealed class BoothCounters
{
    private long _reservations, _refusals, _refunds, _plays, _wins, _startErrors;

    /// <summary>
    /// Each total is read whole but on its own, so two read in a row may belong to different
    /// moments.
    /// </summary>
    public long Reservations => Interlocked.Read(ref _reservations);
    public long Refusals => Interlocked.Read(ref _refusals);
    public long Refunds => Interlocked.Read(ref _refunds);
    public long Plays => Interlocked.Read(ref _plays);
    public long Wins => Interlocked.Read(ref _wins);
    public long StartErrors => Interlocked.Read(ref _startErrors);

    internal void Reserved() => Interlocked.Increment(ref _reservations);
    internal void Refused() => Interlocked.Increment(ref _refusals);
    internal void Refunded() => Interlocked.Increment(ref _refunds);
    internal void Played() => Interlocked.Increment(ref _plays);
    internal void Won() => Interlocked.Increment(ref _wins);
    internal void StartFailed() => Interlocked.Increment(ref _startErrors);
}

/// <summary>One thing that happened at a booth: "reserved", "offered", "started", "won", "lost", "refunded", "released".</summary>
public sealed record BoothEvent(DateTimeOffset At, string What, long UserId, long PlayId);
