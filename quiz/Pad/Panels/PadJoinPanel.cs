/*
 * Lays out the screen a player sees before a game and keeps it current. The constructor makes the
 * widgets once: fixed captions go to fixedTexts with their keys, while changing ones start empty.
 * After that, show fills the changing ones from the pad, its link and the quiz variables, working
 * everything out anew on each call. The arrows, the name field and the join button are exposed as
 * fields; this class does not act on their presses.
 */
using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;
using static Tamsel.Quiz.PanelKit;
using static Tamsel.Quiz.QuizVariables;

namespace Tamsel.Quiz;

/// <summary>The screen before a game: the title, the animal with its arrows, the name, JOIN and what the pad is doing.</summary>
public sealed class PadJoinPanel
{
    public readonly SceneObject root;
    public readonly Image avatar;
    public readonly UiButton avatarBefore, avatarAfter;
    public readonly NameField nameField;
    public readonly UiButton joinButton;
    public readonly Text joinCaption, status, footer;
    private readonly Pulse statusPulse;

    internal PadJoinPanel(SceneObject join, FixedTexts fixedTexts)
    {
        root = join;
        // Created with empty text and handed over with its key; show never writes the labels
        // treated this way.
        fixedTexts.fix(UiBuilder.label(join, "Title", "", TOP, new Vec2f(0, -320), new Vec2f(1000, 150), 128, QuizTheme.accent, bold: true), "pad.title");
        fixedTexts.fix(UiBuilder.label(join, "Tagline", "", TOP, new Vec2f(0, -425), new Vec2f(1000, 60), 44, QuizTheme.muted), "pad.tagline");
        // the animal the player shows beside the name, picked with the arrows
        fixedTexts.fix(UiBuilder.label(join, "Animal caption", "", TOP, new Vec2f(0, -490), new Vec2f(820, 44), 30, QuizTheme.muted, bold: true), "pad.avatar", upper: true);
        avatar = UiBuilder.panel(join, "Animal", TOP, new Vec2f(0, -590), new Vec2f(150, 150), ColorRgba.white);
        avatarBefore = arrow(join, -1);
        avatarAfter = arrow(join, 1);

        Image nameCard = UiBuilder.panel(join, "Name card", CENTRE, new Vec2f(0, 130), new Vec2f(900, 300), QuizTheme.card, Sprites.rounded);
        fixedTexts.fix(UiBuilder.label(nameCard.sceneObject, "Name caption", "", TOP, new Vec2f(0, -55), new Vec2f(820, 50), 34, QuizTheme.muted, bold: true), "pad.name", upper: true);
        Text name = UiBuilder.label(nameCard.sceneObject, "Name", "", CENTRE, new Vec2f(0, -20), new Vec2f(820, 110), 80, QuizTheme.text, bold: true);
        name.wrap = false;
        UiBuilder.panel(nameCard.sceneObject, "Name line", BOTTOM, new Vec2f(0, 60), new Vec2f(760, 6), QuizTheme.accent);
        // Needs the name label built first, because the field is given it as shown. The field sits
        // on the panel's root, not on the card.
        nameField = join.add(new NameField { shown = name });

        Image button = UiBuilder.panel(join, "Join", CENTRE, new Vec2f(0, -250), new Vec2f(820, 230), QuizTheme.accent, Sprites.pill);
        joinCaption = UiBuilder.caption(button.sceneObject, "", 80, QuizTheme.background);
        joinButton = button.sceneObject.add(new UiButton { normalColor = QuizTheme.accent, highlightedColor = ColorRgba.bytes(255, 190, 90), pressedColor = PhoneTheme.accentDark, selectedColor = QuizTheme.accent });
        (status, statusPulse) = chip(join, "Join status", new Vec2f(0, -440));
        footer = UiBuilder.label(join, "Footer", "", BOTTOM, new Vec2f(0, 110), new Vec2f(1000, 50), 34, QuizTheme.muted);
    }

    /// <summary>
    /// The step gives the side as well as the object's name and glyph: -1 puts the arrow at x =
    /// -190 and 1 at x = 190, both level with the animal at y = -590.
    /// </summary>
    private static UiButton arrow(SceneObject join, int step)
    {
        Image arrow = UiBuilder.panel(join, step < 0 ? "Animal before" : "Animal after", TOP, new Vec2f(step * 190, -590), new Vec2f(120, 120), QuizTheme.card, Sprites.circle);
        UiBuilder.caption(arrow.sceneObject, step < 0 ? "◀" : "▶", 56, QuizTheme.text);
        return arrow.sceneObject.add(new UiButton { normalColor = QuizTheme.card, highlightedColor = QuizTheme.cardEdge, pressedColor = QuizTheme.cardEdge, selectedColor = QuizTheme.card });
    }

    /// <summary>JOIN's caption as the link searches and joins, a hint or what the pad is doing, the animal, and this phone's address.</summary>
    internal void show(QuizPhoneScreen pad, string? hint)
    {
        QuizTexts texts = pad.texts;
        VariableStore vars = pad.engine.variables;
        CURRENT_CLIENT_STATE state = pad.link.clientState;
        // True in every state but NotConnected, so it covers joining as well as the search itself.
        bool searching = state != CURRENT_CLIENT_STATE.NotConnected;
        setText(joinCaption, texts[state switch
        {
            CURRENT_CLIENT_STATE.NotConnected => "pad.join",
            CURRENT_CLIENT_STATE.Broadcasting => "pad.join.searching",
            _ => "pad.join.joining",
        }]);
        // A hint wins over everything, and an empty one would blank the status, since only null
        // falls through. Without one, searching and gameEnded choose among four texts: not
        // connected after a finished game gives "pad.status.ended".
        string said = hint ?? (searching ? texts[pad.gameEnded ? "pad.status.endedLooking" : "pad.status.looking"]
            : texts[pad.gameEnded ? "pad.status.ended" : "pad.status.typeName"]);
        setText(status, said);
        // The pulse marks work in progress, so a hint stands still even while the link is
        // searching.
        statusPulse.set(searching && hint == null);
        int id = vars.getIntegerVar(GAME_ID, true);
        showAvatar(avatar, pad.avatar);
        string me = pad.link.myIPAddress;
        string phone = texts.say("pad.footer.phone", me);
        // With a game id above 0 the phone phrase becomes an argument of the game phrase;
        // otherwise it stands alone.
        setText(footer, id > 0 ? texts.say("pad.footer.game", phone, id) : phone);
    }
}
