using Raylib_cs;

namespace Tamsel.Platform.Desktop;

/// <summary>
/// The shipped font rasterised at exactly the pixel size asked for, so text is crisp at every size.
/// Sizes are loaded on first use and kept.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private readonly string regularFile;
    private readonly string boldFile;
    private readonly Dictionary<(int, bool), Font> fonts = new();
    // Latin-1, general punctuation (dashes, bullet, ellipsis), the four arrows, the geometric shapes,
    // and a few symbols (star, heart, check and cross marks)
    private static readonly int[] codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat(Enumerable.Range(0x2010, 0x18))
        .Concat(Enumerable.Range(0x2190, 4)).Concat(Enumerable.Range(0x25A0, 0x60)).Concat(new[] { 0x2605, 0x2665, 0x2713, 0x2717 }).ToArray();

    public FontCache(string assetsFolder)
    {
        regularFile = Path.Combine(assetsFolder, "fonts", "DejaVuSans.ttf");
        boldFile = Path.Combine(assetsFolder, "fonts", "DejaVuSans-Bold.ttf");
        if (!File.Exists(regularFile)) throw new FileNotFoundException($"font file missing: {regularFile}");
    }

    public Font get(float pixelSize, bool bold)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 6, 400);
        if (fonts.TryGetValue((size, bold), out Font font)) return font;
        font = Raylib.LoadFontEx(bold && File.Exists(boldFile) ? boldFile : regularFile, size, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[(size, bold)] = font;
        return font;
    }

    public void Dispose()
    {
        foreach (Font f in fonts.Values) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
