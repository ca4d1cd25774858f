using System.Net;
using System.Net.WebSockets;
using Tamsel.Core;
using Tamsel.Tests.Support;
using Tamsel.Web;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Web;

/// <summary>
/// A game link with its web transport on loopback and pads that speak to it over WebSockets, as
/// the pages do: the same texts as a phone over UDP, a session key where the texts carry the
/// phone's address, and the link's own rules for everything that comes in.
/// </summary>
public class WebTransportTests : IDisposable
{
    private const string GAME = "127.0.0.1";
    /// <summary>The port the system gave the game's web end: asked for as 0, so it is bound before any test reads it.</summary>
    private int webPort => web.port;
    private readonly string pages = Directory.CreateTempSubdirectory("tamsel-pages").FullName;
    private readonly TamselLink link;
    private readonly WebTransport web;

    public WebTransportTests()
    {
        File.WriteAllText(Path.Combine(pages, "pad.html"), "<!doctype html><title>pad</title>");
        File.WriteAllText(Path.Combine(pages, "pad.js"), "// the pad");
        web = new WebTransport(0, "pad.html", pages);
        link = new TamselLink(new UdpTransport(), web);
        using (link.enter())
            link.initialize("web test", PEERTYPE_SERVER, UdpPeer.freePort(), UdpPeer.freePort(), false, false, GAME, "127.255.255.255");
    }

    /// <summary>A pad that broadcast and registered a button and a number the game sends back.</summary>
    private WebPadClient join(string? keptKey = null)
    {
        WebPadClient pad = WebPadClient.open(webPort, keptKey);
        pad.send($"Client_Broadcast:{pad.key}");
        Assert.Equal($"Broadcast_ServerResponse:{GAME}", pad.next(t => t.StartsWith("Broadcast_ServerResponse")));
        pad.send($"Client_Inventory:{pad.key}:Button#Button1,Backchannel_Int#Score,");
        pad.next(t => t.StartsWith("Inventory_ServerResponse"));
        return pad;
    }

    private T record<T>(string key, string name) where T : BaseControllerType => (T)link.findRecord(key, name)!;

    private bool eventually(Func<bool> done)
    {
        for (int i = 0; i < 200 && !done(); i++) Thread.Sleep(10);
        return done();
    }

    [Fact]
    public void a_page_is_a_phone_known_by_its_key_that_streams_and_gets_backchannels_and_heartbeats()
    {
        Assert.NotEqual(0, web.port); // asked for 0: the join URL names the port the system gave
        Assert.Equal($"http://{GAME}:{web.port}/", web.joinUrl);
        using WebPadClient pad = join();
        Assert.True(WebSessions.isKeyShaped(pad.key), pad.key);
        Assert.Equal(0, record<ButtonControllerType>(pad.key, "Button1").logicalPlayerNumber);

        pad.send($"Client_ControllerData:1:{pad.key}Button1#1\n");
        Assert.True(eventually(() => record<ButtonControllerType>(pad.key, "Button1").pressCount == 1));

        record<IntBackchannelType>(pad.key, "Score").INT_VALUE = 42;
        using (link.enter()) link.createAndSendBackchannelMessages(7);
        Assert.Equal("Server_BackchannelData:7:Score#42\n", pad.next(t => t.StartsWith("Server_BackchannelData")));
        using (link.enter()) link.createAndSendHeartbeatMessages(3);
        Assert.Equal("Server_Heartbeat:3", pad.next(t => t.StartsWith("Server_Heartbeat")));
    }

    [Fact]
    public void a_page_back_with_its_key_is_the_same_pad_and_a_second_tab_is_another_player()
    {
        string key;
        using (WebPadClient first = join()) key = first.key;
        using WebPadClient back = join(key);
        Assert.Equal(key, back.key);
        using WebPadClient tab = join(); // the same phone's second tab: no key of its own yet
        Assert.NotEqual(key, tab.key);
        Assert.Equal((0, 1), (record<ButtonControllerType>(key, "Button1").logicalPlayerNumber, record<ButtonControllerType>(tab.key, "Button1").logicalPlayerNumber));
        using WebPadClient otherTab = WebPadClient.open(webPort, keptKey: key, sameTab: false); // the phone's key while its first tab still speaks
        Assert.NotEqual(key, otherTab.key);
        using WebPadClient stranger = WebPadClient.open(webPort, keptKey: "Wnotakeyofus"); // well formed, never given out
        Assert.NotEqual("Wnotakeyofus", stranger.key);
    }

