using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.EndToEnd;

/// <summary>The real quiz processes, headless in local mode: a game and three bot pads play a whole game.</summary>
public class QuizEndToEndTests : IDisposable
{
    private readonly List<TamselProcess> processes = new();
    private readonly int serverPort = UdpPeer.freePort();
    private readonly int clientPort = UdpPeer.freePort();
    private readonly string results = Path.Combine(Path.GetTempPath(), $"tamsel-results-{Guid.NewGuid():N}.json");
    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public QuizEndToEndTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    private TamselProcess start(string name, params string[] args)
    {
        var p = new TamselProcess(name, args.Concat(new[] { "--headless", "--server-port", serverPort.ToString(), "--client-port", clientPort.ToString() }));
        processes.Add(p);
        return p;
    }

    private string allLogs() => string.Join("\n", processes.Select(p => $"===== {p.name} (pid {p.id}) =====\n{p.text}"));

    private void require(bool condition, string what)
    {
        if (!condition) throw new Xunit.Sdk.XunitException($"{what}\n{allLogs()}");
    }

    /// <summary>What a bot logged: question number to letter.</summary>
    private static Dictionary<int, string> botAnswers(TamselProcess phone) =>
        phone.text.Split('\n').Select(l => Regex.Match(l, @"^quiz-bot: question (\d+) answer ([ABCD])")).Where(m => m.Success)
            .ToDictionary(m => int.Parse(m.Groups[1].Value), m => m.Groups[2].Value);

    [Fact]
    public void three_bot_pads_play_a_five_question_game_to_the_podium_and_the_results_match_what_they_did()
    {
        TamselProcess game = start("quiz-game", "quiz-game", "--local", "1", "--count", "5", "--seconds-per-question", "6", "--seed", "11",
            "--players", "3", "--results", results, "--seconds", "150");
        var phones = new Dictionary<string, TamselProcess>();
        foreach (int n in new[] { 2, 3, 4 }) phones[$"Bot {n}"] = start($"quiz-phone 127.0.0.{n}", "quiz-phone", "--local", n.ToString(), "--bot", "--seconds", "150");

        var watch = Stopwatch.StartNew();
        while (QuizResults.finishedFor(results) == null && watch.Elapsed < TimeSpan.FromSeconds(120) && !game.hasExited) Thread.Sleep(200);
        string? written = QuizResults.finishedFor(results);
        require(written != null, "the game did not reach the podium and write its results");
        Assert.Contains("final standings", game.text);
        Thread.Sleep(300); // the bots' last log lines

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(written!));
        JsonElement root = doc.RootElement;
        double limitMs = root.GetProperty("secondsPerQuestion").GetDouble() * 1000;
        string[] rightLetters = root.GetProperty("questions").EnumerateArray().Select(q => q.GetProperty("right").GetString()!).ToArray();
        Assert.Equal(5, rightLetters.Length);
        JsonElement[] players = root.GetProperty("players").EnumerateArray().ToArray();
        Assert.Equal(phones.Keys.OrderBy(k => k), players.Select(p => p.GetProperty("name").GetString()!).OrderBy(k => k));

        int answersSeen = 0;
        foreach (JsonElement player in players)
        {
            string name = player.GetProperty("name").GetString()!;
            Dictionary<int, string> logged = botAnswers(phones[name]);
            int points = 0, right = 0, streak = 0;
            foreach (JsonElement answer in player.GetProperty("answers").EnumerateArray())
            {
                int q = answer.GetProperty("question").GetInt32();
                string? letter = answer.GetProperty("letter").GetString();
                require(letter == (logged.TryGetValue(q, out string? l) ? l : null), $"{name}, question {q}: the results say {letter ?? "none"}, the bot logged {l ?? "none"}");
                if (letter == null)
                {
                    streak = 0;
                    continue;
                }
                answersSeen++;
                bool isRight = letter == rightLetters[q - 1] && !answer.GetProperty("late").GetBoolean();
                Assert.Equal(isRight, answer.GetProperty("right").GetBoolean());
                // the answer's points and, for right answers in a row, the streak bonus
                streak = isRight ? streak + 1 : 0;
                int bonus = isRight ? QuizScoring.streakBonus(streak) : 0;
                Assert.Equal(bonus, answer.GetProperty("bonus").GetInt32());
                int expected = QuizScoring.pointsFor(letter == rightLetters[q - 1], answer.GetProperty("ms").GetDouble(), limitMs) + bonus;
                Assert.Equal(expected, answer.GetProperty("points").GetInt32());
                points += expected;
                if (isRight) right++;
            }
            Assert.Equal(points, player.GetProperty("points").GetInt32());
            Assert.Equal(right, player.GetProperty("rightAnswers").GetInt32());
        }
        require(answersSeen >= 10, $"only {answersSeen} answers of 15 reached the game");
    }

    [Fact]
    public void on_a_bad_network_the_answers_the_pads_locked_in_reach_the_game_and_the_all_ready_lobby_starts()
    {
        string[] faults = { "--loss", "0.2", "--dup", "0.05", "--reorder", "0.05", "--delay", "30±20" };
        const int PADS = 9, QUESTIONS = 10;
        TamselProcess game = start("quiz-game", new[] { "quiz-game", "--local", "1", "--count", QUESTIONS.ToString(), "--seconds-per-question", "8", "--seed", "4",
            "--players", PADS.ToString(), "--results", results, "--seconds", "400" }.Concat(faults).ToArray());
        var phones = new Dictionary<string, TamselProcess>();
        for (int n = 2; n < 2 + PADS; n++) phones[$"Bot {n}"] = start($"quiz-phone 127.0.0.{n}", new[] { "quiz-phone", "--local", n.ToString(), "--bot", "--seconds", "400" }.Concat(faults).ToArray());

        var watch = Stopwatch.StartNew();
        while (QuizResults.finishedFor(results) == null && watch.Elapsed < TimeSpan.FromSeconds(330) && !game.hasExited) Thread.Sleep(250);
        string? written = QuizResults.finishedFor(results);
        require(game.text.Contains($"starts with {PADS} players"), "the lobby never started with every pad ready");
        require(written != null, "the game did not reach the podium and write its results");
        Thread.Sleep(500);

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(written!));
        int locked = 0, lost = 0;
        var missing = new List<string>();
        foreach (JsonElement player in doc.RootElement.GetProperty("players").EnumerateArray())
        {
            string name = player.GetProperty("name").GetString()!;
            var taken = player.GetProperty("answers").EnumerateArray().ToDictionary(a => a.GetProperty("question").GetInt32(), a => a.GetProperty("letter").GetString());
            foreach ((int q, string letter) in botAnswers(phones[name]))
            {
                locked++;
                if (taken.GetValueOrDefault(q) == letter) continue;
                lost++;
                missing.Add($"{name} question {q}: locked in {letter}, the game has {taken.GetValueOrDefault(q) ?? "none"}");
            }
        }
        output.WriteLine($"{locked} answers locked in on the pads, {lost} of them missing from the results");
        require(locked >= 80, $"only {locked} answers were locked in");
        require(lost * 200 <= locked, $"{lost} of {locked} answers the pads locked in are missing:\n{string.Join("\n", missing)}");
    }

    public void Dispose()
    {
        foreach (TamselProcess p in processes) p.Dispose();
        foreach (string file in QuizResults.filesFor(results)) File.Delete(file);
    }
}
