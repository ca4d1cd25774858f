using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Tamsel.App;
using Tamsel.App.Load;

namespace Tamsel.Bench;

/// <summary>
/// `Tamsel.Bench edge-flood [--honest N] [--sockets N] [--keys N] [--flood-after S]`: one address floods an edge
/// (the edge as its own process, on a NATS node of its own) with sockets that each take a key and
/// say one text and stay, and with sockets that take a key and go, while honest pads from other
/// addresses play a quiz in a room through the same edge. It reports whether the edge stayed up,
/// its memory (peak, and per held socket), what the flood was told, the honest pads' seats and
/// answers, the edge's and the game's CPU, and the edge's drain on SIGTERM at the end.
/// </summary>
public static class EdgeFloodBenchmark
{
    private const string ROOM = "KQRPX", FLOOD_FROM = "127.200.0.1", SCHOOL_FROM = "127.202.0.1";

    public static int run(string[] args)
    {
        int honest = option(args, "--honest", 200), held = option(args, "--sockets", 25_000), keys = option(args, "--keys", 60_000), after = option(args, "--flood-after", 10), measured = option(args, "--measure", 12_000);
        Console.WriteLine($"edge-flood: the file limit is {raiseFileLimit()} (the edge inherits it)");
        string? server = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "nats-server")).Append("/usr/sbin/nats-server").FirstOrDefault(File.Exists);
        if (server == null) { Console.Error.WriteLine("edge-flood: needs nats-server (test.sh installs it as root)"); return 2; }
        string folder = Directory.CreateTempSubdirectory("tamsel-edge-flood").FullName;
        var started = new List<Process>();
        try
        {
            int natsPort = FreePorts.tcp(), edgePort = FreePorts.tcp();
            string nats = $"nats://127.0.0.1:{natsPort}", results = Path.Combine(folder, "results.json");
            var natsProcess = Process.Start(new ProcessStartInfo(server, $"-js -sd {Path.Combine(folder, "nats")} -a 127.0.0.1 -p {natsPort}") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            natsProcess.OutputDataReceived += (_, _) => { };
            natsProcess.ErrorDataReceived += (_, _) => { };
            natsProcess.BeginOutputReadLine();
            natsProcess.BeginErrorReadLine();
            started.Add(natsProcess);
            string text(int n) => n.ToString(CultureInfo.InvariantCulture);
            var gameLines = new List<string>();
            Process game = DemoCommand.spawn("game", new[]
            {
                "quiz-game", "--headless", "--local", "1", "--no-web", "--server-port", text(FreePorts.udp()), "--client-port", text(FreePorts.udp()),
                "--room", ROOM, "--nats", nats, "--public-url", $"http://127.0.0.1:{edgePort}",
                "--players", text(honest), "--max-players", text(honest), "--count", "5", "--seconds-per-question", "20", "--seed", "1", "--results", results,
            }, Console.Out, line => { lock (gameLines) gameLines.Add(line); });
            started.Add(game);
            if (!waitFor(gameLines, $"Room {ROOM} is open", TimeSpan.FromSeconds(60))) return failed("the game did not open its room", gameLines);
            var edgeLines = new List<string>();
            Process edge = DemoCommand.spawn("edge", new[] { "edge", "--web-port", text(edgePort), "--address", "127.0.0.1", "--nats", nats }, Console.Out, line => { lock (edgeLines) edgeLines.Add(line); });
            started.Add(edge);
            if (!waitFor(edgeLines, "reached", TimeSpan.FromSeconds(30))) return failed("the edge did not reach NATS", edgeLines);
            lock (edgeLines) foreach (string l in edgeLines) Console.WriteLine("  [edge] " + l);
            long edgeBefore = memoryOf(edge.Id).resident;

            // what a held socket costs the edge: sockets from many addresses, each with a key, that said one text
            var cost = new Flood(edgePort);
            if (measured > 0) cost.hold(measured).Wait();
            Thread.Sleep(3000);
            long withHeld = memoryOf(edge.Id).resident;
            if (measured > 0) Console.WriteLine(FormattableString.Invariant($"edge-flood: {cost.holding:N0} sockets held from {Flood.SPREAD} addresses: the edge {edgeBefore / 1e6:0} MB before, {withHeld / 1e6:0} MB holding them, {(withHeld - edgeBefore) / (double)Math.Max(1, cost.holding) / 1024:0.0} KB a socket ({cost.said()})"));
            cost.Dispose();
            Thread.Sleep(3000);
            Console.WriteLine(FormattableString.Invariant($"edge-flood: {memoryOf(edge.Id).resident / 1e6:0} MB once they closed"));
            edgeBefore = memoryOf(edge.Id).resident;

            // a school behind one address: its pads all at once, each trying again as a page does when it is told to wait
            var school = new Flood(edgePort);
            var joining = Stopwatch.StartNew();
            int tries = school.school(2000, SCHOOL_FROM).Result;
            Console.WriteLine(FormattableString.Invariant($"edge-flood: a school of 2,000 behind {SCHOOL_FROM}: {school.holding:N0} in after {joining.Elapsed.TotalSeconds:0.0} s, {tries:N0} sockets opened ({school.said()})"));
            school.Dispose();

            var gameCpu = ProcessMeter.cpuSeconds(game.Id, "").process;
            var edgeCpu = ProcessMeter.cpuSeconds(edge.Id, "").process;
            var clock = Stopwatch.StartNew();
            var flood = new Flood(edgePort);
            using var stop = new CancellationTokenSource();
            // the honest pads take their seats first; then the flood comes, while they play
            Task flooding = Task.Run(async () => { await Task.Delay(TimeSpan.FromSeconds(after)); Console.WriteLine("edge-flood: the flood begins"); await flood.run(held, keys, stop.Token); Console.WriteLine($"edge-flood: the flood is done ({flood.holding:N0} sockets held)"); });
            long peakWhileHeld = 0;
            int mostHeld = 0;
            var watching = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var m = memoryOf(edge.Id);
                    if (m.resident > peakWhileHeld) (peakWhileHeld, mostHeld) = (m.resident, flood.holding);
                    await Task.Delay(250);
                }
            });
            int loaded = QuizLoad.runRoom(honest, 60, new[] { new Uri($"ws://127.0.0.1:{edgePort}/link") }, ROOM, results, Console.Out);
            double span = clock.Elapsed.TotalSeconds;
            double gameShare = 100 * (ProcessMeter.cpuSeconds(game.Id, "").process - gameCpu) / span, edgeShare = 100 * (ProcessMeter.cpuSeconds(edge.Id, "").process - edgeCpu) / span;
            var (resident, peak) = memoryOf(edge.Id);
            bool up = !edge.HasExited;
            stop.Cancel();
            flooding.Wait(TimeSpan.FromSeconds(30));
            watching.Wait(TimeSpan.FromSeconds(5));

            Console.WriteLine(FormattableString.Invariant($"edge-flood: {held:N0} sockets and {keys:N0} keys from {FLOOD_FROM}, {honest} honest pads from other addresses, over {span:0.0} s"));
            Console.WriteLine($"  the edge                  {(up ? "stayed up" : "DIED (exit " + edge.ExitCode + ")")}");
            Console.WriteLine(FormattableString.Invariant($"  edge memory               {edgeBefore / 1e6:0} MB before, {resident / 1e6:0} MB at the end, {peak / 1e6:0} MB at its peak"));
            if (mostHeld > 0) Console.WriteLine(FormattableString.Invariant($"  per held socket           {(peakWhileHeld - edgeBefore) / (double)mostHeld / 1024:0.0} KB ({mostHeld:N0} flood sockets held at the peak)"));
            Console.WriteLine("  the flood was told        " + flood.said());
            Console.WriteLine(FormattableString.Invariant($"  CPU (one core = 100 %)    edge {edgeShare:0.0} %, game {gameShare:0.0} %"));

            var drain = Stopwatch.StartNew();
            LoadCommand.terminate(edge);
            bool ended = edge.WaitForExit(30_000);
            Console.WriteLine(FormattableString.Invariant($"  SIGTERM                   {(ended ? $"exit {edge.ExitCode} after {drain.Elapsed.TotalSeconds:0.00} s" : "still running after 30 s")}"));
            lock (edgeLines) foreach (string l in edgeLines.Where(l => l.Contains("drain", StringComparison.Ordinal))) Console.WriteLine("  [edge] " + l);
            flood.Dispose();
            return up && loaded == 0 ? 0 : 1;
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

    /// <summary>
    /// The attacker: sockets from one address that each take a key, say one text (a broadcast) and
    /// stay, and then sockets that each take a key and go, a few hundred at a time.
    /// </summary>
    private sealed class Flood(int port) : IDisposable
    {
        private readonly ConcurrentBag<Socket> kept = new();
        private readonly ConcurrentDictionary<string, int> told = new(StringComparer.Ordinal);
        private int holdingNow;
        public int holding => Volatile.Read(ref holdingNow);

        public const int SPREAD = 120;

        /// <summary>Sockets from <see cref="SPREAD"/> addresses that each take a key, say one text the game passes over, and stay.</summary>
        public async Task hold(int count) =>
            await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, cancel) =>
            {
                if (await open(keep: true, cancel, $"127.201.{i % SPREAD / 250}.{i % SPREAD % 250 + 1}", "Tamsel_Hello") is { } s) { kept.Add(s); Interlocked.Increment(ref holdingNow); }
            });

        /// <summary>Pads from one address that each keep trying (after 0.3 s, 0.6 s... up to 1.5 s) until they hold a key, for a minute at most; the sockets opened.</summary>
        public async Task<int> school(int count, string from)
        {
            int opened = 0;
            var minute = Stopwatch.StartNew();
            await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = count }, async (_, cancel) =>
            {
                for (int retry = 1; minute.Elapsed < TimeSpan.FromMinutes(1); retry = Math.Min(retry + 1, 5))
                {
                    Interlocked.Increment(ref opened);
                    if (await open(keep: true, cancel, from, "Tamsel_Hello") is { } s) { kept.Add(s); Interlocked.Increment(ref holdingNow); return; }
                    await Task.Delay(300 * retry, cancel);
                }
            });
            return opened;
        }

        public async Task run(int held, int keys, CancellationToken stop)
        {
            await Parallel.ForEachAsync(Enumerable.Range(0, held), new ParallelOptions { MaxDegreeOfParallelism = 256, CancellationToken = stop }, async (_, cancel) =>
            {
                if (await open(keep: true, cancel) is { } s) { kept.Add(s); Interlocked.Increment(ref holdingNow); }
            }).ContinueWith(_ => { });
            await Parallel.ForEachAsync(Enumerable.Range(0, keys), new ParallelOptions { MaxDegreeOfParallelism = 256, CancellationToken = stop }, async (_, cancel) =>
            {
                (await open(keep: false, cancel))?.Dispose();
            }).ContinueWith(_ => { });
        }

        private async Task<Socket?> open(bool keep, CancellationToken cancel, string from = FLOOD_FROM, string? says = null)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), cancel);
                await socket.SendAsync(Encoding.ASCII.GetBytes($"GET /link?room={ROOM} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                    $"Sec-WebSocket-Key: {Convert.ToBase64String(Guid.NewGuid().ToByteArray())}\r\nSec-WebSocket-Version: 13\r\n\r\n"), cancel);
                using var patience = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                patience.CancelAfter(TimeSpan.FromSeconds(20));
                string first = await firstText(socket, patience.Token);
                string kind = first.StartsWith("Web_Session:", StringComparison.Ordinal) ? "a key" : first.Length == 0 ? "nothing (closed)" : first;
                told.AddOrUpdate(kind, 1, (_, n) => n + 1);
                if (!first.StartsWith("Web_Session:", StringComparison.Ordinal)) { socket.Dispose(); return null; }
                if (!keep) { socket.Dispose(); return null; }
                await socket.SendAsync(masked(says ?? "Client_Broadcast:" + first["Web_Session:".Length..]), cancel);
                return socket;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
            {
                told.AddOrUpdate("a failure: " + (e is SocketException se ? se.SocketErrorCode.ToString() : e.GetType().Name), 1, (_, n) => n + 1);
                socket.Dispose();
                return null;
            }
        }

        /// <summary>The upgrade's answer, then the first text frame (small: a key or a refusal); "" when the server answered otherwise or closed.</summary>
        private static async Task<string> firstText(Socket socket, CancellationToken cancel)
        {
            var got = new List<byte>();
            var buffer = new byte[1024];
            int headEnd = -1;
            while (true)
            {
                int n = await socket.ReceiveAsync(buffer, cancel);
                if (n == 0) return "";
                got.AddRange(buffer.AsSpan(0, n).ToArray());
                byte[] all = got.ToArray();
                if (headEnd < 0)
                {
                    int at = IndexOf(all, "\r\n\r\n"u8);
                    if (at < 0) continue;
                    headEnd = at + 4;
                    if (!Encoding.ASCII.GetString(all, 0, headEnd).StartsWith("HTTP/1.1 101", StringComparison.Ordinal)) return Encoding.ASCII.GetString(all, 9, 3) + " (HTTP)";
                }
                if (all.Length - headEnd < 2) continue;
                int length = all[headEnd + 1] & 0x7F, start = headEnd + 2;
                if (length == 126) { if (all.Length - headEnd < 4) continue; length = all[headEnd + 2] << 8 | all[headEnd + 3]; start += 2; }
                if (all.Length - start < length) continue;
                return (all[headEnd] & 0x0F) == 1 ? Encoding.UTF8.GetString(all, start, length) : "";
            }
        }

        private static int IndexOf(byte[] bytes, ReadOnlySpan<byte> part) => bytes.AsSpan().IndexOf(part);

        private static byte[] masked(string text)
        {
            byte[] payload = Encoding.UTF8.GetBytes(text);
            var bytes = new List<byte> { 0x81, (byte)(0x80 | payload.Length), 1, 2, 3, 4 };
            for (int i = 0; i < payload.Length; i++) bytes.Add((byte)(payload[i] ^ (i % 4 + 1)));
            return bytes.ToArray();
        }

        public string said() => string.Join("; ", told.OrderByDescending(t => t.Value).Select(t => FormattableString.Invariant($"{t.Value:N0} × {t.Key}")));

        public void Dispose()
        {
            foreach (Socket s in kept) s.Dispose();
        }
    }

    /// <summary>The process's resident memory now and at its peak, from the kernel.</summary>
    private static (long resident, long peak) memoryOf(int pid)
    {
        long read(string[] lines, string name) => lines.FirstOrDefault(l => l.StartsWith(name, StringComparison.Ordinal)) is { } l
            ? long.Parse(l[name.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024 : 0;
        try
        {
            string[] status = File.ReadAllLines($"/proc/{pid}/status");
            return (read(status, "VmRSS:"), read(status, "VmHWM:"));
        }
        catch (IOException) { return (0, 0); }
    }

    /// <summary>As `ulimit -n` would: the open-file limit raised as far as this process may (as root, past the hard limit), for the flood and the edge it starts.</summary>
    private static long raiseFileLimit()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        getrlimit(RLIMIT_NOFILE, out Limit now);
        var wanted = new Limit { current = 400_000, most = Math.Max(now.most, 400_000) };
        if (setrlimit(RLIMIT_NOFILE, ref wanted) != 0)
        {
            wanted = new Limit { current = now.most, most = now.most };
            setrlimit(RLIMIT_NOFILE, ref wanted);
        }
        getrlimit(RLIMIT_NOFILE, out now);
        return (long)now.current;
    }

    private const int RLIMIT_NOFILE = 7;
    [StructLayout(LayoutKind.Sequential)] private struct Limit { public ulong current, most; }
    [DllImport("libc", SetLastError = true)] private static extern int getrlimit(int resource, out Limit limit);
    [DllImport("libc", SetLastError = true)] private static extern int setrlimit(int resource, ref Limit limit);

    private static int option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : fallback;
    }

    private static bool waitFor(List<string> lines, string part, TimeSpan patience) => RoomBenchmark.waitFor(lines, part, patience);

    private static int failed(string why, List<string> lines) => RoomBenchmark.failed("edge-flood", why, lines);
}
