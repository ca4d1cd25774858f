/*
 * Builds rotations from an axis or Euler angles, combines them, turns vectors and reads the angles
 * back. A product applies its right-hand factor first, which gives euler its order. Turning a
 * vector, inverse and angle rely on unit length; repeated products drift from it through rounding,
 * and normalized restores it.
 */
namespace Tamsel.Platform;

/// <summary>
/// A rotation quaternion (x, y, z, w) of 32-bit floats. Euler angles are in degrees and apply
/// about z first, then x, then y (so yaw about y is outermost), all about fixed axes.
/// </summary>
public struct Quatf : IEquatable<Quatf>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quatf(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static readonly Quatf identity = new(0, 0, 0, 1);

    public static Quatf angleAxis(float degrees, Vec3f axis)
    {
        Vec3f n = axis.normalized;
        float half = degrees * (MathF.PI / 180f) * 0.5f;
        float s = MathF.Sin(half);
        // 90 degrees about up gives (0, 0.7071, 0, 0.7071), as the sine and cosine are of the half
        // angle.
        return new Quatf(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    public static Quatf euler(float xDegrees, float yDegrees, float zDegrees) =>
        angleAxis(yDegrees, Vec3f.up) * angleAxis(xDegrees, Vec3f.right) * angleAxis(zDegrees, Vec3f.forward);

    public static Quatf euler(Vec3f degrees) => euler(degrees.x, degrees.y, degrees.z);

    /// <summary>Euler angles in degrees (0 to 360) that <see cref="euler(float,float,float)"/> turns back into this rotation.</summary>
    public readonly Vec3f eulerAngles
    {
        get
        {
            Quatf q = normalized;
            float sinX = 2f * (q.w * q.x - q.y * q.z);
            float ex, ey, ez;
            // Within about 0.26 degrees of vertical, the y and z turns share nearly one axis and
            // only their combination can be recovered: x 90, y 30, z 10 reads back as 90, 20, 0.
            if (MathF.Abs(sinX) >= 0.99999f)
            {
                // Looking straight up or down: fold the roll into the yaw.
                ex = MathF.CopySign(MathF.PI / 2f, sinX);
                ey = 2f * MathF.Atan2(q.y, q.w);
                ez = 0f;
            }
            else
            {
                ex = MathF.Asin(sinX);
                ey = MathF.Atan2(2f * (q.w * q.y + q.x * q.z), 1f - 2f * (q.x * q.x + q.y * q.y));
                ez = MathF.Atan2(2f * (q.w * q.z + q.x * q.y), 1f - 2f * (q.x * q.x + q.z * q.z));
            }
            return new Vec3f(wrapDegrees(ex), wrapDegrees(ey), wrapDegrees(ez));
        }
    }

    private static float wrapDegrees(float radians)
    {
        float d = radians * (180f / MathF.PI) % 360f;
        // The remainder keeps the sign of its input, so -90 has to be shifted to 270.
        return d < 0 ? d + 360f : d;
    }

    public readonly Quatf normalized
    {
        get
        {
            float l = MathF.Sqrt(x * x + y * y + z * z + w * w);
            // An all-zero value, such as default(Quatf), has no direction to keep and becomes
            // identity.
            return l > 1e-8f ? new Quatf(x / l, y / l, z / l, w / l) : identity;
        }
    }

    /// <summary>
    /// Without a division by the squared length, this undoes the rotation exactly only at unit
    /// length.
    /// </summary>
    public readonly Quatf inverse => new Quatf(-x, -y, -z, w);

    public static float angle(Quatf a, Quatf b)
    {
        // A quaternion and its negation are the same rotation, so the sign is dropped; the cap
        // stops a rounding excess from making Acos return NaN.
        float d = MathF.Min(MathF.Abs(a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w), 1f);
        return 2f * MathF.Acos(d) * (180f / MathF.PI);
    }

    public static Quatf operator *(Quatf a, Quatf b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    public static Vec3f operator *(Quatf q, Vec3f v)
    {
        var u = new Vec3f(q.x, q.y, q.z);
        // Equals q * v * inverse for a unit q, without two full products: 90 degrees about up
        // takes forward to right.
        Vec3f t = 2f * Vec3f.cross(u, v);
        return v + q.w * t + Vec3f.cross(u, t);
    }

    public static bool operator ==(Quatf a, Quatf b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    public static bool operator !=(Quatf a, Quatf b) => !(a == b);
    public readonly bool Equals(Quatf other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Quatf q && this == q;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x}, {y}, {z}, {w})");
}
