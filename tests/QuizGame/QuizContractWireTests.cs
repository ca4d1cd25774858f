using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;
using static Tamsel.Quiz.QuizVariables;

namespace Tamsel.Tests.QuizGame;

/// <summary>
/// The quiz host and the quiz pad meet through the wire's own encoding: what the host put in each
/// channel is encoded as a backchannel line, read by the pad's record parser and handed to the
/// pad's handlers. Every channel must arrive as the host meant it.
/// </summary>
public class QuizContractWireTests : IDisposable
{
    /// <summary>The test's own link, which the static facade acts on (see <see cref="OwnLink"/>).</summary>
    private readonly OwnLink own = new();
    private const string ANA = "127.0.0.2", BO = "127.0.0.3";

    private sealed record Moment(string name, Dictionary<string, (string line, object? value)> channels);

    private static object? valueOf(BaseControllerType r) => r switch
    {
        BoolBackchannelType b => b.BOOL_VALUE,
        IntBackchannelType i => i.INT_VALUE,
        StringBackchannelType s => s.STRING_VALUE,
        _ => null,
    };

    private static Moment capture(QuizHostScene game, string name) =>
        new(name, game.sent[ANA].ToDictionary(kv => kv.Key, kv => (kv.Value, valueOf(QuizHostScene.record(ANA, kv.Key)))));

    /// <summary>Ana plays alone, so the game does the lifelines' work and says so: fifty-fifty, the life taking back a wrong pick, the right answer, the reveal.</summary>
    private static List<Moment> playOnTheGame()
    {
        var moments = new List<Moment>();
        using var game = new QuizHostScene();
        game.pad(ANA, "Ana");
        game.tap(ANA, QuizContract.READY);
        game.frame();
        moments.Add(capture(game, "lobby"));
        game.until(QuizPhase.Question);
        game.frame();
        moments.Add(capture(game, "question"));
        game.tap(ANA, QuizContract.FIFTY_FIFTY);
        game.later();
        game.tap(ANA, QuizContract.LIFE);
        game.frame();
        moments.Add(capture(game, "lifelines"));
        int right = game.match.current!.right;
        string wrong = QuizContract.ANSWERS[Enumerable.Range(0, 4).First(i => i != right && !game.player(ANA).hidden.Contains("ABCD"[i]))];
        game.tap(ANA, wrong);
        game.frame();
        moments.Add(capture(game, "taken back"));
        game.tap(ANA, game.rightButton);
        game.frame();
        moments.Add(capture(game, "reveal"));
        game.until(QuizPhase.Podium);
        game.frame();
        moments.Add(capture(game, "podium"));
        return moments;
    }

    private readonly HeadlessHost pad = new(450, 800);

    [Fact]
    public void every_channel_arrives_on_the_pad_as_the_host_meant_it_and_the_pad_shows_it()
    {
        List<Moment> moments = playOnTheGame();
        var contract = QuizContract.STATE_CHANNELS.Concat(QuizContract.OWN_CHANNELS).Select(c => c.name).ToList();
        Assert.Equal(contract.OrderBy(n => n), moments.SelectMany(m => m.channels.Keys).Distinct().OrderBy(n => n)); // the host feeds every channel

        TamselController.reset();
        QuizPhoneScene.build(pad.engine, new LaunchOptions { headless = true, localHost = 2, serverPort = UdpPeer.freePort(), clientPort = UdpPeer.freePort() });
        pad.runFrame();
        TamselController.link.forEachRecord(r => r.serverKey = ANA + r.clientKey);
        TamselController.clientState = CURRENT_CLIENT_STATE.SendingControllerData;
        var screen = pad.engine.find("Phone state")!.getComponent<QuizPhoneScreen>()!;
        VariableStore vars = pad.engine.variables;
        int packet = 0;
        string banner() => pad.engine.find("Banner")!.getComponentInChildren<Text>()!.text;
        int hidden() => Enumerable.Range(0, 4).Count(i => !vars.getBooleanVar(answerVisible(i), true));
        var seen = new Dictionary<string, Action>
        {
            ["lobby"] = () => Assert.Equal(("READY ✓", false), (pad.engine.find("Button9")!.getComponentInChildren<Text>()!.text, Registry.record<ButtonControllerType>(QuizContract.READY).BUTTON_STATE_IS_PRESSED)),
            ["question"] = () => Assert.True(vars.getBooleanVar(READY_SWITCH, true) && pad.engine.find("Question screen")!.activeSelf),
            ["lifelines"] = () => Assert.Equal((2, "Life on: a wrong pick is taken back"), (hidden(), banner())),
            ["taken back"] = () => Assert.Equal(3, hidden()),
            ["reveal"] = () => Assert.StartsWith("Correct! +", banner()),
            ["podium"] = () => Assert.Equal("1st", pad.engine.find("Place")!.getComponent<Text>()!.text),
        };
        pad.runFrame();
        Vec2f readyAt = pad.engine.find("Button9")!.rect!.screenRect.center;
        pad.input.touch(1, readyAt); // the player taps READY; the game's word comes with the first moment
        pad.runFrame();
        pad.input.lift(1);
        foreach (Moment m in moments)
        {
            packet++;
            foreach ((string channel, (string line, _)) in m.channels) Registry.record(channel).mapNetworkDataToStructure(packet, line.TrimEnd('\n'));
            pad.runFrame(); // the pad takes the datagram's values over at the start of its frame
            foreach ((string channel, (_, object? value)) in m.channels)
            {
                BaseControllerType mine = Registry.record(channel);
                Assert.True(Equals(value, valueOf(mine)), $"{m.name}: {channel} left the game as {value} and arrived as {valueOf(mine)}");
            }
            pad.runFrame();
            seen[m.name]();
        }
    }

    public void Dispose()
    {
        pad.Dispose();
        own.Dispose();
    }
}
