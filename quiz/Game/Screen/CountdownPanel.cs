/*
 * Shows the whole seconds left before the first question as one large number over a fixed line of
 * text. The constructor lays out both labels, and update rewrites only the number from the match's
 * clock.
 */
using Tamsel.Platform;
using Tamsel.Quiz;
using static Tamsel.Samples.QuizGame.ScreenKit;

namespace Tamsel.Samples.QuizGame;

/// <summary>The seconds before the first question, large.</summary>
internal sealed class CountdownPanel
{
    private readonly BigScreenParts parts;
    public readonly SceneObject root;
    private readonly Text number;

    public CountdownPanel(BigScreenParts parts)
    {
        this.parts = parts;
        root = panel(parts, "Countdown");
        number = UiBuilder.label(root, "Number", "3", CENTRE, new Vec2f(0, 40), new Vec2f(800, 420), 380, QuizTheme.accent, bold: true);
        UiBuilder.label(root, "Get ready", parts.T["screen.countdown"], CENTRE, new Vec2f(0, -240), new Vec2f(1200, 100), 80, QuizTheme.text, bold: true);
    }

    /// <summary>
    /// Rounded up, so 2.1 seconds left still reads 3, and held at 1 so that a last frame at or past
    /// zero does not show 0.
    /// </summary>
    public void update(double now) => set(number, Math.Max(1, (int)Math.Ceiling(parts.match.secondsLeft(now))).ToString());
}
