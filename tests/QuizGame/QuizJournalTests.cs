using System.Text.Json;
using Tamsel.Samples.QuizGame;

namespace Tamsel.Tests.QuizGame;

/// <summary>
/// A game killed at any moment and read back from its journal: the same number, questions in the
/// order drawn, players with all they had; the question that was running asked again with what
/// was taken in it kept; a torn last line left out; a finished game not offered.
/// </summary>
public class QuizJournalTests : IDisposable
{
    private static readonly QuizBank bank = QuizBank.parse("""
        { "title": "t", "questions": [
          { "question": "one", "answers": ["a", "b", "c", "d"], "right": "B" },
          { "question": "two", "answers": ["a", "b", "c", "d"], "right": "D" },
          { "question": "three", "answers": ["a", "b", "c", "d"], "right": "A" },
          { "question": "four", "answers": ["a", "b", "c", "d"], "right": "C" },
          { "question": "five", "answers": ["a", "b", "c", "d"], "right": "A" } ] }
        """, "test.json");

    private readonly string folder = Directory.CreateTempSubdirectory("tamsel-journal").FullName;
    private readonly List<string> log = new();
    private double clock;
    private string results => Path.Combine(folder, "night.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private QuizSettings settings(int seed) => new() { count = 5, secondsPerQuestion = 10, seed = seed, teams = 2, teamsPicked = true, resultsFile = results };

    /// <summary>A match whose journal goes where the host would put it.</summary>
    private QuizMatch newMatch(int seed, DateTimeOffset at)
    {
        var m = new QuizMatch(bank, settings(seed), new Random(seed), log.Add, () => at);
        m.openJournal = starting =>
        {
            string file = QuizResults.fileFor(results, at, File.Exists);
            QuizJournal j = QuizJournal.open(QuizJournal.pathFor(file));
            j.started(starting, file);
            return j;
        };
        return m;
    }

    private void run(QuizMatch m, double seconds)
    {
        for (double until = clock + seconds; clock < until; clock += 1 / 60.0) m.update(clock);
    }

    private void toQuestion(QuizMatch m, int n)
    {
        for (int i = 0; i < 100000 && !(m.phase == QuizPhase.Question && m.questionNumber == n); i++, clock += 1 / 60.0) m.update(clock);
        Assert.Equal((QuizPhase.Question, n), (m.phase, m.questionNumber));
    }

    private static int rightOf(QuizMatch m) => m.current!.right;

    /// <summary>Three players; questions 1 to 3 played through, question 4 with Ana's answer and Bo's 50:50 in: then the game is killed (its journal is all that is left).</summary>
    private (QuizMatch killed, QuizPlayer ana, QuizPlayer bo, QuizPlayer cy) playToMidQuestionFour()
    {
        QuizMatch m = newMatch(7, new DateTimeOffset(2027, 1, 4, 20, 30, 15, TimeSpan.Zero));
        QuizPlayer ana = m.join("127.0.0.2")!, bo = m.join("Wabcdefghijk")!, cy = m.join("127.0.0.4")!;
        m.setName(ana, "Ana");
        m.setName(bo, "Bo");
        m.setName(cy, "Cy");
        m.pickTeam(ana, 2);
        m.pickTeam(bo, 2);
        m.pickTeam(cy, 1);
        m.pickAvatar(bo, 5);
        foreach (QuizPlayer p in m.players) m.setReady(p);
        for (int q = 1; q <= 3; q++)
        {
            toQuestion(m, q);
            m.answer(ana, rightOf(m), 1000, clock);
            m.answer(bo, q == 2 ? (rightOf(m) + 1) % 4 : rightOf(m), 2000, clock);
            if (q == 1) m.useLifeline(cy, 2, clock); // a skip
            else m.answer(cy, rightOf(m), 3000, clock);
        }
        toQuestion(m, 4);
        m.answer(ana, rightOf(m), 1500, clock);
        Assert.True(m.useLifeline(bo, 0, clock));
        m.journal!.Dispose(); // killed: nothing more is written
        return (m, ana, bo, cy);
    }

    [Fact]
    public void a_game_killed_in_question_four_goes_on_with_its_number_questions_players_and_what_was_taken_in_it()
    {
        (QuizMatch killed, QuizPlayer ana, QuizPlayer bo, QuizPlayer cy) = playToMidQuestionFour();
        string boHidden = bo.hidden;
        QuizJournalGame game = QuizJournal.lastUnfinished(results)!;
        Assert.NotNull(game);
        Assert.Equal(4, game.standsAt);

        // started again with another seed: the questions are the journal's, not a new draw
        var again = new QuizMatch(bank, settings(99), new Random(99), log.Add);
        Assert.NotEqual(killed.questions.Select(q => q.text), again.questions.Select(q => q.text));
        again.resume(game, QuizJournal.open(game.path), clock);
        Assert.Equal(killed.gameId, again.gameId);
        Assert.Equal(killed.questions.Select(q => q.text), again.questions.Select(q => q.text));
        Assert.Equal((QuizPhase.Countdown, true), (again.phase, again.paused));
        foreach (QuizPlayer before in new[] { ana, bo, cy })
        {
            QuizPlayer after = again.players.Single(p => p.number == before.number);
            Assert.Equal((before.address, before.name, before.team, before.avatar, before.points, before.streak), (after.address, after.name, after.team, after.avatar, after.points, after.streak));
            Assert.Equal((before.fiftyLeft, before.lifeLeft, before.skipLeft), (after.fiftyLeft, after.lifeLeft, after.skipLeft));
            Assert.Equal(before.lifelinesUsed, after.lifelinesUsed);
            Assert.Equal(before.answers.Select(a => (a.question, a.letter, a.ms, a.points)), after.answers.Select(a => (a.question, a.letter, a.ms, a.points)));
            Assert.False(after.connected); // away until their pads are back
        }

        // the pads come back (a browser pad under a new key, known by its name): the game goes on by itself
        Assert.Same(again.players[0], again.join("127.0.0.2", "Ana"));
        Assert.True(again.paused);
        QuizPlayer boBack = again.join("Wnewkey23456", "Bo", 5)!;
        Assert.Equal((2, "Wnewkey23456"), (boBack.number, boBack.address));
        again.join("127.0.0.4", "Cy");
        run(again, 0.1);
        Assert.False(again.paused);
        toQuestion(again, 4);
        QuizPlayer anaAgain = again.players.Single(p => p.number == 1);
        Assert.Equal("ABCD"[rightOf(again)].ToString(), anaAgain.heard); // locked in: what her pad is told
        Assert.False(again.answer(anaAgain, 0, 100, clock)); // the first answer counts
        Assert.Equal("F", boBack.heard);
        Assert.Equal(boHidden, boBack.hidden); // the 50:50 took the same letters away
        Assert.Equal(0, boBack.fiftyLeft);
        again.answer(boBack, rightOf(again), 900, clock);
        again.answer(again.players.Single(p => p.number == 3), rightOf(again), 800, clock);
        Assert.Equal(QuizPhase.Reveal, again.phase);
        toQuestion(again, 5);
        foreach (QuizPlayer p in again.players) again.answer(p, rightOf(again), 1000, clock);
        for (int i = 0; i < 100000 && again.phase != QuizPhase.Podium; i++, clock += 1 / 60.0) again.update(clock);
        again.journal!.Dispose();

        QuizResults.write(again, game.resultsFile);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(game.resultsFile));
        JsonElement root = doc.RootElement;
        Assert.Equal(killed.gameId, root.GetProperty("game").GetInt32());
        Assert.True(root.GetProperty("finished").GetBoolean());
        JsonElement anaResults = root.GetProperty("players").EnumerateArray().Single(p => p.GetProperty("name").GetString() == "Ana");
        Assert.Equal(new[] { 1500.0 }, anaResults.GetProperty("answers").EnumerateArray().Where(a => a.GetProperty("question").GetInt32() == 4).Select(a => a.GetProperty("ms").GetDouble()));
        Assert.Equal(5, anaResults.GetProperty("rightAnswers").GetInt32());
        Assert.Null(QuizJournal.lastUnfinished(results)); // finished: nothing to offer
    }

