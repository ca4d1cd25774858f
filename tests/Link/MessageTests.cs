/*
 * Exercises the link's messages from both ends over loopback UDP, with a raw peer playing the
 * phone against the server or the game against a hosted manager. Most tests first bring up one
 * side, carry out or skip the broadcast and inventory handshake, then compare datagrams or the
 * records behind them. Server records are looked up by address and control name run together,
 * phone records by the bare name. Effects of received datagrams are polled with eventually, while
 * a few tests call the dispatcher, the time-out scan or the prepare methods directly and can check
 * the result at once.
 */
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Link;

public class MessageTests : LinkTest
{
    /// <summary>
    /// Each inventory entry is kind#name and ends in a comma, the last one too. The response pairs
    /// the key the server chose, address and name without a separator, with the phone's own name
    /// for the control.
    /// </summary>
    private const string WORKED_INVENTORY = "Client_Inventory:127.0.0.23:Button#Button1,Joystick#Joystick1,Backchannel_Int#Int1,";
    private const string WORKED_RESPONSE = "Inventory_ServerResponse:127.0.0.23Button1#Button1,127.0.0.23Joystick1#Joystick1,127.0.0.23Int1#Int1,";

    [Fact]
    public void the_worked_example_on_the_server_side_byte_for_byte()
    {
        startServer();
        UdpPeer phone = rawPhone("127.0.0.23");
        Assert.Equal(WORKED_RESPONSE, connectRawPhone(phone, "127.0.0.23", "Button#Button1,Joystick#Joystick1,Backchannel_Int#Int1,"));

        // After the kind and packet number comes one key#payload line per record, each closed by a
        // newline. The joystick payload is horizontal then vertical, so "0.5,-1" must give a
        // vertical of -1.
        phone.send("Client_ControllerData:57:127.0.0.23Button1#1\n127.0.0.23Joystick1#0.5,-1\n", GAME, serverPort);
        // The joystick line is the last in the datagram, so once its value shows, the button line
        // before it needs no wait of its own.
        Assert.True(eventually(() => ((JoystickControllerType)record("127.0.0.23Joystick1")).JOYSTICK_VERTICAL == -1f));
        Assert.True(((ButtonControllerType)record("127.0.0.23Button1")).BUTTON_STATE_IS_PRESSED);
        Assert.Equal(57, record("127.0.0.23Button1").lastPacketNumber);

        ((IntBackchannelType)record("127.0.0.23Int1")).INT_VALUE = 7;
        TamselController.createAndSendBackchannelMessages(12);
        Assert.Equal("Server_BackchannelData:12:Int1#7\n", phone.receiveKind("Server_BackchannelData"));
    }

    [Fact]
    public void the_worked_example_on_the_phone_side_byte_for_byte()
    {
        UdpPeer game = rawGame();
        using var host = new HeadlessHost(captureLog: false);
        host.engine.createObject("Link").add(new TamselManager
        {
            peerType = PEER_TYPE.Client, serverSocketPort = serverPort, clientSocketPort = clientPort,
            ownAddress = "127.0.0.23", broadcastAddress = LOCAL_BROADCAST, clientMaxSendRate = CONTROLLERDATA_MAX_SEND_RATE.SendAsFastAsPossible,
        });
        // Controls registered under address "0" are found by bare name, as in record("Button1"),
        // yet the inventory still announces the phone's own address.
        TamselController.registerControl("Button", "Button1", "0");
        TamselController.registerControl("Joystick", "Joystick1", "0");
        TamselController.registerControl("Backchannel_Int", "Int1", "0");
        // The broadcast is expected before any frame has been run by hand.
        Assert.Equal("Client_Broadcast:127.0.0.23", game.receive()?.text);
        host.runFrame();
        game.send("Broadcast_ServerResponse:127.0.0.1", "127.0.0.23", clientPort);
        Assert.Equal(WORKED_INVENTORY, game.receiveKind("Client_Inventory"));

        game.send(WORKED_RESPONSE, "127.0.0.23", clientPort);
        Assert.True(eventually(() => TamselController.clientState == CURRENT_CLIENT_STATE.SendingControllerData));
        // The datagram carries the manager's current number, so it is set before the frame that
        // sends.
        host.engine.findFirst<TamselManager>()!.packetNumber = 57;
        ((ButtonControllerType)record("Button1")).BUTTON_STATE_IS_PRESSED = true;
        host.runFrame();
        // The keys are those handed out in the inventory response, not the local names. Int1 is
        // absent because backchannel values travel only from game to phone, and the untouched
        // joystick is still sent as 0,0.
        Assert.Equal("Client_ControllerData:57:127.0.0.23Button1#1\n127.0.0.23Joystick1#0,0\n", game.receiveKind("Client_ControllerData"));

        game.send("Server_BackchannelData:12:Int1#7\n", "127.0.0.23", clientPort);
        // the value becomes the record's at the start of a frame, where the frame thread takes it over
        Assert.True(eventually(() => { host.runFrame(); return ((IntBackchannelType)record("Int1")).INT_VALUE == 7; }));
    }

