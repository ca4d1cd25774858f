using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// What a running game writes as it goes, so that a game killed at any moment can go on where it
/// stood: one JSON object a line, appended and flushed whole: first the game with the questions
/// it drew in their order, then every player as they are seated or change, every question opened
/// and closed, every answer and lifeline as it is taken, and "finished" at the podium. A line
/// torn by a kill is the last one, and reading leaves it out. It lies beside the game's results
/// ("night-2027-01-04-203015.json" gives "night-2027-01-04-203015.journal").
/// </summary>
public sealed class QuizJournal : IDisposable
{
    public const string EXTENSION = ".journal";
    public readonly string path;
    private readonly FileStream stream;

    private QuizJournal(string path, FileStream stream) => (this.path, this.stream) = (path, stream);

    /// <summary>The journal of a game whose results go to <paramref name="resultsFile"/>.</summary>
    public static string pathFor(string resultsFile) => Path.ChangeExtension(resultsFile, null) + EXTENSION;

    /// <summary>Opens the journal to write on at its end (a resumed game goes on in the same file).</summary>
    public static QuizJournal open(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        // a line torn by a kill has no end: the next line starts on one of its own
        if (stream.Length > 0 && lastByte(path) != '\n') stream.WriteByte((byte)'\n');
        return new QuizJournal(path, stream);
    }

    private static int lastByte(string path)
    {
        using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        read.Seek(-1, SeekOrigin.End);
        return read.ReadByte();
    }

    /// <summary>Whether a write failed (the disc is full, the stick was pulled); the game plays on and says so once.</summary>
    public string? failure { get; private set; }

