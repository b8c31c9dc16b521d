using System.Globalization;
using Kranova.App;
using Environment = Kranova.App.Environment;

namespace Kranova.Tracking;

/// <summary>
/// The analytics service's calls: user properties, the user id, screen views, events (and their guest variants),
/// purchases and search reports. Every call is recorded in <see cref="Calls"/> and reported through the service's log.
/// </summary>
public sealed class FirebaseAnalyticsUtil : SingletonComponent<FirebaseAnalyticsUtil>
{
    /// <summary>Every call made in this run, in order.</summary>
    public static List<TrackingCall> Calls { get; } = [];

    /// <summary>False in the staging environment: screen views and search reports are not sent then.</summary>
    public static bool EnableLogEvent => !Environment.Instance.m_UseStaging;

    /// <summary>Sets a user property.</summary>
    public void setUserProperty(string name, string value)
    {
        Calls.Add(TrackingCall.Of(nameof(setUserProperty), name, value));
        FirebaseSink.SetUserProperty(name, value);
    }

    /// <summary>Reports a screen view (not in the staging environment).</summary>
    public void setScreen(string screenName, string screenClass)
    {
        Calls.Add(TrackingCall.Of(nameof(setScreen), screenName, screenClass));
        if (!EnableLogEvent) return;
        FirebaseSink.LogEvent("screen_view", ("screen_name", screenName), ("screen_class", screenClass));
    }

    /// <summary>Sets the analytics user id.</summary>
    public void setUser(string userId)
    {
        Calls.Add(TrackingCall.Of(nameof(setUser), userId));
        FirebaseSink.SetUserId(userId);
    }

    /// <summary>An event without parameters.</summary>
    public void logEvent(string name)
    {
        Calls.Add(TrackingCall.Of(nameof(logEvent), name));
        FirebaseSink.LogEvent(name);
    }

    /// <summary>The guest variant of an event: its name followed by "_guest".</summary>
    public void logGuestEvent(string name)
    {
        Calls.Add(TrackingCall.Of(nameof(logGuestEvent), name));
        FirebaseSink.LogEvent(name + "_guest");
    }

    /// <summary>The standard purchase event.</summary>
    public void logPurchaseEvent(decimal price, string currency, string affiliation)
    {
        Calls.Add(TrackingCall.Of(nameof(logPurchaseEvent), Number(price), currency, affiliation));
        FirebaseSink.LogEvent("purchase", ("currency", currency), ("value", Number(price)), ("affiliation", affiliation));
    }

    /// <summary>The guest variant of the purchase event ("purchase_guest"), with the same parameters.</summary>
    public void logGuestPurchaseEvent(decimal price, string currency, string affiliation)
    {
        Calls.Add(TrackingCall.Of(nameof(logGuestPurchaseEvent), Number(price), currency, affiliation));
        FirebaseSink.LogEvent("purchase_guest", ("currency", currency), ("value", Number(price)), ("affiliation", affiliation));
    }

    /// <summary>The standard search event with the keyword (not in the staging environment).</summary>
    public void logTextSearchEvent(string keyword)
    {
        Calls.Add(TrackingCall.Of(nameof(logTextSearchEvent), keyword));
        if (!EnableLogEvent) return;
        FirebaseSink.LogEvent("search", ("search_term", keyword));
    }

    /// <summary>The standard select-content event of a tag search (not in the staging environment).</summary>
    public void logTagSearchEvent(string tagType, string id)
    {
        Calls.Add(TrackingCall.Of(nameof(logTagSearchEvent), tagType, id));
        if (!EnableLogEvent) return;
        FirebaseSink.LogEvent("select_content", ("content_type", tagType), ("item_id", tagType + "_" + id));
    }

    internal static string Number(decimal value) => value.ToString(CultureInfo.InvariantCulture);
}
