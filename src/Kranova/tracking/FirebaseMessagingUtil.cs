using System.Collections;
using Kranova.App;

namespace Kranova.Tracking;

/// <summary>The push service's client. Until its delivery is wired, each call is only recorded in <see cref="Calls"/>.</summary>
public sealed class FirebaseMessagingUtil : SingletonComponent<FirebaseMessagingUtil>
{
    /// <summary>Every call made in this run, in order.</summary>
    public static List<TrackingCall> Calls { get; } = [];

    /// <summary>Sets the client up.</summary>
    public void Initialize() => Calls.Add(TrackingCall.Of(nameof(Initialize)));

    /// <summary>Hands the device's push registration to the server, as a routine.</summary>
    public IEnumerator SetRegistartionToken()
    {
        Calls.Add(TrackingCall.Of(nameof(SetRegistartionToken)));
        yield break;
    }
}
