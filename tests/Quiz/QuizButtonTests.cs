/*
 * Drives one ButtonClientController at a time in a headless scene and checks when a touch becomes
 * a press. A test defines the quiz variables, builds a button with button(), sets values with
 * set(), then moves fingers and runs frames, since the button reacts only as frames run. Results
 * are read from the button's record, its sprite, the recorded vibrations, the variable store and
 * cuesRun, which the cues fill in the order they ran. The last test also sends datagrams by hand,
 * to follow how long a press stays on the record.
 */
using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;
using Tamsel.Tests.Support;
using static Tamsel.Quiz.QuizVariables;

namespace Tamsel.Tests.Quiz;

public class QuizButtonTests : PhoneScene
{
    private static readonly Sprite pressedSprite = new("pressed", SpriteShape.Circle);
    /// <summary>
    /// Filled by the probes in cue(). xUnit makes a new instance for each test case, so the list
    /// starts empty every time.
    /// </summary>
    private readonly List<string> cuesRun = new();

    /// <summary>A cue that notes that it ran; a mistake cue also sets "mistake made".</summary>
    private ActionSequence cue(string name, bool? setsMistake = null)
    {
        // The probe comes first, so the name is noted before the variable is written.
        var c = engine.createObject("cue " + name).add(new ActionSequence());
        c.then(new CueProbe(() => cuesRun.Add(name)));
        // Null leaves MISTAKE_MADE alone, while false writes false, so a mistake cue can run and
        // still report no mistake.
        if (setsMistake is { } m) c.then(CueAction.setBoolean(MISTAKE_MADE, m));
        return c;
    }

    private ButtonClientController button(string name, bool mistakeCueSetsMistake = false, bool withCues = true)
    {
        // Covers x from 100 to 300 and y from 100 to 200, so the touches at (150, 150) land
        // inside.
        SceneObject obj = placed(name, 100, 100, 200, 100);
        return obj.add(new ButtonClientController
        {
            controlName = name,
            buttonPressedSprite = pressedSprite,
            ActionHelpers = withCues ? cue("helpers") : null,
            ApushMistake = withCues ? cue("mistakeA", mistakeCueSetsMistake) : null,
            BpushMistake = withCues ? cue("mistakeB", mistakeCueSetsMistake) : null,
            CpushMistake = withCues ? cue("mistakeC", mistakeCueSetsMistake) : null,
            DpushMistake = withCues ? cue("mistakeD", mistakeCueSetsMistake) : null,
            backVisable = withCues ? cue("backVisable") : null,
            exitmygame = withCues ? cue("exit") : null,
            ActionRedyPushed = withCues ? cue("ready") : null,
        });
    }

