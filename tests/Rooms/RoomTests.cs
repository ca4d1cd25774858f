using System.Net;
using Tamsel.Core;
using Tamsel.Rooms;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Rooms;

/// <summary>
/// A game in a room on a NATS server of the test's own, and pads that reach it through edges: the
/// same texts as on the game's own network, carried by NATS, with the room's code held in its bucket.
/// </summary>
public class RoomTests : IDisposable
{
    private const string GAME = "127.0.0.1", ROOM = "KQRPX";
    /// <summary>
    /// Built before the test's body, and so before its Skip.IfNot runs: constructing it has to
    /// succeed even where nats-server is not installed, or the test would fail instead of being
    /// skipped.
    /// </summary>
    private readonly NatsServers nats = new();
    private readonly string pages = Directory.CreateTempSubdirectory("tamsel-edge-pages").FullName;
    /// <summary>
    /// Games that use this folder count as the same game to the room's bucket, which is how a
    /// second game() can take the code back. A test that wants a rival passes another folder.
    /// </summary>
    private readonly string tokens = Directory.CreateTempSubdirectory("tamsel-room-tokens").FullName;
    private readonly List<TamselLink> games = new();
    private readonly List<RoomEdge> edges = new();

    /// <summary>
    /// The edges are given this folder and the name pad.html, so the page has to be on disk, under
    /// that name, before the first edge is made.
    /// </summary>
    public RoomTests() => File.WriteAllText(Path.Combine(pages, "pad.html"), "<!doctype html><title>pad</title>");

    private NatsPlace place => new(new[] { nats.url });

    /// <summary>
    /// Starts a game with two transports. Their order matters: UDP is first, so the tests find the
    /// NATS transport, its code and its problem at transports[1].
    /// </summary>
    private TamselLink game(string room = ROOM, string? tokenFolder = null)
    {
        var link = new TamselLink(new UdpTransport(), new NatsTransport(place, room, "https://play.example", tokenFolder ?? tokens));
        // Listed before initialize, which throws when the room's code is taken, so that Dispose
        // ends this link too.
        games.Add(link);
        // Free ports let several links live in one test, as when a game is started again while its
        // former self still runs. Calls that drive the link (initialize, a backchannel pass, the
        // end) are made inside link.enter().
        using (link.enter()) link.initialize("room test", PEERTYPE_SERVER, UdpPeer.freePort(), UdpPeer.freePort(), false, false, GAME, "127.255.255.255");
        return link;
    }

    /// <summary>
    /// Starts an edge and returns only once it has reached NATS, so a test can connect pads at
    /// once. It can't serve a test where NATS is out of reach, since it asserts natsReached.
    /// </summary>
    private (RoomEdge edge, int port) edge()
    {
        var e = new RoomEdge(place, "pad.html", pages);
        int port = WebPadClient.freePort();
        e.start(IPAddress.Loopback, port, GAME, GAME).Wait(TimeSpan.FromSeconds(10));
        edges.Add(e);
        Assert.True(eventually(() => e.natsReached), "the edge did not reach NATS");
        return (e, port);
    }

    /// <summary>
    /// Asks up to ms / 10 times with a 10 ms sleep between, so 5000 gives 500 tries. The limit
    /// counts tries, not time: a slow condition stretches it. The condition is asked once more
    /// after the loop, even when it has just held, so it must stay true once it is, and one with
    /// side effects runs them again.
    /// </summary>
    private static bool eventually(Func<bool> done, int ms = 5000)
    {
        for (int i = 0; i < ms / 10 && !done(); i++) Thread.Sleep(10);
        return done();
    }

