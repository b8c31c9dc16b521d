using Kranova.App;

namespace Kranova.Tracking;

/// <summary>The offer wall's client. Until its delivery is wired, each call is only recorded in <see cref="Calls"/>.</summary>
public sealed class TapjoyUtil : SingletonComponent<TapjoyUtil>
{
    /// <summary>Every call made in this run, in order.</summary>
    public static List<TrackingCall> Calls { get; } = [];

    /// <summary>Starts the offer wall for the signed-in user.</summary>
    public void InitTapjoySDK() => Calls.Add(TrackingCall.Of(nameof(InitTapjoySDK)));

    /// <summary>Sets the offer wall's user id.</summary>
    public void setUserId(string userId) => Calls.Add(TrackingCall.Of(nameof(setUserId), userId));
}
