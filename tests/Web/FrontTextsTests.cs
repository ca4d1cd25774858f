/*
 * Holds the front's table of texts to its rules, reading it from the repository's web/pages
 * folder. One test walks the JSON itself, with English as the reference for the placeholders and
 * wording of the other languages. The other goes through FrontTexts and looks at the finished
 * page, including what an unlisted language gets.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Tamsel.Tests.Support;
using Tamsel.Web;

namespace Tamsel.Tests.Web;

/// <summary>The front's own words: every refusal it says has words in every language of its table, with the same details in them.</summary>
public class FrontTextsTests
{
    private static readonly string table = Path.Combine(Repository.root, "web", "pages", PadFront.TEXTS_FILE);

    [Fact]
    public void every_kind_a_front_says_has_words_in_each_language_with_the_same_details()
    {
        using JsonDocument texts = JsonDocument.Parse(File.ReadAllText(table));
        // Root entries that are not objects are passed over. The next check also fixes the order,
        // so a language added or moved in the table fails until its list follows.
        string[] languages = texts.RootElement.EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.Object).Select(p => p.Name).ToArray();
        Assert.Equal(new[] { "en", "de", "es" }, languages);
        // Sorted, so a translation may reorder its placeholders: "{1} of {0}" and "{0}: {1}" both
        // give "{0},{1}". A repeated one counts each time.
        static string details(string words) => string.Join(",", Regex.Matches(words, @"\{\d+\}").Select(m => m.Value).Order());
        foreach (string kind in FrontRefusals.all.Append("title"))
        {
            string english = texts.RootElement.GetProperty("en").GetProperty(kind).GetString()!;
            foreach (string language in languages)
            {
                Assert.True(texts.RootElement.GetProperty(language).TryGetProperty(kind, out JsonElement words), $"{language} has no words for {kind}");
                Assert.False(string.IsNullOrWhiteSpace(words.GetString()), $"{language}: {kind} is empty");
                Assert.Equal(details(english), details(words.GetString()!));
                // Words equal to the English ones count as untranslated; only the title may be the
                // same.
                if (language != "en" && kind != "title") Assert.NotEqual(english, words.GetString());
            }
        }
        Assert.Equal(2, details(texts.RootElement.GetProperty("en").GetProperty(FrontRefusals.BAD_CODE).GetString()!).Split(',').Length); // what was typed, and the letters
    }

    [Theory]
    [InlineData("en", "This server is full")]
    [InlineData("de", "Dieser Server ist gerade voll")]
    [InlineData("xx", "This server is full")] // a language the table lacks: English
    public void a_full_fronts_page_speaks_its_language(string language, string words)
    {
        string page = System.Text.Encoding.UTF8.GetString(FrontTexts.read(table, language).page(FrontRefusals.CAPACITY));
        Assert.Contains(words, page);
        Assert.Contains("http-equiv=\"refresh\"", page); // it asks again by itself
    }
}
