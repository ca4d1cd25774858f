/*
 * Lays out the lobby and registers the two scenes the game moves between. The build step runs once
 * at the start, while buildLobby runs again whenever the "lobby" scene is loaded and makes fresh
 * objects each time. It wires the areas, panel and start button into ControllerConnected, which
 * later makes a badge from badgeTemplate for a live player and assigns it that player's number.
 * The backdrop and area helpers are shared with LobbyPartTwoScene, so a change to them shows in
 * both scenes.
 */
using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.ServerControls;
using static Tamsel.Core.TamselConstants;

/// <summary>The player lobby: four areas, a selection panel where every phone's badge appears, and a start button that blinks when all are in.</summary>
public static class LobbyScene
{
    private static readonly Vec2f CENTRE = new(0.5f, 0.5f);
    /// <summary>The four areas' places on the 1920 x 1080 canvas, from its centre.</summary>
    public static readonly Vec2f[] areaPlaces = { new(-600, 170), new(600, 170), new(-600, -250), new(600, -250) };
    /// <summary>
    /// Together with areaPlaces this keeps the middle free: a left area spans x from -860 to -340,
    /// and the 560 wide selection panel begins at -280.
    /// </summary>
    public static readonly Vec2f areaSize = new(520, 300);

    /// <summary>
    /// Both scenes are registered before the first lobby is built, so their names are known by the
    /// time a start press or the menu asks for them. The first lobby is built directly rather than
    /// through loadScene.
    /// </summary>
    public static void build(GameEngine engine, LaunchOptions options)
    {
        SceneStart.game(engine, options, "lobby");
        // The menu's "Back to lobby" entry loads this same name.
        engine.registerScene("lobby", e => buildLobby(e));
        engine.registerScene(ControllerConnected.NEXT_SCENE, LobbyPartTwoScene.build);
        buildLobby(engine);
    }

    internal static void buildLobby(GameEngine engine)
    {
        SceneObject canvas = backdrop(engine, "Pick your corner", "Steer your badge with the stick · ASSIGN locks it in · START when everyone is in");
        var areas = new SceneObject[4];
        var areaTexts = new Text[4];
        // The index is the area's number throughout: it picks the place, the colour and the
        // "Player n" name, and ControllerConnected uses the same order for its locks and
        // midpoints.
        for (int i = 0; i < 4; i++) (areas[i], areaTexts[i]) = area(canvas, i);

        Image panel = UiBuilder.panel(canvas, "Selection panel", CENTRE, new Vec2f(0, -40), new Vec2f(560, 240), PhoneTheme.card, Sprites.rounded);
        UiBuilder.label(panel.sceneObject, "Panel caption", "NEW PLAYERS", new Vec2f(0.5f, 1), new Vec2f(0, -28), new Vec2f(500, 40), 26, PhoneTheme.muted, bold: true);

        // The panel and its caption begin with alpha 0, so the button is unseen at first.
        // ControllerConnected calls startBlink on the component below when the locked players
        // equal the connected ones, and endBlink when they fall short.
        Image start = UiBuilder.panel(canvas, "Start", new Vec2f(0.5f, 0), new Vec2f(0, 95), new Vec2f(440, 110), PhoneTheme.accent.withAlpha(0), Sprites.pill);
        UiBuilder.caption(start.sceneObject, "START", 56, PhoneTheme.background.withAlpha(0));
        var blink = start.sceneObject.add(new alphaBlink());
        Text status = UiBuilder.label(canvas, "Status", "", new Vec2f(0.5f, 0), new Vec2f(0, 200), new Vec2f(1700, 50), 34, PhoneTheme.text);

        SceneObject lobbyObject = engine.createObject("Lobby");
        // The initialiser fills the fields before add. ControllerConnected reads the areas'
        // centres in its first frame, and an area left null would give it a midpoint of zero.
        var lobby = lobbyObject.add(new ControllerConnected
        {
            playerBadgeObject = badgeTemplate,
            p1Area = areas[0], p2Area = areas[1], p3Area = areas[2], p4Area = areas[3],
            selectionPanel = panel.sceneObject,
            startGameButton = blink,
        });
        var screen = lobbyObject.add(new LobbyScreen { lobby = lobby, status = status });
        // Copied in area order, so screen.areaTexts[2] is the holder line of "Player 3".
        for (int i = 0; i < 4; i++) screen.areaTexts[i] = areaTexts[i];
    }

