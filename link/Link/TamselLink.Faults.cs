
namespace Tamsel.Core;

public sealed partial class TamselLink
{
    /// <summary>Faults injected into what this end sends and into what it receives; off unless set before start-up.</summary>
    public LinkFaults sendFaults = new(), receiveFaults = new();

    /// <summary>Where faulty datagrams wait for their time, on this link's clock.</summary>
    private FaultLine delays => faultLine ??= new FaultLine(clock);
    private FaultLine? faultLine;

    /// <summary>Hands on what the faults held back and is due now: at every frame, send and receive.</summary>
    internal void releaseHeld() => faultLine?.release();

    /// <summary>
    /// Every send of the link goes through here: straight to the transport, or, while the send
    /// faults are on, copied and lost, doubled or held back on the way.
    /// </summary>
    internal void transmit(ReadOnlySpan<byte> datagram, TransportPort transport, PhoneEntry? phone, bool broadcast)
    {
        releaseHeld();
        LinkFaults f = sendFaults;
        if (!f.active)
        {
            transmitNow(datagram, transport, phone, broadcast);
            return;
        }
        byte[] held = datagram.ToArray();
        var (copies, first, second) = f.roll();
        if (copies >= 1) delays.after(first, () => transmitLater(held, transport, phone, broadcast));
        if (copies >= 2) delays.after(second, () => transmitLater(held, transport, phone, broadcast));
    }

    private static void transmitNow(ReadOnlySpan<byte> datagram, TransportPort transport, PhoneEntry? phone, bool broadcast)
    {
        if (phone != null) (transport.game ?? throw new InvalidOperationException("no game transport")).send(phone.route ?? throw new InvalidOperationException($"no send socket for {phone.address}"), datagram);
        else if (broadcast) transport.phone.broadcast(datagram);
        else transport.phone.sendToGame(datagram);
    }

    private void transmitLater(byte[] datagram, TransportPort transport, PhoneEntry? phone, bool broadcast)
    {
        try { transmitNow(datagram, transport, phone, broadcast); }
        catch (Exception e) { logVerbose("A held-back datagram could not go: " + e.Message); } // the link closed meanwhile
    }

    /// <summary>Every received datagram goes through here on its way to the handlers, and through the receive faults when they are on.</summary>
    private void receiveDatagram(ReadOnlySpan<char> text, ulong sender, bool server, TransportPort via)
    {
        LinkFaults f = receiveFaults;
        if (!f.active) dispatch(text, sender, server, via);
        else holdBack(f, text.ToString(), sender, server, via);
    }

    /// <summary>Apart from <see cref="receiveDatagram"/>, so that its closure is made only when the faults are on.</summary>
    private void holdBack(LinkFaults f, string held, ulong sender, bool server, TransportPort via)
    {
        var (copies, first, second) = f.roll();
        if (copies >= 1) delays.after(first, () => dispatchSafely(held, sender, server, via));
        if (copies >= 2) delays.after(second, () => dispatchSafely(held, sender, server, via));
    }

    private void dispatch(ReadOnlySpan<char> text, ulong sender, bool server, TransportPort via)
    {
        if (server) dispatchOnServer(text, sender, via);
        else dispatchOnPhone(text, sender);
    }

    private void dispatchSafely(string text, ulong sender, bool server, TransportPort via)
    {
        try { dispatch(text, sender, server, via); }
        catch (Exception e) { logVerbose("Dropped a datagram that could not be handled: " + e.Message); }
        finally { raiseDeferredNotices(); }
    }
}
