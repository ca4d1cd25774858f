using System.Text.Json;
using Tamsel.Core;
using Tamsel.Quiz;
using Tamsel.Web;

namespace Tamsel.App.Scenes;

/// <summary>`--language CODE`, for the quiz's scenes and the edge: one of the table's languages, served to the pages it serves.</summary>
internal static class LanguageOption
{
    /// <summary>The page's word for the language its server speaks, before a game says its own.</summary>
    public const string FILE = "/language.json";

    /// <summary>The language asked for (English when none is); what is wrong with it, or null.</summary>
    public static string? read(string? code, out QuizTexts? texts)
    {
        texts = code == null ? QuizTexts.english : QuizTexts.find(code);
        return texts == null ? $"--language takes one of {string.Join(", ", QuizTexts.codes)}, not '{code}'." : null;
    }

    /// <summary>Every front of the launch's web transports says the language to its pages.</summary>
    public static void serve(LaunchOptions launch, QuizTexts texts)
    {
        foreach (WebTransport web in launch.transports.OfType<WebTransport>()) serve(web.front, texts);
    }

    public static void serve(PadFront front, QuizTexts texts) =>
        front.serveAlso(FILE, JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["language"] = texts.code }), "application/json");
}
