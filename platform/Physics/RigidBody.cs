namespace Tamsel.Platform;

/// <summary>
/// A body moved by the physics steps. Forces added during a frame act over the next physics step:
/// acceleration = force / mass for one fixed step. A body rests on the ground plane with its radius.
/// </summary>
public sealed class RigidBody : Component
{
    public float mass = 1f;
    public Vec3f velocity;
    public bool useGravity = true;
    /// <summary>Distance from the body's position to its lowest point, for the ground contact.</summary>
    public float radius = 0.5f;
    /// <summary>Fraction of velocity lost per second (0 keeps it all).</summary>
    public float drag;
    /// <summary>Fraction of downward speed kept as upward speed when it hits the ground.</summary>
    public float bounciness;
    /// <summary>A ball: while on the ground it turns about its object as it travels, without slipping.</summary>
    public bool rolls;

    internal Vec3f accumulatedForce;

    public void addForce(Vec3f force) => accumulatedForce += force;

    protected internal override void onActivated() => engine.physics.bodies.Add(this);
    protected internal override void onDeactivated() => engine.physics.bodies.Remove(this);
}
