/*
 * Checks how a phone's stick, pad and buttons become selection moves, submits and cancels in a
 * menu. The constructor lays out the entries and the event system, then a test adds a module,
 * connects phones and runs a frame before it sets any input. Results are read in two places: the
 * event system's current selection, and a list the entries write to when they are submitted or
 * cancelled.
 */
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Server;

/// <summary>Phones driving a menu: five entries in a cross, the middle one selected, and the module on the event system.</summary>
public class InputModuleTests : GameScene
{
    private readonly Dictionary<string, SceneObject> entries = new();
    /// <summary>
    /// Shared by all the entries, so it keeps the order of events across them as well as within
    /// one.
    /// </summary>
    private readonly List<string> events = new();
    private readonly EventSystem eventSystem;

    private sealed class Entry : Selectable
    {
        /// <summary>
        /// Has to be set when the entry is created, since both handlers write to it without a null
        /// check.
        /// </summary>
        public List<string> log = null!;
        public override void onSubmit(BaseEventData e) { log.Add("submit " + name); e.used = true; }
        /// <summary>
        /// Setting used marks the event as handled, as the submit handler does too.
        /// </summary>
        public override void onCancel(BaseEventData e) { log.Add("cancel " + name); e.used = true; }
    }

    public InputModuleTests()
    {
        SceneObject canvas = UiBuilder.canvas(engine, "Canvas", 1280, 720);
        (string name, Vec2f at)[] places = { ("middle", Vec2f.zero), ("left", new(-300, 0)), ("right", new(300, 0)), ("up", new(0, 200)), ("down", new(0, -200)) };
        foreach (var (name, at) in places)
        {
            SceneObject o = engine.createObject(name, canvas);
            o.add(new Image());
            o.rect!.place(new Vec2f(0.5f, 0.5f), at, new Vec2f(120, 80));
            o.add(new Entry { log = events });
            entries[name] = o;
        }
        SceneObject es = engine.createObject("EventSystem");
        // Created after the entries because it needs the middle one as its first selection.
        eventSystem = es.add(new EventSystem { firstSelectedGameObject = entries["middle"] });
    }

    /// <summary>
    /// Left to each test instead of the constructor, since the player and the navigation control
    /// differ between them. The control name must match the one given to phone: "DPad1" for a pad,
    /// "Joystick1" otherwise.
    /// </summary>
    private TamselInputModule module(PLAYER_NUMBER player = PLAYER_NUMBER.Player1, UI_INPUT_TYPE navigation = UI_INPUT_TYPE.Joystick) =>
        engine.find("EventSystem")!.add(new TamselInputModule { player = player, navigationControlType = navigation, navigationControlName = navigation == UI_INPUT_TYPE.Dpad ? "DPad1" : "Joystick1" });

    private void phone(string address, string navigationKind = CONTROLLERTYPE_JOYSTICK, string navigationName = "Joystick1")
    {
        connect(address, (navigationKind, navigationName), (CONTROLLERTYPE_BUTTON, "Button1"), (CONTROLLERTYPE_BUTTON, "Button2"));
        // Gives the new records their server key, address plus control name, unless they already
        // have one.
        TamselController.link.forEachRecord(r => r.serverKey ??= r.clientIP + r.clientKey);
    }

    private static JoystickControllerType stick(string address) => Registry.record<JoystickControllerType>(address + "Joystick1");
    private static ButtonControllerType button(string address, string name) => Registry.record<ButtonControllerType>(address + name);
    /// <summary>
    /// Yields "none" when nothing is selected, so a failed comparison shows a readable word.
    /// </summary>
    private string selected => eventSystem.currentSelectedGameObject?.name ?? "none";

    [Fact]
    public void without_a_phone_the_module_stays_inactive_and_sends_nothing()
    {
        // No phone is connected here, so the module finds no controllers, must decline activation
        // and never becomes the event system's current module.
        TamselInputModule m = module();
        host.runFrames(3);
        Assert.Equal(0, m.submitCurrentNumberControllers);
        Assert.False(m.shouldActivateModule());
        Assert.Null(eventSystem.currentInputModule);
        Assert.Empty(events);
    }

