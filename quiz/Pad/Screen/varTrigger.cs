using Tamsel.Platform;
using static Tamsel.Quiz.QuizVariables;

/// <summary>While no question is showing: clears "answer set" and runs the four reset cues, every frame.</summary>
public sealed class varTrigger : Component
{
    public ActionSequence? resetChooseA;
    public ActionSequence? resetChooseB;
    public ActionSequence? resetChooseC;
    public ActionSequence? resetChooseD;
    public bool Visabile;
    public bool AnwerSeted;

    protected override void onEachFrame()
    {
        Visabile = engine.variables.getBooleanVar(QUESTION_VISIBLE, true);
        if (Visabile) return;
        AnwerSeted = false;
        engine.variables.setBooleanVar(ANSWER_SET, false, true);
        resetChooseA?.runSequence();
        resetChooseB?.runSequence();
        resetChooseC?.runSequence();
        resetChooseD?.runSequence();
    }
}
