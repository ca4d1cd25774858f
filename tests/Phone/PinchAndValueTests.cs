/*
 * Checks the pinch touchpad, the motion sensors and the plain value controls on a simulated phone.
 * The pinch tests move fingers or the mouse over a 1000 by 1000 area, run a frame after a change
 * and read the control's record, in which positions are fractions of the area. Zoom and finger
 * count carry over from frame to frame, so the order of moves and frames is part of each test. The
 * sensor and value tests need no area: they add controls to bare objects and compare records or
 * the outgoing message.
 */
using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Phone;

public class PinchAndValueTests : PhoneScene
{
    // a 1000 x 1000 area with its lower-left corner at (40, 400): a raw pixel is a thousandth
    private const float LEFT = 40, BOTTOM = 400;

    /// <summary>
    /// Runs one frame before returning, so the touchpad has had its first frame before a test puts
    /// fingers down.
    /// </summary>
    private PinchZoomTouchpadClientController pinch()
    {
        var p = placed("pinch", LEFT, BOTTOM, 1000, 1000).add(new PinchZoomTouchpadClientController());
        host.runFrame();
        return p;
    }

    /// <summary>
    /// Takes fractions of the area and turns them into screen pixels: finger(0, 0.1f, 0.5f) touches
    /// at (140, 900). Calling it again with the same id moves that finger.
    /// </summary>
    private void finger(int id, float fx, float fy) => input.touch(id, LEFT + fx * 1000, BOTTOM + fy * 1000);

    /// <summary>
    /// Gathers the six fields into one tuple so that a single assertion covers the whole record.
    /// Tuples compare floats exactly, without a tolerance.
    /// </summary>
    private static (int, float, float, float, float, float) read(PinchZoomTouchpadControllerType r) =>
        (r.TOUCH_COUNT, r.TOUCH1_POSITION_HORIZONTAL, r.TOUCH1_POSITION_VERTICAL, r.TOUCH2_POSITION_HORIZONTAL, r.TOUCH2_POSITION_VERTICAL, r.ZOOM_FACTOR);

    [Fact]
    public void spreading_two_fingers_grows_the_zoom_from_the_second_frame_of_contact()
    {
        var p = pinch();
        finger(0, 0.1f, 0.5f);
        finger(1, 0.3f, 0.5f);
        host.runFrame();
        Assert.Equal(1f, p.pinchZoom.ZOOM_FACTOR); // no earlier distance to compare with
        // The gap widens from 0.2 to 0.3 of the area, and the zoom grows by that difference: 1 +
        // 0.1 = 1.1. It is a sum, not the ratio 1.5.
        finger(1, 0.4f, 0.5f);
        host.runFrame();
        Assert.Equal(1.1f, p.pinchZoom.ZOOM_FACTOR, 4);
        Assert.Equal(2, p.pinchZoom.TOUCH_COUNT);
    }

    [Fact]
    public void the_mode_stays_at_the_most_fingers_until_all_have_lifted_and_the_zoom_is_kept()
    {
        var p = pinch();
        var modes = new List<int>();
        finger(0, 0.2f, 0.2f); host.runFrame(); modes.Add(p.pinchZoom.TOUCH_COUNT);
        finger(1, 0.6f, 0.2f); host.runFrame(); modes.Add(p.pinchZoom.TOUCH_COUNT);
        // The gap was 0.4 in the previous frame and is 0.6 now, which takes the zoom from 1 to
        // 1.2.
        finger(1, 0.8f, 0.2f); host.runFrame();
        float zoom = p.currentZoomFactor;
        // One finger remains, yet the count stays at 2 while the second position falls back to
        // zero. Only lifting the last finger returns the count to 0.
        input.lift(0); host.runFrame(); modes.Add(p.pinchZoom.TOUCH_COUNT);
        Assert.Equal(new[] { 1, 2, 2 }, modes);
        Assert.Equal((0f, 0f), (p.pinchZoom.TOUCH2_POSITION_HORIZONTAL, p.pinchZoom.TOUCH2_POSITION_VERTICAL));
        input.liftAll(); host.runFrame();
        Assert.Equal((0, 0f, 0f, 0f, 0f, zoom), read(p.pinchZoom));
        Assert.Equal(1.2f, zoom, 4);
    }

    [Fact]
    public void three_fingers_report_the_first_two_and_freeze_the_zoom_for_the_rest_of_the_gesture()
    {
        var p = pinch();
        finger(0, 0.1f, 0.1f); finger(1, 0.2f, 0.1f); host.runFrame();
        finger(2, 0.9f, 0.9f); host.runFrame();
        Assert.Equal((3, 0.1f, 0.1f, 0.2f, 0.1f, 1f), read(p.pinchZoom));
        input.lift(2);
        // With two fingers left the gap grows from 0.1 to 0.5 and then to 0.8, which would raise
        // the zoom in a plain two-finger gesture. Having reached three fingers, the gesture leaves
        // it at 1.
        finger(1, 0.6f, 0.1f); host.runFrame();
        finger(1, 0.9f, 0.1f); host.runFrame();
        Assert.Equal(3, p.pinchZoom.TOUCH_COUNT);
        Assert.Equal(1f, p.pinchZoom.ZOOM_FACTOR);
    }

