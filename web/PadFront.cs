using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tamsel.Core;

namespace Tamsel.Web;

/// <summary>What a page's socket asks for: the key it kept (and whether the tab itself kept it), the room it names, and where it comes from.</summary>
public readonly record struct PadRequest(string? keptKey, bool keptByThisTab, string? room, IPAddress? client);

/// <summary>Why a front does not serve a page: a kind of <see cref="FrontRefusals"/> and its detail ("unknown-room:KQRPX"), which the page says in words; <paramref name="tryAgain"/> when it may in a moment (the page asks again by itself).</summary>
public sealed record PadRefusal(string why, bool tryAgain = false);

/// <summary>What a pad front hands its pads to: the game's link, or at an edge a room on NATS.</summary>
public interface IPadSink
{
    /// <summary>The session of the key the page kept (<see cref="PadRequest.keptKey"/> is one), when the sink takes it back; null: the page gets a new one.</summary>
    WebSession? resume(PadRequest request);

    /// <summary>A session made anew for a page; null when there is no room for it (the page is refused).</summary>
    WebSession? make(PadRequest request);

    /// <summary>One text a pad sent, one page at a time.</summary>
    void received(WebSession session, ReadOnlySpan<byte> text);

    /// <summary>A text or a socket refused: <paramref name="overLimit"/> a flood or a limit, otherwise a malformed text.</summary>
    void refused(bool overLimit);

    /// <summary>The most sessions kept, said in the refusal's log line.</summary>
    int mostSessions { get; }

    /// <summary>Why the page cannot be served now (a room no game holds, see <see cref="FrontRefusals"/>); null when it can.</summary>
    PadRefusal? refusalFor(PadRequest request);

    /// <summary>The same, for a sink that must ask elsewhere first (an edge asks NATS): the request's thread does not wait for it.</summary>
    ValueTask<PadRefusal?> refusalForAsync(PadRequest request) => new(refusalFor(request));

    /// <summary>
    /// Whether new sessions count against their address's pace. On a game's own network each phone
    /// has its address; behind an edge a school or a mobile network puts hundreds of phones behind
    /// one, so there only failures count.
    /// </summary>
    bool pacesNewSessions { get; }
    /// <summary>The game's picture of that name for a pad (of that room, at an edge); null when there is none.</summary>
    Task<PadFile?> picture(string name, string? room);

    /// <summary>The same, for a pad at that address: an edge serves a room's pictures only to addresses with pads in it.</summary>
    Task<PadFile?> picture(string name, string? room, IPAddress? client) => picture(name, room);

    /// <summary>A traffic line, for a log that has them on.</summary>
    void logVerbose(string line);

    /// <summary>Where the front says what it refused, at most once a second per kind.</summary>
    RefusalLog refusals { get; }

    /// <summary>The clock a page's pace is measured on: the game's link's, or the edge's own.</summary>
    LinkClock clock { get; }

    /// <summary>A page's socket was taken for a session (<paramref name="resumed"/>: its kept key's).</summary>
    void opened(WebSession session, PadRequest request, bool resumed) { }

    /// <summary>That socket closed; <paramref name="left"/> unless a newer socket of the same page took its place.</summary>
    void closed(WebSession session, bool left) { }
}