    /// <summary>Background, title and hint on a 1920 x 1080 canvas: the look both lobby scenes share.</summary>
    public static SceneObject backdrop(GameEngine engine, string title, string hint)
    {
        SceneObject canvas = UiBuilder.canvas(engine, "Canvas", 1920, 1080);
        // LobbyPartTwoScene finds this object by its name and uses the result without a null
        // check, so the name must stay in step with that lookup.
        engine.createObject("EventSystem").add(new EventSystem());
        Image bg = UiBuilder.panel(canvas, "Background", Vec2f.zero, Vec2f.zero, Vec2f.zero, PhoneTheme.background);
        // The panel is made with zero size and gets its extent from this call.
        bg.rect!.stretch();
        UiBuilder.label(canvas, "Title", title, new Vec2f(0.5f, 1), new Vec2f(0, -90), new Vec2f(1700, 110), 84, PhoneTheme.text, bold: true);
        UiBuilder.label(canvas, "Hint", hint, new Vec2f(0.5f, 1), new Vec2f(0, -170), new Vec2f(1700, 50), 34, PhoneTheme.muted);
        canvas.add(new JoinCode { size = 150, withAddress = true, anchor = new Vec2f(1, 1), position = new Vec2f(-95, -100) }); // above the areas: a phone's browser joins here too
        return canvas;
    }

    private static readonly Sprite reachSprite = new("reach", SpriteShape.RoundedRectangle, 0.08f);

    /// <summary>Player area <paramref name="index"/>: a tinted card with its name and a line that says who holds it.</summary>
    public static (SceneObject area, Text holder) area(SceneObject canvas, int index)
    {
        // The index must be 0 to 3, as it is used unchecked on areaPlaces and on the colours.
        Image card = UiBuilder.panel(canvas, $"Area {index + 1}", CENTRE, areaPlaces[index], areaSize, LobbyTheme.areaColors[index].withAlpha(0.3f), Sprites.rounded);
        // At 520 - 40 = 480 wide, the stripe stops 20 short of the card on either side.
        UiBuilder.panel(card.sceneObject, "Stripe", new Vec2f(0.5f, 1), new Vec2f(0, -6), new Vec2f(areaSize.x - 40, 8), LobbyTheme.areaColors[index], Sprites.pill);
        // where ASSIGN takes: the badge's centre within this square around the area's centre
        Vec2f reach = new(2 * SelectPlayer.REACH, 2 * SelectPlayer.REACH);
        // Sized from SelectPlayer.REACH, so the drawn square follows if that constant changes.
        UiBuilder.panel(card.sceneObject, "Reach", new Vec2f(0.5f, 0.5f), Vec2f.zero, reach, LobbyTheme.areaColors[index].withAlpha(0.22f), reachSprite);
        UiBuilder.label(card.sceneObject, "Name", $"Player {index + 1}", new Vec2f(0.5f, 1), new Vec2f(0, -45), new Vec2f(480, 60), 46, PhoneTheme.text, bold: true);
        // "free" is only the starting text; LobbyPartTwoScene replaces it with "nobody" or the
        // phone's address.
        Text holder = UiBuilder.label(card.sceneObject, "Holder", "free", new Vec2f(0.5f, 0), new Vec2f(0, 40), new Vec2f(480, 44), 30, PhoneTheme.muted);
        return (card.sceneObject, holder);
    }

    /// <summary>A badge: its "P" text, the stick that moves it, and the three buttons of its phone.</summary>
    public static readonly SceneTemplate badgeTemplate = new("Player badge", engine =>
    {
        // No player is set in this recipe. ControllerConnected.connect parents the badge to the
        // selection panel, replaces "P?" with the number, and gives the stick and buttons their
        // player. Without that step the controls would not be tied to the badge's own phone.
        SceneObject badge = engine.createObject("Badge");
        badge.add(new Image { sprite = LobbyTheme.newBadge, color = ColorRgba.white });
        badge.rect!.place(new Vec2f(0.5f, 0.5f), new Vec2f(0, -15), new Vec2f(110, 110));
        badge.rect.followsTransform = true;
        UiBuilder.caption(badge, "P?", 44, PhoneTheme.background);
        // Required: connect fetches this component without a null check and fills in the four area
        // centres.
        badge.add(new SelectPlayer());
        badge.add(new StandardJoystickServerController { control = LobbyNames.STICK, sensitivity = 9f });
        // The three handlers are named by string, so a renamed method is not caught by the
        // compiler. Because connect walks through all button controllers on the badge, one added
        // here also gets its player.
        badge.add(new CustomButtonServerController { control = LobbyNames.ASSIGN, notifyMethod = "assignPlayer" });
        badge.add(new CustomButtonServerController { control = LobbyNames.UNASSIGN, notifyMethod = "unAssignPlayer" });
        badge.add(new CustomButtonServerController { control = LobbyNames.START, notifyMethod = "startGame" });
        return badge;
    });
}
