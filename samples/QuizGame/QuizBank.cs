/*
 * Turns a hand-written JSON quiz file into checked questions, or stops at the first mistake with a
 * QuizBankException. Control runs from load, which fetches the bytes, to parse, which checks that
 * they are UTF-8, and then to Reader, which walks the JSON tokens once and builds the bank.
 * Reader's methods share one token position, so the order of their calls matters: each starts on
 * the first token of its value and ends on the last. LineMap turns the byte offset of a token into
 * the line number used in messages.
 */
using System.Text;
using System.Text.Json;

namespace Tamsel.Samples.QuizGame;

/// <summary>One question: its text, four answers (A to D), the index of the right one, and the line it starts on in its file.</summary>
public sealed record QuizQuestion(string text, string[] answers, int right, int line)
{
    /// <summary>
    /// Needs right to be 0 to 3, which readQuestion ensures for banks read from JSON; 2 gives "C",
    /// and an index outside the four letters throws.
    /// </summary>
    public string rightLetter => "ABCD"[right].ToString();
}

/// <summary>A bad question file: which file, which line, and what is wrong, in words for the person who wrote it.</summary>
public sealed class QuizBankException : Exception
{
    public string file { get; }
    /// <summary>From 1; 0 when the file could not be read at all.</summary>
    public int line { get; }
    public string problem { get; }

    public QuizBankException(string file, int line, string problem) : base(line > 0 ? $"{file}, line {line}: {problem}" : $"{file}: {problem}")
    {
        this.file = file;
        this.line = line;
        this.problem = problem;
    }
}

/// <summary>
/// A question bank in JSON: an object with an optional "title" and "questions", a list of objects
/// with "question" (text), "answers" (four texts, A to D) and "right" ("A" to "D"). Anything else
/// is an error that names the file and the line, so a typo in a hand-written file is found at once.
/// </summary>
public sealed class QuizBank
{
    public string title { get; }
    public IReadOnlyList<QuizQuestion> questions { get; }

    /// <summary>
    /// Private, so a bank comes only from readBank, after its checks: at least one question, each
    /// with four answers.
    /// </summary>
    private QuizBank(string title, List<QuizQuestion> questions)
    {
        this.title = title;
        this.questions = questions;
    }

    /// <summary>The bank that ships with the game.</summary>
    public static string defaultFile => Path.Combine(AppContext.BaseDirectory, "assets", "quiz", "questions.json");

