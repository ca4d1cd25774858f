using System.Net;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

/// <summary>Told when a phone connects (<paramref name="isConnect"/>) or goes, with the player number concerned.</summary>
public delegate void controllerConnectionsChangedHandler(bool isConnect, int playerNumber);

/// <summary>
/// A link: the registry, wire and transports its two ends share, and the end the peer type given
/// to <c>initialize</c> runs: <see cref="game"/> (<see cref="GameLink"/>, as "Server") or
/// <see cref="phone"/> (<see cref="PhoneLink"/>, as "Client"). The ends' operations keep their
/// names on the link too. Threads: the receive thread (both ends), the phone's broadcast thread,
/// the game's send thread, and the frame thread. <see cref="registryLock"/> guards the registry,
/// the per-phone tables, and every parse, walk and serialisation of records, but for a datagram's
/// values where a frame thread owns the link: those the receiving thread hands over without it
/// (see the frame hand-over); connections-changed handlers always run outside it. State fields are read and written whole.
/// A link is an object: its records, transports and sessions hold it, and nothing in it asks which
/// link is current. For a simple game, <see cref="TamselController"/>'s operations act on the
/// process's own link; a test that runs several ends' game code in one process enters each end's
/// link (<see cref="enter"/>) around that end's frames.
/// </summary>
public sealed partial class TamselLink
{
    private static readonly TamselLink processLink = new();

    /// <summary>A link over UDP, as every game and phone runs.</summary>
    public TamselLink() : this(new UdpTransport()) { }

    /// <summary>
    /// A link over the transports given: a phone uses the first; a game receives by all of them
    /// and answers each phone by the one it came by.
    /// </summary>
    public TamselLink(params ILinkTransport[] transports)
    {
        if (transports.Length == 0) throw new ArgumentException("a link needs a transport", nameof(transports));
        foreach (ILinkTransport t in transports) take(t);
        builtWith = transports.Length;
        refusals = new RefusalLog(log, clock);
        stats = new LinkStats(clock);
        sendThread = new LinkSender(this);
        phone = new PhoneLink(this);
        game = new GameLink(this);
        recordsByNameSpan = recordsByName.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>What this link has seen: per phone its traffic, and what it dropped, by why.</summary>
    public readonly LinkStats stats;

    /// <summary>This link's clock: the system's monotonic counter, or an engine's that its manager hands it.</summary>
    public readonly LinkClock clock = new();

    /// <summary>Where this link's lines go (see <see cref="LinkLog"/>).</summary>
    public readonly LinkLog log = new();

    /// <summary>What the network sent wrong, said at most once a second per subject.</summary>
    public readonly RefusalLog refusals;
    // the link a flow entered (a thread, what it awaits, the threads and tasks it starts meanwhile), so tests side by side each have their own
    private static readonly AsyncLocal<TamselLink?> entered = new();

    /// <summary>The link this thread works with: the one its flow entered, or else the process's own.</summary>
    public static TamselLink current => entered.Value ?? processLink;

    /// <summary>
    /// Until the scope ends, this flow's <see cref="current"/> link is this one, for game code that
    /// uses <see cref="TamselController"/>: a test enters an end's link around that end's frames,
    /// or its own link for the whole test. The flow is this thread and what it awaits, and the
    /// threads and tasks it starts meanwhile.
    /// </summary>
    public Scope enter()
    {
        TamselLink? previous = entered.Value;
        entered.Value = this;
        return new Scope(previous);
    }

    /// <summary>The scope of <see cref="enter"/>: ending it puts the flow's current link back.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly TamselLink? previous;
        internal Scope(TamselLink? previous) { this.previous = previous; }
        /// <summary>Puts the flow's current link back as it was.</summary>
        public void Dispose() => entered.Value = previous;
    }

    /// <summary>Held for every access to the registry and the per-phone tables.</summary>
    internal readonly object registryLock = new();

