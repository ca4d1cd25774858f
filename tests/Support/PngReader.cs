/*
 * Decodes a PNG into a flat array of four bytes a pixel, which callers then query one pixel at a
 * time. The reader walks the file's chunks, joins the IDAT bodies, inflates them as one zlib
 * stream and undoes each row's filter, widening RGB to RGBA. Rows must be restored from the top
 * down, since a filter can refer to the row above.
 */
using System.IO.Compression;

namespace Tamsel.Tests.Support;

/// <summary>Reads the pixels of an 8-bit, non-interlaced RGB or RGBA PNG (what the window saves), for checking screenshots.</summary>
public sealed class PngImage
{
    public int width { get; }
    public int height { get; }
    private readonly byte[] rgba;

    private PngImage(int width, int height, byte[] rgba) { this.width = width; this.height = height; this.rgba = rgba; }

    /// <summary>The pixel at (x, y), y from the top.</summary>
    public (int r, int g, int b, int a) at(int x, int y)
    {
        // Rows lie one after another: in an image 10 wide, (3, 2) starts at byte (2 * 10 + 3) * 4
        // = 92.
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    public static PngImage read(string file)
    {
        byte[] data = File.ReadAllBytes(file);
        if (data.Length < 8 || data[1] != 'P' || data[2] != 'N' || data[3] != 'G') throw new InvalidDataException($"{file} is not a PNG");
        int pos = 8, width = 0, height = 0, colorType = 0;
        var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int length = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            int body = pos + 8;
            if (type == "IHDR")
            {
                width = be(data, body);
                height = be(data, body + 4);
                if (data[body + 8] != 8 || data[body + 12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNGs are read here");
                colorType = data[body + 9];
            }
            else if (type == "IDAT") idat.Write(data, body, length);
            else if (type == "IEND") break;
            // The length counts the body only, so the 4-byte CRC after it is stepped over too.
            pos = body + length + 4;
        }
        int channels = colorType switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException($"colour type {colorType} is not read here") };
        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] scan = raw.ToArray();
        int stride = width * channels;
        var pixels = new byte[width * height * 4];
        // Stays all zero for the first row, which has no row above.
        var previous = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            // Each row is stride + 1 bytes in the inflated data, its filter number first.
            int filter = scan[y * (stride + 1)];
            Array.Copy(scan, y * (stride + 1) + 1, line, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are a whole pixel back, not a byte, and left is already restored
                // because the loop writes into the same line.
                int left = i >= channels ? line[i - channels] : 0, up = previous[i], upLeft = i >= channels ? previous[i - channels] : 0;
                int add = filter switch { 1 => left, 2 => up, 3 => (left + up) / 2, 4 => paeth(left, up, upLeft), _ => 0 };
                // The sum wraps at 256, as PNG filters require: 250 + 10 gives 4.
                line[i] = (byte)(line[i] + add);
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                pixels[o] = line[x * channels];
                pixels[o + 1] = line[x * channels + 1];
                pixels[o + 2] = line[x * channels + 2];
                pixels[o + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (previous, line) = (line, previous);
        }
        return new PngImage(width, height, pixels);
    }

    private static int be(byte[] d, int i) => (d[i] << 24) | (d[i + 1] << 16) | (d[i + 2] << 8) | d[i + 3];

    private static int paeth(int a, int b, int c)
    {
        // With a = 10, b = 20, c = 12, p is 18 and the distances 8, 2, 6, so b is chosen; ties go
        // to a, then b.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
