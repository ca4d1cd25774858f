/*
 * Checks that a line received for a named control ends up in the right quiz variable. The
 * constructor defines the variables and puts a catcherString on the receivers object; each test
 * adds backchannel components there whose notifyMethod names the handler to call. The order
 * matters: add the receiver, fill its record with arrive, then run a frame, after which the
 * variables can be read.
 */
using Tamsel.ClientBackchannels;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;
using static Tamsel.Quiz.QuizVariables;

namespace Tamsel.Tests.Quiz;

/// <summary>The handlers reached the way the game reaches them: real receivers whose records the backchannel lines fill.</summary>
public class CatcherStringTests : PhoneScene
{
    private readonly SceneObject receivers;
    /// <summary>
    /// Goes up by one for each line, so that no two lines of a test carry the same packet number.
    /// </summary>
    private int packet;
    private int fades;

    public CatcherStringTests()
    {
        QuizVariables.defineAll(engine.variables);
        receivers = engine.createObject("Receivers");
        var fade = engine.createObject("fade").add(new ActionSequence());
        // The probe is the only step of this cue, so fades counts how often the cue was run.
        fade.then(new CueProbe(() => fades++));
        receivers.add(new catcherString { FadeOFF1 = fade });
    }

    /// <summary>
    /// Adds the component to the object that also holds catcherString, where the handlers named by
    /// notifyMethod are.
    /// </summary>
    private T receiver<T>(T r) where T : Component
    {
        receivers.add(r);
        return r;
    }

    /// <summary>The game's answer to the inventory gives every record its server key; then a backchannel line fills it.</summary>
    private void arrive(string name, string line)
    {
        BaseControllerType r = Registry.record(name);
        // Sets a key only when the record has none, so a second line for the same name keeps the
        // first key.
        r.serverKey ??= "127.0.0.2" + name;
        r.mapNetworkDataToStructure(++packet, line);
    }

    /// <summary>
    /// The variable starts at 3, so an expected 3 means that the text matched no label and changed
    /// nothing. This holds for "a", "A " and empty text: case and trailing spaces count. The label
    /// C has no row, because its result would look the same as no change.
    /// </summary>
    [Theory]
    [InlineData("NONE", 0)]
    [InlineData("A", 1)]
    [InlineData("B", 2)]
    [InlineData("D", 4)]
    [InlineData("a", 3)]
    [InlineData("A ", 3)]
    [InlineData("", 3)]
    public void myString_selects_the_right_answer_by_its_exact_label(string text, int index)
    {
        receiver(new StringClientBackchannel { controlName = "myString", notifyMethod = "myString", callType = CALL_TYPE.Only_When_Changed });
        engine.variables.setPopupIndex(RIGHT_ANSWER, 3, true);
        arrive("myString", text);
        host.runFrame();
        Assert.Equal(index, engine.variables.getIntegerVar(RIGHT_ANSWER, true));
    }

    /// <summary>
    /// The lock needs both the flag and a question number equal to the total: 11 of 10 does not
    /// lock, and neither does 9.
    /// </summary>
    [Theory]
    [InlineData(true, 10, 10, true)]
    [InlineData(false, 10, 10, false)]
    [InlineData(true, 11, 10, false)]
    [InlineData(true, 9, 10, false)]
    public void the_last_question_locks_the_lifelines_only_when_the_game_asks(bool lockAtEnd, int question, int total, bool locks)
    {
        receiver(new BoolClientBackchannel { controlName = "disableHelpers", notifyMethod = "disableHelpers" });
        receiver(new IntClientBackchannel { controlName = "setTotalNumb", notifyMethod = "setTotalNumb" });
        receiver(new IntClientBackchannel { controlName = "setQuestionNumb", notifyMethod = "setQuestionNumb" });
        // A start value other than 0 makes the two outcomes distinct: 4 means the counter was left
        // alone, 0 that it was locked.
        engine.variables.setIntegerVar(LIFELINE_COUNTER_2, 4, true);
        arrive("disableHelpers", lockAtEnd ? "1" : "0");
        arrive("setTotalNumb", total.ToString());
        arrive("setQuestionNumb", question.ToString());
        // All three values have arrived before this one frame, so the handlers run in the same
        // frame and the result must hold with both limits known.
        host.runFrame();
        Assert.Equal(question, engine.variables.getIntegerVar(QUESTION_NUMBER, true));
        Assert.Equal(locks ? 0 : 4, engine.variables.getIntegerVar(LIFELINE_COUNTER_2, true));
        Assert.Equal(new[] { locks, locks, locks }, new[] { FIFTY_USED, LIFE_USED, SKIP_USED }.Select(id => engine.variables.getBooleanVar(id, true)));
    }

    [Fact]
    public void oflinePlayer1_runs_its_cue_for_false_too()
    {
        receiver(new BoolClientBackchannel { controlName = "oflinePlayer1", notifyMethod = "oflinePlayer1" });
        // The value is false, and the count of 1 shows that the handler runs its cue without
        // looking at it.
        arrive("oflinePlayer1", "0");
        host.runFrame();
        Assert.Equal(1, fades);
    }

    [Fact]
    public void every_other_handler_copies_its_value_into_its_variable()
    {
        (string name, string line, int id, object value)[] cases =
        {
            ("myfifty", "2", FIFTY_ALLOWANCE, 2), ("mylife", "1", LIFE_ALLOWANCE, 1), ("myskip", "3", SKIP_ALLOWANCE, 3),
            ("multyplayer", "1", MULTIPLAYER, true), ("setVisible", "1", QUESTION_VISIBLE, true),
            ("setOnline1", "1", PLAYER_1_ONLINE, true), ("setOnline4", "1", PLAYER_4_ONLINE, true),
            ("setOnlineStat", "1", GAME_ONLINE, true), ("GameID", "4711", GAME_ID, 4711), ("SpaceButton", "1", SPACE, true),
            ("PlayerName", "Ada", PLAYER_NAME, "Ada"),
        };
        // The type of the expected value picks the receiver class here and the matching getter
        // further down, so a new case needs only a row in the table.
        foreach (var c in cases)
        {
            Component r = c.value switch
            {
                int => new IntClientBackchannel { controlName = c.name, notifyMethod = c.name },
                bool => new BoolClientBackchannel { controlName = c.name, notifyMethod = c.name },
                _ => new StringClientBackchannel { controlName = c.name, notifyMethod = c.name },
            };
            receiver(r);
        }
        // Every line arrives before a single frame, so the check also shows that no handler
        // overwrites the variable of another.
        foreach (var c in cases) arrive(c.name, c.line);
        host.runFrame();
        foreach (var c in cases)
        {
            object actual = c.value switch
            {
                int => engine.variables.getIntegerVar(c.id, true),
                bool => engine.variables.getBooleanVar(c.id, true),
                _ => engine.variables.getStringVar(c.id, true),
            };
            // Equals on the boxed values compares type as well as content, and the message names
            // the failing case, which a plain assertion in a loop would not.
            Assert.True(c.value.Equals(actual), $"{c.name}: expected {c.value}, got {actual}");
        }
    }
}
