/*
 * Runs one lobby and three bot phones as separate processes, then reads their captured output to
 * check that each player's number is the area taken. The phones start first and must log that they
 * are looking before the lobby starts. Port numbers picked once per test instance go to every
 * process, so the four can find each other. The started processes are kept in one list, which
 * serves both the failure messages and the cleanup.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.EndToEnd;

/// <summary>The real lobby processes, headless in local mode: three bot phones take areas and start.</summary>
public class LobbyEndToEndTests : IDisposable
{
    private readonly List<TamselProcess> processes = new();
    private readonly int serverPort = UdpPeer.freePort();
    private readonly int clientPort = UdpPeer.freePort();

    private TamselProcess start(string name, params string[] args)
    {
        var p = new TamselProcess(name, args.Concat(new[] { "--headless", "--seconds", "60", "--server-port", serverPort.ToString(), "--client-port", clientPort.ToString() }));
        processes.Add(p);
        return p;
    }

    private string allLogs() => string.Join("\n", processes.Select(p => $"===== {p.name} (pid {p.id}) =====\n{p.text}"));

    [Fact]
    public void three_bot_phones_take_areas_start_and_reach_the_next_scene_numbered_by_area()
    {
        // The phones first: they look for the lobby every 3 seconds, and all find it within one round.
        var phones = new[] { 2, 3, 4 }.ToDictionary(n => $"127.0.0.{n}", n => start($"lobby-phone 127.0.0.{n}", "lobby-phone", "--local", n.ToString(), "--bot"));
        foreach (TamselProcess p in phones.Values) p.waitForLine(l => l.StartsWith("lobby-phone: looking for the lobby"), TimeSpan.FromSeconds(30));
        TamselProcess game = start("lobby", "lobby", "--local", "1");

        bool reached = game.waitForLine(l => l == "Scene \"ControllerSelectServerScenePart2\" loaded", TimeSpan.FromSeconds(45));
        // Throwing here rather than asserting puts the output of all four processes into the
        // failure message.
        if (!reached) throw new Xunit.Sdk.XunitException("the lobby did not start the next scene\n" + allLogs());

        // The carriage return is trimmed because $ in a .NET pattern does not match before it, so
        // the patterns below would miss such lines.
        string[] lines = game.text.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        // the lobby's log counts players and areas from 1
        var areas = lines.Select(l => Regex.Match(l, @"^lobby: player (\d) took area (\d)$")).Where(m => m.Success).Select(m => int.Parse(m.Groups[2].Value)).ToList();
        var numbers = lines.Select(l => Regex.Match(l, @"^lobby: (\S+) plays as player (\d)$")).Where(m => m.Success).ToDictionary(m => m.Groups[1].Value, m => int.Parse(m.Groups[2].Value));
        Assert.Equal(phones.Keys.OrderBy(a => a), numbers.Keys.OrderBy(a => a));
        // Sorting both sides compares the sets: areas logged as 3, 1, 2 agree with numbers 1, 2,
        // 3, while an area logged twice fails.
        Assert.Equal(areas.OrderBy(a => a), numbers.Values.OrderBy(n => n)); // each player is numbered by the area they took

        foreach (var (address, phone) in phones)
        {
            // The number comes from the lobby's log, so the phone's own line is compared with what
            // the lobby decided.
            int expected = numbers[address];
            var watch = Stopwatch.StartNew();
            while (!phone.text.Split('\n').Select(l => l.TrimEnd('\r')).LastOrDefault(l => l.StartsWith("lobby-phone: this phone is P"))?.EndsWith("P" + expected) == true && watch.Elapsed < TimeSpan.FromSeconds(10))
                Thread.Sleep(100);
            Assert.True(phone.text.Split('\n').Select(l => l.TrimEnd('\r')).Last(l => l.StartsWith("lobby-phone: this phone is P")) == "lobby-phone: this phone is P" + expected,
                $"{address} was not told it is P{expected}\n{allLogs()}");
        }
    }

    public void Dispose()
    {
        foreach (TamselProcess p in processes) p.Dispose();
    }
}
