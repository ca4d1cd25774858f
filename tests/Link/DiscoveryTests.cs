using System.Diagnostics;
using System.Net.Sockets;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Link;

public class DiscoveryTests : LinkTest
{
    [Fact]
    public void a_phone_broadcasts_its_address_at_once_and_then_every_three_seconds()
    {
        // The raw game peer has to be open before the phone starts. The first broadcast goes out
        // at once, and a datagram to a port nobody has bound is lost, so the one-second receive
        // below would come back empty.
        UdpPeer game = rawGame();
        var watch = Stopwatch.StartNew();
        startPhone();
        var first = game.receive(1000);
        long firstAt = watch.ElapsedMilliseconds;
        var second = game.receive(4000);
        // The gap runs from one arrival to the next, so the time the phone takes to start does not
        // count. Arrivals at 40 ms and 3,050 ms give 3,010.
        long gap = watch.ElapsedMilliseconds - firstAt;
        Assert.Equal(("Client_Broadcast:127.0.0.2", PHONE), first);
        Assert.Equal(("Client_Broadcast:127.0.0.2", PHONE), second);
        // The nominal gap is 3,000 ms, with 500 ms early and 800 ms late allowed for a busy
        // machine. The second receive waits 4,000 ms, longer than the upper bound, so a slightly
        // late broadcast fails on its gap and not as a missing datagram.
        Assert.InRange(gap, 2500, 3800);
    }

    [Fact]
    public void a_phone_takes_the_first_valid_response_and_ignores_forged_and_late_ones()
    {
        UdpPeer game = rawGame();
        using var impostor = new UdpPeer("127.0.0.9", 0);
        startPhone();
        // A broadcast in hand proves that discovery has begun, so the impostor's reply below is
        // refused for what it says and not because the phone was not looking yet.
        Assert.NotNull(game.receive());

        impostor.send("Broadcast_ServerResponse:127.0.0.1", PHONE, clientPort); // claims another address than its own
        // Nothing signals a datagram that was ignored. Without this wait the state check could
        // pass before the forged reply had even been read.
        Thread.Sleep(100);
        Assert.Equal(CURRENT_CLIENT_STATE.Broadcasting, TamselController.clientState);

        game.send("Broadcast_ServerResponse:127.0.0.1", PHONE, clientPort);
        Assert.True(eventually(() => TamselController.clientState == CURRENT_CLIENT_STATE.ServerFound));
        Assert.Equal(GAME, TamselController.serverIPAddress);

        impostor.send("Broadcast_ServerResponse:127.0.0.9", PHONE, clientPort); // valid, but the phone has left Broadcasting
        Thread.Sleep(100);
        Assert.Equal(GAME, TamselController.serverIPAddress);
        Assert.Equal(CURRENT_CLIENT_STATE.ServerFound, TamselController.clientState);
    }

    [Fact]
    public void a_phone_without_automatic_connect_sends_nothing_until_discovery_is_started()
    {
        UdpPeer game = rawGame();
        startPhone(connectAutomatically: false);
        // Half a second is enough although broadcasts are three seconds apart, because an
        // automatic connect sends its first one at once.
        Assert.Null(game.receive(500));
        Assert.Equal(CURRENT_CLIENT_STATE.NotConnected, TamselController.clientState);
        TamselController.checkForServer();
        Assert.Equal("Client_Broadcast:127.0.0.2", game.receive()?.text);
    }

    [Fact]
    public void a_server_answers_every_broadcast_at_the_client_port_and_keeps_one_entry_per_address()
    {
        startServer();
        UdpPeer phone = rawPhone();
        using var otherPort = new UdpPeer(PHONE, 0); // the broadcast's source port does not matter
        phone.send("Client_Broadcast:127.0.0.2", LOCAL_BROADCAST, serverPort);
        // Both broadcasts come from the phone's address but from different ports, one through the
        // broadcast address and one straight to the game. Two answers must follow, and still only
        // one entry.
        otherPort.send("Client_Broadcast:127.0.0.2", GAME, serverPort);
        Assert.Equal(("Broadcast_ServerResponse:127.0.0.1", GAME), phone.receive());
        Assert.Equal(("Broadcast_ServerResponse:127.0.0.1", GAME), phone.receive());
        // Both answers went to the client port, so the socket that sent the second broadcast from
        // its own port must have received nothing.
        Assert.Null(otherPort.receive(200));

        UdpPeer liar = rawPhone("127.0.0.3");
        liar.send("Client_Broadcast:127.0.0.2", GAME, serverPort);
        Assert.Null(phone.receive(300));
        PhoneEntry only = Assert.Single(TamselController.link.phonesNow());
        Assert.Equal(PHONE, only.address);
        Assert.True(only.reachable);
    }

