using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Playwright;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;
using static Microsoft.Playwright.Assertions;

namespace Tamsel.Tests.EndToEnd;

/// <summary>
/// A quiz night killed with SIGKILL in the middle of question 4 (two pads in a browser and a
/// desktop pad, some answers to question 4 in) and started again with the same command and
/// --resume: the pads come back to their seats by themselves, question 4 is asked again with the
/// answers given kept (a reloaded pad sees its answer locked in), the game finishes, and its
/// results hold every answer given before and after the kill, the questions in the order first
/// drawn, the points carried, and nothing for questions never asked.
/// </summary>
public class QuizResumeTests : IAsyncLifetime
{
    private const int QUESTIONS = 6;
    private readonly List<TamselProcess> processes = new();
    private readonly int webPort = WebPadClient.freePort();
    private readonly string temp = Directory.CreateTempSubdirectory("tamsel-resume").FullName;
    private readonly string serverPort = UdpPeer.freePort().ToString(), clientPort = UdpPeer.freePort().ToString();
    private string results => Path.Combine(temp, "night.json");
    private BrowserPads? browser;
    private readonly LocatorAssertionsToHaveTextOptions patiently = new() { Timeout = 20000 };

    public async Task InitializeAsync()
    {
        if (BrowserPads.available) browser = await BrowserPads.start();
    }

    private TamselProcess startGame(params string[] more)
    {
        var game = new TamselProcess("quiz-game", new[]
        {
            "quiz-game", "--headless", "--local", "1", "--server-port", serverPort, "--client-port", clientPort, "--web-port", webPort.ToString(),
            "--count", QUESTIONS.ToString(), "--seconds-per-question", "40", "--seed", "5", "--players", "3", "--reveal-seconds", "1", "--standings-seconds", "1",
            "--results", results, "--seconds", "150",
        }.Concat(more), new Dictionary<string, string> { ["TMPDIR"] = temp });
        processes.Add(game);
        Assert.True(game.waitForLine(l => l.StartsWith("Pads in a browser join at"), TimeSpan.FromSeconds(30)), game.text);
        return game;
    }

    private string allLogs() => string.Join("\n", processes.Select(p => $"===== {p.name} (pid {p.id}) =====\n{p.text}"));

    private void require(bool condition, string what)
    {
        if (!condition) throw new Xunit.Sdk.XunitException($"{what}\n{allLogs()}");
    }

    private async Task toQuestion(IPage page, int n) =>
        await Expect(page.Locator("#questionNumber")).ToHaveTextAsync($"Question {n} of {QUESTIONS}", patiently);

    private async Task answer(IPage page, string letter)
    {
        await Expect(page.Locator("#banner")).ToHaveTextAsync("Pick your answer", patiently);
        await page.TapAsync(".answer." + letter.ToLowerInvariant());
        // the game took it: locked in, or (the last answer in) the question's reveal at once
        await Expect(page.Locator("#banner")).ToHaveTextAsync(new Regex($"^(Locked in: {letter}|Correct|Wrong).*"), new() { Timeout = 20000 });
    }

    /// <summary>Whether the game's log, after it put up question <paramref name="n"/> (the last time), says that player answered.</summary>
    private static bool answeredInLog(TamselProcess game, int n, string name)
    {
        string text = game.text;
        int at = text.LastIndexOf($"quiz-game: question {n} of {QUESTIONS}:", StringComparison.Ordinal);
        return at >= 0 && text.IndexOf($"quiz-game: {name} answered", at, StringComparison.Ordinal) >= 0;
    }

    /// <summary>A player's answers in a results file: question to (letter, ms, points).</summary>
    private static Dictionary<int, (string? letter, double? ms, int points)> answersOf(JsonElement root, string name) =>
        root.GetProperty("players").EnumerateArray().Single(p => p.GetProperty("name").GetString() == name).GetProperty("answers").EnumerateArray()
            .ToDictionary(a => a.GetProperty("question").GetInt32(), a => (a.GetProperty("letter").GetString(), a.GetProperty("ms").ValueKind == JsonValueKind.Number ? a.GetProperty("ms").GetDouble() : (double?)null, a.GetProperty("points").GetInt32()));

