using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.QuizGame;

/// <summary>Banks as learning platforms export them (GIFT and Aiken): what is taken, what is left out and named, what is wrong and where, and `tamsel quiz-bank import`.</summary>
public class QuizBankImportTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tamsel-import").FullName;

    private string file(string name, string text)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    // as a platform writes it: a comment, titles, feedback, weights, escapes, a true-false, and kinds the game does not take
    private const string GIFT = """
        // exported from the course "Geography"
        $CATEGORY: $course$/Geography

        ::Capital:: What is the capital of France? {
            =Paris#Right!
            ~Lyon#No, that is a city in the south
            ~Marseille
        }

        ::Rivers:: Which of these are rivers in Europe? {
            ~%50%Danube
            ~%50%Rhine
            ~%-100%Nile
        }

        The Pacific is the largest ocean.{T}

        Write the symbol 1 \= one \{ or \} a \~ tilde: {=1}

        Match the countries. {=Spain -> Madrid =Italy -> Rome}

        How many continents are there? {#7}

        Which is a primary colour? {=Red ~Green ~Orange ~Purple ~Pink}
        """;

    private const string AIKEN = """
        Which planet is closest to the Sun?
        A. Venus
        B. Mercury
        C. Mars
        ANSWER: B

        Which of these is a mammal,
        living in the sea?
        A) Shark
        B) Whale
        ANSWER: B

        Pick the odd one out.
        A. 1
        B. 2
        C. 3
        D. 4
        E. five
        ANSWER: E
        """;

    [Fact]
    public void a_gift_bank_gives_its_multiple_choice_and_true_false_questions_and_names_the_others_with_their_lines()
    {
        QuizBank bank = QuizBank.load(file("geo.gift", GIFT));
        Assert.Equal("geo", bank.title);
        Assert.Equal(3, bank.questions.Count);
        QuizQuestion capital = bank.questions[0], rivers = bank.questions[1], pacific = bank.questions[2];
        Assert.Equal(("What is the capital of France?", "Paris|Lyon|Marseille", 0, 4), (capital.text, string.Join("|", capital.answers), capital.right, capital.line));
        Assert.Equal(new[] { 0, 1 }, rivers.rights);   // the weights above nothing
        Assert.Equal(("The Pacific is the largest ocean.", "True|False", 0), (pacific.text, string.Join("|", pacific.answers), pacific.right));
        Assert.Equal(new[]
        {
            "line 18: question 4 is a short-answer question (the game takes multiple-choice and true-false questions)",
            "line 20: question 5 is a matching question (the game takes multiple-choice and true-false questions)",
            "line 22: question 6 is a numerical question (the game takes multiple-choice and true-false questions)",
            "line 24: question 7 has 5 answers (the game takes four at most)",
        }, bank.skipped);
    }

    [Fact]
    public void an_aiken_bank_gives_its_questions_and_a_txt_file_is_read_by_what_it_holds()
    {
        foreach (string path in new[] { file("planets.aiken", AIKEN), file("planets.txt", AIKEN) })
        {
            QuizBank bank = QuizBank.load(path);
            Assert.Equal(2, bank.questions.Count);
            Assert.Equal(("Which planet is closest to the Sun?", "Venus|Mercury|Mars", 1), (bank.questions[0].text, string.Join("|", bank.questions[0].answers), bank.questions[0].right));
            Assert.Equal("Which of these is a mammal, living in the sea?", bank.questions[1].text);
            Assert.Equal(new[] { "line 13: question 3 has 5 answers (the game takes four at most)" }, bank.skipped);
        }
        Assert.Equal(3, QuizBank.load(file("geo.txt", GIFT)).questions.Count);
    }

    [Theory]
    [InlineData("a.aiken", "Q?\nA. x\nB. y\n", "a.aiken, line 1: this question has no \"ANSWER:\" line")]
    [InlineData("b.aiken", "Q?\nA. x\nB. y\nANSWER: C\n", "b.aiken, line 4: question 1 says C is right, but it has only 2 answers (A to B)")]
    [InlineData("c.aiken", "Q?\nA. x\nC. y\nANSWER: A\n", "c.aiken, line 3: the options of a question go A, B, C and on; this one is C, after 1")]
    [InlineData("d.gift", "\n\nQ? {=a ~b\n", "d.gift, line 3: the answers' \"{\" is never closed with \"}\"")]
    [InlineData("e.gift", "Q? {~a ~b}\n", "e.gift, line 1: question 1 has no right answer")]
    [InlineData("f.gift", "Say something. {}\n", "f.gift: none of its 1 questions is multiple-choice or true-false")]
    [InlineData("g.txt", "just some notes\n", "g.txt: reads as neither GIFT (answers in braces) nor Aiken (\"ANSWER:\" lines)")]
    public void a_bad_bank_is_named_with_its_file_its_line_and_what_is_wrong(string name, string text, string said)
    {
        string path = file(name, text);
        var e = Assert.Throws<QuizBankException>(() => QuizBank.load(path));
        Assert.Equal(said, e.Message.Replace(folder + Path.DirectorySeparatorChar, ""));
    }

    [Fact]
    public void quiz_bank_import_writes_our_json_names_what_it_left_out_and_overwrites_only_when_told()
    {
        string source = file("geo.gift", GIFT), target = Path.Combine(folder, "geo.json");
        TamselProcess run(params string[] more)
        {
            var p = new TamselProcess("import", new[] { "quiz-bank", "import", source, "--out", target }.Concat(more));
            Assert.True(p.waitForExit(TimeSpan.FromSeconds(30)), p.text);
            return p;
        }
        using (TamselProcess first = run())
        {
            Assert.True(first.exitCode == 0, first.text);
            Assert.Contains($"{source}, line 18: question 4 is a short-answer question (the game takes multiple-choice and true-false questions): left out", first.text);
            Assert.Contains($"{target}: \"geo\", 3 questions:", first.text);
        }
        QuizBank written = QuizBank.load(target), read = QuizBank.load(source);
        Assert.Equal(read.questions.Select(q => (q.text, string.Join("|", q.answers), string.Join(",", q.rights))),
            written.questions.Select(q => (q.text, string.Join("|", q.answers), string.Join(",", q.rights))));

        File.WriteAllText(target, "mine");
        using (TamselProcess again = run())
        {
            Assert.Equal(2, again.exitCode);
            Assert.Contains($"{target} is there already: --force writes over it", again.text);
            Assert.Equal("mine", File.ReadAllText(target));
        }
        using (TamselProcess forced = run("--force")) Assert.Equal(0, forced.exitCode);
        Assert.Equal(3, QuizBank.load(target).questions.Count);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
