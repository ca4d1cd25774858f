/*
 * Gives each quiz screen variable a fixed number and lists, in one table, the kind and label that
 * go with it. The constants are the keys, table pairs each of them with a VariableKind, and
 * defineAll walks the table to register the rows in a VariableStore. A store therefore has to pass
 * through defineAll before code can count on these ids being defined in it. The class keeps no
 * changing state of its own; current values belong to the store. A new variable needs both a
 * constant and a table row, because a constant alone is never passed to the store.
 */
using Tamsel.Platform;

namespace Tamsel.Quiz;

/// <summary>
/// The numbered screen variables of the quiz: every id the phone's code reads or writes, with its
/// kind and label. The quiz scenes define the store from <see cref="table"/>, so there is one list.
/// </summary>
public static class QuizVariables
{
    /// <summary>
    /// Holds an index into ANSWER_LABELS, so 0 is NONE and 1 to 4 are A to D. That is one higher
    /// than the index answerVisible takes: answer B is 2 here but 1 there.
    /// </summary>
    public const int RIGHT_ANSWER = 0;
    public const int FIFTY_ALLOWANCE = 1;
    public const int LIFE_ALLOWANCE = 2;
    public const int SKIP_ALLOWANCE = 3;
    public const int MULTIPLAYER = 4;
    public const int FIFTY_USED = 5;
    public const int LIFE_USED = 6;
    public const int SKIP_USED = 7;
    public const int QUESTION_VISIBLE = 8;
    /// <summary>
    /// The numbering skips some values, 9 among them. Ids are written out rather than counted, so a
    /// gap does not shift the ones after it.
    /// </summary>
    public const int MISTAKE_ENABLER = 10;
    /// <summary>
    /// The four answer ids must stay consecutive and in the order A to D, because answerVisible
    /// adds the letter's index to this one: C is 11 + 2 = 13. An index of 4 would already give 15,
    /// which is LIFELINE_COUNTER_1.
    /// </summary>
    public const int ANSWER_A_VISIBLE = 11;
    public const int ANSWER_B_VISIBLE = 12;
    public const int ANSWER_C_VISIBLE = 13;
    public const int ANSWER_D_VISIBLE = 14;
    public const int LIFELINE_COUNTER_1 = 15;
    public const int LIFELINE_COUNTER_2 = 16;
    public const int LIFELINE_COUNTER_3 = 17;
    public const int ANSWER_SET = 19;
    public const int PLAYER_1_ONLINE = 20;
    public const int PLAYER_2_ONLINE = 21;
    public const int PLAYER_3_ONLINE = 22;
    public const int PLAYER_4_ONLINE = 23;
    public const int READY_PUSHED = 24;
    public const int READY_SWITCH = 25;
    public const int CONNECTED = 26;
    public const int QUESTION_NUMBER = 27;
    public const int TOTAL_QUESTIONS = 28;
    public const int LIFELINES_OFF_AT_END = 29;
    public const int CONNECT_PRESSED = 30;
    public const int PLAYER_NAME = 31;
    public const int EXIT_PUSHED = 32;
    public const int GAME_ONLINE = 33;
    /// <summary>The game's id as its integer value, the phone's own address as its text value.</summary>
    public const int GAME_ID = 34;
    public const int MISTAKE_MADE = 36;
    public const int SPACE = 37;
    /// <summary>Ours: the name the player typed, which the name sender sends.</summary>
    public const int TYPED_NAME = 38;

    /// <summary>The entries of the right-answer popup, by index.</summary>
    public static readonly string[] ANSWER_LABELS = { "NONE", "A", "B", "C", "D" };

    public readonly record struct Entry(int id, VariableKind kind, string label);

