using Microsoft.Playwright;
using Tamsel.Tests.Support;
using static Microsoft.Playwright.Assertions;

namespace Tamsel.Tests.EndToEnd;

/// <summary>
/// What a player chose outlives the page and the game: a team picked on a pad in a browser stays
/// picked across a reload, and after the host ends the game with Escape and starts the next, the
/// pad joins the new game's lobby by itself, in the team it picked.
/// </summary>
[Collection(RealWindows.NAME)]
public class QuizNextGameTests : IClassFixture<VirtualDisplay>, IAsyncLifetime
{
    private readonly VirtualDisplay screen;
    private readonly List<TamselProcess> processes = new();
    private readonly int webPort = WebPadClient.freePort();
    private readonly string temp = Directory.CreateTempSubdirectory("tamsel-next").FullName;
    private readonly string serverPort = UdpPeer.freePort().ToString(), clientPort = UdpPeer.freePort().ToString();
    private BrowserPads? browser;
    private readonly LocatorAssertionsToHaveTextOptions patiently = new() { Timeout = 20000 };

    public QuizNextGameTests(VirtualDisplay screen) => this.screen = screen;

    public async Task InitializeAsync()
    {
        if (BrowserPads.available) browser = await BrowserPads.start();
    }

    /// <summary>The game in a window, so that Escape reaches it as the host presses it.</summary>
    private (TamselProcess game, string window) startGame()
    {
        var game = new TamselProcess("quiz-game", new[]
        {
            "quiz-game", "--local", "1", "--server-port", serverPort, "--client-port", clientPort, "--web-port", webPort.ToString(),
            "--teams", "3", "--teams-pick", "--players", "2", "--seconds", "90", "--mute",
        }, new Dictionary<string, string> { ["TMPDIR"] = temp, ["DISPLAY"] = screen.display! });
        processes.Add(game);
        Assert.True(game.waitForLine(l => l.StartsWith("Pads in a browser join at"), TimeSpan.FromSeconds(30)), game.text);
        string window = screen.waitForWindow("Tamsel - quiz-game", game, TimeSpan.FromSeconds(30));
        Assert.True(window.Length > 0, "the game's window did not appear: " + game.text);
        return (game, window);
    }

    private async Task inTeam(IPage pad, int team) // the third is Yellow
    {
        await Expect(pad.Locator($"#teams button:nth-child({team})")).ToHaveClassAsync(new System.Text.RegularExpressions.Regex("chosen"), new() { Timeout = 20000 });
        await Expect(pad.Locator("#lobbyGame")).ToContainTextAsync("team Yellow", new() { Timeout = 20000 });
    }

    [SkippableFact]
    public async Task a_team_pick_outlives_a_reload_and_the_pad_follows_the_host_to_the_next_game_after_escape()
    {
        Skip.If(screen.display == null, screen.unavailableReason);
        Skip.If(VirtualDisplay.findOnPath("xdotool") == null, "xdotool is not installed (test.sh installs it when run as root)");
        Skip.IfNot(BrowserPads.available, "needs Debian's chromium (test.sh installs it as root)");
        (TamselProcess first, string window) = startGame();
        IPage pad = await browser!.phone($"http://127.0.0.1:{webPort}/");
        await pad.FillAsync("#name", "Ana");
        await pad.TapAsync("#joinButton");
        await Expect(pad.Locator("#lobbyTitle")).ToHaveTextAsync("You're in, Ana!", patiently);
        await pad.TapAsync("#teams button:nth-child(3)");
        await inTeam(pad, 3);
        Assert.True(first.waitForLine(l => l.Contains("Ana plays for"), TimeSpan.FromSeconds(10)), first.text);
        string team = first.text.Split('\n').Last(l => l.Contains("Ana plays for"));

        await pad.ReloadAsync();
        await Expect(pad.Locator("#lobbyTitle")).ToHaveTextAsync("You're in, Ana!", patiently);
        await inTeam(pad, 3);
        Assert.Equal(1, first.text.Split('\n').Count(l => l.Contains("Ana plays for"))); // never put in another

        // the host closes with Escape in the lobby: the pads are told the game ended, and it goes
        screen.xdotool("windowfocus", "--sync", window);
        screen.xdotool("key", "--window", window, "Escape");
        Assert.True(first.waitForExit(TimeSpan.FromSeconds(15)), "Escape did not end the game: " + first.text);
        Assert.Contains("ended by the host", first.text);

        (TamselProcess next, _) = startGame();
        await Expect(pad.Locator("#lobbyTitle")).ToHaveTextAsync("You're in, Ana!", patiently); // no JOIN tap
        await inTeam(pad, 3);
        Assert.True(next.waitForLine(l => l.Contains("Ana plays for"), TimeSpan.FromSeconds(10)), next.text);
        Assert.Equal(team, next.text.Split('\n').Last(l => l.Contains("Ana plays for")));
        await Expect(pad.Locator("#ready")).ToHaveTextAsync("I'M READY", patiently); // ready afresh in the new game
    }

    public async Task DisposeAsync()
    {
        if (browser != null) await browser.DisposeAsync();
        foreach (TamselProcess p in processes) p.Dispose();
        Directory.Delete(temp, recursive: true);
    }
}
