/*
 * Keeps one line of key hints at the foot of the screen in step with what the host can do now. The
 * label hangs on the canvas itself, with no root of its own to switch. Each update picks a text
 * from the phase passed in and the state of the host and match.
 */
using Tamsel.Platform;
using Tamsel.Quiz;
using static Tamsel.Samples.QuizGame.ScreenKit;

namespace Tamsel.Samples.QuizGame;

/// <summary>The host's keys of the moment, in a line at the foot of the screen.</summary>
internal sealed class KeysFooter
{
    private readonly BigScreenParts parts;
    private readonly Text line;

    public KeysFooter(BigScreenParts parts)
    {
        this.parts = parts;
        line = UiBuilder.label(parts.canvas, "Keys", "", BOTTOM, new Vec2f(0, 14), new Vec2f(1800, 26), 22, QuizTheme.muted);
    }

    public void update(QuizPhase phase) => set(line, keysNow(phase));

    /// <summary>
    /// The first match wins: the open player list, then waiting for players to return, then a
    /// pause, and only then the phase. The paced case covers both Reveal and Scores and must stand
    /// before the plain one, which would otherwise take them.
    /// </summary>
    private string keysNow(QuizPhase phase)
    {
        QuizMatch match = parts.match;
        QuizTexts T = parts.T;
        if (parts.host.listingPlayers) return T["screen.keys.list"];
        if (match.waitingForReturns) return T.say("screen.keys.resume", match.seated.Count(p => p.connected), match.seatedCount);
        if (match.paused) return T["screen.keys.paused"];
        return T[phase switch
        {
            QuizPhase.Lobby => "screen.keys.lobby",
            QuizPhase.Countdown => "screen.keys.countdown",
            QuizPhase.Question => "screen.keys.question",
            QuizPhase.Reveal or QuizPhase.Scores when match.settings.hostPaced => "screen.keys.paced",
            QuizPhase.Reveal or QuizPhase.Scores => "screen.keys.next",
            _ => "screen.keys.podium",
        }];
    }
}
