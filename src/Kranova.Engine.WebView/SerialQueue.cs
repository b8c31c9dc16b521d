namespace Kranova.Engine.WebView;

/// <summary>
/// Runs asynchronous steps one after another, in the order they were queued, on the thread pool:
/// the browser library must never capture a caller's synchronisation context (a main thread that
/// waits for it would never let its replies through).
/// </summary>
internal sealed class SerialQueue(TimeSpan timeout)
{
    readonly SemaphoreSlim _gate = new(1, 1);

    /// <summary>
    /// Queues <paramref name="step"/>; the task ends when it has run and carries its fault, if any.
    /// A step still running after the time-out fails with <see cref="TimeoutException"/> and the
    /// queue goes on without it.
    /// </summary>
    public async Task<T> Run<T>(Func<Task<T>> step)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            return await Task.Run(step).WaitAsync(timeout).ConfigureAwait(false);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Queues <paramref name="step"/>.</summary>
    public Task Run(Func<Task> step) => Run(async () => { await step().ConfigureAwait(false); return true; });
}
