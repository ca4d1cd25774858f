/*
 * Runs the repository's run.sh twice and compares the built library's write time, so a needless
 * rebuild on the second run shows up as a changed timestamp. The first run may build or not; only
 * the second is judged.
 */
using System.Diagnostics;

namespace Tamsel.Tests.App;

/// <summary>`bash run.sh` builds only when a tracked source changed: a warm start goes straight to the program.</summary>
public class RunScriptTests
{
    private static string repository() => Tamsel.Tests.Support.Repository.root;

    private static (int code, string output) run(string root)
    {
        var start = new ProcessStartInfo("bash") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "run.sh", "list" }) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        // Standard error is appended after all of standard output, so the text is complete but not
        // in the order it was printed.
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        // ExitCode can be read only once the process has exited.
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    [SkippableFact]
    public void a_second_run_with_nothing_changed_builds_nothing()
    {
        string root = repository();
        Skip.IfNot(Directory.Exists(Path.Combine(root, ".git")), "run.sh only knows what changed in a git checkout");
        var first = run(root);
        Assert.True(first.code == 0, first.output);
        string dll = Path.Combine(root, "app", "bin", "Release", "net10.0", "tamsel.dll");
        // Taken after the first run, so a build done there is already in the baseline.
        DateTime built = File.GetLastWriteTimeUtc(dll);
        var second = run(root);
        Assert.True(second.code == 0, second.output);
        Assert.Contains("Scenes:", second.output);
        Assert.Equal(built, File.GetLastWriteTimeUtc(dll));
        Assert.True(File.Exists(Path.Combine(root, "app", "bin", "Release", ".sources-stamp")));
    }
}
