using System.Net;
using System.Net.Sockets;

namespace Tamsel.Core;

/// <summary>
/// Everything the game holds of one phone, found by its address: its records in the order they
/// were registered, by name, the socket and end point it is sent to, and its traffic counters. The
/// frame passes and the receive path work on one entry at a time, so what they cost is what that
/// phone has, not what the whole crowd has. Lock <see cref="TamselController.registryLock"/>.
/// </summary>
public sealed class PhoneEntry
{
    public readonly string address;
    /// <summary>The IPv4 address as one number (first byte highest), how the receive path finds the entry.</summary>
    public readonly uint addressKey;
    public Socket? sendSocket;
    /// <summary>Where its datagrams go; null for an address that is not dotted-decimal (nothing can be sent there).</summary>
    public readonly IPEndPoint? endPoint;
    /// <summary>The end point in the form a send takes without allocating.</summary>
    internal readonly SocketAddress? socketAddress;
    internal readonly LinkStats.Phone stats;

    /// <summary>The records in the order they were registered; the link's own passes walk this list without an enumerator object.</summary>
    internal readonly List<BaseControllerType> recordList = new();
    private readonly Dictionary<string, BaseControllerType> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BaseControllerType>.AlternateLookup<ReadOnlySpan<char>> byNameSpan;

    /// <summary>Reused by the backchannel pass for this phone's datagram.</summary>
    internal readonly WireBuffer outgoing = new(256);

    internal PhoneEntry(string address, uint addressKey, Socket? sendSocket, int port)
    {
        this.address = address;
        this.addressKey = addressKey;
        this.sendSocket = sendSocket;
        if (IPAddress.TryParse(address, out IPAddress? ip))
        {
            endPoint = new IPEndPoint(ip, port);
            socketAddress = endPoint.Serialize();
        }
        stats = LinkStats.phone(address);
        byNameSpan = byName.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public IReadOnlyList<BaseControllerType> records => recordList;

    public BaseControllerType? find(string name) => byName.GetValueOrDefault(name);

    internal BaseControllerType? find(ReadOnlySpan<char> name) => byNameSpan.TryGetValue(name, out BaseControllerType? r) ? r : null;

    internal void add(BaseControllerType record)
    {
        recordList.Add(record);
        byName[record.clientKey] = record;
    }

    /// <summary>Whether any of its records is marked disconnected (all of a phone's records go and come back together).</summary>
    public bool anyDisconnected
    {
        get
        {
            foreach (BaseControllerType r in recordList)
                if (r.logicalPlayerNumber == TamselConstants.PLAYERNUMBER_DISCONNECTED) return true;
            return false;
        }
    }

    /// <summary>Whether any of its records is connected: such a phone counts against the phone limit.</summary>
    public bool anyConnected
    {
        get
        {
            foreach (BaseControllerType r in recordList)
                if (r.logicalPlayerNumber != TamselConstants.PLAYERNUMBER_DISCONNECTED) return true;
            return false;
        }
    }

    public override string ToString() => $"phone {address} ({recordList.Count} records)";
}
