using Tamsel.Samples.QuizGame;

namespace Tamsel.Tests.QuizGame;

/// <summary>
/// The question kinds in a game: two or three answers, several right ones, double points, a time
/// of its own and extra time; streaks on recorded times; and the game that keeps the right answer
/// to itself (secret answers, and the questions the contract's one letter cannot carry), doing
/// the 50:50 and the life's check for every player.
/// </summary>
public class QuizKindsInPlayTests
{
    private static readonly QuizBank bank = QuizBank.parse("""
        { "questions": [
          { "question": "flat?", "answers": ["True", "False"], "right": "B" },
          { "question": "primes?", "answers": ["2", "4", "7", "9"], "right": ["A", "C"] },
          { "question": "double", "answers": ["a", "b", "c", "d"], "right": "B", "points": 2, "seconds": 30 },
          { "question": "three", "answers": ["a", "b", "c"], "right": "C" },
          { "question": "plain", "answers": ["a", "b", "c", "d"], "right": "D" } ] }
        """, "kinds.json");

    private double clock;

    /// <summary>A game of the bank's questions in its order (one question each is asked in turn), at the first.</summary>
    private QuizMatch game(int players, QuizSettings? settings = null)
    {
        settings ??= new QuizSettings { secondsPerQuestion = 10 };
        settings.minPlayers = Math.Min(settings.minPlayers, Math.Max(1, players)); // one ready player starts a game of one
        settings.count = bank.questions.Count;
        var m = new QuizMatch(bank, settings, new Random(1));
        for (int i = 0; i < players; i++) m.setReady(m.join($"127.0.0.{i + 2}")!);
        m.update(clock);
        run(m, clock + m.settings.countdownSeconds + 0.05);
        return m;
    }

    private void run(QuizMatch m, double until)
    {
        for (; clock < until; clock += 1 / 60.0) m.update(clock);
    }

    /// <summary>On to the question with that text: the rest of this one runs out, and the reveal and standings pass.</summary>
    private void on(QuizMatch m, string text)
    {
        for (int i = 0; i < 200000 && !(m.phase == QuizPhase.Question && m.current!.text == text); i++, clock += 1 / 60.0) m.update(clock);
        Assert.Equal(text, m.current!.text);
    }

    [Fact]
    public void a_true_or_false_question_has_no_c_or_d_anywhere_and_its_fifty_fifty_is_kept()
    {
        QuizMatch m = game(2);
        on(m, "flat?");
        QuizPlayer p = m.players[0];
        Assert.Equal("CD", p.hidden);
        Assert.False(m.answer(p, 2, 500, clock));               // C is not there
        Assert.False(m.useLifeline(p, 0, clock));               // nothing to take away: the 50:50 stays
        Assert.Equal(1, p.fiftyLeft);
        Assert.True(m.judgesItself(m.current!));
        Assert.True(m.answer(p, 1, 500, clock));
        Assert.True(p.answerTo(m.questionNumber)!.right);
    }

    [Fact]
    public void with_several_right_answers_any_of_them_scores_and_the_fifty_fifty_leaves_one_wrong()
    {
        QuizMatch m = game(3);
        on(m, "primes?");
        (QuizPlayer a, QuizPlayer c, QuizPlayer b) = (m.players[0], m.players[1], m.players[2]);
        Assert.True(m.useLifeline(b, 0, clock));
        Assert.Equal(1, b.hidden.Length);                        // of the two wrong ones, one goes
        Assert.DoesNotContain('A', b.hidden);
        Assert.DoesNotContain('C', b.hidden);
        m.answer(a, 0, 1000, clock);
        m.answer(c, 2, 1000, clock);
        m.answer(b, b.hidden.Contains('B') ? 3 : 1, 1000, clock); // the wrong one left
        Assert.Equal((true, true, false), (a.answerTo(m.questionNumber)!.right, c.answerTo(m.questionNumber)!.right, b.answerTo(m.questionNumber)!.right));
    }

    [Fact]
    public void double_points_double_the_answers_points_and_a_question_of_its_own_time_runs_that_long_plus_the_extra_time()
    {
        QuizMatch m = game(2, new QuizSettings { secondsPerQuestion = 10, extraSeconds = 5 });
        on(m, "double");
        Assert.Equal(35, m.questionSeconds);
        m.answer(m.players[0], 1, 3500, clock);                 // a tenth of 35 s: 500 + 450, doubled
        Assert.Equal(2 * QuizScoring.pointsFor(true, 3500, 35000), m.players[0].answerTo(m.questionNumber)!.points);
        double opened = m.phaseStart;
        run(m, opened + 34.9);
        Assert.Equal(QuizPhase.Question, m.phase);
        run(m, opened + 35 + m.settings.closingGraceSeconds + 0.05);
        Assert.Equal(QuizPhase.Reveal, m.phase);
    }

