namespace Tamsel.Core;

/// <summary>
/// One value that crosses the link: one record per phone control and per backchannel. Records
/// live in the link's registry for as long as the link runs; everything else holds references.
/// </summary>
public abstract class BaseControllerType
{
    /// <summary>The link whose registry holds the record, set as the link makes it; null for a record made outside any link (never sent).</summary>
    public TamselLink? link { get; internal set; }

    /// <summary>The clock the record is stamped on: its link's, or the system's for a record outside any link.</summary>
    protected LinkClock clock => link?.clock ?? unlinked;
    private static readonly LinkClock unlinked = new();

    /// <summary>The control's name on the phone.</summary>
    public string clientKey = null!;
    /// <summary>Game: the wire's key of the record, the phone's address and the name run together.</summary>
    public string? serverKey;
    /// <summary>Game: the address of the phone the record belongs to.</summary>
    public string? clientIP;
    /// <summary>The record's kind, as the inventory named it (<see cref="TamselConstants.CONTROLLERTYPE_BUTTON"/> and the rest).</summary>
    public string controllerType = null!;
    /// <summary>The number of the last packet applied.</summary>
    public int lastPacketNumber;
    /// <summary>Set when the record's phone comes back; game code clears it when it has seen it.</summary>
    public bool justReconnected;
    /// <summary>The player the record belongs to, from 0; <see cref="TamselConstants.PLAYERNUMBER_DISCONNECTED"/> while its phone is away.</summary>
    public int logicalPlayerNumber
    {
        get => playerNumber;
        set
        {
            if (!numbered || link is not { } owner) { playerNumber = value; return; }
            lock (owner.registryLock) // the link's index of numbers follows every change, whoever makes it
            {
                int was = playerNumber;
                playerNumber = value;
                owner.playerNumberMoved(clientKey, was, value);
            }
        }
    }
    private int playerNumber;
    /// <summary>In its link's registry, whose index of player numbers counts it. Under the registry's lock.</summary>
    internal bool numbered;
    /// <summary>The player number it had before its phone went away, which it gets back when free.</summary>
    public int previousConnectionPlayerNumber;
    /// <summary>When the last packet was applied, for display; silences are measured on <see cref="lastReceivedAt"/>.</summary>
    public DateTime lastReceivedPacketTime = DateTime.MinValue;
    /// <summary>When the last packet was applied, or the record (re)connected, on <see cref="LinkClock"/>.</summary>
    public long lastReceivedAt;

    /// <summary>When the record was marked disconnected, on <see cref="LinkClock"/>.</summary>
    public long disconnectedAt;

    /// <summary>Whether the phone said it was leaving (a disconnect datagram) when the record was last marked disconnected, rather than going silent.</summary>
    public bool saidGoodbye;

    /// <summary>Marks the record disconnected, keeping its number for a return.</summary>
    public void markDisconnected(bool goodbye = false)
    {
        previousConnectionPlayerNumber = logicalPlayerNumber;
        logicalPlayerNumber = TamselConstants.PLAYERNUMBER_DISCONNECTED;
        disconnectedAt = clock.now;
        saidGoodbye = goodbye;
    }

    /// <summary>Stamps both the display time and the monotonic one.</summary>
    public void stampReceived()
    {
        lastReceivedPacketTime = clock.arrivalTime;
        lastReceivedAt = clock.arrival;
    }

    private byte[] lastSentPayload = Array.Empty<byte>();
    private int lastSentLength = -1;
    private long valueFirstSentAtValue;

    /// <summary>Backchannel on the game side: when the value the record holds now first went out to its phone (<see cref="LinkClock"/>), 0 before.</summary>
    public long valueFirstSentAt => Interlocked.Read(ref valueFirstSentAtValue);

    /// <summary>Notes a payload going out; the stamp moves only when the payload differs from the one sent before.</summary>
    internal void noteSent(ReadOnlySpan<byte> payload)
    {
        if (lastSentLength == payload.Length && payload.SequenceEqual(lastSentPayload.AsSpan(0, lastSentLength))) return;
        if (lastSentPayload.Length < payload.Length) lastSentPayload = new byte[Math.Max(16, payload.Length * 2)];
        payload.CopyTo(lastSentPayload);
        lastSentLength = payload.Length;
        Interlocked.Exchange(ref valueFirstSentAtValue, clock.now);
    }

