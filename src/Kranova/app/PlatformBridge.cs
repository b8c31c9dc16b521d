namespace Kranova.App;

/// <summary>
/// Phone services the app asks for that a desktop does not have: runtime permission prompts and the native
/// activity spinner. The desktop grants what it is asked and draws its own spinner (<see cref="Indicator"/>).
/// </summary>
public static class PlatformBridge
{
    /// <summary>Asks for a platform permission; the desktop has no such prompt.</summary>
    public static void RequestPermission(string permission) { }

    /// <summary>Starts the native activity spinner; the desktop has none.</summary>
    public static void StartActivityIndicator(int style) { }

    /// <summary>Stops the native activity spinner; the desktop has none.</summary>
    public static void StopActivityIndicator() { }
}
