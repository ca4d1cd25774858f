/*
 * Writes small question banks into a temporary folder and loads them through QuizBank.load, or
 * through the `quiz-bank check` command in a process of its own, to pin the parsed questions as
 * well as the place and wording of each error. The constructor fills the folder with pictures
 * before a bank is written, because a bank names its pictures relative to itself. xUnit builds the
 * class anew for each test case, so every case gets its own folder, the same file name can serve
 * many cases, and Dispose deletes the folder afterwards.
 */
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.QuizGame;

/// <summary>
/// The question kinds a bank holds (two to four answers, several right, a picture, its own time,
/// double points, an explanation), in JSON and in CSV, and what each says of a mistake; and
/// `tamsel quiz-bank check`, which says either without starting a game.
/// </summary>
public class QuizBankKindsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tamsel-bank").FullName;

    /// <summary>
    /// Lays out two real pictures and two broken ones. The text in notes.png shows that the content
    /// decides what a picture is, not the ending of its name.
    /// </summary>
    public QuizBankKindsTests()
    {
        File.WriteAllBytes(Path.Combine(folder, "tower.png"), Convert.FromBase64String(PNG));
        File.WriteAllBytes(Path.Combine(folder, "cat.jpg"), Convert.FromBase64String(JPEG));
        File.WriteAllText(Path.Combine(folder, "notes.png"), "a text, not a picture");
        // The first 40 bytes still hold the whole PNG signature, so the file is recognised as a
        // PNG and fails only in decoding. That gives it a different message from notes.png.
        File.WriteAllBytes(Path.Combine(folder, "cut.png"), Convert.FromBase64String(PNG)[..40]); // a picture that ends half way
    }

    /// <summary>A 12 × 8 PNG, red on its left half and blue on its right, and a green 12 × 8 JPEG.</summary>
    private const string PNG = "iVBORw0KGgoAAAANSUhEUgAAAAwAAAAIAgMAAACwivZiAAAABGdBTUEAALGPC/xhBQAAACBjSFJNAAB6JgAAgIQAAPoAAACA6AAAdTAAAOpgAAA6mAAAF3CculE8AAAACVBMVEXiPUYmdub////6fY3wAAAAAWJLR0QCZgt8ZAAAAAd0SU1FB+oMGQk2GuhFNNAAAAAOSURBVAjXY2BgDWXAgwEqeALR4I9KzgAAACV0RVh0ZGF0ZTpjcmVhdGUAMjAyNi0xMi0yNVQwOTo1NDoyNiswMDowMB8HeIMAAAAldEVYdGRhdGU6bW9kaWZ5ADIwMjYtMTItMjVUMDk6NTQ6MjYrMDA6MDBuWsA/AAAAAElFTkSuQmCC";
    private const string JPEG = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAMCAgMCAgMDAwMEAwMEBQgFBQQEBQoHBwYIDAoMDAsKCwsNDhIQDQ4RDgsLEBYQERMUFRUVDA8XGBYUGBIUFRT/2wBDAQMEBAUEBQkFBQkUDQsNFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBT/wAARCAAIAAwDAREAAhEBAxEB/8QAFQABAQAAAAAAAAAAAAAAAAAAAAX/xAAUEAEAAAAAAAAAAAAAAAAAAAAA/8QAFgEBAQEAAAAAAAAAAAAAAAAAAAYI/8QAFBEBAAAAAAAAAAAAAAAAAAAAAP/aAAwDAQACEQMRAD8AlJRmIB//2Q==";

    /// <summary>
    /// Writes the bank beside the pictures, so that "tower.png" in its text resolves, and returns
    /// the full path, which the check command's output repeats.
    /// </summary>
    private string file(string name, string text)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Holds the same four questions as CSV_KINDS, so one set of assertions serves both. "right" is
    /// either one letter or a list of letters, and fields left out of a question test the defaults.
    /// </summary>
    private const string JSON_KINDS = """
        { "title": "Kinds", "questions": [
          { "question": "The earth is flat.", "answers": ["True", "False"], "right": "B", "explain": "It is round." },
          { "question": "Which are primes?", "answers": ["2", "4", "7"], "right": ["A", "C"] },
          { "question": "Where is this tower?", "answers": ["Paris", "Rome", "Oslo", "Bern"], "right": "A", "image": "tower.png", "seconds": 30, "points": 2 },
          { "question": "What animal?", "answers": ["Cat", "Dog", "Cow", "Owl"], "right": "A", "image": "cat.jpg" }
        ] }
        """;

    /// <summary>
    /// An empty cell means the field is absent: with C and D empty the first question has two
    /// answers. Several right letters share one cell, split by a space. The quoted text holds a
    /// comma, which would shift every later column by one if the quotes were not honoured.
    /// </summary>
    private const string CSV_KINDS = """
        question,A,B,C,D,right,image,seconds,points,explain
        The earth is flat.,True,False,,,B,,,,It is round.
        Which are primes?,2,4,7,,A C,,,,
        Where is this tower?,Paris,Rome,Oslo,Bern,A,tower.png,30,2,
        "What animal, then?",Cat,Dog,Cow,Owl,A,cat.jpg,,,
        """;

    [Theory]
    [InlineData("kinds.json", JSON_KINDS)]
    [InlineData("kinds.csv", CSV_KINDS)]
    public void every_kind_of_question_reads_the_same_from_json_and_from_csv(string name, string text)
    {
        QuizBank bank = QuizBank.load(file(name, text));
        Assert.Equal(4, bank.questions.Count);
        QuizQuestion trueFalse = bank.questions[0], primes = bank.questions[1], tower = bank.questions[2], animal = bank.questions[3];
        // missingLetters is what remains of A to D: two answers use up A and B, which leaves "CD".
        Assert.Equal(("True|False", "B", "CD", "It is round."), (string.Join("|", trueFalse.answers), trueFalse.rightLetters, trueFalse.missingLetters, trueFalse.explain));
        // isRight takes an index from zero: 2 is C, the answer "7", which is right, and 1 is B,
        // the answer "4", which is not.
        Assert.Equal(("AC", true, false, 3), (primes.rightLetters, primes.isRight(2), primes.isRight(1), primes.answers.Length));
        // The image comes back as a full path rather than as the bank wrote it, so it can be
        // opened from any working directory.
        Assert.Equal((Path.Combine(folder, "tower.png"), 30.0, 2), (tower.image, tower.seconds, tower.pointsFactor));
        Tamsel.Platform.PixelImage picture = Tamsel.Platform.PictureFile.load(tower.image!);
        Assert.Equal((12, 8), (picture.width, picture.height));
        // Opposite corners are read, one from the red half and one from the blue, so a picture
        // decoded in a single colour or mirrored would fail.
        Assert.Equal((Tamsel.Platform.ColorRgba.bytes(226, 61, 70), Tamsel.Platform.ColorRgba.bytes(38, 118, 230)), (picture.at(0, 0), picture.at(11, 7)));
        // Time and explanation stay null when not given, and the points factor falls back to 1,
        // whether the JSON field is missing or the CSV cell is empty.
        Assert.Equal((Path.Combine(folder, "cat.jpg"), (double?)null, 1, (string?)null), (animal.image, animal.seconds, animal.pointsFactor, animal.explain));
        // The answer counts add up to the total (2 + 1 + 1 = 4), while the later ones overlap: the
        // tower question counts under four answers, picture, double points and its own time.
        Assert.Contains("4 questions: 2 with four answers; 1 with three; 1 with two (true or false); 1 with several right answers; 2 with a picture; 1 for double points; 1 with a time of their own; 1 explained at the reveal", bank.summary());
    }

    /// <summary>
    /// Each row gives the file name, the faulty second question, the expected line and a part of
    /// the expected message. Limits are tried just outside their range, 2 seconds against a least
    /// of 3 and 4 points against a most of 3. The CSV rows may stop before the last column; the
    /// cells not written count as empty.
    /// </summary>
    public static IEnumerable<object[]> mistakes => new[]
    {
        // json: each a second question after a good one, on line 3
        new object[] { "bad.json", """{ "question": "q", "answers": ["a", "b", "c"], "right": "D" }""", 3, "question 2 says D is right, but it has only 3 answers (A to C)" },
        new object[] { "bad.json", """{ "question": "q", "answers": ["a", "b"], "right": ["A", "A"] }""", 3, "question 2 names A as right twice" },
        new object[] { "bad.json", """{ "question": "q", "answers": ["a", "b"], "right": ["A", "B"] }""", 3, "every answer of question 2 is right" },
        new object[] { "bad.json", """{ "question": "q", "answers": ["a", "b"], "right": "A", "image": "missing.png" }""", 3, "\"missing.png\": it cannot be read (there is no such file beside the bank)" },
        new object[] { "bad.json", """{ "question": "q", "answers": ["a", "b"], "right": "A", "image": "notes.png" }""", 3, "\"notes.png\": it is not a PNG or a JPEG" },
        new object[] { "bad.json", """{ "question": "q", "answers": ["a", "b"], "right": "A", "image": "cut.png" }""", 3, "\"cut.png\": it cannot be read as a PNG" },
        new object[] { "bad.json", """{ "question": "q", "answers": ["a", "b"], "right": "A", "seconds": 2 }""", 3, "question 2 gives 2 seconds; it takes 3 to 600" },
        new object[] { "bad.json", """{ "question": "q", "answers": ["a", "b"], "right": "A", "points": 4 }""", 3, "question 2 gives points 4; it takes 1, 2 (double) or 3 (triple)" },
        new object[] { "bad.json", """{ "question": "q", "answers": ["a", "b"], "right": "A", "seconds": "ten" }""", 3, "\"seconds\" of question 2 must be a number" },
        // csv: each a second row after a good one, on line 3
        new object[] { "bad.csv", "q,a,,c,,A", 3, "question 2 has answer C but no B; fill the answers from A on" },
        new object[] { "bad.csv", "q,a,b,,,C", 3, "question 2 says C is right, but it has only 2 answers (A to B)" },
        new object[] { "bad.csv", "q,a,b,,,A,,ten", 3, "the seconds of question 2 must be a number, not \"ten\"" },
        new object[] { "bad.csv", "q,a,b,,,A,,,double", 3, "the points of question 2 must be 1, 2 or 3, not \"double\"" },
        new object[] { "bad.csv", "q,a,b,,,", 3, "question 2 has no right answer" },
    };

    [Theory]
    [MemberData(nameof(mistakes))]
    public void a_mistake_in_a_question_names_its_line_and_what_is_wrong(string name, string question, int line, string problem)
    {
        string text = name.EndsWith(".csv")
            ? "question,A,B,C,D,right,image,seconds,points\nq,a,b,c,d,A\n" + question + "\n"
            : "{ \"questions\": [\n{ \"question\": \"q\", \"answers\": [\"a\", \"b\"], \"right\": \"A\" },\n" + question + "\n] }";
        string path = file(name, text);
        var e = Assert.Throws<QuizBankException>(() => QuizBank.load(path));
        Assert.Equal(line, e.line);
        Assert.Contains(problem, e.problem);
    }

    [Theory]
    [InlineData("question,A,B,right,colour\nq,a,b,A\n", "unknown column \"colour\"")]
    [InlineData("question,A,B\nq,a,b\n", "there is no column \"right\" in the header row")]
    [InlineData("question,A,B,right\n", "there are no questions under the header row")]
    [InlineData("", "the file is empty")]
    public void a_csv_bank_without_the_columns_it_needs_says_so_on_its_first_line(string text, string problem)
    {
        string path = file("header.csv", text);
        var e = Assert.Throws<QuizBankException>(() => QuizBank.load(path));
        Assert.Equal(1, e.line);
        Assert.Contains(problem, e.problem);
    }

    [Fact]
    public void quiz_bank_check_says_what_a_bank_holds_or_what_is_wrong_without_starting_a_game()
    {
        string good = file("kinds.csv", CSV_KINDS), bad = file("bad.json", "{ \"questions\": [\n{ \"question\": \"q\", \"answers\": [\"a\"], \"right\": \"A\" }\n] }");
        using (var check = new TamselProcess("check", new[] { "quiz-bank", "check", good }))
        {
            // The wait is bounded so that a command which started a game instead of ending would
            // fail the test rather than hang it; the output so far becomes the failure message.
            // The exit code is read only after this.
            Assert.True(check.waitForExit(TimeSpan.FromSeconds(30)), check.text);
            Assert.Equal(0, check.exitCode);
            // The CSV has no title of its own, so the bank goes by its file name without the
            // ending, "kinds".
            Assert.Contains($"{good}: \"kinds\", 4 questions: 2 with four answers;", check.text);
        }
        using (var check = new TamselProcess("check", new[] { "quiz-bank", "check", bad }))
        {
            Assert.True(check.waitForExit(TimeSpan.FromSeconds(30)), check.text);
            // A faulty bank ends with 2 and a good one with 0, which lets a script tell them apart
            // without reading the text.
            Assert.Equal(2, check.exitCode);
            Assert.Contains($"{bad}, line 2: question 1 has 1 answer; it needs two to four (A to D)", check.text);
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
