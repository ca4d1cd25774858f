/*
 * Checks how the connection control turns clicks and touches into connect and disconnect requests,
 * and how it shows the link state in three images and in the quiz variables. The constructor
 * builds the control and runs one frame; the tests then press inside its area or set
 * TamselController.clientState by hand to stand for progress of the link. That state is static and
 * shared, so it is reset before each test. The effects are read after a frame has run.
 */
using Tamsel.ClientControls;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;
using static Tamsel.Quiz.QuizVariables;

namespace Tamsel.Tests.Quiz;

/// <summary>The connection control against the link engine's state, with no game to reach: sends fail and are logged.</summary>
public class ConnectionControlTests : PhoneScene
{
    private readonly ConnectionClientController control;
    private readonly Image connect, disconnect, wifi;
    /// <summary>
    /// Counts runs of the pushed cue, which is how the tests see that a press was noted, whether or
    /// not it changed the link state.
    /// </summary>
    private int cueRuns;

    public ConnectionControlTests()
    {
        QuizVariables.defineAll(engine.variables);
        // Without this, a test would begin in whatever state the one before it left behind.
        TamselController.clientState = CURRENT_CLIENT_STATE.NotConnected;
        SceneObject obj = placed("Connection", 100, 100, 200, 200);
        // The three images are tiny and sit at the origin, away from the points that the tests
        // press.
        connect = placed("connect", 0, 0, 10, 10).getComponent<Image>()!;
        disconnect = placed("disconnect", 0, 0, 10, 10).getComponent<Image>()!;
        wifi = placed("wifi", 0, 0, 10, 10).getComponent<Image>()!;
        var pushed = engine.createObject("pushed cue").add(new ActionSequence());
        pushed.then(new CueProbe(() => cueRuns++));
        control = obj.add(new ConnectionClientController { connectImage = connect, disconnectImage = disconnect, wifiImage = wifi, ActionOnlinePushed = pushed });
        host.runFrame();
    }

    /// <summary>
    /// Press and release each get a frame of their own; with both before one frame the control
    /// might not see a press at all.
    /// </summary>
    private void click()
    {
        input.pressMouse(new Vec2f(150, 150));
        host.runFrame();
        input.releaseMouse();
        host.runFrame();
    }

    [Fact]
    public void a_click_while_not_connected_starts_the_search_and_the_link_symbol_blinks()
    {
        Assert.Equal(0f, wifi.color.a);
        click();
        Assert.True(engine.variables.getBooleanVar(CONNECT_PRESSED, true));
        Assert.Equal(1, cueRuns);
        Assert.Equal(CURRENT_CLIENT_STATE.Broadcasting, TamselController.clientState);
        float before = wifi.color.a;
        host.runFrame();
        // The alpha is compared across one frame only, so the blink has to move in each frame
        // while the search is on.
        Assert.NotEqual(before, wifi.color.a);
        Assert.False(engine.variables.getBooleanVar(CONNECTED, true));
    }

    [Fact]
    public void a_second_connect_within_two_seconds_only_notes_the_press()
    {
        click();
        TamselController.clientState = CURRENT_CLIENT_STATE.NotConnected; // the search gave up again
        click();
        Assert.Equal(CURRENT_CLIENT_STATE.NotConnected, TamselController.clientState);
        // The cue has run again although no new search began, since the second click came only a
        // few frames after the first. Waiting 2.1 s passes the limit and the third click searches
        // again.
        Assert.Equal(2, cueRuns);
        host.runSeconds(2.1);
        click();
        Assert.Equal(CURRENT_CLIENT_STATE.Broadcasting, TamselController.clientState);
    }

    [Fact]
    public void a_disconnect_within_two_seconds_of_connecting_is_sent_anyway()
    {
        click();
        TamselController.clientState = CURRENT_CLIENT_STATE.SendingControllerData;
        host.runFrame();
        Assert.True(engine.variables.getBooleanVar(CONNECTED, true));
        Assert.Equal((1f, 1f), (disconnect.color.a, wifi.color.a));
        // Only a few frames have passed since the first click, so the two-second limit on
        // connecting must not hold back a disconnect.
        click();
        Assert.Equal(CURRENT_CLIENT_STATE.NotConnected, TamselController.clientState);
        Assert.Equal((1f, 0f), (connect.color.a, wifi.color.a));
    }

    [Fact]
    public void fingers_count_once_until_the_connect_pressed_flag_is_cleared()
    {
        input.touch(0, 150, 150);
        input.touch(1, 160, 160);
        // Both fingers stay down for three frames, yet the cue runs once: while CONNECT_PRESSED is
        // true, held touches do not count as a new press.
        host.runFrames(3);
        Assert.Equal(1, cueRuns);
        Assert.Equal(2, control.touchCount);

        // The fingers have not been lifted, so clearing the flag is enough for the next frame to
        // count them again.
        engine.variables.setBooleanVar(CONNECT_PRESSED, false, true);
        host.runFrame();
        Assert.Equal(2, cueRuns);
    }

    [Theory]
    [InlineData(CURRENT_CLIENT_STATE.NotConnected, false)]
    [InlineData(CURRENT_CLIENT_STATE.Broadcasting, false)]
    [InlineData(CURRENT_CLIENT_STATE.ServerFound, false)]
    [InlineData(CURRENT_CLIENT_STATE.SendingInventory, false)]
    [InlineData(CURRENT_CLIENT_STATE.SendingControllerData, true)]
    public void the_connected_variable_is_written_every_frame(CURRENT_CLIENT_STATE state, bool connected)
    {
        TamselController.clientState = state;
        // Starts from the opposite value, so the check passes only if the frame really writes the
        // variable, for false as well as for true.
        engine.variables.setBooleanVar(CONNECTED, !connected, true);
        host.runFrame();
        Assert.Equal(connected, engine.variables.getBooleanVar(CONNECTED, true));
    }

    [Fact]
    public void the_blink_turns_near_the_ends_and_carries_its_alpha_over()
    {
        var image = placed("blinking", 0, 0, 10, 10).getComponent<Image>()!;
        image.color = new ColorRgba(1, 1, 1, 1);
        control.blink(image); // at 1: turn down
        Assert.Equal(0.99f, image.color.a, 3);
        // At 0.01 a step, 200 steps cover a distance of 2, enough to go down, turn and come back
        // up. The alpha must then lie within the turning points.
        for (int i = 0; i < 200; i++) control.blink(image);
        Assert.InRange(image.color.a, 0.03f, 0.97f);
        // The control keeps the blinking colour in temp, and the image must show the same alpha.
        Assert.Equal(control.temp.a, image.color.a);
    }
}
