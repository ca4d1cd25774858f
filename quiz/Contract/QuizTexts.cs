using System.Globalization;
using System.Text.Json;

namespace Tamsel.Quiz;

/// <summary>
/// Every text the quiz shows, in one language: the pads, the big screen and the report read them
/// here by key, and the page reads the same files (<see cref="PadTable"/>): English in the table,
/// each other language one file beside it, <c>texts-CODE.json</c>. A text is a composite format
/// (<c>{0}</c>, <c>{0:N0}</c>) read with the language's culture, or, for a count, one form per
/// plural category that the language's rules choose.
/// </summary>
public sealed class QuizTexts
{
    /// <summary>The language the quiz speaks when none is asked for.</summary>
    public const string ENGLISH = "en";

    public string code { get; }
    /// <summary>The language's own name for itself ("Deutsch").</summary>
    public string name { get; }
    public CultureInfo culture { get; }

    private readonly Dictionary<string, JsonElement> texts;
    private readonly QuizTexts? fallback;
    private readonly IReadOnlyList<(string category, Rule rule)> plurals, ordinals;
    /// <summary>Numbers of fewer digits than this are written without a thousands mark ("1234" in Spanish, "14.123" still grouped).</summary>
    private readonly long groupedFrom;
    private readonly NumberForms numbers;

    private QuizTexts(JsonElement root, QuizTexts? fallback, string file)
    {
        code = root.GetProperty("language").GetString() ?? throw new InvalidDataException($"{file}: no \"language\"");
        name = root.GetProperty("name").GetString() ?? code;
        culture = CultureInfo.GetCultureInfo(root.GetProperty("culture").GetString() ?? code);
        texts = root.GetProperty("texts").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
        plurals = rules(root, "plurals");
        ordinals = rules(root, "ordinals");
        // as the language's own rules write it: Spanish groups only from five digits
        int minimumGrouping = root.TryGetProperty("minimumGroupingDigits", out JsonElement m) ? m.GetInt32() : 1;
        groupedFrom = minimumGrouping <= 1 ? 0 : (long)Math.Pow(10, 2 + minimumGrouping);
        numbers = new NumberForms(this);
        this.fallback = fallback;
    }

    private static List<(string, Rule)> rules(JsonElement root, string name) =>
        root.TryGetProperty(name, out JsonElement r) ? r.EnumerateObject().Select(p => (p.Name, Rule.parse(p.Value.GetString() ?? ""))).ToList() : new();

    /// <summary>A text as it stands (for a text with no numbers in it).</summary>
    public string this[string key] => say(key);

    /// <summary>A text with its numbers and words put in, numbers written as the language writes them.</summary>
    public string say(string key, params object[] args) => string.Format(numbers, template(key), args);

    /// <summary>A text for a count: the form the language's plural rules choose for <paramref name="n"/>; {0} is the count.</summary>
    public string count(string key, long n, params object[] more) => string.Format(numbers, form(key, categoryOf(plurals, n)), new object[] { n }.Concat(more).ToArray());

    /// <summary>A place: "1st" in English, "1." in German.</summary>
    public string ordinal(long n) => string.Format(culture, form("ordinal", categoryOf(ordinals, n)), n);

    /// <summary>The teams' names in the table, by number from 1.</summary>
    private static readonly string[] TEAMS = { "team.1", "team.2", "team.3", "team.4", "team.5", "team.6", "team.7", "team.8" };

    /// <summary>A team's name (from 1); "" for none.</summary>
    public string team(int n) => n >= 1 && n <= TEAMS.Length ? this[TEAMS[n - 1]] : "";

    /// <summary>Things listed as the language lists them: "A and C", "A, B and C".</summary>
    public string and(IReadOnlyList<string> items)
    {
        if (items.Count == 0) return "";
        string said = items[^1];
        for (int i = items.Count - 2; i >= 0; i--) said = say(i == items.Count - 2 ? "pad.and.two" : "pad.and.more", items[i], said);
        return said;
    }

    /// <summary>A number as the language writes it: "1,234", "1.234", or "1234" and "14.123" in Spanish.</summary>
    public string number(long n) => n.ToString(Math.Abs(n) < groupedFrom ? "0" : "N0", culture);

