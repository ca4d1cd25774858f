using Tamsel.Samples.QuizGame;
using System.Text.Json;
using Microsoft.Playwright;
using Tamsel.Tests.Support;
using Xunit.Abstractions;
using static Microsoft.Playwright.Assertions;

namespace Tamsel.Tests.Rooms;

/// <summary>
/// Two edges started as the README starts them behind a public name, reached by name from
/// Chromium (its host rules put the names at loopback), with the quiz game in a room: an edge
/// dies, or hangs, in the middle of a question, and every pad on it tries the other edge first
/// and its own origin last, comes back in its own seat, and answers on; its answers count.
/// </summary>
public class EdgeFailoverTests : IAsyncLifetime
{
    private const string ROOM = "HKMPT";
    private const int QUESTIONS = 3;
    private static readonly string[] NAMES = { "edge-1.example.org", "edge-2.example.org", "play.example.org" };
    /// <summary>Each question's right answer (the game may ask them in any order).</summary>
    private static readonly Dictionary<string, string> RIGHT = new() { ["Which is a colour?"] = "Red", ["Which is a number?"] = "Nine", ["Which is a planet?"] = "Mars" };

    /// <summary>Every socket a page makes, in order: its URL (without the query), when it was made, opened, first heard from and closed.</summary>
    private const string RECORD_SOCKETS = """
        (() => {
          const Real = window.WebSocket;
          const made = [];
          window.socketsMade = made;
          window.WebSocket = function (url, protocols) {
            const s = protocols === undefined ? new Real(url) : new Real(url, protocols);
            const entry = { url: String(url).split("?")[0], made: Date.now(), opened: 0, heard: 0, closed: 0, code: 0 };
            made.push(entry);
            s.addEventListener("open", () => { entry.opened = Date.now(); });
            s.addEventListener("message", () => { if (!entry.heard) entry.heard = Date.now(); });
            s.addEventListener("close", (e) => { entry.closed = Date.now(); entry.code = e.code; });
            return s;
          };
          window.WebSocket.prototype = Real.prototype;
          for (const k of ["CONNECTING", "OPEN", "CLOSING", "CLOSED"]) window.WebSocket[k] = Real[k];
        })();
        """;

    private sealed record Socket(string url, long made, long opened, long heard, long closed, int code);

    private readonly ITestOutputHelper output;
    private readonly string temp = Directory.CreateTempSubdirectory("tamsel-failover").FullName;
    private readonly List<TamselProcess> processes = new();
    private NatsServers? nats;
    private TamselProcess? game;
    private BrowserPads? browser;
    private string results => Path.Combine(temp, "results.json");
    private Dictionary<string, string> environment => new() { ["TMPDIR"] = temp, ["XDG_DATA_HOME"] = temp };

    public EdgeFailoverTests(ITestOutputHelper output) => this.output = output;

    public async Task InitializeAsync()
    {
        if (!available) return;
        nats = new NatsServers();
        browser = await BrowserPads.start(NAMES);
        await Task.CompletedTask;
    }

    private static bool available => BrowserPads.available && NatsServers.available;

    /// <summary>The quiz game in the room, with the public URL on its big screen.</summary>
    private void startGame(string publicUrl, int players)
    {
        string bank = Path.Combine(temp, "bank.json");
        File.WriteAllText(bank, """
            { "title": "Failover", "questions": [
              { "question": "Which is a colour?", "answers": ["Red", "Run", "Rye", "Rum"], "right": "A" },
              { "question": "Which is a number?", "answers": ["Nose", "Nine", "Nut", "Net"], "right": "B" },
              { "question": "Which is a planet?", "answers": ["Mole", "Milk", "Mars", "Mint"], "right": "C" } ] }
            """);
        game = new TamselProcess("quiz-game", new[]
        {
            "quiz-game", "--headless", "--local", "1", "--no-web", "--server-port", UdpPeer.freePort().ToString(), "--client-port", UdpPeer.freePort().ToString(),
            "--nats", nats!.url, "--room", ROOM, "--public-url", publicUrl, "--questions", bank, "--count", QUESTIONS.ToString(),
            "--seconds-per-question", "30", "--players", players.ToString(), "--results", results, "--seconds", "240",
        }, environment);
        processes.Add(game);
        Assert.True(game.waitForLine(l => l.StartsWith($"Room {ROOM} is open"), TimeSpan.FromSeconds(30)), game.text);
    }

