using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tamsel.Bench;

/// <summary>
/// `Tamsel.Bench yardstick udp|web [--phones N] [--rate HZ] [--rounds N] [--seconds S] [--warmup S] [--reference DIR]`:
/// the game and the yardsticks of the reference folder under the same simulated crowd of
/// `tamsel load`, in alternating rounds (the order turned round every round, so that a drift of the
/// machine's speed weighs on both alike). It builds the yardsticks first (limitgame.c, floor.c and
/// webyard) and prints each round's CPU, the ratio of the game to its yardstick in every round, and
/// their medians.
/// </summary>
public static class YardstickBenchmark
{
    private sealed record Server(string name, string? command);

    /// <summary>limitgame's doze when its queue runs dry: the game's own (it dozes 2 ms), so the yardstick spins no more often than the game.</summary>
    private const int LIMITGAME_PACE_US = 2000;
    /// <summary>A round in which the whole machine was busier than this is void and run again: something else took the cores.</summary>
    private const double MACHINE_BUSY_MOST = 85;
    private const int TRIES_A_ROUND = 4;

    public static int run(string[] args)
    {
        if (args.Length > 0 && args[0] == "room") return RoomYardstick.run(args[1..]);
        if (args.Length == 0 || (args[0] != "udp" && args[0] != "web"))
        {
            Console.Error.WriteLine("yardstick: say udp, web or room, e.g. yardstick udp --phones 256");
            return 2;
        }
        bool web = args[0] == "web";
        int phones = option(args, "--phones", web ? 200 : 256), rate = option(args, "--rate", web ? 60 : 90), rounds = option(args, "--rounds", 5);
        double seconds = option(args, "--seconds", 10);
        // each server settles this long under the crowd before its round is measured: a .NET
        // server compiles its code again, optimised, in its first seconds, and a round that began
        // with that would count a start-up as what the crowd costs (the bigger the program, and
        // the shorter the round, the more so)
        double warmup = option(args, "--warmup", 5);
        string repo = repositoryRoot();
        string reference = Path.GetFullPath(text(args, "--reference") ?? Path.Combine(repo, "..", "shared", "reference"));
        if (!File.Exists(Path.Combine(reference, "limitgame.c")))
        {
            Console.Error.WriteLine($"yardstick: no limitgame.c in {reference}; give the folder of the yardsticks with --reference DIR");
            return 2;
        }
        string built = Directory.CreateTempSubdirectory("tamsel-yardsticks").FullName;
        if (!prepare(reference, built, web, out string? lacking))
        {
            Console.Error.WriteLine("yardstick: " + lacking);
            return 2;
        }
        if (!buildGame(repo)) return 1;

        int server = FreePorts.udp(), client = FreePorts.udp(), webPort = FreePorts.tcp();
        string p(int n) => n.ToString(CultureInfo.InvariantCulture);
        Server game = new("game", null);
        List<Server> servers = web
            ? new()
            {
                game,
                new("webyard --inline", $"dotnet {Path.Combine(built, "webyard", "webyard.dll")} --addr 127.0.0.1 --port {{web-port}} --inline --seconds 600"),
                new("webyard (Kestrel's defaults)", $"dotnet {Path.Combine(built, "webyard", "webyard.dll")} --addr 127.0.0.1 --port {{web-port}} --seconds 600"),
                new("floor.c", $"{Path.Combine(built, "floor")} --addr 127.0.0.1 --port {{web-port}} --seconds 600"),
            }
            : new()
            {
                game,
                new("limitgame.c", $"{Path.Combine(built, "limitgame")} --addr 127.0.0.1 --port {{port}} --client-port {{client-port}} --pace-us {LIMITGAME_PACE_US} --seconds 600"),
            };
        Console.WriteLine($"yardstick: {phones} {(web ? "pads in a browser" : "phones")} at {rate} Hz, 2 records, {rounds} rounds of {seconds:0.#} s each after {warmup:0.#} s to settle, on {Environment.ProcessorCount} cores");
        var cpu = servers.ToDictionary(s => s.name, _ => new List<double>());
        var ratios = servers.Skip(1).ToDictionary(s => s.name, _ => new List<double>());
        for (int round = 0; round < rounds; round++)
        {
            var order = round % 2 == 0 ? servers : Enumerable.Reverse(servers).ToList();
            var thisRound = new Dictionary<string, double>();
            foreach (Server s in order)
            {
                var load = new List<string> { "load", "--phones", p(phones), "--rate", p(rate), "--records", "2", "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
                    "--warmup", warmup.ToString(CultureInfo.InvariantCulture),
                    "--server-port", p(server), "--client-port", p(client) };
                if (web) load.AddRange(new[] { "--web", "--web-port", p(webPort) });
                else load.AddRange(new[] { "--phase", "spread" });
                if (s.command != null) load.AddRange(new[] { "--game", s.command });
                Measured? got = null;
                for (int attempt = 1; attempt <= TRIES_A_ROUND && got == null; attempt++)
                {
                    (Measured? one, string all) = measure(repo, load);
                    if (one == null)
                    {
                        Console.Error.WriteLine($"yardstick: no CPU figure from the round of {s.name}:\n{all}");
                        return 1;
                    }
                    string said = FormattableString.Invariant($"  round {round + 1}: {s.name,-30} {one.server,6:0.0} %   {one.dropped}   (machine {one.machine:0.0} % of {Environment.ProcessorCount} cores, load tool {one.loadTool:0.0} %)");
                    if (one.machine > MACHINE_BUSY_MOST)
                    {
                        Console.WriteLine(said + FormattableString.Invariant($": void, the machine was more than {MACHINE_BUSY_MOST:0} % busy; again"));
                        continue;
                    }
                    Console.WriteLine(said);
                    got = one;
                }
                if (got == null)
                {
                    Console.Error.WriteLine($"yardstick: the machine stayed more than {MACHINE_BUSY_MOST:0} % busy through {TRIES_A_ROUND} tries of the round of {s.name}; no figure from a busy machine");
                    return 1;
                }
                thisRound[s.name] = got.server;
                cpu[s.name].Add(got.server);
            }
            foreach (Server s in servers.Skip(1))
            {
                double ratio = thisRound["game"] / thisRound[s.name];
                ratios[s.name].Add(ratio);
                Console.WriteLine(FormattableString.Invariant($"  round {round + 1}: the game / {s.name} = {ratio:0.00}"));
            }
        }
        Console.WriteLine("yardstick: CPU of one core, min / median / max over the rounds");
        foreach (Server s in servers)
            Console.WriteLine(FormattableString.Invariant($"  {s.name,-30} {cpu[s.name].Min(),6:0.0} / {median(cpu[s.name]),5:0.0} / {cpu[s.name].Max(),5:0.0} %"));
        foreach (Server s in servers.Skip(1))
            Console.WriteLine(FormattableString.Invariant($"  the game / {s.name}: median {median(ratios[s.name]):0.00} (rounds {string.Join(", ", ratios[s.name].Select(r => r.ToString("0.00", CultureInfo.InvariantCulture)))})"));
        return 0;
    }

