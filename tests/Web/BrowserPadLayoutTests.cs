using System.Net;
using System.Text.Json;
using Microsoft.Playwright;
using Tamsel.Core;
using Tamsel.Quiz;
using Tamsel.Tests.Support;
using Tamsel.Web;
using static Microsoft.Playwright.Assertions;

namespace Tamsel.Tests.Web;

/// <summary>
/// The quiz pad on small screens and on its side: at each phone size, in each screen a player
/// sees, every control and the banner lie inside the screen, none covers another, none spills its
/// text, and nothing scrolls. The page comes from a real front (its own headers, so its content
/// policy holds); the game is a script in the page that speaks through its socket and sends the
/// state's values, as a game on the LAN or a room behind an edge would.
/// </summary>
public class BrowserPadLayoutTests : IAsyncLifetime, IClassFixture<SharedChromium>
{
    private const string ROOM = "KQRPX", PICTURE = "baum.jpg";
    private readonly SharedChromium shared;
    private BrowserPads? browser;
    private PadFront? front;
    private string site = "";

    public BrowserPadLayoutTests(SharedChromium shared) => this.shared = shared;

    public Task InitializeAsync()
    {
        if (!BrowserPads.available) return Task.CompletedTask;
        browser = BrowserPads.on(shared);
        front = new PadFront(new PictureOnly(File.ReadAllBytes(Repository.file("assets/quiz/pictures/tree.jpg"))), "quiz.html");
        int port = front.start(IPAddress.Loopback, 0, "127.0.0.1", "127.0.0.1", null);
        site = $"http://127.0.0.1:{port}/";
        return Task.CompletedTask;
    }

    /// <summary>A front's sink that serves one picture; the page's sockets never reach it (the game is in the page).</summary>
    private sealed class PictureOnly(byte[] jpeg) : IPadSink
    {
        public WebSession? resume(PadRequest request) => null;
        public WebSession? make(PadRequest request) => null;
        public void received(WebSession session, ReadOnlySpan<byte> text) { }
        public void refused(bool overLimit) { }
        public int mostSessions => 0;
        public PadRefusal? refusalFor(PadRequest request) => null;
        public bool pacesNewSessions => false;
        public Task<PadFile?> picture(string name, string? room) => Task.FromResult(name == PICTURE && room == ROOM ? new PadFile(jpeg, "image/jpeg") : null);
        public void logVerbose(string line) { }
        public LinkClock clock { get; } = new();
        public RefusalLog refusals => field ??= new RefusalLog(new LinkLog { sink = (_, _) => { } }, clock);
    }


    public sealed record Size(int width, int height)
    {
        public override string ToString() => $"{width}x{height}";
    }

    /// <summary>
    /// A screen a player sees: where the pad is (a room's pads are asked for the code and show the
    /// question's words and picture), whether it has joined, the game's values, and what must show.
    /// </summary>
    public sealed record State(string name, bool inRoom, bool joined, Dictionary<string, object> channels, string[] shown)
    {
        public override string ToString() => name;
    }

    public static readonly Size[] SIZES = { new(844, 390), new(667, 375), new(360, 640) };

    private static Dictionary<string, object> game(params (string name, object value)[] more)
    {
        var values = new Dictionary<string, object>
        {
            ["GameID"] = 12, ["multyplayer"] = true, ["setOnlineStat"] = true, ["PlayerName"] = "Annika-Sophie", [QuizContract.NUMBER] = 7,
            ["setOnline1"] = true, ["setOnline2"] = true, ["setOnline3"] = true, ["setOnline4"] = false, [QuizContract.AVATAR] = 5,
            ["myfifty"] = 1, ["mylife"] = 1, ["myskip"] = 1, ["setTotalNumb"] = 12, ["setQuestionNumb"] = 4, ["myString"] = "A",
            [QuizContract.SCORE] = 14123, [QuizContract.PLACE] = 2, [QuizContract.TEAMS] = 8, [QuizContract.TEAM_PICK] = true, [QuizContract.TEAM] = 3,
        };
        foreach ((string name, object value) in more) values[name] = value;
        return values;
    }

