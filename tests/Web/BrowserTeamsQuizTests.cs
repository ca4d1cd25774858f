using System.Text.Json;
using Microsoft.Playwright;
using Tamsel.Quiz;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;
using static Microsoft.Playwright.Assertions;

namespace Tamsel.Tests.Web;

/// <summary>
/// A quiz night in German with three teams picked on the pad and an animal each, played in a real
/// browser against the real game: three phones pick an animal and (two of them) a team, play two
/// questions to the podium, and the results have every player's team and animal.
/// </summary>
public class BrowserTeamsQuizTests : IAsyncLifetime
{
    private readonly List<TamselProcess> processes = new();
    private readonly int webPort = WebPadClient.freePort();
    private readonly string temp = Directory.CreateTempSubdirectory("tamsel-teams").FullName;
    /// <summary>
    /// A property, since a field initialiser cannot read another instance field such as temp.
    /// </summary>
    private string results => Path.Combine(temp, "abend.json");
    private BrowserPads? browser;
    private TamselProcess game = null!;
    private string url = "";
    private static readonly LocatorAssertionsToHaveTextOptions patiently = new() { Timeout = 15000 };

    public async Task InitializeAsync()
    {
        // Nothing is started when there is no browser: game stays null and the list stays empty,
        // which DisposeAsync copes with, and the test skips before touching either.
        if (!BrowserPads.available) return;
        game = new TamselProcess("quiz-game", new[]
        {
            "quiz-game", "--headless", "--local", "1", "--server-port", UdpPeer.freePort().ToString(), "--client-port", UdpPeer.freePort().ToString(),
            "--web-port", webPort.ToString(), "--language", "de", "--teams", "3", "--teams-pick",
            "--count", "2", "--seconds-per-question", "8", "--reveal-seconds", "1", "--standings-seconds", "1", "--seed", "4", "--players", "3", "--results", results, "--seconds", "120",
        }, new Dictionary<string, string> { ["TMPDIR"] = temp });
        processes.Add(game);
        Assert.True(game.waitForLine(l => l.StartsWith("Pads in a browser join at"), TimeSpan.FromSeconds(30)), game.text);
        url = $"http://127.0.0.1:{webPort}/";
        browser = await BrowserPads.start();
    }

    /// <summary>Joins with a name and the animal at that place in the grid (none: the page's own pick), and picks a team (0: none).</summary>
    private async Task<IPage> join(string name, int animal, int team)
    {
        IPage pad = await browser!.phone(url);
        await Expect(pad.Locator("#joinButton")).ToHaveTextAsync("MITSPIELEN", patiently); // the game's language from the first look
        await Expect(pad.Locator("#avatars button")).ToHaveCountAsync(QuizAvatars.COUNT);
        await Expect(pad.Locator("#avatars")).ToHaveAttributeAsync("aria-label", "Dein Tier");
        await Expect(pad.Locator("#avatars button svg").First).ToHaveAttributeAsync("aria-label", "Katze");
        // the room's prompt fits its field whole (the field's text is as wide as the name field's)
        Assert.True(await pad.EvaluateAsync<bool>("""
            () => { const name = document.querySelector('#name'), style = getComputedStyle(name), c = document.createElement('canvas').getContext('2d');
              c.font = style.font;
              return c.measureText(document.querySelector('#room').placeholder).width <= name.clientWidth - parseFloat(style.paddingLeft) - parseFloat(style.paddingRight); }
            """), await pad.Locator("#room").GetAttributeAsync("placeholder"));
        if (animal > 0) await pad.Locator("#avatars button").Nth(animal - 1).ClickAsync();
        await pad.FillAsync("#name", name);
        await pad.TapAsync("#joinButton");
        await Expect(pad.Locator("#lobbyTitle")).ToHaveTextAsync($"Du bist dabei, {name}!", patiently);
        await Expect(pad.Locator("#teams button")).ToHaveTextAsync(new[] { "Rot", "Blau", "Gelb" }, patiently);
        if (team > 0)
        {
            await pad.Locator("#teams button").Nth(team - 1).TapAsync();
            await Expect(pad.Locator("#lobbyGame")).ToContainTextAsync($"Team {QuizTexts.find("de")!.team(team)}", new() { Timeout = 15000 }); // the game's word on it
        }
        if (animal > 0) Assert.Equal(QuizTexts.find("de")!["pad.animals"].Split('|')[animal - 1], await pad.Locator("#lobbyAvatar svg").GetAttributeAsync("aria-label")); // its name in German
        return pad;
    }

