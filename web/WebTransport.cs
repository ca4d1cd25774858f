using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Web;

/// <summary>
/// The game's end of the link for pads in a browser: the game serves its pad pages over HTTP and
/// each page speaks to it over a WebSocket at "/link", one text of the link per message, the same
/// texts a phone sends and gets over UDP. Browsers cannot broadcast, so the page is given the
/// game's address by its URL and sends its broadcast text through the socket. A page is known by
/// its session key (<see cref="WebSessions"/>), which the transport sends as its first message,
/// "Web_Session:KEY"; a page that comes back with its kept key ("/link?key=KEY", and "&amp;tab=1" when
/// the tab itself kept it) is the same pad.
/// Everything else (limits, time-outs, player numbers, faults, stats) is the link's, as for any phone.
/// </summary>
public sealed class WebTransport : LinkTransport
{
    public const string SESSION_MESSAGE = "Web_Session";
    /// <summary>The longest message a page may send: an inventory at the link's limits fits with room.</summary>
    public const int MAX_MESSAGE_BYTES = 16 * 1024;
    /// <summary>Messages a second a page may send (a pad streams at 60 to 90); beyond, they are refused and counted.</summary>
    public const int MAX_MESSAGES_PER_SECOND = 240;
    /// <summary>A socket that has said nothing this long after it opened is closed (a pad broadcasts at once).</summary>
    public TimeSpan silentSocketTime = TimeSpan.FromSeconds(5);

    public readonly int port;
    /// <summary>Serves over HTTPS with the game's own certificate (<see cref="PadCertificate"/>), which phones need for motion sensors and a screen kept awake.</summary>
    public readonly bool https;
    private readonly string? certificateFolder;
    private readonly string defaultPage;
    private readonly string pagesFolder;
    private readonly WebSessions sessions = new();
    /// <summary>What one client address may hold and open.</summary>
    internal readonly ClientGate clients = new();
    private readonly string[] extraHostNames;
    private WebHosts? hosts;
    private readonly object receiveGate = new();
    private TamselLink owner => link!;
    private WebApplication? server;
    private Dictionary<string, (byte[] body, string type)> pages = new();
    private string? url;
    private long refusedOrigins, refusedHostNames, closedOverBudget, refusedClients;

    /// <param name="port">The HTTP port, on the game's own address.</param>
    /// <param name="defaultPage">The page "/" serves: the pad of this game.</param>
    /// <param name="pagesFolder">Where the pages are; the folder beside the program by default.</param>
    /// <param name="https">HTTPS with the game's own certificate, kept in <paramref name="certificateFolder"/> (the user's data folder by default).</param>
    /// <param name="hostNames">Host names a page may be opened by beyond the game's own addresses and names (a name of the party's DNS).</param>
    public WebTransport(int port, string defaultPage, string? pagesFolder = null, bool https = false, string? certificateFolder = null, IEnumerable<string>? hostNames = null)
    {
        extraHostNames = hostNames?.ToArray() ?? Array.Empty<string>();
        this.port = port;
        this.https = https;
        this.certificateFolder = certificateFolder;
        this.defaultPage = defaultPage;
        this.pagesFolder = pagesFolder ?? Path.Combine(AppContext.BaseDirectory, "pages");
    }

    public override string? joinUrl => url;

    public override string? problem => failure;
    private string? failure;

    /// <summary>WebSockets refused because they came from a page of another origin.</summary>
    public long refusedOtherOrigins => Interlocked.Read(ref refusedOrigins);
    /// <summary>Requests refused because they named a host that is not the game's.</summary>
    public long refusedOtherHosts => Interlocked.Read(ref refusedHostNames);
    /// <summary>Connections closed because they sent more than their byte budget (a flood, pings included).</summary>
    public long closedFloods => Interlocked.Read(ref closedOverBudget);
    /// <summary>Sockets refused because their client address holds too many silent ones or started too many sessions.</summary>
    public long refusedBusyClients => Interlocked.Read(ref refusedClients);

    internal int sessionCount => sessions.count;

    /// <summary>The most sessions kept: room for every phone the link takes, and for pages that come and go.</summary>
    private int mostSessions => Math.Max(64, owner.limits.maxPhones * 2);

