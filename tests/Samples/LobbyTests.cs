/*
 * Plays the lobby through from phones joining to the next scene, advancing frames by hand. The
 * constructor builds the lobby, join registers a phone's records, and the other helpers set those
 * records or move a badge directly; the tests then read the lobby's counters, arrays and badges.
 * Order matters: a badge appears some frames after its phone joins, so frames must run between
 * join and any use of badge, and a changed record takes effect when a frame next runs.
 */
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Samples;

/// <summary>The lobby with real records and bindings: phones join as the link would register them, and press as their datagrams would set the records.</summary>
public class LobbyTests : GameScene
{
    /// <summary>
    /// The lobby the constructor built. The helpers badge, moveTo, lockInto and blinking all read
    /// this instance, so they do not follow a test that loads another lobby.
    /// </summary>
    private readonly ControllerConnected lobby;

    public LobbyTests()
    {
        // A stub scene holding one named object: finding that object later tells a test that the
        // lobby did start.
        engine.registerScene(ControllerConnected.NEXT_SCENE, _ => engine.createObject("Second scene"));
        LobbyScene.buildLobby(engine);
        lobby = engine.findFirst<ControllerConnected>()!;
        host.runFrame();
    }

    private static string address(int n) => $"127.0.0.{n + 2}";

    private void join(int n) => connect(address(n), (CONTROLLERTYPE_JOYSTICK, "Joystick1"), (CONTROLLERTYPE_BUTTON, "Button1"), (CONTROLLERTYPE_BUTTON, "Button2"), (CONTROLLERTYPE_BUTTON, "Button3"));

    private void live()
    {
        // Fills the key only where it is still null, so calling this twice changes nothing. Phones
        // that join afterwards need another call.
        TamselController.link.forEachRecord(r => r.serverKey ??= r.clientIP + r.clientKey);
    }

    /// <summary>
    /// Needs a filled slot: before the badge has spawned, or for a player without one, this throws
    /// on null.
    /// </summary>
    private SelectPlayer badge(int player) => lobby.instanceArray[player]!.getComponent<SelectPlayer>()!;

    /// <summary>Puts player <paramref name="player"/>'s badge over a point, as its stick would.</summary>
    private void moveTo(int player, Vec2f point)
    {
        SelectPlayer b = badge(player);
        // The step is measured in world units but added to the local position, so it lands on the
        // point only while the badge's parents neither scale nor rotate it.
        Vec2f delta = point - b.worldPosition;
        b.transform.localPosition += new Vec3f(delta.x, delta.y, 0);
    }

    private void press(int player, string name)
    {
        // One frame sees the button down and one sees it up, so a following press counts as a new
        // one. Each call therefore advances the scene by two frames.
        var b = Registry.record<ButtonControllerType>(address(player) + name);
        b.BUTTON_STATE_IS_PRESSED = true;
        host.runFrame();
        b.BUTTON_STATE_IS_PRESSED = false;
        host.runFrame();
    }

    private void lockInto(int player, int area)
    {
        // The move comes first because the press runs the frame in which the lobby judges where
        // the badge stands.
        moveTo(player, lobby.midpoints[area]);
        press(player, "Button1");
    }

    private bool blinking => lobby.startGameButton!.isScheduled("animateImage");

    [Fact]
    public void two_phones_joining_in_one_frame_both_get_a_badge_and_a_fifth_gets_none()
    {
        join(0);
        join(1);                 // both before the lobby's next frame
        host.runFrames(6);
        Assert.Equal(2, lobby.controllersConnected);
        Assert.Equal("P2", lobby.instanceArray[1]!.getComponentInChildren<Text>()!.text); // the link's player 1, counted from 1 as every screen counts
        for (int n = 2; n < 5; n++) join(n);
        host.runFrames(8);
        Assert.Equal(4, lobby.controllersConnected);
        // The fifth phone still has its number, 4 counting from 0; what it lacks is a badge.
        Assert.Equal(4, Registry.record(address(4) + "Joystick1").logicalPlayerNumber);
        Assert.Equal(4, engine.findAll<SelectPlayer>().Count);
    }

