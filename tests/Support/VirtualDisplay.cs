using System.Diagnostics;

namespace Tamsel.Tests.Support;

/// <summary>An Xvfb display of the tests' own, started once for the window tests; absent (with the reason) where Xvfb is missing.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? server;
    public string? display { get; }
    public string? unavailableReason { get; }

    public VirtualDisplay()
    {
        if (!OperatingSystem.IsLinux()) { unavailableReason = "window tests run under Xvfb on Linux"; return; }
        string? xvfb = findOnPath("Xvfb");
        if (xvfb == null) { unavailableReason = "Xvfb is not installed (test.sh installs it when run as root)"; return; }
        for (int number = 90 + Environment.ProcessId % 50; number < 200; number++)
        {
            if (heldByLiveServer(number)) continue;
            // Xvfb takes over a lock or socket left by a server that died, and says its number on stdout once it accepts clients
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{number} -displayfd 1 -screen 0 1600x1000x24 -nolisten tcp") { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            Task<string?> said = p.StandardOutput.ReadLineAsync();
            if (!said.Wait(TimeSpan.FromSeconds(10)) || said.Result?.Trim() != number.ToString())
            {
                stop(p);
                continue;
            }
            server = p;
            display = $":{number}";
            return;
        }
        unavailableReason = "no free display number for Xvfb";
    }

    /// <summary>Runs xdotool against this display and returns what it printed.</summary>
    public string xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display!;
        using Process p = Process.Start(start)!;
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text.Trim();
    }

    /// <summary>The id of the first window with that title, waiting while <paramref name="owner"/> runs; "" when none came.</summary>
    public string waitForWindow(string title, TamselProcess owner, TimeSpan patience)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < patience && !owner.hasExited)
        {
            string window = xdotool("search", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            if (window.Length > 0) return window;
            Thread.Sleep(200);
        }
        return "";
    }

    public static string? findOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);

    /// <summary>A display's lock names the server holding it; a lock whose server is gone holds nothing.</summary>
    private static bool heldByLiveServer(int number)
    {
        string lockFile = $"/tmp/.X{number}-lock";
        if (!File.Exists(lockFile)) return false;
        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) || File.Exists($"/proc/{pid}/stat");
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Asked to end first, so the server removes its lock and socket; killed only if it will not.</summary>
    private static void stop(Process p)
    {
        if (!p.HasExited)
        {
            kill(p.Id, 15);
            if (!p.WaitForExit(5000)) p.Kill();
        }
        p.Dispose();
    }

    public void Dispose()
    {
        if (server != null) stop(server);
    }
}
