/*
 * Runs a quiz game as a separate process, with a NATS server and a room edge between it and two
 * browser pads, and kills the game while one answer to question 2 is still missing. The set-up
 * starts server, game, edge and browser, and the test then swaps only the game process, so the
 * edge and the open pages live through the kill. Both runs go through the same start method and
 * share the room, ports, results path and data folders, which is what gives the second run
 * something to resume. The pads' text, the game's output and finally the results file are checked
 * in turn.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Microsoft.Playwright;
using Tamsel.Rooms;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;
using static Microsoft.Playwright.Assertions;

namespace Tamsel.Tests.EndToEnd;

/// <summary>
/// A room's game killed in question 2 and started again with the same room and --resume: the pads
/// in a browser, still at their edge with their keys, come back to their seats by themselves, the
/// answer given to question 2 stays locked in, and the results hold every answer.
/// </summary>
public class QuizRoomResumeTests : IAsyncLifetime
{
    private const string ROOM = "KQRTX";
    private readonly string temp = Directory.CreateTempSubdirectory("tamsel-room-resume").FullName;
    private readonly List<TamselProcess> processes = new();
    private NatsServers? nats;
    private RoomEdge? edge;
    private BrowserPads? browser;
    private readonly int edgePort = WebPadClient.freePort();
    private readonly string serverPort = UdpPeer.freePort().ToString(), clientPort = UdpPeer.freePort().ToString();
    private readonly LocatorAssertionsToHaveTextOptions patiently = new() { Timeout = 25000 };
    /// <summary>
    /// The path handed to both runs; the finished file is looked up from it through
    /// QuizResults.finishedFor.
    /// </summary>
    private string results => Path.Combine(temp, "room.json");

    /// <summary>
    /// Order matters: the game's command line needs the NATS url, and the game must have opened its
    /// room before the pads can join. When chromium or nats-server is missing nothing starts, and
    /// the fields stay null.
    /// </summary>
    public async Task InitializeAsync()
    {
        if (!BrowserPads.available || !NatsServers.available) return;
        nats = new NatsServers();
        startGame();
        edge = new RoomEdge(new NatsPlace(new[] { nats.url }), "quiz.html", Path.Combine(AppContext.BaseDirectory, "pages"), publicUrl: $"http://127.0.0.1:{edgePort}");
        await edge.start(IPAddress.Loopback, edgePort, "127.0.0.1", "127.0.0.1");
        browser = await BrowserPads.start();
    }

    /// <summary>
    /// Returns once the room is open, or fails with the game's output. Extra arguments go last, so
    /// the resumed run differs from the first by --resume alone.
    /// </summary>
    private TamselProcess startGame(params string[] more)
    {
        var game = new TamselProcess("quiz-game", new[]
        {
            "quiz-game", "--headless", "--local", "1", "--no-web", "--server-port", serverPort, "--client-port", clientPort,
            "--nats", nats!.url, "--room", ROOM, "--public-url", $"http://127.0.0.1:{edgePort}", "--count", "3", "--seconds-per-question", "40",
            "--players", "2", "--reveal-seconds", "1", "--standings-seconds", "1", "--results", results, "--seconds", "120",
        }.Concat(more), new Dictionary<string, string> { ["TMPDIR"] = temp, ["XDG_DATA_HOME"] = temp });
        processes.Add(game);
        Assert.True(game.waitForLine(l => l.StartsWith($"Room {ROOM} is open"), TimeSpan.FromSeconds(30)), game.text);
        return game;
    }

    private async Task answer(IPage page, string letter)
    {
        await Expect(page.Locator("#banner")).ToHaveTextAsync("Pick your answer", patiently);
        await page.TapAsync(".answer." + letter.ToLowerInvariant());
        // The last answer in can bring the reveal at once, so Correct or Wrong also proves that
        // the tap was taken.
        await Expect(page.Locator("#banner")).ToHaveTextAsync(new System.Text.RegularExpressions.Regex($"^(Locked in: {letter}|Correct|Wrong).*"), patiently);
    }

    [SkippableFact]
    public async Task pads_in_a_room_come_back_to_their_seats_when_the_killed_game_goes_on()
    {
        Skip.IfNot(BrowserPads.available && NatsServers.available, "needs Debian's chromium and nats-server (test.sh installs them as root)");
        // The game started by InitializeAsync; the list is empty when the set-up returned early,
        // so the skip has to come first.
        TamselProcess first = processes[0];
        var pads = new List<IPage>();
        foreach (string name in new[] { "Ana", "Bo" })
        {
            IPage pad = await browser!.phone($"http://127.0.0.1:{edgePort}/?room={ROOM}");
            await pad.FillAsync("#name", name);
            await pad.TapAsync("#joinButton");
            await Expect(pad.Locator("#lobbyTitle")).ToHaveTextAsync($"You're in, {name}!", patiently);
            await pad.TapAsync("#ready");
            pads.Add(pad);
        }
        await Expect(pads[0].Locator("#questionNumber")).ToHaveTextAsync("Question 1 of 3", patiently);
        await answer(pads[0], "A");
        await answer(pads[1], "B");
        await Expect(pads[0].Locator("#questionNumber")).ToHaveTextAsync("Question 2 of 3", patiently);
        // Bo holds back here, which keeps question 2 open for the kill.
        await answer(pads[0], "C");
        string[] seats = { (await pads[0].Locator("#subheader").TextContentAsync())!, (await pads[1].Locator("#subheader").TextContentAsync())! };
        // Ana's answer to question 1 was A, so this line can only be about question 2. It shows
        // that the game itself had the answer before it dies.
        Assert.True(first.waitForLine(l => l.Contains("Ana answered C"), TimeSpan.FromSeconds(10)), first.text);

        using (Process kill = Process.Start("kill", new[] { "-KILL", first.id.ToString() })!) kill.WaitForExit();
        // The kill command's own exit says only that the signal was sent; the next run reuses the
        // ports, so the old process must be gone.
        Assert.True(first.waitForExit(TimeSpan.FromSeconds(10)));
        TamselProcess second = startGame("--resume");
        Assert.True(second.waitForLine(l => l.Contains("goes on from"), TimeSpan.FromSeconds(10)), second.text);
        Assert.True(second.waitForLine(l => l.Contains("every player is back"), TimeSpan.FromSeconds(30)), second.text);
        Assert.DoesNotContain("known by name", second.text); // at their edge the pads kept their keys
        // No reload or tap comes before these checks: the pages must recover by themselves.
        await Expect(pads[0].Locator("#questionNumber")).ToHaveTextAsync("Question 2 of 3", patiently);
        await Expect(pads[0].Locator("#banner")).ToHaveTextAsync("Locked in: C ●", patiently);
        await Expect(pads[0].Locator("#subheader")).ToHaveTextAsync(seats[0], patiently); // back in the same seats
        await Expect(pads[1].Locator("#subheader")).ToHaveTextAsync(seats[1], patiently);
        // The one answer still missing, so question 2 can close and question 3 follow.
        await answer(pads[1], "D");
        await Expect(pads[0].Locator("#questionNumber")).ToHaveTextAsync("Question 3 of 3", patiently);
        await answer(pads[0], "B");
        await answer(pads[1], "B");

        var watch = Stopwatch.StartNew();
        while (QuizResults.finishedFor(results) == null && watch.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(200);
        // Still null after the 20 seconds of polling means no finished results, and the resumed
        // game's output goes into the failure.
        string final = QuizResults.finishedFor(results) ?? throw new Xunit.Sdk.XunitException("the resumed game did not finish\n" + second.text);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(final));
        // Joins each player's letters in file order, with a dash for a null letter: Ana's A, C, B
        // gives "ACB", where the C was given before the kill, and a lost C would give "A-B".
        var letters = doc.RootElement.GetProperty("players").EnumerateArray().ToDictionary(p => p.GetProperty("name").GetString()!,
            p => string.Concat(p.GetProperty("answers").EnumerateArray().Select(a => a.GetProperty("letter").GetString() ?? "-")));
        Assert.Equal("ACB", letters["Ana"]);
        Assert.Equal("BDB", letters["Bo"]);
    }

    /// <summary>
    /// Copes with a skipped test, where the fields are null and no process was started. The folder
    /// goes last because the games use it for their results and temporary files.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (browser != null) await browser.DisposeAsync();
        edge?.Dispose();
        foreach (TamselProcess p in processes) p.Dispose();
        nats?.Dispose();
        Directory.Delete(temp, recursive: true);
    }
}