    [Fact]
    public void a_server_that_is_disconnecting_ignores_broadcasts_and_sends_nothing()
    {
        startServer();
        UdpPeer phone = rawPhone();
        // The state is set by hand instead of through endUDPClientAndThread, which closes the
        // sockets: the test is about how the state affects an incoming broadcast, not about a
        // closed port.
        TamselController.serverState = CURRENT_SERVER_STATE.Disconnecting;
        phone.send("Client_Broadcast:127.0.0.2", GAME, serverPort);
        Assert.Null(phone.receive(300));
        Assert.Empty(TamselController.link.phonesNow());
    }

    [Fact]
    public void datagrams_that_fail_or_carry_no_kind_word_leave_the_loop_receiving()
    {
        startServer();
        UdpPeer phone = rawPhone();
        phone.send("hello there", GAME, serverPort);
        phone.send("Client_Inventory:127.0.0.2:", GAME, serverPort); // no item: the handler fails
        phone.send("Client_Broadcast", GAME, serverPort); // no address piece
        // Sent last, so that its answer shows the loop outlived the three datagrams before it. The
        // answer must also be the first thing the phone receives, so none of those three drew a
        // reply.
        phone.send("Client_Broadcast:127.0.0.2", GAME, serverPort);
        Assert.Equal("Broadcast_ServerResponse:127.0.0.1", phone.receive()?.text);
    }

    [Fact]
    public void a_datagram_is_handled_by_the_kind_word_that_opens_it()
    {
        startServer(verbose: true);
        UdpPeer phone = rawPhone();
        connectRawPhone(phone, PHONE, "Data_String#Name1,");
        // a text value that names another kind word still arrives as controller data
        phone.send("Client_ControllerData:1:127.0.0.2Name1#Client_Log\n", GAME, serverPort);
        Assert.True(eventually(() => ((StringBackchannelType)record("127.0.0.2Name1")).STRING_VALUE == "Client_Log"));
        phone.send("Client_Log:Sending out client broadcast...", GAME, serverPort);
        Assert.True(eventually(() => log.Contains("Client log: Client_Log:Sending out client broadcast...")));
        Assert.Null(phone.receive(200)); // the logged broadcast was not answered
    }

    [Fact]
    public void a_phone_listens_to_inventory_responses_backchannels_and_heartbeats_only_from_its_server()
    {
        UdpPeer game = rawGame();
        using var stranger = new UdpPeer("127.0.0.7", 0);
        startPhone();
        TamselController.registerControl("Backchannel_Int", "Int1", "0");
        Assert.NotNull(game.receive());
        game.send("Broadcast_ServerResponse:127.0.0.1", PHONE, clientPort);
        Assert.True(eventually(() => TamselController.clientState == CURRENT_CLIENT_STATE.ServerFound));

        // The stranger sends the same three texts that the game sends further down. Only the
        // source address differs, so that alone must decide whether the phone listens.
        stranger.send("Inventory_ServerResponse:127.0.0.2Int1#Int1,", PHONE, clientPort);
        stranger.send("Server_BackchannelData:5:Int1#66\n", PHONE, clientPort);
        stranger.send("Server_Heartbeat:3", PHONE, clientPort);
        Thread.Sleep(200);
        Assert.Equal(CURRENT_CLIENT_STATE.ServerFound, TamselController.clientState);
        Assert.Equal(0, ((IntBackchannelType)record("Int1")).INT_VALUE);
        // The default time means that no heartbeat has been accepted yet.
        Assert.Equal(default, TamselController.lastHeartbeatTime);

        game.send("Inventory_ServerResponse:127.0.0.2Int1#Int1,", PHONE, clientPort);
        game.send("Server_BackchannelData:5:Int1#66\n", PHONE, clientPort);
        game.send("Server_Heartbeat:3", PHONE, clientPort);
        // The value and the heartbeat travel in separate datagrams, so the wait covers both before
        // the state is checked.
        Assert.True(eventually(() => ((IntBackchannelType)record("Int1")).INT_VALUE == 66 && TamselController.lastHeartbeatTime != default));
        Assert.Equal(CURRENT_CLIENT_STATE.SendingControllerData, TamselController.clientState);
        Assert.Equal("127.0.0.2Int1", record("Int1").serverKey);
    }

