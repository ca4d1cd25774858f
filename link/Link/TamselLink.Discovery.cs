using System.Net;
using System.Text;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

public sealed partial class TamselLink
{
    /// <summary>Phone: starts (or restarts) discovery with a new broadcast thread.</summary>
    public void checkForServer()
    {
        clientState = CURRENT_CLIENT_STATE.Broadcasting;
        serverIPAddress = "";
        if (transports[0].stepsWithFrames)
        {
            nextBroadcastAt = 0; // the frames broadcast, on the link's clock (see broadcastWhenDue)
            return;
        }
        CancellationToken stop = lifetime.Token;
        broadcastThread = new Thread(() => broadcastLoop(stop)) { IsBackground = true, Name = "Tamsel broadcast" };
        broadcastThread.Start();
    }

    /// <summary>Broadcasts the own address at once and then every 3000 ms, until controller data streams or the engine shuts down.</summary>
    private void broadcastLoop(CancellationToken stop)
    {
        while (clientState != CURRENT_CLIENT_STATE.SendingControllerData && !stop.IsCancellationRequested)
        {
            sendBroadcast();
            stop.WaitHandle.WaitOne(BROADCAST_EVERY_MS);
        }
    }

    private const int BROADCAST_EVERY_MS = 3000;
    private long nextBroadcastAt = -1;

    /// <summary>
    /// Phone over a transport that steps with the frames (a network in memory, on a test's clock):
    /// the broadcast loop's work, from the frame, at the same times on the link's clock, so that a
    /// lost broadcast is sent again in the test's time rather than in real time.
    /// </summary>
    internal void broadcastWhenDue()
    {
        if (nextBroadcastAt < 0 || clientState == CURRENT_CLIENT_STATE.SendingControllerData || lifetime.IsCancellationRequested) return;
        long now = clock.now;
        if (nextBroadcastAt != 0 && now < nextBroadcastAt) return;
        nextBroadcastAt = now + BROADCAST_EVERY_MS * System.Diagnostics.Stopwatch.Frequency / 1000;
        sendBroadcast();
    }

    private void sendBroadcast()
    {
        if (isVerbose)
            using (LinkLog.about("[out " + broadcastAddress + "]"))
                sendClientLog(createClientLogMessage("Sending out client broadcast..."));
        try
        {
            byte[] datagram = Encoding.UTF8.GetBytes(MESSAGETYPE_BROADCAST + ":" + myIPAddress);
            transmit(datagram, transports[0], null, broadcast: true);
        }
        catch (Exception e)
        {
            log.write(e.Message);
        }
    }

    /// <summary>
    /// Phone: takes the first valid answer while broadcasting. While the game it found has not
    /// answered its inventory, each further answer from that game sends the inventory again, so a
    /// lost inventory or a lost response does not leave the phone waiting for good.
    /// </summary>
    private void listenServerBroadcastResponse(string message, string sender)
    {
        if (clientState is CURRENT_CLIENT_STATE.ServerFound or CURRENT_CLIENT_STATE.SendingInventory)
        {
            if (sender == serverIPAddress) resendInventory();
            return;
        }
        if (clientState != CURRENT_CLIENT_STATE.Broadcasting) return;
        if (isVerbose) sendClientLog(createClientLogMessage("Recieved Server Broadcast Response... " + message));
        string address = split(message, SPLITARRAY_COLON)[1];
        if (address != sender) return;
        useGame(address);
        clientState = CURRENT_CLIENT_STATE.ServerFound;
        if (readyToTransmitInventory) sendControllerInventory(createInventoryMessage());
    }

    private long lastInventoryResendAt;

    /// <summary>
    /// Phone: the inventory once more, while the game it found has not answered it: at a broadcast
    /// answer, or at a heartbeat or backchannel datagram that shows the game has registered this
    /// phone and its answer was lost. At most twice a second.
    /// </summary>
    internal void resendInventory()
    {
        if (!readyToTransmitInventory || clientState is not (CURRENT_CLIENT_STATE.ServerFound or CURRENT_CLIENT_STATE.SendingInventory)) return;
        // on the link's clock, as its other silences: a game stepped by a test resends in the test's time
        long now = clock.now;
        if (lastInventoryResendAt != 0 && now - Interlocked.Read(ref lastInventoryResendAt) < System.Diagnostics.Stopwatch.Frequency / 2) return;
        Interlocked.Exchange(ref lastInventoryResendAt, now);
        sendControllerInventory(createInventoryMessage());
    }

    /// <summary>Server: remembers a new phone's address and answers every broadcast at the client port.</summary>
    private void listenClientBroadcast(string message, ulong senderNumber, LinkTransport via)
    {
        string sender = via.senderText(senderNumber);
        logVerbose("Recieved Client Broadcast... " + message);
        string[] parts = split(message, SPLITARRAY_COLON);
        if (serverState == CURRENT_SERVER_STATE.Disconnecting) return;
        string address = parts[1];
        if (address != sender) { stats.dropForeign(); return; }
        lock (registryLock)
        {
            // a new address counts against the phone limit from its first broadcast: a crowd of
            // addresses that only broadcast cannot fill the game's memory or its heartbeat passes
            if (findPhone(address) == null && connectedPhones() >= limits.maxPhones)
            {
                stats.dropOverLimit();
                refusals.write("broadcast " + address, $"Did not answer the broadcast of {WireAddress.shown(address)}: the game already has {limits.maxPhones} phones (--max-phones raises it)");
                return;
            }
            PhoneEntry phone = phoneAt(address, senderNumber);
            if (phone.transport != via) closeRoute(phone); // a phone heard by another transport now answers by this one
            phone.transport = via;
            phone.route ??= via.openRoute(phone);
            phone.lastBroadcastAt = clock.now;
        }
        sendServerBroadcastResponse(MESSAGETYPE_SERVER_RESPONSE_BROADCAST + ":" + myIPAddress, address);
    }

    /// <summary>Phone: from now on it speaks to the game at that address (found by its broadcast).</summary>
    internal void useGame(string address)
    {
        serverIPAddress = address;
        transports[0].useGame(address);
    }

    /// <summary>Phone: every record counts its presses again from scratch once the phone finds a game anew.</summary>
    internal void markAllRejoining()
    {
        lock (registryLock)
            foreach (BaseControllerType record in controllerDataDictionary.Values) record.justReconnected = true;
    }

    /// <summary>Phone: streaming, but no heartbeat for longer than a second: the game may be gone.</summary>
    public bool gameNotAnswering =>
        clientState == CURRENT_CLIENT_STATE.SendingControllerData && lastHeartbeatAt != 0 && clock.secondsSince(lastHeartbeatAt) > 1.0;
}
