using System.Text.RegularExpressions;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.Deploy;

/// <summary>
/// `tamsel demo room`: nats-server, two edges and the quiz game in a room on this machine from one
/// command; a pad joins through the join URL it prints and through the second edge, and however
/// the demo ends, no process it started is left.
/// </summary>
public class DemoRoomTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("tamsel-demo-room-test").FullName;

    [SkippableTheory]
    [InlineData("seconds")]
    [InlineData("SIGINT")]
    [InlineData("SIGTERM")]
    [InlineData("SIGHUP")]
    public void a_pad_joins_the_room_it_opens_and_when_it_ends_nothing_it_started_is_left(string ending)
    {
        Skip.IfNot(NatsServers.available, "needs nats-server (test.sh installs it as root)");
        var env = new Dictionary<string, string> { ["TMPDIR"] = temp, ["XDG_DATA_HOME"] = temp };
        // two ports of its own (the demo takes 8080 and 8081 when both are free), so other runs on this machine stay out of its way
        int port = Enumerable.Range(0, 50).Select(_ => WebPadClient.freePort()).First(p => p < 65535 && free(p + 1));
        using var demo = new TamselProcess("demo room", new[] { "demo", "room", "--headless", "--web-port", port.ToString(), "--seconds", ending == "seconds" ? "20" : "120" }, env);
        var opened = new Regex(@"^\[demo\] Room (?<code>[A-Z]{5}) is open\. Join it from a browser on this machine: (?<url>\S+)$");
        Assert.True(demo.waitForLine(l => opened.IsMatch(l), TimeSpan.FromSeconds(60)), demo.text);
        string[] lines = demo.text.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        Match said = lines.Select(l => opened.Match(l)).First(m => m.Success);
        string code = said.Groups["code"].Value;
        var join = new Uri(said.Groups["url"].Value);
        Assert.Equal("localhost", join.Host); // the name a browser on this machine opens
        Assert.Equal($"?room={code}", join.Query);
        Assert.Equal(port, join.Port);
        int second = int.Parse(Regex.Match(demo.text, @"the second edge is http://localhost:(\d+)/").Groups[1].Value);
        Assert.Equal(port + 1, second);
        int[] pids = Regex.Matches(lines.First(l => l.StartsWith("[demo] started ")), @"\(pid (\d+)\)").Select(m => int.Parse(m.Groups[1].Value)).ToArray();
        Assert.Equal(4, pids.Length); // nats-server, two edges, the game
        Assert.Equal(pids.Length, childrenOf(demo.id).Count);

        // through either edge a pad reaches the room's game: its broadcast is answered
        foreach (int edge in new[] { join.Port, second })
        {
            using WebPadClient pad = eventuallyOpen(edge, code);
            pad.send($"Client_Broadcast:{pad.key}");
            Assert.StartsWith("Broadcast_ServerResponse:", pad.next(t => t.StartsWith("Broadcast_ServerResponse"), 10));
        }

        var watch = System.Diagnostics.Stopwatch.StartNew();
        if (ending != "seconds") System.Diagnostics.Process.Start("kill", new[] { "-" + ending[3..], demo.id.ToString() })!.WaitForExit();
        Assert.True(demo.waitForExit(TimeSpan.FromSeconds(60)), demo.text);
        output.WriteLine($"{ending}: the demo and everything it started ended {watch.Elapsed.TotalSeconds:0.0} s after{(ending == "seconds" ? " the pads left" : " the signal")}");
        Assert.True(demo.exitCode == 0, demo.text);
        Assert.Empty(childrenOf(demo.id));
        Assert.All(pids, pid => Assert.False(alive(pid), $"pid {pid} outlived the demo\n{demo.text}"));
        Assert.Contains("[demo] stopped", demo.text);
    }

    /// <summary>The room is open before each edge's first look at NATS comes round again: a pad may be told to try again in a moment.</summary>
    private static WebPadClient eventuallyOpen(int port, string code)
    {
        for (int tries = 0; ; tries++)
        {
            try { return WebPadClient.open(port, room: code); }
            catch (Exception) when (tries < 20) { Thread.Sleep(500); }
        }
    }

    private static bool free(int port)
    {
        try
        {
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
            probe.Start();
            probe.Stop();
            return true;
        }
        catch (System.Net.Sockets.SocketException) { return false; }
    }

    /// <summary>Live processes the demo started: each is told its parent's id in its environment.</summary>
    private static List<int> childrenOf(int demo)
    {
        var found = new List<int>();
        foreach (string dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid) || !alive(pid)) continue;
            try
            {
                if (File.ReadAllText(Path.Combine(dir, "environ")).Split('\0').Contains($"TAMSEL_DEMO_PARENT={demo}")) found.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return found;
    }

    /// <summary>Running, not a zombie waiting for its parent to read its end.</summary>
    private static bool alive(int pid)
    {
        try { return !File.ReadAllText($"/proc/{pid}/stat").Split(')').Last().TrimStart().StartsWith('Z'); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public void Dispose()
    {
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }
}
