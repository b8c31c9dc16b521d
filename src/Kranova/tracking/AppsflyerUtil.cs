using Kranova.App;

namespace Kranova.Tracking;

/// <summary>The attribution service's client. Until its delivery is wired, each call is only recorded in <see cref="Calls"/>.</summary>
public sealed class AppsflyerUtil : SingletonComponent<AppsflyerUtil>
{
    /// <summary>Every call made in this run, in order.</summary>
    public static List<TrackingCall> Calls { get; } = [];

    /// <summary>Starts the client.</summary>
    public void InitSDK() => Calls.Add(TrackingCall.Of(nameof(InitSDK)));
}