    /// <summary>An edge as the README starts one: the public URL and every edge's socket (here at loopback, where the names are mapped).</summary>
    private TamselProcess startEdge(int port, string publicUrl, string[] sockets)
    {
        var edge = new TamselProcess("edge", new[] { "edge", "--nats", nats!.url, "--address", "127.0.0.1", "--web-port", port.ToString(), "--public-url", publicUrl }
            .Concat(sockets.SelectMany(s => new[] { "--edges", s })), environment);
        processes.Add(edge);
        Assert.True(edge.waitForLine(l => l.Contains("NATS at") && l.Contains(" reached"), TimeSpan.FromSeconds(30)), edge.text);
        return edge;
    }

    private async Task<IPage> join(string url, string name)
    {
        IPage pad = await browser!.phone(url, initScript: RECORD_SOCKETS);
        await pad.FillAsync("#name", name);
        await pad.TapAsync("#joinButton");
        await Expect(pad.Locator("#lobbyTitle")).ToHaveTextAsync($"You're in, {name}!", new() { Timeout = 15000 });
        await pad.TapAsync("#ready");
        return pad;
    }

    private static async Task<List<Socket>> socketsOf(IPage pad) =>
        JsonSerializer.Deserialize<List<Socket>>(await pad.EvaluateAsync<string>("JSON.stringify(window.socketsMade)"), new JsonSerializerOptions { IncludeFields = true })!;

    /// <summary>A question is on every pad; each taps its right answer and the game takes it ("Locked in").</summary>
    private static async Task answer(IEnumerable<IPage> pads)
    {
        foreach (IPage pad in pads)
        {
            await Expect(pad.Locator("#banner")).ToHaveTextAsync("Pick your answer", new() { Timeout = 30000 });
            string question = (await pad.Locator("#questionText").TextContentAsync())!;
            await pad.Locator(".answer", new() { Has = pad.Locator(".text", new() { HasTextString = RIGHT[question] }) }).TapAsync();
        }
        // the last answer closes the question: "Correct!" follows the game's word at once
        foreach (IPage pad in pads) await Expect(pad.Locator("#banner")).ToHaveTextAsync(new System.Text.RegularExpressions.Regex("^(Locked in: |Correct!)"), new() { Timeout = 15000 });
    }

