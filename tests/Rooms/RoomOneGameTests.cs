/*
 * Runs real games, edges and web pads against a NATS server started for each test, and checks who
 * holds a room's entry in the NATS bucket when two claims meet. Most tests build a game in process
 * with game(), put an edge in front with edge(), and send pad texts through a WebPadClient to see
 * whether the game still answers. Two tests write the bucket entry by hand to play a crashed game
 * or a rival, and one starts two separate game processes. Games and edges are kept in lists as
 * they are built, and Dispose ends whatever is left in them before the server goes.
 */
using System.Diagnostics;
using System.Net;
using NATS.Client.Core;
using NATS.Client.KeyValueStore;
using NATS.Net;
using Tamsel.Core;
using Tamsel.Rooms;
using Tamsel.Tests.Support;
using Xunit.Abstractions;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Rooms;

/// <summary>
/// One room, one game: a second game that asks for the room its own folder's token holds is
/// refused while the first lives, and gives up nothing of the first's; a game started again after
/// a crash takes its code back.
/// </summary>
public class RoomOneGameTests(ITestOutputHelper output) : IDisposable
{
    private const string GAME = "127.0.0.1", ROOM = "KQRPX";
    private readonly NatsServers nats = new();
    private readonly string pages = Directory.CreateTempSubdirectory("tamsel-edge-pages").FullName;
    private readonly string tokens = Directory.CreateTempSubdirectory("tamsel-room-tokens").FullName;
    private readonly List<TamselLink> games = new();
    private readonly List<RoomEdge> edges = new();

    private NatsPlace place => new(new[] { nats.url });

    /// <summary>
    /// Starts a game in ROOM with the token kept in the given folder; two calls with one folder
    /// therefore claim the room with one token. A null renewEvery leaves the transport's own
    /// interval. What initialize throws passes straight to the caller, which is how a refusal is
    /// seen.
    /// </summary>
    private (TamselLink link, NatsTransport room) game(string folder, string address = GAME, TimeSpan? renewEvery = null)
    {
        var room = new NatsTransport(place, ROOM, null, folder);
        if (renewEvery is { } every) room.renewEvery = every;
        var link = new TamselLink(new UdpTransport(), room);
        // Listed before initialize, so a game that is refused can still be reached as games[^1]
        // and is ended by Dispose.
        games.Add(link);
        using (link.enter()) link.initialize("one game test", PEERTYPE_SERVER, UdpPeer.freePort(), UdpPeer.freePort(), false, false, address, "127.255.255.255");
        return (link, room);
    }

    private static void end(TamselLink link)
    {
        using (link.enter()) link.endUDPClientAndThread();
    }

    private int edge()
    {
        File.WriteAllText(Path.Combine(pages, "pad.html"), "<!doctype html><title>pad</title>");
        var e = new RoomEdge(place, "pad.html", pages);
        // Listed before start, so Dispose also releases an edge that fails to come up.
        edges.Add(e);
        int port = WebPadClient.freePort();
        e.start(IPAddress.Loopback, port, GAME, GAME).Wait(TimeSpan.FromSeconds(10));
        Assert.True(eventually(() => e.natsReached), "the edge did not reach NATS");
        return port;
    }

    /// <summary>
    /// Polls about every 10 ms: 5000 ms gives at most 500 sleeps. The condition is asked once more
    /// after the loop, even when it has just been true, so it must stay true once met and bear
    /// repeated calls.
    /// </summary>
    private static bool eventually(Func<bool> done, int ms = 5000)
    {
        for (int i = 0; i < ms / 10 && !done(); i++) Thread.Sleep(10);
        return done();
    }