    private void line(Action<Utf8JsonWriter> write)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer)) { json.WriteStartObject(); write(json); json.WriteEndObject(); }
        buffer.WriteByte((byte)'\n');
        try
        {
            stream.Write(buffer.GetBuffer(), 0, (int)buffer.Length); // one write of the whole line
            stream.Flush(); // in the system's hands: a kill of the game loses nothing written
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            failure ??= e.Message;
        }
    }

    public void Dispose() => stream.Dispose();

    // ---- what the game writes ----

    public void started(QuizMatch match, string resultsFile)
    {
        line(j =>
        {
            j.WriteString("e", "game");
            j.WriteNumber("game", match.gameId);
            j.WriteString("title", match.title);
            j.WriteString("results", Path.GetFileName(resultsFile));
            if (match.startedAt is { } at) j.WriteString("started", at.ToString("o", CultureInfo.InvariantCulture));
            j.WriteBoolean("multiplayer", match.multiplayer);
            j.WriteStartArray("questions");
            foreach (QuizQuestion q in match.questions)
            {
                j.WriteStartObject();
                j.WriteString("text", q.text);
                j.WriteStartArray("answers");
                foreach (string a in q.answers) j.WriteStringValue(a);
                j.WriteEndArray();
                j.WriteStartArray("rights");
                foreach (int r in q.rights) j.WriteNumberValue(r);
                j.WriteEndArray();
                if (q.image != null) j.WriteString("image", q.image);
                if (q.seconds is { } s) j.WriteNumber("seconds", s);
                j.WriteNumber("pointsFactor", q.pointsFactor);
                if (q.explain != null) j.WriteString("explain", q.explain);
                j.WriteNumber("line", q.line);
                j.WriteEndObject();
            }
            j.WriteEndArray();
        });
        foreach (QuizPlayer p in match.players) player(p);
    }

    /// <summary>A player as they stand now: seat, who they are, what they picked, points, streak and lifelines left.</summary>
    public void player(QuizPlayer p) => line(j => { j.WriteString("e", "player"); state(j, p); });

    public void opened(int question) => line(j => { j.WriteString("e", "question"); j.WriteNumber("n", question); });

    public void closed(int question) => line(j => { j.WriteString("e", "closed"); j.WriteNumber("n", question); });

    public void answered(QuizPlayer p, QuizAnswer a) => line(j =>
    {
        j.WriteString("e", "answer");
        j.WriteNumber("n", a.question);
        if (a.letter is { } l) j.WriteNumber("letter", l);
        if (a.ms is { } ms) j.WriteNumber("ms", ms);
        j.WriteBoolean("right", a.right);
        j.WriteBoolean("late", a.late);
        j.WriteBoolean("skipped", a.skipped);
        j.WriteNumber("points", a.points);
        j.WriteNumber("bonus", a.bonus);
        state(j, p);
    });

    /// <summary>A lifeline taken, or a wrong pick the life took back: the player's letters away and allowances after it.</summary>
    public void lifeline(QuizPlayer p, int question, string? what) => line(j =>
    {
        j.WriteString("e", "lifeline");
        j.WriteNumber("n", question);
        if (what != null) j.WriteString("what", what);
        state(j, p);
    });

    /// <summary>The host's bans, kept across a resume: pads by key, names by their look (<see cref="Tamsel.Quiz.QuizNames.skeleton"/>).</summary>
    public void banned(IEnumerable<string> keys, IEnumerable<string> looks) => line(j =>
    {
        j.WriteString("e", "ban");
        j.WriteStartArray("keys");
        foreach (string k in keys) j.WriteStringValue(k);
        j.WriteEndArray();
        j.WriteStartArray("names");
        foreach (string n in looks) j.WriteStringValue(n);
        j.WriteEndArray();
    });

    public void finished(int gameId) => line(j => { j.WriteString("e", "finished"); j.WriteNumber("game", gameId); });

    private static void state(Utf8JsonWriter j, QuizPlayer p)
    {
        j.WriteStartObject("p");
        j.WriteNumber("number", p.number);
        j.WriteString("address", p.address);
        j.WriteString("name", p.name);
        if (p.typedAs != null) j.WriteString("typed", p.typedAs);
        if (p.namedByHost) j.WriteBoolean("hostNamed", true);
        j.WriteNumber("team", p.team);
        j.WriteNumber("avatar", p.avatar);
        j.WriteNumber("points", p.points);
        j.WriteNumber("streak", p.streak);
        j.WriteNumber("fifty", p.fiftyLeft);
        j.WriteNumber("life", p.lifeLeft);
        j.WriteNumber("skip", p.skipLeft);
        j.WriteNumber("tries", p.tries);
        j.WriteString("hidden", p.hidden);
        j.WriteBoolean("lifeArmed", p.lifeArmed);
        j.WriteBoolean("left", p.left);
        j.WriteBoolean("removed", p.removed);
        j.WriteEndObject();
    }

    // ---- reading a game back ----

    /// <summary>
    /// The game a journal holds, as it stood at its last whole line. A line that is not whole JSON
    /// is left out (the last one, torn by a kill); the file must begin with the game's line.
    /// </summary>
    public static QuizJournalGame read(string path)
    {
        QuizJournalGame? game = null;
        int lineNumber = 0, torn = 0;
        foreach (string text in File.ReadLines(path, Encoding.UTF8))
        {
            lineNumber++;
            if (text.Length == 0) continue;
            JsonDocument doc;
            try { doc = JsonDocument.Parse(text); }
            catch (JsonException) { torn++; continue; } // cut short by a kill: what it was is lost, nothing after it depends on it
            using (doc)
            {
                JsonElement e = doc.RootElement;
                string kind = e.TryGetProperty("e", out JsonElement k) ? k.GetString() ?? "" : "";
                if (game == null)
                {
                    if (kind != "game") throw new QuizJournalException($"{path} does not begin with a game (line {lineNumber})");
                    game = gameFrom(e, path);
                    continue;
                }
                game.apply(kind, e);
            }
        }
        if (game == null) throw new QuizJournalException($"{path} holds no game");
        game.tornLines = torn;
        return game;
    }

    private static QuizJournalGame gameFrom(JsonElement e, string path)
    {
        var questions = new List<QuizQuestion>();
        foreach (JsonElement q in e.GetProperty("questions").EnumerateArray())
        {
            int[] rights = q.GetProperty("rights").EnumerateArray().Select(r => r.GetInt32()).ToArray();
            questions.Add(new QuizQuestion(q.GetProperty("text").GetString()!, q.GetProperty("answers").EnumerateArray().Select(a => a.GetString()!).ToArray(), rights[0], q.TryGetProperty("line", out JsonElement l) ? l.GetInt32() : 0)
            {
                rights = rights,
                image = q.TryGetProperty("image", out JsonElement i) ? i.GetString() : null,
                seconds = q.TryGetProperty("seconds", out JsonElement s) ? s.GetDouble() : null,
                pointsFactor = q.TryGetProperty("pointsFactor", out JsonElement f) ? f.GetInt32() : 1,
                explain = q.TryGetProperty("explain", out JsonElement x) ? x.GetString() : null,
            });
        }
        return new QuizJournalGame
        {
            path = path,
            gameId = e.GetProperty("game").GetInt32(),
            title = e.TryGetProperty("title", out JsonElement t) ? t.GetString() ?? "" : "",
            resultsFile = Path.Combine(Path.GetDirectoryName(path) ?? "", e.GetProperty("results").GetString()!),
            startedAt = e.TryGetProperty("started", out JsonElement st) ? DateTimeOffset.Parse(st.GetString()!, CultureInfo.InvariantCulture) : null,
            multiplayer = e.TryGetProperty("multiplayer", out JsonElement m) && m.GetBoolean(),
            questions = questions,
        };
    }

    // ---- which game to offer ----

    /// <summary>Every journal of that results name, oldest first (by the date in the name, then the number after it).</summary>
    public static string[] filesFor(string givenResults)
    {
        string full = Path.GetFullPath(givenResults);
        string folder = Path.GetDirectoryName(full)!;
        string stem = Path.GetFileNameWithoutExtension(full);
        if (!Directory.Exists(folder)) return Array.Empty<string>();
        return Directory.GetFiles(folder, stem + "-*" + EXTENSION)
            .OrderBy(f => Path.GetFileNameWithoutExtension(f)[(stem.Length + 1)..].PadRight(24, ' '), StringComparer.Ordinal) // "…-203015" before "…-203015-2"
            .ToArray();
    }

    /// <summary>The last game of that results name when it did not reach its podium; null when it did, or there is none.</summary>
    public static QuizJournalGame? lastUnfinished(string givenResults)
    {
        string[] files = filesFor(givenResults);
        if (files.Length == 0) return null;
        QuizJournalGame last = read(files[^1]);
        return last.finished ? null : last;
    }
}

