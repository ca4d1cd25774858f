using System.Text.Json;
using Microsoft.Playwright;
using Tamsel.Tests.Quiz;
using Tamsel.Tests.Support;
using static Microsoft.Playwright.Assertions;

namespace Tamsel.Tests.Web;

/// <summary>
/// The quiz buttons' rules (<see cref="QuizButtonRules"/>) on the pad in a browser: the page as it
/// ships, joined through its own screen, against a game that speaks through the page's socket and
/// sends the case's values, counting the presses that arrive.
/// </summary>
public class QuizButtonRulesBrowserTests : IAsyncLifetime, IClassFixture<SharedChromium>
{
    private const string SITE = "http://pad.test/";
    private BrowserPads? browser;
    private readonly SharedChromium shared;

    public QuizButtonRulesBrowserTests(SharedChromium shared) => this.shared = shared;

    public Task InitializeAsync()
    {
        if (BrowserPads.available) browser = BrowserPads.on(shared);
        return Task.CompletedTask;
    }


    /// <summary>The texts a pad sends a press in when the game says nothing of what it heard (the page's own count).</summary>
    private const int UNCONFIRMED_TEXTS = 8;

    private static string selector(string button) => button switch
    {
        QuizButtonRules.READY => "#ready",
        QuizButtonRules.FIFTY or QuizButtonRules.LIFE or QuizButtonRules.SKIP => $".lifeline >> nth={button[^1] - '1'}",
        _ => $".answer >> nth={button[^1] - '4'}",
    };

    [SkippableTheory]
    [MemberData(nameof(QuizButtonRules.cases), MemberType = typeof(QuizButtonRules))]
    public async Task the_pad_in_a_browser_keeps_the_rule(QuizButtonRules.Case rule)
    {
        Skip.IfNot(BrowserPads.available, "needs Debian's chromium (test.sh installs it as root)");
        IPage pad = await browser!.phone("about:blank");
        string pages = Path.Combine(AppContext.BaseDirectory, "pages");
        await pad.RouteAsync(SITE + "**", route =>
        {
            string file = Path.Combine(pages, Path.GetFileName(new Uri(route.Request.Url).AbsolutePath) is { Length: > 0 } f ? f : "quiz.html");
            return File.Exists(file) ? route.FulfillAsync(new RouteFulfillOptions { Path = file }) : route.FulfillAsync(new RouteFulfillOptions { Status = 404 }); // as a front answers what it does not serve
        });
        await pad.AddInitScriptAsync($"({PageGame.SCRIPT})({JsonSerializer.Serialize(rule.steps[0].channels)})");
        await pad.GotoAsync(SITE);
        await pad.FillAsync("#name", "Rules");
        await pad.ClickAsync("#joinButton");
        await Expect(pad.Locator("#subheader")).ToContainTextAsync("Rules", new() { Timeout = 10000 });
        await pad.WaitForFunctionAsync("() => window.quizGame.texts > 2"); // it streams

        foreach (QuizButtonRules.Step step in rule.steps)
        {
            int passes = await pad.EvaluateAsync<int>("(next) => { window.quizGame.step(next); return window.quizGame.passes; }", step.channels);
            await pad.WaitForFunctionAsync("(n) => window.quizGame.passes >= n", passes + 2); // the game's next passes have arrived
            foreach (string button in step.taps)
            {
                await pad.TapAsync(selector(button), new() { Force = true, Timeout = 2000 }); // a hidden answer is tapped where it was
                // more texts than a press is held for, for a game that does not say what it heard
                int texts = await pad.EvaluateAsync<int>("() => window.quizGame.texts");
                await pad.WaitForFunctionAsync("(n) => window.quizGame.texts >= n", texts + UNCONFIRMED_TEXTS + 2);
            }
        }
        var counted = await pad.EvaluateAsync<Dictionary<string, int>>("() => window.quizGame.presses");
        Assert.True(await pad.EvaluateAsync<int>("() => window.quizGame.texts") > 20, "the pad streamed");
        foreach ((string button, int count) in rule.presses)
            Assert.True(count == counted.GetValueOrDefault(button), $"{button}: {counted.GetValueOrDefault(button)} presses, the rule says {count}");
        Assert.Equal(rule.says, await pad.EvaluateAsync<string>("() => (document.getElementById('question').hidden ? document.getElementById('lobbyHint') : document.getElementById('banner')).textContent"));
    }

    public async Task DisposeAsync()
    {
        if (browser != null) await browser.DisposeAsync();
    }
}
