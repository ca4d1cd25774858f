using System.Runtime.InteropServices;

namespace Tamsel.Platform;

/// <summary>
/// Holds frames to a steady rate on the engine's clock. A frame starts once one period has passed
/// since the start of the one before, both as the clock reads and as a single-precision reading
/// of it does, since that is how timers and the link's pumps compare times: two frames are then
/// always at least two periods apart, and a rule such as "more than 1/30 s since the last send"
/// holds every second frame at 60 frames a second. The wait sleeps to within a fraction of a
/// millisecond and spins for the rest, so no frame is cut short or held back by a whole millisecond.
/// </summary>
public sealed class FramePacer
{
    public double framesPerSecond { get; set; } = 60;

    /// <summary>How close to the frame's start the sleep hands over to spinning: a little more than a sleep's usual lateness.</summary>
    private const double SPIN_SECONDS = 0.00015;

    /// <summary>Waits until the next frame of <paramref name="engine"/> may start.</summary>
    public void waitForNextFrame(GameEngine engine)
    {
        if (engine.time.frameCount == 0) return;
        double period = 1.0 / framesPerSecond;
        float periodSingle = (float)period;
        double last = engine.time.realTimeAtFrameStart;
        float lastSingle = (float)last;
        while (true)
        {
            double now = engine.time.realTimeSinceStart;
            if (now - last >= period && (float)now - lastSingle >= periodSingle) return;
            if (now - last > 0.25) return; // a clock that jumped: do not wait it out
            double remaining = last + period - now;
            if (remaining > SPIN_SECONDS) PreciseSleep.seconds(remaining - SPIN_SECONDS);
            else if (remaining > 0) Thread.SpinWait(20);
            else PreciseSleep.seconds(0.0001); // the single-precision reading has not moved on yet
        }
    }
}

/// <summary>Sleeps for a time given to the microsecond, where the system allows it (a whole-millisecond sleep otherwise).</summary>
public static class PreciseSleep
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [DllImport("libc", EntryPoint = "nanosleep", SetLastError = true)]
    private static extern int nanosleep(ref TimeSpec request, IntPtr remaining);

    private static bool useLibc = OperatingSystem.IsLinux();

    public static void seconds(double seconds)
    {
        if (seconds <= 0) return;
        if (useLibc)
        {
            try
            {
                var request = new TimeSpec { seconds = (long)seconds, nanoseconds = (long)((seconds - Math.Floor(seconds)) * 1e9) };
                nanosleep(ref request, IntPtr.Zero);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                useLibc = false;
            }
        }
        Thread.Sleep(TimeSpan.FromMilliseconds(Math.Floor(seconds * 1000)));
    }
}
