using System.Collections.Concurrent;
using System.Net;
using System.Threading.Channels;
using NATS.Client.Core;
using NATS.Client.KeyValueStore;
using NATS.Net;
using Tamsel.Core;
using Tamsel.Web;

namespace Tamsel.Rooms;

/// <summary>
/// An edge: the front that phones anywhere reach. It serves the pad pages and their sockets as a
/// game does on its own network, with the same guards, and carries each pad's texts to its room
/// on NATS and the game's texts back; it holds no game state, so any number of edges serve one
/// room, and a pad whose edge dies comes back through another with its key. A socket names its
/// room ("/link?room=CODE"); one for a room no game holds is refused.
/// </summary>
public sealed partial class RoomEdge : IPadSink, IDisposable
{
    /// <summary>Sessions an edge keeps at most (pads with a socket are never given up).</summary>
    public const int MOST_SESSIONS = 20_000;
    private static readonly TimeSpan LIVE_FOR = TimeSpan.FromSeconds(2);

    private readonly NatsPlace place;
    public readonly string id = "E" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4));
    public readonly PadFront front;
    private readonly WebSessions sessions = new();
    private readonly ConcurrentDictionary<string, string> roomOf = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (bool live, long at)> liveRooms = new(StringComparer.Ordinal);
    private readonly Channel<RoomText> outgoing =
        Channel.CreateBounded<RoomText>(new BoundedChannelOptions(65536) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
    private readonly CancellationTokenSource stop = new();
    private NatsConnection? nats;
    private INatsKVStore? rooms;
    private long malformed, overLimit, unknownRooms;
    /// <summary>The pads' texts this edge put on NATS, and in how many messages.</summary>
    public readonly RoomBatch.Counts carried = new();

    /// <summary>Where the edge's lines go; its host sets the sink (none: the links' default).</summary>
    public readonly LinkLog log = new();

    /// <summary>The edge's own clock, for its pads' pace and what it refused.</summary>
    public LinkClock clock { get; } = new();

    /// <summary>What the edge refused, at most once a second per kind.</summary>
    public RefusalLog refusals { get; }

    /// <param name="place">The NATS servers the edge reaches rooms by.</param>
    /// <param name="defaultPage">The page "/" serves.</param>
    /// <param name="pagesFolder">Where the pages are; the folder beside the program by default.</param>
    /// <param name="hostNames">Host names the pages may also be opened by (the public URL's and every edge socket's host always may).</param>
    /// <param name="publicUrl">The public origin every edge serves the pages under; its pages, and every edge's own, may open sockets at any edge.</param>
    /// <param name="edgeSockets">Every edge's socket URL ("wss://edge-1.example.org/link"), which a page tries in turn when its own goes.</param>

    public RoomEdge(NatsPlace place, string defaultPage = "quiz.html", string? pagesFolder = null, IEnumerable<string>? hostNames = null, string? publicUrl = null, IEnumerable<string>? edgeSockets = null)
    {
        refusals = new RefusalLog(log, clock);
        startOperations();
        this.place = place;
        front = new PadFront(this, defaultPage, pagesFolder, EdgeNames.hosts(hostNames, publicUrl, edgeSockets));
        front.otherOrigins.UnionWith(EdgeNames.origins(publicUrl, edgeSockets)); // a page moves between edges with the origin it came from
        // the pages learn where else to go: the edges' sockets, a file beside them
        front.serveAlso("/" + EDGES_FILE, System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(edgeSockets?.ToArray() ?? Array.Empty<string>()), "application/json");
    }

    /// <summary>The file an edge serves beside the pages with every edge's socket URL.</summary>
    public const string EDGES_FILE = "edges.json";

    public bool natsReached => nats?.ConnectionState == NatsConnectionState.Open && rooms != null;
    public long refusedMalformed => Interlocked.Read(ref malformed);
    public long refusedOverLimit => Interlocked.Read(ref overLimit);
    /// <summary>Sockets refused because the room they named is held by no live game.</summary>
    public long refusedUnknownRooms => Interlocked.Read(ref unknownRooms);

    /// <summary>Serves pads at that address and port, and reaches NATS (now, or as soon as it can).</summary>
    public async Task start(IPAddress bindTo, int port, string? ownAddress, string shownAddress, System.Security.Cryptography.X509Certificates.X509Certificate2? certificate = null)
    {
        front.start(bindTo, port, ownAddress, shownAddress, certificate);
        _ = Task.Run(() => RoomBatch.send(outgoing.Reader, () => nats, new NatsHeaders { [RoomSubjects.EDGE] = id }, carried, stop.Token));
        if (!await connect()) _ = Task.Run(keepTrying);
    }

    private async Task<bool> connect()
    {
        var connection = new NatsConnection(place.options("tamsel edge " + id, NatsPermissions.EDGE_INBOX));
        watch(connection);
        connection.ServerError += (_, e) =>
        {
            log.write($"Edge {id}: NATS says: {e.Error}"); // a key that may not do what an edge does, say
            return ValueTask.CompletedTask;
        };
        try
        {
            await connection.ConnectAsync();
            rooms = await connection.CreateKeyValueStoreContext().GetStoreAsync(RoomSubjects.BUCKET, stop.Token);
        }
        catch (Exception e) when (e is NatsException or TimeoutException or System.Net.Sockets.SocketException)
        {
            await connection.DisposeAsync();
            return false;
        }
        nats = connection;
        _ = Task.Run(() => read(connection, stop.Token));
        log.write($"Edge {id}: NATS at {place} reached");
        return true;
    }

    private async Task keepTrying()
    {
        log.write($"Edge {id}: NATS at {place} is out of reach (or no game opened a room yet); trying again");
        while (!stop.IsCancellationRequested && !await connect())
            try { await Task.Delay(TimeSpan.FromSeconds(2), stop.Token); } catch (OperationCanceledException) { return; }
    }

    /// <summary>Whether a game holds the room now (asked of the bucket at most every two seconds a room).</summary>
    private bool live(string room)
    {
        long now = Environment.TickCount64;
        if (liveRooms.TryGetValue(room, out var seen) && now - seen.at < LIVE_FOR.TotalMilliseconds) return seen.live;
        bool isLive = false;
        try
        {
            if (rooms != null) isLive = rooms.GetEntryAsync<string>(room).AsTask().Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException) { } // not there, deleted, or NATS away: not live
        liveRooms[room] = (isLive, now);
        return isLive;
    }

    private string? liveRoom(PadRequest request)
    {
        string? room = RoomCode.read(request.room);
        if (room != null && live(room)) return room;
        Interlocked.Increment(ref unknownRooms);
        refusals.write("edge room", $"Refused a pad's socket for room '{request.room}': no game with that code is running");
        return null;
    }

    // the pads' side

    /// <summary>What the edge says to a page when NATS is out of reach (it keeps trying).</summary>
    public const string UNREACHABLE = "The game service is unreachable just now; try again in a moment";

    public PadRefusal? refusalFor(PadRequest request)
    {
        if (!natsReached) return new PadRefusal(UNREACHABLE, tryAgain: true);
        if (liveRoom(request) != null) return null;
        return new PadRefusal(RoomCode.read(request.room) is { } code ? $"No game with the code {code} is running" : "Type the room's code from the big screen");
    }

    /// <summary>Behind one address may be a school: only what fails counts against it.</summary>
    public bool pacesNewSessions => false;

    public WebSession? resume(PadRequest request)
    {
        if (liveRoom(request) is not { } room) return null;
        WebSession session = sessions.adopt(request.keptKey!); // another edge may have made it: the game knows it
        roomOf[session.key] = room;
        return session;
    }

    public WebSession? make(PadRequest request)
    {
        if (liveRoom(request) is not { } room) return null;
        WebSession? session = sessions.make(MOST_SESSIONS, s => s.attached);
        if (session != null) roomOf[session.key] = room;
        return session;
    }

    public void received(WebSession session, ReadOnlySpan<byte> text)
    {
        // stamped as it arrives: an answer counts from here, however long NATS takes to bring it to the game
        meters.textIn();
        if (roomOf.TryGetValue(session.key, out string? room))
            outgoing.Writer.TryWrite(new RoomText(RoomSubjects.inbound(room), session.key, text.ToArray(), RoomBatch.now()));
    }

    public void refused(bool overLimit)
    {
        if (overLimit) Interlocked.Increment(ref this.overLimit);
        else Interlocked.Increment(ref malformed);
    }

    public int mostSessions => MOST_SESSIONS;

    /// <summary>Pictures the edge keeps once fetched (a question's goes to every pad of its room at once).</summary>
    private const int MOST_PICTURES = 64;
    private readonly ConcurrentDictionary<string, Task<PadFile?>> picturesKept = new(StringComparer.Ordinal);

    /// <summary>A room's picture, asked of its game once and kept: the first pad's request fetches it, the others wait for the same.</summary>
    public Task<PadFile?> picture(string name, string? room)
    {
        if (RoomCode.read(room) is not { } code || nats is not { } connection || !live(code)) return Task.FromResult<PadFile?>(null);
        if (picturesKept.Count >= MOST_PICTURES) picturesKept.Clear();
        Task<PadFile?> kept = picturesKept.GetOrAdd(code + "/" + name, _ => fetch(connection, code, name));
        if (kept.IsCompleted && kept.Result == null) picturesKept.TryRemove(code + "/" + name, out _); // none yet: asked again next time
        return kept;
    }

    private async Task<PadFile?> fetch(NatsConnection connection, string code, string name)
    {
        try
        {
            NatsMsg<byte[]> reply = await connection.RequestAsync<byte[], byte[]>(RoomSubjects.pictures(code), System.Text.Encoding.UTF8.GetBytes(name),
                replyOpts: new NatsSubOpts { Timeout = TimeSpan.FromSeconds(5) }, cancellationToken: stop.Token);
            string? type = reply.Headers?[RoomSubjects.TYPE].ToString();
            return reply.Data is { Length: > 0 } body && !string.IsNullOrEmpty(type) ? new PadFile(body, type) : null;
        }
        catch (Exception e) when (e is NatsException or TimeoutException or OperationCanceledException) { return null; }
    }

    public void logVerbose(string line) { }

    // NATS's side

    private async Task read(NatsConnection connection, CancellationToken cancel)
    {
        try
        {
            await foreach (NatsMsg<byte[]> message in connection.SubscribeAsync<byte[]>(RoomSubjects.outboundAll(id), cancellationToken: cancel))
                foreach ((string key, ReadOnlyMemory<byte> text, _) in RoomBatch.split(message.Headers, message.Data))
                    if (sessions.find(key) is { } session && session.send(text.Span)) meters.textOut();
        }
        catch (OperationCanceledException) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        front.close();
        nats?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
        endOperations();
    }
}