    [SkippableFact]
    public async Task a_german_night_in_three_teams_with_animals_is_played_to_its_podium()
    {
        Skip.IfNot(BrowserPads.available, "needs Debian's chromium (test.sh installs it as root)");
        // Only page and assertion failures are rethrown with the game's output added; any other
        // exception passes through unchanged.
        try
        {
            await play();
        }
        catch (Exception e) when (e is PlaywrightException or Xunit.Sdk.XunitException)
        {
            throw new Xunit.Sdk.XunitException($"{e.Message}\n===== the game's log =====\n{game.text}");
        }
    }

    private async Task play()
    {
        IPage ana = await join("Ana", 5, 1), bo = await join("Bo", 1, 1), cem = await join("Cem", 0, 0);
        await BrowserPads.shot(ana, "web-quiz-teams-lobby");
        foreach (IPage pad in new[] { ana, bo, cem }) await pad.TapAsync("#ready");

        // question 1: everyone answers A
        foreach (IPage pad in new[] { ana, bo, cem })
        {
            await Expect(pad.Locator("#questionNumber")).ToHaveTextAsync("Frage 1 von 2", patiently);
            await Expect(pad.Locator("#banner")).ToHaveTextAsync("Wähle deine Antwort", patiently);
            await Expect(pad.Locator("#lifelines")).ToHaveAttributeAsync("aria-label", "Joker");
            await Expect(pad.Locator(".lifeline").Nth(2).Locator("span")).ToHaveTextAsync("Passen »");
            await pad.TapAsync(".answer.a");
        }
        // after question 1 no place moved: everyone was level before it
        foreach (IPage pad in new[] { ana, bo, cem })
            await Expect(pad.Locator("#banner")).ToHaveTextAsync(new System.Text.RegularExpressions.Regex(@"^(Richtig! \+[\d.]+|Falsch – richtig war [ABCD] .) · \d\.$"), patiently);
        // question 2: everyone answers B, and the podium says how the teams stand
        foreach (IPage pad in new[] { ana, bo, cem })
        {
            await Expect(pad.Locator("#questionNumber")).ToHaveTextAsync("Frage 2 von 2", patiently);
            await Expect(pad.Locator("#banner")).ToHaveTextAsync("Wähle deine Antwort", patiently);
            await pad.TapAsync(".answer.b");
        }
        await Expect(cem.Locator("#standingsHint")).ToHaveTextAsync("Endstand · schau auf den großen Bildschirm", new() { Timeout = 40000 });
        await Expect(cem.Locator("#standingsTeam")).ToHaveTextAsync(new System.Text.RegularExpressions.Regex(@"^Blau · \d\. der Teams$"), patiently); // picked none: spread where the fewest were
        await BrowserPads.shot(ana, "web-quiz-teams-podium");

        for (int i = 0; i < 100 && QuizResults.finishedFor(results) == null; i++) await Task.Delay(100);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(QuizResults.finishedFor(results) ?? results));
        var players = doc.RootElement.GetProperty("players").EnumerateArray().ToDictionary(p => p.GetProperty("name").GetString()!);
        Assert.Equal(("Rot", "Rot", "Blau"), (players["Ana"].GetProperty("team").GetString(), players["Bo"].GetProperty("team").GetString(), players["Cem"].GetProperty("team").GetString()));
        Assert.Equal((QuizAvatars.nameOf(5), QuizAvatars.nameOf(1)), (players["Ana"].GetProperty("avatar").GetString(), players["Bo"].GetProperty("avatar").GetString()));
        Assert.Contains(players["Cem"].GetProperty("avatar").GetString(), Enumerable.Range(1, QuizAvatars.COUNT).Select(QuizAvatars.nameOf)); // the page picked one
        var teams = doc.RootElement.GetProperty("teams").EnumerateArray().Select(t => t.GetProperty("team").GetString()).ToArray();
        Assert.Equal(new[] { "Blau", "Rot" }.Order(), teams.Order()); // the teams with players, ranked
        Assert.Contains("<html lang=\"de\">", File.ReadAllText(QuizReport.pathsBeside(QuizResults.finishedFor(results)!).html));
    }

    public async Task DisposeAsync()
    {
        // Pages close first, then the game, and the folder holding its results and temporary files
        // goes last.
        if (browser != null) await browser.DisposeAsync();
        foreach (TamselProcess p in processes) p.Dispose();
        Directory.Delete(temp, recursive: true);
    }
}
