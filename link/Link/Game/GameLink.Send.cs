using System.Text;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

public sealed partial class GameLink
{
    /// <summary>Game: the answer to an inventory, the keys it gave the phone's records in their order.</summary>
    public string createInventoryResponseMessage(List<string> serverkeys) =>
        MESSAGETYPE_SERVER_RESPONSE_INVENTORY + ":" + string.Concat(serverkeys);

    private readonly List<PhoneEntry> passPhones = new();

    private readonly List<PhoneEntry> readyPhones = new();

    /// <summary>
    /// Server: to every phone, the payloads of its connected backchannel records; nothing to a phone
    /// that has none. The datagrams are built under the lock a few phones at a time
    /// (<see cref="PHONES_PER_HOLD"/>), so the receive thread waits at most for those few, never for
    /// the pass; the link's send thread makes the sends.
    /// </summary>
    public void createAndSendBackchannelMessages(int packetNumber)
    {
        prepareBackchannelMessages(packetNumber, readyPhones);
        handOver("Sending out server backchannel data... ", readyPhones, phone => phone.outgoing.written);
    }

    /// <summary>The datagrams of a pass, copied into a batch for the send thread; each logged first when verbose.</summary>
    private void handOver(string logText, List<PhoneEntry> phones, Func<PhoneEntry, ReadOnlySpan<byte>> datagram)
    {
        if (phones.Count == 0 || link.serverState == CURRENT_SERVER_STATE.Disconnecting) return;
        LinkSender.Batch batch = link.sendThread.take();
        foreach (PhoneEntry phone in phones)
        {
            if (link.isVerbose)
                using (LinkLog.about("[out " + WireAddress.shown(phone.address) + "]"))
                    link.logVerbose(logText + System.Text.Encoding.UTF8.GetString(datagram(phone)));
            batch.add(phone, datagram(phone));
        }
        if (passesOnSendThread) link.sendThread.handOver(batch);
        else sendBatch(batch); // nothing to wait for: the batch is free again at once
    }

    private bool passesOnSendThread
    {
        get
        {
            foreach (ILinkTransport t in link.transports)
                if (t is not ISteppedTransport) return true; // a socket's sends wait on the system; a queue in memory's do not
            return false;
        }
    }

    /// <summary>The backchannel pass without its sends: each phone that gets a datagram has it in its buffer and is listed in <paramref name="ready"/>.</summary>
    internal void prepareBackchannelMessages(int packetNumber, List<PhoneEntry> ready)
    {
        ready.Clear();
        link.copyPhones(passPhones);
        for (int from = 0; from < passPhones.Count; from += PHONES_PER_HOLD)
        {
            int to = Math.Min(from + PHONES_PER_HOLD, passPhones.Count);
            warmth = warmForPass(from, to);
            lock (link.registryLock)
                for (int i = from; i < to; i++)
                    if (prepareBackchannel(passPhones[i], packetNumber)) ready.Add(passPhones[i]);
        }
    }

    /// <summary>
    /// Brings what building these phones' datagrams reads into the cache, step by step for all of
    /// them (see <see cref="PhoneEntry.warmForPass"/>): the frame thread seldom has a phone's
    /// entry and records in its cache, since the receive thread is the one that reads them.
    /// Reads only, outside the lock; a phone changed meanwhile is read again under it.
    /// </summary>
    private int warmForPass(int from, int to)
    {
        int touched = 0;
        for (int step = 0; step < PhoneEntry.PASS_WARM_STEPS; step++)
            for (int i = from; i < to; i++) touched += passPhones[i].warmForPass(step);
        return touched;
    }

    /// <summary>Keeps the reads of the pass's warming from being left out as unused.</summary>
    private int warmth;

    /// <summary>
    /// How many phones a pass handles per hold of the registry lock: each hold hands the lock from
    /// the receive thread's core to the frame thread's and back, which with a thousand phones cost
    /// more than building their datagrams; a few dozen keep the receive thread's wait short.
    /// </summary>
    internal const int PHONES_PER_HOLD = 32;

