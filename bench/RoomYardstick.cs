using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tamsel.App;
using Tamsel.App.Load;
using Tamsel.Samples.QuizGame;

namespace Tamsel.Bench;

/// <summary>
/// `Tamsel.Bench yardstick room [--pads N] [--edges E] [--rounds N] [--questions N] [--rate HZ] [--tries N] [--reference DIR]`:
/// the quiz game and roomyard (the least a game's side of a room must do) holding the same room in
/// alternating rounds, the order turned every round. Each server gets a fresh three-node NATS
/// cluster on loopback, its edges and the load tool's pads playing a quiz through them. Every
/// round prints the CPU over the load's span of the server, each NATS node, each edge, the load tool
/// and the whole machine, and the server's peak resident memory over its own at start; a round on a
/// machine more than 85 % busy is void and run again. At the end: the medians and the ratio game / roomyard.
/// </summary>
public static class RoomYardstick
{
    private const string ROOM = "KQRPX";
    private const double MACHINE_BUSY_MOST = 85;

    private sealed record Server(string name, bool isGame);

    /// <summary>What one round measured: CPU in % of one core (the machine's in % of every core), memory in bytes over the process's own at start.</summary>
    private sealed record Round(double server, double[] nats, double[] edges, double loadTool, double machine, long serverMemory, long[] edgeMemory, double span, string answers);

