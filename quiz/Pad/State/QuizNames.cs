using System.Globalization;
using System.Text;

namespace Tamsel.Quiz;

/// <summary>
/// Player names as both ends keep them: one Unicode form, no control or invisible characters,
/// runs of spaces folded into one, at most <see cref="QuizContract.NAME_LENGTH"/> characters as a
/// reader counts them (an emoji or an accented letter is one, never cut in half; a longer name
/// keeps one fewer and ends in "…", so a cut shows). Names are
/// compared only after cleaning, so "Ana" with a zero-width space is "Ana".
/// </summary>
public static class QuizNames
{
    public static string clean(string? typed) => shorten(tidy(typed), QuizContract.NAME_LENGTH);

    /// <summary>A name cleaned as <see cref="clean"/> does, at any length: for a field that stops at the most itself.</summary>
    public static string tidy(string? typed)
    {
        if (string.IsNullOrEmpty(typed)) return "";
        string text;
        try { text = typed.Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { text = typed; } // a lone surrogate: dropped below
        var kept = new StringBuilder(text.Length);
        bool space = false, afterSymbol = false;
        foreach (Rune rune in enumerate(text))
        {
            if (Rune.IsWhiteSpace(rune)) { space = kept.Length > 0; continue; }
            bool joiner = rune.Value == 0x200D || (rune.Value >= 0xFE00 && rune.Value <= 0xFE0F);
            if (joiner ? !afterSymbol : !shows(rune)) continue; // a joiner or style selector only within an emoji
            if (space) kept.Append(' ');
            space = false;
            kept.Append(rune.ToString());
            afterSymbol = joiner || Rune.GetUnicodeCategory(rune) is UnicodeCategory.OtherSymbol or UnicodeCategory.ModifierSymbol;
        }
        return kept.ToString();
    }

    /// <summary>What is cut off is marked: a text longer than <paramref name="max"/> characters keeps max − 1 and ends in "…".</summary>
    public static string shorten(string text, int max)
    {
        if (max <= 0) return "";
        string kept = cut(text, max);
        return kept.Length == text.Length ? text : cut(kept, max - 1) + MARK;
    }

    public const string MARK = "…";

    /// <summary>The first <paramref name="max"/> characters as a reader counts them.</summary>
    public static string cut(string text, int max)
    {
        if (max <= 0) return "";
        var elements = StringInfo.GetTextElementEnumerator(text);
        int count = 0, end = 0;
        while (elements.MoveNext())
        {
            if (count == max) return text[..end].TrimEnd();
            count++;
            end = elements.ElementIndex + ((string)elements.Current).Length;
        }
        return text;
    }

    /// <summary>How many characters a reader counts.</summary>
    public static int length(string text) => new StringInfo(text).LengthInTextElements;

    /// <summary>
    /// Names compare as they look: without regard to case, width or compatibility forms, and with
    /// the Cyrillic and Greek letters that look like Latin ones taken as those ("Аna" in Cyrillic is
    /// "Ana"), so two names on the big screen are never told apart by a letter nobody can see.
    /// </summary>
    public static bool same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase) || skeleton(a) == skeleton(b);

    /// <summary>Look-alikes of Latin letters, upper and lower case, from Cyrillic and Greek.</summary>
    private static readonly Dictionary<char, char> lookAlikes = new()
    {
        ['а'] = 'a', ['в'] = 'b', ['е'] = 'e', ['ё'] = 'e', ['к'] = 'k', ['м'] = 'm', ['н'] = 'h', ['о'] = 'o', ['р'] = 'p', ['с'] = 'c', ['т'] = 't',
        ['у'] = 'y', ['х'] = 'x', ['ѕ'] = 's', ['і'] = 'i', ['ї'] = 'i', ['ј'] = 'j', ['ԁ'] = 'd', ['ɡ'] = 'g', ['һ'] = 'h', ['ԛ'] = 'q', ['ԝ'] = 'w',
        ['α'] = 'a', ['β'] = 'b', ['ε'] = 'e', ['η'] = 'n', ['ι'] = 'i', ['κ'] = 'k', ['ν'] = 'v', ['ο'] = 'o', ['ρ'] = 'p', ['τ'] = 't', ['υ'] = 'u',
        ['χ'] = 'x', ['ζ'] = 'z', ['μ'] = 'u', ['ı'] = 'i', ['ℓ'] = 'l',
    };

    /// <summary>What a name looks like: compatibility forms folded (full-width letters, ligatures), lower case, look-alikes as Latin letters.</summary>
    public static string skeleton(string name)
    {
        string folded;
        try { folded = name.Normalize(NormalizationForm.FormKC).ToLowerInvariant(); }
        catch (ArgumentException) { folded = name.ToLowerInvariant(); }
        var look = new StringBuilder(folded.Length);
        foreach (char c in folded) look.Append(lookAlikes.TryGetValue(c, out char latin) ? latin : c);
        return look.ToString();
    }

    /// <summary>Control, format (zero-width, direction marks), unassigned and private characters show nothing or something else on every screen.</summary>
    private static bool shows(Rune rune)
    {
        return Rune.GetUnicodeCategory(rune) switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator => false,
            // fillers that draw blank, and the mark of a character lost on the way
            _ => rune.Value is not (0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0xFFFD),
        };
    }

    /// <summary>The text's characters; a lone half of a surrogate pair is skipped.</summary>
    private static IEnumerable<Rune> enumerate(string text)
    {
        for (int i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out Rune rune, out int used) == System.Buffers.OperationStatus.Done) yield return rune;
            i += Math.Max(1, used);
        }
    }
}
