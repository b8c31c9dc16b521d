namespace Kranova.Hall.Sockets;

/// <summary>
/// Bytes that clients of one or more servers may make the process hold at once (binary attachments waiting for the
/// rest of their packet); shared by every server given the same budget.
/// </summary>
public sealed class SocketIoBudget(long maxBytes)
{
    private long _used;

    /// <summary>The most bytes held at once.</summary>
    public long MaxBytes { get; } = maxBytes;

    /// <summary>Bytes held now.</summary>
    public long Used => Interlocked.Read(ref _used);

    /// <summary>Takes <paramref name="bytes"/> from the budget; false (and nothing taken) when they would go over it.</summary>
    public bool TryTake(long bytes)
    {
        while (true)
        {
            var used = Interlocked.Read(ref _used);
            if (used + bytes > MaxBytes) return false;
            if (Interlocked.CompareExchange(ref _used, used + bytes, used) == used) return true;
        }
    }

    /// <summary>Gives back bytes taken earlier.</summary>
    public void Release(long bytes)
    {
        if (bytes > 0) Interlocked.Add(ref _used, -bytes);
    }
}
