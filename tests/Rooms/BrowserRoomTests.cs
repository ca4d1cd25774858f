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
    private RoomEdge? edge, other;
    private BrowserPads? browser;
    private readonly int edgePort = WebPadClient.freePort(), otherPort = WebPadClient.freePort();
    private string bank => Path.Combine(temp, "bank.json");
    private const string FLAG = "Flag #1: which country's is it?", ACORN = "What grows from an acorn?";

    /// <summary>
    /// The pad shows what the big screen shows: the question, the answers' words, and the picture,
    /// fetched from where its page came (here the first edge, which stands for the edges' public
    /// name: once it is killed, pictures are not looked at).
    /// </summary>
    private async Task showsTheScreen(IPage pad, bool picture)
    {
        await Expect(pad.Locator("#questionText")).ToHaveTextAsync(new System.Text.RegularExpressions.Regex($"^({System.Text.RegularExpressions.Regex.Escape(FLAG)}|{System.Text.RegularExpressions.Regex.Escape(ACORN)})$"), new() { Timeout = 10000 });
        bool flag = await pad.Locator("#questionText").TextContentAsync() == FLAG;
        string[] words = flag ? new[] { "Japan", "China: PRC", "Korea", "Vietnam" } : new[] { "A pine", "An oak", "A birch", "A palm" };
        await Expect(pad.Locator(".answer .text")).ToHaveTextAsync(words);
        if (!picture) return;
        await Expect(pad.Locator("#picture")).ToBeVisibleAsync();
        await Expect(pad.Locator("#picture")).ToHaveJSPropertyAsync("complete", true);
        Assert.True(await pad.EvaluateAsync<int>("document.getElementById('picture').naturalWidth") > 0, "the question's picture did not load through the edge");
        await BrowserPads.shot(pad, "room-question");
    }

    public async Task InitializeAsync()
    {
        if (!BrowserPads.available || !NatsServers.available) return;
        nats = new NatsServers();
        // a bank with a picture, and texts with what the wire cannot carry as it stands
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "quiz", "pictures", "flag-circle.png"), Path.Combine(temp, "flag.png"));
        File.WriteAllText(bank, $$"""
            { "title": "Room test", "questions": [
              { "question": "{{FLAG}}", "answers": ["Japan", "China: PRC", "Korea", "Vietnam"], "right": "A", "image": "flag.png" },
              { "question": "{{ACORN}}", "answers": ["A pine", "An oak", "A birch", "A palm"], "right": "B", "image": "flag.png" } ] }
            """);
        game = new TamselProcess("quiz-game", new[]
        {
            "quiz-game", "--headless", "--local", "1", "--no-web", "--server-port", UdpPeer.freePort().ToString(), "--client-port", UdpPeer.freePort().ToString(),
            "--nats", nats.url, "--room", ROOM, "--public-url", $"http://127.0.0.1:{edgePort}", "--questions", bank, "--count", "2", "--seconds-per-question", "20", "--players", "2", "--seconds", "120",
        }, new Dictionary<string, string> { ["TMPDIR"] = temp, ["XDG_DATA_HOME"] = temp });
        Assert.True(game.waitForLine(l => l.StartsWith($"Room {ROOM} is open"), TimeSpan.FromSeconds(30)), game.text);
        // two edges behind one public origin (here the first's own), each told of both
        string[] sockets = { $"ws://127.0.0.1:{edgePort}/link", $"ws://127.0.0.1:{otherPort}/link" };
        RoomEdge made(int port) => new(new NatsPlace(new[] { nats.url }), "quiz.html", Path.Combine(AppContext.BaseDirectory, "pages"), publicUrl: $"http://127.0.0.1:{edgePort}", edgeSockets: sockets);
        (edge, other) = (made(edgePort), made(otherPort));
        await edge.start(IPAddress.Loopback, edgePort, "127.0.0.1", "127.0.0.1");
        await other.start(IPAddress.Loopback, otherPort, "127.0.0.1", "127.0.0.1");
        browser = await BrowserPads.start();
    }

    [SkippableFact]
    public async Task two_phones_open_the_edge_with_the_rooms_code_and_play_the_game()
    {
        Skip.IfNot(BrowserPads.available && NatsServers.available, "needs Debian's chromium and nats-server (test.sh installs them as root)");
        var patiently = new LocatorAssertionsToHaveTextOptions { Timeout = 15000 };
        // the bare address asks for the code; one no game holds is said so
        IPage lost = await browser!.phone($"http://127.0.0.1:{otherPort}/");
        await Expect(lost.Locator("#room")).ToBeVisibleAsync();
        await lost.FillAsync("#name", "Cy");
        await lost.FillAsync("#room", "acdef");
        await lost.TapAsync("#joinButton");
        await Expect(lost.Locator("#joinStatus")).ToHaveTextAsync("No game with the code ACDEF is running", patiently);
        await lost.FillAsync("#room", ROOM);
        await lost.TapAsync("#joinButton");
        await Expect(lost.Locator("#lobbyTitle")).ToHaveTextAsync("You're in, Cy!", patiently);
        await lost.TapAsync("#leave");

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
        await showsTheScreen(pads[0], picture: true);
        await pads[0].TapAsync(".answer.a");
        await Expect(pads[0].Locator("#banner")).ToHaveTextAsync("Locked in: A ▲", patiently); // the game took it, through the edge and NATS
        Assert.True(game!.waitForLine(l => l.Contains("quiz-game: Ana answered A in"), TimeSpan.FromSeconds(10)), game.text);
        string seat = (await pads[0].Locator("#subheader").TextContentAsync())!;

        edge!.Dispose(); // the edge both pages came by dies: they go on through the other, with their seats
        await pads[1].TapAsync(".answer.b");
        foreach (IPage pad in pads)
            await Expect(pad.Locator("#banner")).ToHaveTextAsync(new System.Text.RegularExpressions.Regex("^(Correct!|Wrong)"), new() { Timeout = 20000 });
        Assert.Equal(seat, await pads[0].Locator("#subheader").TextContentAsync());
        Assert.True(game.waitForLine(l => l.Contains("quiz-game: Bo answered B in"), TimeSpan.FromSeconds(10)), game.text);

        // the standings name the leaders; the last question plays through the edge that is left, to the end
        foreach (IPage pad in pads) await Expect(pad.Locator("#top li")).ToHaveCountAsync(2, new() { Timeout = 20000 });
        await BrowserPads.shot(pads[0], "room-standings");
        foreach (IPage pad in pads) await Expect(pad.Locator("#banner")).ToHaveTextAsync("Pick your answer", new() { Timeout = 20000 });
        await showsTheScreen(pads[1], picture: false);
        foreach (IPage pad in pads) await pad.TapAsync(".answer.c");
        foreach (IPage pad in pads) await Expect(pad.Locator("#banner")).ToHaveTextAsync("Thanks for playing!", new() { Timeout = 30000 });
    }

    public async Task DisposeAsync()
    {
        if (browser != null) await browser.DisposeAsync();
        edge?.Dispose();
        other?.Dispose();
        game?.Dispose();
        nats?.Dispose();
        Directory.Delete(temp, recursive: true);
    }
}
