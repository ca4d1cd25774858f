using System.Diagnostics;

namespace Tamsel.Core;

/// <summary>
/// The link's monotonic clock, for stamping when datagrams arrive and leave and for measuring
/// silences. Where the link runs in a scene its manager hands it the engine's clock, so a test's
/// manual clock drives the time-outs; otherwise it reads the system's monotonic counter. Stamps
/// from any thread compare with each other; they are not wall-clock times.
/// </summary>
public static class LinkClock
{
    private static Func<double>? engineSeconds;

    /// <summary>Ticks of <see cref="Stopwatch.Frequency"/> per second.</summary>
    public static long now => engineSeconds is { } s ? (long)(s() * Stopwatch.Frequency) : Stopwatch.GetTimestamp();

    public static double millisecondsBetween(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    public static double secondsSince(long stamp) => (now - stamp) / (double)Stopwatch.Frequency;

    /// <summary>From now on the clock reads <paramref name="seconds"/> (an engine's real time since its start); null for the system's counter.</summary>
    public static void use(Func<double>? seconds) => engineSeconds = seconds;
}