    // The hand-over, without a lock: the receiving thread writes a datagram's values into its own
    // copy (staged), then publishes a copy of them whole by swapping it into handedOver; the frame
    // thread swaps that out, takes its values and gives the copy back as the spare. Neither waits.
    private BaseControllerType? staged;
    private BaseControllerType? handedOver;
    private BaseControllerType? spare;
    /// <summary>The receiving thread's: a published copy the frame had not taken, swapped back out.</summary>
    private BaseControllerType? reserve;
    /// <summary>The receiving thread's: the line being applied wrote <see cref="staged"/>.</summary>
    private bool wroteStaged;
    /// <summary>The next record in the link's stack of records with values waiting for the frame.</summary>
    internal BaseControllerType? nextStaged;

    /// <summary>
    /// Where a datagram's values go: the record itself, or, where a frame thread owns the link, a
    /// copy that the frame thread takes over whole at the start of its next frame (so game code
    /// never sees half of one datagram's values beside half of another's).
    /// </summary>
    protected T valuesTarget<T>() where T : BaseControllerType
    {
        if (link is not { handsOverAtFrameStart: true }) return (T)this;
        staged ??= (BaseControllerType)MemberwiseClone();
        wroteStaged = true;
        return (T)staged;
    }

    /// <summary>The receiving thread, after a line is applied whole: its values go to the frame, the record onto the link's stack when it was not waiting already.</summary>
    private void publishStaged()
    {
        BaseControllerType copy = reserve ?? Interlocked.Exchange(ref spare, null) ?? (BaseControllerType)staged!.MemberwiseClone();
        copy.copyValuesFrom(staged!);
        reserve = Interlocked.Exchange(ref handedOver, copy);
        if (reserve == null) link?.noteStaged(this);
    }

    /// <summary>The frame thread: the values published last become the record's.</summary>
    internal void takeOverStaged()
    {
        BaseControllerType? taken = Interlocked.Exchange(ref handedOver, null);
        if (taken == null) return;
        copyValuesFrom(taken);
        Volatile.Write(ref spare, taken);
    }

    /// <summary>What was published and not taken is let go (the link is being reset).</summary>
    internal void dropStaged() => Interlocked.Exchange(ref handedOver, null);

    /// <summary>Copies the record's own values (not its link bookkeeping) from another of its kind.</summary>
    protected abstract void copyValuesFrom(BaseControllerType from);

    /// <summary>Applies one payload line that arrived in packet <paramref name="packetNumber"/>, and hands it over as the receive path does.</summary>
    public void mapNetworkDataToStructure(int packetNumber, string line) => receiveLine(packetNumber, line.AsSpan());

    /// <summary>Reads one payload line into the record's values (<see cref="valuesTarget{T}"/>), read in place: the receive path hands over a piece of its buffer.</summary>
    public abstract void mapNetworkDataToStructure(int packetNumber, ReadOnlySpan<char> line);

    /// <summary>Applies one line as the receive path does: where a frame thread owns the link, the line's values are handed to it whole once they are all read.</summary>
    internal void receiveLine(int packetNumber, ReadOnlySpan<char> line)
    {
        try
        {
            mapNetworkDataToStructure(packetNumber, line);
            if (wroteStaged) publishStaged();
        }
        finally
        {
            wroteStaged = false;
        }
    }

    /// <summary>The record's values as one payload line, ending in "\n"; the empty text when the record has none.</summary>
    public string mapStructureToNetworkData()
    {
        WireBuffer text = scratch ??= new WireBuffer(128);
        text.clear();
        writeNetworkData(text);
        return text.ToString();
    }

    [ThreadStatic] private static WireBuffer? scratch;

    /// <summary>Appends the payload line (or nothing, when the record has no payload) to a datagram being built.</summary>
    public abstract void writeNetworkData(WireBuffer to);

