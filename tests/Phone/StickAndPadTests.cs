/*
 * Checks the geometry of the joystick, direction pad, slider and touchpad: which pixel under a
 * finger or the mouse gives which reported value. Each test places a control of known size, runs a
 * frame so that it can measure itself, then sets a contact and runs another frame before reading
 * the record. Touches are measured from the control's own rectangle, while the mouse on a joystick
 * or slider is measured from where the nub started. Where there is a nub or marker, its position
 * or visibility is checked as well.
 */
using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Phone;

public class StickAndPadTests : PhoneScene
{
    /// <summary>
    /// The base covers 400 to 600 on both axes, so its centre is (500, 500) and its radius 100. The
    /// nub is anchored at the middle of the base. The frame run here lets the stick take its
    /// measurements before a test touches it or resizes the window.
    /// </summary>
    private (JoystickClientController stick, SceneObject nub) joystick200()
    {
        SceneObject baseObject = placed("stick", 400, 400, 200, 200);
        SceneObject nub = engine.createObject("nub", baseObject);
        var nubImage = nub.add(new Image { sprite = Sprites.circle });
        nub.rect!.place(new Vec2f(0.5f, 0.5f), Vec2f.zero, new Vec2f(80, 80));
        var stick = baseObject.add(new JoystickClientController { joystickImageForeground = nubImage });
        host.runFrame();
        return (stick, nub);
    }

