using Kranova.App;

namespace Kranova.Tracking;

/// <summary>The attribution service's client. Until its delivery is wired, each call is only recorded in <see cref="Calls"/>.</summary>
public sealed class AppsflyerUtil : SingletonComponent<AppsflyerUtil>
{
    /// <summary>Every call made in this run, in order.</summary>
    public static List<TrackingCall> Calls { get; } = [];

    /// <summary>Starts the client.</summary>
    public void InitSDK() => Calls.Add(TrackingCall.Of(nameof(InitSDK)));

    /// <summary>Reports a text search with the keyword as typed.</summary>
    public void textSearch(string keyword) => Calls.Add(TrackingCall.Of(nameof(textSearch), keyword));

    /// <summary>Reports a tag search: the kind's name and the kind with the tag's id ("Category_12").</summary>
    public void tagSearch(string type, string value) => Calls.Add(TrackingCall.Of(nameof(tagSearch), type, value));
}
