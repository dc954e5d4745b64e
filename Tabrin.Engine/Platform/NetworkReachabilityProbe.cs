using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Tabrin.Engine.Platform;

/// <summary>Derives reachability from the machine's network interfaces: an interface that is up, is
/// not loopback or a tunnel, and has a routable unicast address counts. Mobile-broadband and
/// point-to-point links count as the carrier network; anything else as the local network.</summary>
public static class NetworkReachabilityProbe
{
    public readonly record struct InterfaceFacts(
        OperationalStatus Status, NetworkInterfaceType Type, IReadOnlyList<IPAddress> UnicastAddresses);

    public static NetworkReachability Measure()
    {
        try
        {
            var facts = NetworkInterface.GetAllNetworkInterfaces().Select(n =>
                new InterfaceFacts(n.OperationalStatus, n.NetworkInterfaceType,
                    n.GetIPProperties().UnicastAddresses.Select(u => u.Address).ToArray()));
            return Classify(facts);
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }

    public static NetworkReachability Classify(IEnumerable<InterfaceFacts> interfaces)
    {
        var best = NetworkReachability.NotReachable;
        foreach (var n in interfaces)
        {
            // Linux reports some working links (veth, some Wi-Fi drivers) as Unknown rather than Up.
            if (n.Status is not (OperationalStatus.Up or OperationalStatus.Unknown)) continue;
            if (n.Type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
            if (!n.UnicastAddresses.Any(IsRoutable)) continue;
            if (n.Type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp)
            {
                if (best == NetworkReachability.NotReachable) best = NetworkReachability.ReachableViaCarrierDataNetwork;
            }
            else
            {
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        return best;
    }

    private static bool IsRoutable(IPAddress a)
    {
        if (IPAddress.IsLoopback(a)) return false;
        if (a.AddressFamily == AddressFamily.InterNetworkV6)
            return !(a.IsIPv6LinkLocal || a.IsIPv6Multicast || a.Equals(IPAddress.IPv6Any));
        if (a.AddressFamily != AddressFamily.InterNetwork) return false;
        var b = a.GetAddressBytes();
        // 169.254/16 is a link-local address given when no DHCP answered: no network behind it.
        return !(b[0] == 169 && b[1] == 254) && !a.Equals(IPAddress.Any);
    }
}
