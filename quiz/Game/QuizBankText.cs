using System.Text;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// Question banks as learning platforms export them, in the two text formats teachers have: GIFT
/// and Aiken. Multiple-choice and true-false questions are taken; any other kind, and a question
/// with more than four answers, is left out and named with its line (<see cref="Result.skipped"/>).
/// What is wrong with a question that is taken is said with the file and its line.
/// </summary>
public static class QuizBankText
{
    public enum Format { Gift, Aiken }

    public sealed record Result(List<QuizQuestion> questions, List<string> skipped);

    /// <summary>The format a file's name says (.gift, .aiken), or for a .txt file what its text reads as; null for neither.</summary>
    public static Format? formatOf(string path, byte[] bytes)
    {
        string ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext == ".gift") return Format.Gift;
        if (ext == ".aiken") return Format.Aiken;
        if (ext != ".txt") return null;
        // an Aiken file says ANSWER: after its options; a GIFT file has its answers in braces
        foreach (string raw in Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            string line = raw.Trim();
            if (line.StartsWith("ANSWER:", StringComparison.Ordinal)) return Format.Aiken;
            if (line.Contains('{') && !line.StartsWith("//", StringComparison.Ordinal)) return Format.Gift;
        }
        return null;
    }

    public static Result read(string text, string file, Format format) =>
        format == Format.Gift ? readGift(text, file) : readAiken(text, file);

    private static string folderOf(string file) => Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".";

    // Aiken: a question's text, its options "A. text" or "A) text", then "ANSWER: B"; a blank line between questions.

    private static Result readAiken(string text, string file)
    {
        var result = new Result(new List<QuizQuestion>(), new List<string>());
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        int number = 0;
        QuizQuestionDraft? draft = null;
        int started = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            int at = i + 1;
            if (line.Length == 0) continue;
            if (draft == null)
            {
                draft = new QuizQuestionDraft { text = line };
                started = at;
                continue;
            }
            if (line.StartsWith("ANSWER:", StringComparison.Ordinal))
            {
                number++;
                draft.rightLetters = line["ANSWER:".Length..].Trim();
                if (draft.answers.Count > 4) result.skipped.Add($"line {started}: question {number} has {draft.answers.Count} answers (the game takes four at most)");
                else result.questions.Add(draft.build(number, started, folderOf(file), problem => new QuizBankException(file, at, problem)));
                draft = null;
                continue;
            }
            if (line.Length >= 3 && char.IsAsciiLetterUpper(line[0]) && line[1] is '.' or ')' && line[2] == ' ')
            {
                if (line[0] - 'A' != draft.answers.Count)
                    throw new QuizBankException(file, at, $"the options of a question go A, B, C and on; this one is {line[0]}, after {draft.answers.Count}");
                draft.answers.Add(line[3..].Trim());
                continue;
            }
            if (draft.answers.Count > 0) throw new QuizBankException(file, at, "a line that is neither an option (\"A. text\") nor the answer (\"ANSWER: A\")");
            draft.text += " " + line; // a question's text may run over several lines
        }
        if (draft != null) throw new QuizBankException(file, started, "this question has no \"ANSWER:\" line");
        return result;
    }

    // GIFT: "::title:: text {=right ~wrong ~wrong}" or "{T}" / "{FALSE}"; // comments; \ escapes ~ = # { } :.

    private static Result readGift(string text, string file)
    {
        var result = new Result(new List<QuizQuestion>(), new List<string>());
        int number = 0;
        foreach ((string question, int line) in giftQuestions(text))
        {
            int open = indexOfPlain(question, '{'), close = open < 0 ? -1 : indexOfPlain(question, '}', open);
            if (open < 0) continue; // a category line ("$CATEGORY: ...") or a stray line: no answers, nothing to ask
            if (close < 0) throw new QuizBankException(file, line, "the answers' \"{\" is never closed with \"}\"");
            string before = stripTitle(question[..open]);
            Markup markup = markupOf(before) ?? Markup.Plain;
            string words = plain(before + " " + question[(close + 1)..]).Trim();
            string answers = question[(open + 1)..close].Trim();
            number++;
            var draft = new QuizQuestionDraft { text = words.Length > 0 ? words : null };
            string? kind = giftAnswers(answers, draft, markup);
            if (kind != null)
            {
                result.skipped.Add($"line {line}: question {number} is {kind} (the game takes multiple-choice and true-false questions)");
                continue;
            }
            if (draft.answers.Count > 4)
            {
                result.skipped.Add($"line {line}: question {number} has {draft.answers.Count} answers (the game takes four at most)");
                continue;
            }
            result.questions.Add(draft.build(number, line, folderOf(file), problem => new QuizBankException(file, line, problem)));
        }
        return result;
    }

    /// <summary>Fills the draft's answers from a GIFT answer block; the kind of question when it is not one the game takes.</summary>
    private static string? giftAnswers(string block, QuizQuestionDraft draft, Markup markup)
    {
        string word = block.ToUpperInvariant();
        int feedback = indexOfPlain(word, '#');
        string bare = (feedback >= 0 ? word[..feedback] : word).Trim();
        if (bare is "T" or "TRUE" or "F" or "FALSE")
        {
            draft.answers.Add("True");
            draft.answers.Add("False");
            draft.rightLetters = bare.StartsWith('T') ? "A" : "B";
            return null;
        }
        if (block.Length == 0) return "an essay question";
        if (block.StartsWith('#')) return "a numerical question";
        if (block.Contains("->", StringComparison.Ordinal)) return "a matching question";
        if (indexOfPlain(block, '~') < 0) return "a short-answer question";
        var rights = new StringBuilder();
        foreach ((char mark, string answer) in giftChoices(block))
        {
            string textOf = answer;
            bool right = mark == '=';
            if (mark == '~' && textOf.StartsWith('%'))
            {
                int end = textOf.IndexOf('%', 1);
                if (end > 0)
                {
                    // a weight above nothing is a right answer (a question with several splits its points)
                    right = double.TryParse(textOf[1..end], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double weight) && weight > 0;
                    textOf = textOf[(end + 1)..];
                }
            }
            int cut = indexOfPlain(textOf, '#');
            if (cut >= 0) textOf = textOf[..cut]; // the answer's feedback is not shown
            if (right && draft.answers.Count < 4) rights.Append("ABCD"[draft.answers.Count]);
            draft.answers.Add(plain(textOf, markup).Trim());
        }
        draft.rightLetters = rights.ToString();
        return null;
    }

    /// <summary>Each choice of an answer block with its mark, "=" (right) or "~" (wrong or weighted).</summary>
    private static IEnumerable<(char mark, string answer)> giftChoices(string block)
    {
        int start = -1;
        char mark = ' ';
        for (int i = 0; i <= block.Length; i++)
        {
            bool end = i == block.Length;
            if (!end && block[i] == '\\') { i++; continue; }
            if (end || block[i] is '=' or '~')
            {
                if (start >= 0) yield return (mark, block[start..i]);
                if (end) break;
                mark = block[i];
                start = i + 1;
            }
        }
    }

    /// <summary>The questions of a GIFT text with the line each starts on: blank lines between them, "//" comment lines left out.</summary>
    private static IEnumerable<(string question, int line)> giftQuestions(string text)
    {
        var question = new StringBuilder();
        int started = 0, number = 0;
        foreach (string raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            number++;
            string line = raw.TrimEnd();
            if (line.TrimStart().StartsWith("//", StringComparison.Ordinal)) continue;
            if (line.Trim().Length == 0)
            {
                if (question.Length > 0) yield return (question.ToString(), started);
                question.Clear();
                continue;
            }
            if (question.Length == 0) started = number;
            else question.Append('\n');
            question.Append(line);
        }
        if (question.Length > 0) yield return (question.ToString(), started);
    }

    private static string stripTitle(string text)
    {
        string t = text.TrimStart();
        if (!t.StartsWith("::", StringComparison.Ordinal)) return text;
        int end = t.IndexOf("::", 2, StringComparison.Ordinal);
        return end < 0 ? text : t[(end + 2)..];
    }

    /// <summary>Where <paramref name="c"/> first stands unescaped (not after a "\"), from <paramref name="from"/> on; -1 for nowhere.</summary>
    private static int indexOfPlain(string text, char c, int from = 0)
    {
        for (int i = from; i < text.Length; i++)
        {
            if (text[i] == '\\') { i++; continue; }
            if (text[i] == c) return i;
        }
        return -1;
    }

    /// <summary>How a GIFT text is written: its marker ("[html]", "[markdown]"), or the question's for its answers.</summary>
    internal enum Markup { Plain, Html, Markdown }

    /// <summary>The marker a GIFT text starts with, if any; Moodle writes "[html]" before every question it exports.</summary>
    private static Markup? markupOf(string text)
    {
        string t = text.TrimStart();
        if (t.StartsWith("[html]", StringComparison.OrdinalIgnoreCase)) return Markup.Html;
        if (t.StartsWith("[markdown]", StringComparison.OrdinalIgnoreCase)) return Markup.Markdown;
        if (t.StartsWith("[moodle]", StringComparison.OrdinalIgnoreCase) || t.StartsWith("[plain]", StringComparison.OrdinalIgnoreCase)) return Markup.Plain;
        return null;
    }

    /// <summary>
    /// The text as a player reads it: escapes undone, the marker gone, and HTML or Markdown made
    /// plain text (tags dropped, entities decoded; a line break or a paragraph's end stays a line
    /// break). An answer is written as its question unless it says otherwise.
    /// </summary>
    private static string plain(string text, Markup inherited = Markup.Plain)
    {
        Markup markup = markupOf(text) ?? inherited;
        var s = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\\' && i + 1 < text.Length) { s.Append(text[++i] == 'n' ? ' ' : text[i]); continue; }
            s.Append(text[i] == '\n' ? ' ' : text[i]);
        }
        string result = s.ToString();
        foreach (string marker in new[] { "[html]", "[moodle]", "[plain]", "[markdown]" })
            if (result.TrimStart().StartsWith(marker, StringComparison.OrdinalIgnoreCase)) result = result.TrimStart()[marker.Length..];
        return markup switch
        {
            Markup.Html => QuizBankMarkup.fromHtml(result),
            Markup.Markdown => QuizBankMarkup.fromMarkdown(result),
            _ => result,
        };
    }
}
