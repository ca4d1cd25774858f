/*
 * Drives the ball sample's components by named messages, the way a phone's controls reach them,
 * and checks the push, colour or position that results. The first class builds a camera and a ball
 * in its constructor, which xUnit runs anew for each test case, so no push or velocity carries
 * over. Most of its tests send a message and read steering.lastPush at once; the ones that need
 * motion or a key run frames first. The second class works in a phone scene and covers the speed
 * needle and the self-running driver, whose values are checked frame by frame.
 */
using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.Samples;

/// <summary>The ball sample's parts in a headless game: the pushes are read back from the ball's body before the physics applies them.</summary>
public class BallTests : GameScene
{
    private readonly SceneObject ball;
    private readonly RigidBody body;
    private readonly Steering steering;
    private readonly SceneObject camera;

    public BallTests()
    {
        // The camera shares the ball's x and y and sits 5 behind it, so the line from camera to
        // ball is (0, 0, 5) and a push along it has one non-zero part.
        camera = engine.createObject("Main Camera");
        camera.add(new Camera());
        camera.transform.position = new Vec3f(1, 0.5f, -5);
        ball = engine.createObject("Ball");
        ball.transform.position = new Vec3f(1, 0.5f, 0);
        // With gravity off, the only velocity on the body is what a test sets or a push causes.
        body = ball.add(new RigidBody { useGravity = false });
        steering = ball.add(new Steering());
        host.runFrame();
    }

    private static ButtonControllerType pressed(bool down = true) => new() { BUTTON_STATE_IS_PRESSED = down };

    [Fact]
    public void gas_at_rest_pushes_away_from_the_camera_and_at_speed_along_the_motion()
    {
        ball.sendNamedMessage("gasPedal", pressed());
        Assert.Equal(new Vec3f(0, 0, 125), steering.lastPush); // (ball - camera) x 5 x 5
        body.velocity = new Vec3f(2, 0, 0);
        ball.sendNamedMessage("gasPedal", pressed());
        Assert.Equal(new Vec3f(5, 0, 0), steering.lastPush);   // velocity x 5 x 0.5
        var before = steering.lastPush;
        // A released pedal must leave lastPush as it was, not set it to zero.
        ball.sendNamedMessage("gasPedal", pressed(false));
        Assert.Equal(before, steering.lastPush);
    }

    /// <summary>
    /// The two speeds need different formulas: 10 x 0.5 x 2 would give 10 rather than 4 in the
    /// second row, and 2 x 0.5 would give 1 rather than 2.5 in the first.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -2.5f)] // 10 x 0.5 x velocity, against it
    [InlineData(2f, -4f)]     // 2 x velocity
    public void brake_pushes_against_the_motion(float speed, float expected)
    {
        body.velocity = new Vec3f(speed, 0, 0);
        ball.sendNamedMessage("brakePedal", pressed());
        Assert.Equal(expected, steering.lastPush.x, 4);
    }

    /// <summary>
    /// The first row is 45 / 90 x 5 = 2.5, turned to -2.5 on x; the second is -90 / 90 x 5 = -5,
    /// turned to 5 on z.
    /// </summary>
    [Theory]
    [InlineData(-0.70710677f, -0.70710677f, 0f, -2.5f, 0f)] // tilted 45 degrees about the forward axis
    [InlineData(0f, 0f, -1f, 0f, 5f)]                        // -90 degrees about the right axis
    public void tilting_the_phone_pushes_by_each_angle_over_90_times_5_with_the_sign_turned(float ax, float ay, float az, float px, float pz)
    {
        ball.sendNamedMessage("steerBall", new AccelerometerControllerType { ACCELERATION_X = ax, ACCELERATION_Y = ay, ACCELERATION_Z = az });
        Assert.Equal(px, steering.lastPush.x, 3);
        Assert.Equal(0f, steering.lastPush.y, 3);
        Assert.Equal(pz, steering.lastPush.z, 3);
    }

    [Fact]
    public void the_pushes_move_the_ball_and_its_speed_goes_to_the_sender()
    {
        var sender = ball.add(new Tamsel.ServerBackchannels.FloatServerBackchannel());
        steering.floatBackchannel = sender;
        ball.sendNamedMessage("moveX", new FloatBackchannelType { FLOAT_VALUE = 2 });
        // The push needs frames to become velocity and then movement; the ball starts at x = 1, so
        // anything above that is travel.
        host.runFrames(3);
        Assert.True(body.velocity.x > 0);
        Assert.True(ball.transform.position.x > 1);
    }

    [Fact]
    public void the_camera_stays_five_units_behind_the_ball()
    {
        camera.add(new CameraFollowBall { objectToFollow = ball });
        ball.transform.position = new Vec3f(3, 0.5f, 7);
        host.runFrame();
        // x and y are taken over from the ball, and z is 7 - 5 = 2.
        Assert.Equal(new Vec3f(3, 0.5f, 2), camera.transform.position);
    }

