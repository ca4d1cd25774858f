/*
 * Plays two phone pages against a real quiz game up to question two, kills that process and starts
 * another, then checks that the pages recover without being reloaded or filled in again.
 * InitializeAsync runs before the test and DisposeAsync after it, on the same instance. The ports
 * and the temp folder are chosen in the fields, so both games started by startGame share them.
 */
using Tamsel.Samples.QuizGame;
using Microsoft.Playwright;
using Tamsel.Tests.Support;
using static Microsoft.Playwright.Assertions;

namespace Tamsel.Tests.Web;

/// <summary>
/// A game killed in the middle of a question and started again with the same command, seed and
/// all: the pad in a browser follows it to the new game's lobby (a new number, ready and its seat
/// afresh) instead of staying on the old question, and the killed game's results so far are kept.
/// </summary>
public class BrowserRestartTests : IAsyncLifetime
{
    private readonly List<TamselProcess> processes = new();
    /// <summary>
    /// Picked once for the test, not once for each game: the open pages know only this address, so
    /// the second game has to come up on the same port for them to find it.
    /// </summary>
    private readonly int webPort = WebPadClient.freePort();
    private readonly string temp = Directory.CreateTempSubdirectory("tamsel-restart").FullName;
    private readonly string serverPort = UdpPeer.freePort().ToString(), clientPort = UdpPeer.freePort().ToString();
    private BrowserPads? browser;

    public async Task InitializeAsync()
    {
        // Without a browser the field stays null; the test skips itself before it uses it, and
        // DisposeAsync checks for it.
        if (BrowserPads.available) browser = await BrowserPads.start();
    }

    private TamselProcess startGame()
    {
        var game = new TamselProcess("quiz-game", new[]
        {
            "quiz-game", "--headless", "--local", "1", "--server-port", serverPort, "--client-port", clientPort, "--web-port", webPort.ToString(),
            "--count", "3", "--seconds-per-question", "30", "--seed", "5", "--players", "2", "--results", Path.Combine(temp, "night.json"), "--seconds", "90",
        }, new Dictionary<string, string> { ["TMPDIR"] = temp });
        // Listed before the wait below, so that a game that never gets as far as its join line is
        // still disposed of.
        processes.Add(game);
        Assert.True(game.waitForLine(l => l.StartsWith("Pads in a browser join at"), TimeSpan.FromSeconds(30)), game.text);
        return game;
    }

    [SkippableFact]
    public async Task a_pad_follows_a_game_killed_at_question_two_and_started_again_to_its_new_lobby()
    {
        Skip.IfNot(BrowserPads.available, "needs Debian's chromium (test.sh installs it as root)");
        var patiently = new LocatorAssertionsToHaveTextOptions { Timeout = 15000 };
        TamselProcess first = startGame();
        IPage pad = await browser!.phone($"http://127.0.0.1:{webPort}/"), other = await browser.phone($"http://127.0.0.1:{webPort}/");
        foreach ((IPage page, string name) in new[] { (pad, "Ana"), (other, "Bo") })
        {
            await page.FillAsync("#name", name);
            await page.TapAsync("#joinButton");
            await Expect(page.Locator("#lobbyTitle")).ToHaveTextAsync($"You're in, {name}!", patiently);
            await page.TapAsync("#ready");
        }
        await Expect(pad.Locator("#questionNumber")).ToHaveTextAsync("Question 1 of 3", patiently);
        await Expect(pad.Locator("#banner")).ToHaveTextAsync("Pick your answer", patiently);
        await pad.TapAsync(".answer.a");
        await other.TapAsync(".answer.a");
        // Whatever the game shows between two questions has to pass first, hence the longer wait.
        await Expect(pad.Locator("#questionNumber")).ToHaveTextAsync("Question 2 of 3", new() { Timeout = 20000 });
        await Expect(pad.Locator("#banner")).ToHaveTextAsync("Pick your answer", patiently);
        await pad.TapAsync(".answer.b"); // Bo thinks on
        await Expect(pad.Locator("#banner")).ToHaveTextAsync("Locked in: B ◆", patiently);
        // Read before the kill, since the page is expected to show another number here once it has
        // found the new game.
        string oldGame = (await pad.Locator("#footer").TextContentAsync())!;

        first.kill();
        Assert.Single(QuizResults.filesFor(Path.Combine(temp, "night.json"))); // question 1 was written before the kill
        startGame();
        // Nobody types a name or taps join again: the page itself has to bring Ana back.
        await Expect(pad.Locator("#lobbyTitle")).ToHaveTextAsync("You're in, Ana!", patiently);
        await Expect(pad.Locator("#ready")).ToHaveTextAsync("I'M READY", patiently);
        Assert.NotEqual(oldGame, await pad.Locator("#footer").TextContentAsync()); // another game's number, though the seed is the same
        await Expect(other.Locator("#ready")).ToHaveTextAsync("I'M READY", patiently);
        // The game was started for two players, and the ready taps from the first lobby do not
        // count in this one.
        await pad.TapAsync("#ready");
        await other.TapAsync("#ready");
        await Expect(pad.Locator("#questionNumber")).ToHaveTextAsync("Question 1 of 3", patiently);
        await Expect(pad.Locator("#banner")).ToHaveTextAsync("Pick your answer", patiently);
    }

    public async Task DisposeAsync()
    {
        // The folder goes last, because the games run with it as their TMPDIR and write their
        // results there.
        if (browser != null) await browser.DisposeAsync();
        foreach (TamselProcess p in processes) p.Dispose();
        Directory.Delete(temp, recursive: true);
    }
}