    protected override void start(TamselLink link)
    {
        close();
        if (link.peerType != PEERTYPE_SERVER) throw new InvalidOperationException("pads in a browser join a game; a phone has no web end");
        failure = null;
        if (!Directory.Exists(pagesFolder))
        {
            Log.write($"Pads in a browser cannot join: their pages are missing ({pagesFolder}); the game plays on with the app's pads");
            failure = "Phones can't join from a browser: the pad's pages are missing from this installation";
            return;
        }
        pages = loadPages();
        sessions.clear();
        hosts = new WebHosts(link.ownAddress, link.myIPAddress, extraHostNames);
        IPAddress bindTo = link.ownAddress is { } own ? IPAddress.Parse(own) : IPAddress.Any;
        X509Certificate2? certificate = https ? PadCertificate.forAddress(link.myIPAddress, certificateFolder) : null;
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(bindTo, port, listen =>
            {
                listen.Use(ByteBudget.guard(overBudget));
                if (certificate != null) listen.UseHttps(certificate);
            });
            k.Limits.MaxRequestBodySize = MAX_MESSAGE_BYTES;
        });
        WebApplication app = builder.Build();
        app.Use(ourHostOnly);
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(10) });
        app.Map("/link", (Func<HttpContext, Task>)speak);
        app.MapMethods("/{**path}", new[] { HttpMethods.Get, HttpMethods.Head }, (Func<HttpContext, Task>)serve);
        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
        {
            // the game still plays with the phones that have the app; it says why browsers cannot join
            app.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
            Log.write($"Pads in a browser cannot join: port {port} on {bindTo} is taken ({e.Message}); --web-port P picks another, --no-web turns them off");
            failure = $"Phones can't join from a browser: port {port} is taken; try --web-port";
            return;
        }
        server = app;
        url = $"{(https ? "https" : "http")}://{link.myIPAddress}:{port}/";
        Log.write($"Pads in a browser join at {url}");
    }

    public override void close()
    {
        WebApplication? app = server;
        server = null;
        url = null;
        if (app == null) return;
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { app.StopAsync(patience.Token).Wait(TimeSpan.FromSeconds(3)); }
        catch (AggregateException) { } // a socket that would not close in time goes with the process
        app.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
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

    private async Task serve(HttpContext context)
    {
        string path = context.Request.Path.Value is null or "/" ? "/" + defaultPage : context.Request.Path.Value;
        if (!pages.TryGetValue(path, out var page))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        IHeaderDictionary h = context.Response.Headers;
        h.CacheControl = "no-cache";
        h.XContentTypeOptions = "nosniff";
        h.ContentSecurityPolicy = "default-src 'self'; img-src 'self' data:; connect-src 'self' ws: wss:; frame-ancestors 'none'";
        context.Response.ContentType = page.type;
        await context.Response.Body.WriteAsync(page.body);
    }

    private void overBudget()
    {
        Interlocked.Increment(ref closedOverBudget);
        owner.stats.dropOverLimit();
        RefusalLog.write("web budget", $"Closed a connection that sent more than {ByteBudget.BYTES_PER_SECOND / 1024} KB a second");
    }

    /// <summary>Pages and sockets only for the game's own host names: a page on another name that resolves here is refused.</summary>
    private Task ourHostOnly(HttpContext context, RequestDelegate next)
    {
        if (hosts?.allows(context.Request.Headers.Host) == true) return next(context);
        Interlocked.Increment(ref refusedHostNames);
        RefusalLog.write("web host", $"Refused a request for another host ({context.Request.Headers.Host}); --web-host NAME lets a name of yours in");
        context.Response.StatusCode = StatusCodes.Status421MisdirectedRequest;
        return Task.CompletedTask;
    }

    /// <summary>A page from another origin may not drive a pad; a client that is not a browser sends no origin.</summary>
    private static bool sameOrigin(HttpContext context)
    {
        string? origin = context.Request.Headers.Origin;
        return string.IsNullOrEmpty(origin) || string.Equals(origin, $"{context.Request.Scheme}://{context.Request.Host}", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>One page's socket: its session, then every text it sends to the link, until it closes.</summary>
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
            RefusalLog.write("web origin", $"Refused a pad's socket from another page ({context.Request.Headers.Origin})");
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        IPAddress? client = context.Connection.RemoteIpAddress;
        if (!clients.opens(client))
        {
            refuse(context, StatusCodes.Status429TooManyRequests, $"Refused a pad's socket: {client} already holds {clients.mostSilentSockets} that said nothing");
            return;
        }
        bool silent = true;
        try
        {
            string? kept = context.Request.Query["key"];
            WebSession? session = sessions.resume(WebSessions.isKeyShaped(kept) ? kept : null, context.Request.Query["tab"] == "1");
            bool resumed = session != null;
            if (session == null)
            {
                if (!clients.mayStartSession(client, Environment.TickCount64))
                {
                    refuse(context, StatusCodes.Status429TooManyRequests, $"Refused a pad's socket: {client} started {clients.newSessionsPerMinute} sessions within a minute");
                    return;
                }
                session = sessions.make(mostSessions, s => owner.holdsPhone(s.number));
            }
            if (session == null)
            {
                owner.stats.dropOverLimit();
                RefusalLog.write("web sessions", $"Refused a pad's socket: {mostSessions} pads already speak to this game");
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            using WebSocket socket = await context.WebSockets.AcceptWebSocketAsync();
            var queue = session.attach(socket);
            owner.logVerbose($"web pad {WireAddress.shown(session.key)} {(resumed ? "back" : "new")} from {client}");
            Task writing = write(socket, queue.Reader);
            session.send(Encoding.UTF8.GetBytes(SESSION_MESSAGE + ":" + session.key));
            try
            {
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
                await writing;
            }
        }
        finally
        {
            if (silent) clients.spoke(client); // it closed without a word: it holds no silent place any more
        }
    }

    private void refuse(HttpContext context, int status, string why)
    {
        Interlocked.Increment(ref refusedClients);
        owner.stats.dropOverLimit();
        RefusalLog.write("web client", why);
        context.Response.StatusCode = status;
    }

    /// <param name="spoke">Told at the socket's first message; a socket silent for <see cref="silentSocketTime"/> is closed.</param>
    private async Task read(WebSocket socket, WebSession session, CancellationToken stop, Action spoke)
    {
        var buffer = new byte[MAX_MESSAGE_BYTES];
        var scratch = new byte[4096];
        var pace = new MessagePace();
        using var firstWord = CancellationTokenSource.CreateLinkedTokenSource(stop);
        firstWord.CancelAfter(silentSocketTime);
        CancellationToken until = firstWord.Token;
        bool first = true;
        while (socket.State == WebSocketState.Open)
        {
            int length = 0;
            bool tooLong = false;
            WebSocketReceiveResult got;
            try
            {
                do
                {
                    // past the longest message the rest is read and let go
                    ArraySegment<byte> into = tooLong ? scratch : new ArraySegment<byte>(buffer, length, buffer.Length - length);
                    got = await socket.ReceiveAsync(into, until);
                    if (tooLong) continue;
                    length += got.Count;
                    tooLong = length == buffer.Length && !got.EndOfMessage;
                } while (!got.EndOfMessage && got.MessageType != WebSocketMessageType.Close);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
            {
                if (first && !stop.IsCancellationRequested) RefusalLog.write("web silent", $"Closed a pad's socket that said nothing for {silentSocketTime.TotalSeconds:0.#} s");
                return; // the page went: silence, as a phone that walked out of reach
            }
            if (first)
            {
                first = false;
                until = stop; // it spoke: from now on only the link's time-outs judge its silence
                spoke();
            }
            if (got.MessageType == WebSocketMessageType.Close) return;
            if (tooLong || got.MessageType != WebSocketMessageType.Text)
            {
                owner.stats.dropMalformed();
                continue;
            }
            if (!pace.allows())
            {
                owner.stats.dropOverLimit();
                continue;
            }
            lock (receiveGate) owner.received(buffer.AsSpan(0, length), session.number, this); // one page at a time, as one receive thread
        }
    }

    private static async Task write(WebSocket socket, System.Threading.Channels.ChannelReader<byte[]> queue)
    {
        try
        {
            await foreach (byte[] text in queue.ReadAllAsync())
            {
                if (socket.State != WebSocketState.Open) return;
                await socket.SendAsync(text, WebSocketMessageType.Text, true, CancellationToken.None);
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or IOException or OperationCanceledException) { }
    }

    /// <summary>A page's messages in the last second, to refuse a flood.</summary>
    private sealed class MessagePace
    {
        private long windowStart = Environment.TickCount64;
        private int inWindow;

        public bool allows()
        {
            long now = Environment.TickCount64;
            if (now - windowStart >= 1000) (windowStart, inWindow) = (now, 0);
            return ++inWindow <= MAX_MESSAGES_PER_SECOND;
        }
    }

    // the link's side

    internal override string senderText(ulong sender) => sessions.find(sender)?.key ?? base.senderText(sender);

    internal override void openRoute(PhoneEntry phone)
    {
        if (phone.route == null && sessions.find(phone.addressKey) is { } session) phone.route = session;
    }

    internal override void sendToPhone(PhoneEntry phone, ReadOnlySpan<byte> datagram)
    {
        if (phone.route is not WebSession session) throw new InvalidOperationException($"no socket for {phone.address}");
        session.send(datagram); // a page that is away misses it, as a phone out of reach would
    }

    internal override void broadcast(ReadOnlySpan<byte> datagram) => throw new NotSupportedException("a web transport serves pads; it is not a phone's");
    internal override void useGame(string address) => throw new NotSupportedException("a web transport serves pads; it is not a phone's");
    internal override void sendToGame(ReadOnlySpan<byte> datagram) => throw new NotSupportedException("a web transport serves pads; it is not a phone's");
}
