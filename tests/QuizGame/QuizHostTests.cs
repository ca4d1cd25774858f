/*
 * Drives the quiz host through pads that join, tap, fall silent or say goodbye, then checks the
 * match, the log and the values sent to each pad. A tap only queues a press: the host acts on it
 * in the next frame, so a test taps, runs a frame and then asserts. Phases change over time, so
 * tests wait with until before they rely on a question being open. The match, the host and the
 * record of sent values come from the base scene and are shared by the helpers and the test body.
 */
using Tamsel.Quiz;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.QuizGame;

/// <summary>The quiz host with pads made of registry records: who plays, who counts, and what each pad is told.</summary>
public class QuizHostTests : QuizHostScene
{
    private const string ANA = "127.0.0.2", BO = "127.0.0.3";

    /// <summary>
    /// Leaves both pads in the given question with no answer to it yet. Each earlier question is
    /// played with Ana right and Bo wrong, so at question 2 Ana has points to lose; at 1 the loop
    /// does not run and nobody has scored.
    /// </summary>
    private void twoPlayersAtQuestion(int number)
    {
        pad(ANA, "Ana");
        pad(BO, "Bo");
        quiz.onSpace();
        until(QuizPhase.Question);
        while (match.questionNumber < number)
        {
            tap(ANA, rightButton);
            later();
            tap(BO, wrongButton);
            frame();
            // Both answers have closed the question by now, so this waits through the reveal for
            // the next one.
            until(QuizPhase.Question);
        }
    }

    [Theory]
    // in a running game, or in the lobby; what happens to Ana; then whether she is still seated, there, left
    [InlineData(false, "leave", false, false, false)]
    [InlineData(false, "goodbye", false, false, false)]
    [InlineData(false, "silence", true, false, false)]
    [InlineData(false, "forgotten", false, false, false)]
    [InlineData(true, "leave", true, false, true)]
    [InlineData(true, "goodbye", true, false, true)]
    [InlineData(true, "silence", true, false, false)]
    [InlineData(true, "forgotten", true, false, false)]
    public void a_pad_that_goes_is_freed_held_or_kept_and_plays_on_when_it_is_back(bool running, string what, bool seated, bool there, bool left)
    {
        if (running) twoPlayersAtQuestion(2);
        else { pad(ANA, "Ana"); pad(BO, "Bo"); }
        QuizPlayer ana = player(ANA);
        int seat = ana.number, points = ana.points;
        // With no points, the later check that they were kept would pass even if they had been
        // lost.
        Assert.True(!running || points > 0);

        switch (what)
        {
            case "leave": tap(ANA, QuizContract.EXIT); frame(); streams(ANA); frame(); gone(ANA, goodbye: true); break; // its last datagrams come after the press
            case "goodbye": gone(ANA, goodbye: true); break;
            case "silence": gone(ANA, goodbye: false); break;
            // The forgotten case: the pad falls silent first and the host sees that for a frame,
            // before its records go as well.
            default: gone(ANA, goodbye: false); frame(); forgotten(ANA); break;
        }
        frames(2);
        bool isSeated = match.players.Contains(ana);
        // A player without a seat counts as neither there nor left, whatever the old object still
        // says, so unseated rows expect three falses.
        Assert.Equal((seated, there, left), (isSeated, isSeated && ana.connected && !ana.left, isSeated && ana.left));
        // Whether Ana's seat is freed, held or kept, only Bo is in play.
        Assert.Single(match.playing);
        if (running)
        {
            Assert.Contains(ana, match.standings());        // points and place kept
            tap(BO, rightButton);
            frame();
            Assert.Equal(QuizPhase.Reveal, match.phase);     // all answered: she counts no more
            until(QuizPhase.Question);
        }

        if (what == "forgotten") pad(ANA, "Ana");            // back as a new phone to the link: new records
        else { streams(ANA); frames(2); }
        // Looked up afresh: where the lobby freed her seat, the old object is no longer in the
        // match.
        QuizPlayer back = player(ANA);
        Assert.True(back.connected && !back.left);
        if (running) Assert.Equal((seat, points), (back.number, back.points));
        Assert.Equal(2, match.playing.Count());
        if (!running) return;
        tap(BO, rightButton);
        frame();
        // The same single tap by Bo closed the question while Ana was away, so this shows she
        // counts again.
        Assert.Equal(QuizPhase.Question, match.phase);       // waits for her again
        tap(ANA, rightButton);
        frame();
        Assert.Equal(QuizPhase.Reveal, match.phase);
    }

