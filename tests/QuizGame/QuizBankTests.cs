/*
 * Checks how a question bank is loaded, from text, raw bytes or a file, and how the command-line
 * options pick one. Good input must give a bank with its title and questions, while bad input must
 * raise QuizBankException carrying the file name, a line counted from 1 and the problem. The
 * hand-written banks put each question on a line of its own, so the expected line can be counted
 * by eye. The last test damages the default bank at random and accepts either outcome, a load or a
 * located error.
 */
using Tamsel.Samples.QuizGame;

namespace Tamsel.Tests.QuizGame;

public class QuizBankTests
{
    [Theory]
    [InlineData("en", "Tamsel mixed bag")]
    [InlineData("de", "Tamsel-Wissensmix")]
    [InlineData("es", "Popurrí de Tamsel")]
    public void each_shipped_bank_has_forty_questions_or_more_each_with_four_answers(string language, string title)
    {
        QuizBank bank = QuizBank.load(QuizBank.defaultFileFor(language));
        Assert.Equal(title, bank.title);
        Assert.True(bank.questions.Count >= 40, $"{bank.questions.Count} questions");
        Assert.Equal(QuizBank.load(QuizBank.defaultFile).questions.Count, bank.questions.Count); // as big as the English one
        Assert.All(bank.questions, q => Assert.Equal(4, q.answers.Length));
        // Two questions with the same text would make the distinct count smaller than the full
        // count.
        Assert.Equal(bank.questions.Count, bank.questions.Select(q => q.text).Distinct().Count());
        // Each of the four letters has to be the right answer of at least one question, so no
        // button can be ruled out for a whole bank.
        Assert.All("ABCD", letter => Assert.Contains(bank.questions, q => q.rightLetter == letter.ToString()));
        Assert.Empty(bank.skipped);
    }

    [Theory]
    [InlineData(new[] { "--language", "de" }, "Tamsel-Wissensmix")]
    [InlineData(new[] { "--language", "es" }, "Popurrí de Tamsel")]
    [InlineData(new string[0], "Tamsel mixed bag")]
    public void the_game_takes_the_bank_of_its_language_unless_given_one(string[] args, string title)
    {
        var options = new Tamsel.App.Scenes.QuizGameOptions();
        IReadOnlyList<System.CommandLine.Option> list = options.create();
        var command = new System.CommandLine.RootCommand();
        // The same option objects go into the command and later into configure, which gets the
        // list along with the parse result.
        foreach (System.CommandLine.Option o in list) command.Options.Add(o);
        var launch = new Tamsel.Core.LaunchOptions();
        Assert.Null(options.configure(command.Parse(args), list, launch));
        Assert.Equal(title, ((QuizGameSetup)launch.sceneSettings!).bank.title);

        string mine = Path.Combine(Directory.CreateTempSubdirectory("tamsel-bank").FullName, "mine.json");
        File.WriteAllText(mine, "{ \"title\": \"Mine\", \"questions\": [\n" + GOOD_QUESTION + "\n] }");
        // A fresh LaunchOptions, so the settings left by the first configure cannot satisfy the
        // check below.
        launch = new Tamsel.Core.LaunchOptions();
        Assert.Null(options.configure(command.Parse(args.Concat(new[] { "--questions", mine }).ToArray()), list, launch));
        Assert.Equal("Mine", ((QuizGameSetup)launch.sceneSettings!).bank.title); // a bank given is the bank played, whatever the language
        Directory.Delete(Path.GetDirectoryName(mine)!, recursive: true);
    }

    /// <summary>
    /// Has to be a const because the attribute arguments below are joined from it at compile time.
    /// It holds no line break, so it takes up exactly one line of a bank.
    /// </summary>
    private const string GOOD_QUESTION = """{ "question": "q", "answers": ["a", "b", "c", "d"], "right": "C" }""";

