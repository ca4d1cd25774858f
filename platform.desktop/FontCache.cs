using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Tamsel.Platform.Desktop;

/// <summary>
/// The shipped fonts, rasterised at exactly the pixel size asked for, so text is crisp at every
/// size: DejaVu Sans for the Latin, Greek and Cyrillic scripts and most symbols, Droid Sans
/// Fallback for Chinese and Japanese, Symbola for emoji (in one colour). Each character is
/// drawn with the first of them that has it. A font holds the glyphs of the characters the texts
/// have used so far; a character never seen before has all of them made again in the next frame.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private sealed record Face(string regular, string? bold, FontCoverage coverage);

    private readonly List<Face> faces = new();
    private readonly HashSet<int> inUse = new();
    private readonly Dictionary<(int size, bool bold, int face), Font> fonts = new();
    private bool charactersAdded;

    // Latin-1, general punctuation (dashes, bullet, ellipsis), the four arrows, the geometric shapes,
    // and a few symbols (star, heart, check and cross marks): what the screens' own texts use
    private static readonly IEnumerable<int> firstCharacters = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(Enumerable.Range(0x2010, 0x18))
        .Concat(Enumerable.Range(0x2190, 4)).Concat(Enumerable.Range(0x25A0, 0x60)).Concat(new[] { 0x2605, 0x2665, 0x2713, 0x2717 });

    public FontCache(string assetsFolder)
    {
        string folder = Path.Combine(assetsFolder, "fonts");
        string regular = Path.Combine(folder, "DejaVuSans.ttf");
        if (!File.Exists(regular)) throw new FileNotFoundException($"font file missing: {regular}");
        string bold = Path.Combine(folder, "DejaVuSans-Bold.ttf");
        faces.Add(new Face(regular, File.Exists(bold) ? bold : null, FontCoverage.read(regular)));
        foreach (string more in new[] { "DroidSansFallbackFull.ttf", "Symbola_hint.ttf" })
        {
            string file = Path.Combine(folder, more);
            if (File.Exists(file)) faces.Add(new Face(file, null, FontCoverage.read(file)));
        }
        inUse.UnionWith(firstCharacters);
    }

    /// <summary>Joiners and emoji style selectors shape a sequence; on their own they draw nothing.</summary>
    private static bool drawsNothing(int c) => c == 0x200D || c is >= 0xFE00 and <= 0xFE0F;

    /// <summary>Which face draws the character: the first that has it.</summary>
    private int faceOf(int c)
    {
        for (int i = 0; i < faces.Count; i++)
            if (faces[i].coverage.has(c)) return i;
        return 0;
    }

    /// <summary>Notes the characters of a text about to be drawn; new ones have the fonts made again at the next <see cref="beginFrame"/>.</summary>
    public void note(string text)
    {
        foreach (Rune r in text.EnumerateRunes())
            if (r.Value >= 32 && !drawsNothing(r.Value) && inUse.Add(r.Value)) charactersAdded = true;
    }

    /// <summary>Before a frame's drawing: the fonts take in the characters noted since the last frame. True when they did (text measured before is measured anew).</summary>
    public bool beginFrame()
    {
        if (!charactersAdded) return false;
        charactersAdded = false;
        Dispose();
        return true;
    }

    private Font font(int face, float pixelSize, bool bold)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 6, 400);
        bool useBold = bold && faces[face].bold != null;
        if (fonts.TryGetValue((size, useBold, face), out Font font)) return font;
        // a few glyphs of one face get an atlas that raylib sizes too small for them: the plain letters pad it out
        int[] characters = inUse.Where(c => faceOf(c) == face).Concat(Enumerable.Range(32, 95)).Distinct().ToArray();
        font = Raylib.LoadFontEx(useBold ? faces[face].bold! : faces[face].regular, size, characters, characters.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[(size, useBold, face)] = font;
        return font;
    }

    /// <summary>The text cut where the face that draws it changes.</summary>
    private IEnumerable<(int face, string run)> runs(string text)
    {
        var run = new StringBuilder();
        int current = -1;
        foreach (Rune r in text.EnumerateRunes())
        {
            if (drawsNothing(r.Value)) continue;
            int face = faceOf(r.Value);
            if (face != current && run.Length > 0)
            {
                yield return (current, run.ToString());
                run.Clear();
            }
            current = face;
            run.Append(r.ToString());
        }
        if (run.Length > 0) yield return (current, run.ToString());
    }

    /// <summary>Whether one face draws the whole text (nearly always): then it is measured and drawn as it is, without cutting it up.</summary>
    private bool oneFace(string text, out int face)
    {
        face = -1;
        foreach (Rune r in text.EnumerateRunes())
        {
            if (drawsNothing(r.Value)) return false;
            int f = faceOf(r.Value);
            if (face >= 0 && f != face) return false;
            face = f;
        }
        if (face < 0) face = 0;
        return true;
    }

    /// <summary>A no-break space keeps words together when lines are wrapped; drawn and measured, it is a space.</summary>
    private static string spaced(string text) => text.Contains('\u00A0') ? text.Replace('\u00A0', ' ') : text;

    public float measure(string text, float pixels, bool bold)
    {
        text = spaced(text);
        if (oneFace(text, out int only)) return Raylib.MeasureTextEx(font(only, pixels, bold), text, pixels, 0).X;
        float width = 0;
        foreach (var (face, run) in runs(text)) width += Raylib.MeasureTextEx(font(face, pixels, bold), run, pixels, 0).X;
        return width;
    }

    public void draw(string text, Vector2 at, float pixels, bool bold, Color color)
    {
        text = spaced(text);
        if (oneFace(text, out int only))
        {
            Raylib.DrawTextEx(font(only, pixels, bold), text, at, pixels, 0, color);
            return;
        }
        foreach (var (face, run) in runs(text))
        {
            Font f = font(face, pixels, bold);
            Raylib.DrawTextEx(f, run, at, pixels, 0, color);
            at.X += Raylib.MeasureTextEx(f, run, pixels, 0).X;
        }
    }

    public void Dispose()
    {
        foreach (Font f in fonts.Values) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