    /// <summary>
    /// The token file is named after the room and exists only once a game has run with this folder.
    /// The result is 64 uppercase hex digits of the trimmed token's SHA-256, the form the bucket
    /// entry starts with.
    /// </summary>
    private string digestOf(string folder) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(File.ReadAllText(Path.Combine(folder, ROOM)).Trim())));

    /// <summary>
    /// Both cases present the same token: once from the same folder, once from a folder that holds
    /// only a copy of the token file. The text in how also selects the case, so it must match the
    /// comparison below letter for letter.
    /// </summary>
    [SkippableTheory]
    [InlineData("the same folder, on this machine")]
    [InlineData("the token copied to another folder")]
    public void a_second_game_of_the_same_token_is_refused_while_the_first_lives_and_the_first_keeps_its_pads(string how)
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        var (first, _) = game(tokens, renewEvery: TimeSpan.FromSeconds(1));
        int port = edge();
        using WebPadClient pad = WebPadClient.open(port, room: ROOM);
        pad.send($"Client_Broadcast:{pad.key}");
        pad.next(t => t.StartsWith("Broadcast_ServerResponse"));
        pad.send($"Client_Inventory:{pad.key}:Button#Button1,");
        pad.next(t => t.StartsWith("Inventory_ServerResponse"));

        string folder = tokens;
        if (how != "the same folder, on this machine")
        {
            folder = Directory.CreateTempSubdirectory("tamsel-room-tokens").FullName;
            File.Copy(Path.Combine(tokens, ROOM), Path.Combine(folder, ROOM));
        }
        var clock = Stopwatch.StartNew();
        var e = Assert.ThrowsAny<Exception>(() => game(folder, "127.0.0.2"));
        // The refusal may come bare or wrapped once in an AggregateException; only that one layer
        // is taken off.
        var taken = Assert.IsType<RoomTakenException>(e is AggregateException a ? a.InnerException : e);
        output.WriteLine($"{how}: refused after {clock.ElapsedMilliseconds} ms: {taken.Message}");
        Assert.Contains("another game started from this folder", taken.Message);
        end(games[^1]); // the second game stops: it gives up nothing of the first's

        Thread.Sleep(2500); // past the edge's look at whether the room is live
        // The record was made by the inventory text before the second game came, so a press
        // counted on it shows that the first game kept the pad's state and did not merely accept a
        // new pad.
        var button = (ButtonControllerType)first.findRecord(pad.key, "Button1")!;
        pad.send($"Client_ControllerData:1:{pad.key}Button1#1\n");
        Assert.True(eventually(() => button.pressCount == 1), "the first game no longer hears its pad");
        using WebPadClient later = WebPadClient.open(port, room: ROOM); // and the room is still live for new pads
        // Transport 1 is the NATS one, because game() passes it to the link after UDP.
        Assert.Null(first.transports[1].problem);
    }

    /// <summary>
    /// The two cases differ only in the age of the leftover entry: after 3000 ms its one-second
    /// renewal is overdue, while at 0 ms it still looks fresh and only its silence can show that
    /// its game is gone.
    /// </summary>
    [SkippableTheory]
    [InlineData("it last renewed longer ago than its renewal time", 3000)]
    [InlineData("it renewed just now, and never again", 0)]
    public async Task a_game_started_again_after_a_crash_takes_its_code_back(string how, int crashedAgoMs)
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        // the crashed game's entry: this folder's token, another instance, renewed every second, left behind
        var (before, _) = game(tokens);
        // This game ran only to leave its token file in the folder, which digestOf needs. It is
        // ended before the entry is written, so it cannot renew over it.
        end(before);
        await using var connection = new NatsConnection(place.options("crashed", "_INBOX"));
        INatsKVStore bucket = await RoomBucket.make(connection, 1, CancellationToken.None);
        // Three fields parted by spaces: the token's digest, the instance and the renewal interval
        // in seconds. The matching digest marks the entry as this folder's, and the foreign
        // instance marks it as another run's.
        await bucket.PutAsync(ROOM, $"{digestOf(tokens)} 0BADC0FFEE000000 1");
        await Task.Delay(crashedAgoMs);

        var clock = Stopwatch.StartNew();
        var (again, room) = game(tokens);
        output.WriteLine($"{how}: taken back after {clock.ElapsedMilliseconds} ms (its renewal due within {NatsTransport.renewedWithin(TimeSpan.FromSeconds(1)).TotalMilliseconds} ms of its last)");
        // Asked without polling: the room must already be held when initialize returns, not at
        // some later retry.
        Assert.Null(room.problem);
        Assert.Equal(ROOM, room.code);
        NatsKVEntry<string> entry = await bucket.GetEntryAsync<string>(ROOM);
        Assert.DoesNotContain("0BADC0FFEE000000", entry.Value);

        // and its pads play
        int port = edge();
        using WebPadClient pad = WebPadClient.open(port, room: ROOM);
        pad.send($"Client_Broadcast:{pad.key}");
        Assert.StartsWith("Broadcast_ServerResponse", pad.next(t => t.StartsWith("Broadcast_ServerResponse")));
    }

    [SkippableFact]
    public async Task a_game_whose_room_another_game_took_while_it_was_away_gives_it_up_and_leaves_it_be()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        // Renewing each second lets the game notice the changed entry well inside the five seconds
        // allowed below.
        var (link, room) = game(tokens, renewEvery: TimeSpan.FromSeconds(1));
        await using var connection = new NatsConnection(place.options("other", "_INBOX"));
        INatsKVStore bucket = await connection.CreateKeyValueStoreContext().GetStoreAsync(RoomSubjects.BUCKET);
        await bucket.PutAsync(ROOM, $"{new string('0', 64)} 0THERGAME0000000 10"); // its entry lapsed, and another game took the code
        Assert.True(eventually(() => room.problem?.Contains("another game holds it now") == true, 5000), room.problem);
        end(link);
        // Taken off the list because it has already been ended here; the entry is read only after
        // that, to show that ending did not remove it.
        games.Remove(link);
        Assert.StartsWith(new string('0', 64), (await bucket.GetEntryAsync<string>(ROOM)).Value); // left to the other
    }

    [SkippableFact]
    public void the_same_room_started_twice_from_one_users_folder_exits_2_and_the_first_plays_on()
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        string home = Directory.CreateTempSubdirectory("tamsel-room-home").FullName;
        // Both processes get the same two folders from their environment and so share one token,
        // while the local number and the ports differ. The room is then all they can collide on.
        var env = new Dictionary<string, string> { ["TMPDIR"] = home, ["XDG_DATA_HOME"] = home };
        TamselProcess start(int local) => new("quiz-game", new[] { "quiz-game", "--headless", "--local", local.ToString(), "--no-web", "--server-port", UdpPeer.freePort().ToString(),
            "--client-port", UdpPeer.freePort().ToString(), "--room", ROOM, "--nats", nats.url, "--seconds", "60" }, env);
        using TamselProcess first = start(1);
        // The second process starts only after this line appears; started together, either could
        // win the room and the exit code below would be checked on the wrong one.
        Assert.True(first.waitForLine(l => l.StartsWith($"Room {ROOM} is open"), TimeSpan.FromSeconds(30)), first.text);
        using TamselProcess second = start(2);
        Assert.True(second.waitForExit(TimeSpan.FromSeconds(30)), second.text);
        Assert.Equal(2, second.exitCode);
        Assert.Contains($"room {ROOM} is held by another game started from this folder", second.text);
        Assert.False(first.hasExited);

        int port = edge();
        using WebPadClient pad = WebPadClient.open(port, room: ROOM); // the first's room lives on
        pad.send($"Client_Broadcast:{pad.key}");
        Assert.StartsWith("Broadcast_ServerResponse", pad.next(t => t.StartsWith("Broadcast_ServerResponse")));
        first.stop();
        // Clearing up is best effort: a file still in use must not fail a test that has passed.
        try { Directory.Delete(home, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Edges go first, then games, and the server last, so that each game can still reach NATS
    /// while it ends. The pages folder is deleted once no edge serves from it.
    /// </summary>
    public void Dispose()
    {
        foreach (RoomEdge e in edges) e.Dispose();
        foreach (TamselLink link in games) end(link);
        nats.Dispose();
        Directory.Delete(pages, recursive: true);
    }
}
