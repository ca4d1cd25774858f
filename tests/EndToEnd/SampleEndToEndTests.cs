/*
 * Starts a sample game and its bot phone as two processes and waits for output lines that can
 * appear only once input has crossed the link. The helper pair gives both the same ports and
 * records them for the failure logs and for Dispose. The ball test also checks the way back, from
 * game to phone.
 */
using System.Text.RegularExpressions;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.EndToEnd;

/// <summary>The ball and paint samples as real processes, headless in local mode, each with a bot phone.</summary>
public class SampleEndToEndTests : IDisposable
{
    private readonly List<TamselProcess> processes = new();

    private (TamselProcess game, TamselProcess phone) pair(string game, string phone)
    {
        // The array is built once and used for both processes; picking ports separately would
        // leave them unable to meet.
        string[] ports = { "--server-port", UdpPeer.freePort().ToString(), "--client-port", UdpPeer.freePort().ToString(), "--headless", "--seconds", "40" };
        var g = new TamselProcess(game, new[] { game, "--local", "1" }.Concat(ports));
        processes.Add(g);
        var p = new TamselProcess(phone, new[] { phone, "--local", "2", "--bot" }.Concat(ports));
        processes.Add(p);
        return (g, p);
    }

    private string allLogs() => string.Join("\n", processes.Select(p => $"===== {p.name} (pid {p.id}) =====\n{p.text}"));

    [Fact]
    public void the_ball_phone_bot_drives_the_ball_and_its_speedometer_hears_of_it()
    {
        var (game, phone) = pair("ball", "ball-phone");
        // Lines at the starting point are excluded, so the wait ends only when the ball has left
        // 0.00, 0.00.
        Assert.True(game.waitForLine(l => Regex.IsMatch(l, @"^ball: at (-?\d+\.\d+), (-?\d+\.\d+)") && !l.StartsWith("ball: at 0.00, 0.00"), TimeSpan.FromSeconds(30)), allLogs());
        Assert.True(phone.waitForLine(l => l.StartsWith("ball-phone: the ball is moving at"), TimeSpan.FromSeconds(10)), allLogs());
    }

    [Fact]
    public void the_paint_phone_bot_paints_dots()
    {
        var (game, _) = pair("paint", "paint-phone");
        // The match is tested before its number is parsed, so other lines are passed over; 99 dots
        // keeps waiting and 100 ends it.
        Assert.True(game.waitForLine(l => Regex.Match(l, @"^paint: (\d+) dots") is { Success: true } m && int.Parse(m.Groups[1].Value) >= 100, TimeSpan.FromSeconds(30)), allLogs());
    }

    public void Dispose()
    {
        foreach (TamselProcess p in processes) p.Dispose();
    }
}
