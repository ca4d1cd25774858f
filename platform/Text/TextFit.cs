namespace Tamsel.Platform;

/// <summary>
/// Fits a text into its box: broken into lines between words (and inside a word that is wider
/// than the box), at the text's own size, or smaller until every line fits; what does not fit at
/// the smallest size ends in an ellipsis. The width of a piece of text at a pixel size comes from
/// the caller, so the same rules serve the window and the tests.
/// </summary>
public static class TextFit
{
    public const float LINE_HEIGHT = 1.2f;
    /// <summary>A text shrinks at most to this share of its size, and never below <see cref="SMALLEST_PIXELS"/>.</summary>
    public const float SMALLEST_SHARE = 0.5f;
    public const float SMALLEST_PIXELS = 12f;
    private const string ELLIPSIS = "…";

    public readonly record struct Fitted(float pixels, List<string> lines);

    public static Fitted fit(string text, float boxWidth, float boxHeight, float pixels, Func<string, float, float> measure, bool wrapLines = true)
    {
        float smallest = MathF.Min(pixels, MathF.Max(SMALLEST_PIXELS, pixels * SMALLEST_SHARE));
        if (!wrapLines) boxHeight = MathF.Min(boxHeight, pixels * LINE_HEIGHT); // room for one line only
        for (float size = pixels; ; size = MathF.Max(smallest, size * 0.9f))
        {
            List<string> lines = wrapLines ? wrap(text, boxWidth, s => measure(s, size)) : new List<string> { text.Replace('\n', ' ') };
            if (!wrapLines && measure(lines[0], size) > boxWidth + 0.5f)
            {
                if (size > smallest) continue;
                return new Fitted(size, new List<string> { ellipsis(lines[0], boxWidth, size, measure) });
            }
            if (lines.Count * size * LINE_HEIGHT <= boxHeight + 0.5f || size <= smallest)
                return new Fitted(size, lines.Count * size * LINE_HEIGHT <= boxHeight + 0.5f ? lines : cut(lines, boxWidth, boxHeight, size, measure));
        }
    }

    /// <summary>The lines that fit the box's height, the last of them ending in an ellipsis.</summary>
    private static List<string> cut(List<string> lines, float boxWidth, float boxHeight, float size, Func<string, float, float> measure)
    {
        int room = Math.Max(1, (int)(boxHeight / (size * LINE_HEIGHT)));
        if (lines.Count <= room) return lines;
        var kept = lines.GetRange(0, room);
        kept[^1] = ellipsis(kept[^1] + " …", boxWidth, size, measure);
        return kept;
    }

    /// <summary>As much of the line as fits before an ellipsis.</summary>
    private static string ellipsis(string line, float boxWidth, float size, Func<string, float, float> measure)
    {
        string kept = line;
        while (kept.Length > 0 && measure(kept + ELLIPSIS, size) > boxWidth) kept = dropLastCharacter(kept);
        return kept.TrimEnd(' ', '…') + ELLIPSIS;
    }

    /// <summary>Lines at line feeds and between words; a word wider than the box is broken between its characters.</summary>
    public static List<string> wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Split('\n'))
        {
            string current = "";
            foreach (string word in paragraph.Split(' '))
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                if (measure(candidate) <= maxWidth) { current = candidate; continue; }
                if (current.Length > 0) lines.Add(current);
                current = word;
                while (current.Length > 1 && measure(current) > maxWidth)
                {
                    int take = fittingPrefix(current, maxWidth, measure);
                    lines.Add(current[..take]);
                    current = current[take..];
                }
            }
            lines.Add(current);
        }
        return lines;
    }

    /// <summary>How many chars of <paramref name="word"/> fit, at least one whole character, never half of one.</summary>
    private static int fittingPrefix(string word, float maxWidth, Func<string, float> measure)
    {
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(word);
        int fit = starts.Length > 1 ? starts[1] : word.Length;
        for (int i = 2; i <= starts.Length; i++)
        {
            int end = i < starts.Length ? starts[i] : word.Length;
            if (measure(word[..end]) > maxWidth) break;
            fit = end;
        }
        return fit;
    }

    private static string dropLastCharacter(string text)
    {
        var starts = System.Globalization.StringInfo.ParseCombiningCharacters(text);
        return text[..starts[^1]];
    }
}
