using System.Globalization;
using System.Text.Json;
using Tamsel.Platform;

namespace Tamsel.Quiz;

/// <summary>
/// The animals a player picks at join, drawn for the quiz in one file beside the pad pages
/// (<c>avatars.json</c>): each a background colour and simple shapes in a 100 × 100 box. The page
/// draws them as SVG; here each is painted once into a picture for the screens, inside its round
/// badge, so any machine shows them, with no font to rely on.
/// </summary>
public static class QuizAvatars
{
    /// <summary>How many animals there are; the file has exactly these.</summary>
    public const int COUNT = 30;
    public const string FILE = "avatars.json";
    /// <summary>The pictures' side in pixels: sharp at the big screen's largest badge.</summary>
    public const int SIZE = 128;

    private sealed record Shape(char kind, ColorRgba colour, float[] at);
    private sealed record Animal(string name, ColorRgba background, Shape[] shapes);

    private static readonly object loading = new();
    private static Animal[]? animals;
    private static readonly Sprite?[] sprites = new Sprite?[COUNT + 1];

    /// <summary>The animal's name in the file ("fox"), for logs and tests; "" for none.</summary>
    public static string nameOf(int avatar) => avatar >= 1 && avatar <= COUNT ? all()[avatar - 1].name : "";

    /// <summary>The animal as a picture in its badge (from 1), made once; null for none.</summary>
    public static Sprite? sprite(int avatar)
    {
        if (avatar < 1 || avatar > COUNT) return null;
        lock (loading) return sprites[avatar] ??= new Sprite("avatar " + avatar, SpriteShape.Rectangle, pixels: paint(avatar, SIZE));
    }

    /// <summary>
    /// The animal painted at <paramref name="size"/> pixels: every pixel sampled 4 × 4 times, the
    /// shapes over the background in order, all inside the badge's circle (clear outside it).
    /// </summary>
    public static PixelImage paint(int avatar, int size)
    {
        Animal a = all()[avatar - 1];
        var rgba = new byte[size * size * 4];
        const int N = 4;
        float scale = 100f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, covered = 0;
                for (int sy = 0; sy < N; sy++)
                    for (int sx = 0; sx < N; sx++)
                    {
                        float px = (x + (sx + 0.5f) / N) * scale, py = (y + (sy + 0.5f) / N) * scale;
                        if ((px - 50) * (px - 50) + (py - 50) * (py - 50) > 2500) continue; // outside the badge
                        ColorRgba c = a.background;
                        foreach (Shape s in a.shapes) if (inside(s, px, py)) c = s.colour;
                        (r, g, b, covered) = (r + c.r, g + c.g, b + c.b, covered + 1);
                    }
                int i = (y * size + x) * 4;
                if (covered == 0) continue;
                // colours kept whole where the badge's edge cuts a pixel: its coverage is the alpha
                rgba[i] = (byte)(255 * r / covered);
                rgba[i + 1] = (byte)(255 * g / covered);
                rgba[i + 2] = (byte)(255 * b / covered);
                rgba[i + 3] = (byte)(255 * covered / (N * N));
            }
        return new PixelImage(size, size, rgba);
    }

    private static bool inside(Shape s, float x, float y)
    {
        float[] v = s.at;
        switch (s.kind)
        {
            case 'c': return (x - v[0]) * (x - v[0]) + (y - v[1]) * (y - v[1]) <= v[2] * v[2];
            case 'e':
                float dx = (x - v[0]) / v[2], dy = (y - v[1]) / v[3];
                return dx * dx + dy * dy <= 1;
            case 'r': return x >= v[0] && x <= v[0] + v[2] && y >= v[1] && y <= v[1] + v[3];
            default: // a triangle: the same side of all three edges
                float d1 = side(x, y, v[0], v[1], v[2], v[3]), d2 = side(x, y, v[2], v[3], v[4], v[5]), d3 = side(x, y, v[4], v[5], v[0], v[1]);
                return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
        }
    }

    private static float side(float x, float y, float x1, float y1, float x2, float y2) => (x - x2) * (y1 - y2) - (x1 - x2) * (y - y2);

    private static Animal[] all()
    {
        lock (loading)
        {
            if (animals != null) return animals;
            string path = Path.Combine(PadTable.folder, FILE);
            using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(path));
            Animal[] read = document.RootElement.GetProperty("animals").EnumerateArray().Select(a => new Animal(
                a.GetProperty("name").GetString()!,
                colour(a.GetProperty("background").GetString()!),
                a.GetProperty("shapes").EnumerateArray().Select(s => new Shape(
                    s[0].GetString()![0], colour(s[1].GetString()!),
                    s.EnumerateArray().Skip(2).Select(n => n.GetSingle()).ToArray())).ToArray())).ToArray();
            if (read.Length != COUNT) throw new InvalidDataException($"{path} has {read.Length} animals, not {COUNT}");
            return animals = read;
        }
    }

    private static ColorRgba colour(string hex) =>
        ColorRgba.bytes(byte.Parse(hex.AsSpan(1, 2), NumberStyles.HexNumber), byte.Parse(hex.AsSpan(3, 2), NumberStyles.HexNumber), byte.Parse(hex.AsSpan(5, 2), NumberStyles.HexNumber));
}
