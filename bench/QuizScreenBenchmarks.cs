using BenchmarkDotNet.Attributes;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Samples.QuizGame;

namespace Tamsel.Bench;

/// <summary>
/// A big-screen frame of the quiz with 500 players, and with 10,000 (a room's crowd): the engine's frame (the host and the big
/// screen's logic and layout) and the window's preparation of its drawing (the UI batch, no
/// graphics device), in the lobby, while a question runs with half of them answered, and on the
/// standings. The target is under 1 ms.
/// </summary>
[MemoryDiagnoser]
public class QuizScreenBenchmarks
{
    [Params(500, 10_000)] public int players;
    [Params("lobby", "question", "scores")] public string screen = "";
    /// <summary>Every player with an animal, in four teams: the crowd views with their pictures and the teams' standings.</summary>
    [Params(false, true)] public bool teamsAndAnimals;

    private GameEngine engine = null!;
    private readonly UiBatch batch = new();
    private readonly ManualClock clock = new();

    [GlobalSetup]
    public void setUp()
    {
        TamselController.reset();
        TamselController.peerType = TamselConstants.PEERTYPE_SERVER;
        TamselController.link.clock.use(() => clock.realTimeSinceStart);
        engine = new GameEngine(clock);
        (engine.screen.width, engine.screen.height) = (1920, 1080);
        var settings = new QuizSettings { count = 5, secondsPerQuestion = 600, maxPlayers = players, teams = teamsAndAnimals ? 4 : 0 };
        QuizBank bank = QuizBank.load(QuizBank.defaultFile);
        var match = new QuizMatch(bank, settings, new Random(1));
        SceneObject canvas = UiBuilder.canvas(engine, "Canvas", 1920, 1080);
        SceneObject game = engine.createObject("Quiz");
        var host = game.add(new QuizHost { match = match });
        game.add(new QuizBigScreen { match = match, host = host, canvas = canvas, bankTitle = "bench" });
        for (int i = 0; i < players; i++)
        {
            QuizPlayer p = match.join($"127.9.{i / 250}.{i % 250 + 1}")!;
            match.setName(p, $"Player name {i + 1}");
            if (teamsAndAnimals) match.pickAvatar(p, i % Tamsel.Quiz.QuizAvatars.COUNT + 1);
            if (i % 3 == 0) match.setReady(p);
        }
        run(2);
        if (screen != "lobby")
        {
            match.start(clock.realTimeSinceStart);
            run((int)(match.settings.countdownSeconds * 60) + 5);
            for (int i = 0; i < players / 2; i++) match.answer(match.players[i], i % 4, 1000 + i, clock.realTimeSinceStart);
            if (screen == "scores")
            {
                match.revealNow(clock.realTimeSinceStart);
                run((int)(match.settings.revealSeconds * 60) + 5);
            }
        }
        run(2);
        batch.prepare(engine);
    }

    private void run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            clock.advance(1 / 60.0);
            engine.runFrame();
        }
    }

    [Benchmark]
    public int bigScreenFrame()
    {
        engine.runFrame();
        batch.prepare(engine);
        return batch.count;
    }
}
