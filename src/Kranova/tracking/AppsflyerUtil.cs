using Kranova.App;
using Environment = Kranova.App.Environment;

namespace Kranova.Tracking;

/// <summary>
/// The attribution-by-name service's calls. Every call is recorded in <see cref="Calls"/> and reported through the
/// service's log. A desktop installation has no install attribution: the conversion callback reports "organic" once.
/// </summary>
public sealed class AppsflyerUtil : SingletonComponent<AppsflyerUtil>
{
    /// <summary>Every call made in this run, in order.</summary>
    public static List<TrackingCall> Calls { get; } = [];

    /// <summary>False in the staging environment: search reports are not sent then.</summary>
    public static bool EnableLogEvent => !Environment.Instance.m_UseStaging;

    bool _started;

    /// <summary>Starts the client: debug mode as the build, the developer key, no app id.</summary>
    public void InitSDK()
    {
        Calls.Add(TrackingCall.Of(nameof(InitSDK)));
        if (_started) return;
        _started = true;
        AppsFlyerSink.Start(Environment.Instance.m_isDebugBuild, DF.AppsFlyerSDKDevKey, DF.AppsFlyerSDKAppID);
        AppsFlyerSink.Attribution("organic");
    }

    /// <summary>An event, with values or none.</summary>
    public void sendEvent(string name, Dictionary<string, string>? parameters = null)
    {
        Calls.Add(TrackingCall.Of(nameof(sendEvent), name));
        AppsFlyerSink.SendEvent(name, parameters);
    }

    /// <summary>The guest variant of an event: its name followed by "_guest".</summary>
    public void sendGuestEvent(string name, Dictionary<string, string>? parameters = null)
    {
        Calls.Add(TrackingCall.Of(nameof(sendGuestEvent), name));
        AppsFlyerSink.SendEvent(name + "_guest", parameters);
    }

    /// <summary>A purchase: currency, price and revenue.</summary>
    public void sendPurchaseEvent(string name, decimal price, string currency)
    {
        Calls.Add(TrackingCall.Of(nameof(sendPurchaseEvent), name, FirebaseAnalyticsUtil.Number(price), currency));
        var amount = FirebaseAnalyticsUtil.Number(price);
        AppsFlyerSink.SendEvent(name, [new("af_currency", currency), new("af_price", amount), new("af_revenue", amount)]);
    }

    /// <summary>A guest's purchase ("purchase_guest"): currency, price and the channel as content type.</summary>
    public void sendGuestPurchaseEvent(decimal price, string currency, string affiliation)
    {
        Calls.Add(TrackingCall.Of(nameof(sendGuestPurchaseEvent), FirebaseAnalyticsUtil.Number(price), currency, affiliation));
        AppsFlyerSink.SendEvent("purchase_guest",
            [new("af_currency", currency), new("af_price", FirebaseAnalyticsUtil.Number(price)), new("af_content_type", affiliation)]);
    }

    /// <summary>A text search (not in the staging environment).</summary>
    public void sendTextSearchEvent(string keyword)
    {
        Calls.Add(TrackingCall.Of(nameof(sendTextSearchEvent), keyword));
        if (!EnableLogEvent) return;
        AppsFlyerSink.SendEvent("af_search", [new("af_search_string", keyword)]);
    }

    /// <summary>A tag search (not in the staging environment).</summary>
    public void sendTagSearchEvent(string tagType, string id)
    {
        Calls.Add(TrackingCall.Of(nameof(sendTagSearchEvent), tagType, id));
        if (!EnableLogEvent) return;
        AppsFlyerSink.SendEvent("af_content_view", [new("af_content_type", tagType), new("af_content_id", tagType + "_" + id)]);
    }

    /// <summary>The customer user id.</summary>
    public void setUser(string userId)
    {
        Calls.Add(TrackingCall.Of(nameof(setUser), userId));
        AppsFlyerSink.SetCustomerUserId(userId);
    }

    /// <summary>The uninstall token (the push token).</summary>
    public void setUninstallToken(string token)
    {
        Calls.Add(TrackingCall.Of(nameof(setUninstallToken), Fingerprint.Of(token)));
        AppsFlyerSink.SetUninstallToken(token);
    }
}