    [Theory]
    [InlineData(-1f, 0f, "left")]
    [InlineData(0.3f, -0.9f, "down")]
    [InlineData(0.9f, 0.2f, "right")]
    [InlineData(0.5f, 0.5f, "up")] // (1, 1): the event system takes a tie as vertical
    public void a_joystick_moves_the_selection_along_its_stronger_axis(float h, float v, string expected)
    {
        // For (0.9, 0.2) the weak axis must not be raised to a full 1 as both are for (0.5, 0.5):
        // that would make a tie, and the selection would go up instead of right.
        TamselInputModule m = module();
        phone("127.0.0.2");
        host.runFrame();
        (stick("127.0.0.2").JOYSTICK_HORIZONTAL, stick("127.0.0.2").JOYSTICK_VERTICAL) = (h, v);
        host.runFrame();
        Assert.Equal(expected, selected);
        // Checked for the tie row alone, where both halves are expected to come out as 1.
        if (h == 0.5f) Assert.Equal(new Vec2f(1, 1), m.GetRawMoveVector());
    }

    [Fact]
    public void a_dpad_with_left_and_right_held_moves_right()
    {
        module(navigation: UI_INPUT_TYPE.Dpad);
        phone("127.0.0.2", CONTROLLERTYPE_DPAD, "DPad1");
        host.runFrame();
        // Both flags are set before the frame runs, so the module meets them together and right
        // has to win over left.
        var pad = Registry.record<DpadControllerType>("127.0.0.2DPad1");
        (pad.DPAD_LEFT_PRESSED, pad.DPAD_RIGHT_PRESSED) = (true, true);
        host.runFrame();
        Assert.Equal("right", selected);
    }

    [Fact]
    public void a_held_direction_repeats_after_the_lock_and_a_moving_frame_sends_no_submit()
    {
        module();
        phone("127.0.0.2");
        host.runFrame();
        stick("127.0.0.2").JOYSTICK_HORIZONTAL = 1;
        // The button goes down in the same frame as the stick, to show that the move takes
        // precedence and the submit is not sent alongside it.
        button("127.0.0.2", "Button1").BUTTON_STATE_IS_PRESSED = true;
        host.runFrame();
        Assert.Equal("right", selected);
        Assert.Empty(events);                       // the move took the frame
        host.runSeconds(0.1);
        Assert.Equal("right", selected);            // held back by the lock
        stick("127.0.0.2").JOYSTICK_HORIZONTAL = -1;
        // The two waits add up to 0.3 s since the first move, enough for one repeat but not two.
        // One step left from "right" is "middle"; a second would have reached "left".
        host.runSeconds(0.2);                       // past 0.25 s: the next move
        Assert.Equal("middle", selected);
    }

    [Fact]
    public void submit_and_cancel_in_one_frame_both_go_out_in_that_order()
    {
        module();
        phone("127.0.0.2");
        host.runFrame();
        button("127.0.0.2", "Button1").BUTTON_STATE_IS_PRESSED = true;
        button("127.0.0.2", "Button2").BUTTON_STATE_IS_PRESSED = true;
        host.runFrame();
        Assert.Equal(new[] { "submit middle", "cancel middle" }, events);
        // Both buttons are still held in this frame, so an unlocked module would add to the two
        // events already logged.
        host.runFrame();
        Assert.Equal(2, events.Count);              // the lock holds the repeat
    }

    [Fact]
    public void with_player_one_a_second_phone_does_not_drive_the_menu()
    {
        module(PLAYER_NUMBER.Player1);
        phone("127.0.0.2");
        phone("127.0.0.3");
        host.runFrame();
        stick("127.0.0.3").JOYSTICK_HORIZONTAL = 1;
        button("127.0.0.3", "Button1").BUTTON_STATE_IS_PRESSED = true;
        host.runFrames(3);
        Assert.Equal("middle", selected);
        Assert.Empty(events);
    }

    [Fact]
    public void with_any_player_the_last_live_phone_drives()
    {
        module(PLAYER_NUMBER.AnyPlayer);
        phone("127.0.0.2");
        phone("127.0.0.3");
        host.runFrame();
        stick("127.0.0.2").JOYSTICK_HORIZONTAL = 1;  // the first phone is ignored
        host.runFrames(2);
        Assert.Equal("middle", selected);
        // The first phone's stick is still held right at this point. The selection is still on the
        // middle entry, so one move down reaches "down".
        stick("127.0.0.3").JOYSTICK_VERTICAL = -1;
        host.runFrames(2);
        Assert.Equal("down", selected);
    }
}
