using System.Net;
using Microsoft.Playwright;
using Tamsel.Rooms;
using Tamsel.Tests.Support;
using static Microsoft.Playwright.Assertions;

namespace Tamsel.Tests.Rooms;

/// <summary>
/// The quiz game in a room on NATS, and phones in a browser that open the edge's address with the
/// room's code: they join, get ready and answer as they do on the game's own network.
/// </summary>
public class BrowserRoomTests : IAsyncLifetime
{
    private const string ROOM = "KQRPX";
    private readonly string temp = Directory.CreateTempSubdirectory("tamsel-room-game").FullName;
    private NatsServers? nats;
    private TamselProcess? game;
    private RoomEdge? edge;
    private BrowserPads? browser;
    private readonly int edgePort = WebPadClient.freePort();

    public async Task InitializeAsync()
    {
        if (!BrowserPads.available || !NatsServers.available) return;
        nats = new NatsServers();
        game = new TamselProcess("quiz-game", new[]
        {
            "quiz-game", "--headless", "--local", "1", "--no-web", "--server-port", UdpPeer.freePort().ToString(), "--client-port", UdpPeer.freePort().ToString(),
            "--nats", nats.url, "--room", ROOM, "--public-url", $"http://127.0.0.1:{edgePort}", "--count", "2", "--seconds-per-question", "20", "--players", "2", "--seconds", "120",
        }, new Dictionary<string, string> { ["TMPDIR"] = temp, ["XDG_DATA_HOME"] = temp });
        Assert.True(game.waitForLine(l => l.StartsWith($"Room {ROOM} is open"), TimeSpan.FromSeconds(30)), game.text);
        edge = new RoomEdge(new NatsPlace(new[] { nats.url }), "quiz.html", Path.Combine(AppContext.BaseDirectory, "pages"));
        await edge.start(IPAddress.Loopback, edgePort, "127.0.0.1", "127.0.0.1");
        browser = await BrowserPads.start();
    }

    [SkippableFact]
    public async Task two_phones_open_the_edge_with_the_rooms_code_and_play_the_game()
    {
        Skip.IfNot(BrowserPads.available && NatsServers.available, "needs Debian's chromium and nats-server (test.sh installs them as root)");
        var patiently = new LocatorAssertionsToHaveTextOptions { Timeout = 15000 };
        var pads = new List<IPage>();
        foreach (string name in new[] { "Ana", "Bo" })
        {
            IPage pad = await browser!.phone($"http://127.0.0.1:{edgePort}/?room={ROOM.ToLowerInvariant()}");
            await pad.FillAsync("#name", name);
            await pad.TapAsync("#joinButton");
            await Expect(pad.Locator("#lobbyTitle")).ToHaveTextAsync($"You're in, {name}!", patiently);
            await pad.TapAsync("#ready");
            pads.Add(pad);
        }
        foreach (IPage pad in pads) await Expect(pad.Locator("#banner")).ToHaveTextAsync("Pick your answer", patiently);
        await pads[0].TapAsync(".answer.a");
        await Expect(pads[0].Locator("#banner")).ToHaveTextAsync("Locked in: A ▲", patiently); // the game took it, through the edge and NATS
        Assert.True(game!.waitForLine(l => l.Contains("quiz-game: Ana answered A in"), TimeSpan.FromSeconds(10)), game.text);
    }

    public async Task DisposeAsync()
    {
        if (browser != null) await browser.DisposeAsync();
        edge?.Dispose();
        game?.Dispose();
        nats?.Dispose();
        Directory.Delete(temp, recursive: true);
    }
}
