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

    /// <summary>
    /// The file one game's results go to: the given name with the game's date and time
    /// ("game.json" gives "game-2026-12-25-203015.json"), and a number after it when a file of that
    /// name is there already, so no game's results are ever written over by another's.
    /// </summary>
    public static string fileFor(string given, DateTimeOffset startedAt, Func<string, bool> taken)
    {
        string extension = Path.GetExtension(given);
        string stem = given[..^extension.Length] + startedAt.ToString("-yyyy-MM-dd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        if (extension.Length == 0) extension = ".json";
        string file = stem + extension;
        bool besideTaken(string f) => taken(f) || taken(QuizReport.pathsBeside(f).csv) || taken(QuizReport.pathsBeside(f).html) || taken(QuizJournal.pathFor(f));
        for (int n = 2; besideTaken(file); n++) file = $"{stem}-{n}{extension}";
        return file;
    }

    /// <summary>Every game's results file for that given name, in the order of their names (their dates).</summary>
    public static string[] filesFor(string given)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(given))!;
        string stem = Path.GetFileNameWithoutExtension(given);
        return Directory.Exists(folder) ? Directory.GetFiles(folder, stem + "-*.json").Order(StringComparer.Ordinal).ToArray() : Array.Empty<string>();
    }

    /// <summary>The results of a game that reached its podium, for that given name; null while none has.</summary>
    public static string? finishedFor(string given)
    {
        foreach (string file in filesFor(given))
        {
            try
            {
                using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
                if (doc.RootElement.TryGetProperty("finished", out JsonElement f) && f.ValueKind == JsonValueKind.True) return file;
            }
            catch (Exception e) when (e is IOException or JsonException) { } // moved in place whole: the next look reads it
        }
        return null;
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
        json.WriteString("title", match.title);
        if (match.startedAt is { } started) json.WriteString("started", started.ToString("yyyy-MM-dd'T'HH:mm:sszzz", System.Globalization.CultureInfo.InvariantCulture));
        json.WriteBoolean("finished", match.phase == QuizPhase.Podium);
        json.WriteNumber("secondsPerQuestion", match.settings.secondsPerQuestion);
        json.WriteStartArray("questions");
        for (int i = 0; i < match.questions.Count; i++)
        {
            QuizQuestion q = match.questions[i];
            json.WriteStartObject();
            json.WriteNumber("number", i + 1);
            json.WriteString("question", q.text);
            json.WriteString("right", q.rightLetter); // the first right letter, as readers of the single field know it
            json.WriteStartArray("rights");
            foreach (int r in q.rights.OrderBy(r => r)) json.WriteStringValue("ABCD"[r].ToString());
            json.WriteEndArray();
            json.WriteNumber("pointsFactor", q.pointsFactor);
            json.WriteBoolean("asked", i < match.askedCount);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        if (match.teams.count > 0)
        {
            // each team by its mean, its players in their places within it
            json.WriteStartArray("teams");
            foreach (QuizTeamStanding t in match.teams.standings(match))
            {
                json.WriteStartObject();
                json.WriteString("team", match.teams.nameOf(t.team));
                json.WriteNumber("place", t.place);
                json.WriteNumber("meanPoints", Math.Round(t.mean, 1));
                json.WriteStartArray("players");
                foreach (QuizPlayer p in t.players) json.WriteStringValue(p.name);
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        json.WriteStartArray("players");
        foreach (QuizPlayer p in match.standings().Concat(match.players.Where(p => p.removed))) // those who left stay in the standings, marked; the removed follow, unranked
        {
            json.WriteStartObject();
            json.WriteString("name", p.name);
            json.WriteNumber("playerNumber", p.number);
            if (match.teams.count > 0) json.WriteString("team", match.teams.nameOf(p.team));
            if (p.avatar > 0) json.WriteString("avatar", Tamsel.Quiz.QuizAvatars.nameOf(p.avatar));
            if (p.removed) json.WriteNull("place"); else json.WriteNumber("place", match.placeOf(p));
            json.WriteBoolean("removed", p.removed);
            json.WriteNumber("points", p.points);
            json.WriteNumber("rightAnswers", p.rightAnswers);
            json.WriteNumber("answersGiven", p.answersGiven);
            json.WriteBoolean("left", p.left);
            json.WriteStartArray("lifelines");
            foreach ((int question, string lifeline) in p.lifelinesUsed)
            {
                json.WriteStartObject();
                json.WriteNumber("question", question);
                json.WriteString("lifeline", lifeline);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("answers");
            for (int n = 1; n <= match.askedCount; n++)
            {
                QuizAnswer? a = p.answerTo(n);
                if (a == null && !match.isClosed(n)) continue; // the question showing: only what was given so far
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
