using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Link;

/// <summary>The game's time-out of silent phones, run by its manager in a headless scene.</summary>
public class TimeoutTests : IDisposable
{
    private readonly OwnLink own = new(); // the facade and the manager act on it
    private readonly HeadlessHost host = new(1280, 720);

    public TimeoutTests()
    {
        host.engine.createObject("Link").add(new LaunchOptions { localHost = 1, serverPort = UdpPeer.freePort(), clientPort = UdpPeer.freePort() }
            .applyTo(new TamselManager { peerType = PEER_TYPE.Server, clientTimeout = 1f }));
        foreach (string phone in new[] { "10.0.0.2", "10.0.0.3" })
            TamselController.dispatchOnServer($"Client_Inventory:{phone}:Button#Button1,", phone);
    }

    [Fact]
    public void a_phone_that_keeps_reconnecting_does_not_shield_a_silent_one_from_its_time_out()
    {
        var busy = Registry.record<ButtonControllerType>("10.0.0.2Button1");
        var silent = Registry.record<ButtonControllerType>("10.0.0.3Button1");
        for (int frame = 0; frame < 150; frame++)
        {
            // the busy phone reconnects all the time, as a phone on a bad link does
            TamselController.dispatchOnServer("Client_Inventory:10.0.0.2:Button#Button1,", "10.0.0.2");
            busy.stampReceived(); // and its datagrams keep coming
            host.runFrame();
        }
        Assert.Equal(PLAYERNUMBER_DISCONNECTED, silent.logicalPlayerNumber); // silent for 2.5 s of the engine's clock
        Assert.NotEqual(PLAYERNUMBER_DISCONNECTED, busy.logicalPlayerNumber);
    }

    public void Dispose()
    {
        host.Dispose();
        own.Dispose();
    }
}

/// <summary>The phone's heartbeat check, on the engine's clock.</summary>
public class HeartbeatCheckTests : IDisposable
{
    private readonly OwnLink own = new(); // the facade and the manager act on it
    private readonly HeadlessHost host = new(450, 800);

    public HeartbeatCheckTests()
    {
        host.engine.createObject("Link").add(new LaunchOptions { localHost = 2, serverPort = UdpPeer.freePort(), clientPort = UdpPeer.freePort() }
            .applyTo(new TamselManager { peerType = PEER_TYPE.Client, heartbeatTimeout = 1f, clientConnectAutomatically = false }));
        host.runFrame();
        TamselController.clientState = CURRENT_CLIENT_STATE.SendingControllerData;
        TamselController.lastHeartbeatAt = TamselController.link.clock.now;
    }

    [Fact]
    public void a_heartbeat_in_time_starts_the_late_count_again_and_two_late_checks_in_a_row_drop_the_phone()
    {
        host.runSeconds(1.5);                       // the check at 1 s finds the heartbeat late: one
        TamselController.lastHeartbeatAt = TamselController.link.clock.now;
        host.runSeconds(1.0);                       // at 2 s it is in time: the count starts again
        host.runSeconds(1.0);                       // at 3 s late: one
        Assert.Equal(CURRENT_CLIENT_STATE.SendingControllerData, TamselController.clientState);
        host.runSeconds(1.0);                       // at 4 s late again: back to discovery
        Assert.Equal(CURRENT_CLIENT_STATE.Broadcasting, TamselController.clientState);
    }

    [Fact]
    public void the_phone_says_the_game_is_not_answering_from_the_first_missed_heartbeat_until_it_gives_up()
    {
        Assert.False(TamselManager.gameNotAnswering);
        host.runSeconds(0.5);
        Assert.False(TamselManager.gameNotAnswering); // a heartbeat is due every half second or so
        host.runSeconds(0.7);
        Assert.True(TamselManager.gameNotAnswering);
        TamselController.lastHeartbeatAt = TamselController.link.clock.now; // the game is back
        Assert.False(TamselManager.gameNotAnswering);
        host.runSeconds(3.0);                             // silent again: late at the checks at 3 s and 4 s, and the phone gives up
        Assert.Equal(CURRENT_CLIENT_STATE.Broadcasting, TamselController.clientState);
        Assert.False(TamselManager.gameNotAnswering);     // looking for a game is said by the state itself
    }

    public void Dispose()
    {
        host.Dispose();
        own.Dispose();
    }
}

/// <summary>The game's link diagnostics, logged once a second with --stats.</summary>
public class DiagnosticsTests : IDisposable
{
    private readonly OwnLink own = new(); // the facade and the manager act on it
    private readonly HeadlessHost host = new(1280, 720);

    [Fact]
    public void the_diagnostics_list_each_phone_and_the_drops_by_why()
    {
        host.engine.createObject("Link").add(new LaunchOptions { localHost = 1, serverPort = UdpPeer.freePort(), clientPort = UdpPeer.freePort(), stats = true }
            .applyTo(new TamselManager { peerType = PEER_TYPE.Server }));
        TamselController.handleDatagram("Client_Inventory:10.0.0.2:Button#Button1,", "10.0.0.2", server: true);
        TamselController.handleDatagram("Client_ControllerData:1:10.0.0.2Button1#1\n", "10.0.0.2", server: true);
        TamselController.handleDatagram("Client_ControllerData:5:10.0.0.2Button1#0\n", "10.0.0.2", server: true); // three lost between
        TamselController.handleDatagram("Client_ControllerData:4:10.0.0.2Button1#1\n", "10.0.0.2", server: true); // old
        TamselController.handleDatagram("Client_Inventory:10.0.0.7:Button#Button1,", "10.0.0.9", server: true);   // foreign
        TamselController.handleDatagram("Client_Inventory", "10.0.0.9", server: true);                            // malformed
        host.runSeconds(1.1);
        string line = host.log.Last(l => l.StartsWith("link diagnostics"));
        Assert.Matches(@"10\.0\.0\.2\s+player 0 .* lost\s+[0-9.]+%", line);
        Assert.Contains("1 malformed, 1 old, 1 from a foreign sender, 0 over a limit", line);
    }

    public void Dispose()
    {
        host.Dispose();
        own.Dispose();
    }
}
