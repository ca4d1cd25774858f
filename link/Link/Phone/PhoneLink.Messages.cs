using System.Text;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

public sealed partial class PhoneLink
{
    /// <summary>Phone: "Client_Inventory:" address ":" then kind "#" name "," for every record, backchannels included.</summary>
    public string createInventoryMessage()
    {
        var text = new StringBuilder(MESSAGETYPE_CLIENT_INVENTORY).Append(':').Append(link.myIPAddress).Append(':');
        lock (link.registryLock)
        {
            foreach (BaseControllerType record in link.controllerDataDictionary.Values)
                text.Append(record.controllerType).Append('#').Append(record.clientKey).Append(',');
        }
        return text.ToString();
    }

    /// <summary>Phone: every non-backchannel record with a payload, as server key "#" payload lines.</summary>
    public string createControllerDataMessage(int packetNumber)
    {
        var text = new WireBuffer(256);
        writeControllerData(text, packetNumber);
        return text.ToString();
    }

    /// <summary>Phone: the controller-data datagram into <paramref name="text"/>, which is cleared first.</summary>
    internal void writeControllerData(WireBuffer text, int packetNumber)
    {
        link.startDatagram(text, MESSAGETYPE_CONTROLLER_DATA, packetNumber);
        text.append((byte)':');
        lock (link.registryLock)
        {
            OrderedDictionary<string, BaseControllerType> registry = link.controllerDataDictionary;
            for (int i = 0; i < registry.Count; i++)
            {
                BaseControllerType record = registry.GetAt(i).Value;
                if (!record.isBackchannel) link.appendLine(text, record.serverKey, record, out _);
            }
        }
    }

    /// <summary>Phone: the datagram that says it is leaving.</summary>
    public string createDisconnectMessage() => MESSAGETYPE_DISCONNECT + ":" + link.myIPAddress;

    /// <summary>Phone: stores the server's key in each named record and starts streaming.</summary>
    private void listenServerInventoryResponse(string message)
    {
        if (link.isVerbose) sendClientLog(createClientLogMessage("Received Server's Inventory Response... " + message));
        string[] items = TamselLink.split(TamselLink.split(message, SPLITARRAY_COLON)[1], SPLITARRAY_COMMA);
        lock (link.registryLock)
        {
            foreach (string item in items)
            {
                string[] p = TamselLink.split(item, SPLITARRAY_POUND);
                link.controllerDataDictionary[p[1]].serverKey = p[0];
            }
        }
        clientState = CURRENT_CLIENT_STATE.SendingControllerData;
    }

    /// <summary>Phone: applies each line to the backchannel record of that name, in every state; read in place like controller data.</summary>
    private void listenServerBackchannelmessage(ReadOnlySpan<char> message)
    {
        if (link.isVerbose) sendClientLog(createClientLogMessage("Recieved Server's Backchannel message... " + message.ToString()));
        var parts = new WirePieces(message, ':');
        parts.next(out _);
        if (!parts.next(out ReadOnlySpan<char> packetText) || !parts.next(out ReadOnlySpan<char> body)) throw link.tooFewParts();
        int? packet = link.readPacket(packetText);
        Span<Range> p = stackalloc Range[2];
        var lines = new WirePieces(body, '\n');
        lock (link.registryLock)
        {
            while (lines.next(out ReadOnlySpan<char> line))
                if (WirePieces.take(line, '#', 2, p) && link.ownRecord(line[p[0]]) is { } record)
                    link.applyLine(record, packet, line[p[1]]);
        }
    }

    private void listenServerHeartbeatmessage(ReadOnlySpan<char> message)
    {
        if (link.isVerbose) sendClientLog(createClientLogMessage("Recieved Server's Heartbeat message... " + message.ToString()));
        lastHeartbeatTime = DateTime.UtcNow;
        lastHeartbeatAt = link.clock.now;
    }

    /// <summary>Everything but a broadcast response must come from the server the phone found.</summary>
    internal void dispatchOnPhone(ReadOnlySpan<char> text, ulong sender)
    {
        ReadOnlySpan<char> kind = TamselLink.kindOf(text);
        if (kind.SequenceEqual(MESSAGETYPE_SERVER_RESPONSE_BROADCAST))
        {
            listenServerBroadcastResponse(text.ToString(), WireAddress.text((uint)sender)); // a phone hears games over IPv4 alone
            return;
        }
        if (sender != link.serverAddressKey || link.serverAddressKey == 0) return;
        bool backchannel = kind.SequenceEqual(MESSAGETYPE_BACKCHANNEL_DATA), heartbeat = kind.SequenceEqual(MESSAGETYPE_HEARTBEAT);
        if (backchannel || heartbeat) resendInventory(); // only while its answer is still missing
        if (backchannel) listenServerBackchannelmessage(text);
        else if (heartbeat) listenServerHeartbeatmessage(text);
        else if (kind.SequenceEqual(MESSAGETYPE_SERVER_RESPONSE_INVENTORY)) listenServerInventoryResponse(text.ToString());
    }
}
