using System.Text;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

public sealed partial class GameLink
{
    /// <summary>Controller data, the stream of every phone, is read in place; the other kinds, a few a second, as texts.</summary>
    internal void dispatchOnServer(ReadOnlySpan<char> text, ulong sender, TransportPort? via = null)
    {
        ReadOnlySpan<char> kind = TamselLink.kindOf(text);
        if (kind.SequenceEqual(MESSAGETYPE_CONTROLLER_DATA))
        {
            listenClientControllerData(text, sender);
            return;
        }
        TransportPort by = via ?? link.ports[0];
        switch (kind)
        {
            case MESSAGETYPE_CLIENTLOG: listenClientLogMessage(text.ToString(), by.senderText(sender)); break;
            case MESSAGETYPE_BROADCAST: listenClientBroadcast(text.ToString(), sender, by); break;
            case MESSAGETYPE_CLIENT_INVENTORY: listenClientInventoryMessage(text.ToString(), by.senderText(sender)); break;
            case MESSAGETYPE_DISCONNECT: listenClientDisconnect(text.ToString(), by.senderText(sender)); break;
        }
    }

    internal void dispatchOnServer(string text, string sender) => dispatchOnServer(text.AsSpan(), WireAddress.key(sender));

    /// <summary>Server: remembers a new phone's address and answers every broadcast at the client port.</summary>
    private void listenClientBroadcast(string message, ulong senderNumber, TransportPort via)
    {
        string sender = via.senderText(senderNumber);
        link.logVerbose("Recieved Client Broadcast... " + message);
        string[] parts = TamselLink.split(message, SPLITARRAY_COLON);
        if (link.serverState == CURRENT_SERVER_STATE.Disconnecting) return;
        string address = parts[1];
        if (address != sender) { link.stats.dropForeign(); return; }
        lock (link.registryLock)
        {
            // a new address counts against the phone limit from its first broadcast: a crowd of
            // addresses that only broadcast cannot fill the game's memory or its heartbeat passes
            if (link.findPhone(address) == null && link.holdsMostPhones())
            {
                link.stats.dropOverLimit();
                link.refusals.write("broadcast " + address, $"Did not answer the broadcast of {WireAddress.shown(address)}: the game already has {link.limits.maxPhones} phones (--max-phones raises it)");
                return;
            }
            PhoneEntry phone = link.phoneAt(address, senderNumber);
            if (phone.transport != via) TamselLink.closeRoute(phone); // a phone heard by another transport now answers by this one
            phone.transport = via;
            phone.route ??= via.game?.openRoute(phone.addressKey, phone.address);
            phone.lastBroadcastAt = link.clock.now;
        }
        sendServerBroadcastResponse(MESSAGETYPE_SERVER_RESPONSE_BROADCAST + ":" + link.myIPAddress, address);
    }

    /// <summary>
    /// Server: registers every item of a phone's inventory and answers with the server keys. An
    /// inventory over the limits (items, name length, records per phone, phones) registers nothing.
    /// </summary>
    private void listenClientInventoryMessage(string message, string sender)
    {
        link.logVerbose("Recieved Client Inventory... " + message);
        string[] parts = TamselLink.split(message, SPLITARRAY_COLON);
        string address = parts[1];
        if (address != sender) { link.stats.dropForeign(); return; }
        string[] items = TamselLink.split(parts[2], SPLITARRAY_COMMA);
        var response = new List<string>();
        bool notify = false;
        int number = PLAYERNUMBER_DISCONNECTED;
        string? refusal;
        lock (link.registryLock)
        {
            refusal = overLimits(address, items);
            if (refusal == null)
            {
                BaseControllerType? last = null;
                foreach (string item in items)
                {
                    string[] p = TamselLink.split(item, SPLITARRAY_POUND);
                    if (p.Length < 2) continue;
                    ControlRegistration done = link.register(p[0], p[1], address);
                    last = done.record;
                    notify |= done.isNew;
                    response.Add(last.serverKey + "#" + p[1] + ",");
                }
                // A phone that sends its inventory again may have restarted, its packet numbers from 0 again.
                if (link.findPhone(address) is { } phone)
                    foreach (BaseControllerType record in phone.records) record.justReconnected = true;
                link.isNew = false;
                if (notify && last != null)
                {
                    link.lastCallbackTime = DateTime.UtcNow;
                    link.isConnect = true;
                    link.lastConnectedPlayerNumber = number = last.logicalPlayerNumber;
                }
                else notify = false;
            }
        }
        if (refusal != null)
        {
            link.stats.dropOverLimit();
            link.refusals.write("inventory " + address, $"Refused the inventory of {WireAddress.shown(address)}: {refusal}");
            return;
        }
        if (notify) link.raiseConnectionsChanged(true, number); // this phone's number, whatever another thread set since
        sendServerInventoryResponse(createInventoryResponseMessage(response), address);
    }