    /// <summary>One phone's backchannel datagram into its buffer; false when it gets none. Hold the registry lock.</summary>
    private bool prepareBackchannel(PhoneEntry phone, int packetNumber)
    {
        if (phone.route == null || phone.transport?.game is { passEvery: > 1 } far && packetNumber % far.passEvery != 0) return false;
        WireBuffer text = phone.outgoing;
        link.startDatagram(text, MESSAGETYPE_BACKCHANNEL_DATA, packetNumber);
        text.append((byte)':');
        bool any = false;
        foreach (BaseControllerType record in phone.backchannels)
        {
            if (record.logicalPlayerNumber == PLAYERNUMBER_DISCONNECTED || !link.appendLine(text, record.clientKey, record, out int payload)) continue;
            record.noteSent(text.tail(payload));
            any = true;
        }
        return any;
    }

    private readonly WireBuffer heartbeat = new(64);

    /// <summary>Server: a heartbeat to every phone none of whose records is disconnected.</summary>
    public void createAndSendHeartbeatMessages(int packetNumber)
    {
        prepareHeartbeats(packetNumber, readyPhones);
        handOver("Sending out server heartbeat... ", readyPhones, _ => heartbeat.written);
    }

    /// <summary>The heartbeat pass without its sends: the datagram, and the phones it goes to.</summary>
    internal void prepareHeartbeats(int packetNumber, List<PhoneEntry> ready)
    {
        link.startDatagram(heartbeat, MESSAGETYPE_HEARTBEAT, packetNumber);
        ready.Clear();
        link.copyPhones(passPhones);
        for (int from = 0; from < passPhones.Count; from += PHONES_PER_HOLD)
            lock (link.registryLock)
                for (int i = from; i < Math.Min(from + PHONES_PER_HOLD, passPhones.Count); i++)
                    if (passPhones[i].route != null && !passPhones[i].anyDisconnected) ready.Add(passPhones[i]);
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
        lock (link.registryLock) phone = link.findPhone(clientIP);
        if (phone == null)
        {
            link.logVerbose(logText + message);
            if (link.serverState != CURRENT_SERVER_STATE.Disconnecting) link.log.write($"no send socket for {clientIP}");
            return;
        }
        sendToPhone(phone, logText, Encoding.UTF8.GetBytes(message));
    }

    private void sendToPhone(PhoneEntry phone, string logText, ReadOnlySpan<byte> datagram)
    {
        if (link.isVerbose)
            using (LinkLog.about("[out " + phone.address + "]"))
                link.logVerbose(logText + Encoding.UTF8.GetString(datagram));
        sendPrepared(phone, datagram);
    }

    /// <summary>A datagram to a phone, by the transport it came by; nothing once shut-down has begun. Failures are logged.</summary>
    internal void sendPrepared(PhoneEntry phone, ReadOnlySpan<byte> datagram)
    {
        if (link.serverState == CURRENT_SERVER_STATE.Disconnecting) return;
        try
        {
            TransportPort transport = phone.transport ?? throw new InvalidOperationException($"no send socket for {phone.address}");
            link.transmit(datagram, transport, phone, broadcast: false);
            link.stats.sent(phone.stats);
        }
        catch (Exception e)
        {
            link.log.write(e.Message);
        }
    }

    private readonly List<PassItem> passItems = new();
    private readonly List<PhoneEntry> passPhonesSent = new();

    private Action<int, string?>? passDone;

    /// <summary>
    /// A pass's datagrams, as the send thread makes them: each transport's share in one go (over UDP
    /// on Linux, a call for many); while faults are simulated, one by one through the faults.
    /// Nothing once shut-down has begun.
    /// </summary>
    internal void sendBatch(LinkSender.Batch b)
    {
        if (link.serverState == CURRENT_SERVER_STATE.Disconnecting) return;
        if (link.sendFaults.active)
        {
            foreach (var (phone, start, length) in b.items) sendPrepared(phone, b.bytes.written.Slice(start, length));
            return;
        }
        passDone ??= (i, why) =>
        {
            if (why == null) link.stats.sent(passPhonesSent[i].stats);
            else link.log.write(why);
        };
        foreach (TransportPort transport in link.ports)
        {
            if (transport.game is not { } game) continue;
            passItems.Clear();
            passPhonesSent.Clear();
            foreach (var (phone, start, length) in b.items)
            {
                if (phone.transport == transport && phone.route is { } route)
                {
                    passItems.Add(new PassItem(route, start, length));
                    passPhonesSent.Add(phone);
                }
                else if ((phone.transport == null || phone.route == null) && transport == link.ports[0]) link.log.write($"no send socket for {phone.address}");
            }
            if (passItems.Count > 0) game.sendPass(passItems, b.bytes.written, passDone);
        }
    }
}
