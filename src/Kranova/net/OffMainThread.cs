using Kranova.Engine;

namespace Kranova.Net;

/// <summary>
/// Work running off the main thread whose result is handed back through the main thread's dispatcher, so a routine
/// reads it on the main thread and never blocks on the task.
/// </summary>
public sealed class PendingResult<T> : IYieldInstruction
{
    /// <summary>True once the result has reached the main thread.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The result; default until <see cref="IsDone"/>.</summary>
    public T? Result { get; private set; }

    /// <inheritdoc />
    public bool KeepWaiting => !IsDone;

    internal void Complete(T result)
    {
        Result = result;
        IsDone = true;
    }
}

/// <summary>Starts work off the main thread and posts its result back.</summary>
public static class OffMainThread
{
    /// <summary>Hands a started task's result back through the dispatcher. The task must not fault.</summary>
    public static PendingResult<T> Run<T>(Task<T> task)
    {
        var pending = new PendingResult<T>();
        task.ContinueWith(t =>
        {
#pragma warning disable RS0030 // a continuation of this task: it has ended, so Result never blocks
            var result = t.Result;
#pragma warning restore RS0030
            MainThread.Post(() => pending.Complete(result));
        }, TaskContinuationOptions.ExecuteSynchronously);
        return pending;
    }

    /// <summary>Runs work on the thread pool and posts its result back; a failure posts <paramref name="onError"/>'s value.</summary>
    public static PendingResult<T> Run<T>(Func<Task<T>> work, Func<Exception, T> onError) =>
        Run(Task.Run(async () =>
        {
            try { return await work().ConfigureAwait(false); }
            catch (Exception e) { return onError(e); }
        }));
}
