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
                bool pressOnItsWay = screen.questionPanel.lifelines.Concat(screen.questionPanel.answers).Any(b => b.pressState == PressState.Sending); // the pad acted; the game has not heard yet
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

    private static InProcessParty.End botPad(InProcessParty party, int host)
    {
        InProcessParty.End pad = party.add(host, QuizPhoneScene.build, screenWidth: 450, screenHeight: 800);
        pad.engine.inputSource = QuizPhoneScene.bot(pad.host.input, pad.engine);
        return pad;
    }

    private static QuizPhoneScreen screenOf(InProcessParty.End pad) => pad.inside(() => pad.engine.findFirst<QuizPhoneScreen>()!);

    private static string textOn(InProcessParty.End pad, string label) => pad.inside(() => pad.engine.find(label)!.getComponent<Text>()!.text);

    /// <summary>A game that stays in its lobby (more players wanted than come), and its host.</summary>
    private static (InProcessParty.End game, QuizHost host) lobbyGame(InProcessParty party, QuizSettings? settings = null)
    {
        var setup = new QuizGameSetup(settings ?? new QuizSettings { count = 4, secondsPerQuestion = 8, seed = 5, minPlayers = 20 }, bank);
        InProcessParty.End game = party.add(1, QuizGameScene.build, setup, 1920, 1080);
        return (game, game.inside(() => game.engine.findFirst<QuizHost>()!));
    }

    [Fact]
    public void the_hosts_new_name_shows_on_the_pad_and_in_the_results_and_a_banned_pad_is_told_and_refused_when_it_comes_back()
    {
        using var party = new InProcessParty();
        string results = Path.Combine(Path.GetTempPath(), "rename-" + Guid.NewGuid().ToString("N"), "night.json");
        (InProcessParty.End game, QuizHost host) = lobbyGame(party, new QuizSettings { count = 2, secondsPerQuestion = 6, seed = 5, minPlayers = 20, revealSeconds = 1, scoresSeconds = 1, resultsFile = results });
        QuizMatch match = host.match;
        InProcessParty.End ana = botPad(party, 2), bo = botPad(party, 3), cy = botPad(party, 4);
        Assert.True(party.roundsUntil(() => game.inside(() => match.seatedCount) == 3 && screenOf(ana).gameName == "Bot 2", most: 600), string.Join(" | ", party.log.TakeLast(8)));

        QuizPlayer two = game.inside(() => match.players.Single(p => p.address == ana.address));
        Assert.True(game.inside(() => host.rename(two, "Zoë | 100%: #1")));  // the wire's own marks, spelt on the way
        Assert.True(party.roundsUntil(() => screenOf(ana).gameName == "Zoë | 100%: #1", most: 120), $"the pad has \"{screenOf(ana).gameName}\"");
        party.rounds(10);
        Assert.Contains("Zoë | 100%: #1", textOn(ana, "Subheader"));
        Assert.Contains("Zoë | 100%: #1", textOn(ana, "Lobby title"));
        Assert.Contains(screenOf(bo).seatsAround, s => s.number == two.number && s.name == "Zoë | 100%: #1"); // and the others' seat lists
        Assert.Equal("Zoë | 100%: #1", game.inside(() => two.name));                                       // what the pad types does not undo it

        // Bo is banned: the pad says so, and the same pad coming back is refused
        QuizPlayer three = game.inside(() => match.players.Single(p => p.address == bo.address));
        game.inside(() => host.ban(three, TamselController.link.clock.seconds));
        Assert.True(party.roundsUntil(() => screenOf(bo).banned, most: 120));
        party.rounds(5);
        Assert.Equal(QuizTexts.english["pad.banned.title"], textOn(bo, "Full title"));
        party.vanish(bo);
        party.rounds(30);
        InProcessParty.End boAgain = botPad(party, 3);
        Assert.True(party.roundsUntil(() => screenOf(boAgain).banned && screenOf(boAgain).phase == "removed", most: 600));
        Assert.DoesNotContain(game.inside(() => match.seated.Select(p => p.address).ToList()), a => a == bo.address);

        // the game is played with the new name: the results name it
        game.inside(() => host.onSpace());
        Assert.True(party.roundsUntil(() => match.phase == QuizPhase.Podium && File.Exists(host.resultsPath), most: 60 * 40), $"at {match.phase}");
        party.rounds(5);
        List<string> written = textsIn(System.Text.Json.JsonDocument.Parse(File.ReadAllText(host.resultsPath!)).RootElement).ToList();
        Assert.Contains("Zoë | 100%: #1", written);
        Assert.DoesNotContain("Bot 2", written);
        Directory.Delete(Path.GetDirectoryName(results)!, recursive: true);
    }

    private static IEnumerable<string> textsIn(System.Text.Json.JsonElement e) => e.ValueKind switch
    {
        System.Text.Json.JsonValueKind.String => new[] { e.GetString()! },
        System.Text.Json.JsonValueKind.Object => e.EnumerateObject().SelectMany(p => textsIn(p.Value)),
        System.Text.Json.JsonValueKind.Array => e.EnumerateArray().SelectMany(textsIn),
        _ => Array.Empty<string>(),
    };

    [Fact]
    public void the_pads_seat_list_names_the_seats_around_its_own_at_seat_7_of_12()
    {
        using var party = new InProcessParty();
        (InProcessParty.End game, QuizHost host) = lobbyGame(party);
        var pads = Enumerable.Range(2, 12).Select(h => botPad(party, h)).ToList();
        Assert.True(party.roundsUntil(() => game.inside(() => host.match.seatedCount) == 12 && pads.All(p => screenOf(p).seatsAround.Count == 4), most: 900),
            $"{game.inside(() => host.match.seatedCount)} seated");
        party.rounds(10);
        Dictionary<int, string> names = game.inside(() => host.match.players.ToDictionary(p => p.number, p => p.name));
        InProcessParty.End seventh = pads.Single(p => game.inside(() => host.match.players.Single(q => q.address == p.address).number) == 7);
        Assert.Equal(new[] { 6, 7, 8, 9 }, screenOf(seventh).seatsAround.Select(s => s.number));
        Assert.Equal(new[] { 6, 7, 8, 9 }.Select(n => names[n]), screenOf(seventh).seatsAround.Select(s => s.name));
        Assert.All(screenOf(seventh).seatsAround, s => Assert.True(s.there));
        // the slots show them, the player's own marked
        string[] slots = seventh.inside(() => seventh.engine.findAll<Text>().Where(t => t.sceneObject.name == "Slot text").Select(t => t.text).ToArray());
        Assert.Equal(new[] { 6, 7, 8, 9 }.Select(n => QuizTexts.english.say(n == 7 ? "pad.lobby.seatMine" : "pad.lobby.seatNamed", n, names[n])), slots);
        Assert.Equal(0, party.network.sentNowhere);
    }
}