    [Fact]
    public void a_torn_last_line_is_left_out_and_the_game_stands_where_the_whole_lines_left_it()
    {
        playToMidQuestionFour();
        string file = QuizJournal.filesFor(results).Single();
        string whole = File.ReadAllText(file);
        QuizJournalGame before = QuizJournal.read(file);
        // a kill in the middle of writing Ana's answer to question 4
        string[] lines = whole.TrimEnd('\n').Split('\n');
        string answerLine = lines.Last(l => l.Contains("\"e\":\"answer\""));
        int at = whole.LastIndexOf(answerLine, StringComparison.Ordinal);
        File.WriteAllText(file, whole[..(at + answerLine.Length / 2)]);
        QuizJournalGame torn = QuizJournal.read(file);
        Assert.Equal(1, torn.tornLines);
        Assert.Equal((4, false), (torn.lastOpened, torn.lastClosed));
        Assert.Null(torn.players[1].answerTo(4));
        Assert.NotNull(before.players[1].answerTo(4));

        // the resumed game writes on after it: the torn line stays alone, the new ones are read
        using (QuizJournal j = QuizJournal.open(file)) j.closed(4);
        QuizJournalGame mended = QuizJournal.read(file);
        Assert.Equal((1, 4, true), (mended.tornLines, mended.lastOpened, mended.lastClosed));
        Assert.Equal(5, mended.standsAt);
    }