    /// <summary>
    /// Writes "id=value" pairs from left to right, so a later pair wins: MULTI_OPEN + " 33=false"
    /// ends with 33 false.
    /// </summary>
    private void set(string assignments)
    {
        foreach (string a in assignments.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] p = a.Split('=');
            int id = int.Parse(p[0]);
            // "true" and "false" become booleans and anything else must be an integer: "1=2"
            // stores the number 2 in variable 1. Other text throws.
            if (bool.TryParse(p[1], out bool b)) engine.variables.setBooleanVar(id, b, true);
            else engine.variables.setIntegerVar(id, int.Parse(p[1]), true);
        }
    }

    /// <summary>The same "id=value" list as <paramref name="expected"/>, with the values the store holds now.</summary>
    private string written(string expected) => string.Join(" ", expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => int.Parse(a.Split('=')[0]))
        .Select(id => $"{id}={(engine.variables.get(id)?.kind == VariableKind.Integer ? engine.variables.getIntegerVar(id, true) : engine.variables.getBooleanVar(id, true))}".ToLowerInvariant()));

    // Variables: 4 multiplayer, 1-3 allowances, 5-7 used, 8 visible, 10 mistake enabler, 11-14 letters, 19 answer set,
    // 24 ready pushed, 25 ready switch, 26 connected, 32 exit pushed, 33 game online.
    private const string MULTI_OPEN = "4=true 25=true 8=true 19=false 33=true 11=true 12=true 13=true 14=true";
    /// <summary>
    /// Sets no letters (11-14), because the single-player rows do not depend on them.
    /// </summary>
    private const string SINGLE_OPEN = "4=false 25=true 8=true 19=false 33=true";

    /// <summary>
    /// For Button6 with 10=true, the mistake cue runs first. If it sets 36 to true, the touch ends
    /// there: no press, no buzz and no further cue. If it sets false, the helpers and backVisable
    /// cues follow and the button presses. In single player, a lifeline presses even with allowance
    /// 0 and its used flag set, and runs no cue. The name is matched by case, so "button4" does
    /// nothing.
    /// </summary>
    [Theory]
    // name, variables, mistake cue sets 36, pressed, buzzes, cues run, variables to check afterwards
    [InlineData("Button1", MULTI_OPEN + " 1=2", false, true, true, "helpers", "5=true")]
    [InlineData("Button1", MULTI_OPEN + " 1=0", false, false, false, "", "5=false")]
    [InlineData("Button2", MULTI_OPEN + " 2=1 6=true", false, false, false, "", "6=true")]
    [InlineData("Button2", MULTI_OPEN + " 2=1 19=true", false, false, false, "", "6=false")]
    [InlineData("Button3", MULTI_OPEN + " 3=1", false, true, true, "helpers", "7=true")]
    [InlineData("Button3", MULTI_OPEN + " 3=1 25=false", false, false, false, "", "7=false")]
    [InlineData("Button1", SINGLE_OPEN + " 1=0 5=true 19=true", false, true, true, "", "5=true 1=0")]
    [InlineData("Button1", SINGLE_OPEN + " 8=false", false, false, false, "", "5=false")]
    [InlineData("Button4", MULTI_OPEN + " 33=false", false, false, false, "", "19=false")]
    [InlineData("Button5", MULTI_OPEN, false, true, true, "helpers backVisable", "5=false")]
    [InlineData("Button5", MULTI_OPEN + " 12=false", false, false, false, "", "5=false")]
    [InlineData("Button6", MULTI_OPEN + " 10=true", true, false, false, "mistakeC", "36=true")]
    [InlineData("Button6", MULTI_OPEN + " 10=true", false, true, true, "mistakeC helpers backVisable", "36=false")]
    [InlineData("Button7", MULTI_OPEN + " 19=true", false, false, false, "", "19=true")]
    [InlineData("Button6", SINGLE_OPEN + " 8=false 19=true", false, true, true, "backVisable", "19=true")]
    [InlineData("Button7", SINGLE_OPEN, false, true, true, "backVisable", "19=false")]
    [InlineData("Button7", SINGLE_OPEN + " 19=true", false, false, false, "", "19=true")]
    [InlineData("Button4", SINGLE_OPEN + " 25=false", false, false, false, "", "19=false")]
    [InlineData("Button9", "26=false", false, false, false, "", "24=false")]
    [InlineData("Button9", "26=true", false, true, true, "ready", "24=true")]
    [InlineData("Button9", "26=true 24=true", false, false, false, "", "24=true")]
    [InlineData("exit", "", false, true, true, "exit", "32=true")]
    [InlineData("exit", "32=true", false, false, false, "", "32=true")]
    [InlineData("Button8", MULTI_OPEN + " 24=false 26=true", false, false, false, "", "24=false")]
    [InlineData("button4", SINGLE_OPEN, false, false, false, "", "19=false")]
    public void the_quiz_rules_decide_whether_a_touch_presses(string name, string variables, bool mistakeCueSetsMistake,
        bool presses, bool buzzes, string cues, string check)
    {
        QuizVariables.defineAll(engine.variables);
        ButtonClientController b = button(name, mistakeCueSetsMistake);
        set(variables);
        // A frame without a finger comes first, so the touch begins in a frame of its own with the
        // variables already set.
        host.runFrame();
        input.touch(0, 150, 150);
        host.runFrame();

        Assert.Equal(presses, b.button.BUTTON_STATE_IS_PRESSED);
        Assert.Same(presses ? pressedSprite : Sprites.rounded, b.currentImage.sprite);
        // The time of a buzz cannot be known beforehand, so it is copied from the recorded call.
        // What is really compared is the other two values and that there is exactly one call.
        Assert.Equal(buzzes ? new[] { new VibrationCall(host.vibration.recorded.FirstOrDefault().realTime, 100, 50) } : Array.Empty<VibrationCall>(), host.vibration.recorded);
        Assert.Equal(cues, string.Join(" ", cuesRun));
        // written() takes the ids from check and fills in the stored values, so a failure shows
        // both lists in the same form.
        Assert.Equal(check, written(check));
    }

    [Fact]
    public void a_finger_resting_on_a_multiplayer_lifeline_counts_in_its_first_frame_only()
    {
        QuizVariables.defineAll(engine.variables);
        ButtonClientController b = button("Button1");
        set(MULTI_OPEN + " 1=2");
        host.runFrame();
        input.touch(0, 150, 150);
        var presses = new List<bool>();
        // The first frame presses and marks the lifeline used (variable 5), and a used multiplayer
        // lifeline is refused from then on, so the record reads true once and then false.
        for (int i = 0; i < 4; i++) { host.runFrame(); presses.Add(b.button.BUTTON_STATE_IS_PRESSED); }
        Assert.Equal(new[] { true, false, false, false }, presses);
        // The sprite follows the resting finger rather than the record: it still shows pressed
        // after three frames without a press, and goes back only in the frame after the lift.
        Assert.Same(pressedSprite, b.currentImage.sprite);
        Assert.Single(host.vibration.recorded);

        input.liftAll();
        host.runFrame();
        Assert.Same(Sprites.rounded, b.currentImage.sprite);
    }

    [Fact]
    public void a_single_player_lifeline_presses_and_buzzes_in_every_frame_it_is_held()
    {
        QuizVariables.defineAll(engine.variables);
        ButtonClientController b = button("Button2");
        set(SINGLE_OPEN + " 2=0 6=true");
        // Allowance 0 and the used flag would each refuse this lifeline in multiplayer. Here
        // neither does, and nothing limits a held press to its first frame, so three frames give
        // three presses and three buzzes.
        input.pressMouse(new Vec2f(150, 150));
        int presses = 0;
        for (int i = 0; i < 3; i++) { host.runFrame(); if (b.button.BUTTON_STATE_IS_PRESSED) presses++; }
        Assert.Equal(3, presses);
        Assert.Equal(3, host.vibration.recorded.Count);
    }

    /// <summary>
    /// The rectangle ends at x 300 and y 200 with its edges included, so (300, 200) presses while
    /// half a unit beyond either edge does not.
    /// </summary>
    [Theory]
    [InlineData(300f, 200f, true)]    // top-right corner
    [InlineData(100f, 100f, true)]    // lower-left corner
    [InlineData(300.5f, 150f, false)]
    [InlineData(150f, 200.5f, false)]
    public void the_rectangle_edges_count_and_a_second_finger_inside_is_enough(float x, float y, bool inside)
    {
        QuizVariables.defineAll(engine.variables);
        ButtonClientController b = button("exit");
        host.runFrame();
        input.touch(0, 900, 900); // outside
        input.touch(1, x, y);
        host.runFrame();
        Assert.Equal(inside, b.button.BUTTON_STATE_IS_PRESSED);
        // The count takes in both fingers, also the one outside the rectangle.
        Assert.Equal(2, b.touchCount);
    }

    [Fact]
    public void a_rule_whose_cue_is_not_configured_still_presses()
    {
        QuizVariables.defineAll(engine.variables);
        // Every cue is null here. An open multiplayer answer would run helpers and backVisable, so
        // this shows that missing cues are passed over and do not stop the press.
        ButtonClientController b = button("Button5", withCues: false);
        set(MULTI_OPEN);
        input.pressMouse(new Vec2f(150, 150));
        host.runFrames(2);
        Assert.True(b.button.BUTTON_STATE_IS_PRESSED);
    }

    [Fact]
    public void while_the_link_streams_a_press_the_game_does_not_confirm_stays_on_the_record_for_eight_datagrams()
    {
        QuizVariables.defineAll(engine.variables);
        ButtonClientController b = button("exit");
        // The hold belongs to the streaming state, so it must be set before the touch.
        TamselController.clientState = TamselConstants.CURRENT_CLIENT_STATE.SendingControllerData;
        host.runFrame();
        input.touch(0, 150, 150);
        var sent = new List<bool>();
        for (int i = 0; i < 10; i++)
        {
            host.runFrame();
            // The finger is gone after the first frame, so every later true comes from the held
            // press and not from a touch.
            if (i == 0) input.liftAll(); // a tap one frame long
            // Read before the send, because each send uses up one of the eight datagrams. Rounds 0
            // to 7 read true, the eighth send ends the hold, and rounds 8 and 9 read false.
            sent.Add(b.button.BUTTON_STATE_IS_PRESSED);
            TamselController.sendWiFIControllerData("Client_ControllerData:0:"); // what the pump does after the frame; no game to reach here
        }
        Assert.Equal(Enumerable.Repeat(true, 8).Concat(new[] { false, false }), sent);
        Assert.Equal(PressState.SentOut, b.pressState);
    }
}
