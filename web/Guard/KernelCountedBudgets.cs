using System.Runtime.InteropServices;
using System.Net.Sockets;

namespace Tamsel.Web;

/// <summary>
/// The byte budgets of connections whose bytes the kernel counts (Linux keeps, for each TCP
/// socket, how many bytes the other side sent): a few times a second each connection's count is
/// read and what came since is taken from its budget. The connection's input is then read as it
/// is, with no layer between the socket and the web server that every read of every message
/// passes through. A flood is cut off within <see cref="POLL_MS"/> of emptying its budget.
/// </summary>
internal sealed class KernelCountedBudgets : IDisposable
{
    /// <summary>How often the counts are read: each read is a system call per connection, so 200 pads cost 800 a second.</summary>
    public const int POLL_MS = 250;

    // the socket option and where the count of bytes received lies in what it reads
    private const int IPPROTO_TCP = 6, TCP_INFO = 11, BYTES_RECEIVED_AT = 128, INFO_BYTES = 232;

    private sealed class Counted(Socket socket, Action spent)
    {
        public readonly Socket socket = socket;
        public readonly Action spent = spent;
        public readonly ByteBudget budget = new();
        public long seen;
        public bool over;
    }

    private readonly object gate = new();
    private readonly List<Counted> counted = new();
    private readonly Timer timer;
    private int polling;
    private bool disposed;

    public KernelCountedBudgets() => timer = new Timer(_ => poll(), null, Timeout.Infinite, Timeout.Infinite);

    /// <summary>Whether the kernel counts that socket's bytes, as this reads them; the count so far when it does.</summary>
    public static bool counts(Socket socket, out long received)
    {
        received = 0;
        if (!OperatingSystem.IsLinux() || socket.ProtocolType != ProtocolType.Tcp) return false;
        Span<byte> info = stackalloc byte[INFO_BYTES];
        try
        {
            int length = socket.GetRawSocketOption(IPPROTO_TCP, TCP_INFO, info);
            if (length < BYTES_RECEIVED_AT + 8) return false; // a kernel older than the count
            received = MemoryMarshal.Read<long>(info[BYTES_RECEIVED_AT..]); // the kernel's own byte order
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or PlatformNotSupportedException) { return false; }
    }

    /// <summary>
    /// Counts a connection's bytes from now on, against a budget of its own; past it
    /// <paramref name="spent"/> is told, once. Disposing the result stops the counting.
    /// </summary>
    public IDisposable watch(Socket socket, long receivedSoFar, Action spent)
    {
        var c = new Counted(socket, spent) { seen = receivedSoFar };
        lock (gate)
        {
            if (disposed) return new Watch(this, c); // the front stopped: the connection is on its way out
            counted.Add(c);
            if (counted.Count == 1) timer.Change(POLL_MS, POLL_MS);
        }
        return new Watch(this, c);
    }

    private sealed class Watch(KernelCountedBudgets owner, Counted c) : IDisposable
    {
        public void Dispose()
        {
            lock (owner.gate)
            {
                owner.counted.Remove(c);
                // a connection may outlast its front's stop by a moment: the timer is gone then
                if (owner.counted.Count == 0 && !owner.disposed) owner.timer.Change(Timeout.Infinite, Timeout.Infinite);
            }
        }
    }

    private readonly List<Counted> pass = new();

    private void poll()
    {
        if (Interlocked.Exchange(ref polling, 1) == 1) return; // the last round is still reading
        try
        {
            lock (gate)
            {
                pass.Clear();
                pass.AddRange(counted);
            }
            foreach (Counted c in pass)
            {
                if (c.over || !counts(c.socket, out long received)) continue; // closed meanwhile: its watch ends with it
                long since = received - c.seen;
                c.seen = received;
                if (since <= 0 || c.budget.take(since)) continue;
                c.over = true;
                try { c.spent(); }
                catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException) { } // it closed meanwhile, as it was to
            }
        }
        finally
        {
            pass.Clear();
            Volatile.Write(ref polling, 0);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            counted.Clear();
            timer.Dispose();
        }
    }
}
