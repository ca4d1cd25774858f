using Tamsel.ClientControls;
using Tamsel.Platform;

namespace Tamsel.Quiz;

/// <summary>What every panel of the pad builds with and shows through: anchors, the quiz button, the status chip, and setters that touch nothing unchanged.</summary>
internal static class PanelKit
{
    public static readonly Vec2f CENTRE = new(0.5f, 0.5f);
    public static readonly Vec2f TOP = new(0.5f, 1f);
    public static readonly Vec2f BOTTOM = new(0.5f, 0f);

    private static readonly Sprite buttonSprite = new("quiz button", SpriteShape.RoundedRectangle, 0.16f);
    private static readonly Sprite buttonPressed = new("quiz button pressed", SpriteShape.RoundedRectangle, 0.16f, ColorRgba.bytes(150, 150, 150));

    public static ButtonClientController quizButton(SceneObject parent, string name, string caption, Vec2f anchor, Vec2f at, Vec2f size, ColorRgba color, float fontSize, out Text captionText)
    {
        Image image = UiBuilder.panel(parent, name, anchor, at, size, color, buttonSprite);
        captionText = UiBuilder.caption(image.sceneObject, caption, fontSize, QuizTheme.text);
        return image.sceneObject.add(new ButtonClientController { controlName = name, buttonPressedSprite = buttonPressed });
    }

    /// <summary>A status line on a soft pill that can pulse.</summary>
    public static (Text, Pulse) chip(SceneObject parent, string name, Vec2f at)
    {
        Image pill = UiBuilder.panel(parent, name, CENTRE, at, new Vec2f(900, 90), QuizTheme.card, Sprites.pill);
        Text text = UiBuilder.caption(pill.sceneObject, "", 40, QuizTheme.muted, bold: false);
        return (text, new Pulse(pill.sceneObject.add(new alphaBlink())));
    }

    public static void showAvatar(Image image, int avatar)
    {
        if (QuizAvatars.sprite(avatar) is { } sprite && image.sprite != sprite) image.sprite = sprite;
    }

    public static void setText(Text t, string text)
    {
        if (t.text != text) t.text = text;
    }

    public static void setActive(SceneObject obj, bool active)
    {
        if (obj.activeSelf != active) obj.setActive(active);
    }
}

/// <summary>A chip's pulse, started and stopped only when it changes.</summary>
internal sealed class Pulse
{
    private readonly alphaBlink blinker;
    private bool blinking;

    public Pulse(alphaBlink blinker) => this.blinker = blinker;

    public void set(bool on)
    {
        if (on == blinking) return;
        blinking = on;
        if (on)
        {
            blinker.startBlink();
            return;
        }
        blinker.cancelScheduled("animateImage"); // and back to full strength
        if (blinker.myImage != null) blinker.myImage.color = blinker.myImage.color.withAlpha(1f);
        blinker.currentTextColor.a = 1f;
        if (blinker.myText != null) blinker.myText.color = blinker.currentTextColor;
    }
}

/// <summary>The labels whose text changes only with the language, each with its key (in capitals where the design has them).</summary>
public sealed class FixedTexts
{
    private readonly List<(Text label, string key, bool upper)> labels = new();

    public IReadOnlyList<(Text label, string key, bool upper)> all => labels;

    /// <summary>A label of the fixed kind, with its key.</summary>
    public Text fix(Text label, string key, bool upper = false)
    {
        labels.Add((label, key, upper));
        return label;
    }

    public void speak(QuizTexts texts)
    {
        foreach ((Text label, string key, bool upper) in labels) label.text = upper ? texts[key].ToUpper(texts.culture) : texts[key];
    }
}
