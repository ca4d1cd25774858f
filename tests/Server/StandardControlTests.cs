/*
 * Checks how the ready-made server controls turn phone input into movement, scale and rotation of
 * their own object. StandardControlTests binds one control to one record, sets the record's fields
 * and compares the transform, or lastActionVector, after a known number of frames.
 * CameraAndOrientationTests does the same for the pinch-zoom camera, where the number of fingers
 * picks the gesture, and for the gyro control that copies a phone's attitude. Several controls
 * work on the difference from the frame before, so the order and number of frames matter.
 */
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.ServerControls;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Server;

public class StandardControlTests : GameScene
{
    /// <summary>
    /// The phone is connected first, so the binding can find its record when it is added.
    /// </summary>
    private T boundTo<T>(string kind, string control, T binding) where T : Component
    {
        connect("10.0.0.1", (kind, control));
        return engine.createObject("moved").add(binding);
    }

    /// <summary>
    /// Allows a small distance, because float steps added up over frames seldom land on the exact
    /// value.
    /// </summary>
    private static void near(Vec3f expected, Vec3f actual) =>
        Assert.True(Vec3f.distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void a_held_joystick_moves_its_object_a_hundredth_along_x_every_frame()
    {
        // Default settings: full deflection is worth 0.01 a frame, so three frames give 0.03.
        var stick = boundTo("Joystick", "Joystick1", new StandardJoystickServerController());
        record<JoystickControllerType>("10.0.0.1Joystick1").JOYSTICK_HORIZONTAL = 1;
        host.runFrames(3);
        near(new Vec3f(0.03f, 0, 0), stick.transform.position);
    }

    /// <summary>
    /// A pressed direction counts as 1 or -1 times 0.01 on its axis. In the first row left is -1
    /// and the axis is negative z, so the signs cancel to +0.01; in the fourth, right and up both
    /// land on z and make 0.02.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, AXIS.NegativeZAxis, AXIS.YAxis, 0f, 0f, 0.01f)]
    [InlineData(true, false, true, false, AXIS.XAxis, AXIS.YAxis, 0.01f, 0f, 0f)]   // right wins over left
    [InlineData(false, true, false, true, AXIS.XAxis, AXIS.YAxis, 0f, 0.01f, 0f)]   // up wins over down
    [InlineData(false, true, true, false, AXIS.ZAxis, AXIS.ZAxis, 0f, 0f, 0.02f)]   // both axes on z add up
    [InlineData(true, true, false, false, AXIS.None, AXIS.None, 0f, 0f, 0f)]
    public void a_dpad_moves_by_its_directions_on_the_chosen_axes(bool left, bool up, bool right, bool down, AXIS h, AXIS v, float x, float y, float z)
    {
        var pad = boundTo("DPad", "DPad1", new StandardDpadServerController { dPadHorizontal = h, dPadVertical = v });
        var r = record<DpadControllerType>("10.0.0.1DPad1");
        (r.DPAD_LEFT_PRESSED, r.DPAD_UP_PRESSED, r.DPAD_RIGHT_PRESSED, r.DPAD_DOWN_PRESSED) = (left, up, right, down);
        host.runFrame();
        near(new Vec3f(x, y, z), pad.transform.position);
    }

    /// <summary>
    /// The slider value is a rate and not a target: 0.5 adds 0.005 a frame, so two frames bring y
    /// to 1.01, and one frame at -1 takes the 0.01 off again.
    /// </summary>
    [Fact]
    public void a_slider_grows_and_shrinks_the_local_y_scale()
    {
        var slider = boundTo("Slider", "Slider1", new StandardSliderServerController { sliderEffect = AXIS.YAxis, action = ACTION_TYPE.LocalScale });
        var r = record<SliderControllerType>("10.0.0.1Slider1");
        r.SLIDER_VALUE = 0.5f;
        host.runFrames(2);
        near(new Vec3f(1, 1.01f, 1), slider.transform.localScale);
        r.SLIDER_VALUE = -1f;
        host.runFrame();
        near(new Vec3f(1, 1f, 1), slider.transform.localScale);
    }

    /// <summary>
    /// The angle is divided by 90, so a quarter turn reads as 1 or -1. The rows use gravity along
    /// one axis at a time, which leaves the other component at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f, 0f, 0f, 0f)]       // upright: nothing
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f)]        // lying on its side: a full tilt sideways
    [InlineData(0f, 0f, -1f, 0f, -1f, 0f)]      // flat on its back: a full tilt forward
    public void the_accelerometer_tilt_in_degrees_over_90_drives_the_axes(float ax, float ay, float az, float x, float y, float z)
    {
        var tilt = boundTo("Accelerometer", "Accelerometer", new StandardAccelerometerServerController());
        var r = record<AccelerometerControllerType>("10.0.0.1Accelerometer");
        (r.ACCELERATION_X, r.ACCELERATION_Y, r.ACCELERATION_Z) = (ax, ay, az);
        host.runFrame();
        near(new Vec3f(x, y, z), tilt.lastActionVector);
    }

    [Fact]
    public void a_touchpad_drags_and_applies_nothing_on_the_first_touched_and_first_released_frames()
    {
        // With a sensitivity of 1 a drag of 0.1 on the pad moves the object by 0.1.
        var pad = boundTo("Touchpad", "Touchpad1", new StandardTouchpadServerController { sensitivity = 1 });
        var r = record<TouchpadControllerType>("10.0.0.1Touchpad1");
        var positions = new List<Vec3f>();
        void frame(float h, float v, bool touching)
        {
            (r.POSITION_HORIZONTAL, r.POSITION_VERTICAL, r.IS_TOUCHING) = (h, v, touching);
            host.runFrame();
            positions.Add(pad.transform.position);
        }
        frame(0.5f, 0.5f, true);   // first touched frame: only remembered
        frame(0.6f, 0.5f, true);   // drag +0.1 x
        frame(0.6f, 0.5f, true);   // held still: (0, 0, 0)
        frame(0.1f, 0.1f, false);  // released
        frame(0.9f, 0.9f, true);   // touched again: only remembered
        near(Vec3f.zero, positions[0]);
        near(new Vec3f(0.1f, 0, 0), positions[1]);
        near(new Vec3f(0.1f, 0, 0), positions[2]);
        // Covers both the release and the new touch: had either jump been applied, from 0.6 to 0.1
        // or from 0.1 to 0.9, the position would have left 0.1.
        near(new Vec3f(0.1f, 0, 0), positions[4]);
    }

    [Fact]
    public void rotation_turns_about_world_y_and_an_unknown_action_logs_and_changes_nothing()
    {
        // A sensitivity of 30 turns 30 degrees a frame, so three frames make the 90 checked below.
        var turn = boundTo("Joystick", "Joystick1", new StandardJoystickServerController
        {
            action = ACTION_TYPE.Rotation, joystickHorizontal = AXIS.YAxis, joystickVertical = AXIS.None, sensitivity = 30,
        });
        record<JoystickControllerType>("10.0.0.1Joystick1").JOYSTICK_HORIZONTAL = 1;
        turn.transform.rotate(new Vec3f(0, 0, 45), Space.Self); // tilted first: world y differs from its own
        host.runFrames(3);
        Assert.Equal(90f, Quatf.angle(Quatf.euler(0, 0, 45), turn.transform.rotation), 2);
        // The angle alone would be 90 about either y axis. The forward direction tells them apart:
        // the world turn stands on the left of the product, applied after the 45 degree tilt.
        near(Quatf.euler(0, 90, 0) * Quatf.euler(0, 0, 45) * Vec3f.forward, turn.transform.forward);

        // A number outside the handled actions. It is reported once a frame, hence two log lines
        // for two frames.
        turn.action = (ACTION_TYPE)7;
        Quatf before = turn.transform.rotation;
        host.runFrames(2);
        Assert.Equal(before, turn.transform.rotation);
        Assert.Equal(2, host.log.Count(l => l == "Invalid Action"));
    }
}