    [Theory]
    [InlineData("{ \"questions\": [\n" + GOOD_QUESTION + ",\n{ \"question\": \"q\", \"answers\": [\"a\"], \"right\": \"A\" }\n] }", 3, "has 1 answer; it needs two to four")]
    [InlineData("{ \"questions\": [\n" + GOOD_QUESTION + ",\n{ \"question\": \"q\", \"answers\": [\"a\", \"b\", \"c\", \"d\"], \"right\": \"E\" }\n] }", 3, "must be \"A\", \"B\", \"C\" or \"D\", not \"E\"")]
    [InlineData("{ \"questions\": [\n" + GOOD_QUESTION + ",\n{ \"question\": \"q\",\n \"anwsers\": [] }\n] }", 4, "unknown field \"anwsers\" in question 2")]
    [InlineData("{ \"questions\": [\n{ \"question\": \"q\",\n \"right\": \"A\" }\n] }", 2, "question 1 has no \"answers\"")]
    [InlineData("{ \"questions\": [\n" + GOOD_QUESTION + "\n\n  { \"question\": \"q\" }\n] }", 4, "not valid JSON")]
    [InlineData("{ \"questions\": [] }", 1, "the \"questions\" list is empty")]
    [InlineData("[ 1, 2 ]", 1, "one JSON object")]
    [InlineData("{ \"questions\": [\n{ \"question\": \"   \", \"answers\": [\"a\", \"b\", \"c\", \"d\"], \"right\": \"A\" }\n] }", 2, "the text of question 1 is empty")]
    public void a_bad_bank_names_the_file_the_line_and_what_is_wrong(string json, int line, string problem)
    {
        var e = Assert.Throws<QuizBankException>(() => QuizBank.parse(json, "mine.json"));
        Assert.Equal(("mine.json", line), (e.file, e.line));
        Assert.Contains(problem, e.Message);
        Assert.StartsWith($"mine.json, line {line}: ", e.Message);
    }

    [Fact]
    public void a_missing_file_says_so()
    {
        var e = Assert.Throws<QuizBankException>(() => QuizBank.load("/nonexistent/bank.json"));
        Assert.Contains("cannot be read", e.Message);
    }

    /// <summary>
    /// GetBytes writes no byte order mark, so the test below puts one in front itself.
    /// </summary>
    private static readonly byte[] goodBank = System.Text.Encoding.UTF8.GetBytes("{ \"questions\": [\n" + GOOD_QUESTION + "\n] }");

    [Fact]
    public void a_byte_order_mark_is_fine_and_bytes_that_are_not_utf8_or_half_characters_are_named_with_their_line()
    {
        Assert.Single(QuizBank.parse(new byte[] { 0xEF, 0xBB, 0xBF }.Concat(goodBank).ToArray(), "bom.json").questions);

        byte[] latin1 = System.Text.Encoding.Latin1.GetBytes("{ \"questions\": [\n{ \"question\": \"caf\u00e9\", \"answers\": [\"a\", \"b\", \"c\", \"d\"], \"right\": \"A\" }\n] }");
        var e = Assert.Throws<QuizBankException>(() => QuizBank.parse(latin1, "latin.json"));
        Assert.Equal((2, "byte 0xE9 is not UTF-8 text; save the file as UTF-8"), (e.line, e.problem));

        // The doubled backslash leaves the escape for the JSON reader to decode. The bytes are
        // valid UTF-8; what fails is half of a surrogate pair standing alone.
        e = Assert.Throws<QuizBankException>(() => QuizBank.parse("{ \"questions\": [\n{ \"question\": \"x\\ud800\", \"answers\": [\"a\", \"b\", \"c\", \"d\"], \"right\": \"A\" }\n] }", "lone.json"));
        Assert.Equal(2, e.line);
        Assert.Contains("escape that is no character", e.problem);
    }

    [Fact]
    public void every_mangled_copy_of_the_shipped_bank_loads_or_says_where_it_is_wrong()
    {
        byte[] shipped = File.ReadAllBytes(QuizBank.defaultFile);
        // The fixed seed makes the same 300 copies on each run with the same bank, so a failure
        // can be repeated.
        var random = new Random(26);
        byte[] nasty = { 0xE9, 0xFF, 0xC3, 0x00, (byte)'"', (byte)'\\', (byte)'{', (byte)']', (byte)',', 0xED };
        for (int i = 0; i < 300; i++)
        {
            byte[] copy = (byte[])shipped.Clone();
            // One to three injuries per copy, as the upper bound of Next is exclusive.
            for (int k = random.Next(1, 4); k > 0; k--)
            {
                int at = random.Next(copy.Length);
                // Removes up to 39 bytes. Min keeps the second slice inside the array: with 100
                // bytes, a cut of 30 at 90 would resume at 120 and is held to 100.
                if (random.Next(3) == 0) copy = copy[..at].Concat(copy[Math.Min(copy.Length, at + random.Next(1, 40))..]).ToArray(); // a cut
                else copy[at] = nasty[random.Next(nasty.Length)];
            }
            // A copy that still loads is fine. An exception of another type is not caught and
            // fails the test.
            try
            {
                QuizBank.parse(copy, "mangled.json");
            }
            catch (QuizBankException e)
            {
                Assert.InRange(e.line, 1, copy.Count(b => b == '\n') + 1);
            }
        }
    }
}
