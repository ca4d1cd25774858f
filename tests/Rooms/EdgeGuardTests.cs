/*
 * Starts real edges, games and a NATS server on loopback and checks what an edge says when it is
 * full, guessed at or draining. A typical test calls game() so that a room exists, edge() for a
 * listening port, then open() for sockets whose source address it chooses within 127.x.x.x, which
 * is how one machine plays many clients. EdgeSocket speaks the WebSocket protocol by hand beneath
 * this, so that a test can see the HTTP status, the first text and the close apart. The helpers
 * record what they make in lists, and Dispose takes those down in order, NATS after its users.
 * xUnit builds a new instance for each test, so the lists and the NATS server are not shared
 * between tests.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Tamsel.Core;
using Tamsel.Rooms;
using Tamsel.Tests.Support;
using Tamsel.Web;
using Xunit.Abstractions;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Rooms;

/// <summary>
/// An edge attacked from one address: it refuses past its capacity and an address's share in
/// words of its own, counts wrong codes per address without shutting out a live room's pads, and
/// on its way out tells its pads to move.
/// </summary>
public class EdgeGuardTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// DEAD is well formed but no test here opens a game under it, so it must stay unused as a room
    /// for the refusal and timing checks to mean anything.
    /// </summary>
    private const string GAME = "127.0.0.1", ROOM = "KQRPX", DEAD = "ACDEF";
    private readonly NatsServers nats = new();
    private readonly string pages = pagesWithOne();
    private readonly string tokens = Directory.CreateTempSubdirectory("tamsel-room-tokens").FullName;
    private readonly List<TamselLink> games = new();
    private readonly List<RoomEdge> edges = new();
    private readonly List<IDisposable> sockets = new();

    private NatsPlace place => new(new[] { nats.url });

    private static string pagesWithOne()
    {
        string folder = Directory.CreateTempSubdirectory("tamsel-edge-pages").FullName;
        File.WriteAllText(Path.Combine(folder, "pad.html"), "<!doctype html><title>pad</title>");
        return folder;
    }

    /// <summary>
    /// Opens a game that holds the room, and returns once initialize has run and its transport has
    /// reported no problem. A test that expects a pad to be let in needs this first, or the edge
    /// finds no such room.
    /// </summary>
    private TamselLink game(string room = ROOM)
    {
        var link = new TamselLink(new UdpTransport(), new NatsTransport(place, room, "https://play.example", tokens));
        games.Add(link);
        // The ports are picked afresh so that several games can run side by side in one test, and
        // the link is entered around initialize just as Dispose enters it to end the game.
        using (link.enter()) link.initialize("guard test", PEERTYPE_SERVER, UdpPeer.freePort(), UdpPeer.freePort(), false, false, GAME, "127.255.255.255");
        Assert.Null(link.transports[1].problem);
        return link;
    }

    /// <summary>
    /// The limits are set through setUp before start, so no socket can arrive under the old ones.
    /// The edge joins the list before it starts, so Dispose still reaches it when the assertion
    /// below fails. Pass reached as false for an edge whose NATS address leads nowhere, or the wait
    /// for NATS would fail the test.
    /// </summary>
    private (RoomEdge edge, int port) edge(Action<RoomEdge>? setUp = null, NatsPlace? at = null, bool reached = true)
    {
        var e = new RoomEdge(at ?? place, "pad.html", pages);
        setUp?.Invoke(e);
        edges.Add(e);
        int port = WebPadClient.freePort();
        e.start(IPAddress.Loopback, port, GAME, GAME).Wait(TimeSpan.FromSeconds(10));
        if (reached) Assert.True(eventually(() => e.natsReached), "the edge did not reach NATS");
        return (e, port);
    }

    /// <summary>
    /// Polls about every 10 ms, so the default 5000 gives up to 500 rounds. The condition is asked
    /// once more for the result, even after it held, so it must have no side effects and must stay
    /// true once reached.
    /// </summary>
    private static bool eventually(Func<bool> done, int ms = 5000)
    {
        for (int i = 0; i < ms / 10 && !done(); i++) Thread.Sleep(10);
        return done();
    }

    /// <summary>A socket from that address, kept to the end of the test; a pad that got a key says one text at once, as a page does.</summary>
    private EdgeSocket open(int port, string from, string room = ROOM, string? key = null)
    {
        var s = EdgeSocket.open(port, from, $"/link?room={room}" + (key != null ? $"&key={key}&tab=1" : ""));
        sockets.Add(s);
        // The key is what follows the prefix: "Web_Session:abc" gives "abc". A refused socket, or
        // one that got no text, sends nothing.
        if (s.first?.StartsWith("Web_Session:") == true) s.text($"Client_Broadcast:{s.first["Web_Session:".Length..]}");
        return s;
    }

    [SkippableFact]
    public void every_refusal_is_said_as_a_kind_of_the_fronts_table()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        game();
        // A port with no listener stands for NATS, so this edge runs but never reaches it.
        var (_, away) = edge(at: new NatsPlace(new[] { $"nats://127.0.0.1:{WebPadClient.freePort()}" }), reached: false);
        var (full, port) = edge(e => { e.front.maxSockets = 4; e.front.maxSocketsPerAddress = 2; });
        var (paced, pacedPort) = edge(e => e.front.paceNewSessions(2, 0.01));

        Assert.StartsWith("Web_Session:", open(port, "127.0.4.1").first);
        Assert.StartsWith("Web_Session:", open(port, "127.0.4.1").first);
        Assert.StartsWith("Web_Session:", open(port, "127.0.4.2").first);
        EdgeSocket pacedFirst = open(pacedPort, "127.0.4.3");
        open(pacedPort, "127.0.4.3");
        var cases = new (string what, Func<EdgeSocket> socket, string said)[]
        {
            ("no game holds the room", () => open(pacedPort, "127.0.4.9", DEAD), $"Web_Refused:unknown-room:{DEAD}"),
            ("letters outside the alphabet", () => open(pacedPort, "127.0.4.9", "zzzzz"), $"Web_Refused:bad-code:zzzzz:{RoomCode.LETTERS}"),
            ("no code at all", () => open(pacedPort, "127.0.4.9", ""), "Web_Refused:no-code"),
            ("NATS away", () => open(away, "127.0.4.9"), "Web_Later:nats-away"),
            ("the address holds its share", () => open(port, "127.0.4.1"), "Web_Later:address-full"),
            ("the edge holds all it may", () => { open(port, "127.0.4.2"); return open(port, "127.0.4.5"); }, "Web_Later:capacity"),
            ("keys asked for too fast", () => open(pacedPort, "127.0.4.3"), "Web_Later:address-busy"),
        };
        foreach (var (what, socket, said) in cases)
        {
            EdgeSocket s = socket();
            // Browsers do not show a page the HTTP answer to a failed WebSocket upgrade, so a
            // refusal has to be a text after a 101.
            Assert.True(s.status == 101, $"{what}: HTTP {s.status}, where a page can read nothing");
            Assert.True(s.first == said, $"{what}: said '{s.first}', not '{said}'");
            // The kind is the second part: "Web_Refused:unknown-room:ACDEF" gives "unknown-room".
            Assert.Contains(said.Split(':')[1], FrontRefusals.all);
            Assert.True(s.closed(), $"{what}: the socket stayed open");
        }
        // a pad that comes back with its key asks for no new one
        Assert.StartsWith("Web_Session:", open(pacedPort, "127.0.4.3", key: pacedFirst.first!["Web_Session:".Length..]).first);

        // a page asked of a full edge: 503 and a page that says so
        using var http = new HttpClient();
        HttpResponseMessage page = http.GetAsync($"http://127.0.0.1:{port}/pad.html").Result;
        Assert.Equal(HttpStatusCode.ServiceUnavailable, page.StatusCode);
        Assert.Contains("full", page.Content.ReadAsStringAsync().Result);
        Assert.True(full.front.refusedFull >= 3);
    }

    [SkippableFact]
    public void one_address_holds_its_share_and_another_still_joins_until_the_edge_is_full()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        TamselLink link = game();
        var (e, port) = edge(e => { e.front.maxSockets = 40; e.front.maxSocketsPerAddress = 10; });
        var crowd = new List<EdgeSocket>();
        // open returns after the edge's first text or a timeout, so the sockets are judged one
        // after another and the first ten are the ones let in.
        for (int i = 0; i < 25; i++) crowd.Add(open(port, "127.0.5.1"));
        Assert.Equal(10, crowd.Count(s => s.first!.StartsWith("Web_Session:")));
        Assert.All(crowd.Skip(10), s => Assert.Equal("Web_Later:address-full", s.first));

        // another address plays through it
        using WebPadClient pad = WebPadClient.open(port, room: ROOM); // 127.0.0.1
        pad.send($"Client_Broadcast:{pad.key}");
        // Waiting for each reply before the next message keeps the pad's joining steps in order.
        pad.next(t => t.StartsWith("Broadcast_ServerResponse"));
        pad.send($"Client_Inventory:{pad.key}:Button#Button1,");
        pad.next(t => t.StartsWith("Inventory_ServerResponse"));

        // three more addresses fill the edge's forty: the next is told it is full, from any address
        for (int a = 2; a <= 4; a++)
            for (int i = 0; i < 10; i++)
                if (e.front.heldSockets < 40) Assert.StartsWith("Web_Session:", open(port, $"127.0.5.{a}").first);
        // The crowd holds 10 and the pad 1, so three addresses of ten would make 41. The check in
        // the loop skips the last one: 11 + 10 + 10 + 9 = 40.
        Assert.Equal(40, e.front.heldSockets);
        Assert.Equal("Web_Later:capacity", open(port, "127.0.5.9").first);
        crowd[0].Dispose(); // one goes: its place is free again
        // The edge notices a closed socket in its own time, so the freed place has to be waited
        // for before the next address tries.
        Assert.True(eventually(() => e.front.heldSockets < 40));
        Assert.StartsWith("Web_Session:", open(port, "127.0.5.9").first);
        pad.send($"Client_ControllerData:1:{pad.key}Button1#1\n");
        // The press has to travel from the pad through the edge to the game, so the count is
        // polled. Reaching 1 shows that the pad kept its place while the edge was full.
        Assert.True(eventually(() => ((ButtonControllerType)link.findRecord(pad.key, "Button1")!).pressCount == 1), "the other address's pad lost its seat");
    }

    [SkippableFact]
    public void a_guesser_never_shuts_out_a_live_rooms_pads_at_its_address_and_learns_nothing_past_its_guesses()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        game();
        var (e, port) = edge();
        const string SCHOOL = "127.0.6.1", SECOND = "MNPQR";
        var second = new TamselLink(new UdpTransport(), new NatsTransport(place, SECOND, null, Directory.CreateTempSubdirectory("tamsel-room-tokens").FullName));
        games.Add(second);
        using (second.enter()) second.initialize("second room", PEERTYPE_SERVER, UdpPeer.freePort(), UdpPeer.freePort(), false, false, "127.0.0.2", "127.255.255.255");
        // This join ties the address to ROOM before any guess is spent. The later checks that ROOM
        // still lets pads in rest on it.
        EdgeSocket seated = open(port, SCHOOL); // a pad of the school, before the guessing starts
        string key = seated.first!["Web_Session:".Length..];

        // the guesser, behind the school's address, tries codes one after another
        var wrong = Enumerable.Range(0, 30).Select(i => $"{RoomCode.LETTERS[i % 21]}{RoomCode.LETTERS[i / 21]}AAA").ToArray();
        var answers = wrong.Select(code => open(port, SCHOOL, code).first).ToList();
        // The count must equal the burst exactly, so the test relies on no guess being given back
        // while the thirty sockets are opened.
        Assert.Equal(e.guesses.burst, answers.Count(a => a!.StartsWith("Web_Refused:unknown-room:")));
        Assert.All(answers.Skip(e.guesses.burst), a => Assert.Equal("Web_Later:guesses", a));
        // out of guesses, a live code and a dead one are answered alike: nothing is looked up
        Assert.Equal("Web_Later:guesses", open(port, SCHOOL, "KKKKK").first);
        // SECOND has a live game, yet the answer matches the one for KKKKK, so an address without
        // guesses cannot tell the two apart.
        Assert.Equal("Web_Later:guesses", open(port, SCHOOL, SECOND).first);

        // the room it knows lets its pads in, new ones and ones that come back with their key
        for (int i = 0; i < 20; i++) Assert.StartsWith("Web_Session:", open(port, SCHOOL).first);
        seated.Dispose();
        // The same key coming back shows that the pad resumed its session and was not given a new
        // one.
        Assert.Equal($"Web_Session:{key}", open(port, SCHOOL, key: key).first);

        // a school whose room the address has not named yet gets in while the guessing goes on: its pads, retrying one code, win the next look-up
        using var stop = new CancellationTokenSource();
        // Calls EdgeSocket.open directly, because the test's open() adds to a list that the main
        // thread also uses. Each guess is disposed after 5 ms, so these sockets do not pile up
        // against the address's share. The codes repeat after 21 × 21 = 441.
        var guessing = Task.Run(() =>
        {
            for (int i = 0; !stop.IsCancellationRequested; i++)
                using (EdgeSocket.open(port, SCHOOL, $"/link?room={RoomCode.LETTERS[i % 21]}{RoomCode.LETTERS[i / 21 % 21]}AAA")) Thread.Sleep(5);
        });
        var waited = Stopwatch.StartNew();
        string? got = null;
        // Each round is one try with a socket of its own. It ends at the first session, or after
        // 20 seconds with the last refusal left in got for the assertion.
        while (waited.Elapsed < TimeSpan.FromSeconds(20) && got?.StartsWith("Web_Session:") != true)
        {
            using var late = EdgeSocket.open(port, SCHOOL, $"/link?room={SECOND}");
            got = late.first;
            Thread.Sleep(300); // as a page tries again
        }
        stop.Cancel();
        // Waits for the guesser to finish its last socket, and rethrows here if the task failed.
        guessing.Wait();
        output.WriteLine($"a new room's pad behind the guesser got in after {waited.Elapsed.TotalSeconds:0.0} s");
        Assert.StartsWith("Web_Session:", got);
        Assert.True(e.refusedGuesses > 0);
    }

    [SkippableFact]
    public void pictures_count_as_guesses_and_a_live_and_a_dead_code_get_the_same_answer()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        game();
        var (e, port) = edge();
        var from = new List<string>();
        using var http = new HttpClient(new SocketsHttpHandler { ConnectCallback = fromAddress("127.0.7.1") });
        // Times are kept per code so that the two medians can be compared. They are printed and
        // not asserted, since timings vary from machine to machine; what is asserted is the status
        // and body.
        var times = new Dictionary<string, List<double>> { [ROOM] = new(), [DEAD] = new() };
        http.GetAsync($"http://127.0.0.1:{port}/picture/q0.png?room=MNPQR").Wait(); // the connection and the path made ready before anything is timed
        // Even rounds ask for ROOM first and odd rounds for DEAD first, giving 50 answers for each
        // code and 100 in all.
        for (int i = 0; i < 50; i++)
            foreach (string code in i % 2 == 0 ? new[] { ROOM, DEAD } : new[] { DEAD, ROOM }) // in turn, so that neither has the warmer machine
            {
                var clock = Stopwatch.StartNew();
                HttpResponseMessage answer = http.GetAsync($"http://127.0.0.1:{port}/picture/q1.png?room={code}").Result;
                times[code].Add(clock.Elapsed.TotalMilliseconds);
                from.Add($"{(int)answer.StatusCode} {answer.Content.ReadAsStringAsync().Result}");
            }
        Assert.Single(from.Distinct()); // every one alike, live or dead
        Assert.StartsWith("404", from[0]);
        // With 50 values this takes index 25 of the sorted list, the upper of the two middle ones.
        static double median(List<double> t) => t.Order().ElementAt(t.Count / 2);
        output.WriteLine($"a picture of a live room {median(times[ROOM]):0.000} ms, of a dead one {median(times[DEAD]):0.000} ms (medians of 50), from an address with no pad in it");
        // they counted: the address has no guesses left for a socket
        Assert.Equal("Web_Later:guesses", open(port, "127.0.7.1", "MNPQR").first);
        Assert.StartsWith("Web_Session:", open(port, "127.0.7.2").first);
        Assert.True(e.guesses.knows(IPAddress.Parse("127.0.7.2"), ROOM, Environment.TickCount64)); // its pictures are the room's
    }

    [SkippableFact]
    public void a_pad_that_names_a_room_just_opened_joins_at_once()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        game(); // the bucket is there
        var (_, port) = edge();
        string[] codes = { "CDEFG", "HJKLM", "NPQRT", "UVWXY", "ACEGJ" };
        for (int i = 0; i < codes.Length; i++)
        {
            // An address of its own for each code keeps one room's wrong guess from counting
            // against the next.
            string from = $"127.0.8.{i + 1}";
            // The refusal comes first on purpose: an edge that went on using this "unknown" answer
            // would fail the second try, which is made once and not repeated.
            Assert.Equal($"Web_Refused:unknown-room:{codes[i]}", open(port, from, codes[i]).first); // asked before its game opened
            game(codes[i]);
            var clock = Stopwatch.StartNew();
            string? first = open(port, from, codes[i]).first;
            Assert.True(first?.StartsWith("Web_Session:") == true, $"room {codes[i]} just opened: '{first}'");
            output.WriteLine($"room {codes[i]}: joined {clock.Elapsed.TotalMilliseconds:0} ms after it opened");
        }
    }

    [SkippableFact]
    public void a_draining_edge_tells_its_pads_to_move_refuses_new_ones_and_says_what_it_did()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        game();
        var lines = new List<string>();
        // The edge may log from other threads, so the list is locked while a line is added.
        var (e, port) = edge(e => e.log.sink = (line, _) => { lock (lines) lines.Add(line); });
        var pads = Enumerable.Range(0, 4).Select(_ => WebPadClient.open(port, room: ROOM)).ToList();
        foreach (WebPadClient p in pads) p.send($"Client_Broadcast:{p.key}");
        var raw = new List<ClientWebSocket>();
        for (int i = 0; i < 3; i++)
        {
            var s = new ClientWebSocket();
            s.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/link?room={ROOM}"), CancellationToken.None).Wait(TimeSpan.FromSeconds(5));
            var buffer = new byte[256];
            WebSocketReceiveResult got = s.ReceiveAsync(buffer, CancellationToken.None).Result;
            s.SendAsync(Encoding.UTF8.GetBytes("Client_Broadcast:" + Encoding.UTF8.GetString(buffer, 0, got.Count)["Web_Session:".Length..]), WebSocketMessageType.Text, true, CancellationToken.None).Wait();
            raw.Add(s);
        }
        // The drain report is checked against seven pads, four clients and three raw sockets, so
        // all must be counted before the drain starts.
        Assert.True(eventually(() => e.front.heldSockets == 7));

        // Not waited for here: the drain has to run while the code below reads the close frames
        // and answers them. Its report is collected at the end.
        Task<PadFront.DrainReport> draining = e.drain(TimeSpan.FromSeconds(10));
        foreach (ClientWebSocket s in raw)
        {
            var buffer = new byte[1024];
            WebSocketReceiveResult got;
            // Texts already on their way may come before the close frame, so they are read and
            // dropped.
            do got = s.ReceiveAsync(buffer, CancellationToken.None).Result; while (got.MessageType != WebSocketMessageType.Close);
            Assert.Equal(PadFront.MOVE_CLOSE_STATUS, (int)s.CloseStatus!);
            // the edge may end the connection before this answer arrives (a text of the page's was on its way): it has said what it had to
            try { s.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "moving", CancellationToken.None).Wait(TimeSpan.FromSeconds(5)); }
            catch (AggregateException gone) when (gone.InnerException is WebSocketException or IOException) { }
        }
        Assert.All(pads, p => Assert.True(eventually(() => !p.isOpen), "a pad was not told"));
        foreach (WebPadClient p in pads) p.Dispose(); // it goes, as a page that moves to another edge
        Assert.Equal("Web_Later:draining", open(port, "127.0.9.1").first);
        PadFront.DrainReport done = draining.Result;
        output.WriteLine($"drained {done.told} pads in {done.took.TotalMilliseconds:0} ms");
        Assert.Equal(7, done.told);
        Assert.Equal(7, done.left);
        // Told, left and stayed must agree: seven told, seven gone within the ten seconds, none
        // remaining.
        Assert.Equal(0, done.stayed);
        Assert.Contains(lines, l => l.Contains("drained") && l.Contains("7 pads told to move, 7 left"));
    }

    [SkippableFact]
    public async Task tamsel_edge_on_sigterm_tells_its_pads_to_move_and_ends_with_0()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        game();
        int port = WebPadClient.freePort();
        using var edge = new TamselProcess("edge", new[] { "edge", "--nats", nats.url, "--web-port", port.ToString(), "--address", GAME, "--max-sockets", "40", "--max-sockets-per-address", "10", "--drain-seconds", "5" });
        Assert.True(edge.waitForLine(l => l.Contains("holds at most 40 sockets, 10 from one address"), TimeSpan.FromSeconds(30)), edge.text);
        // Until NATS is reached the edge cannot look up a room, so a pad that connected earlier
        // could be turned away.
        Assert.True(edge.waitForLine(l => l.Contains("NATS at") && l.Contains("reached"), TimeSpan.FromSeconds(30)), edge.text);
        using var pad = new ClientWebSocket();
        await pad.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/link?room={ROOM}"), CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(5));
        var buffer = new byte[1024];
        // Reading the key makes sure that the pad has its session before the signal is sent; the
        // closing line counts it as the one pad told.
        await pad.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(5)); // its key

        var clock = Stopwatch.StartNew();
        // WaitForExit here waits for the kill command, not for the edge, whose end is awaited
        // further down.
        Process.Start("kill", new[] { "-TERM", edge.id.ToString() })!.WaitForExit();
        WebSocketReceiveResult got;
        do got = await pad.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10)); while (got.MessageType != WebSocketMessageType.Close);
        Assert.Equal(PadFront.MOVE_CLOSE_STATUS, (int)pad.CloseStatus!);
        try { await pad.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "moving", CancellationToken.None); }
        catch (Exception e) when (e is WebSocketException or IOException) { } // the edge need not wait for the answer
        // The wait is longer than the five seconds given to --drain-seconds, which leaves room for
        // the rest of the shutdown.
        Assert.True(edge.waitForExit(TimeSpan.FromSeconds(15)), edge.text);
        output.WriteLine($"SIGTERM to exit: {clock.Elapsed.TotalMilliseconds:0} ms");
        Assert.Equal(0, edge.exitCode);
        Assert.Contains("1 pads told to move, 1 left", edge.text);
    }

    /// <summary>
    /// Gives HttpClient connections a source address of the test's choosing, as EdgeSocket does for
    /// sockets. Port 0 lets the system pick a free one, and the stream owns the socket, so closing
    /// the connection closes both.
    /// </summary>
    private static Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>> fromAddress(string address) => async (context, cancel) =>
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
        await socket.ConnectAsync(context.DnsEndPoint, cancel);
        return new NetworkStream(socket, ownsSocket: true);
    };

    /// <summary>
    /// Clients go first, then edges, then games, and NATS last, because edges and games are still
    /// connected to it while they shut down.
    /// </summary>
    public void Dispose()
    {
        foreach (IDisposable s in sockets) s.Dispose();
        foreach (RoomEdge e in edges) e.Dispose();
        foreach (TamselLink link in games)
            using (link.enter()) link.endUDPClientAndThread();
        nats.Dispose();
        Directory.Delete(pages, recursive: true);
    }
}

/// <summary>A page's socket from an address of the test's choosing that reads what the edge says first, as a page does, and whether it closed.</summary>
internal sealed class EdgeSocket : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    /// <summary>
    /// The HTTP status of the answer, or 0 when no readable status line came; 101 means the upgrade
    /// was accepted.
    /// </summary>
    public int status { get; private set; }
    /// <summary>The first text the edge sent, null when none came.</summary>
    public string? first { get; private set; }

    /// <summary>
    /// Connects, asks for the upgrade and takes in the first text, so the result is ready when it
    /// returns. A failure to bind or connect is thrown, while a timeout or reset during reading is
    /// swallowed and leaves first null.
    /// </summary>
    public static EdgeSocket open(int port, string from, string path)
    {
        var s = new EdgeSocket();
        // Binding before connecting sets the address the edge sees as the client's.
        s.socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        s.socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        // Limits each single receive to five seconds, so a silent edge ends in a SocketException
        // and not in a hang.
        s.socket.ReceiveTimeout = 5000;
        s.socket.Send(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            $"Sec-WebSocket-Key: {Convert.ToBase64String(Guid.NewGuid().ToByteArray())}\r\nSec-WebSocket-Version: 13\r\n\r\n"));
        // The head is read one byte at a time up to the blank line, because a larger read could
        // swallow the start of the first frame.
        var head = new StringBuilder();
        try
        {
            while (!head.ToString().EndsWith("\r\n\r\n") && s.read(1) is { } b) head.Append((char)b[0]);
            // "HTTP/1.1 101 Switching Protocols" splits into three parts, the second being the
            // status.
            string[] line = head.ToString().Split(' ', 3);
            s.status = line.Length > 1 && int.TryParse(line[1], out int code) ? code : 0;
            if (s.status == 101) s.first = s.frame();
        }
        catch (SocketException) { }
        return s;
    }

    /// <summary>The next text frame (a server's, unmasked); null at a close frame or the end.</summary>
    private string? frame()
    {
        while (read(2) is { } h)
        {
            // The low seven bits hold lengths up to 125. 126 means that two bytes follow, high
            // byte first, so 0x01 0x2C is 300; 127 means eight bytes, reversed here because
            // BitConverter reads little-endian on the usual machines.
            long length = h[1] & 0x7F;
            if (length == 126) length = read(2) is { } l ? l[0] << 8 | l[1] : 0;
            else if (length == 127) length = read(8) is { } l ? (long)BitConverter.ToUInt64(l.Reverse().ToArray()) : 0;
            byte[] payload = length > 0 ? read((int)length) ?? Array.Empty<byte>() : Array.Empty<byte>();
            // The low four bits are the kind of frame: 0x81 gives 1, a text. Other kinds, such as
            // pings, have had their payload read by now and are skipped without an answer.
            int opcode = h[0] & 0x0F;
            if (opcode == 0x1) return Encoding.UTF8.GetString(payload);
            if (opcode == 0x8) return null;
        }
        return null;
    }

    /// <summary>
    /// Receive may hand over fewer bytes than asked, so it is repeated until n are there. Null
    /// means the other side ended the connection, even if part of the bytes had come.
    /// </summary>
    private byte[]? read(int n)
    {
        var bytes = new byte[n];
        for (int got = 0; got < n;)
        {
            int r = socket.Receive(bytes, got, n - got, SocketFlags.None);
            if (r == 0) return null;
            got += r;
        }
        return bytes;
    }

    /// <summary>
    /// Sends one whole text frame, up to 65535 bytes. The protocol requires a client to mask its
    /// frames, hence the 0x80 bit on the length and the four mask bytes; 300 bytes get the header
    /// 0x81 0xFE 0x01 0x2C.
    /// </summary>
    public void text(string text)
    {
        byte[] payload = Encoding.UTF8.GetBytes(text);
        var bytes = new List<byte> { 0x81 };
        if (payload.Length < 126) bytes.Add((byte)(0x80 | payload.Length));
        else bytes.AddRange(new byte[] { 0x80 | 126, (byte)(payload.Length >> 8), (byte)payload.Length });
        byte[] mask = { 7, 1, 3, 9 };
        bytes.AddRange(mask);
        // The edge undoes this with the same XOR, so any four bytes serve as a mask.
        for (int i = 0; i < payload.Length; i++) bytes.Add((byte)(payload[i] ^ mask[i % 4]));
        socket.Send(bytes.ToArray());
    }

    /// <summary>Whether the edge ends the socket after what it said (a close frame, or the end).</summary>
    public bool closed()
    {
        // A further text frame counts as still open, and so does a timeout, where nothing came at
        // all. Other socket errors, such as a reset, count as closed.
        try { return frame() == null; }
        catch (SocketException e) { return e.SocketErrorCode != SocketError.TimedOut; }
    }

    public void Dispose() => socket.Dispose();
}
