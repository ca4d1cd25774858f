/*
 * Checks that the quiz's text table, its translations, the C# contract and the browser page agree
 * with one another. Some tests read the JSON and the sources straight from the repository through
 * the small helpers file, textsOf, forms and sources; others ask PadTable and QuizTexts, as
 * running code would. NUMBER_FORMS is shared: one test holds the C# texts to its rows, another
 * holds the page's own script to the same rows in a real browser, so both sides must write a
 * number alike.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.Quiz;

/// <summary>
/// The pads' one table and its languages: every text is there in every language with the same
/// blanks, every key is used and every key used is there, the channels are the code's,
/// and the languages' rules give what a reader expects.
/// </summary>
public class PadTableTests
{
    private static readonly string[] PREFIXES = { "pad.", "screen.", "report.", "join.", "team.", "player.", "ordinal" };

    /// <summary>The source files that show texts: the pads, the game, the app, and the page.</summary>
    private static IEnumerable<string> sources()
    {
        string root = Repository.root;
        // Build output under obj and bin is passed over, so that a generated or copied file cannot
        // make a key count as used.
        foreach (string folder in new[] { "quiz", "game.kit", "samples", "app", "rooms" })
            foreach (string f in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
                if (!f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) yield return f;
        // Unlike the C# folders, these two are read without their subfolders.
        foreach (string pages in new[] { Path.Combine(root, "web", "pages"), Path.Combine(root, "quiz", "Pages") })
            foreach (string f in Directory.EnumerateFiles(pages))
                if (f.EndsWith(".js") || f.EndsWith(".html")) yield return f;
    }

    /// <summary>
    /// The element reads from its document, so the document must not be disposed while the element
    /// is in use.
    /// </summary>
    private static JsonElement file(string name) => JsonDocument.Parse(File.ReadAllText(Repository.file(Path.Combine("quiz", "Contract", name)))).RootElement;

    /// <summary>
    /// ToDictionary throws on a repeated name, so a key written twice in one file fails the tests
    /// that load it.
    /// </summary>
    private static Dictionary<string, JsonElement> textsOf(JsonElement language) => language.GetProperty("texts").EnumerateObject().ToDictionary(p => p.Name, p => p.Value);

    [Fact]
    public void every_key_is_used_and_every_key_used_is_in_the_table()
    {
        var english = textsOf(file("table.json"));
        // Group 1 takes a whole quoted key with a known prefix, such as "pad.points" in C# or
        // JavaScript; group 2 takes whatever stands in one of the page's data attributes. A key
        // put together at run time matches neither, so it has to appear whole somewhere to count
        // as used.
        var literal = new Regex("[\"']((?:pad|screen|report|join|team|player|ordinal)(?:\\.[A-Za-z0-9]+)*)[\"']|data-(?:text|placeholder|alt|aria)=\"([^\"]+)\"");
        var used = new HashSet<string>();
        foreach (string source in sources())
            foreach (Match m in literal.Matches(File.ReadAllText(source)))
                used.Add(m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value);
        // The && binds before the ||: a name goes if it ends like a file, or if it has no dot and
        // is not "ordinal". So "player.js" and a bare "team" are dropped, while "pad.points" and
        // "ordinal" stay.
        used.RemoveWhere(k => Regex.IsMatch(k, @"\.(js|css|html|json|svg|png)$") || !k.Contains('.') && k != "ordinal"); // file names, and "team." + n
        // The two checks look in opposite directions, first for keys in the table that no source
        // names, then for named keys the table lacks; a failure lists the keys themselves.
        Assert.Empty(english.Keys.Where(k => !used.Contains(k)).Order());
        Assert.Empty(used.Where(k => !english.ContainsKey(k)).Order());
    }

    /// <summary>
    /// Group 1 is the number alone, so {0} and {0:N0} count as the same blank.
    /// </summary>
    private static readonly Regex BLANK = new(@"\{(\d+)(:N0)?\}");

    /// <summary>
    /// A text is either one string, given here as a single form with an empty name, or an object
    /// with one string for each form, such as "other".
    /// </summary>
    private static IEnumerable<(string form, string text)> forms(JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? new[] { ("", value.GetString()!) } : value.EnumerateObject().Select(p => (p.Name, p.Value.GetString()!));

    [Theory]
    [InlineData("texts-de.json")]
    [InlineData("texts-es.json")]
    public void a_language_has_every_text_with_the_same_blanks(string name)
    {
        var english = textsOf(file("table.json"));
        var language = textsOf(file(name));
        // Must come before the loop, which looks up each of the language's keys in the English
        // table.
        Assert.Equal(english.Keys.Order(), language.Keys.Order());
        foreach ((string key, JsonElement value) in language)
        {
            if (key == "ordinal" || key == "report.dateFormat") continue; // a language's own shape
            // Gathers the blanks of all English forms of the key into one set, and each form of
            // the translation must have that whole set. Order and repeats do not matter, so a
            // translation may say {1} before {0}.
            var want = forms(english[key]).SelectMany(f => BLANK.Matches(f.text).Select(m => m.Groups[1].Value)).ToHashSet();
            foreach ((string form, string text) in forms(value))
            {
                Assert.True(want.SetEquals(BLANK.Matches(text).Select(m => m.Groups[1].Value)), $"{name}: {key} {form} has other blanks than English: {text}");
                Assert.False(string.IsNullOrWhiteSpace(text), $"{name}: {key} is empty");
            }
            if (value.ValueKind == JsonValueKind.Object) Assert.True(value.TryGetProperty("other", out _), $"{name}: {key} has no \"other\" form");
        }
    }

    [Fact]
    public void the_table_lists_the_contracts_channels()
    {
        // The comparison keeps order: the table must list the state channels first and then the
        // pad's own, each with its kind.
        var contract = QuizContract.STATE_CHANNELS.Concat(QuizContract.OWN_CHANNELS).Select(c => (c.name, c.kind));
        Assert.Equal(contract, PadTable.channels);
        Assert.False(file("table.json").TryGetProperty("timings", out _), "the link's timings are the link's, not the quiz's");
    }

    /// <summary>The page takes its control names and the answers' letters from the table: they are the contract's, in its order, each in its part.</summary>
    [Fact]
    public void the_table_lists_the_contracts_controls_lifelines_and_answers()
    {
        var controls = PadTable.controls.ToArray();
        Assert.Equal(QuizContract.CONTROLS, controls.Select(c => (c.name, c.kind)));
        string[] named(string part) => controls.Where(c => c.part == part).Select(c => c.name).ToArray();
        Assert.Equal(QuizContract.LIFELINES, named("lifeline"));
        Assert.Equal(QuizContract.ANSWERS, named("answer"));
        // Assert.Single hands back the one name and fails on none or several, so each of these
        // five parts must hold exactly one control.
        Assert.Equal(new[] { QuizContract.READY, QuizContract.EXIT, QuizContract.NICKNAME, QuizContract.AVATAR_PICK, QuizContract.TEAM_CHOICE },
            new[] { "ready", "exit", "nickname", "avatar", "team" }.Select(part => Assert.Single(named(part))));
        // Zip pairs by position, so the first lifeline goes with the first code; reordering one
        // list without the other breaks the match.
        Assert.Equal(QuizContract.LIFELINES.Zip(QuizContract.LIFELINE_CODES, (b, c) => (b, c.ToString())), PadTable.lifelines);
        Assert.Equal(QuizContract.ANSWERS.Zip(QuizContract.LETTERS), PadTable.answers);
        Assert.All(PadTable.lifelines.Concat(PadTable.answers), pair => Assert.Equal(QuizContract.codeOf(pair.Item1).ToString(), pair.Item2)); // the codes the game writes in QuizTaken
    }

    /// <summary>The browser pad's link runs at the link's own timings and rolls its packet numbers over where the wire does.</summary>
    [Fact]
    public void the_pages_link_timings_are_the_links()
    {
        JsonElement page = JsonDocument.Parse(File.ReadAllText(Repository.file(Path.Combine("web", "pages", "link-timings.json")))).RootElement;
        // Reflection picks up each public constant of LinkTimings, so a new one fails this test
        // until the page's file has it too. The cast unboxes, which works only for a constant
        // declared as double.
        var code = typeof(LinkTimings).GetFields().ToDictionary(f => f.Name, f => (double)f.GetRawConstantValue()!);
        // The packet limits live in another class, so they are added by hand under the names the
        // page uses.
        code["packetRollover"] = TamselConstants.ROLLOVER_PACKET_NUMBER;
        code["packetRolloverHigh"] = TamselConstants.CHECK_FOR_ROLLOVER_HIGH;
        code["packetRolloverLow"] = TamselConstants.CHECK_FOR_ROLLOVER_LOW;
        // The "//" entry is left out because it is the file's remark, not a timing to read as a
        // number.
        var shown = page.EnumerateObject().Where(p => p.Name != "//").ToDictionary(p => p.Name, p => p.Value.GetDouble());
        Assert.Equal(code.OrderBy(p => p.Key), shown.OrderBy(p => p.Key));
    }

    [Fact]
    public void each_language_writes_places_counts_and_numbers_its_own_way()
    {
        QuizTexts en = QuizTexts.english, de = QuizTexts.find("de")!, es = QuizTexts.find("es")!;
        // English must come first, and German before Spanish; further languages may stand after
        // English without failing this.
        Assert.Equal(new[] { "en", "de", "es" }, QuizTexts.codes.Take(1).Concat(QuizTexts.codes.Skip(1).Where(c => c is "de" or "es")).ToArray());
        // 11, 12, 13 and 111 take "th" although they end in 1, 2 or 3, while 21, 22 and 101 follow
        // their last digit again.
        Assert.Equal("1st 2nd 3rd 4th 11th 12th 13th 21st 22nd 101st 111th", string.Join(" ", new[] { 1, 2, 3, 4, 11, 12, 13, 21, 22, 101, 111 }.Select(n => en.ordinal(n))));
        Assert.Equal(("3.", "3.º"), (de.ordinal(3), es.ordinal(3)));
        Assert.Equal(("1 point", "2 points", "1.234 Punkte", "1 Punkt"), (en.count("pad.points", 1), en.count("pad.points", 2), de.count("pad.points", 1234), de.count("pad.points", 1)));
        Assert.Equal("Frage 3 von 10", de.say("pad.question.number", 3, 10));
        Assert.Equal(("A", "A and C", "A, B and C", "A und C", "A, B y C"), (en.and(new[] { "A" }), en.and(new[] { "A", "C" }), en.and(new[] { "A", "B", "C" }), de.and(new[] { "A", "C" }), es.and(new[] { "A", "B", "C" })));
        Assert.Equal("Rot", de.team(1));
        Assert.Null(QuizTexts.find("xx"));
        // The two lookups differ on an unknown code: find gives null, while of falls back to the
        // very same English object.
        Assert.Same(en, QuizTexts.of("xx")); // an unknown code speaks English
    }

    /// <summary>Numbers and places as each language writes them, the same on the game's screens and in the page (whose browser writes them itself).</summary>
    public static readonly TheoryData<string, long, string, long, string> NUMBER_FORMS = new()
    {
        { "en", 14123, "14,123 points", 2, "2nd" },
        { "en", 1234, "1,234 points", 23, "23rd" },
        { "en", 1, "1 point", 12, "12th" },
        { "de", 14123, "14.123 Punkte", 2, "2." },
        { "de", 1234, "1.234 Punkte", 11, "11." },
        { "de", 1, "1 Punkt", 1, "1." },
        { "es", 14123, "14.123 puntos", 2, "2.º" },
        { "es", 1234, "1234 puntos", 10, "10.º" },      // Spanish groups from five digits on
        { "es", 1234567, "1.234.567 puntos", 1, "1.º" },
    };

    [Theory]
    [MemberData(nameof(NUMBER_FORMS))]
    public void numbers_and_places_are_written_as_the_language_writes_them(string code, long points, string said, long place, string ordinal)
    {
        QuizTexts texts = QuizTexts.find(code)!;
        Assert.Equal(said, texts.count("report.pointsLabel", points));
        Assert.Equal(said, texts.count("screen.points", points));
        // The part before the first space is the bare number: "14.123 Punkte" gives "14.123".
        Assert.Equal(said.Split(' ')[0], texts.number(points));
        Assert.Equal(ordinal, texts.ordinal(place));
    }

    [SkippableFact]
    public async Task the_page_writes_numbers_and_places_as_the_game_does()
    {
        Skip.IfNot(BrowserPads.available, "needs Debian's chromium (test.sh installs it as root)");
        await using BrowserPads browser = await BrowserPads.start();
        string table = File.ReadAllText(Path.Combine(PadTable.folder, PadTable.FILE));
        foreach (string code in new[] { "en", "de", "es" })
        {
            // English has no file of its own: its texts are in the table itself.
            string language = code == "en" ? table : File.ReadAllText(Path.Combine(PadTable.folder, $"texts-{code}.json"));
            // the page's texts as it loads them, from this language's file, with the game's table under it
            string stubs = $"window.TamselLink = {{ table: Promise.resolve({table}) }};"
                + $"window.fetch = async (url) => ({{ ok: true, json: async () => (url === 'language.json' ? {{ language: '{code}' }} : {language}) }});";
            Microsoft.Playwright.IPage page = await browser.browser.NewPageAsync(); // a page a language: the script's names are its own
            // The stubs go in first, so that the page's script finds its table and its fetch
            // answered without a running game.
            await page.AddScriptTagAsync(new() { Content = stubs });
            // Names in a module are not visible from outside, so a line is added that hangs its
            // texts on the window for the calls below.
            await page.AddScriptTagAsync(new() { Type = "module", Content = File.ReadAllText(Path.Combine(PadTable.folder, "quiz-texts.js")) + ";window.texts = texts;" });
            // A module may run after its tag has been added, so the test waits until the texts are
            // there, and then for load to finish, before it asks for any.
            await page.WaitForFunctionAsync("() => window.texts");
            await page.EvaluateAsync("() => window.texts.load()");
            foreach (object?[] row in NUMBER_FORMS.Where(r => (string)r[0]! == code))
            {
                (long points, string said, long place, string ordinal) = ((long)row[1]!, (string)row[2]!, (long)row[3]!, (string)row[4]!);
                Assert.Equal(said, await page.EvaluateAsync<string>($"() => window.texts.count('pad.points', {points})"));
                Assert.Equal(ordinal, await page.EvaluateAsync<string>($"() => window.texts.ordinal({place})"));
            }
        }
    }

    [Fact]
    public void an_arabic_name_has_its_letters_in_the_screens_font_and_is_cut_between_letters()
    {
        FontCoverage font = FontCoverage.read(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"));
        const string name = "عَبْدُ الرَّحْمٰنِ بْنُ مُحَمَّدٍ الْعَرَبِيّ";
        // Goes through the vowel marks as well as the letters, since each is a character of its
        // own that needs a glyph.
        Assert.All(name.Where(c => c != ' '), c => Assert.True(font.has(c), $"U+{(int)c:X4} has no glyph"));
        string cut = QuizNames.cut(name, QuizContract.NAME_LENGTH);
        // The limit counts letters together with their marks, not characters: a letter with two
        // marks is three characters but one text element.
        Assert.Equal(QuizContract.NAME_LENGTH, new System.Globalization.StringInfo(cut).LengthInTextElements);
        // Ordinal, so that the marks are compared exactly and not by a culture's rules.
        Assert.StartsWith(cut, name, StringComparison.Ordinal);
        // Looks at the first character left out: were it a mark, the cut would have parted it from
        // its letter. This needs a name longer than the limit, or there is no such character.
        Assert.False(System.Globalization.CharUnicodeInfo.GetUnicodeCategory(name[cut.Length]) == System.Globalization.UnicodeCategory.NonSpacingMark, "a letter's vowel mark stays with it");
    }
}