    /// <summary>"Server" or "Client" once started (see <see cref="TamselConstants.PEERTYPE_SERVER"/>); "" before.</summary>
    public string peerType = "";
    private volatile string serverIPAddressValue = "";
    /// <summary>Phone: the game it found ("" while looking); the game: its own address.</summary>
    public string serverIPAddress
    {
        get => serverIPAddressValue;
        set
        {
            serverAddressKey = WireAddress.key(value ?? "");
            serverIPAddressValue = value ?? "";
        }
    }
    /// <summary>This end's own address, as others reach it.</summary>
    public string myIPAddress = "";
    /// <summary>The application name given at start-up.</summary>
    public string appName = "";
    /// <summary>Whether the link logs its traffic.</summary>
    public bool isVerbose;
    /// <summary>The game's receive port, which phones broadcast to.</summary>
    public int serverSocketListenPort;
    /// <summary>The phones' receive port.</summary>
    public int clientScoketListenPort;

    /// <summary>What this game takes from the network; the manager sets them before start-up.</summary>
    public LinkLimits limits = new();

    /// <summary>
    /// The registry: key to record, in order of first registration; the key is the name on the
    /// phone and <see cref="recordKey"/> of address and name on the server. Lock <see cref="registryLock"/> to walk it.
    /// </summary>
    internal OrderedDictionary<string, BaseControllerType> controllerDataDictionary = new();

    /// <summary>
    /// Game side: the files game code hands its pads by name, such as a question's picture; each
    /// transport that serves pages (the game's own, a room's edges) asks here. Only names this
    /// answers are served: a name is never a path.
    /// </summary>
    public Func<string, PadFile?>? padPictures { get; set; }

    /// <summary>Phone: <see cref="serverIPAddress"/> as the receive path compares senders (0 while none is known).</summary>
    internal uint serverAddressKey;

    private int serverStateValue;
    /// <summary>Game: running or shutting down.</summary>
    public CURRENT_SERVER_STATE serverState
    {
        get => (CURRENT_SERVER_STATE)Volatile.Read(ref serverStateValue);
        set => Volatile.Write(ref serverStateValue, (int)value);
    }

    /// <summary>Game: its phones, in the order each first broadcast (or registered). Lock <see cref="registryLock"/>.</summary>
    internal IReadOnlyList<PhoneEntry> phones => phoneList;
    internal List<PhoneEntry> phoneList = new();
    private Dictionary<string, PhoneEntry> phonesByAddress = new(StringComparer.Ordinal);
    /// <summary>
    /// The phones by address number, for the receive path, which reads it without the lock: it is
    /// never changed, only replaced by a changed copy (under the lock), as phones come and go.
    /// </summary>
    private volatile Dictionary<ulong, PhoneEntry> phonesByKey = new();

    private volatile int lastConnectedPlayerNumberValue = -99;
    /// <summary>The player number of the last registration or reconnection (what it did is also its own result).</summary>
    public int lastConnectedPlayerNumber { get => lastConnectedPlayerNumberValue; set => lastConnectedPlayerNumberValue = value; }

    private volatile bool isConnectValue;
    /// <summary>Whether the last change of connections was a connection rather than a departure.</summary>
    public bool isConnect { get => isConnectValue; set => isConnectValue = value; }

    private volatile bool isNewValue;
    /// <summary>Whether the last registration made a new record rather than reviving one.</summary>
    public bool isNew { get => isNewValue; set => isNewValue = value; }

    private long lastCallbackTicks;
    /// <summary>When the connections last changed, on the wall clock.</summary>
    public DateTime lastCallbackTime
    {
        get => new(Interlocked.Read(ref lastCallbackTicks), DateTimeKind.Utc);
        set => Interlocked.Exchange(ref lastCallbackTicks, value.Ticks);
    }

    /// <summary>What carries this link's datagrams; the first is the phone's.</summary>
    internal IReadOnlyList<ILinkTransport> transports => transportList;
    private readonly List<ILinkTransport> transportList = new();
    /// <summary>Where each transport meets the link, in the same order.</summary>
    internal IReadOnlyList<TransportPort> ports => portList;
    private readonly List<TransportPort> portList = new();
    private readonly int builtWith;

