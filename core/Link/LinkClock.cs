using System.Diagnostics;

namespace Tamsel.Core;

/// <summary>
/// The link's monotonic clock, for stamping when datagrams arrive and leave. Stamps from any
/// thread compare with each other; they are not wall-clock times.
/// </summary>
public static class LinkClock
{
    public static long now => Stopwatch.GetTimestamp();

    public static double millisecondsBetween(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}
