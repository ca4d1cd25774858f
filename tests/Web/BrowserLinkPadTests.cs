/*
 * Starts the link game as a child process, opens its pad page in a browser sized as a phone, and
 * checks what the page shows, what the game logs and what the stick would send. xUnit calls
 * InitializeAsync before the test and DisposeAsync after it. Without a browser the setup returns
 * early and the test skips itself, so the clean-up has to cope with a game and browser that were
 * never started.
 */
using Microsoft.Playwright;
using Tamsel.Tests.Support;
using static Microsoft.Playwright.Assertions;

namespace Tamsel.Tests.Web;

/// <summary>The link demo's pad page in a real browser against the real link game: its presses are counted and the total comes back.</summary>
public class BrowserLinkPadTests : IAsyncLifetime
{
    private readonly int webPort = WebPadClient.freePort();
    private readonly string temp = Directory.CreateTempSubdirectory("tamsel-browser").FullName;
    private BrowserPads? browser;
    private TamselProcess game = null!;

    public async Task InitializeAsync()
    {
        if (!BrowserPads.available) return;
        game = new TamselProcess("link-game", new[]
        {
            "link-game", "--headless", "--local", "1", "--server-port", UdpPeer.freePort().ToString(), "--client-port", UdpPeer.freePort().ToString(),
            "--web-port", webPort.ToString(), "--seconds", "60",
        }, new Dictionary<string, string> { ["TMPDIR"] = temp });
        // The game prints this line with its join address; waiting for it keeps the browser from
        // loading the page too early, and the game's output explains a failure.
        Assert.True(game.waitForLine(l => l.StartsWith("Pads in a browser join at"), TimeSpan.FromSeconds(30)), game.text);
        browser = await BrowserPads.start();
    }

    [SkippableFact]
    public async Task two_taps_are_two_presses_counted_and_sent_back_and_the_stick_sends_where_the_finger_is()
    {
        Skip.IfNot(BrowserPads.available, "needs Debian's chromium (test.sh installs it as root)");
        IPage pad = await browser!.phone($"http://127.0.0.1:{webPort}/");
        await Expect(pad.Locator("#subheader")).ToHaveTextAsync("connected", new() { Timeout = 15000 });
        string key = await pad.EvaluateAsync<string>("() => window.linkPad.link.key");
        for (int i = 1; i <= 2; i++)
        {
            await pad.TapAsync("#press");
            // Waiting for the total to come back before the next tap makes each tap a press of its
            // own: 1, then 2.
            await Expect(pad.Locator("#total")).ToHaveTextAsync(i.ToString(), new() { Timeout = 10000 });
        }
        Assert.Contains($"link-game: player 1 ({key[..5]}…) pressed Button1, 2 presses, total 2", game.text); // a key is the pad's credential: the log shows its start alone
        Assert.DoesNotContain(key, game.text);
        await BrowserPads.shot(pad, "web-link-pad");

        // a finger pushes the stick to the right edge and holds it there
        ILocator stick = pad.Locator("#stick");
        LocatorBoundingBoxResult box = (await stick.BoundingBoxAsync())!;
        await pad.Mouse.MoveAsync(box.X + box.Width / 2, box.Y + box.Height / 2);
        await pad.Mouse.DownAsync();
        await pad.Mouse.MoveAsync(box.X + box.Width, box.Y + box.Height / 2, new() { Steps = 5 });
        // Read while the mouse button is still down, so the payload reflects the held stick: full
        // right is x 1 and y 0, compared to two decimals.
        double[] sent = await pad.EvaluateAsync<double[]>("() => window.linkPad.link.controls[1].payload().split(',').map(Number)");
        await pad.Mouse.UpAsync();
        Assert.Equal(1.0, sent[0], 2);
        Assert.Equal(0.0, sent[1], 2);
    }

    public async Task DisposeAsync()
    {
        if (browser != null) await browser.DisposeAsync();
        game?.Dispose();
        // Deleted last, since the game has this folder as its TMPDIR until it is stopped.
        Directory.Delete(temp, recursive: true);
    }
}