    [Fact]
    public void controller_data_carries_every_record_but_backchannels_and_empty_texts()
    {
        startPhone(connectAutomatically: false);
        // Of the six controls four are written: B as 0, Text as hi, S as 0, and X as 0,0,0,0
        // because an undefined kind falls back to a DPad. Name is left out as a backchannel and
        // Empty for having no text. Nothing stands before each # since no inventory response has
        // supplied keys.
        foreach (var (kind, name) in new[] { ("Button", "B"), ("Backchannel_String", "Name"), ("Data_String", "Empty"), ("Data_String", "Text"), ("Slider", "S"), ("Nonsense", "X") })
            TamselController.registerControl(kind, name, "0");
        ((StringBackchannelType)record("Text")).STRING_VALUE = "hi";
        ((StringBackchannelType)record("Name")).STRING_VALUE = "not sent this way";
        Assert.Equal("Client_ControllerData:3:#0\n#hi\n#0\n#0,0,0,0\n", TamselController.createControllerDataMessage(3));
        Assert.Equal("DPad", record("X").controllerType);
        Assert.Contains("Error: a controller type that isn't defined was registered", log);
        Assert.Equal("B", TamselController.registerControl("Slider", "B", "0")); // the first record stays
        Assert.IsType<ButtonControllerType>(record("B"));
    }

    [Fact]
    public void unknown_keys_are_skipped_a_colon_cuts_the_body_and_only_the_records_phone_may_drive_it()
    {
        startServer();
        UdpPeer phone = rawPhone();
        UdpPeer other = rawPhone("127.0.0.3");
        connectRawPhone(phone, PHONE, "Button#A,Button#B,Data_String#T,");
        connectRawPhone(other, "127.0.0.3", "Button#A,");

        // Unknown matches no record and is passed over, so A is still set. The colon inside x:y
        // then ends the body, which leaves T with x and drops the line for B.
        phone.send("Client_ControllerData:1:127.0.0.2Unknown#1\n127.0.0.2A#1\n127.0.0.2T#x:y\n127.0.0.2B#1\n", GAME, serverPort);
        Assert.True(eventually(() => ((ButtonControllerType)record("127.0.0.2A")).BUTTON_STATE_IS_PRESSED));
        // B is expected not to change, so there is no event to wait for; the pause gives a wrongly
        // accepted line time to show.
        Thread.Sleep(100);
        Assert.Equal("x", ((StringBackchannelType)record("127.0.0.2T")).STRING_VALUE);
        Assert.False(((ButtonControllerType)record("127.0.0.2B")).BUTTON_STATE_IS_PRESSED); // after the colon: lost

        other.send("Client_ControllerData:2:127.0.0.2A#0\n127.0.0.3A#1\n", GAME, serverPort); // a line under another phone's key
        Assert.True(eventually(() => ((ButtonControllerType)record("127.0.0.3A")).BUTTON_STATE_IS_PRESSED));
        Assert.True(((ButtonControllerType)record("127.0.0.2A")).BUTTON_STATE_IS_PRESSED);
    }

