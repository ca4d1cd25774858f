/*
 * Draws the host's list of players over a shaded screen, using ten row cards built once and
 * refilled on each update. The chosen row, the name being typed and any pending removal or ban
 * live in the host object; this panel only reads them and changes nothing in the game. A row shows
 * number, name and points, and the hint beneath follows what the host is in the middle of doing.
 */
using Tamsel.Platform;
using Tamsel.Quiz;
using static Tamsel.Samples.QuizGame.ScreenKit;

namespace Tamsel.Samples.QuizGame;

/// <summary>The players by seat (Tab), a window of them around the chosen one, for the host to rename, remove or ban one.</summary>
internal sealed class HostListPanel
{
    private const int ROWS = 10;

    private readonly BigScreenParts parts;
    public readonly SceneObject root;
    private readonly Image[] cards = new Image[ROWS], avatars = new Image[ROWS];
    private readonly Text[] texts = new Text[ROWS];
    private readonly Text hint;

    public HostListPanel(BigScreenParts parts)
    {
        this.parts = parts;
        root = panel(parts, "Player list");
        UiBuilder.panel(root, "List shade", CENTRE, Vec2f.zero, new Vec2f(1920, 1080), QuizTheme.background.withAlpha(0.85f));
        Image box = UiBuilder.panel(root, "List box", CENTRE, Vec2f.zero, new Vec2f(1000, 880), QuizTheme.card, Sprites.rounded);
        UiBuilder.label(box.sceneObject, "List title", parts.T["screen.list"], TOP, new Vec2f(0, -60), new Vec2f(900, 80), 56, QuizTheme.text, bold: true);
        for (int i = 0; i < ROWS; i++)
        {
            // Rows step down by 62 and are 54 high, which leaves a gap of 8 between cards.
            cards[i] = UiBuilder.panel(box.sceneObject, $"Listed {i + 1}", TOP, new Vec2f(0, -150 - i * 62), new Vec2f(900, 54), QuizTheme.cardEdge, Sprites.rounded);
            avatars[i] = avatarImage(cards[i].sceneObject, new Vec2f(16, 0), 46);
            texts[i] = UiBuilder.label(cards[i].sceneObject, "Text", "", new Vec2f(0, 0.5f), new Vec2f(74, 0), new Vec2f(800, 50), 32, QuizTheme.text, TextAnchor.MiddleLeft, pivot: new Vec2f(0, 0.5f));
            texts[i].wrap = false;
        }
        hint = UiBuilder.label(box.sceneObject, "List hint", "", BOTTOM, new Vec2f(0, 50), new Vec2f(900, 50), 30, QuizTheme.muted);
    }

    /// <summary>
    /// Fills the rows, then the hint. A pending ban also has removalAsked set, so the hint tests
    /// for the ban before the plain removal; the other way round the ban text would never show.
    /// </summary>
    public void update()
    {
        QuizHost host = parts.host;
        QuizTexts T = parts.T;
        List<QuizPlayer> shown = host.listed;
        // Keeps the chosen player near the middle without running past either end. With 25
        // players, choosing index 12 shows 7 to 16, while index 23 would start at 18 and is held
        // to 15, showing 15 to 24. With ten players or fewer the upper bound is 0, so the list
        // does not scroll.
        int first = Math.Clamp(host.chosenIndex - ROWS / 2, 0, Math.Max(0, shown.Count - ROWS));
        for (int i = 0; i < ROWS; i++)
        {
            int index = first + i;
            QuizPlayer? p = index < shown.Count ? shown[index] : null;
            if (cards[i].sceneObject.activeSelf != (p != null)) cards[i].sceneObject.setActive(p != null);
            if (p == null) continue;
            bool chosen = index == host.chosenIndex;
            // The warning colour needs the row to be both chosen and the one whose removal was
            // asked; a pending removal does not colour a row that is no longer chosen.
            cards[i].color = chosen ? (host.removalAsked == p ? QuizTheme.wrong : QuizTheme.accent.withAlpha(0.6f)) : QuizTheme.cardEdge;
            showAvatar(avatars[i], p.avatar);
            if (host.renaming == p)
            {
                set(texts[i], T.say("screen.list.renaming", p.number, host.renameText)); // the new name as it is typed
                // Skips the usual text, which would overwrite the name being typed.
                continue;
            }
            string row = T.say("screen.list.row", p.number, p.name, T.count("screen.points", parts.match.shownPoints(p)));
            set(texts[i], p.connected ? row : T.say("screen.list.away", row));
        }
        set(hint, shown.Count == 0 ? T["screen.list.nobody"]
            : host.renaming != null ? T["screen.list.renameHint"]
            : host.removalAsked is { } banned && host.banAsked ? T.say("screen.list.banAgain", banned.name)
            : host.removalAsked is { } asked ? T.say("screen.list.removeAgain", asked.name)
            : T.count("screen.list.count", shown.Count));
    }
}
