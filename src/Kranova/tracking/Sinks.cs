using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kranova.Tracking;

/// <summary>
/// The desktop stand-in of the attribution client: configure and start, an event by token (with optional revenue
/// and currency), the push device token. Each call is a report in its log; the secret and tokens never are.
/// </summary>
public static class AdjustSink
{
    /// <summary>Configures and starts the client; only the shape of the settings is reported, never the secret.</summary>
    public static void Start(string appToken, string environment, string logLevel, bool sendInBackground, bool eventBuffering, bool launchDeferredDeeplink, bool secretSet) =>
        TrackingLog.Write(TrackingReport.Of(TrackingService.Adjust, "set_up", "start",
            ("app_token", Fingerprint.Of(appToken)), ("environment", environment), ("log_level", logLevel),
            ("send_in_background", Flag(sendInBackground)), ("event_buffering", Flag(eventBuffering)),
            ("launch_deferred_deeplink", Flag(launchDeferredDeeplink)), ("app_secret", secretSet ? "set" : "none")));

    /// <summary>An event by token.</summary>
    public static void TrackEvent(string token) => TrackingLog.Write(TrackingReport.Of(TrackingService.Adjust, "event", token));

    /// <summary>An event by token with revenue.</summary>
    public static void TrackRevenue(string token, decimal revenue, string currency) =>
        TrackingLog.Write(TrackingReport.Of(TrackingService.Adjust, "event", token,
            ("revenue", revenue.ToString(CultureInfo.InvariantCulture)), ("currency", currency)));

    /// <summary>The push device token, as a short fingerprint.</summary>
    public static void SetDeviceToken(string token) =>
        TrackingLog.Write(TrackingReport.Of(TrackingService.Adjust, "device_token", Fingerprint.Of(token)));

    static string Flag(bool value) => value ? "true" : "false";
}

/// <summary>The desktop stand-in of the attribution-by-name client.</summary>
public static class AppsFlyerSink
{
    /// <summary>Debug switch, initialisation (the key as a fingerprint) and start.</summary>
    public static void Start(bool debug, string devKey, string appId) =>
        TrackingLog.Write(TrackingReport.Of(TrackingService.AppsFlyer, "set_up", "start",
            ("debug", debug ? "true" : "false"), ("dev_key", Fingerprint.Of(devKey)), ("app_id", appId)));

    /// <summary>An event with a string map of values.</summary>
    public static void SendEvent(string name, IEnumerable<KeyValuePair<string, string>>? values) =>
        TrackingLog.Write(new TrackingReport(DateTimeOffset.UtcNow, TrackingService.AppsFlyer, "event", name, values?.ToList() ?? []));

    /// <summary>The uninstall token, as a short fingerprint.</summary>
    public static void SetUninstallToken(string token) =>
        TrackingLog.Write(TrackingReport.Of(TrackingService.AppsFlyer, "uninstall_token", Fingerprint.Of(token)));

    /// <summary>The customer user id.</summary>
    public static void SetCustomerUserId(string userId) =>
        TrackingLog.Write(TrackingReport.Of(TrackingService.AppsFlyer, "customer_user_id", userId));

    /// <summary>The attribution callback: a desktop installation is always organic.</summary>
    public static void Attribution(string status) =>
        TrackingLog.Write(TrackingReport.Of(TrackingService.AppsFlyer, "conversion_data", status));
}

/// <summary>The desktop stand-in of the analytics client.</summary>
public static class FirebaseSink
{
    /// <summary>An event with parameters.</summary>
    public static void LogEvent(string name, params (string Key, string Value)[] parameters) =>
        TrackingLog.Write(TrackingReport.Of(TrackingService.Firebase, "event", name, parameters));

    /// <summary>A user property.</summary>
    public static void SetUserProperty(string name, string value) =>
        TrackingLog.Write(TrackingReport.Of(TrackingService.Firebase, "user_property", name, ("value", value)));

    /// <summary>The user id.</summary>
    public static void SetUserId(string userId) => TrackingLog.Write(TrackingReport.Of(TrackingService.Firebase, "user_id", userId));
}

/// <summary>The desktop stand-in of the social network's app events.</summary>
public static class FacebookSink
{
    /// <summary>An app event with a parameter map (no value to sum).</summary>
    public static void LogAppEvent(string name, params (string Key, string Value)[] parameters) =>
        TrackingLog.Write(TrackingReport.Of(TrackingService.Facebook, "event", name, parameters));

    /// <summary>The app's activation.</summary>
    public static void ActivateApp() => TrackingLog.Write(TrackingReport.Of(TrackingService.Facebook, "activate_app", "activate"));
}

/// <summary>A short, one-way fingerprint of a token or key: enough to tell two apart in a log, never the value.</summary>
public static class Fingerprint
{
    /// <summary>"sha256:" and the first 8 hex digits of the value's SHA-256; "" for an empty value.</summary>
    public static string Of(string? value) =>
        string.IsNullOrEmpty(value) ? "" : "sha256:" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(value)))[..8];
}
