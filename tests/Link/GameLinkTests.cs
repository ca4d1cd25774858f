/*
 * Tests GameLink and PhoneLink as objects that are started from options and disposed, not through
 * the static controller. The port test uses real sockets, because a port already taken is its
 * subject. The session test uses neither sockets nor real time: both links share a MemoryNetwork
 * and one clock variable, and nothing moves until the test calls update and deliver. Its events go
 * into one list in order of arrival, which each phase then checks as a whole.
 */
using Tamsel.Core;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Link;

/// <summary>The game's and the phone's links as a game maker starts them: options, sessions and their events, a port in use, disposal.</summary>
public class GameLinkTests
{
    [Fact]
    public void the_options_default_to_the_link_managers_settings()
    {
        var options = new LinkOptions();
        var manager = new TamselManager();
        // Tuples compare by position, so both sides must list the settings in the same order, and
        // a setting missing from the lists goes unchecked.
        Assert.Equal(
            (manager.serverSocketPort, manager.clientSocketPort, manager.clientTimeout, manager.serverSendBackchannel, manager.serverSendHeartbeatRate,
                manager.clientConnectAutomatically, manager.clientMaxSendRate, manager.heartbeatTimeout, manager.logVerbose, manager.applicationName),
            (options.serverSocketPort, options.clientSocketPort, options.clientTimeout, options.serverSendBackchannel, options.serverSendHeartbeatRate,
                options.clientConnectAutomatically, options.clientMaxSendRate, options.heartbeatTimeout, options.logVerbose, options.applicationName));
        Assert.Equal((manager.broadcastAddress, manager.forgetDisconnectedAfter), (options.broadcastAddress, options.forgetDisconnectedAfter));
        Assert.Null(options.ownAddress); // the manager's "" finds the address, as null does here
        Assert.Equal((manager.maxPhones, manager.maxItemsPerInventory, manager.maxRecordsPerPhone, manager.maxNameLength),
            (options.limits.maxPhones, options.limits.maxItemsPerInventory, options.limits.maxRecordsPerPhone, options.limits.maxNameLength));
    }

    [Theory]
    [InlineData("127.0.0.2", "127.0.0.2")]     // an address is no credential: shown as it is
    [InlineData("10.1.200.7", "10.1.200.7")]
    [InlineData("Qx7fKm2pLr9sTb4w", null)]      // a browser pad's key
    [InlineData("1.2.3", null)]                 // not an address of four numbers: a key
    [InlineData("::1", null)]
    public void a_sessions_label_is_its_address_or_a_digest_that_holds_no_part_of_its_key(string address, string? shown)
    {
        string label = PhoneSession.labelFor(address);
        if (shown != null) Assert.Equal(shown, label);
        else
        {
            // A null in the data marks a key, which must show as "pad " and six hex digits;
            // label[4..] below is those digits.
            Assert.Matches("^pad [0-9a-f]{6}$", label);
            // Slides a window of three characters over the key: 16 characters give 14 windows,
            // "::1" just one. Shorter matches are allowed, since a digest may share a character or
            // two by chance.
            for (int i = 0; i + 3 <= address.Length; i++) Assert.DoesNotContain(address.Substring(i, 3), label[4..]);
            Assert.Equal(label, PhoneSession.labelFor(address)); // the same pad, the same label in every line
        }
    }

