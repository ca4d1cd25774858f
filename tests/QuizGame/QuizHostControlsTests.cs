using Tamsel.Platform;
using Tamsel.Quiz;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.QuizGame;

/// <summary>The host's keys on the big screen: pause and go on, reveal now, next, and the player list to remove a player.</summary>
public class QuizHostControlsTests : QuizHostScene
{
    private const string ANA = "127.0.0.2", BO = "127.0.0.3";

    private void key(KeyCode k)
    {
        headless.input.tapKey(k);
        frame();
    }

    private void twoAtFirstQuestion()
    {
        pad(ANA, "Ana");
        pad(BO, "Bo");
        quiz.onSpace();
        until(QuizPhase.Question);
        frame();
    }

    [Fact]
    public void a_pause_stops_the_time_and_every_press_and_the_pads_are_told_and_the_game_goes_on_where_it_stood()
    {
        twoAtFirstQuestion();
        tap(BO, QuizContract.FIFTY_FIFTY);
        frame();
        Assert.Equal(("1\n", "0\n"), (sent[ANA]["myfifty"], sent[BO]["myfifty"])); // each pad its own: a pad that reloads sees what it used
        headless.runSeconds(2);
        frame();
        key(KeyCode.P);
        double left = match.secondsLeft(Tamsel.Core.TamselController.link.clock.seconds);
        Assert.True(match.paused);
        Assert.Equal("1\n", sent[ANA][QuizContract.PAUSED]);
        headless.runSeconds(20);                                 // longer than the question: it does not run out
        frame();
        Assert.Equal(QuizPhase.Question, match.phase);
        Assert.Equal(left, match.secondsLeft(Tamsel.Core.TamselController.link.clock.seconds));     // and the big screen's time stands still
        tap(ANA, rightButton);
        frame();
        Assert.Null(player(ANA).answerTo(1));                    // no press counts while paused
        char code = QuizContract.codeOf(rightButton);
        Assert.Equal($"1{char.ToLowerInvariant(code)}\n", sent[ANA][QuizContract.TAKEN]); // and the pad is told it was refused, not taken

        key(KeyCode.P);
        Assert.False(match.paused);
        Assert.Equal("0\n", sent[ANA][QuizContract.PAUSED]);
        Assert.Equal("1\n", sent[ANA][QuizContract.TAKEN]);      // the refusal went with the pause: the pad may tap again
        Assert.InRange(match.secondsLeft(Tamsel.Core.TamselController.link.clock.seconds), left - 0.1, left + 0.01);
        later();
        tap(ANA, rightButton);
        frame();
        double ms = player(ANA).answerTo(1)!.ms!.Value;
        Assert.InRange(ms, 1900, 2500);                          // the 20 s of the pause cost Ana nothing
    }

    [Fact]
    public void reveal_now_closes_the_question_and_next_goes_on_to_the_next_question_at_once()
    {
        twoAtFirstQuestion();
        key(KeyCode.N);                                          // nothing to move on from yet
        Assert.Equal(QuizPhase.Question, match.phase);
        key(KeyCode.S);
        Assert.Equal(QuizPhase.Reveal, match.phase);
        Assert.Equal("missed", player(ANA).outcomeOf(1));
        key(KeyCode.N);
        Assert.Equal((QuizPhase.Question, 2), (match.phase, match.questionNumber));
    }

    [Fact]
    public void a_removed_player_is_asked_for_first_told_and_not_seated_again_in_that_game()
    {
        twoAtFirstQuestion();
        key(KeyCode.Tab);
        Assert.True(quiz.listingPlayers);
        Assert.True(match.paused);                               // the list covers the question: it stands still meanwhile
        key(KeyCode.Down);                                       // Bo, seat 2
        key(KeyCode.Delete);
        Assert.Equal("Bo", quiz.removalAsked!.name);             // asks first
        Assert.False(player(BO).left);
        key(KeyCode.Delete);
        Assert.True(player(BO).left);
        Assert.Equal("removed\n", sent[BO][QuizContract.PHASE]);
        Assert.Contains(log, l => l.Contains("the host removed Bo from game"));

        // Bo's pad registers again, as a restarted pad does: still removed from this game
        gone(BO, goodbye: true);
        frames(2);
        pad(BO, "Bo");
        frames(2);
        Assert.Equal("removed\n", sent[BO][QuizContract.PHASE]);
        Assert.Single(match.players, p => !p.left);
        key(KeyCode.Tab);
        Assert.False(quiz.listingPlayers);
        Assert.False(match.paused);
    }
}
