using System.Diagnostics;
using System.Globalization;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;
using Tamsel.Samples.QuizGame;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Bench;

/// <summary>
/// `Tamsel.Bench joins [--pads 1000,5000,10000] [--teams T]`: N quiz pads join a lobby at once, and
/// the game's CPU for each pad is printed: the link's part (each pad's broadcast and inventory
/// through the game's receive handling, on loopback: player numbers, registry, the answers sent),
/// then the quiz's (the frames until every pad has a seat, a name and a team). Joining in linear
/// time shows as a cost per pad that stays flat as the crowd grows.
/// </summary>
public static class JoinBenchmark
{
    public static int run(string[] args)
    {
        int[] crowds = (text(args, "--pads") ?? "1000,5000,10000").Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        int teams = text(args, "--teams") is { } t ? int.Parse(t, CultureInfo.InvariantCulture) : 0;
        if (crowds.Any(n => n < 1 || n > 60_000) || teams is < 0 or > QuizTeams.MOST)
        {
            Console.Error.WriteLine("joins: --pads takes crowds of 1 to 60000, --teams 0 to 8");
            return 2;
        }
        Log.setSink(_ => { }); // a line a join: not what is measured
        seat(300, teams); // compiles what the rounds run
        Console.WriteLine($"joins: a crowd of quiz pads joins a lobby at once{(teams > 0 ? $", {teams} teams" : "")}; CPU of the game's process per pad");
        Console.WriteLine("  pads      link (µs a pad)   quiz (µs a pad)   all (µs a pad)   frames   collections (gen 0/1/2)   heap");
        var perPad = new List<double>();
        foreach (int n in crowds)
        {
            int[] collectionsBefore = { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
            (double link, double quiz, int frames, long heap) = seat(n, teams);
            string collections = string.Join(" / ", Enumerable.Range(0, 3).Select(g => GC.CollectionCount(g) - collectionsBefore[g]));
            perPad.Add((link + quiz) / n);
            Console.WriteLine(FormattableString.Invariant($"  {n,6:N0}    {link / n * 1e6,12:0.0}      {quiz / n * 1e6,12:0.0}     {(link + quiz) / n * 1e6,12:0.0}    {frames,6}   {collections,23}   {heap / 1e6,5:0} MB"));
        }
        if (perPad.Count > 1)
            Console.WriteLine(FormattableString.Invariant($"joins: the biggest crowd's cost a pad is {perPad[^1] / perPad[0]:0.00} × the smallest's"));
        return 0;
    }

    /// <summary>Seats a crowd of <paramref name="pads"/>: CPU seconds of the link's part and of the quiz's, and the frames it took.</summary>
    private static (double link, double quiz, int frames, long heap) seat(int pads, int teams)
    {
        TamselController.reset();
        var clock = new ManualClock();
        TamselController.link.clock.use(() => clock.realTimeSinceStart);
        TamselController.link.limits.maxPhones = pads + 1;
        TamselController.initialize("join bench", PEERTYPE_SERVER, FreePorts.udp(), FreePorts.udp(), false, true, "127.0.0.1", "127.255.255.255");
        try
        {
            var engine = new GameEngine(clock);
            var settings = new QuizSettings { maxPlayers = pads, minPlayers = pads + 1, teams = teams };
            var match = new QuizMatch(QuizBank.load(QuizBank.defaultFile), settings, new Random(1));
            engine.createObject("Quiz").add(new QuizHost { match = match });
            step(engine, clock);
            string items = string.Concat(inventory().Select(c => $"{c.kind}#{c.name},"));
            string[] addresses = Enumerable.Range(0, pads).Select(i => $"127.{10 + i / 62500}.{i / 250 % 250}.{i % 250 + 1}").ToArray();
            GC.Collect();

            double before = cpu();
            foreach (string address in addresses)
            {
                TamselController.link.dispatchOnServer($"{MESSAGETYPE_BROADCAST}:{address}", address);
                TamselController.link.dispatchOnServer($"{MESSAGETYPE_CLIENT_INVENTORY}:{address}:{items}", address);
                TamselController.findRecord(address, QuizContract.NICKNAME)!.mapNetworkDataToStructure(1, $"Pad {address}"); // as the pad's first datagram brings it
            }
            double linked = cpu();
            int frames = 0;
            while (match.players.Count < pads && frames < 10_000)
            {
                step(engine, clock);
                frames++;
            }
            double seated = cpu();
            if (match.players.Count < pads) throw new InvalidOperationException($"only {match.players.Count} of {pads} pads were seated");
            return (linked - before, seated - linked, frames, GC.GetTotalMemory(false));
        }
        finally
        {
            TamselController.reset();
        }
    }

    private static void step(GameEngine engine, ManualClock clock)
    {
        clock.advance(1 / 60.0);
        engine.runFrame();
    }

    /// <summary>Every control and receiver a quiz pad registers, in its order.</summary>
    private static IEnumerable<(string kind, string name)> inventory() =>
        QuizContract.BUTTONS.Select(b => (CONTROLLERTYPE_BUTTON, b))
            .Append((CONTROLLERTYPE_STRING, QuizContract.NICKNAME))
            .Concat(QuizContract.STATE_CHANNELS.Concat(QuizContract.OWN_CHANNELS).Select(c => (c.kind, c.name)));

    private static double cpu() => Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;

    private static string? text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
