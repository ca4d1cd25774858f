/*
 * Plays games through the host scene's pads and reads back the files they leave, and calls
 * QuizResults directly for file names and for a match written without being played. Each test has
 * its own results path inside one folder shared by the class, so filesFor finds that test's games
 * alone. The JSON is looked up from that path, and the CSV from the JSON's path through
 * QuizReport.pathsBeside. The tests run one more frame after a phase is reached before they read
 * the files.
 */
using System.Text;
using System.Text.Json;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.QuizGame;

/// <summary>What a game leaves on disk: a file of its own per game, written after every question, that a spreadsheet reads safely.</summary>
public class QuizResultsTests : QuizHostScene
{
    private const string ANA = "127.0.0.2", BO = "127.0.0.3";
    private static readonly string folder = Directory.CreateTempSubdirectory("tamsel-results").FullName;
    private readonly string given = Path.Combine(folder, $"night-{Guid.NewGuid():N}.json");

    public QuizResultsTests() : base(new QuizSettings { count = 2, secondsPerQuestion = 10, revealSeconds = 1, scoresSeconds = 1 })
    {
        // Set here and not in the settings passed to base, because an instance field can't be used
        // in a base call. It has to be in place before the first question is played.
        match.settings.resultsFile = given;
    }

    /// <summary>
    /// The element stays readable after the return because its document is not disposed here.
    /// </summary>
    private static JsonElement read(string file) => JsonDocument.Parse(File.ReadAllText(file)).RootElement;

    [Fact]
    public void each_game_writes_its_own_file_after_every_question_and_a_later_game_writes_over_none()
    {
        pad(ANA, "=HYPERLINK(\"x\")");
        pad(BO, "Zoë 🦄");
        quiz.onSpace();
        until(QuizPhase.Question);
        tap(ANA, rightButton);
        later();
        tap(BO, wrongButton);
        until(QuizPhase.Reveal);
        frame();

        // a game killed now has lost nothing it asked
        string first = Assert.Single(QuizResults.filesFor(given));
        JsonElement sofar = read(first);
        Assert.False(sofar.GetProperty("finished").GetBoolean());
        Assert.Contains(sofar.GetProperty("players").EnumerateArray(), p => p.GetProperty("answers")[0].GetProperty("right").GetBoolean());

        until(QuizPhase.Podium);
        frame();
        // The finished game is found under the same path as after question 1, so the later writes
        // went into that file and made no second one.
        Assert.Equal(first, QuizResults.finishedFor(given));
        quiz.onSpace(); // a new game with the same players
        pad(ANA, "Ana");
        quiz.onSpace();
        until(QuizPhase.Question);
        tap(ANA, rightButton);
        later();
        tap(BO, rightButton);
        until(QuizPhase.Reveal);
        frame();
        Assert.Equal(2, QuizResults.filesFor(given).Length);
        Assert.True(read(first).GetProperty("finished").GetBoolean()); // the first game's results as it left them

        // the spreadsheet's file: a byte-order mark for "Zoë 🦄", and a name a spreadsheet would run kept inert
        byte[] csv = File.ReadAllBytes(QuizReport.pathsBeside(first).csv);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, csv[..3]);
        // Skips the three bytes of the mark, so the text begins with the first row.
        string text = Encoding.UTF8.GetString(csv, 3, csv.Length - 3);
        Assert.Contains("Zoë 🦄", text);
        // Two layers: an apostrophe goes before the = so that it is read as text, then the field
        // is put in quotes with its inner quotes doubled, giving "'=HYPERLINK(""x"")".
        Assert.Contains("\"'=HYPERLINK(\"\"x\"\")\"", text);
        Assert.DoesNotContain("\n=", text.Replace("\r", ""));
    }

    [Fact]
    public void the_csv_keeps_the_answers_of_a_player_the_host_removed_as_the_json_does()
    {
        pad(ANA, "Ana");
        pad(BO, "Bo");
        quiz.onSpace();
        until(QuizPhase.Question);
        // The letter after the right one, wrapping from D to A: right = 3 gives (3 + 1) % 4 = 0,
        // an A. The row matched below needs wrongButton to stand for this same letter.
        char wrong = "ABCD"[(match.current!.right + 1) % 4];
        tap(BO, wrongButton);
        frame();
        quiz.remove(player(BO), Tamsel.Core.TamselController.link.clock.seconds);
        // With Bo gone, Ana's answer is the last one awaited, so the reveal follows.
        tap(ANA, rightButton);
        until(QuizPhase.Reveal);
        frame();
        string csv = File.ReadAllText(QuizReport.pathsBeside(Assert.Single(QuizResults.filesFor(given))).csv);
        Assert.Matches($"(?m)^Bo,2,1,{wrong},no,[0-9]+,0,no,no,yes,", csv); // given before the host took Bo out: still an answer of the night
        Assert.Matches("(?m)^Ana,1,1,", csv);
    }

    [Fact]
    public void the_name_of_a_games_file_has_its_date_and_time_and_never_takes_one_that_is_there()
    {
        var at = new DateTimeOffset(2026, 12, 25, 20, 30, 15, TimeSpan.Zero);
        Assert.Equal(Path.Combine("x", "game-2026-12-25-203015.json"), QuizResults.fileFor(Path.Combine("x", "game.json"), at, _ => false));
        // The plain name is taken by a .json and the -2 name only by a .csv, yet -2 is passed over
        // as well: a name is free when neither of the two is there. So -3 is given.
        var there = new HashSet<string> { "game-2026-12-25-203015.json", "game-2026-12-25-203015-2.csv" };
        Assert.Equal("game-2026-12-25-203015-3.json", QuizResults.fileFor("game.json", at, there.Contains));
        // A path without an extension gets .json.
        Assert.Equal("results-2026-12-25-203015.json", QuizResults.fileFor("results", at, _ => false));
    }

    [Fact]
    public void every_right_letter_is_kept_beside_the_first_and_the_question_s_factor()
    {
        QuizBank bank = QuizBank.parse("""
            { "questions": [ { "question": "primes?", "answers": ["2", "4", "7", "9"], "right": ["A", "C"], "points": 2 } ] }
            """, "b.json");
        var m = new QuizMatch(bank, new QuizSettings { count = 1 }, new Random(1));
        string file = Path.Combine(folder, $"one-{Guid.NewGuid():N}.json");
        QuizResults.write(m, file);
        JsonElement q = read(file).GetProperty("questions")[0];
        Assert.Equal("A", q.GetProperty("right").GetString());
        Assert.Equal(new[] { "A", "C" }, q.GetProperty("rights").EnumerateArray().Select(r => r.GetString()));
        Assert.Equal(2, q.GetProperty("pointsFactor").GetInt32());
    }
}
