using System.Text;
using Tamsel.Core;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Link;

/// <summary>
/// 100,000 datagrams made from the real kinds, with fields cut, repeated, swapped and garbled, fed
/// to the receive path of both ends: nothing escapes, no phone's records change from another
/// address, and what the game keeps stays within its limits.
/// </summary>
public class FuzzTests
{
    private static readonly string[] kinds = { "Client_Broadcast", "Client_Inventory", "Client_ControllerData", "Client_Disconnect", "Client_Log",
        "Broadcast_ServerResponse", "Inventory_ServerResponse", "Server_BackchannelData", "Server_Heartbeat" };
    /// <summary>
    /// Separators, both addresses and real control names let some texts aim at the true phone's
    /// records. The numbers include awkward ones: 1e999 is beyond a double, and
    /// 79228162514264337593543950336 is one more than a decimal can hold.
    /// </summary>
    private static readonly string[] pieces = { ":", "#", ",", "\n", "10.0.0.2", "10.0.0.9", "Button1", "Joystick1", "Button", "Joystick", "Backchannel_Int",
        "Data_Float", "1", "0", "-1", "NaN", "1e999", "79228162514264337593543950336", "0.5,0.25", "10000", "10001", "-5", "", "\u0000", "é", "Int1" };

    private static string garbled(Random r)
    {
        var text = new StringBuilder(kinds[r.Next(kinds.Length)]);
        int parts = r.Next(0, 12);
        for (int i = 0; i < parts; i++) text.Append(pieces[r.Next(pieces.Length)]);
        string s = text.ToString();
        // A draw of 4 matches no case, so about one text in five stays as it was assembled.
        switch (r.Next(5))
        {
            // Keeps at least the first character and drops at least the last, so the kind word
            // itself may be cut short.
            case 0 when s.Length > 2: s = s[..r.Next(1, s.Length)]; break;             // cut
            case 1: s += s; break;                                                   // repeated
            case 2 when s.Length > 4: int a = r.Next(s.Length), b = r.Next(s.Length); // swapped
                char[] c = s.ToCharArray(); (c[a], c[b]) = (c[b], c[a]); s = new string(c); break;
            case 3: s = s.Replace(':', (char)r.Next(32, 127)); break;                 // garbled
        }
        return s;
    }

    [Fact]
    public void random_and_mutated_datagrams_change_nothing_they_should_not_on_either_end()
    {
        var random = new Random(20261223);
        using var own = new OwnLink(); // the facade below acts on it
        try
        {
            TamselController.peerType = PEERTYPE_SERVER;
            TamselController.dispatchOnServer("Client_Inventory:10.0.0.2:Button#Button1,Joystick#Joystick1,", "10.0.0.2");
            var button = Registry.record<ButtonControllerType>("10.0.0.2Button1");
            var stick = Registry.record<JoystickControllerType>("10.0.0.2Joystick1");
            TamselController.dispatchOnServer("Client_ControllerData:5:10.0.0.2Button1#1\n10.0.0.2Joystick1#0.5,0.25\n", "10.0.0.2");
            // Passing true waits for a collection first, so the two readings compare what is still
            // held and not garbage.
            long memoryBefore = GC.GetTotalMemory(true);
            for (int i = 0; i < 50_000; i++) TamselController.handleDatagram(garbled(random), "10.0.0.9", server: true);
            Assert.True(button.BUTTON_STATE_IS_PRESSED);
            Assert.Equal((0.5f, 0.25f), (stick.JOYSTICK_HORIZONTAL, stick.JOYSTICK_VERTICAL));
            Assert.Equal((0, 0), (button.logicalPlayerNumber, stick.logicalPlayerNumber));
            // The two are the real phone's records. The stranger may send a well-formed inventory
            // of its own, so it can add records too, but no more than one phone's limit.
            Assert.True(TamselController.link.recordsNow().Count <= 2 + TamselController.limits.maxRecordsPerPhone);
            // The allowance comes to 160 bytes for each of the 50,000 datagrams, so storing
            // something for each would soon show.
            Assert.True(GC.GetTotalMemory(true) - memoryBefore < 8_000_000, "memory grew with the garbage");

            TamselController.reset();
            TamselController.peerType = PEERTYPE_CLIENT;
            TamselController.registerControl(BACKCHANNELTYPE_INT, "Int1", "0");
            TamselController.serverIPAddress = "10.0.0.1";
            // Server address and state are set by hand, which puts the phone in mid-session
            // without any discovery.
            TamselController.clientState = CURRENT_CLIENT_STATE.SendingControllerData;
            for (int i = 0; i < 50_000; i++) TamselController.handleDatagram(garbled(random), "10.0.0.9", server: false);
            Assert.Equal(0, Registry.record<IntBackchannelType>("Int1").INT_VALUE); // a stranger drives nothing on the phone
            Assert.Equal("10.0.0.1", TamselController.serverIPAddress);
        }
        finally
        {
            TamselController.reset();
        }
    }
}
