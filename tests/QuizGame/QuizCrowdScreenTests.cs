/*
 * Runs the quiz's big screen headless with 180 players and reads the texts it shows in the lobby,
 * during a question and at the scores. The constructor builds one QuizMatch and gives it to both
 * the QuizHost and the QuizBigScreen; the tests then act on that match directly and run frames so
 * that the screen catches up. Match time comes from the engine's clock, so running simulated
 * seconds is what carries the match from phase to phase.
 */
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.QuizGame;

/// <summary>The big screen with a crowd: names as a cloud in the lobby, the answers counted, the top ten standings; and every place computed at once as one by one.</summary>
public class QuizCrowdScreenTests : IDisposable
{
    /// <summary>The test's own link, which the static facade acts on (see <see cref="OwnLink"/>).</summary>
    private readonly OwnLink own = new();
    private readonly HeadlessHost host = new(1920, 1080);
    private readonly QuizMatch match;

    public QuizCrowdScreenTests()
    {
        TamselController.peerType = TamselConstants.PEERTYPE_SERVER;
        // Ties the link's clock to engine time, so the timestamps passed to the match advance with
        // runSeconds rather than with real time.
        TamselController.link.clock.use(() => host.engine.time.realTimeSinceStart);
        match = new QuizMatch(QuizBank.load(QuizBank.defaultFile), new QuizSettings { count = 3, secondsPerQuestion = 60, maxPlayers = 500 }, new Random(2));
        SceneObject canvas = UiBuilder.canvas(host.engine, "Canvas", 1920, 1080);
        SceneObject game = host.engine.createObject("Quiz");
        var quiz = game.add(new QuizHost { match = match });
        game.add(new QuizBigScreen { match = match, host = quiz, canvas = canvas, bankTitle = "crowd" });
        for (int i = 0; i < 180; i++) match.setName(match.join($"127.9.0.{i + 1}")!, $"Guest {i + 1}");
        host.runFrames(2);
    }

    private string text(string name) => host.engine.find(name)!.getComponent<Text>()!.text;

    [Fact]
    public void a_crowd_is_a_cloud_of_names_then_a_count_of_answers_then_the_top_ten()
    {
        Assert.False(host.engine.find("Seats")!.activeSelf);
        string cloud = text("Name cloud");
        Assert.StartsWith("Guest\u00A0180    Guest\u00A0179", cloud); // the newest first, each name on one line
        // 180 guests less the 60 counted here leaves 120 names written out.
        Assert.EndsWith("…\u00A0and\u00A060\u00A0more", cloud);
        Assert.Contains("180 players, 0 ready", text("Lobby count"));
        Assert.Equal("Write your own questions: tamsel quiz-editor questions.json, then play them with --questions questions.json", text("Editor line")); // for the host

        match.start(TamselController.link.clock.seconds);
        // The extra tenth of a second carries the match past the end of the countdown, so that
        // answers are taken.
        host.runSeconds(match.settings.countdownSeconds + 0.1);
        // The picks rotate through the four answers. Guests 124 to 180 stay silent, so the
        // question is still open and is ended by hand below.
        for (int i = 0; i < 123; i++) match.answer(match.players[i], i % 4, 1000 + i, TamselController.link.clock.seconds);
        host.runFrame();
        Assert.Equal("123 of 180 answered", text("Answered"));

        match.revealNow(TamselController.link.clock.seconds);
        host.runSeconds(match.settings.revealSeconds + 0.1);
        Assert.Equal(QuizPhase.Scores, match.phase);
        var rows = Enumerable.Range(1, 10).Select(i => host.engine.find($"Row {i}")!).ToList();
        Assert.All(rows, r => Assert.True(r.activeSelf));
        // The expected leader is taken from the match itself, so the row is checked against the
        // standings and not against a fixed name.
        QuizPlayer best = match.standings()[0];
        Assert.StartsWith($"1st  {best.name}", rows[0].findChild("Name")!.getComponent<Text>()!.text);
    }

    [Fact]
    public void every_place_at_once_is_each_players_place_with_ties_shared()
    {
        match.start(TamselController.link.clock.seconds);
        host.runSeconds(match.settings.countdownSeconds + 0.1);
        var random = new Random(9);
        // Four answers and three times (0, 10000 or 20000) give at most 12 combinations for 180
        // players.
        foreach (QuizPlayer p in match.players) match.answer(p, random.Next(4), random.Next(0, 3) * 10000, TamselController.link.clock.seconds); // few distinct times: many ties
        match.revealNow(TamselController.link.clock.seconds);
        IReadOnlyDictionary<QuizPlayer, int> places = match.places();
        Assert.All(match.players, p => Assert.Equal(match.placeOf(p), places[p]));
        Assert.True(places.Values.Distinct().Count() < match.players.Count); // ties there were
    }

    public void Dispose()
    {
        // The clock's delegate reads this host's engine, so it is detached before the host is
        // disposed.
        TamselController.link.clock.use(null);
        host.Dispose();
        own.Dispose();
    }
}
