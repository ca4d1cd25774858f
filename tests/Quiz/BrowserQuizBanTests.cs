/*
 * Plays a host's ban from end to end: a real game process in a window on a virtual display, pads
 * as pages in a real browser, and the host's keys sent by xdotool. InitializeAsync starts the
 * game, waits for its web address and window, then starts the browser. The test joins two pads,
 * bans the second and tries its name again, checking both the pages and the game's log.
 * DisposeAsync takes everything down again.
 */
using Microsoft.Playwright;
using Tamsel.Tests.Support;
using static Microsoft.Playwright.Assertions;

namespace Tamsel.Tests.Quiz;

/// <summary>
/// The host bans a pad in a browser from the big screen's player list, with the keys a host
/// presses (Tab, ↓, B twice), in a German game: the pad says it was banned for the night, and a
/// fresh browser coming with the same name is refused with the same text.
/// </summary>
[Collection(RealWindows.NAME)]
public class BrowserQuizBanTests : IClassFixture<VirtualDisplay>, IAsyncLifetime
{
    private readonly VirtualDisplay screen;
    private readonly int webPort = WebPadClient.freePort();
    private readonly string temp = Directory.CreateTempSubdirectory("tamsel-ban").FullName;
    private BrowserPads? browser;
    private TamselProcess? game;
    private string window = "";
    /// <summary>
    /// Replaces Playwright's default of 5 seconds, as a pad's text changes only after a round trip
    /// through the game.
    /// </summary>
    private static readonly LocatorAssertionsToHaveTextOptions patiently = new() { Timeout = 20000 };

    public BrowserQuizBanTests(VirtualDisplay screen) => this.screen = screen;

    public async Task InitializeAsync()
    {
        // Starts nothing when a tool is missing. The test skips on the same three conditions, so
        // keep both lists alike: past the skips it relies on game and browser being set.
        if (!BrowserPads.available || screen.display == null || VirtualDisplay.findOnPath("xdotool") == null) return;
        game = new TamselProcess("quiz-game", new[]
        {
            "quiz-game", "--local", "1", "--server-port", UdpPeer.freePort().ToString(), "--client-port", UdpPeer.freePort().ToString(),
            "--web-port", webPort.ToString(), "--language", "de", "--players", "3", "--seconds", "90", "--mute",
        }, new Dictionary<string, string> { ["TMPDIR"] = temp, ["DISPLAY"] = screen.display });
        Assert.True(game.waitForLine(l => l.StartsWith("Pads in a browser join at"), TimeSpan.FromSeconds(30)), game.text);
        window = screen.waitForWindow("Tamsel - quiz-game", game, TimeSpan.FromSeconds(30));
        browser = await BrowserPads.start();
    }

    /// <summary>
    /// Waits for the German button label before typing, but not for the outcome: the caller checks
    /// that, since a banned name never reaches the lobby.
    /// </summary>
    private async Task<IPage> join(string name)
    {
        IPage pad = await browser!.phone($"http://127.0.0.1:{webPort}/");
        await Expect(pad.Locator("#joinButton")).ToHaveTextAsync("MITSPIELEN", patiently);
        await pad.FillAsync("#name", name);
        await pad.TapAsync("#joinButton");
        return pad;
    }

    /// <summary>
    /// Focuses the window first, and --sync waits until that has happened, so the first key is not
    /// lost.
    /// </summary>
    private void keys(params string[] names)
    {
        screen.xdotool("windowfocus", "--sync", window);
        foreach (string name in names) screen.xdotool("key", "--window", window, name);
    }

    [SkippableFact]
    public async Task a_banned_pad_says_so_and_a_fresh_browser_under_that_name_is_refused_with_the_same_text()
    {
        Skip.If(screen.display == null, screen.unavailableReason);
        Skip.If(VirtualDisplay.findOnPath("xdotool") == null, "xdotool is not installed (test.sh installs it when run as root)");
        Skip.IfNot(BrowserPads.available, "needs Debian's chromium (test.sh installs it as root)");
        try
        {
            IPage ana = await join("Ana");
            // Bo joins only once Ana is in the lobby, which gives him seat 2, the one that a
            // single Down selects later.
            await Expect(ana.Locator("#lobbyTitle")).ToHaveTextAsync("Du bist dabei, Ana!", patiently);
            IPage bo = await join("Bo");
            await Expect(bo.Locator("#lobbyTitle")).ToHaveTextAsync("Du bist dabei, Bo!", patiently);
            Assert.True(game!.waitForLine(l => l.Contains("player 2 is Bo"), TimeSpan.FromSeconds(10)), game.text);
            await Expect(ana.Locator("#slots li").Nth(1)).ToHaveTextAsync("2. Bo", patiently); // the seat list by name

            keys("Tab", "Down", "b", "b");                       // Bo, seat 2: asked, then banned
            Assert.True(game.waitForLine(l => l.Contains("the host banned Bo for tonight"), TimeSpan.FromSeconds(10)), game.text);
            await Expect(bo.Locator("#fullTitle")).ToHaveTextAsync("Für heute Abend gesperrt", patiently);
            // ToContainTextAsync takes an options type of its own, so patiently cannot be passed
            // here.
            await Expect(bo.Locator("#fullText")).ToContainTextAsync("für den Rest des Abends", new() { Timeout = 20000 });
            await Expect(ana.Locator("#lobbyTitle")).ToHaveTextAsync("Du bist dabei, Ana!", patiently); // Ana plays on
            await BrowserPads.shot(bo, "web-quiz-banned");

            // Written in lower case on purpose of the check: "bo" must match the banned "Bo", so
            // the comparison by name ignores case.
            IPage again = await join("bo");                      // a fresh browser: another key, the same name
            await Expect(again.Locator("#fullTitle")).ToHaveTextAsync("Für heute Abend gesperrt", patiently);
            Assert.True(game.waitForLine(l => l.Contains("is banned for tonight by its name"), TimeSpan.FromSeconds(10)), game.text);
        }
        catch (Exception e) when (e is PlaywrightException or Xunit.Sdk.XunitException)
        {
            // A failed page check says nothing of the game's side, so its log is added to the
            // message. Other exception types pass unchanged.
            throw new Xunit.Sdk.XunitException($"{e.Message}\n===== the game's log =====\n{game?.text}");
        }
    }

    public async Task DisposeAsync()
    {
        // Browser and game are null if setup returned early. The folder goes last, because the
        // running game has it as its TMPDIR.
        if (browser != null) await browser.DisposeAsync();
        game?.Dispose();
        Directory.Delete(temp, recursive: true);
    }
}