/// <summary>
/// Camera tests go through camera() first and then frame(), which writes one touch state and runs
/// one frame on it.
/// </summary>
public class CameraAndOrientationTests : GameScene
{
    /// <summary>
    /// Set by camera(), so frame() must not be called before it.
    /// </summary>
    private PinchZoomTouchpadControllerType pinch = null!;

    private CameraPinchZoomTouchpadServerController camera(SECOND_TOUCH_TYPE second = SECOND_TOUCH_TYPE.Tilt)
    {
        connect("10.0.0.1", ("PinchZoom", "PinchZoom1"));
        pinch = record<PinchZoomTouchpadControllerType>("10.0.0.1PinchZoom1");
        return engine.createObject("camera").add(new CameraPinchZoomTouchpadServerController { secondTouchType = second });
    }

    /// <summary>
    /// The default zoom of 1 keeps the factor unchanged between frames, so tests of other gestures
    /// see no dolly.
    /// </summary>
    private void frame(int touches, float h, float v, float zoom = 1)
    {
        (pinch.TOUCH_COUNT, pinch.TOUCH1_POSITION_HORIZONTAL, pinch.TOUCH1_POSITION_VERTICAL, pinch.ZOOM_FACTOR) = (touches, h, v, zoom);
        host.runFrame();
    }