    public static QuizBank load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new QuizBankException(path, 0, $"cannot be read ({e.Message})");
        }
        return parse(bytes, path);
    }

    public static QuizBank parse(string json, string file) => parse(Encoding.UTF8.GetBytes(json), file);

    public static QuizBank parse(byte[] json, string file)
    {
        // Built over the whole array, mark included, so offsets given to it must count from the
        // file's first byte and not from start.
        var lines = new LineMap(json);
        int start = json.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0; // a byte-order mark, as some editors write
        // Checked before any JSON is read, because GetString throws the same exception type for
        // bad bytes as for a lone surrogate, and textOfToken would then blame an escape.
        if (firstInvalidUtf8(json, start) is { } bad)
            throw new QuizBankException(file, lines.lineOf(bad), $"byte 0x{json[bad]:X2} is not UTF-8 text; save the file as UTF-8");
        try
        {
            return new Reader(json.AsMemory(start), file, lines, start).readBank();
        }
        catch (JsonException e)
        {
            // JsonException counts lines from 0, editors from 1. Skipping the byte-order mark does
            // not shift this, as the mark holds no line break.
            int line = (int)(e.LineNumber ?? 0) + 1;
            string reason = e.Message;
            // The library appends its own zero-based position to the message; it is cut off so
            // that it can't contradict the line reported here.
            int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut].TrimEnd('.', ' ');
            throw new QuizBankException(file, line, $"not valid JSON: {reason}");
        }
    }

    /// <summary>Where the bytes stop being UTF-8 (a Latin-1 "é", say), or null when they are all UTF-8.</summary>
    private static long? firstInvalidUtf8(byte[] bytes, int start)
    {
        ReadOnlySpan<byte> rest = bytes.AsSpan(start);
        int at = start;
        while (!rest.IsEmpty)
        {
            // Decodes one character at a time; used is its length in bytes, so at stays the offset
            // of the next undecoded byte.
            if (System.Text.Rune.DecodeFromUtf8(rest, out _, out int used) != System.Buffers.OperationStatus.Done) return at;
            rest = rest[used..];
            at += used;
        }
        return null;
    }

    /// <summary>Line numbers from byte offsets.</summary>
    private sealed class LineMap
    {
        /// <summary>
        /// Offsets at which lines begin, the first being 0. They are added in rising order, which
        /// the binary search in lineOf relies on.
        /// </summary>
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
        /// <summary>
        /// Must not be readonly: the reader is a mutable struct, and Read would then advance a copy
        /// and leave this one where it was.
        /// </summary>
        private Utf8JsonReader json;
        private readonly string file;
        private readonly LineMap lines;
        private readonly int offset;

        public Reader(ReadOnlyMemory<byte> bytes, string file, LineMap lines, int offset)
        {
            json = new Utf8JsonReader(bytes.Span, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            this.file = file;
            this.lines = lines;
            this.offset = offset;
        }

        /// <summary>
        /// The line where the current token starts. TokenStartIndex counts from the slice, so
        /// offset (3 after a byte-order mark, else 0) brings it back to the whole file.
        /// </summary>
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

        /// <summary>
        /// Moves to the next token.
        /// </summary>
        private void next()
        {
            if (!json.Read()) throw fail("the file ends too early");
        }

        public QuizBank readBank()
        {
            next();
            if (json.TokenType != JsonTokenType.StartObject) throw fail("the file must be one JSON object with a \"questions\" list");
            // Stays if the bank has no title. A field given twice is not refused; the later value
            // replaces the earlier.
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
            // White space and skipped comments may follow the bank; other content is refused,
            // either here or by a JsonException that parse converts.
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
                // readQuestion stops on the question's closing brace, so the next pass sees either
                // another question or the end of the list. Numbers in messages count from 1.
                list.Add(readQuestion(list.Count + 1));
            }
        }

        private QuizQuestion readQuestion(int number)
        {
            if (json.TokenType != JsonTokenType.StartObject) throw fail($"question {number} must be an object {{ \"question\", \"answers\", \"right\" }}");
            // Taken before moving on: when a missing field is noticed, the reader is already on
            // the closing brace, perhaps lines below.
            int start = line;
            string? text = null;
            string[]? answers = null;
            int right = -1;
            while (true)
            {
                next();
                if (json.TokenType == JsonTokenType.EndObject) break;
                string key = textOfToken("a field name");
                next();
                switch (key)
                {
                    case "question": text = readText($"the text of question {number}"); break;
                    case "answers": answers = readAnswers(number); break;
                    case "right":
                        string letter = readText($"\"right\" of question {number}");
                        right = "ABCD".IndexOf(letter, StringComparison.Ordinal);
                        // The length test is needed because IndexOf finds runs of letters too:
                        // "BC" would give 1 and pass as B. Lower case gives -1 and is refused.
                        if (letter.Length != 1 || right < 0) throw fail($"\"right\" of question {number} must be \"A\", \"B\", \"C\" or \"D\", not \"{letter}\"");
                        break;
                    default: throw fail($"unknown field \"{key}\" in question {number} (a question has \"question\", \"answers\" and \"right\")");
                }
            }
            if (text == null) throw new QuizBankException(file, start, $"question {number} has no \"question\" text");
            if (answers == null) throw new QuizBankException(file, start, $"question {number} has no \"answers\"");
            if (right < 0) throw new QuizBankException(file, start, $"question {number} has no \"right\" answer");
            return new QuizQuestion(text, answers, right, start);
        }

        private string[] readAnswers(int number)
        {
            if (json.TokenType != JsonTokenType.StartArray) throw fail($"\"answers\" of question {number} must be a list of four texts");
            var answers = new List<string>();
            while (true)
            {
                next();
                if (json.TokenType == JsonTokenType.EndArray) break;
                answers.Add(readText($"answer {answers.Count + 1} of question {number}"));
            }
            // Counted after the closing bracket, so the error carries that bracket's line.
            // Position in the list decides the letter: the first is A.
            if (answers.Count != 4) throw fail($"question {number} has {answers.Count} answers; it needs exactly four (A to D)");
            return answers.ToArray();
        }

        private string readText(string what)
        {
            if (json.TokenType != JsonTokenType.String) throw fail($"{what} must be a text in quotes");
            // Trimming comes before the empty check, so a text of spaces counts as empty and " A "
            // is accepted as "A".
            string text = textOfToken(what).Trim();
            if (text.Length == 0) throw fail($"{what} is empty");
            return text;
        }
    }
}
