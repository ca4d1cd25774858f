namespace Tamsel.Core;

/// <summary>
/// A network in memory for links in one process: each end's <see cref="MemoryTransport"/> has an
/// address and a port, a datagram waits in flight until <see cref="deliver"/> hands it over on the
/// calling thread, and a broadcast reaches every end listening at its port. A test runs a game and
/// its phones on one stepped clock: a frame of every end, then a delivery, and so on, in an order
/// that is the same every run.
/// </summary>
public sealed class MemoryNetwork
{
    private readonly object gate = new();
    private readonly Dictionary<(uint address, int port), MemoryTransport> listening = new();
    private readonly Queue<(MemoryTransport to, uint from, byte[] datagram)> inFlight = new();
    private long nowhere;

    /// <summary>Datagrams sent to an address and port where nothing listened.</summary>
    public long sentNowhere { get { lock (gate) return nowhere; } }

    /// <summary>A transport for one end, at the address its link speaks from.</summary>
    public MemoryTransport transport() => new(this);

    internal void listen(MemoryTransport end, uint address, int port)
    {
        lock (gate)
        {
            if (!listening.TryAdd((address, port), end))
                throw new InvalidOperationException($"{WireAddress.text(address)} already listens at port {port}");
        }
    }

    internal void stopListening(MemoryTransport end)
    {
        lock (gate)
            foreach (var key in listening.Where(p => p.Value == end).Select(p => p.Key).ToList()) listening.Remove(key);
    }

    /// <summary>To the end at that address and port, or to one listening there on the any-address (0).</summary>
    internal void send(uint from, uint to, int port, ReadOnlySpan<byte> datagram)
    {
        lock (gate)
        {
            if (listening.TryGetValue((to, port), out MemoryTransport? end) || listening.TryGetValue((0, port), out end))
                inFlight.Enqueue((end, from, datagram.ToArray()));
            else nowhere++;
        }
    }

    /// <summary>To every end listening at that port but the sender.</summary>
    internal void broadcast(MemoryTransport sender, uint from, int port, ReadOnlySpan<byte> datagram)
    {
        lock (gate)
            foreach (var ((_, p), end) in listening)
                if (p == port && end != sender) inFlight.Enqueue((end, from, datagram.ToArray()));
    }

    /// <summary>
    /// Hands every datagram now in flight to its end, in the order they were sent, on this thread;
    /// what the ends send in answer waits for the next call. Returns how many were handed over.
    /// </summary>
    public int deliver()
    {
        (MemoryTransport to, uint from, byte[] datagram)[] now;
        lock (gate)
        {
            now = inFlight.ToArray();
            inFlight.Clear();
        }
        int count = 0;
        foreach (var (to, from, datagram) in now)
            if (to.take(datagram, from)) count++;
        return count;
    }
}

/// <summary>One end's way onto a <see cref="MemoryNetwork"/>: no sockets and no thread; the network hands it what arrives.</summary>
public sealed class MemoryTransport : LinkTransport
{
    private readonly MemoryNetwork network;
    private uint own;
    private int listenPort, sendPort;
    private uint game;
    private volatile bool listening;

    internal MemoryTransport(MemoryNetwork network) { this.network = network; }

    /// <summary>A pass's datagrams go into the network at once: nothing to wait for.</summary>
    public override bool sendsOnOwnThread => false;

    protected override void start(TamselLink owner)
    {
        own = WireAddress.key(owner.ownAddress ?? throw new InvalidOperationException("a link in memory needs its own address"));
        bool server = owner.peerType == TamselConstants.PEERTYPE_SERVER;
        listenPort = server ? owner.serverSocketListenPort : owner.clientScoketListenPort;
        sendPort = server ? owner.clientScoketListenPort : owner.serverSocketListenPort;
        network.listen(this, server ? 0u : own, listenPort); // a game hears every address at its port, as on the any-address
        listening = true;
    }

    public override void close()
    {
        if (!listening) return;
        listening = false;
        network.stopListening(this);
    }

    internal bool take(byte[] datagram, uint from)
    {
        if (!listening || link == null) return false;
        link.received(datagram, from, this);
        return true;
    }

    internal override void openRoute(PhoneEntry phone)
    {
        if (phone.route == null && phone.addressKey != 0) phone.route = phone.addressKey;
    }

    internal override void sendToPhone(PhoneEntry phone, ReadOnlySpan<byte> datagram)
    {
        if (phone.route is not ulong to || to > uint.MaxValue) throw new InvalidOperationException($"no send socket for {phone.address}");
        if (listening) network.send(own, (uint)to, sendPort, datagram);
    }

    internal override void broadcast(ReadOnlySpan<byte> datagram)
    {
        if (listening) network.broadcast(this, own, sendPort, datagram);
    }

    internal override void useGame(string address) => game = WireAddress.key(address);

    internal override void sendToGame(ReadOnlySpan<byte> datagram)
    {
        if (game == 0) throw new InvalidOperationException("no server has been found to send to");
        if (listening) network.send(own, game, sendPort, datagram);
    }
}