    [Fact]
    public void shutting_down_closes_the_sockets_and_ends_both_threads()
    {
        startPhone();
        var udp = (UdpTransport)TamselLink.current.transports[0];
        // Both threads are fetched before the shutdown, so their end can be checked whatever the
        // link's own fields hold afterwards.
        Thread listen = udp.receiveThread!, broadcast = TamselLink.current.discoveryThread!;
        Assert.True(listen.IsAlive && broadcast.IsAlive);
        TamselController.endUDPClientAndThread();
        Assert.True(eventually(() => !listen.IsAlive && !broadcast.IsAlive));
        Assert.False(udp.isOpen);
        // Shutting down sets the server state too, even though this end is a phone.
        Assert.Equal(CURRENT_SERVER_STATE.Disconnecting, TamselController.serverState);
        using var reuse = new UdpPeer(PHONE, clientPort); // the port is free again
    }

    [Fact]
    public void a_second_manager_removes_itself_and_the_first_keeps_the_link()
    {
        using var host = new HeadlessHost(captureLog: false);
        SceneObject first = host.engine.createObject("Link");
        first.add(new TamselManager { serverSocketPort = serverPort, clientSocketPort = clientPort, ownAddress = GAME, broadcastAddress = LOCAL_BROADCAST });
        var udp = (UdpTransport)TamselLink.current.transports[0];
        Thread? receiving = udp.receiveThread;
        Assert.NotNull(receiving);
        SceneObject second = host.engine.createObject("Link again");
        second.add(new TamselManager { serverSocketPort = serverPort, clientSocketPort = clientPort, ownAddress = GAME, broadcastAddress = LOCAL_BROADCAST });
        Assert.True(second.isDestroyed);
        // The same thread object shows that the second manager did not restart the first one's
        // receive loop.
        Assert.Same(receiving, udp.receiveThread);
        Assert.Single(host.engine.findAll<TamselManager>());
        // Removing the second manager must not undo the screen setting that the first one still
        // relies on.
        Assert.True(host.engine.screen.keepAwake);
    }

    [Fact]
    public void verbose_lines_are_the_link_texts_exactly()
    {
        startServer(verbose: true);
        UdpPeer phone = rawPhone();
        connectRawPhone(phone, PHONE, "Button#Button1,");
        phone.send("Client_Disconnect:127.0.0.2", GAME, serverPort);
        // The disconnect is the last datagram sent, so once its line is logged, the lines of the
        // broadcast and the inventory before it can be checked without further waiting.
        Assert.True(eventually(() => log.Contains("Recieved Client Disconnect... Client_Disconnect:127.0.0.2")));
        List<string> lines = log;
        Assert.Equal("Initializing Tamsel Controller...", lines[0]);
        Assert.Contains("listening for communication...", lines);
        // These texts are compared letter for letter, spelling included, so a change of wording in
        // the link has to be repeated here.
        Assert.Contains("Recieved Client Broadcast... Client_Broadcast:127.0.0.2", lines);
        Assert.Contains("Sending out server broadcast response... Broadcast_ServerResponse:127.0.0.1", lines);
        Assert.Contains("Recieved Client Inventory... Client_Inventory:127.0.0.2:Button#Button1,", lines);
        Assert.Contains("Sending out server inventory Reply... Inventory_ServerResponse:127.0.0.2Button1#Button1,", lines);
        TamselController.endUDPClientAndThread();
        // Polled, because the line may be logged after the shutdown call has returned. What
        // follows "Source:" is left unchecked.
        Assert.True(eventually(() => log.Any(l => l.StartsWith("Normal socket listening interrupted to exit. Source:"))));
    }

    [Fact]
    public void the_own_address_is_one_that_other_hosts_can_see()
    {
        string address = TamselController.getNetworkIPAddress();
        // Collects the IPv4 addresses of interfaces that are up, without loopback, as the set of
        // acceptable answers. A machine may have several, so any one of them will do.
        var candidates = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(u => u.Address)
            .Where(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !System.Net.IPAddress.IsLoopback(a))
            .Select(a => a.ToString()).ToList();
        // A machine with no network, such as an isolated container, has no candidates. There "?"
        // or a loopback address is accepted, so the test still holds.
        if (candidates.Count > 0) Assert.Contains(address, candidates);
        else Assert.True(address == "?" || System.Net.IPAddress.IsLoopback(System.Net.IPAddress.Parse(address)), address);
    }
}
