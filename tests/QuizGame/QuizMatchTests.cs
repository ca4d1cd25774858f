/*
 * Drives a QuizMatch through its phases with no screen or network and checks scoring, seats,
 * lifelines, pausing, ranking and the results file. Tests get a match from match, still in the
 * lobby, or from atFirstQuestion, with the first question open, or build one directly when the
 * helpers would change the lobby rules. Time is the clock field, which run and runUntil push
 * forward while calling update; a plain answer does not move it. xUnit makes a new instance for
 * each test case, so clock starts at 0 and log empty, while the parsed bank is shared.
 */
using Tamsel.Samples.QuizGame;

namespace Tamsel.Tests.QuizGame;

public class QuizMatchTests
{
    /// <summary>
    /// Each question has four answers and one right letter; wrong() relies on both.
    /// </summary>
    private static readonly QuizBank bank = QuizBank.parse("""
        { "title": "t", "questions": [
          { "question": "one", "answers": ["a", "b", "c", "d"], "right": "B" },
          { "question": "two", "answers": ["a", "b", "c", "d"], "right": "D" },
          { "question": "three", "answers": ["a", "b", "c", "d"], "right": "A" } ] }
        """, "test.json");

    private readonly List<string> log = new();
    /// <summary>
    /// Game time in seconds, whereas answer takes its time in milliseconds.
    /// </summary>
    private double clock;

    /// <summary>
    /// Stays in the lobby even with everyone ready, because update is not called here. Player i
    /// gets address 127.0.0.(i + 2), so players[0] is 127.0.0.2. A settings object passed in has
    /// its minPlayers lowered in place.
    /// </summary>
    private QuizMatch match(int players, QuizSettings? settings = null)
    {
        settings ??= new QuizSettings { count = 3, secondsPerQuestion = 10 };
        settings.minPlayers = Math.Min(settings.minPlayers, Math.Max(1, players)); // one ready player starts a game of one
        var m = new QuizMatch(bank, settings, new Random(5), log.Add);
        for (int i = 0; i < players; i++)
        {
            QuizPlayer p = m.join($"127.0.0.{i + 2}")!;
            m.setReady(p);
        }
        return m;
    }

    /// <summary>Runs the clock on to <paramref name="until"/> in frame-sized steps.</summary>
    private void run(QuizMatch m, double until)
    {
        // The last update falls up to one frame (about 0.017 s) short of until, so callers waiting
        // for a deadline add 0.05 to be sure that an update lands past it.
        for (; clock < until; clock += 1 / 60.0) m.update(clock);
    }

    private void runUntil(QuizMatch m, QuizPhase phase)
    {
        // The step limit, about 1,667 s of game time, turns a phase that is not reached into a
        // failed assertion instead of an endless loop. The clock ends one frame after the update
        // that changed the phase.
        for (int i = 0; i < 100000 && m.phase != phase; i++, clock += 1 / 60.0) m.update(clock);
        Assert.Equal(phase, m.phase);
    }

    private QuizMatch atFirstQuestion(int players, QuizSettings? settings = null)
    {
        QuizMatch m = match(players, settings);
        // The first update takes the ready lobby into the countdown, which has to begin before its
        // seconds can be run off.
        m.update(clock);
        Assert.Equal(QuizPhase.Countdown, m.phase);
        run(m, clock + m.settings.countdownSeconds + 0.05);
        Assert.Equal(QuizPhase.Question, m.phase);
        return m;
    }

    /// <summary>
    /// Read from the current question, so a test does not depend on the order in which the match
    /// asks them.
    /// </summary>
    private static int right(QuizMatch m) => m.current!.right;
    /// <summary>
    /// The next letter, wrapping round: for a right answer D (3) this gives (3 + 1) % 4 = 0, A.
    /// </summary>
    private static int wrong(QuizMatch m) => (m.current!.right + 1) % 4;