    /// <summary>What a round measured: the server's CPU (one core = 100 %), the whole machine's (every core = 100 %), the load tool's, and what was dropped.</summary>
    private sealed record Measured(double server, double machine, double loadTool, string? dropped);

    /// <summary>One load round through the launcher (its Release build), with the CPU of the server, the machine and the load tool, and the drops it reports.</summary>
    private static (Measured? measured, string output) measure(string repo, List<string> load)
    {
        // the game's same-machine lock and its data in a folder of the round's own
        string folder = Directory.CreateTempSubdirectory("tamsel-yardstick-round").FullName;
        (_, string output) = runTool("bash", load.Prepend(Path.Combine(repo, "run.sh")), repo, folder);
        Match m = Regex.Match(output, @"game CPU \(one core = 100 %\)\s+([0-9.]+) %");
        Match d = Regex.Match(output, @"dropped at the game's socket\s+(.*)");
        Match machine = Regex.Match(output, @"machine CPU \(every core = 100 %\)\s+([0-9.]+) %");
        Match tool = Regex.Match(output, @"load tool CPU \(one core = 100 %\)\s+([0-9.]+) %");
        string? dropped = d.Success ? (d.Groups[1].Value.StartsWith("none", StringComparison.Ordinal) ? "TCP, nothing dropped" : "dropped " + d.Groups[1].Value) : null;
        if (!m.Success || !machine.Success || !tool.Success) return (null, output);
        double read(Match x) => double.Parse(x.Groups[1].Value, CultureInfo.InvariantCulture);
        return (new Measured(read(m), read(machine), read(tool), dropped), output);
    }

