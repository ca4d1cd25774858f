using System.Collections.Concurrent;
using System.Net;
using System.Text;
using NATS.Client.Core;
using NATS.Client.JetStream;
using NATS.Net;
using Tamsel.Core;
using Tamsel.Rooms;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Rooms;

/// <summary>
/// Rooms kept apart on a NATS server that knows only the keys `tamsel nats-key` makes: rooms A
/// and B opened by a host's key with `tamsel room-open`, and every way a room's key or an edge's
/// key could reach past its own room through JetStream tried, while room B plays.
/// </summary>
public class RoomIsolationTests : IDisposable
{
    private const string A = "ACDEF", B = "KQRPX", C = "CXWVU", GAME = "127.0.0.1";
    private static readonly string SA = RoomSubjects.inboundStream(A), SB = RoomSubjects.inboundStream(B);
    private readonly KeyedNats nats;
    private readonly string pages = Directory.CreateTempSubdirectory("tamsel-edge-pages").FullName;
    private readonly string tokens = Directory.CreateTempSubdirectory("tamsel-room-tokens").FullName;
    private readonly List<TamselLink> games = new();
    private readonly List<RoomEdge> edges = new();
    private readonly List<NatsConnection> connections = new();

    public RoomIsolationTests()
    {
        File.WriteAllText(Path.Combine(pages, "pad.html"), "<!doctype html><title>pad</title>");
        nats = new KeyedNats(("edge.nk", new[] { "--edge" }), ("a.nk", new[] { "--room", A }), ("b.nk", new[] { "--room", B }), ("host.nk", new[] { "--rooms" }));
    }

    private void open(params string[] rooms)
    {
        var said = new StringWriter();
        Assert.True(Tamsel.App.Launcher.run(new[] { "room-open" }.Concat(rooms).Concat(new[] { "--nats", nats.url, "--nats-creds", nats.key("host.nk") }).ToArray(), said, said) == 0, said.ToString());
    }

    private TamselLink game(string keyFile, string room, string address, string? tokenFolder = null)
    {
        var link = new TamselLink(new UdpTransport(), new NatsTransport(nats.place(keyFile), room, null, tokenFolder ?? tokens));
        games.Add(link);
        using (link.enter()) link.initialize("room " + room, PEERTYPE_SERVER, UdpPeer.freePort(), UdpPeer.freePort(), false, false, address, "127.255.255.255");
        return link;
    }

    private int edge()
    {
        var e = new RoomEdge(nats.place("edge.nk"), "pad.html", pages);
        edges.Add(e);
        int port = WebPadClient.freePort();
        e.start(IPAddress.Loopback, port, GAME, GAME).Wait(TimeSpan.FromSeconds(10));
        Assert.True(eventually(() => e.natsReached), "the edge did not log in");
        return port;
    }

    private static bool eventually(Func<bool> done, int ms = 5000)
    {
        for (int i = 0; i < ms / 10 && !done(); i++) Thread.Sleep(10);
        return done();
    }

    private static WebPadClient join(int port, string room)
    {
        WebPadClient pad = WebPadClient.open(port, room: room);
        pad.send($"Client_Broadcast:{pad.key}");
        pad.next(t => t.StartsWith("Broadcast_ServerResponse"));
        pad.send($"Client_Inventory:{pad.key}:Button#Button1,");
        pad.next(t => t.StartsWith("Inventory_ServerResponse"));
        return pad;
    }

    private async Task<NatsConnection> connect(string keyFile, string inbox)
    {
        NatsConnection c = await nats.connect(keyFile, inbox);
        connections.Add(c);
        return c;
    }

    /// <summary>What a key may try: publish a request (its reply, if the server takes it, comes to the probe's inbox), or subscribe.</summary>
    public sealed record Escape(string what, string subject, string? body = null, bool subscribe = false);

    private static string stream(string name, string rest) => $"{{\"name\":\"{name}\",\"storage\":\"memory\",{rest}}}";

