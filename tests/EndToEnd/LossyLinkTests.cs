using System.Text.RegularExpressions;
using Tamsel.Core;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.EndToEnd;

/// <summary>
/// The link demo over a bad network, in one process on the stepped clock: a fifth of the datagrams
/// lost at each end, some sent twice or overtaken, all delayed with jitter, for a minute of play.
/// </summary>
public class LossyLinkTests
{
    /// <summary>
    /// Every end of the party on a bad network, as "--loss 0.2 --dup 0.05 --reorder 0.05 --delay 30±20"
    /// gives each process: what each end sends and what it receives, a fifth lost, some twice or
    /// overtaken, 30±20 ms late on the party's clock.
    /// </summary>
    internal static void badNetwork(InProcessParty party)
    {
        (party.options.loss, party.options.duplicate, party.options.reorder) = (0.2f, 0.05f, 0.05f);
        (party.options.delayMs, party.options.jitterMs) = (30, 20);
    }

    [Fact]
    public void three_bot_phones_stay_connected_with_their_numbers_every_press_arrives_and_the_totals_come_back()
    {
        using var party = new InProcessParty();
        // every datagram passes its sender's faults and its receiver's, as in the processes
        badNetwork(party);
        InProcessParty.End game = party.add(1, LinkGameScene.build);
        var phones = new[] { 2, 3, 4 }.Select(n => party.add(n, LinkPhoneScene.build, screenWidth: 450, screenHeight: 800)).ToList();
        foreach (InProcessParty.End p in phones) p.engine.inputSource = LinkPhoneScene.bot(p.host.input, p.engine);

        party.rounds(60 * 60); // a minute of play
        foreach (InProcessParty.End p in phones) p.engine.inputSource = p.host.input; // the bots stop
        party.rounds(60 * 3); // the last presses on their way, and the totals back

        string all() => string.Join("\n", party.log);
        List<string> gameLines = party.logOf(game);
        var rosters = gameLines.Where(l => l.StartsWith("link-game: players ")).Select(l => Regex.Matches(l, @"(\d+)=(\S+)").ToDictionary(m => m.Groups[2].Value, m => m.Groups[1].Value)).ToList();
        var full = rosters.Where(r => r.Count == 3).ToList();
        if (full.Count == 0) throw new Xunit.Sdk.XunitException("the three phones were never in the game together\n" + all());
        // once all three were in, no phone dropped out and every number stayed
        Assert.True(rosters.Skip(rosters.IndexOf(full[0])).All(r => r.Count == 3), "a phone dropped out during the run:\n" + string.Join("\n", gameLines.Where(l => l.StartsWith("link-game: players"))));
        Assert.All(full, r => Assert.Equal(full[0], r));

        int allArrived = gameLines.Count(l => l.Contains(") pressed Button1"));
        foreach (InProcessParty.End phone in phones)
        {
            List<string> phoneLines = party.logOf(phone);
            Assert.Single(phoneLines, l => l.StartsWith("link-phone: connected to"));
            int pressed = phoneLines.Count(l => l.StartsWith("link-phone: the bot presses Button1"));
            int arrived = gameLines.Count(l => l.Contains($"({phone.address}) pressed Button1"));
            // a fifth lost at each end is over a third of the datagrams lost each way: a broadcast and its answer
            // both arrive only 4 times in 10, so finding the game can take many of the phone's 3-second broadcasts
            Assert.True(pressed >= 10, $"{phone.address} pressed only {pressed} times\n" + all());
            Assert.InRange(arrived, pressed - 1, pressed); // a press begun as the bot stopped may be cut short
            int total = phoneLines.Select(l => Regex.Match(l, @"^link-phone: total presses (\d+)")).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).DefaultIfEmpty(0).Last();
            Assert.Equal(allArrived, total); // the game's last total reached every phone
        }
    }
}
