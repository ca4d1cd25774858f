namespace Tamsel.Core;

/// <summary>
/// What a transport hands what it receives to (see <see cref="ILinkTransport"/>): each transport
/// has a sink of its own, so a datagram needs only its sender and its arrival. The sink may be
/// called from any thread, several at once; it takes no lock the transport holds or could hold,
/// and it never calls back into the transport.
/// </summary>
public interface ILinkSink
{
    /// <summary>One datagram from a sender (an IPv4 address in the low 32 bits, or a number of the transport's own range), arrived as <paramref name="arrival"/> says (now by default).</summary>
    void received(ReadOnlySpan<byte> datagram, ulong sender, Arrival arrival = default);

    /// <summary>Several datagrams read in one go: the sink reads the clocks once for them all and reaches for their senders together.</summary>
    void received(IDatagramBatch batch);
}

/// <summary>When a datagram arrived: now, or some time ago at a front of ours (an edge) that carried it on.</summary>
public readonly struct Arrival
{
    /// <summary>How long ago it arrived, in milliseconds; 0 for now.</summary>
    public readonly long ageMilliseconds;

    private Arrival(long ageMilliseconds) => this.ageMilliseconds = Math.Max(0, ageMilliseconds);

    /// <summary>It arrives now.</summary>
    public static Arrival now => default;

    /// <summary>It arrived that many milliseconds ago, at a front of ours.</summary>
    public static Arrival before(long milliseconds) => new(milliseconds);
}

/// <summary>Datagrams a transport read in one go, for <see cref="ILinkSink.received(IDatagramBatch)"/>; valid until that call returns.</summary>
public interface IDatagramBatch
{
    /// <summary>How many datagrams it holds.</summary>
    int count { get; }

    /// <summary>The sender of the datagram at that place.</summary>
    ulong sender(int i);

    /// <summary>The datagram at that place.</summary>
    ReadOnlySpan<byte> datagram(int i);

    /// <summary>Whether the datagram at that place was cut short (larger than the transport reads): the sink counts it as malformed.</summary>
    bool truncated(int i);
}
