using Tamsel.Platform;
using static Tamsel.Quiz.QuizVariables;

namespace Tamsel.Quiz;

/// <summary>The quiz pad's screen cues: what each accepted press does to the screen variables beyond the button rules.</summary>
internal sealed class Cues
{
    private readonly GameEngine engine;
    private readonly SceneObject screen;
    private readonly ActionSequence?[] mistakes = new ActionSequence?[4];

    public Cues(GameEngine engine, SceneObject screen)
    {
        this.engine = engine;
        this.screen = screen;
    }

    private ActionSequence make(string name, params CueAction[] actions)
    {
        var cue = engine.createObject("Cue " + name).add(new ActionSequence());
        foreach (CueAction a in actions) cue.then(a);
        return cue;
    }

    /// <summary>Fifty-fifty hides two wrong answers; life turns the mistake check on for this question; skip sets the answer and tells the screen.</summary>
    public ActionSequence lifeline(int index) => index switch
    {
        0 => make("fifty-fifty", CueAction.callMethod(screen, "useFiftyFifty")),
        1 => make("life", CueAction.setBoolean(MISTAKE_ENABLER, true), CueAction.callMethod(screen, "onLifeArmed")),
        _ => make("skip", CueAction.setBoolean(ANSWER_SET, true), CueAction.callMethod(screen, "onSkipped")),
    };

    public ActionSequence answerChosen(int letter) =>
        make("answer " + QuizContract.LETTERS[letter], CueAction.setBoolean(ANSWER_SET, true), CueAction.callMethod(screen, "onAnswerChosen", letter));

    /// <summary>Sets "mistake made" to whether the letter is wrong; a wrong letter is taken away and the life is spent.</summary>
    public ActionSequence mistake(int letter) =>
        mistakes[letter] ??= make("mistake " + QuizContract.LETTERS[letter], CueAction.callMethod(screen, "mistakeCheck", letter));

    public ActionSequence ready() => make("ready", CueAction.setBoolean(READY_SWITCH, true));

    public ActionSequence exit() => make("exit", CueAction.callMethod(screen, "leaveWhenSent"));

    public ActionSequence playerOneChanged() => make("player one", CueAction.callMethod(screen, "showPlayerOneToast"));

    /// <summary>Brings an answer back; the first also ends the question's life and mistake.</summary>
    public ActionSequence resetAnswer(int letter) => letter == 0
        ? make("reset A", CueAction.setBoolean(answerVisible(0), true), CueAction.setBoolean(MISTAKE_ENABLER, false), CueAction.setBoolean(MISTAKE_MADE, false))
        : make("reset " + QuizContract.LETTERS[letter], CueAction.setBoolean(answerVisible(letter), true));
}
