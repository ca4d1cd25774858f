/*
 * Reads a quiz bank saved as CSV into a title and a list of questions. The header row is checked
 * first, and its column order then tells the local function field where to find each value. Each
 * later row fills a QuizQuestionDraft, whose build makes the question. Problems found here, and
 * those CsvHelper raises, come out as QuizBankException, most with a line number.
 */
using System.Globalization;
using CsvHelper;
using CsvHelper.Configuration;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// A question bank as a spreadsheet saves it: a header row, then one question a row, with the
/// columns question, A, B, C, D, right (a letter, or several: "A C"), and optionally image,
/// seconds, points and explain, in any order and any case; commas or semicolons between fields.
/// </summary>
internal static class QuizBankCsv
{
    /// <summary>
    /// Lower case, because header names are lowered before they are compared with these.
    /// </summary>
    public static readonly string[] COLUMNS = { "question", "a", "b", "c", "d", "right", "image", "seconds", "points", "explain" };
    private static readonly string[] NEEDED = { "question", "a", "b", "right" };

    public static (string title, List<QuizQuestion> questions) read(string text, string file)
    {
        // The delimiter is detected among the three listed. With BadDataFound null, CsvHelper lets
        // malformed quoting through instead of throwing.
        var config = new CsvConfiguration(CultureInfo.InvariantCulture)
        {
            DetectDelimiter = true,
            DetectDelimiterValues = new[] { ",", ";", "\t" },
            TrimOptions = TrimOptions.Trim,
            IgnoreBlankLines = true,
            BadDataFound = null,
        };
        using var reader = new StringReader(text);
        using var csv = new CsvReader(reader, config);
        // Builds the exception without throwing it, so it can also serve as the callback given to
        // build.
        QuizBankException at(int line, string problem) => new(file, line, problem);
        try
        {
            if (!csv.Read() || !csv.ReadHeader() || csv.HeaderRecord is not { } header) throw at(1, "the file is empty; it needs a header row: question, A, B, C, D, right");
            var columns = header.Select(h => h.Trim().ToLowerInvariant()).ToList();
            foreach (string c in columns)
                if (!COLUMNS.Contains(c)) throw at(1, $"unknown column \"{c}\" (a bank's columns are question, A, B, C, D, right, image, seconds, points, explain)");
            foreach (string c in NEEDED)
                if (!columns.Contains(c)) throw at(1, $"there is no column \"{(c.Length == 1 ? c.ToUpperInvariant() : c)}\" in the header row");
            // Null stands for a missing column, a row too short to reach it and a blank cell
            // alike, so the code below needs just one test for "not given".
            string? field(string name) => columns.IndexOf(name) is var i and >= 0 && csv.TryGetField(i, out string? v) && !string.IsNullOrWhiteSpace(v) ? v.Trim() : null;

            string folder = Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".";
            var questions = new List<QuizQuestion>();
            while (csv.Read())
            {
                // RawRow follows lines of the file, number counts questions; the header, blank
                // lines and line breaks inside quotes make them differ.
                int line = csv.Parser.RawRow, number = questions.Count + 1;
                var draft = new QuizQuestionDraft { text = field("question"), image = field("image"), explain = field("explain") };
                string?[] answers = { field("a"), field("b"), field("c"), field("d") };
                // Trailing blanks are allowed, gaps are not. With A and C filled, last is 2 and
                // the loop stops at i = 1: "has answer C but no B". With no answers last is -1 and
                // the loop is skipped.
                int last = Array.FindLastIndex(answers, a => a != null);
                for (int i = 0; i <= last; i++)
                {
                    if (answers[i] == null) throw at(line, $"question {number} has answer {"ABCD"[last]} but no {"ABCD"[i]}; fill the answers from A on");
                    draft.answers.Add(answers[i]!);
                }
                if (field("right") is { } right) draft.rightLetters = QuizQuestionDraft.lettersOf(right);
                if (field("seconds") is { } s)
                {
                    if (!QuizQuestionDraft.readSeconds(s, out double seconds)) throw at(line, $"the seconds of question {number} must be a number, not \"{s}\"");
                    draft.seconds = seconds;
                }
                if (field("points") is { } p)
                {
                    // Tests only for a whole number: "2.5" is refused here, while "7" goes on into
                    // the draft.
                    if (!int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out int points)) throw at(line, $"the points of question {number} must be 1, 2 or 3, not \"{p}\"");
                    draft.points = points;
                }
                questions.Add(draft.build(number, line, folder, problem => at(line, problem)));
            }
            if (questions.Count == 0) throw at(1, "there are no questions under the header row");
            // CSV has no place for a title, so the file name serves: "history.csv" gives
            // "history".
            return (Path.GetFileNameWithoutExtension(file), questions);
        }
        catch (CsvHelperException e)
        {
            // Only the first line of CsvHelper's message is kept, as the rest is parser detail.
            // Without a known row the line is 0, which the exception leaves out.
            throw at(e.Context?.Parser?.RawRow ?? 0, $"not a well-formed CSV file ({e.Message.Split('\n')[0].Trim()})");
        }
    }
}
