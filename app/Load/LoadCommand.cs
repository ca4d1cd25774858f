/*
 * Builds the `load` command and runs its measuring round. The action made in create checks the
 * options, then hands over to QuizLoad for a quiz or a room's edges, or to run for phones and pads
 * that stream. There the game starts as a process of its own, LoadPhones plays the crowd, and
 * ProcessMeter is read before and after a measured span, so that differences make up the report.
 * The game's printed lines gather in one list guarded by its own lock, because its totals are read
 * from them once it has ended. The order matters: wait for the game, let the crowd join, settle,
 * measure, say goodbye, end the game, then read its last lines.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Tamsel.App.Load;

/// <summary>
/// `tamsel load`: starts the link game headless in local mode and a crowd of simulated phones
/// against it, then says what a venue operator asks: how many phones got in and how fast, what
/// was sent and received, what the kernel dropped at the game's socket, the game's CPU, and how
/// long a press takes to be counted and to come back.
/// </summary>
internal static class LoadCommand
{
    /// <summary>
    /// The exit code is 2 for options that do not fit together, and otherwise whatever the chosen
    /// round returns.
    /// </summary>
    public static Command create(TextWriter output)
    {
        var phones = new Option<int>("--phones") { Description = "how many simulated phones, 1 to 10000", DefaultValueFactory = _ => 16 };
        var rate = new Option<double>("--rate") { Description = "controller-data datagrams a second from each phone, 1 to 240", DefaultValueFactory = _ => 90, HelpName = "HZ" };
        var seconds = new Option<double>("--seconds") { Description = "how long to measure once every phone streams", DefaultValueFactory = _ => 10 };
        var warmup = new Option<double>("--warmup") { Description = "seconds to let the game settle once every phone streams, before measuring (its start-up is not what a crowd costs it)", DefaultValueFactory = _ => 1, HelpName = "S" };
        var records = new Option<int>("--records") { Description = "records in each controller-data datagram, 2 to 64 (a button, a stick, sliders)", DefaultValueFactory = _ => 10 };
        var presses = new Option<double>("--presses") { Description = "marked presses a second, one phone after another", DefaultValueFactory = _ => 20 };
        var serverPort = new Option<int>("--server-port") { Description = "the game's receive port", DefaultValueFactory = _ => 2015 };
        var clientPort = new Option<int>("--client-port") { Description = "the phones' receive port", DefaultValueFactory = _ => 2016 };
        var window = new Option<bool>("--window") { Description = "the game in a window rather than headless (needs a display)" };
        var phase = new Option<string>("--phase") { Description = "together (each sender thread's phones send at once) or spread (each phone keeps its own time, as real phones do)", DefaultValueFactory = _ => "together" };
        // Any other word is refused while parsing, so the action only has to compare with "spread"
        // and may take the rest as "together".
        phase.AcceptOnlyFromAmong("together", "spread");
        var gameCommand = new Option<string?>("--game") { Description = "another game program to load instead of link-game: its command line, with {port}, {client-port} and {web-port} for the ports (no shell)", HelpName = "COMMAND" };
        var web = new Option<bool>("--web") { Description = "pads in a browser instead of phones: each opens the game's WebSocket and speaks the same texts" };
        var webPort = new Option<int>("--web-port") { Description = "with --web: the port the game serves its pads at", DefaultValueFactory = _ => 8080, HelpName = "P" };
        var quiz = new Option<bool>("--quiz") { Description = "with --web: quiz pads against quiz-game, which join, get ready and answer every question; the game's results count the answers lost" };
        var edges = new Option<string?>("--edges") { Description = "with --quiz: a room's edges to go through (their socket or page URLs, comma-separated) rather than a game of the tool's own; give --room and --results", HelpName = "URL1,URL2" };
        var room = new Option<string?>("--room") { Description = "with --edges: the room's code", HelpName = "CODE" };
        var results = new Option<string?>("--results") { Description = "with --edges: the results file the room's game writes (as given to its --results)", HelpName = "FILE" };
        var questions = new Option<int>("--questions") { Description = "with --quiz: questions in the game, 1 to 48", DefaultValueFactory = _ => 5, HelpName = "N" };
        var load = new Command("load", "simulated phones against the link game on this machine: who got in, traffic, drops, the game's CPU, press times");
        // An option is known to the parser only once it is in this list; one declared above and
        // left out here would be refused on the command line.
        foreach (Option o in new Option[] { phones, rate, seconds, warmup, records, presses, serverPort, clientPort, window, phase, gameCommand, web, webPort, quiz, questions, edges, room, results }) load.Options.Add(o);
        load.SetAction(parsed =>
        {
            var settings = (phones: parsed.GetValue(phones), rate: parsed.GetValue(rate), seconds: parsed.GetValue(seconds), records: parsed.GetValue(records),
                presses: parsed.GetValue(presses), serverPort: parsed.GetValue(serverPort), clientPort: parsed.GetValue(clientPort));
            // The first arm that fits gives the message, so the order decides what is said:
            // --edges with --quiz but without --web is told about --quiz, and the room and results
            // are asked for only once --edges has its --quiz. The code below leans on these arms
            // for values that must not be null.
            string? problem = settings switch
            {
                { phones: < 1 or > 10_000 } => "--phones takes a number of phones from 1 to 10000.",
                { rate: < 1 or > 240 } => "--rate takes datagrams a second from 1 to 240.",
                { seconds: <= 0 } => "--seconds must be more than 0.",
                _ when parsed.GetValue(warmup) is < 0 or > 600 => "--warmup takes 0 to 600 seconds.",
                { records: < 2 or > 64 } => "--records takes 2 to 64.",
                { presses: <= 0 or > 200 } => "--presses takes more than 0 and at most 200 a second.",
                _ when settings.serverPort is < 1 or > 65535 || settings.clientPort is < 1 or > 65535 || parsed.GetValue(webPort) is < 1 or > 65535 => "Ports run from 1 to 65535.",
                _ when parsed.GetValue(quiz) && !parsed.GetValue(web) => "--quiz plays with pads in a browser: give --web too.",
                _ when parsed.GetValue(edges) != null && !parsed.GetValue(quiz) => "--edges plays a quiz in a room: give --web --quiz too.",
                _ when parsed.GetValue(edges) != null && (parsed.GetValue(room) == null || parsed.GetValue(results) == null) => "--edges needs the room's --room CODE and its game's --results FILE.",
                _ when parsed.GetValue(room) is { } r && Tamsel.Rooms.RoomCode.read(r) == null => Tamsel.Rooms.RoomCode.why(r) + ".",
                _ when parsed.GetValue(edges) is { } e && edgeSockets(e) == null => $"--edges takes http(s) or ws(s) URLs, comma-separated; '{e}' is not.",
                _ when parsed.GetValue(questions) is < 1 or > 48 => "--questions takes 1 to 48.",
                _ when parsed.GetValue(quiz) && parsed.GetValue(gameCommand) != null => "--quiz plays against quiz-game; --game takes another game for phones or pads that stream.",
                _ => null,
            };
            if (problem != null) { Console.Error.WriteLine(problem); return 2; }
            // Edges are looked at before the plain quiz, because --edges is only let through
            // together with --quiz and the next test would take it too. The room's game is already
            // running elsewhere, so no ports or number of questions are passed on.
            if (parsed.GetValue(edges) is { } roomEdges)
                return QuizLoad.runRoom(settings.phones, settings.rate, edgeSockets(roomEdges)!, Tamsel.Rooms.RoomCode.read(parsed.GetValue(room))!, parsed.GetValue(results)!, output);
            if (parsed.GetValue(quiz))
                return QuizLoad.run(settings.phones, settings.rate, parsed.GetValue(questions), parsed.GetValue(webPort), settings.serverPort, settings.clientPort, output);
            // The web port is passed only with --web; null is how run and LoadPhones tell phones
            // from pads, whatever --web-port says.
            return run(settings.phones, settings.rate, settings.seconds, parsed.GetValue(warmup), settings.records, settings.presses, settings.serverPort, settings.clientPort, parsed.GetValue(window), output,
                parsed.GetValue(phase) == "spread", parsed.GetValue(gameCommand), parsed.GetValue(web) ? parsed.GetValue(webPort) : null);
        });
        return load;
    }

    /// <summary>
    /// Plays one round from start to report. Returns 0 when every phone registered, and 1 when some
    /// did not or the game could not be used.
    /// </summary>
    private static int run(int count, double rate, double seconds, double warmup, int records, double presses, int serverPort, int clientPort, bool window, TextWriter output, bool spread, string? gameCommand,
        int? webPort)
    {
        var gameLines = new List<string>();
        // The nulls stand for words that do not apply, and OfType drops them. With the defaults
        // this gives link-game --headless --local 1 --max-phones 16 --server-port 2015
        // --client-port 2016 --no-web.
        var args = new[] { "link-game", window ? "--at" : "--headless", window ? "0,0" : null, "--local", "1", "--max-phones", Math.Max(count, 1).ToString(CultureInfo.InvariantCulture),
            "--server-port", serverPort.ToString(CultureInfo.InvariantCulture), "--client-port", clientPort.ToString(CultureInfo.InvariantCulture),
            webPort != null ? "--web-port" : "--no-web", webPort?.ToString(CultureInfo.InvariantCulture) }.OfType<string>();
        using Process game = gameCommand == null
            ? DemoCommand.spawn("game", args, output, line => { lock (gameLines) gameLines.Add(line); })
            : startOther(gameCommand, serverPort, clientPort, webPort, line => { lock (gameLines) gameLines.Add(line); });
        string against = gameCommand == null ? "link-game" : gameCommand.Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
        string who = webPort != null ? "pads in a browser" : "phones";
        output.WriteLine($"load: {count} {who} at {rate:0} Hz with {records} records each, {(spread ? "each phone on its own phase" : "each sender's phones together")}, against {against}{(window ? " in a window" : "")} (pid {game.Id}), measuring {seconds:0.#} s after {warmup:0.#} s to settle");
        Thread.Sleep(window ? 1500 : 600); // the game binds its port (and opens its window)
        // Only pads need the game to be ready first: LoadPhones opens each pad's socket once and
        // does not try again, while a phone repeats its broadcast every 3 s until it is answered.
        if (webPort is int w)
        {
            if (gameCommand == null) waitForLine(gameLines, "Pads in a browser join at", TimeSpan.FromSeconds(15), game);
            else waitForPort(w, TimeSpan.FromSeconds(15), game); // another server says nothing we know: its port taking a connection tells
        }
        // The waits above return without saying why they ended, so the outcome is sorted out here:
        // a game that has ended, or one that refused to serve pads, ends the round with its last
        // lines shown.
        if (game.HasExited) return failed(output, "the game ended at once", gameLines);
        lock (gameLines)
            if (gameLines.FirstOrDefault(l => l.StartsWith("Pads in a browser cannot join", StringComparison.Ordinal)) is { } cannot) return failed(output, cannot, gameLines);

        // Taken before the first phone sends, so drops counted earlier are not laid at the crowd's
        // door.
        long dropsBefore = ProcessMeter.socketDrops(serverPort);
        using var crowd = new LoadPhones(count, rate, records, serverPort, clientPort, spread, webPort);
        crowd.start();
        // After 30 s the round goes on with the phones that did get in; the report then shows how
        // many are missing.
        var waited = Stopwatch.StartNew();
        while (crowd.allStreamingAfter == null && waited.Elapsed < TimeSpan.FromSeconds(30) && !game.HasExited) Thread.Sleep(10);
        // Kept now, because a phone that joins while the game settles would give a time later on.
        // The report can therefore say that all registered and still that not all did within 30 s.
        double? handshake = crowd.allStreamingAfter;
        // the first totals come back and the game settles: its code is compiled again, optimised,
        // in its first seconds, which a measure from the first moment would count as the crowd's
        Thread.Sleep(TimeSpan.FromSeconds(warmup));

        long dropsAtStart = ProcessMeter.socketDrops(serverPort) - dropsBefore;
        // The thread name picks out the game's receive thread, reported beside the whole process
        // and the frame thread.
        var cpuBefore = ProcessMeter.cpuSeconds(game.Id, "Tamsel receive");
        (double busy, double all) machineBefore = ProcessMeter.machine();
        double ownBefore = ProcessMeter.cpuSeconds(Environment.ProcessId, "").process;
        // The senders are already streaming and the counters run from the first broadcast, so only
        // differences from here on belong to the measured span.
        long sentBefore = crowd.sent, backBefore = crowd.backchannels;
        var measuring = Stopwatch.StartNew();
        // This call is the measured span: it blocks here while the sender threads keep streaming.
        // It can run over, since it sleeps between presses: 0.25 presses a second over 10 s wakes
        // at 4, 8 and 12 s. The rates are therefore divided by span, not by seconds.
        crowd.pressInTurn(presses, TimeSpan.FromSeconds(seconds));
        double span = measuring.Elapsed.TotalSeconds;
        var cpuAfter = ProcessMeter.cpuSeconds(game.Id, "Tamsel receive");
        (double busy, double all) machineAfter = ProcessMeter.machine();
        double ownAfter = ProcessMeter.cpuSeconds(Environment.ProcessId, "").process;
        // Read before Dispose, whose goodbyes count as sent too.
        long sentInWindow = crowd.sent - sentBefore, backInWindow = crowd.backchannels - backBefore;
        // With counts of 5 before the crowd, 12 at the start of measuring and 20 now, 7 fell while
        // joining and 20 - 5 - 7 = 8 while measured.
        long dropsInWindow = ProcessMeter.socketDrops(serverPort) - dropsBefore - dropsAtStart;
        int registered = crowd.registered;
        // Done while the game still listens, so that the goodbyes can reach it, and with the
        // senders stopped the total read below stands still. The using above disposes again at the
        // end, which does nothing.
        crowd.Dispose();
        long drops = ProcessMeter.socketDrops(serverPort) - dropsBefore;

        terminate(game);
        // A game that has not ended within 10 s is killed, and then may never print its totals.
        if (!game.WaitForExit(10_000)) game.Kill();
        // The wait without a limit also waits for the redirected output to be read to its end,
        // which the wait with a limit does not. Without it the totals, printed last, could still
        // be on their way.
        game.WaitForExit();

        string? linkLine, pressLine;
        lock (gameLines)
        {
            linkLine = gameLines.LastOrDefault(l => l.Contains("Link totals:"));
            pressLine = gameLines.LastOrDefault(l => l.Contains("press to callback"));
        }
        // -1 means the game gave no total, which keeps it apart from a true "received 0".
        long received = linkLine != null && Regex.Match(linkLine, @"received (\d+)") is { Success: true } m ? long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : -1;
        // Everything sent in the whole round, broadcasts, inventories and goodbyes included, to
        // set against the game's own total: 14,970 received of 15,000 sent is 99.80 %.
        long sentAll = crowd.sent;

        // CPU shares are CPU seconds over the span, so 2.5 s used in 10 s reads 25.0 %, and
        // several busy threads can pass 100 %. Each Math.Max keeps a divisor from being zero when
        // nothing was sent or nobody registered. Invariant formatting keeps the numbers alike
        // under any locale.
        var table = new List<(string, string)>
        {
            (who + " registered", $"{registered} of {count}" + (handshake is { } h ? FormattableString.Invariant($", all streaming {h:0.00} s after the first broadcast") : ", not all within 30 s")),
            (webPort != null ? "messages sent by the pads" : "datagrams sent by the phones", FormattableString.Invariant($"{sentAll:N0} ({sentInWindow / span:N0} a second while measured)")),
            ("received by the game", received < 0 ? "(the game did not say)" : FormattableString.Invariant($"{received:N0} ({100.0 * received / Math.Max(1, sentAll):0.00} %)")),
            ("dropped at the game's socket", webPort != null ? "none: a WebSocket is TCP, which loses nothing (a flood is refused and counted, in the game's totals)" : FormattableString.Invariant($"{dropsInWindow:N0} while measured ({100.0 * dropsInWindow / Math.Max(1, sentInWindow):0.00} %), {dropsAtStart:N0} while the phones joined ({100.0 * dropsAtStart / Math.Max(1, sentBefore):0.00} %), {drops:N0} in all (the kernel's count)")),
            ("game CPU (one core = 100 %)", FormattableString.Invariant($"{100 * (cpuAfter.process - cpuBefore.process) / span:0.0} % (frame thread {100 * (cpuAfter.main - cpuBefore.main) / span:0.0} %, ")
                + (webPort != null ? "the web server's threads the rest)" : FormattableString.Invariant($"receive thread {100 * (cpuAfter.named - cpuBefore.named) / span:0.0} %)"))),
            // a round on a machine busy with more than the crowd and its game says little of either
            ("machine CPU (every core = 100 %)", FormattableString.Invariant($"{100 * (machineAfter.busy - machineBefore.busy) / Math.Max(1e-9, machineAfter.all - machineBefore.all):0.0} % of {Environment.ProcessorCount} cores")),
            ("load tool CPU (one core = 100 %)", FormattableString.Invariant($"{100 * (ownAfter - ownBefore) / span:0.0} %")),
            ("backchannel datagrams", FormattableString.Invariant($"{backInWindow / span / Math.Max(1, registered):0.0} a second to each phone")),
            ("press to callback in the game", pressLine != null && Regex.Match(pressLine, @"p50 .*$") is { Success: true } pc ? pc.Value : "(no presses counted)"),
            ("press to total back at the phone", crowd.roundTrips.Count == 0 ? "(no answers)" : percentiles(crowd.roundTrips) + $" over {crowd.roundTrips.Count} presses, {crowd.unanswered} unanswered"),
        };
        int width = table.Max(r => r.Item1.Length);
        foreach (var (what, value) in table) output.WriteLine($"  {what.PadRight(width)}  {value}");
        // Registration alone decides the exit code; drops and unanswered presses are only
        // reported.
        return registered == count ? 0 : 1;
    }

    /// <summary>The sockets of the edges given (a page's URL stands for the socket beside it), or null when one is not a URL.</summary>
    internal static List<Uri>? edgeSockets(string given)
    {
        var sockets = new List<Uri>();
        // Spaces around a part and empty parts are dropped, so a trailing comma does no harm.
        foreach (string part in given.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // One bad part refuses the whole list, so a mistyped edge is reported rather than left
            // out.
            if (!Uri.TryCreate(part, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("http" or "https" or "ws" or "wss")) return null;
            string scheme = uri.Scheme is "https" or "wss" ? "wss" : "ws";
            // Host and port are kept, and path and query are replaced: an https page at /play?x=1
            // on port 443 becomes a wss socket at /link on port 443.
            sockets.Add(new UriBuilder(uri) { Scheme = scheme, Port = uri.Port, Path = "/link", Query = "" }.Uri);
        }
        // A list of nothing but commas is refused like a bad URL.
        return sockets.Count > 0 ? sockets : null;
    }

    /// <summary>
    /// Ends on the line, on the game's end or when patience runs out, and does not say which; the
    /// caller looks for itself.
    /// </summary>
    private static void waitForLine(List<string> lines, string start, TimeSpan patience, Process game)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < patience && !game.HasExited)
        {
            // The refusal ends the wait too, or a game that cannot serve pads would cost the full
            // 15 s. The lock covers only the look and not the sleep, so new lines can be added in
            // between.
            lock (lines) if (lines.Any(l => l.StartsWith(start, StringComparison.Ordinal) || l.StartsWith("Pads in a browser cannot join", StringComparison.Ordinal))) return;
            Thread.Sleep(20);
        }
    }

    private static void waitForPort(int port, TimeSpan patience, Process game)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < patience && !game.HasExited)
        {
            try
            {
                // Each try takes a fresh client, closed again as soon as it connects, so the game
                // sees one short connection that says nothing before the pads come.
                using var probe = new System.Net.Sockets.TcpClient();
                probe.Connect(System.Net.IPAddress.Loopback, port);
                return;
            }
            catch (System.Net.Sockets.SocketException) { Thread.Sleep(50); }
        }
    }

    /// <summary>
    /// The list must not be empty, which run checks before it calls.
    /// </summary>
    internal static string percentiles(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        // Takes the value at place q times the count, rounded down, with no averaging between
        // neighbours: of 10 values p50 is the sixth smallest and p99 the largest.
        double at(double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
        return FormattableString.Invariant($"p50 {at(0.5):0.0} ms, p99 {at(0.99):0.0} ms");
    }

    /// <summary>
    /// Shows the last ten lines the game printed, where the cause is likely to be, and returns the
    /// exit code for run to pass on.
    /// </summary>
    private static int failed(TextWriter output, string why, List<string> lines)
    {
        output.WriteLine($"load: {why}");
        lock (lines) foreach (string l in lines.TakeLast(10)) output.WriteLine("  " + l);
        return 1;
    }

    /// <summary>Another game program, from its command line split at spaces (running it is the point; no shell reads it), with the ports put in.</summary>
    private static Process startOther(string command, int serverPort, int clientPort, int? webPort, Action<string> lines)
    {
        // The ports go in before the split, and the braces keep {port} from matching inside
        // {client-port}. Quotes mean nothing here: a quoted argument with a space in it becomes
        // two words. Without --web, {web-port} becomes 8080.
        string[] words = command.Replace("{port}", serverPort.ToString(CultureInfo.InvariantCulture)).Replace("{client-port}", clientPort.ToString(CultureInfo.InvariantCulture))
            .Replace("{web-port}", (webPort ?? 8080).ToString(CultureInfo.InvariantCulture))
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var start = new ProcessStartInfo(words[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string w in words.Skip(1)) start.ArgumentList.Add(w);
        var p = Process.Start(start)!;
        // A null marks the end of the stream and is not a line.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lines(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lines(e.Data); };
        // Lines arrive only from here on, after the handlers are in place. Both streams must be
        // read, or a game that prints a lot would stall on a full pipe.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>SIGTERM, so the game runs its quit hooks and says its totals.</summary>
    internal static void terminate(Process p)
    {
        // Elsewhere the game is ended outright with no chance to print its totals, and the report
        // says that it did not.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) kill(p.Id, 15);
        else p.Kill();
    }

    /// <summary>
    /// Process.Kill cannot ask a process to end in its own time, so the signal goes through the C
    /// library. The result is not looked at: for a game already gone the call merely fails, and the
    /// wait that follows returns at once.
    /// </summary>
    [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int signal);
}
