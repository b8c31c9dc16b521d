namespace Kranova.Engine.Audio;

/// <summary>Remembers the thread that opened a service and refuses calls from any other.</summary>
internal sealed class MainThreadGuard
{
    readonly int _threadId = Environment.CurrentManagedThreadId;

    internal void Check()
    {
        if (Environment.CurrentManagedThreadId != _threadId)
            throw new InvalidOperationException(
                "Audio is used from the main thread only; post this call to the main thread's dispatcher.");
    }
}
