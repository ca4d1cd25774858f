namespace Tamsel.Platform;

/// <summary>Integrates the active bodies at the fixed step, with gravity and an optional ground plane.</summary>
public sealed class PhysicsWorld
{
    internal readonly List<RigidBody> bodies = new();

    public Vec3f gravity = new(0, -9.81f, 0);
    public bool hasGround = true;
    public float groundHeight;

    internal void step(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            RigidBody b = bodies[i];
            Vec3f acceleration = b.accumulatedForce / MathF.Max(b.mass, 1e-6f);
            if (b.useGravity) acceleration += gravity;
            b.accumulatedForce = Vec3f.zero;
            b.velocity += acceleration * dt;
            if (b.drag > 0) b.velocity *= MathF.Max(0, 1 - b.drag * dt);

            Vec3f p = b.transform.position + b.velocity * dt;
            bool grounded = false;
            if (hasGround && p.y - b.radius < groundHeight + 1e-4f)
            {
                p.y = groundHeight + b.radius;
                if (b.velocity.y < 0) b.velocity.y = -b.velocity.y * b.bounciness;
                grounded = true;
            }
            if (b.rolls && grounded) roll(b, b.velocity * dt);
            b.transform.position = p;
        }
    }

    /// <summary>Turns a rolling body by the distance it travelled over the ground: about the horizontal axis across its path.</summary>
    private static void roll(RigidBody b, Vec3f moved)
    {
        var flat = new Vec3f(moved.x, 0, moved.z);
        float distance = flat.length;
        if (distance < 1e-6f || b.radius <= 0) return;
        Vec3f axis = Vec3f.cross(Vec3f.up, flat / distance);
        float degrees = distance / b.radius * 180f / MathF.PI;
        b.transform.rotation = (Quatf.angleAxis(degrees, axis) * b.transform.rotation).normalized;
    }
}
