/*
 * Writes two files for a QuizMatch, next to its results file. write gets both paths from
 * pathsBeside and passes each to writeWhole, which fills a temporary file and moves it into place.
 * writeCsv streams one row per player and question, while report builds the whole page as a string
 * from the match and its QuizTexts, calling teamSection when the match has teams. Nothing is kept
 * between calls, so each call reads the match as it stands, also in the middle of a game. Letters
 * are indexes from 0 (A) and question numbers start at 1 throughout, and text goes through e
 * before it joins the markup.
 */
using System.Globalization;
using System.Net;
using System.Text;
using CsvHelper;
using Tamsel.Quiz;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// Beside the results' JSON, under the same name: a CSV of every answer (player, question, letter,
/// right, time, points) for a spreadsheet, and a report in one HTML file that any browser opens
/// with nothing else: the standings, every question with its picks and answer times, and each
/// player's answers. Charts are inline SVG drawn here; the page has no script.
/// </summary>
public static class QuizReport
{
    /// <summary>
    /// Indexed by an answer's letter, 0 for A to 3 for D, in step with glyphs and the string
    /// "ABCD". QuizQuestionDraft admits four answers at most, so a fifth would need an entry in all
    /// three.
    /// </summary>
    private static readonly string[] colours = { "#cc2834", "#195fc8", "#e0a210", "#10743c" }; // the answers' colours, as the pads and the big screen show them
    private static readonly string[] glyphs = { "▲", "◆", "●", "■" };

    /// <summary>The CSV's and the report's paths for a results file: "game.json" gives "game.csv" and "game.html".</summary>
    public static (string csv, string html) pathsBeside(string resultsFile)
    {
        // Only a .json ending is dropped, in any case; another name is kept whole, so "game.txt"
        // gives "game.txt.csv". QuizResults.fileFor asks for the same paths when it looks for a
        // name not yet taken, so both follow a change here.
        string stem = Path.GetExtension(resultsFile).Equals(".json", StringComparison.OrdinalIgnoreCase) ? Path.ChangeExtension(resultsFile, null) : resultsFile;
        return (stem + ".csv", stem + ".html");
    }

    /// <summary>
    /// The folder must exist already, since nothing here creates it, unlike QuizResults.write. The
    /// CSV goes first: if it fails, the exception reaches the caller and the HTML is not written.
    /// </summary>
    public static void write(QuizMatch match, string resultsFile)
    {
        (string csv, string html) = pathsBeside(resultsFile);
        writeWhole(csv, w => writeCsv(match, w), new UTF8Encoding(true)); // a spreadsheet reads "Zoë 🦄" only with the mark
        // No byte order mark is needed here, because the page names its charset in its own head.
        writeWhole(html, w => w.Write(report(match)), new UTF8Encoding(false));
    }

    /// <summary>Written beside and moved in place, so a reader never sees half a file.</summary>
    private static void writeWhole(string path, Action<TextWriter> write, Encoding encoding)
    {
        string temporary = path + ".partial";
        // The using block must end before the move: closing the writer flushes its buffered text
        // and releases the file. If the callback throws, the move is never reached and an earlier
        // file at the path stays as it was.
        using (var writer = new StreamWriter(temporary, false, encoding)) write(writer);
        File.Move(temporary, path, overwrite: true);
    }

