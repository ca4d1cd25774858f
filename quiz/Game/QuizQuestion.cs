namespace Tamsel.Samples.QuizGame;

/// <summary>
/// One question: its text, two to four answers (A onwards), which of them are right (any one
/// counts), and what it may carry beyond: a picture for the big screen, its own time, a points
/// factor (2 for double), an explanation shown at the reveal; and the line it starts on in its file.
/// </summary>
public sealed record QuizQuestion(string text, string[] answers, int right, int line)
{
    public const int MOST_POINTS_FACTOR = 3;

    /// <summary>Every right answer, the first of them <see cref="right"/>.</summary>
    public IReadOnlyList<int> rights { get; init; } = new[] { right };
    /// <summary>A PNG or JPEG file for the big screen, its full path; null for none.</summary>
    public string? image { get; init; }
    /// <summary>Time to answer, overriding the game's; null for the game's.</summary>
    public double? seconds { get; init; }
    /// <summary>Points are multiplied by this: 1, 2 (double) or 3.</summary>
    public int pointsFactor { get; init; } = 1;
    /// <summary>Said at the reveal; null for nothing.</summary>
    public string? explain { get; init; }

    public string rightLetter => "ABCD"[right].ToString();
    /// <summary>The right answers' letters in order, "B" or "AC".</summary>
    public string rightLetters => string.Concat(rights.OrderBy(r => r).Select(r => "ABCD"[r]));
    public bool isRight(int letter) => rights.Contains(letter);
    /// <summary>The letters a question of fewer than four answers has not: hidden on every pad.</summary>
    public string missingLetters => "ABCD"[answers.Length..];
}