    [Fact]
    public void right_answers_in_a_row_earn_a_growing_bonus_that_a_skip_or_a_wrong_answer_ends()
    {
        QuizMatch m = game(2, new QuizSettings { secondsPerQuestion = 10, lifelinesOffAtEnd = false }); // a skip on any question, the last too
        (QuizPlayer skipper, QuizPlayer mistaken) = (m.players[0], m.players[1]);
        var bonuses = new Dictionary<QuizPlayer, List<int>> { [skipper] = new(), [mistaken] = new() };
        foreach (QuizQuestion q in m.questions.ToList())
        {
            on(m, q.text);
            // each right at every question but one: the first skips "three", the second answers "three" wrong
            Assert.True(q.text == "three" ? m.useLifeline(skipper, 2, clock) : m.answer(skipper, q.right, 1000, clock));
            Assert.True(m.answer(mistaken, q.text == "three" ? 0 : q.right, 1000, clock));
            foreach (QuizPlayer p in bonuses.Keys) bonuses[p].Add(p.answerTo(m.questionNumber)!.bonus);
        }
        // what the rule gives in this order: +100 per right answer in a row after the first, up to +500, the row ended at "three"
        var expected = new List<int>();
        int streak = 0;
        foreach (QuizQuestion q in m.questions)
        {
            streak = q.text == "three" ? 0 : streak + 1;
            expected.Add(q.text == "three" ? 0 : Math.Min(500, 100 * (streak - 1)));
        }
        string order = string.Join(",", m.questions.Select(q => q.text));
        foreach ((QuizPlayer p, List<int> got) in bonuses)
        {
            Assert.True(expected.SequenceEqual(got), $"{order}: bonuses {string.Join(",", got)}");
            Assert.Contains(got, b => b > 0); // four right of five: two in a row somewhere
            Assert.Equal(p.answers.Sum(a => a.points), p.points);
        }
        Assert.Equal(500, QuizScoring.streakBonus(9)); // at most 500
    }

    [Fact]
    public void with_secret_answers_the_game_takes_the_fifty_fifty_away_and_checks_the_life_for_every_player()
    {
        QuizMatch m = game(3, new QuizSettings { secondsPerQuestion = 10, secretAnswers = true });
        on(m, "plain");                                          // four answers, D right
        (QuizPlayer fifty, QuizPlayer life, QuizPlayer plain) = (m.players[0], m.players[1], m.players[2]);
        Assert.True(m.judgesItself(m.current!));
        Assert.True(m.useLifeline(fifty, 0, clock));
        Assert.Equal(2, fifty.hidden.Length);                    // two of A, B and C, as the game drew them
        Assert.DoesNotContain('D', fifty.hidden);
        Assert.True(m.useLifeline(life, 1, clock));
        Assert.True(m.answer(life, 0, 800, clock));              // wrong: the life takes it back
        Assert.Equal(("A", 1), (life.hidden, life.tries));
        Assert.Null(life.answerTo(m.questionNumber));
        Assert.True(m.answer(life, 3, 1200, clock));
        Assert.True(life.answerTo(m.questionNumber)!.right);
        Assert.True(m.answer(plain, 0, 900, clock));             // no life: wrong stays wrong
        Assert.False(plain.answerTo(m.questionNumber)!.right);
    }

    [Fact]
    public void without_secret_answers_a_plain_question_leaves_the_fifty_fifty_and_the_life_to_the_pads_of_a_multiplayer_game()
    {
        QuizMatch m = game(2);
        on(m, "plain");
        QuizPlayer p = m.players[0];
        Assert.False(m.judgesItself(m.current!));
        Assert.True(m.useLifeline(p, 0, clock));
        Assert.Equal(2, p.hidden.Length); // the game draws the two; the pads take away what it says
        Assert.All(p.hidden, c => Assert.False(m.current!.isRight("ABCD".IndexOf(c))));
        Assert.True(m.useLifeline(p, 1, clock));
        int wrongLeft = "ABCD".IndexOf("ABCD".Single(c => !p.hidden.Contains(c) && !m.current!.isRight("ABCD".IndexOf(c))));
        Assert.False(m.answer(p, "ABCD".IndexOf(p.hidden[0]), 800, clock)); // what the 50:50 took is not there to pick
        Assert.True(m.answer(p, wrongLeft, 800, clock));         // the pad's life would have held it back; what comes counts
        Assert.False(p.answerTo(m.questionNumber)!.right);
    }
}