/// <summary>
/// The front pads in a browser reach: it serves the pad pages over HTTP and speaks to each page
/// over a WebSocket at "/link", one text per message, for its <see cref="IPadSink"/>. A page is
/// known by its session key (<see cref="WebSessions"/>), which the front sends as its first
/// message, "Web_Session:KEY"; a page that comes back with its kept key ("/link?key=KEY", and
/// "&amp;tab=1" when the tab itself kept it) is the same pad. Anyone on the network can reach it,
/// so it serves only its own host names, keeps each connection to a byte budget, closes sockets
/// that say nothing, and limits what one client address may hold and open.
/// </summary>
public sealed class PadFront
{
    public const string SESSION_MESSAGE = "Web_Session";
    /// <summary>The front's word to a page it cannot serve, before it closes the socket: "Web_Refused:WHY", or "Web_Later:WHY" when the page may ask again in a moment.</summary>
    public const string REFUSED_MESSAGE = "Web_Refused", LATER_MESSAGE = "Web_Later";
    /// <summary>The longest message a page may send: an inventory at the link's limits fits with room.</summary>
    public const int MAX_MESSAGE_BYTES = 16 * 1024;
    /// <summary>Messages a second a page may send (a pad streams at 60 to 90); beyond, they are refused and counted.</summary>
    public const int MAX_MESSAGES_PER_SECOND = 240;
    /// <summary>A socket that has said nothing this long after it opened is closed (a pad broadcasts at once).</summary>
    public TimeSpan silentSocketTime = TimeSpan.FromSeconds(5);
    /// <summary>What one client address may hold and open.</summary>
    internal readonly ClientGate clients = new();
    /// <summary>The close status a page's socket gets when its front is going: the page moves to another edge at once, with its key.</summary>
    public const int MOVE_CLOSE_STATUS = 4001;
    /// <summary>Sockets the front holds at most (sized to the machine by default); past it each is told so. Set before <see cref="start"/>.</summary>
    public int maxSockets = SocketCapacity.ofMachine();
    /// <summary>Sockets one address holds at most; 0: its share of <see cref="maxSockets"/>.</summary>
    public int maxSocketsPerAddress;
    public int socketsPerAddress => maxSocketsPerAddress > 0 ? maxSocketsPerAddress : SocketCapacity.shareOf(maxSockets);
    /// <summary>Whether every refusal of a socket is said to its page (an edge); otherwise a few are HTTP statuses, for pages on the game's own network.</summary>
    public bool saysEveryRefusal;
    /// <summary>The language of the front's own words on the pages it refuses (the pads' language before a game says its own).</summary>
    public string language = "en";
    /// <summary>The table of the front's words, beside the pages.</summary>
    public const string TEXTS_FILE = "front-texts.json";
    private int held;
    private volatile bool draining;
    private readonly ConcurrentDictionary<WebSocket, byte> speaking = new();
    private FrontTexts texts = FrontTexts.english;
    private static readonly byte[] discard = new byte[4096]; // what is read past the longest message and let go: shared, never read
    /// <summary>A message of a pad up to this size is read into the socket's own buffer; a longer one borrows a buffer while it is read.</summary>
    public const int SMALL_MESSAGE_BYTES = 512;

    private readonly IPadSink sink;
    private readonly string defaultPage;
    private readonly string pagesFolder;
    private readonly string[] extraHostNames;
    private readonly object receiveGate = new();
    private Dictionary<string, (byte[] body, string type)> pages = new();
    private WebHosts? hosts;
    private WebApplication? server;
    private KernelCountedBudgets? budgets;
    private long refusedOrigins, refusedHostNames, closedOverBudget, refusedClients, refusedCapacity;

    /// <param name="sink">What the pads' sessions and texts go to.</param>
    /// <param name="defaultPage">The page "/" serves.</param>
    /// <param name="pagesFolder">Where the pages are; the folder beside the program by default.</param>
    /// <param name="hostNames">Host names a page may be opened by beyond the front's own addresses and names.</param>
    public PadFront(IPadSink sink, string defaultPage, string? pagesFolder = null, IEnumerable<string>? hostNames = null)
    {
        this.sink = sink;
        this.defaultPage = defaultPage;
        this.pagesFolder = pagesFolder ?? Path.Combine(AppContext.BaseDirectory, "pages");
        extraHostNames = hostNames?.ToArray() ?? Array.Empty<string>();
    }

    /// <summary>
    /// For a game that serves pads, before its first socket: the runtime completes every socket
    /// operation on the one thread that waits for the sockets, rather than on a thread-pool worker
    /// each. With a crowd of pads each sending 60 small messages a second, handing every message
    /// to a worker and back costs several times the work of reading it. What runs there must never
    /// wait for another socket: the link's handling of a text takes microseconds and its sends do
    /// not wait (an edge, which asks NATS while it serves a request, keeps the runtime's default).
    /// The runtime reads the two variables once, when its first socket waits; they are set for
    /// that moment only, so the programs this one starts keep the default. A variable the
    /// environment sets itself is left as it is.
    /// </summary>
    public static void inlineSockets()
    {
        var settings = new[] { ("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1"), ("DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT", "1") };
        var set = settings.Where(v => Environment.GetEnvironmentVariable(v.Item1) == null).ToList();
        foreach ((string name, string value) in set) Environment.SetEnvironmentVariable(name, value);
        try
        {
            // one socket that waits brings the runtime's socket engine up with these settings
            using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            using var never = new CancellationTokenSource();
            ValueTask<int> waiting = probe.ReceiveAsync(new byte[1], System.Net.Sockets.SocketFlags.None, never.Token);
            never.Cancel();
            try { waiting.AsTask().Wait(TimeSpan.FromSeconds(1)); } catch (AggregateException) { }
        }
        catch (System.Net.Sockets.SocketException) { }
        finally
        {
            foreach ((string name, _) in set) Environment.SetEnvironmentVariable(name, null);
        }
    }

