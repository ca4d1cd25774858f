using System.Globalization;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// A question as a bank file gives it, field by field, before it is checked: the rules every bank
/// format shares, each broken one said in words for the person who wrote the file.
/// </summary>
internal sealed class QuizQuestionDraft
{
    public const double LEAST_SECONDS = 3, MOST_SECONDS = 600;

    public string? text, image, explain, rightLetters;
    public readonly List<string> answers = new();
    public double? seconds;
    public int points = 1;

    /// <summary>The question, checked; <paramref name="fail"/> makes the error for a problem (with the line it is on).</summary>
    public QuizQuestion build(int number, int line, string bankFolder, Func<string, Exception> fail)
    {
        if (text == null) throw fail($"question {number} has no question text");
        if (answers.Count is < 2 or > 4) throw fail($"question {number} has {answers.Count} answer{(answers.Count == 1 ? "" : "s")}; it needs two to four (A to D)");
        if (string.IsNullOrEmpty(rightLetters)) throw fail($"question {number} has no right answer");
        var rights = new List<int>();
        foreach (char c in rightLetters)
        {
            int r = "ABCD".IndexOf(char.ToUpperInvariant(c));
            if (r < 0) throw fail($"the right answer of question {number} must be letters A to D, not \"{rightLetters}\"");
            if (r >= answers.Count) throw fail($"question {number} says {"ABCD"[r]} is right, but it has only {answers.Count} answers (A to {"ABCD"[answers.Count - 1]})");
            if (rights.Contains(r)) throw fail($"question {number} names {"ABCD"[r]} as right twice");
            rights.Add(r);
        }
        if (rights.Count == answers.Count) throw fail($"every answer of question {number} is right; leave at least one wrong");
        if (seconds is { } s && (s < LEAST_SECONDS || s > MOST_SECONDS || double.IsNaN(s)))
            throw fail(FormattableString.Invariant($"question {number} gives {s} seconds; it takes {LEAST_SECONDS} to {MOST_SECONDS}"));
        if (points is < 1 or > QuizQuestion.MOST_POINTS_FACTOR) throw fail($"question {number} gives points {points}; it takes 1, 2 (double) or 3 (triple)");
        string? picture = image == null ? null : checkImage(image, number, bankFolder, fail);
        return new QuizQuestion(text, answers.ToArray(), rights[0], line)
        {
            rights = rights, image = picture, seconds = seconds, pointsFactor = points, explain = explain,
        };
    }

    /// <summary>The picture's full path, once it is found and reads as a PNG or a JPEG, so the big screen can show it.</summary>
    private static string checkImage(string image, int number, string bankFolder, Func<string, Exception> fail)
    {
        string path = Path.GetFullPath(Path.Combine(bankFolder, image));
        try
        {
            Tamsel.Platform.PictureFile.load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            string why = e is InvalidDataException ? e.Message : $"it cannot be read ({(e is FileNotFoundException or DirectoryNotFoundException ? "there is no such file beside the bank" : e.Message)})";
            throw fail($"the picture of question {number}, \"{image}\": {why}");
        }
        return path;
    }

    /// <summary>Letters as a bank writes them for several right answers: "A", "AC", "A C", "A;C" or "A,C".</summary>
    public static string lettersOf(string written) => string.Concat(written.Where(c => !char.IsWhiteSpace(c) && c is not (';' or ',' or '/')));

    public static bool readSeconds(string written, out double seconds) =>
        double.TryParse(written, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds);
}
