using System.Net;
using System.Text;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

public sealed partial class TamselLink
{
    private bool phoneIsConnected =>
        clientState is not (CURRENT_CLIENT_STATE.Broadcasting or CURRENT_CLIENT_STATE.NotConnected);

    private long controllerDataSentValue;
    /// <summary>Phone: how many controller-data datagrams have gone out since start-up.</summary>
    public long controllerDataSent => Interlocked.Read(ref controllerDataSentValue);

    /// <summary>What the phone's lines about its own sends are about, where the console shows them.</summary>
    private LinkLog.Subject toServer() => LinkLog.about(isVerbose ? "[out " + serverIPAddress + "]" : null);

    /// <summary>Phone: one controller-data datagram to its game.</summary>
    public void sendWiFIControllerData(string message)
    {
        Interlocked.Increment(ref controllerDataSentValue);
        using LinkLog.Subject about = toServer();
        if (isVerbose) sendClientLog(createClientLogMessage("Sending controller data... " + message));
        sendToServer(message);
    }

    private readonly WireBuffer controllerData = new(512);

    /// <summary>Phone: builds the controller-data datagram in a buffer kept for it and sends it; what the manager's pump calls every frame.</summary>
    public void sendControllerData(int packetNumber)
    {
        writeControllerData(controllerData, packetNumber);
        Interlocked.Increment(ref controllerDataSentValue);
        using LinkLog.Subject about = toServer();
        if (isVerbose) sendClientLog(createClientLogMessage("Sending controller data... " + controllerData));
        sendToServer(controllerData.written);
    }

    /// <summary>Phone: its inventory to the game it found.</summary>
    public void sendControllerInventory(string message)
    {
        using LinkLog.Subject about = toServer();
        if (isVerbose) sendClientLog(createClientLogMessage("Sending out client Inventory..." + message));
        sendToServer(message);
    }

    /// <summary>Logs the message here and, while connected, sends it to the server.</summary>
    public void sendClientLog(string message)
    {
        bool connected = phoneIsConnected;
        using (LinkLog.about(connected ? "[out " + serverIPAddress + "]" : null)) log.write(message); // the line is itself a datagram to the game
        if (connected) sendToServer(message);
    }

    /// <summary>Tells the server this phone leaves; only while connected. Afterwards the phone is NotConnected, even if the send failed.</summary>
    public void sendDisconnect(string message)
    {
        if (!phoneIsConnected) return;
        using LinkLog.Subject about = toServer();
        if (isVerbose) sendClientLog(createClientLogMessage("Sending Disconnect message... " + message));
        sendToServer(message);
        clientState = CURRENT_CLIENT_STATE.NotConnected;
    }

    /// <summary>Logs <paramref name="logMessage"/> here and returns the client log datagram that carries it.</summary>
    public string createClientLogMessage(string logMessage)
    {
        log.write(logMessage);
        return MESSAGETYPE_CLIENTLOG + ":" + logMessage;
    }

    private void sendToServer(string message) => sendToServer(Encoding.UTF8.GetBytes(message));

    private void sendToServer(ReadOnlySpan<byte> datagram)
    {
        try
        {
            transmit(datagram, transports[0], null, broadcast: false);
        }
        catch (Exception e)
        {
            log.write(e.Message);
        }
    }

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
