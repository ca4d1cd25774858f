using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tamsel.Samples.QuizGame;

namespace Tamsel.QuizEditor;

/// <summary>
/// A bank as the editor's page holds it while someone writes it: our JSON's fields, but any of
/// them may be missing or half written, so that every mistake can be named at its field rather
/// than stopping at the first. "right" is always a list of letters; "image" names a picture the
/// server knows (<see cref="EditorPictures"/>), never a path it would follow.
/// </summary>
public sealed class EditorBank
{
    public string? title { get; set; }
    public List<EditorQuestion> questions { get; set; } = new();

    public static readonly JsonSerializerOptions JSON = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>A bank the reader took, for the page; pictures named as our JSON names them, from the bank's folder.</summary>
    public static EditorBank of(QuizBank bank, string folder) => new()
    {
        title = bank.title,
        questions = bank.questions.Select(q => new EditorQuestion
        {
            question = q.text,
            answers = q.answers.Select(a => (string?)a).ToList(),
            right = q.rights.OrderBy(r => r).Select(r => "ABCD"[r].ToString()).ToList(),
            image = q.image == null ? null : EditorPictures.nameOf(q.image, folder),
            seconds = q.seconds,
            points = q.pointsFactor,
            explain = q.explain,
        }).ToList(),
    };

    /// <summary>
    /// The bank as our JSON, for the bank's own reader to judge: blank answers after the last
    /// written one are no answers, a blank explanation or title is none.
    /// <paramref name="withPictures"/> false leaves the pictures out, for a check that judged them already.
    /// </summary>
    public byte[] toBankJson(bool withPictures = true)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JSON.Encoder }))
        {
            w.WriteStartObject();
            if (blankless(title) is { } t) w.WriteString("title", t);
            w.WriteStartArray("questions");
            foreach (EditorQuestion q in questions)
            {
                w.WriteStartObject();
                w.WriteString("question", q.question?.Trim() ?? "");
                w.WriteStartArray("answers");
                foreach (string a in q.writtenAnswers) w.WriteStringValue(a);
                w.WriteEndArray();
                w.WriteStartArray("right");
                foreach (string r in q.right ?? new()) w.WriteStringValue(r);
                w.WriteEndArray();
                if (withPictures && blankless(q.image) is { } image) w.WriteString("image", image);
                if (q.seconds is { } s) w.WriteNumber("seconds", s);
                if (q.points is { } p && p != 1) w.WriteNumber("points", p);
                if (blankless(q.explain) is { } why) w.WriteString("explain", why);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    public static string? blankless(string? text) => string.IsNullOrWhiteSpace(text) ? null : text.Trim();

    public static EditorBank read(byte[] json)
    {
        try
        {
            return JsonSerializer.Deserialize<EditorBank>(json, JSON) ?? throw new JsonException("no bank");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the page sent a bank that is not one ({e.Message})");
        }
    }

    public string toText() => Encoding.UTF8.GetString(JsonSerializer.SerializeToUtf8Bytes(this, JSON));
}

public sealed class EditorQuestion
{
    public string? question { get; set; }
    public List<string?>? answers { get; set; }
    public List<string>? right { get; set; }
    public string? image { get; set; }
    public double? seconds { get; set; }
    public int? points { get; set; }
    public string? explain { get; set; }

    /// <summary>The answers up to the last one written, each trimmed: C and D left blank make a question of two.</summary>
    [JsonIgnore]
    public List<string> writtenAnswers
    {
        get
        {
            List<string> all = (answers ?? new()).Select(a => a?.Trim() ?? "").ToList();
            int last = all.FindLastIndex(a => a.Length > 0);
            return all.Take(last + 1).ToList();
        }
    }
}
