using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;
using static Tamsel.Quiz.QuizVariables;

namespace Tamsel.ClientControls;

/// <summary>
/// The quiz phone's button. A touch or the held mouse on it counts only when the quiz rule of its
/// control name accepts it: three lifelines ("Button1" to "Button3"), four answers ("Button4" to
/// "Button7"), ready ("Button9") and "exit". An accepted touch buzzes, runs the rule's cues, marks
/// the record pressed and shows the pressed sprite. Any other name never presses.
/// A press stays on the record so that lost datagrams lose no answer: where the game confirms
/// what it heard (<see cref="receipts"/>), until it has or the moment for it has passed; where
/// it does not, until the press has gone out in <see cref="pressDatagrams"/> controller-data
/// datagrams. The game counts a held press once, on its rising edge.
/// </summary>
public sealed class ButtonClientController : ScreenClientController
{
    public const int BUZZ_MILLISECONDS = 100;
    public const int BUZZ_AMPLITUDE = 50;

    public string controlName = "Button1";
    public Sprite? buttonPressedSprite;
    public ActionSequence? ActionHelpers;
    public ActionSequence? ApushMistake;
    public ActionSequence? BpushMistake;
    public ActionSequence? CpushMistake;
    public ActionSequence? DpushMistake;
    public ActionSequence? backVisable;
    public ActionSequence? exitmygame;
    public ActionSequence? ActionRedyPushed;
    /// <summary>How many controller-data datagrams carry one press that the game does not confirm.</summary>
    public int pressDatagrams = 8;
    /// <summary>Where the game tells which presses it heard; none: every press goes out in <see cref="pressDatagrams"/> datagrams.</summary>
    public IPressReceipts? receipts;

    public ButtonControllerType button = null!;
    public string buttonKey = "";
    public Image currentImage = null!;
    public Sprite? buttonRegularSprite;
    public bool pressed;

    // Working copies of the variables, read again in every touched frame.
    public bool Multy, FiftyPushed, LifePushed, SkipPushed, RedySwitch, visible, AnwerSeted, gameOnline;
    public int FiftyINT, LifeINT, SkipINT;
    public bool mistakeEnabler, visibleA, visibleB, visibleC, visibleD, iMadeMistake, RedyPushed, Connected, exitPushed;

    private long pressGoesOutUntil;
    private bool holding;
    private int pressedIn;
    private bool touchedBefore, pressedThisFrame;

    /// <summary>Touches that began on the button and that its rule did not press: the screen says why.</summary>
    public int touchesNotTaken { get; private set; }

    /// <summary>Where this button's latest press stands.</summary>
    public PressState pressState { get; private set; }

    protected override void onCreated()
    {
        button = ClientRegistration.register<ButtonControllerType>(this.link, CONTROLLERTYPE_BUTTON, controlName, out buttonKey);
        currentImage = ownImage();
        buttonRegularSprite = currentImage.sprite;
    }

    protected override Image areaImage => currentImage;

    private VariableStore vars => engine.variables;

    public override void mapInputToDataStream()
    {
        button.BUTTON_STATE_IS_PRESSED = stillHeld();
        pressed = false;
        InputState input = engine.input;
        if (ClientHitTest.mouseInside(input, screenPixelsRect)) pressed = true;
        touchCount = input.touchCount;
        if (ClientHitTest.firstTouchInside(input, screenPixelsRect) >= 0) pressed = true;
        bool began = pressed && !touchedBefore;
        touchedBefore = pressed;
        if (!pressed)
        {
            currentImage.sprite = buttonRegularSprite;
            return;
        }
        pressedThisFrame = false;
        readVariables();
        switch (controlName)
        {
            case "Button1": lifeline(ref FiftyPushed, FIFTY_USED, FiftyINT, helpersFirst: true); break;
            case "Button2": lifeline(ref LifePushed, LIFE_USED, LifeINT, helpersFirst: true); break;
            case "Button3": lifeline(ref SkipPushed, SKIP_USED, SkipINT, helpersFirst: false); break;
            case "Button4": answer(ANSWER_A_VISIBLE, ApushMistake); break;
            case "Button5": answer(ANSWER_B_VISIBLE, BpushMistake); break;
            case "Button6": answer(ANSWER_C_VISIBLE, CpushMistake); break;
            case "Button7": answer(ANSWER_D_VISIBLE, DpushMistake); break;
            case "Button9": ready(); break;
            case "exit": exit(); break;
        }
        if (began && !pressedThisFrame) touchesNotTaken++;
    }

    /// <summary>Whether the latest press stays on the record this frame; moves <see cref="pressState"/> on.</summary>
    private bool stillHeld()
    {
        if (!holding) return false;
        // nothing goes out while the link does not stream: the press waits, and a finger resting on the button counts once
        if (this.link.clientState != CURRENT_CLIENT_STATE.SendingControllerData) return false;
        bool confirmed = receipts != null && receipts.confirms(controlName);
        if (confirmed)
        {
            switch (receipts!.receiptFor(controlName, pressedIn))
            {
                case PressReceipt.Heard: return release(PressState.Heard);
                case PressReceipt.Closed: return release(PressState.Expired);
                case PressReceipt.Refused:
                    release(PressState.Refused);
                    receipts.refused(controlName);
                    return false;
                default: return true;
            }
        }
        if (this.link.controllerDataSent < pressGoesOutUntil) return true;
        return release(PressState.SentOut);
    }

    private bool release(PressState state)
    {
        holding = false;
        pressState = state;
        return false;
    }

