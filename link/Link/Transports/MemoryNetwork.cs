namespace Tamsel.Core;

/// <summary>
/// A network in memory for links in one process: each end's <see cref="MemoryTransport"/> has an
/// address and a port, a datagram waits in flight until <see cref="deliver"/> hands it over on the
/// calling thread, and a broadcast reaches every end listening at its port. A test runs a game and
/// its phones on one stepped clock: a frame of every end, then a delivery, and so on, in an order
/// that is the same every run. A bad network in memory is the links' own faults
/// (<see cref="TamselLink.sendFaults"/>, <see cref="TamselLink.receiveFaults"/>), on their clock.
/// </summary>
public sealed class MemoryNetwork
{
    private readonly object gate = new();
    private readonly Dictionary<(uint address, int port), MemoryTransport> listening = new();
    /// <summary>In flight, in the order they were sent.</summary>
    private readonly Queue<(MemoryTransport to, uint from, byte[] datagram)> inFlight = new();
    private long nowhere;

    private void put(MemoryTransport to, uint from, ReadOnlySpan<byte> datagram) => inFlight.Enqueue((to, from, datagram.ToArray()));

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
            if (listening.TryGetValue((to, port), out MemoryTransport? end) || listening.TryGetValue((0, port), out end)) put(end, from, datagram);
            else nowhere++;
        }
    }

    /// <summary>To every end listening at that port but the sender.</summary>
    internal void broadcast(MemoryTransport sender, uint from, int port, ReadOnlySpan<byte> datagram)
    {
        lock (gate)
            foreach (var ((_, p), end) in listening)
                if (p == port && end != sender) put(end, from, datagram);
    }

    /// <summary>
    /// Hands every datagram in flight to its end, in the order they were sent, on this thread; what
    /// the ends send in answer waits for the next call. Returns how many were handed over.
    /// </summary>
    public int deliver()
    {
        var due = new List<(MemoryTransport to, uint from, byte[] datagram)>();
        lock (gate)
            while (inFlight.TryDequeue(out var next)) due.Add(next);
        int count = 0;
        foreach (var (to, from, datagram) in due)
            if (to.take(datagram, from)) count++;
        return count;
    }
}

/// <summary>One end's way onto a <see cref="MemoryNetwork"/>: no sockets and no thread; the network hands it what arrives, and its phones broadcast from their frames.</summary>
public sealed class MemoryTransport : IGameTransport, IPhoneTransport, ISteppedTransport
{
    private readonly MemoryNetwork network;
    private ILinkSink? sink;
    private uint own;
    private int listenPort, sendPort;
    private uint game;
    private volatile bool listening;

    internal MemoryTransport(MemoryNetwork network) { this.network = network; }

    /// <inheritdoc/>
    public void start(LinkStartup startup, ILinkSink sink, LinkServices services)
    {
        own = WireAddress.key(startup.ownAddress ?? throw new InvalidOperationException("a link in memory needs its own address"));
        this.sink = sink;
        bool server = startup.isGame;
        listenPort = server ? startup.gamePort : startup.phonePort;
        sendPort = server ? startup.phonePort : startup.gamePort;
        network.listen(this, server ? 0u : own, listenPort); // a game hears every address at its port, as on the any-address
        listening = true;
    }

    /// <inheritdoc/>
    public void stop()
    {
        if (!listening) return;
        listening = false;
        network.stopListening(this);
    }

    internal bool take(byte[] datagram, uint from)
    {
        if (!listening || sink == null) return false;
        sink.received(datagram, from);
        return true;
    }

    /// <summary>A phone in memory is reached at its address.</summary>
    private sealed class Route(uint to) : PhoneRoute
    {
        public readonly uint to = to;
    }

    /// <inheritdoc/>
    public PhoneRoute? openRoute(ulong sender, string address) =>
        sender is not 0 and <= uint.MaxValue ? new Route((uint)sender) : null;

    /// <inheritdoc/>
    public void send(PhoneRoute route, ReadOnlySpan<byte> datagram)
    {
        if (route is not Route r) throw new InvalidOperationException("no send socket for a phone of another transport");
        if (listening) network.send(own, r.to, sendPort, datagram);
    }

    /// <inheritdoc/>
    public void broadcast(ReadOnlySpan<byte> datagram)
    {
        if (listening) network.broadcast(this, own, sendPort, datagram);
    }

    /// <inheritdoc/>
    public void useGame(string address) => game = WireAddress.key(address);

    /// <inheritdoc/>
    public void sendToGame(ReadOnlySpan<byte> datagram)
    {
        if (game == 0) throw new InvalidOperationException("no server has been found to send to");
        if (listening) network.send(own, game, sendPort, datagram);
    }
}
