using Tamsel.Platform;
using Tamsel.Quiz;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.QuizGame;

/// <summary>
/// The game that shows its questions on the pads (a room's players cannot see the big screen) and
/// six desktop pads in one process: the podium on a pad names the leaders at their places, ties
/// sharing one, and a player not among them after them with their own place, and it does not send
/// the player to the big screen.
/// </summary>
public class QuizPadPodiumTests
{
    private static readonly QuizBank bank = QuizBank.parse("""
        { "title": "t", "questions": [ { "question": "The capital of France?", "answers": ["Paris", "Lyon", "Nice", "Lille"], "right": "A" } ] }
        """, "podium.json");

    [Fact]
    public void the_podium_names_the_leaders_at_their_places_and_a_player_past_them_at_their_own()
    {
        using var party = new InProcessParty();
        var settings = new QuizSettings { count = 1, secondsPerQuestion = 30, countdownSeconds = 0.5, revealSeconds = 1, minPlayers = 6, seed = 2, questionsOnPads = true };
        InProcessParty.End game = party.add(1, QuizGameScene.build, new QuizGameSetup(settings, bank), 1920, 1080);
        List<InProcessParty.End> pads = Enumerable.Range(2, 6).Select(n => party.add(n, QuizPhoneScene.build, screenWidth: 450, screenHeight: 800)).ToList();
        QuizMatch match = game.inside(() => game.engine.findFirst<QuizHost>()!.match);
        foreach (InProcessParty.End pad in pads) pad.engine.inputSource = QuizPhoneScene.bot(pad.host.input, pad.engine);
        Assert.True(party.roundsUntil(() => match.players.Count == 6 && match.players.All(p => p.ready), most: 60 * 20), string.Join(" | ", party.log.TakeLast(6)));
        foreach (InProcessParty.End pad in pads) pad.engine.inputSource = pad.host.input;
        Assert.True(party.roundsUntil(() => match.phase == QuizPhase.Question, most: 60 * 5));
        party.rounds(10);

        // the first pad is right, the five others wrong: one leader, five sharing the second place
        for (int i = 0; i < pads.Count; i++)
        {
            InProcessParty.End pad = pads[i];
            Vec2f at = pad.inside(() => pad.engine.find(QuizContract.ANSWERS[i == 0 ? 0 : 1])!.rect!.screenRect.center);
            pad.host.input.touch(4, at);
        }
        party.rounds(3);
        foreach (InProcessParty.End pad in pads) pad.host.input.lift(4);
        Assert.True(party.roundsUntil(() => match.phase == QuizPhase.Podium, most: 60 * 5), $"the game is at {match.phase}");
        party.rounds(10);

        string[] leaders = { "1st Bot 2", "2nd Bot 3", "2nd Bot 4", "2nd Bot 5", "2nd Bot 6" };
        foreach ((InProcessParty.End pad, string[] names, string place) in new[]
        {
            (pads[0], leaders, "1st"),
            (pads[3], leaders, "2nd"),
            (pads[5], leaders.Append("2nd Bot 7").ToArray(), "2nd"), // sixth in the ranking: after the leaders, at the place it shares
        })
        {
            PadStandingsPanel standings = pad.inside(() => pad.engine.findFirst<QuizPhoneScreen>()!.standingsPanel);
            Assert.Equal(string.Join("\n", names), standings.leaders.text);
            string[] points = standings.leaderPoints.text.Split('\n');
            Assert.Equal(names.Length, points.Length);
            Assert.Equal($"{match.players.Single(p => p.name == "Bot 2").points:N0} pts", points[0]);
            Assert.All(points.Skip(1), p => Assert.Equal("0 pts", p));
            Assert.Equal(place, standings.place.text);
            Assert.Equal("Final standings", standings.hint.text);
            Assert.True(pad.inside(() => standings.leaders.sceneObject.activeInHierarchy));
        }
    }
}
