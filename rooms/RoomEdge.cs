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
/// room ("/link?room=CODE"); one for a room no game holds is refused. It holds a bounded number of
/// sockets (<see cref="PadFront.maxSockets"/>), one address a share of them, and refuses every
/// socket past them in words (<see cref="FrontRefusals"/>); wrong codes are counted per address
/// (<see cref="GuessGate"/>), never against a room's own pads.
/// </summary>
public sealed partial class RoomEdge : IPadSink, IDisposable
{
    /// <summary>Sessions an edge keeps beyond the sockets it holds: a pad away comes back with its key all the same, for the game judges it.</summary>
    public const int SESSIONS_AWAY = 1024;
    /// <summary>How long a room found live is taken as live; one found not live is asked again at the next pad.</summary>
    private const int LIVE_FOR_MS = 2000;
    /// <summary>How long the edge waits for the rooms' bucket before it takes NATS as away.</summary>
    private static readonly TimeSpan ASK_FOR = TimeSpan.FromSeconds(2);
    /// <summary>New sessions one address may ask for at once, and how many a second after: a school of 2,000 behind one address joins within a minute.</summary>
    public const int KEYS_AT_ONCE = 2000, KEYS_PER_SECOND = 50;

    private readonly NatsPlace place;
    public readonly string id = "E" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4));
    public readonly PadFront front;
    private readonly WebSessions sessions = new();
    private readonly ConcurrentDictionary<string, long> liveUntil = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Task<bool?>> asking = new(StringComparer.Ordinal);
    /// <summary>Wrong codes counted per address.</summary>
    public readonly GuessGate guesses = new();
    private readonly Channel<RoomText> outgoing =
        Channel.CreateBounded<RoomText>(new BoundedChannelOptions(65536) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
    private readonly CancellationTokenSource stop = new();
    private NatsConnection? nats;
    private INatsKVStore? rooms;
    private long malformed, overLimit, unknownRooms, guessing;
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
        front = new PadFront(this, defaultPage, pagesFolder, EdgeNames.hosts(hostNames, publicUrl, edgeSockets)) { saysEveryRefusal = true };
        front.paceNewSessions(KEYS_AT_ONCE, KEYS_PER_SECOND);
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
    /// <summary>Sockets and pictures told to wait because their address guessed too many wrong codes.</summary>
    public long refusedGuesses => Interlocked.Read(ref guessing);

    /// <summary>Serves pads at that address and port, and reaches NATS (now, or as soon as it can).</summary>
    public async Task start(IPAddress bindTo, int port, string? ownAddress, string shownAddress, System.Security.Cryptography.X509Certificates.X509Certificate2? certificate = null)
    {
        front.start(bindTo, port, ownAddress, shownAddress, certificate);
        tasks.run("sends the pads' texts to their rooms", () => RoomBatch.send(outgoing.Reader, () => nats, new NatsHeaders { [RoomSubjects.EDGE] = id }, carried, stop.Token));
        if (!await connect()) tasks.run("tries NATS again until it is reached", keepTrying);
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
        tasks.run("reads what the games send this edge's pads", () => read(connection, stop.Token));
        log.write($"Edge {id}: NATS at {place} reached");
        return true;
    }

    private async Task keepTrying()
    {
        log.write($"Edge {id}: NATS at {place} is out of reach (or no game opened a room yet); trying again");
        while (!stop.IsCancellationRequested && !await connect())
            try { await Task.Delay(TimeSpan.FromSeconds(2), stop.Token); } catch (OperationCanceledException) { return; }
    }

    /// <summary>
    /// Whether a game holds the room now: true, false, or null when NATS did not answer (away: try
    /// again). A room found live is taken as live for two seconds; one found not live is asked again
    /// at the next pad, so a pad that names a room just opened is not refused for an answer kept
    /// from before. Pads that ask at once share one question.
    /// </summary>
    private async Task<bool?> live(string room)
    {
        if (liveUntil.TryGetValue(room, out long until) && Environment.TickCount64 < until) return true;
        Task<bool?> asked = asking.GetOrAdd(room, ask);
        try { return await asked; }
        finally { asking.TryRemove(KeyValuePair.Create(room, asked)); }
    }

    private async Task<bool?> ask(string room)
    {
        if (rooms is not { } store) return null;
        using var patience = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        patience.CancelAfter(ASK_FOR);
        try
        {
            await store.GetEntryAsync<string>(room, cancellationToken: patience.Token);
            if (liveUntil.Count > 4096) liveUntil.Clear();
            liveUntil[room] = Environment.TickCount64 + LIVE_FOR_MS;
            return true;
        }
        catch (Exception e) when (e is NatsKVKeyNotFoundException or NatsKVKeyDeletedException)
        {
            // any copy of the bucket may answer a look-up, and one a moment behind has not seen a
            // room that just opened: a "no" is asked again of the bucket's leader, which has
            return await askLeader(room, patience.Token);
        }
        catch (Exception e) when (e is NatsException or TimeoutException or OperationCanceledException) { return null; } // no answer is no "no"
    }

    /// <summary>Whether the room's entry is in the bucket as its leader holds it: true, false, or null for no answer.</summary>
    private async Task<bool?> askLeader(string room, CancellationToken patience)
    {
        if (nats is not { } connection) return null;
        try
        {
            byte[] request = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["last_by_subj"] = $"$KV.{RoomSubjects.BUCKET}.{room}" });
            NatsMsg<byte[]> reply = await connection.RequestAsync<byte[], byte[]>($"$JS.API.STREAM.MSG.GET.KV_{RoomSubjects.BUCKET}", request, cancellationToken: patience);
            using var answer = System.Text.Json.JsonDocument.Parse(reply.Data ?? Array.Empty<byte>());
            if (answer.RootElement.TryGetProperty("error", out System.Text.Json.JsonElement error))
                return error.TryGetProperty("code", out System.Text.Json.JsonElement code) && code.GetInt32() == 404 ? false : null;
            if (!answer.RootElement.TryGetProperty("message", out System.Text.Json.JsonElement message)) return null;
            string headers = message.TryGetProperty("hdrs", out System.Text.Json.JsonElement h) && h.GetString() is { } b64 ? System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(b64)) : "";
            if (headers.Contains("KV-Operation: DEL", StringComparison.OrdinalIgnoreCase) || headers.Contains("KV-Operation: PURGE", StringComparison.OrdinalIgnoreCase)) return false;
            if (liveUntil.Count > 4096) liveUntil.Clear();
            liveUntil[room] = Environment.TickCount64 + LIVE_FOR_MS;
            return true;
        }
        catch (Exception e) when (e is NatsException or TimeoutException or OperationCanceledException or System.Text.Json.JsonException or FormatException or InvalidOperationException) { return null; }
    }

    // the pads' side

    /// <summary>What the edge says to a page when NATS is out of reach (it keeps trying): the refusal's kind.</summary>
    public const string UNREACHABLE = FrontRefusals.NATS_AWAY;

    public PadRefusal? refusalFor(PadRequest request) => refusalForAsync(request).AsTask().GetAwaiter().GetResult();

    /// <summary>
    /// Whether the socket's room is one a game holds, asked of NATS without holding the request's
    /// thread. A code the address found live, or a key held in that room, is no guess; any other
    /// look-up is, and an address out of guesses is told to ask again later before anything is
    /// looked up, so that its answer says nothing of whether the code is live.
    /// </summary>
    public async ValueTask<PadRefusal?> refusalForAsync(PadRequest request)
    {
        if (!natsReached) return FrontRefusals.of(UNREACHABLE, tryAgain: true);
        if (RoomCode.read(request.room) is not { } code)
        {
            Interlocked.Increment(ref unknownRooms);
            refusals.write("edge code", $"Refused a pad's socket for room '{request.room}': {RoomCode.why(request.room)}");
            return string.IsNullOrWhiteSpace(request.room) ? FrontRefusals.of(FrontRefusals.NO_CODE, tryAgain: false)
                : FrontRefusals.of(FrontRefusals.BAD_CODE, false, request.room, RoomCode.LETTERS);
        }
        bool keyHeld = request.keptKey != null && sessions.find(request.keptKey)?.room == code;
        GuessGate.Ask asked = guesses.ask(request.client, code, keyHeld, Environment.TickCount64);
        if (asked == GuessGate.Ask.wait)
        {
            Interlocked.Increment(ref guessing);
            refusals.write("edge guesses", $"Told a pad's socket from {request.client} to wait: its address guessed {guesses.burst} wrong codes lately");
            return FrontRefusals.of(FrontRefusals.GUESSES, tryAgain: true);
        }
        bool? isLive = await live(code);
        if (asked == GuessGate.Ask.counted) guesses.answered(request.client, code, isLive, Environment.TickCount64);
        else if (isLive == true) guesses.found(request.client, code, Environment.TickCount64); // a pad back with its key from an address new to it: its pictures follow
        if (isLive == null) return FrontRefusals.of(UNREACHABLE, tryAgain: true);
        if (isLive == true) return null;
        Interlocked.Increment(ref unknownRooms);
        refusals.write("edge room", $"Refused a pad's socket for room '{request.room}': no game with that code is running");
        return FrontRefusals.of(FrontRefusals.UNKNOWN_ROOM, false, code);
    }

    /// <summary>Behind one address may be a school: new sessions are paced by a bucket that lets 2,000 in at once.</summary>
    public bool pacesNewSessions => true;

    // the front asked refusalForAsync just before: the room is live
    public WebSession? resume(PadRequest request)
    {
        WebSession session = sessions.adopt(request.keptKey!); // another edge may have made it: the game knows it
        session.room = RoomCode.read(request.room);
        return session;
    }

    public WebSession? make(PadRequest request)
    {
        WebSession? session = sessions.make(mostSessions, s => s.attached);
        if (session != null) session.room = RoomCode.read(request.room);
        return session;
    }

    public void received(WebSession session, ReadOnlySpan<byte> text)
    {
        // stamped as it arrives: an answer counts from here, however long NATS takes to bring it to the game
        meters.textIn();
        if (session.room is { } room)
            outgoing.Writer.TryWrite(new RoomText(RoomSubjects.inbound(room), session.key, text.ToArray(), RoomBatch.now()));
    }

    public void refused(bool overLimit)
    {
        if (overLimit) Interlocked.Increment(ref this.overLimit);
        else Interlocked.Increment(ref malformed);
    }

    /// <summary>A session for every socket the edge may hold and some for pads away; a full table gives up one whose pad is away.</summary>
    public int mostSessions => front.maxSockets + SESSIONS_AWAY;

    /// <summary>Pictures the edge keeps once fetched (a question's goes to every pad of its room at once).</summary>
    private const int MOST_PICTURES = 64;
    private readonly ConcurrentDictionary<string, Task<PadFile?>> picturesKept = new(StringComparer.Ordinal);

    public Task<PadFile?> picture(string name, string? room) => picture(name, room, null);

    /// <summary>
    /// A room's picture, asked of its game once and kept: the first pad's request fetches it, the
    /// others wait for the same. Only an address with pads in the room gets one; any other asks
    /// nothing of NATS, costs its address a guess and gets the same "none" at once, whether the
    /// room is live or not.
    /// </summary>
    public async Task<PadFile?> picture(string name, string? room, IPAddress? client)
    {
        if (RoomCode.read(room) is not { } code) return null;
        if (!guesses.knows(client, code, Environment.TickCount64))
        {
            guesses.spend(client, Environment.TickCount64);
            return null;
        }
        if (nats is not { } connection || await live(code) != true) return null;
        if (picturesKept.Count >= MOST_PICTURES) picturesKept.Clear();
        Task<PadFile?> kept = picturesKept.GetOrAdd(code + "/" + name, _ => fetch(connection, code, name));
        PadFile? file = await kept;
        if (file == null) picturesKept.TryRemove(code + "/" + name, out _); // none yet: asked again next time
        return file;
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

    /// <summary>
    /// The edge is going: new sockets are told so, its pads are told to move to another edge (their
    /// sockets closed with <see cref="PadFront.MOVE_CLOSE_STATUS"/>), and it waits up to
    /// <paramref name="patience"/> for them to go; what it did goes to its log.
    /// </summary>
    public async Task<PadFront.DrainReport> drain(TimeSpan patience)
    {
        noteDraining();
        log.write($"Edge {id}: draining: {front.heldSockets} sockets held; new ones refused");
        PadFront.DrainReport done = await front.drain(patience);
        log.write($"Edge {id}: drained in {done.took.TotalSeconds:0.00} s: {done.told} pads told to move, {done.left} left, {done.stayed} still there");
        return done;
    }

    /// <summary>Every task this edge started: ended, and waited for, when it is disposed.</summary>
    private readonly OwnedTasks tasks = new();

    /// <summary>The edge's host ends it from its own thread, not a request's: it waits here once for the edge's end.</summary>
    public void Dispose()
    {
        stop.Cancel();
        front.close();
        end().GetAwaiter().GetResult();
        endOperations();
    }

    private async Task end()
    {
        var patience = TimeSpan.FromSeconds(2);
        foreach (string left in await tasks.endAsync(patience)) log.write($"Edge {id}: a task that {left} did not end in {patience.TotalSeconds:0} s");
        if (nats != null)
            try { await nats.DisposeAsync().AsTask().WaitAsync(patience); }
            catch (TimeoutException) { }
    }
}
