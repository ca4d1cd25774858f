using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Quiz.PanelKit;

namespace Tamsel.Quiz;

/// <summary>The top bar on every screen: the title, who this pad is in which game, the connection badge and the leave button.</summary>
public sealed class PadHeader
{
    public readonly SceneObject root;
    public readonly Text header, subheader;
    public readonly SceneObject connectSymbol, disconnectSymbol;
    public readonly ConnectionClientController connection;
    public readonly ButtonClientController exit;

    private static readonly Sprite connectSprite = new("connect", SpriteShape.Ring, 0.14f, PhoneTheme.muted);
    private static readonly Sprite disconnectSprite = new("connected", SpriteShape.Circle, 0, QuizTheme.right);
    private static readonly Sprite linkSprite = new("link", SpriteShape.Ring, 0.1f, QuizTheme.accent);

    /// <summary>Built after the question's and the lobby's buttons: the leave button registers last of the nine, in the contract's order.</summary>
    internal PadHeader(SceneObject bar, FixedTexts fixedTexts, Cues cues)
    {
        root = bar;
        Image strip = UiBuilder.panel(bar, "Top strip", TOP, Vec2f.zero, new Vec2f(1080, 200), QuizTheme.card, null, TOP);
        header = fixedTexts.fix(UiBuilder.label(strip.sceneObject, "Header", "", CENTRE, new Vec2f(10, 18), new Vec2f(560, 70), 50, QuizTheme.text, bold: true), "pad.title");
        subheader = UiBuilder.label(strip.sceneObject, "Subheader", "", CENTRE, new Vec2f(10, -42), new Vec2f(560, 50), 32, QuizTheme.muted);
        subheader.wrap = false;

        Image badge = UiBuilder.panel(bar, "Connection", new Vec2f(1, 1), new Vec2f(-110, -100), new Vec2f(150, 150), QuizTheme.cardEdge, Sprites.circle);
        // The control paints its symbols white or clear; their own colours live in their sprites.
        Image connect = UiBuilder.panel(badge.sceneObject, "Connect symbol", CENTRE, Vec2f.zero, new Vec2f(96, 96), ColorRgba.white, connectSprite);
        Image disconnect = UiBuilder.panel(badge.sceneObject, "Disconnect symbol", CENTRE, Vec2f.zero, new Vec2f(70, 70), ColorRgba.white, disconnectSprite);
        Image wifi = UiBuilder.panel(badge.sceneObject, "Link symbol", CENTRE, Vec2f.zero, new Vec2f(132, 132), ColorRgba.white, linkSprite);
        connectSymbol = connect.sceneObject;
        disconnectSymbol = disconnect.sceneObject;
        connection = badge.sceneObject.add(new ConnectionClientController { connectImage = connect, disconnectImage = disconnect, wifiImage = wifi });
        exit = quizButton(bar, QuizContract.EXIT, "", new Vec2f(0, 1), new Vec2f(150, -100), new Vec2f(230, 100), QuizTheme.cardEdge, 40, out Text leave);
        fixedTexts.fix(leave, "pad.leave");
        exit.exitmygame = cues.exit();
    }

    /// <summary>Who this pad is: not in a game, the game ended or is silent, or the player's name and seat.</summary>
    internal void show(QuizPhoneScreen pad, bool connected, string name)
    {
        QuizTexts texts = pad.texts;
        connectSymbol.setActive(!connected);
        disconnectSymbol.setActive(connected);
        setText(subheader, !connected ? texts["pad.sub.notInGame"] : pad.gameEnded ? texts["pad.sub.ended"] : pad.link.gameNotAnswering ? texts["pad.sub.silent"]
            : pad.playerNumber > 0 ? texts.say("pad.sub.player", name, pad.playerNumber) : name);
    }
}
