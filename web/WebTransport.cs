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

    public readonly int port;
    /// <summary>Serves over HTTPS with the game's own certificate (<see cref="PadCertificate"/>), which phones need for motion sensors and a screen kept awake.</summary>
    public readonly bool https;
    private readonly string? certificateFolder;
    private readonly string defaultPage;
    private readonly string pagesFolder;
    private readonly WebSessions sessions = new();
    private readonly object receiveGate = new();
    private TamselLink owner => link!;
    private WebApplication? server;
    private Dictionary<string, (byte[] body, string type)> pages = new();
    private string? url;
    private long refusedOrigins;

    /// <param name="port">The HTTP port, on the game's own address.</param>
    /// <param name="defaultPage">The page "/" serves: the pad of this game.</param>
    /// <param name="pagesFolder">Where the pages are; the folder beside the program by default.</param>
    /// <param name="https">HTTPS with the game's own certificate, kept in <paramref name="certificateFolder"/> (the user's data folder by default).</param>
    public WebTransport(int port, string defaultPage, string? pagesFolder = null, bool https = false, string? certificateFolder = null)
    {
        this.port = port;
        this.https = https;
        this.certificateFolder = certificateFolder;
        this.defaultPage = defaultPage;
        this.pagesFolder = pagesFolder ?? Path.Combine(AppContext.BaseDirectory, "pages");
    }

    public override string? joinUrl => url;

    /// <summary>WebSockets refused because they came from a page of another origin.</summary>
    public long refusedOtherOrigins => Interlocked.Read(ref refusedOrigins);

    internal int sessionCount => sessions.count;

    /// <summary>The most sessions kept: room for every phone the link takes, and for pages that come and go.</summary>
    private int mostSessions => Math.Max(64, owner.limits.maxPhones * 2);

    protected override void start(TamselLink link)
    {
        close();
        if (link.peerType != PEERTYPE_SERVER) throw new InvalidOperationException("pads in a browser join a game; a phone has no web end");
        if (!Directory.Exists(pagesFolder))
        {
            Log.write($"Pads in a browser cannot join: their pages are missing ({pagesFolder}); the game plays on with the app's pads");
            return;
        }
        pages = loadPages();
        sessions.clear();
        IPAddress bindTo = link.ownAddress is { } own ? IPAddress.Parse(own) : IPAddress.Any;
        X509Certificate2? certificate = https ? PadCertificate.forAddress(link.myIPAddress, certificateFolder) : null;
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(bindTo, port, listen => { if (certificate != null) listen.UseHttps(certificate); });
            k.Limits.MaxRequestBodySize = MAX_MESSAGE_BYTES;
        });
        WebApplication app = builder.Build();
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
        string? kept = context.Request.Query["key"];
        WebSession? session = sessions.take(WebSessions.isKeyShaped(kept) ? kept : null, context.Request.Query["tab"] == "1", mostSessions, out bool resumed);
        if (session == null)
        {
            owner.stats.dropOverLimit();
            RefusalLog.write("web sessions", $"Refused a pad's socket: {mostSessions} pads already speak to this game");
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        using WebSocket socket = await context.WebSockets.AcceptWebSocketAsync();
        var queue = session.attach(socket);
        owner.logVerbose($"web pad {session.key} {(resumed ? "back" : "new")} from {context.Connection.RemoteIpAddress}");
        Task writing = write(socket, queue.Reader);
        session.send(Encoding.UTF8.GetBytes(SESSION_MESSAGE + ":" + session.key));
        try
        {
            await read(socket, session, context.RequestAborted);
        }
        finally
        {
            session.detach(socket);
            await writing;
        }
    }

    private async Task read(WebSocket socket, WebSession session, CancellationToken stop)
    {
        var buffer = new byte[MAX_MESSAGE_BYTES];
        var scratch = new byte[4096];
        var pace = new MessagePace();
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
                    got = await socket.ReceiveAsync(into, stop);
                    if (tooLong) continue;
                    length += got.Count;
                    tooLong = length == buffer.Length && !got.EndOfMessage;
                } while (!got.EndOfMessage && got.MessageType != WebSocketMessageType.Close);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
            {
                return; // the page went: silence, as a phone that walked out of reach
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

    internal override string senderText(uint sender) => sessions.find(sender)?.key ?? WireAddress.text(sender);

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
