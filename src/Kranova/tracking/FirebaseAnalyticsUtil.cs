using Kranova.App;

namespace Kranova.Tracking;

/// <summary>The analytics service's client. Until its delivery is wired, each call is only recorded in <see cref="Calls"/>.</summary>
public sealed class FirebaseAnalyticsUtil : SingletonComponent<FirebaseAnalyticsUtil>
{
    /// <summary>Every call made in this run, in order.</summary>
    public static List<TrackingCall> Calls { get; } = [];

    /// <summary>Sets a user property.</summary>
    public void setUserProperty(string name, string value) => Calls.Add(TrackingCall.Of(nameof(setUserProperty), name, value));

    /// <summary>Reports a screen view.</summary>
    public void setScreen(string screenName, string screenClass) => Calls.Add(TrackingCall.Of(nameof(setScreen), screenName, screenClass));

    /// <summary>Sets the analytics user id.</summary>
    public void setUser(string userId) => Calls.Add(TrackingCall.Of(nameof(setUser), userId));

    /// <summary>Reports a text search with the keyword as typed.</summary>
    public void textSearch(string keyword) => Calls.Add(TrackingCall.Of(nameof(textSearch), keyword));

    /// <summary>Reports a tag search: the kind's name and the kind with the tag's id ("Category_12").</summary>
    public void tagSearch(string type, string value) => Calls.Add(TrackingCall.Of(nameof(tagSearch), type, value));
}