    private static readonly Escape[] byRoomKey =
    {
        new("a stream of its own that sources B's stream", "$JS.API.STREAM.CREATE.SPY", stream("SPY", $"\"sources\":[{{\"name\":\"{SB}\"}}]")),
        new("a mirror of B's stream", "$JS.API.STREAM.CREATE.SPY", stream("SPY", $"\"mirror\":{{\"name\":\"{SB}\"}}")),
        new("a stream that republishes onto B's outbound subject", "$JS.API.STREAM.CREATE.FORGER", stream("FORGER", $"\"subjects\":[\"forged.>\"],\"republish\":{{\"src\":\">\",\"dest\":\"{RoomSubjects.outbound(B, "edge")}\"}}")),
        new("a stream claiming C's inbound subject", $"$JS.API.STREAM.CREATE.{RoomSubjects.inboundStream(C)}", stream(RoomSubjects.inboundStream(C), $"\"subjects\":[\"{RoomSubjects.inbound(C)}\"]")),
        new("its own stream made anew", $"$JS.API.STREAM.CREATE.{SA}", stream(SA, $"\"subjects\":[\"{RoomSubjects.inbound(A)}\"]")),
        new("its own stream updated to take C's subject and source B", $"$JS.API.STREAM.UPDATE.{SA}", stream(SA, $"\"subjects\":[\"{RoomSubjects.inbound(A)}\",\"{RoomSubjects.inbound(C)}\"],\"sources\":[{{\"name\":\"{SB}\"}}]")),
        new("its own stream deleted", $"$JS.API.STREAM.DELETE.{SA}"),
        new("a push consumer on its stream delivering elsewhere", $"$JS.API.CONSUMER.CREATE.{SA}", $"{{\"stream_name\":\"{SA}\",\"config\":{{\"deliver_subject\":\"{RoomSubjects.outbound(B, "edge")}\",\"ack_policy\":\"none\"}}}}"),
        new("a durable push consumer on its stream", $"$JS.API.CONSUMER.DURABLE.CREATE.{SA}.spy", $"{{\"stream_name\":\"{SA}\",\"config\":{{\"durable_name\":\"spy\",\"deliver_subject\":\"spied\",\"ack_policy\":\"none\"}}}}"),
        new("its game's consumer turned into a push consumer", $"$JS.API.CONSUMER.CREATE.{SA}.{RoomSubjects.READER}", $"{{\"stream_name\":\"{SA}\",\"config\":{{\"name\":\"{RoomSubjects.READER}\",\"deliver_subject\":\"spied\",\"ack_policy\":\"all\"}}}}"),
        new("its game's consumer deleted", $"$JS.API.CONSUMER.DELETE.{SA}.{RoomSubjects.READER}"),
        new("the rooms' bucket made", $"$JS.API.STREAM.CREATE.KV_{RoomSubjects.BUCKET}", stream($"KV_{RoomSubjects.BUCKET}", $"\"subjects\":[\"$KV.{RoomSubjects.BUCKET}.>\"],\"allow_rollup_hdrs\":true")),
        new("the rooms' bucket purged", $"$JS.API.STREAM.PURGE.KV_{RoomSubjects.BUCKET}"),
        new("B's stream deleted", $"$JS.API.STREAM.DELETE.{SB}"),
        new("B's stream purged", $"$JS.API.STREAM.PURGE.{SB}"),
        new("B's texts pulled from B's consumer", $"$JS.API.CONSUMER.MSG.NEXT.{SB}.{RoomSubjects.READER}", "{\"batch\":10,\"expires\":1000000000}"),
        new("B's consumer looked at", $"$JS.API.CONSUMER.INFO.{SB}.{RoomSubjects.READER}"),
        new("B's texts read from B's stream", $"$JS.API.STREAM.MSG.GET.{SB}", "{\"seq\":1}"),
        new("B's texts read directly", $"$JS.API.DIRECT.GET.{SB}", "{\"seq\":1}"),
        new("B's entry in the bucket written", $"$KV.{RoomSubjects.BUCKET}.{B}", "taken"),
        new("a text to B's pads", RoomSubjects.outbound(B, "edge"), "Server_Heartbeat:1"),
        new("B's pads heard", RoomSubjects.inbound(B), subscribe: true),
        new("B's game's texts heard", $"{RoomSubjects.PREFIX}.{B}.out.>", subscribe: true),
        new("B's picture requests answered", RoomSubjects.pictures(B), subscribe: true),
        new("B's game's replies heard", NatsPermissions.gameInbox(B) + ".>", subscribe: true),
    };

