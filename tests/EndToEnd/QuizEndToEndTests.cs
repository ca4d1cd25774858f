/*
 * Plays whole quiz games with bot pads and checks the results file the game writes against the
 * answers the bots logged. Each test starts a game and its pads, waits until
 * QuizResults.finishedFor returns something for the test's own results path, lets the last log
 * lines arrive, then turns each pad's log into a question-to-letter dictionary and hands it to
 * QuizNightChecks. The in-process tests advance by rounds of a stepped clock; the process test
 * waits in real time. Pads are keyed "Bot N" throughout, and those keys have to equal the player
 * names in the results. Log lines are matched from their start, and a bot logging one question
 * twice makes botAnswers throw.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tamsel.Quiz;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.EndToEnd;

/// <summary>What a quiz night's results must agree with: what each bot pad logged it did.</summary>
internal static class QuizNightChecks
{
    /// <summary>What a bot logged: question number to letter.</summary>
    public static Dictionary<int, string> botAnswers(IEnumerable<string> lines) =>
        lines.Select(l => Regex.Match(l, @"^quiz-bot: question (\d+) answer ([ABCD])")).Where(m => m.Success)
            .ToDictionary(m => int.Parse(m.Groups[1].Value), m => m.Groups[2].Value);

    /// <summary>Every answer in the results is the one its bot gave, scored and summed as the rules say; returns how many answers there were.</summary>
    public static int resultsMatchTheBots(string resultsFile, IReadOnlyDictionary<string, Dictionary<int, string>> logged, int questions, Action<bool, string> require)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(resultsFile));
        JsonElement root = doc.RootElement;
        // Seconds to milliseconds, the unit of each answer's "ms": a 6 second question gives 6000.
        double limitMs = root.GetProperty("secondsPerQuestion").GetDouble() * 1000;
        string[] rightLetters = root.GetProperty("questions").EnumerateArray().Select(q => q.GetProperty("right").GetString()!).ToArray();
        Assert.Equal(questions, rightLetters.Length);
        JsonElement[] players = root.GetProperty("players").EnumerateArray().ToArray();
        // Both sides are sorted, so the order of players in the file doesn't matter. Passing this
        // also means that logged[name] below finds an entry for every player.
        Assert.Equal(logged.Keys.OrderBy(k => k), players.Select(p => p.GetProperty("name").GetString()!).OrderBy(k => k));

        int answersSeen = 0;
        foreach (JsonElement player in players)
        {
            string name = player.GetProperty("name").GetString()!;
            int points = 0, right = 0, streak = 0;
            foreach (JsonElement answer in player.GetProperty("answers").EnumerateArray())
            {
                int q = answer.GetProperty("question").GetInt32();
                string? letter = answer.GetProperty("letter").GetString();
                // An unanswered question has a null letter in the results and no entry in the
                // bot's log, and the two count as agreeing. A letter on one side alone, or two
                // different letters, fails.
                require(letter == (logged[name].TryGetValue(q, out string? l) ? l : null), $"{name}, question {q}: the results say {letter ?? "none"}, the bot logged {l ?? "none"}");
                if (letter == null)
                {
                    // No answer ends a run of right ones, just as a wrong answer does; such an
                    // entry is not counted and its points are not looked at.
                    streak = 0;
                    continue;
                }
                answersSeen++;
                // Question numbers start at 1 and the array at 0, hence q - 1. The right letter
                // given late is not right here, so it earns no bonus and resets the streak.
                bool isRight = letter == rightLetters[q - 1] && !answer.GetProperty("late").GetBoolean();
                Assert.Equal(isRight, answer.GetProperty("right").GetBoolean());
                // the answer's points and, for right answers in a row, the streak bonus
                streak = isRight ? streak + 1 : 0;
                // The streak already includes this answer: right, right, wrong, right makes it 1,
                // 2, 0, 1, and the bonus is asked for with 1, 2 and 1, and is 0 for the wrong one.
                int bonus = isRight ? QuizScoring.streakBonus(streak) : 0;
                Assert.Equal(bonus, answer.GetProperty("bonus").GetInt32());
                // The base points come from the bare letter match, the time taken and the limit;
                // the late flag is not passed. The file's "points" for an answer include the
                // bonus, so it is added before comparing.
                int expected = QuizScoring.pointsFor(letter == rightLetters[q - 1], answer.GetProperty("ms").GetDouble(), limitMs) + bonus;
                Assert.Equal(expected, answer.GetProperty("points").GetInt32());
                points += expected;
                if (isRight) right++;
            }
            Assert.Equal(points, player.GetProperty("points").GetInt32());
            Assert.Equal(right, player.GetProperty("rightAnswers").GetInt32());
        }
        // Callers set a floor on this count, because a game in which nobody answered would agree
        // with empty logs and pass.
        return answersSeen;
    }

    /// <summary>The answers the bots locked in that the results lack; and how many they locked in.</summary>
    public static (int locked, List<string> missing) lockedInButMissing(string resultsFile, IReadOnlyDictionary<string, Dictionary<int, string>> logged)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(resultsFile));
        int locked = 0;
        var missing = new List<string>();
        foreach (JsonElement player in doc.RootElement.GetProperty("players").EnumerateArray())
        {
            string name = player.GetProperty("name").GetString()!;
            // A question listed twice for one player throws here. A null letter is kept as a
            // value, so below an unanswered question and one not listed both read as null and both
            // count as missing.
            var taken = player.GetProperty("answers").EnumerateArray().ToDictionary(a => a.GetProperty("question").GetInt32(), a => a.GetProperty("letter").GetString());
            // This goes from the log to the results, so a letter in the results that the bot never
            // logged isn't reported here. Every player in the results needs an entry in logged, or
            // the lookup throws.
            foreach ((int q, string letter) in logged[name])
            {
                locked++;
                if (taken.GetValueOrDefault(q) != letter) missing.Add($"{name} question {q}: locked in {letter}, the game has {taken.GetValueOrDefault(q) ?? "none"}");
            }
        }
        return (locked, missing);
    }
}

/// <summary>
/// The quiz game and its bot pads in one process on the stepped clock, over the link in memory: a
/// whole game in the game's own time, on a good network and on a bad one.
/// </summary>
public class QuizNightInProcessTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each gets its own path, and finishedFor can't
    /// pick up the results of another game.
    /// </summary>
    private readonly string results = Path.Combine(Path.GetTempPath(), $"tamsel-results-{Guid.NewGuid():N}.json");
    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public QuizNightInProcessTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    /// <summary>The game at 127.0.0.1 and a bot pad at each of 127.0.0.2 on, named "Bot N" after its address as on the command line.</summary>
    private (InProcessParty.End game, Dictionary<string, InProcessParty.End> pads) night(InProcessParty party, QuizSettings settings, int pads)
    {
        settings.resultsFile = results;
        InProcessParty.End game = party.add(1, QuizGameScene.build, new QuizGameSetup(settings, QuizBank.load(QuizBank.defaultFile)), 1920, 1080);
        var byName = new Dictionary<string, InProcessParty.End>();
        // Pad numbers follow the game's 1: three pads are 2, 3 and 4, named "Bot 2" to "Bot 4".
        for (int n = 2; n < 2 + pads; n++)
        {
            InProcessParty.End pad = party.add(n, QuizPhoneScene.build, screenWidth: 450, screenHeight: 800);
            pad.engine.inputSource = QuizPhoneScene.bot(pad.host.input, pad.engine);
            byName[$"Bot {n}"] = pad;
        }
        return (game, byName);
    }

    private static void require(InProcessParty party, bool condition, string what)
    {
        // The end of the party's log goes into the message, since a failed wait alone doesn't show
        // where the game stopped.
        if (!condition) throw new Xunit.Sdk.XunitException($"{what}\nlog tail:\n{string.Join("\n", party.log.TakeLast(30))}");
    }

    [Fact]
    public void three_bot_pads_play_a_five_question_game_to_the_podium_and_the_results_match_what_they_did()
    {
        using var party = new InProcessParty();
        var (game, pads) = night(party, new QuizSettings { count = 5, secondsPerQuestion = 6, seed = 11, minPlayers = 3 }, 3);

        // The limit is in rounds, 60 to a second of the game's clock: 150 seconds of play, however
        // long that takes to run.
        require(party, party.roundsUntil(() => QuizResults.finishedFor(results) != null, most: 60 * 150), "the game did not reach the podium and write its results");
        party.rounds(20); // the bots' last lines
        Assert.Contains(party.logOf(game), l => l.Contains("final standings"));
        var logged = pads.ToDictionary(p => p.Key, p => QuizNightChecks.botAnswers(party.logOf(p.Value)));
        int answers = QuizNightChecks.resultsMatchTheBots(QuizResults.finishedFor(results)!, logged, 5, (ok, what) => require(party, ok, what));
        require(party, answers >= 10, $"only {answers} answers of 15 reached the game");
    }

    [Fact]
    public void on_a_bad_network_the_answers_the_pads_locked_in_reach_the_game_and_the_all_ready_lobby_starts()
    {
        const int PADS = 9, QUESTIONS = 10;
        using var party = new InProcessParty();
        // Set before any end is added, so joining and the ready lobby go through the faults as
        // well as the questions.
        LossyLinkTests.badNetwork(party);
        var (game, pads) = night(party, new QuizSettings { count = QUESTIONS, secondsPerQuestion = 8, seed = 4, minPlayers = PADS }, PADS);

        require(party, party.roundsUntil(() => QuizResults.finishedFor(results) != null, most: 60 * 400), "the game did not reach the podium and write its results");
        party.rounds(30);
        require(party, party.logOf(game).Any(l => l.Contains($"starts with {PADS} players")), "the lobby never started with every pad ready");
        var logged = pads.ToDictionary(p => p.Key, p => QuizNightChecks.botAnswers(party.logOf(p.Value)));
        var (locked, missing) = QuizNightChecks.lockedInButMissing(QuizResults.finishedFor(results)!, logged);
        output.WriteLine($"{locked} answers locked in on the pads, {missing.Count} of them missing from the results");
        require(party, locked >= 80, $"only {locked} answers were locked in");
        // In whole numbers, at most one missing in 200. Nine pads with ten questions lock in 90 at
        // most, so here even one missing answer fails: 1 * 200 is more than 90.
        require(party, missing.Count * 200 <= locked, $"{missing.Count} of {locked} answers the pads locked in are missing:\n{string.Join("\n", missing)}");
    }

    public void Dispose()
    {
        // File.Delete does nothing for a file that isn't there, so a test that failed before any
        // results were written still cleans up.
        foreach (string file in QuizResults.filesFor(results)) File.Delete(file);
    }
}

/// <summary>The real quiz processes, headless in local mode, on real sockets with each end's own faults in real time: a short lossy night.</summary>
public class QuizEndToEndTests : IDisposable
{
    private readonly List<TamselProcess> processes = new();
    /// <summary>
    /// One pair of ports per test, passed to the game and all its pads by start, which is how they
    /// share a link apart from other runs.
    /// </summary>
    private readonly int serverPort = UdpPeer.freePort();
    private readonly int clientPort = UdpPeer.freePort();
    private readonly string results = Path.Combine(Path.GetTempPath(), $"tamsel-results-{Guid.NewGuid():N}.json");
    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public QuizEndToEndTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    private TamselProcess start(string name, params string[] args)
    {
        var p = new TamselProcess(name, args.Concat(new[] { "--headless", "--server-port", serverPort.ToString(), "--client-port", clientPort.ToString() }));
        // Listed as soon as it is started, so that Dispose reaches it and allLogs includes it even
        // if a later step fails.
        processes.Add(p);
        return p;
    }

    private string allLogs() => string.Join("\n", processes.Select(p => $"===== {p.name} (pid {p.id}) =====\n{p.text}"));

    private void require(bool condition, string what)
    {
        if (!condition) throw new Xunit.Sdk.XunitException($"{what}\n{allLogs()}");
    }

    [Fact]
    public void on_a_bad_network_the_processes_lock_in_the_pads_answers_and_the_results_match_them()
    {
        string[] faults = { "--loss", "0.2", "--dup", "0.05", "--reorder", "0.05", "--delay", "30±20" };
        const int PADS = 3, QUESTIONS = 3;
        TamselProcess game = start("quiz-game", new[] { "quiz-game", "--local", "1", "--count", QUESTIONS.ToString(), "--seconds-per-question", "5", "--seed", "4",
            "--reveal-seconds", "2", "--standings-seconds", "1", "--players", PADS.ToString(), "--results", results, "--seconds", "200" }.Concat(faults).ToArray());
        var phones = new Dictionary<string, TamselProcess>();
        for (int n = 2; n < 2 + PADS; n++) phones[$"Bot {n}"] = start($"quiz-phone 127.0.0.{n}", new[] { "quiz-phone", "--local", n.ToString(), "--bot", "--seconds", "200" }.Concat(faults).ToArray());

        // Polls four times a second for up to 160 real seconds, and stops early if the game
        // process exits, as no results can follow then.
        var watch = Stopwatch.StartNew();
        while (QuizResults.finishedFor(results) == null && watch.Elapsed < TimeSpan.FromSeconds(160) && !game.hasExited) Thread.Sleep(250);
        // Read once more after the loop, which may also have ended by timeout or exit. The lobby
        // is checked before the null, so a failure names the earliest stage that went wrong.
        string? written = QuizResults.finishedFor(results);
        require(game.text.Contains($"starts with {PADS} players"), "the lobby never started with every pad ready");
        require(written != null, "the game did not reach the podium and write its results");
        Thread.Sleep(500); // the bots' last log lines

        var logged = phones.ToDictionary(p => p.Key, p => QuizNightChecks.botAnswers(p.Value.text.Split('\n')));
        var (locked, missing) = QuizNightChecks.lockedInButMissing(written!, logged);
        output.WriteLine($"{locked} answers locked in on the pads, {missing.Count} of them missing from the results");
        // Three pads with three questions can lock in 9; asking for 6 keeps the next check from
        // passing on nearly empty logs.
        require(locked >= 6, $"only {locked} answers were locked in");
        require(missing.Count == 0, $"{missing.Count} of {locked} answers the pads locked in are missing:\n{string.Join("\n", missing)}");
        QuizNightChecks.resultsMatchTheBots(written!, logged, QUESTIONS, require);
    }

    public void Dispose()
    {
        // The processes go before the files, because a game still running could write its results
        // again after the deletion.
        foreach (TamselProcess p in processes) p.Dispose();
        foreach (string file in QuizResults.filesFor(results)) File.Delete(file);
    }
}
