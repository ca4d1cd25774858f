using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.QuizGame;

/// <summary>The big screen's cues in the order a game plays them, on the headless host's recording sound.</summary>
public class QuizSoundsTests : IDisposable
{
    private readonly OwnLink own = new(); // the quiz's clock is its link's
    private readonly HeadlessHost host = new(1920, 1080);

    public QuizSoundsTests() => TamselController.link.clock.use(() => host.engine.time.realTimeSinceStart);

    [Fact]
    public void a_tick_each_second_of_the_countdown_and_the_last_five_then_time_up_the_reveal_and_the_podium()
    {
        var match = new QuizMatch(QuizBank.load(QuizBank.defaultFile), new QuizSettings { count = 2, secondsPerQuestion = 8 }, new Random(3));
        SceneObject game = host.engine.createObject("Game");
        game.add(new RunsTheMatch { match = match });
        game.add(new QuizSounds { match = match });
        QuizPlayer ana = match.join("127.0.0.2")!, bo = match.join("127.0.0.3")!;
        match.start(TamselController.link.clock.seconds);
        host.runSeconds(match.settings.countdownSeconds + 8.5);       // the first question runs out
        host.runSeconds(match.settings.revealSeconds + match.settings.scoresSeconds + 1);
        match.answer(ana, 0, 500, TamselController.link.clock.seconds);                      // the second: everyone answers at once, no time-up
        match.answer(bo, 1, 500, TamselController.link.clock.seconds);
        host.runSeconds(match.settings.revealSeconds + 1);
        Assert.Equal(QuizPhase.Podium, match.phase);

        var cues = ((RecordingSound)host.engine.sound).recorded.Select(c => c.cue).ToList();
        string[] expected =
        {
            "countdown", "countdown", "countdown",
            "last-seconds", "last-seconds", "last-seconds", "last-seconds", "last-seconds", "time-up", "reveal",
            "reveal", "podium",
        };
        Assert.Equal(expected, cues);
    }

    /// <summary>The match moves on each frame, as the host moves it.</summary>
    private sealed class RunsTheMatch : Component
    {
        public QuizMatch match = null!;
        protected override void onEachFrame() => match.update(QuizHost.nowFor(this));
    }

    public void Dispose()
    {
        host.Dispose();
        own.Dispose();
    }
}