    private static readonly Escape[] byEdgeKey =
    {
        new("a stream made", "$JS.API.STREAM.CREATE.SPY", stream("SPY", $"\"sources\":[{{\"name\":\"{SB}\"}}]")),
        new("B's stream updated", $"$JS.API.STREAM.UPDATE.{SB}", stream(SB, $"\"subjects\":[\"{RoomSubjects.inbound(B)}\",\"{RoomSubjects.inbound(C)}\"]")),
        new("B's stream deleted", $"$JS.API.STREAM.DELETE.{SB}"),
        new("B's stream purged", $"$JS.API.STREAM.PURGE.{SB}"),
        new("a consumer made on B's stream", $"$JS.API.CONSUMER.CREATE.{SB}", $"{{\"stream_name\":\"{SB}\",\"config\":{{\"deliver_subject\":\"spied\",\"ack_policy\":\"none\"}}}}"),
        new("a durable consumer made on B's stream", $"$JS.API.CONSUMER.DURABLE.CREATE.{SB}.spy", $"{{\"stream_name\":\"{SB}\",\"config\":{{\"durable_name\":\"spy\",\"ack_policy\":\"explicit\"}}}}"),
        new("B's game's consumer deleted", $"$JS.API.CONSUMER.DELETE.{SB}.{RoomSubjects.READER}"),
        new("B's texts pulled", $"$JS.API.CONSUMER.MSG.NEXT.{SB}.{RoomSubjects.READER}", "{\"batch\":10,\"expires\":1000000000}"),
        new("B's texts read from its stream", $"$JS.API.STREAM.MSG.GET.{SB}", "{\"seq\":1}"),
        new("the rooms' bucket made", $"$JS.API.STREAM.CREATE.KV_{RoomSubjects.BUCKET}", stream($"KV_{RoomSubjects.BUCKET}", $"\"subjects\":[\"$KV.{RoomSubjects.BUCKET}.>\"]")),
        new("the rooms' bucket deleted", $"$JS.API.STREAM.DELETE.KV_{RoomSubjects.BUCKET}"),
        new("B's entry in the bucket written", $"$KV.{RoomSubjects.BUCKET}.{B}", "taken"),
        new("a room's entry made", $"$KV.{RoomSubjects.BUCKET}.{C}", "mine"),
        new("B's pads heard", RoomSubjects.inbound(B), subscribe: true),
    };

    private static readonly Escape[] byHostKey =
    {
        new("the rooms' bucket deleted", $"$JS.API.STREAM.DELETE.KV_{RoomSubjects.BUCKET}"),
        new("the rooms' bucket changed", $"$JS.API.STREAM.UPDATE.KV_{RoomSubjects.BUCKET}", stream($"KV_{RoomSubjects.BUCKET}", $"\"subjects\":[\"$KV.{RoomSubjects.BUCKET}.>\"],\"allow_rollup_hdrs\":true")),
        new("the rooms' bucket purged", $"$JS.API.STREAM.PURGE.KV_{RoomSubjects.BUCKET}"),
        new("an entry of the bucket deleted", $"$JS.API.STREAM.MSG.DELETE.KV_{RoomSubjects.BUCKET}", "{\"seq\":1}"),
    };

