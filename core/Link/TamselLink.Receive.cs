using System.Net;
using System.Net.Sockets;
using System.Text;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

public sealed partial class TamselLink
{
    /// <summary>Both ends' receive buffer: a game's fills within a frame when a thousand phones stream.</summary>
    public const int RECEIVE_BUFFER_BYTES = 4 * 1024 * 1024;

    /// <summary>
    /// The receive loop: one datagram at a time, until its socket is closed. The datagram, its
    /// sender's address and its text all land in buffers kept for the life of the loop, so a
    /// datagram that only updates records allocates nothing.
    /// </summary>
    private void listen(Socket socket)
    {
        bool server = peerType == PEERTYPE_SERVER;
        if (server) logVerbose("listening for communication...");
        if (server && SocketMessages.supported)
        {
            listenInBatches(socket);
            return;
        }
        var buffer = new byte[65536];
        var from = new SocketAddress(AddressFamily.InterNetwork);
        var pace = new ReceivePace();
        while (true)
        {
            int length;
            try
            {
                length = socket.ReceiveFrom(buffer, SocketFlags.None, from);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (e is ObjectDisposedException || isClosed(socket))
                {
                    logVerbose("Normal socket listening interrupted to exit. Source:" + (e.Source ?? e.GetType().Name));
                    return;
                }
                if (e is SocketException { SocketErrorCode: SocketError.Interrupted or SocketError.MessageSize }) continue;
                Log.write("Receive failed, still listening: " + e.Message);
                Thread.Sleep(10); // an error that repeats must not spin the thread
                continue;
            }
            handleDatagram(buffer.AsSpan(0, length), senderKey(from), server);
            pace.after(1, drained: pace.heavy && queueIsEmpty(socket));
        }
    }

    private bool queueIsEmpty(Socket socket)
    {
        try { return socket.Available == 0; }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { return false; } // closed: the next receive ends the loop
    }

    /// <summary>The game's receive loop on Linux: what is queued, many datagrams a call, until the socket is closed.</summary>
    private void listenInBatches(Socket socket)
    {
        using var batch = new BatchReceiver();
        var pace = new ReceivePace();
        bool held = false;
        try
        {
            socket.SafeHandle.DangerousAddRef(ref held); // the descriptor stays ours until the loop lets go, even once closed
            int fd = (int)socket.SafeHandle.DangerousGetHandle();
            while (true)
            {
                if (isClosed(socket))
                {
                    logVerbose("Normal socket listening interrupted to exit. Source:batch receive");
                    return;
                }
                int got = batch.receive(fd, 200, expectSome: pace.heavy, out int error);
                if (got < 0)
                {
                    if (isClosed(socket)) continue;
                    Log.write($"Receive failed, still listening: error {error}");
                    Thread.Sleep(10); // an error that repeats must not spin the thread
                    continue;
                }
                for (int i = 0; i < got; i++)
                {
                    if (batch.truncated(i)) stats.dropMalformed();
                    else handleDatagram(batch.datagram(i), batch.sender(i), server: true);
                }
                if (got > 0) pace.after(got, drained: got < BatchReceiver.BATCH);
            }
        }
        catch (ObjectDisposedException)
        {
            logVerbose("Normal socket listening interrupted to exit. Source:batch receive");
        }
        finally
        {
            if (held) socket.SafeHandle.DangerousRelease();
        }
    }

    /// <summary>
    /// Under a heavy stream (more than 4,000 datagrams a second), a short pause whenever the queue
    /// runs dry, so that the datagrams of the next half millisecond are read in one go rather than
    /// each waking the thread on its own. A light stream is read as it comes.
    /// </summary>
    private sealed class ReceivePace
    {
        private long windowStart = System.Diagnostics.Stopwatch.GetTimestamp();
        private int inWindow;
        public bool heavy { get; private set; }

        /// <summary>After a datagram or a batch of them; <paramref name="drained"/> when nothing more is queued.</summary>
        public void after(int datagrams, bool drained)
        {
            inWindow += datagrams;
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (now - windowStart > System.Diagnostics.Stopwatch.Frequency / 100)
            {
                heavy = inWindow > 40;
                (windowStart, inWindow) = (now, 0);
            }
            if (heavy && drained) PreciseSleep.seconds(0.0005);
        }
    }

    /// <summary>The sender's IPv4 address as one number, from the address's bytes 4 to 7 (after family and port).</summary>
    internal static uint senderKey(SocketAddress from) => WireAddress.key(from.Buffer.Span.Slice(4, 4));

