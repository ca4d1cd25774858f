using System.Runtime.InteropServices;

namespace Tamsel.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // the link's threads and the children of `demo` read numbers the same way too
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        if (endsWithParent()) return 0;
        Launcher.ownsProcess = true;
        return Launcher.run(args);
    }

    /// <summary>
    /// A game or phone started by `tamsel demo` ends when the demo ends, however it ends: on Linux
    /// the kernel sends it SIGTERM when its parent dies (which runs its quit hooks). True when the
    /// parent is already gone.
    /// </summary>
    private static bool endsWithParent()
    {
        if (!OperatingSystem.IsLinux() || !int.TryParse(Environment.GetEnvironmentVariable(DemoCommand.PARENT_VARIABLE), out int parent)) return false;
        try
        {
            const int PR_SET_PDEATHSIG = 1, SIGTERM = 15;
            prctl(PR_SET_PDEATHSIG, SIGTERM, 0, 0, 0);
            return getppid() != parent;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", SetLastError = true)] private static extern int prctl(int option, ulong arg2, ulong arg3, ulong arg4, ulong arg5);
    [DllImport("libc")] private static extern int getppid();
}