    /// <summary>
    /// Look rows up by their id, not by position: after the gap at 9, MISTAKE_ENABLER has id 10 but
    /// sits at index 9.
    /// </summary>
    public static readonly IReadOnlyList<Entry> table = new Entry[]
    {
        new(RIGHT_ANSWER, VariableKind.Popup, "right answer"),
        new(FIFTY_ALLOWANCE, VariableKind.Integer, "fifty-fifty allowance"),
        new(LIFE_ALLOWANCE, VariableKind.Integer, "life allowance"),
        new(SKIP_ALLOWANCE, VariableKind.Integer, "skip allowance"),
        new(MULTIPLAYER, VariableKind.Boolean, "multiplayer"),
        new(FIFTY_USED, VariableKind.Boolean, "fifty-fifty used"),
        new(LIFE_USED, VariableKind.Boolean, "life used"),
        new(SKIP_USED, VariableKind.Boolean, "skip used"),
        new(QUESTION_VISIBLE, VariableKind.Boolean, "question visible"),
        new(MISTAKE_ENABLER, VariableKind.Boolean, "mistake enabler"),
        new(ANSWER_A_VISIBLE, VariableKind.Boolean, "answer A visible"),
        new(ANSWER_B_VISIBLE, VariableKind.Boolean, "answer B visible"),
        new(ANSWER_C_VISIBLE, VariableKind.Boolean, "answer C visible"),
        new(ANSWER_D_VISIBLE, VariableKind.Boolean, "answer D visible"),
        new(LIFELINE_COUNTER_1, VariableKind.Integer, "lifeline counter 1"),
        new(LIFELINE_COUNTER_2, VariableKind.Integer, "lifeline counter 2"),
        new(LIFELINE_COUNTER_3, VariableKind.Integer, "lifeline counter 3"),
        new(ANSWER_SET, VariableKind.Boolean, "answer set"),
        new(PLAYER_1_ONLINE, VariableKind.Boolean, "player 1 online"),
        new(PLAYER_2_ONLINE, VariableKind.Boolean, "player 2 online"),
        new(PLAYER_3_ONLINE, VariableKind.Boolean, "player 3 online"),
        new(PLAYER_4_ONLINE, VariableKind.Boolean, "player 4 online"),
        new(READY_PUSHED, VariableKind.Boolean, "ready pushed"),
        new(READY_SWITCH, VariableKind.Boolean, "ready switch"),
        new(CONNECTED, VariableKind.Boolean, "connected"),
        new(QUESTION_NUMBER, VariableKind.Integer, "question number"),
        new(TOTAL_QUESTIONS, VariableKind.Integer, "total questions"),
        new(LIFELINES_OFF_AT_END, VariableKind.Boolean, "lifelines off at the end"),
        new(CONNECT_PRESSED, VariableKind.Boolean, "connect pressed"),
        new(PLAYER_NAME, VariableKind.Text, "player name"),
        new(EXIT_PUSHED, VariableKind.Boolean, "exit pushed"),
        new(GAME_ONLINE, VariableKind.Boolean, "game online"),
        new(GAME_ID, VariableKind.Integer, "game id, own address"),
        new(MISTAKE_MADE, VariableKind.Boolean, "mistake made"),
        new(SPACE, VariableKind.Boolean, "space"),
        new(TYPED_NAME, VariableKind.Text, "typed name"),
    };

    /// <summary>Defines every variable of the table in the store, at its initial value.</summary>
    public static void defineAll(VariableStore store)
    {
        foreach (Entry e in table)
        {
            // A popup also needs its list of entries. Every Popup row gets ANSWER_LABELS, which
            // fits while RIGHT_ANSWER is the sole one; a popup with other choices would need its
            // own list chosen here.
            if (e.kind == VariableKind.Popup) store.define(e.id, e.label, e.kind, ANSWER_LABELS);
            else store.define(e.id, e.label, e.kind);
        }
    }

    /// <summary>The answer-visible variable of answer 0 (A) to 3 (D).</summary>
    public static int answerVisible(int letterIndex) => ANSWER_A_VISIBLE + letterIndex;
}