    [Fact]
    public void a_second_game_on_the_same_ports_is_refused_in_words_and_leaves_the_first_playing_and_a_disposed_one_frees_them()
    {
        int serverPort = UdpPeer.freePort(), clientPort = UdpPeer.freePort();
        // Builds fresh options on each call, with the same two ports, so the games compete for the
        // ports without sharing an options object.
        LinkOptions options() => new LinkOptions { serverSocketPort = serverPort, clientSocketPort = clientPort, log = (_, _) => { } }.local(1);
        GameLink first = GameLink.start(options());
        try
        {
            var refused = Assert.Throws<LinkInUseException>(() => GameLink.start(options()));
            Assert.Contains($"{serverPort}", refused.Message);
            using var phone = new UdpPeer("127.0.0.2", clientPort);
            phone.send("Client_Broadcast:127.0.0.2", "127.0.0.1", serverPort);
            Assert.NotNull(phone.receiveKind("Broadcast_ServerResponse")); // the first game still answers
        }
        finally
        {
            // Disposed before the next start, which needs the same ports and would otherwise be
            // refused like the second game.
            first.Dispose();
            first.Dispose(); // twice is once
        }
        using GameLink again = GameLink.start(options());
        Assert.Equal(serverPort, again.port);
    }

    [Fact]
    public void a_phone_that_goes_quiet_is_away_then_left_once_when_forgotten_and_back_as_the_same_session()
    {
        // Both clocks read this variable, so rounds moves time for the game and the phone
        // together, and 15 seconds pass without waiting.
        double now = 0;
        var network = new MemoryNetwork();
        using GameLink game = GameLink.start(new LinkOptions
        {
            serverSendHeartbeatRate = 0.5f, clientTimeout = 1, forgetDisconnectedAfter = 2, clock = () => now, log = (_, _) => { },
        }.local(1), network.transport());
        using PhoneLink phone = PhoneLink.start(new LinkOptions { heartbeatTimeout = 1, clock = () => now, log = (_, _) => { } }.local(2), network.transport());
        phone.add<ButtonControllerType>(CONTROLLERTYPE_BUTTON, "Button1");
        // The game takes the session's name from this control, which is why "Ana" is expected
        // below.
        phone.add<StringBackchannelType>(CONTROLLERTYPE_STRING, PhoneSession.NAME_CONTROL).STRING_VALUE = "Ana";
        var seen = new List<(string what, PhoneSession session, PHONE_PRESENCE presence)>();
        // The presence is copied as each event fires. The session is one object that keeps
        // changing, so reading it later would show only its latest state.
        game.joined += s => seen.Add(("joined", s, s.presence));
        game.away += s => seen.Add(("away", s, s.presence));
        game.back += s => seen.Add(("back", s, s.presence));
        game.left += s => seen.Add(("left", s, s.presence));
        bool phoneOn = true;
        void rounds(double seconds)
        {
            // Advances in steps of a sixtieth of a second, about 60 to a second. Messages are
            // delivered after both updates, so each side acts on them in a later step.
            for (double until = now + seconds; now < until; now += 1.0 / 60)
            {
                game.update(now);
                // Switching the phone off only stops its updates. The link object stays, so it can
                // resume later with its old state, as a sleeping phone would.
                if (phoneOn) phone.update(now);
                network.deliver();
            }
        }

        rounds(1);
        Assert.Equal([("joined", PHONE_PRESENCE.Connected)], seen.Select(e => (e.what, e.presence)));
        PhoneSession session = seen[0].session;
        Assert.Equal("Ana", session.name);
        Assert.Equal(0, session.player);
        Assert.False(session.send("Score", 1)); // it has no such receiver: nothing is made up for it

        phoneOn = false;
        // Time-out and forgetting add up to 3 seconds; the rest of the 15 leaves room for the
        // checks, which come at intervals.
        rounds(15); // away after its time-out, forgotten after two seconds more, at the next check
        Assert.Equal(["joined", "away", "left"], seen.Select(e => e.what));
        Assert.Equal(PHONE_PRESENCE.Forgotten, seen[^1].presence);

        phoneOn = true;
        rounds(5); // its heartbeat check sends it looking again, and it joins anew
        Assert.Equal(["joined", "away", "left", "back"], seen.Select(e => e.what));
        // All four events carry the same session object, so a reference that game code kept from
        // joined is still valid after the phone was forgotten and came back.
        Assert.All(seen, e => Assert.Same(session, e.session));
        Assert.Equal(1, session.generation);
    }
}