    [Fact]
    public void a_phone_that_registers_again_gets_no_second_badge()
    {
        join(0);
        host.runFrames(3);
        join(0);                 // its inventory again: the same records
        // Asks for player 0's badge directly, on top of the repeated join, so both ways to a
        // duplicate are tried against the same count of 1.
        lobby.spawnNewPlayerBadge(true, 0);
        host.runFrames(4);
        Assert.Equal(1, lobby.controllersConnected);
        Assert.Single(engine.findAll<SelectPlayer>());
        lobby.spawnNewPlayerBadge(false, 3); // nobody there
        host.runFrames(2);
        Assert.Equal(1, lobby.controllersConnected);
    }

    [Fact]
    public void a_lock_outside_every_area_or_in_a_taken_one_is_refused()
    {
        join(0);
        join(1);
        live();
        host.runFrames(5);
        moveTo(0, new Vec2f(960, 540)); // the middle of the screen
        press(0, "Button1");
        Assert.Equal((false, -1), (badge(0).isLocked, badge(0).lockedArea));

        // The order decides who wins: player 0 holds area 2 by the time player 1 tries it, and the
        // refused badge keeps the unlocked values, false and -1.
        lockInto(0, 2);
        lockInto(1, 2);
        Assert.Equal((true, 2), (badge(0).isLocked, badge(0).lockedArea));
        Assert.Equal((false, -1), (badge(1).isLocked, badge(1).lockedArea));
        Assert.Equal(1, lobby.playersReady);
    }

    [Fact]
    public void the_start_blinks_when_all_are_locked_and_follows_a_locked_player_leaving()
    {
        join(0);
        join(1);
        live();
        host.runFrames(5);
        lockInto(0, 0);
        Assert.False(blinking);
        press(0, "Button3");     // not everyone is in: nothing
        Assert.Null(engine.find("Second scene"));
        lockInto(1, 3);
        Assert.True(blinking);

        // The record goes first, then the lobby is told that player 1 left. Area 3 must come free
        // and both counters drop from 2 to 1, which leaves everyone remaining locked.
        disconnect(address(1) + "Joystick1");
        lobby.spawnNewPlayerBadge(false, 1);
        host.runFrames(2);
        Assert.False(lobby.playerLockArray[3]);
        Assert.Equal((1, 1), (lobby.controllersConnected, lobby.playersReady));
        Assert.True(blinking);   // the one left is in

        press(0, "Button2");     // unassign
        Assert.False(blinking);
        Assert.False(badge(0).isLocked);
    }

    [Fact]
    public void start_renumbers_every_record_after_its_area_and_loads_the_next_scene()
    {
        join(0);
        join(1);
        live();
        host.runFrames(5);
        // The areas are chosen to differ from the joining numbers: player 0 in area 2 must become
        // 2, and player 1 in area 0 must become 0. The records are still found by address, which
        // the renumbering leaves alone.
        lockInto(0, 2);
        lockInto(1, 0);
        press(1, "Button3");
        Assert.NotNull(engine.find("Second scene"));
        Assert.Contains("Scene \"ControllerSelectServerScenePart2\" loaded", host.log);
        Assert.All(new[] { "Joystick1", "Button1", "Button3" }, name =>
        {
            Assert.Equal(2, Registry.record(address(0) + name).logicalPlayerNumber);
            Assert.Equal(0, Registry.record(address(1) + name).logicalPlayerNumber);
        });
    }