    [Fact]
    public void bad_input_is_refused_and_counted_and_the_pad_goes_on()
    {
        double clock = 100;
        link.clock.use(() => clock); // the flood's second is measured on the link's clock, which the test moves on (Dispose lets go)
        using WebPadClient pad = join();
        using WebPadClient other = join();
        LinkStats stats = link.stats;
        (long malformed, long foreign, long over) before = (stats.droppedMalformed, stats.droppedForeign, stats.droppedOverLimit);

        pad.send(new byte[PadFront.MAX_MESSAGE_BYTES + 10], WebSocketMessageType.Text); // too long
        pad.send(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary);                      // not a text
        pad.send($"Client_ControllerData:2:{other.key}Button1#1\n");                       // another pad's key
        pad.send($"Client_Inventory:{other.key}:Button#Stolen,");                          // an inventory in another's name
        for (int i = 0; i < PadFront.MAX_MESSAGES_PER_SECOND + 50; i++) pad.send($"Client_ControllerData:{3 + i}:{pad.key}Button1#0\n"); // a flood
        Assert.True(eventually(() => stats.droppedOverLimit > before.over));
        Assert.Equal(before.malformed + 2, stats.droppedMalformed);
        Assert.Equal(before.foreign + 2, stats.droppedForeign);
        Assert.Null(link.findRecord(other.key, "Stolen"));
        Assert.Equal(0, record<ButtonControllerType>(other.key, "Button1").pressCount);

        clock += 1.1; // the flood's second is over: the pad is heard again
        pad.send($"Client_ControllerData:9000:{pad.key}Button1#1\n");
        Assert.True(eventually(() => record<ButtonControllerType>(pad.key, "Button1").pressCount == 1));
    }

    [Fact]
    public void a_game_whose_web_port_is_taken_or_whose_pages_are_missing_says_so_and_plays_on_with_the_apps_pads()
    {
        var lines = new List<string>();
        using Tamsel.Platform.Log.Capture capturing = Tamsel.Platform.Log.capture(line => { lock (lines) lines.Add(line); });
        var second = new TamselLink(new UdpTransport(), new WebTransport(webPort, "pad.html", pages));
        try
        {
            using (second.enter()) second.initialize("second", PEERTYPE_SERVER, UdpPeer.freePort(), UdpPeer.freePort(), false, false, GAME, "127.255.255.255"); // the same address: the same web port
            Assert.Empty(second.joinUrls);
            lock (lines) Assert.Contains(lines, l => l.StartsWith($"Pads in a browser cannot join: port {webPort}"));
            Assert.Equal(CURRENT_SERVER_STATE.Listening, second.serverState); // its UDP phones still join
            Assert.Equal($"Phones can't join from a browser: port {webPort} is taken; try --web-port", JoinCode.whyPhonesCannotJoin(second)); // and the big screen says so
            Assert.Equal($"Phones can't join from a browser: port {webPort} is taken; try --web-port", second.joinProblems.Single()); // the transport's own words, for the log
            Assert.Equal($"Telefone können nicht über den Browser mitspielen: Port {webPort} ist belegt; versuche --web-port", JoinCode.whyPhonesCannotJoin(second, Tamsel.Quiz.QuizTexts.find("de"))); // in the game's language
            Assert.Null(JoinCode.whyPhonesCannotJoin(link)); // local mode means its loopback address

            var nowhere = new TamselLink(new UdpTransport(), new WebTransport(WebPadClient.freePort(), "pad.html", Path.Combine(pages, "missing")));
            using (nowhere.enter()) nowhere.initialize("third", PEERTYPE_SERVER, UdpPeer.freePort(), UdpPeer.freePort(), false, false, GAME, "127.255.255.255");
            Assert.Empty(nowhere.joinUrls);
            lock (lines) Assert.Contains(lines, l => l.StartsWith("Pads in a browser cannot join: their pages are missing"));
            using (nowhere.enter()) nowhere.endUDPClientAndThread();
        }
        finally
        {
            using (second.enter()) second.endUDPClientAndThread();
        }
    }

