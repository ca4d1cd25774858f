using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.ServerControls;
using static Tamsel.Core.TamselConstants;

/// <summary>
/// The scene the lobby starts: every player stands in the area they chose, under its number,
/// moved by their own phone's stick; a menu (Play again, Back to lobby, Quit) is driven from the
/// phones through <see cref="TamselInputModule"/>: the last live phone's stick moves the selection,
/// its Button1 chooses, its Button2 goes back to the first entry.
/// </summary>
public static class LobbyPartTwoScene
{
    private static readonly Vec2f CENTRE = new(0.5f, 0.5f);
    /// <summary>A held stick moves the menu on once in this time: a quick push, which lasts longer than the link module's quarter second, moves one entry.</summary>
    public const float MENU_REPEAT_SECONDS = 0.6f;

    public static void build(GameEngine engine)
    {
        SceneObject canvas = LobbyScene.backdrop(engine, "Players in place", "Move with your stick · the menu follows the last phone: stick to choose, ASSIGN to pick, UNASSIGN to go back");
        SceneObject eventSystem = engine.find("EventSystem")!;
        var players = new SceneObject[4];
        for (int area = 0; area < 4; area++)
        {
            (SceneObject card, Text holder) = LobbyScene.area(canvas, area);
            players[area] = card;
            string? address = LobbyPhones.addressOf(engine.link, area, engine.time.frameCount);
            holder.text = address == null ? "nobody" : $"phone {address}";
            if (address == null) continue;
            Log.write($"lobby: {WireAddress.shown(address)} plays as player {area + 1}");
            SceneObject badge = engine.createObject($"Player {area}", card);
            badge.add(new Image { sprite = LobbyTheme.badgeSprites[area] });
            badge.rect!.place(CENTRE, Vec2f.zero, new Vec2f(100, 100));
            badge.rect.followsTransform = true;
            UiBuilder.caption(badge, "P" + (area + 1), 40, PhoneTheme.background);
            badge.add(new StandardJoystickServerController { control = LobbyNames.STICK, player = (PLAYER_NUMBER)area, sensitivity = 6f });
            badge.add(new StayInArea { area = card });
        }

        Image menu = UiBuilder.panel(canvas, "Menu", CENTRE, new Vec2f(0, -40), new Vec2f(520, 420), PhoneTheme.card, Sprites.rounded);
        string[] entries = { "Play again", "Back to lobby", "Quit" };
        Action[] actions =
        {
            () => engine.loadScene(ControllerConnected.NEXT_SCENE),
            () => engine.loadScene("lobby"),
            () => { Log.write("lobby: quit from the menu"); engine.quit(); },
        };
        SceneObject? first = null;
        for (int i = 0; i < entries.Length; i++)
        {
            Image item = UiBuilder.panel(menu.sceneObject, entries[i], CENTRE, new Vec2f(0, 120 - i * 120), new Vec2f(440, 96), PhoneTheme.cardEdge, Sprites.pill);
            UiBuilder.caption(item.sceneObject, entries[i], 40, PhoneTheme.text);
            string entry = entries[i];
            Action act = actions[i];
            item.sceneObject.add(new MenuItem
            {
                onClick = () => { Log.write($"lobby: menu chose {entry}"); act(); },
                normalColor = PhoneTheme.cardEdge,
                highlightedColor = ColorRgba.bytes(70, 80, 104),
                selectedColor = PhoneTheme.accent,
                pressedColor = PhoneTheme.accentDark,
            });
            first ??= item.sceneObject;
        }
        foreach (MenuItem m in engine.findAll<MenuItem>()) m.firstEntry = first;
        eventSystem.getComponent<EventSystem>()!.firstSelectedGameObject = first;
        eventSystem.add(new TamselInputModule
        {
            player = PLAYER_NUMBER.AnyPlayer,
            navigationControlName = LobbyNames.STICK,
            submitControlName = LobbyNames.ASSIGN,
            cancelControlName = LobbyNames.UNASSIGN,
            repeatEventRate = MENU_REPEAT_SECONDS,
        });
        engine.createObject("Phones").add(new MenuPhones());
    }

    /// <summary>Keeps a player's badge inside its area.</summary>
    private sealed class StayInArea : Component
    {
        public SceneObject area = null!;

        protected override void onAfterFrame()
        {
            Vec2f half = area.rect!.sizeDelta / 2 - new Vec2f(55, 55);
            Vec3f p = transform.localPosition;
            transform.localPosition = new Vec3f(Math.Clamp(p.x, -half.x, half.x), Math.Clamp(p.y, -half.y, half.y), 0);
        }
    }

    /// <summary>Tells each phone that the menu is up, and its number.</summary>
    private sealed class MenuPhones : Component
    {
        protected override void onAfterFrame()
        {
            for (int p = 0; p < 4; p++)
                if (LobbyPhones.addressOf(this.link, p, engine.time.frameCount) is { } address) LobbyPhones.tell(this.link, address, Vec2f.zero, true, false, p + 1, "menu");
        }
    }
}