    /// <summary>What a room's pads are sent besides: the question's words and picture, in German (longer words than English).</summary>
    private static (string, object)[] inRoom(params (string, object)[] more) => new (string, object)[]
    {
        (QuizContract.LANGUAGE, "de"),
        (QuizContract.QUESTION_TEXT, QuizContract.wireText("Welcher Baum wächst in Mitteleuropa am häufigsten in den Wäldern, wenn man nur die Laubbäume zählt?")),
        (QuizContract.ANSWER_TEXTS, QuizContract.wireList(new[] { "Rotbuche", "Stieleiche", "Gemeine Esche", "Bergahorn und Spitzahorn" })),
        (QuizContract.PICTURE, PICTURE),
    }.Concat(more).ToArray();

    private static readonly string[] QUESTION = { "#questionNumber", "#score", ".lifeline", ".answer", "#banner", "#leave" };
    private static readonly string[] PICTURED = QUESTION.Concat(new[] { "#questionText", "#picture" }).ToArray();

    public static readonly State[] STATES =
    {
        new("join", false, false, game(), new[] { "#name", "#avatars", "#joinButton", "#joinStatus" }),
        new("join-room", true, false, game(), new[] { "#name", "#avatars", "#room", "#joinButton", "#joinStatus" }),
        new("lobby-teams", false, true, game((QuizContract.PHASE, "lobby")), new[] { "#lobbyTitle", "#lobbyGame", "#slots li", "#teams button", "#ready", "#lobbyHint", "#leave" }),
        new("lobby-teams-room", true, true, game(inRoom((QuizContract.PHASE, "lobby"))), new[] { "#lobbyTitle", "#lobbyGame", "#slots li", "#teams button", "#ready", "#lobbyHint", "#leave" }),
        new("lobby-teams-es", false, true, game((QuizContract.LANGUAGE, "es"), (QuizContract.PHASE, "lobby")), new[] { "#lobbyTitle", "#lobbyGame", "#slots li", "#teams button", "#ready", "#lobbyHint", "#leave" }),
        new("question", false, true, game((QuizContract.PHASE, "question"), (QuizContract.TAKEN, "4")), QUESTION),
        new("question-room-picture", true, true, game(inRoom((QuizContract.PHASE, "question"), (QuizContract.TAKEN, "4"), (QuizContract.FACTOR, 2))), PICTURED),
        new("reveal", false, true, game((QuizContract.PHASE, "reveal"), (QuizContract.OUTCOME, "wrong"), (QuizContract.RIGHT, "AC")), QUESTION),
        new("reveal-room-picture", true, true, game(inRoom((QuizContract.PHASE, "reveal"), (QuizContract.OUTCOME, "wrong"), (QuizContract.RIGHT, "AC"))), PICTURED),
        new("podium-room", true, true, game(inRoom((QuizContract.PHASE, "podium"), (QuizContract.TEAM_PLACE, 1),
            (QuizContract.TOP, QuizContract.wireList(new[] { "Maximilian-Alexander", "18420", "Annika-Sophie", "14123", "Jo", "12000", "Emma", "9050", "Friedrich", "800" })))),
            new[] { "#place", "#points", "#standingsTeam", "#standingsHint", "#top li", "#banner", "#leave" }),
        new("ended", false, true, game((QuizContract.PHASE, "ended")), new[] { "#lobbyTitle", "#lobbyHint", "#leave" }),
    };

    public static IEnumerable<object[]> cases => from size in SIZES from state in STATES select new object[] { size, state };

    /// <summary>Everything a player may see or tap; those of the state must show, all that show are measured.</summary>
    private static readonly string[] PARTS =
    {
        "#title", "#subheader", "#name", "#avatars", "#roomLabel", "#room", "#joinButton", "#joinStatus",
        "#lobbyHead", "#lobbyTitle", "#lobbyGame", "#slots li", "#teams button", "#ready", "#lobbyHint",
        "#questionNumber", "#score", "#questionText", "#picture", ".lifeline", ".answer", "#place", "#points", "#standingsTeam", "#standingsHint", "#top li",
        "#banner", "#fullTitle", "#fullText", "#footer", "#leave",
    };

    private sealed class Part
    {
        public string name { get; set; } = "";
        public double x { get; set; }
        public double y { get; set; }
        public double width { get; set; }
        public double height { get; set; }
        public bool spills { get; set; }
        public string[] family { get; set; } = Array.Empty<string>();
    }