    /// <summary>The host's own services on the front's server (health checks, say), set before it starts.</summary>
    public Action<Microsoft.Extensions.DependencyInjection.IServiceCollection>? extraServices;
    /// <summary>The host's own endpoints on the front's server (health, metrics), set before it starts: the host-name guard lets them through as it does the pages.</summary>
    public Action<WebApplication>? extraEndpoints;

    /// <summary>Whether the pages are there to serve.</summary>
    public bool hasPages => Directory.Exists(pagesFolder);
    public string pagesPath => pagesFolder;

    /// <summary>WebSockets refused because they came from a page of another origin.</summary>
    public long refusedOtherOrigins => Interlocked.Read(ref refusedOrigins);
    /// <summary>Requests refused because they named a host that is not the front's.</summary>
    public long refusedOtherHosts => Interlocked.Read(ref refusedHostNames);
    /// <summary>Connections closed because they sent more than their byte budget (a flood, pings included).</summary>
    public long closedFloods => Interlocked.Read(ref closedOverBudget);
    /// <summary>Sockets refused because their client address holds too many silent ones or started too many sessions.</summary>
    public long refusedBusyClients => Interlocked.Read(ref refusedClients);
    /// <summary>Sockets refused because the front held all it may, or their address its share.</summary>
    public long refusedFull => Interlocked.Read(ref refusedCapacity);
    /// <summary>Sockets the front holds now (those being told why they are refused included).</summary>
    public int heldSockets => Volatile.Read(ref held);
    public bool isDraining => draining;

    /// <summary>New sessions of one address paced by a bucket (<paramref name="burst"/> at once, <paramref name="perSecond"/> refilled), for a front with schools behind one address.</summary>
    public void paceNewSessions(int burst, double perSecond) => (clients.bucketBurst, clients.bucketPerSecond) = (burst, perSecond);

