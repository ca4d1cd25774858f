namespace Tamsel.Core;

/// <summary>
/// A network in memory for links in one process: each end's <see cref="MemoryTransport"/> has an
/// address and a port, a datagram waits in flight until <see cref="deliver"/> hands it over on the
/// calling thread, and a broadcast reaches every end listening at its port. A test runs a game and
/// its phones on one stepped clock: a frame of every end, then a delivery, and so on, in an order
/// that is the same every run. Given a clock and faults, it is a bad network on that clock: each
/// datagram passes every fault stage in turn (lost, sent twice, held back so later ones overtake
/// it, delayed with jitter), seeded, and is handed over by the first delivery at or after it is due.
/// </summary>
public sealed class MemoryNetwork
{
    private readonly object gate = new();
    private readonly Dictionary<(uint address, int port), MemoryTransport> listening = new();
    /// <summary>In flight, by when each is due and then in the order they were sent.</summary>
    private readonly PriorityQueue<(MemoryTransport to, uint from, byte[] datagram), (double due, long order)> inFlight = new();
    private long nowhere, sentCount;
    private readonly Func<double>? clock;

    /// <summary>The stages every datagram passes, in turn: a sender's faults and a receiver's, say. Set before the ends speak.</summary>
    public readonly List<LinkFaults> faults = new();

    /// <param name="clock">The network's time in seconds, which delays are measured on (the party's stepped clock); none: no delays.</param>
    public MemoryNetwork(Func<double>? clock = null) => this.clock = clock;

    private double now => clock?.Invoke() ?? 0;

    /// <summary>Through every fault stage: the times after now, in milliseconds, at which copies arrive (none: lost).</summary>
    private List<double> arrivals()
    {
        var at = new List<double> { 0 };
        foreach (LinkFaults f in faults)
        {
            if (!f.active) continue;
            var next = new List<double>();
            foreach (double before in at)
            {
                var (copies, first, second) = f.roll();
                if (copies >= 1) next.Add(before + first);
                if (copies >= 2) next.Add(before + second);
            }
            at = next;
        }
        return at;
    }

    private void put(MemoryTransport to, uint from, ReadOnlySpan<byte> datagram)
    {
        byte[] copy = datagram.ToArray();
        double sentAt = now;
        if (faults.Count == 0) inFlight.Enqueue((to, from, copy), (sentAt, sentCount++)); // a good network: at once, in order
        else foreach (double ms in arrivals()) inFlight.Enqueue((to, from, copy), (sentAt + ms / 1000, sentCount++));
    }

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
    /// Hands every datagram in flight that is due to its end, in the order they are due (and were
    /// sent), on this thread; what the ends send in answer waits for the next call. Returns how many
    /// were handed over.
    /// </summary>
    public int deliver()
    {
        var due = new List<(MemoryTransport to, uint from, byte[] datagram)>();
        lock (gate)
        {
            double at = now;
            while (inFlight.TryPeek(out var next, out var when) && when.due <= at)
            {
                inFlight.Dequeue();
                due.Add(next);
            }
        }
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