    /// <summary>Why an inventory may not be registered, or null. Hold the link's registry lock.</summary>
    private string? overLimits(string address, string[] items)
    {
        LinkLimits l = link.limits;
        if (items.Length > l.maxItemsPerInventory) return $"{items.Length} items, more than the {l.maxItemsPerInventory} a phone may have";
        PhoneEntry? phone = link.findPhone(address);
        int known = phone?.records.Count ?? 0, fresh = 0;
        bool phoneKnown = phone != null; // counted already, from its broadcast or its records
        foreach (string item in items)
        {
            string[] p = TamselLink.split(item, SPLITARRAY_POUND);
            if (p.Length < 2) continue;
            if (p[1].Length > l.maxNameLength) return $"a control name of {p[1].Length} characters, longer than {l.maxNameLength}";
            if (phone?.find(p[1]) == null) fresh++;
        }
        if (known + fresh > l.maxRecordsPerPhone) return $"{known + fresh} records, more than the {l.maxRecordsPerPhone} a phone may have";
        if (!phoneKnown && link.holdsMostPhones()) return $"the game already has {l.maxPhones} phones (--max-phones raises it)";
        return null;
    }

    /// <summary>
    /// Server: applies each line to its record, when the datagram comes from that record's phone.
    /// Read in place from the receive buffer: the pieces are those of splitting at ":", "\n" and
    /// "#" with empty pieces dropped, and nothing is allocated for a datagram that reads.
    /// </summary>
    internal void listenClientControllerData(ReadOnlySpan<char> message, ulong sender)
    {
        if (link.isVerbose) link.logVerbose("Recieved Controller Data... " + message.ToString());
        var parts = new WirePieces(message, ':');
        parts.next(out _);
        if (!parts.next(out ReadOnlySpan<char> packetText)) throw link.tooFewParts();
        PhoneEntry? phone = link.findPhone(sender);
        if (phone == null && sender > uint.MaxValue) { link.stats.dropForeign(); return; } // a keyed sender the link does not hold: nothing of it is registered
        int? packet = link.readPacket(packetText);
        if (packet is int number)
        {
            if (phone != null) link.stats.packet(phone.stats, number);
            else link.stats.packet(WireAddress.text((uint)sender), number);
        }
        if (!parts.next(out ReadOnlySpan<char> body)) throw link.tooFewParts();
        // a phone's lines start with its own address, as its entry has it; an unknown sender's, with its IPv4 text
        Span<char> formatted = stackalloc char[15];
        ReadOnlySpan<char> address = phone != null ? phone.address : formatted[..WireAddress.format((uint)sender, formatted)];
        // Where a frame thread owns the link, each line's values are handed to it without a lock
        // (see the link's hand-over); only a link read as the datagrams come keeps the registry
        // lock over them, for readers that take it to see one datagram whole.
        if (link.handsOverAtFrameStart) applyLines(body, address, phone, packet);
        else
            lock (link.registryLock) applyLines(body, address, phone, packet);
    }

    private void applyLines(ReadOnlySpan<char> body, ReadOnlySpan<char> address, PhoneEntry? phone, int? packet)
    {
        Span<Range> p = stackalloc Range[2];
        var lines = new WirePieces(body, '\n');
        int cursor = 0;
        while (lines.next(out ReadOnlySpan<char> line))
        {
            if (!WirePieces.take(line, '#', 2, p) || link.serverState == CURRENT_SERVER_STATE.Disconnecting) continue;
            ReadOnlySpan<char> key = line[p[0]];
            // the record is the sender's own, whatever another phone's key would read like
            if (!key.StartsWith(address, StringComparison.Ordinal)) { link.stats.dropForeign(); continue; }
            if (phone?.findNext(key[address.Length..], ref cursor, out bool gameWrites) is not { } record) continue;
            // what the game sends back is the game's to write, never the phone's
            if (gameWrites) { link.stats.dropForeign(); continue; }
            link.applyLine(record, packet, line[p[1]]);
        }
    }

    /// <summary>Server: marks every record of the phone at that address disconnected.</summary>
    private void listenClientDisconnect(string message, string sender)
    {
        link.logVerbose("Recieved Client Disconnect... " + message);
        string address = TamselLink.split(message, SPLITARRAY_COLON)[1];
        if (address != sender || link.serverState == CURRENT_SERVER_STATE.Disconnecting) return;
        BaseControllerType? last = null;
        lock (link.registryLock)
        {
            if (link.findPhone(address) is { } phone)
                foreach (BaseControllerType record in phone.records)
                {
                    record.markDisconnected(goodbye: true);
                    last = record;
                }
        }
        link.isConnect = false;
        if (last != null) link.raiseConnectionsChanged(false, last.previousConnectionPlayerNumber);
    }

    /// <summary>A line of the phone's own log, marked as the phone's where the console shows it.</summary>
    private void listenClientLogMessage(string message, string sender)
    {
        using LinkLog.Subject about = LinkLog.about("[phone " + sender + "]");
        link.logVerbose("Client log: " + message);
    }
}