    /// <summary>
    /// Serves at <paramref name="bindTo"/>:<paramref name="port"/> (0: a free port the system
    /// picks) and returns the port it serves at; throws IOException or SocketException when the
    /// port is taken. <paramref name="ownAddress"/> is the address it was told to speak from (null:
    /// every address of the machine is its own).
    /// </summary>
    public int start(IPAddress bindTo, int port, string? ownAddress, string shownAddress, X509Certificate2? certificate)
    {
        close();
        KernelCountedBudgets counting = budgets = new KernelCountedBudgets();
        pages = loadPages();
        texts = FrontTexts.read(Path.Combine(pagesFolder, TEXTS_FILE), language);
        draining = false;
        hosts = new WebHosts(ownAddress, shownAddress, extraHostNames);
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // a pad's message is read and handed on on the thread its socket completed on, not sent
        // to the thread pool and back: the runtime's thread, or one of its own (see inlineSockets)
        builder.WebHost.UseSockets(o => o.UnsafePreferInlineScheduling = true);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(bindTo, port, listen =>
            {
                listen.Use(ByteBudget.guard(overBudget, counting));
                if (certificate != null) listen.UseHttps(certificate);
            });
            k.Limits.MaxRequestBodySize = MAX_MESSAGE_BYTES;
            // past its sockets the front still takes a band of connections, to say why it refuses
            // them; past that the server closes them unanswered, well before the file limit
            k.Limits.MaxConcurrentConnections = k.Limits.MaxConcurrentUpgradedConnections = SocketCapacity.connectionsFor(maxSockets);
        });
        extraServices?.Invoke(builder.Services);
        WebApplication app = builder.Build();
        app.Use(ourHostOnly);
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(10) });
        app.Map("/link", (Func<HttpContext, Task>)speak);
        extraEndpoints?.Invoke(app);
        app.MapMethods("/{**path}", new[] { HttpMethods.Get, HttpMethods.Head }, (Func<HttpContext, Task>)serve);
        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            disposeAsync(app).GetAwaiter().GetResult();
            throw;
        }
        server = app;
        // the port asked for, or the one the system gave for 0: bound, and kept, before anyone is told it
        return app.Urls.Select(u => new Uri(u.Replace("*", "localhost", StringComparison.Ordinal)).Port).FirstOrDefault(p => p > 0, port);
    }

    /// <summary>Stops serving; the front's owner ends it from its own thread, not a request's, and it waits here once for the server's end.</summary>
    public void close()
    {
        WebApplication? app = server;
        server = null;
        if (app == null) return;
        closeAsync(app).GetAwaiter().GetResult();
        budgets?.Dispose();
        budgets = null;
    }

    private static async Task closeAsync(WebApplication app)
    {
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await app.StopAsync(patience.Token).WaitAsync(TimeSpan.FromSeconds(3)); }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException) { } // a socket that would not close in time goes with the process
        await disposeAsync(app);
    }

    private static async Task disposeAsync(WebApplication app)
    {
        try { await app.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(2)); }
        catch (TimeoutException) { }
    }

    /// <summary>The pages, read once at start: only these names are served, so no request reaches another file.</summary>
    private Dictionary<string, (byte[] body, string type)> loadPages()
    {
        var found = new Dictionary<string, (byte[], string)>(StringComparer.Ordinal);
        foreach (string file in Directory.GetFiles(pagesFolder))
        {
            string type = Path.GetExtension(file) switch
            {
                ".html" => "text/html; charset=utf-8",
                ".css" => "text/css; charset=utf-8",
                ".js" => "text/javascript; charset=utf-8",
                ".svg" => "image/svg+xml",
                ".png" => "image/png",
                ".json" => "application/json",
                _ => "",
            };
            if (type != "") found["/" + Path.GetFileName(file)] = (File.ReadAllBytes(file), type);
        }
        return found;
    }

    /// <summary>Where pads fetch the game's pictures by name.</summary>
    public const string PICTURES = "/picture/";

    private async Task serve(HttpContext context)
    {
        string path = context.Request.Path.Value is null or "/" ? "/" + defaultPage : context.Request.Path.Value;
        bool picture = path.StartsWith(PICTURES, StringComparison.Ordinal);
        if (!picture && (draining || heldSockets >= maxSockets)) // a picture is for a pad that holds its place already
        {
            await full(context);
            return;
        }
        (byte[] body, string type) page;
        if (picture && path.Length > PICTURES.Length && path.IndexOf('/', PICTURES.Length) < 0
            && await sink.picture(path[PICTURES.Length..], context.Request.Query["room"].FirstOrDefault(), clientOf(context)) is { } file)
            page = (file.body, file.type);
        else if (picture || (!pages.TryGetValue(path, out page) && !extra.TryGetValue(path, out page)))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        IHeaderDictionary h = context.Response.Headers;
        h.CacheControl = picture ? "max-age=3600" : "no-cache"; // a picture's name is its game's and question's: it never changes
        h.XContentTypeOptions = "nosniff";
        h.ContentSecurityPolicy = "default-src 'self'; img-src 'self' data:; connect-src 'self' ws: wss:; frame-ancestors 'none'";
        context.Response.ContentType = page.type;
        await context.Response.Body.WriteAsync(page.body);
    }

    /// <summary>A page asked of a front that is full or going: 503, and a small page that says so in the front's language.</summary>
    private async Task full(HttpContext context)
    {
        Interlocked.Increment(ref refusedCapacity);
        sink.refusals.write("web full", draining ? "Refused a page: this edge is draining" : $"Refused a page: {maxSockets} sockets already held (--max-sockets raises it)");
        context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        context.Response.Headers.RetryAfter = "5";
        context.Response.Headers.CacheControl = "no-store";
        context.Response.ContentType = "text/html; charset=utf-8";
        await context.Response.Body.WriteAsync(texts.page(draining ? FrontRefusals.DRAINING : FrontRefusals.CAPACITY));
    }

    private void overBudget()
    {
        Interlocked.Increment(ref closedOverBudget);
        sink.refused(overLimit: true);
        sink.refusals.write("web budget", $"Closed a connection that sent more than {ByteBudget.BYTES_PER_SECOND / 1024} KB a second");
    }

    /// <summary>Pages and sockets only for the front's own host names: a page on another name that resolves here is refused.</summary>
    private Task ourHostOnly(HttpContext context, RequestDelegate next)
    {
        if (hosts?.allows(context.Request.Headers.Host) == true) return next(context);
        Interlocked.Increment(ref refusedHostNames);
        sink.refusals.write("web host", $"Refused a request for another host ({context.Request.Headers.Host}); --web-host NAME lets a name of yours in");
        context.Response.StatusCode = StatusCodes.Status421MisdirectedRequest;
        return Task.CompletedTask;
    }

    /// <summary>A page from another origin may not drive a pad; a client that is not a browser sends no origin.</summary>
    private bool sameOrigin(HttpContext context)
    {
        string? origin = context.Request.Headers.Origin;
        return string.IsNullOrEmpty(origin) || string.Equals(origin, $"{context.Request.Scheme}://{context.Request.Host}", StringComparison.OrdinalIgnoreCase)
            || otherOrigins.Contains(origin.TrimEnd('/'));
    }

    /// <summary>Proxies in front of this one (a TLS proxy): from them alone the forwarded header says who the client is.</summary>
    public readonly HashSet<IPAddress> trustedProxies = new();

    /// <summary>The client's address: the connection's, or, through a proxy named as trusted, the last one it forwarded.</summary>
    private IPAddress? clientOf(HttpContext context)
    {
        IPAddress? peer = context.Connection.RemoteIpAddress;
        if (peer == null || !trustedProxies.Contains(peer.IsIPv4MappedToIPv6 ? peer.MapToIPv4() : peer)) return peer;
        string? forwarded = context.Request.Headers["X-Forwarded-For"].LastOrDefault()?.Split(',').LastOrDefault()?.Trim();
        return IPAddress.TryParse(forwarded, out IPAddress? said) ? said : peer;
    }

    /// <summary>Origins of pages that may open sockets here besides the front's own: edges' public origin, whose pages move on to any edge.</summary>
    public readonly HashSet<string> otherOrigins = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Files made at run time, served beside the pages (an edge's list of edges).</summary>
    public void serveAlso(string path, byte[] body, string type) => extra[path] = (body, type);
    private readonly Dictionary<string, (byte[] body, string type)> extra = new(StringComparer.Ordinal);

    /// <summary>One page's socket: its session, then every text it sends to the sink, until it closes.</summary>
    private async Task speak(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (!sameOrigin(context))
        {
            Interlocked.Increment(ref refusedOrigins);
            sink.refusals.write("web origin", $"Refused a pad's socket from another page ({context.Request.Headers.Origin})");
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        IPAddress? client = clientOf(context);
        if (draining)
        {
            sink.refusals.write("web draining", "Refused a pad's socket: this edge is draining");
            await tell(context, FrontRefusals.of(FrontRefusals.DRAINING, tryAgain: true));
            return;
        }
        // a place among the front's sockets, taken before anything else is asked, so a crowd cannot pass the count while it is looked at
        if (Interlocked.Increment(ref held) > maxSockets)
        {
            Interlocked.Decrement(ref held);
            await refuseFull(context, FrontRefusals.CAPACITY, $"Refused a pad's socket: {maxSockets} sockets already held (--max-sockets raises it)");
            return;
        }
        bool holding = false, counted = false, silent = true;
        try
        {
            if (!(holding = clients.holds(client, socketsPerAddress)))
            {
                await refuseFull(context, FrontRefusals.ADDRESS_FULL, $"Refused a pad's socket: {client} already holds {socketsPerAddress} sockets (--max-sockets-per-address raises it)");
                return;
            }
            if (!(counted = clients.opens(client)))
            {
                await refuse(context, StatusCodes.Status429TooManyRequests, $"Refused a pad's socket: {client} already holds {clients.mostSilentSockets} that said nothing");
                return;
            }
            string? kept = context.Request.Query["key"];
            var request = new PadRequest(WebSessions.isKeyShaped(kept) ? kept : null, context.Request.Query["tab"] == "1", context.Request.Query["room"], client);
            if (await sink.refusalForAsync(request) is { } refusal)
            {
                await tell(context, refusal);
                return;
            }
            WebSession? session = request.keptKey != null ? sink.resume(request) : null;
            bool resumed = session != null;
            if (session == null)
            {
                if (sink.pacesNewSessions && !clients.mayStartSession(client, Environment.TickCount64))
                {
                    await refuse(context, StatusCodes.Status429TooManyRequests, clients.bucketBurst > 0
                        ? $"Refused a pad's socket: {client} asks for new sessions faster than {clients.bucketPerSecond:0.#} a second"
                        : $"Refused a pad's socket: {client} started {clients.newSessionsPerMinute} sessions within a minute");
                    return;
                }
                session = sink.make(request);
            }
            if (session == null)
            {
                sink.refused(overLimit: true);
                sink.refusals.write("web sessions", $"Refused a pad's socket: {sink.mostSessions} pads already speak here");
                if (saysEveryRefusal) await tell(context, FrontRefusals.of(FrontRefusals.CAPACITY, tryAgain: true));
                else context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            using WebSocket socket = await context.WebSockets.AcceptWebSocketAsync();
            speaking[socket] = 0;
            try
            {
                session.attach(socket);
                sink.logVerbose($"web pad {WireAddress.shown(session.key)} {(resumed ? "back" : "new")} from {client}");
                session.send(Encoding.UTF8.GetBytes(SESSION_MESSAGE + ":" + session.key));
                sink.opened(session, request, resumed);
                await read(socket, session, context.RequestAborted, () =>
                {
                    if (!silent) return;
                    silent = false;
                    clients.spoke(client);
                });
            }
            finally
            {
                session.detach(socket);
                sink.closed(session, left: !session.attached);
                speaking.TryRemove(socket, out _);
            }
        }
        finally
        {
            if (counted && silent) clients.spoke(client); // it closed without a word: it holds no silent place any more
            if (holding) clients.released(client);
            Interlocked.Decrement(ref held);
        }
    }

    private async Task refuseFull(HttpContext context, string kind, string why)
    {
        Interlocked.Increment(ref refusedCapacity);
        sink.refused(overLimit: true);
        sink.refusals.write("web full", why);
        await tell(context, FrontRefusals.of(kind, tryAgain: true));
    }

    /// <summary>A client that asks too much: told so at an edge, an HTTP status on the game's own network.</summary>
    private async Task refuse(HttpContext context, int status, string why)
    {
        Interlocked.Increment(ref refusedClients);
        sink.refused(overLimit: true);
        sink.refusals.write("web client", why);
        if (saysEveryRefusal) await tell(context, FrontRefusals.of(FrontRefusals.ADDRESS_BUSY, tryAgain: true));
        else context.Response.StatusCode = status;
    }

    /// <summary>Said to the page in a text of ours, for a page cannot read an HTTP refusal of its socket; then the socket closes.</summary>
    private static async Task tell(HttpContext context, PadRefusal refusal)
    {
        using var patience = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        patience.CancelAfter(TimeSpan.FromSeconds(5)); // a client that does not read is not waited for
        try
        {
            using WebSocket told = await context.WebSockets.AcceptWebSocketAsync();
            await told.SendAsync(Encoding.UTF8.GetBytes((refusal.tryAgain ? LATER_MESSAGE : REFUSED_MESSAGE) + ":" + refusal.why), WebSocketMessageType.Text, true, patience.Token);
            await told.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, "refused", patience.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { } // it went first
    }

    /// <summary>What <see cref="drain"/> did: pads told to move, how many went within the time, how many were still there, and how long it took.</summary>
    public readonly record struct DrainReport(int told, int left, int stayed, TimeSpan took);

    /// <summary>
    /// The front is going: from now on it refuses new sockets (said as draining) and pages (503),
    /// closes every page's socket with <see cref="MOVE_CLOSE_STATUS"/>, so the page moves to
    /// another edge with its key at once, and waits up to <paramref name="patience"/> for them to go.
    /// </summary>
    public async Task<DrainReport> drain(TimeSpan patience)
    {
        draining = true;
        var took = Stopwatch.StartNew();
        WebSocket[] told = speaking.Keys.ToArray();
        await Task.WhenAll(told.Select(closeToMove));
        while (told.Any(speaking.ContainsKey) && took.Elapsed < patience) await Task.Delay(20);
        int stayed = told.Count(speaking.ContainsKey);
        return new DrainReport(told.Length, told.Length - stayed, stayed, took.Elapsed);
    }

    private static async Task closeToMove(WebSocket socket)
    {
        // a text being sent just now holds the socket's one send: the close waits its turn a few times
        for (int tries = 0; tries < 10; tries++)
        {
            try
            {
                await socket.CloseOutputAsync((WebSocketCloseStatus)MOVE_CLOSE_STATUS, "move", CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(2));
                return;
            }
            catch (InvalidOperationException) when (socket.State == WebSocketState.Open) { await Task.Delay(10); }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException or TimeoutException) { break; }
        }
        socket.Abort(); // it could not be told: it goes as a dead edge's would
    }

    /// <param name="socket">The page's socket.</param>
    /// <param name="session">The session it speaks for.</param>
    /// <param name="stop">Ends the reading when the front stops.</param>
    /// <param name="spoke">Told at the socket's first message; a socket silent for <see cref="silentSocketTime"/> is closed.</param>
    private async Task read(WebSocket socket, WebSession session, CancellationToken stop, Action spoke)
    {
        // a held socket owns only a small buffer: a longer message (an inventory) borrows one while it is read
        byte[] small = new byte[SMALL_MESSAGE_BYTES], buffer = small;
        var pace = new MessagePace(sink.clock);
        var firstWord = CancellationTokenSource.CreateLinkedTokenSource(stop);
        firstWord.CancelAfter(silentSocketTime);
        CancellationToken until = firstWord.Token;
        // the end of the request ends the reading once, here: a token handed to every read would be
        // registered and let go again for each message
        using CancellationTokenRegistration ended = stop.UnsafeRegister(s => ((WebSocket)s!).Abort(), socket);
        bool first = true;
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                int length = 0;
                bool tooLong = false;
                ValueWebSocketReceiveResult got;
                try
                {
                    do
                    {
                        if (!tooLong && length == buffer.Length && buffer == small)
                        {
                            byte[] borrowed = ArrayPool<byte>.Shared.Rent(MAX_MESSAGE_BYTES);
                            small.CopyTo(borrowed, 0);
                            buffer = borrowed;
                        }
                        int room = (buffer == small ? small.Length : MAX_MESSAGE_BYTES) - length;
                        if (!tooLong && room == 0) tooLong = true;
                        // past the longest message the rest is read and let go; the result is a value, not an object per message
                        Memory<byte> into = tooLong ? discard.AsMemory() : buffer.AsMemory(length, room);
                        got = await socket.ReceiveAsync(into, until);
                        if (!tooLong) length += got.Count;
                    } while (!got.EndOfMessage && got.MessageType != WebSocketMessageType.Close);
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
                {
                    if (first && !stop.IsCancellationRequested) sink.refusals.write("web silent", $"Closed a pad's socket that said nothing for {silentSocketTime.TotalSeconds:0.#} s");
                    return; // the page went: silence, as a phone that walked out of reach
                }
                if (first)
                {
                    first = false;
                    until = CancellationToken.None; // it spoke: from now on only the link's time-outs judge its silence
                    firstWord.Dispose();            // and its timer is let go
                    spoke();
                }
                if (got.MessageType == WebSocketMessageType.Close) return;
                if (tooLong || got.MessageType != WebSocketMessageType.Text) sink.refused(overLimit: false);
                else if (!pace.allows()) sink.refused(overLimit: true);
                else lock (receiveGate) sink.received(session, buffer.AsSpan(0, length)); // one page at a time, as one receive thread
                if (buffer != small)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = small;
                }
            }
        }
        finally
        {
            if (buffer != small) ArrayPool<byte>.Shared.Return(buffer);
            firstWord.Dispose();
        }
    }

    /// <summary>A page's messages in the last second, to refuse a flood: a second of the link's clock, as the link's own silences are.</summary>
    private sealed class MessagePace(LinkClock clock)
    {
        private long windowStart = clock.now;
        private int inWindow;

        public bool allows()
        {
            long now = clock.now;
            if (now - windowStart >= System.Diagnostics.Stopwatch.Frequency) (windowStart, inWindow) = (now, 0);
            return ++inWindow <= MAX_MESSAGES_PER_SECOND;
        }
    }

}
