using System.Collections.Concurrent;

namespace Tamsel.Core;

/// <summary>What the link has seen, for the game's diagnostics: per phone its traffic, and the datagrams it dropped, by why.</summary>
public sealed class LinkStats
{
    /// <summary>One sender's traffic as this link saw it.</summary>
    public sealed class Phone
    {
        /// <summary>The sender, as the texts carry it.</summary>
        public readonly string address;
        /// <summary>Datagrams received from it.</summary>
        public long received;
        /// <summary>Datagrams sent to it.</summary>
        public long sent;
        /// <summary>Packets it numbered that never arrived.</summary>
        public long lost;
        /// <summary>When its last datagram arrived, on the link's clock.</summary>
        public long lastAt;
        /// <summary>The number of its last packet; -1 before the first.</summary>
        public int lastPacket = -1;
        /// <summary>A sender's counters, all at nothing.</summary>
        public Phone(string address) { this.address = address; }
    }

    private readonly LinkClock clock;

    /// <summary>Counters stamped on that clock (their link's).</summary>
    public LinkStats(LinkClock clock) { this.clock = clock; }

    private readonly ConcurrentDictionary<string, Phone> phones = new();
    private long malformed, old, foreign, overLimit, badLines, mergedNotices;

    /// <summary>Datagrams that could not be read at all.</summary>
    public long droppedMalformed => Interlocked.Read(ref malformed);
    /// <summary>Lines of a packet older than one already applied.</summary>
    public long droppedOld => Interlocked.Read(ref old);
    /// <summary>Lines a sender wrote under another phone's key, or for a record not its own to write.</summary>
    public long droppedForeign => Interlocked.Read(ref foreign);
    /// <summary>Datagrams and connections refused for going over a limit.</summary>
    public long droppedOverLimit => Interlocked.Read(ref overLimit);
    /// <summary>Lines dropped alone because a number in them did not read.</summary>
    public long droppedLines => Interlocked.Read(ref badLines);

    /// <summary>Every sender's counters, by address.</summary>
    public IEnumerable<Phone> all => phones.Values.OrderBy(p => p.address, StringComparer.Ordinal);

    /// <summary>Senders beyond this many share one entry, so that strangers cannot grow the table without end.</summary>
    private const int MOST_SENDERS = 10_000;

    /// <summary>The counters of that sender; a phone's entry keeps them, so its datagrams need no lookup.</summary>
    internal Phone phone(string address) =>
        phones.TryGetValue(address, out Phone? p) ? p : phones.Count < MOST_SENDERS ? phones.GetOrAdd(address, a => new Phone(a)) : phones.GetOrAdd("others", a => new Phone(a));

    internal void received(string address) => received(phone(address));

    internal void received(Phone p)
    {
        Interlocked.Increment(ref p.received);
        Interlocked.Exchange(ref p.lastAt, clock.arrival);
    }

    internal void sent(Phone p) => Interlocked.Increment(ref p.sent);

    internal void packet(string address, int number) => packet(phone(address), number);

    /// <summary>A controller-data packet number: a gap since the last one counts as lost datagrams.</summary>
    internal void packet(Phone p, int number)
    {
        int last = p.lastPacket;
        if (last >= 0 && number > last + 1 && number - last < 1000) Interlocked.Add(ref p.lost, number - last - 1);
        if (number > last || last - number > 5000) p.lastPacket = number;
    }

    /// <summary>Counts a datagram that could not be read at all (a transport's too).</summary>
    public void dropMalformed() => Interlocked.Increment(ref malformed);
    internal void dropOld() => Interlocked.Increment(ref old);
    internal void dropForeign() => Interlocked.Increment(ref foreign);
    /// <summary>Counts a datagram or a connection refused for going over a limit (a transport's too).</summary>
    public void dropOverLimit() => Interlocked.Increment(ref overLimit);
    internal void dropLine() => Interlocked.Increment(ref badLines);
    /// <summary>Connection notices past the most that wait for a frame, merged into one refresh.</summary>
    public long noticesMerged => Interlocked.Read(ref mergedNotices);
    internal void mergeNotice() => Interlocked.Increment(ref mergedNotices);

    internal void forget(string address) => phones.TryRemove(address, out _);

    /// <summary>One line of what the link has seen since it started, for the log at the end of a game.</summary>
    public string totals()
    {
        long received = 0, sent = 0;
        foreach (Phone p in phones.Values)
        {
            received += Interlocked.Read(ref p.received);
            sent += Interlocked.Read(ref p.sent);
        }
        return $"Link totals: received {received} datagrams from {phones.Count} senders, sent {sent}; dropped {droppedMalformed} malformed, "
            + $"{droppedOld} old lines, {droppedForeign} foreign lines, {droppedLines} unreadable lines, {droppedOverLimit} over a limit"
            + (noticesMerged > 0 ? $"; {noticesMerged} connection notices merged while a frame was late" : "");
    }

    internal void reset()
    {
        phones.Clear();
        malformed = old = foreign = overLimit = badLines = mergedNotices = 0;
    }
}