    public static int run(string[] args)
    {
        int pads = option(args, "--pads", 1000), edgeCount = option(args, "--edges", 3), rounds = option(args, "--rounds", 4),
            questions = option(args, "--questions", 5), rate = option(args, "--rate", 60), tries = option(args, "--tries", 4);
        if (RoomBenchmark.nats() is not { } natsServer) { Console.Error.WriteLine("yardstick room: needs nats-server (test.sh installs it as root)"); return 2; }
        string repo = YardstickBenchmark.repositoryRoot();
        string reference = Path.GetFullPath(text(args, "--reference") ?? Path.Combine(repo, "..", "shared", "reference"));
        string source = Path.Combine(reference, "roomyard");
        if (!File.Exists(Path.Combine(source, "Program.cs")))
        {
            Console.Error.WriteLine($"yardstick room: no roomyard/Program.cs in {reference}; give the folder of the yardsticks with --reference DIR");
            return 2;
        }
        string built = Directory.CreateTempSubdirectory("tamsel-roomyard").FullName;
        if (buildRoomyard(source, built) is not { } roomyard) return 1;

        var servers = new List<Server> { new("game", true), new("roomyard", false) };
        Console.WriteLine($"yardstick room: {pads} pads at {rate} Hz through {edgeCount} edges on 3 NATS nodes, {questions} questions, {rounds} rounds, on {Environment.ProcessorCount} cores");
        Console.WriteLine("  CPU over the load's span (one core = 100 %; the machine: every core = 100 %); memory: peak resident over the process's own at start");
        var cpu = servers.ToDictionary(s => s.name, _ => new List<double>());
        var perPad = servers.ToDictionary(s => s.name, _ => new List<double>());
        var cpuRatios = new List<double>();
        var memoryRatios = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            var order = round % 2 == 0 ? servers : Enumerable.Reverse(servers).ToList();
            var thisRound = new Dictionary<string, Round>();
            foreach (Server s in order)
            {
                Round? got = null;
                for (int attempt = 1; attempt <= tries && got == null; attempt++)
                {
                    Round? one = measure(s, natsServer, roomyard, pads, edgeCount, questions, rate);
                    if (one == null) return 1;
                    bool busy = one.machine > MACHINE_BUSY_MOST;
                    say(round + 1, s.name, one, pads, busy ? FormattableString.Invariant($"void, the machine was more than {MACHINE_BUSY_MOST:0} % busy; again") : null);
                    if (!busy) got = one;
                }
                if (got == null)
                {
                    Console.Error.WriteLine($"yardstick room: the machine stayed more than {MACHINE_BUSY_MOST:0} % busy through {tries} tries of the round of {s.name}; no figure from a busy machine");
                    return 1;
                }
                thisRound[s.name] = got;
                cpu[s.name].Add(got.server);
                perPad[s.name].Add(got.serverMemory / 1024.0 / pads);
            }
            Round game = thisRound["game"], yard = thisRound["roomyard"];
            double ratio = game.server / yard.server, memoryRatio = (double)game.serverMemory / Math.Max(1, yard.serverMemory);
            cpuRatios.Add(ratio);
            memoryRatios.Add(memoryRatio);
            Console.WriteLine(FormattableString.Invariant($"  round {round + 1}: the game / roomyard = {ratio:0.00} in CPU, {memoryRatio:0.0} in memory"));
        }
        Console.WriteLine("yardstick room: min / median / max over the rounds");
        foreach (Server s in servers)
            Console.WriteLine(FormattableString.Invariant($"  {s.name,-10} CPU {cpu[s.name].Min(),6:0.0} / {YardstickBenchmark.median(cpu[s.name]),5:0.0} / {cpu[s.name].Max(),5:0.0} %   memory {perPad[s.name].Min():0.0} / {YardstickBenchmark.median(perPad[s.name]):0.0} / {perPad[s.name].Max():0.0} KB a pad"));
        string list(List<double> r) => string.Join(", ", r.Select(x => x.ToString("0.00", CultureInfo.InvariantCulture)));
        Console.WriteLine(FormattableString.Invariant($"  the game / roomyard: median {YardstickBenchmark.median(cpuRatios):0.00} in CPU (rounds {list(cpuRatios)}), {YardstickBenchmark.median(memoryRatios):0.0} in memory"));
        return 0;
    }

    private static void say(int round, string name, Round r, int pads, string? verdict)
    {
        string cores(double[] each) => string.Join(" / ", each.Select(c => c.ToString("0.0", CultureInfo.InvariantCulture))) + " %";
        string megabytes(long b) => (b / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);
        Console.WriteLine(FormattableString.Invariant($"  round {round}: {name,-10} server {r.server,6:0.0} %, {megabytes(r.serverMemory)} MB over its start ({r.serverMemory / 1024.0 / pads:0.0} KB a pad); {r.answers}; over {r.span:0.0} s")
            + (verdict != null ? ": " + verdict : ""));
        Console.WriteLine(FormattableString.Invariant($"           NATS nodes {cores(r.nats)}, edges {cores(r.edges)} ({string.Join(" / ", r.edgeMemory.Select(megabytes))} MB over their start), load tool {r.loadTool:0.0} %, machine {r.machine:0.0} % of {Environment.ProcessorCount} cores"));
    }

    /// <summary>One round of one server in a cluster of its own; null (said why) when it could not be run.</summary>
    private static Round? measure(Server s, string natsServer, string roomyard, int pads, int edgeCount, int questions, int rate)
    {
        // the round's NATS data, the game's same-machine lock and the results in a folder of the round's own
        string folder = Directory.CreateTempSubdirectory("tamsel-room-yardstick").FullName;
        var started = new List<Process>();
        string n(int v) => v.ToString(CultureInfo.InvariantCulture);
        try
        {
            int[] clients = { FreePorts.tcp(), FreePorts.tcp(), FreePorts.tcp() }, routes = { FreePorts.tcp(), FreePorts.tcp(), FreePorts.tcp() };
            string routeList = string.Join(",", routes.Select(r => $"nats://127.0.0.1:{r}"));
            var nodes = new List<Process>();
            for (int i = 0; i < 3; i++)
            {
                Process node = RoomBenchmark.quiet(Process.Start(new ProcessStartInfo(natsServer,
                    $"-js -sd {Path.Combine(folder, "n" + i)} -a 127.0.0.1 -p {clients[i]} -n yard-{i} --cluster_name yard --cluster nats://127.0.0.1:{routes[i]} --routes {routeList}")
                    { RedirectStandardOutput = true, RedirectStandardError = true })!);
                started.Add(node);
                nodes.Add(node);
            }
            string[] natsArgs = clients.SelectMany(p => new[] { "--nats", $"nats://127.0.0.1:{p}" }).ToArray();
            int[] edgePorts = Enumerable.Range(0, edgeCount).Select(_ => FreePorts.tcp()).ToArray();
            string results = Path.Combine(folder, "results.json");

            var serverLines = new List<string>();
            Process server;
            if (s.isGame)
            {
                server = DemoCommand.spawn("game", new[]
                {
                    "quiz-game", "--headless", "--local", "1", "--no-web", "--server-port", n(FreePorts.udp()), "--client-port", n(FreePorts.udp()),
                    "--room", ROOM, "--nats-replicas", "3", "--public-url", $"http://127.0.0.1:{edgePorts[0]}",
                    "--players", n(pads), "--max-players", n(pads), "--count", n(questions), "--seconds-per-question", "20", "--seed", "1", "--results", results,
                }.Concat(natsArgs), Console.Out, line => { lock (serverLines) serverLines.Add(line); });
            }
            else
            {
                var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (string a in new[] { roomyard }.Concat(natsArgs).Concat(new[] { "--room", ROOM, "--replicas", "3", "--players", n(pads), "--questions", n(questions), "--results", results }))
                    start.ArgumentList.Add(a);
                server = Process.Start(start)!;
                server.OutputDataReceived += (_, e) => { if (e.Data != null) lock (serverLines) serverLines.Add(e.Data); };
                server.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (serverLines) serverLines.Add(e.Data); };
                server.BeginOutputReadLine();
                server.BeginErrorReadLine();
            }
            started.Add(server);
            if (!RoomBenchmark.waitFor(serverLines, s.isGame ? $"Room {ROOM} is open" : $"room open {ROOM}", TimeSpan.FromSeconds(90)))
                return gaveUp($"{s.name} did not open its room", serverLines);
            long serverAtStart = memory(server.Id, "VmRSS");

            var edges = new List<Process>();
            foreach (int port in edgePorts)
            {
                var lines = new List<string>();
                Process edge = DemoCommand.spawn("edge", new[] { "edge", "--web-port", n(port), "--address", "127.0.0.1", "--public-url", $"http://127.0.0.1:{edgePorts[0]}" }
                    .Concat(edgePorts.SelectMany(p => new[] { "--edges", $"ws://127.0.0.1:{p}/link" })).Concat(natsArgs), Console.Out, line => { lock (lines) lines.Add(line); });
                started.Add(edge);
                edges.Add(edge);
                if (!RoomBenchmark.waitFor(lines, "reached", TimeSpan.FromSeconds(60))) return gaveUp("an edge did not reach NATS", lines);
            }
            long[] edgesAtStart = edges.Select(e => memory(e.Id, "VmRSS")).ToArray();

            double cpuOf(Process p) => ProcessMeter.cpuSeconds(p.Id, "").process;
            double serverBefore = cpuOf(server);
            double[] natsBefore = nodes.Select(cpuOf).ToArray(), edgesBefore = edges.Select(cpuOf).ToArray();
            (double busy, double all) machineBefore = ProcessMeter.machine();
            var clock = Stopwatch.StartNew();
            var loadLines = new List<string>();
            Process load = DemoCommand.spawn("load", new[] { "load", "--web", "--quiz", "--phones", n(pads), "--rate", n(rate), "--room", ROOM, "--results", results,
                "--edges", string.Join(",", edgePorts.Select(p => $"ws://127.0.0.1:{p}/link")) }, Console.Out, line => { lock (loadLines) loadLines.Add(line); });
            started.Add(load);
            // the load tool ends soon after the podium: its CPU is read while it runs, the last reading kept
            double loadCpu = 0;
            TimeSpan patience = TimeSpan.FromSeconds(120 + pads / 100.0 + questions * 45);
            while (QuizResults.finishedFor(results) == null && !load.HasExited && clock.Elapsed < patience)
            {
                loadCpu = Math.Max(loadCpu, cpuOf(load));
                Thread.Sleep(50);
            }
            if (QuizResults.finishedFor(results) == null)
                return gaveUp(load.HasExited ? "the load tool ended before the podium" : $"{s.name} reached no podium in {patience.TotalSeconds:0} s", load.HasExited ? loadLines : serverLines);
            double span = clock.Elapsed.TotalSeconds;
            loadCpu = Math.Max(loadCpu, cpuOf(load));
            double serverAfter = cpuOf(server);
            double[] natsAfter = nodes.Select(cpuOf).ToArray(), edgesAfter = edges.Select(cpuOf).ToArray();
            (double busy, double all) machineAfter = ProcessMeter.machine();
            long serverMemory = memory(server.Id, "VmHWM") - serverAtStart;
            long[] edgeMemory = edges.Select((e, i) => memory(e.Id, "VmHWM") - edgesAtStart[i]).ToArray();

            if (!load.WaitForExit(60_000)) return gaveUp("the load tool did not end after the podium", loadLines);
            load.WaitForExit();
            string answers;
            lock (loadLines) answers = loadLines.Select(l => Regex.Match(l, @"answers\s+.*?([\d,]+) lost")).FirstOrDefault(m => m.Success) is { } m ? $"answers {m.Groups[1].Value} lost" : "the load tool did not count its answers";
            if (load.ExitCode != 0) answers += $" (the load tool ended with {load.ExitCode}: not every pad seated, or answers lost)";

            double percent(double before, double after) => 100 * (after - before) / span;
            double machine = 100 * (machineAfter.busy - machineBefore.busy) / Math.Max(1e-9, machineAfter.all - machineBefore.all);
            return new Round(percent(serverBefore, serverAfter), natsBefore.Select((b, i) => percent(b, natsAfter[i])).ToArray(), edgesBefore.Select((b, i) => percent(b, edgesAfter[i])).ToArray(),
                100 * loadCpu / span, machine, serverMemory, edgeMemory, span, answers);
        }
        finally
        {
            foreach (Process p in Enumerable.Reverse(started))
            {
                try
                {
                    if (!p.HasExited)
                    {
                        LoadCommand.terminate(p);
                        if (!p.WaitForExit(10_000)) p.Kill();
                    }
                }
                catch (InvalidOperationException) { }
                p.WaitForExit(5000);
            }
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>roomyard built from a copy of its folder, so the reference gets no bin or obj of ours; the path of its dll, or null (said why).</summary>
    private static string? buildRoomyard(string source, string into)
    {
        string copy = Path.Combine(into, "roomyard-source");
        Directory.CreateDirectory(copy);
        foreach (string f in new[] { "Program.cs", "roomyard.csproj" }) File.Copy(Path.Combine(source, f), Path.Combine(copy, f));
        (int code, string said) = YardstickBenchmark.runTool("dotnet", new[] { "build", Path.Combine(copy, "roomyard.csproj"), "-c", "Release", "-nologo", "-v", "quiet", "-o", Path.Combine(into, "roomyard") });
        if (code == 0) return Path.Combine(into, "roomyard", "roomyard.dll");
        Console.Error.WriteLine("yardstick room: roomyard did not build:\n" + said);
        return null;
    }

    /// <summary>A memory figure of /proc/PID/status in bytes (VmRSS now, VmHWM the peak); 0 where it cannot be read.</summary>
    private static long memory(int pid, string field)
    {
        try
        {
            foreach (string line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith(field + ":", StringComparison.Ordinal))
                    return 1024 * long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }

    private static Round? gaveUp(string why, List<string> lines)
    {
        RoomBenchmark.failed("yardstick room", why, lines);
        return null;
    }

    private static int option(string[] args, string name, int fallback) =>
        text(args, name) is { } v && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : fallback;

    private static string? text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
