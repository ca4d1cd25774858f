using System.Net;
using System.Net.Sockets;

namespace Tamsel.Core;

public sealed partial class TamselLink
{
    /// <summary>Faults injected into what this end sends and into what it receives; off unless set before start-up.</summary>
    public LinkFaults sendFaults = new(), receiveFaults = new();

    /// <summary>Every send of the link goes through here, and through the send faults when they are on.</summary>
    internal void sendDatagram(Socket socket, byte[] datagram, EndPoint to)
    {
        LinkFaults f = sendFaults;
        if (!f.active) socket.SendTo(datagram, to);
        else holdBack(f, socket, datagram, to);
    }

    private void holdBack(LinkFaults f, Socket socket, byte[] datagram, EndPoint to)
    {
        var (copies, first, second) = f.roll();
        if (copies >= 1) DelayLine.after(first, () => { using Scope own = enter(); socket.SendTo(datagram, to); });
        if (copies >= 2) DelayLine.after(second, () => { using Scope own = enter(); socket.SendTo(datagram, to); });
    }

    /// <summary>The same for a datagram in a buffer that is reused: sent as it is, or copied when the faults hold it back.</summary>
    internal void sendDatagram(Socket socket, ReadOnlySpan<byte> datagram, SocketAddress to, EndPoint toEndPoint)
    {
        if (!sendFaults.active) socket.SendTo(datagram, SocketFlags.None, to);
        else sendDatagram(socket, datagram.ToArray(), toEndPoint);
    }

    /// <summary>Every received datagram goes through here on its way to the handlers, and through the receive faults when they are on.</summary>
    private void receiveDatagram(ReadOnlySpan<char> text, uint sender, bool server)
    {
        LinkFaults f = receiveFaults;
        if (!f.active) dispatch(text, sender, server);
        else holdBack(f, text.ToString(), sender, server);
    }

    /// <summary>Apart from <see cref="receiveDatagram"/>, so that its closure is made only when the faults are on.</summary>
    private void holdBack(LinkFaults f, string held, uint sender, bool server)
    {
        var (copies, first, second) = f.roll();
        if (copies >= 1) DelayLine.after(first, () => dispatchSafely(held, sender, server));
        if (copies >= 2) DelayLine.after(second, () => dispatchSafely(held, sender, server));
    }

    private void dispatch(ReadOnlySpan<char> text, uint sender, bool server)
    {
        if (server) dispatchOnServer(text, sender);
        else dispatchOnPhone(text, sender);
    }

    private void dispatchSafely(string text, uint sender, bool server)
    {
        using Scope own = enter();
        try { dispatch(text, sender, server); }
        catch (Exception e) { logVerbose("Dropped a datagram that could not be handled: " + e.Message); }
        finally { raiseDeferredNotices(); }
    }
}
