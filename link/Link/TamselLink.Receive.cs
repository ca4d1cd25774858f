using System.Text;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

public sealed partial class TamselLink
{
    /// <summary>Both ends' receive buffer over UDP: a game's fills within a frame when a thousand phones stream.</summary>
    public const int RECEIVE_BUFFER_BYTES = UdpTransport.RECEIVE_BUFFER_BYTES;

    /// <summary>What a transport received, on its receive thread (or, in memory, the thread that delivers); one that a front of ours took <paramref name="ageMilliseconds"/> ago has its records stamped with that arrival, not this one.</summary>
    internal void received(ReadOnlySpan<byte> datagram, ulong sender, TransportPort via, long ageMilliseconds = 0) =>
        handleDatagram(datagram, sender, peerType == PEERTYPE_SERVER, via, ageMilliseconds);

    /// <summary>One of a batch of datagrams read in one call, whose clocks were read once for them all.</summary>
    internal void received(ReadOnlySpan<byte> datagram, ulong sender, TransportPort via, (long ticks, DateTime utc) batchArrival) =>
        handleDatagram(datagram, sender, peerType == PEERTYPE_SERVER, via, 0, batchArrival);

    /// <summary>
    /// Before a batch is read: reaches for each sender's entry and records, so that the memory they
    /// live in is on its way while the datagrams before are read. With hundreds of phones their
    /// entries are seldom still in the processor's cache, and waiting for each in turn costs more
    /// than reading it.
    /// </summary>
    internal int warm(ulong sender) => findPhone(sender) is { } phone ? phone.warm() : 0;

    /// <summary>As <see cref="warm(ulong)"/> for a whole batch, step by step (see <see cref="PhoneEntry.warm(int)"/>).</summary>
    internal int warm(ReadOnlySpan<ulong> senders)
    {
        PhoneEntry?[] found = warming ??= new PhoneEntry?[64];
        if (found.Length < senders.Length) warming = found = new PhoneEntry?[senders.Length];
        int touched = 0;
        for (int i = 0; i < senders.Length; i++) found[i] = findPhone(senders[i]);
        for (int step = 0; step < PhoneEntry.WARM_STEPS; step++)
            for (int i = 0; i < senders.Length; i++)
                if (found[i] is { } phone) touched += phone.warm(step);
        Array.Clear(found, 0, senders.Length); // the batch's entries are not kept alive by this
        return touched;
    }

    /// <summary>The entries of a batch's senders while the batch is warmed, on each receive thread its own.</summary>
    [ThreadStatic] private static PhoneEntry?[]? warming;

    [ThreadStatic] private static char[]? textBuffer;

    /// <summary>One received datagram: to its handler; one that cannot be handled is dropped with a verbose log line.</summary>
    internal void handleDatagram(ReadOnlySpan<byte> datagram, ulong sender, bool server, TransportPort? via = null, long ageMilliseconds = 0,
        (long ticks, DateTime utc) batchArrival = default)
    {
        using LinkLog.Subject about = isVerbose ? LinkLog.about("[in " + WireAddress.shown((via ?? ports[0]).senderText(sender)) + "]") : LinkLog.Subject.unchanged;
        releaseHeld();
        try
        {
            if (ageMilliseconds > 0) clock.beginArrival(ageMilliseconds);
            else if (batchArrival.ticks != 0) LinkClock.beginArrival(batchArrival);
            else clock.beginArrival();
            if (server) countReceived(sender, via ?? ports[0]);
            char[] chars = textBuffer ??= new char[65536];
            if (chars.Length < datagram.Length) textBuffer = chars = new char[datagram.Length];
            int count = Encoding.UTF8.GetChars(datagram, chars);
            receiveDatagram(chars.AsSpan(0, count), sender, server, via ?? ports[0]);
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

    private void countReceived(ulong sender, TransportPort via)
    {
        if (findPhone(sender) is { } phone) stats.received(phone.stats);
        else stats.received(via.senderText(sender));
    }

    /// <summary>The kind word that opens a datagram: the text before its first ":".</summary>
    internal static ReadOnlySpan<char> kindOf(ReadOnlySpan<char> text)
    {
        int colon = text.IndexOf(':');
        return colon < 0 ? text : text[..colon];
    }

    /// <summary>Splits at a separator, dropping empty pieces, as every reader of the protocol does.</summary>
    internal static string[] split(string text, string[] separator) => text.Split(separator, StringSplitOptions.RemoveEmptyEntries);
}
