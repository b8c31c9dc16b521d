using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Kranova.Engine.Platform;

/// <summary>What reachability needs to know about one network interface.</summary>
/// <param name="Name">The interface's name, such as "eth0".</param>
/// <param name="IsUp">Whether the interface is up (or reports an unknown state, as tunnels do).</param>
/// <param name="IsLoopback">Whether it is the loopback interface.</param>
/// <param name="Addresses">Its unicast addresses.</param>
public sealed record NetworkInterfaceState(string Name, bool IsUp, bool IsLoopback, IReadOnlyList<IPAddress> Addresses)
{
    /// <summary>The interfaces of this machine; empty when they cannot be listed.</summary>
    public static IReadOnlyList<NetworkInterfaceState> ListLocal()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .Select(n => new NetworkInterfaceState(
                    n.Name,
                    n.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown,
                    n.NetworkInterfaceType == NetworkInterfaceType.Loopback,
                    n.GetIPProperties().UnicastAddresses.Select(a => a.Address).ToArray()))
                .ToArray();
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException)
        {
            return [];
        }
    }

    /// <summary>
    /// Reachable when some interface other than loopback is up with an address that could route
    /// beyond the link: not loopback, not link-local, not unspecified.
    /// </summary>
    public static NetworkReachability Evaluate(IEnumerable<NetworkInterfaceState> interfaces)
    {
        foreach (var state in interfaces)
        {
            if (state.IsUp && !state.IsLoopback && state.Addresses.Any(IsRoutable))
                return NetworkReachability.ReachableViaNetwork;
        }
        return NetworkReachability.NotReachable;
    }

    static bool IsRoutable(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (IPAddress.IsLoopback(address) || address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any))
            return false;
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
            return !address.IsIPv6LinkLocal && !address.IsIPv6Multicast;
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            var bytes = address.GetAddressBytes();
            return !(bytes[0] == 169 && bytes[1] == 254);
        }
        return false;
    }
}
