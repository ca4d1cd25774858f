using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;
using Tamsel.Samples.QuizGame;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Support;

/// <summary>
/// The quiz host headless, with quiz pads that exist only as their records in the registry, filled
/// the way the receive thread fills them (lines through the records' own parsers), and a
/// backchannel pass after every frame that encodes each pad's records as the wire carries them.
/// </summary>
public class QuizHostScene : GameScene
{
    public static readonly QuizBank bank = QuizBank.parse("""
        { "title": "t", "questions": [
          { "question": "one", "answers": ["a", "b", "c", "d"], "right": "B" },
          { "question": "two", "answers": ["a", "b", "c", "d"], "right": "D" },
          { "question": "three", "answers": ["a", "b", "c", "d"], "right": "A" },
          { "question": "four", "answers": ["a", "b", "c", "d"], "right": "C" } ] }
        """, "test.json");

    public readonly QuizMatch match;
    public readonly QuizHost quiz;
    private int packet;
    private double nudged;

    public List<string> log => host.log;
    public HeadlessHost headless => host;

    /// <summary>The link's clock moves on by a millisecond, so that the next datagram arrives after the one before.</summary>
    public void later() => nudged += 0.001;
    /// <summary>What the last pass sent each pad: channel name to payload line, as encoded for the wire (a record with no payload sends none).</summary>
    public readonly Dictionary<string, Dictionary<string, string>> sent = new();

    public QuizHostScene(QuizSettings? settings = null)
    {
        TamselController.link.clock.use(() => engine.time.realTimeSinceStart + nudged); // as the game's link manager does
        match = new QuizMatch(bank, settings ?? new QuizSettings { count = 4, secondsPerQuestion = 10, minPlayers = 1 }, new Random(3), Log.write);
        quiz = engine.createObject("Quiz").add(new QuizHost { match = match });
    }

    /// <summary>Every control and receiver a quiz pad registers, in its order.</summary>
    public static IEnumerable<(string kind, string name)> padInventory() =>
        QuizContract.BUTTONS.Select(b => (CONTROLLERTYPE_BUTTON, b))
            .Append((CONTROLLERTYPE_STRING, QuizContract.NICKNAME))
            .Concat(QuizContract.STATE_CHANNELS.Concat(QuizContract.OWN_CHANNELS).Select(c => (c.kind, c.name)));

    /// <summary>A pad at <paramref name="address"/> registers and sends its name; two frames let the host seat it.</summary>
    public void pad(string address, string name)
    {
        connect(address, padInventory().ToArray());
        line(address, QuizContract.NICKNAME, name);
        frames(2);
    }

    /// <summary>One controller-data line from a pad, through the record's parser (a dead record comes back, as on the wire).</summary>
    public void line(string address, string control, string payload) =>
        TamselController.findRecord(address, control)!.mapNetworkDataToStructure(++packet, payload);

    /// <summary>A tap: pressed in one datagram, released in the next, both arriving before the next frame.</summary>
    public void tap(string address, string control)
    {
        line(address, control, "1");
        line(address, control, "0");
    }

    /// <summary>Every button of the pad sends its state again: the pad streams.</summary>
    public void streams(string address)
    {
        foreach (string b in QuizContract.BUTTONS) line(address, b, "0");
    }

    /// <summary>The link marks every record of the pad disconnected: by goodbye, or by silence past the time-out.</summary>
    public void gone(string address, bool goodbye)
    {
        TamselController.link.markPhoneDisconnected(address, goodbye);
        TamselController.isConnect = false;
        TamselController.forceConnectionRefresh();
    }

    /// <summary>The link forgets the pad (away for longer than it keeps phones).</summary>
    public void forgotten(string address)
    {
        TamselController.link.dropPhone(address);
        TamselController.forceConnectionRefresh();
    }

    public void frames(int n)
    {
        for (int i = 0; i < n; i++) frame();
    }

    /// <summary>One game frame, then the backchannel pass: each record's payload, noted as sent (the answer time starts there).</summary>
    public void frame()
    {
        host.runFrame();
        TamselController.link.forEachPhone(sent, static (phone, sent) =>
        {
            var lines = sent[phone.address] = new();
            foreach (BaseControllerType r in phone.backchannels)
            {
                string payload = r.mapStructureToNetworkData();
                if (r.logicalPlayerNumber == PLAYERNUMBER_DISCONNECTED || payload.Length == 0) continue;
                r.noteSent(System.Text.Encoding.UTF8.GetBytes(payload));
                lines[r.clientKey] = payload;
            }
        });
    }

    /// <summary>Runs frames of 1/60 s until the match is in <paramref name="phase"/>.</summary>
    public void until(QuizPhase phase, int maxFrames = 5000)
    {
        for (int i = 0; i < maxFrames && match.phase != phase; i++) frame();
        Assert.Equal(phase, match.phase);
    }

    public QuizPlayer player(string address) => match.players.Single(p => p.address == address);

    public static BaseControllerType record(string address, string control) => TamselController.findRecord(address, control)!;

    /// <summary>A right and a wrong letter's button of the current question.</summary>
    public string rightButton => QuizContract.ANSWERS[match.current!.right];
    public string wrongButton => QuizContract.ANSWERS[(match.current!.right + 1) % 4];
}