    [Fact]
    public void heartbeats_stop_while_a_record_of_the_phone_is_disconnected_and_resume_when_all_are_back()
    {
        startServer();
        UdpPeer phone = rawPhone();
        UdpPeer quiet = rawPhone("127.0.0.3");
        connectRawPhone(phone, PHONE, "Button#A,Button#B,");
        quiet.send("Client_Broadcast:127.0.0.3", GAME, serverPort); // broadcast only: no records, still beaten
        Assert.NotNull(quiet.receiveKind("Broadcast_ServerResponse"));

        TamselController.createAndSendHeartbeatMessages(4);
        Assert.Equal("Server_Heartbeat:4", phone.receiveKind("Server_Heartbeat"));
        Assert.Equal("Server_Heartbeat:4", quiet.receiveKind("Server_Heartbeat"));

        // One disconnected record out of two is enough to hold back the whole phone's heartbeat.
        record("127.0.0.2B").logicalPlayerNumber = PLAYERNUMBER_DISCONNECTED;
        TamselController.createAndSendHeartbeatMessages(5);
        // The datagram to the quiet phone proves that the pass ran, so the null below means this
        // phone was left out.
        Assert.Equal("Server_Heartbeat:5", quiet.receiveKind("Server_Heartbeat"));
        Assert.Null(phone.receiveKind("Server_Heartbeat", 300));

        // Data for B alone brings the record back, and with both records numbered again the next
        // pass reaches the phone.
        phone.send("Client_ControllerData:9:127.0.0.2B#1\n", GAME, serverPort);
        Assert.True(eventually(() => record("127.0.0.2B").logicalPlayerNumber == 0));
        TamselController.createAndSendHeartbeatMessages(6);
        Assert.Equal("Server_Heartbeat:6", phone.receiveKind("Server_Heartbeat"));
    }

    [Fact]
    public void a_pass_over_more_phones_than_one_hold_of_the_lock_reaches_each_once_in_order()
    {
        startServer();
        int phones = GameLink.PHONES_PER_HOLD * 2 + 5; // two whole holds and part of a third
        // The limit is raised to the exact number of phones, so that all of them are admitted.
        TamselController.limits = new LinkLimits { maxPhones = phones };
        var addresses = Enumerable.Range(1, phones).Select(i => $"127.0.3.{i}").ToList();
        foreach (string a in addresses)
        {
            // Calling the dispatcher directly needs no sockets and finishes each registration
            // before the next, which fixes the order checked below.
            TamselController.dispatchOnServer($"Client_Broadcast:{a}", a);
            TamselController.dispatchOnServer($"Client_Inventory:{a}:Button#B,Backchannel_Int#Int1,", a);
        }
        // one phone silent at each edge of a hold, and one inside
        string[] away = { addresses[GameLink.PHONES_PER_HOLD - 1], addresses[GameLink.PHONES_PER_HOLD], addresses[phones - 1] };
        foreach (string a in away) record(a + "B").logicalPlayerNumber = PLAYERNUMBER_DISCONNECTED;
        record(addresses[40] + "Int1").logicalPlayerNumber = PLAYERNUMBER_DISCONNECTED; // its only backchannel is away: no datagram

        var ready = new List<PhoneEntry>();
        TamselController.prepareBackchannelMessages(3, ready);
        // The three away phones are still listed, because only their button is disconnected and
        // Int1 keeps its number. Only the phone at index 40 has no backchannel left to send.
        Assert.Equal(addresses.Where(a => a != addresses[40]), ready.Select(p => p.address));
        Assert.Equal("Server_BackchannelData:3:Int1#0\n", System.Text.Encoding.UTF8.GetString(ready[^1].outgoing.written));
        // The same list is passed in again, so the check also fails if entries of the backchannel
        // pass remain in it. Here the phone at index 40 is missing too, since any disconnected
        // record stops heartbeats.
        TamselController.prepareHeartbeats(4, ready);
        Assert.Equal(addresses.Except(away).Except(new[] { addresses[40] }), ready.Select(p => p.address));
    }

    [Fact]
    public void a_disconnect_marks_only_that_phone_and_a_second_inventory_revives_it_with_its_numbers()
    {
        startServer();
        var notices = new List<(bool, int)>();
        // Notices are raised while the server handles datagrams, so the list is locked both here
        // and where it is read.
        TamselController.On_ConnectionsChanged += (c, n) => { lock (notices) notices.Add((c, n)); };
        UdpPeer first = rawPhone("127.0.0.2"), neighbour = rawPhone("127.0.0.23");
        connectRawPhone(neighbour, "127.0.0.23", "Button#A,");
        connectRawPhone(first, "127.0.0.2", "Button#A,");
        Assert.Equal(1, record("127.0.0.2A").logicalPlayerNumber);

        first.send("Client_Disconnect:127.0.0.2", GAME, serverPort);
        Assert.True(eventually(() => record("127.0.0.2A").logicalPlayerNumber == PLAYERNUMBER_DISCONNECTED));
        Assert.Equal(0, record("127.0.0.23A").logicalPlayerNumber);
        // The number is kept aside at the disconnect, and since nobody takes it meanwhile the
        // second inventory gives 1 back.
        Assert.Equal(1, record("127.0.0.2A").previousConnectionPlayerNumber);

        Assert.Equal("Inventory_ServerResponse:127.0.0.2A#A,", connectRawPhone(first, "127.0.0.2", "Button#A,"));
        Assert.Equal(1, record("127.0.0.2A").logicalPlayerNumber);
        Assert.True(record("127.0.0.2A").justReconnected);
        // In order: the neighbour joins as 0, the first phone joins as 1, leaves as 1 and returns
        // as 1.
        lock (notices) Assert.Equal(new[] { (true, 0), (true, 1), (false, 1), (true, 1) }, notices);
    }

