using Tamsel.Core;
using Tamsel.Quiz;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// One quiz pad as the game knows it: the link's session of that phone (how it is there, its
/// presses), the records of the quiz's own channels, the player it plays as, and how it was seen
/// last. A pad the link forgot and that came back has new records; <see cref="bind"/> follows them.
/// </summary>
public sealed class QuizPad
{
    public readonly PhoneSession session;
    public QuizPlayer? player;
    public bool full;
    /// <summary>Left the lobby with Leave: not seated again until it has been away and is back, or presses again.</summary>
    public bool waitsForReturn;
    public PHONE_PRESENCE lastPresence = PHONE_PRESENCE.Connected;
    private int boundGeneration = -1;

    public StringBackchannelType? nickname, avatarPick, teamChoice;
    public BoolBackchannelType? visible;
    public StringBackchannelType? name, outcome, hidden, phase, taken, questionText, answerTexts, picture, top, language, right;
    public IntBackchannelType? score, gain, tries, place, number, factor, fiftyLeft, lifeLeft, skipLeft, linkRate;

    /// <summary>The quiz state's channels whose value is each player's own, set on the pad's records rather than by a sender for all.</summary>
    public static readonly string[] OWN_STATE = { "PlayerName", "myfifty", "mylife", "myskip" };
    public BoolBackchannelType? fullFlag, readyTaken, paused, teamPick;
    public IntBackchannelType? teams, team, teamPlace, avatar;
    /// <summary>The name the game gives the player, whether the host banned this pad, and the seats around its own.</summary>
    public StringBackchannelType? gameName, seats;
    public BoolBackchannelType? bannedFlag;
    /// <summary>The host banned this pad or the name it came with: it is not seated again tonight.</summary>
    public bool banned;
    /// <summary>What was last spelt for this pad's name and seats, and from what, so a crowd's frame spells only what changed.</summary>
    internal (string name, string spelt) nameSpelt = ("", QuizContract.NOTHING);
    internal (int stamp, int number) seatsFor = (-1, 0);
    internal string seatsSpelt = QuizContract.NOTHING;
    /// <summary>The seconds left of the countdown or the question, as the game counts them.</summary>
    public IntBackchannelType? seconds;

    public QuizPad(PhoneSession session)
    {
        this.session = session;
        bind();
    }

    public string address => session.address;

    /// <summary>The records of the pad's channels, found again when the link made them anew.</summary>
    public void bind()
    {
        if (boundGeneration == session.generation && nickname != null) return;
        boundGeneration = session.generation;
        nickname = session.record<StringBackchannelType>(QuizContract.NICKNAME);
        avatarPick = session.record<StringBackchannelType>(QuizContract.AVATAR_PICK);
        teamChoice = session.record<StringBackchannelType>(QuizContract.TEAM_CHOICE);
        teams = session.record<IntBackchannelType>(QuizContract.TEAMS);
        teamPick = session.record<BoolBackchannelType>(QuizContract.TEAM_PICK);
        team = session.record<IntBackchannelType>(QuizContract.TEAM);
        teamPlace = session.record<IntBackchannelType>(QuizContract.TEAM_PLACE);
        avatar = session.record<IntBackchannelType>(QuizContract.AVATAR);
        visible = session.record<BoolBackchannelType>("setVisible");
        name = session.record<StringBackchannelType>("PlayerName");
        outcome = session.record<StringBackchannelType>(QuizContract.OUTCOME);
        hidden = session.record<StringBackchannelType>(QuizContract.HIDDEN);
        right = session.record<StringBackchannelType>(QuizContract.RIGHT); // a pad of before has none: it reads the first letter only
        phase = session.record<StringBackchannelType>(QuizContract.PHASE);
        taken = session.record<StringBackchannelType>(QuizContract.TAKEN);
        questionText = session.record<StringBackchannelType>(QuizContract.QUESTION_TEXT);
        answerTexts = session.record<StringBackchannelType>(QuizContract.ANSWER_TEXTS);
        picture = session.record<StringBackchannelType>(QuizContract.PICTURE);
        top = session.record<StringBackchannelType>(QuizContract.TOP);
        language = session.record<StringBackchannelType>(QuizContract.LANGUAGE);
        score = session.record<IntBackchannelType>(QuizContract.SCORE);
        gain = session.record<IntBackchannelType>(QuizContract.GAIN);
        tries = session.record<IntBackchannelType>(QuizContract.TRY);
        place = session.record<IntBackchannelType>(QuizContract.PLACE);
        number = session.record<IntBackchannelType>(QuizContract.NUMBER);
        factor = session.record<IntBackchannelType>(QuizContract.FACTOR);
        linkRate = session.record<IntBackchannelType>(QuizContract.LINK_RATE);
        fiftyLeft = session.record<IntBackchannelType>("myfifty");
        lifeLeft = session.record<IntBackchannelType>("mylife");
        skipLeft = session.record<IntBackchannelType>("myskip");
        fullFlag = session.record<BoolBackchannelType>(QuizContract.FULL);
        readyTaken = session.record<BoolBackchannelType>(QuizContract.READY_TAKEN);
        paused = session.record<BoolBackchannelType>(QuizContract.PAUSED);
        gameName = session.record<StringBackchannelType>(QuizContract.NAME);
        bannedFlag = session.record<BoolBackchannelType>(QuizContract.BANNED);
        seats = session.record<StringBackchannelType>(QuizContract.SEATS);
        seconds = session.record<IntBackchannelType>(QuizContract.SECONDS);
    }

    /// <summary>Whether the session is a quiz pad's: it has the pad's name control.</summary>
    public static bool isPad(PhoneSession session) => session.record<StringBackchannelType>(QuizContract.NICKNAME) != null;

    /// <summary>A pick the pad sent as a number (1 to 99); null for none or anything else.</summary>
    public static int? numberIn(StringBackchannelType? record) =>
        record?.STRING_VALUE is { Length: >= 1 and <= 2 } text && int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 0 ? n : null;

    /// <summary>The name the pad sent, or null while none arrived.</summary>
    public string? typedName => nickname?.STRING_VALUE;
}
