namespace Kranova.App;

/// <summary>
/// The meeting point between the scenes and the point-charge window, which lives outside them. Scenes raise a charge
/// request and follow whether the window shows and how it closed; the window, once registered, answers requests and
/// reports its state here. Until a window registers, a request is dropped.
/// </summary>
public sealed class PointChargeHub
{
    static PointChargeHub? _instance;

    /// <summary>The one hub of the run.</summary>
    public static PointChargeHub Instance => _instance ??= new PointChargeHub();

    /// <summary>True while the charge window shows.</summary>
    public bool IsShown { get; private set; }

    /// <summary>Raised with the new state each time the window shows or hides.</summary>
    public event Action<bool>? ShownChanged;

    /// <summary>Raised when the window has closed: true when a charge was completed while it was open.</summary>
    public event Action<bool>? Closed;

    /// <summary>The window that answers requests; set by the window when it is made.</summary>
    public IPointChargeWindow? Window { get; set; }

    /// <summary>Asks for the charge window. Dropped (false) when no window is registered or one already shows.</summary>
    public bool RequestCharge()
    {
        if (Window == null || IsShown) return false;
        Window.Open();
        return true;
    }

    /// <summary>Closes the window when it shows; nothing otherwise.</summary>
    public void CloseIfOpen()
    {
        if (IsShown) Window?.Close();
    }

    /// <summary>Called by the window when it has opened.</summary>
    public void NotifyShown()
    {
        if (IsShown) return;
        IsShown = true;
        ShownChanged?.Invoke(true);
    }

    /// <summary>Called by the window when it has closed, telling whether a charge was completed while it was open.</summary>
    public void NotifyClosed(bool charged)
    {
        if (!IsShown) return;
        IsShown = false;
        ShownChanged?.Invoke(false);
        Closed?.Invoke(charged);
    }

    /// <summary>Forgets every subscriber and the window (tests).</summary>
    public static void Reset() => _instance = null;
}

/// <summary>The point-charge window as the hub sees it.</summary>
public interface IPointChargeWindow
{
    /// <summary>Shows the window; it reports <see cref="PointChargeHub.NotifyShown"/> once it shows.</summary>
    void Open();

    /// <summary>Closes the window; it reports <see cref="PointChargeHub.NotifyClosed"/>.</summary>
    void Close();
}
