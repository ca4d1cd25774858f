/*
 * Builds two overlays on the pad's canvas: a note that fades in and out, and a nearly opaque sheet
 * for a pad that cannot play. The note works in two calls: show sets the text and starts the fade
 * in, hide starts the fade out. The sheet remembers nothing between calls; each show reads the pad
 * again and sets visibility and wording together.
 */
using Tamsel.Platform;
using static Tamsel.Quiz.PanelKit;

namespace Tamsel.Quiz;

/// <summary>The note that drops in under the top bar for a moment (player one left or came back).</summary>
public sealed class PadToast
{
    public readonly Text text;
    private readonly CanvasGroup group;
    private readonly UIFader fader;

    internal PadToast(SceneObject canvas)
    {
        Image toast = UiBuilder.panel(canvas, "Toast", TOP, new Vec2f(0, -290), new Vec2f(820, 110), QuizTheme.cardEdge, Sprites.pill);
        text = UiBuilder.caption(toast.sceneObject, "", 40, QuizTheme.text);
        // Zero alpha keeps the toast unseen, though active, until the first FadeIn.
        group = toast.sceneObject.add(new CanvasGroup { alpha = 0 });
        fader = toast.sceneObject.add(new UIFader { uiElement = group, timeIN = 0.3f, timeOUT = 0.6f });
    }

    public void show(string said)
    {
        text.text = said;
        fader.FadeIn();
    }

    public void hide() => fader.FadeOut();
}

/// <summary>The sheet over everything when the pad cannot play: the game is full, the host banned it, or removed it.</summary>
public sealed class PadFullPanel
{
    public readonly SceneObject root;
    public readonly Text title, text;

    internal PadFullPanel(SceneObject canvas)
    {
        Image full = UiBuilder.panel(canvas, "Full", CENTRE, Vec2f.zero, new Vec2f(1080, 1920), QuizTheme.background.withAlpha(0.96f));
        title = UiBuilder.label(full.sceneObject, "Full title", "", CENTRE, new Vec2f(0, 80), new Vec2f(1000, 120), 84, QuizTheme.text, bold: true);
        text = UiBuilder.label(full.sceneObject, "Full text", "", CENTRE, new Vec2f(0, -40), new Vec2f(1000, 120), 40, QuizTheme.muted);
        root = full.sceneObject;
        full.sceneObject.setActive(false);
    }

    internal void show(QuizPhoneScreen pad, bool connected)
    {
        QuizTexts texts = pad.texts;
        string phase = pad.phase;
        setActive(root, (pad.gameFull || phase == "removed") && connected);
        // Banned outranks removed, and removed outranks full. The text below repeats this order,
        // so change both together or title and text will disagree.
        setText(title, texts[pad.banned ? "pad.banned.title" : phase == "removed" ? "pad.removed.title" : "pad.full.title"]);
        setText(text, texts[pad.banned ? "pad.banned.text" : phase == "removed" ? "pad.removed.text" : "pad.full.text"]);
    }
}
