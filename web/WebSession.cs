using System.Net.WebSockets;
using System.Threading.Channels;

namespace Tamsel.Web;

/// <summary>
/// One web pad: its key, its sender number, and the socket it speaks through now (none while the
/// page is away). What the game sends waits in a short queue that a writer empties into the
/// socket, so a slow phone never holds up a pass; when the queue is full the oldest goes, as a
/// datagram would be lost.
/// </summary>
public sealed class WebSession
{
    public const int QUEUE = 64;

    public readonly string key;
    public readonly ulong number;
    private WebSocket? socket;
    private Channel<byte[]> outgoing = newQueue();
    private readonly object gate = new();

    public WebSession(string key, ulong number)
    {
        this.key = key;
        this.number = number;
    }

    private static Channel<byte[]> newQueue() =>
        Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QUEUE) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });

    public bool attached { get { lock (gate) return socket != null; } }

    /// <summary>The page's socket from now on; one it had before is closed (a reload, or a second tab with the same key).</summary>
    public Channel<byte[]> attach(WebSocket now)
    {
        WebSocket? before;
        Channel<byte[]> queue;
        lock (gate)
        {
            before = socket;
            socket = now;
            outgoing.Writer.TryComplete();
            outgoing = queue = newQueue();
        }
        if (before != null) _ = closeQuietly(before);
        return queue;
    }

    /// <summary>The socket closed: the session stays, silent, until the page comes back or the link forgets it.</summary>
    public void detach(WebSocket gone)
    {
        lock (gate)
        {
            if (!ReferenceEquals(socket, gone)) return;
            socket = null;
            outgoing.Writer.TryComplete();
        }
    }

    /// <summary>The session was given up for a newcomer: a socket still on it is closed.</summary>
    public void drop()
    {
        WebSocket? was;
        lock (gate)
        {
            was = socket;
            socket = null;
            outgoing.Writer.TryComplete();
        }
        if (was != null) _ = closeQuietly(was);
    }

    /// <summary>A text for the page; false while no socket is attached (it is lost, as a datagram to a phone that is away).</summary>
    public bool send(ReadOnlySpan<byte> text)
    {
        lock (gate) return socket != null && outgoing.Writer.TryWrite(text.ToArray());
    }

    private static async Task closeQuietly(WebSocket s)
    {
        try { await s.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "replaced", CancellationToken.None); }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException) { }
    }
}
