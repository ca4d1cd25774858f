using System.Collections.Concurrent;
using Microsoft.Playwright;
using Pong;
using Tamsel.Core;
using Tamsel.Tests.Support;
using Tamsel.Web;
using static Microsoft.Playwright.Assertions;

namespace Tamsel.Tests.Examples;

/// <summary>
/// Pong's own pad page, made with the pad kit and served under the pages' security policy, joins
/// the Pong game in a real browser; and a stock pad shows a label the game set.
/// </summary>
public class PongPadTests : IAsyncLifetime
{
    private readonly string pages = Directory.CreateTempSubdirectory("tamsel-pong-pages").FullName;
    private readonly int webPort = WebPadClient.freePort();
    private readonly ConcurrentQueue<string> said = new();
    private readonly CancellationTokenSource stop = new();
    private BrowserPads? browser;
    private GameLink? game;
    private Thread? loop;

    public async Task InitializeAsync()
    {
        // the stock pages as the web package brings them, and the example's own beside them, as its project copies them
        foreach (string file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "pages"))) File.Copy(file, Path.Combine(pages, Path.GetFileName(file)));
        foreach (string file in Directory.GetFiles(Repository.file("examples/Pong/pad"))) File.Copy(file, Path.Combine(pages, Path.GetFileName(file)), overwrite: true);
        if (BrowserPads.available) browser = await BrowserPads.start();
    }

    /// <summary>A game on a web transport alone, its loop on a thread of its own as a game's main loop.</summary>
    private void play(string page, Action<GameLink> rules, Action<float>? frame = null)
    {
        game = GameLink.start(new LinkOptions
        {
            applicationName = "Pong", serverSendBackchannel = true, serverSendHeartbeatRate = 0.5f, clientTimeout = 4,
            serverSocketPort = UdpPeer.freePort(), clientSocketPort = UdpPeer.freePort(), log = (line, _) => said.Enqueue(line),
        }.local(1), new WebTransport(webPort, page, pages));
        rules(game);
        loop = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                game.update();
                frame?.Invoke(1 / 60f);
                Thread.Sleep(16);
            }
        }) { IsBackground = true, Name = "pong loop" };
        loop.Start();
    }

    [SkippableFact]
    public async Task the_pong_pad_joins_shows_its_side_and_its_own_score_and_its_slider_moves_its_paddle()
    {
        Skip.IfNot(BrowserPads.available, "needs Debian's chromium (test.sh installs it as root)");
        PongGame pong = null!;
        Flag held = new(), released = new();
        play("pong-pad.html", g => pong = new PongGame(g, said.Enqueue), seconds =>
        {
            if (!held.on) pong.frame(seconds);
            // the table stands still after the first point, until the pads have shown it
            if (!released.on && pong.leftSide.score + pong.rightSide.score > 0) held.on = true;
        });
        var errors = new ConcurrentQueue<string>();
        IPage left = await browser!.phone($"http://127.0.0.1:{webPort}/");
        left.PageError += (_, e) => errors.Enqueue(e);
        left.Console += (_, m) => { if (m.Type == "error") errors.Enqueue(m.Text); }; // a policy refusal shows here
        await Expect(left.Locator("#subheader")).ToHaveTextAsync("connected", new() { Timeout = 15000 });
        await Expect(left.Locator("#side")).ToHaveTextAsync("left paddle", new() { Timeout = 10000 });
        IPage right = await browser.phone($"http://127.0.0.1:{webPort}/");
        await Expect(right.Locator("#side")).ToHaveTextAsync("right paddle", new() { Timeout = 15000 });

        // both paddles rest in the middle: the ball, served up and left, gets past the left one first
        await Expect(right.Locator("#score")).ToHaveTextAsync("1", new() { Timeout = 15000 });
        await Expect(left.Locator("#score")).ToHaveTextAsync("0");
        (released.on, held.on) = (true, false);

        // a finger at the top of the left pad's slider moves its paddle up
        LocatorBoundingBoxResult box = (await left.Locator("#paddle").BoundingBoxAsync())!;
        await left.Mouse.MoveAsync(box.X + box.Width / 2, box.Y + box.Height / 2);
        await left.Mouse.DownAsync();
        await left.Mouse.MoveAsync(box.X + box.Width / 2, box.Y + 2, new() { Steps = 5 });
        for (int i = 0; i < 100 && pong.leftSide.paddle < 0.9f; i++) await Task.Delay(50);
        await left.Mouse.UpAsync();
        Assert.True(pong.leftSide.paddle >= 0.9f, $"the left paddle is at {pong.leftSide.paddle}");
        Assert.Empty(errors);
        Assert.Contains(said, l => l.StartsWith("Pong: pad ") && l.EndsWith(" plays left"));
        await BrowserPads.shot(left, "pong-pad");
    }

    [SkippableFact]
    public async Task a_stock_pad_shows_the_label_the_game_set_for_its_button_and_its_own_again_when_the_game_takes_it_back()
    {
        Skip.IfNot(BrowserPads.available, "needs Debian's chromium (test.sh installs it as root)");
        PhoneSession? seen = null;
        Flag takeBack = new();
        play("link-pad.html", g => g.joined += s => { seen = s; s.setLabel("Button1", "SERVE"); },
            _ => { if (takeBack.on && seen != null) seen.setLabel("Button1", ""); }); // on the game's thread, as game code does
        IPage pad = await browser!.phone($"http://127.0.0.1:{webPort}/");
        await Expect(pad.Locator("#press")).ToHaveTextAsync("SERVE", new() { Timeout = 15000 });
        for (int i = 0; i < 100 && seen == null; i++) await Task.Delay(50);
        string key = await pad.EvaluateAsync<string>("() => window.linkPad.link.key");
        Assert.Equal(key, seen!.address);
        Assert.DoesNotContain(key, seen.label); // the label is safe to log: no part of the key
        Assert.Matches("^pad [0-9a-f]{6}$", seen.label);
        takeBack.on = true;
        await Expect(pad.Locator("#press")).ToHaveTextAsync("PRESS", new() { Timeout = 10000 });
    }

    private sealed class Flag
    {
        public volatile bool on;
    }

    public async Task DisposeAsync()
    {
        stop.Cancel();
        loop?.Join();
        game?.Dispose();
        if (browser != null) await browser.DisposeAsync();
        Directory.Delete(pages, recursive: true);
    }
}
