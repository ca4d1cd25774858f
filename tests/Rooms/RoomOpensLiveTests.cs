using System.Net;
using Tamsel.Core;
using Tamsel.Rooms;
using Tamsel.Tests.Support;
using Xunit.Abstractions;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Rooms;

/// <summary>
/// A room is live at every edge the moment its game says it is open: rooms opened one after
/// another on a cluster of three, each joined through two edges at once, are never refused.
/// </summary>
public class RoomOpensLiveTests(ITestOutputHelper output) : IDisposable
{
    private const string GAME = "127.0.0.1";
    private const int ROOMS = 12;
    private readonly NatsCluster cluster = new();
    private readonly string pages = Directory.CreateTempSubdirectory("tamsel-edge-pages").FullName;
    private readonly string tokens = Directory.CreateTempSubdirectory("tamsel-room-tokens").FullName;
    private readonly List<TamselLink> games = new();
    private readonly List<RoomEdge> edges = new();

    private static bool eventually(Func<bool> done, int ms)
    {
        for (int i = 0; i < ms / 10 && !done(); i++) Thread.Sleep(10);
        return done();
    }

    /// <summary>A game holding <paramref name="code"/>, its bucket and stream on three nodes; done when it says the room is open.</summary>
    private void open(string code, int node)
    {
        var opened = new ManualResetEventSlim();
        var link = new TamselLink(new UdpTransport(), new NatsTransport(new NatsPlace(new[] { cluster.urls[node] }), code, null, tokens) { replicas = 3 });
        link.log.sink = (line, _) => { if (line.Contains($"Room {code} is open on NATS")) opened.Set(); };
        games.Add(link);
        using (link.enter()) link.initialize("room opens test", PEERTYPE_SERVER, UdpPeer.freePort(), UdpPeer.freePort(), false, false, GAME, "127.255.255.255");
        Assert.True(opened.Wait(TimeSpan.FromSeconds(30)), $"room {code} did not open");
    }

    private int edge(int node)
    {
        var e = new RoomEdge(new NatsPlace(new[] { cluster.urls[node] }), "pad.html", pages);
        int port = WebPadClient.freePort();
        e.start(IPAddress.Loopback, port, GAME, GAME).Wait(TimeSpan.FromSeconds(10));
        edges.Add(e);
        return port;
    }

    [SkippableFact]
    public void every_room_is_joined_through_every_edge_the_moment_it_opens()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        File.WriteAllText(Path.Combine(pages, "pad.html"), "<!doctype html><title>pad</title>");
        open("ACDEF", 0);                                       // the first game makes the bucket the edges look in
        int[] ports = { edge(1), edge(2) };
        Assert.True(eventually(() => edges.All(e => e.natsReached), 15000), "the edges did not reach the cluster");
        const string letters = "ACDEFGHJKMNPQRTWXY";
        for (int i = 0; i < ROOMS; i++)
        {
            string code = $"KQ{letters[i % letters.Length]}{letters[(i / letters.Length + 3) % letters.Length]}X";
            open(code, i % 3);
            foreach (int port in ports)
            {
                using WebPadClient pad = WebPadClient.open(port, room: code); // refused: no session, and this throws
                Assert.False(string.IsNullOrEmpty(pad.key));
            }
        }
        output.WriteLine($"{ROOMS} rooms, each joined at once through {ports.Length} edges; refused: {edges.Sum(e => e.refusedUnknownRooms)}");
        Assert.Equal(0, edges.Sum(e => e.refusedUnknownRooms));
    }

    public void Dispose()
    {
        foreach (RoomEdge e in edges) e.Dispose();
        foreach (TamselLink g in games)
            using (g.enter()) g.endUDPClientAndThread();
        cluster.Dispose();
    }
}
