using System.Net;
using System.Security.Cryptography.X509Certificates;
using Tamsel.Core;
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
public sealed class WebTransport : IGameTransport, IPadSink
{
    /// <summary>The HTTP port: as asked, or once started the one the system gave when 0 was asked.</summary>
    public int port { get; private set; }
    private readonly int askedPort;
    /// <summary>Serves over HTTPS with the game's own certificate (<see cref="PadCertificate"/>), which phones need for motion sensors and a screen kept awake.</summary>
    public readonly bool https;
    private readonly string? certificateFolder;
    private readonly WebSessions sessions = new();
    /// <summary>The pages and the pads' sockets, for this game's link.</summary>
    public readonly PadFront front;
    private ILinkSink? sink;
    private LinkServices? services;
    private ILinkSink owner => sink!;
    private LinkServices link => services!;
    private LinkLog log => services?.log ?? orphanLog;
    private static readonly LinkLog orphanLog = new();
    private string? url;

    /// <param name="port">The HTTP port, on the game's own address; 0 for a free one (the join URL says which).</param>
    /// <param name="defaultPage">The page "/" serves: the pad of this game.</param>
    /// <param name="pagesFolder">Where the pages are; the folder beside the program by default.</param>
    /// <param name="https">HTTPS with the game's own certificate, kept in <paramref name="certificateFolder"/> (the user's data folder by default).</param>
    /// <param name="certificateFolder">Where the game's certificate is kept, for HTTPS.</param>
    /// <param name="hostNames">Host names a page may be opened by beyond the game's own addresses and names (a name of the party's DNS).</param>
    public WebTransport(int port, string defaultPage, string? pagesFolder = null, bool https = false, string? certificateFolder = null, IEnumerable<string>? hostNames = null)
    {
        this.port = askedPort = port;
        this.https = https;
        this.certificateFolder = certificateFolder;
        front = new PadFront(this, defaultPage, pagesFolder, hostNames);
        // a game is no edge: the page's look for the list of edges finds none, with no failed request
        front.serveAlso("/edges.json", "null"u8.ToArray(), "application/json");
    }

    public string? joinUrl => url;

    public JoinProblem? joinProblem => failure;
    private JoinProblem? failure;

    internal int sessionCount => sessions.count;

    /// <summary>The most sessions kept: room for every phone the link takes, and for pages that come and go.</summary>
    public int mostSessions => Math.Max(64, (services?.limits.maxPhones ?? 0) * 2);

    public void start(LinkStartup link, ILinkSink sink, LinkServices services)
    {
        stop();
        (this.sink, this.services) = (sink, services);
        sessions.numbers = services.senders;
        failure = null;
        if (!front.hasPages)
        {
            log.write($"Pads in a browser cannot join: their pages are missing ({front.pagesPath}); the game plays on with the app's pads");
            failure = new JoinProblem("pages-missing", "Phones can't join from a browser: the pad's pages are missing from this installation");
            return;
        }
        sessions.clear();
        IPAddress bindTo = link.ownAddress is { } own ? IPAddress.Parse(own) : IPAddress.Any;
        X509Certificate2? certificate = https ? PadCertificate.forAddress(link.myAddress, log, certificateFolder) : null;
        try
        {
            port = front.start(bindTo, askedPort, link.ownAddress, link.myAddress, certificate);
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
        {
            // the game still plays with the phones that have the app; it says why browsers cannot join
            log.write($"Pads in a browser cannot join: port {port} on {bindTo} is taken ({e.Message}); --web-port P picks another, --no-web turns them off");
            failure = new JoinProblem("port-taken", $"Phones can't join from a browser: port {port} is taken; try --web-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        url = $"{(https ? "https" : "http")}://{link.myAddress}:{port}/";
        log.write($"Pads in a browser join at {url}");
    }

    public void stop()
    {
        url = null;
        front.close();
    }

    // the pads' side

    public WebSession? resume(PadRequest request) => sessions.resume(request.keptKey, request.keptByThisTab);

    public WebSession? make(PadRequest request) => sessions.make(mostSessions, s => link.holdsPhone(s.number));

    public void received(WebSession session, ReadOnlySpan<byte> text) => owner.received(text, session.number);

    public void refused(bool overLimit)
    {
        if (overLimit) link.stats.dropOverLimit();
        else link.stats.dropMalformed();
    }

    public void logVerbose(string line) => link.verbose(line);

    public RefusalLog refusals => link.refusals;

    public LinkClock clock => link.clock;

    public PadRefusal? refusalFor(PadRequest request) => null;

    public bool pacesNewSessions => true;

    public Task<PadFile?> picture(string name, string? room) => Task.FromResult(services?.picture(name));

    // the link's side

    public string senderText(ulong sender) => sessions.find(sender)?.key ?? IGameTransport.addressText(sender);

    public PhoneRoute? openRoute(ulong sender, string address) => sessions.find(sender);

    public void send(PhoneRoute route, ReadOnlySpan<byte> datagram)
    {
        if (route is not WebSession session) throw new InvalidOperationException("no socket for a pad of another transport");
        session.send(datagram); // a page that is away misses it, as a phone out of reach would
    }
}
