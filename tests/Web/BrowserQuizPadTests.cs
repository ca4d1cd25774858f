using Tamsel.Samples.QuizGame;
using System.Text.Json;
using Microsoft.Playwright;
using Tamsel.Tests.Support;
using static Microsoft.Playwright.Assertions;

namespace Tamsel.Tests.Web;

/// <summary>
/// The quiz pad page in a real browser against the real quiz game: two phones join by the game's
/// URL beside a desktop pad (its bot), get ready, answer, use lifelines, one reloads mid-game and
/// keeps its seat and points, and the results the game writes are what the pads did.
/// </summary>
public class BrowserQuizPadTests : IAsyncLifetime
{
    private readonly List<TamselProcess> processes = new();
    private readonly int webPort = WebPadClient.freePort();
    private readonly string temp = Directory.CreateTempSubdirectory("tamsel-browser").FullName;
    private string results => Path.Combine(temp, "results.json");
    private BrowserPads? browser;
    private TamselProcess game = null!;
    private string url = "";

    public async Task InitializeAsync()
    {
        if (!BrowserPads.available) return;
        string serverPort = UdpPeer.freePort().ToString(), clientPort = UdpPeer.freePort().ToString();
        var environment = new Dictionary<string, string> { ["TMPDIR"] = temp };
        game = new TamselProcess("quiz-game", new[]
        {
            "quiz-game", "--headless", "--local", "1", "--server-port", serverPort, "--client-port", clientPort,
            "--web-port", webPort.ToString(), "--count", "2", "--seconds-per-question", "8", "--seed", "3", "--players", "3", "--results", results, "--seconds", "120",
        }, environment);
        processes.Add(game);
        Assert.True(game.waitForLine(l => l.StartsWith("Pads in a browser join at"), TimeSpan.FromSeconds(30)), game.text);
        processes.Add(new TamselProcess("quiz-phone", new[] { "quiz-phone", "--headless", "--local", "2", "--bot", "--server-port", serverPort, "--client-port", clientPort, "--seconds", "120" }, environment));
        url = $"http://127.0.0.1:{webPort}/";
        browser = await BrowserPads.start();
    }

    private static Task shot(IPage page, string name) => BrowserPads.shot(page, name);
    private static readonly LocatorAssertionsToHaveTextOptions patiently = new() { Timeout = 15000 };

    private static async Task joinAs(IPage pad, string name)
    {
        await pad.FillAsync("#name", name);
        await pad.TapAsync("#joinButton");
        await Expect(pad.Locator("#lobbyTitle")).ToHaveTextAsync($"You're in, {name}!", patiently);
        await pad.TapAsync("#ready");
        await Expect(pad.Locator("#ready")).ToHaveTextAsync("READY ✓", patiently);
    }

    [SkippableFact]
    public async Task two_phones_join_by_the_url_play_a_game_and_a_reload_keeps_the_seat_and_the_points()
    {
        Skip.IfNot(BrowserPads.available, "needs Debian's chromium (test.sh installs it as root)");
        try
        {
            await playTwoPhones();
        }
        catch (Exception e) when (e is PlaywrightException or Xunit.Sdk.XunitException)
        {
            throw new Xunit.Sdk.XunitException($"{e.Message}\n===== the game's log =====\n{game.text}");
        }
    }