    [Fact]
    public void a_failing_connections_handler_stops_neither_the_others_nor_the_inventory_response()
    {
        startServer();
        var calls = new List<int>();
        // The throwing handler is subscribed first on purpose: a plain event call would end there
        // and never reach the second one.
        TamselController.On_ConnectionsChanged += (_, _) => throw new InvalidOperationException("binding broke");
        TamselController.On_ConnectionsChanged += (_, n) => { lock (calls) calls.Add(n); };
        UdpPeer phone = rawPhone();
        Assert.Equal("Inventory_ServerResponse:127.0.0.2A#A,", connectRawPhone(phone, PHONE, "Button#A,"));
        lock (calls) Assert.Equal(new[] { 0 }, calls);
        Assert.Contains(log, l => l.Contains("failed: binding broke"));
    }

    [Fact]
    public void the_client_time_out_scan_marks_silences_between_the_time_out_and_150_seconds()
    {
        startServer();
        foreach (var (kind, name) in new[] { ("Button", "Six"), ("Button", "Four"), ("Button", "Long"), ("Backchannel_Int", "Back") })
            TamselController.registerControl(kind, name, "10.0.0.1");
        long second = System.Diagnostics.Stopwatch.Frequency, now = TamselController.link.clock.now; // silences are measured on the link's monotonic clock
        // With a time-out of 5 s, six seconds is marked and four is not. 200 s lies beyond the 150
        // s upper bound and is left alone, and the backchannel record is spared although it is as
        // silent as Six.
        record("10.0.0.1Six").lastReceivedAt = now - 6 * second;
        record("10.0.0.1Four").lastReceivedAt = now - 4 * second;
        record("10.0.0.1Long").lastReceivedAt = now - 200 * second;
        record("10.0.0.1Back").lastReceivedAt = now - 6 * second;
        var notices = new List<(bool, int)>();
        TamselController.On_ConnectionsChanged += (c, n) => notices.Add((c, n));

        TamselUtilities.checkForClientTimeout(TamselController.link, 5);

        Assert.Equal(PLAYERNUMBER_DISCONNECTED, record("10.0.0.1Six").logicalPlayerNumber);
        Assert.Equal(0, record("10.0.0.1Four").logicalPlayerNumber);
        Assert.Equal(0, record("10.0.0.1Long").logicalPlayerNumber);
        Assert.Equal(0, record("10.0.0.1Back").logicalPlayerNumber);
        // One record timed out, so there is one notice, with the number it held before being
        // marked. isConnect turns false even though the other three records keep their numbers.
        Assert.Equal(new[] { (false, 0) }, notices);
        Assert.False(TamselController.isConnect);
    }

