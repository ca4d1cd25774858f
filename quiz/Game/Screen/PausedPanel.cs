using Tamsel.Platform;
using Tamsel.Quiz;
using static Tamsel.Samples.QuizGame.ScreenKit;

namespace Tamsel.Samples.QuizGame;

/// <summary>The pause, in the header: over nothing it paused for, so the question, its reveal and the standings stay in sight.</summary>
internal sealed class PausedPanel
{
    public readonly SceneObject root;

    public PausedPanel(BigScreenParts parts)
    {
        QuizTexts T = parts.T;
        root = panel(parts, "Paused");
        Image box = UiBuilder.panel(root, "Paused box", TOP_RIGHT, new Vec2f(-230, -80), new Vec2f(940, 130), QuizTheme.card, Sprites.rounded, new Vec2f(1, 0.5f)); // over the game's line, short of the corner code
        UiBuilder.label(box.sceneObject, "Paused title", T["screen.paused"], new Vec2f(0, 0.5f), new Vec2f(40, 0), new Vec2f(340, 110), 80, QuizTheme.accent, TextAnchor.MiddleLeft, bold: true, pivot: new Vec2f(0, 0.5f));
        UiBuilder.label(box.sceneObject, "Paused keys", T["screen.paused.keys"], new Vec2f(1, 0.5f), new Vec2f(-40, 0), new Vec2f(540, 60), 36, QuizTheme.text, TextAnchor.MiddleRight, pivot: new Vec2f(1, 0.5f));
    }
}
