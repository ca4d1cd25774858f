/*
 * Runs the load command as a real process and reads its printed report with regular expressions.
 * Three tests cover datagram phones, browser pads over a websocket and a whole quiz; the last
 * checks that bad options are refused. Each run gets free ports, has to exit within a limit, and
 * hands its full output to most assertions as the failure message.
 */
using System.Text.RegularExpressions;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.EndToEnd;

/// <summary>`tamsel load` against the real link game: every simulated phone gets in, the game hears them, and presses come back.</summary>
public class LoadToolTests
{
    [Theory]
    [InlineData("together")]
    [InlineData("spread")] // each phone on its own phase, as real phones send
    public void a_small_crowd_registers_streams_and_gets_its_presses_counted_and_answered(string phase)
    {
        string[] args = { "load", "--phones", "12", "--rate", "60", "--seconds", "3", "--records", "4", "--phase", phase,
            "--server-port", UdpPeer.freePort().ToString(), "--client-port", UdpPeer.freePort().ToString() };
        using var load = new TamselProcess("load", args);
        Assert.True(load.waitForExit(TimeSpan.FromSeconds(60)), load.text);
        string report = load.text;
        Assert.Equal(0, load.exitCode);
        Assert.Matches(@"phones registered\s+12 of 12, all streaming", report);
        // the game's own count of what it received, from its log at the end
        Match received = Regex.Match(report, @"received by the game\s+([\d,]+) \(([\d.]+) %\)");
        Assert.True(received.Success, report);
        // Datagrams may be lost, so 90 % is enough here. The invariant culture matters: where the
        // point separates thousands, "50.5" would be read as 505 and pass.
        Assert.True(double.Parse(received.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) > 90, report);
        Assert.Matches(@"press to callback in the game\s+p50 [\d.]+ ms, p99 [\d.]+ ms", report);
        Match back = Regex.Match(report, @"press to total back at the phone\s+p50 [\d.]+ ms, p99 [\d.]+ ms over (\d+) presses");
        // Success is tested first, because the group of a failed match is empty and int.Parse
        // would throw instead of showing the report.
        Assert.True(back.Success && int.Parse(back.Groups[1].Value) >= 20, report);
    }

    [Fact]
    public void pads_in_a_browser_register_over_the_games_websocket_stream_and_get_their_presses_answered()
    {
        string[] args = { "load", "--web", "--web-port", WebPadClient.freePort().ToString(), "--phones", "12", "--rate", "60", "--seconds", "3", "--records", "2",
            "--server-port", UdpPeer.freePort().ToString(), "--client-port", UdpPeer.freePort().ToString() };
        // TMPDIR gives the child process a fresh temporary folder of its own, so runs share no
        // files there.
        using var load = new TamselProcess("load", args, new Dictionary<string, string> { ["TMPDIR"] = Directory.CreateTempSubdirectory("tamsel-load").FullName });
        Assert.True(load.waitForExit(TimeSpan.FromSeconds(60)), load.text);
        string report = load.text;
        Assert.Equal(0, load.exitCode);
        Assert.Matches(@"pads in a browser registered\s+12 of 12, all streaming", report);
        Match sent = Regex.Match(report, @"messages sent by the pads\s+([\d,]+)");
        Match received = Regex.Match(report, @"received by the game\s+([\d,]+) \(");
        Assert.True(sent.Success && received.Success, report);
        // Compared as text, thousands separators included, so both counts must be printed in the
        // same format.
        Assert.Equal(sent.Groups[1].Value, received.Groups[1].Value); // over TCP nothing is lost on the way
        Match back = Regex.Match(report, @"press to total back at the phone\s+p50 [\d.]+ ms, p99 [\d.]+ ms over (\d+) presses, 0 unanswered");
        Assert.True(back.Success && int.Parse(back.Groups[1].Value) >= 20, report);
    }

    [Fact]
    public void a_crowd_of_quiz_pads_plays_a_whole_game_and_the_game_locks_in_every_answer()
    {
        string[] args = { "load", "--web", "--quiz", "--web-port", WebPadClient.freePort().ToString(), "--phones", "8", "--rate", "60", "--questions", "2",
            "--server-port", UdpPeer.freePort().ToString(), "--client-port", UdpPeer.freePort().ToString() };
        using var load = new TamselProcess("load", args, new Dictionary<string, string> { ["TMPDIR"] = Directory.CreateTempSubdirectory("tamsel-load").FullName });
        // A longer limit than the other tests have, as the run lasts as long as the game's
        // questions take, not a set number of seconds.
        Assert.True(load.waitForExit(TimeSpan.FromSeconds(150)), load.text);
        Assert.Equal(0, load.exitCode);
        Assert.Matches(@"pads seated\s+8 of 8", load.text);
        // 8 pads answering 2 questions each make 16, so changing --phones or --questions above
        // means changing this number too.
        Assert.Matches(@"answers\s+16 given, 16 locked in by the game, 0 lost", load.text);
        Assert.Matches(@"answer to the game's word it was taken\s+p50 [\d.]+ ms", load.text);
    }

    [Theory]
    [InlineData("--quiz", "--phones", "--quiz plays with pads in a browser: give --web too.")]
    [InlineData("--phones", "0", "--phones takes a number of phones from 1 to 10000.")]
    [InlineData("--phones", "many", "--phones takes a number of phones from 1 to 10000, not 'many'.")]
    [InlineData("--records", "1", "--records takes 2 to 64.")]
    [InlineData("--warmup", "-1", "--warmup takes 0 to 600 seconds.")]
    public void bad_values_are_refused_in_our_words(string option, string value, string said)
    {
        // The --quiz row carries another option as its value, and that option needs a number: the
        // command becomes "load --quiz --phones 4". The other rows are one option and its value.
        string[] args = option == "--quiz" ? new[] { "load", option, value, "4" } : new[] { "load", option, value };
        using var load = new TamselProcess("load", args);
        Assert.True(load.waitForExit(TimeSpan.FromSeconds(30)), load.text);
        // Checking for exactly 2 tells a refused option from a run that started and then failed in
        // some other way.
        Assert.Equal(2, load.exitCode);
        Assert.Contains(said, load.text);
    }
}
