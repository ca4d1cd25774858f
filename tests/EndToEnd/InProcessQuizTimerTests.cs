using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.EndToEnd;

/// <summary>
/// The game and a desktop pad in one process on one clock: the seconds the pad shows, in the
/// countdown and while a question runs, are the game's, with its extra time in them and standing
/// still while the host pauses; the pad counts none of its own.
/// </summary>
public class InProcessQuizTimerTests
{
    private static readonly QuizBank bank = QuizBank.parse("""
        { "title": "t", "questions": [ { "question": "one", "answers": ["a", "b", "c", "d"], "right": "B" } ] }
        """, "timer.json");

    /// <summary>What the pad shows now: the countdown's number, the question's seconds, or nothing.</summary>
    private static (string where, int? seconds) shownOn(InProcessParty.End pad) => pad.inside<(string, int?)>(() =>
    {
        QuizPhoneScreen screen = pad.engine.findFirst<QuizPhoneScreen>()!;
        if (screen.lobbyPanel.countdownNumber.sceneObject.activeInHierarchy) return ("countdown", int.Parse(screen.lobbyPanel.countdownNumber.text));
        if (screen.questionPanel.timer.activeInHierarchy) return ("question", int.Parse(screen.questionPanel.timerText.text.Split(' ')[0]));
        return ("", null);
    });

    [Fact]
    public void the_pad_shows_the_games_seconds_through_the_countdown_extra_time_and_a_pause()
    {
        using var party = new InProcessParty();
        var settings = new QuizSettings { count = 1, secondsPerQuestion = 6, extraSeconds = 4, countdownSeconds = 3, minPlayers = 1, revealSeconds = 2, seed = 1 };
        InProcessParty.End game = party.add(1, QuizGameScene.build, new QuizGameSetup(settings, bank), 1920, 1080);
        InProcessParty.End pad = party.add(2, QuizPhoneScene.build, screenWidth: 450, screenHeight: 800);
        QuizMatch match = game.inside(() => game.engine.findFirst<QuizHost>()!.match);
        // the pad's bot joins and taps READY; then nobody answers, so the question runs its whole time
        pad.engine.inputSource = QuizPhoneScene.bot(pad.host.input, pad.engine);
        Assert.True(party.roundsUntil(() => match.players.Count == 1 && match.players[0].ready, most: 60 * 20), string.Join(" | ", party.log.TakeLast(6)));
        pad.engine.inputSource = pad.host.input;

        var shown = new List<(string where, int seconds, bool paused)>();
        var lastSaid = new Queue<int>();
        int steady = 0, pausedRounds = 0;
        bool pausedOnce = false;
        ColorRgba? ringWhilePaused = null;
        bool revealed = party.roundsUntil(() =>
        {
            int said = game.inside(() => match.secondsShown(TamselController.link.clock.seconds));
            (string where, int? seconds) = shownOn(pad);
            if (seconds is int s) shown.Add((where, s, match.paused));
            // a value the game has held for a few rounds is the one the pad shows
            lastSaid.Enqueue(said);
            if (lastSaid.Count > 6) lastSaid.Dequeue();
            if (seconds != null && lastSaid.Count == 6 && lastSaid.All(v => v == said))
            {
                Assert.Equal(said, seconds);
                steady++;
            }
            // the host pauses with 7 seconds left, for three seconds: longer than a second of the pad's own clock would allow
            if (!pausedOnce && match.phase == QuizPhase.Question && said == 7)
            {
                pausedOnce = true;
                game.host.input.tapKey(KeyCode.P);
            }
            if (match.paused && ++pausedRounds == 3 * 60)
            {
                ringWhilePaused = pad.inside(() => pad.engine.findFirst<QuizPhoneScreen>()!.questionPanel.timerRing.color);
                game.host.input.tapKey(KeyCode.P);
            }
            return match.phase == QuizPhase.Reveal && game.inside(() => match.phaseElapsed(TamselController.link.clock.seconds)) > 0.2;
        }, most: 60 * 30);

        Assert.True(revealed, $"the game is at {match.phase}; log tail: {string.Join(" | ", party.log.TakeLast(6))}");
        Assert.True(steady > 600, $"only {steady} steady moments compared");
        // the countdown 3, 2, 1, then the question's own time with its extra time, every second of it down to 0
        Assert.Equal(new[] { 3, 2, 1 }, runs(shown.Where(m => m.where == "countdown").Select(m => m.seconds)));
        Assert.Equal(Enumerable.Range(0, 11).Reverse(), runs(shown.Where(m => m.where == "question").Select(m => m.seconds)));
        // while paused the pad's seconds stood still, and it showed them as paused
        List<int> duringPause = shown.Where(m => m.paused && m.where == "question").Select(m => m.seconds).Skip(10).ToList();
        Assert.True(duringPause.Count > 2 * 60, $"{duringPause.Count} rounds paused");
        Assert.All(duringPause, s => Assert.Equal(7, s));
        Assert.Equal(QuizTheme.cardEdge, ringWhilePaused);
        // the question showed its seconds for its 10 s and the 3 s of the pause
        double questionRounds = shown.Count(m => m.where == "question");
        Assert.InRange(questionRounds / 60, 12.8, 13.6);
        Assert.Equal(("", (int?)null), shownOn(pad)); // the reveal shows no time
    }

    /// <summary>A sequence with each run of equal values once: 3 3 2 2 1 gives 3 2 1.</summary>
    private static List<int> runs(IEnumerable<int> values)
    {
        var kept = new List<int>();
        foreach (int v in values)
            if (kept.Count == 0 || kept[^1] != v) kept.Add(v);
        return kept;
    }
}
