using System.Net.WebSockets;
using Tamsel.Core;

namespace Tamsel.Web;

/// <summary>
/// One web pad: its key, its sender number, and the socket it speaks through now (none while the
/// page is away). What the game sends goes through the socket's <see cref="PadWriter"/>, so a
/// slow phone never holds up a pass; a text that cannot wait is lost, as a datagram would be.
/// </summary>
public sealed class WebSession : PhoneRoute
{
    public const int QUEUE = PadWriter.QUEUE;

    public readonly string key;
    public readonly ulong number;
    /// <summary>At an edge, the room the pad speaks to (its code); set as the session is made or taken back.</summary>
    public volatile string? room;
    private WebSocket? socket;
    private PadWriter? writer;
    private readonly object gate = new();

    public WebSession(string key, ulong number)
    {
        this.key = key;
        this.number = number;
    }

    public bool attached { get { lock (gate) return socket != null; } }

    /// <summary>The page's socket from now on; one it had before is closed (a reload, or a second tab with the same key).</summary>
    public void attach(WebSocket now)
    {
        WebSocket? before;
        lock (gate)
        {
            before = socket;
            socket = now;
            writer?.close();
            writer = new PadWriter(now);
        }
        if (before != null) _ = closeQuietly(before);
    }

    /// <summary>The socket closed: the session stays, silent, until the page comes back or the link forgets it.</summary>
    public void detach(WebSocket gone)
    {
        lock (gate)
        {
            if (!ReferenceEquals(socket, gone)) return;
            socket = null;
            writer?.close();
            writer = null;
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
            writer?.close();
            writer = null;
        }
        if (was != null) _ = closeQuietly(was);
    }

    /// <summary>A text for the page; false while no socket is attached (it is lost, as a datagram to a phone that is away).</summary>
    public bool send(ReadOnlySpan<byte> text) => Volatile.Read(ref writer)?.send(text) ?? false;

    private static async Task closeQuietly(WebSocket s)
    {
        try { await s.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "replaced", CancellationToken.None); }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException) { }
    }
}