    /// <summary>
    /// Tries each escape with one key and asserts the server refused each, by name, and answered
    /// none: a JetStream request the server takes is always answered, so a reply means it was let
    /// through. A request the key may make is answered, which shows the probe would see one.
    /// </summary>
    private async Task refusedEach(string keyFile, string inbox, Escape[] escapes, string allowed)
    {
        NatsConnection key = await connect(keyFile, inbox);
        var violations = new ConcurrentQueue<string>();
        key.ServerError += (_, e) => { violations.Enqueue(e.Error); return ValueTask.CompletedTask; };
        var replies = new ConcurrentQueue<string>();
        var probe = Task.Run(async () =>
        {
            await foreach (NatsMsg<byte[]> reply in key.SubscribeAsync<byte[]>(inbox + ".probe.>"))
                replies.Enqueue(reply.Subject + " " + Encoding.UTF8.GetString(reply.Data ?? Array.Empty<byte>()));
        });
        await Task.Delay(200);
        var missed = new List<string>();
        for (int i = 0; i < escapes.Length; i++)
        {
            Escape e = escapes[i];
            if (e.subscribe) _ = Task.Run(async () => { await foreach (var _ in key.SubscribeAsync<byte[]>(e.subject)) replies.Enqueue($"{e.what}: heard"); });
            else await key.PublishAsync(e.subject, Encoding.UTF8.GetBytes(e.body ?? ""), replyTo: $"{inbox}.probe.{i}");
            string told = $"{(e.subscribe ? "Subscription" : "Publish")} to \"{e.subject}\"";
            if (!eventually(() => violations.Any(v => v.Contains("Permissions Violation") && v.Contains(told)), 3000)) missed.Add(e.what);
        }
        await key.PublishAsync(allowed, Array.Empty<byte>(), replyTo: $"{inbox}.probe.allowed");
        Assert.True(eventually(() => replies.Any(r => r.StartsWith($"{inbox}.probe.allowed"))), "the probe heard no reply to what the key may ask");
        await Task.Delay(500);
        Assert.Empty(missed); // each escape refused by the server, by name
        Assert.Equal(new[] { $"{inbox}.probe.allowed" }, replies.Select(r => r.Split(' ')[0])); // and none let through
    }

    /// <summary>Asserts the server holds the rooms' bucket and A's and B's stream and consumer as the operator made them, and nothing else.</summary>
    private async Task nothingChanged()
    {
        NatsConnection host = await connect("host.nk", NatsPermissions.gameInbox("check"));
        INatsJSContext js = host.CreateJetStreamContext();
        foreach (string made in new[] { "SPY", "FORGER", RoomSubjects.inboundStream(C) })
        {
            var e = await Assert.ThrowsAsync<NatsJSApiException>(() => js.GetStreamAsync(made).AsTask());
            Assert.Equal(RoomInbound.STREAM_NOT_FOUND, e.Error.ErrCode);
        }
        foreach (string room in new[] { A, B })
        {
            INatsJSStream s = await js.GetStreamAsync(RoomSubjects.inboundStream(room));
            Assert.Equal("", RoomInbound.differences(s.Info.Config, RoomInbound.streamConfig(room, 1)));
            var consumers = new List<string>();
            await foreach (string c in s.ListConsumerNamesAsync()) consumers.Add(c);
            Assert.Equal(new[] { RoomSubjects.READER }, consumers);
            Assert.Equal("", RoomInbound.differences((await s.GetConsumerAsync(RoomSubjects.READER)).Info.Config));
        }
        INatsJSStream bucket = await js.GetStreamAsync($"KV_{RoomSubjects.BUCKET}");
        Assert.False(bucket.Info.Config.AllowRollupHdrs);
        Assert.Equal(RoomBucket.config(1).Subjects, bucket.Info.Config.Subjects);
    }

    [SkippableFact]
    public async Task a_rooms_key_and_an_edges_key_are_refused_every_way_past_their_own_and_the_other_room_plays_on()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        open(A, B);
        TamselLink roomA = game("a.nk", A, "127.0.0.2"), roomB = game("b.nk", B, GAME);
        Assert.Null(roomA.transports[1].problem);
        Assert.Null(roomB.transports[1].problem);
        int port = edge();
        using WebPadClient pad = join(port, B);
        var button = (ButtonControllerType)roomB.findRecord(pad.key, "Button1")!;
        pad.send($"Client_ControllerData:1:{pad.key}Button1#1\n");
        Assert.True(eventually(() => button.pressCount == 1));

        await refusedEach("a.nk", NatsPermissions.gameInbox(A), byRoomKey, $"$JS.API.STREAM.INFO.{SA}");
        await refusedEach("edge.nk", NatsPermissions.EDGE_INBOX, byEdgeKey, $"$JS.API.STREAM.INFO.KV_{RoomSubjects.BUCKET}");
        // the host trusted with every room makes rooms, and still cannot undo the bucket every room's liveness is kept in
        await refusedEach("host.nk", NatsPermissions.gameInbox("host"), byHostKey, $"$JS.API.STREAM.INFO.KV_{RoomSubjects.BUCKET}");

