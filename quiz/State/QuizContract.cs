using static Tamsel.Core.TamselConstants;

namespace Tamsel.Quiz;

/// <summary>
/// What the quiz phone and the quiz game agree on: the phone's control names, in the order it
/// registers them, and the backchannels the game feeds, each under the name of the phone handler
/// it reaches, with its kind. Both scenes are built from these lists.
/// </summary>
public static class QuizContract
{
    public const string FIFTY_FIFTY = "Button1";
    public const string LIFE = "Button2";
    public const string SKIP = "Button3";
    public const string READY = "Button9";
    public const string EXIT = "exit";
    /// <summary>The name the player typed (a text-data control).</summary>
    public const string NICKNAME = "Nickname";

    public static readonly string[] LIFELINES = { FIFTY_FIFTY, LIFE, SKIP };
    public static readonly string[] ANSWERS = { "Button4", "Button5", "Button6", "Button7" };
    public static readonly string[] LETTERS = { "A", "B", "C", "D" };

    /// <summary>Every button, in registration order: lifelines, answers, ready, exit.</summary>
    public static readonly string[] BUTTONS = { "Button1", "Button2", "Button3", "Button4", "Button5", "Button6", "Button7", READY, EXIT };

    public readonly record struct Channel(string name, string kind, CALL_TYPE callType = CALL_TYPE.Every_Frame);

    /// <summary>The handlers of the phone's quiz state, one receiver each.</summary>
    public static readonly IReadOnlyList<Channel> STATE_CHANNELS = new Channel[]
    {
        new("myString", BACKCHANNELTYPE_STRING),
        new("myfifty", BACKCHANNELTYPE_INT),
        new("mylife", BACKCHANNELTYPE_INT),
        new("myskip", BACKCHANNELTYPE_INT),
        new("multyplayer", BACKCHANNELTYPE_BOOL),
        new("setVisible", BACKCHANNELTYPE_BOOL),
        new("setOnline1", BACKCHANNELTYPE_BOOL),
        new("setOnline2", BACKCHANNELTYPE_BOOL),
        new("setOnline3", BACKCHANNELTYPE_BOOL),
        new("setOnline4", BACKCHANNELTYPE_BOOL),
        new("setQuestionNumb", BACKCHANNELTYPE_INT),
        new("setTotalNumb", BACKCHANNELTYPE_INT),
        new("disableHelpers", BACKCHANNELTYPE_BOOL),
        new("setOnlineStat", BACKCHANNELTYPE_BOOL),
        new("oflinePlayer1", BACKCHANNELTYPE_BOOL, CALL_TYPE.Only_When_Changed), // its cue runs once per change
        new("GameID", BACKCHANNELTYPE_INT),
        new("SpaceButton", BACKCHANNELTYPE_BOOL),
        new("PlayerName", BACKCHANNELTYPE_STRING),
    };

    // The phone's own channels, beyond the handlers of the quiz state.
    /// <summary>This player's points.</summary>
    public const string SCORE = "QuizScore";
    /// <summary>How this player's last question went: "", "right", "wrong", "skipped" or "missed".</summary>
    public const string OUTCOME = "QuizOutcome";
    /// <summary>Letters the game has taken away from this player's current question (the single-player fifty-fifty).</summary>
    public const string HIDDEN = "QuizHidden";
    /// <summary>The game counts this player's tries at the current question; a new try re-opens the answers (the single-player life).</summary>
    public const string TRY = "QuizTry";
    /// <summary>The game is full: this phone plays no part.</summary>
    public const string FULL = "QuizFull";
    /// <summary>Where the game is: "lobby", "countdown", "question", "reveal", "scores" or "podium".</summary>
    public const string PHASE = "QuizPhase";
    /// <summary>This player's place in the standings, from 1.</summary>
    public const string PLACE = "QuizPlace";
    /// <summary>This player's number on the screens, from 1.</summary>
    public const string NUMBER = "QuizNumber";

    public static readonly IReadOnlyList<Channel> OWN_CHANNELS = new Channel[]
    {
        new(SCORE, BACKCHANNELTYPE_INT),
        new(OUTCOME, BACKCHANNELTYPE_STRING, CALL_TYPE.Only_When_Changed),
        new(HIDDEN, BACKCHANNELTYPE_STRING, CALL_TYPE.Only_When_Changed),
        new(TRY, BACKCHANNELTYPE_INT),
        new(FULL, BACKCHANNELTYPE_BOOL, CALL_TYPE.Only_When_Changed),
        new(PHASE, BACKCHANNELTYPE_STRING, CALL_TYPE.Only_When_Changed),
        new(PLACE, BACKCHANNELTYPE_INT),
        new(NUMBER, BACKCHANNELTYPE_INT),
    };

    /// <summary>The most players a game takes: the link's limit of phones per control name.</summary>
    public static readonly int MAX_PLAYERS = MAX_CONTROLLERS;

    /// <summary>The longest name the screens show.</summary>
    public const int NAME_LENGTH = 14;
}
