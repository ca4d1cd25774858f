/*
 * Sends phones' raw datagram texts to the game and checks what TamselController.sessionsAt then
 * says of them. The link's clock reads a field the tests set by hand, so arrival times are exact.
 * Each look through session() asks for the next frame, and a look takes the presses it returns, so
 * the order of clock, arrive and session() calls is what a test is made of.
 */
using Tamsel.Core;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Link;

/// <summary>Game code's view of a phone: presence, presses since the last frame in arrival order, and the same session through forgotten and back.</summary>
public class PhoneSessionTests : GameScene
{
    private const string PHONE = "10.0.4.2";
    private long frame;
    private double clock;

    public PhoneSessionTests() => TamselController.link.clock.use(() => clock);

    private static void arrive(string datagram) => TamselController.dispatchOnServer(datagram, PHONE);

    /// <summary>
    /// Asking moves the frame on by one, so two calls in a row are two frames. Single fails if the
    /// phone has no session or more than one.
    /// </summary>
    private PhoneSession session() => TamselController.sessionsAt(++frame).Single(s => s.address == PHONE);

    [Fact]
    public void presses_since_the_last_frame_come_in_the_order_they_arrived_whatever_the_buttons_order()
    {
        arrive($"Client_Inventory:{PHONE}:Button#A,Button#B,");
        Assert.Empty(session().presses);
        clock = 1.000; arrive($"Client_ControllerData:1:{PHONE}B#1\n");
        // B's release here is what makes its #1 at 1.002 a second press. The result is B, A, B,
        // though the inventory lists A first.
        clock = 1.001; arrive($"Client_ControllerData:2:{PHONE}A#1\n{PHONE}B#0\n");
        clock = 1.002; arrive($"Client_ControllerData:3:{PHONE}A#0\n{PHONE}B#1\n");
        Assert.Equal(new[] { "B", "A", "B" }, session().presses.Select(p => p.control));
        Assert.Empty(session().presses); // taken once
    }

    [Fact]
    public void a_press_held_from_the_first_datagram_counts_once_even_before_the_first_look_and_older_presses_do_not()
    {
        const string EARLY = "10.0.4.9";
        clock = 0.5;
        TamselController.dispatchOnServer($"Client_Inventory:{EARLY}:Button#A,", EARLY);
        TamselController.dispatchOnServer($"Client_ControllerData:1:{EARLY}A#1\n", EARLY); // pressed before game code looked at all
        clock = 1.0;
        Assert.Empty(TamselController.sessionsAt(++frame).Single().presses);

        // game code follows phones from now on; this one registers and holds A from its first datagram, all before the next frame
        arrive($"Client_Inventory:{PHONE}:Button#A,");
        // Three datagrams in a row say A is down with no release between them: one press, not
        // three.
        clock = 1.1; arrive($"Client_ControllerData:0:{PHONE}A#1\n");
        clock = 1.2; arrive($"Client_ControllerData:1:{PHONE}A#1\n");
        clock = 1.3; arrive($"Client_ControllerData:2:{PHONE}A#1\n");
        Assert.Equal(new[] { "A" }, session().presses.Select(p => p.control));
        Assert.Empty(session().presses);
    }

    [Fact]
    public void a_phone_is_connected_away_gone_or_forgotten_and_back_as_the_same_session_with_new_records()
    {
        arrive($"Client_Inventory:{PHONE}:Button#A,");
        PhoneSession s = session();
        Assert.Equal(PHONE_PRESENCE.Connected, s.presence);
        BaseControllerType first = s.record<ButtonControllerType>("A")!;

        // Puts the phone's only record out of play without a goodbye, which reads as Away; the
        // goodbye after it changes that to SaidGoodbye.
        TamselController.link.markRecordDisconnected(first);
        Assert.Equal(PHONE_PRESENCE.Away, session().presence);
        arrive($"Client_Disconnect:{PHONE}");
        Assert.Equal(PHONE_PRESENCE.SaidGoodbye, session().presence);
        TamselController.link.dropPhone(PHONE);
        Assert.Equal(PHONE_PRESENCE.Forgotten, session().presence);

        arrive($"Client_Inventory:{PHONE}:Button#A,");
        Assert.Same(s, session());
        // The session held since before the phone was forgotten is current again, and its
        // generation has gone from 0 to 1.
        Assert.Equal((PHONE_PRESENCE.Connected, 1), (s.presence, s.generation));
        Assert.NotSame(first, s.record<ButtonControllerType>("A"));
        Assert.Equal(0, s.playerNumber("A"));
    }
}
