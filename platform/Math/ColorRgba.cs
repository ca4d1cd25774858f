/*
 * Holds a colour as four floats and compares, copies and prints it. Nothing here clamps or checks
 * a channel, so values outside 0 to 1 pass through unchanged. Equality is exact on all four
 * channels, and both Equals methods go through the == operator so that they agree.
 */
namespace Tamsel.Platform;

/// <summary>A colour with red, green, blue and alpha from 0 to 1.</summary>
public struct ColorRgba : IEquatable<ColorRgba>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public ColorRgba(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    /// <summary>From 0-255 channels, as colours are usually written down.</summary>
    public static ColorRgba bytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static readonly ColorRgba white = new(1, 1, 1, 1);
    public static readonly ColorRgba black = new(0, 0, 0, 1);
    public static readonly ColorRgba clear = new(0, 0, 0, 0);

    /// <summary>
    /// Returns a new value and leaves this colour's own alpha alone, so the result must be used.
    /// </summary>
    public readonly ColorRgba withAlpha(float alpha) => new(r, g, b, alpha);

    public static bool operator ==(ColorRgba p, ColorRgba q) => p.r == q.r && p.g == q.g && p.b == q.b && p.a == q.a;
    public static bool operator !=(ColorRgba p, ColorRgba q) => !(p == q);
    public readonly bool Equals(ColorRgba other) => this == other;
    public override readonly bool Equals(object? obj) => obj is ColorRgba c && this == c;
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => FormattableString.Invariant($"rgba({r}, {g}, {b}, {a})");
}
