using System.Diagnostics;

namespace Tamsel.Core;

/// <summary>
/// A link's monotonic clock, for stamping when datagrams arrive and leave and for measuring
/// silences. Each link has its own (<see cref="TamselLink.clock"/>): where the link runs in a scene
/// its manager hands it the engine's clock, so a test's manual clock drives the time-outs;
/// otherwise it reads the system's monotonic counter. Stamps from any thread compare with each
/// other; they are not wall-clock times.
/// </summary>
public sealed class LinkClock
{
    private volatile Func<double>? engineSeconds;

    /// <summary>Ticks of <see cref="Stopwatch.Frequency"/> per second.</summary>
    public long now => engineSeconds is { } s ? (long)(s() * Stopwatch.Frequency) : Stopwatch.GetTimestamp();

    /// <summary>From now on the clock reads <paramref name="seconds"/> (an engine's real time since its start); null for the system's counter.</summary>
    public void use(Func<double>? seconds) => engineSeconds = seconds;

    /// <summary>The clock's reading in seconds, for code that times its own phases on the same clock as the stamps.</summary>
    public double seconds => now / (double)Stopwatch.Frequency;

    /// <summary>Seconds from a stamp of this clock until now.</summary>
    public double secondsSince(long stamp) => (now - stamp) / (double)Stopwatch.Frequency;

    /// <summary>Milliseconds between two stamps of one clock.</summary>
    public static double millisecondsBetween(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    [ThreadStatic] private static long arrivalTicks;
    [ThreadStatic] private static DateTime arrivalUtc;

    /// <summary>
    /// The receive path reads the clocks once per datagram: every record the datagram updates is
    /// stamped with its arrival. Until <see cref="endArrival"/>, <see cref="arrival"/> gives that stamp on this thread.
    /// </summary>
    internal void beginArrival() => beginArrival(stamp());

    /// <summary>Both clocks read once, for a batch of datagrams that arrived together.</summary>
    internal (long ticks, DateTime utc) stamp() => (now, DateTime.UtcNow);

    /// <summary>As <see cref="beginArrival()"/>, with the clocks as read for the whole batch the datagram came in.</summary>
    internal static void beginArrival((long ticks, DateTime utc) at) => (arrivalTicks, arrivalUtc) = at;

    /// <summary>As <see cref="beginArrival()"/>, for a datagram that arrived <paramref name="ageMilliseconds"/> ago at a front of ours (an edge) and was carried on since.</summary>
    internal void beginArrival(long ageMilliseconds)
    {
        beginArrival();
        arrivalTicks -= ageMilliseconds * Stopwatch.Frequency / 1000;
        arrivalUtc -= TimeSpan.FromMilliseconds(ageMilliseconds);
    }

    internal static void endArrival() => arrivalTicks = 0;

    /// <summary>The arrival of the datagram being read on this thread, or now.</summary>
    internal long arrival => arrivalTicks != 0 ? arrivalTicks : now;

    internal DateTime arrivalTime => arrivalTicks != 0 ? arrivalUtc : DateTime.UtcNow;
}