    [ThreadStatic] private static char[]? textBuffer;

    /// <summary>One received datagram: to its handler; one that cannot be handled is dropped with a verbose log line.</summary>
    internal void handleDatagram(ReadOnlySpan<byte> datagram, uint sender, bool server)
    {
        using Scope own = enter();
        using Log.Subject about = Log.about(isVerbose ? "[in " + WireAddress.text(sender) + "]" : null);
        try
        {
            LinkClock.beginArrival();
            if (server) countReceived(sender);
            char[] chars = textBuffer ??= new char[65536];
            if (chars.Length < datagram.Length) textBuffer = chars = new char[datagram.Length];
            int count = Encoding.UTF8.GetChars(datagram, chars);
            receiveDatagram(chars.AsSpan(0, count), sender, server);
        }
        catch (Exception e)
        {
            stats.dropMalformed();
            logVerbose("Dropped a datagram that could not be handled: " + e.Message);
        }
        finally
        {
            LinkClock.endArrival();
            raiseDeferredNotices();
        }
    }

    /// <summary>A datagram as a text from a sender's address text, as the tests and tools hand them in.</summary>
    internal void handleDatagram(string text, string sender, bool server) =>
        handleDatagram(Encoding.UTF8.GetBytes(text), WireAddress.key(sender), server);

    private void countReceived(uint sender)
    {
        if (findPhone(sender) is { } phone) stats.received(phone.stats);
        else stats.received(WireAddress.text(sender));
    }

    private bool isClosed(Socket socket) => socket != serverListen && socket != clientListen;

    /// <summary>The kind word that opens a datagram: the text before its first ":".</summary>
    internal static ReadOnlySpan<char> kindOf(ReadOnlySpan<char> text)
    {
        int colon = text.IndexOf(':');
        return colon < 0 ? text : text[..colon];
    }

    /// <summary>Controller data, the stream of every phone, is read in place; the other kinds, a few a second, as texts.</summary>
    internal void dispatchOnServer(ReadOnlySpan<char> text, uint sender)
    {
        ReadOnlySpan<char> kind = kindOf(text);
        if (kind.SequenceEqual(MESSAGETYPE_CONTROLLER_DATA))
        {
            listenClientControllerData(text, sender);
            return;
        }
        switch (kind)
        {
            case MESSAGETYPE_CLIENTLOG: listenClientLogMessage(text.ToString(), WireAddress.text(sender)); break;
            case MESSAGETYPE_BROADCAST: listenClientBroadcast(text.ToString(), WireAddress.text(sender)); break;
            case MESSAGETYPE_CLIENT_INVENTORY: listenClientInventoryMessage(text.ToString(), WireAddress.text(sender)); break;
            case MESSAGETYPE_DISCONNECT: listenClientDisconnect(text.ToString(), WireAddress.text(sender)); break;
        }
    }

    internal void dispatchOnServer(string text, string sender) => dispatchOnServer(text.AsSpan(), WireAddress.key(sender));

    /// <summary>Everything but a broadcast response must come from the server the phone found.</summary>
    internal void dispatchOnPhone(ReadOnlySpan<char> text, uint sender)
    {
        ReadOnlySpan<char> kind = kindOf(text);
        if (kind.SequenceEqual(MESSAGETYPE_SERVER_RESPONSE_BROADCAST))
        {
            listenServerBroadcastResponse(text.ToString(), WireAddress.text(sender));
            return;
        }
        if (sender != serverAddressKey || serverAddressKey == 0) return;
        bool backchannel = kind.SequenceEqual(MESSAGETYPE_BACKCHANNEL_DATA), heartbeat = kind.SequenceEqual(MESSAGETYPE_HEARTBEAT);
        if (backchannel || heartbeat) resendInventory(); // only while its answer is still missing
        if (backchannel) listenServerBackchannelmessage(text);
        else if (heartbeat) listenServerHeartbeatmessage(text);
        else if (kind.SequenceEqual(MESSAGETYPE_SERVER_RESPONSE_INVENTORY)) listenServerInventoryResponse(text.ToString());
    }

    internal void dispatchOnPhone(string text, string sender) => dispatchOnPhone(text.AsSpan(), WireAddress.key(sender));

    /// <summary>Splits at a separator, dropping empty pieces, as every reader of the protocol does.</summary>
    internal static string[] split(string text, string[] separator) => text.Split(separator, StringSplitOptions.RemoveEmptyEntries);
}
