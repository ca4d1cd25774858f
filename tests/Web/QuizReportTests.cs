/*
 * Plays a short quiz match on a simulated clock and checks the files written from it. Each test
 * starts with recordedGame, which returns the match at its podium, and then reads what QuizReport
 * makes of it: the CSV row by row against the match's own answers, the HTML as text, and the HTML
 * as a browser shows it. Files go into a temporary folder that belongs to one test, since xUnit
 * constructs the class anew for each.
 */
using System.Globalization;
using CsvHelper;
using Microsoft.Playwright;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;
using static Microsoft.Playwright.Assertions;

namespace Tamsel.Tests.Web;

/// <summary>The results beside the JSON for a recorded game: a CSV of every answer, and a report that a browser opens on its own.</summary>
public class QuizReportTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tamsel-report").FullName;

    /// <summary>Three players, three questions, answers at set times: Ana right and quick, "&lt;b&gt;Bo&lt;/b&gt;" wrong once, Cy skips one and misses one.</summary>
    private QuizMatch recordedGame(Tamsel.Quiz.QuizTexts? texts = null)
    {
        // The questions differ on purpose: the second has two answers and its own 25 seconds, the
        // third has two right answers. The time axis, bar count and last-right-answer checks
        // depend on this.
        QuizBank bank = QuizBank.parse("""
            { "questions": [
              { "question": "Capital of France?", "answers": ["Paris", "Rome", "Oslo", "Bern"], "right": "A" },
              { "question": "The sun is a star.", "answers": ["True", "False"], "right": "A", "seconds": 25 },
              { "question": "Which are primes?", "answers": ["2", "4", "7"], "right": ["A", "C"] } ] }
            """, Path.Combine(folder, "bank.json"));
        // The fixed seed makes each run draw the same random numbers.
        var m = new QuizMatch(bank, new QuizSettings { count = 3, secondsPerQuestion = 10, texts = texts ?? Tamsel.Quiz.QuizTexts.english }, new Random(4));
        double clock = 0;
        // Moves the shared clock on in steps of a sixtieth of a second, updating the match before
        // each step, as a game's frames would.
        void run(double until) { for (; clock < until; clock += 1 / 60.0) m.update(clock); }
        foreach (string name in new[] { "Ana", "<b>Bo</b>", "Cy" })
        {
            // The count is read before the join, so the three addresses end in 2, 3 and 4.
            QuizPlayer p = m.join("127.0.0." + (m.players.Count + 2))!;
            m.setName(p, name);
            m.setReady(p);
        }
        m.update(clock);
        // The target is worked out once from the present clock; the extra 0.05 s, three steps,
        // carries the match past the end of the countdown.
        run(clock + m.settings.countdownSeconds + 0.05);
        (QuizPlayer ana, QuizPlayer bo, QuizPlayer cy) = (m.players[0], m.players[1], m.players[2]);
        // q counts from 0 but questionNumber from 1, so the question after q is q + 2.
        for (int q = 0; q < 3; q++)
        {
            QuizQuestion now = m.current!;
            // Answer times are passed in, not measured: Ana's are 1200, 1500 and 1800 ms.
            m.answer(ana, now.right, 1200 + 300 * q, clock);
            // With two answers, 1 - right is the wrong one; elsewhere Bo picks the last of the
            // right answers.
            m.answer(bo, q == 1 ? 1 - now.right : now.rights[^1], 4000, clock);
            // Nothing is sent for Cy at q == 1, which leaves one question without an answer or a
            // skip.
            if (q == 0) m.useLifeline(cy, 2, clock);
            else if (q == 2) m.answer(cy, now.right, 9000, clock);
            // on to the next question (whose answers start afresh) or the podium
            for (int i = 0; i < 10000 && !(m.phase == QuizPhase.Question && m.questionNumber == q + 2) && m.phase != QuizPhase.Podium; i++, clock += 1 / 60.0) m.update(clock);
        }
        // The loop above gives up after 10000 steps, about 167 s of match time, so a stuck match
        // fails here.
        Assert.Equal(QuizPhase.Podium, m.phase);
        return m;
    }

    [Fact]
    public void the_csv_has_a_row_for_every_player_and_question_as_the_game_scored_it()
    {
        QuizMatch m = recordedGame();
        string results = Path.Combine(folder, "game.json");
        QuizReport.write(m, results);
        (string csvPath, string htmlPath) = QuizReport.pathsBeside(results);
        Assert.Equal((Path.Combine(folder, "game.csv"), Path.Combine(folder, "game.html")), (csvPath, htmlPath));

        using var csv = new CsvReader(new StringReader(File.ReadAllText(csvPath)), CultureInfo.InvariantCulture);
        // Dynamic records are dictionaries from column header to text, so every value below is
        // compared as a string. ToList reads them all at once.
        var rows = csv.GetRecords<dynamic>().Cast<IDictionary<string, object>>().ToList();
        Assert.Equal(9, rows.Count);
        foreach (QuizPlayer p in m.players)
            for (int q = 1; q <= 3; q++)
            {
                QuizAnswer a = p.answerTo(q)!;
                // Single also fails on a missing or doubled row; with the count of 9 this leaves
                // exactly one per player and question.
                var row = rows.Single(r => (string)r["player"] == p.name && (string)r["question"] == q.ToString());
                // The letter is an index, 2 giving "C"; without an answer the cell is empty, as
                // the time is below.
                Assert.Equal(a.letter is { } l ? "ABCD"[l].ToString() : "", row["letter"]);
                Assert.Equal(a.right ? "yes" : "no", row["right"]);
                Assert.Equal(a.ms?.ToString("0", CultureInfo.InvariantCulture) ?? "", row["ms"]);
                Assert.Equal(a.points.ToString(CultureInfo.InvariantCulture), row["points"]);
                Assert.Equal(a.skipped ? "yes" : "no", row["skipped"]);
            }
    }

    [Fact]
    public void the_report_writes_numbers_and_places_as_the_games_language_does_on_one_time_axis_as_long_as_the_longest_question()
    {
        QuizMatch m = recordedGame(Tamsel.Quiz.QuizTexts.find("de"));
        // Set after the game so that the total needs a thousands separator, which German writes as
        // a point.
        m.players[0].points = 14123;
        string html = QuizReport.report(m);
        Assert.Contains("aria-label=\"14.123 Punkte\"", html);
        Assert.Contains("<td>14.123</td>", html);
        Assert.Contains("<tr><td>1.</td><td>Ana</td>", html);
        // a 25 s question among 10 s ones: every question's answer times on a 25 s axis, not the game's 10 s
        Assert.Equal(3, System.Text.RegularExpressions.Regex.Matches(html, "<svg class=\"times\".*?>25 s</text></svg>").Count);
        Assert.DoesNotContain(">10 s</text></svg>", html);
    }

    [SkippableFact]
    public async Task the_report_opens_in_a_browser_with_the_standings_every_question_and_each_players_answers()
    {
        QuizMatch m = recordedGame();
        string results = Path.Combine(folder, "game.json");
        QuizReport.write(m, results);
        string html = File.ReadAllText(QuizReport.pathsBeside(results).html);
        // These checks on the raw text come before the skip, so they run on machines without a
        // browser too.
        Assert.DoesNotContain("<script", html);
        Assert.DoesNotContain("<b>Bo</b>", html);                   // a name is text, never markup
        Assert.Contains("&lt;b&gt;Bo&lt;/b&gt;", html);

        Skip.IfNot(BrowserPads.available, "needs Debian's chromium (test.sh installs it as root)");
        await using BrowserPads browser = await BrowserPads.start();
        IPage page = await browser.browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 900, Height = 1400 } });
        // Opened straight from disk by its file address, with no server behind it.
        await page.GotoAsync(new Uri(QuizReport.pathsBeside(results).html).AbsoluteUri);
        await Expect(page.Locator("h1")).ToHaveTextAsync($"Quiz game #{m.gameId}");
        // One heading row and three players; index 1 below is therefore the leader.
        await Expect(page.Locator("table.standings tr")).ToHaveCountAsync(1 + 3);
        await Expect(page.Locator("table.standings tr").Nth(1)).ToContainTextAsync("Ana");
        await Expect(page.Locator("svg.picks")).ToHaveCountAsync(3);
        await Expect(page.Locator("svg.picks").Nth(1).Locator("rect")).ToHaveCountAsync(2); // true or false: two bars
        // The browser must show the name with its angle brackets, the visible side of the escaping
        // checked above.
        await Expect(page.GetByText("<b>Bo</b>").First).ToBeVisibleAsync();
        // A picture is saved only when the variable names a folder.
        if (Environment.GetEnvironmentVariable("TAMSEL_SCREENSHOTS") is { Length: > 0 } shots)
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(shots, "quiz-report.png"), FullPage = true });
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
