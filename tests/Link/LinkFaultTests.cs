using Tamsel.Core;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Link;

/// <summary>
/// The faults the bad-network flags turn on, in one process: what they hold back waits on the
/// link's own clock, with no thread of its own, and goes on at the link's next frame, send or
/// receive once due; what a link still holds when it ends is dropped with it.
/// </summary>
public class LinkFaultTests
{
    private const string PHONE = "10.0.0.2";

    private static (TamselLink link, LinkPump pump, Action<double> at) game(LinkFaults receive)
    {
        double now = 0;
        var link = new TamselLink(new MemoryNetwork().transport());
        link.clock.use(() => now);
        link.receiveFaults = receive;
        link.initialize("faults", PEERTYPE_SERVER, 2015, 2016, false, true, "127.0.0.1", "127.255.255.255");
        var pump = new LinkPump(link) { heartbeatEvery = 0, phoneTimeout = 0, forgetAfter = 0 };
        return (link, pump, seconds =>
        {
            now = seconds;
            pump.frame(seconds);
        });
    }

    private static void join(TamselLink link) => link.handleDatagram($"Client_Inventory:{PHONE}:Button#Button1,", PHONE, server: true);

    [Theory]
    [InlineData(100, 0.0, 0.09, false, true)]  // 100 ms late: not at 90 ms, there at the first frame after
    [InlineData(0, 1.0, 0.09, false, false)]   // all lost: never
    [InlineData(30, 0.0, 0.02, false, true)]   // 30 ms late: the frame at 20 ms has not got it
    public void a_held_datagram_waits_for_the_links_clock_and_goes_on_at_a_frame(int delayMs, double loss, double early, bool thereEarly, bool thereLater)
    {
        var (link, _, at) = game(new LinkFaults { delayMs = delayMs, loss = loss, seed = 3 });
        try
        {
            at(0);
            join(link);
            Assert.Null(link.findRecord(PHONE, "Button1")); // held back, not dropped: nothing runs it meanwhile
            at(early);
            Assert.Equal(thereEarly, link.findRecord(PHONE, "Button1") != null);
            at(0.5);
            Assert.Equal(thereLater, link.findRecord(PHONE, "Button1") != null);
        }
        finally
        {
            link.endUDPClientAndThread();
        }
    }

    [Fact]
    public void what_a_link_still_holds_when_it_ends_is_dropped_and_a_new_start_does_not_hand_it_on()
    {
        var (link, _, at) = game(new LinkFaults { delayMs = 100 });
        try
        {
            at(0);
            join(link);
            link.endUDPClientAndThread();
            link.initialize("faults", PEERTYPE_SERVER, 2015, 2016, false, true, "127.0.0.1", "127.255.255.255");
            at(1);
            Assert.Null(link.findRecord(PHONE, "Button1"));
            join(link); // the new start's own datagrams are held and handed on as before
            at(1.2);
            Assert.NotNull(link.findRecord(PHONE, "Button1"));
        }
        finally
        {
            link.endUDPClientAndThread();
        }
    }
}
