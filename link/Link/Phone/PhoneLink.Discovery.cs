using System.Text;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

public sealed partial class PhoneLink
{
    /// <summary>Phone: starts (or restarts) discovery with a new broadcast thread.</summary>
    public void checkForServer()
    {
        clientState = CURRENT_CLIENT_STATE.Broadcasting;
        link.serverIPAddress = "";
        if (link.transports[0] is ISteppedTransport)
        {
            nextBroadcastAt = 0; // the frames broadcast, on the link's clock (see broadcastWhenDue)
            return;
        }
        CancellationToken stop = link.lifetime.Token;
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
        if (nextBroadcastAt < 0 || clientState == CURRENT_CLIENT_STATE.SendingControllerData || link.lifetime.IsCancellationRequested) return;
        long now = link.clock.now;
        if (nextBroadcastAt != 0 && now < nextBroadcastAt) return;
        nextBroadcastAt = now + BROADCAST_EVERY_MS * System.Diagnostics.Stopwatch.Frequency / 1000;
        sendBroadcast();
    }

    private void sendBroadcast()
    {
        if (link.isVerbose)
            using (LinkLog.about("[out " + link.broadcastAddress + "]"))
                sendClientLog(createClientLogMessage("Sending out client broadcast..."));
        try
        {
            byte[] datagram = Encoding.UTF8.GetBytes(MESSAGETYPE_BROADCAST + ":" + link.myIPAddress);
            link.transmit(datagram, link.ports[0], null, broadcast: true);
        }
        catch (Exception e)
        {
            link.log.write(e.Message);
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
            if (sender == link.serverIPAddress) resendInventory();
            return;
        }
        if (clientState != CURRENT_CLIENT_STATE.Broadcasting) return;
        if (link.isVerbose) sendClientLog(createClientLogMessage("Recieved Server Broadcast Response... " + message));
        string address = TamselLink.split(message, SPLITARRAY_COLON)[1];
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
        long now = link.clock.now;
        if (lastInventoryResendAt != 0 && now - Interlocked.Read(ref lastInventoryResendAt) < System.Diagnostics.Stopwatch.Frequency / 2) return;
        Interlocked.Exchange(ref lastInventoryResendAt, now);
        sendControllerInventory(createInventoryMessage());
    }

    /// <summary>Phone: from now on it speaks to the game at that address (found by its broadcast).</summary>
    internal void useGame(string address)
    {
        link.serverIPAddress = address;
        link.ports[0].phone.useGame(address);
    }

    /// <summary>Phone: every record counts its presses again from scratch once the phone finds a game anew.</summary>
    internal void markAllRejoining()
    {
        lock (link.registryLock)
            foreach (BaseControllerType record in link.controllerDataDictionary.Values) record.justReconnected = true;
    }

    /// <summary>Phone: streaming, but no heartbeat for longer than a second: the game may be gone.</summary>
    public bool gameNotAnswering =>
        clientState == CURRENT_CLIENT_STATE.SendingControllerData && lastHeartbeatAt != 0 && link.clock.secondsSince(lastHeartbeatAt) > 1.0;
}
