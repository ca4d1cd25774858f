namespace Tamsel.Core;

/// <summary>
/// One value that crosses the link: one record per phone control and per backchannel. Records
/// live in the link's registry for as long as the link runs; everything else holds references.
/// </summary>
public abstract class BaseControllerType
{
    public string clientKey = null!;
    public string? serverKey;
    public string? clientIP;
    public string controllerType = null!;
    public int lastPacketNumber;
    public bool justReconnected;
    public int logicalPlayerNumber;
    public int previousConnectionPlayerNumber;
    /// <summary>When the last packet was applied, for display; silences are measured on <see cref="lastReceivedAt"/>.</summary>
    public DateTime lastReceivedPacketTime = DateTime.MinValue;
    /// <summary>When the last packet was applied, or the record (re)connected, on <see cref="LinkClock"/>.</summary>
    public long lastReceivedAt;

    /// <summary>When the record was marked disconnected, on <see cref="LinkClock"/>.</summary>
    public long disconnectedAt;

    /// <summary>Marks the record disconnected, keeping its number for a return.</summary>
    public void markDisconnected()
    {
        previousConnectionPlayerNumber = logicalPlayerNumber;
        logicalPlayerNumber = TamselConstants.PLAYERNUMBER_DISCONNECTED;
        disconnectedAt = LinkClock.now;
    }

    /// <summary>Stamps both the display time and the monotonic one.</summary>
    public void stampReceived()
    {
        lastReceivedPacketTime = DateTime.UtcNow;
        lastReceivedAt = LinkClock.now;
    }

    private string? lastSentPayload;
    private long valueFirstSentAtValue;

    /// <summary>Backchannel on the game side: when the value the record holds now first went out to its phone (<see cref="LinkClock"/>), 0 before.</summary>
    public long valueFirstSentAt => Interlocked.Read(ref valueFirstSentAtValue);

    /// <summary>Notes a payload going out; the stamp moves only when the payload differs from the one sent before.</summary>
    internal void noteSent(string payload)
    {
        if (payload == lastSentPayload) return;
        lastSentPayload = payload;
        Interlocked.Exchange(ref valueFirstSentAtValue, LinkClock.now);
    }

    /// <summary>Applies one payload line that arrived in packet <paramref name="packetNumber"/>.</summary>
    public abstract void mapNetworkDataToStructure(int packetNumber, string line);

    /// <summary>The record's values as one payload line, ending in "\n".</summary>
    public abstract string mapStructureToNetworkData();

    public bool isBackchannel => controllerType.Contains(TamselConstants.BACKCHANNEL_FILTER);

    /// <summary>
    /// Whether a packet is newer than the last one applied, with a window around the wrap from
    /// 10000 to 0. Stamps <see cref="lastReceivedPacketTime"/> on yes; the caller stores the number.
    /// </summary>
    public bool isNewPacket(int packetNumber)
    {
        if (justReconnected)
        {
            justReconnected = false;
            return true;
        }
        int last = lastPacketNumber;
        bool isNew;
        if (last > TamselConstants.CHECK_FOR_ROLLOVER_HIGH && packetNumber < TamselConstants.CHECK_FOR_ROLLOVER_LOW) isNew = true;
        else if (last < TamselConstants.CHECK_FOR_ROLLOVER_LOW && packetNumber > TamselConstants.CHECK_FOR_ROLLOVER_HIGH) isNew = false;
        else isNew = packetNumber > last;
        if (isNew) stampReceived();
        return isNew;
    }

    /// <summary>
    /// Brings this disconnected record and every record of the same phone (the same address) back
    /// under one player number: the old one while it is free for this control name, else the lowest
    /// free one; then raises the connections-changed event.
    /// </summary>
    public void reuseOrGetAnotherConnection(int previousPlayerNumber)
    {
        int number;
        lock (TamselController.registryLock)
        {
            number = TamselUtilities.isPlayerNumberOccupied(previousPlayerNumber, clientKey)
                ? TamselController.getNewPlayerNumber(clientKey)
                : previousConnectionPlayerNumber;
            logicalPlayerNumber = number;
            stampReceived();
            justReconnected = true;
            foreach (BaseControllerType record in TamselController.controllerDataDictionary.Values)
            {
                if (!samePhone(record)) continue;
                record.justReconnected = true;
                record.stampReceived();
                record.logicalPlayerNumber = number;
            }
            TamselController.isConnect = true;
            TamselController.lastConnectedPlayerNumber = number;
        }
        TamselController.forceConnectionRefresh();
    }

    /// <summary>Records of the same phone share its address; a record without one stands alone.</summary>
    private bool samePhone(BaseControllerType other) =>
        other == this || (clientIP != null && other.clientIP == clientIP);

    /// <summary>The steps every typed parser runs first; false when the line is to be ignored.</summary>
    protected bool acceptPacket(int packetNumber, string? line)
    {
        if (packetNumber is < 0 or > TamselConstants.ROLLOVER_PACKET_NUMBER) return false; // the wire's packet numbers run 0 to 10000
        if (logicalPlayerNumber == TamselConstants.PLAYERNUMBER_DISCONNECTED) reuseOrGetAnotherConnection(previousConnectionPlayerNumber);
        if (!isNewPacket(packetNumber))
        {
            LinkStats.dropOld();
            return false;
        }
        lastPacketNumber = packetNumber;
        return !string.IsNullOrEmpty(line);
    }

    /// <summary>The line's comma-separated pieces, or null when it has fewer than <paramref name="minimum"/>.</summary>
    protected static string[]? pieces(string line, int minimum)
    {
        string[] parts = line.Split(TamselConstants.SPLITARRAY_COMMA, StringSplitOptions.RemoveEmptyEntries);
        return parts.Length < minimum ? null : parts;
    }

    public override string ToString() => $"{GetType().Name} {serverKey ?? clientKey} (player {logicalPlayerNumber})";
}
