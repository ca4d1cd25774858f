namespace Tamsel.Core;

/// <summary>
/// Everything the game holds of one phone, found by its address: its records in the order they
/// were registered, by name, the route its transport sends it by, and its traffic counters. The
/// frame passes and the receive path work on one entry at a time, so what they cost is what that
/// phone has, not what the whole crowd has. Lock the link's registry lock.
/// </summary>
public sealed class PhoneEntry
{
    /// <summary>The phone's address, as the texts carry it (an IPv4 address, or a pad's key).</summary>
    public readonly string address;
    /// <summary>The IPv4 address as one number (first byte highest), how the receive path finds the entry.</summary>
    public readonly ulong addressKey;
    /// <summary>The transport it came by, which its datagrams go back through; null until it broadcast.</summary>
    internal TransportPort? transport;
    /// <summary>What that transport keeps to reach it (over UDP a socket and an end point); null while it cannot be sent to.</summary>
    public PhoneRoute? route { get; internal set; }
    /// <summary>Whether the game can send to it: it broadcast, and its route is open.</summary>
    public bool reachable => route != null;
    internal readonly LinkStats.Phone stats;

    /// <summary>The records in the order they were registered; the link's own passes walk this list without an enumerator object.</summary>
    internal readonly List<BaseControllerType> recordList = new();
    /// <summary>Each record's place in <see cref="recordList"/>, by name (a phone has one record of a name).</summary>
    private readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);

    /// <summary>Reused by the backchannel pass for this phone's datagram.</summary>
    internal readonly WireBuffer outgoing = new(256);

    internal PhoneEntry(string address, ulong addressKey, LinkStats linkStats)
    {
        this.address = address;
        this.addressKey = addressKey;
        stats = linkStats.phone(address);
    }

    /// <summary>Its records, in the order they were registered.</summary>
    public IReadOnlyList<BaseControllerType> records => recordList;

    /// <summary>Its record of that control name, or null.</summary>
    public BaseControllerType? find(string name) => byName.TryGetValue(name, out int at) ? recordList[at] : null;

    /// <summary>
    /// The records the phone streams (all but its backchannel ones) in the order it registered
    /// them, which is the order of the lines of its datagrams, with their names side by side in
    /// one array: a line's name is compared with the expected one without reaching for the record
    /// or its name's string, which with a crowd of phones are seldom still in the cache. Built
    /// whole at each registration and swapped in as one, so the receive path reads it without the
    /// registry lock.
    /// </summary>
    private sealed class StreamIndex
    {
        internal static readonly StreamIndex empty = new(Array.Empty<BaseControllerType>());

        internal readonly BaseControllerType[] records;
        internal readonly BaseControllerType[] streamed;
        internal readonly char[] streamedNames;
        internal readonly int[] streamedNameEnds;
        /// <summary>For each of <see cref="records"/>, its place among <see cref="streamed"/>; -1 for a backchannel record.</summary>
        internal readonly int[] streamedPlace;
        internal readonly BaseControllerType[] backchannels;
        internal readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> byName;

        internal StreamIndex(BaseControllerType[] records)
        {
            this.records = records;
            var names = new System.Text.StringBuilder();
            var order = new List<BaseControllerType>();
            var ends = new List<int>();
            var back = new List<BaseControllerType>();
            var places = new Dictionary<string, int>(StringComparer.Ordinal);
            streamedPlace = new int[records.Length];
            for (int i = 0; i < records.Length; i++)
            {
                BaseControllerType r = records[i];
                places[r.clientKey] = i;
                streamedPlace[i] = r.isBackchannel ? -1 : order.Count;
                if (r.isBackchannel)
                {
                    back.Add(r);
                    continue;
                }
                order.Add(r);
                names.Append(r.clientKey);
                ends.Add(names.Length);
            }
            streamed = order.ToArray();
            streamedNames = names.ToString().ToCharArray();
            streamedNameEnds = ends.ToArray();
            backchannels = back.ToArray();
            byName = places.GetAlternateLookup<ReadOnlySpan<char>>();
        }
    }

    private volatile StreamIndex index = StreamIndex.empty;

    /// <summary>Its backchannel records, in order: the backchannel pass reads these alone.</summary>
    internal BaseControllerType[] backchannels => index.backchannels;

    /// <summary>
    /// The record of that name, for the lines of one datagram read in turn (<paramref name="cursor"/>
    /// starts at 0): the streamed record after the last one found is tried first, with one
    /// comparison, and only a line out of that order is looked up by name. <paramref name="gameWrites"/>
    /// says the record is a backchannel one, the game's to write: a record found in the expected
    /// order never is, so its kind is not read on the way. Needs no lock.
    /// </summary>
    internal BaseControllerType? findNext(ReadOnlySpan<char> name, ref int cursor, out bool gameWrites)
    {
        gameWrites = false;
        StreamIndex x = index;
        int i = cursor;
        if (i < x.streamed.Length)
        {
            int start = i == 0 ? 0 : x.streamedNameEnds[i - 1];
            if (name.SequenceEqual(x.streamedNames.AsSpan(start, x.streamedNameEnds[i] - start)))
            {
                cursor = i + 1;
                return x.streamed[i];
            }
        }
        if (!x.byName.TryGetValue(name, out int at)) return null;
        if (x.streamedPlace[at] >= 0) cursor = x.streamedPlace[at] + 1;
        gameWrites = x.streamedPlace[at] < 0 || x.records[at].isBackchannel;
        return x.records[at];
    }

    /// <summary>Touches what reading one of this phone's datagrams reads, so that it comes into the cache (see the link's warm).</summary>
    internal int warm()
    {
        int touched = 0;
        for (int step = 0; step < WARM_STEPS; step++) touched += warm(step);
        return touched;
    }

    /// <summary>The steps of <see cref="warm()"/>: each reaches for what the one before found (the entry, then what it holds, then its records, then their copies).</summary>
    internal const int WARM_STEPS = 4;

    /// <summary>
    /// One step of <see cref="warm()"/>. A batch's phones are warmed step by step, the same step
    /// for all of them before the next, so that the reads of one step are under way together
    /// rather than each phone's waiting for the one before it.
    /// </summary>
    internal int warm(int step)
    {
        StreamIndex x = index;
        BaseControllerType[] records = x.streamed;
        int touched = 0;
        switch (step)
        {
            case 0: return version;
            case 1: return address.Length + x.streamedNames.Length + x.streamedNameEnds.Length + (int)stats.received + records.Length;
            case 2:
                for (int i = 0; i < records.Length; i++) touched += records[i].warmth;
                return touched;
            default:
                for (int i = 0; i < records.Length; i++) touched += records[i].copyWarmth;
                return touched;
        }
    }

    /// <summary>The steps of <see cref="warmForPass"/>, as <see cref="WARM_STEPS"/> are for the receive path.</summary>
    internal const int PASS_WARM_STEPS = 4;

    /// <summary>
    /// One step of bringing what the backchannel pass reads of this phone into the cache, for a
    /// pass that warms a few phones step by step before it builds their datagrams: the entry, then
    /// its buffer and backchannel list, then the records, then their names and last payloads.
    /// </summary>
    internal int warmForPass(int step)
    {
        BaseControllerType[] records = backchannels;
        int touched = 0;
        switch (step)
        {
            case 0: return (route is null ? 0 : 1) + (outgoing is null ? 0 : 1) + records.Length;
            case 1:
                touched = outgoing.length;
                for (int i = 0; i < records.Length; i++) touched += records[i] is null ? 0 : 1;
                return touched;
            case 2:
                touched = outgoing.warmth;
                for (int i = 0; i < records.Length; i++) touched += records[i].warmth;
                return touched;
            default:
                for (int i = 0; i < records.Length; i++) touched += records[i].sentWarmth;
                return touched;
        }
    }

    /// <summary>Moves on whenever a record is added or replaced, so a session knows when to look again.</summary>
    internal int version;

    internal void add(BaseControllerType record)
    {
        version++;
        if (byName.TryGetValue(record.clientKey, out int at)) recordList[at] = record; // the registry keeps one record of a name
        else
        {
            byName[record.clientKey] = recordList.Count;
            recordList.Add(record);
        }
        indexStreamed();
    }

    private void indexStreamed() => index = new StreamIndex(recordList.ToArray());

    /// <summary>Whether any of its records is marked disconnected (all of a phone's records go and come back together).</summary>
    public bool anyDisconnected
    {
        get
        {
            foreach (BaseControllerType r in recordList)
                if (r.logicalPlayerNumber == TamselConstants.PLAYERNUMBER_DISCONNECTED) return true;
            return false;
        }
    }

    /// <summary>When it last broadcast (<see cref="LinkClock"/>): an entry that only broadcast is kept while it goes on doing so.</summary>
    internal long lastBroadcastAt;

    /// <summary>It broadcast but registered nothing (yet).</summary>
    internal bool broadcastOnly => recordList.Count == 0;

    /// <summary>Whether any of its records is connected: such a phone counts against the phone limit.</summary>
    public bool anyConnected
    {
        get
        {
            foreach (BaseControllerType r in recordList)
                if (r.logicalPlayerNumber != TamselConstants.PLAYERNUMBER_DISCONNECTED) return true;
            return false;
        }
    }

    /// <inheritdoc/>
    public override string ToString() => $"phone {address} ({recordList.Count} records)";
}
