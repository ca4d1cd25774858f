using System.Runtime.InteropServices;

namespace Tamsel.Core;

/// <summary>
/// A sleep of a fraction of a millisecond for the receive loop between heavy batches: the system's
/// nanosleep where there is one, else the shortest sleep the runtime gives.
/// </summary>
internal static class Doze
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long seconds, nanoseconds; }

    [DllImport("libc", EntryPoint = "nanosleep", SetLastError = true)]
    private static extern int nanosleep(ref TimeSpec request, IntPtr remaining);

    private static bool useLibc = OperatingSystem.IsLinux();

    public static void seconds(double seconds)
    {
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
        Thread.Sleep(1);
    }
}