    /// <summary>Whether the record travels from game to phone.</summary>
    public bool isBackchannel
    {
        get
        {
            // asked for every record of every pass: the answer is kept for the kind string it was found for
            string kind = controllerType;
            if (ReferenceEquals(kind, Volatile.Read(ref backchannelKind))) return backchannel;
            bool answer = kind.Contains(TamselConstants.BACKCHANNEL_FILTER);
            backchannel = answer;
            Volatile.Write(ref backchannelKind, kind);
            return answer;
        }
    }

    private string? backchannelKind;
    private bool backchannel;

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
        if (link is not { } owner) return; // a record outside any link has no player to be
        int number;
        lock (owner.registryLock)
        {
            number = owner.isPlayerNumberOccupied(previousPlayerNumber, clientKey)
                ? owner.getNewPlayerNumber(clientKey)
                : previousConnectionPlayerNumber;
            logicalPlayerNumber = number;
            stampReceived();
            justReconnected = true;
            IReadOnlyList<BaseControllerType> phone = clientIP != null && owner.findPhone(clientIP) is { } entry ? entry.records : new[] { this };
            foreach (BaseControllerType record in phone)
            {
                record.justReconnected = true;
                record.stampReceived();
                record.logicalPlayerNumber = number;
            }
            owner.isConnect = true;
            owner.lastConnectedPlayerNumber = number;
        }
        owner.refreshWith(true, number);
    }

    /// <summary>
    /// What applying a line reads of the record, for the receive path to bring it into the cache
    /// ahead of its datagram: a record spans a few cache lines, its link near the start, its
    /// numbers and flags further on.
    /// </summary>
    internal int warmth => lastPacketNumber + (wroteStaged ? 1 : 0) + (link is null ? 0 : 1);

    /// <summary>What the backchannel pass reads beyond the record: its name, and the payload it sent last.</summary>
    internal int sentWarmth => (clientKey?.Length ?? 0) + lastSentPayload.Length;

    /// <summary>The same of the copy a line's values go to, read from its start and written at its end.</summary>
    internal int copyWarmth => staged is { } copy ? copy.lastPacketNumber + (copy.wroteStaged ? 1 : 0) + (copy.link is null ? 0 : 1) + (handedOver is null ? 0 : 1) : 0;

    /// <summary>The steps every typed parser runs first; false when the line is to be ignored.</summary>
    protected bool acceptPacket(int packetNumber, ReadOnlySpan<char> line)
    {
        if (packetNumber is < 0 or > TamselConstants.ROLLOVER_PACKET_NUMBER) return false; // the wire's packet numbers run 0 to 10000
        if (logicalPlayerNumber == TamselConstants.PLAYERNUMBER_DISCONNECTED) reuseOrGetAnotherConnection(previousConnectionPlayerNumber);
        if (!isNewPacket(packetNumber))
        {
            link?.stats.dropOld();
            return false;
        }
        lastPacketNumber = packetNumber;
        return !line.IsEmpty;
    }

    /// <summary>The first <paramref name="count"/> comma-separated non-empty pieces of the line into <paramref name="into"/>; false when it has fewer.</summary>
    protected static bool pieces(ReadOnlySpan<char> line, int count, Span<Range> into) => WirePieces.take(line, ',', count, into);

    /// <summary>Floats separated by "," and ended by "\n", as most payloads are.</summary>
    protected static void writeFloats(WireBuffer to, params ReadOnlySpan<float> values)
    {
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) to.append((byte)',');
            WireNumbers.appendFloat(to, values[i]);
        }
        to.append((byte)'\n');
    }

    /// <summary>Booleans as "1" and "0" separated by "," and ended by "\n".</summary>
    protected static void writeBools(WireBuffer to, params ReadOnlySpan<bool> values)
    {
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) to.append((byte)',');
            WireNumbers.appendBool(to, values[i]);
        }
        to.append((byte)'\n');
    }

    /// <inheritdoc/>
    public override string ToString() => $"{GetType().Name} {serverKey ?? clientKey} (player {logicalPlayerNumber})";
}
