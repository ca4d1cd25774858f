namespace Tamsel.Platform;

public enum SpriteShape { Rectangle, RoundedRectangle, Circle, Ring }

/// <summary>
/// What an image draws: a shape drawn by the window, or a picture file. Its colour multiplies the
/// image's colour, so one white sprite serves every tint.
/// </summary>
public sealed class Sprite
{
    public string name { get; }
    public SpriteShape shape { get; }
    /// <summary>Corner radius as a fraction of the shorter side (rounded rectangles), or ring thickness (rings).</summary>
    public float roundness { get; }
    public ColorRgba color { get; }
    /// <summary>A PNG file to draw instead of the shape, relative to the assets folder.</summary>
    public string? imageFile { get; }
    /// <summary>An image made in memory to draw instead of the shape, pixel for pixel without smoothing (a QR code).</summary>
    public PixelImage? pixels { get; }

    public Sprite(string name, SpriteShape shape, float roundness = 0.25f, ColorRgba? color = null, string? imageFile = null, PixelImage? pixels = null)
    {
        this.pixels = pixels;
        this.name = name;
        this.shape = shape;
        this.roundness = roundness;
        this.color = color ?? ColorRgba.white;
        this.imageFile = imageFile;
    }

    public override string ToString() => $"Sprite '{name}'";
}
