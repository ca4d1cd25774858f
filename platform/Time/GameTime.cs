namespace Tamsel.Platform;

/// <summary>The engine's time values, as components read them during a frame.</summary>
public sealed class GameTime
{
    /// <summary>Game time in seconds at the start of the current frame.</summary>
    public double time { get; internal set; }

    /// <summary>Seconds between the start of the previous frame and this one (clamped, see <see cref="maxFrameDelta"/>).</summary>
    public float deltaTime { get; internal set; }

    /// <summary>Seconds per physics step.</summary>
    public float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A long stall (a debugger, a blocked window) is not made up all at once.</summary>
    public float maxFrameDelta { get; set; } = 0.25f;

    /// <summary>Real time in seconds since the engine started, read once as the current frame began.</summary>
    public double realTimeAtFrameStart { get; internal set; }

    /// <summary>Frames started so far.</summary>
    public long frameCount { get; internal set; }

    internal IClock clock = new SystemClock();

    /// <summary>Real time in seconds since the engine started, read from the clock now.</summary>
    public double realTimeSinceStart => clock.realTimeSinceStart;
}
