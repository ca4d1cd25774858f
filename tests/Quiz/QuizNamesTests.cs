using Tamsel.Quiz;

namespace Tamsel.Tests.Quiz;

public class QuizNamesTests
{
    [Theory]
    [InlineData("  Ana  ", "Ana")]
    [InlineData("Ana\u200B", "Ana")]                       // zero-width space
    [InlineData("A\u0000n\u001B[31ma", "An[31ma")]         // NUL and the escape of a colour code
    [InlineData("Jo   \t Ann", "Jo Ann")]                   // spaces folded
    [InlineData("Rene\u0301", "René")]                      // one Unicode form: the composed é
    [InlineData("\u202EevilName", "evilName")]               // a direction override
    [InlineData("\u3164\u3164", "")]                        // fillers that draw nothing
    [InlineData("さくら🌸", "さくら🌸")]
    [InlineData("👩\u200D💻 dev", "👩\u200D💻 dev")]          // a joined emoji stays whole
    [InlineData("A\u200DB", "AB")]                          // a joiner between letters is invisible
    public void names_are_cleaned_to_what_every_screen_can_show(string typed, string kept) => Assert.Equal(kept, QuizNames.clean(typed));

    [Fact]
    public void a_long_name_is_cut_between_characters_at_twenty_and_the_cut_shows()
    {
        string name = QuizNames.clean(new string('x', 18) + "🌸🌸🌸");
        Assert.Equal(new string('x', 18) + "🌸…", name);
        Assert.Equal(20, QuizNames.length(name));
        Assert.Equal(new string('x', 18) + "🌸🌸", QuizNames.clean(new string('x', 18) + "🌸🌸")); // twenty fit whole
        Assert.Equal(20, QuizNames.length(QuizNames.clean(new string('e', 200))));
        Assert.Equal("Maximilian…", QuizNames.shorten("Maximilian Alexander", 11));
        Assert.Equal("Maximilian…", QuizNames.shorten("Maximilian Alexander", 12)); // no space before the mark
        Assert.Equal("ab", QuizNames.cut("abc ", 2));
        Assert.Equal("x", QuizNames.clean("\uD800x\uFFFD"));   // a lone surrogate, and what a bad cut leaves
    }

    [Theory]
    [InlineData("Ana", "\u0410na", true)]        // a Cyrillic А
    [InlineData("Bob", "Β\u03BFb", true)]         // Greek capital beta and omicron
    [InlineData("ＡＮＡ", "ana", true)]            // full-width letters
    [InlineData("Ana", "ANA", true)]
    [InlineData("Ana", "Anna", false)]
    [InlineData("Ali", "All", false)]
    [InlineData("Zoë", "Zoe", false)]
    public void names_that_look_alike_are_the_same_name(string a, string b, bool same) => Assert.Equal(same, QuizNames.same(a, b));
}
