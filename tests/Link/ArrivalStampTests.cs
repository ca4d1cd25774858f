using Tamsel.Core;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Link;

/// <summary>What the game learns as datagrams are parsed and sent, before any frame looks: press edges and when a value first went out.</summary>
public class ArrivalStampTests : GameScene
{
    [Fact]
    public void each_rising_edge_of_a_button_is_counted_and_stamped_as_it_is_parsed()
    {
        connect("127.0.0.2", (CONTROLLERTYPE_BUTTON, "Button4"));
        var button = Registry.record<ButtonControllerType>("127.0.0.2Button4");
        var lines = new[] { "1", "1", "0", "1", "0", "0" };
        var stamps = new List<long>();
        for (int i = 0; i < lines.Length; i++)
        {
            long before = TamselController.link.clock.now;
            button.mapNetworkDataToStructure(i + 1, lines[i]);
            if (button.lastPressedAt >= before) stamps.Add(button.lastPressedAt);
        }
        Assert.Equal(2, button.pressCount);   // two presses, however many datagrams carried them
        Assert.Equal(2, stamps.Count);        // stamped at the first datagram of each press only
        button.mapNetworkDataToStructure(3, "1"); // an old packet changes nothing
        Assert.Equal(2, button.pressCount);
    }

    [Fact]
    public void a_backchannel_value_is_stamped_when_it_first_goes_out_and_not_again_while_it_stays()
    {
        connect("127.0.0.2", (BACKCHANNELTYPE_BOOL, "setVisible"));
        var visible = Registry.record<BoolBackchannelType>("127.0.0.2setVisible");
        Assert.Equal(0, visible.valueFirstSentAt);
        visible.BOOL_VALUE = true;
        visible.noteSent(System.Text.Encoding.UTF8.GetBytes(visible.mapStructureToNetworkData()));
        long first = visible.valueFirstSentAt;
        Assert.NotEqual(0, first);
        Thread.Sleep(2);
        visible.noteSent(System.Text.Encoding.UTF8.GetBytes(visible.mapStructureToNetworkData()));
        Assert.Equal(first, visible.valueFirstSentAt);
        visible.BOOL_VALUE = false;
        visible.noteSent(System.Text.Encoding.UTF8.GetBytes(visible.mapStructureToNetworkData()));
        Assert.True(visible.valueFirstSentAt > first);
    }
}
