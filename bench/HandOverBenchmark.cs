using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Bench;

/// <summary>
/// `Tamsel.Bench hand-over [--phones 1000] [--rounds 200]`: one thread receives every phone's
/// controller data, round after round, while a frame thread runs frames as a game's do (the
/// hand-over at the frame's start, then a walk of the phones under the registry's lock). Prints
/// the receive rate, the frames run meanwhile and the times any thread waited for a lock: the
/// receive path should wait on nothing the frame holds.
/// </summary>
public static class HandOverBenchmark
{
    public static int run(string[] args)
    {
        int phones = number(args, "--phones", 1000), rounds = number(args, "--rounds", 200);
        Log.setSink(_ => { });
        TamselController.reset();
        TamselController.peerType = PEERTYPE_SERVER;
        TamselController.limits = new LinkLimits { maxPhones = phones + 16 };
        var addresses = new string[phones];
        var keys = new ulong[phones];
        TextWriter console = Console.Out;
        Console.SetOut(TextWriter.Null); // each inventory's answer finds no socket here: a line a phone, not what is measured
        for (int i = 0; i < phones; i++)
        {
            addresses[i] = LinkGameCrowd.address(i);
            keys[i] = WireAddress.key(addresses[i]);
            TamselController.dispatchOnServer(LinkGameCrowd.inventory(addresses[i]), addresses[i]);
        }
        Console.SetOut(console);
        TamselController.handOverAtFrameStart(true);
        for (int run = 0; run < 4; run++) // the first compiles what the others measure
        {
            var result = measure(addresses, keys, rounds, run * rounds);
            if (run > 0) Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"hand-over: {phones} phones × {rounds} rounds: {result.rate:F0} datagrams/s received, {result.frames} frames meanwhile ({result.frameMs:F3} ms a frame), {result.contentions} lock waits"));
        }
        TamselController.reset();
        return 0;
    }

    private static (double rate, long frames, double frameMs, long contentions) measure(string[] addresses, ulong[] keys, int rounds, int firstPacket)
    {
        using var stop = new CancellationTokenSource();
        long frames = 0;
        double sum = 0;
        var frame = new Thread(() =>
        {
            var watch = new Stopwatch();
            while (!stop.IsCancellationRequested)
            {
                watch.Restart();
                TamselController.startOfFrame();
                TamselController.forEachPhone(0, static (phone, _) =>
                {
                    foreach (BaseControllerType r in phone.records) _ = r.logicalPlayerNumber;
                });
                frames++;
                sum += watch.Elapsed.TotalMilliseconds;
            }
        }) { IsBackground = true };
        var bytes = new byte[4096];
        long contentionsBefore = Monitor.LockContentionCount;
        frame.Start();
        var receive = Stopwatch.StartNew();
        for (int round = 0; round < rounds; round++)
        {
            int packet = (firstPacket + round + 1) % (ROLLOVER_PACKET_NUMBER + 1);
            for (int i = 0; i < addresses.Length; i++)
            {
                int length = Encoding.UTF8.GetBytes(LinkGameCrowd.controllerData(addresses[i], packet), bytes);
                TamselController.handleDatagram(bytes.AsSpan(0, length), keys[i], server: true);
            }
        }
        receive.Stop();
        stop.Cancel();
        frame.Join();
        long contentions = Monitor.LockContentionCount - contentionsBefore;
        return (rounds * (double)addresses.Length / receive.Elapsed.TotalSeconds, frames, frames == 0 ? 0 : sum / frames, contentions);
    }

    private static int number(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
