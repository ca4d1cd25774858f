using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;
using static Tamsel.Quiz.QuizVariables;

namespace Tamsel.Tests.QuizGame;

/// <summary>
/// The quiz game and two desktop pads in one process on one clock: what a pad shows of the
/// lifelines and of the reveal is what the game said, a question with two right answers shows
/// both bright and says both, and a lifeline that does not count says why.
/// </summary>
public class QuizPadAndHostTests : IDisposable
{
    private static readonly QuizBank bank = QuizBank.parse("""
        { "title": "t", "questions": [
          { "question": "Which are primes?", "answers": ["2", "4", "3", "9"], "right": ["A", "C"] } ] }
        """, "primes.json");

    private readonly InProcessParty party = new();
    private readonly InProcessParty.End game, ana, bo;
    private readonly QuizMatch match;

    public QuizPadAndHostTests()
    {
        var settings = new QuizSettings { count = 1, lifelinesOffAtEnd = false, secondsPerQuestion = 30, seed = 9, countdownSeconds = 0.5, revealSeconds = 30, questionsOnPads = true };
        game = party.add(1, QuizGameScene.build, new QuizGameSetup(settings, bank), 1920, 1080);
        ana = party.add(2, QuizPhoneScene.build, screenWidth: 450, screenHeight: 800);
        bo = party.add(3, QuizPhoneScene.build, screenWidth: 450, screenHeight: 800);
        match = game.inside(() => game.engine.findFirst<QuizHost>()!.match);
        // the pad's bot types a name, joins and taps READY through the pad's own input; then the test's finger plays
        foreach (InProcessParty.End pad in new[] { ana, bo }) pad.engine.inputSource = QuizPhoneScene.bot(pad.host.input, pad.engine);
        Assert.True(party.roundsUntil(() => match.players.Count == 2 && match.players.All(p => p.ready), most: 60 * 20), string.Join(" | ", party.log.TakeLast(6)));
        foreach (InProcessParty.End pad in new[] { ana, bo }) pad.engine.inputSource = pad.host.input;
        Assert.True(party.roundsUntil(() => match.phase == QuizPhase.Question, most: 60 * 5));
        party.rounds(10);
    }

    private QuizPhoneScreen screen(InProcessParty.End pad) => pad.inside(() => pad.engine.findFirst<QuizPhoneScreen>()!);
    private QuizPlayer player(InProcessParty.End pad) => match.players.Single(p => p.address == pad.address);

    private void tap(InProcessParty.End pad, string button)
    {
        Vec2f at = pad.inside(() => pad.engine.find(button)!.rect!.screenRect.center);
        pad.host.input.touch(4, at);
        party.rounds(2);
        pad.host.input.lift(4);
        party.rounds(6); // there and back
    }

    private string offered(InProcessParty.End pad) =>
        pad.inside(() => new string("ABCD".Where((_, i) => pad.engine.find(QuizContract.ANSWERS[i])!.activeInHierarchy).ToArray()));

    private float alphaOf(InProcessParty.End pad, int letter) => pad.inside(() => pad.engine.find(QuizContract.ANSWERS[letter])!.getComponent<Image>()!.color.a);

    private string banner(InProcessParty.End pad) => pad.inside(() => screen(pad).questionPanel.bannerText.text);
    private string badge(InProcessParty.End pad, int lifeline) => pad.inside(() => screen(pad).questionPanel.lifelineBadges[lifeline].text);

    [Fact]
    public void the_pads_take_away_what_the_games_fifty_fifty_drew_and_show_every_right_answer_at_the_reveal()
    {
        Assert.Equal("Which are primes?", match.current!.text);
        // two right answers: the game keeps the letters while the question shows, and does the 50:50 itself
        Assert.Equal("NONE", ana.inside(() => ana.engine.variables.getPopupLabel(RIGHT_ANSWER)));
        tap(ana, QuizContract.FIFTY_FIFTY);
        string took = player(ana).hidden;
        Assert.Equal(1, took.Length);                         // of B and D, one wrong answer goes; both right ones stay
        Assert.DoesNotContain(took[0], "AC");
        Assert.Equal(new string("ABCD".Where(c => !took.Contains(c)).ToArray()), offered(ana));
        Assert.Equal("ABCD", offered(bo));                  // Bo took no 50:50
        Assert.Equal("used", badge(ana, 0));

        tap(ana, QuizContract.ANSWERS[2]);                  // C, right
        Assert.Equal("C", "ABCD"[player(ana).answerTo(1)!.letter!.Value].ToString());
        // once the answer is in, no lifeline counts: the badge says so, and a tap says why
        Assert.Equal("×1 · not now", badge(ana, 1));
        tap(ana, QuizContract.LIFE);
        Assert.Equal(1, player(ana).lifeLeft);
        Assert.Equal("Lifelines count only before you pick", banner(ana));
        Assert.Equal("×1", badge(bo, 1));                   // Bo has not answered: his are there

        string wrong = new("BD".Where(c => !player(bo).hidden.Contains(c)).ToArray());
        tap(bo, QuizContract.ANSWERS["ABCD".IndexOf(wrong[0])]);
        Assert.True(party.roundsUntil(() => match.phase == QuizPhase.Reveal));
        party.rounds(10);

        // one letter on the channel its rule reads, every right one on ours; both bright, both said
        foreach (InProcessParty.End pad in new[] { ana, bo })
        {
            Assert.Equal("A", pad.inside(() => pad.engine.variables.getPopupLabel(RIGHT_ANSWER)));
            Assert.Equal("AC", pad.inside(() => screen(pad).gameRights));
            Assert.Equal((1f, 1f), (alphaOf(pad, 0), alphaOf(pad, 2)));
        }
        Assert.True(alphaOf(bo, "ABCD".IndexOf(wrong[0])) < 1f);  // Bo's wrong pick, shown as his
        Assert.StartsWith("Correct! +", banner(ana));
        Assert.StartsWith("Wrong – it was A ▲ and C ●", banner(bo));
        // the big screen: both cards bright, the others dimmed
        float[] cards = game.inside(() => "ABCD".Select(c => game.engine.find("Answer " + c)!.getComponent<Image>()!.color.a).ToArray());
        Assert.Equal(new[] { 1f, 0.25f, 1f, 0.25f }, cards);
    }

    public void Dispose() => party.Dispose();
}

/// <summary>A pad of before, which knows no channel for all the right letters, plays on with the one letter.</summary>
public class QuizPadOfBeforeTests : QuizHostScene
{
    private const string OLD = "127.0.0.2", NEW = "127.0.0.3";

    [Fact]
    public void a_pad_without_the_right_letters_channel_plays_on_and_ours_gets_them()
    {
        connect(OLD, padInventory().Where(c => c.name != QuizContract.RIGHT).ToArray());
        line(OLD, QuizContract.NICKNAME, "Old");
        pad(NEW, "New");
        quiz.onSpace();
        until(QuizPhase.Question);
        frame();
        Assert.False(sent[OLD].ContainsKey(QuizContract.RIGHT));
        Assert.Equal(match.current!.rightLetter + "\n", sent[OLD]["myString"]);
        Assert.Equal(sent[OLD]["myString"], sent[NEW][QuizContract.RIGHT]); // one right answer: the same letter on both
        tap(OLD, QuizContract.ANSWERS[match.current!.right]);
        tap(NEW, QuizContract.ANSWERS[(match.current!.right + 1) % 4]);
        frame();
        Assert.Equal(QuizPhase.Reveal, match.phase);
        Assert.True(match.players.Single(p => p.address == OLD).answerTo(1)!.right);
    }
}
