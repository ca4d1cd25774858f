using System.Text.Json;
using Tamsel.App.Load;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.Rooms;

/// <summary>
/// A long run, out of the usual test run (TAMSEL_LONG=1 dotnet test --filter Category=Long): a quiz
/// of 1,000 pads in a room on a cluster of three NATS nodes through two edges, one edge killed in
/// the middle of a question and then one NATS node. It asserts only what has no clock in it: every
/// pad seated once, every answer locked in.
/// </summary>
[Trait("Category", "Long")]
public class RoomLongTests : IDisposable
{
    private const string ROOM = "KQRPX";
    private const int PADS = 1000, QUESTIONS = 5;
    private readonly string temp = Directory.CreateTempSubdirectory("tamsel-room-long").FullName;
    private readonly List<TamselProcess> processes = new();
    private NatsCluster? cluster;

    [SkippableFact]
    public void a_thousand_pads_lose_no_answer_when_an_edge_and_a_nats_node_die()
    {
        Skip.IfNot(Environment.GetEnvironmentVariable("TAMSEL_LONG") == "1", "a long run: TAMSEL_LONG=1 runs it");
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        cluster = new NatsCluster();
        string[] nats = cluster.urls.SelectMany(u => new[] { "--nats", u }).ToArray();
        int[] edgePorts = { WebPadClient.freePort(), WebPadClient.freePort() };
        string results = Path.Combine(temp, "results.json");
        var env = new Dictionary<string, string> { ["TMPDIR"] = temp, ["XDG_DATA_HOME"] = temp };
        var game = new TamselProcess("quiz-game", new[]
        {
            "quiz-game", "--headless", "--local", "1", "--no-web", "--server-port", UdpPeer.freePort().ToString(), "--client-port", UdpPeer.freePort().ToString(),
            "--room", ROOM, "--nats-replicas", "3", "--players", PADS.ToString(), "--max-players", PADS.ToString(), "--count", QUESTIONS.ToString(),
            "--seconds-per-question", "20", "--seed", "1", "--results", results,
        }.Concat(nats), env);
        processes.Add(game);
        Assert.True(game.waitForLine(l => l.StartsWith($"Room {ROOM} is open"), TimeSpan.FromSeconds(60)), game.text);
        var edges = edgePorts.Select(port =>
        {
            var edge = new TamselProcess("edge", new[] { "edge", "--web-port", port.ToString(), "--address", "127.0.0.1", "--public-url", $"http://127.0.0.1:{edgePorts[0]}" }
                .Concat(edgePorts.SelectMany(p => new[] { "--edges", $"ws://127.0.0.1:{p}/link" })).Concat(nats), env);
            processes.Add(edge);
            Assert.True(edge.waitForLine(l => l.Contains("reached"), TimeSpan.FromSeconds(30)), edge.text);
            return edge;
        }).ToList();

        // an edge dies in the middle of the second question, a NATS node in the middle of the fourth
        var faults = Task.Run(() =>
        {
            if (game.waitForLine(l => l.Contains($"quiz-game: question 2 of {QUESTIONS}"), TimeSpan.FromMinutes(5))) { Thread.Sleep(1000); edges[1].kill(); }
            if (game.waitForLine(l => l.Contains($"quiz-game: question 4 of {QUESTIONS}"), TimeSpan.FromMinutes(5))) { Thread.Sleep(1000); cluster.kill(1); }
        });
        var said = new StringWriter();
        int outcome = QuizLoad.runRoom(PADS, 60, edgePorts.Select(p => new Uri($"ws://127.0.0.1:{p}/link")).ToList(), ROOM, results, said);
        faults.Wait(TimeSpan.FromSeconds(30));
        string gameSaid = string.Join("\n", game.text.Split('\n').Where(l => !l.Contains(" answered ") && !l.Contains(" is ready") && !l.Contains("registered") && !l.Contains(" is back") && !l.Contains("dropped out") && !l.Contains(" is Load ") && !l.Contains(" joined from ") && !l.StartsWith("quiz-game:   ")).TakeLast(40));
        Assert.True(outcome == 0, said + "\nthe game:\n" + gameSaid);
        Assert.Contains(" 0 lost", said.ToString());
        var back = System.Text.RegularExpressions.Regex.Match(said.ToString(), @"pads back through another edge\s+(\d+)");
        Assert.True(back.Success && int.Parse(back.Groups[1].Value) > 0, said.ToString()); // the killed edge's pads came back through the other

        // each pad once, in its own seat, with every answer it gave: none came back as a new player
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(QuizResults.finishedFor(results)!));
        var players = doc.RootElement.GetProperty("players").EnumerateArray().ToList();
        Assert.Equal(PADS, players.Count);
        Assert.Equal(PADS, players.Select(p => p.GetProperty("name").GetString()).Distinct().Count());
        Assert.All(players, p => Assert.Equal(QUESTIONS, p.GetProperty("answersGiven").GetInt32()));
    }

    public void Dispose()
    {
        foreach (TamselProcess p in processes) p.Dispose();
        cluster?.Dispose();
        if (Environment.GetEnvironmentVariable("TAMSEL_KEEP") != "1") try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }
}
