/*
 * Plays raw datagram text into TamselController.dispatchOnServer and checks what follows: the
 * records kept, the log lines, the drop counters and what bound components are told. A test sends
 * an inventory first, because controller data needs a record to land in, and runs a frame before
 * it looks at anything a component does. Records, limits and statistics are reached through the
 * static TamselController, while engine and host come from GameScene. Addresses are plain text in
 * the tests, so one test can play several phones by changing the sender.
 */
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.ServerControls;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Link;

/// <summary>Datagrams that any host on the network can send, fed to the game's receive path as the receive thread would.</summary>
public class HardeningTests : GameScene
{
    private const string PHONE = "10.0.0.2";
    /// <summary>
    /// The sender is passed apart from the text, so a datagram can name one address and come from
    /// another.
    /// </summary>
    private static void arrive(string datagram, string from = PHONE) => TamselController.dispatchOnServer(datagram, from);

    /// <summary>
    /// Stands in for game code: the binding on the same object finds onButton by the name given in
    /// notifyMethod.
    /// </summary>
    private sealed class Game : Component
    {
        public readonly List<string> presses = new();
        /// <summary>
        /// Releases are not noted, so the list holds one address per delivered press, in order of
        /// delivery.
        /// </summary>
        private void onButton(ButtonControllerType r) { if (r.BUTTON_STATE_IS_PRESSED) presses.Add(r.clientIP!); }
    }

    /// <summary>
    /// The address goes in twice, as text and as sender. Each item is kind#name and ends with a
    /// comma, the last one too.
    /// </summary>
    private void phoneJoins(string address = PHONE) =>
        arrive($"Client_Inventory:{address}:Button#Button1,Joystick#Joystick1,Slider#Slider1,", address);

    [Fact]
    public void a_record_of_another_kind_under_a_bindings_name_is_skipped_and_never_breaks_it()
    {
        // Registered before the binding exists, so the binding meets a Joystick record under its
        // own control name, and a second name that merely begins with it, on its first look.
        arrive("Client_Inventory:10.0.0.9:Joystick#Button1,Joystick#Button1x,", "10.0.0.9"); // a hostile host
        phoneJoins();
        SceneObject obj = engine.createObject("Game");
        var game = obj.add(new Game());
        var binding = obj.add(new CustomButtonServerController { control = "Button1", player = PLAYER_NUMBER.AnyPlayer, notifyMethod = "onButton" });
        host.runFrame();
        Assert.Equal(1, binding.currentNumberControllers);
        arrive($"Client_ControllerData:1:{PHONE}Button1#1\n");
        host.runFrame();
        Assert.Equal(new[] { PHONE }, game.presses);
    }

    /// <summary>
    /// The cases are a number above the range that still fits an int, the largest int, a negative
    /// one, and one too long for an int, which has to be refused without an exception reaching the
    /// caller.
    /// </summary>
    [Theory]
    [InlineData("10500")]
    [InlineData("2147483647")]
    [InlineData("-5")]
    [InlineData("99999999999")]
    public void a_packet_number_outside_0_to_10000_is_refused_and_freezes_nothing(string packet)
    {
        phoneJoins();
        var button = Registry.record<ButtonControllerType>(PHONE + "Button1");
        // Sets 1500 as the last packet heard, which the next two packets are measured against.
        arrive($"Client_ControllerData:1500:{PHONE}Button1#0\n");
        arrive($"Client_ControllerData:{packet}:{PHONE}Button1#1\n");
        Assert.False(button.BUTTON_STATE_IS_PRESSED);
        // Had the refused number been remembered, for example 10500, then 1501 would look late and
        // the button would stay up. Its arrival shows that the refusal left the count at 1500.
        arrive($"Client_ControllerData:1501:{PHONE}Button1#1\n");
        Assert.True(button.BUTTON_STATE_IS_PRESSED);
    }

    /// <summary>
    /// 1e999 is written as a number but lies beyond what a float can hold. In the last case the
    /// first half is valid, so the test also shows that 0.5 is not stored when its partner fails.
    /// </summary>
    [Theory]
    [InlineData("NaN,0")]
    [InlineData("Infinity,0")]
    [InlineData("1e999,0")]
    [InlineData("0.5,garbage")]
    public void a_line_that_is_not_a_finite_number_is_dropped_and_the_rest_of_the_datagram_applies(string stick)
    {
        phoneJoins();
        // The bad line comes first, so the button line after it is applied only if reading goes on
        // past the failure.
        arrive($"Client_ControllerData:1:{PHONE}Joystick1#{stick}\n{PHONE}Button1#1\n");
        var joystick = Registry.record<JoystickControllerType>(PHONE + "Joystick1");
        Assert.Equal((0f, 0f), (joystick.JOYSTICK_HORIZONTAL, joystick.JOYSTICK_VERTICAL));
        Assert.True(Registry.record<ButtonControllerType>(PHONE + "Button1").BUTTON_STATE_IS_PRESSED);
    }

