namespace Tamsel.Platform;

/// <summary>Source of real time in seconds since the engine started.</summary>
public interface IClock
{
    double realTimeSinceStart { get; }
}

/// <summary>The wall clock, measured with the high-resolution timer.</summary>
public sealed class SystemClock : IClock
{
    private readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    public double realTimeSinceStart => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to; the headless host steps it by a fixed frame time.</summary>
public sealed class ManualClock : IClock
{
    private long ticks;
    public double realTimeSinceStart => ticks / (double)TimeSpan.TicksPerSecond;
    public void advance(double seconds) => ticks += (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
}
