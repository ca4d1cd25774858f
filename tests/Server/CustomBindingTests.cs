using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.ServerControls;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Server;

public class CustomBindingTests : GameScene
{
    /// <summary>
    /// The bindings reach these private methods through the string in notifyMethod, so renaming one
    /// breaks the tests without a compile error.
    /// </summary>
    private sealed class Game : Component
    {
        public readonly List<string> calls = new();
        private void onButton(ButtonControllerType r) => calls.Add($"{r.clientIP}:{(r.BUTTON_STATE_IS_PRESSED ? "down" : "up")}");
        /// <summary>
        /// Null gets a text of its own, so the list can tell an unset value from an empty one.
        /// </summary>
        private void onText(StringBackchannelType r) => calls.Add(r.STRING_VALUE ?? "(unset)");
    }

    /// <summary>
    /// Game goes on before the binding, because adding the binding activates it and can fill it at
    /// once from records that already exist.
    /// </summary>
    private (T binding, Game game) bind<T>(T binding) where T : Component
    {
        SceneObject obj = engine.createObject("binding");
        var game = obj.add<Game>();
        return (obj.add(binding), game);
    }

    [Fact]
    public void a_binding_activated_before_any_phone_waits_for_the_event_and_one_activated_after_fills_at_once()
    {
        var (early, earlyGame) = bind(new CustomButtonServerController { notifyMethod = "onButton", player = PLAYER_NUMBER.AnyPlayer });
        host.runFrames(2);
        Assert.Empty(earlyGame.calls);
        connect("10.0.0.1", ("Button", "Button1"));
        host.runFrame();
        Assert.Equal(new[] { "10.0.0.1:up" }, earlyGame.calls);

        // The count is read before another frame runs, so it can come only from the activation
        // itself.
        var (late, lateGame) = bind(new CustomButtonServerController { notifyMethod = "onButton" });
        Assert.Equal(1, late.currentNumberControllers);
        host.runFrame();
        Assert.Single(lateGame.calls);
    }

    [Fact]
    public void reactivation_looks_at_the_first_slot_not_the_count()
    {
        connect("10.0.0.1", ("Button", "Button1"));
        var (binding, _) = bind(new CustomButtonServerController());
        Assert.Equal(1, binding.currentNumberControllers);
        binding.player = PLAYER_NUMBER.Player5;
        // No phone holds the fifth place, so the count falls to 0, yet button[0] keeps its old
        // record. That leftover is what the reactivation below meets.
        binding.checkForNewConnections(true, 4);
        Assert.Equal(0, binding.currentNumberControllers);
        binding.player = PLAYER_NUMBER.Player1;
        binding.sceneObject.setActive(false);
        binding.sceneObject.setActive(true);
        Assert.Equal(0, binding.currentNumberControllers); // the first slot was filled once: wait for the next event
        Assert.NotNull(binding.button[0]);
        TamselController.forceConnectionRefresh();
        Assert.Equal(1, binding.currentNumberControllers);
    }

    /// <summary>
    /// Five frames carry up, down, down, up, up. On change, the first released frame makes no call,
    /// as released is also the starting state, which leaves the calls of frames two and four.
    /// </summary>
    [Theory]
    [InlineData(CALL_TYPE.Every_Frame, "up,down,down,up,up")]
    [InlineData(CALL_TYPE.Only_When_Changed, "down,up")]
    public void a_button_binding_calls_every_frame_or_on_change(CALL_TYPE callType, string expected)
    {
        connect("10.0.0.1", ("Button", "Button1"));
        var (_, game) = bind(new CustomButtonServerController { notifyMethod = "onButton", callType = callType });
        var button = record<ButtonControllerType>("10.0.0.1Button1");
        foreach (bool pressed in new[] { false, true, true, false, false }) { button.BUTTON_STATE_IS_PRESSED = pressed; host.runFrame(); }
        Assert.Equal(expected, string.Join(",", game.calls.Select(c => c.Split(':')[1])));
    }

