using System.Text.Json;

namespace Tamsel.Quiz;

/// <summary>
/// The pads' one table, <c>table.json</c> beside the pad pages, which the game serves to the page
/// as it is: the pad's control names, the lifelines' and answers' codes and the quiz's channel names for the page, and the English texts (the link's timings are
/// the link's own, <see cref="Tamsel.Core.LinkTimings"/>). Each other
/// language is a file beside it, <c>texts-CODE.json</c>.
/// </summary>
public static class PadTable
{
    /// <summary>Where the table and the languages are: beside the pad pages the game serves.</summary>
    public static string folder { get; } = Path.Combine(AppContext.BaseDirectory, "pages");
    public const string FILE = "table.json";

    private static readonly object loading = new();
    private static Dictionary<string, QuizTexts>? found;
    private static JsonElement root;

    /// <summary>The channel names and kinds the table lists for the page, in its order.</summary>
    public static IEnumerable<(string name, string kind)> channels =>
        table().GetProperty("channels").EnumerateArray().Select(c => (c[0].GetString()!, c[1].GetString()!));

    /// <summary>The pad's controls the table lists, in registration order: name, kind and part ("lifeline", "answer", "ready", "exit", "nickname", "avatar", "team").</summary>
    public static IEnumerable<(string name, string kind, string part)> controls =>
        table().GetProperty("controls").EnumerateArray().Select(c => (c[0].GetString()!, c[1].GetString()!, c[2].GetString()!));

    /// <summary>The lifelines' buttons with their codes in what the game says it took, fifty-fifty first.</summary>
    public static IEnumerable<(string control, string code)> lifelines => pairs("lifelines");

    /// <summary>The answers' buttons with their letters, A first.</summary>
    public static IEnumerable<(string control, string letter)> answers => pairs("answers");

    private static IEnumerable<(string, string)> pairs(string list) =>
        table().GetProperty(list).EnumerateArray().Select(c => (c[0].GetString()!, c[1].GetString()!));

    private static JsonElement table()
    {
        languages();
        return root;
    }

    /// <summary>Every language with a file, by code; read once.</summary>
    internal static Dictionary<string, QuizTexts> languages()
    {
        lock (loading)
        {
            if (found != null) return found;
            string tablePath = Path.Combine(folder, FILE);
            JsonElement table = read(tablePath);
            QuizTexts english = QuizTexts.read(table, null, tablePath);
            var all = new Dictionary<string, QuizTexts> { [english.code] = english };
            foreach (string file in Directory.GetFiles(folder, "texts-*.json"))
            {
                QuizTexts language = QuizTexts.read(read(file), english, file);
                all[language.code] = language;
            }
            root = table;
            return found = all;
        }
    }

    private static JsonElement read(string path)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            return document.RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException($"the pads' table cannot be read: {path}: {e.Message}", e);
        }
    }
}
