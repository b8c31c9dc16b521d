namespace Kranova.Engine;

/// <summary>The running application: quitting, pause and focus.</summary>
public static class Application
{
    /// <summary>True once quitting began.</summary>
    public static bool IsQuitting { get; internal set; }

    /// <summary>True while the window has focus.</summary>
    public static bool IsFocused { get; internal set; } = true;

    /// <summary>True while the app is paused (the window minimised).</summary>
    public static bool IsPaused { get; internal set; }

    /// <summary>Raised with true when the app pauses (minimised) and false when it resumes.</summary>
    public static event Action<bool>? Paused;

    /// <summary>Raised with the new focus state.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised once when quitting begins, on the main thread.</summary>
    public static event Action? Quitting;

    /// <summary>Brings the app's window to the front (restored when minimised, focused); on the main thread.</summary>
    public static void BringToFront() => EngineHost.Current?.Backend.BringToFront();

    /// <summary>Asks the frame loop to end after the current frame.</summary>
    public static void Quit() => EngineHost.Current?.Quit();

    internal static void RaisePaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Raise(() => Paused?.Invoke(paused));
    }

    internal static void RaiseFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        Raise(() => FocusChanged?.Invoke(focused));
    }

    internal static void RaiseQuitting()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Raise(() => Quitting?.Invoke());
    }

    internal static void Reset()
    {
        IsQuitting = false;
        IsFocused = true;
        IsPaused = false;
        Paused = null;
        FocusChanged = null;
        Quitting = null;
    }

    static void Raise(Action a)
    {
        try { a(); }
        catch (Exception e) { EngineLog.Error($"Application event handler failed: {e}"); }
    }
}
