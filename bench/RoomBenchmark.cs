using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tamsel.App;
using Tamsel.App.Load;

namespace Tamsel.Bench;

/// <summary>
/// `Tamsel.Bench rooms [--pads N] [--edges N] [--questions N]`: a quiz in a room on a NATS cluster of
/// three nodes of its own, with edges and the quiz game as their own processes on this machine and
/// the pads of the load tool playing through the edges. It reports the answers lost, the CPU of the
/// game and of each edge over the game, what the room carried, and the time from an edge to the game.
/// </summary>
public static class RoomBenchmark
{
    private const string ROOM = "KQRPX";

    public static int run(string[] args)
    {
        int pads = option(args, "--pads", 5000), edgeCount = option(args, "--edges", 3), questions = option(args, "--questions", 5);
        if (nats() is not { } server) { Console.Error.WriteLine("rooms: needs nats-server (test.sh installs it as root)"); return 2; }
        string folder = Directory.CreateTempSubdirectory("tamsel-room-bench").FullName;
        var started = new List<Process>();
        try
        {
            int[] clients = { FreePorts.tcp(), FreePorts.tcp(), FreePorts.tcp() }, routes = { FreePorts.tcp(), FreePorts.tcp(), FreePorts.tcp() };
            string routeList = string.Join(",", routes.Select(r => $"nats://127.0.0.1:{r}"));
            for (int i = 0; i < 3; i++)
                started.Add(quiet(Process.Start(new ProcessStartInfo(server,
                    $"-js -sd {Path.Combine(folder, "n" + i)} -a 127.0.0.1 -p {clients[i]} -n bench-{i} --cluster_name bench --cluster nats://127.0.0.1:{routes[i]} --routes {routeList}")
                    { RedirectStandardOutput = true, RedirectStandardError = true })!));
            string[] natsArgs = clients.SelectMany(p => new[] { "--nats", $"nats://127.0.0.1:{p}" }).ToArray();
            int[] edgePorts = Enumerable.Range(0, edgeCount).Select(_ => FreePorts.tcp()).ToArray();
            string results = Path.Combine(folder, "results.json");
            string text(int n) => n.ToString(CultureInfo.InvariantCulture);
            var gameLines = new List<string>();
            string gameLog = Path.Combine(Path.GetTempPath(), "tamsel-room-bench-game.log");
            Console.WriteLine($"rooms: the game's log goes to {gameLog}");
            Process game = DemoCommand.spawn("game", new[]
            {
                "quiz-game", "--headless", "--local", "1", "--no-web", "--server-port", text(FreePorts.udp()), "--client-port", text(FreePorts.udp()),
                "--room", ROOM, "--nats-replicas", "3", "--public-url", $"http://127.0.0.1:{edgePorts[0]}",
                "--players", text(pads), "--max-players", text(pads), "--count", text(questions), "--seconds-per-question", "20", "--seed", "1", "--results", results,
            }.Concat(natsArgs), Console.Out, line =>
            {
                lock (gameLines)
                {
                    gameLines.Add(line);
                    File.AppendAllText(gameLog, line + "\n");
                }
            });
            started.Add(game);
            if (!waitFor(gameLines, $"Room {ROOM} is open", TimeSpan.FromSeconds(60))) return failed("the game did not open its room", gameLines);
            string edgeSockets = string.Join(",", edgePorts.Select(p => $"ws://127.0.0.1:{p}/link"));
            var edges = new List<Process>();
            foreach (int port in edgePorts)
            {
                var lines = new List<string>();
                Process edge = DemoCommand.spawn("edge", new[] { "edge", "--web-port", text(port), "--address", "127.0.0.1", "--public-url", $"http://127.0.0.1:{edgePorts[0]}" }
                    .Concat(edgePorts.SelectMany(p => new[] { "--edges", $"ws://127.0.0.1:{p}/link" })).Concat(natsArgs), Console.Out, line => { lock (lines) lines.Add(line); });
                started.Add(edge);
                edges.Add(edge);
                if (!waitFor(lines, "reached", TimeSpan.FromSeconds(30))) return failed("an edge did not reach NATS", lines);
            }

            var gameBefore = ProcessMeter.cpuSeconds(game.Id, "");
            var edgesBefore = edges.Select(e => ProcessMeter.cpuSeconds(e.Id, "").process).ToArray();
            var clock = Stopwatch.StartNew();
            int loaded = QuizLoad.runRoom(pads, 60, LoadCommand.edgeSockets(edgeSockets)!, ROOM, results, Console.Out);
            double span = clock.Elapsed.TotalSeconds;
            var gameAfter = ProcessMeter.cpuSeconds(game.Id, "");
            double[] edgeCpu = edges.Select((e, i) => 100 * (ProcessMeter.cpuSeconds(e.Id, "").process - edgesBefore[i]) / span).ToArray();

            LoadCommand.terminate(game); // it says what the room carried as it ends
            game.WaitForExit(15_000);
            string? totals;
            lock (gameLines) totals = gameLines.LastOrDefault(l => l.StartsWith($"Room {ROOM} totals:", StringComparison.Ordinal));
            Console.WriteLine(FormattableString.Invariant($"rooms: {pads} pads, {edgeCount} edges, 3 NATS nodes, {questions} questions, over {span:0.0} s (joining, the game, its podium)"));
            Console.WriteLine(FormattableString.Invariant($"  game CPU (one core = 100 %)  {100 * (gameAfter.process - gameBefore.process) / span:0.0} % (frame thread {100 * (gameAfter.main - gameBefore.main) / span:0.0} %)"));
            Console.WriteLine("  each edge's CPU              " + string.Join(", ", edgeCpu.Select(c => FormattableString.Invariant($"{c:0.0} %"))));
            Console.WriteLine("  the room                     " + (totals ?? "(the game did not say)"));
            return loaded;
        }
        finally
        {
            foreach (Process p in started)
            {
                try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
                p.WaitForExit(5000);
            }
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static int option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : fallback;
    }

    internal static string? nats() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "nats-server")).Append("/usr/sbin/nats-server").FirstOrDefault(File.Exists);

    internal static Process quiet(Process p)
    {
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Waits until a line a started process said holds that text (the flood benchmark waits on its processes the same way).</summary>
    internal static bool waitFor(List<string> lines, string part, TimeSpan patience)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < patience)
        {
            lock (lines) if (lines.Any(l => l.Contains(part, StringComparison.Ordinal))) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    private static int failed(string why, List<string> lines) => failed("rooms", why, lines);

    /// <summary>Says why a benchmark could not go on, with the last words of the process it waited for.</summary>
    internal static int failed(string bench, string why, List<string> lines)
    {
        Console.WriteLine($"{bench}: {why}");
        lock (lines) foreach (string l in lines.TakeLast(10)) Console.WriteLine("  " + l);
        return 1;
    }
}
