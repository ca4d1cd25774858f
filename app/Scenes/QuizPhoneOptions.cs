/*
 * Turns the `--language` option into the settings the quiz pad starts with: `create` makes the
 * option, and `configure` finds it again by its position in the list, has its value checked and
 * stores the resulting language code.
 */
using System.CommandLine;
using Tamsel.Core;
using Tamsel.Quiz;

namespace Tamsel.App.Scenes;

/// <summary>The desktop quiz pad's own option: the language it speaks until a game says its own.</summary>
public sealed class QuizPhoneOptions : ISceneOptions
{
    public IReadOnlyList<Option> create() => new Option[]
    {
        new Option<string?>("--language") { Description = $"the pad's language until it joins a game, which says its own: {string.Join(", ", QuizTexts.codes)} (default en)", HelpName = "CODE" },
    };

    public string? configure(ParseResult parsed, IReadOnlyList<Option> options, LaunchOptions launch)
    {
        string? code = parsed.GetValue((Option<string?>)options[0]);
        // A message from `read` ends the call before `sceneSettings` is touched; only after null
        // is `texts` used.
        if (LanguageOption.read(code, out QuizTexts? texts) is { } bad) return bad;
        launch.sceneSettings = new QuizPhoneScene.QuizPhoneSettings(texts!.code);
        return null;
    }
}
