using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Quiz.QuizVariables;

/// <summary>
/// Copies the quiz game's backchannel values into the screen variables. Each handler is named
/// after the receiver that calls it (the receivers sit on the same scene object) and keeps nothing:
/// every value goes to the store.
/// </summary>
public sealed class catcherString : Component
{
    /// <summary>Run by <c>oflinePlayer1</c>, whatever the value.</summary>
    public ActionSequence? FadeOFF1;

    private VariableStore vars => engine.variables;

    /// <summary>The right answer's letter: exactly "NONE", "A", "B", "C" or "D"; any other text keeps the letter in force.</summary>
    private void myString(StringBackchannelType record)
    {
        int index = Array.IndexOf(ANSWER_LABELS, record.STRING_VALUE);
        if (index >= 0) vars.setPopupIndex(RIGHT_ANSWER, index, true);
    }

    private void myfifty(IntBackchannelType record) => vars.setIntegerVar(FIFTY_ALLOWANCE, record.INT_VALUE, true);
    private void mylife(IntBackchannelType record) => vars.setIntegerVar(LIFE_ALLOWANCE, record.INT_VALUE, true);
    private void myskip(IntBackchannelType record) => vars.setIntegerVar(SKIP_ALLOWANCE, record.INT_VALUE, true);
    private void multyplayer(BoolBackchannelType record) => vars.setBooleanVar(MULTIPLAYER, record.BOOL_VALUE, true);
    private void setVisible(BoolBackchannelType record) => vars.setBooleanVar(QUESTION_VISIBLE, record.BOOL_VALUE, true);
    private void setOnline1(BoolBackchannelType record) => vars.setBooleanVar(PLAYER_1_ONLINE, record.BOOL_VALUE, true);
    private void setOnline2(BoolBackchannelType record) => vars.setBooleanVar(PLAYER_2_ONLINE, record.BOOL_VALUE, true);
    private void setOnline3(BoolBackchannelType record) => vars.setBooleanVar(PLAYER_3_ONLINE, record.BOOL_VALUE, true);
    private void setOnline4(BoolBackchannelType record) => vars.setBooleanVar(PLAYER_4_ONLINE, record.BOOL_VALUE, true);

    /// <summary>The question number; when it is the last question and the game locks the lifelines at the end, they are locked.</summary>
    private void setQuestionNumb(IntBackchannelType record)
    {
        int q = record.INT_VALUE;
        vars.setIntegerVar(QUESTION_NUMBER, q, true);
        bool lockAtEnd = vars.getBooleanVar(LIFELINES_OFF_AT_END, true);
        int total = vars.getIntegerVar(TOTAL_QUESTIONS, true);
        if (total != q || !lockAtEnd) return;
        vars.setIntegerVar(LIFELINE_COUNTER_1, 0, true);
        vars.setIntegerVar(LIFELINE_COUNTER_2, 0, true);
        vars.setIntegerVar(LIFELINE_COUNTER_3, 0, true);
        vars.setBooleanVar(FIFTY_USED, true, true);
        vars.setBooleanVar(LIFE_USED, true, true);
        vars.setBooleanVar(SKIP_USED, true, true);
    }

    private void setTotalNumb(IntBackchannelType record) => vars.setIntegerVar(TOTAL_QUESTIONS, record.INT_VALUE, true);
    private void disableHelpers(BoolBackchannelType record) => vars.setBooleanVar(LIFELINES_OFF_AT_END, record.BOOL_VALUE, true);
    private void setOnlineStat(BoolBackchannelType record) => vars.setBooleanVar(GAME_ONLINE, record.BOOL_VALUE, true);
    private void oflinePlayer1(BoolBackchannelType record) => FadeOFF1?.runSequence();
    private void GameID(IntBackchannelType record) => vars.setIntegerVar(GAME_ID, record.INT_VALUE, true);
    private void SpaceButton(BoolBackchannelType record) => vars.setBooleanVar(SPACE, record.BOOL_VALUE, true);
    private void PlayerName(StringBackchannelType record) => vars.setStringVar(PLAYER_NAME, record.STRING_VALUE ?? "", true);
}
