using Tamsel.Samples.QuizGame;

namespace Tamsel.Tests.QuizGame;

public class QuizBankTests
{
    [Fact]
    public void the_shipped_bank_has_forty_questions_or_more_each_with_four_answers()
    {
        QuizBank bank = QuizBank.load(QuizBank.defaultFile);
        Assert.True(bank.questions.Count >= 40, $"{bank.questions.Count} questions");
        Assert.All(bank.questions, q => Assert.Equal(4, q.answers.Length));
        Assert.Equal(bank.questions.Count, bank.questions.Select(q => q.text).Distinct().Count());
        Assert.All("ABCD", letter => Assert.Contains(bank.questions, q => q.rightLetter == letter.ToString()));
    }

    private const string GOOD_QUESTION = """{ "question": "q", "answers": ["a", "b", "c", "d"], "right": "C" }""";

    [Theory]
    [InlineData("{ \"questions\": [\n" + GOOD_QUESTION + ",\n{ \"question\": \"q\", \"answers\": [\"a\", \"b\", \"c\"], \"right\": \"A\" }\n] }", 3, "has 3 answers; it needs exactly four")]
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
}