    [Fact]
    public void a_double_value_that_is_not_finite_is_refused()
    {
        Assert.Throws<FormatException>(() => WireNumbers.readDouble("NaN"));
        // Parsing 1e999 as a double gives infinity instead of an error, so the refusal has to come
        // from a check on the result.
        Assert.Throws<FormatException>(() => WireNumbers.readDouble("1e999"));
        Assert.Equal(2.5, WireNumbers.readDouble("2.5"));
    }

    [Fact]
    public void a_restarted_phone_is_heard_at_once_though_its_packet_numbers_start_again()
    {
        phoneJoins();
        var button = Registry.record<ButtonControllerType>(PHONE + "Button1");
        arrive($"Client_ControllerData:6000:{PHONE}Button1#0\n");
        // The second inventory is what lets packet 0 follow packet 6000. Packet 1 then has to be
        // taken as well, which shows that counting goes on from the new start.
        phoneJoins();                                           // the same phone, started again
        arrive($"Client_ControllerData:0:{PHONE}Button1#1\n");
        Assert.True(button.BUTTON_STATE_IS_PRESSED);
        arrive($"Client_ControllerData:1:{PHONE}Button1#0\n");
        Assert.False(button.BUTTON_STATE_IS_PRESSED);
    }

    [Fact]
    public void the_standard_controls_clamp_values_to_their_controls_ranges()
    {
        phoneJoins();
        SceneObject moved = engine.createObject("Moved");
        // With a sensitivity of 1 the position shows the clamped value itself, with no scaling to
        // allow for.
        moved.add(new StandardJoystickServerController { player = PLAYER_NUMBER.AnyPlayer, sensitivity = 1 });
        moved.add(new StandardSliderServerController { player = PLAYER_NUMBER.AnyPlayer, sensitivity = 1, sliderEffect = AXIS.ZAxis });
        // These values are finite and pass the number check, so only clamping can bring them down
        // to 1 and -1.
        arrive($"Client_ControllerData:1:{PHONE}Joystick1#79228162514264337593543950335,-79228162514264337593543950335\n{PHONE}Slider1#79228162514264337593543950335\n");
        host.runFrame();
        // The stick gives x and y and the slider gives z, so one frame of both controls shows in a
        // single vector.
        Assert.Equal(new Vec3f(1, -1, 1), moved.transform.position);
    }
}

/// <summary>Hostile inventories: prefix addresses, floods, over-long names; the phones in play notice nothing.</summary>
public class InventoryLimitTests : GameScene
{
    private static void arrive(string datagram, string from) => TamselController.dispatchOnServer(datagram, from);

    [Fact]
    public void a_phone_whose_address_and_name_read_like_anothers_key_gets_its_own_record_and_drives_only_it()
    {
        arrive("Client_Inventory:127.0.0.41:Button#Button1,", "127.0.0.41");
        arrive("Client_Inventory:127.0.0.4:Button#1Button1,", "127.0.0.4");
        var real = TamselController.findRecord("127.0.0.41", "Button1")!;
        var lookalike = TamselController.findRecord("127.0.0.4", "1Button1")!;
        Assert.NotSame(real, lookalike);
        arrive("Client_ControllerData:1:127.0.0.41Button1#1\n", "127.0.0.4"); // the key text of the other phone, from this one
        Assert.False(((ButtonControllerType)real).BUTTON_STATE_IS_PRESSED);
        Assert.True(((ButtonControllerType)lookalike).BUTTON_STATE_IS_PRESSED);
        arrive("Client_Disconnect:127.0.0.4", "127.0.0.4");
        Assert.NotEqual(TamselConstants.PLAYERNUMBER_DISCONNECTED, real.logicalPlayerNumber);
    }