    /// <summary>
    /// Points fall evenly from 1000 at once to 500 at the 10 s limit: 2500 ms is a quarter of the
    /// time, so 1000 - 125 = 875. One millisecond over the limit is still accepted, but it scores 0
    /// and does not count as right, even with the right letter.
    /// </summary>
    [Theory]
    // what the first player does: letter ("right", "wrong"), time in ms; expected points and flags
    [InlineData("right", 0, 1000, true, false)]
    [InlineData("right", 2500, 875, true, false)]
    [InlineData("right", 10000, 500, true, false)]
    [InlineData("right", 10001, 0, false, true)]       // late
    [InlineData("wrong", 1000, 0, false, false)]
    public void an_answer_scores_by_rightness_and_speed(string which, double ms, int points, bool isRight, bool late)
    {
        QuizMatch m = atFirstQuestion(2);
        QuizPlayer p = m.players[0];
        Assert.True(m.answer(p, which == "right" ? right(m) : wrong(m), ms, clock));
        QuizAnswer a = p.answerTo(1)!;
        Assert.Equal((points, isRight, late), (a.points, a.right, a.late));
        Assert.Equal(points, p.points);
        Assert.Equal(QuizScoring.pointsFor(isRight, ms, 10000), points);
    }

    [Fact]
    public void the_first_answer_counts_and_a_second_is_refused()
    {
        QuizMatch m = atFirstQuestion(2);
        QuizPlayer p = m.players[0];
        Assert.True(m.answer(p, wrong(m), 800, clock));
        Assert.False(m.answer(p, right(m), 900, clock));
        Assert.Equal(0, p.points);
        Assert.Equal(wrong(m), p.answerTo(1)!.letter);
    }

    [Fact]
    public void two_answers_close_the_question_and_the_reveal_counts_the_picks()
    {
        // The question closes inside the second answer call, with no update in between, once
        // nobody is left to wait for.
        QuizMatch m = atFirstQuestion(2);
        m.answer(m.players[0], right(m), 1000, clock);
        Assert.Equal(QuizPhase.Question, m.phase);
        m.answer(m.players[1], right(m), 1200, clock);
        Assert.Equal(QuizPhase.Reveal, m.phase);
        Assert.Equal(2, m.picks()[m.current!.right]);
        run(m, clock + m.settings.revealSeconds + 0.05);
        Assert.Equal(QuizPhase.Scores, m.phase);
    }

    [Fact]
    public void skip_forfeits_the_question_for_that_player_while_the_others_play_on()
    {
        // Three players, so that after one skip and one answer somebody is still to answer and the
        // question stays open.
        QuizMatch m = atFirstQuestion(3);
        Assert.True(m.useLifeline(m.players[0], 2, clock));
        Assert.Equal(QuizPhase.Question, m.phase);
        Assert.False(m.answer(m.players[0], right(m), 500, clock));
        Assert.False(m.useLifeline(m.players[0], 2, clock)); // one skip only
        m.answer(m.players[1], right(m), 700, clock);
        Assert.Equal(QuizPhase.Question, m.phase);
        Assert.Equal("skipped", m.players[0].outcomeOf(1));
        Assert.Equal(0, m.players[0].points);
    }

    [Fact]
    public void a_player_who_drops_keeps_their_seat_and_score_and_the_question_does_not_wait_for_them()
    {
        QuizMatch m = atFirstQuestion(2);
        QuizPlayer away = m.players[1];
        m.answer(away, right(m), 1000, clock);
        runUntil(m, QuizPhase.Scores); // the other player never answers: the time runs out
        // Kept to show later that neither the dropped connection nor the missed second question
        // changes the score.
        int points = away.points;
        Assert.Equal("missed", m.players[0].outcomeOf(1));
        runUntil(m, QuizPhase.Question);
        Assert.Equal(2, m.questionNumber);

        m.setConnected(away, false, clock);
        m.answer(m.players[0], right(m), 1000, clock);
        Assert.Equal(QuizPhase.Reveal, m.phase); // every player still connected has answered
        Assert.Equal("missed", away.outcomeOf(2));

        // The address identifies the player, so joining again in the middle of a game returns the
        // same object with its seat number.
        Assert.Same(away, m.join(away.address)); // back from the same phone: same player
        m.setConnected(away, true, clock);
        Assert.Equal((2, points), (away.number, away.points));
    }

