using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// Texts a learning platform wrote in HTML or Markdown, as the screens show them: plain text.
/// Tags go, entities are decoded, and where the writer broke a line (a "br", the end of a
/// paragraph, a list item or a heading) the text keeps a line break; spaces run together as a
/// browser would run them.
/// </summary>
internal static partial class QuizBankMarkup
{
    [GeneratedRegex(@"<\s*br\s*/?\s*>|<\s*/\s*(p|div|li|h[1-6]|tr)\s*>", RegexOptions.IgnoreCase)]
    private static partial Regex lineEnds();

    [GeneratedRegex(@"<\s*(script|style)\b[^>]*>.*?<\s*/\s*\1\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline)]
    private static partial Regex hidden();

    [GeneratedRegex(@"<!--.*?-->|<[^>]*>", RegexOptions.Singleline)]
    private static partial Regex tags();

    public static string fromHtml(string html)
    {
        string text = hidden().Replace(html, "");
        text = lineEnds().Replace(text, "\n");
        text = tags().Replace(text, "");
        return tidy(WebUtility.HtmlDecode(text));
    }

    [GeneratedRegex(@"!?\[([^\]]*)\]\([^)]*\)")]
    private static partial Regex links();

    [GeneratedRegex(@"(?<!\w)(\*\*|__|\*|_|~~|`)(?=\S)(.+?)(?<=\S)\1(?!\w)")] // not inside a word: snake_case and 2*3*4 stay
    private static partial Regex emphasis();

    [GeneratedRegex(@"^\s{0,3}(#{1,6}\s+|>\s?|[-*+]\s+)", RegexOptions.Multiline)]
    private static partial Regex lineMarks();

    /// <summary>Markdown as its reader shows it: emphasis, links' targets, headings' and quotes' marks gone; HTML in it as <see cref="fromHtml"/>.</summary>
    public static string fromMarkdown(string markdown)
    {
        string text = markdown.Replace("  \n", "\n");
        text = links().Replace(text, "$1");
        text = lineMarks().Replace(text, "");
        for (int pass = 0; pass < 2; pass++) text = emphasis().Replace(text, "$2"); // "**_both_**"
        return fromHtml(text);
    }

    /// <summary>Spaces (a no-break one too) run together, each line trimmed, and no empty lines: a screen has no room for them.</summary>
    private static string tidy(string text)
    {
        var lines = new List<string>();
        foreach (string raw in text.Replace('\u00A0', ' ').Split('\n'))
        {
            var line = new StringBuilder(raw.Length);
            foreach (char c in raw.Trim())
                if (!char.IsWhiteSpace(c) || line[^1] != ' ') line.Append(char.IsWhiteSpace(c) ? ' ' : c);
            if (line.Length > 0) lines.Add(line.ToString());
        }
        return string.Join("\n", lines);
    }
}
