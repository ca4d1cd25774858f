using System.Globalization;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// A question bank as a table: a header row, then one question a row, with the columns question,
/// A, B, C, D, right (a letter, or several: "A C"), and optionally image, seconds, points and
/// explain, in any order and any case. A CSV file and a spreadsheet's first sheet are read alike;
/// only how a place in them is said differs (a line, or a cell).
/// </summary>
internal sealed class QuizBankTable
{
    public static readonly string[] COLUMNS = { "question", "a", "b", "c", "d", "right", "image", "seconds", "points", "explain" };
    private static readonly string[] NEEDED = { "question", "a", "b", "right" };

    /// <summary>One row under the header: its line (or row number) and its fields, by column.</summary>
    public sealed record Row(int line, IReadOnlyList<string?> fields);

    private readonly string file;
    private readonly Func<int, int?, string> placeOf;
    private readonly List<string> columns = new();

    /// <param name="placeOf">How the file names a place: a row's line, and a column when one is meant (null for the whole row).</param>
    public QuizBankTable(string file, Func<int, int?, string> placeOf)
    {
        this.file = file;
        this.placeOf = placeOf;
    }

    public QuizBankException at(int line, int? column, string problem) => new(file, line, placeOf(line, column), problem);

    /// <summary>The questions of the rows under <paramref name="header"/> (found on <paramref name="headerLine"/>).</summary>
    public List<QuizQuestion> read(IReadOnlyList<string?> header, int headerLine, IEnumerable<Row> rows)
    {
        columns.AddRange(header.Select(h => (h ?? "").Trim().ToLowerInvariant()));
        for (int i = 0; i < columns.Count; i++)
            if (columns[i].Length > 0 && !COLUMNS.Contains(columns[i]))
                throw at(headerLine, i, $"unknown column \"{columns[i]}\" (a bank's columns are question, A, B, C, D, right, image, seconds, points, explain)");
        foreach (string c in NEEDED)
            if (!columns.Contains(c)) throw at(headerLine, null, $"there is no column \"{(c.Length == 1 ? c.ToUpperInvariant() : c)}\" in the header row");

        string folder = Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".";
        var questions = new List<QuizQuestion>();
        foreach (Row row in rows)
        {
            if (row.fields.All(string.IsNullOrWhiteSpace)) continue;
            int line = row.line, number = questions.Count + 1;
            int column(string name) => columns.IndexOf(name);
            string? field(string name) => column(name) is var i and >= 0 && i < row.fields.Count && !string.IsNullOrWhiteSpace(row.fields[i]) ? row.fields[i]!.Trim() : null;

            var draft = new QuizQuestionDraft { text = field("question"), image = field("image"), explain = field("explain") };
            string?[] answers = { field("a"), field("b"), field("c"), field("d") };
            int last = Array.FindLastIndex(answers, a => a != null);
            for (int i = 0; i <= last; i++)
            {
                string letter = "abcd"[i].ToString();
                if (answers[i] == null) throw at(line, column(letter), $"question {number} has answer {"ABCD"[last]} but no {"ABCD"[i]}; fill the answers from A on");
                draft.answers.Add(answers[i]!);
            }
            if (field("right") is { } right) draft.rightLetters = QuizQuestionDraft.lettersOf(right);
            if (field("seconds") is { } s)
            {
                if (!QuizQuestionDraft.readSeconds(s, out double seconds)) throw at(line, column("seconds"), $"the seconds of question {number} must be a number, not \"{s}\"");
                draft.seconds = seconds;
            }
            if (field("points") is { } p)
            {
                if (!int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out int points)) throw at(line, column("points"), $"the points of question {number} must be 1, 2 or 3, not \"{p}\"");
                draft.points = points;
            }
            questions.Add(draft.build(number, line, folder, problem => at(line, null, problem)));
        }
        if (questions.Count == 0) throw at(headerLine, null, "there are no questions under the header row");
        return questions;
    }
}