    [Fact]
    public void a_joined_pads_session_outlives_a_thousand_sockets_and_one_address_makes_sessions_at_a_pace()
    {
        link.limits = new LinkLimits { maxPhones = 8 }; // the game keeps 64 sessions, the least it keeps
        string key;
        using (WebPadClient pad = join()) key = pad.key; // it plays, then its socket closes
        web.front.clients.newSessionsPerMinute = int.MaxValue; // here the table's own rule is under test, not the pace
        for (int i = 0; i < 1000; i++) WebPadClient.open(webPort).Dispose();
        Assert.True(web.sessionCount <= 64, $"{web.sessionCount} sessions kept");

        using (WebPadClient back = WebPadClient.open(webPort, key))
        {
            Assert.Equal(key, back.key); // its own seat, not a newcomer's
            back.send($"Client_ControllerData:9:{key}Button1#1\n");
            Assert.True(eventually(() => record<ButtonControllerType>(key, "Button1").pressCount == 1));
        }

        web.front.clients.newSessionsPerMinute = new ClientGate().newSessionsPerMinute;
        long refused = web.front.refusedBusyClients;
        Assert.ThrowsAny<Exception>(() => WebPadClient.open(webPort)); // this address made its sessions for the minute
        Assert.Equal(refused + 1, web.front.refusedBusyClients);
        using WebPadClient again = WebPadClient.open(webPort, key); // a pad that comes back makes none
        Assert.Equal(key, again.key);
    }

    [Fact]
    public void silent_sockets_are_few_per_address_and_closed_soon_so_a_pad_joins_past_two_thousand()
    {
        web.front.silentSocketTime = TimeSpan.FromMilliseconds(1500);
        var idle = new List<RawWebSocket>();
        try
        {
            for (int i = 0; i < 16; i++) idle.Add(RawWebSocket.open(webPort, from: "127.0.2.1"));
            Assert.All(idle, s => Assert.Equal(101, s.status));
            idle.Add(RawWebSocket.open(webPort, from: "127.0.2.1"));
            Assert.Equal(429, idle[^1].status); // its address already holds its share of silent ones

            // two thousand sockets that never say a word, from 125 addresses that are not the pad's
            for (int i = 0; i < 2000; i++) idle.Add(RawWebSocket.open(webPort, from: $"127.0.1.{10 + i / 16}"));
            Assert.All(idle.TakeLast(2000), s => Assert.Equal(101, s.status));

            using WebPadClient pad = join();
            pad.send($"Client_ControllerData:1:{pad.key}Button1#1\n");
            Assert.True(eventually(() => record<ButtonControllerType>(pad.key, "Button1").pressCount == 1));
            Assert.True(idle[^2].closedByServer()); // silence past its time: closed
        }
        finally
        {
            foreach (RawWebSocket s in idle) s.Dispose();
        }
    }

    [Fact]
    public void the_forwarded_client_address_counts_only_from_a_proxy_named_as_trusted()
    {
        var held = new List<RawWebSocket>();
        try
        {
            // not trusted: a header anyone can write changes nothing, the connection's address is held to its share
            for (int i = 0; i < 16; i++) held.Add(RawWebSocket.open(webPort, from: "127.0.4.1", forwardedFor: $"10.0.0.{i}"));
            held.Add(RawWebSocket.open(webPort, from: "127.0.4.1", forwardedFor: "10.0.1.1"));
            Assert.Equal(429, held[^1].status);

            web.front.trustedProxies.Add(IPAddress.Parse("127.0.4.2")); // a TLS proxy with many phones behind it
            for (int i = 0; i < 16; i++) held.Add(RawWebSocket.open(webPort, from: "127.0.4.2", forwardedFor: "10.0.2.1"));
            held.Add(RawWebSocket.open(webPort, from: "127.0.4.2", forwardedFor: "10.0.2.1"));
            Assert.Equal(429, held[^1].status); // that one client's share is spent
            held.Add(RawWebSocket.open(webPort, from: "127.0.4.2", forwardedFor: "10.0.2.2"));
            Assert.Equal(101, held[^1].status); // another client behind the same proxy is not
        }
        finally
        {
            foreach (RawWebSocket s in held) s.Dispose();
        }
    }

