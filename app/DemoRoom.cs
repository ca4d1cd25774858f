using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Tamsel.App;

/// <summary>
/// `tamsel demo room`: a room on this machine in one command. It starts nats-server (on loopback,
/// JetStream, its store in a temporary folder), two edges and the quiz game in a room, says where
/// a browser joins, and when it ends (the game's window closed, --seconds, Ctrl+C, SIGTERM, or
/// its terminal closed)
/// stops every process it started, by its id.
/// </summary>
internal static partial class DemoRoom
{
    /// <summary>How the game says its room is open, and where phones join it.</summary>
    [GeneratedRegex(@"^Room (?<code>[A-Z]{5}) is open on NATS at \S+; phones join at (?<url>\S+)")]
    private static partial Regex roomOpen();

    private static readonly TimeSpan PATIENCE = TimeSpan.FromSeconds(10);

    public static int run(bool headless, double? seconds, int? webPort, bool fullscreen, IEnumerable<string> quizArgs, TextWriter output, TextWriter errors)
    {
        if (natsServer() is not { } natsBinary)
        {
            errors.WriteLine("demo room needs nats-server, which is not installed here. On Debian or Ubuntu: sudo apt-get install nats-server; "
                + "elsewhere install version 2.9 or later from your system's packages, or put its one program on the PATH.");
            return 1;
        }
        if (webPort is < 1 or > 65534) { errors.WriteLine("--web-port takes a port from 1 to 65534 (the second edge serves at the next one)."); return 2; }
        int first = webPort ?? (free(Launcher.DEFAULT_WEB_PORT) && free(Launcher.DEFAULT_WEB_PORT + 1) ? Launcher.DEFAULT_WEB_PORT : freePort());
        int second = webPort != null || first == Launcher.DEFAULT_WEB_PORT ? first + 1 : freePort();
        foreach (int p in new[] { first, second })
            if (!free(p)) { errors.WriteLine($"Port {p} on 127.0.0.1 is taken; give --web-port P for two free ports P and P+1."); return 1; }

        string store = Directory.CreateTempSubdirectory("tamsel-demo-room-").FullName;
        var started = new List<(string name, Process process)>();
        var watch = Stopwatch.StartNew();
        using var ended = new ManualResetEventSlim();
        using var signals = StopSignals.on(ended.Set);
        try
        {
            int natsPort = freePort();
            string nats = $"nats://127.0.0.1:{natsPort}";
            Process server = startNats(natsBinary, natsPort, Path.Combine(store, "jetstream"), output);
            started.Add(("nats-server", server));
            if (!waitForPort(natsPort, server))
            {
                errors.WriteLine($"nats-server did not start (port {natsPort}); what it said is above.");
                return 1;
            }

            // the pads' public address is this machine's own name for itself: the browser here opens it
            string publicUrl = $"http://localhost:{first}";
            string? code = null, joinUrl = null;
            using var open = new ManualResetEventSlim();
            var gameArgs = new List<string> { "quiz-game", "--nats", nats, "--room", "new", "--public-url", publicUrl, "--no-web",
                "--local", "1", "--server-port", freeUdpPort().ToString(), "--client-port", freeUdpPort().ToString() };
            gameArgs.AddRange(quizArgs);
            if (headless) gameArgs.Add("--headless");
            else if (fullscreen) gameArgs.Add("--fullscreen");
            if (seconds is { } s) gameArgs.AddRange(new[] { "--seconds", s.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            Process game = DemoCommand.spawn("game", gameArgs, output, watch: line =>
            {
                if (roomOpen().Match(line) is { Success: true } m) (code, joinUrl) = (m.Groups["code"].Value, m.Groups["url"].Value);
                if (code != null) open.Set();
            });
            started.Add(("the game", game));
            while (!open.IsSet && !game.HasExited && !ended.IsSet && watch.Elapsed < TimeSpan.FromSeconds(60)) open.Wait(100);
            if (!open.IsSet)
            {
                if (!ended.IsSet)
                {
                    game.WaitForExit(1000);
                    errors.WriteLine(game.HasExited ? "The game ended before its room opened (its words are above)." : "The game's room did not open within a minute (its words are above).");
                }
                stopAll(started, output);
                return 1;
            }

            // the edges once the room is open: the rooms' bucket is there, so each reaches NATS at once
            string[] sockets = { $"ws://localhost:{first}/link", $"ws://localhost:{second}/link" };
            using var edgesUp = new CountdownEvent(2);
            int number = 0;
            foreach (int port in new[] { first, second })
            {
                var args = new List<string> { "edge", "--nats", nats, "--web-port", port.ToString(), "--address", "127.0.0.1", "--public-url", publicUrl, "--log-format", "plain" }; // the demo's own terminal: lines as written
                foreach (string socket in sockets) args.AddRange(new[] { "--edges", socket });
                int reached = 0;
                Process edge = DemoCommand.spawn($"edge {++number}", args, output, watch: line =>
                {
                    if (line.StartsWith("Edge ", StringComparison.Ordinal) && line.Contains(" reached", StringComparison.Ordinal) && !line.Contains("not reached", StringComparison.Ordinal)
                        && Interlocked.Exchange(ref reached, 1) == 0) edgesUp.Signal();
                });
                started.Add(($"edge {number}", edge));
            }
            lock (output) output.WriteLine($"[demo] started {string.Join(", ", started.Select(p => $"{p.name} (pid {p.process.Id})"))}");
            while (!edgesUp.IsSet && !ended.IsSet && !started.Any(p => p.process.HasExited) && watch.Elapsed < TimeSpan.FromSeconds(90)) edgesUp.Wait(100);
            if (!edgesUp.IsSet && !ended.IsSet && !game.HasExited)
            {
                errors.WriteLine("An edge did not start or reach NATS (its words are above); the demo ends.");
                stopAll(started, output);
                return 1;
            }
            if (!ended.IsSet)
            {
                lock (output)
                {
                    output.WriteLine($"[demo] Room {code} is open. Join it from a browser on this machine: {joinUrl}");
                    output.WriteLine($"[demo] (or open {publicUrl}/ and type the code {code}; the second edge is http://localhost:{second}/, NATS is {nats})");
                    output.WriteLine(headless ? "[demo] Ctrl+C ends it all" : "[demo] close the big screen's window, or Ctrl+C, to end it all");
                }
            }
            // the demo is the game: when it ends, however it ends, the rest ends too
            while (!ended.IsSet && !game.HasExited) ended.Wait(200);
            stopAll(started, output); // Ctrl+C or SIGTERM: the game too, which ends as its own end does
            return game.ExitCode;
        }
        finally
        {
            stopAll(started, output);
            try { Directory.Delete(store, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The game first, so it gives its room up while NATS is still there, then the edges, then
    /// NATS: each asked with SIGTERM, and ended at once if it has not gone within the patience.
    /// </summary>
    private static void stopAll(List<(string name, Process process)> started, TextWriter output)
    {
        var order = new[] { new[] { "the game" }, new[] { "edge 1", "edge 2" }, new[] { "nats-server" } };
        var running = order.SelectMany(g => g).Where(name => started.Any(p => p.name == name && !p.process.HasExited)).ToList();
        if (running.Count == 0) return;
        var watch = Stopwatch.StartNew();
        foreach (string[] group in order)
        {
            var these = started.Where(p => group.Contains(p.name)).Select(p => p.process).ToList();
            foreach (Process p in these) if (!p.HasExited) kill(p.Id, SIGTERM);
            foreach (Process p in these)
            {
                if (!p.WaitForExit(PATIENCE)) { p.Kill(); p.WaitForExit(PATIENCE); }
                p.WaitForExit(); // the output readers end too
            }
        }
        lock (output) output.WriteLine(FormattableString.Invariant($"[demo] stopped {string.Join(", ", running)} in {watch.Elapsed.TotalSeconds:0.0} s"));
    }

    private static Process startNats(string binary, int port, string storeDir, TextWriter output)
    {
        // nats-server is not ours: told by the kernel to end when the demo does, even if it dies
        string? withParent = onPath("setpriv");
        var start = new ProcessStartInfo(withParent ?? binary) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (withParent != null) foreach (string a in new[] { "--pdeathsig", "TERM", binary }) start.ArgumentList.Add(a);
        start.Environment[DemoCommand.PARENT_VARIABLE] = Environment.ProcessId.ToString(); // as the demo's other children: whose it is
        foreach (string a in new[] { "-js", "-a", "127.0.0.1", "-p", port.ToString(), "-sd", storeDir, "-n", "tamsel-demo" }) start.ArgumentList.Add(a);
        Process server = Process.Start(start)!;
        // its own chatter goes by; only what goes wrong is shown
        void said(string? line)
        {
            if (line != null && (line.Contains("[ERR]") || line.Contains("[FTL]"))) lock (output) output.WriteLine($"[nats-server] {line}");
        }
        server.OutputDataReceived += (_, e) => said(e.Data);
        server.ErrorDataReceived += (_, e) => said(e.Data);
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        return server;
    }

    internal static string? natsServer() =>
        onPath("nats-server") ?? new[] { "/usr/sbin/nats-server", "/usr/local/bin/nats-server" }.FirstOrDefault(File.Exists);

    private static string? onPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Where(d => d.Length > 0).Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    private static bool waitForPort(int port, Process server)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < PATIENCE && !server.HasExited)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
        return false;
    }

    private static bool free(int port)
    {
        try
        {
            var probe = new TcpListener(IPAddress.Loopback, port);
            probe.Start();
            probe.Stop();
            return true;
        }
        catch (SocketException) { return false; }
    }

    private static int freePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static int freeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    private const int SIGTERM = 15;
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)] private static extern int kill(int pid, int signal);
}
