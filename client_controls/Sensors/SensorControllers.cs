/*
 * Two sensor controls that copy the device's motion readings into their registered records. Each
 * registers once on creation, then its frame step calls the mapping method, which overwrites the
 * whole record, so nothing carries over from the frame before. No smoothing, scaling or axis
 * change happens on the way.
 */
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.ClientControls;

/// <summary>The accelerometer reading, unchanged, in the device's own axes, every frame.</summary>
public sealed class AccelerometerClientController : Component, IClientController
{
    public string controlName = "Accelerometer";
    public AccelerometerControllerType accelerometer = null!;
    public string accelerometerKey = "";

    protected override void onCreated() =>
        accelerometer = ClientRegistration.register<AccelerometerControllerType>(this.link, CONTROLLERTYPE_ACCELEROMETER, controlName, out accelerometerKey);

    protected override void onEachFrame() => mapInputToDataStream();

    public void mapInputToDataStream()
    {
        // Read once into a local, so the three axes come from the same reading.
        Vec3f a = engine.input.acceleration;
        accelerometer.ACCELERATION_X = a.x;
        accelerometer.ACCELERATION_Y = a.y;
        accelerometer.ACCELERATION_Z = a.z;
    }
}

/// <summary>The gyroscope's attitude, unchanged, every frame; the gyroscope is switched on where there is one.</summary>
public sealed class GyroClientController : Component, IClientController
{
    public string controlName = "Gyro";
    public GyroControllerType gyro = null!;
    public string gyroKey = "";

    protected override void onCreated()
    {
        gyro = ClientRegistration.register<GyroControllerType>(this.link, CONTROLLERTYPE_GYRO, controlName, out gyroKey);
        // Switched on at creation, ahead of the first frame step. Without a gyroscope this is
        // skipped, yet the record is still registered and the mapping still copies whatever
        // attitude the input reports.
        if (engine.input.gyroPresent) engine.input.gyroEnabled = true;
    }

    protected override void onEachFrame() => mapInputToDataStream();

    public void mapInputToDataStream()
    {
        Quatf q = engine.input.gyroAttitude;
        gyro.GYRO_W = q.w;
        gyro.GYRO_X = q.x;
        gyro.GYRO_Y = q.y;
        gyro.GYRO_Z = q.z;
    }
}
