using System.Text.RegularExpressions;
using Microsoft.Playwright;
using Tamsel.Tests.Support;
using static Microsoft.Playwright.Assertions;

namespace Tamsel.Tests.Web;

/// <summary>
/// The pad in a browser, at a phone's size, against the real game that shows its questions on the
/// pads (as in a room, where players cannot see the big screen): the countdown and the question's
/// seconds are the game's, extra time in them, and the podium says this player's place among the
/// leaders instead of sending them to the big screen.
/// </summary>
public class BrowserQuizTimerTests : IAsyncLifetime
{
    private readonly int webPort = WebPadClient.freePort();
    private readonly string temp = Directory.CreateTempSubdirectory("tamsel-timer").FullName;
    private BrowserPads? browser;
    private TamselProcess? game;
    private static readonly LocatorAssertionsToHaveTextOptions patiently = new() { Timeout = 15000 };

    public async Task InitializeAsync()
    {
        if (!BrowserPads.available) return;
        string bank = Path.Combine(temp, "capitals.json");
        File.WriteAllText(bank, """
            { "title": "Capitals", "questions": [
              { "question": "The capital of France?", "answers": ["Paris", "Lyon", "Nice", "Lille"], "right": "A" } ] }
            """);
        game = new TamselProcess("quiz-game", new[]
        {
            "quiz-game", "--headless", "--local", "1", "--server-port", UdpPeer.freePort().ToString(), "--client-port", UdpPeer.freePort().ToString(),
            "--web-port", webPort.ToString(), "--questions", bank, "--count", "1", "--seconds-per-question", "10", "--extra-time", "5",
            "--reveal-seconds", "1", "--players", "2", "--questions-on-pads", "on", "--seconds", "120",
        }, new Dictionary<string, string> { ["TMPDIR"] = temp });
        Assert.True(game.waitForLine(l => l.StartsWith("Pads in a browser join at"), TimeSpan.FromSeconds(30)), game.text);
        browser = await BrowserPads.start();
    }

    private async Task<IPage> join(string name)
    {
        IPage pad = await browser!.phone($"http://127.0.0.1:{webPort}/", 360, 640);
        await Expect(pad.Locator("#joinButton")).ToHaveTextAsync("JOIN GAME", patiently);
        await pad.FillAsync("#name", name);
        await pad.TapAsync("#joinButton");
        await Expect(pad.Locator("#lobbyTitle")).ToHaveTextAsync($"You're in, {name}!", patiently);
        return pad;
    }

    [SkippableFact]
    public async Task the_pad_counts_the_games_seconds_down_and_the_podium_says_the_place_among_the_leaders()
    {
        Skip.IfNot(BrowserPads.available, "needs Debian's chromium (test.sh installs it as root)");
        try
        {
            IPage ana = await join("Ana"), bo = await join("Bo");
            await Expect(ana.Locator("#countdown")).ToBeHiddenAsync(); // no time runs in the lobby
            foreach (IPage pad in new[] { ana, bo }) await pad.TapAsync("#ready");
            // the countdown before the first question, from the game
            await Expect(bo.Locator("#countdown")).ToHaveTextAsync(new Regex("^[123]$"), patiently);
            await Expect(bo.Locator("#countdown")).ToHaveAttributeAsync("aria-label", new Regex(@"^The first question in [123] seconds?$"));
            await BrowserPads.shot(bo, "web-quiz-countdown");

            // the question's 10 s and its 5 s of extra time, counted down by the game
            await Expect(bo.Locator("#timer")).ToHaveTextAsync(new Regex("^1[345] s$"), patiently);
            await Expect(bo.Locator("#timer")).ToHaveTextAsync(new Regex("^([6-9]|1[0-2]) s$"), patiently); // and it counts down
            string[] said = await bo.EvaluateAsync<string[]>("() => { const t = document.getElementById('timer'); return [t.textContent, t.getAttribute('aria-label')]; }");
            Assert.Equal(said[0].Replace(" s", " seconds left"), said[1]);
            await Expect(bo.Locator("#timer")).Not.ToHaveClassAsync(new Regex(@"\burgent\b"));
            (float x, float y, float width, float height) timer = await BrowserPads.place(bo, "#timer");
            Assert.True(timer.width > 0 && timer.x + timer.width / 2 <= 360 && timer.y + timer.height / 2 <= 640, $"the timer is off the phone's screen: {timer}");
            await BrowserPads.shot(bo, "web-quiz-timer");

            await ana.TapAsync(".answer.a");
            await bo.TapAsync(".answer.b");
            // one question: after its reveal the podium, which says the place here, with the leaders
            await Expect(bo.Locator("#standingsHint")).ToHaveTextAsync("Final standings", patiently);
            await Expect(bo.Locator("#timer")).ToBeHiddenAsync();
            await Expect(bo.Locator("#place")).ToHaveTextAsync("2nd");
            await Expect(bo.Locator("#top li")).ToHaveCountAsync(2);
            await Expect(bo.Locator("#top li").Nth(0)).ToContainTextAsync("1st Ana");
            await Expect(bo.Locator("#top li.me")).ToContainTextAsync("2nd Bo");
            await Expect(ana.Locator("#top li.me")).ToContainTextAsync("1st Ana");
            await Expect(ana.Locator("#place")).ToHaveTextAsync("1st");
            await BrowserPads.shot(bo, "web-quiz-room-podium");
        }
        catch (Exception e) when (e is PlaywrightException or Xunit.Sdk.XunitException)
        {
            throw new Xunit.Sdk.XunitException($"{e.Message}\n===== the game's log =====\n{game?.text}");
        }
    }

    public async Task DisposeAsync()
    {
        if (browser != null) await browser.DisposeAsync();
        game?.Dispose();
        Directory.Delete(temp, recursive: true);
    }
}
