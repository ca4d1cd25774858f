using BenchmarkDotNet.Running;

namespace Tamsel.Bench;

public static class Program
{
    /// <summary>
    /// Pass BenchmarkDotNet's options, e.g. --filter '*Engine*'; with none it asks which to run.
    /// "rooms" runs a room of many pads through edges on NATS, processes and all (see RoomBenchmark);
    /// "edge-flood" floods an edge from one address while honest pads play through it (see EdgeFloodBenchmark);
    /// "joins" seats crowds of quiz pads at once and prints the CPU a pad (see JoinBenchmark);
    /// "yardstick udp|web" runs the game and the reference yardsticks in alternating rounds (see YardstickBenchmark);
    /// "yardstick room" the quiz game and roomyard holding a room, in alternating rounds (see RoomYardstick).
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "rooms") return RoomBenchmark.run(args[1..]);
        if (args.Length > 0 && args[0] == "yardstick") return YardstickBenchmark.run(args[1..]);
        if (args.Length > 0 && args[0] == "edge-flood") return EdgeFloodBenchmark.run(args[1..]);
        if (args.Length > 0 && args[0] == "joins") return JoinBenchmark.run(args[1..]);
        if (args.Length > 0 && args[0] == "hand-over") return HandOverBenchmark.run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
