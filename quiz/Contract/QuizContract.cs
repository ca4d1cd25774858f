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

    /// <summary>Every control a pad registers, in order, with its kind: the buttons, then the name, the animal and the team.</summary>
    public static readonly IReadOnlyList<(string name, string kind)> CONTROLS =
        BUTTONS.Select(b => (b, CONTROLLERTYPE_BUTTON)).Concat(new[] { NICKNAME, AVATAR_PICK, TEAM_CHOICE }.Select(t => (t, CONTROLLERTYPE_STRING))).ToArray();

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

    // The pad's own channels, beyond the handlers of the quiz state. Each carries one value in a
    // form the wire keeps: a number as a number, a text only of letters and digits, and never an
    // empty text: the wire leaves an empty one out and the pad would keep the text before it, so
    // "nothing" is spelt NOTHING, as the right-answer channel already spells it.

    /// <summary>How a text channel of ours says "nothing": no letter hidden, no outcome yet.</summary>
    public const string NOTHING = "NONE";

    /// <summary>A text channel's value as the game meant it: <see cref="NOTHING"/> (or no text at all) reads as empty.</summary>
    public static string textOf(string? value) => value is null or NOTHING ? "" : value;

    /// <summary>A text as a channel of ours sends it: never empty.</summary>
    public static string sendable(string text) => text.Length == 0 ? NOTHING : text;
    /// <summary>This player's points as the screens show them: an answer counts from its reveal on.</summary>
    public const string SCORE = "QuizScore";
    /// <summary>The points this player's answer earned, from the reveal of the question on.</summary>
    public const string GAIN = "QuizGain";
    /// <summary>How this player's question went, from its reveal on: "right", "wrong", "late", "skipped", "missed" (time up), "revealed" (the host revealed it before anyone answered), or <see cref="NOTHING"/> before.</summary>
    public const string OUTCOME = "QuizOutcome";
    /// <summary>The letters the game has taken away from this player's current question (fewer answers, the fifty-fifty, the life's take-backs), or <see cref="NOTHING"/>: the whole set, sent every pass.</summary>
    public const string HIDDEN = "QuizHidden";
    /// <summary>The game counts this player's tries at the current question; a new try re-opens the answers (the single-player life).</summary>
    public const string TRY = "QuizTry";
    /// <summary>The game is full: this phone plays no part.</summary>
    public const string FULL = "QuizFull";
    /// <summary>Where the game is: "lobby", "countdown", "question", "reveal", "scores", "podium", "full" (no seat for this pad), "removed" (the host took this pad out of the game) or "ended".</summary>
    public const string PHASE = "QuizPhase";
    /// <summary>This player's place in the standings, from 1.</summary>
    public const string PLACE = "QuizPlace";
    /// <summary>This player's number on the screens, from 1.</summary>
    public const string NUMBER = "QuizNumber";
    /// <summary>What the game heard of this pad's presses in the current question: see <see cref="takenText"/>.</summary>
    public const string TAKEN = "QuizTaken";
    /// <summary>The game has this player as ready.</summary>
    public const string READY_TAKEN = "QuizReady";
    /// <summary>The host paused the game: its time stands still and no press counts until it goes on.</summary>
    public const string PAUSED = "QuizPaused";
    /// <summary>
    /// The seconds left as the big screen shows them, rounded up: of the countdown before the first
    /// question (1 at the least), or of the running question with its extra time (0 once it is up);
    /// standing still while the host pauses, 0 at any other moment. The pads show this, never a clock of their own.
    /// </summary>
    public const string SECONDS = "QuizSeconds";

    /// <summary>
    /// A pad in a browser's own channel, beside the quiz's: the controller-data datagrams a second
    /// it sends while nothing changes (a change goes at once). The desktop pad has none and streams
    /// every frame.
    /// </summary>
    public const string LINK_RATE = "LinkRate";
    /// <summary>The rate the game asks of pads in a browser: a press goes at once, the rest of the time these few a second keep the pad heard.</summary>
    public const int PAD_IDLE_RATE = 4;

    /// <summary>The current question's points factor: 1, 2 for double points, 3 for triple.</summary>
    public const string FACTOR = "QuizFactor";

    // What the big screen shows, for players who cannot see it (a room's pads anywhere): sent when
    // the game shows questions on pads, NOTHING otherwise. Texts go as wireText spells them.

    /// <summary>The question's text while it shows and at its reveal.</summary>
    public const string QUESTION_TEXT = "QuizQuestion";
    /// <summary>The question's answers, A first, each spelt by <see cref="wireText"/> and joined by "|".</summary>
    public const string ANSWER_TEXTS = "QuizAnswers";
    /// <summary>The question's picture by name: the pad fetches "/picture/NAME" from where its page came.</summary>
    public const string PICTURE = "QuizPicture";
    /// <summary>At the standings and the podium, the first five: name, points, name, points…, joined by "|".</summary>
    public const string TOP = "QuizTop";
    /// <summary>The game's language by its code ("de"): both pads speak it.</summary>
    public const string LANGUAGE = "QuizLanguage";
    /// <summary>How many teams the game plays in, 0 for none; each is named by the table ("team.1" on).</summary>
    public const string TEAMS = "QuizTeams";
    /// <summary>Players pick their team on the pad in the lobby (otherwise the game spreads them).</summary>
    public const string TEAM_PICK = "QuizTeamPick";
    /// <summary>This player's team, from 1; 0 for none.</summary>
    public const string TEAM = "QuizTeam";
    /// <summary>This player's team's place among the teams, from 1; 0 without teams.</summary>
    public const string TEAM_PLACE = "QuizTeamPlace";
    /// <summary>This player's animal, from 1 (see the avatars' file); 0 before the game has one.</summary>
    public const string AVATAR = "QuizAvatar";

    /// <summary>
    /// Every right letter of the current question in order ("AC"), whenever "myString" carries a
    /// letter (which holds only the first of them), <see cref="NOTHING"/> otherwise: a pick of any
    /// of them is right, and the pads show them all at the reveal.
    /// </summary>
    public const string RIGHT = "QuizRight";

    /// <summary>This player's name as the game has it (the host may have renamed the player), spelt by <see cref="wireText"/>: the pads show it in place of what was typed.</summary>
    public const string NAME = "QuizName";
    /// <summary>The host banned this pad, or the name it came with, for the rest of the night: it plays no part, and says why.</summary>
    public const string BANNED = "QuizBanned";
    /// <summary>
    /// The seats around this player's own in seat order, at most <see cref="SEATS_COUNT"/>: number,
    /// name, "1" there or "0" away, number, name… joined by "|" (see <see cref="wireList"/>);
    /// <see cref="NOTHING"/> before the player has a seat.
    /// </summary>
    public const string SEATS = "QuizSeats";
    /// <summary>How many seats <see cref="SEATS"/> names: the rows of the pad's seat list.</summary>
    public const int SEATS_COUNT = 4;

    /// <summary>The pad's pick of an animal: its number as a text, "0" before one is picked.</summary>
    public const string AVATAR_PICK = "Avatar";
    /// <summary>The pad's pick of a team in the lobby: its number as a text, "0" for none.</summary>
    public const string TEAM_CHOICE = "Team";

    /// <summary>How many players <see cref="TOP"/> names.</summary>
    public const int TOP_COUNT = 5;

    /// <summary>
    /// A text as it crosses the wire whole: the characters that frame datagrams and lists (":",
    /// "#", line ends, "|") and "%" itself go as "%" and two hex digits, as a URL spells them.
    /// </summary>
    public static string wireText(string text)
    {
        var spelt = new System.Text.StringBuilder(text.Length + 8);
        foreach (char c in text)
            spelt.Append(c is '%' or ':' or '#' or '\n' or '\r' or '|' ? $"%{(int)c:X2}" : c.ToString());
        return spelt.ToString();
    }

    /// <summary>A text <see cref="wireText"/> spelt, as it was.</summary>
    public static string fromWireText(string spelt) => Uri.UnescapeDataString(spelt);

    /// <summary>Texts as one channel value: each spelt, joined by "|".</summary>
    public static string wireList(IEnumerable<string> texts) => sendable(string.Join("|", texts.Select(wireText)));

    public static readonly IReadOnlyList<Channel> OWN_CHANNELS = new Channel[]
    {
        new(SCORE, BACKCHANNELTYPE_INT),
        new(GAIN, BACKCHANNELTYPE_INT),
        new(OUTCOME, BACKCHANNELTYPE_STRING),
        new(HIDDEN, BACKCHANNELTYPE_STRING),
        new(TRY, BACKCHANNELTYPE_INT),
        new(FULL, BACKCHANNELTYPE_BOOL, CALL_TYPE.Only_When_Changed),
        new(PHASE, BACKCHANNELTYPE_STRING),
        new(PLACE, BACKCHANNELTYPE_INT),
        new(NUMBER, BACKCHANNELTYPE_INT),
        new(TAKEN, BACKCHANNELTYPE_STRING),
        new(READY_TAKEN, BACKCHANNELTYPE_BOOL),
        new(PAUSED, BACKCHANNELTYPE_BOOL),
        new(NAME, BACKCHANNELTYPE_STRING),
        new(BANNED, BACKCHANNELTYPE_BOOL),
        new(SEATS, BACKCHANNELTYPE_STRING),
        new(SECONDS, BACKCHANNELTYPE_INT),
        new(FACTOR, BACKCHANNELTYPE_INT),
        new(QUESTION_TEXT, BACKCHANNELTYPE_STRING),
        new(ANSWER_TEXTS, BACKCHANNELTYPE_STRING),
        new(PICTURE, BACKCHANNELTYPE_STRING),
        new(TOP, BACKCHANNELTYPE_STRING),
        new(LANGUAGE, BACKCHANNELTYPE_STRING),
        new(TEAMS, BACKCHANNELTYPE_INT),
        new(TEAM_PICK, BACKCHANNELTYPE_BOOL),
        new(TEAM, BACKCHANNELTYPE_INT),
        new(TEAM_PLACE, BACKCHANNELTYPE_INT),
        new(AVATAR, BACKCHANNELTYPE_INT),
        new(RIGHT, BACKCHANNELTYPE_STRING),
    };

    /// <summary>The code of each lifeline in <see cref="TAKEN"/>: fifty-fifty, life, skip.</summary>
    public static readonly char[] LIFELINE_CODES = { 'F', 'L', 'S' };

    /// <summary>
    /// The text of <see cref="TAKEN"/>: the question's number, then one code per press heard, in
    /// the order heard: A to D an answer, F, L and S a lifeline, each as taken, or in lower case as
    /// refused. "7LB" is question 7, life then B; "7b" is B refused (tapped into a pause, say).
    /// </summary>
    public static string takenText(int question, string codes) => question.ToString(System.Globalization.CultureInfo.InvariantCulture) + codes;

    /// <summary>A <see cref="TAKEN"/> code in lower case: the game refused that press (a pause, a used lifeline, the last question).</summary>
    public static char refusedCode(char code) => char.ToLowerInvariant(code);

    /// <summary>The codes with the refusals left out.</summary>
    public static string withoutRefusals(string codes) => string.Concat(codes.Where(c => !char.IsAsciiLetterLower(c)));

    /// <summary>Reads a <see cref="TAKEN"/> text; false when it is not one.</summary>
    public static bool readTaken(string? text, out int question, out string codes)
    {
        question = 0;
        codes = "";
        if (string.IsNullOrEmpty(text)) return false;
        int digits = 0;
        while (digits < text.Length && char.IsAsciiDigit(text[digits])) digits++;
        if (digits == 0 || digits > 6) return false;
        question = int.Parse(text.AsSpan(0, digits), System.Globalization.CultureInfo.InvariantCulture);
        codes = text[digits..];
        return true;
    }

    /// <summary>The code in <see cref="TAKEN"/> of a button, or '\0' for ready and exit.</summary>
    public static char codeOf(string control)
    {
        int lifeline = Array.IndexOf(LIFELINES, control);
        if (lifeline >= 0) return LIFELINE_CODES[lifeline];
        int answer = Array.IndexOf(ANSWERS, control);
        return answer >= 0 ? LETTERS[answer][0] : '\0';
    }

    /// <summary>The most players a game takes unless told otherwise (`--max-players`).</summary>
    public const int DEFAULT_MAX_PLAYERS = 100;

    /// <summary>The most players a game can be told to take.</summary>
    public const int MAX_PLAYERS = 10_000;

    /// <summary>The longest name, in characters as a reader counts them.</summary>
    public const int NAME_LENGTH = 20;
}