    /// <summary>Each part that shows: its box, whether its content spills out of it, and the parts it holds or lies in.</summary>
    private const string MEASURE = """
        (selectors) => {
          const shown = selectors.flatMap((selector) => [...document.querySelectorAll(selector)].map((el, index) => ({ el, name: selector + "[" + index + "]" })))
            .filter(({ el }) => { const r = el.getBoundingClientRect(); return (r.width > 0 || r.height > 0) && getComputedStyle(el).visibility !== "hidden"; });
          return shown.map(({ el, name }) => {
            const r = el.getBoundingClientRect();
            return { name, x: r.x, y: r.y, width: r.width, height: r.height,
                     spills: el.matches("button, input, #banner") && (el.scrollWidth > el.clientWidth + 1 || el.scrollHeight > el.clientHeight + 1),
                     family: shown.filter((o) => o.el !== el && (o.el.contains(el) || el.contains(o.el))).map((o) => o.name) };
          });
        }
        """;

    private static readonly string[] TAPPED = { ".answer", ".lifeline", "#teams button", "#ready", "#joinButton", "#leave", "#name", "#room" };

    [SkippableTheory]
    [MemberData(nameof(cases))]
    public async Task every_control_and_the_banner_are_on_the_screen_without_scrolling(Size size, State state)
    {
        Skip.IfNot(BrowserPads.available, "needs Debian's chromium (test.sh installs it as root)");
        IPage pad = await open(size, state);
        await shoot(pad, $"{size}-{state}");

        var parts = await pad.EvaluateAsync<Part[]>(MEASURE, PARTS);
        string where = $"{state} at {size}";
        foreach (string selector in state.shown)
            Assert.True(parts.Any(p => p.name.StartsWith(selector + "[", StringComparison.Ordinal)), $"{where}: {selector} does not show");
        foreach (Part p in parts)
        {
            Assert.True(p.x >= -0.5 && p.y >= -0.5 && p.x + p.width <= size.width + 0.5 && p.y + p.height <= size.height + 0.5,
                $"{where}: {p.name} at ({p.x:0.#}, {p.y:0.#}) {p.width:0.#} × {p.height:0.#} is not inside the screen");
            Assert.False(p.spills, $"{where}: the text of {p.name} spills out of it");
            // nothing lies over anything else, but over what holds it
            foreach (Part o in parts.Where(o => string.CompareOrdinal(p.name, o.name) < 0 && !p.family.Contains(o.name)))
            {
                double across = Math.Min(p.x + p.width, o.x + o.width) - Math.Max(p.x, o.x), down = Math.Min(p.y + p.height, o.y + o.height) - Math.Max(p.y, o.y);
                Assert.False(across > 0.5 && down > 0.5, $"{where}: {p.name} and {o.name} lie over each other");
            }
        }
        // a finger's worth to tap, and a picture that is still a picture
        foreach (Part p in parts.Where(p => TAPPED.Any(t => p.name.StartsWith(t + "[", StringComparison.Ordinal))))
            Assert.True(p.height >= 40 && p.width >= 44, $"{where}: {p.name} is {p.width:0.#} × {p.height:0.#}, too small to tap");
        if (parts.FirstOrDefault(p => p.name.StartsWith("#picture[", StringComparison.Ordinal)) is { } picture)
            Assert.True(picture.height >= 60, $"{where}: the picture is {picture.height:0.#} px high");

        var scroll = await pad.EvaluateAsync<int[]>("""
            () => { const s = document.scrollingElement, screen = [...document.querySelectorAll(".screen")].find((e) => !e.hidden);
              return [s.scrollHeight - innerHeight, s.scrollWidth - innerWidth, screen.scrollHeight - screen.clientHeight, screen.scrollWidth - screen.clientWidth]; }
            """);
        Assert.True(scroll.All(s => s <= 0), $"{where}: the page or its screen scrolls ({string.Join(", ", scroll)} px over)");
        Assert.Empty(await pad.EvaluateAsync<string[]>("() => refusedByPolicy")); // nothing the page's content policy refuses
    }

