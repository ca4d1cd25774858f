namespace Tamsel.Core;

/// <summary>Which end of the link a link is: the game, which phones find, or a phone.</summary>
public enum LinkRole
{
    /// <summary>The game, which phones find.</summary>
    Game,
    /// <summary>A phone.</summary>
    Phone,
}

/// <summary>
/// What a transport is started with: all it needs to know of its link's start, fixed until the
/// link starts again. Ports are the game's receive port and the phones'; <see cref="ownAddress"/>
/// is set in local mode (every socket but the game's receive socket binds to it), and
/// <see cref="myAddress"/> is the address phones reach this end by.
/// </summary>
/// <param name="role">Which end starts.</param>
/// <param name="gamePort">The game's receive port, which phones broadcast to.</param>
/// <param name="phonePort">The phones' receive port.</param>
/// <param name="ownAddress">The address this end speaks from in local mode; null where the system picks.</param>
/// <param name="broadcastAddress">Where a phone's discovery broadcasts go.</param>
/// <param name="myAddress">This end's own address as others see it.</param>
public sealed record LinkStartup(LinkRole role, int gamePort, int phonePort, string? ownAddress, string broadcastAddress, string myAddress)
{
    /// <summary>Whether this start is a game's.</summary>
    public bool isGame => role == LinkRole.Game;
}

/// <summary>
/// What a transport hands what it receives to, and the little it may ask of its link: the
/// transport never sees the link itself. Each method may be called from any thread.
/// </summary>
public interface ILinkSink
{
    /// <summary>One datagram from a sender, as a number (an IPv4 address in the low 32 bits, or a transport's own from 2^32 on).</summary>
    void received(ReadOnlySpan<byte> datagram, ulong sender, LinkTransport via);

    /// <summary>As <see cref="received(ReadOnlySpan{byte}, ulong, LinkTransport)"/>, for a datagram that arrived at a front of ours <paramref name="ageMilliseconds"/> ago.</summary>
    void received(ReadOnlySpan<byte> datagram, ulong sender, LinkTransport via, long ageMilliseconds);

    /// <summary>As <see cref="received(ReadOnlySpan{byte}, ulong, LinkTransport)"/>, for one of a batch whose clocks were read once.</summary>
    void received(ReadOnlySpan<byte> datagram, ulong sender, LinkTransport via, (long ticks, DateTime utc) batchArrival);

    /// <summary>Reaches for what the link keeps of that sender before its datagrams are read (a batch's receive path); returns a value only so the reads are not dropped.</summary>
    int warm(ulong sender);

    /// <summary>As <see cref="warm(ulong)"/> for a whole batch's senders at once, which a sink may reach for together; by default one after another.</summary>
    int warm(ReadOnlySpan<ulong> senders)
    {
        int touched = 0;
        foreach (ulong sender in senders) touched += warm(sender);
        return touched;
    }

    /// <summary>Game: whether the sender is a phone that registered (not one that only broadcast).</summary>
    bool holdsPhone(ulong sender);

    /// <summary>Game: the file game code hands its pads by that name, or null (a name is never a path).</summary>
    PadFile? picture(string name);

    /// <summary>Where the transport's lines go.</summary>
    LinkLog log { get; }

    /// <summary>Where it says what the network sent wrong, at most once a second per kind.</summary>
    RefusalLog refusals { get; }

    /// <summary>Game: what it takes from the network, as it stands now (a game may change it while it runs).</summary>
    LinkLimits limits { get; }

    /// <summary>The link's clock, which the link's stamps and silences are measured on.</summary>
    LinkClock clock { get; }

    /// <summary>The link's counters, for what the transport refused.</summary>
    LinkStats stats { get; }

    /// <summary>A traffic line, written only when the link logs its traffic.</summary>
    void logVerbose(string line);

    /// <summary>
    /// Several datagrams handed over under one hold of the link's registry (a batch that came in
    /// one message from an edge), so that the frame thread does not take it back between each;
    /// what they change is told when the batch ends.
    /// </summary>
    ReceiveBatch beginBatch();
}

/// <summary>A batch of received datagrams (see <see cref="ILinkSink.beginBatch"/>); ending it lets the registry go.</summary>
public readonly struct ReceiveBatch : IDisposable
{
    private readonly TamselLink? link;

    internal ReceiveBatch(TamselLink link)
    {
        this.link = link;
        Monitor.Enter(link.registryLock);
    }

    /// <summary>Lets the registry go and tells what the batch changed.</summary>
    public void Dispose()
    {
        if (link == null) return;
        Monitor.Exit(link.registryLock);
        link.raiseDeferredNotices();
    }
}

/// <summary>What a transport keeps to reach one phone: a socket and an end point, a page's session. Each transport subclasses it.</summary>
public abstract class PhoneRoute
{
}