    /// <summary>Waits until the pad's newest socket is at that URL and the edge there gave it its session.</summary>
    private static async Task<Socket> backAt(IPage pad, string url, TimeSpan within)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < within)
        {
            List<Socket> made = await socketsOf(pad);
            if (made.Count > 0 && made[^1].url == url && made[^1].heard > 0) return made[^1];
            await Task.Delay(50);
        }
        throw new Xunit.Sdk.XunitException($"the pad did not come back at {url}: its sockets were {string.Join(", ", (await socketsOf(pad)).Select(s => s.url + (s.opened > 0 ? " (opened)" : " (never opened)")))}");
    }

    private void report(string name, List<Socket> made, long at)
    {
        string Ms(long t) => t == 0 ? "-" : $"{t - at:+0;-0} ms";
        output.WriteLine($"{name}: " + string.Join(" | ", made.Select(s => $"{s.url} made {Ms(s.made)}, opened {Ms(s.opened)}, session {Ms(s.heard)}, closed {Ms(s.closed)} ({s.code})")));
    }

    /// <summary>The game's results: each player once, in its seat, with every answer and its points.</summary>
    private async Task everyPadCounted(IEnumerable<string> names)
    {
        for (int i = 0; i < 300 && QuizResults.finishedFor(results) == null; i++) await Task.Delay(100);
        string file = QuizResults.finishedFor(results) ?? throw new Xunit.Sdk.XunitException("the game wrote no finished results:\n" + game!.text);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
        var players = doc.RootElement.GetProperty("players").EnumerateArray().ToList();
        Assert.Equal(names.Order(), players.Select(p => p.GetProperty("name").GetString()!).Order()); // none came back as a new player
        foreach (JsonElement p in players)
        {
            Assert.Equal(QUESTIONS, p.GetProperty("answersGiven").GetInt32());
            Assert.Equal(QUESTIONS, p.GetProperty("rightAnswers").GetInt32());
            Assert.True(p.GetProperty("points").GetInt32() > 0, p.ToString());
        }
    }

    [SkippableFact]
    public async Task an_edge_killed_mid_question_sends_its_pads_to_the_other_edge_first_and_they_answer_on_in_their_seats()
    {
        Skip.IfNot(available, "needs Debian's chromium and nats-server (test.sh installs them as root)");
        int port1 = WebPadClient.freePort(), port2 = WebPadClient.freePort();
        string publicUrl = $"http://play.example.org:{port1}";
        string edge1 = $"ws://edge-1.example.org:{port1}/link", edge2 = $"ws://edge-2.example.org:{port2}/link", own = $"ws://play.example.org:{port1}/link";
        string[] sockets = { edge1, edge2 };
        startGame(publicUrl, players: 4);
        TamselProcess first = startEdge(port1, publicUrl, sockets);
        startEdge(port2, publicUrl, sockets);

        // three pads open the public URL; one opened the first edge by its own name
        var pads = new List<IPage>();
        foreach (string name in new[] { "Ana", "Bo", "Cy" }) pads.Add(await join($"{publicUrl}/?room={ROOM}", name));
        pads.Add(await join($"http://edge-1.example.org:{port1}/?room={ROOM}", "Di"));
        await answer(pads);
        var seats = new List<string>();
        foreach (IPage pad in pads) seats.Add((await pad.Locator("#subheader").TextContentAsync())!);

        foreach (IPage pad in pads) await Expect(pad.Locator("#banner")).ToHaveTextAsync("Pick your answer", new() { Timeout = 30000 });
        Assert.True(game!.waitForLine(l => l.StartsWith($"quiz-game: question 2 of {QUESTIONS}"), TimeSpan.FromSeconds(5)), game.text);
        long killedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        first.kill(); // as a crash: nothing said on the way out

        var moved = new List<Socket>();
        for (int i = 0; i < pads.Count; i++) moved.Add(await backAt(pads[i], edge2, TimeSpan.FromSeconds(20)));
        for (int i = 0; i < pads.Count; i++)
        {
            List<Socket> made = await socketsOf(pads[i]);
            report(new[] { "Ana", "Bo", "Cy", "Di" }[i], made, killedAt);
            // the public origin's pages try the edges in their order, then their own origin: the dead
            // edge refuses at once, the other is next; the first edge's own page goes to the other first
            string[] tried = i < 3 ? new[] { own, edge1, edge2 } : new[] { edge1, edge2 };
            Assert.Equal(tried, made.Select(s => s.url));
            Assert.True(made[0].heard > 0 && made[0].closed >= killedAt, "the first socket worked until the kill");
            Assert.All(made.Skip(1).SkipLast(1), s => Assert.Equal(0, s.opened)); // the dead one never opened
        }
        output.WriteLine($"moved within {moved.Max(s => s.heard) - killedAt} ms of the kill (each pad's session at the other edge: {string.Join(", ", moved.Select(s => s.heard - killedAt))} ms)");

        // back in their seats, they answer this question and the next through the edge that is left
        await answer(pads);
        for (int i = 0; i < pads.Count; i++) Assert.Equal(seats[i], await pads[i].Locator("#subheader").TextContentAsync());
        await BrowserPads.shot(pads[0], "room-after-failover");
        await answer(pads);
        await everyPadCounted(new[] { "Ana", "Bo", "Cy", "Di" });
    }

    [SkippableFact]
    public async Task an_edge_that_hangs_is_given_up_when_it_goes_silent_and_when_its_socket_does_not_open()
    {
        Skip.IfNot(available, "needs Debian's chromium and nats-server (test.sh installs them as root)");
        // the first edge is reached through a relay that will hang: the edge is there, nothing passes, nothing closes
        int port1 = WebPadClient.freePort(), port2 = WebPadClient.freePort();
        using var relay = new HangingRelay(port1);
        string publicUrl = $"http://play.example.org:{relay.port}";
        string edge1 = $"ws://edge-1.example.org:{relay.port}/link", edge2 = $"ws://edge-2.example.org:{port2}/link", own = $"ws://play.example.org:{relay.port}/link";
        string[] sockets = { edge1, edge2 };
        startGame(publicUrl, players: 2);
        startEdge(port1, publicUrl, sockets);
        startEdge(port2, publicUrl, sockets);

        var pads = new List<IPage>();
        foreach (string name in new[] { "Ana", "Bo" }) pads.Add(await join($"{publicUrl}/?room={ROOM}", name));
        await answer(pads);
        var seats = new List<string>();
        foreach (IPage pad in pads) seats.Add((await pad.Locator("#subheader").TextContentAsync())!);
        foreach (IPage pad in pads) await Expect(pad.Locator("#banner")).ToHaveTextAsync("Pick your answer", new() { Timeout = 30000 });

        long hungAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        relay.hang();
        for (int i = 0; i < pads.Count; i++) await backAt(pads[i], edge2, TimeSpan.FromSeconds(25));
        for (int i = 0; i < pads.Count; i++)
        {
            List<Socket> made = await socketsOf(pads[i]);
            report(new[] { "Ana", "Bo" }[i], made, hungAt);
            Assert.Equal(new[] { own, edge1, edge2 }, made.Select(s => s.url));
            Assert.True(made[0].heard > 0, "the socket worked before the hang");
            Assert.Equal(0, made[1].opened); // taken by the relay and never answered: given up by the page, not closed by anyone
        }

        await answer(pads);
        for (int i = 0; i < pads.Count; i++) Assert.Equal(seats[i], await pads[i].Locator("#subheader").TextContentAsync());
        await answer(pads);
        await everyPadCounted(new[] { "Ana", "Bo" });
    }

    [SkippableFact]
    public async Task an_edge_that_drains_sends_its_pads_to_the_next_edge_at_once_never_back_to_it_first()
    {
        Skip.IfNot(available, "needs Debian's chromium and nats-server (test.sh installs them as root)");
        // the first edge is reached through a front that drains as an edge does: 4001 on every socket, then 503
        int port1 = WebPadClient.freePort(), port2 = WebPadClient.freePort();
        await using var front = new DrainingFront(port1);
        string publicUrl = $"http://play.example.org:{front.port}";
        string edge1 = $"ws://edge-1.example.org:{front.port}/link", edge2 = $"ws://edge-2.example.org:{port2}/link", own = $"ws://play.example.org:{front.port}/link";
        string[] sockets = { edge1, edge2 };
        startGame(publicUrl, players: 2);
        startEdge(port1, publicUrl, sockets);
        startEdge(port2, publicUrl, sockets);

        // one pad by the public name, one by the first edge's own
        var pads = new List<IPage> { await join($"{publicUrl}/?room={ROOM}", "Ana"), await join($"http://edge-1.example.org:{front.port}/?room={ROOM}", "Bo") };
        await answer(pads);
        var seats = new List<string>();
        foreach (IPage pad in pads) seats.Add((await pad.Locator("#subheader").TextContentAsync())!);
        foreach (IPage pad in pads) await Expect(pad.Locator("#banner")).ToHaveTextAsync("Pick your answer", new() { Timeout = 30000 });

        long drainedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await front.drain();
        var moved = new List<Socket>();
        for (int i = 0; i < pads.Count; i++) moved.Add(await backAt(pads[i], edge2, TimeSpan.FromSeconds(20)));
        for (int i = 0; i < pads.Count; i++)
        {
            List<Socket> made = await socketsOf(pads[i]);
            report(new[] { "Ana", "Bo" }[i], made, drainedAt);
            Assert.Equal(DrainingFront.GO_TO_ANOTHER_EDGE, made[0].code);
            // the public name's page does not know it was the draining edge: its other name refuses at once
            Assert.Equal(i == 0 ? new[] { own, edge1, edge2 } : new[] { edge1, edge2 }, made.Select(s => s.url));
        }
        output.WriteLine($"moved within {moved.Max(s => s.heard) - drainedAt} ms of the drain");

        await answer(pads);
        for (int i = 0; i < pads.Count; i++) Assert.Equal(seats[i], await pads[i].Locator("#subheader").TextContentAsync());
        await answer(pads);
        await everyPadCounted(new[] { "Ana", "Bo" });
    }

    public async Task DisposeAsync()
    {
        if (browser != null) await browser.DisposeAsync();
        foreach (TamselProcess p in processes) p.Dispose();
        nats?.Dispose();
        Directory.Delete(temp, recursive: true);
    }
}
