using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;

namespace Tamsel.Samples.QuizGame;

/// <summary>What every panel of the big screen is built on: the game it shows, the host that runs it, and where it draws.</summary>
internal sealed record BigScreenParts(GameEngine engine, SceneObject canvas, QuizMatch match, QuizHost host)
{
    public QuizTexts T => match.settings.texts;
    /// <summary>A game that serves browser pads shows where to join, and gives its lobby room for the code.</summary>
    public bool web { get; } = engine.link.joinUrls.Any();
}

/// <summary>The anchors, builders and setters the big screen's panels share.</summary>
internal static class ScreenKit
{
    public static readonly Vec2f CENTRE = new(0.5f, 0.5f), TOP = new(0.5f, 1), BOTTOM = new(0.5f, 0), TOP_LEFT = new(0, 1), TOP_RIGHT = new(1, 1);

    /// <summary>A panel's own object over the whole canvas, hidden or shown as one.</summary>
    public static SceneObject panel(BigScreenParts parts, string name)
    {
        SceneObject obj = parts.engine.createObject(name, parts.canvas);
        obj.addRect().stretch();
        return obj;
    }

    /// <summary>A player's animal on a card, at its left: hidden until the player has one.</summary>
    public static Image avatarImage(SceneObject card, Vec2f at, float size)
    {
        Image image = UiBuilder.panel(card, "Animal", new Vec2f(0, 0.5f), at, new Vec2f(size, size), ColorRgba.white, null, new Vec2f(0, 0.5f));
        image.sceneObject.setActive(false);
        return image;
    }

    /// <summary>Shows the animal (0: none); the picture is set only when it changes.</summary>
    public static void showAvatar(Image image, int avatar)
    {
        Sprite? sprite = QuizAvatars.sprite(avatar);
        if (image.sceneObject.activeSelf != (sprite != null)) image.sceneObject.setActive(sprite != null);
        if (sprite != null && image.sprite != sprite) image.sprite = sprite;
    }

    /// <summary>Sets a text only when it changed, so an unchanged frame lays nothing out again.</summary>
    public static void set(Text t, string text)
    {
        if (t.text != text) t.text = text;
    }

    /// <summary>Shows or hides an object, touching it only when that changes.</summary>
    public static void show(SceneObject obj, bool on)
    {
        if (obj.activeSelf != on) obj.setActive(on);
    }
}
