using System.Net;
using System.Runtime.InteropServices;
using static Tamsel.Core.SocketMessages;

namespace Tamsel.Core;

/// <summary>
/// Many datagrams to many addresses from one socket with one system call (Linux): the game's
/// passes send a datagram to every phone thirty times a second, and a call for each costs more
/// than the datagram. The descriptions live in memory of its own, grow with the crowd and are
/// kept for the life of the process (the send thread reuses them for every batch).
/// </summary>
internal sealed unsafe class BatchSender
{
    /// <summary>The most datagrams one call takes (the system's own limit is 1,024).</summary>
    private const int PER_CALL = 256;
    private const int AF_INET = 2, EINTR = 4;

    [DllImport("libc", SetLastError = true)] private static extern int sendmmsg(int fd, MMsgHdr* messages, uint count, int flags);

    private int capacity;
    private byte* addresses;
    private IoVec* vectors;
    private MMsgHdr* messages;
    private int[] starts = Array.Empty<int>();

    public int count { get; private set; }

    public void clear() => count = 0;

    /// <summary>A datagram, the bytes at <paramref name="start"/> of the buffer given to <see cref="send"/>, to an IPv4 end point.</summary>
    public void add(IPEndPoint to, int start, int length)
    {
        if (count == capacity) grow();
        byte* name = addresses + count * ADDRESS;
        new Span<byte>(name, ADDRESS).Clear();
        *(ushort*)name = AF_INET; // the family in the machine's order, the port and the address in the network's
        name[2] = (byte)(to.Port >> 8);
        name[3] = (byte)to.Port;
        to.Address.TryWriteBytes(new Span<byte>(name + 4, 4), out _);
        vectors[count].length = (nuint)length;
        starts[count] = start;
        count++;
    }

    /// <summary>
    /// Sends every datagram added from <paramref name="bytes"/> through <paramref name="fd"/>; a
    /// datagram the system refuses is handed to <paramref name="failed"/> with the error number,
    /// and the rest still go.
    /// </summary>
    public void send(int fd, ReadOnlySpan<byte> bytes, Action<int, int> failed)
    {
        fixed (byte* data = bytes)
        {
            for (int i = 0; i < count; i++) vectors[i].start = data + starts[i];
            int done = 0;
            while (done < count)
            {
                int sent = sendmmsg(fd, messages + done, (uint)Math.Min(count - done, PER_CALL), 0);
                if (sent > 0)
                {
                    done += sent; // when fewer went than asked, the next call reports why the first of the rest did not
                    continue;
                }
                int error = Marshal.GetLastPInvokeError();
                if (sent < 0 && error == EINTR) continue;
                failed(done, error);
                done++;
            }
        }
    }

    private void grow()
    {
        int next = Math.Max(64, capacity * 2);
        addresses = (byte*)NativeMemory.Realloc(addresses, (nuint)(next * ADDRESS));
        vectors = (IoVec*)NativeMemory.Realloc(vectors, (nuint)(next * sizeof(IoVec)));
        messages = (MMsgHdr*)NativeMemory.Realloc(messages, (nuint)(next * sizeof(MMsgHdr)));
        for (int i = 0; i < next; i++) // the descriptions point into the arrays, which may have moved
        {
            messages[i] = default;
            messages[i].header.name = addresses + i * ADDRESS;
            messages[i].header.nameLength = ADDRESS;
            messages[i].header.vectors = vectors + i;
            messages[i].header.vectorCount = 1;
        }
        Array.Resize(ref starts, next);
        capacity = next;
    }
}