    private static void near(Vec3f expected, Vec3f actual) =>
        Assert.True(Vec3f.distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A drag of (0.1, -0.1) pans by twice that, (0.2, -0.2). The zoom change from 1 to 1.25 is
    /// worth 0.25 times 4, so the camera goes 1 forward. The starting factor comes from the
    /// one-finger frames, which is why the first two-finger frame can already zoom.
    /// </summary>
    [Fact]
    public void one_finger_pans_from_its_second_frame_and_two_fingers_dolly_by_the_zoom_change()
    {
        var cam = camera();
        frame(1, 0.5f, 0.5f);
        near(Vec3f.zero, cam.transform.position);
        frame(1, 0.6f, 0.4f);
        near(new Vec3f(0.2f, -0.2f, 0), cam.transform.position);
        frame(2, 0.9f, 0.9f, zoom: 1.25f); // the first two-finger frame zooms, and does not pan
        near(new Vec3f(0.2f, -0.2f, 1f), cam.transform.position);
        frame(2, 0.1f, 0.1f, zoom: 1.25f); // an unchanged zoom factor moves nothing
        near(new Vec3f(0.2f, -0.2f, 1f), cam.transform.position);
    }

    /// <summary>
    /// secondTouchType decides which finger count tilts: three with Tilt, one with Pan. Either way
    /// 0.1 of motion turns 5 degrees, a factor of 50.
    /// </summary>
    [Theory]
    [InlineData(SECOND_TOUCH_TYPE.Tilt, 3)]
    [InlineData(SECOND_TOUCH_TYPE.Pan, 1)]
    public void the_tilting_gesture_turns_about_own_x_for_vertical_and_own_y_for_horizontal_motion(SECOND_TOUCH_TYPE second, int fingers)
    {
        var cam = camera(second);
        frame(fingers, 0.5f, 0.5f);
        frame(fingers, 0.5f, 0.6f); // 0.1 up: 5 degrees about its own x
        Assert.Equal(5f, Quatf.angle(Quatf.identity, cam.transform.rotation), 2);
        // The same motion must not pan as well.
        near(Vec3f.zero, cam.transform.position);
        near(new Vec3f(5, 0, 0), cam.lastActionVector);
    }

    [Fact]
    public void five_fingers_do_nothing_but_are_remembered()
    {
        var cam = camera();
        frame(5, 0.1f, 0.1f);
        frame(5, 0.9f, 0.9f);
        near(Vec3f.zero, cam.transform.position);
        // From 0.9 to 0.95 is 0.05, doubled by the pan factor to 0.1. Measured from the first
        // five-finger frame it would be 1.7.
        frame(1, 0.95f, 0.9f); // compared with the five-finger frame
        near(new Vec3f(0.1f, 0, 0), cam.transform.position);
    }

    [Fact]
    public void the_orientation_follows_the_attitude_and_the_last_record_wins()
    {
        connect("10.0.0.1", ("Gyro", "Gyro"));
        connect("10.0.0.2", ("Gyro", "Gyro"));
        var match = engine.createObject("model").add(new MatchOrientationGyroServerController { player = PLAYER_NUMBER.AnyPlayer });
        // A start away from identity, so the first check can pass only if the control really
        // writes the rotation.
        match.transform.localRotation = Quatf.euler(10, 20, 30);
        var first = record<GyroControllerType>("10.0.0.1Gyro");
        var second = record<GyroControllerType>("10.0.0.2Gyro");
        (first.GYRO_W, second.GYRO_W) = (1, 1);
        host.runFrame();
        Assert.Equal(Quatf.identity, match.transform.localRotation);
        (second.GYRO_W, second.GYRO_X, second.GYRO_Y, second.GYRO_Z) = (0.5f, 0.5f, 0.5f, 0.5f);
        host.runFrame();
        // The first phone still reports identity, so this value comes from the second. Four halves
        // form a unit quaternion, and the exact comparison shows it is copied with no smoothing in
        // between.
        Assert.Equal(new Quatf(0.5f, 0.5f, 0.5f, 0.5f), match.transform.localRotation);
    }
}
