using System.Diagnostics;

namespace Tamsel.Tests.Support;

/// <summary>A dotnet command in a folder of the test's, with no first-run chatter; it must succeed, and its output is the failure's message.</summary>
public static class DotnetCommand
{
    /// <summary>Held while a test packs the repository's projects: a pack writes into the project's own obj folder, which two packs at once would share.</summary>
    public static readonly object packingTheRepository = new();

    public static string run(string folder, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in arguments) start.ArgumentList.Add(a);
        start.Environment["DOTNET_NOLOGO"] = "1";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using Process p = Process.Start(start)!;
        Task<string> errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd() + errors.Result;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"dotnet {string.Join(' ', arguments)} failed:\n{output}");
        return output;
    }
}
