using Tamsel.Platform;
using Tamsel.Quiz;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.QuizGame;

/// <summary>
/// The host takes the lobby's offer (R) to go on with a game that stopped in question 2: the pads
/// already in the new lobby are seated again as the stopped game knew them (the desktop pad by its
/// address, a browser pad under a new key by its name), the game goes on once both are back, and
/// the pad that had answered question 2 is told its answer is locked in.
/// </summary>
public class QuizResumeHostTests : QuizHostScene
{
    private const string ANA = "127.0.0.2", BO_BEFORE = "127.0.0.3", BO_NOW = "127.0.0.9";
    private readonly string folder;
    private string results => Path.Combine(folder, "night.json");

    public QuizResumeHostTests() : this(Directory.CreateTempSubdirectory("tamsel-resume-host").FullName) { }

    private QuizResumeHostTests(string folder) : base(new QuizSettings { count = 4, secondsPerQuestion = 10, minPlayers = 2, resultsFile = Path.Combine(folder, "night.json") }) => this.folder = folder;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A game that stopped in question 2: Bo in seat 1, Ana in seat 2; both right at question 1, Ana's answer to question 2 in.</summary>
    private (int gameId, int anaLetter, int anaPoints) stoppedGame()
    {
        var at = new DateTimeOffset(2027, 1, 4, 20, 0, 0, TimeSpan.Zero);
        var killed = new QuizMatch(bank, new QuizSettings { count = 4, secondsPerQuestion = 10, resultsFile = results }, new Random(8), null, () => at);
        killed.openJournal = m =>
        {
            string file = QuizResults.fileFor(results, at, File.Exists);
            QuizJournal j = QuizJournal.open(QuizJournal.pathFor(file));
            j.started(m, file);
            return j;
        };
        QuizPlayer bo = killed.join(BO_BEFORE)!, ana = killed.join(ANA)!;
        killed.setName(bo, "Bo");
        killed.setName(ana, "Ana");
        double clock = 0;
        killed.start(clock);
        for (int q = 1; q <= 2; q++)
        {
            for (int i = 0; i < 10000 && !(killed.phase == QuizPhase.Question && killed.questionNumber == q); i++) killed.update(clock += 1 / 60.0);
            killed.answer(ana, killed.current!.right, 1200, clock);
            if (q == 1) killed.answer(bo, killed.current!.right, 2000, clock);
        }
        int letter = ana.answerTo(2)!.letter!.Value;
        killed.journal!.Dispose();
        return (killed.gameId, letter, ana.points);
    }

    [Fact]
    public void r_in_the_lobby_seats_the_pads_as_the_stopped_game_knew_them_and_it_goes_on_with_question_two()
    {
        (int gameId, int anaLetter, int anaPoints) = stoppedGame();
        quiz.resumeOffer = QuizJournal.lastUnfinished(results);
        Assert.NotNull(quiz.resumeOffer);
        pad(ANA, "Ana");
        pad(BO_NOW, "Bo"); // a browser pad back from a game started again: a new key
        Assert.Equal(1, player(ANA).number); // the new lobby seats them as it finds them
        Assert.NotEqual(gameId, match.gameId);

        headless.input.tapKey(KeyCode.R);
        frames(3);
        Assert.Equal(gameId, match.gameId);
        Assert.Null(quiz.resumeOffer);
        Assert.Equal((2, anaPoints), (player(ANA).number, player(ANA).points));
        Assert.Equal(1, player(BO_NOW).number);
        Assert.Equal(QuizPhase.Countdown, match.phase);
        Assert.False(match.paused); // both back: the game goes on by itself

        until(QuizPhase.Question);
        frame();
        Assert.Equal(2, match.questionNumber);
        Assert.Equal($"2{"ABCD"[anaLetter]}\n", sent[ANA][QuizContract.TAKEN]); // locked in, as the game heard it before
        Assert.Equal("2\n", sent[BO_NOW][QuizContract.TAKEN]);
        tap(BO_NOW, rightButton);
        frame();
        Assert.Equal(QuizPhase.Reveal, match.phase);

        QuizJournalGame now = QuizJournal.read(QuizJournal.filesFor(results).Single());
        Assert.Equal((2, true), (now.lastOpened, now.lastClosed));
        Assert.NotNull(now.players[1].answerTo(2)); // Bo's answer after the resume, in the same journal
        Assert.Equal(anaLetter, now.players[2].answerTo(2)!.letter);
    }

    [Fact]
    public void a_resumed_game_waits_for_a_player_who_is_not_back_until_the_host_goes_on_with_space()
    {
        stoppedGame();
        quiz.resumeOffer = QuizJournal.lastUnfinished(results);
        pad(ANA, "Ana");
        headless.input.tapKey(KeyCode.R);
        frames(3);
        Assert.True(match.waitingForReturns);
        headless.runSeconds(10);
        frame();
        Assert.Equal(QuizPhase.Countdown, match.phase); // it stands still while Bo is away
        quiz.onSpace();
        Assert.False(match.paused);
        until(QuizPhase.Question);
        Assert.Equal(2, match.questionNumber);
        Assert.False(match.players.Single(p => p.name == "Bo").connected);
    }
}
