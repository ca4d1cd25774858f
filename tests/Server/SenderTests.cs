/*
 * Covers the way from a sender's setValue to the phone. SenderTests looks at the records: a sender
 * stores its value, and the next frame writes it into the records of the player it addresses.
 * SenderWireTests goes one step further and reads the message a raw UDP phone receives once
 * createAndSendBackchannelMessages has run after the frame.
 */
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.ServerBackchannels;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Server;

public class SenderTests : GameScene
{
    [Fact]
    public void senders_write_every_frame_and_only_into_their_players_records()
    {
        for (int i = 1; i <= 3; i++) connect($"10.0.0.{i}", ("Backchannel_Int", "Score"));
        var all = engine.createObject("all").add(new IntServerBackchannel { control = "Score", player = PLAYER_NUMBER.AnyPlayer });
        host.runFrame();
        // Two values before one frame: the records get just the later one, 5.
        all.setValue(3);
        all.setValue(5);
        host.runFrame();
        Assert.All(new[] { 1, 2, 3 }, i => Assert.Equal(5, record<IntBackchannelType>($"10.0.0.{i}Score").INT_VALUE));

        // The first sender has to go, or it would keep writing its 5 over player two's 9.
        engine.destroy(all.sceneObject);
        var second = engine.createObject("second").add(new IntServerBackchannel { control = "Score", player = PLAYER_NUMBER.Player2 });
        second.setValue(9);
        host.runFrame();
        Assert.Equal(new[] { 5, 9, 5 }, new[] { 1, 2, 3 }.Select(i => record<IntBackchannelType>($"10.0.0.{i}Score").INT_VALUE));

        record<IntBackchannelType>("10.0.0.2Score").INT_VALUE = 0; // the pass writes again every frame
        host.runFrame();
        Assert.Equal(9, record<IntBackchannelType>("10.0.0.2Score").INT_VALUE);

        // The record can still be read after the disconnect, but the pass skips it, so it keeps 9
        // and not 11.
        disconnect("10.0.0.2Score");
        second.setValue(11);
        host.runFrame();
        Assert.Equal(9, record<IntBackchannelType>("10.0.0.2Score").INT_VALUE);
    }

    [Fact]
    public void a_decimal_sender_copies_the_whole_value()
    {
        connect("10.0.0.1", ("Backchannel_Decimal", "Decimal1"));
        var sender = engine.createObject("d").add(new DecimalServerBackchannel());
        // A decimal keeps its trailing zeros, so a detour through float or double would show up as
        // 12.5.
        sender.setValue(12.500m);
        host.runFrame();
        Assert.Equal("12.500\n", record<DecimalBackchannelType>("10.0.0.1Decimal1").mapStructureToNetworkData());
    }
}

public class SenderWireTests : LinkTest
{
    [Fact]
    public void a_string_sender_with_no_value_or_an_empty_one_sends_nothing_and_the_phone_keeps_its_text()
    {
        startServer();
        UdpPeer phone = rawPhone();
        using var host = new HeadlessHost(captureLog: false);
        var sender = host.engine.createObject("name").add(new StringServerBackchannel { control = "Name" });
        connectRawPhone(phone, PHONE, "Backchannel_String#Name,");

        host.runFrame();
        TamselController.createAndSendBackchannelMessages(1);
        Assert.Null(phone.receiveKind("Server_BackchannelData", 300));

        sender.setValue("Ada");
        host.runFrame();
        // The number passed here comes back as the second field of the message, before the control
        // name and its value.
        TamselController.createAndSendBackchannelMessages(2);
        Assert.Equal("Server_BackchannelData:2:Name#Ada\n", phone.receiveKind("Server_BackchannelData"));

        // Follows a value that was sent, so the silence comes from the empty text and not from a
        // sender that never had one.
        sender.setValue("");
        host.runFrame();
        TamselController.createAndSendBackchannelMessages(3);
        Assert.Null(phone.receiveKind("Server_BackchannelData", 300));
    }
}
