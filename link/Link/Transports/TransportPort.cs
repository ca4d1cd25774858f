namespace Tamsel.Core;

/// <summary>
/// Where one transport meets its link: the sink it hands what it receives to, and the services
/// it is started with, including the range of sender numbers that is its own. Made when the link
/// takes the transport; the link finds a transport's port by its place among the transports.
/// </summary>
internal sealed class TransportPort : ILinkSink
{
    /// <summary>Each transport's sender numbers: the place after the IPv4 addresses' 2^32 that is its own, 2^56 numbers wide.</summary>
    internal const int RANGE_BITS = 56;

    /// <summary>Which link has taken each transport: a transport carries one link.</summary>
    internal static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ILinkTransport, TamselLink> owners = new();

    private readonly TamselLink link;
    public readonly ILinkTransport transport;
    public readonly LinkServices services;

    public TransportPort(TamselLink link, ILinkTransport transport, int place)
    {
        if (place >= 255) throw new InvalidOperationException("a link takes at most 255 transports");
        this.link = link;
        this.transport = transport;
        services = new LinkServices(link, new SenderNumbers((ulong)(place + 1) << RANGE_BITS, 1UL << RANGE_BITS));
    }

    /// <summary>The transport as a game's, or null for a transport that has no game's end.</summary>
    public IGameTransport? game => transport as IGameTransport;

    /// <summary>The transport as a phone's (the link checks at start-up that a phone's is one).</summary>
    public IPhoneTransport phone => (IPhoneTransport)transport;

    public void start(LinkStartup startup) => transport.start(startup, this, services);

    public void received(ReadOnlySpan<byte> datagram, ulong sender, Arrival arrival = default) =>
        link.received(datagram, sender, this, arrival.ageMilliseconds);

    public void received(IDatagramBatch batch)
    {
        int count = batch.count;
        ulong[] senders = batchSenders ??= new ulong[64];
        if (senders.Length < count) batchSenders = senders = new ulong[count];
        for (int i = 0; i < count; i++) senders[i] = batch.sender(i);
        // the batch's senders are reached for first, all at once; the clocks are read once for it
        warmth = link.warm(senders.AsSpan(0, count));
        var arrived = link.clock.stamp();
        for (int i = 0; i < count; i++)
        {
            if (batch.truncated(i)) link.stats.dropMalformed();
            else link.received(batch.datagram(i), senders[i], this, arrived);
        }
    }

    /// <summary>A batch's senders, on each receive thread its own.</summary>
    [ThreadStatic] private static ulong[]? batchSenders;

    /// <summary>Keeps the reads of the warm pass from being left out as unused.</summary>
    private int warmth;

    /// <summary>A sender's address as the texts carry it, by this transport.</summary>
    public string senderText(ulong sender) =>
        game is { } g ? g.senderText(sender) : IGameTransport.addressText(sender);
}
