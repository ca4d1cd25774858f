/*
 * Puts the link's registry under load from two sides for two seconds and checks that nothing
 * throws. A background thread sends broadcasts, inventories, controller data and disconnects from
 * four raw phones, while the test thread searches, sends, times out and registers controls. A
 * connection-change handler searches the registry as well, so the lookup also runs from inside an
 * event.
 */
using System.Diagnostics;
using Tamsel.Core;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.Link;

public class ConcurrencyTests : LinkTest
{
    [Fact]
    public void the_receive_thread_and_the_main_thread_share_the_registry_without_a_failure()
    {
        startServer(verbose: true);
        var phones = Enumerable.Range(2, 4).Select(i => ($"127.0.0.{i}", rawPhone($"127.0.0.{i}"))).ToList();
        var bound = new ButtonControllerType[MAX_CONTROLLERS];
        int boundCount = 0, handlerRuns = 0;
        // An exception in the handler is kept here and asserted at the end, on the test's own
        // thread, where it fails the test plainly.
        Exception? handlerFailure = null;
        TamselController.On_ConnectionsChanged += (_, _) =>
        {
            try
            {
                // The handler fills its own array and count, because the loop below passes bound
                // and boundCount by reference to the same search.
                var mine = new ButtonControllerType[MAX_CONTROLLERS];
                int n = 0;
                TamselUtilities.checkForClient(TamselController.link, "Button1", PLAYERNUMBER_ANY, ref mine, ref n);
                Interlocked.Increment(ref handlerRuns);
            }
            catch (Exception e) { handlerFailure = e; }
        };

        using var stop = new CancellationTokenSource();
        var traffic = new Thread(() =>
        {
            int packet = 0;
            while (!stop.IsCancellationRequested)
            {
                foreach (var (address, peer) in phones)
                {
                    packet++;
                    peer.send($"Client_Broadcast:{address}", GAME, serverPort);
                    peer.send($"Client_Inventory:{address}:Button#Button1,Joystick#Joystick1,Backchannel_Int#Int1,", GAME, serverPort);
                    peer.send($"Client_ControllerData:{packet % 10000}:{address}Button1#{packet % 2}\n{address}Joystick1#0.5,0.25\n", GAME, serverPort);
                    if (packet % 7 == 0) peer.send($"Client_Disconnect:{address}", GAME, serverPort);
                }
                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        traffic.Start();

        var watch = Stopwatch.StartNew();
        int rounds = 0;
        while (watch.Elapsed < TimeSpan.FromSeconds(2))
        {
            TamselUtilities.checkForClient(TamselController.link, "Button1", PLAYERNUMBER_ANY, ref bound, ref boundCount);
            TamselController.createAndSendBackchannelMessages(rounds % 10000);
            TamselController.createAndSendHeartbeatMessages(rounds % 10000);
            // The tiny limit makes phones time out between their packets, so entries keep changing
            // state while the other calls read them.
            TamselUtilities.checkForClientTimeout(TamselController.link, 0.0005f);
            // Fifty names in rotation add records at first and then hit ones that already exist,
            // at an address none of the phones uses.
            TamselController.registerControl("Button", "Extra" + (rounds % 50), "10.1.1.1");
            TamselUtilities.getHighestPlayerNumber(TamselController.link);
            rounds++;
        }
        stop.Cancel();
        // The sender has to be finished before the peers are drained and the outcome is judged.
        traffic.Join();
        foreach (var (_, peer) in phones) peer.drain(50);

        Assert.Null(handlerFailure);
        // Without this, the missing failure above could simply mean that the handler never ran.
        Assert.True(handlerRuns > 0);
        Assert.DoesNotContain(log, l => l.StartsWith("Dropped a datagram"));
        Assert.InRange(boundCount, 0, 4); // connected phones only: the time-out scan may have marked them all away
    }
}
