using System.Net;
using System.Net.Sockets;

namespace Mornavel.RoomService;

/// <summary>
/// The source address a budget counts under: the address the connection came from, as the socket tells it (never a
/// header the client writes, such as X-Forwarded-For). An IPv4 address in IPv6 form counts as the IPv4 address; an
/// IPv6 address counts with the others of its /64 network, which one host or site holds whole (so that spreading
/// over its addresses gains nothing); every other address, loopback ones included, on its own.
/// </summary>
public static class SourceAddress
{
    public static string KeyOf(IPAddress? address)
    {
        if (address == null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(address)) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