    [Fact]
    public void a_phone_cannot_write_what_the_game_sends_it()
    {
        arrive("Client_Inventory:127.0.0.4:Button#Button1,Backchannel_Bool#setVisible,", "127.0.0.4");
        var sent = (BoolBackchannelType)TamselController.findRecord("127.0.0.4", "setVisible")!;
        // The counter is compared with its value just before the datagram, so earlier drops do not
        // matter.
        long foreignBefore = TamselController.stats.droppedForeign;
        arrive("Client_ControllerData:1:127.0.0.4setVisible#1\n127.0.0.4Button1#1\n", "127.0.0.4");
        Assert.False(sent.BOOL_VALUE);
        Assert.Equal(foreignBefore + 1, TamselController.stats.droppedForeign);
        Assert.True(((ButtonControllerType)TamselController.findRecord("127.0.0.4", "Button1")!).BUTTON_STATE_IS_PRESSED); // the rest applies
    }

    /// <summary>
    /// Each case breaks one limit only: 65 items with names of 5 characters, then 3 items with
    /// names of 65.
    /// </summary>
    [Theory]
    [InlineData(65, 5, "65 items")]
    [InlineData(3, 65, "a control name of 65 characters")]
    public void an_inventory_over_the_limits_registers_nothing_and_says_so(int items, int nameLength, string reason)
    {
        arrive("Client_Inventory:10.0.0.2:Button#Button1,", "10.0.0.2");
        // The index keeps the names distinct after padding, for example N0xxx and N64xx at length
        // 5, so the items are not duplicates of one another.
        string list = string.Concat(Enumerable.Range(0, items).Select(i => $"Button#{("N" + i).PadRight(nameLength, 'x')},"));
        arrive($"Client_Inventory:10.0.0.9:{list}", "10.0.0.9");
        Assert.DoesNotContain(TamselController.link.recordsNow(), r => r.clientIP == "10.0.0.9");
        Assert.Contains(host.log, l => l.StartsWith("Refused the inventory of 10.0.0.9") && l.Contains(reason));
        // The phone that joined earlier keeps player number 0, so the refusal touches nobody else.
        Assert.Equal(0, TamselController.findRecord("10.0.0.2", "Button1")!.logicalPlayerNumber);
    }

    [Fact]
    public void the_phone_limit_turns_away_new_phones_but_not_the_ones_in_play()
    {
        // Set before the first inventory, so that the third address is the first one over the
        // limit.
        TamselController.limits.maxPhones = 2;
        arrive("Client_Inventory:10.0.0.2:Button#Button1,", "10.0.0.2");
        arrive("Client_Inventory:10.0.0.3:Button#Button1,", "10.0.0.3");
        arrive("Client_Inventory:10.0.0.4:Button#Button1,", "10.0.0.4");
        Assert.Null(TamselController.findRecord("10.0.0.4", "Button1"));
        arrive("Client_Inventory:10.0.0.2:Button#Button1,", "10.0.0.2"); // a phone in play sends again
        Assert.NotNull(TamselController.findRecord("10.0.0.2", "Button1"));
        Assert.Single(host.log, l => l.Contains("already has 2 phones"));
    }
}

/// <summary>A long party: phones come and go, more of them over the evening than a binding has slots.</summary>
public class ComeAndGoTests : GameScene
{
    private sealed class Game : Component
    {
        public readonly List<string> presses = new();
        private void onButton(ButtonControllerType r) { if (r.BUTTON_STATE_IS_PRESSED) presses.Add(r.clientIP!); }
    }

    [Fact]
    public void the_seventeenth_phone_to_join_is_delivered_when_it_is_the_only_one_present()
    {
        SceneObject obj = engine.createObject("Game");
        var game = obj.add(new Game());
        obj.add(new CustomButtonServerController { control = "Button1", player = PLAYER_NUMBER.AnyPlayer, notifyMethod = "onButton" });
        host.runFrame();
        // A frame runs while each phone is present, so the binding takes up all 17 in turn. Each
        // of the first 16 leaves before the next joins, so the last can be served only if places
        // are given back.
        for (int i = 1; i <= 17; i++)
        {
            string address = $"10.0.1.{i}";
            TamselController.dispatchOnServer($"Client_Inventory:{address}:Button#Button1,", address);
            host.runFrame();
            if (i < 17) TamselController.dispatchOnServer($"Client_Disconnect:{address}", address);
        }
        TamselController.dispatchOnServer("Client_ControllerData:1:10.0.1.17Button1#1\n", "10.0.1.17");
        host.runFrame();
        Assert.Equal(new[] { "10.0.1.17" }, game.presses);
    }