    /// <summary>
    /// The two frames before the loop give the first "(unset)", so a text never set still counts as
    /// a change from the start. The five values then add three calls, since the repeated "" and
    /// "Ada" are silent.
    /// </summary>
    [Fact]
    public void a_string_binding_on_change_tells_an_unset_text_from_the_empty_one()
    {
        connect("10.0.0.1", ("Data_String", "StringData1"));
        var (_, game) = bind(new CustomStringDataServerController { notifyMethod = "onText", callType = CALL_TYPE.Only_When_Changed });
        var text = record<StringBackchannelType>("10.0.0.1StringData1");
        host.runFrames(2);
        foreach (string? v in new[] { "", "", "Ada", "Ada", null }) { text.STRING_VALUE = v; host.runFrame(); }
        Assert.Equal(new[] { "(unset)", "", "Ada", "(unset)" }, game.calls);
    }

    [Fact]
    public void an_any_player_binding_shares_one_last_value_across_its_records()
    {
        connect("10.0.0.1", ("Button", "Button1"));
        connect("10.0.0.2", ("Button", "Button1"));
        var (_, game) = bind(new CustomButtonServerController { notifyMethod = "onButton", player = PLAYER_NUMBER.AnyPlayer, callType = CALL_TYPE.Only_When_Changed });
        // With a last value for each record, this press would give one call in two frames instead
        // of four.
        record<ButtonControllerType>("10.0.0.1Button1").BUTTON_STATE_IS_PRESSED = true;
        host.runFrames(2);
        // each record differs from the one handled before it, so both are called every frame
        Assert.Equal(new[] { "10.0.0.1:down", "10.0.0.2:up", "10.0.0.1:down", "10.0.0.2:up" }, game.calls);
    }

    [Fact]
    public void a_one_player_binding_takes_only_that_players_record_and_disconnected_records_are_skipped()
    {
        connect("10.0.0.1", ("Button", "Button1"), ("Button", "Button10"));
        connect("10.0.0.2", ("Button", "Button1"));
        var (second, secondGame) = bind(new CustomButtonServerController { notifyMethod = "onButton", player = PLAYER_NUMBER.Player2 });
        var (any, anyGame) = bind(new CustomButtonServerController { notifyMethod = "onButton", player = PLAYER_NUMBER.AnyPlayer });
        host.runFrame();
        Assert.Equal(new[] { "10.0.0.2:up" }, secondGame.calls);
        Assert.Equal(2, any.currentNumberControllers); // names are whole: Button10 is another control
        disconnect("10.0.0.1Button1");
        anyGame.calls.Clear();
        host.runFrame();
        Assert.Equal(new[] { "10.0.0.2:up" }, anyGame.calls);
    }

    [Fact]
    public void a_binding_destroyed_while_the_event_is_being_raised_is_never_reached()
    {
        connect("10.0.0.1", ("Button", "Button1"));
        using var holding = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Handlers run in the order they subscribed. This one is added before the binding exists,
        // so it stops the raise just ahead of the binding's own handler.
        TamselController.On_ConnectionsChanged += (_, _) => { holding.Set(); release.Wait(); };
        var (binding, game) = bind(new CustomButtonServerController { notifyMethod = "onButton", player = PLAYER_NUMBER.Player2 });
        Assert.Equal(0, binding.currentNumberControllers);

        TamselController.registerControl("Button", "Button1", "10.0.0.2");
        // The raise needs its own thread: on this one it would block in release.Wait() and never
        // reach release.Set().
        var raising = new Thread(() => TamselController.forceConnectionRefresh());
        raising.Start();
        Assert.True(holding.Wait(5000));
        engine.destroy(binding.sceneObject); // the receive thread holds the handler list that still names the binding
        release.Set();
        raising.Join();

        // Player two has a record by now, so a count of 0 shows that the destroyed binding ignored
        // the raise.
        Assert.Equal(0, binding.currentNumberControllers);
        host.runFrames(2);
        Assert.Empty(game.calls);
    }
}