    [SkippableFact]
    public async Task a_game_killed_in_question_four_goes_on_with_resume_and_its_results_hold_every_answer_given()
    {
        Skip.IfNot(BrowserPads.available, "needs Debian's chromium (test.sh installs it as root)");
        TamselProcess first = startGame();
        var bot = new TamselProcess("quiz-phone 127.0.0.2", new[] { "quiz-phone", "--headless", "--local", "2", "--bot", "--server-port", serverPort, "--client-port", clientPort, "--seconds", "150" });
        processes.Add(bot);
        string url = $"http://127.0.0.1:{webPort}/";
        IPage ana = await browser!.phone(url), bo = await browser.phone(url);
        var given = new Dictionary<string, Dictionary<int, string>> { ["Ana"] = new(), ["Bo"] = new() };
        foreach ((IPage page, string name) in new[] { (ana, "Ana"), (bo, "Bo") })
        {
            await page.FillAsync("#name", name);
            await page.TapAsync("#joinButton");
            await Expect(page.Locator("#lobbyTitle")).ToHaveTextAsync($"You're in, {name}!", patiently);
            await page.TapAsync("#ready");
        }
        for (int q = 1; q <= 3; q++)
        {
            await toQuestion(ana, q);
            await answer(ana, given["Ana"][q] = "A");
            await answer(bo, given["Bo"][q] = q == 2 ? "C" : "B");
        }
        await toQuestion(ana, 4);
        await answer(ana, given["Ana"][4] = "D");
        string anaSeat = (await ana.Locator("#subheader").TextContentAsync())!, boSeat = (await bo.Locator("#subheader").TextContentAsync())!;
        var watch = Stopwatch.StartNew();
        while (!(answeredInLog(first, 4, "Ana") && answeredInLog(first, 4, "Bot 2")) && watch.Elapsed < TimeSpan.FromSeconds(15)) Thread.Sleep(100);
        require(answeredInLog(first, 4, "Ana") && answeredInLog(first, 4, "Bot 2"), "Ana's and the desktop pad's answers to question 4 did not reach the game");
        require(!first.text.Contains("question 4 closed"), "question 4 closed before the kill");

        using (Process kill = Process.Start("kill", new[] { "-KILL", first.id.ToString() })!) kill.WaitForExit();
        require(first.waitForExit(TimeSpan.FromSeconds(10)), "the game outlived SIGKILL");
        string killedFile = QuizResults.filesFor(results).Single();
        using JsonDocument killed = JsonDocument.Parse(File.ReadAllText(killedFile));
        int killedGame = killed.RootElement.GetProperty("game").GetInt32();
        string[] drawn = killed.RootElement.GetProperty("questions").EnumerateArray().Select(q => q.GetProperty("question").GetString()!).ToArray();
        var pointsAtKill = killed.RootElement.GetProperty("players").EnumerateArray().ToDictionary(p => p.GetProperty("name").GetString()!, p => p.GetProperty("points").GetInt32());
        // the file written after question 3's reveal: nothing for the question running or those never asked
        foreach (JsonElement p in killed.RootElement.GetProperty("players").EnumerateArray())
            Assert.Equal(new[] { 1, 2, 3 }, p.GetProperty("answers").EnumerateArray().Select(a => a.GetProperty("question").GetInt32()));

        TamselProcess second = startGame("--resume");
        require(second.waitForLine(l => l.Contains($"game {killedGame} goes on from"), TimeSpan.FromSeconds(10)), "the game did not go on from its journal");
        await ana.ReloadAsync(); // a pad that forgot everything: the game's word tells it where it stands
        await toQuestion(ana, 4);
        await toQuestion(bo, 4);
        await Expect(ana.Locator("#subheader")).ToHaveTextAsync(anaSeat, patiently); // back in the same seat, without a tap
        await Expect(bo.Locator("#subheader")).ToHaveTextAsync(boSeat, patiently);
        await Expect(ana.Locator("#banner")).ToHaveTextAsync("Locked in: D ■", patiently);
        await BrowserPads.shot(ana, "resume-pad-locked-in");
        await BrowserPads.shot(bo, "resume-pad-back-in-seat");
        await answer(bo, given["Bo"][4] = "A");
        for (int q = 5; q <= QUESTIONS; q++)
        {
            await toQuestion(ana, q);
            await answer(ana, given["Ana"][q] = "B");
            await answer(bo, given["Bo"][q] = "C");
        }
        watch.Restart();
        while (QuizResults.finishedFor(results) == null && watch.Elapsed < TimeSpan.FromSeconds(30) && !second.hasExited) Thread.Sleep(200);
        string? final = QuizResults.finishedFor(results);
        require(final == killedFile, $"the resumed game did not finish into the killed game's results ({final ?? "none"})");
        Thread.Sleep(300);

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(final!));
        JsonElement root = doc.RootElement;
        Assert.Equal(killedGame, root.GetProperty("game").GetInt32());
        Assert.Equal(drawn, root.GetProperty("questions").EnumerateArray().Select(q => q.GetProperty("question").GetString()!));
        // the desktop pad's answers as it logged them: the first of each question counts (it tries question 4 again, and is refused)
        given["Bot 2"] = new();
        foreach (Match m in Regex.Matches(bot.text, @"quiz-bot: question (\d+) answer ([ABCD])"))
            given["Bot 2"].TryAdd(int.Parse(m.Groups[1].Value), m.Groups[2].Value);
        foreach ((string name, Dictionary<int, string> letters) in given)
        {
            var answers = answersOf(root, name);
            Assert.Equal(Enumerable.Range(1, QUESTIONS), answers.Keys.Order());
            for (int q = 1; q <= QUESTIONS; q++)
                require(answers[q].letter == letters.GetValueOrDefault(q), $"{name}, question {q}: the results say {answers[q].letter ?? "none"}, the pad gave {letters.GetValueOrDefault(q) ?? "none"}");
            var before = answersOf(killed.RootElement, name);
            foreach ((int q, var a) in before) Assert.Equal(a, answers[q]); // what was written before the kill stands as it was
            int points = root.GetProperty("players").EnumerateArray().Single(p => p.GetProperty("name").GetString() == name).GetProperty("points").GetInt32();
            Assert.Equal(answers.Values.Sum(a => a.points), points);
            Assert.Equal(pointsAtKill[name], before.Values.Sum(a => a.points)); // carried: the points at the kill are within the total
        }
        // Ana's answer to question 4 kept the time it came in before the kill
        string journal = File.ReadAllText(QuizJournal.pathFor(final!));
        double anaMs = answersOf(root, "Ana")[4].ms!.Value;
        Assert.Contains($"\"ms\":{anaMs}", journal.Split('\n').First(l => l.Contains("\"e\":\"answer\",\"n\":4") && l.Contains("\"name\":\"Ana\"")));
    }

    public async Task DisposeAsync()
    {
        if (browser != null) await browser.DisposeAsync();
        foreach (TamselProcess p in processes) p.Dispose();
        Directory.Delete(temp, recursive: true);
    }
}
