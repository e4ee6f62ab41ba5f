/*
 * Judges from the machine's own network interfaces whether a network is likely there, without
 * sending anything. ProbeReachability turns the interfaces into plain InterfaceInfo values, and
 * Decide stops at the first usable one with an address that IsRoutable accepts. Reachable
 * therefore means that such an address exists, not that a server answers.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Blockvolley.Engine.Net;

/// <summary>Reachability from the machine's interfaces: some interface that is up, not loopback or a tunnel, with a routable address.</summary>
internal static class SystemNetwork
{
    public static NetworkReachability ProbeReachability()
    {
        try
        {
            // The query is lazy: GetIPProperties runs only while Decide enumerates, so that call
            // must stay inside the try for its NetworkInformationException to be caught.
            var interfaces = NetworkInterface.GetAllNetworkInterfaces().Select(static n =>
                new InterfaceInfo(n.OperationalStatus, n.NetworkInterfaceType, n.GetIPProperties().UnicastAddresses.Select(static a => a.Address).ToArray()));
            return Decide(interfaces);
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
    }

    internal readonly record struct InterfaceInfo(OperationalStatus Status, NetworkInterfaceType Type, IPAddress[] Addresses);

    internal static NetworkReachability Decide(IEnumerable<InterfaceInfo> interfaces)
    {
        foreach (var n in interfaces)
        {
            // Containers and some drivers report Unknown for a working link.
            if (n.Status is not (OperationalStatus.Up or OperationalStatus.Unknown)) continue;
            if (n.Type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
            foreach (var a in n.Addresses)
                if (IsRoutable(a)) return NetworkReachability.Reachable;
        }
        return NetworkReachability.NotReachable;
    }

    private static bool IsRoutable(IPAddress a)
    {
        if (IPAddress.IsLoopback(a)) return false;
        if (a.AddressFamily == AddressFamily.InterNetworkV6) return !a.IsIPv6LinkLocal && !a.IsIPv6SiteLocal;
        if (a.AddressFamily != AddressFamily.InterNetwork) return false;
        var b = a.GetAddressBytes();
        return !(b[0] == 169 && b[1] == 254) && !(b[0] == 0);
    }
}