    private static void writeCsv(QuizMatch match, TextWriter to)
    {
        // a name such as "=HYPERLINK(…)" is a name: a cell that a spreadsheet would run starts with a quote mark
        using var csv = new CsvWriter(to, new CsvHelper.Configuration.CsvConfiguration(CultureInfo.InvariantCulture) { InjectionOptions = CsvHelper.Configuration.InjectionOptions.Escape });
        // The header names stand in the order of the WriteField calls in the loop below; a new
        // column has to go into both at the same position.
        foreach (string h in new[] { "player", "number", "question", "letter", "right", "ms", "points", "skipped", "late", "left", "team" }) csv.WriteField(h);
        csv.NextRecord();
        foreach (QuizPlayer p in match.standings().Concat(match.players.Where(p => p.removed))) // the removed too: their answers were given
            for (int n = 1; n <= match.askedCount; n++)
            {
                QuizAnswer? a = p.answerTo(n);
                // A closed question without an answer still gets a row: empty letter and ms, 0
                // points and "no" for right, skipped and late. So the rows of a closed question
                // cover each player, whether they answered or not.
                if (a == null && !match.isClosed(n)) continue; // the question showing: only what was given so far
                csv.WriteField(p.name);
                csv.WriteField(p.number);
                csv.WriteField(n);
                // The letter is an index: 2 is written as "C", and null, as when nothing was
                // picked, leaves the cell empty.
                csv.WriteField(a?.letter is { } l ? "ABCD"[l].ToString() : "");
                csv.WriteField(a?.right == true ? "yes" : "no");
                // Whole milliseconds in the invariant culture, so 1234.6 becomes 1235 with no
                // decimal or group mark for a spreadsheet to misread.
                csv.WriteField(a?.ms is { } ms ? ms.ToString("0", CultureInfo.InvariantCulture) : "");
                csv.WriteField(a?.points ?? 0);
                csv.WriteField(a?.skipped == true ? "yes" : "no");
                csv.WriteField(a?.late == true ? "yes" : "no");
                csv.WriteField(p.left ? "yes" : "no");
                csv.WriteField(match.teams.nameOf(p.team));
                csv.NextRecord();
            }
    }

