/*
 * Runs a two-player German quiz end to end: a headless game process serves the pad page, and two
 * browser pages join it as Ana and Bo. InitializeAsync writes the questions, starts the game and
 * then the browser; the test joins both pads and plays one question to its reveal; DisposeAsync
 * takes it all down. The fields carry the port, the folder and the two running parts between these
 * steps, and without chromium nothing is started and the test is skipped.
 */
using Microsoft.Playwright;
using Tamsel.Tests.Support;
using static Microsoft.Playwright.Assertions;

namespace Tamsel.Tests.Quiz;

/// <summary>
/// The pad in a browser against the real game, in German, on questions with two right answers:
/// a lifeline tapped after the answer is dimmed, its badge says it is not there now and the pad
/// says why; at the reveal both right answers stay bright and the pad says both.
/// </summary>
public class BrowserQuizRevealTests : IAsyncLifetime
{
    /// <summary>
    /// Chosen before the game starts, because its command line and the address the pads open must
    /// name the same port.
    /// </summary>
    private readonly int webPort = WebPadClient.freePort();
    private readonly string temp = Directory.CreateTempSubdirectory("tamsel-reveal").FullName;
    /// <summary>
    /// Both stay null where chromium is missing, so the clean-up has to cope with null.
    /// </summary>
    private BrowserPads? browser;
    private TamselProcess? game;
    private static readonly LocatorAssertionsToHaveTextOptions patiently = new() { Timeout = 15000 };

    public async Task InitializeAsync()
    {
        // Only returns here: the skip itself is reported by the test's first line, before anything
        // touches the null browser.
        if (!BrowserPads.available) return;
        string bank = Path.Combine(temp, "zahlen.json");
        // A and C are right and B is wrong in both questions, so the taps below hold whichever is
        // asked first.
        File.WriteAllText(bank, """
            { "title": "Zahlen", "questions": [
              { "question": "Welche sind Primzahlen?", "answers": ["2", "4", "3", "9"], "right": ["A", "C"] },
              { "question": "Welche sind gerade?", "answers": ["2", "3", "4", "5"], "right": ["A", "C"] } ] }
            """);
        game = new TamselProcess("quiz-game", new[]
        {
            "quiz-game", "--headless", "--local", "1", "--server-port", UdpPeer.freePort().ToString(), "--client-port", UdpPeer.freePort().ToString(),
            "--web-port", webPort.ToString(), "--language", "de", "--questions", bank, "--count", "2", "--seconds-per-question", "30",
            "--reveal-seconds", "30", "--players", "2", "--seconds", "120",
        }, new Dictionary<string, string> { ["TMPDIR"] = temp });
        // The pads can open the page only once the game serves it; if the line does not come in 30
        // seconds, the failure shows the game's output.
        Assert.True(game.waitForLine(l => l.StartsWith("Pads in a browser join at"), TimeSpan.FromSeconds(30)), game.text);
        browser = await BrowserPads.start();
    }

    private async Task<IPage> join(string name)
    {
        IPage pad = await browser!.phone($"http://127.0.0.1:{webPort}/");
        await Expect(pad.Locator("#joinButton")).ToHaveTextAsync("MITSPIELEN", patiently);
        await pad.FillAsync("#name", name);
        await pad.TapAsync("#joinButton");
        await Expect(pad.Locator("#lobbyTitle")).ToHaveTextAsync($"Du bist dabei, {name}!", patiently);
        return pad;
    }

    [SkippableFact]
    public async Task both_right_answers_stay_bright_and_are_said_and_a_lifeline_after_the_answer_says_why()
    {
        Skip.IfNot(BrowserPads.available, "needs Debian's chromium (test.sh installs it as root)");
        try
        {
            IPage ana = await join("Ana"), bo = await join("Bo");
            // Both have joined by now, and each must be ready before the question is awaited.
            foreach (IPage pad in new[] { ana, bo }) await pad.TapAsync("#ready");
            foreach (IPage pad in new[] { ana, bo }) await Expect(pad.Locator("#banner")).ToHaveTextAsync("Wähle deine Antwort", patiently);

            await ana.TapAsync(".answer.a");
            await Expect(ana.Locator("#banner")).ToHaveTextAsync("Eingeloggt: A ▲", patiently);
            // the answer is in: no lifeline counts now, and the pad says so before and after a tap
            await Expect(ana.Locator(".lifeline").Nth(0)).ToHaveClassAsync(new System.Text.RegularExpressions.Regex(@"\bclosed\b"));
            await Expect(ana.Locator(".lifeline small").Nth(0)).ToHaveTextAsync("×1 · jetzt nicht");
            // The tap must land on a lifeline already marked closed, since the banner gives the
            // reason only in reply to it.
            await ana.TapAsync(".lifeline >> nth=0");
            await Expect(ana.Locator("#banner")).ToHaveTextAsync("Joker zählen nur vor deiner Antwort", patiently);
            await Expect(bo.Locator(".lifeline small").Nth(0)).ToHaveTextAsync("×1"); // Bo has not answered
            await BrowserPads.shot(ana, "web-quiz-lifeline-why");

            // Bo's is the last answer outstanding, so the reveal is expected within the 15-second
            // wait.
            await bo.TapAsync(".answer.b");
            await Expect(bo.Locator("#banner")).ToHaveTextAsync(new System.Text.RegularExpressions.Regex("^Falsch – richtig war A ▲ und C ●"), patiently);
            // Ana picked only A, one of the two right answers, and that is enough; the pattern
            // leaves the points open.
            await Expect(ana.Locator("#banner")).ToHaveTextAsync(new System.Text.RegularExpressions.Regex(@"^Richtig! \+"), patiently);
            foreach (IPage pad in new[] { ana, bo })
            {
                await Expect(pad.Locator(".answer.a")).ToHaveCSSAsync("opacity", "1"); // as the cards settle after their fade
                await Expect(pad.Locator(".answer.c")).ToHaveCSSAsync("opacity", "1");
                await Expect(pad.Locator(".answer.d")).ToHaveCSSAsync("opacity", "0.28");
            }
            await Expect(bo.Locator(".answer.b")).ToHaveCSSAsync("opacity", "0.6"); // Bo's own wrong pick, shown as his
            await BrowserPads.shot(bo, "web-quiz-two-right");
        }
        catch (Exception e) when (e is PlaywrightException or Xunit.Sdk.XunitException)
        {
            // A browser failure tells only what the page showed, so the game's log is added to it.
            throw new Xunit.Sdk.XunitException($"{e.Message}\n===== the game's log =====\n{game?.text}");
        }
    }

    public async Task DisposeAsync()
    {
        if (browser != null) await browser.DisposeAsync();
        game?.Dispose();
        // Comes last because the game uses this folder as its TMPDIR and reads the questions from
        // it.
        Directory.Delete(temp, recursive: true);
    }
}
