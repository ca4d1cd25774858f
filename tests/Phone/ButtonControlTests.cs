/*
 * Drives the phone's switch and scrollable buttons with simulated touches and mouse presses, then
 * checks both the control and the record filed under its name. A test places a control, sets the
 * input and runs a frame, because a control reacts to input only while a frame runs. The control's
 * own pressed flag and the record's BUTTON_STATE_IS_PRESSED are checked separately, since they can
 * differ: two controls may write one record, and a control that is not interactable stops writing.
 */
using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.Phone;

public class ButtonControlTests : PhoneScene
{
    private static readonly Sprite onSprite = new("on", SpriteShape.Circle);

    /// <summary>
    /// The position is the lower-left corner, so switchAt(100, 100) covers x 100 to 300 and y 100
    /// to 200. Calls that leave out the name give switches that share the record "Button1".
    /// </summary>
    private SwitchButtonClientController switchAt(float x, float y, string name = "Button1")
    {
        SceneObject obj = placed("switch " + x, x, y, 200, 100);
        return obj.add(new SwitchButtonClientController { controlName = name, buttonPressedSprite = onSprite });
    }

    [Theory]
    [InlineData(300f, 200f, true)]   // the top-right corner
    [InlineData(100f, 100f, true)]   // the lower-left corner
    [InlineData(300.5f, 150f, false)]
    [InlineData(150f, 200.5f, false)]
    [InlineData(99.5f, 150f, false)]
    public void the_rectangle_edges_count_as_inside(float x, float y, bool inside)
    {
        var button = switchAt(100, 100);
        host.runFrame();
        input.touch(0, x, y);
        host.runFrame();
        Assert.Equal(inside, button.pressed);
        Assert.Equal(inside, record<ButtonControllerType>("Button1").BUTTON_STATE_IS_PRESSED);
        Assert.Same(inside ? onSprite : Sprites.rounded, button.currentImage.sprite);
    }

    [Fact]
    public void two_fingers_and_the_mouse_on_a_switch_switch_it_once()
    {
        var button = switchAt(100, 100);
        host.runFrame();
        input.touch(0, 150, 150);
        input.touch(1, 250, 150);
        // The mouse also lies on the switch but is not part of touchCount, which stays at 2.
        input.pressMouse(new Vec2f(200, 150));
        host.runFrame();
        Assert.True(button.pressed);
        Assert.Equal(2, button.touchCount);
    }

    [Fact]
    public void a_held_switch_turns_on_at_once_off_after_one_second_and_on_again_after_two()
    {
        var button = switchAt(100, 100);
        // The finger is down before the first frame, so the switch already turns on in frame 0.
        input.touch(0, 150, 150);
        var states = new List<bool>();
        for (int frame = 0; frame <= 125; frame++) { host.runFrame(); states.Add(button.pressed); }
        // frame n starts at n/60 s: on in frame 0, off in frame 61 (the first after 1 s), on in frame 122
        int firstOff = states.IndexOf(false);
        // The search starts at the first off frame because the states before it are on and would
        // match at once.
        int onAgain = states.FindIndex(firstOff, s => s);
        Assert.True(states[0]);
        Assert.Equal(61, firstOff);
        Assert.Equal(122, onAgain);
    }

    [Fact]
    public void two_switches_of_one_name_share_one_record_and_the_last_to_run_sets_it()
    {
        var first = switchAt(100, 100);
        var second = switchAt(500, 100);
        host.runFrame();
        // Only the first switch covers x = 150; the second spans 500 to 700. It runs later and
        // writes its own false over the first one's true.
        input.touch(0, 150, 150);
        host.runFrame();
        Assert.True(first.pressed);
        Assert.False(second.pressed);
        Assert.Same(first.button, second.button);
        Assert.False(first.button.BUTTON_STATE_IS_PRESSED);
    }

    [Fact]
    public void a_scrollable_button_follows_the_pointer_and_keeps_reporting_pressed_while_not_interactable()
    {
        SceneObject obj = placed("scroll", 100, 100, 300, 120);
        var button = obj.add(new ScrollableButtonClientController { controlName = "Scroll1" });
        ButtonControllerType r = record<ButtonControllerType>("Scroll1");
        host.runFrame();
        input.pressMouse(new Vec2f(200, 150));
        host.runFrame();
        Assert.True(r.BUTTON_STATE_IS_PRESSED);
        input.releaseMouse();
        host.runFrame();
        Assert.False(r.BUTTON_STATE_IS_PRESSED);

        input.touch(4, 200, 150);
        host.runFrame();
        Assert.True(r.BUTTON_STATE_IS_PRESSED);
        // The finger lifts while the button is not interactable, so the record keeps a stale true
        // until the first frame after interactable is set again.
        button.interactable = false;
        input.lift(4);
        host.runFrames(3);
        Assert.True(r.BUTTON_STATE_IS_PRESSED); // not written while not interactable
        Assert.False(button.pressed);
        button.interactable = true;
        host.runFrame();
        Assert.False(r.BUTTON_STATE_IS_PRESSED);
    }

    [Fact]
    public void a_name_taken_by_another_kind_is_reported_and_the_control_still_runs()
    {
        // The slider must be registered before the switch is made, so that the name is already
        // taken when the switch asks for it.
        TamselController.registerControl("Slider", "Button1", "0");
        var button = switchAt(100, 100);
        host.runFrame();
        Assert.Contains(host.log, l => l.Contains("\"Button1\" is registered as Slider"));
        input.touch(0, 150, 150);
        host.runFrame();
        Assert.True(button.pressed);
        Assert.IsType<SliderControllerType>(record<BaseControllerType>("Button1"));
    }
}