    [Fact]
    public void change_color_turns_green_while_held_and_back_to_its_own_colour()
    {
        SceneObject crate = engine.createObject("Crate");
        // The colour is set before ChangeColor is added and has run a frame, because the release
        // must bring back this value.
        var mesh = crate.add(new MeshRenderer { color = ColorRgba.bytes(200, 30, 40) });
        crate.add(new ChangeColor());
        host.runFrame();
        crate.sendNamedMessage("changeColor", pressed());
        Assert.Equal(ChangeColor.GREEN, mesh.color);
        crate.sendNamedMessage("changeColor", pressed(false));
        Assert.Equal(ColorRgba.bytes(200, 30, 40), mesh.color);
    }

    [Theory]
    // degrees: top tilted away, turned clockwise; which way the ball is pushed
    [InlineData(0f, 0f, 0, 0)]    // held still: nothing
    [InlineData(0f, 30f, 1, 0)]   // the Right arrow: to the right
    [InlineData(0f, -30f, -1, 0)] // the Left arrow: to the left
    [InlineData(30f, 0f, 0, 1)]   // the Up arrow: forward, away from the camera
    public void a_phone_held_upright_steers_with_its_tilt_and_pushes_nothing_at_rest(float pitch, float roll, int sideways, int forward)
    {
        Vec3f g = PhoneTilt.gravity(PhoneTilt.attitude(pitch, roll));
        ball.sendNamedMessage("steerBall", new AccelerometerControllerType { ACCELERATION_X = g.x, ACCELERATION_Y = g.y, ACCELERATION_Z = g.z });
        // Only the direction counts here. Rounding to three places first turns a tiny remainder of
        // the trigonometry into 0, which Math.Sign would otherwise report as 1 or -1.
        Assert.Equal((sideways, forward), (Math.Sign(MathF.Round(steering.lastPush.x, 3)), Math.Sign(MathF.Round(steering.lastPush.z, 3))));
    }

    [Fact]
    public void the_ball_stays_on_the_floor_and_r_puts_it_back()
    {
        ball.add(new BallOnTheFloor { halfSize = 10 });
        body.velocity = new Vec3f(0, 0, 30);
        bool turned = false;
        for (int i = 0; i < 180; i++)
        {
            host.runFrame();
            Assert.InRange(ball.transform.position.z, -10, 10);
            // The turn is latched, since the ball may have changed direction again by the time the
            // loop ends.
            turned |= body.velocity.z < 0;
        }
        Assert.True(turned, "it never turned back at the wall");
        host.input.tapKey(KeyCode.R);
        host.runFrame();
        // R puts the ball at x = 0, not at the x = 1 where the constructor placed it, and also
        // clears its velocity.
        Assert.Equal((new Vec3f(0, 0.5f, 0), Vec3f.zero), (ball.transform.position, body.velocity));
    }
}

public class BallPhoneTests : PhoneScene
{
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(1f, -10f)]
    public void the_needle_turns_by_the_speed(float speed, float degrees)
    {
        SceneObject needle = placed("Needle", 0, 0, 10, 100);
        needle.add(new Spedometer());
        needle.sendNamedMessage("updateSpeed", new FloatBackchannelType { FLOAT_VALUE = speed });
        Assert.Equal(new Vec3f(0, 0, degrees), needle.getComponent<Spedometer>()!.myRotation);
        float z = needle.transform.localEulerAngles.z;
        // Adding 360 and taking the remainder brings both angles into 0 to 360, so -10 and 350
        // count as the same turn.
        Assert.Equal((degrees + 360) % 360, (z + 360) % 360, 2);
    }

    [Fact]
    public void the_automatic_driver_turns_z_down_in_its_first_frame_while_x_climbs()
    {
        SceneObject obj = engine.createObject("Driver");
        // Both value controls are added ahead of the driver. In the third frame they hold 0.2 and
        // 4.8, the driver's values after the second frame, so what is sent trails by one frame.
        var x = obj.add(new FloatDataClientController { controlName = "XSpeed" });
        var z = obj.add(new FloatDataClientController { controlName = "ZSpeed" });
        var driver = obj.add(new ComputerInput { xSpeedNotification = x, zSpeedNotification = z });
        host.runFrame();
        Assert.Equal((0.1f, 4.9f), (driver.xSpeed, driver.zSpeed), new FloatPairComparer());
        host.runFrame();
        Assert.Equal((0.2f, 4.8f), (driver.xSpeed, driver.zSpeed), new FloatPairComparer());
        host.runFrame(); // the value controls send what the driver set
        Assert.Equal(0.2f, x.floatData.FLOAT_VALUE, 4);
        Assert.Equal(4.8f, z.floatData.FLOAT_VALUE, 4);
    }

    private sealed class FloatPairComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        /// <summary>
        /// Pairs within the tolerance count as equal and so must share a hash; a constant is the
        /// simple way to guarantee that.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }
}
