using System.Net;
using System.Text;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

public sealed partial class TamselLink
{

    /// <summary>Game: the answer to a phone's broadcast.</summary>
    public void sendServerBroadcastResponse(string message, string clientIP) =>
        sendToPhone("Sending out server broadcast response... ", message, clientIP);

    /// <summary>Game: the answer to a phone's inventory.</summary>
    public void sendServerInventoryResponse(string message, string clientIP) =>
        sendToPhone("Sending out server inventory Reply... ", message, clientIP);

    /// <summary>Game: one backchannel datagram to a phone.</summary>
    public void sendWiFIBackchannelData(string message, string clientIP) =>
        sendToPhone("Sending out server backchannel data... ", message, clientIP);

    /// <summary>Game: one heartbeat to a phone.</summary>
    public void sendHeartbeat(string message, string clientIP) =>
        sendToPhone("Sending out server heartbeat... ", message, clientIP);

    /// <summary>Sends to a phone known from its broadcast; nothing once shut-down has begun. Failures are logged.</summary>
    private void sendToPhone(string logText, string message, string clientIP)
    {
        PhoneEntry? phone;
        lock (registryLock) phone = findPhone(clientIP);
        if (phone == null)
        {
            logVerbose(logText + message);
            if (serverState != CURRENT_SERVER_STATE.Disconnecting) log.write($"no send socket for {clientIP}");
            return;
        }
        sendToPhone(phone, logText, Encoding.UTF8.GetBytes(message));
    }

    private void sendToPhone(PhoneEntry phone, string logText, ReadOnlySpan<byte> datagram)
    {
        if (isVerbose)
            using (LinkLog.about("[out " + phone.address + "]"))
                logVerbose(logText + Encoding.UTF8.GetString(datagram));
        sendPrepared(phone, datagram);
    }

    /// <summary>A datagram to a phone, by the transport it came by; nothing once shut-down has begun. Failures are logged.</summary>
    internal void sendPrepared(PhoneEntry phone, ReadOnlySpan<byte> datagram)
    {
        if (serverState == CURRENT_SERVER_STATE.Disconnecting) return;
        try
        {
            LinkTransport transport = phone.transport ?? throw new InvalidOperationException($"no send socket for {phone.address}");
            transmit(datagram, transport, phone, broadcast: false);
            stats.sent(phone.stats);
        }
        catch (Exception e)
        {
            log.write(e.Message);
        }
    }

    private readonly List<(PhoneEntry phone, int start, int length)> passItems = new();
    private Action<PhoneEntry>? countSent;

    /// <summary>
    /// A pass's datagrams, as the send thread makes them: each transport's share in one go (over UDP
    /// on Linux, a call for many); while faults are simulated, one by one through the faults.
    /// Nothing once shut-down has begun.
    /// </summary>
    internal void sendBatch(LinkSender.Batch b)
    {
        if (serverState == CURRENT_SERVER_STATE.Disconnecting) return;
        if (sendFaults.active)
        {
            foreach (var (phone, start, length) in b.items) sendPrepared(phone, b.bytes.written.Slice(start, length));
            return;
        }
        countSent ??= phone => stats.sent(phone.stats);
        foreach (LinkTransport transport in transports)
        {
            passItems.Clear();
            foreach (var item in b.items)
            {
                if (item.phone.transport == transport) passItems.Add(item);
                else if (item.phone.transport == null && transport == transports[0]) log.write($"no send socket for {item.phone.address}");
            }
            if (passItems.Count > 0) transport.sendPass(passItems, b.bytes.written, countSent);
        }
    }
}
