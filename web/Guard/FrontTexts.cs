using System.Net;
using System.Text;
using System.Text.Json;

namespace Tamsel.Web;

/// <summary>
/// The front's own words in one language, from its table (front-texts.json, beside the pages,
/// which the pages read too): here for the small page it answers with when it is full or going.
/// </summary>
internal sealed class FrontTexts
{
    private readonly Dictionary<string, string> words;

    private FrontTexts(Dictionary<string, string> words) => this.words = words;

    /// <summary>The words when the table cannot be read.</summary>
    public static readonly FrontTexts english = new(new Dictionary<string, string>
    {
        ["title"] = "Tamsel",
        [FrontRefusals.CAPACITY] = "This server is full just now; trying again in a moment…",
        [FrontRefusals.DRAINING] = "This server is going; moving you to another…",
    });

    /// <summary>The table's words in that language, English where it has none.</summary>
    public static FrontTexts read(string file, string language)
    {
        try
        {
            using JsonDocument table = JsonDocument.Parse(File.ReadAllBytes(file));
            var words = new Dictionary<string, string>(english.words);
            foreach (string code in new[] { "en", language })
                if (table.RootElement.TryGetProperty(code, out JsonElement texts) && texts.ValueKind == JsonValueKind.Object)
                    foreach (JsonProperty p in texts.EnumerateObject())
                        if (p.Value.ValueKind == JsonValueKind.String) words[p.Name] = p.Value.GetString()!;
            return new FrontTexts(words);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException) { return english; }
    }

    public string say(string kind) => words.GetValueOrDefault(kind, kind);

    /// <summary>A page that says the kind's words and asks again by itself in a few seconds.</summary>
    public byte[] page(string kind)
    {
        string title = WebUtility.HtmlEncode(say("title")), text = WebUtility.HtmlEncode(say(kind));
        return Encoding.UTF8.GetBytes($"<!doctype html><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\"><meta http-equiv=\"refresh\" content=\"5\"><title>{title}</title><p style=\"font:1.2em sans-serif;margin:2em\">{text}</p>");
    }
}