    [Fact]
    public void a_crowd_past_sixteen_is_seated_up_to_the_most_players_and_the_next_is_told_the_game_is_full()
    {
        match.settings.maxPlayers = 40;
        for (int i = 0; i < 41; i++) pad($"127.0.3.{i + 2}", $"P{i}");
        Assert.Equal(40, match.players.Count);
        Assert.Equal(new[] { "127.0.3.42" }, quiz.padList.Where(p => p.full).Select(p => p.address));
        quiz.onSpace();
        Assert.Contains(log, l => l.Contains("starts with 40 players"));
    }

    [Fact]
    public void pads_that_said_goodbye_in_the_lobby_free_their_seats_for_the_next()
    {
        match.settings.maxPlayers = 16;
        for (int i = 0; i < match.settings.maxPlayers; i++) pad($"127.0.1.{i + 2}", $"P{i}");
        for (int i = 0; i < 8; i++) gone($"127.0.1.{i + 2}", goodbye: true);
        frames(2);
        pad("127.0.2.2", "Late");
        Assert.False(quiz.padList.Single(p => p.address == "127.0.2.2").full);
        // 16 seated, 8 gone, 1 late: 16 - 8 + 1 = 9.
        Assert.Equal(9, match.players.Count);
        quiz.onSpace();
        Assert.Contains(log, l => l.Contains("starts with 9 players"));
    }

    [Fact]
    public void a_lone_player_who_drops_for_a_moment_does_not_end_the_question()
    {
        pad(ANA, "Ana");
        quiz.onSpace();
        until(QuizPhase.Question);
        gone(ANA, goodbye: false);
        frames(3);
        // With nobody connected, "everyone has answered" must not hold for want of players, or the
        // question would close before Ana is back.
        Assert.Equal(QuizPhase.Question, match.phase);
        streams(ANA);
        frame();
        tap(ANA, rightButton);
        frame();
        Assert.Equal("right", player(ANA).outcomeOf(1));
    }

    [Fact]
    public void a_pad_whose_name_never_arrives_stays_seated_under_its_seat_name()
    {
        pad(ANA, "");
        Tamsel.Core.TamselController.link.markRecordDisconnected(record(ANA, QuizContract.NICKNAME)); // its empty name sends no line and times out alone
        streams(ANA);
        frames(3);
        Assert.Equal("Player 1", player(ANA).name);
        Assert.True(player(ANA).connected);
        Assert.DoesNotContain(log, l => l.Contains("dropped out"));
    }

    [Fact]
    public void presses_between_two_frames_count_in_the_order_they_arrived()
    {
        pad(ANA, "Ana"); // alone: the game checks the life itself
        quiz.onSpace();
        until(QuizPhase.Question);
        tap(ANA, wrongButton);      // the wrong answer first ...
        later();
        tap(ANA, QuizContract.LIFE); // ... then the life, too late to take it back
        frame();
        Assert.Equal("wrong", player(ANA).outcomeOf(1));
        // No try was spent: had the life been handled before the answer, the wrong letter would
        // have been taken as a first try.
        Assert.Equal(0, player(ANA).tries);
    }