    /// <summary>
    /// The contrast of each team button's text on its background, as WCAG reckons it: the colours
    /// the page computes, each laid by its opacity (the button's and its ancestors') over the page.
    /// </summary>
    private const string TEAM_CONTRAST = """
        () => {
          const rgb = (c) => { const n = c.match(/[\d.]+/g).map(Number); return c.startsWith("color(") ? { v: n.slice(0, 3).map((x) => x * 255), a: n[3] ?? 1 } : { v: n.slice(0, 3), a: n[3] ?? 1 }; };
          const over = (top, under) => top.v.map((x, i) => x * top.a + under[i] * (1 - top.a));
          const light = (v) => { const l = v.map((x) => { x /= 255; return x <= 0.03928 ? x / 12.92 : ((x + 0.055) / 1.055) ** 2.4; }); return 0.2126 * l[0] + 0.7152 * l[1] + 0.0722 * l[2]; };
          const page = rgb(getComputedStyle(document.body).backgroundColor).v;
          return [...document.querySelectorAll("#teams button")].map((b) => {
            let opacity = 1;
            for (let e = b; e; e = e.parentElement) opacity *= Number(getComputedStyle(e).opacity);
            // the button drawn whole, then laid over the page by its opacity
            const style = getComputedStyle(b), face = over(rgb(style.backgroundColor), page), ink = over(rgb(style.color), face);
            const back = over({ v: face, a: opacity }, page), text = over({ v: ink, a: opacity }, page);
            const [hi, lo] = [light(text), light(back)].sort((x, y) => y - x);
            return (hi + 0.05) / (lo + 0.05);
          });
        }
        """;

    [SkippableFact]
    public async Task every_team_button_reads_at_four_and_a_half_to_one_picked_or_not()
    {
        Skip.IfNot(BrowserPads.available, "needs Debian's chromium (test.sh installs it as root)");
        State lobby = STATES.Single(s => s.name == "lobby-teams");
        IPage pad = await open(new Size(390, 844), lobby);
        await Expect(pad.Locator("#teams button")).ToHaveCountAsync(8);
        await Expect(pad.Locator("#teams button.chosen")).ToHaveTextAsync("Yellow"); // the game's word: team 3, the colour white text read worst on
        double[] contrast = await pad.EvaluateAsync<double[]>(TEAM_CONTRAST);
        for (int team = 1; team <= contrast.Length; team++)
            Assert.True(contrast[team - 1] >= 4.5, $"team {team}: its text reads at {contrast[team - 1]:0.00}:1");
    }

    /// <summary>The pad at that size, its page as a phone opens it, joined where the state is past the join screen, showing the state.</summary>
    private async Task<IPage> open(Size size, State state)
    {
        IPage pad = await browser!.phone("about:blank", size.width, size.height);
        if (state.inRoom) // the page came from an edge: it serves the list of edges
            await pad.RouteAsync("**/edges.json", r => r.FulfillAsync(new RouteFulfillOptions { ContentType = "application/json", Body = "[]" }));
        await pad.AddInitScriptAsync("window.refusedByPolicy = []; document.addEventListener('securitypolicyviolation', (e) => refusedByPolicy.push(e.violatedDirective + ' ' + e.blockedURI));");
        await pad.AddInitScriptAsync("localStorage.setItem('tamsel-name', 'Annika-Sophie'); localStorage.setItem('tamsel-avatar', '5');");
        await pad.AddInitScriptAsync($"({PageGame.SCRIPT})({JsonSerializer.Serialize(state.channels)})");
        await pad.GotoAsync(site + (state.inRoom && state.joined ? "?room=" + ROOM : ""));
        if (state.inRoom && !state.joined) await Expect(pad.Locator("#room")).ToBeVisibleAsync();
        if (state.joined)
        {
            await pad.ClickAsync("#joinButton");
            await Expect(pad.Locator("#join")).ToBeHiddenAsync(new() { Timeout = 10000 });
            int passes = await pad.EvaluateAsync<int>("() => window.quizGame.passes");
            await pad.WaitForFunctionAsync("(n) => window.quizGame.passes >= n", passes + 3); // the state's values have arrived and shown
        }
        await Expect(pad.Locator("#avatars button").First).ToBeAttachedAsync(); // the animals are drawn
        if (state.shown.Contains("#picture"))
            await pad.WaitForFunctionAsync("() => { const i = document.getElementById('picture'); return i.complete && i.naturalWidth > 0; }");
        await pad.EvaluateAsync("() => new Promise((done) => requestAnimationFrame(() => requestAnimationFrame(done)))");
        return pad;
    }

    /// <summary>With TAMSEL_LAYOUT_SHOTS set to a folder, each case's screen goes there, to be looked at.</summary>
    private static async Task shoot(IPage pad, string name)
    {
        if (Environment.GetEnvironmentVariable("TAMSEL_LAYOUT_SHOTS") is { Length: > 0 } folder)
            await pad.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(folder, name + ".png") });
    }

    public async Task DisposeAsync()
    {
        if (browser != null) await browser.DisposeAsync();
        front?.close();
    }
}