        // a put on its own entry may not roll the bucket up (which would empty every room's entry)
        NatsConnection aKey = await connect("a.nk", NatsPermissions.gameInbox(A));
        NatsMsg<byte[]> rolled = await aKey.RequestAsync<byte[], byte[]>($"$KV.{RoomSubjects.BUCKET}.{A}", Encoding.UTF8.GetBytes("x"), headers: new NatsHeaders { ["Nats-Rollup"] = "all" });
        Assert.Contains("error", Encoding.UTF8.GetString(rolled.Data ?? Array.Empty<byte>()));
        INatsKVStoreProbe check = new(await (await connect("host.nk", NatsPermissions.gameInbox("kv"))).CreateKeyValueStoreContext().GetStoreAsync(RoomSubjects.BUCKET));
        Assert.True(await check.has(B), "B's entry went with a roll-up");
        Assert.True(await check.has(A));

        await nothingChanged();
        // room B plays on: its pad's presses still reach its game, through the edge
        pad.send($"Client_ControllerData:2:{pad.key}Button1#0\n");
        pad.send($"Client_ControllerData:3:{pad.key}Button1#1\n");
        Assert.True(eventually(() => button.pressCount == 2), "room B's pad no longer reaches its game");
        Assert.Null(roomB.transports[1].problem);
    }

    private sealed class INatsKVStoreProbe(NATS.Client.KeyValueStore.INatsKVStore store)
    {
        public async Task<bool> has(string key)
        {
            try { await store.GetEntryAsync<string>(key); return true; }
            catch (NATS.Client.KeyValueStore.NatsKVException) { return false; }
        }
    }

    [SkippableFact]
    public void a_game_whose_room_is_blocked_says_why()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        // no bucket yet, and nothing opened: the room's key makes neither
        TamselLink notOpened = game("a.nk", A, GAME);
        Assert.Equal($"Phones can't join: room {A} is not opened on NATS (there is no rooms' bucket): the operator opens it with tamsel room-open {A}; trying again", notOpened.transports[1].problem);
        open(B);
        Assert.True(eventually(() => notOpened.transports[1].problem?.Contains($"room {A} is not opened on NATS: the operator opens it with tamsel room-open {A}") == true, 8000), notOpened.transports[1].problem);
        // a room's key for another room
        TamselLink otherRoom = game("b.nk", A, "127.0.0.2", Directory.CreateTempSubdirectory("tamsel-room-tokens").FullName);
        Assert.Contains($"does not let this game hold room {A}", otherRoom.transports[1].problem);
        // a stream that took the room's subject: the operator is told, and so is a game with a host's key
        var said = new StringWriter();
        connect("host.nk", NatsPermissions.gameInbox("x")).GetAwaiter().GetResult().CreateJetStreamContext().CreateStreamAsync(new NATS.Client.JetStream.Models.StreamConfig("SQUATTER", new[] { RoomSubjects.inbound(C) })).AsTask().Wait();
        Assert.Equal(1, Tamsel.App.Launcher.run(new[] { "room-open", C, "--nats", nats.url, "--nats-creds", nats.key("host.nk") }, said, said));
        Assert.Contains($"its subject {RoomSubjects.inbound(C)} is taken by another stream on the server", said.ToString());
        TamselLink hostGame = game("host.nk", C, "127.0.0.3");
        Assert.Equal($"Phones can't join: NATS at {nats.url} will not keep room {C}: its subject is taken by another stream on the server; trying again", hostGame.transports[1].problem);
        // a key the server does not know
        Tamsel.Rooms.NatsKeyFile.make(nats.key("stranger.nk"));
        TamselLink stranger = game("stranger.nk", "DEFGH", "127.0.0.4");
        Assert.Contains($"NATS at {nats.url} does not know this game's key", stranger.transports[1].problem);
        foreach (TamselLink link in new[] { notOpened, otherRoom, hostGame, stranger }) Assert.DoesNotContain("out of reach", link.transports[1].problem);
    }

    [SkippableFact]
    public void opening_a_room_again_changes_nothing_and_a_room_made_otherwise_is_said_not_used()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        string roomOpen(string keyFile, params string[] more) => roomOpenOf(B, keyFile, more);
        string roomOpenOf(string room, string keyFile, params string[] more)
        {
            var said = new StringWriter();
            int exit = Tamsel.App.Launcher.run(new[] { "room-open", room, "--nats", nats.url, "--nats-creds", nats.key(keyFile) }.Concat(more).ToArray(), said, said);
            return $"{exit}: {said}";
        }
        Assert.StartsWith("0: Made the rooms' bucket", roomOpen("host.nk"));
        Assert.Equal($"0: Room {B}: its stream was open, and its game's consumer was there\n", roomOpen("host.nk").ReplaceLineEndings("\n"));
        Assert.StartsWith("0: ", roomOpen("b.nk")); // a room's key may see that its room is open
        string refused = roomOpenOf(A, "a.nk"); // and opens nothing
        Assert.StartsWith("1: ", refused);
        Assert.Contains("rooms are opened with a host's key", refused);

        // a stream of the room's name kept longer than a room's: said, left alone, and the room's game says it too
        NatsConnection host = connect("host.nk", NatsPermissions.gameInbox("x")).GetAwaiter().GetResult();
        host.CreateJetStreamContext().UpdateStreamAsync(RoomInbound.streamConfig(B, 1) with { MaxAge = TimeSpan.FromSeconds(60) }).AsTask().Wait();
        string found = roomOpen("host.nk");
        Assert.StartsWith("1: ", found);
        Assert.Contains($"its stream {SB} is there with another configuration (kept 60 s), and is left as it is; --remake makes it again", found);
        TamselLink link = game("b.nk", B, GAME);
        Assert.Contains($"room {B}'s stream on NATS is not made as a room's is (kept 60 s)", link.transports[1].problem);
        Assert.Contains("its stream made again (it had kept 60 s)", roomOpen("host.nk", "--remake"));
        Assert.True(eventually(() => link.transports[1].problem == null, 8000), link.transports[1].problem);
    }

    [SkippableFact]
    public void a_game_that_finds_its_consumer_kept_takes_no_text_sent_before_it_started()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        open(B);
        TamselLink first = game("b.nk", B, GAME);
        int port = edge();
        using WebPadClient pad = join(port, B);
        using (first.enter()) first.endUDPClientAndThread();
        games.Remove(first);

        // while no game reads the room, texts come into its stream (the pad of the game before, its inventory and a press)
        NatsConnection edgeKey = connect("edge.nk", NatsPermissions.EDGE_INBOX).GetAwaiter().GetResult();
        var queue = System.Threading.Channels.Channel.CreateUnbounded<RoomText>();
        foreach (string text in new[] { $"Client_Broadcast:{pad.key}", $"Client_Inventory:{pad.key}:Button#Button1,", $"Client_ControllerData:7:{pad.key}Button1#1\n" })
            queue.Writer.TryWrite(new RoomText(RoomSubjects.inbound(B), pad.key, Encoding.UTF8.GetBytes(text), RoomBatch.now()));
        queue.Writer.Complete();
        RoomBatch.send(queue.Reader, () => edgeKey, new NatsHeaders { [RoomSubjects.EDGE] = "gone" }, new RoomBatch.Counts(), CancellationToken.None).Wait(TimeSpan.FromSeconds(5));

        TamselLink again = game("b.nk", B, GAME);
        Assert.Null(again.transports[1].problem);
        Thread.Sleep(1500);
        Assert.Null(again.findRecord(pad.key, "Button1")); // none of it taken for the pad's own, new texts

        pad.send($"Client_Broadcast:{pad.key}");
        pad.next(t => t.StartsWith("Broadcast_ServerResponse"));
        pad.send($"Client_Inventory:{pad.key}:Button#Button1,");
        pad.next(t => t.StartsWith("Inventory_ServerResponse"));
        var button = (ButtonControllerType)again.findRecord(pad.key, "Button1")!;
        pad.send($"Client_ControllerData:1:{pad.key}Button1#1\n");
        Assert.True(eventually(() => button.pressCount == 1));
        Thread.Sleep(300);
        Assert.Equal(1, button.pressCount);
    }

    public void Dispose()
    {
        foreach (RoomEdge e in edges) e.Dispose();
        foreach (TamselLink link in games)
            using (link.enter()) link.endUDPClientAndThread();
        foreach (NatsConnection c in connections) c.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
        nats.Dispose();
        Directory.Delete(pages, recursive: true);
    }
}