    /// <summary>
    /// Offsets are divided by the radius of 100. A length of 5 is in the dead zone and reports 0,
    /// though the nub still follows. (-30, -40) has length 50 and stays proportional, while 70 is
    /// already full deflection. (60, 60) has length 84.9 and is cut to a unit vector, 0.7071 on
    /// each axis. The nub stays under the finger even then.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 0f, 0f, 5f, 0f)]
    [InlineData(50f, 0f, 0.5f, 0f, 50f, 0f)]
    [InlineData(70f, 0f, 1f, 0f, 70f, 0f)]
    [InlineData(60f, 60f, 0.70710677f, 0.70710677f, 60f, 60f)]
    [InlineData(100f, 100f, 0f, 0f, 0f, 0f)] // the corner lies outside the circle
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(-30f, -40f, -0.3f, -0.4f, -30f, -40f)]
    public void a_200_pixel_joystick_reports_dead_zone_proportional_band_and_full_length(float dx, float dy, float h, float v, float nubX, float nubY)
    {
        var (stick, nub) = joystick200();
        input.touch(0, 500 + dx, 500 + dy);
        host.runFrame();
        Assert.Equal(h, stick.joystick.JOYSTICK_HORIZONTAL, 4);
        Assert.Equal(v, stick.joystick.JOYSTICK_VERTICAL, 4);
        Assert.Equal(new Vec2f(500 + nubX, 500 + nubY), nub.rect!.position);

        // Lifting the finger centres both the values and the nub in the next frame.
        input.liftAll();
        host.runFrame();
        Assert.Equal((0f, 0f), (stick.joystick.JOYSTICK_HORIZONTAL, stick.joystick.JOYSTICK_VERTICAL));
        Assert.Equal(new Vec2f(500, 500), nub.rect.position);
    }

    [Fact]
    public void the_joystick_measures_the_mouse_from_the_nubs_start_and_a_touch_wins_over_it()
    {
        var (stick, _) = joystick200();
        input.pressMouse(new Vec2f(550, 500));
        host.runFrame();
        Assert.Equal(0.5f, stick.joystick.JOYSTICK_HORIZONTAL, 4);
        // The mouse button is still held, but the touch alone decides: it lies 70 pixels below the
        // centre, which is full deflection downwards.
        input.touch(0, 500, 430);
        host.runFrame();
        Assert.Equal((0f, -1f), (stick.joystick.JOYSTICK_HORIZONTAL, stick.joystick.JOYSTICK_VERTICAL));
    }

    [Fact]
    public void after_the_window_is_resized_the_joystick_measures_itself_again()
    {
        var (stick, nub) = joystick200();
        engine.screen.width = 540;
        engine.screen.height = 960;
        // The radius is now 50, so an offset of 25 pixels reports 0.5, as 50 did before.
        input.touch(0, 275, 250); // the base is now 100 pixels across, centred at (250, 250)
        host.runFrame();
        Assert.Equal(0.5f, stick.joystick.JOYSTICK_HORIZONTAL, 4);
        Assert.Equal(new Vec2f(275, 250), nub.rect!.position);
        input.liftAll();
        host.runFrame();
        // The nub must return to the new centre; a start position remembered from before the
        // resize would put it at (500, 500).
        Assert.Equal(new Vec2f(250, 250), nub.rect.position);
    }

    /// <summary>
    /// Each axis is tested on its own, so a diagonal presses two directions. Unlike the joystick,
    /// the pad accepts a touch in the corner of its square, as (-100, 100) shows.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, "")]
    [InlineData(20f, 0f, "")] // exactly lowThreshold: the test is strictly greater
    [InlineData(30f, 0f, "right")]
    [InlineData(-30f, 0f, "left")]
    [InlineData(0f, 30f, "up")]
    [InlineData(30f, -30f, "right down")]
    [InlineData(-100f, 100f, "left up")]
    public void a_200_pixel_dpad_presses_outside_its_centre_band(float dx, float dy, string pressed)
    {
        SceneObject obj = placed("pad", 400, 400, 200, 200);
        var dpad = obj.add(new DpadClientController());
        host.runFrame();
        input.touch(0, 500 + dx, 500 + dy);
        host.runFrame();
        DpadControllerType r = dpad.dPad;
        // Lists the pressed directions in the fixed order left, up, right, down; the expected
        // strings have to use the same order.
        string got = string.Join(" ", new[] { ("left", r.DPAD_LEFT_PRESSED), ("up", r.DPAD_UP_PRESSED), ("right", r.DPAD_RIGHT_PRESSED), ("down", r.DPAD_DOWN_PRESSED) }
            .Where(p => p.Item2).Select(p => p.Item1));
        Assert.Equal(pressed, got);
    }

    /// <summary>
    /// The track runs from 400 to 700 with its middle at 550, and the distance from the middle is
    /// divided by the half length of 150. At 475 that is -75 / 150 = -0.5.
    /// </summary>
    [Theory]
    [InlineData(700f, 1f)]
    [InlineData(400f, -1f)]
    [InlineData(475f, -0.5f)]
    public void a_300_pixel_slider_runs_from_minus_one_to_one_along_its_track(float x, float expected)
    {
        SceneObject track = placed("track", 400, 500, 300, 60);
        var slider = track.add(new SliderClientController());
        host.runFrame();
        input.touch(0, x, 530);
        host.runFrame();
        Assert.Equal(expected, slider.slider.SLIDER_VALUE, 4);
    }

    [Fact]
    public void the_slider_measures_the_mouse_from_where_its_nub_started()
    {
        SceneObject track = placed("track", 400, 500, 300, 60);
        SceneObject nub = engine.createObject("nub", track);
        var nubImage = nub.add(new Image());
        nub.rect!.place(new Vec2f(0.25f, 0.5f), Vec2f.zero, new Vec2f(40, 60)); // starts at x = 475
        var slider = track.add(new SliderClientController { sliderImageForeground = nubImage });
        host.runFrame();
        input.pressMouse(new Vec2f(700, 530));
        host.runFrame();
        // Measured from the nub's start the mouse has moved 225 pixels, and 225 / 150 = 1.5. With
        // the mouse the value can therefore pass 1 when the nub starts off-centre.
        Assert.Equal(1.5f, slider.slider.SLIDER_VALUE, 4);
        Assert.Equal(new Vec2f(700, 530), nub.rect.position);

        // A name of its own keeps this slider from sharing the first one's record. Its track runs
        // from y = 100 to 400 with the middle at 250, so a touch at 325 gives 75 / 150 = 0.5.
        var vertical = placed("v", 100, 100, 60, 300).add(new SliderClientController { controlName = "Slider2", orientation = SLIDER_TYPE.Vertical });
        host.runFrame();
        input.releaseMouse();
        input.touch(0, 130, 325);
        host.runFrame();
        Assert.Equal(0.5f, vertical.slider.SLIDER_VALUE, 4);
    }

    /// <summary>
    /// The pad covers x 100 to 1100 and y 100 to 600, and each axis is divided by its own length. A
    /// touch in the lower-left corner reports (0, 0) just as no touch does, so only IS_TOUCHING
    /// tells the two apart.
    /// </summary>
    [Theory]
    [InlineData(true, 100f, 100f, 0f, 0f, true)]
    [InlineData(true, 600f, 350f, 0.5f, 0.5f, true)]
    [InlineData(true, 1100f, 600f, 1f, 1f, true)]
    [InlineData(false, 0f, 0f, 0f, 0f, false)]
    public void the_touchpad_reports_fractions_from_its_lower_left_corner(bool touching, float x, float y, float h, float v, bool isTouching)
    {
        SceneObject pad = placed("pad", 100, 100, 1000, 500);
        SceneObject marker = engine.createObject("marker", pad);
        marker.add(new Image { sprite = Sprites.circle });
        var touchpad = pad.add(new TouchpadClientController { touchMarker = marker });
        host.runFrame();
        if (touching) input.touch(0, x, y);
        host.runFrame();
        TouchpadControllerType r = touchpad.touchpad;
        Assert.Equal((h, v, isTouching), (r.POSITION_HORIZONTAL, r.POSITION_VERTICAL, r.IS_TOUCHING));
        // The marker is switched on and off with the touch, so it is hidden when nobody touches
        // the pad.
        Assert.Equal(isTouching, marker.activeSelf);
    }
}