    [Fact]
    public void the_lobby_starts_when_everyone_connected_is_ready_and_not_before_the_minimum()
    {
        // Built directly because match() would make every player ready and could lower minPlayers.
        // The three updates try one ready player, then two with one not ready, then two ready.
        var m = new QuizMatch(bank, new QuizSettings { minPlayers = 2 }, new Random(1), log.Add);
        QuizPlayer first = m.join("127.0.0.2")!;
        m.setReady(first);
        m.update(0);
        Assert.Equal(QuizPhase.Lobby, m.phase);
        QuizPlayer second = m.join("127.0.0.3")!;
        m.update(0);
        Assert.Equal(QuizPhase.Lobby, m.phase);
        m.setReady(second);
        m.update(0);
        Assert.Equal(QuizPhase.Countdown, m.phase);
    }

    /// <summary>
    /// Names are compared without regard to case, so "ada" clashes with "Ada". A long name is cut
    /// to 20 characters including the ellipsis, and the " 2" of a duplicate has to fit within that
    /// limit, so more of the name is cut away.
    /// </summary>
    [Fact]
    public void names_are_trimmed_and_made_unique_and_empty_ones_become_the_seat()
    {
        QuizMatch m = match(3);
        m.setName(m.players[0], "  Ada  ");
        m.setName(m.players[1], "ada");
        m.setName(m.players[2], "A very long name indeed");
        Assert.Equal(new[] { "Ada", "ada 2", "A very long name in…" }, m.players.Select(p => p.name)); // a cut shows
        m.setName(m.players[1], "A very long name indeed");
        Assert.Equal("A very long name… 2", m.players[1].name);
        m.setName(m.players[2], "");
        Assert.Equal("Player 3", m.players[2].name);
    }

    [Fact]
    public void the_most_players_fill_the_game_and_a_seat_freed_in_the_lobby_is_taken_again()
    {
        QuizMatch m = match(16, new QuizSettings { count = 3, secondsPerQuestion = 10, maxPlayers = 16 });
        Assert.Null(m.join("127.0.0.99"));
        // Index 4 is seat 5, and the newcomer gets that number rather than one after the last
        // seat.
        m.leave(m.players[4], clock);
        QuizPlayer late = m.join("127.0.0.99")!;
        Assert.Equal(5, late.number);
    }

    [Fact]
    public void single_player_lifelines_are_counted_and_take_effect_in_the_game()
    {
        QuizMatch m = atFirstQuestion(1);
        QuizPlayer p = m.players[0];
        Assert.False(m.multiplayer);
        Assert.True(m.useLifeline(p, 0, clock));
        Assert.Equal(2, p.hidden.Length);
        Assert.DoesNotContain("ABCD"[right(m)], p.hidden);
        Assert.False(m.useLifeline(p, 0, clock));                  // the allowance is spent
        Assert.True(m.useLifeline(p, 1, clock));
        // With two wrong letters hidden, this finds the one wrong letter still on offer, which the
        // life is then tried on.
        int left = "ABCD".IndexOf(Enumerable.Range(0, 4).Select(i => "ABCD"[i]).First(c => !p.hidden.Contains(c) && "ABCD".IndexOf(c) != right(m)));
        Assert.False(m.answer(p, "ABCD".IndexOf(p.hidden[0]), 500, clock)); // a hidden letter cannot be chosen
        // True means that the press was taken, not that it stands: the life removes the answer and
        // counts a try. The later right answer scores by its own 1500 ms, 925 points, with nothing
        // taken off for the first attempt.
        Assert.True(m.answer(p, left, 900, clock));                // wrong: the life takes it back
        Assert.Null(p.answerTo(1));
        Assert.Equal(1, p.tries);
        Assert.True(m.answer(p, right(m), 1500, clock));
        Assert.Equal(QuizScoring.pointsFor(true, 1500, 10000), p.points);
    }

