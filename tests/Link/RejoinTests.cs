/*
 * Plays a whole game against a phone over UDP: rawGame gives a bare peer that the test answers by
 * hand, while the phone is the static TamselController. A pairing runs in a fixed order:
 * checkForServer makes the phone broadcast, the broadcast answer brings its inventory, and the
 * inventory answer moves it to SendingControllerData. The tests break that path after a disconnect
 * and after a lost answer, and check that the phone still gets through.
 */
using Tamsel.Core;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Link;

public class RejoinTests : LinkTest
{
    /// <summary>The game end of one pairing: answer the broadcast, then the inventory.</summary>
    private static void pair(UdpPeer game, int clientPort)
    {
        Assert.Equal("Client_Broadcast:127.0.0.2", game.receiveKind("Client_Broadcast"));
        game.send("Broadcast_ServerResponse:127.0.0.1", PHONE, clientPort);
        Assert.Equal("Client_Inventory:127.0.0.2:Button#exit,", game.receiveKind("Client_Inventory"));
        game.send("Inventory_ServerResponse:127.0.0.2exit#exit,", PHONE, clientPort);
    }

    [Fact]
    public void a_phone_that_left_can_search_and_join_again_without_a_restart()
    {
        UdpPeer game = rawGame();
        startPhone(connectAutomatically: false);
        // Registered once, before the first search; the second pairing expects the same inventory,
        // so the registration has to outlive the disconnect.
        TamselController.registerControl(CONTROLLERTYPE_BUTTON, "exit", "0");
        TamselController.readyToTransmitInventory = true;

        TamselController.checkForServer();
        pair(game, clientPort);
        Assert.True(eventually(() => TamselController.clientState == CURRENT_CLIENT_STATE.SendingControllerData));

        TamselController.sendDisconnect(TamselController.createDisconnectMessage());
        Assert.Equal("Client_Disconnect:127.0.0.2", game.receiveKind("Client_Disconnect"));
        Assert.Equal(CURRENT_CLIENT_STATE.NotConnected, TamselController.clientState);

        TamselController.checkForServer();
        pair(game, clientPort);
        Assert.True(eventually(() => TamselController.clientState == CURRENT_CLIENT_STATE.SendingControllerData));
        // Reaching the state is not enough: data must flow too. The 7 passed in comes back as the
        // second field, and exit#0 carries the value the control was registered with.
        TamselController.sendWiFIControllerData(TamselController.createControllerDataMessage(7));
        Assert.Equal("Client_ControllerData:7:127.0.0.2exit#0\n", game.receiveKind("Client_ControllerData"));
    }
}

public class LostInventoryTests : LinkTest
{
    [Fact]
    public void a_phone_whose_inventory_got_no_answer_sends_it_again_at_the_next_broadcast_answer()
    {
        UdpPeer game = rawGame();
        startPhone(connectAutomatically: false);
        TamselController.registerControl(CONTROLLERTYPE_BUTTON, "Button1", "0");
        TamselController.readyToTransmitInventory = true;
        TamselController.checkForServer();
        Assert.NotNull(game.receiveKind("Client_Broadcast"));
        game.send("Broadcast_ServerResponse:127.0.0.1", PHONE, clientPort);
        Assert.NotNull(game.receiveKind("Client_Inventory"));   // the game "loses" it: no response
        // checkForServer was called once, so this second broadcast must come from the phone itself
        // while its inventory is unanswered.
        Assert.NotNull(game.receiveKind("Client_Broadcast", 4000)); // the phone keeps asking
        game.send("Broadcast_ServerResponse:127.0.0.1", PHONE, clientPort);
        Assert.Equal("Client_Inventory:127.0.0.2:Button#Button1,", game.receiveKind("Client_Inventory"));
        game.send("Inventory_ServerResponse:127.0.0.2Button1#Button1,", PHONE, clientPort);
        Assert.True(eventually(() => TamselController.clientState == CURRENT_CLIENT_STATE.SendingControllerData));
    }
}
