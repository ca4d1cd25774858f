using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;
using static Tamsel.Quiz.QuizVariables;

namespace Tamsel.Quiz;

/// <summary>
/// Plays the quiz pad through its real input: types a name, clicks JOIN, taps READY, and answers
/// each question after a random delay with a finger on the answer button, right with a set
/// probability, now and then after a lifeline. It logs every answer the pad locked in.
/// Real input passes through underneath, so a window stays usable.
/// </summary>
public sealed class QuizPhoneBot : InputDriver
{
    private const int FINGER = 6;
    private const int TAP_FRAMES = 4;
    public double rightProbability = 0.75;
    public double lifelineProbability = 0.25;

    private Random random = new(1);
    private bool seeded, typed;
    private double nextJoinAt = 0.8;

    private string? tapTarget;
    private int tapFrames;
    private double busyUntil;

    private int question;            // the question the bot is working on
    private double answerAt;
    private bool lifelineTried;
    private int loggedQuestion;
    private int pickedLetter = -1;

    public QuizPhoneBot(IInputSource real, GameEngine engine) : base(real, engine) { }

    private VariableStore vars => engine.variables;

    protected override void drive(InputState state)
    {
        double now = engine.time.time;
        if (!seeded && engine.link.myIPAddress.Length > 0)
        {
            seeded = true;
            random = new Random(seedOf(engine.link.myIPAddress));
        }
        noteLockedInAnswer();
        if (tapFrames > 0) { continueTap(state); return; }
        if (now < busyUntil) return;

        if (!typed && now > 0.3)
        {
            typed = true;
            string last = engine.link.myIPAddress.Split('.').LastOrDefault() ?? "";
            foreach (char c in $"Bot {last}") state.addTyped(c);
            return;
        }
        bool connected = vars.getBooleanVar(CONNECTED, true);
        if (!connected)
        {
            if (engine.link.clientState == CURRENT_CLIENT_STATE.NotConnected && now >= nextJoinAt)
            {
                nextJoinAt = now + 3;
                startTap("Join", mouse: true);
            }
            return;
        }
        if (!vars.getBooleanVar(READY_PUSHED, true))
        {
            startTap(QuizContract.READY);
            return;
        }
        playQuestion(now);
    }

    private void playQuestion(double now)
    {
        int q = vars.getIntegerVar(QUESTION_NUMBER, true);
        bool open = vars.getBooleanVar(QUESTION_VISIBLE, true) && vars.getBooleanVar(READY_SWITCH, true);
        if (!open) return;
        if (vars.getBooleanVar(ANSWER_SET, true)) return;
        if (q != question)
        {
            question = q;
            pickedLetter = -1;
            lifelineTried = false;
            answerAt = now + 0.6 + random.NextDouble() * 2.4;
            return;
        }
        if (now < answerAt) return;
        if (!lifelineTried)
        {
            lifelineTried = true;
            if (random.NextDouble() < lifelineProbability)
            {
                int lifeline = random.Next(2); // fifty-fifty or life; skip would forfeit
                if (vars.getIntegerVar(FIFTY_ALLOWANCE + lifeline, true) > 0 && !vars.getBooleanVar(FIFTY_USED + lifeline, true))
                {
                    startTap(QuizContract.LIFELINES[lifeline]);
                    return;
                }
            }
        }
        pickedLetter = choose();
        if (pickedLetter >= 0) startTap(QuizContract.ANSWERS[pickedLetter]);
    }

    /// <summary>A seed from the address that is the same in every run (a string's own hash code changes from process to process).</summary>
    private static int seedOf(string address)
    {
        uint hash = 2166136261;
        foreach (char c in address) hash = (hash ^ c) * 16777619;
        return (int)(hash & 0x7fffffff);
    }

    /// <summary>
    /// Logs the answer once the pad shows it locked in (the game said it took it, or, from a game
    /// that does not confirm, it went out), or once the reveal judges the pick the pad still shows;
    /// a pick the game refused or took away is not logged, and the bot's next pick may be.
    /// </summary>
    private void noteLockedInAnswer()
    {
        if (pickedLetter < 0 || loggedQuestion == question || pad is not { } screen || screen.chosenLetter != pickedLetter) return;
        bool lockedIn = screen.questionPanel.answers[pickedLetter].pressState is PressState.Heard or PressState.SentOut;
        bool judged = screen.effectivePhase == "reveal" && screen.outcome is "right" or "wrong" or "late";
        if (!lockedIn && !judged) return;
        loggedQuestion = question;
        Log.write($"quiz-bot: question {question} answer {QuizContract.LETTERS[pickedLetter]}");
    }

    private QuizPhoneScreen? padScreen;
    private QuizPhoneScreen? pad => padScreen ??= engine.find("Phone state")?.getComponent<QuizPhoneScreen>();

    /// <summary>The right letter with the set probability, else a wrong one still on screen.</summary>
    private int choose()
    {
        int right = vars.getIntegerVar(RIGHT_ANSWER, true) - 1;
        var visible = Enumerable.Range(0, 4).Where(i => vars.getBooleanVar(answerVisible(i), true)).ToList();
        if (visible.Count == 0) return -1;
        var wrong = visible.Where(i => i != right).ToList();
        if (right >= 0 && visible.Contains(right) && (wrong.Count == 0 || random.NextDouble() < rightProbability)) return right;
        return wrong.Count > 0 ? wrong[random.Next(wrong.Count)] : visible[0];
    }

    private bool tapWithMouse;

    private void startTap(string target, bool mouse = false)
    {
        tapTarget = target;
        tapFrames = TAP_FRAMES;
        tapWithMouse = mouse;
    }

    private void continueTap(InputState state)
    {
        tapFrames--;
        if (tapFrames == 0)
        {
            busyUntil = engine.time.time + 0.3; // let the pad take the press in before the next move
            return;
        }
        if (engine.find(tapTarget!)?.rect is not { } rect || !rect.sceneObject.activeInHierarchy) { tapFrames = 0; return; }
        Vec2f at = rect.screenRect.center;
        if (tapWithMouse)
        {
            state.mousePosition = at;
            state.setMouseButton(MouseButton.Primary, tapFrames > 1);
        }
        else if (tapFrames > 1) state.addTouch(new TouchSample(FINGER, at));
    }
}
