namespace Tamsel.Platform;

/// <summary>
/// A phone held upright in front of the player, screen facing them, as a controller is held: at
/// rest it feels gravity along its own -y, so a game that reads the tilt sees none. Rolling it
/// like a steering wheel (about the screen's normal) and pitching its top away or towards the
/// player turn that gravity, which is what the accelerometer reports.
/// </summary>
public static class PhoneTilt
{
    public static readonly Vec3f REST_GRAVITY = new(0, -1, 0);

    /// <summary>The attitude of a phone pitched (top away, positive) and rolled (clockwise, positive) by these degrees from upright.</summary>
    public static Quatf attitude(float pitchDegrees, float rollDegrees) => Quatf.euler(-pitchDegrees, 0, -rollDegrees);

    /// <summary>What the accelerometer reads in that attitude: gravity in the phone's own axes.</summary>
    public static Vec3f gravity(Quatf attitude) => attitude.inverse * REST_GRAVITY;
}
