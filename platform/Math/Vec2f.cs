/*
 * Provides the arithmetic, length and comparison of a pair of floats. The operators return new
 * values and leave their operands alone, and distance and normalized are built on length. Equality
 * is exact, with no tolerance, so results that differ only by rounding compare as different.
 */
namespace Tamsel.Platform;

/// <summary>A 2-D vector of 32-bit floats.</summary>
public struct Vec2f : IEquatable<Vec2f>
{
    public float x;
    public float y;

    public Vec2f(float x, float y) { this.x = x; this.y = y; }

    public static readonly Vec2f zero = new(0, 0);
    public static readonly Vec2f one = new(1, 1);

    public readonly float length => MathF.Sqrt(x * x + y * y);
    public readonly float sqrLength => x * x + y * y;
    /// <summary>
    /// (3, 4) has length 5 and gives (0.6, 0.8); at 1e-5 or shorter the result is zero, which
    /// avoids dividing by nothing.
    /// </summary>
    public readonly Vec2f normalized { get { float l = length; return l > 1e-5f ? new Vec2f(x / l, y / l) : zero; } }

    public static float distance(Vec2f a, Vec2f b) => (a - b).length;
    public static float dot(Vec2f a, Vec2f b) => a.x * b.x + a.y * b.y;

    public static Vec2f operator +(Vec2f a, Vec2f b) => new(a.x + b.x, a.y + b.y);
    public static Vec2f operator -(Vec2f a, Vec2f b) => new(a.x - b.x, a.y - b.y);
    public static Vec2f operator -(Vec2f a) => new(-a.x, -a.y);
    public static Vec2f operator *(Vec2f a, float s) => new(a.x * s, a.y * s);
    public static Vec2f operator *(float s, Vec2f a) => new(a.x * s, a.y * s);
    /// <summary>
    /// Unguarded: a zero divisor gives infinities or NaN, not an exception.
    /// </summary>
    public static Vec2f operator /(Vec2f a, float s) => new(a.x / s, a.y / s);
    public static bool operator ==(Vec2f a, Vec2f b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vec2f a, Vec2f b) => !(a == b);

    public readonly bool Equals(Vec2f other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec2f v && this == v;
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => FormattableString.Invariant($"({x}, {y})");
}
