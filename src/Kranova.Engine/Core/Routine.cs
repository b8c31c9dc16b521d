using System.Collections;

namespace Kranova.Engine;

/// <summary>
/// A routine that waits over frames: an iterator whose yielded values say what to wait for.
/// <list type="bullet">
/// <item>null (or anything unrecognised): the next frame;</item>
/// <item>an <see cref="IYieldInstruction"/> such as <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitUntil"/>, <see cref="WaitWhile"/>: until it stops waiting;</item>
/// <item>another <see cref="IEnumerator"/>: runs it to its end first, without losing a frame;</item>
/// <item>a <see cref="Routine"/> handle: until that routine ends;</item>
/// <item>a <see cref="Task"/>: until the task completes.</item>
/// </list>
/// </summary>
public sealed class Routine
{
    internal static readonly RoutineScheduler Scheduler = new();

    /// <summary>A handle that is already done.</summary>
    public static Routine Finished { get; } = new();

    readonly Stack<IEnumerator> _stack = new();
    readonly Component? _owner;
    object? _waitingFor;

    Routine() => IsDone = true;

    internal Routine(IEnumerator body, Component? owner)
    {
        _stack.Push(body);
        _owner = owner;
    }

    /// <summary>True once the routine ran to its end, failed, or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Stops the routine; stopping twice is harmless.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        _waitingFor = null;
        _owner?.Routines.Remove(this);
    }

    /// <summary>Starts a routine that belongs to no node: it lives until it ends or is stopped.</summary>
    public static Routine StartUnowned(IEnumerator body)
    {
        MainThread.AssertMainThread();
        var r = new Routine(body, null);
        Scheduler.Add(r);
        return r;
    }

    bool Waiting()
    {
        switch (_waitingFor)
        {
            case null: return false;
            case IYieldInstruction y: return y.KeepWaiting;
            case Routine r: return !r.IsDone;
            case Task t: return !t.IsCompleted;
            default: return false;
        }
    }

    /// <summary>Runs the routine until its next wait. Returns false when it has ended.</summary>
    internal bool Step(bool firstStep)
    {
        // Wait instructions run the app's code too (conditions, Begin): a failure there ends only this routine.
        try { return StepCore(firstStep); }
        catch (Exception e)
        {
            EngineLog.Error($"Routine on '{OwnerName}' failed while waiting: {e}");
            Stop();
            return false;
        }
    }

    string OwnerName => _owner?.Node.Name ?? "(unowned)";

    bool StepCore(bool firstStep)
    {
        if (IsDone) return false;
        if (!firstStep && Waiting()) return true;
        _waitingFor = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Error($"Routine on '{OwnerName}' failed: {e}");
                Stop();
                return false;
            }
            if (IsDone) return false; // stopped from inside its own step
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IYieldInstruction y:
                    y.Begin();
                    if (!y.KeepWaiting) continue;
                    _waitingFor = y;
                    return true;
                case Routine r when r.IsDone:
                    continue;
                case Task t when t.IsCompleted:
                    continue;
                case Task t:
                    // A task's end wakes an idle frame loop at once instead of at its next frame interval.
                    t.ContinueWith(static _ => MainThread.Wake(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                    _waitingFor = t;
                    return true;
                default:
                    _waitingFor = top.Current;
                    return true;
            }
        }
        Stop();
        return false;
    }
}

/// <summary>Steps every running routine once a frame, in the order they were started.</summary>
internal sealed class RoutineScheduler
{
    readonly List<Routine> _routines = new();
    bool _stepping;
    readonly List<Routine> _added = new();

    internal int Count => _routines.Count + _added.Count;

    internal void Add(Routine r)
    {
        if (!r.Step(firstStep: true)) return;
        if (_stepping) _added.Add(r);
        else _routines.Add(r);
    }

    internal void StepAll()
    {
        _stepping = true;
        try
        {
            for (var i = 0; i < _routines.Count; i++) _routines[i].Step(firstStep: false);
        }
        finally
        {
            _stepping = false;
        }
        _routines.RemoveAll(r => r.IsDone);
        _routines.AddRange(_added);
        _added.Clear();
    }

    internal void Clear()
    {
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
        _added.Clear();
    }
}

/// <summary>Something a routine waits on.</summary>
public interface IYieldInstruction
{
    /// <summary>Called when the routine yields it; lets a reused instance restart its wait.</summary>
    void Begin() { }

    /// <summary>True while the routine must keep waiting.</summary>
    bool KeepWaiting { get; }
}

/// <summary>Waits a number of seconds of frame time (scaled; paused when the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : IYieldInstruction
{
    double _until;

    /// <inheritdoc />
    public void Begin() => _until = Time.TimeSinceStart + seconds;

    /// <inheritdoc />
    public bool KeepWaiting => Time.TimeSinceStart < _until;
}

/// <summary>Waits a number of real seconds, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : IYieldInstruction
{
    double _until;

    /// <inheritdoc />
    public void Begin() => _until = Time.RealtimeSinceStartup + seconds;

    /// <inheritdoc />
    public bool KeepWaiting => Time.RealtimeSinceStartup < _until;
}

/// <summary>Waits until a condition holds (checked once a frame, first when yielded).</summary>
public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    /// <inheritdoc />
    public bool KeepWaiting => !condition();
}

/// <summary>Waits while a condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : IYieldInstruction
{
    /// <inheritdoc />
    public bool KeepWaiting => condition();
}
