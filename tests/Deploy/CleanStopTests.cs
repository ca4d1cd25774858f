/*
 * Starts real game processes, sends them a Unix signal and checks that they end in good order. The
 * first test runs the quiz game through the combinations in cases: it waits until the game is
 * open, its room registered and, with pads, its second question running, then signals it and
 * checks exit code, output, results file, port and room. The second does much the same for a game
 * built from the template with one pad. Helpers that outlive a test body are kept in owned and
 * released by Dispose.
 */
using Tamsel.Core;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using NATS.Client.Core;
using NATS.Client.KeyValueStore;
using NATS.Net;
using Tamsel.App.Load;
using Tamsel.Rooms;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.Deploy;

/// <summary>
/// `kill`, `systemctl stop`, Ctrl+C and a closed terminal end a game as its own end does, with browser pads playing
/// or none, in a room or not, headless or in a window: it exits 0, its results are written, its
/// room is given up, its port is closed. How long the stop took is printed, not held to a limit.
/// </summary>
[Collection(RealWindows.NAME)]
public class CleanStopTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private const string ROOM = "KQRPX";
    /// <summary>
    /// Bounds a wait so that a hung game fails the test with its output; it does not judge how fast
    /// the stop is.
    /// </summary>
    private static readonly TimeSpan PATIENCE = TimeSpan.FromSeconds(30);
    private readonly string temp = Directory.CreateTempSubdirectory("tamsel-clean-stop").FullName;
    private readonly List<IDisposable> owned = new();

    public static TheoryData<string, bool, bool, bool> cases => new()
    {
        // signal, browser pads playing, in a room, in a window
        { "TERM", true, false, false },
        { "INT", true, false, false },
        { "TERM", true, true, false },
        { "TERM", false, false, false },
        { "INT", false, true, false },
        { "TERM", true, false, true },
        { "HUP", true, false, false }, // its terminal closed
    };

    [SkippableTheory]
    [MemberData(nameof(cases))]
    public void a_game_ends_on_the_signal_with_its_results_written_its_room_given_up_and_its_port_closed(string signal, bool pads, bool room, bool window)
    {
        Skip.If(room && !NatsServers.available, "needs nats-server (test.sh installs it as root)");
        var env = new Dictionary<string, string> { ["TMPDIR"] = temp, ["XDG_DATA_HOME"] = temp };
        if (window)
        {
            var display = new VirtualDisplay();
            // Owned before the skip below, which throws, so the display is released either way.
            owned.Add(display);
            Skip.If(display.display == null, display.unavailableReason);
            env["DISPLAY"] = display.display!;
        }
        NatsServers? nats = room ? new NatsServers() : null;
        if (nats != null) owned.Add(nats);
        int webPort = WebPadClient.freePort();
        string results = Path.Combine(temp, "results.json");
        // Short questions bring the game to its second one soon, and five of them leave it
        // mid-game when the signal comes.
        var args = new List<string>
        {
            "quiz-game", "--local", "1", "--server-port", UdpPeer.freePort().ToString(), "--client-port", UdpPeer.freePort().ToString(),
            "--players", "2", "--count", "5", "--seconds-per-question", "3", "--reveal-seconds", "1", "--standings-seconds", "1", "--results", results,
        };
        args.AddRange(window ? new[] { "--mute", "--size", "640,360" } : new[] { "--headless" });
        args.AddRange(pads ? new[] { "--web-port", webPort.ToString() } : new[] { "--no-web" });
        if (nats != null) args.AddRange(new[] { "--nats", nats.url, "--room", ROOM });
        // Disposed when the method ends, before Dispose stops the pads, NATS server and display
        // around it.
        using var game = new TamselProcess("quiz-game", args, env);
        Assert.True(game.waitForLine(l => l.StartsWith("quiz-game: game ") && l.Contains(" waiting for players"), PATIENCE), game.text);
        if (nats != null)
        {
            Assert.True(game.waitForLine(l => l.StartsWith($"Room {ROOM} is open"), PATIENCE), game.text);
            // Without this look, a game that never registered its room would pass the check at the
            // end.
            Assert.True(roomHeld(nats.url), "the room was never in the bucket");
        }

        LoadQuizPads? playing = null;
        if (pads)
        {
            playing = new LoadQuizPads(2, 20, new[] { new Uri($"ws://127.0.0.1:{webPort}/link") });
            owned.Add(playing);
            playing.start();
            // the first question is revealed and the second runs: there are results to keep, and pads mid-answer
            Assert.True(game.waitForLine(l => l.Contains("quiz-game: question 2 of 5"), TimeSpan.FromSeconds(60)), game.text);
            Assert.True(QuizResults.filesFor(results).Length > 0, "no results were written at the first reveal");
        }

        var watch = Stopwatch.StartNew();
        // The kill program is used because Process.Kill sends SIGKILL, which a program cannot
        // handle. The stopwatch is already running, so the printed time includes starting kill.
        Process.Start("kill", new[] { "-" + signal, game.id.ToString() })!.WaitForExit();
        Assert.True(game.waitForExit(PATIENCE), $"SIG{signal} did not end the game\n{game.text}");
        output.WriteLine($"SIG{signal}, {(pads ? "browser pads playing" : "no browser pads")}{(room ? ", in a room" : "")}{(window ? ", in a window" : ", headless")}: ended {watch.Elapsed.TotalMilliseconds:0} ms after the signal");
        // A process killed by an unhandled signal reports 128 plus its number, 143 for TERM, so 0
        // shows the game ended by itself.
        Assert.True(game.exitCode == 0, $"exit code {game.exitCode}\n{game.text}");
        Assert.Contains($"Stopping on SIG{signal}", game.text);
        Assert.Contains("Link totals:", game.text); // the quit hooks ran: the link's sockets are closed

        if (pads)
        {
            Assert.False(accepts(webPort), "the pads' port is still open");
            // Single also fails the test if the stop left a second results file beside the first.
            string written = QuizResults.filesFor(results).Single();
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(written));
            var players = doc.RootElement.GetProperty("players").EnumerateArray().ToList();
            Assert.Equal(2, players.Count);
            Assert.All(players, p => Assert.True(p.GetProperty("answersGiven").GetInt32() >= 1, written)); // the revealed question's answers are kept
        }
        else Assert.Empty(QuizResults.filesFor(results)); // no question asked: nothing to keep

        if (nats != null)
        {
            Assert.Contains($"Room {ROOM} totals:", game.text);
            Assert.False(roomHeld(nats.url), "the game left its room in the bucket");
        }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void a_game_made_from_the_template_ends_on_the_signal_with_its_pads_port_closed(string signal)
    {
        string project = TemplateGame.build();
        int webPort = WebPadClient.freePort();
        var env = new Dictionary<string, string> { ["TMPDIR"] = temp };
        using var game = new TamselProcess("MyGame", new[] { "--headless", "600", "--local", "1", "--server-port", UdpPeer.freePort().ToString(), "--client-port", UdpPeer.freePort().ToString(), "--web-port", webPort.ToString() },
            env, program: Path.Combine(project, "bin/Debug/net10.0/MyGame.dll"));
        Assert.True(game.waitForLine(l => l.Contains($"pads join at http://127.0.0.1:{webPort}/"), PATIENCE), game.text);
        using WebPadClient pad = WebPadClient.open(webPort);
        // The pad goes through broadcast, inventory, then controller data, waiting for the first
        // two answers, so the press names a control it has already declared.
        pad.send($"Client_Broadcast:{pad.key}");
        pad.next(t => t.StartsWith("Broadcast_ServerResponse"));
        pad.send($"Client_Inventory:{pad.key}:Button#Button1,Joystick#Joystick1,Backchannel_Int#Int1,");
        pad.next(t => t.StartsWith("Inventory_ServerResponse"));
        pad.send($"Client_ControllerData:1:{pad.key}Button1#1\n");
        // The press shows in the game's output before the signal goes, so the totals checked later
        // must hold it.
        Assert.True(game.waitForLine(l => l.Contains($"({PhoneSession.labelFor(pad.key)}) pressed, 1 presses"), PATIENCE), game.text);

        var watch = Stopwatch.StartNew();
        Process.Start("kill", new[] { "-" + signal, game.id.ToString() })!.WaitForExit();
        Assert.True(game.waitForExit(PATIENCE), $"SIG{signal} did not end the template's game\n{game.text}");
        output.WriteLine($"SIG{signal}, the template's game with a pad: ended {watch.Elapsed.TotalMilliseconds:0} ms after the signal");
        Assert.True(game.exitCode == 0, $"exit code {game.exitCode}\n{game.text}");
        Assert.True(game.text.Contains("MyGame: 1 phone, 1 presses"), game.text); // its loop ended and it said so, as at the end of its time
        Assert.False(accepts(webPort), "the pads' port is still open");
    }

    /// <summary>Whether the rooms' bucket holds the room (an edge's look at it).</summary>
    private static bool roomHeld(string url)
    {
        // Task.Run keeps the async work off the test's synchronization context, which this
        // blocking wait could otherwise deadlock. After ten seconds WaitAsync throws and the test
        // fails instead of hanging.
        return Task.Run(async () =>
        {
            await using var connection = new NatsConnection(NatsOpts.Default with { Url = url });
            // Opened outside the try: a missing bucket or a dead server throws and fails the test,
            // and is not mistaken for a room given up.
            INatsKVStore bucket = await connection.CreateKeyValueStoreContext().GetStoreAsync(RoomSubjects.BUCKET);
            try
            {
                // Reading the entry without an exception is the proof; a key never written and one
                // deleted both count as not held.
                await bucket.GetEntryAsync<string>(ROOM);
                return true;
            }
            catch (Exception e) when (e is NatsKVKeyNotFoundException or NatsKVKeyDeletedException) { return false; }
        }).WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
    }

    /// <summary>
    /// A completed connect to loopback means something still listens there; a refused one throws
    /// SocketException and reads as closed.
    /// </summary>
    private static bool accepts(int port)
    {
        using var probe = new TcpClient();
        try
        {
            probe.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    public void Dispose()
    {
        // Released newest first: pads, then the NATS server, then the display, each where the case
        // made one.
        foreach (IDisposable d in owned.AsEnumerable().Reverse()) d.Dispose();
        // A folder that cannot be deleted is left behind, so that cleanup does not fail a test
        // that passed.
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }
}