    /// <summary>Builds what the rounds load: limitgame for UDP; floor.c and webyard for web. Says what the machine lacks.</summary>
    private static bool prepare(string reference, string into, bool web, out string? lacking)
    {
        lacking = null;
        if (!onPath("gcc") && !install("gcc"))
        {
            lacking = "needs gcc to build the C yardsticks (apt-get install gcc, as root)";
            return false;
        }
        if (!web) return compile(Path.Combine(reference, "limitgame.c"), Path.Combine(into, "limitgame"), "", out lacking);
        if (!File.Exists("/usr/include/openssl/sha.h") && !install("libssl-dev"))
        {
            lacking = "needs the libcrypto headers to build floor.c (apt-get install libssl-dev, as root)";
            return false;
        }
        string webyard = Path.Combine(reference, "webyard");
        if (!compile(Path.Combine(webyard, "floor.c"), Path.Combine(into, "floor"), "-lcrypto", out lacking)) return false;
        // webyard builds from a copy, so the reference folder gets no bin or obj of ours
        string source = Path.Combine(into, "webyard-source");
        Directory.CreateDirectory(source);
        foreach (string f in new[] { "Program.cs", "webyard.csproj" }) File.Copy(Path.Combine(webyard, f), Path.Combine(source, f));
        (int code, string said) = runTool("dotnet", new[] { "build", Path.Combine(source, "webyard.csproj"), "-c", "Release", "-nologo", "-v", "quiet", "-o", Path.Combine(into, "webyard") });
        if (code != 0) lacking = "webyard did not build:\n" + said;
        return code == 0;
    }

    private static bool compile(string source, string output, string libraries, out string? lacking)
    {
        var args = new List<string> { "-O2", "-o", output, source };
        args.AddRange(libraries.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        (int code, string said) = runTool("gcc", args);
        lacking = code == 0 ? null : $"{Path.GetFileName(source)} did not build:\n{said}";
        return code == 0;
    }

    /// <summary>The game's launcher in Release, as `run.sh` builds it, before the rounds so that no round counts a build.</summary>
    private static bool buildGame(string repo)
    {
        (int code, string said) = runTool("bash", new[] { Path.Combine(repo, "run.sh"), "--help" }, repo);
        if (code != 0) Console.Error.WriteLine("yardstick: the game did not build:\n" + said);
        return code == 0;
    }

    /// <summary>As root with apt-get, installs a Debian package the yardsticks need; otherwise nothing.</summary>
    private static bool install(string package)
    {
        if (Environment.UserName != "root" || !onPath("apt-get")) return false;
        Console.WriteLine($"yardstick: installing {package}");
        return runTool("apt-get", new[] { "install", "-y", "-qq", package }).code == 0;
    }

    internal static (int code, string output) runTool(string file, IEnumerable<string> args, string? folder = null, string? tempFolder = null)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder ?? Environment.CurrentDirectory };
        foreach (string a in args) start.ArgumentList.Add(a);
        if (tempFolder != null) start.Environment["TMPDIR"] = tempFolder;
        using Process p = Process.Start(start)!;
        Task<string> error = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + error.Result);
    }

    private static bool onPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    internal static string repositoryRoot()
    {
        for (string? d = AppContext.BaseDirectory; d != null; d = Path.GetDirectoryName(d))
            if (File.Exists(Path.Combine(d, "run.sh")) && File.Exists(Path.Combine(d, "Tamsel.sln"))) return d;
        throw new InvalidOperationException("run this from the repository's bench project");
    }

    internal static double median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static int option(string[] args, string name, int fallback) =>
        text(args, name) is { } v && int.TryParse(v, CultureInfo.InvariantCulture, out int n) ? n : fallback;

    private static string? text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
