using System.Runtime.InteropServices;

namespace Tamsel.Web;

/// <summary>
/// How many sockets a front holds at most, sized to the machine: what its file limit leaves after
/// a reserve (the sockets it accepts only to say why it refuses them, NATS, its own files) and
/// what half its memory holds at <see cref="BYTES_PER_SOCKET"/> each. Past it a front refuses in
/// words; it never reaches the file limit, where accepting fails and the process goes down.
/// </summary>
public static class SocketCapacity
{
    /// <summary>What one held socket costs the process, measured with sockets that each said one text (see the edge's benchmark), with room to spare.</summary>
    public const long BYTES_PER_SOCKET = 24 * 1024;
    /// <summary>One address holds at most this share of the capacity, and never fewer than <see cref="LEAST_PER_ADDRESS"/> (a school behind one address).</summary>
    public const int SHARE_DIVISOR = 4, LEAST_PER_ADDRESS = 4000;

    /// <summary>The process's open-file limit now (the soft one), or null where it cannot be read.</summary>
    public static long? fileLimit()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try { return getrlimit(RLIMIT_NOFILE, out Limit l) == 0 ? (long)Math.Min(l.current, long.MaxValue) : null; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Files kept back from the sockets a front holds: a tenth of the limit, at least 256.</summary>
    public static long reserve(long files) => Math.Max(256, files / 10);

    /// <summary>The sockets this machine lets a front hold: the least of what its files and its memory allow.</summary>
    public static int ofMachine()
    {
        long byFiles = fileLimit() is { } files ? Math.Max(16, files - reserve(files)) : int.MaxValue;
        long byMemory = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 2 / BYTES_PER_SOCKET;
        return (int)Math.Clamp(Math.Min(byFiles, byMemory), 16, 1_000_000);
    }

    /// <summary>One address's share of a capacity: a quarter, at least 4,000, never more than the whole.</summary>
    public static int shareOf(int capacity) => Math.Min(capacity, Math.Max(LEAST_PER_ADDRESS, capacity / SHARE_DIVISOR));

    /// <summary>The connections the web server takes at once: the held sockets and a band of those only told why they are refused.</summary>
    public static int connectionsFor(int capacity) => capacity + Math.Clamp(capacity / 20, 64, 1024);

    private const int RLIMIT_NOFILE = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct Limit
    {
        public ulong current, most;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out Limit limit);
}
