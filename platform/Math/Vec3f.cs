/*
 * Provides the arithmetic, products, lengths and angles of three floats, on which the quaternion
 * code also builds. Methods and operators return new values, while the public fields can be
 * changed in place. ZERO_LENGTH is the shared limit below which a vector has no usable direction:
 * normalized then returns zero and angle returns 0.
 */
namespace Tamsel.Platform;

/// <summary>A 3-D vector of 32-bit floats. The scene is left-handed: x right, y up, z forward.</summary>
public struct Vec3f : IEquatable<Vec3f>
{
    public float x;
    public float y;
    public float z;

    public Vec3f(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }

    public static readonly Vec3f zero = new(0, 0, 0);
    public static readonly Vec3f one = new(1, 1, 1);
    public static readonly Vec3f up = new(0, 1, 0);
    public static readonly Vec3f right = new(1, 0, 0);
    public static readonly Vec3f forward = new(0, 0, 1);

    public readonly float length => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrLength => x * x + y * y + z * z;

    /// <summary>Vectors shorter than this count as zero when normalised or measured for angles.</summary>
    public const float ZERO_LENGTH = 1e-5f;

    /// <summary>
    /// The result is therefore either about one unit long or exactly zero, and callers that need a
    /// direction must allow for zero.
    /// </summary>
    public readonly Vec3f normalized { get { float l = length; return l > ZERO_LENGTH ? this / l : zero; } }

    public static float dot(Vec3f a, Vec3f b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// Order matters, as swapping the arguments negates the result: right cross up is forward, and
    /// up cross forward is right.
    /// </summary>
    public static Vec3f cross(Vec3f u, Vec3f v) =>
        new(u.y * v.z - u.z * v.y, u.z * v.x - u.x * v.z, u.x * v.y - u.y * v.x);
    public static float distance(Vec3f a, Vec3f b) => (a - b).length;
    public static Vec3f scale(Vec3f a, Vec3f b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    /// <summary>
    /// t is not clamped, so 1.5 between 0 and 10 gives 15.
    /// </summary>
    public static Vec3f lerp(Vec3f a, Vec3f b, float t) => a + (b - a) * t;

    /// <summary>Unsigned angle in degrees, 0 to 180; 0 when either vector is (nearly) zero.</summary>
    public static float angle(Vec3f a, Vec3f b)
    {
        // One root of the multiplied squares gives the product of both lengths, so the limit below
        // is ZERO_LENGTH squared.
        float denominator = MathF.Sqrt(a.sqrLength * b.sqrLength);
        if (denominator < ZERO_LENGTH * ZERO_LENGTH) return 0f;
        // Rounding can push the cosine of parallel vectors just past 1, where Acos would return
        // NaN. For (1, 0, 0) and (1, 1, 0) it is 1 / 1.4142, which gives 45 degrees.
        float c = Math.Clamp(dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(c) * (180f / MathF.PI);
    }

    public static Vec3f operator +(Vec3f a, Vec3f b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vec3f operator -(Vec3f a, Vec3f b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vec3f operator -(Vec3f a) => new(-a.x, -a.y, -a.z);
    public static Vec3f operator *(Vec3f a, float s) => new(a.x * s, a.y * s, a.z * s);
    public static Vec3f operator *(float s, Vec3f a) => new(a.x * s, a.y * s, a.z * s);
    public static Vec3f operator /(Vec3f a, float s) => new(a.x / s, a.y / s, a.z / s);
    public static bool operator ==(Vec3f a, Vec3f b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vec3f a, Vec3f b) => !(a == b);

    public readonly bool Equals(Vec3f other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec3f v && this == v;
    /// <summary>
    /// Combines the same three fields that == compares, so equal vectors hash alike; changing a
    /// field of a stored key would break its lookup.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => FormattableString.Invariant($"({x}, {y}, {z})");
}
