using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Tute.Settings;

/// <summary>
/// Which addresses the game may use for what: a match server is one computer (never a broadcast,
/// multicast or "any" address); discovery asks one computer or the local broadcast address.
/// Also lists this computer's own addresses for the host screen (read from the interfaces; nothing is sent).
/// </summary>
public static class NetAddresses
{
    /// <summary>The local broadcast address, the default target of the discovery request.</summary>
    public const string Broadcast = "255.255.255.255";

    /// <summary>A host name, or an IP address of one computer.</summary>
    public static bool IsServerHost(string host)
    {
        if (IPAddress.TryParse(host, out var ip)) return IsOneComputer(ip);
        // "192.168.1.300" is a mistyped IPv4 address, not a name to look up: a top label is never all digits.
        var top = host.TrimEnd('.').Split('.')[^1];
        return Uri.CheckHostName(host) == UriHostNameType.Dns && !top.All(char.IsAsciiDigit);
    }

    /// <summary>An IP address that the discovery request may be sent to: one computer, or the broadcast address.</summary>
    public static bool IsDiscoveryTarget(string address) =>
        IPAddress.TryParse(address, out var ip) && (IsOneComputer(ip) || ip.Equals(IPAddress.Broadcast));

    /// <summary>Not "any", not multicast, not the limited broadcast, not the broadcast address of a local network.</summary>
    public static bool IsOneComputer(IPAddress ip)
    {
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily == AddressFamily.InterNetworkV6)
            return !ip.IsIPv6Multicast && !ip.Equals(IPAddress.IPv6Any) && !ip.Equals(IPAddress.IPv6None);
        if (ip.AddressFamily != AddressFamily.InterNetwork) return false;
        var b = ip.GetAddressBytes();
        if (b[0] == 0 || b[0] is >= 224 and <= 239) return false;
        if (ip.Equals(IPAddress.Broadcast)) return false;
        return !LocalBroadcastAddresses().Contains(ip);
    }

    /// <summary>This computer's IPv4 and IPv6 unicast addresses, loopback and link-local ones left out.</summary>
    public static IReadOnlyList<IPAddress> LocalAddresses()
    {
        var list = new List<IPAddress>();
        foreach (var u in Unicast())
        {
            var a = u.Address;
            if (IPAddress.IsLoopback(a) || a.IsIPv6LinkLocal || a.IsIPv6Multicast) continue;
            if (a.AddressFamily == AddressFamily.InterNetwork && a.GetAddressBytes() is [169, 254, ..]) continue;
            list.Add(a);
        }
        // IPv4 first: the easier one to read out to a friend.
        return list.OrderBy(a => a.AddressFamily == AddressFamily.InterNetwork ? 0 : 1).ToList();
    }

    private static HashSet<IPAddress> LocalBroadcastAddresses()
    {
        var set = new HashSet<IPAddress>();
        foreach (var u in Unicast())
        {
            if (u.Address.AddressFamily != AddressFamily.InterNetwork || u.IPv4Mask == null) continue;
            var a = u.Address.GetAddressBytes();
            var m = u.IPv4Mask.GetAddressBytes();
            if (m.All(x => x == 255)) continue;
            var bc = new byte[4];
            for (int i = 0; i < 4; i++) bc[i] = (byte)(a[i] | ~m[i]);
            set.Add(new IPAddress(bc));
        }
        return set;
    }

    private static IEnumerable<UnicastIPAddressInformation> Unicast()
    {
        NetworkInterface[] nics;
        try { nics = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { yield break; }
        foreach (var nic in nics)
        {
            if (nic.OperationalStatus != OperationalStatus.Up) continue;
            UnicastIPAddressInformationCollection addresses;
            try { addresses = nic.GetIPProperties().UnicastAddresses; }
            catch (NetworkInformationException) { continue; }
            catch (PlatformNotSupportedException) { continue; }
            foreach (var u in addresses) yield return u;
        }
    }
}