    [Fact]
    public void phones_already_connected_when_the_lobby_opens_get_their_badges()
    {
        join(0);
        join(1);
        live();
        host.runFrames(5);
        // Areas 1 and 2 leave number 0 unused, so the new lobby has to place badges by player
        // number and not from the first slot up.
        lockInto(0, 1);
        lockInto(1, 2);
        press(0, "Button3");     // to the second scene: players 1 and 2 now
        engine.registerScene("lobby", e => LobbyScene.buildLobby(e));
        engine.loadScene("lobby");
        // Fetched anew because the field still refers to the first lobby.
        ControllerConnected again = engine.findFirst<ControllerConnected>()!;
        host.runFrames(6);
        Assert.Equal(2, again.controllersConnected);
        Assert.NotNull(again.instanceArray[1]);
        Assert.NotNull(again.instanceArray[2]);
    }

    [Fact]
    public void a_badge_lights_where_assign_takes_and_assign_takes_to_the_edge_of_the_reach()
    {
        join(0);
        live();
        host.runFrames(4);
        Vec2f centre = lobby.midpoints[0];
        // Six units past the reach on one axis is enough to be refused, and the colour must agree
        // with the refusal. The frame before each colour check lets the badge update it.
        moveTo(0, centre + new Vec2f(SelectPlayer.REACH + 6, 0));
        host.runFrame();
        Assert.Equal(ColorRgba.white, badge(0).sprite!.color);
        press(0, "Button1");
        Assert.False(badge(0).isLocked);
        // Full reach on both axes at once is a corner, about 1.41 times REACH from the centre, and
        // must still be taken: the reach is a square with its edge included, not a circle.
        moveTo(0, centre + new Vec2f(SelectPlayer.REACH, -SelectPlayer.REACH));
        host.runFrame();
        Assert.Equal(SelectPlayer.LIT, badge(0).sprite!.color);
        press(0, "Button1");
        Assert.Equal((true, 0), (badge(0).isLocked, badge(0).lockedArea));
        // Object names count from 1, so "Area 1" is index 0.
        Assert.NotNull(engine.find("Area 1")!.findChild("Reach"));
    }

    [Fact]
    public void a_stick_held_to_the_top_keeps_the_whole_badge_on_the_screen()
    {
        join(0);
        live();
        host.runFrames(4);
        Registry.record<JoystickControllerType>(address(0) + "Joystick1").JOYSTICK_VERTICAL = 1;
        host.runSeconds(3);
        UiRect rect = badge(0).rect!;
        // Half the height is added to get the top edge from the badge's centre. The lower bound of
        // 1000 proves the stick really moved it up, and 0.01 allows for float rounding.
        float top = badge(0).worldPosition.y + rect.sizeDelta.y / 2;
        Assert.InRange(top, 1000, rect.canvas!.sceneObject.rect!.sizeDelta.y + 0.01f);
    }

    [Theory]
    [InlineData(0.4, "Back to lobby")] // a quick push: one entry
    [InlineData(1.5, "Quit")]          // held on: the menu moves on once more
    public void in_the_menu_one_quick_push_moves_one_entry(double seconds, string selected)
    {
        join(0);
        live();
        host.runFrames(4);
        // The real menu is registered under the name the constructor gave its stub, and must be in
        // place before the load below.
        engine.registerScene(ControllerConnected.NEXT_SCENE, LobbyPartTwoScene.build);
        engine.loadScene(ControllerConnected.NEXT_SCENE);
        host.runFrames(3);
        var events = engine.findFirst<EventSystem>()!;
        Assert.Equal("Play again", events.currentSelectedGameObject?.name);
        var stick = Registry.record<JoystickControllerType>(address(0) + "Joystick1");
        stick.JOYSTICK_VERTICAL = -1;
        // From "Play again", one move down gives "Back to lobby" and a second gives "Quit", so the
        // two durations fall on either side of the menu's first repeat.
        host.runSeconds(seconds);
        stick.JOYSTICK_VERTICAL = 0;
        host.runFrames(5);
        Assert.Equal(selected, events.currentSelectedGameObject?.name);
    }
}
