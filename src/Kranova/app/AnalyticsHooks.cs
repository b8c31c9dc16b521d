namespace Kranova.App;

/// <summary>
/// Where the app frame reports to analytics: screen views and user properties. The usage-event layer sets these;
/// until it does, nothing is reported.
/// </summary>
public static class AnalyticsHooks
{
    /// <summary>Receives a screen view: the screen name and the screen class.</summary>
    public static Action<string, string>? ScreenView { get; set; }

    /// <summary>Receives a user property: its name and value.</summary>
    public static Action<string, string>? UserProperty { get; set; }
}
