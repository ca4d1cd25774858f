using System.Text.Json;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// The final standings as JSON, for a teacher or host to keep: the questions, then each player
/// with name, number, points, right answers, answers given, and per question the letter chosen
/// and the answer time in milliseconds (null where none was given).
/// </summary>
public static class QuizResults
{
    /// <summary>
    /// Why a results file could not be written there (a folder, a parent that is a file, a folder
    /// that is read-only), found by writing a trial file beside it and removing it again; null when it can.
    /// </summary>
    public static string? whyNotWritable(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"'{path}' is not a file name ({e.Message})"; }
        if (Directory.Exists(full)) return $"{path} is a folder; give it a file name";
        string trial = full + ".partial";
        try
        {
            string? folder = Path.GetDirectoryName(full);
            if (folder != null) Directory.CreateDirectory(folder);
            using (File.Create(trial, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    public static void write(QuizMatch match, string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        string temporary = path + ".partial";
        using (var stream = File.Create(temporary))
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            writeTo(json, match);
        File.Move(temporary, path, overwrite: true); // readers never see half a file
    }

    private static void writeTo(Utf8JsonWriter json, QuizMatch match)
    {
        json.WriteStartObject();
        json.WriteNumber("game", match.gameId);
        json.WriteNumber("secondsPerQuestion", match.settings.secondsPerQuestion);
        json.WriteStartArray("questions");
        for (int i = 0; i < match.questions.Count; i++)
        {
            QuizQuestion q = match.questions[i];
            json.WriteStartObject();
            json.WriteNumber("number", i + 1);
            json.WriteString("question", q.text);
            json.WriteString("right", q.rightLetter);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray("players");
        foreach (QuizPlayer p in match.standings()) // those who left stay in the standings, marked
        {
            json.WriteStartObject();
            json.WriteString("name", p.name);
            json.WriteNumber("playerNumber", p.number);
            json.WriteNumber("place", match.placeOf(p));
            json.WriteNumber("points", p.points);
            json.WriteNumber("rightAnswers", p.rightAnswers);
            json.WriteNumber("answersGiven", p.answersGiven);
            json.WriteBoolean("left", p.left);
            json.WriteStartArray("answers");
            for (int n = 1; n <= match.questions.Count; n++)
            {
                QuizAnswer? a = p.answerTo(n);
                json.WriteStartObject();
                json.WriteNumber("question", n);
                if (a?.letter is { } l) json.WriteString("letter", "ABCD"[l].ToString()); else json.WriteNull("letter");
                if (a?.ms is { } ms) json.WriteNumber("ms", ms); else json.WriteNull("ms");
                json.WriteBoolean("right", a?.right ?? false);
                json.WriteBoolean("skipped", a?.skipped ?? false);
                json.WriteBoolean("late", a?.late ?? false);
                json.WriteNumber("points", a?.points ?? 0);
                json.WriteNumber("bonus", a?.bonus ?? 0);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }
}