    /// <summary>A pad that broadcast through the edge and registered a button and a number the game sends back.</summary>
    private static WebPadClient join(int port, string? keptKey = null)
    {
        WebPadClient pad = WebPadClient.open(port, keptKey, room: ROOM.ToLowerInvariant()); // read without regard to case
        // The order is fixed: the broadcast is answered first, then the inventory. Waiting for the
        // inventory's answer is what lets callers use findRecord(...)! straight away without
        // polling for the record.
        pad.send($"Client_Broadcast:{pad.key}");
        Assert.StartsWith("Broadcast_ServerResponse:", pad.next(t => t.StartsWith("Broadcast_ServerResponse")));
        pad.send($"Client_Inventory:{pad.key}:Button#Button1,Backchannel_Int#Score,");
        pad.next(t => t.StartsWith("Inventory_ServerResponse"));
        return pad;
    }

    [SkippableFact]
    public void a_pad_plays_through_an_edge_and_when_the_edge_dies_comes_back_through_another_with_its_seat()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        TamselLink link = game();
        // One address for two transports: the public address given to the NATS transport with the
        // room's code added. The UDP transport adds none here.
        Assert.Equal("https://play.example/?room=KQRPX", Assert.Single(link.joinUrls));
        var (first, firstPort) = edge();
        var (_, secondPort) = edge();

        using WebPadClient pad = join(firstPort);
        // Kept for the whole test. The later checks on this same object show that the pad's return
        // did not make a new record.
        var button = (ButtonControllerType)link.findRecord(pad.key, "Button1")!;
        Assert.Equal(0, button.logicalPlayerNumber);
        // The first number is the packet's, the last the button's state: packet 1 says Button1 is
        // down. Later packets carry on with 2 and 3.
        pad.send($"Client_ControllerData:1:{pad.key}Button1#1\n");
        Assert.True(eventually(() => button.pressCount == 1));
        ((IntBackchannelType)link.findRecord(pad.key, "Score")!).INT_VALUE = 41;
        // Pass 7 must not arrive, because next() would then hand back its text before that of pass
        // 9 and the comparison below would fail. The passes expected to cross have numbers
        // divisible by three: 9, 132 and 135.
        using (link.enter()) link.createAndSendBackchannelMessages(7); // a pass pads far away do not take: one in three
        using (link.enter()) link.createAndSendBackchannelMessages(9);
        Assert.Equal("Server_BackchannelData:9:Score#41\n", pad.next(t => t.StartsWith("Server_BackchannelData")));
        // the same values again at once do not cross the internet; a change does, at once
        var room = (NatsTransport)link.transports[1];
        // Ten passes, 102, 105 and so on to 129, all with numbers that would be sent. Only the
        // unchanged score can hold them back, and leftOut counts those held back.
        using (link.enter()) for (int p = 102; p < 132; p += 3) link.createAndSendBackchannelMessages(p);
        Assert.True(room.leftOut >= 1, "the same values went again at once"); // all ten, unless the machine is slow enough for the quarter second to pass
        ((IntBackchannelType)link.findRecord(pad.key, "Score")!).INT_VALUE = 40;
        // 132 is again a multiple of three, so the changed score is not held back by the pass
        // number.
        using (link.enter()) link.createAndSendBackchannelMessages(132);
        Assert.Equal("Server_BackchannelData:132:Score#40\n", pad.next(t => t.StartsWith("Server_BackchannelData")));

