using StbImageSharp;

namespace Tamsel.Platform;

/// <summary>A PNG or JPEG file read into a <see cref="PixelImage"/> that a sprite draws (a question's picture, say).</summary>
public static class PictureFile
{
    /// <summary>The most pixels on a side: a larger picture is refused rather than filling the memory.</summary>
    public const int MOST_SIDE = 8192;

    /// <summary>The picture in those bytes; a reason in words when they are not a PNG or JPEG that can be read.</summary>
    public static PixelImage decode(byte[] bytes)
    {
        bool png = bytes.Length >= 8 && bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        bool jpeg = bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;
        if (!png && !jpeg) throw new InvalidDataException("it is not a PNG or a JPEG");
        ImageInfo? info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
        if (info is not { } i) throw new InvalidDataException($"it cannot be read as a {(png ? "PNG" : "JPEG")}");
        if (i.Width > MOST_SIDE || i.Height > MOST_SIDE) throw new InvalidDataException($"it is {i.Width} × {i.Height} pixels; at most {MOST_SIDE} on a side");
        try
        {
            ImageResult image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new PixelImage(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            throw new InvalidDataException($"it cannot be read as a {(png ? "PNG" : "JPEG")} ({e.Message})");
        }
    }

    public static PixelImage load(string path) => decode(File.ReadAllBytes(path));
}
