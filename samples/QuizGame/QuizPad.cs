using Tamsel.Core;
using Tamsel.Quiz;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Samples.QuizGame;

/// <summary>How the game sees a pad this frame.</summary>
public enum PadPresence { Connected, Silent, SaidGoodbye, Forgotten }

/// <summary>
/// One quiz pad as the game knows it: its records in the link's registry, found by the phone's
/// address, the player it plays as, and how it was seen last. A pad the link forgot and that came
/// back has new records; <see cref="bind"/> follows them.
/// </summary>
public sealed class QuizPad
{
    public readonly string address;
    public QuizPlayer? player;
    public bool full;
    /// <summary>Left the lobby with Leave: not seated again until it has been away and is back, or presses again.</summary>
    public bool waitsForReturn;
    public PadPresence lastPresence = PadPresence.Connected;

    public readonly ButtonControllerType?[] buttons = new ButtonControllerType?[QuizContract.BUTTONS.Length];
    public readonly int[] seenPresses = new int[QuizContract.BUTTONS.Length];
    public StringBackchannelType? nickname;
    public BoolBackchannelType? visible;
    public StringBackchannelType? name, outcome, hidden, phase, taken;
    public IntBackchannelType? score, gain, tries, place, number;
    public BoolBackchannelType? fullFlag, readyTaken;

    public QuizPad(string address) => this.address = address;

    /// <summary>Takes the pad's records from the registry. Presses already counted are not counted again.</summary>
    public void bind(StringBackchannelType nicknameRecord)
    {
        nickname = nicknameRecord;
        for (int i = 0; i < QuizContract.BUTTONS.Length; i++)
        {
            buttons[i] = find<ButtonControllerType>(QuizContract.BUTTONS[i]);
            seenPresses[i] = buttons[i]?.pressCount ?? 0;
        }
        visible = find<BoolBackchannelType>("setVisible");
        name = find<StringBackchannelType>("PlayerName");
        outcome = find<StringBackchannelType>(QuizContract.OUTCOME);
        hidden = find<StringBackchannelType>(QuizContract.HIDDEN);
        phase = find<StringBackchannelType>(QuizContract.PHASE);
        taken = find<StringBackchannelType>(QuizContract.TAKEN);
        score = find<IntBackchannelType>(QuizContract.SCORE);
        gain = find<IntBackchannelType>(QuizContract.GAIN);
        tries = find<IntBackchannelType>(QuizContract.TRY);
        place = find<IntBackchannelType>(QuizContract.PLACE);
        number = find<IntBackchannelType>(QuizContract.NUMBER);
        fullFlag = find<BoolBackchannelType>(QuizContract.FULL);
        readyTaken = find<BoolBackchannelType>(QuizContract.READY_TAKEN);
    }

    private T? find<T>(string control) where T : BaseControllerType => TamselController.findRecord(address, control) as T;

    /// <summary>
    /// Connected while any of the pad's controls is (a name that never arrives times out on its
    /// own, the pad does not); gone when all are, by goodbye or by silence; forgotten when the
    /// registry no longer holds its records.
    /// </summary>
    public PadPresence presence()
    {
        if (nickname == null || !ReferenceEquals(TamselController.findRecord(address, QuizContract.NICKNAME), nickname)) return PadPresence.Forgotten;
        bool goodbye = false;
        foreach (ButtonControllerType? b in buttons)
        {
            if (b == null) continue;
            if (b.logicalPlayerNumber != PLAYERNUMBER_DISCONNECTED) return PadPresence.Connected;
            goodbye |= b.saidGoodbye;
        }
        if (nickname.logicalPlayerNumber != PLAYERNUMBER_DISCONNECTED) return PadPresence.Connected;
        return goodbye || nickname.saidGoodbye ? PadPresence.SaidGoodbye : PadPresence.Silent;
    }

    /// <summary>The name the pad sent, or null while none arrived.</summary>
    public string? typedName => nickname?.STRING_VALUE;
}