    [Fact]
    public void the_mouse_simulates_zoom_with_the_wheel_and_three_fingers_with_control_or_the_middle_button()
    {
        var p = pinch();
        input.mousePosition = new Vec2f(5, 5); // the wheel works wherever the mouse is
        input.scrollWheel = 0.1f;
        host.runFrame();
        // The wheel counts as two fingers without a place, so the four positions hold -99; its 0.1
        // is added to the zoom.
        Assert.Equal((2, -99f, -99f, -99f, -99f, 1.1f), read(p.pinchZoom));

        input.pressMouse(new Vec2f(LEFT + 250, BOTTOM + 500));
        input.leftControlHeld = true;
        host.runFrame();
        // Control adds two simulated fingers to the held mouse button. The first position is the
        // real one, (250, 500) in an area of 1000, and the second stays at -99.
        Assert.Equal((3, 0.25f, 0.5f, -99f, -99f, 1.1f), read(p.pinchZoom));
        input.leftControlHeld = false;
        host.runFrame();
        Assert.Equal((1, 0.25f, 0.5f, 0f, 0f, 1.1f), read(p.pinchZoom));

        input.releaseMouse();
        input.middleHeld = true;
        host.runFrame();
        Assert.Equal(3, p.pinchZoom.TOUCH_COUNT);
        Assert.Equal(0, p.touchMode); // the mouse never changes the touch mode
    }

    [Fact]
    public void a_touch_outside_the_area_while_the_mouse_is_used_discards_the_mouse()
    {
        var p = pinch();
        finger(0, 0.5f, 0.5f); host.runFrame();
        Assert.Equal(1, p.touchMode);
        input.liftAll();
        // The mouse is at the centre of the area and would by itself count as one finger. The
        // touch outside suppresses it, and the touch mode left at 1 by the earlier finger goes
        // back to 0.
        input.pressMouse(new Vec2f(LEFT + 500, BOTTOM + 500));
        input.touch(5, 10, 10); // on the screen, outside the area
        host.runFrame();
        Assert.Equal(0, p.pinchZoom.TOUCH_COUNT);
        Assert.Equal(0, p.touchMode);
    }

    [Fact]
    public void the_sensors_are_copied_unchanged_and_the_gyroscope_is_switched_on_only_where_there_is_one()
    {
        input.acceleration = new Vec3f(-0.25f, 0.5f, -0.98f);
        input.gyroAttitude = new Quatf(0.1f, -0.2f, 0.3f, 0.927f);
        input.gyroPresent = false;
        host.runFrame(); // the input is sampled at frame start; a gyro made now sees no gyroscope
        SceneObject sensors = engine.createObject("sensors");
        var accel = sensors.add(new AccelerometerClientController());
        var gyro = sensors.add(new GyroClientController());
        Assert.False(engine.input.gyroEnabled);
        host.runFrame();
        Assert.Equal((-0.25f, 0.5f, -0.98f), (accel.accelerometer.ACCELERATION_X, accel.accelerometer.ACCELERATION_Y, accel.accelerometer.ACCELERATION_Z));
        // The quaternion is built as x, y, z, w but read here with w first, so 0.927 leads.
        Assert.Equal((0.927f, 0.1f, -0.2f, 0.3f), (gyro.gyro.GYRO_W, gyro.gyro.GYRO_X, gyro.gyro.GYRO_Y, gyro.gyro.GYRO_Z));

        input.gyroPresent = true;
        host.runFrame();
        // The gyroscope is switched on as the control is added, with no frame in between. The
        // separate name keeps this control off the first one's record.
        engine.createObject("gyro 2").add(new GyroClientController { controlName = "Gyro2" });
        Assert.True(engine.input.gyroEnabled);
    }

    /// <summary>
    /// Calls setValue from inside a frame. Added after its target, it runs after the target's step,
    /// so the value waits for the next frame: 1 is set in the first frame and appears in the
    /// second.
    /// </summary>
    private sealed class LateSetter : Component
    {
        public IntDataClientController target = null!;
        public int next = 1;
        protected override void onEachFrame() => target.setValue(next++);
    }

    [Fact]
    public void value_controls_send_their_value_one_frame_after_set_value_and_an_unset_text_sends_no_line()
    {
        SceneObject obj = engine.createObject("values");
        var number = obj.add(new IntDataClientController());
        var text = obj.add(new StringDataClientController());
        obj.add(new LateSetter { target = number });
        host.runFrame();
        Assert.Equal(0, number.intData.INT_VALUE); // set after the control's step in this frame
        host.runFrame();
        Assert.Equal(1, number.intData.INT_VALUE);

        // The text control has no value yet and adds nothing to the message, not even an empty
        // line.
        Assert.Equal("Client_ControllerData:0:#1\n", TamselController.createControllerDataMessage(0));
        text.setValue("Ada");
        // The number has moved on to 2, set by LateSetter in the previous frame. The text was set
        // between frames, so this frame already picks it up.
        host.runFrame();
        Assert.Equal("Client_ControllerData:0:#2\n#Ada\n", TamselController.createControllerDataMessage(0));
    }
}