    [Fact]
    public void phones_away_longer_than_the_set_time_are_forgotten_whole_and_the_others_stay()
    {
        for (int i = 1; i <= 5; i++)
        {
            TamselController.dispatchOnServer($"Client_Broadcast:10.0.1.{i}", $"10.0.1.{i}");
            TamselController.dispatchOnServer($"Client_Inventory:10.0.1.{i}:Button#Button1,Backchannel_Int#Score,", $"10.0.1.{i}");
        }
        for (int i = 1; i <= 4; i++) TamselController.dispatchOnServer($"Client_Disconnect:10.0.1.{i}", $"10.0.1.{i}");
        // Kept to compare by identity at the end, when the same address and name must lead to a
        // different object.
        BaseControllerType before = TamselController.findRecord("10.0.1.1", "Button1")!;
        Assert.Equal(0, TamselUtilities.forgetDepartedPhones(TamselController.link, 3600)); // not away long enough
        // The sleep takes the four departed phones past the 0.01 limit, while 3600 was far out of
        // reach.
        Thread.Sleep(20);
        Assert.Equal(4, TamselUtilities.forgetDepartedPhones(TamselController.link, 0.01f));
        Assert.Equal(2, TamselController.link.recordsNow().Count);
        Assert.Equal(new[] { "10.0.1.5" }, TamselController.link.phonesNow().Select(p => p.address).Where(a => a.StartsWith("10.0.1.")));
        TamselController.dispatchOnServer("Client_Inventory:10.0.1.1:Button#Button1,", "10.0.1.1"); // back: a new phone
        Assert.NotSame(before, TamselController.findRecord("10.0.1.1", "Button1"));
    }

    /// <summary>
    /// Counts addresses the link has an entry for, registered or not. The prefix should end in a
    /// dot, or 10.0.2 would also count 10.0.20.1.
    /// </summary>
    private static int entriesUnder(string prefix)
    {
        return TamselController.link.phonesNow().Count(p => p.address.StartsWith(prefix));
    }

    [Fact]
    public void addresses_that_only_broadcast_count_against_the_phone_limit_and_are_forgotten_when_silent()
    {
        TamselController.limits.maxPhones = 2;
        for (int i = 1; i <= 5; i++) TamselController.dispatchOnServer($"Client_Broadcast:10.0.2.{i}", $"10.0.2.{i}");
        Assert.Equal(2, entriesUnder("10.0.2."));
        Assert.Contains(host.log, l => l.StartsWith("Did not answer the broadcast of 10.0.2.3"));
        // The limit of 2 is already reached, but this address holds one of the two entries and so
        // may still register.
        TamselController.dispatchOnServer("Client_Inventory:10.0.2.2:Button#Button1,", "10.0.2.2"); // one of the two registers
        Assert.NotNull(TamselController.findRecord("10.0.2.2", "Button1"));
        Assert.Equal(0, TamselUtilities.forgetDepartedPhones(TamselController.link, 3600));
        Thread.Sleep(20);
        Assert.Equal(1, TamselUtilities.forgetDepartedPhones(TamselController.link, 0.01f)); // the one that only broadcast, silent since
        Assert.Equal(1, entriesUnder("10.0.2."));
    }

    [Fact]
    public void a_phone_whose_controls_all_timed_out_gets_no_backchannels_until_it_is_heard_again()
    {
        TamselController.dispatchOnServer("Client_Inventory:10.0.3.1:Button#Button1,Backchannel_Int#Score,", "10.0.3.1");
        BaseControllerType button = TamselController.findRecord("10.0.3.1", "Button1")!, score = TamselController.findRecord("10.0.3.1", "Score")!;
        // Moves the button's stamp back five seconds in stopwatch ticks, past the timeout of 4,
        // without waiting. Score is left alone, so its disconnection must follow from the
        // button's.
        button.lastReceivedAt = TamselController.link.clock.now - 5 * System.Diagnostics.Stopwatch.Frequency;
        TamselUtilities.checkForClientTimeout(TamselController.link, 4);
        Assert.Equal((PLAYERNUMBER_DISCONNECTED, PLAYERNUMBER_DISCONNECTED), (button.logicalPlayerNumber, score.logicalPlayerNumber));
        // The value 0 presses nothing: being heard is enough to bring the phone's backchannel
        // records back.
        TamselController.dispatchOnServer("Client_ControllerData:1:10.0.3.1Button1#0\n", "10.0.3.1");
        Assert.NotEqual(PLAYERNUMBER_DISCONNECTED, score.logicalPlayerNumber);
    }
}
