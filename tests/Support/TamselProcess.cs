using System.Diagnostics;
using System.Text;

namespace Tamsel.Tests.Support;

/// <summary>Runs the real `tamsel` launcher (or another .NET program) as a child process and collects what it prints.</summary>
public sealed class TamselProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    public string name { get; }

    public static string launcherDll => Path.Combine(AppContext.BaseDirectory, "tamsel.dll");

    /// <param name="program">Another .NET program to run than the launcher (a game made on the packages, say).</param>
    public TamselProcess(string name, IEnumerable<string> arguments, IDictionary<string, string>? environment = null, string? netns = null, string? program = null)
    {
        this.name = name;
        var start = new ProcessStartInfo
        {
            FileName = netns == null ? "dotnet" : "ip",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (netns != null) foreach (string a in new[] { "netns", "exec", netns, "dotnet" }) start.ArgumentList.Add(a);
        start.ArgumentList.Add(program ?? launcherDll);
        foreach (string a in arguments) start.ArgumentList.Add(a);
        if (environment != null) foreach (var (k, v) in environment) start.Environment[k] = v;
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine("stderr: " + e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int id => process.Id;
    public string text { get { lock (output) return output.ToString(); } }
    public bool hasExited => process.HasExited;
    public int exitCode => process.ExitCode;

    public bool waitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return false;
        process.WaitForExit(); // flushes the output readers
        return true;
    }

    /// <summary>Waits until a printed line satisfies <paramref name="match"/>, or the time is up.</summary>
    public bool waitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (text.Split('\n').Any(l => match(l.TrimEnd('\r')))) return true;
            if (process.HasExited) return text.Split('\n').Any(l => match(l.TrimEnd('\r')));
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Ends it at once, as a crash or kill -9 does: nothing it would say on the way out is said.</summary>
    public void kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void stop()
    {
        if (!process.HasExited)
        {
            try { Process.Start("kill", new[] { "-INT", process.Id.ToString() })?.WaitForExit(); } catch { }
            if (!process.WaitForExit(5000)) process.Kill(entireProcessTree: true);
        }
        process.WaitForExit();
    }

    public void Dispose()
    {
        stop();
        process.Dispose();
    }
}