    private async Task playTwoPhones()
    {
        IPage ana = await browser!.phone(url), bo = await browser.phone(url);
        await Expect(ana.Locator("#joinButton")).ToHaveTextAsync("JOIN GAME");
        await ana.FillAsync("#name", "Ana");
        await shot(ana, "web-quiz-join");
        await ana.FillAsync("#name", "");
        await ana.TapAsync("#joinButton"); // no name yet
        await Expect(ana.Locator("#joinStatus")).ToHaveTextAsync("Type your name first");
        await joinAs(ana, "Ana");
        await joinAs(bo, "Bo <b>");   // markup in a name is a name, never markup
        await shot(bo, "web-quiz-lobby");
        await bo.SetViewportSizeAsync(844, 390); // a phone on its side in the lobby
        await shot(bo, "web-quiz-lobby-landscape");
        await bo.SetViewportSizeAsync(390, 844);
        Assert.StartsWith("web pad W", await ana.Locator("#footer").TextContentAsync());

        // question 1: Ana answers A; Bo takes fifty-fifty, which leaves two answers, and picks one of them
        await Expect(ana.Locator("#banner")).ToHaveTextAsync("Pick your answer", patiently);
        await Expect(ana.Locator("#questionNumber")).ToHaveTextAsync("Question 1 of 2");
        await ana.TapAsync(".answer.a");
        await Expect(ana.Locator("#banner")).ToHaveTextAsync("Locked in: A ▲", patiently);
        await Expect(bo.Locator("#banner")).ToHaveTextAsync("Pick your answer", patiently);
        await bo.TapAsync(".lifeline[data-control=Button1]");
        await Expect(bo.Locator(".answer.gone")).ToHaveCountAsync(2);
        await Expect(bo.Locator(".lifeline[data-control=Button1] small")).ToHaveTextAsync("used");
        await shot(ana, "web-quiz-locked-in");
        await shot(bo, "web-quiz-fifty-fifty");
        await bo.Locator(".answer:not(.gone)").First.TapAsync();
        await Expect(bo.Locator(".answer.picked")).ToHaveCountAsync(1); // its frame stays through the reveal, which comes at once: both have answered

        // the reveal says how it went, with the points and the place
        await Expect(ana.Locator("#banner")).ToHaveTextAsync(new System.Text.RegularExpressions.Regex(@"^(Correct! \+\d+|Wrong – it was [ABCD] .) · (1st|2nd|3rd)( [↑↓]\d)?$"), patiently); // the place, and how it moved since the question opened
        await shot(ana, "web-quiz-reveal");
        string scoreBefore = (await ana.Locator("#score").TextContentAsync())!;
        string seatBefore = (await ana.Locator("#subheader").TextContentAsync())!;

        // Ana's phone reloads in the middle of question 2: back at once, same seat, same points
        await Expect(ana.Locator("#questionNumber")).ToHaveTextAsync("Question 2 of 2", patiently);
        await Expect(ana.Locator("#banner")).ToHaveTextAsync("Pick your answer", patiently);
        await ana.ReloadAsync();
        await Expect(ana.Locator("#question")).ToBeVisibleAsync(new() { Timeout = 15000 });
        await Expect(ana.Locator("#banner")).ToHaveTextAsync("Pick your answer", patiently);
        Assert.Equal(seatBefore, await ana.Locator("#subheader").TextContentAsync());
        Assert.Equal(scoreBefore, await ana.Locator("#score").TextContentAsync());
        // the last question takes no lifeline, as the game says: the reloaded pad has them closed too
        await Expect(ana.Locator(".lifeline.closed")).ToHaveCountAsync(3);
        await ana.TapAsync(".lifeline[data-control=Button3]");
        await Expect(ana.Locator("#banner")).ToHaveTextAsync("No lifelines on the last question", patiently);
        await bo.SetViewportSizeAsync(844, 390); // Bo turns the phone on its side
        await shot(bo, "web-quiz-landscape");
        await bo.TapAsync(".answer.d");

        // the podium, and what the game wrote down
        await Expect(ana.Locator("#standingsHint")).ToHaveTextAsync("Final standings · look at the big screen", new() { Timeout = 40000 });
        await shot(ana, "web-quiz-podium");
        for (int i = 0; i < 100 && QuizResults.finishedFor(results) == null; i++) await Task.Delay(100);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(QuizResults.finishedFor(results) ?? results));
        JsonElement[] players = doc.RootElement.GetProperty("players").EnumerateArray().ToArray();
        Assert.Equal(new[] { "Ana", "Bo <b>", "Bot 2" }, players.Select(p => p.GetProperty("name").GetString()).OrderBy(n => n, StringComparer.Ordinal));
        JsonElement anaResult = players.Single(p => p.GetProperty("name").GetString() == "Ana");
        string[] anaLetters = anaResult.GetProperty("answers").EnumerateArray().Select(a => a.GetProperty("letter").GetString() ?? "-").ToArray();
        Assert.Equal(new[] { "A", "-" }, anaLetters);
        string place = (await ana.Locator("#place").TextContentAsync())!;
        Assert.Equal(new[] { "1st", "2nd", "3rd" }[anaResult.GetProperty("place").GetInt32() - 1], place);
        Assert.Equal("Bo <b>", await bo.Locator("#lobbyTitle, #subheader").First.EvaluateAsync<string>("e => document.getElementById('subheader').textContent.split(' · ')[0]"));

        // Leave: the pad says goodbye and is back at its join screen
        await bo.TapAsync("#leave");
        await Expect(bo.Locator("#join")).ToBeVisibleAsync(new() { Timeout = 10000 });
    }

    public async Task DisposeAsync()
    {
        if (browser != null) await browser.DisposeAsync();
        foreach (TamselProcess p in processes) p.Dispose();
        Directory.Delete(temp, recursive: true);
    }
}
