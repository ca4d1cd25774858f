using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.ServerBackchannels;
using Tamsel.ServerControls;
using static Tamsel.Core.TamselConstants;

/// <summary>
/// The game the link phones connect to: it counts every player's presses of Button1, shows each
/// player's stick, and sends the total of all presses back to every phone as Int1.
/// </summary>
public static class LinkGameScene
{
    public static void build(GameEngine engine, LaunchOptions options)
    {
        SceneStart.game(engine, options, "link-game");
        SceneObject canvas = UiBuilder.canvas(engine, "Canvas", 1280, 720);
        Image bg = UiBuilder.panel(canvas, "Background", Vec2f.zero, Vec2f.zero, Vec2f.zero, PhoneTheme.background);
        bg.rect!.stretch();
        UiBuilder.label(canvas, "Title", "Tamsel game", new Vec2f(0, 1), new Vec2f(60, -60), new Vec2f(700, 70), 44, PhoneTheme.text, TextAnchor.MiddleLeft, bold: true, pivot: new Vec2f(0, 0.5f));
        Text header = UiBuilder.label(canvas, "Header", "", new Vec2f(0, 1), new Vec2f(60, -115), new Vec2f(1160, 40), 22, PhoneTheme.muted, TextAnchor.MiddleLeft, pivot: new Vec2f(0, 0.5f));
        Text total = UiBuilder.label(canvas, "Total", "", new Vec2f(1, 1), new Vec2f(-60, -60), new Vec2f(500, 70), 40, PhoneTheme.accent, TextAnchor.MiddleRight, bold: true, pivot: new Vec2f(1, 0.5f));
        SceneObject board = engine.createObject("Players", canvas);
        board.addRect().place(new Vec2f(0.5f, 0.5f), new Vec2f(0, -60), new Vec2f(1160, 520));
        // after the board, so that it is drawn over the players' cards, which a crowd runs under it
        canvas.add(new JoinCode { size = 150, withAddress = true, anchor = new Vec2f(1, 0), position = new Vec2f(-105, 110) }); // a phone's browser joins here too

        // in frame order: the bindings hand over the presses, the screen counts them, the sender copies the
        // total into every phone's record, and the pump after the frame sends it: a press goes back in the frame it is seen
        SceneObject game = engine.createObject("Game");
        game.add(new CustomButtonServerController { control = "Button1", player = PLAYER_NUMBER.AnyPlayer, callType = CALL_TYPE.Only_When_Changed, notifyMethod = "onButton" });
        game.add(new CustomJoystickServerController { control = "Joystick1", player = PLAYER_NUMBER.AnyPlayer, notifyMethod = "onJoystick" });
        LinkGameScreen screen = game.add(new LinkGameScreen { board = board, header = header, total = total });
        screen.totalSender = game.add(new IntServerBackchannel { control = "Int1", player = PLAYER_NUMBER.AnyPlayer });
    }
}
