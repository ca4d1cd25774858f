using Tamsel.Samples.QuizGame;

namespace Tamsel.Tests.QuizGame;

/// <summary>
/// The 50:50 as the game draws it: the wrong answer it leaves is drawn at random for each player
/// and question from the game's seeded random source, so where the right answer stands in the
/// pair tells nothing; and what it does with fewer answers and several right ones.
/// </summary>
public class QuizFiftyFiftyTests
{
    private static readonly QuizBank four = QuizBank.parse("""
        { "questions": [
          { "question": "a", "answers": ["1", "2", "3", "4"], "right": "A" },
          { "question": "b", "answers": ["1", "2", "3", "4"], "right": "B" },
          { "question": "c", "answers": ["1", "2", "3", "4"], "right": "C" },
          { "question": "d", "answers": ["1", "2", "3", "4"], "right": "D" } ] }
        """, "four.json");

    private double clock;

    /// <summary>Two players through games of the four questions, each taking a 50:50 at every question; the wrong letter each was left, with the question.</summary>
    private List<(QuizQuestion q, char left)> draws(int seed, int count)
    {
        var m = new QuizMatch(four, new QuizSettings { count = 4, fiftyFifties = 4, lifelinesOffAtEnd = false }, new Random(seed));
        QuizPlayer[] players = { m.join("127.0.0.2")!, m.join("127.0.0.3")! };
        var seen = new List<(QuizQuestion, char)>();
        while (seen.Count < count)
        {
            foreach (QuizPlayer p in players) m.setReady(p);
            Assert.True(m.start(clock));
            m.next(clock);
            while (true)
            {
                QuizQuestion q = m.current!;
                foreach (QuizPlayer p in players)
                {
                    Assert.True(m.useLifeline(p, 0, clock));
                    Assert.Equal(2, p.hidden.Length);
                    seen.Add((q, "ABCD".Single(c => !p.hidden.Contains(c) && !q.isRight("ABCD".IndexOf(c)))));
                }
                foreach (QuizPlayer p in players) Assert.True(m.answer(p, q.right, 500, clock));
                Assert.Equal(QuizPhase.Reveal, m.phase);
                bool last = m.questionNumber == m.questions.Count;
                m.next(clock);
                if (!last) continue;
                m.newGame(clock);
                break;
            }
        }
        return seen;
    }

    [Fact]
    public void the_wrong_answer_left_beside_the_right_one_is_any_of_the_three_alike()
    {
        List<(QuizQuestion q, char left)> seen = draws(2027, 3000);
        // by where the wrong answer left stands from the right one (1 to 3 letters on, round from D to A): 1/3 each, within bounds
        int[] byOffset = new int[4];
        int rightIsLater = 0;
        foreach ((QuizQuestion q, char left) in seen)
        {
            byOffset[("ABCD".IndexOf(left) - q.right + 4) % 4]++;
            if (q.right > "ABCD".IndexOf(left)) rightIsLater++;
        }
        for (int offset = 1; offset <= 3; offset++)
        {
            double share = byOffset[offset] / (double)seen.Count;
            Assert.True(share is >= 0.25 and <= 0.42, $"the answer {offset} on from the right one was left in {share:P1} of {seen.Count} draws");
        }
        // the tell of the old rule: the right answer was the later letter of the pair left, three times in four
        double later = rightIsLater / (double)seen.Count;
        Assert.True(later is >= 0.42 and <= 0.58, $"the right answer is the later letter of the pair in {later:P1} of the draws");

        // the game's random source decides: the same seed draws the same, another seed draws otherwise
        Assert.Equal(seen.Take(200).Select(s => s.left), draws(2027, 200).Select(s => s.left));
        Assert.NotEqual(seen.Take(200).Select(s => s.left), draws(5, 200).Select(s => s.left));
    }

    [Theory]
    // answers, right letters, how many the 50:50 takes (0: refused, and the allowance kept)
    [InlineData(4, "B", 2)]
    [InlineData(3, "C", 1)]
    [InlineData(2, "A", 0)]
    [InlineData(4, "AC", 1)]
    [InlineData(4, "ABC", 0)]
    [InlineData(3, "AB", 0)]
    public void a_fifty_fifty_takes_wrong_answers_only_and_leaves_one_of_them(int answers, string rights, int taken)
    {
        foreach (bool secret in new[] { false, true })
        {
            string right = rights.Length == 1 ? $"\"{rights}\"" : "[" + string.Join(",", rights.Select(c => $"\"{c}\"")) + "]";
            string texts = string.Join(",", Enumerable.Range(1, answers).Select(i => $"\"{i}\""));
            QuizBank bank = QuizBank.parse($$"""{ "questions": [ { "question": "q", "answers": [{{texts}}], "right": {{right}} } ] }""", "one.json");
            var m = new QuizMatch(bank, new QuizSettings { count = 1, secretAnswers = secret, lifelinesOffAtEnd = false }, new Random(3));
            QuizPlayer p = m.join("127.0.0.2")!, other = m.join("127.0.0.3")!;
            m.setReady(p);
            m.setReady(other);
            m.start(clock);
            m.next(clock);
            string missing = m.current!.missingLetters;
            Assert.Equal(taken > 0, m.useLifeline(p, 0, clock));
            Assert.Equal(taken > 0 ? 0 : 1, p.fiftyLeft);
            string took = new(p.hidden.Where(c => !missing.Contains(c)).ToArray());
            Assert.Equal(taken, took.Length);
            Assert.All(took, c => Assert.DoesNotContain(c, rights));
            // every right answer stays, and exactly one wrong one beside them (unless there was only one to begin with)
            string offered = new("ABCD"[..answers].Where(c => !p.hidden.Contains(c)).ToArray());
            Assert.Equal(rights.Length + 1, offered.Length);
            Assert.Equal(missing, other.hidden); // the other player's answers are theirs
        }
    }
}
