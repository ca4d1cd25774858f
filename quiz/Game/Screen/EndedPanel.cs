using Tamsel.Platform;
using Tamsel.Quiz;
using static Tamsel.Samples.QuizGame.ScreenKit;

namespace Tamsel.Samples.QuizGame;

/// <summary>The game ended: said over everything while the pads are told, before the window closes.</summary>
internal sealed class EndedPanel
{
    public readonly SceneObject root;

    public EndedPanel(BigScreenParts parts)
    {
        root = panel(parts, "Ended");
        UiBuilder.panel(root, "Ended shade", CENTRE, Vec2f.zero, new Vec2f(1920, 1080), QuizTheme.background);
        UiBuilder.label(root, "Ended title", parts.T["screen.ended"], CENTRE, Vec2f.zero, new Vec2f(1700, 130), 100, QuizTheme.text, bold: true);
    }
}
