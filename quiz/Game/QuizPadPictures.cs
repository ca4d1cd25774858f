using Tamsel.Core;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// The questions' pictures for pads that cannot see the big screen. A picture goes by a name made
/// of the game and the question ("G123456-3.png"), so a pad or an edge that kept it never shows it
/// for another question; only the current game's pictures answer, and a name is never a path.
/// </summary>
public static class QuizPadPictures
{
    public static string nameFor(QuizMatch match, int questionNumber, QuizQuestion q) =>
        $"G{match.gameId}-{questionNumber}{Path.GetExtension(q.image ?? "").ToLowerInvariant()}";

    /// <summary>The picture of that name, read from the bank's folder; null for a name of no picture of this game.</summary>
    public static PadFile? find(QuizMatch match, string name)
    {
        int dash = name.IndexOf('-');
        int dot = name.LastIndexOf('.');
        if (!name.StartsWith('G') || dash < 0 || dot < dash || !int.TryParse(name.AsSpan(dash + 1, dot - dash - 1), System.Globalization.NumberStyles.None, null, out int number)) return null;
        if (number < 1 || number > match.questions.Count || match.questions[number - 1] is not { image: { } image } q || nameFor(match, number, q) != name) return null;
        string? type = Path.GetExtension(image).ToLowerInvariant() switch
        {
            ".png" => "image/png",
            ".jpg" or ".jpeg" => "image/jpeg",
            ".gif" => "image/gif",
            ".webp" => "image/webp",
            ".bmp" => "image/bmp",
            _ => null,
        };
        if (type == null) return null;
        try { return new PadFile(File.ReadAllBytes(image), type); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