    /// <summary>
    /// HtmlEncode escapes quote marks as well as angle brackets and ampersands, so the result fits
    /// in a double-quoted attribute such as aria-label too.
    /// </summary>
    private static string e(string text) => WebUtility.HtmlEncode(text);
    /// <summary>
    /// For SVG coordinates and widths, which need a decimal point whatever the report's language:
    /// 12.34 gives "12.3" and 240 gives "240". Figures meant for people use T.culture instead.
    /// </summary>
    private static string n(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    public static string report(QuizMatch match)
    {
        QuizTexts T = match.settings.texts;
        string number(long v) => T.number(v);
        string seconds(double ms) => T.say("report.seconds", (ms / 1000).ToString("0.#", T.culture));
        // Taken once, so the tables, the counts and the picks below share one list and one order.
        // writeCsv appends the removed players to this list; the page does not.
        var standings = match.standings();
        var h = new StringBuilder();
        h.Append("<!doctype html><html lang=\"").Append(T.code).Append("\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">");
        h.Append("<title>").Append(e(T.say("report.title", match.title, match.gameId))).Append("</title><style>").Append(STYLE).Append("</style></head><body>");
        h.Append("<header><h1>").Append(e(T.say("report.heading", match.gameId))).Append("</h1><p class=\"title\">").Append(e(match.title)).Append("</p><p>");
        if (match.startedAt is { } started) h.Append(e(started.ToString(T["report.dateFormat"], T.culture))).Append(" · ");
        h.Append(e(T.count("report.players", standings.Count))).Append(" · ").Append(e(T.count("report.questions", match.questions.Count)));
        // The page can be made before the podium; this note then tells the reader that the
        // standings are not final.
        if (match.phase != QuizPhase.Podium) h.Append(" · <strong>").Append(e(T["report.notFinished"])).Append("</strong>").Append(e(T["report.notFinishedWhy"]));
        h.Append("</p></header>");

        if (match.teams.count > 0) teamSection(match, h);

        // the standings, with each player's points as a bar
        int most = Math.Max(1, standings.Count == 0 ? 1 : standings.Max(p => p.points));
        // Decides the team column in both the header and the rows below, which must agree or the
        // cells shift under the wrong headings.
        bool teams = match.teams.count > 0;
        h.Append("<section><h2>").Append(e(T["report.standings"])).Append("</h2><table class=\"standings\"><tr><th>").Append(e(T["report.place"])).Append("</th><th>")
            .Append(e(T["report.player"])).Append("</th>");
        if (teams) h.Append("<th>").Append(e(T["report.team"])).Append("</th>");
        h.Append("<th>").Append(e(T["report.points"])).Append("</th><th>").Append(e(T["report.right"])).Append("</th><th></th></tr>");
        foreach (QuizPlayer p in standings)
        {
            h.Append("<tr><td>").Append(e(T.ordinal(match.placeOf(p)))).Append("</td><td>").Append(e(p.name)).Append(p.left ? " <small>" + e(T["report.left"]) + "</small>" : "").Append("</td>");
            if (teams) h.Append("<td>").Append(e(match.teams.nameOf(p.team))).Append("</td>");
            // The bar is scaled to the highest score: with a best of 1000, a player with 250 gets
            // 240 * 250 / 1000 = 60 units. most is at least 1, so a game without points divides by
            // 1 and draws empty bars.
            h.Append("<td>").Append(number(p.points)).Append("</td><td>").Append(e(T.say("report.rightOf", p.rightAnswers, match.questions.Count)))
                .Append("</td><td class=\"bar\"><svg viewBox=\"0 0 240 16\" width=\"240\" height=\"16\" role=\"img\" aria-label=\"").Append(e(T.count("report.pointsLabel", p.points))).Append("\"><rect width=\"")
                .Append(n(240.0 * p.points / most)).Append("\" height=\"16\" rx=\"4\" fill=\"#ffaa28\"/></svg></td></tr>");
        }
        h.Append("</table></section>");

        // every question: its picks as bars in the answers' colours and shapes, and when the answers came,
        // on one time axis as long as the longest question's time
        double limit = match.questions.Count == 0 ? match.settings.secondsPerQuestion * 1000 : match.questions.Max(match.secondsFor) * 1000;
        h.Append("<section><h2>").Append(e(T["report.questionsHeading"])).Append("</h2>");
        for (int i = 0; i < match.questions.Count; i++)
        {
            QuizQuestion q = match.questions[i];
            int question = i + 1;
            // Only answers with a letter count here; players who skipped or gave nothing are left
            // out of the picks, the dots and the times. The later uses of letter! lean on this
            // filter.
            var answers = standings.Select(p => p.answerTo(question)).Where(a => a?.letter != null).Select(a => a!).ToList();
            var picks = new int[4];
            foreach (QuizAnswer a in answers) picks[a.letter!.Value]++;
            int right = answers.Count(a => a.right);
            // Sorted because rights keeps the order the bank wrote: "CA" is stored as 2, 0 but
            // reads A, C here. The joined text is encoded as a whole when it is appended.
            string rights = string.Join(", ", q.rights.OrderBy(r => r).Select(r => $"{"ABCD"[r]} {glyphs[r]} {q.answers[r]}"));
            h.Append("<article><h3>").Append(question).Append(". ").Append(e(q.text))
                .Append(q.pointsFactor switch { 2 => " <span class=\"factor\">" + e(T["report.double"]) + "</span>", 3 => " <span class=\"factor\">" + e(T["report.triple"]) + "</span>", _ => "" })
                .Append("</h3><p class=\"muted\">").Append(e(T.say("report.rightAnswer", rights, right, standings.Count))).Append("</p>");
            // Bars are relative to the most picked answer, not to the number of players: picks of
            // 6, 3, 0 and 1 give widths of 360, 180, 2 and 60. The floor of 1 avoids a division by
            // zero when nobody picked.
            int top = Math.Max(1, picks.Max());
            h.Append("<svg class=\"picks\" viewBox=\"0 0 520 ").Append(q.answers.Length * 34).Append("\" width=\"520\" height=\"").Append(q.answers.Length * 34).Append("\" role=\"img\" aria-label=\"").Append(e(T["report.picks"])).Append("\">");
            for (int l = 0; l < q.answers.Length; l++)
            {
                int y = l * 34;
                // Each answer has a row 34 units high with a 24 unit bar in it. An unpicked answer
                // keeps a sliver 2 wide, and wrong answers are dimmed so that the right ones stand
                // out.
                h.Append("<text x=\"0\" y=\"").Append(y + 22).Append("\" fill=\"").Append(colours[l]).Append("\" font-size=\"18\">").Append("ABCD"[l]).Append(' ').Append(glyphs[l]).Append("</text>")
                    .Append("<rect x=\"48\" y=\"").Append(y + 4).Append("\" width=\"").Append(n(Math.Max(2, 360.0 * picks[l] / top))).Append("\" height=\"24\" rx=\"4\" fill=\"").Append(colours[l])
                    .Append(q.isRight(l) ? "\"" : "\" opacity=\"0.45\"").Append("/><text x=\"").Append(n(56 + 360.0 * picks[l] / top)).Append("\" y=\"").Append(y + 22)
                    .Append("\" font-size=\"16\" fill=\"#ebeef5\">").Append(picks[l]).Append(q.isRight(l) ? " ✓" : "").Append("</text>");
            }
            h.Append("</svg>");
            // answer times along the question's time, a dot each, right ones filled
            h.Append("<svg class=\"times\" viewBox=\"0 0 520 40\" width=\"520\" height=\"40\" role=\"img\" aria-label=\"").Append(e(T["report.times"])).Append("\"><line x1=\"10\" y1=\"20\" x2=\"510\" y2=\"20\" stroke=\"#343c4e\" stroke-width=\"2\"/>");
            foreach (QuizAnswer a in answers)
            {
                // The axis runs from 10 to 510. With a limit of 20000 ms, an answer at 5000 ms
                // lands on 10 + 500 * 0.25 = 135, and a time past the limit is held at the right
                // end.
                double x = 10 + 500 * Math.Clamp(a.ms!.Value / limit, 0, 1);
                h.Append("<circle cx=\"").Append(n(x)).Append("\" cy=\"20\" r=\"6\" fill=\"").Append(a.right ? colours[a.letter!.Value] : "none")
                    .Append("\" stroke=\"").Append(colours[a.letter!.Value]).Append("\" stroke-width=\"2\"><title>").Append(e(seconds(a.ms.Value))).Append("</title></circle>");
            }
            h.Append("<text x=\"10\" y=\"38\" font-size=\"11\" fill=\"#969eaf\">").Append(e(seconds(0))).Append("</text><text x=\"480\" y=\"38\" font-size=\"11\" fill=\"#969eaf\">")
                .Append(e(seconds(limit))).Append("</text></svg>");
            // Min, Max and ElementAt throw on an empty list, so a question nobody picked an answer
            // for gets no line of times.
            if (answers.Count > 0)
            {
                string at(double ms) => (ms / 1000).ToString("0.#", T.culture);
                // With an even count this takes the upper of the two middle times, not their mean:
                // 1000, 2000, 4000 and 9000 give index 2, so 4000.
                double middle = answers.Select(a => a.ms!.Value).OrderBy(v => v).ElementAt(answers.Count / 2);
                h.Append("<p class=\"muted\">").Append(e(T.say("report.timesSaid", at(answers.Min(a => a.ms!.Value)), at(answers.Max(a => a.ms!.Value)), at(middle)))).Append("</p>");
            }
            h.Append("</article>");
        }
        h.Append("</section>");

        // each player's answers
        h.Append("<section><h2>").Append(e(T["report.playersHeading"])).Append("</h2>");
        foreach (QuizPlayer p in standings)
        {
            string line = T.say("report.playerLine", p.number, T.count("report.pointsLabel", p.points));
            // The team name joins unencoded, because the whole line is encoded once when it is
            // appended; encoding it here too would show entities to the reader.
            if (teams) line += " · " + match.teams.nameOf(p.team);
            h.Append("<article><h3>").Append(e(p.name)).Append(" <small>").Append(e(line)).Append("</small></h3>");
            string used = p.lifelinesUsed.Count == 0 ? T["report.lifelines.none"] : string.Join(", ", p.lifelinesUsed.Select(l => T.say("report.lifelineOn", l.lifeline, l.question)));
            h.Append("<p class=\"muted\">").Append(e(T.say("report.lifelines", used))).Append("</p>");
            h.Append("<table><tr><th>").Append(e(T["report.question"])).Append("</th><th>").Append(e(T["report.answer"])).Append("</th><th>").Append(e(T["report.time"]))
                .Append("</th><th>").Append(e(T["report.points"])).Append("</th></tr>");
            // Runs over all the questions, not just those asked as in writeCsv, so each player's
            // table has the same number of rows.
            for (int q = 1; q <= match.questions.Count; q++)
            {
                QuizAnswer? a = p.answerTo(q);
                // The result is finished HTML and is appended without e. The last arm reads the
                // letter, so it relies on outcomeOf saying "skipped" or "missed" whenever there is
                // none. An outcome other than "right" or "late" is worded as wrong.
                string answer = p.outcomeOf(q) switch
                {
                    "skipped" => e(T["report.skipped"]),
                    "missed" => e(T["report.none"]),
                    var outcome => $"<span style=\"color:{colours[a!.letter!.Value]}\">{"ABCD"[a.letter!.Value]} {glyphs[a.letter.Value]}</span> "
                        + e(outcome switch { "right" => T["report.outcome.right"], "late" => T["report.outcome.late"], _ => T["report.outcome.wrong"] }),
                };
                h.Append("<tr><td>").Append(q).Append("</td><td>").Append(answer).Append("</td><td>").Append(a?.ms is { } ms ? e(seconds(ms)) : "–")
                    .Append("</td><td>").Append(number(a?.points ?? 0)).Append("</td></tr>");
            }
            h.Append("</table></article>");
        }
        h.Append("</section></body></html>");
        return h.ToString();
    }

    /// <summary>The teams by their mean, each with its players in their places within it.</summary>
    private static void teamSection(QuizMatch match, StringBuilder h)
    {
        QuizTexts T = match.settings.texts;
        h.Append("<section><h2>").Append(e(T["report.teams"])).Append("</h2><table class=\"standings\"><tr><th>").Append(e(T["report.place"])).Append("</th><th>")
            .Append(e(T["report.team"])).Append("</th><th>").Append(e(T["report.mean"])).Append("</th><th>").Append(e(T["report.playersHeading"])).Append("</th></tr>");
        // The mean is rounded to a whole number for display, with halves going to the even
        // neighbour (812.5 shows as 812), while the JSON results keep one decimal. The index i is
        // the player's position in t.players, from which placeInTeam works out the place.
        foreach (QuizTeamStanding t in match.teams.standings(match))
            h.Append("<tr><td>").Append(e(T.ordinal(t.place))).Append("</td><td>").Append(e(match.teams.nameOf(t.team))).Append("</td><td>").Append(T.number((long)Math.Round(t.mean)))
                .Append("</td><td>").Append(e(string.Join(", ", t.players.Select((p, i) => $"{T.ordinal(QuizTeams.placeInTeam(match, t, i))} {p.name}")))).Append("</td></tr>");
        h.Append("</table></section>");
    }

    /// <summary>
    /// Goes into the style element as it is, without e. The class names here (muted, factor, title,
    /// bar, standings) are written out in the markup above, so rename them in both places.
    /// </summary>
    private const string STYLE = """
        body { margin: 0; padding: 24px; background: #12161e; color: #ebeef5; font: 16px/1.4 system-ui, sans-serif; }
        header h1 { color: #ffaa28; margin: 0; } header p, .muted { color: #969eaf; margin: 4px 0; }
        section { margin-top: 28px; } h2 { border-bottom: 2px solid #343c4e; padding-bottom: 6px; }
        article { background: #222836; border-radius: 14px; padding: 14px 18px; margin: 12px 0; max-width: 760px; }
        h3 { margin: 0 0 6px; } small { color: #969eaf; font-weight: 400; }
        table { border-collapse: collapse; } th { text-align: left; color: #969eaf; font-weight: 600; }
        td, th { padding: 4px 12px 4px 0; } table.standings td:first-child { font-weight: 800; color: #ffaa28; }
        svg { display: block; margin: 6px 0; max-width: 100%; height: auto; }
        .title { color: #ebeef5; font-size: 20px; font-weight: 700; } .factor { color: #ffaa28; font-size: 15px; font-weight: 700; white-space: nowrap; }
        @media (max-width: 600px) {
          body { padding: 12px; font-size: 15px; } article { padding: 10px 12px; } td, th { padding: 3px 8px 3px 0; }
          table.standings td.bar, table.standings th:last-child { display: none; }
        }
        """;
}
