using System.Text;
using System.Text.Json;

namespace Tamsel.Samples.QuizGame;

/// <summary>A bad question file: which file, which line, and what is wrong, in words for the person who wrote it.</summary>
public sealed class QuizBankException : Exception
{
    public string file { get; }
    /// <summary>From 1; 0 when the file could not be read at all.</summary>
    public int line { get; }
    public string problem { get; }

    public QuizBankException(string file, int line, string problem) : this(file, line, line > 0 ? $"line {line}" : null, problem) { }

    /// <param name="place">Where in the file, in its own terms ("line 4", "cell C4"); null for the whole file.</param>
    public QuizBankException(string file, int line, string? place, string problem) : base(place != null ? $"{file}, {place}: {problem}" : $"{file}: {problem}")
    {
        this.file = file;
        this.line = line;
        this.problem = problem;
    }
}

/// <summary>
/// A question bank in JSON: an object with an optional "title" and "questions", a list of objects
/// with "question" (text), "answers" (two to four texts, A onwards) and "right" ("A" to "D", or a
/// list of letters when several are right), and optionally "image" (a PNG or JPEG beside the
/// bank), "seconds" (its own time), "points" (2 for double) and "explain" (said at the reveal).
/// Or the same as a table in CSV or a spreadsheet (<see cref="QuizBankTable"/>), or in GIFT or Aiken, by the file's ending. Anything else is an error
/// that names the file and the line, so a typo in a hand-written file is found at once.
/// </summary>
public sealed class QuizBank
{
    public string title { get; }
    public IReadOnlyList<QuizQuestion> questions { get; }

    /// <summary>Questions of the file that the game does not take (another kind, more than four answers), each with its line; none for our own formats.</summary>
    public IReadOnlyList<string> skipped { get; }

    private QuizBank(string title, List<QuizQuestion> questions, List<string>? skipped = null)
    {
        this.title = title;
        this.questions = questions;
        this.skipped = skipped ?? new List<string>();
    }

    /// <summary>The bank that ships with the game.</summary>
    public static string defaultFile => Path.Combine(AppContext.BaseDirectory, "assets", "quiz", "questions.json");

    /// <summary>The bank that ships in a language ("questions-de.json"), the English one where none does.</summary>
    public static string defaultFileFor(string language)
    {
        string own = Path.Combine(Path.GetDirectoryName(defaultFile)!, $"questions-{language}.json");
        return File.Exists(own) ? own : defaultFile;
    }

