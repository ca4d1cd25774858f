using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.ServerBackchannels;
using Tamsel.ServerControls;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Samples;

/// <summary>The link game counts every press a phone's datagrams carried, however late its frame comes.</summary>
public class LinkGameTests : GameScene
{
    private readonly LinkGameScreen screen;

    // the game's own bindings and screen, without the link's sockets
    public LinkGameTests()
    {
        SceneObject canvas = UiBuilder.canvas(engine, "Canvas", 1280, 720);
        SceneObject game = engine.createObject("Game");
        game.add(new CustomButtonServerController { control = "Button1", player = PLAYER_NUMBER.AnyPlayer, callType = CALL_TYPE.Only_When_Changed, notifyMethod = "onButton" });
        game.add(new CustomJoystickServerController { control = "Joystick1", player = PLAYER_NUMBER.AnyPlayer, notifyMethod = "onJoystick" });
        screen = game.add(new LinkGameScreen
        {
            board = engine.createObject("Players", canvas),
            header = engine.createObject("Header", canvas).add(new Text()),
            total = engine.createObject("Total", canvas).add(new Text()),
        });
        screen.totalSender = game.add(new IntServerBackchannel { control = "Int1", player = PLAYER_NUMBER.AnyPlayer });
    }

    private static void datagram(int packet, string address, string state) =>
        TamselController.dispatchOnServer($"Client_ControllerData:{packet}:{address}Button1#{state}\n", address);

    [Fact]
    public void presses_that_begin_and_end_between_two_frames_are_all_counted_once()
    {
        foreach (string phone in new[] { "10.0.0.2", "10.0.0.3" }) connect(phone, (CONTROLLERTYPE_BUTTON, "Button1"), (CONTROLLERTYPE_JOYSTICK, "Joystick1"));
        host.runFrame();
        // 10.0.0.2: two whole presses before the next frame, one datagram of the first sent twice;
        // 10.0.0.3: one press still held, seen by the frame and counted again by no later frame
        string[] first = { "1", "1", "0", "1", "0" };
        for (int i = 0; i < first.Length; i++) datagram(i + 1, "10.0.0.2", first[i]);
        datagram(2, "10.0.0.2", "1");
        datagram(1, "10.0.0.3", "1");
        host.runFrame();
        Assert.Equal("3 presses", screen.total.text);
        host.runFrame();
        datagram(2, "10.0.0.3", "1");
        datagram(3, "10.0.0.3", "0");
        host.runFrame();
        Assert.Equal("3 presses", screen.total.text);
        Assert.NotNull(engine.findFirst<Text>(t => t.text.Contains("10.0.0.2") && t.text.Contains("presses 2")));
    }
}