/// <summary>A journal that cannot be read back, with why.</summary>
public sealed class QuizJournalException(string message) : Exception(message);

/// <summary>A game read back from its journal: its number, questions, players with all they did, and where it stood.</summary>
public sealed class QuizJournalGame
{
    public string path = "";
    public string resultsFile = "";
    public int gameId;
    public string title = "";
    public DateTimeOffset? startedAt;
    public bool multiplayer;
    public IReadOnlyList<QuizQuestion> questions = Array.Empty<QuizQuestion>();
    /// <summary>The players by seat, with their answers and lifelines.</summary>
    public readonly SortedDictionary<int, QuizPlayer> players = new();
    /// <summary>The last question opened, and whether it was closed.</summary>
    public int lastOpened;
    public bool lastClosed;
    public bool finished;
    public int tornLines;
    /// <summary>The host's bans as the game had them: pads by key, names by their look.</summary>
    public readonly HashSet<string> bannedKeys = new(), bannedNames = new();

    /// <summary>Where it stood, in words for the log and the big screen: "question 4 of 10".</summary>
    public int standsAt => Math.Max(1, lastClosed ? lastOpened + 1 : lastOpened);

    internal void apply(string kind, JsonElement e)
    {
        switch (kind)
        {
            case "player":
                playerFrom(e.GetProperty("p"));
                break;
            case "question":
                (lastOpened, lastClosed) = (e.GetProperty("n").GetInt32(), false);
                foreach (QuizPlayer p in players.Values) (p.hidden, p.lifeArmed) = ("", false); // as the game opens a question
                break;
            case "closed":
                int closed = e.GetProperty("n").GetInt32();
                (lastOpened, lastClosed) = (closed, true);
                foreach (QuizPlayer p in players.Values)
                {
                    // as the game closes a question: one who gave nothing gets a blank, a row of right ones ends
                    if (p.answerTo(closed) == null) p.answers.Add(new QuizAnswer { question = closed });
                    if (!p.answerTo(closed)!.right) p.streak = 0;
                }
                break;
            case "answer":
                QuizPlayer who = playerFrom(e.GetProperty("p"));
                int n = e.GetProperty("n").GetInt32();
                if (who.answerTo(n) != null) return; // written twice: the first counts, as in the game
                who.answers.Add(new QuizAnswer
                {
                    question = n,
                    letter = e.TryGetProperty("letter", out JsonElement l) ? l.GetInt32() : null,
                    ms = e.TryGetProperty("ms", out JsonElement ms) ? ms.GetDouble() : null,
                    right = e.GetProperty("right").GetBoolean(),
                    late = e.GetProperty("late").GetBoolean(),
                    skipped = e.GetProperty("skipped").GetBoolean(),
                    points = e.GetProperty("points").GetInt32(),
                    bonus = e.GetProperty("bonus").GetInt32(),
                });
                break;
            case "lifeline":
                QuizPlayer user = playerFrom(e.GetProperty("p"));
                if (e.TryGetProperty("what", out JsonElement what) && what.GetString() is { } w) user.lifelinesUsed.Add((e.GetProperty("n").GetInt32(), w));
                break;
            case "ban":
                foreach (JsonElement k in e.GetProperty("keys").EnumerateArray()) bannedKeys.Add(k.GetString()!);
                foreach (JsonElement look in e.GetProperty("names").EnumerateArray()) bannedNames.Add(look.GetString()!);
                break;
            case "finished":
                finished = true;
                break;
        }
    }

    private QuizPlayer playerFrom(JsonElement p)
    {
        int number = p.GetProperty("number").GetInt32();
        if (!players.TryGetValue(number, out QuizPlayer? player)) players[number] = player = new QuizPlayer { number = number };
        player.address = p.GetProperty("address").GetString()!;
        player.name = p.GetProperty("name").GetString()!;
        player.typedAs = p.TryGetProperty("typed", out JsonElement t) ? t.GetString() : null;
        player.namedByHost = p.TryGetProperty("hostNamed", out JsonElement h) && h.GetBoolean();
        player.team = p.GetProperty("team").GetInt32();
        player.avatar = p.GetProperty("avatar").GetInt32();
        player.points = p.GetProperty("points").GetInt32();
        player.streak = p.GetProperty("streak").GetInt32();
        player.fiftyLeft = p.GetProperty("fifty").GetInt32();
        player.lifeLeft = p.GetProperty("life").GetInt32();
        player.skipLeft = p.GetProperty("skip").GetInt32();
        player.tries = p.GetProperty("tries").GetInt32();
        player.hidden = p.GetProperty("hidden").GetString()!;
        player.lifeArmed = p.GetProperty("lifeArmed").GetBoolean();
        player.left = p.GetProperty("left").GetBoolean();
        player.removed = p.GetProperty("removed").GetBoolean();
        return player;
    }
}
