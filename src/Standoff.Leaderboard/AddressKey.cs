using System.Net;
using System.Net.Sockets;

namespace Standoff.Leaderboard;

/// <summary>
/// Whom a limit counts: one IPv4 address, or one IPv6 /64 (a home or an office is handed a whole /64, so
/// counting single IPv6 addresses would give one machine billions of quotas). An IPv4 address written as IPv6
/// (::ffff:a.b.c.d) counts as the IPv4 address.
/// </summary>
public static class AddressKey
{
    public static string Of(IPAddress? address)
    {
        if (address == null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
