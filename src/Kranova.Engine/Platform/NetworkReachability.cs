namespace Kranova.Engine.Platform;

/// <summary>Whether the machine could reach the internet, judged without sending traffic.</summary>
public enum NetworkReachability
{
    /// <summary>No network interface other than loopback is up with a usable address.</summary>
    NotReachable,

    /// <summary>A network interface is up with a routable address.</summary>
    ReachableViaNetwork,
}