    [Fact]
    public void a_socket_that_floods_even_with_pings_alone_is_closed_and_counted_and_a_pad_plays_on()
    {
        using WebPadClient honest = join();
        using RawWebSocket flooder = RawWebSocket.open(webPort);
        Assert.Equal(101, flooder.status);
        flooder.text("Client_Broadcast:x"); // it spoke once, as a pad does
        var ping = new byte[125];
        try
        {
            for (int i = 0; i < 20000; i++) flooder.frame(0x9, ping); // 2.5 MB of pings, far past a second's budget
        }
        catch (System.Net.Sockets.SocketException) { } // closed on it, mid-flood
        Assert.True(flooder.closedByServer());
        Assert.True(eventually(() => web.front.closedFloods == 1), $"{web.front.closedFloods} closed");
        honest.send($"Client_ControllerData:1:{honest.key}Button1#1\n");
        Assert.True(eventually(() => record<ButtonControllerType>(honest.key, "Button1").pressCount == 1));
    }

    [Fact]
    public void a_udp_sender_at_any_address_cannot_speak_for_a_pad_in_a_browser()
    {
        using WebPadClient pad = join();
        TransportPort udp = link.ports[0];
        foreach (string from in new[] { "240.0.0.1", "240.0.0.2", "255.255.255.254" })
        {
            link.handleDatagram(System.Text.Encoding.UTF8.GetBytes($"Client_Broadcast:{from}"), WireAddress.key(from), true, udp);
            link.handleDatagram(System.Text.Encoding.UTF8.GetBytes($"Client_ControllerData:5000:{pad.key}Button1#1\n"), WireAddress.key(from), true, udp);
        }
        Assert.Equal(0, record<ButtonControllerType>(pad.key, "Button1").pressCount);
        pad.send($"Client_ControllerData:1:{pad.key}Button1#1\n"); // the pad itself is heard as before
        Assert.True(eventually(() => record<ButtonControllerType>(pad.key, "Button1").pressCount == 1));
    }

    [Fact]
    public void a_page_or_socket_for_another_host_name_is_refused_even_with_a_matching_origin()
    {
        using var http = new HttpClient();
        var request = new HttpRequestMessage(HttpMethod.Get, $"http://{GAME}:{webPort}/");
        request.Headers.Host = $"rebound.example:{webPort}";
        Assert.Equal(System.Net.HttpStatusCode.MisdirectedRequest, http.Send(request).StatusCode);
        using RawWebSocket rebound = RawWebSocket.open(webPort, host: $"rebound.example:{webPort}", origin: $"http://rebound.example:{webPort}");
        Assert.Equal(421, rebound.status);
        Assert.Equal(2, web.front.refusedOtherHosts);
        using RawWebSocket own = RawWebSocket.open(webPort, host: $"{GAME}:{webPort}", origin: $"http://{GAME}:{webPort}");
        Assert.Equal(101, own.status);
    }

    [Fact]
    public void a_socket_from_another_page_is_refused_and_only_the_pages_are_served()
    {
        Assert.ThrowsAny<Exception>(() => WebPadClient.open(webPort, origin: "http://elsewhere.example"));
        Assert.Equal(1, web.front.refusedOtherOrigins);
        using var http = new HttpClient();
        Assert.Contains("<title>pad</title>", http.GetStringAsync($"http://{GAME}:{webPort}/").Result);
        Assert.Equal("// the pad", http.GetStringAsync($"http://{GAME}:{webPort}/pad.js").Result);
        foreach (string path in new[] { "/../Tamsel.Web.dll", "/%2e%2e/%2e%2e/Tamsel.Web.dll", "/nothing.html", "/pad.html/../../etc/passwd", "/pages/pad.html" })
            Assert.Equal(System.Net.HttpStatusCode.NotFound, http.GetAsync($"http://{GAME}:{webPort}{path}").Result.StatusCode);
    }

    public void Dispose()
    {
        link.clock.use(null);
        using (link.enter()) link.endUDPClientAndThread();
        Directory.Delete(pages, recursive: true);
    }
}
