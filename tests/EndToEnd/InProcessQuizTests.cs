using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.EndToEnd;

/// <summary>
/// The quiz game and two quiz pads in one process on one clock, over the link in memory: the
/// pads join, get ready and answer through their own input (the pad's bot), the game plays a
/// whole game, and every channel of the quiz contract reaches each pad as the game sent it,
/// through the real encoder, the pad's record parser and its handlers.
/// </summary>
public class InProcessQuizTests
{
    private static readonly QuizBank bank = QuizBank.parse("""
        { "title": "t", "questions": [
          { "question": "one", "answers": ["a", "b", "c", "d"], "right": "B" },
          { "question": "two", "answers": ["true", "false"], "right": "B" },
          { "question": "three", "answers": ["a", "b", "c"], "right": "A" },
          { "question": "four", "answers": ["a", "b", "c", "d"], "right": "D" } ] }
        """, "test.json");

    private static readonly IReadOnlyList<string> channels =
        QuizContract.STATE_CHANNELS.Concat(QuizContract.OWN_CHANNELS).Select(c => c.name).ToList();

    private static string? valueOf(BaseControllerType? r) => r switch
    {
        BoolBackchannelType b => b.BOOL_VALUE.ToString(),
        IntBackchannelType i => i.INT_VALUE.ToString(),
        StringBackchannelType s => s.STRING_VALUE ?? "",
        _ => null,
    };

    /// <summary>What the game holds in every channel for the pad at that address.</summary>
    private static Dictionary<string, string?> onTheGame(InProcessParty.End game, string pad) =>
        game.inside(() => channels.ToDictionary(c => c, c => valueOf(TamselController.findRecord(pad, c))));

    private static Dictionary<string, string?> onThePad(InProcessParty.End pad) =>
        pad.inside(() => channels.ToDictionary(c => c, c => valueOf(Registry.record(c))));

    [Fact]
    public void two_pads_play_a_whole_game_and_every_channel_arrives_as_the_game_sent_it()
    {
        using var party = new InProcessParty();
        var setup = new QuizGameSetup(new QuizSettings { count = 4, secondsPerQuestion = 8, seed = 5, revealSeconds = 2, scoresSeconds = 1 }, bank);
        InProcessParty.End game = party.add(1, QuizGameScene.build, setup, 1920, 1080);
        var pads = new[] { party.add(2, QuizPhoneScene.build, screenWidth: 450, screenHeight: 800), party.add(3, QuizPhoneScene.build, screenWidth: 450, screenHeight: 800) };
        foreach (InProcessParty.End pad in pads) pad.engine.inputSource = QuizPhoneScene.bot(pad.host.input, pad.engine);
        QuizMatch match = game.inside(() => game.engine.findFirst<QuizHost>()!.match);

        // a value the game holds steadily for a few rounds must be on the pad by then
        var history = pads.ToDictionary(p => p, _ => new Queue<Dictionary<string, string?>>());
        var outcomes = pads.ToDictionary(p => p, _ => new HashSet<string>());
        int compared = 0;
        bool podium = party.roundsUntil(() =>
        {
            foreach (InProcessParty.End pad in pads)
            {
                Dictionary<string, string?> sent = onTheGame(game, pad.address);
                Queue<Dictionary<string, string?>> seen = history[pad];
                seen.Enqueue(sent);
                if (seen.Count > 6) seen.Dequeue();
                if (sent.ContainsValue(null) || seen.Count < 6 || !seen.All(s => s.SequenceEqual(sent))) continue;
                Dictionary<string, string?> arrived = onThePad(pad);
                foreach (string channel in channels)
                {
                    // an empty text would send no line and leave the pad with the text before it: the game never holds one
                    Assert.True(sent[channel] != "", $"{channel} is empty on the game ({match.phase})");
                    Assert.True(sent[channel] == arrived[channel], $"{pad.address} {channel}: the game held \"{sent[channel]}\", the pad has \"{arrived[channel]}\" ({match.phase})");
                }
                QuizPhoneScreen screen = pad.inside(() => pad.engine.findFirst<QuizPhoneScreen>()!);
                bool pressOnItsWay = screen.ui.lifelines.Concat(screen.ui.answers).Any(b => b.pressState == PressState.Sending); // the pad acted; the game has not heard yet
                if (match.phase == QuizPhase.Question && !pressOnItsWay) // the pad offers exactly the answers the game does, whatever the question before had
                {
                    QuizPlayer player = game.inside(() => match.players.Single(p => p.address == pad.address));
                    string offered = new(pad.inside(() => "ABCD".Where((_, i) => pad.engine.variables.getBooleanVar(QuizVariables.answerVisible(i), true)).ToArray()));
                    List<int> tookBack = pad.inside(() => screen.lifeTookBack.ToList()); // the pad's own life check, which the game does not see
                    string expected = new("ABCD"[..match.current!.answers.Length].Where((c, i) => !player.hidden.Contains(c) && !tookBack.Contains(i)).ToArray());
                    Assert.True(expected == offered, $"{pad.address} question {match.questionNumber}: the pad offers {offered}, the game {expected}");
                }
                compared++;
                if (sent[QuizContract.OUTCOME] is { Length: > 0 } outcome) outcomes[pad].Add(outcome);
            }
            return match.phase == QuizPhase.Podium && compared > 0 && match.phaseElapsed(party.clock.realTimeSinceStart) > 1;
        }, most: 60 * 90);

        Assert.True(podium, $"the game is at {match.phase}; log tail: {string.Join(" | ", party.log.TakeLast(8))}");
        Assert.Equal(new[] { "Bot 2", "Bot 3" }, match.players.Select(p => p.name).OrderBy(n => n));
        Assert.True(compared > 100, $"only {compared} steady moments compared");
        Assert.All(pads, pad => Assert.NotEmpty(outcomes[pad])); // at least one reveal each was compared while it showed
        foreach (InProcessParty.End pad in pads)
        {
            QuizPlayer player = match.players.Single(p => p.address == pad.address);
            string place = pad.inside(() => pad.engine.find("Place")!.getComponent<Text>()!.text);
            Assert.Equal(QuizTexts.english.ordinal(match.placeOf(player)), place);
        }
        Assert.Equal(0, party.network.sentNowhere);
    }
}