    /// <summary>
    /// The bounds follow from how many frames a cap spans. 90 Hz is shorter than a frame, so nearly
    /// each frame sends; 30 Hz is exactly two frames, and rounding can push a send to the third,
    /// giving 60/3 = 20 up to 60/2 = 30.
    /// </summary>
    [Theory]
    // 60 frames of 1/60 s. A cap exactly one frame long sits on the edge of "more than" in
    // single precision, so at 60 Hz some frames are skipped, never more than every other one.
    [InlineData(CONTROLLERDATA_MAX_SEND_RATE.CapAt90Hz, 59, 60)]
    [InlineData(CONTROLLERDATA_MAX_SEND_RATE.CapAt60Hz, 30, 60)]
    [InlineData(CONTROLLERDATA_MAX_SEND_RATE.CapAt30Hz, 20, 30)]
    [InlineData(CONTROLLERDATA_MAX_SEND_RATE.SendAsFastAsPossible, 59, 60)]
    [InlineData(CONTROLLERDATA_MAX_SEND_RATE.SendInfrequentlyOncePerSecond, 1, 1)]
    public void the_phone_sends_at_most_once_a_frame_within_its_cap(CONTROLLERDATA_MAX_SEND_RATE cap, int least, int most)
    {
        UdpPeer game = rawGame();
        using var host = new HeadlessHost(captureLog: false) { frameTime = 1.0 / 60.0 };
        host.engine.createObject("Link").add(new TamselManager
        {
            peerType = PEER_TYPE.Client, serverSocketPort = serverPort, clientSocketPort = clientPort,
            ownAddress = PHONE, broadcastAddress = LOCAL_BROADCAST, clientMaxSendRate = cap, clientConnectAutomatically = false,
        });
        TamselController.registerControl("Button", "B", "0");
        host.runFrame();
        // Naming the game and setting the state by hand replaces the handshake, so that the 60
        // frames counted are all spent in the sending state.
        TamselLink.current.useGame(GAME);
        TamselController.clientState = CURRENT_CLIENT_STATE.SendingControllerData;
        host.runFrames(60);
        // Other kinds of message may be waiting at the peer too, so only controller data is
        // counted.
        int sent = game.drain(300).Count(t => t.StartsWith("Client_ControllerData:"));
        Assert.InRange(sent, least, most);
    }

    [Fact]
    public void packet_numbers_run_to_10000_and_start_again_at_0()
    {
        startServer();
        using var host = new HeadlessHost(captureLog: false);
        var manager = new TamselManager { serverSendBackchannel = true, serverSendHeartbeatRate = 0.1f };
        TamselController.reset();
        host.engine.createObject("Link").add(manager);
        host.runFrame();
        manager.packetNumber = 10000;
        // Both counters start at the last valid number, so the next step of each must wrap to 0.
        // No phone is connected; the counters are expected to advance regardless.
        manager.heartbeatPacketNumber = 10000;
        host.runFrames(3);
        Assert.InRange(manager.packetNumber, 0, 3);
        // At one heartbeat per 0.1 s, a quarter of a second is enough for the counter to pass
        // 10000.
        host.runSeconds(0.25);
        Assert.InRange(manager.heartbeatPacketNumber, 0, 3);
    }

    [Fact]
    public void a_phone_whose_heartbeats_stop_returns_to_discovery_at_its_second_timed_out_check()
    {
        UdpPeer game = rawGame();
        using var host = new HeadlessHost(captureLog: false);
        host.engine.createObject("Link").add(new TamselManager
        {
            peerType = PEER_TYPE.Client, serverSocketPort = serverPort, clientSocketPort = clientPort,
            ownAddress = PHONE, broadcastAddress = LOCAL_BROADCAST, heartbeatTimeout = 1f, logVerbose = true,
        });
        TamselController.registerControl("Button", "B", "0");
        host.runFrame();
        Assert.NotNull(game.receiveKind("Client_Broadcast"));
        game.send("Broadcast_ServerResponse:127.0.0.1", PHONE, clientPort);
        Assert.NotNull(game.receiveKind("Client_Inventory"));
        game.send("Inventory_ServerResponse:127.0.0.2B#B,", PHONE, clientPort);
        // The phone must reach the sending state first, because the checks below are about losing
        // a link that was up.
        Assert.True(eventually(() => TamselController.clientState == CURRENT_CLIENT_STATE.SendingControllerData));

        host.runSeconds(1.5); // the first check at 1 s finds the heartbeat late: one attempt
        Assert.Equal(CURRENT_CLIENT_STATE.SendingControllerData, TamselController.clientState);
        host.runSeconds(1.0); // the second drops the phone back to discovery
        Assert.Equal(CURRENT_CLIENT_STATE.Broadcasting, TamselController.clientState);
        Assert.Contains("Heartbeat timeout. Going Back to Discovery Mode", log);
        // The flag lets the record accept the next packet whatever its number, which matters if
        // the game's numbering has moved on or restarted.
        Assert.True(record("B").justReconnected);

        Assert.NotNull(game.receiveKind("Client_Broadcast"));
        game.send("Broadcast_ServerResponse:127.0.0.1", PHONE, clientPort);
        // The control is announced again without being registered anew, so records outlive the
        // fall back to discovery.
        Assert.Equal("Client_Inventory:127.0.0.2:Button#B,", game.receiveKind("Client_Inventory"));
    }
}
