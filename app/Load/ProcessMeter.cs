using System.Globalization;

namespace Tamsel.App.Load;

/// <summary>What the kernel counts of a process and a UDP socket, read from /proc (Linux); zeros where it cannot be read.</summary>
internal static class ProcessMeter
{
    private static readonly double ticksPerSecond = 100; // USER_HZ, the same on every Linux

    /// <summary>CPU seconds of the whole process, of its main thread, and of the thread of that name (first 15 characters).</summary>
    public static (double process, double main, double named) cpuSeconds(int pid, string threadName)
    {
        double process = cpuOf($"/proc/{pid}/stat"), main = cpuOf($"/proc/{pid}/task/{pid}/stat"), named = 0;
        string want = threadName.Length > 15 ? threadName[..15] : threadName;
        try
        {
            foreach (string task in Directory.GetDirectories($"/proc/{pid}/task"))
                if (File.ReadAllText(Path.Combine(task, "comm")).Trim() == want) named += cpuOf(Path.Combine(task, "stat"));
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (process, main, named);
    }

    /// <summary>The whole machine's busy and total CPU seconds, all cores together, from /proc/stat (zeros where there is none).</summary>
    public static (double busy, double all) machine()
    {
        try
        {
            string[] f = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // cpu user nice system idle iowait irq softirq steal: idle and iowait are the idle ones
            long[] t = f.Skip(1).Take(8).Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            long all = t.Sum(), idle = t[3] + t[4];
            return ((all - idle) / ticksPerSecond, all / ticksPerSecond);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or InvalidOperationException)
        {
            return (0, 0);
        }
    }

    private static double cpuOf(string statFile)
    {
        try
        {
            string stat = File.ReadAllText(statFile);
            // fields after the command name, which is in parentheses and may hold spaces
            string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / ticksPerSecond;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return 0;
        }
    }

    /// <summary>Datagrams the kernel dropped at the UDP socket bound to that port (any address), from /proc/net/udp.</summary>
    public static long socketDrops(int port)
    {
        try
        {
            string portHex = ":" + port.ToString("X4", CultureInfo.InvariantCulture);
            long drops = 0;
            foreach (string line in File.ReadLines("/proc/net/udp").Skip(1))
            {
                string[] f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length > 12 && f[1].EndsWith(portHex, StringComparison.Ordinal)) drops += long.Parse(f[^1], CultureInfo.InvariantCulture);
            }
            return drops;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return 0;
        }
    }
}
