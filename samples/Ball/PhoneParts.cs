using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;

/// <summary>The ball phone's speedometer: its needle turns 20 degrees clockwise per unit of speed, from 10 degrees at rest.</summary>
public sealed class Spedometer : Component
{
    public float currentSpeed;
    public Vec3f myRotation;

    private void updateSpeed(FloatBackchannelType floatBackchannel)
    {
        currentSpeed = floatBackchannel.FLOAT_VALUE;
        myRotation = new Vec3f(0, 0, 10 - 20 * currentSpeed);
        transform.localEulerAngles = myRotation;
    }
}

/// <summary>An automatic driver: two speeds that swing between about -5 and 5, 0.1 a frame, sent as float values.</summary>
public sealed class ComputerInput : Component
{
    public FloatDataClientController? xSpeedNotification;
    public FloatDataClientController? zSpeedNotification;
    public float xSpeed;
    public float zSpeed = 5;
    public bool xAscending = true;
    public bool zAscending = true;

    protected override void onEachFrame()
    {
        if (xSpeed > 4.9f || xSpeed < -4.9f) xAscending = !xAscending;
        if (zSpeed > 4.9f || zSpeed < -4.9f) zAscending = !zAscending;
        xSpeed += xAscending ? 0.1f : -0.1f;
        zSpeed += zAscending ? 0.1f : -0.1f;
        xSpeedNotification?.setValue(xSpeed);
        zSpeedNotification?.setValue(zSpeed);
    }
}
