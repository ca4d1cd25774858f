using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Tamsel.Core;

/// <summary>
/// The IPv4 address that other hosts see as this host's source address. The host name's own
/// addresses are only the last resort: on many systems the name maps to a loopback address.
/// </summary>
internal static class OwnAddress
{
    public static string find(string broadcastAddress)
    {
        return routedToward(broadcastAddress)
            ?? firstInterfaceAddress()
            ?? hostNameAddress()
            ?? "?";
    }

    /// <summary>The source address the system would pick for datagrams to <paramref name="destination"/>. Connecting a UDP socket sends nothing.</summary>
    private static string? routedToward(string destination)
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.EnableBroadcast = true;
            probe.Connect(IPAddress.Parse(destination), 9);
            return probe.LocalEndPoint is IPEndPoint { Address: var a } && usable(a) ? a.ToString() : null;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    private static string? firstInterfaceAddress()
    {
        try
        {
            foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (UnicastIPAddressInformation u in nic.GetIPProperties().UnicastAddresses)
                    if (usable(u.Address)) return u.Address.ToString();
            }
        }
        catch (NetworkInformationException) { }
        return null;
    }

    private static string? hostNameAddress()
    {
        IPAddress[] addresses = Dns.GetHostAddresses(Dns.GetHostName());
        return addresses.LastOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)?.ToString();
    }

    private static bool usable(IPAddress a) =>
        a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a) && !a.Equals(IPAddress.Any);
}