    [Fact]
    public void the_last_reveal_leads_to_the_podium_and_a_new_game_resets_the_scores_and_the_id()
    {
        // With one question and one player, the answer closes the question at once and the reveal
        // goes straight to the podium, without the standings in between.
        QuizMatch m = atFirstQuestion(1, new QuizSettings { count = 1, secondsPerQuestion = 5 });
        m.answer(m.players[0], right(m), 100, clock);
        run(m, clock + m.settings.revealSeconds + 0.05);
        Assert.Equal(QuizPhase.Podium, m.phase);
        Assert.Contains(log, l => l.Contains("final standings"));
        int id = m.gameId;
        m.newGame(clock);
        Assert.Equal((QuizPhase.Lobby, 0, false), (m.phase, m.players[0].points, m.players[0].ready));
        Assert.NotEqual(id, m.gameId);
    }

    [Fact]
    public void a_game_started_again_gets_another_number_with_the_same_seed_and_a_new_game_in_the_same_moment_too()
    {
        var at = new DateTimeOffset(2026, 12, 25, 14, 0, 0, TimeSpan.Zero);
        // Seed and random source are the same for each match, so the wall clock is what differs
        // between the first two. It stands still for newGame, which must change the number even
        // so.
        QuizMatch make(DateTimeOffset when) => new(bank, new QuizSettings { seed = 5 }, new Random(5), wallClock: () => when);
        QuizMatch first = make(at);
        Assert.NotEqual(first.gameId, make(at.AddSeconds(1)).gameId);
        int id = first.gameId;
        first.newGame(0);
        Assert.NotEqual(id, first.gameId);
        Assert.InRange(first.gameId, 100_000, 999_999);
    }

    [Fact]
    public void the_last_question_takes_no_lifeline_while_the_pads_are_told_so_and_takes_them_when_not()
    {
        foreach (bool off in new[] { true, false })
        {
            // With count = 1 the first question is also the last. Lifeline 2 is the skip, so the
            // result depends on the setting alone.
            QuizMatch m = atFirstQuestion(2, new QuizSettings { count = 1, secondsPerQuestion = 10, lifelinesOffAtEnd = off });
            Assert.Equal(!off, m.useLifeline(m.players[0], 2, clock));
        }
    }

    [Fact]
    public void a_press_in_a_pause_is_refused_and_said_so_and_the_refusal_goes_with_the_pause()
    {
        QuizMatch m = atFirstQuestion(2);
        QuizPlayer p = m.players[0];
        m.togglePause(clock);
        bool taken = m.answer(p, right(m), 100, clock);
        // The letter is remembered in upper case if the press was taken and in lower case if it
        // was refused. Ending the pause clears it, so an old refusal does not stay on show.
        m.heard(p, 'B', taken);
        Assert.Equal((false, "b"), (taken, p.heard));
        Assert.Null(p.answerTo(1));
        m.togglePause(clock + 1);
        Assert.Equal("", p.heard);
        m.heard(p, 'B', m.answer(p, right(m), 100, clock + 1));
        Assert.Equal("B", p.heard);
    }

