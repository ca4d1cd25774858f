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
    private static void arrive(string datagram, string from = PHONE) => TamselController.dispatchOnServer(datagram, from);

    private sealed class Game : Component
    {
        public readonly List<string> presses = new();
        private void onButton(ButtonControllerType r) { if (r.BUTTON_STATE_IS_PRESSED) presses.Add(r.clientIP!); }
    }

    private void phoneJoins(string address = PHONE) =>
        arrive($"Client_Inventory:{address}:Button#Button1,Joystick#Joystick1,Slider#Slider1,", address);

    [Fact]
    public void a_record_of_another_kind_under_a_bindings_name_is_skipped_and_never_breaks_it()
    {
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

    [Theory]
    [InlineData("10500")]
    [InlineData("2147483647")]
    [InlineData("-5")]
    [InlineData("99999999999")]
    public void a_packet_number_outside_0_to_10000_is_refused_and_freezes_nothing(string packet)
    {
        phoneJoins();
        var button = Registry.record<ButtonControllerType>(PHONE + "Button1");
        arrive($"Client_ControllerData:1500:{PHONE}Button1#0\n");
        arrive($"Client_ControllerData:{packet}:{PHONE}Button1#1\n");
        Assert.False(button.BUTTON_STATE_IS_PRESSED);
        arrive($"Client_ControllerData:1501:{PHONE}Button1#1\n");
        Assert.True(button.BUTTON_STATE_IS_PRESSED);
    }

    [Theory]
    [InlineData("NaN,0")]
    [InlineData("Infinity,0")]
    [InlineData("1e999,0")]
    [InlineData("0.5,garbage")]
    public void a_line_that_is_not_a_finite_number_is_dropped_and_the_rest_of_the_datagram_applies(string stick)
    {
        phoneJoins();
        arrive($"Client_ControllerData:1:{PHONE}Joystick1#{stick}\n{PHONE}Button1#1\n");
        var joystick = Registry.record<JoystickControllerType>(PHONE + "Joystick1");
        Assert.Equal((0f, 0f), (joystick.JOYSTICK_HORIZONTAL, joystick.JOYSTICK_VERTICAL));
        Assert.True(Registry.record<ButtonControllerType>(PHONE + "Button1").BUTTON_STATE_IS_PRESSED);
    }

    [Fact]
    public void a_double_value_that_is_not_finite_is_refused()
    {
        Assert.Throws<FormatException>(() => WireNumbers.readDouble("NaN"));
        Assert.Throws<FormatException>(() => WireNumbers.readDouble("1e999"));
        Assert.Equal(2.5, WireNumbers.readDouble("2.5"));
    }

    [Fact]
    public void a_restarted_phone_is_heard_at_once_though_its_packet_numbers_start_again()
    {
        phoneJoins();
        var button = Registry.record<ButtonControllerType>(PHONE + "Button1");
        arrive($"Client_ControllerData:6000:{PHONE}Button1#0\n");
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
        moved.add(new StandardJoystickServerController { player = PLAYER_NUMBER.AnyPlayer, sensitivity = 1 });
        moved.add(new StandardSliderServerController { player = PLAYER_NUMBER.AnyPlayer, sensitivity = 1, sliderEffect = AXIS.ZAxis });
        arrive($"Client_ControllerData:1:{PHONE}Joystick1#79228162514264337593543950335,-79228162514264337593543950335\n{PHONE}Slider1#79228162514264337593543950335\n");
        host.runFrame();
        Assert.Equal(new Vec3f(1, -1, 1), moved.transform.position);
    }
}