    /// <summary>A bank file's bytes; one that cannot be read is said with its name.</summary>
    public static byte[] readFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new QuizBankException(path, 0, $"cannot be read ({e.Message})");
        }
    }

    public static QuizBank load(string path)
    {
        byte[] bytes = readFile(path);
        if (path.EndsWith(".csv", StringComparison.OrdinalIgnoreCase)) return parseCsv(bytes, path);
        if (path.EndsWith(".xlsx", StringComparison.OrdinalIgnoreCase)) return parseXlsx(bytes, path);
        if (QuizBankText.formatOf(path, bytes) is { } format) return parseText(bytes, path, format);
        if (path.EndsWith(".txt", StringComparison.OrdinalIgnoreCase))
            throw new QuizBankException(path, 0, "reads as neither GIFT (answers in braces) nor Aiken (\"ANSWER:\" lines)");
        return parse(bytes, path);
    }

    /// <summary>A bank in GIFT or Aiken, as a learning platform exports it; its title is the file's name.</summary>
    public static QuizBank parseText(byte[] bytes, string file, QuizBankText.Format format)
    {
        int start = textStart(bytes, file, new LineMap(bytes));
        QuizBankText.Result read = QuizBankText.read(Encoding.UTF8.GetString(bytes, start, bytes.Length - start), file, format);
        if (read.questions.Count == 0)
            throw new QuizBankException(file, 0, read.skipped.Count > 0 ? $"none of its {read.skipped.Count} questions is multiple-choice or true-false" : "it holds no questions");
        return new QuizBank(Path.GetFileNameWithoutExtension(file), read.questions, read.skipped);
    }

    /// <summary>
    /// The bank as our JSON, which loads back as the same questions with every field the file
    /// gave: time, points factor, picture and explanation. A picture is named from
    /// <paramref name="folder"/>, where the JSON goes (the current folder when not given), as the
    /// loader looks for it beside the bank.
    /// </summary>
    public string toJson(string? folder = null)
    {
        string from = Path.GetFullPath(folder ?? ".");
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("title", title);
            w.WriteStartArray("questions");
            foreach (QuizQuestion q in questions)
            {
                w.WriteStartObject();
                w.WriteString("question", q.text);
                w.WriteStartArray("answers");
                foreach (string a in q.answers) w.WriteStringValue(a);
                w.WriteEndArray();
                if (q.rights.Count == 1) w.WriteString("right", "ABCD"[q.right].ToString());
                else
                {
                    w.WriteStartArray("right"); // several right answers: a list of letters
                    foreach (int r in q.rights) w.WriteStringValue("ABCD"[r].ToString());
                    w.WriteEndArray();
                }
                if (q.image != null) w.WriteString("image", Path.GetRelativePath(from, q.image).Replace(Path.DirectorySeparatorChar, '/'));
                if (q.seconds is { } seconds) w.WriteNumber("seconds", seconds);
                if (q.pointsFactor != 1) w.WriteNumber("points", q.pointsFactor);
                if (q.explain != null) w.WriteString("explain", q.explain);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    public static QuizBank parseCsv(byte[] bytes, string file)
    {
        int start = textStart(bytes, file, new LineMap(bytes));
        (string title, List<QuizQuestion> questions) = QuizBankCsv.read(Encoding.UTF8.GetString(bytes, start, bytes.Length - start), file);
        return new QuizBank(title, questions);
    }

    /// <summary>A spreadsheet's first sheet, with the columns of our CSV; its title is the file's name.</summary>
    public static QuizBank parseXlsx(byte[] bytes, string file) => new(Path.GetFileNameWithoutExtension(file), QuizBankXlsx.read(bytes, file));

    /// <summary>How many questions of each kind the bank holds, in a sentence: what `quiz-bank check` says of a good bank.</summary>
    public string summary()
    {
        int count(Func<QuizQuestion, bool> which) => questions.Count(which);
        var kinds = new List<string>();
        void add(int n, string what) { if (n > 0) kinds.Add($"{n} {what}"); }
        add(count(q => q.answers.Length == 4), "with four answers");
        add(count(q => q.answers.Length == 3), "with three");
        add(count(q => q.answers.Length == 2), "with two (true or false)");
        add(count(q => q.rights.Count > 1), "with several right answers");
        add(count(q => q.image != null), "with a picture");
        add(count(q => q.pointsFactor == 2), "for double points");
        add(count(q => q.pointsFactor == 3), "for triple points");
        add(count(q => q.seconds != null), "with a time of their own");
        add(count(q => q.explain != null), "explained at the reveal");
        return $"\"{title}\", {questions.Count} question{(questions.Count == 1 ? "" : "s")}: {string.Join("; ", kinds)}";
    }

    public static QuizBank parse(string json, string file) => parse(Encoding.UTF8.GetBytes(json), file);

    public static QuizBank parse(byte[] json, string file)
    {
        var lines = new LineMap(json);
        int start = textStart(json, file, lines);
        try
        {
            return new Reader(json.AsMemory(start), file, lines, start).readBank();
        }
        catch (JsonException e)
        {
            int line = (int)(e.LineNumber ?? 0) + 1;
            string reason = e.Message;
            int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut].TrimEnd('.', ' ');
            throw new QuizBankException(file, line, $"not valid JSON: {reason}");
        }
    }

    /// <summary>Where a bank's text starts (after a byte-order mark, as some editors write), once every byte is known to be UTF-8.</summary>
    private static int textStart(byte[] bytes, string file, LineMap lines)
    {
        int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        if (firstInvalidUtf8(bytes, start) is { } bad)
            throw new QuizBankException(file, lines.lineOf(bad), $"byte 0x{bytes[bad]:X2} is not UTF-8 text; save the file as UTF-8");
        return start;
    }

    /// <summary>Where the bytes stop being UTF-8 (a Latin-1 "é", say), or null when they are all UTF-8.</summary>
    private static long? firstInvalidUtf8(byte[] bytes, int start)
    {
        ReadOnlySpan<byte> rest = bytes.AsSpan(start);
        int at = start;
        while (!rest.IsEmpty)
        {
            if (System.Text.Rune.DecodeFromUtf8(rest, out _, out int used) != System.Buffers.OperationStatus.Done) return at;
            rest = rest[used..];
            at += used;
        }
        return null;
    }

    /// <summary>Line numbers from byte offsets.</summary>
    private sealed class LineMap
    {
        private readonly List<long> starts = new() { 0 };
        public LineMap(byte[] bytes)
        {
            for (int i = 0; i < bytes.Length; i++) if (bytes[i] == '\n') starts.Add(i + 1);
        }
        public int lineOf(long offset)
        {
            int index = starts.BinarySearch(offset);
            return (index >= 0 ? index : ~index - 1) + 1;
        }
    }

    /// <summary>Walks the tokens once, knowing where each one starts.</summary>
    private ref struct Reader
    {
        private Utf8JsonReader json;
        private readonly string file, folder;
        private readonly LineMap lines;
        private readonly int offset;

        public Reader(ReadOnlyMemory<byte> bytes, string file, LineMap lines, int offset)
        {
            json = new Utf8JsonReader(bytes.Span, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            this.file = file;
            folder = Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".";
            this.lines = lines;
            this.offset = offset;
        }

        private int line => lines.lineOf(json.TokenStartIndex + offset);

        /// <summary>The token's text; an escape that names half a character (a lone \ud800) is the writer's mistake, said as one.</summary>
        private string textOfToken(string what)
        {
            try
            {
                return json.GetString()!;
            }
            catch (InvalidOperationException)
            {
                throw fail($"{what} holds an escape that is no character (\\uD800 to \\uDFFF come only in pairs)");
            }
        }

        private QuizBankException fail(string problem) => new(file, line, problem);

        private void next()
        {
            if (!json.Read()) throw fail("the file ends too early");
        }

        public QuizBank readBank()
        {
            next();
            if (json.TokenType != JsonTokenType.StartObject) throw fail("the file must be one JSON object with a \"questions\" list");
            string title = "Quiz";
            List<QuizQuestion>? questions = null;
            while (true)
            {
                next();
                if (json.TokenType == JsonTokenType.EndObject) break;
                string key = textOfToken("a field name");
                next();
                switch (key)
                {
                    case "title": title = readText("\"title\""); break;
                    case "questions": questions = readQuestions(); break;
                    default: throw fail($"unknown field \"{key}\" (a bank has \"title\" and \"questions\")");
                }
            }
            if (questions == null) throw new QuizBankException(file, 1, "there is no \"questions\" list");
            if (questions.Count == 0) throw new QuizBankException(file, 1, "the \"questions\" list is empty");
            if (json.Read()) throw fail("there is more after the bank's closing brace");
            return new QuizBank(title, questions);
        }

        private List<QuizQuestion> readQuestions()
        {
            if (json.TokenType != JsonTokenType.StartArray) throw fail("\"questions\" must be a list [ ... ]");
            var list = new List<QuizQuestion>();
            while (true)
            {
                next();
                if (json.TokenType == JsonTokenType.EndArray) return list;
                list.Add(readQuestion(list.Count + 1));
            }
        }

        private QuizQuestion readQuestion(int number)
        {
            if (json.TokenType != JsonTokenType.StartObject) throw fail($"question {number} must be an object {{ \"question\", \"answers\", \"right\" }}");
            int start = line;
            var draft = new QuizQuestionDraft();
            bool hasAnswers = false;
            while (true)
            {
                next();
                if (json.TokenType == JsonTokenType.EndObject) break;
                string key = textOfToken("a field name");
                next();
                switch (key)
                {
                    case "question": draft.text = readText($"the text of question {number}"); break;
                    case "answers": readAnswers(number, draft.answers); hasAnswers = true; break;
                    case "right": draft.rightLetters = readRight(number); break;
                    case "image": draft.image = readText($"\"image\" of question {number}"); break;
                    case "explain": draft.explain = readText($"\"explain\" of question {number}"); break;
                    case "seconds":
                        if (json.TokenType != JsonTokenType.Number || !json.TryGetDouble(out double seconds)) throw fail($"\"seconds\" of question {number} must be a number");
                        draft.seconds = seconds;
                        break;
                    case "points":
                        if (json.TokenType != JsonTokenType.Number || !json.TryGetInt32(out int points)) throw fail($"\"points\" of question {number} must be 1, 2 or 3");
                        draft.points = points;
                        break;
                    default: throw fail($"unknown field \"{key}\" in question {number} (a question has \"question\", \"answers\", \"right\", and may have \"image\", \"seconds\", \"points\", \"explain\")");
                }
            }
            if (draft.text == null) throw new QuizBankException(file, start, $"question {number} has no \"question\" text");
            if (!hasAnswers) throw new QuizBankException(file, start, $"question {number} has no \"answers\"");
            if (draft.rightLetters == null) throw new QuizBankException(file, start, $"question {number} has no \"right\" answer");
            string f = file;
            return draft.build(number, start, folder, problem => new QuizBankException(f, start, problem));
        }

        private void readAnswers(int number, List<string> answers)
        {
            if (json.TokenType != JsonTokenType.StartArray) throw fail($"\"answers\" of question {number} must be a list of two to four texts");
            while (true)
            {
                next();
                if (json.TokenType == JsonTokenType.EndArray) break;
                answers.Add(readText($"answer {answers.Count + 1} of question {number}"));
            }
            if (answers.Count is < 2 or > 4) throw fail($"question {number} has {answers.Count} answer{(answers.Count == 1 ? "" : "s")}; it needs two to four (A to D)");
        }

        /// <summary>"B", or a list of letters when several answers are right: ["A", "C"].</summary>
        private string readRight(int number)
        {
            if (json.TokenType != JsonTokenType.StartArray) return readLetter($"\"right\" of question {number}");
            string letters = "";
            while (true)
            {
                next();
                if (json.TokenType == JsonTokenType.EndArray) break;
                letters += readLetter($"a right answer of question {number}");
            }
            if (letters.Length == 0) throw fail($"\"right\" of question {number} is an empty list");
            return letters;
        }

        private string readLetter(string what)
        {
            string letter = readText(what);
            if (letter.Length != 1 || "ABCD".IndexOf(letter, StringComparison.Ordinal) < 0) throw fail($"{what} must be \"A\", \"B\", \"C\" or \"D\", not \"{letter}\"");
            return letter;
        }

        private string readText(string what)
        {
            if (json.TokenType != JsonTokenType.String) throw fail($"{what} must be a text in quotes");
            string text = textOfToken(what).Trim();
            if (text.Length == 0) throw fail($"{what} is empty");
            return text;
        }
    }
}
