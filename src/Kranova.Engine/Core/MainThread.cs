namespace Kranova.Engine;

/// <summary>
/// The main thread and its dispatcher. Other threads queue work with <see cref="Post"/> (returns at once) or
/// <see cref="Send"/> (waits until the work has run); the frame drains the queue once, in order, right after input.
/// </summary>
public static class MainThread
{
    sealed class Item(Action action, ManualResetEventSlim? done)
    {
        public const int Queued = 0, Claimed = 1, Abandoned = 2;
        public readonly Action Action = action;
        public readonly ManualResetEventSlim? Done = done;
        public int State;
    }

    static readonly object Gate = new();
    static Queue<Item> _queue = new();
    static Queue<Item> _spare = new();
    static int _mainThreadId = -1;
    static volatile bool _shuttingDown;
    static CancellationTokenSource _shutdown = new();

    /// <summary>True on the thread that runs the frame loop (or before any loop ran, for set-up code).</summary>
    public static bool IsMainThread => _mainThreadId < 0 || Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>True once the app is quitting: sends no longer wait.</summary>
    public static bool IsShuttingDown => _shuttingDown;

    /// <summary>Cancelled when the app starts quitting.</summary>
    public static CancellationToken ShutdownToken => _shutdown.Token;

    /// <summary>Work queued and not yet run.</summary>
    public static int Pending
    {
        get { lock (Gate) return _queue.Count; }
    }

    /// <summary>Throws when called off the main thread: tree changes belong to the main thread.</summary>
    public static void AssertMainThread()
    {
        if (!IsMainThread)
            throw new InvalidOperationException(
                "This must run on the main thread. Hand the work over with MainThread.Post (queued) or MainThread.Send (waits).");
    }

    /// <summary>Queues an action for the main thread and returns at once.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Gate) _queue.Enqueue(new Item(action, null));
    }

    /// <summary>
    /// Runs an action on the main thread and waits for it: at once when called there, otherwise queued and
    /// awaited. Returns false without running it when the app is quitting (so a quitting frame loop never
    /// dead-locks a waiting thread) or when <paramref name="cancel"/> fires first.
    /// </summary>
    public static bool Send(Action action, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsMainThread)
        {
            Run(action);
            return true;
        }
        if (_shuttingDown) return false;
        using var done = new ManualResetEventSlim(false);
        var item = new Item(action, done);
        lock (Gate) _queue.Enqueue(item);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, _shutdown.Token);
        try
        {
            done.Wait(linked.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            // The sender gives up unless the main thread already took the work: then it waits for the end,
            // so the caller's answer is true to what happened and the event outlives its last Set.
            if (Interlocked.CompareExchange(ref item.State, Item.Abandoned, Item.Queued) == Item.Queued) return false;
            done.Wait();
            return true;
        }
    }

    /// <summary>Runs everything queued so far, in order. Work queued while draining waits for the next frame.</summary>
    internal static void Drain()
    {
        Queue<Item> batch;
        lock (Gate)
        {
            if (_queue.Count == 0) return;
            batch = _queue;
            _queue = _spare;
            _spare = batch;
        }
        while (batch.Count > 0)
        {
            var item = batch.Dequeue();
            if (Interlocked.CompareExchange(ref item.State, Item.Claimed, Item.Queued) != Item.Queued) continue;
            Run(item.Action);
            item.Done?.Set();
        }
    }

    static void Run(Action action)
    {
        try { action(); }
        catch (Exception e) { EngineLog.Error($"Main-thread action failed: {e}"); }
    }

    /// <summary>Makes the calling thread the main thread and clears the queue (start of a run).</summary>
    internal static void Bind()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _shuttingDown = false;
        _shutdown = new CancellationTokenSource();
        lock (Gate) { _queue.Clear(); _spare.Clear(); }
    }

    /// <summary>Releases every waiting sender: the loop is ending.</summary>
    internal static void Shutdown()
    {
        _shuttingDown = true;
        _shutdown.Cancel();
        lock (Gate)
        {
            _queue.Clear();
        }
    }

    /// <summary>Forgets the main thread (end of a run): any thread may set up the next one.</summary>
    internal static void Unbind() => _mainThreadId = -1;
}
