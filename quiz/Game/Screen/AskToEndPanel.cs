/*
 * Builds a dimmed full-screen shade with a centred box that asks whether to end the game and names
 * the keys for answering. Everything is laid out once in the constructor and there is no update,
 * so the texts stay as they were looked up then; showing or hiding goes through root.
 */
using Tamsel.Platform;
using Tamsel.Quiz;
using static Tamsel.Samples.QuizGame.ScreenKit;

namespace Tamsel.Samples.QuizGame;

/// <summary>Over a running game, after Escape: whether to end it.</summary>
internal sealed class AskToEndPanel
{
    public readonly SceneObject root;

    public AskToEndPanel(BigScreenParts parts)
    {
        QuizTexts T = parts.T;
        root = panel(parts, "Ask to end");
        UiBuilder.panel(root, "Shade", CENTRE, Vec2f.zero, new Vec2f(1920, 1080), QuizTheme.background.withAlpha(0.85f));
        Image box = UiBuilder.panel(root, "Ask box", CENTRE, Vec2f.zero, new Vec2f(1100, 360), QuizTheme.card, Sprites.rounded);
        // Placed from the centre of the box, not of the screen: the title sits 70 above it and the
        // keys 70 below.
        UiBuilder.label(box.sceneObject, "Ask title", T["screen.askEnd"], CENTRE, new Vec2f(0, 70), new Vec2f(1000, 110), 80, QuizTheme.text, bold: true);
        UiBuilder.label(box.sceneObject, "Ask keys", T["screen.askEnd.keys"], CENTRE, new Vec2f(0, -70), new Vec2f(1000, 60), 38, QuizTheme.muted);
    }
}
