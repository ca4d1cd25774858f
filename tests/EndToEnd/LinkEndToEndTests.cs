/*
 * Starts the real program as separate processes and judges it by its printed output, exit codes
 * and, for child processes, /proc. The first class pairs a game with bot phones on loopback
 * addresses, through the demo command and across network namespaces; the second checks how
 * processes end. Output arrives at its own pace, so tests poll for a line or state instead of
 * sleeping a fixed time. Each test records its processes in a list, and Dispose ends them whether
 * the test passed or failed.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.EndToEnd;

/// <summary>The real `tamsel` processes, headless: one game and bot phones pair, play, and come back.</summary>
public class LinkEndToEndTests : IDisposable
{
    private readonly List<TamselProcess> processes = new();
    /// <summary>
    /// Picked anew for each test, as xUnit makes a new instance per test. The processes of one test
    /// must be given the same pair to find each other.
    /// </summary>
    private readonly int serverPort = UdpPeer.freePort();
    private readonly int clientPort = UdpPeer.freePort();
    /// <summary>
    /// The limit for one wait, not for a whole test: each call to within starts its own stopwatch.
    /// </summary>
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(25);

    private TamselProcess start(string name, params string[] args)
    {
        var p = new TamselProcess(name, args);
        processes.Add(p);
        return p;
    }

    /// <summary>
    /// The host number becomes the last part of the loopback address, so host 3 plays as 127.0.0.3.
    /// </summary>
    private TamselProcess startLocal(string scene, int host, bool bot = false)
    {
        var args = new List<string> { scene, "--headless", "--local", host.ToString(), "--server-port", serverPort.ToString(), "--client-port", clientPort.ToString() };
        if (bot) args.Add("--bot");
        return start($"{scene} 127.0.0.{host}", args.ToArray());
    }

    /// <summary>Every process's output, for the failure message.</summary>
    private string allLogs() => string.Join("\n", processes.Select(p => $"===== {p.name} (pid {p.id}) =====\n{p.text}"));

    /// <summary>
    /// Gathers the logs only on failure, and from all processes, since the cause often sits in a
    /// different one from the one being waited on.
    /// </summary>
    private void require(bool condition, string what)
    {
        if (!condition) throw new Xunit.Sdk.XunitException($"{what}\n{allLogs()}");
    }

    private static Dictionary<int, string>? lastRoster(TamselProcess game)
    {
        string? line = game.text.Split('\n').LastOrDefault(l => l.StartsWith("link-game: players "));
        if (line == null) return null;
        var roster = new Dictionary<int, string>();
        foreach (Match m in Regex.Matches(line, @"(\d+)=(\S+)")) roster[int.Parse(m.Groups[1].Value)] = m.Groups[2].Value;
        return roster;
    }

    /// <summary>
    /// Gives -1 while no total has been printed, since Max throws on an empty sequence of ints; -1
    /// fails the callers' minimums, so they keep waiting.
    /// </summary>
    private static int highestTotal(TamselProcess phone) =>
        phone.text.Split('\n').Select(l => Regex.Match(l, @"^link-phone: total presses (\d+)")).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).DefaultIfEmpty(-1).Max();

    /// <summary>
    /// Checks about every 100 ms, and once more after the limit so that a condition met during the
    /// last sleep still counts.
    /// </summary>
    private static bool within(TimeSpan limit, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    [Fact]
    public void a_game_and_three_bot_phones_pair_play_and_a_returning_phone_keeps_its_number()
    {
        TamselProcess game = startLocal("link-game", 1);
        var phones = new[] { 2, 3, 4 }.Select(n => startLocal("link-phone", n, bot: true)).ToArray();

        require(within(patience, () => lastRoster(game)?.Count == 3), "three phones did not all pair");
        Dictionary<int, string> roster = lastRoster(game)!;
        Assert.Equal(new[] { 1, 2, 3 }, roster.Keys.OrderBy(k => k)); // the demo's log counts players from 1
        Assert.Equal(new[] { "127.0.0.2", "127.0.0.3", "127.0.0.4" }, roster.Values.OrderBy(v => v));

        require(within(patience, () => new[] { "127.0.0.2", "127.0.0.3", "127.0.0.4" }.All(a => game.text.Contains($"({a}) pressed Button1"))),
            "not every phone's presses reached the game");
        // Covers the way back: a phone prints a total only after its game has answered.
        require(within(patience, () => phones.All(p => highestTotal(p) >= 3)), "the total did not come back to every phone");

        // Depends on the order in which the phones paired, so it is read from the roster, not
        // assumed.
        int number = roster.Single(kv => kv.Value == "127.0.0.3").Key;
        phones[1].stop();
        require(within(patience, () => lastRoster(game) is { } r && !r.ContainsValue("127.0.0.3")), "the stopped phone was not dropped");
        start("link-phone 127.0.0.3 again", "link-phone", "--headless", "--local", "3", "--server-port", serverPort.ToString(), "--client-port", clientPort.ToString(), "--bot");
        require(within(patience, () => lastRoster(game) is { } r && r.TryGetValue(number, out string? a) && a == "127.0.0.3"),
            $"the returning phone did not get player number {number} back");
    }

    [Fact]
    public void the_demo_command_runs_a_game_and_its_phones_together_and_ends_with_them()
    {
        TamselProcess demo = start("demo", "demo", "link", "--headless", "--bot", "--phones", "2", "--seconds", "8",
            "--server-port", serverPort.ToString(), "--client-port", clientPort.ToString());
        require(demo.waitForExit(TimeSpan.FromSeconds(40)), "the demo did not end after its seconds");
        Assert.Equal(0, demo.exitCode);
        Assert.Contains(demo.text.Split('\n'), l => l.StartsWith("[game] link-game: players 1=") && l.Contains(" 2="));
        Assert.Contains(demo.text.Split('\n'), l => l.StartsWith("[phone 2] link-phone: total presses"));
        Assert.Contains(demo.text.Split('\n'), l => l.StartsWith("[phone 3] link-phone: total presses"));
    }

    [SkippableFact]
    public void a_game_and_a_phone_in_two_network_namespaces_pair_over_the_real_broadcast()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "creating network namespaces needs root");
        Skip.If(VirtualDisplay.findOnPath("ip") == null, "the ip command (iproute2) is not installed");
        using var net = new TwoHostNetwork();
        Skip.If(net.failure != null, "network namespaces could not be made here: " + net.failure);

        // Neither --local nor ports are passed here, so the two processes have to find each other
        // by broadcast.
        var game = new TamselProcess("link-game in " + net.gameNamespace, new[] { "link-game", "--headless" }, netns: net.gameNamespace);
        processes.Add(game);
        var phone = new TamselProcess("link-phone in " + net.phoneNamespace, new[] { "link-phone", "--headless", "--bot" }, netns: net.phoneNamespace);
        processes.Add(phone);

        require(within(patience, () => lastRoster(game) is { } r && r.TryGetValue(1, out string? a) && a == TwoHostNetwork.PHONE_ADDRESS),
            "the phone in its own namespace did not pair by broadcast");
        require(within(patience, () => highestTotal(phone) >= 1), "the total did not come back across the namespaces");
        Assert.Contains($"link-phone: connected to {TwoHostNetwork.GAME_ADDRESS} as {TwoHostNetwork.PHONE_ADDRESS}", phone.text);
    }

    public void Dispose()
    {
        foreach (TamselProcess p in processes) p.Dispose();
    }
}

/// <summary>How the processes end: a phone says goodbye, and the demo's children never outlive it.</summary>
public class EndingTests : IDisposable
{
    private readonly List<TamselProcess> processes = new();
    /// <summary>
    /// Appended to each command line, so the game, phone or demo of one test agree on the ports.
    /// </summary>
    private readonly string[] ports = { "--server-port", UdpPeer.freePort().ToString(), "--client-port", UdpPeer.freePort().ToString() };

    [Fact]
    public void a_phone_that_ends_its_run_sends_its_disconnect_first()
    {
        // The game is given 30 seconds and the phone 4, so the game is still listening when the
        // phone leaves.
        var game = new TamselProcess("link-game", new[] { "link-game", "--headless", "--local", "1", "--verbose", "--seconds", "30" }.Concat(ports));
        processes.Add(game);
        var phone = new TamselProcess("link-phone", new[] { "link-phone", "--headless", "--local", "2", "--seconds", "4" }.Concat(ports));
        processes.Add(phone);
        Assert.True(phone.waitForExit(TimeSpan.FromSeconds(30)), phone.text);
        // the console puts the datagram's direction and sender first
        Assert.True(game.waitForLine(l => l == "[in 127.0.0.2] Recieved Client Disconnect... Client_Disconnect:127.0.0.2", TimeSpan.FromSeconds(5)), game.text);
    }

    [SkippableFact]
    public void the_demos_children_end_when_the_demo_is_killed()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the children follow their parent through a Linux facility");
        var demo = new TamselProcess("demo", new[] { "demo", "link", "--headless", "--phones", "2", "--seconds", "60" }.Concat(ports));
        processes.Add(demo);
        // The last phone being connected shows that the game and both phones are up, which the
        // count of three children needs.
        Assert.True(demo.waitForLine(l => l.StartsWith("[phone 3] link-phone: connected"), TimeSpan.FromSeconds(30)), demo.text);
        int[] children = childrenOf(demo.id);
        Assert.Equal(3, children.Length);
        // KILL cannot be caught, so the demo gets no chance to stop its children itself.
        System.Diagnostics.Process.Start("kill", new[] { "-KILL", demo.id.ToString() })!.WaitForExit();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (children.Any(alive) && watch.Elapsed < TimeSpan.FromSeconds(15)) Thread.Sleep(100);
        Assert.DoesNotContain(children, alive);
    }

    /// <summary>
    /// Field 3 of /proc/&lt;pid&gt;/stat is the parent's id: "812 (tamsel) S 800 ..." is a child of
    /// 800. A process that exits between the listing and the read throws, and counts as no child.
    /// </summary>
    private static int[] childrenOf(int pid) =>
        Directory.GetDirectories("/proc").Select(d => Path.GetFileName(d)).Where(n => n.All(char.IsDigit)).Select(int.Parse)
            .Where(p => { try { return File.ReadAllText($"/proc/{p}/stat").Split(' ')[3] == pid.ToString(); } catch { return false; } }).ToArray();

    /// <summary>
    /// Field 2 is the state. Z marks a process that has ended but has not been collected by its
    /// parent, so it counts as dead.
    /// </summary>
    private static bool alive(int pid)
    {
        try { return File.Exists($"/proc/{pid}/stat") && File.ReadAllText($"/proc/{pid}/stat").Split(' ')[2] != "Z"; }
        catch { return false; }
    }

    public void Dispose()
    {
        foreach (TamselProcess p in processes) p.Dispose();
    }
}
