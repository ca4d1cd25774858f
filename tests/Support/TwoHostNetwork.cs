/*
 * Builds two joined network namespaces with the `ip` command, so a test can put a process on each
 * side. The constructor does the whole setup and keeps the message of a failed command in failure
 * instead of throwing, so a caller must see null there before using the namespaces. Commands run
 * one after another, since later ones name what earlier ones made.
 */
using System.Diagnostics;

namespace Tamsel.Tests.Support;

/// <summary>
/// Two network namespaces of the test's own, joined by a veth pair, each with a default route
/// over it so that 255.255.255.255 reaches the other. Removed again on dispose.
/// </summary>
public sealed class TwoHostNetwork : IDisposable
{
    public const string GAME_ADDRESS = "10.213.0.1";
    public const string PHONE_ADDRESS = "10.213.0.2";
    public readonly string gameNamespace;
    public readonly string phoneNamespace;
    public string? failure { get; }

    public TwoHostNetwork()
    {
        // Process 123456 gives ts23456, so a device name has at most 8 characters, within Linux's
        // limit of 15.
        string tag = $"ts{Environment.ProcessId % 100000}";
        gameNamespace = tag + "g";
        phoneNamespace = tag + "p";
        try
        {
            run("netns", "add", gameNamespace);
            run("netns", "add", phoneNamespace);
            run("link", "add", tag + "a", "type", "veth", "peer", "name", tag + "b");
            run("link", "set", tag + "a", "netns", gameNamespace);
            run("link", "set", tag + "b", "netns", phoneNamespace);
            // Addresses come after the move, because an interface loses them when it changes
            // namespace.
            configure(gameNamespace, tag + "a", GAME_ADDRESS);
            configure(phoneNamespace, tag + "b", PHONE_ADDRESS);
        }
        catch (Exception e)
        {
            failure = e.Message;
        }
    }

    private static void configure(string ns, string device, string address)
    {
        run("-n", ns, "link", "set", "lo", "up");
        run("-n", ns, "addr", "add", address + "/24", "dev", device);
        run("-n", ns, "link", "set", device, "up");
        // The kernel refuses a route over a device that is down, so this comes last.
        run("-n", ns, "route", "add", "default", "dev", device);
    }

    private static void run(params string[] args)
    {
        var start = new ProcessStartInfo("ip") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ip {string.Join(' ', args)}: {error.Trim()}");
    }

    public void Dispose()
    {
        // After a setup that failed part way a namespace may not exist; each deletion has its own
        // catch so the other still runs.
        foreach (string ns in new[] { gameNamespace, phoneNamespace })
            try { run("netns", "del", ns); } catch (InvalidOperationException) { }
    }
}