        // The edge stays in the list, so Dispose disposes it a second time: RoomEdge.Dispose has
        // to bear being called twice.
        first.Dispose(); // the edge dies with the pad on it
        using WebPadClient back = WebPadClient.open(secondPort, pad.key, room: ROOM);
        Assert.Equal(pad.key, back.key);
        // Packet 1 left the button down, so it is released first; the 1 that follows is then a new
        // press and the count goes from 1 to 2.
        back.send($"Client_ControllerData:2:{pad.key}Button1#0\n");
        back.send($"Client_ControllerData:3:{pad.key}Button1#1\n");
        Assert.True(eventually(() => button.pressCount == 2)); // the same record: its seat, its presses
        Assert.Same(button, link.findRecord(pad.key, "Button1"));
        ((IntBackchannelType)link.findRecord(pad.key, "Score")!).INT_VALUE = 41;
        using (link.enter()) link.createAndSendBackchannelMessages(135);
        Assert.Equal("Server_BackchannelData:135:Score#41\n", back.next(t => t.StartsWith("Server_BackchannelData"))); // answered through the edge it speaks through now
    }

    [SkippableFact]
    public void the_games_texts_to_one_edge_go_batched_and_each_pad_gets_its_own()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        TamselLink link = game();
        var (_, port) = edge();
        using WebPadClient ana = join(port), bo = join(port);
        ((IntBackchannelType)link.findRecord(ana.key, "Score")!).INT_VALUE = 5;
        ((IntBackchannelType)link.findRecord(bo.key, "Score")!).INT_VALUE = 7;
        // The scores differ, 5 and 7, so a text delivered to the wrong pad would show in the
        // comparisons below.
        using (link.enter()) link.createAndSendBackchannelMessages(9); // one pass: both texts wait together for the edge
        Assert.Equal("Server_BackchannelData:9:Score#5\n", ana.next(t => t.StartsWith("Server_BackchannelData")));
        Assert.Equal("Server_BackchannelData:9:Score#7\n", bo.next(t => t.StartsWith("Server_BackchannelData")));
    }

    [SkippableFact]
    public void a_code_held_by_another_live_game_is_refused()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        TamselLink holder = game();
        string otherTokens = Directory.CreateTempSubdirectory("tamsel-room-tokens").FullName;
        var e = Assert.ThrowsAny<Exception>(() => game(ROOM, otherTokens));
        Assert.IsType<RoomTakenException>(e is AggregateException a ? a.InnerException : e);

        // the same folder's token while its game lives: refused too (a game started again after a crash: RoomOneGameTests)
        e = Assert.ThrowsAny<Exception>(() => game());
        Assert.IsType<RoomTakenException>(e is AggregateException b ? b.InnerException : e);
        Assert.Null(holder.transports[1].problem);
    }

    [SkippableFact]
    public void the_game_and_the_edge_speak_to_nats_over_tls_and_a_game_that_does_not_trust_its_certificate_says_so()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        // A second server beside the class's own, which this test does not use. Both the game and
        // the edge get its authority file through the same NatsPlace.
        using var secure = new NatsServers(withTls: true);
        var trusted = new NatsPlace(new[] { secure.url }, authorityFile: secure.authorityFile);
        var link = new TamselLink(new UdpTransport(), new NatsTransport(trusted, ROOM, null, tokens));
        games.Add(link);
        using (link.enter()) link.initialize("tls test", PEERTYPE_SERVER, UdpPeer.freePort(), UdpPeer.freePort(), false, false, GAME, "127.255.255.255");
        Assert.Null(link.transports[1].problem);
        var e = new RoomEdge(trusted, "pad.html", pages);
        edges.Add(e);
        int port = WebPadClient.freePort();
        e.start(IPAddress.Loopback, port, GAME, GAME).Wait(TimeSpan.FromSeconds(10));
        Assert.True(eventually(() => e.natsReached), "the edge did not reach NATS over TLS");
        using WebPadClient pad = join(port);
        pad.send($"Client_ControllerData:1:{pad.key}Button1#1\n");
        Assert.True(eventually(() => ((ButtonControllerType)link.findRecord(pad.key, "Button1")!).pressCount == 1));

        // The same server, but without the authority file. It asks for another code, ACDEF, so the
        // failure can't be the room already held by the first game.
        var untrusting = new TamselLink(new UdpTransport(), new NatsTransport(new NatsPlace(new[] { secure.url }), "ACDEF", null, tokens));
        games.Add(untrusting);
        using (untrusting.enter()) untrusting.initialize("tls test 2", PEERTYPE_SERVER, UdpPeer.freePort(), UdpPeer.freePort(), false, false, "127.0.0.2", "127.255.255.255");
        // A failed connection does not throw from initialize, as a taken code does; it is told in
        // the transport's problem.
        Assert.StartsWith("Phones can't reach room ACDEF", untrusting.transports[1].problem);
    }

    [SkippableFact]
    public void in_a_cluster_of_three_the_room_and_its_pads_outlive_the_node_the_game_used()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        using var cluster = new NatsCluster();
        // told only of the first node, the game learns the others from the cluster, and moves to one when its own goes
        var transport = new NatsTransport(new NatsPlace(new[] { cluster.urls[0] }), ROOM, null, tokens) { replicas = 3 };
        var link = new TamselLink(new UdpTransport(), transport);
        games.Add(link);
        // the cluster elects its JetStream leader first: the game says NATS is out of reach until then, and tries again
        using (link.enter()) link.initialize("cluster test", PEERTYPE_SERVER, UdpPeer.freePort(), UdpPeer.freePort(), false, false, GAME, "127.255.255.255");
        Assert.True(eventually(() => transport.problem == null, 30000), transport.problem);
        // The edge is told of all the nodes, last to first, so the one killed below stands at the
        // end of its list.
        var e = new RoomEdge(new NatsPlace(cluster.urls.Reverse().ToArray()), "pad.html", pages);
        edges.Add(e);
        int port = WebPadClient.freePort();
        e.start(IPAddress.Loopback, port, GAME, GAME).Wait(TimeSpan.FromSeconds(10));
        Assert.True(eventually(() => e.natsReached, 10000), "the edge did not reach the cluster");
        using WebPadClient pad = join(port);
        var button = (ButtonControllerType)link.findRecord(pad.key, "Button1")!;

        cluster.kill(0); // the node the game spoke to
        int packet = 1;
        // Texts sent while the game changes nodes may be lost, so each try sends another. packet++
        // is evaluated before packet % 2: the first text is packet 1 with state 0, the next packet
        // 2 with state 1, and so on, so presses and releases alternate. The count is checked with
        // >= because further tries can add presses. With the 50 ms sleep, 2000 tries can take
        // about two minutes.
        Assert.True(eventually(() =>
        {
            pad.send($"Client_ControllerData:{packet++}:{pad.key}Button1#{packet % 2}\n");
            Thread.Sleep(50);
            return button.pressCount >= 1;
        }, 20000), "no press reached the game after the node went");
        Assert.Equal(0, button.logicalPlayerNumber); // the same seat
    }

    [SkippableFact]
    public void a_press_made_while_the_game_is_away_from_nats_counts_from_when_the_edge_took_it()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        // Only the game goes through the relay. The edge made below uses the server's own address,
        // so cutting the relay parts the game from NATS and leaves the pad's path to the room's
        // stream whole.
        using var relay = new CuttableRelay(nats.port);
        var transport = new NatsTransport(new NatsPlace(new[] { $"nats://127.0.0.1:{relay.port}" }), ROOM, null, tokens);
        var link = new TamselLink(new UdpTransport(), transport);
        games.Add(link);
        using (link.enter()) link.initialize("outage test", PEERTYPE_SERVER, UdpPeer.freePort(), UdpPeer.freePort(), false, false, GAME, "127.255.255.255");
        var (_, port) = edge();
        using WebPadClient pad = join(port);
        var button = (ButtonControllerType)link.findRecord(pad.key, "Button1")!;

        relay.cut(); // the game's connection goes; the edge and the room's stream stay
        Thread.Sleep(200);
        // Read from the game's own clock just before the press is sent, so it can be compared with
        // pressedAt(1), the time of the first press. A press stamped on being read would lie about
        // 3000 ms later, far past the 500 allowed.
        long tapped = link.clock.now;
        pad.send($"Client_ControllerData:1:{pad.key}Button1#1\n");
        Thread.Sleep(3000);
        // Shows that the cut holds: without this check a press that slipped through at once would
        // pass the time check too.
        Assert.Equal(0, button.pressCount);
        relay.mend();
        Assert.True(eventually(() => button.pressCount == 1, 10000), "the press made in the outage never reached the game");
        // stamped when the edge took it, not when the game read it three seconds later
        Assert.InRange(LinkClock.millisecondsBetween(tapped, button.pressedAt(1)), -50, 500);
        Assert.Equal(0, button.logicalPlayerNumber); // the same seat
        pad.send($"Client_ControllerData:2:{pad.key}Button1#0\n");
        pad.send($"Client_ControllerData:3:{pad.key}Button1#1\n");
        Assert.True(eventually(() => button.pressCount == 2), "the pad did not play on after the outage");
    }

    [SkippableFact]
    public async Task with_the_keys_nats_key_makes_a_game_holds_only_its_own_room_and_an_edge_only_carries_pads()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        string keys = Directory.CreateTempSubdirectory("tamsel-nats-keys").FullName;
        string key(string name) => Path.Combine(keys, name);
        string users = NatsPermissions.withUser(null, NatsPermissions.edge(NatsKeyFile.make(key("edge.nk"))));
        users = NatsPermissions.withUser(users, NatsPermissions.game(NatsKeyFile.make(key("room.nk")), ROOM));
        users = NatsPermissions.withUser(users, NatsPermissions.game(NatsKeyFile.make(key("host.nk")), null));
        using var locked = new NatsServers(configuration: users);
        NatsPlace placeOf(string file) => new(new[] { locked.url }, credentialsFile: key(file));

        // the first game to come makes the bucket; a room's game plays its room through an edge of the edges' key
        var host = new TamselLink(new UdpTransport(), new NatsTransport(placeOf("host.nk"), "new", null, tokens));
        var link = new TamselLink(new UdpTransport(), new NatsTransport(placeOf("room.nk"), ROOM, null, tokens));
        games.AddRange(new[] { host, link });
        using (host.enter()) host.initialize("any room", PEERTYPE_SERVER, UdpPeer.freePort(), UdpPeer.freePort(), false, false, "127.0.0.3", "127.255.255.255");
        Assert.Null(host.transports[1].problem);
        using (link.enter()) link.initialize("own room", PEERTYPE_SERVER, UdpPeer.freePort(), UdpPeer.freePort(), false, false, GAME, "127.255.255.255");
        // a room's key makes nothing: the game says so until the operator opens the room, and then holds it
        Assert.Equal($"Phones can't join: room {ROOM} is not opened on NATS: the operator opens it with tamsel room-open {ROOM}; trying again", link.transports[1].problem);
        var opened = new StringWriter();
        Assert.Equal(0, Tamsel.App.Launcher.run(new[] { "room-open", ROOM, "--nats", locked.url, "--nats-creds", key("host.nk") }, opened, opened));
        Assert.Contains($"Room {ROOM}: its stream made, and its game's consumer made", opened.ToString());
        Assert.True(eventually(() => link.transports[1].problem == null, 10000), link.transports[1].problem);
        var e = new RoomEdge(placeOf("edge.nk"), "pad.html", pages);
        edges.Add(e);
        int port = WebPadClient.freePort();
        await e.start(IPAddress.Loopback, port, GAME, GAME).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(eventually(() => e.natsReached), "the edge did not log in");
        using WebPadClient pad = join(port);
        pad.send($"Client_ControllerData:1:{pad.key}Button1#1\n");
        Assert.True(eventually(() => ((ButtonControllerType)link.findRecord(pad.key, "Button1")!).pressCount == 1));

        // the room's key holds no other room
        var other = new TamselLink(new UdpTransport(), new NatsTransport(placeOf("room.nk"), "ACDEF", null, tokens));
        games.Add(other);
        using (other.enter()) other.initialize("other room", PEERTYPE_SERVER, UdpPeer.freePort(), UdpPeer.freePort(), false, false, "127.0.0.2", "127.255.255.255");
        Assert.Contains("does not let this game hold room ACDEF", other.transports[1].problem);

        // an edge's key reads no pad's texts and speaks for no game; nobody without a key gets in
        await using var edgeKey = new NATS.Client.Core.NatsConnection(placeOf("edge.nk").options("probe", NatsPermissions.EDGE_INBOX));
        await edgeKey.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5));
        string? violation = null;
        edgeKey.ServerError += (_, args) => { violation = args.Error; return ValueTask.CompletedTask; };
        await edgeKey.PublishAsync(RoomSubjects.outbound(ROOM, e.id), new byte[] { 1 }).AsTask().WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(eventually(() => violation != null), "an edge's key spoke as the game");
        Assert.Contains("Permissions Violation", violation);
        await using var stranger = new NATS.Client.Core.NatsConnection(new NatsPlace(new[] { locked.url }).options("stranger", "_INBOX"));
        await Assert.ThrowsAnyAsync<Exception>(() => stranger.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5)));
    }

    /// <summary>
    /// A plain Fact, since it needs no nats-server: the address points to a free port where none
    /// was started.
    /// </summary>
    [Fact]
    public async Task an_edge_that_cannot_reach_nats_tells_each_page_to_ask_again_in_a_moment()
    {
        var e = new RoomEdge(new NatsPlace(new[] { $"nats://127.0.0.1:{WebPadClient.freePort()}" }), "pad.html", pages);
        edges.Add(e);
        int port = WebPadClient.freePort();
        // Started by hand, because edge() would fail on natsReached. The start must complete with
        // NATS out of reach, so that pages can connect and be told.
        await e.start(IPAddress.Loopback, port, GAME, GAME).WaitAsync(TimeSpan.FromSeconds(10));
        using var socket = new System.Net.WebSockets.ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/link?room={ROOM}"), CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(5));
        var buffer = new byte[1024];
        var got = await socket.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal($"{Tamsel.Web.PadFront.LATER_MESSAGE}:{RoomEdge.UNREACHABLE}", System.Text.Encoding.UTF8.GetString(buffer, 0, got.Count));
    }

    [SkippableFact]
    public void a_socket_for_a_room_no_game_holds_is_refused_and_counted()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        TamselLink holder = game();
        var (e, port) = edge();
        foreach (string room in new[] { "ACDEF", "bogus" })
            Assert.ThrowsAny<Exception>(() => WebPadClient.open(port, room: room));
        Assert.Equal(2, e.refusedUnknownRooms);

        // pads behind one address join a live room freely, past the pace the game's own front keeps for new sessions
        for (int i = 0; i < 80; i++) WebPadClient.open(port, room: ROOM).Dispose();

        // guessing codes from one address is cut short
        for (int i = 0; i < 30; i++)
            using (RawWebSocket guess = RawWebSocket.open(port, path: "/link?room=ACDEF")) { }
        long toldToWait = e.refusedGuesses;
        using RawWebSocket cutShort = RawWebSocket.open(port, path: "/link?room=ACDEF");
        Assert.Equal(101, cutShort.status); // taken, to be told in words to wait
        Assert.True(e.refusedGuesses > toldToWait);
        using RawWebSocket honest = RawWebSocket.open(port, from: "127.0.3.1", path: $"/link?room={ROOM}");
        Assert.Equal(101, honest.status); // another address is not held to what this one did

        // the room ends with its game
        long refusedBefore = e.refusedUnknownRooms;
        using (holder.enter()) holder.endUDPClientAndThread();
        games.Remove(holder);
        Assert.True(eventually(() =>
        {
            using RawWebSocket after = RawWebSocket.open(port, from: "127.0.3.2", path: $"/link?room={ROOM}");
            return e.refusedUnknownRooms > refusedBefore;
        }, 8000), "the room outlived its game");
    }

    public void Dispose()
    {
        // Edges and games go before the server they are connected to, so that each ends while NATS
        // still answers. The pages are deleted last, when no edge is left to serve them.
        foreach (RoomEdge e in edges) e.Dispose();
        foreach (TamselLink link in games)
            using (link.enter()) link.endUDPClientAndThread();
        nats.Dispose();
        Directory.Delete(pages, recursive: true);
    }
}
