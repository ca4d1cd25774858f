namespace Tamsel.Platform;

/// <summary>
/// An image made in memory, 4 bytes a pixel (red, green, blue, alpha), first row at the top: what a
/// sprite draws when it is not a shape or a file (a QR code, say). The window makes a texture of it
/// once; a changed image is a new one.
/// </summary>
public sealed class PixelImage
{
    public readonly int width, height;
    public readonly byte[] rgba;

    public PixelImage(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4) throw new ArgumentException($"{rgba.Length} bytes do not make a {width} × {height} image");
        this.width = width;
        this.height = height;
        this.rgba = rgba;
    }

    /// <summary>The colour of one pixel, for tests and tools.</summary>
    public ColorRgba at(int x, int y)
    {
        int i = (y * width + x) * 4;
        return ColorRgba.bytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }
}
