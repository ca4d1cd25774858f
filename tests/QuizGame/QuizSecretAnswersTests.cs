using Tamsel.Quiz;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.QuizGame;

/// <summary>
/// Secret answers: the host sends no right letter while a question shows (a modified pad could
/// read it), does the 50:50 and the life's check itself for every player through the pads' own
/// channels, and sends the letter at the reveal.
/// </summary>
public class QuizSecretAnswersTests : QuizHostScene
{
    private const string ANA = "127.0.0.2", BO = "127.0.0.3", CY = "127.0.0.4";

    public QuizSecretAnswersTests() : base(new QuizSettings { count = 2, secondsPerQuestion = 10, secretAnswers = true }) { }

    [Fact]
    public void three_players_get_no_letter_while_the_question_shows_and_the_game_does_their_fifty_fifty_and_life()
    {
        pad(ANA, "Ana");
        pad(BO, "Bo");
        pad(CY, "Cy");
        quiz.onSpace();
        until(QuizPhase.Question);
        frame();
        Assert.All(new[] { ANA, BO, CY }, a => Assert.Equal("NONE\n", sent[a]["myString"]));
        int right = match.current!.right;
        string wrongA = "ABCD"[(right + 1) % 4].ToString(), wrongB = "ABCD"[(right + 2) % 4].ToString();

        tap(ANA, QuizContract.FIFTY_FIFTY);
        tap(BO, QuizContract.LIFE);
        frame();
        string took = player(ANA).hidden;                                         // two wrong ones, as the game drew them, and the pad is told those
        Assert.Equal((2, false), (took.Length, took.Contains("ABCD"[right])));
        Assert.Equal(took + "\n", sent[ANA][QuizContract.HIDDEN]);
        Assert.Equal(QuizContract.NOTHING + "\n", sent[BO][QuizContract.HIDDEN]); // a life takes nothing away yet
        string triesBefore = sent[BO][QuizContract.TRY];

        later();
        tap(BO, QuizContract.ANSWERS["ABCD".IndexOf(wrongA)]);                  // wrong: Bo's life takes it back
        frame();
        Assert.Equal(wrongA + "\n", sent[BO][QuizContract.HIDDEN]);
        Assert.NotEqual(triesBefore, sent[BO][QuizContract.TRY]);                // a new try opens the answers again
        Assert.Null(player(BO).answerTo(1));

        later();
        tap(BO, QuizContract.ANSWERS[right]);
        tap(ANA, QuizContract.ANSWERS[right]);
        tap(CY, QuizContract.ANSWERS["ABCD".IndexOf(wrongB)]);                  // no life: wrong stays wrong
        frame();
        Assert.Equal(QuizPhase.Reveal, match.phase);
        frame();
        Assert.All(new[] { ANA, BO, CY }, a => Assert.Equal(match.current!.rightLetter + "\n", sent[a]["myString"])); // the letter at the reveal
        Assert.Equal((true, true, false), (player(ANA).answerTo(1)!.right, player(BO).answerTo(1)!.right, player(CY).answerTo(1)!.right));
    }
}
