using System.Runtime.InteropServices;
using static Tamsel.Core.SocketMessages;

namespace Tamsel.Core;

/// <summary>
/// Many datagrams from one system call (Linux): a crowd of phones sends thousands a second, and
/// reading each with a call of its own costs the game more than reading what it says. Waits up to
/// a set time for the first datagram and then takes every one that is queued, up to
/// <see cref="BATCH"/>, into buffers of its own that live as long as it does.
/// </summary>
internal sealed unsafe class BatchReceiver : IDisposable, IDatagramBatch
{
    public const int BATCH = 32;
    /// <summary>The longest datagram a slot takes: any UDP datagram.</summary>
    private const int SLOT = 65536;
    /// <summary>
    /// How far apart the slots start: a slot and three cache lines. Slots a power of two apart
    /// would all start in the same set of the processor's caches, and a batch of 32 short datagrams
    /// would push one another (and whatever else lives in that set) out before they are read.
    /// </summary>
    private const int STRIDE = SLOT + 3 * 64;
    private const int MSG_DONTWAIT = 0x40, MSG_TRUNC = 0x20, POLLIN = 1, EINTR = 4, EAGAIN = 11;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd { public int fd; public short events, returned; }

    [DllImport("libc", SetLastError = true)] private static extern int poll(PollFd* fds, nuint count, int timeoutMs);
    [DllImport("libc", SetLastError = true)] private static extern int recvmmsg(int fd, MMsgHdr* messages, uint count, int flags, void* timeout);

    private readonly byte* slots;
    private readonly byte* addresses;
    private readonly IoVec* vectors;
    private readonly MMsgHdr* messages;

    public BatchReceiver()
    {
        slots = (byte*)NativeMemory.AlignedAlloc((nuint)(BATCH * STRIDE), 64);
        addresses = (byte*)NativeMemory.AllocZeroed((nuint)(BATCH * ADDRESS));
        vectors = (IoVec*)NativeMemory.AllocZeroed((nuint)(BATCH * sizeof(IoVec)));
        messages = (MMsgHdr*)NativeMemory.AllocZeroed((nuint)(BATCH * sizeof(MMsgHdr)));
        for (int i = 0; i < BATCH; i++)
        {
            vectors[i] = new IoVec { start = slots + i * STRIDE, length = SLOT };
            messages[i].header.vectors = vectors + i;
            messages[i].header.vectorCount = 1;
            messages[i].header.name = addresses + i * ADDRESS;
        }
    }

    /// <summary>
    /// How many datagrams arrived: 0 when none came within <paramref name="waitMs"/> (or a signal
    /// ended the wait); -1 with the error number on failure. <paramref name="expectSome"/> when datagrams are likely queued (a
    /// heavy stream, after a pause): they are then taken at once, without asking first.
    /// </summary>
    public int receive(int fd, int waitMs, bool expectSome, out int error)
    {
        error = 0;
        if (expectSome)
        {
            int got = take(fd, out error);
            if (got != 0) return got;
        }
        var wait = new PollFd { fd = fd, events = POLLIN };
        int ready = poll(&wait, 1, waitMs);
        if (ready == 0) return 0;
        if (ready < 0)
        {
            error = Marshal.GetLastPInvokeError();
            if (error != EINTR) return -1;
            error = 0; // a signal cut the wait short: nothing came
            return 0;
        }
        return take(fd, out error);
    }

    /// <summary>What is queued, without waiting: 0 when nothing is.</summary>
    private int take(int fd, out int error)
    {
        error = 0;
        for (int i = 0; i < BATCH; i++)
        {
            messages[i].header.nameLength = ADDRESS;
            messages[i].header.flags = 0;
            messages[i].length = 0;
        }
        int got = recvmmsg(fd, messages, BATCH, MSG_DONTWAIT, null);
        if (got < 0)
        {
            error = Marshal.GetLastPInvokeError();
            if (error == EAGAIN) // nothing queued (another reader took it, or it was dropped)
            {
                error = 0;
                return 0;
            }
            return -1;
        }
        return got;
    }

    /// <summary>The last receive's datagrams, as the link's sink takes a batch.</summary>
    public IDatagramBatch read(int got)
    {
        received = got;
        return this;
    }

    private int received;

    int IDatagramBatch.count => received;
    ulong IDatagramBatch.sender(int i) => sender(i);

    public ReadOnlySpan<byte> datagram(int i) => new(slots + i * STRIDE, (int)messages[i].length);

    /// <summary>Whether the datagram was longer than a slot and came cut (never for the link's own datagrams).</summary>
    public bool truncated(int i) => (messages[i].header.flags & MSG_TRUNC) != 0;

    /// <summary>The sender's IPv4 address, bytes 4 to 7 of its socket address.</summary>
    public uint sender(int i) => WireAddress.key(new ReadOnlySpan<byte>(addresses + i * ADDRESS + 4, 4));

    public void Dispose()
    {
        NativeMemory.AlignedFree(slots);
        NativeMemory.Free(addresses);
        NativeMemory.Free(vectors);
        NativeMemory.Free(messages);
    }
}
