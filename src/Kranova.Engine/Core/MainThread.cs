namespace Kranova.Engine;

/// <summary>
/// The main thread and its dispatcher. Other threads queue work with <see cref="Post"/> (returns at once) or
/// <see cref="Send"/> (waits until the work has run); the frame drains the queue in order, right after input, and
/// again just before layout and drawing, so work handed over during the frame shows in that frame. A hand-off
/// wakes a frame loop that idles.
/// A thread that sends one callback after another (a socket's receiving thread in a burst) gets several through
/// in one frame, within a small time budget; work the main thread queues while draining waits for the next frame.
/// </summary>
public static class MainThread
{
    sealed class Item(Action action, ManualResetEventSlim? done, bool fromMain = false)
    {
        public readonly Action Action = action;
        public readonly ManualResetEventSlim? Done = done;

        // Queued by the main thread itself: it waits for the next frame's first drain.
        public readonly bool FromMain = fromMain;

        // 0 queued, 1 taken by the main thread, 2 given up by its sender: exactly one of the last two happens.
        public int State;
    }

    /// <summary>How long one frame's drain keeps taking callbacks that senders queue while it runs.</summary>
    public static TimeSpan DrainBudget { get; set; } = TimeSpan.FromMilliseconds(2);

    /// <summary>How long the drain before layout and drawing may take with what other threads handed over during the frame.</summary>
    public static TimeSpan LateDrainBudget { get; set; } = TimeSpan.FromMilliseconds(2);

    /// <summary>How long the drain waits for a sender it just released to queue its next callback.</summary>
    public static TimeSpan SenderFollowUp { get; set; } = TimeSpan.FromMilliseconds(0.3);

    static readonly object Gate = new();
    static Queue<Item> _queue = new();
    static Queue<Item> _spare = new();
    static readonly Queue<Item> Deferred = new();
    static bool _draining;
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
        var main = IsMainThread;
        lock (Gate)
        {
            if (_draining && main) Deferred.Enqueue(new Item(action, null, fromMain: true));
            else
            {
                _queue.Enqueue(new Item(action, null, main));
                Monitor.PulseAll(Gate);
            }
        }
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
        lock (Gate)
        {
            _queue.Enqueue(item);
            Monitor.PulseAll(Gate);
        }
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, _shutdown.Token);
        try
        {
            done.Wait(linked.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            // Given up before the main thread took it: it will never run. Taken already: it is running now,
            // briefly; wait for it so the caller's answer is true to what happened.
            if (Interlocked.CompareExchange(ref item.State, 2, 0) == 0) return false;
#pragma warning disable RS0030 // the main thread has taken the action: Set follows it however it ends, so this wait lasts as long as the action
            done.Wait();
#pragma warning restore RS0030
            return true;
        }
    }

    /// <summary>
    /// Runs what is queued, in order. Senders released by this drain may queue their next callback at once; those
    /// are taken too until the queue stays empty or <see cref="DrainBudget"/> is spent. Work the main thread itself
    /// queues while draining waits for the next frame, so a callback that re-posts itself cannot spin.
    /// </summary>
    internal static void Drain()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (Gate)
        {
            _draining = true;
            // This frame sees whatever woke the loop; a wake from now on cuts the wait after it short.
            _wake = false;
        }
        try
        {
            while (true)
            {
                Queue<Item> batch;
                lock (Gate)
                {
                    if (_queue.Count == 0)
                    {
                        if (!_releasedSender || System.Diagnostics.Stopwatch.GetElapsedTime(started) >= DrainBudget) break;
                        _releasedSender = false;
                        // A sender just released usually queues its next callback within microseconds.
                        Monitor.Wait(Gate, SenderFollowUp);
                        if (_queue.Count == 0) break;
                    }
                    batch = _queue;
                    _queue = _spare;
                    _spare = batch;
                }
                while (batch.Count > 0)
                {
                    var item = batch.Dequeue();
                    if (Interlocked.CompareExchange(ref item.State, 1, 0) != 0) continue; // its sender gave up
                    Run(item.Action);
                    if (item.Done != null)
                    {
                        item.Done.Set();
                        _releasedSender = true;
                    }
                }
                if (System.Diagnostics.Stopwatch.GetElapsedTime(started) >= DrainBudget) break;
            }
        }
        finally
        {
            lock (Gate)
            {
                _draining = false;
                _releasedSender = false;
                while (Deferred.Count > 0) _queue.Enqueue(Deferred.Dequeue());
            }
        }
    }

    static bool _releasedSender;

    /// <summary>
    /// Runs what other threads queued since the frame's first drain, in order, within <see cref="LateDrainBudget"/>;
    /// it stops at the first callback the main thread queued itself, which keeps its place for the next frame.
    /// </summary>
    internal static void DrainLate()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (System.Diagnostics.Stopwatch.GetElapsedTime(started) < LateDrainBudget)
        {
            Item item;
            lock (Gate)
            {
                if (_queue.Count == 0 || _queue.Peek().FromMain) return;
                item = _queue.Dequeue();
            }
            if (Interlocked.CompareExchange(ref item.State, 1, 0) != 0) continue; // its sender gave up
            Run(item.Action);
            item.Done?.Set();
        }
    }

    /// <summary>Wakes a frame loop waiting for work without queuing any (something it polls became ready). Any thread.</summary>
    internal static void Wake()
    {
        lock (Gate)
        {
            _wake = true;
            Monitor.PulseAll(Gate);
        }
    }

    static bool _wake;

    /// <summary>Waits until work is queued or <paramref name="timeout"/> passes; returns at once when work is waiting.</summary>
    internal static void WaitForWork(TimeSpan timeout)
    {
        if (timeout <= TimeSpan.Zero) return;
        lock (Gate)
        {
            if (_queue.Count > 0 || _shuttingDown || _wake)
            {
                _wake = false;
                return;
            }
            Monitor.Wait(Gate, timeout);
            _wake = false;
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
        lock (Gate) { _queue.Clear(); _spare.Clear(); Deferred.Clear(); _wake = false; }
    }

    /// <summary>Releases every waiting sender: the loop is ending.</summary>
    internal static void Shutdown()
    {
        _shuttingDown = true;
        _shutdown.Cancel();
        lock (Gate)
        {
            _queue.Clear();
            Deferred.Clear();
            Monitor.PulseAll(Gate);
        }
    }

    /// <summary>Forgets the main thread (end of a run): any thread may set up the next one.</summary>
    internal static void Unbind() => _mainThreadId = -1;
}
