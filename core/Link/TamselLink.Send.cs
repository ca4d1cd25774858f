using System.Net;
using System.Net.Sockets;
using System.Text;
using Tamsel.Platform;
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
    private Log.Subject toServer() => Log.about(isVerbose ? "[out " + serverIPAddress + "]" : null);

    public void sendWiFIControllerData(string message)
    {
        Interlocked.Increment(ref controllerDataSentValue);
        using Log.Subject about = toServer();
        if (isVerbose) sendClientLog(createClientLogMessage("Sending controller data... " + message));
        sendToServer(message);
    }

    private readonly WireBuffer controllerData = new(512);
    private Tuple<IPEndPoint, SocketAddress>? sendTarget;

    /// <summary>The server's end point as a send takes it, made again only when the end point changes.</summary>
    private SocketAddress socketAddressOf(IPEndPoint to)
    {
        Tuple<IPEndPoint, SocketAddress>? known = sendTarget;
        if (known != null && ReferenceEquals(known.Item1, to)) return known.Item2;
        sendTarget = known = Tuple.Create(to, to.Serialize());
        return known.Item2;
    }

    /// <summary>Phone: builds the controller-data datagram in a buffer kept for it and sends it; what the manager's pump calls every frame.</summary>
    public void sendControllerData(int packetNumber)
    {
        writeControllerData(controllerData, packetNumber);
        Interlocked.Increment(ref controllerDataSentValue);
        using Log.Subject about = toServer();
        if (isVerbose) sendClientLog(createClientLogMessage("Sending controller data... " + controllerData));
        try
        {
            Socket socket = clientSend ?? throw new InvalidOperationException("no server has been found to send to");
            IPEndPoint to = clientSendEndPoint ?? throw new InvalidOperationException("no server has been found to send to");
            sendDatagram(socket, controllerData.written, socketAddressOf(to), to);
        }
        catch (Exception e)
        {
            Log.write(e.Message);
        }
    }

    public void sendControllerInventory(string message)
    {
        using Log.Subject about = toServer();
        if (isVerbose) sendClientLog(createClientLogMessage("Sending out client Inventory..." + message));
        sendToServer(message);
    }

    /// <summary>Logs the message here and, while connected, sends it to the server.</summary>
    public void sendClientLog(string message)
    {
        bool connected = phoneIsConnected;
        using (Log.about(connected ? "[out " + serverIPAddress + "]" : null)) Log.write(message); // the line is itself a datagram to the game
        if (connected) sendToServer(message);
    }

    /// <summary>Tells the server this phone leaves; only while connected. Afterwards the phone is NotConnected, even if the send failed.</summary>
    public void sendDisconnect(string message)
    {
        if (!phoneIsConnected) return;
        using Log.Subject about = toServer();
        if (isVerbose) sendClientLog(createClientLogMessage("Sending Disconnect message... " + message));
        sendToServer(message);
        clientState = CURRENT_CLIENT_STATE.NotConnected;
    }

    /// <summary>Logs <paramref name="logMessage"/> here and returns the client log datagram that carries it.</summary>
    public string createClientLogMessage(string logMessage)
    {
        Log.write(logMessage);
        return MESSAGETYPE_CLIENTLOG + ":" + logMessage;
    }

    private void sendToServer(string message)
    {
        try
        {
            Socket socket = clientSend ?? throw new InvalidOperationException("no server has been found to send to");
            sendDatagram(socket, Encoding.UTF8.GetBytes(message), clientSendEndPoint!);
        }
        catch (Exception e)
        {
            Log.write(e.Message);
        }
    }

    public void sendServerBroadcastResponse(string message, string clientIP) =>
        sendToPhone("Sending out server broadcast response... ", message, clientIP);

    public void sendServerInventoryResponse(string message, string clientIP) =>
        sendToPhone("Sending out server inventory Reply... ", message, clientIP);

    public void sendWiFIBackchannelData(string message, string clientIP) =>
        sendToPhone("Sending out server backchannel data... ", message, clientIP);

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
            if (serverState != CURRENT_SERVER_STATE.Disconnecting) Log.write($"no send socket for {clientIP}");
            return;
        }
        sendToPhone(phone, logText, Encoding.UTF8.GetBytes(message));
    }

    private void sendToPhone(PhoneEntry phone, string logText, ReadOnlySpan<byte> datagram)
    {
        if (isVerbose)
            using (Log.about("[out " + phone.address + "]"))
                logVerbose(logText + Encoding.UTF8.GetString(datagram));
        sendPrepared(phone, datagram);
    }

    /// <summary>A datagram to a phone, as the send thread makes it; nothing once shut-down has begun.</summary>
    internal void sendPrepared(PhoneEntry phone, ReadOnlySpan<byte> datagram)
    {
        if (serverState == CURRENT_SERVER_STATE.Disconnecting) return;
        try
        {
            Socket socket = phone.sendSocket ?? throw new InvalidOperationException($"no send socket for {phone.address}");
            sendDatagram(socket, datagram, phone.socketAddress!, phone.endPoint!);
            stats.sent(phone.stats);
        }
        catch (Exception e)
        {
            Log.write(e.Message);
        }
    }

    /// <summary>The send thread's socket for the passes' datagrams, many to a call; phones check the game's address, not its port.</summary>
    private Socket? passSocket;
    private readonly BatchSender passSender = new();
    private readonly List<PhoneEntry> passTargets = new();
    private readonly List<int> passRefused = new();

    /// <summary>
    /// A pass's datagrams, as the send thread makes them: where the system allows it, all of them
    /// from one socket with a call for many; elsewhere, or while faults are simulated, one by one
    /// through each phone's own socket. Nothing once shut-down has begun.
    /// </summary>
    internal void sendBatch(LinkSender.Batch b)
    {
        if (!SocketMessages.supported || sendFaults.active)
        {
            foreach (var (phone, start, length) in b.items) sendPrepared(phone, b.bytes.written.Slice(start, length));
            return;
        }
        if (serverState == CURRENT_SERVER_STATE.Disconnecting) return;
        passSender.clear();
        passTargets.Clear();
        passRefused.Clear();
        foreach (var (phone, start, length) in b.items)
        {
            if (phone.endPoint?.AddressFamily != AddressFamily.InterNetwork)
            {
                sendPrepared(phone, b.bytes.written.Slice(start, length)); // not an IPv4 phone: its own socket, as before
                continue;
            }
            if (phone.sendSocket == null)
            {
                Log.write($"no send socket for {phone.address}");
                continue;
            }
            passSender.add(phone.endPoint, start, length);
            passTargets.Add(phone);
        }
        if (passTargets.Count == 0) return;
        Socket socket;
        bool held = false;
        try
        {
            socket = passSocket ??= newPassSocket();
            socket.SafeHandle.DangerousAddRef(ref held);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Log.write(e.Message);
            return;
        }
        try
        {
            passSender.send((int)socket.SafeHandle.DangerousGetHandle(), b.bytes.written, (i, error) =>
            {
                passRefused.Add(i);
                Log.write($"{System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(error)} (sending to {passTargets[i].address})");
            });
            for (int i = 0; i < passTargets.Count; i++)
                if (passRefused.Count == 0 || !passRefused.Contains(i)) stats.sent(passTargets[i].stats);
        }
        finally
        {
            socket.SafeHandle.DangerousRelease();
        }
    }

    private Socket newPassSocket()
    {
        Socket s = newSendSocket();
        s.SendBufferSize = RECEIVE_BUFFER_BYTES; // a pass to a thousand phones goes out in one go
        return s;
    }
}