    [Fact]
    public void tied_points_share_a_place_and_a_removed_player_is_not_ranked()
    {
        QuizMatch m = atFirstQuestion(4);
        (QuizPlayer a, QuizPlayer b, QuizPlayer c, QuizPlayer d) = (m.players[0], m.players[1], m.players[2], m.players[3]);
        m.answer(a, right(m), 1000, clock);
        m.answer(b, right(m), 1000, clock); // the same points as a
        // An instant answer earns 1000 against 950 for a and b, so d would be first if removal did
        // not take them out of the ranking. It happens while c has yet to answer, so the question
        // is still open.
        m.answer(d, right(m), 0, clock);    // the most, then removed
        m.remove(d, clock);
        m.answer(c, wrong(m), 1000, clock);
        Assert.Equal(QuizPhase.Reveal, m.phase);
        // The two tied players use up places 1 and 2, so the next is third. A removed player gets
        // place 0 here and has no entry in places().
        Assert.Equal((1, 1, 3, 0), (m.placeOf(a), m.placeOf(b), m.placeOf(c), m.placeOf(d)));
        Assert.DoesNotContain(d, m.standings());
        IReadOnlyDictionary<QuizPlayer, int> places = m.places();
        Assert.Equal((1, 1, 3, false), (places[a], places[b], places[c], places.ContainsKey(d)));
    }

    [Fact]
    public void one_ready_player_does_not_start_a_group_game_and_the_rules_stay_as_they_started()
    {
        // Built directly to keep the default minPlayers, which match() would lower to 1 for a
        // single player.
        var m = new QuizMatch(bank, new QuizSettings { count = 3, secondsPerQuestion = 10 }, new Random(5), log.Add);
        QuizPlayer ana = m.join("127.0.0.2")!;
        m.setReady(ana);
        m.update(clock);
        Assert.Equal(QuizPhase.Lobby, m.phase); // a friend may still be typing a name
        QuizPlayer bo = m.join("127.0.0.3")!;
        m.setReady(bo);
        m.update(clock);
        Assert.Equal(QuizPhase.Countdown, m.phase);
        m.leave(bo, clock);
        Assert.True(m.multiplayer); // begun as a group, played as one to the podium
        m.newGame(clock);
        Assert.False(m.multiplayer); // a new game starts with who is there
    }

    /// <summary>
    /// After 3 s a timed game has spent 2 s on the reveal and is 1 s into the 2 s of standings. A
    /// host-paced one stays where it is until next(), which moves it on by one phase at a time.
    /// </summary>
    [Theory]
    [InlineData(false, QuizPhase.Scores)]
    [InlineData(true, QuizPhase.Reveal)]
    public void a_night_the_host_paces_waits_at_the_reveal_and_the_standings(bool hostPaced, QuizPhase afterThreeSeconds)
    {
        QuizMatch m = atFirstQuestion(2, new QuizSettings { count = 3, secondsPerQuestion = 10, revealSeconds = 2, scoresSeconds = 2, hostPaced = hostPaced });
        m.revealNow(clock);
        Assert.Equal(RevealReason.Host, m.revealReason);
        run(m, clock + 3);
        Assert.Equal(afterThreeSeconds, m.phase);
        if (!hostPaced) return;
        m.next(clock);
        Assert.Equal(QuizPhase.Scores, m.phase);
        run(m, clock + 10);
        Assert.Equal(QuizPhase.Scores, m.phase);
        m.next(clock);
        Assert.Equal((QuizPhase.Question, 2), (m.phase, m.questionNumber));
    }

    /// <summary>
    /// Leaving once play has begun keeps the player in the results, unlike in the lobby, where the
    /// seat is freed.
    /// </summary>
    [Fact]
    public void a_player_who_left_during_the_game_is_in_the_results_once_and_marked()
    {
        QuizMatch m = atFirstQuestion(3);
        m.answer(m.players[0], right(m), 900, clock);
        m.leave(m.players[0], clock);
        // A new GUID in the name keeps test runs at the same time from sharing a file; the finally
        // block deletes it even when an assertion fails.
        string file = Path.Combine(Path.GetTempPath(), $"tamsel-results-{Guid.NewGuid():N}.json");
        try
        {
            QuizResults.write(m, file);
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            var players = doc.RootElement.GetProperty("players").EnumerateArray().ToList();
            Assert.Equal(3, players.Count);
            Assert.Single(players, p => p.GetProperty("left").GetBoolean());
        }
        finally
        {
            File.Delete(file);
        }
    }
}