    /// <summary>Game: one more way for phones to reach it (a page's socket, say), opened with the others at start-up.</summary>
    public void addTransport(IGameTransport transport)
    {
        lock (registryLock) take(transport);
    }

    /// <summary>A transport carries one link: it gets its port, with its own sender numbers.</summary>
    private void take(ILinkTransport transport)
    {
        if (TransportPort.owners.TryGetValue(transport, out TamselLink? owner) && owner != this) throw new InvalidOperationException("a transport carries one link");
        TransportPort.owners.AddOrUpdate(transport, this);
        portList.Add(new TransportPort(this, transport, transportList.Count));
        transportList.Add(transport);
    }

    /// <summary>The game transport at that place among the transports; null when the one there is a phone's only.</summary>
    internal IGameTransport? gameTransport(int place) => transportList[place] as IGameTransport;

    /// <summary>Where a player joins from a browser, for each transport that has such a place (none over UDP alone).</summary>
    public IEnumerable<string> joinUrls
    {
        get
        {
            foreach (TransportPort t in ports)
                if (t.game?.joinUrl is { } url) yield return url;
        }
    }

    /// <summary>Why phones cannot join by some transport (a browser pad's port taken), in words for the big screen.</summary>
    public IEnumerable<string> joinProblems
    {
        get
        {
            foreach (TransportPort t in ports)
                if (t.game?.joinProblem?.text is { } problem) yield return problem;
        }
    }

    /// <summary>The same, by kind and details, for a screen that says them in its own language (a transport that gives only words has none here).</summary>
    public IEnumerable<JoinProblem> joinProblemKinds
    {
        get
        {
            foreach (TransportPort t in ports)
                if (t.game?.joinProblem is { } problem) yield return problem;
        }
    }

    /// <summary>Whether the link's own address was given (local mode, or the game was told it) rather than found.</summary>
    public bool ownAddressGiven => configuredOwnAddress != null;

    // Local mode: the address this link speaks from and the address its broadcasts go to.
    private string? configuredOwnAddress;
    /// <summary>The address this link speaks from in local mode; null where it is left to the system.</summary>
    internal string? ownAddress => configuredOwnAddress;
    /// <summary>Where a phone's discovery broadcasts go; 127.255.255.255 in local mode.</summary>
    public string broadcastAddress { get; private set; } = "255.255.255.255";

    /// <summary>Signals the broadcast threads of the current start-up that the engine is shutting down.</summary>
    internal CancellationTokenSource lifetime = new();

    /// <summary>
    /// Shuts the engine down if it runs and puts every field back to its value before start-up,
    /// removing every connections-changed handler. For tests, which run the link one at a time.
    /// </summary>
    public void reset()
    {
        endUDPClientAndThread();
        lock (registryLock)
        {
            peerType = serverIPAddress = myIPAddress = appName = "";
            isVerbose = false;
            serverSocketListenPort = clientScoketListenPort = 0;
            phone.reset();
            serverAddressKey = 0;
            serverState = CURRENT_SERVER_STATE.Listening;
            clearRegistry();
            lastConnectedPlayerNumber = PLAYERNUMBER_DISCONNECTED;
            isConnect = isNew = false;
            lastCallbackTime = default;
            configuredOwnAddress = null;
            broadcastAddress = "255.255.255.255";
            On_ConnectionsChanged = null;
            clearHandOver();
            game.clearSessions();
            limits = new LinkLimits();
            foreach (ILinkTransport added in transportList.Skip(builtWith)) TransportPort.owners.Remove(added);
            transportList.RemoveRange(builtWith, transportList.Count - builtWith); // a test's added transports go with it
            portList.RemoveRange(builtWith, portList.Count - builtWith);
            sendFaults = new LinkFaults();
            receiveFaults = new LinkFaults();
            refusals.clear();
            stats.reset();
            clock.use(null);
        }
    }
}