    /// <summary>Reads "{0:N0}" in a text as <see cref="number"/> writes it; every other blank as the culture writes it.</summary>
    private sealed class NumberForms : IFormatProvider, ICustomFormatter
    {
        private readonly QuizTexts texts;
        public NumberForms(QuizTexts texts) => this.texts = texts;
        public object? GetFormat(Type? type) => type == typeof(ICustomFormatter) ? this : texts.culture.GetFormat(type);

        public string Format(string? format, object? arg, IFormatProvider? provider)
        {
            if (format == "N0" && arg is int or long or short or byte) return texts.number(Convert.ToInt64(arg, CultureInfo.InvariantCulture));
            return arg is IFormattable f ? f.ToString(format, texts.culture) : arg?.ToString() ?? "";
        }
    }

    private string template(string key)
    {
        if (texts.TryGetValue(key, out JsonElement value) && value.ValueKind == JsonValueKind.String) return value.GetString()!;
        return fallback?.template(key) ?? throw new KeyNotFoundException($"no text \"{key}\" in {code}");
    }

    private string form(string key, string category)
    {
        if (texts.TryGetValue(key, out JsonElement value))
        {
            if (value.ValueKind == JsonValueKind.String) return value.GetString()!;
            if (value.TryGetProperty(category, out JsonElement f) || value.TryGetProperty("other", out f)) return f.GetString()!;
        }
        return fallback?.form(key, category) ?? throw new KeyNotFoundException($"no text \"{key}\" in {code}");
    }

    private static string categoryOf(IReadOnlyList<(string category, Rule rule)> rules, long n)
    {
        foreach ((string category, Rule rule) in rules) if (rule.holds(n)) return category;
        return "other";
    }

    /// <summary>The codes of every language there is a file for, English first.</summary>
    public static IReadOnlyList<string> codes => PadTable.languages().Keys.OrderBy(c => c == ENGLISH ? "" : c, StringComparer.Ordinal).ToList();

    /// <summary>The texts of a language by its code; null for a language there is no file for.</summary>
    public static QuizTexts? find(string code) => PadTable.languages().GetValueOrDefault(code.ToLowerInvariant());

    /// <summary>The texts of a language, English for an unknown code.</summary>
    public static QuizTexts of(string? code) => (code != null ? find(code) : null) ?? english;

    public static QuizTexts english => PadTable.languages()[ENGLISH];

    /// <summary>A language's texts from its file; English is the one others fall back on.</summary>
    internal static QuizTexts read(JsonElement root, QuizTexts? english, string file) => new(root, english, file);

    /// <summary>
    /// A plural rule as the table writes it: clauses joined by "or", each of conditions joined by
    /// "and", each "n = 1", "n % 10 = 2" or "n % 100 != 12" (a value may be a list: "2,3,4").
    /// </summary>
    private sealed class Rule
    {
        private readonly List<List<(long modulo, bool equal, long[] values)>> clauses = new();

        public static Rule parse(string text)
        {
            var rule = new Rule();
            foreach (string clause in text.Split(" or ", StringSplitOptions.TrimEntries))
            {
                var conditions = new List<(long, bool, long[])>();
                foreach (string condition in clause.Split(" and ", StringSplitOptions.TrimEntries))
                {
                    bool equal = !condition.Contains("!=");
                    string[] sides = condition.Split(equal ? "=" : "!=", StringSplitOptions.TrimEntries);
                    if (sides.Length != 2 || !sides[0].StartsWith('n')) throw new FormatException($"a plural rule reads \"n % 10 = 1\", not \"{condition}\"");
                    string[] left = sides[0].Split('%', StringSplitOptions.TrimEntries);
                    long modulo = left.Length == 2 ? long.Parse(left[1], CultureInfo.InvariantCulture) : 0;
                    conditions.Add((modulo, equal, sides[1].Split(',').Select(v => long.Parse(v.Trim(), CultureInfo.InvariantCulture)).ToArray()));
                }
                rule.clauses.Add(conditions);
            }
            return rule;
        }

        public bool holds(long n) => clauses.Any(c => c.All(d => d.values.Contains(d.modulo > 0 ? n % d.modulo : n) == d.equal));
    }
}
