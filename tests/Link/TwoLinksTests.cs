using Tamsel.Core;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Link;

/// <summary>Links are objects: two games in one process, each driven from a thread of its own that never entered it.</summary>
public class TwoLinksTests
{
    private static TamselLink game()
    {
        var link = new TamselLink(new MemoryNetwork().transport());
        link.initialize("two", PEERTYPE_SERVER, 2015, 2016, false, true, "127.0.0.1", "127.255.255.255");
        return link;
    }

    private static void join(TamselLink link, string phone) =>
        link.handleDatagram($"Client_Inventory:{phone}:Button#Button1,", phone, server: true);

    private static int numberOf(TamselLink link, string phone) => link.findRecord(phone, "Button1")!.logicalPlayerNumber;

    /// <summary>
    /// On each game: three phones join, the second leaves, a fourth takes its number, and the
    /// second comes back with a press: it must get a number of its own, and only its game hears it.
    /// </summary>
    private static (int[] numbers, List<(bool connect, int number)> heard) play(TamselLink link, string net)
    {
        var heard = new List<(bool, int)>();
        link.On_ConnectionsChanged += (connect, number) => heard.Add((connect, number));
        string[] phones = [$"{net}.2", $"{net}.3", $"{net}.4", $"{net}.5"];
        foreach (string p in phones[..3]) join(link, p);
        link.handleDatagram($"Client_Disconnect:{phones[1]}", phones[1], server: true);
        join(link, phones[3]);
        heard.Clear();
        link.handleDatagram($"Client_ControllerData:1:{phones[1]}Button1#1\n", phones[1], server: true);
        return (phones.Select(p => numberOf(link, p)).ToArray(), heard);
    }

    [Fact]
    public void two_links_on_two_threads_without_entering_either_number_each_phone_on_its_own_game()
    {
        TamselLink first = game(), second = game();
        try
        {
            var results = new (int[] numbers, List<(bool, int)> heard)[2];
            var threads = new[]
            {
                new Thread(() => results[0] = play(first, "10.0.1")),
                new Thread(() => results[1] = play(second, "10.0.2")),
            };
            foreach (Thread t in threads) t.Start();
            foreach (Thread t in threads) t.Join();

            foreach (var (numbers, heard) in results)
            {
                Assert.Equal([0, 3, 2, 1], numbers); // the returning phone's 1 was taken meanwhile: it gets the next free one
                Assert.Equal([(true, 3)], heard);     // its own game says so, once
            }
        }
        finally
        {
            first.endUDPClientAndThread();
            second.endUDPClientAndThread();
        }
    }

    [Fact]
    public void a_registration_says_what_it_did_whatever_another_registration_did_since()
    {
        TamselLink link = game();
        try
        {
            ControlRegistration first = link.register(CONTROLLERTYPE_BUTTON, "Button1", "10.0.0.2");
            ControlRegistration other = link.register(CONTROLLERTYPE_BUTTON, "Button1", "10.0.0.3");
            ControlRegistration again = link.register(CONTROLLERTYPE_BUTTON, "Button1", "10.0.0.2"); // in play: found, not made
            first.record.markDisconnected();
            ControlRegistration back = link.register(CONTROLLERTYPE_BUTTON, "Button1", "10.0.0.2");

            Assert.Equal((true, 0), (first.isNew, first.playerNumber));
            Assert.Equal((true, 1), (other.isNew, other.playerNumber));
            Assert.Equal((false, 0), (again.isNew, again.playerNumber));
            Assert.Equal((true, 0), (back.isNew, back.playerNumber)); // its number was free: it gets it back
            Assert.Same(first.record, back.record);
            Assert.Same(link.findRecord("10.0.0.2", "Button1"), back.record);
        }
        finally
        {
            link.endUDPClientAndThread();
        }
    }
}
