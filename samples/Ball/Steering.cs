using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.ServerBackchannels;

/// <summary>
/// Drives the ball from the phones: gas pushes it on (away from the camera when it is nearly still),
/// brake pushes against its motion, a tilted phone pushes it sideways and forward, and the two
/// float values of an automatic driver push it along x and z. Sends the ball's speed back.
/// </summary>
public sealed class Steering : Component
{
    public FloatServerBackchannel? floatBackchannel;
    public RigidBody? body;
    public Vec3f accel;
    public float horizontal, vertical;
    public float normalizeDegrees = 90f;
    public float sensitivity = 5f;
    public Vec3f actionVectorPosition;
    public Vec3f computerVector;

    /// <summary>The last push, for the screen and for tests.</summary>
    public Vec3f lastPush { get; private set; }

    protected override void onFirstFrame() => body ??= getComponent<RigidBody>();

    private float speed => (body ?? getComponent<RigidBody>())!.velocity.length;

    protected override void onEachFrame() => floatBackchannel?.setValue(speed);

    private void push(Vec3f force)
    {
        lastPush = force;
        (body ?? getComponent<RigidBody>())!.addForce(force);
    }

    private void gasPedal(ButtonControllerType gasButton)
    {
        if (!gasButton.BUTTON_STATE_IS_PRESSED) return;
        RigidBody b = (body ?? getComponent<RigidBody>())!;
        if (speed > 1) push(b.velocity * sensitivity * 0.5f);
        else if (Camera.main(engine) is { } camera) push((transform.position - camera.transform.position) * sensitivity * 5);
    }

    private void brakePedal(ButtonControllerType brakeButton)
    {
        if (!brakeButton.BUTTON_STATE_IS_PRESSED) return;
        float s = speed;
        Vec3f force = (body ?? getComponent<RigidBody>())!.velocity * -s;
        if (s <= 1) force *= 10;
        push(force);
    }

    private void steerBall(AccelerometerControllerType accelerometer)
    {
        accel = new Vec3f(accelerometer.ACCELERATION_X, accelerometer.ACCELERATION_Y, accelerometer.ACCELERATION_Z);
        horizontal = TamselUtilities.relativeAngleInAxis(Vec3f.up, -accel, Vec3f.forward) / normalizeDegrees;
        vertical = TamselUtilities.relativeAngleInAxis(Vec3f.up, -accel, Vec3f.right) / normalizeDegrees;
        horizontal = -(sensitivity * horizontal);
        vertical = -(sensitivity * vertical);
        actionVectorPosition = new Vec3f(horizontal, 0, vertical);
        push(actionVectorPosition);
    }

    private void moveX(FloatBackchannelType xValue)
    {
        computerVector = new Vec3f(xValue.FLOAT_VALUE, 0, 0);
        push(computerVector * sensitivity);
    }

    private void moveZ(FloatBackchannelType zValue)
    {
        computerVector = new Vec3f(0, 0, zValue.FLOAT_VALUE);
        push(computerVector * sensitivity);
    }
}