    [Fact]
    public void the_time_bar_and_the_answer_times_run_on_one_clock_through_a_stalled_frame()
    {
        pad(ANA, "Ana");
        pad(BO, "Bo");
        quiz.onSpace();
        until(QuizPhase.Question);
        headless.frameTime = 4;  // one frame that takes 4 s: game time is clamped, the link's clock is not
        frame();
        // Back to normal before the tap, so only one frame is long and the answer falls just after
        // 4 s.
        headless.frameTime = 1 / 60.0;
        tap(ANA, rightButton);
        frame();
        double answeredAfter = player(ANA).answerTo(1)!.ms!.Value / 1000;
        Assert.InRange(answeredAfter, 4, 4.2);
        // The same 4 to 4.2 s taken from the 10 s of the question: 5.8 to 6 s left.
        Assert.InRange(match.secondsLeft(Tamsel.Core.TamselController.link.clock.seconds), 10 - 4.2, 10 - 4);
    }

    [Fact]
    public void each_pad_is_told_its_own_values_in_a_form_the_wire_keeps()
    {
        twoPlayersAtQuestion(1);
        tap(ANA, QuizContract.FIFTY_FIFTY);
        later();
        tap(ANA, rightButton);
        frame();
        Dictionary<string, string> ana = sent[ANA];
        Assert.Equal($"1F{match.current!.rightLetter}\n", ana[QuizContract.TAKEN]); // question 1: the fifty-fifty, then the letter
        Assert.Equal("0\n", ana[QuizContract.SCORE]);      // the answer's points wait for the reveal
        // Bo's answer is the last one missing, so it brings the reveal, and with it the points
        // held back above.
        tap(BO, wrongButton);
        frame();
        ana = sent[ANA];
        int points = player(ANA).points;
        Assert.True(points > 500);
        Assert.Equal(("right\n", $"{points}\n", $"{points}\n", "1\n"), (ana[QuizContract.OUTCOME], ana[QuizContract.SCORE], ana[QuizContract.GAIN], ana[QuizContract.PLACE]));
        Assert.Equal("wrong\n", sent[BO][QuizContract.OUTCOME]);
    }

    [Fact]
    public void a_late_joiner_plays_under_its_own_name_and_ready_is_confirmed()
    {
        pad(ANA, "Ana");
        tap(ANA, QuizContract.READY);
        frame();
        Assert.Equal("1\n", sent[ANA][QuizContract.READY_TAKEN]);
        // Nobody pressed Space: Ana is the only player, and her being ready is enough to start.
        until(QuizPhase.Question);
        pad(BO, "Bo");
        Assert.Equal("Bo", player(BO).name);
        tap(BO, rightButton);
        frame();
        // A missing answer reads "none", so a failure tells a lost tap from a wrong one.
        Assert.Equal("right", player(BO).answerTo(1) is { } a ? (a.right ? "right" : "wrong") : "none");
    }

    [Fact]
    public void escape_mid_game_asks_first_and_an_ended_game_tells_its_pads_before_it_closes()
    {
        twoPlayersAtQuestion(1);
        headless.input.tapKey(Tamsel.Platform.KeyCode.Escape);
        frame();
        Assert.True(quiz.askingToEnd);
        headless.input.tapKey(Tamsel.Platform.KeyCode.Space); // go on
        frame();
        Assert.Equal((false, QuizPhase.Question), (quiz.askingToEnd, match.phase));

        headless.input.tapKey(Tamsel.Platform.KeyCode.Escape);
        frame();
        headless.input.tapKey(Tamsel.Platform.KeyCode.Escape);
        frame();
        Assert.Equal("ended\n", sent[ANA][QuizContract.PHASE]);
        // Still running here, so that the pads can hear "ended" before the link goes.
        Assert.False(engine.quitRequested);
        // At most 60 frames, about a second at the usual frame time, so a host that never quits
        // fails the test instead of hanging it.
        for (int i = 0; i < 60 && !engine.quitRequested; i++) frame();
        Assert.True(engine.quitRequested);
    }
}