    private void readVariables()
    {
        Multy = vars.getBooleanVar(MULTIPLAYER, true);
        FiftyPushed = vars.getBooleanVar(FIFTY_USED, true);
        FiftyINT = vars.getIntegerVar(FIFTY_ALLOWANCE, true);
        LifePushed = vars.getBooleanVar(LIFE_USED, true);
        LifeINT = vars.getIntegerVar(LIFE_ALLOWANCE, true);
        SkipPushed = vars.getBooleanVar(SKIP_USED, true);
        SkipINT = vars.getIntegerVar(SKIP_ALLOWANCE, true);
        RedySwitch = vars.getBooleanVar(READY_SWITCH, true);
        visible = vars.getBooleanVar(QUESTION_VISIBLE, true);
        AnwerSeted = vars.getBooleanVar(ANSWER_SET, true);
        gameOnline = vars.getBooleanVar(GAME_ONLINE, true);
    }

    private void lifeline(ref bool used, int usedVariable, int allowance, bool helpersFirst)
    {
        if (Multy && !used && allowance >= 1 && !AnwerSeted && RedySwitch && visible)
        {
            buzz();
            used = true;
            vars.setBooleanVar(usedVariable, true, true);
            if (helpersFirst) { run(ActionHelpers); press(); }
            else { press(); run(ActionHelpers); }
        }
        if (!Multy && visible)
        {
            buzz();
            press();
        }
    }

    private void answer(int visibleVariable, ActionSequence? mistakeCue)
    {
        if (!gameOnline) return;
        if (!visible && !Multy && RedySwitch)
        {
            buzz();
            press();
            run(backVisable);
        }
        mistakeEnabler = vars.getBooleanVar(MISTAKE_ENABLER, true);
        bool letterVisible = vars.getBooleanVar(visibleVariable, true);
        switch (visibleVariable)
        {
            case ANSWER_A_VISIBLE: visibleA = letterVisible; break;
            case ANSWER_B_VISIBLE: visibleB = letterVisible; break;
            case ANSWER_C_VISIBLE: visibleC = letterVisible; break;
            default: visibleD = letterVisible; break;
        }
        bool open = visible && Multy && RedySwitch && !AnwerSeted && letterVisible;
        if (open && !mistakeEnabler)
        {
            run(ActionHelpers);
            buzz();
            press();
            run(backVisable);
        }
        if (open && mistakeEnabler)
        {
            run(mistakeCue);
            iMadeMistake = vars.getBooleanVar(MISTAKE_MADE, true);
            if (!iMadeMistake)
            {
                run(ActionHelpers);
                buzz();
                press();
                run(backVisable);
            }
        }
        if (visible && !Multy && !AnwerSeted && RedySwitch)
        {
            run(backVisable);
            buzz();
            press();
        }
    }

    private void ready()
    {
        RedyPushed = vars.getBooleanVar(READY_PUSHED, true);
        Connected = vars.getBooleanVar(CONNECTED, true);
        if (RedyPushed || !Connected) return;
        buzz();
        vars.setBooleanVar(READY_PUSHED, true, true);
        press();
        run(ActionRedyPushed);
    }

    private void exit()
    {
        exitPushed = vars.getBooleanVar(EXIT_PUSHED, true);
        if (exitPushed) return;
        buzz();
        press();
        vars.setBooleanVar(EXIT_PUSHED, true, true);
        run(exitmygame);
    }

    private void buzz() => engine.vibration.vibrateFor(BUZZ_MILLISECONDS, BUZZ_AMPLITUDE);

    private void press()
    {
        pressedThisFrame = true;
        button.BUTTON_STATE_IS_PRESSED = true;
        pressGoesOutUntil = this.link.controllerDataSent + pressDatagrams;
        holding = this.link.clientState == CURRENT_CLIENT_STATE.SendingControllerData;
        pressedIn = receipts?.moment ?? 0;
        pressState = holding ? PressState.Sending : PressState.None;
        currentImage.sprite = buttonPressedSprite;
    }

    /// <summary>The press is no longer wanted (the game took its answer away): it leaves the record now, though the button may be hidden.</summary>
    public void letGo()
    {
        if (!holding) return;
        holding = false;
        pressState = PressState.None;
        button.BUTTON_STATE_IS_PRESSED = false;
    }

    /// <summary>Forgets the latest press's state (a new question, a new game).</summary>
    public void clearPressState()
    {
        if (!holding) pressState = PressState.None;
    }

    /// <summary>A cue the scene did not configure is skipped.</summary>
    private static void run(ActionSequence? cue) => cue?.runSequence();
}

/// <summary>Where a quiz button's latest press stands.</summary>
public enum PressState
{
    None,
    /// <summary>On the record, going out with every datagram.</summary>
    Sending,
    /// <summary>The game said it heard it.</summary>
    Heard,
    /// <summary>Went out in all its datagrams to a game that does not confirm.</summary>
    SentOut,
    /// <summary>The moment for it passed before the game said it heard it.</summary>
    Expired,
    /// <summary>The game said it did not take it (a pause, a lifeline it does not allow).</summary>
    Refused,
}

/// <summary>What the game says of a press it confirms.</summary>
public enum PressReceipt { Waiting, Heard, Closed, Refused }

/// <summary>Where the pad learns which of its presses the game heard.</summary>
public interface IPressReceipts
{
    /// <summary>Whether the game confirms presses of this control at all.</summary>
    bool confirms(string controlName);

    /// <summary>Which moment of the game a press belongs to (the question's number); a press is heard or closed within its own.</summary>
    int moment { get; }

    /// <summary>The game's word on the latest press of this control, made in <paramref name="pressedIn"/>.</summary>
    PressReceipt receiptFor(string controlName, int pressedIn);

    /// <summary>The game refused the press: what the pad did for it on its own is undone.</summary>
    void refused(string controlName);
}
