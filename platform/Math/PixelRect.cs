/*
 * Stores a rectangle as its lower-left corner and size, and derives the far edges and the centre
 * on each read, so they follow any change to the four fields. For x 10, y 20, width 100 and height
 * 40, xMax is 110, yMax (the top edge) is 60 and the centre is (60, 40).
 */
namespace Tamsel.Platform;

/// <summary>A rectangle in screen pixels, origin at the lower-left corner, y upward.</summary>
public struct PixelRect : IEquatable<PixelRect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    /// <summary>
    /// Sizes are not checked; a negative width puts xMax to the left of x.
    /// </summary>
    public PixelRect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vec2f center => new(x + width / 2f, y + height / 2f);

    /// <summary>All four edges count as inside.</summary>
    public readonly bool contains(Vec2f p) => p.x >= x && p.x <= x + width && p.y >= y && p.y <= y + height;

    public static bool operator ==(PixelRect a, PixelRect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;
    public static bool operator !=(PixelRect a, PixelRect b) => !(a == b);
    public readonly bool Equals(PixelRect other) => this == other;
    public override readonly bool Equals(object? obj) => obj is PixelRect r && this == r;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() => FormattableString.Invariant($"[{x}, {y}, {width} x {height}]");
}
