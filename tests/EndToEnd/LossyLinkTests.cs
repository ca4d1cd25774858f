using System.Text.RegularExpressions;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.EndToEnd;

/// <summary>The link demo over a bad network: a fifth of the datagrams lost, some sent twice or overtaken, all delayed with jitter.</summary>
public class LossyLinkTests : IDisposable
{
    private readonly List<TamselProcess> processes = new();
    private static readonly string[] faults = { "--loss", "0.2", "--dup", "0.05", "--reorder", "0.05", "--delay", "30±20" };

    private string allLogs() => string.Join("\n", processes.Select(p => $"===== {p.name} (pid {p.id}) =====\n{p.text}"));

    private static string[] lines(TamselProcess p) => p.text.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();

    [Fact]
    public void three_bot_phones_stay_connected_with_their_numbers_every_press_arrives_and_the_totals_come_back()
    {
        string[] ports = { "--server-port", UdpPeer.freePort().ToString(), "--client-port", UdpPeer.freePort().ToString(), "--headless" };
        var game = new TamselProcess("link-game", new[] { "link-game", "--local", "1", "--seconds", "66" }.Concat(ports).Concat(faults));
        processes.Add(game);
        var phones = new Dictionary<string, TamselProcess>();
        foreach (int n in new[] { 2, 3, 4 })
        {
            var p = new TamselProcess($"link-phone 127.0.0.{n}", new[] { "link-phone", "--local", n.ToString(), "--bot", "--seconds", "60" }.Concat(ports).Concat(faults));
            processes.Add(p);
            phones[$"127.0.0.{n}"] = p;
        }
        foreach (TamselProcess p in phones.Values) Assert.True(p.waitForExit(TimeSpan.FromSeconds(90)), allLogs());
        Thread.Sleep(1500); // the last presses on their way

        string[] gameLines = lines(game);
        var rosters = gameLines.Where(l => l.StartsWith("link-game: players ")).Select(l => Regex.Matches(l, @"(\d+)=(\S+)").ToDictionary(m => m.Groups[2].Value, m => m.Groups[1].Value)).ToList();
        var full = rosters.Where(r => r.Count == 3).ToList();
        if (full.Count == 0) throw new Xunit.Sdk.XunitException("the three phones were never in the game together\n" + allLogs());
        int firstFull = rosters.IndexOf(full[0]);
        int firstShrink = rosters.FindIndex(firstFull, r => r.Count < 3);
        // after all three were in, the roster changes only when the phones end their runs
        Assert.True(firstShrink < 0 || rosters.Skip(firstShrink).All(r => r.Count < 3), "a phone dropped out during the run:\n" + string.Join("\n", gameLines.Where(l => l.StartsWith("link-game: players"))) + "\n" + allLogs());
        Assert.All(full, r => Assert.Equal(full[0], r));

        int allArrived = gameLines.Count(l => l.Contains(") pressed Button1"));
        foreach (var (address, phone) in phones)
        {
            string[] phoneLines = lines(phone);
            Assert.Single(phoneLines, l => l.StartsWith("link-phone: connected to"));
            int pressed = phoneLines.Count(l => l.StartsWith("link-phone: the bot presses Button1"));
            int arrived = gameLines.Count(l => l.Contains($"({address}) pressed Button1"));
            // a fifth lost at each end is over a third of the datagrams lost each way: a broadcast and its answer
            // both arrive only 4 times in 10, so finding the game can take many of the phone's 3-second broadcasts
            Assert.True(pressed >= 10, $"{address} pressed only {pressed} times\n" + allLogs());
            Assert.InRange(arrived, pressed - 1, pressed); // a press begun as the phone ended its run may be cut short
            int total = phoneLines.Select(l => Regex.Match(l, @"^link-phone: total presses (\d+)")).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).DefaultIfEmpty(0).Max();
            // the phones end a moment apart: the last second or two of presses need not have come back before a phone ended
            Assert.True(total >= allArrived - 6 && total <= allArrived, $"{address} heard a total of {total}; the game counted {allArrived}");
        }
    }

    public void Dispose()
    {
        foreach (TamselProcess p in processes) p.Dispose();
    }
}
