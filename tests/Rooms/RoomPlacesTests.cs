/*
 * Floods a room with broadcasts from many different keys, published straight to NATS, and then
 * checks that an ordinary pad can still join and play through an edge. The game is started first,
 * the crowd's texts are queued and sent in batches, and the test waits until the room has counted
 * them all before it looks at the places held. The link and the edge are fields so that Dispose
 * can end them however far the test got.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Threading.Channels;
using NATS.Client.Core;
using Tamsel.Core;
using Tamsel.Rooms;
using Tamsel.Tests.Support;
using Xunit.Abstractions;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Rooms;

/// <summary>A room's places are held by pads that joined: a crowd of keys that only say one text keeps no honest pad out.</summary>
public class RoomPlacesTests(ITestOutputHelper output) : IDisposable
{
    private const string GAME = "127.0.0.1", ROOM = "KQRPX";
    private const int FLOOD = 60_000;
    private readonly NatsServers nats = new();
    private readonly string pages = Directory.CreateTempSubdirectory("tamsel-edge-pages").FullName;
    private readonly string tokens = Directory.CreateTempSubdirectory("tamsel-room-tokens").FullName;
    /// <summary>
    /// Null until the test reaches them, and still null when it is skipped, so Dispose checks both.
    /// </summary>
    private TamselLink? link;
    private RoomEdge? edge;

    /// <summary>The n-th of the crowd's keys, shaped as an edge's keys are.</summary>
    private static string keyOf(int n)
    {
        // There are 32 letters, one for each digit of n in base 32, lowest digit first. For 33 the
        // digits are 1, 1 and then zeros, giving Wbbaaaaaaaaa. Different n below 32 to the 11th
        // give different keys; a negative n would index out of range.
        const string letters = "abcdefghijkmnpqrstuvwxyz23456789";
        var key = new StringBuilder("W");
        for (int i = 0; i < 11; i++, n /= 32) key.Append(letters[n % 32]);
        return key.ToString();
    }

    [SkippableFact]
    public async Task sixty_thousand_keys_that_each_say_one_broadcast_hold_no_place_and_an_honest_pad_is_answered()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        var place = new NatsPlace(new[] { nats.url });
        var room = new NatsTransport(place, ROOM, null, tokens);
        link = new TamselLink(new UdpTransport(), room);
        using (link.enter()) link.initialize("places test", PEERTYPE_SERVER, UdpPeer.freePort(), UdpPeer.freePort(), false, false, GAME, "127.255.255.255");
        Assert.Null(room.problem);

        // the crowd, straight onto the room's inbound subject, batched as an edge batches
        await using var crowd = new NatsConnection(place.options("crowd", "_INBOX"));
        await crowd.ConnectAsync();
        var queue = Channel.CreateUnbounded<RoomText>();
        var clock = Stopwatch.StartNew();
        // Sending starts before the queue is filled and runs alongside the loop. The queue is
        // unbounded, so TryWrite succeeds until Complete, which is what lets this task finish.
        var sending = RoomBatch.send(queue.Reader, () => crowd, new NatsHeaders { [RoomSubjects.EDGE] = "crowd" }, new RoomBatch.Counts(), CancellationToken.None);
        for (int i = 0; i < FLOOD; i++)
        {
            string key = keyOf(i);
            queue.Writer.TryWrite(new RoomText(RoomSubjects.inbound(ROOM), key, Encoding.ASCII.GetBytes($"Client_Broadcast:{key}"), RoomBatch.now()));
        }
        queue.Writer.Complete();
        await sending;
        // The end of sending says nothing about arrival. Without this wait the zero places below
        // could merely mean that the texts had not been read yet.
        Assert.True(SpinWait.SpinUntil(() => room.heardFromPads.texts >= FLOOD, TimeSpan.FromSeconds(60)), $"the room heard {room.heardFromPads.texts:N0} of {FLOOD:N0}");
        output.WriteLine($"{FLOOD:N0} keys' broadcasts sent and heard in {clock.ElapsedMilliseconds} ms");
        Assert.Equal(0, room.padsHeld);
        Assert.Empty(link.phones); // the link keeps nothing of them either

        // an honest pad through an edge joins at once, and plays
        File.WriteAllText(Path.Combine(pages, "pad.html"), "<!doctype html><title>pad</title>");
        edge = new RoomEdge(place, "pad.html", pages);
        int port = WebPadClient.freePort();
        await edge.start(IPAddress.Loopback, port, GAME, GAME).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(SpinWait.SpinUntil(() => edge.natsReached, TimeSpan.FromSeconds(5)));
        using WebPadClient pad = WebPadClient.open(port, room: ROOM);
        pad.send($"Client_Broadcast:{pad.key}");
        Assert.Equal($"Broadcast_ServerResponse:{GAME}", pad.next(t => t.StartsWith("Broadcast_ServerResponse")));
        pad.send($"Client_Inventory:{pad.key}:Button#Button1,");
        Assert.StartsWith("Inventory_ServerResponse", pad.next(t => t.StartsWith("Inventory_ServerResponse")));
        var button = (ButtonControllerType)link.findRecord(pad.key, "Button1")!;
        // Number 0 is still free, so the crowd used up no player number.
        Assert.Equal(0, button.logicalPlayerNumber);
        pad.send($"Client_ControllerData:1:{pad.key}Button1#1\n");
        Assert.True(SpinWait.SpinUntil(() => button.pressCount == 1, TimeSpan.FromSeconds(5)));
        // The same count that stayed at 0 through the flood moves to 1 for a pad that registered,
        // so the earlier zero was a real reading.
        Assert.Equal(1, room.padsHeld);
        Assert.Single(link.phones);
    }

    /// <summary>
    /// The edge and the game end before the server they talk to, and the pages folder goes after
    /// the edge that serves it.
    /// </summary>
    public void Dispose()
    {
        edge?.Dispose();
        if (link != null) using (link.enter()) link.endUDPClientAndThread();
        nats.Dispose();
        Directory.Delete(pages, recursive: true);
    }
}