    [Fact]
    public void the_last_game_of_a_name_is_offered_only_when_it_did_not_finish()
    {
        Assert.Null(QuizJournal.lastUnfinished(results)); // none yet
        playToMidQuestionFour();
        Assert.NotNull(QuizJournal.lastUnfinished(results));

        // a later game of the same name, played to its podium: the killed one before it is no longer offered
        clock = 0;
        QuizMatch m = newMatch(3, new DateTimeOffset(2027, 1, 4, 22, 0, 0, TimeSpan.Zero));
        QuizPlayer solo = m.join("127.0.0.9")!;
        m.setReady(solo);
        m.start(clock);
        for (int i = 0; i < 200000 && m.phase != QuizPhase.Podium; i++, clock += 1 / 60.0) m.update(clock);
        Assert.Equal(QuizPhase.Podium, m.phase);
        m.journal!.Dispose();
        Assert.Equal(2, QuizJournal.filesFor(results).Length);
        Assert.Null(QuizJournal.lastUnfinished(results));
        // a game stopped in a question that was then closed stands at the next
        Assert.Equal(5, QuizJournal.read(QuizJournal.filesFor(results)[^1]).lastOpened);
    }

    [Theory]
    // what --resume is given, and what the game says as it exits with 2
    [InlineData("none", "--resume needs --results FILE")]
    [InlineData("empty", "no game of")]
    [InlineData("finished", "the last game of")]
    [InlineData("garbled", "the journal could not be read")]
    public void resume_exits_with_2_naming_what_is_missing(string folderHolds, string said)
    {
        if (folderHolds == "finished") the_last_game_of_a_name_is_offered_only_when_it_did_not_finish();
        if (folderHolds == "garbled") File.WriteAllText(Path.Combine(folder, "night-2027-01-04-200000.journal"), "{\"e\":\"player\"}\n");
        var errors = new StringWriter();
        string[] args = folderHolds == "none" ? new[] { "quiz-game", "--headless", "--resume" } : new[] { "quiz-game", "--headless", "--resume", "--results", results };
        Assert.Equal(2, Tamsel.App.Launcher.run(args, new StringWriter(), errors));
        Assert.Contains(said, errors.ToString());
    }

    [Fact]
    public void the_results_of_a_killed_game_hold_no_answer_for_questions_never_asked()
    {
        (QuizMatch killed, _, _, _) = playToMidQuestionFour();
        string file = Path.Combine(folder, "killed.json");
        QuizResults.write(killed, file);
        QuizReport.write(killed, file);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
        foreach (JsonElement p in doc.RootElement.GetProperty("players").EnumerateArray())
        {
            int[] questions = p.GetProperty("answers").EnumerateArray().Select(a => a.GetProperty("question").GetInt32()).ToArray();
            Assert.All(questions, q => Assert.InRange(q, 1, 4));
            Assert.Equal(p.GetProperty("name").GetString() == "Ana" ? new[] { 1, 2, 3, 4 } : new[] { 1, 2, 3 }, questions);
        }
        Assert.Equal(new[] { true, true, true, true, false }, doc.RootElement.GetProperty("questions").EnumerateArray().Select(q => q.GetProperty("asked").GetBoolean()));
        string[] csv = File.ReadAllLines(QuizReport.pathsBeside(file).csv);
        Assert.Equal(1 + 3 + 3 + 4, csv.Length); // the header, then only answers of questions asked
        Assert.DoesNotContain(csv.Skip(1), l => l.Split(',')[2] == "5");
    }
}
