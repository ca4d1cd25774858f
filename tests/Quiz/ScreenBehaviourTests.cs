/*
 * Checks single screen behaviours one at a time: fades, the blink, sending the name, the reset of
 * answers, logging, and the address and exit actions. Each test adds just the component it needs
 * to the engine and canvas that the PhoneScene base provides, starts it by a method or a variable,
 * and steps frames to watch the result. Timed effects are judged by sampling a value after every
 * frame, and the others by the variable store or the host's log.
 */
using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;
using Tamsel.Tests.Support;
using static Tamsel.Quiz.QuizVariables;

namespace Tamsel.Tests.Quiz;

[Collection(ProcessWide.NAME)] // Ip keeps the address the last phone found in a static of the process
public class ScreenBehaviourTests : PhoneScene
{
    /// <summary>
    /// The fader and the returned group belong to the same panel, so a test can set the starting
    /// alpha and read back what the fades write.
    /// </summary>
    private (UIFader fader, CanvasGroup group) fader(float timeIn, float timeOut)
    {
        SceneObject panel = engine.createObject("Panel", canvas);
        var group = panel.add(new CanvasGroup());
        return (panel.add(new UIFader { uiElement = group, timeIN = timeIn, timeOUT = timeOut }), group);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void a_fade_of_no_time_sets_its_end_at_once_and_ends(float seconds)
    {
        var (f, group) = fader(seconds, seconds);
        host.runFrame();
        // FadeOut is checked with no frame in between, so the end value must be written in the
        // call itself. FadeIn is checked three frames later, which also shows that nothing left
        // over from the fade-out pulls the alpha back to 0.
        f.FadeOut();
        Assert.Equal(0f, group.alpha);
        f.FadeIn();
        host.runFrames(3);
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void a_fade_runs_over_its_time_and_two_fades_on_one_group_both_write_until_each_ends()
    {
        var (f, group) = fader(1f, 0.5f);
        group.alpha = 0.5f;
        host.runFrame();
        f.FadeIn();  // 0.5 -> 1 over 1 s
        f.FadeOut(); // 0.5 -> 0 over 0.5 s, written after the fade-in at every step
        var seen = new List<float>();
        // Sample 12 is taken after 13 frames, about 0.22 s: the fade-out gives 0.5 × (1 - 0.22 /
        // 0.5), about 0.28. Sample 44 is at 0.75 s: the fade-in gives 0.5 + 0.5 × 0.75, about
        // 0.875.
        for (int i = 0; i < 70; i++) { host.runFrame(); seen.Add(group.alpha); }
        Assert.InRange(seen[12], 0.2f, 0.35f);  // 0.22 s in: the fade-out's value
        Assert.InRange(seen[44], 0.85f, 0.9f);  // 0.75 s in: the fade-out has ended, the fade-in goes on
        Assert.Equal(1f, seen[^1]);
        Assert.All(seen, a => Assert.False(float.IsNaN(a)));
    }

    private alphaBlink blinker(float imageAlpha)
    {
        SceneObject obj = placed("Blinker", 0, 0, 100, 100);
        obj.getComponent<Image>()!.color = new ColorRgba(1, 1, 1, imageAlpha);
        SceneObject label = engine.createObject("label", obj);
        label.add(new Text { color = new ColorRgba(1, 1, 1, imageAlpha) });
        return obj.add(new alphaBlink());
    }

    [Fact]
    public void the_blink_fades_down_from_full_and_turns_near_the_ends()
    {
        alphaBlink b = blinker(1f);
        host.runFrame();
        b.startBlink();
        var alphas = new List<float>();
        for (int i = 0; i < 120; i++) { host.runFrame(); alphas.Add(b.myImage!.color.a); }
        // The first value other than 1 shows the size and direction of a step: 0.05 downwards. The
        // low point is then located, so that the climb back to 1 is looked for only after it.
        Assert.Equal(0.95f, alphas.First(a => a != 1f), 3);          // from full it first steps down
        Assert.InRange(alphas.Min(), 0.04f, 0.06f);                  // turns below 0.05
        int bottom = alphas.IndexOf(alphas.Min());
        Assert.Equal(1f, alphas.Skip(bottom).Max(), 3);              // back up, turning above 0.95
        Assert.True(alphas[^1] < 1f);
        Assert.Equal(b.myImage!.color.a, b.myText!.color.a, 3);

        b.endBlink();
        float after = b.myImage.color.a;
        // Half a second passes before the second look, because a blink still running would have
        // written a new alpha by then.
        host.runSeconds(0.5);
        Assert.Equal((0f, 0f), (after, b.myText.color.a));
        Assert.Equal(0f, b.myImage.color.a);
    }

    [Fact]
    public void endBlink_before_any_blink_hides_image_and_text()
    {
        // No frame runs first, so endBlink has to find the image and the text itself.
        alphaBlink b = blinker(1f);
        b.endBlink();
        Assert.Equal((0f, 0f), (b.myImage!.color.a, b.myText!.color.a));
    }

    [Fact]
    public void sendName_with_an_empty_text_sends_no_name_line()
    {
        QuizVariables.defineAll(engine.variables);
        var data = engine.createObject("Nickname").add(new StringDataClientController { controlName = "Nickname" });
        var sender = engine.createObject("Name").add(new sendName { stringData = data, myNmeVar = TYPED_NAME });
        engine.variables.setStringVar(TYPED_NAME, "Ada", true);
        host.runFrames(2);
        // A name goes out with a line end after it. An empty one must give no data at all, not a
        // line end alone, which would be an empty name.
        Assert.Equal("Ada\n", data.stringData.mapStructureToNetworkData());
        engine.variables.setStringVar(TYPED_NAME, "", true);
        host.runFrames(2);
        Assert.Equal("", sender.myName);
        Assert.Equal("", data.stringData.mapStructureToNetworkData());
    }

    [Fact]
    public void varTrigger_resets_the_answers_every_frame_while_no_question_shows()
    {
        QuizVariables.defineAll(engine.variables);
        var reset = engine.createObject("reset A").add(new ActionSequence());
        reset.then(CueAction.setBoolean(ANSWER_A_VISIBLE, true));
        engine.createObject("Trigger").add(new varTrigger { resetChooseA = reset });

        // While a question shows, both values stay as they were set, so the reset below is due to
        // QUESTION_VISIBLE turning false.
        engine.variables.setBooleanVar(QUESTION_VISIBLE, true, true);
        engine.variables.setBooleanVar(ANSWER_SET, true, true);
        host.runFrame();
        Assert.True(engine.variables.getBooleanVar(ANSWER_SET, true));
        Assert.False(engine.variables.getBooleanVar(ANSWER_A_VISIBLE, true));

        engine.variables.setBooleanVar(QUESTION_VISIBLE, false, true);
        host.runFrame();
        Assert.False(engine.variables.getBooleanVar(ANSWER_SET, true));
        Assert.True(engine.variables.getBooleanVar(ANSWER_A_VISIBLE, true));
        // The answer is hidden again while QUESTION_VISIBLE stays false. Its return shows that the
        // reset runs on each frame and not only when the question closes.
        engine.variables.setBooleanVar(ANSWER_A_VISIBLE, false, true);
        host.runFrame();
        Assert.True(engine.variables.getBooleanVar(ANSWER_A_VISIBLE, true));
    }

    [Fact]
    public void IsFlying_logs_each_change_twice_and_a_repeat_not_at_all()
    {
        var track = engine.createObject("Track").add(new varTrack());
        track.IsFlying = true;
        track.IsFlying = true;
        track.IsFlying = false;
        Assert.Equal(new[] { "True", "True", "False", "False" }, host.log);
    }

    [Fact]
    public void Ip_publishes_the_own_address_and_EXITAPP_ends_the_run()
    {
        // The address is set by hand, so the result does not depend on the machine's network.
        TamselController.myIPAddress = "127.0.0.5";
        var obj = engine.createObject("App");
        obj.add(new Ip()).getIP();
        Assert.Equal("127.0.0.5", engine.variables.getStringVar(GAME_ID, true));
        Assert.Equal("127.0.0.5", Ip.myIPAddressString);
        obj.add(new EXITAPP())._EXITAPP();
        Assert.True(engine.quitRequested);
        Assert.Equal("Quit", host.log.Last());
    }
}
