using System.Net.WebSockets;

namespace Tamsel.Web;

/// <summary>
/// Writes one page's texts into its socket, one text per message, from whichever thread sends
/// (the game's passes). A text goes straight into the socket when no send is under way, which on
/// a pad's loopback or network is nearly always: no task, no hand-off to another thread and no
/// allocation per message (each text is copied into a buffer this writer keeps). While a send is
/// under way the next texts wait in a short ring, written one after another as each send ends;
/// when the ring is full the oldest waiting text goes, as a datagram to a slow phone would be lost,
/// so a phone that stops reading never holds up a pass or grows the game's memory.
/// </summary>
internal sealed class PadWriter
{
    public const int QUEUE = 64;

    private readonly WebSocket socket;
    private readonly object gate = new();
    private readonly byte[][] waiting = new byte[QUEUE][];
    private readonly int[] waitingLength = new int[QUEUE];
    private int first, count;
    /// <summary>The text being sent; swapped with a waiting slot's buffer rather than copied again.</summary>
    private byte[] current = new byte[256];
    private int currentLength;
    private bool busy, closed;
    private long dropped;

    public PadWriter(WebSocket socket) => this.socket = socket;

    /// <summary>Texts that waited while the ring was full and were let go.</summary>
    public long droppedTexts => Interlocked.Read(ref dropped);

    /// <summary>A text for the page; false once the writer is closed (the page went).</summary>
    public bool send(ReadOnlySpan<byte> text)
    {
        lock (gate)
        {
            if (closed) return false;
            if (busy)
            {
                wait(text);
                return true;
            }
            busy = true;
            put(ref current, text);
            currentLength = text.Length;
        }
        pump();
        return true;
    }

    /// <summary>No more texts: what waits is let go (the page's socket is closing or gone).</summary>
    public void close()
    {
        lock (gate)
        {
            closed = true;
            count = 0;
        }
    }

    private void wait(ReadOnlySpan<byte> text)
    {
        if (count == QUEUE)
        {
            first = (first + 1) % QUEUE; // the oldest goes
            count--;
            dropped++;
        }
        int slot = (first + count) % QUEUE;
        put(ref waiting[slot], text);
        waitingLength[slot] = text.Length;
        count++;
    }

    private static void put(ref byte[] buffer, ReadOnlySpan<byte> text)
    {
        if (buffer == null || buffer.Length < text.Length) buffer = new byte[Math.Max(text.Length, 256)];
        text.CopyTo(buffer);
    }

    /// <summary>Sends the current text and whatever waits after it, until a send must wait for the socket.</summary>
    private void pump()
    {
        while (true)
        {
            ValueTask sending;
            try
            {
                sending = socket.SendAsync(current.AsMemory(0, currentLength), WebSocketMessageType.Text, true, CancellationToken.None);
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or IOException or InvalidOperationException)
            {
                close();
                return;
            }
            if (!sending.IsCompleted)
            {
                _ = finishThenPump(sending);
                return;
            }
            try { sending.GetAwaiter().GetResult(); }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or IOException or InvalidOperationException or OperationCanceledException)
            {
                close();
                return;
            }
            if (!takeNext()) return;
        }
    }

    private async Task finishThenPump(ValueTask sending)
    {
        try { await sending.ConfigureAwait(false); }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or IOException or InvalidOperationException or OperationCanceledException)
        {
            close();
            return;
        }
        if (takeNext()) pump();
    }

    /// <summary>The next waiting text becomes the current one; false (and no longer busy) when none waits.</summary>
    private bool takeNext()
    {
        lock (gate)
        {
            if (closed || count == 0)
            {
                busy = false;
                return false;
            }
            (current, waiting[first]) = (waiting[first], current);
            currentLength = waitingLength[first];
            first = (first + 1) % QUEUE;
            count--;
            return true;
        }
    }
}
