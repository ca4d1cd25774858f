using System.Collections.Concurrent;
using System.Net;
using NATS.Client.Core;
using NATS.Client.JetStream;
using NATS.Net;
using Tamsel.Core;
using Tamsel.Rooms;
using Tamsel.Tests.Support;
using Xunit.Abstractions;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Rooms;

/// <summary>
/// A room on a cluster of three NATS nodes whose stream's leader dies while a pad taps: every tap
/// counts, timed from when the edge took it, however long the stream takes to move.
/// </summary>
public class RoomNodeDeathTests(ITestOutputHelper output) : IDisposable
{
    private const string GAME = "127.0.0.1", ROOM = "KQRPX";
    private const int TAPS = 40, KILL_AT = 12, TAP_EVERY_MS = 300;
    private readonly NatsCluster cluster = new();
    private readonly string pages = Directory.CreateTempSubdirectory("tamsel-edge-pages").FullName;
    private readonly string tokens = Directory.CreateTempSubdirectory("tamsel-room-tokens").FullName;
    private TamselLink? link;
    private RoomEdge? edge;

    private static bool eventually(Func<bool> done, int ms)
    {
        for (int i = 0; i < ms / 10 && !done(); i++) Thread.Sleep(10);
        return done();
    }

    [SkippableFact]
    public async Task taps_made_while_the_streams_leader_dies_count_from_when_the_edge_took_them()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        var room = new NatsTransport(new NatsPlace(cluster.urls), ROOM, null, tokens) { replicas = 3 };
        link = new TamselLink(new UdpTransport(), room);
        using (link.enter()) link.initialize("node death test", PEERTYPE_SERVER, UdpPeer.freePort(), UdpPeer.freePort(), false, false, GAME, "127.255.255.255");
        Assert.True(eventually(() => room.problem == null, 30000), room.problem);
        File.WriteAllText(Path.Combine(pages, "pad.html"), "<!doctype html><title>pad</title>");
        edge = new RoomEdge(new NatsPlace(cluster.urls.Reverse().ToArray()), "pad.html", pages);
        int port = WebPadClient.freePort();
        await edge.start(IPAddress.Loopback, port, GAME, GAME).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(eventually(() => edge.natsReached, 10000), "the edge did not reach the cluster");
        using WebPadClient pad = WebPadClient.open(port, room: ROOM);
        pad.send($"Client_Broadcast:{pad.key}");
        pad.next(t => t.StartsWith("Broadcast_ServerResponse"));
        // a button for each tap: a record keeps the times of its last few presses only, and the taps made while the stream moves come to the game together
        pad.send($"Client_Inventory:{pad.key}:{string.Concat(Enumerable.Range(1, TAPS).Select(t => $"Button#Tap{t},"))}");
        pad.next(t => t.StartsWith("Inventory_ServerResponse"), 10);
        var buttons = Enumerable.Range(0, TAPS + 1).Select(t => t == 0 ? null! : (ButtonControllerType)link.findRecord(pad.key, $"Tap{t}")!).ToArray();
        int pressed() => buttons.Skip(1).Count(b => b.pressCount >= 1);

        // the node that leads the room's stream
        await using var look = new NatsConnection(new NatsPlace(cluster.urls).options("look", "_INBOX"));
        await look.ConnectAsync();
        string leader = (await look.CreateJetStreamContext().GetStreamAsync(RoomSubjects.inboundStream(ROOM))).Info.Cluster!.Leader!;
        int node = int.Parse(leader["tamsel-".Length..]);
        output.WriteLine($"the stream's leader: {leader}");

        // when the edge took each press, as it says on the room's subject (a plain subscriber hears every publish, the stream's leader or none)
        var tookAt = new ConcurrentDictionary<int, long>();
        var hearing = Task.Run(async () =>
        {
            await foreach (NatsMsg<byte[]> m in look.SubscribeAsync<byte[]>(RoomSubjects.inbound(ROOM)))
                foreach (var (_, text, at) in RoomBatch.split(m.Headers, m.Data))
                {
                    string t = System.Text.Encoding.UTF8.GetString(text.Span);
                    if (t.EndsWith("#1\n") && int.TryParse(t[(t.IndexOf("Tap") + 3)..t.IndexOf('#')], out int tap)) tookAt.TryAdd(tap, at);
                }
        });
        await Task.Delay(200);

        // each press as the game reads it: when the edge took it (as the game stamps it), and when the game had it
        var read = new ConcurrentDictionary<int, (long stamped, long seen)>();
        using var stop = new CancellationTokenSource();
        // the test's own watching and killing on threads of their own, so they take nothing from the pool the edge and the game run on
        var watching = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                for (int t = 1; t <= TAPS; t++)
                    if (!read.ContainsKey(t) && buttons[t].pressCount >= 1) read[t] = (buttons[t].pressedAt(1), link.clock.now);
                Thread.Sleep(5);
            }
        }) { IsBackground = true };
        watching.Start();
        var sent = new long[TAPS + 1];
        var sentUnix = new long[TAPS + 1];
        long killedAt = 0;
        int packet = 1;
        for (int tap = 1; tap <= TAPS; tap++)
        {
            if (tap == KILL_AT) new Thread(() => { killedAt = link.clock.now; cluster.kill(node); }) { IsBackground = true }.Start();
            sent[tap] = link.clock.now;
            sentUnix[tap] = RoomBatch.now();
            pad.send($"Client_ControllerData:{packet++}:{pad.key}Tap{tap}#1\n");
            Thread.Sleep(60);
            pad.send($"Client_ControllerData:{packet++}:{pad.key}Tap{tap}#0\n");
            Thread.Sleep(TAP_EVERY_MS - 60);
        }
        bool all = eventually(() => pressed() >= TAPS, 20000);
        Thread.Sleep(200);
        stop.Cancel();
        watching.Join();

        // each press counts from when the edge took it; and, where the edge took it as the pad sent it, from the pad's send
        // (a tap that reached the edge late was held up before the room: the edge, the game and the pad share this process)
        var lines = new List<string>();
        var late = new List<string>();
        double slowest = 0, moved = 0;
        int heldBeforeTheEdge = 0;
        for (int tap = 1; tap <= TAPS; tap++)
        {
            if (!read.TryGetValue(tap, out var got)) { lines.Add($"tap {tap}: not read"); continue; }
            double off = LinkClock.millisecondsBetween(sent[tap], got.stamped), waited = LinkClock.millisecondsBetween(sent[tap], got.seen);
            double edgeTook = tookAt.TryGetValue(tap, out long at) ? (at - sentUnix[tap]) / 1000.0 : double.NaN;
            slowest = Math.Max(slowest, waited);
            if (tap >= KILL_AT) moved = Math.Max(moved, waited);
            lines.Add($"tap {tap}{(tap == KILL_AT ? " (the leader killed)" : "")}: stamped {off:+0;-0} ms from its send (the edge took it at {edgeTook:+0;-0} ms), read {waited:0} ms after it");
            if (double.IsNaN(edgeTook) || Math.Abs(off - edgeTook) > 100) late.Add($"tap {tap}: {off:0} ms, the edge's {edgeTook:0} ms");
            else if (edgeTook > 50) heldBeforeTheEdge++;
            else if (Math.Abs(off) > 100) late.Add($"tap {tap}: {off:0} ms from its send");
        }
        output.WriteLine(string.Join("\n", lines));
        output.WriteLine($"the longest a tap waited to be read: {slowest:0} ms (after the kill: {moved:0} ms); taps read {pressed()} of {TAPS}; {heldBeforeTheEdge} reached the edge more than 50 ms after their send");
        Assert.True(all, $"{pressed()} of {TAPS} taps counted\n" + string.Join("\n", lines));
        Assert.All(buttons.Skip(1), b => Assert.Equal(1, b.pressCount)); // each once: none lost, none twice
        Assert.Empty(late);
    }

    public void Dispose()
    {
        edge?.Dispose();
        if (link != null) using (link.enter()) link.endUDPClientAndThread();
        cluster.Dispose();
        Directory.Delete(pages, recursive: true);
    }
}
