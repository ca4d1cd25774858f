/*
 * Plays games and phones as ends of one InProcessParty, which advances them together in rounds, so
 * waits are counted in rounds instead of seconds. Each test drives the phones with their bots,
 * waits for a condition in the shared log or session state, then compares what the game and the
 * phones hold. Code that reads one end's state goes through that end's inside(), since the ends
 * share a process and TamselController is static.
 */
using System.Text.RegularExpressions;
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Tests.Support;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Tests.EndToEnd;

/// <summary>The samples' games and their phones in one process on one clock, over the link in memory.</summary>
public class InProcessLinkTests
{
    [Fact]
    public void two_lobby_phones_take_areas_start_and_their_players_are_numbered_after_the_areas()
    {
        using var party = new InProcessParty();
        InProcessParty.End lobby = party.add(1, LobbyScene.build, screenWidth: 1920, screenHeight: 1080);
        var phones = new[] { party.add(2, LobbyPhoneScene.build, screenWidth: 450, screenHeight: 800), party.add(3, LobbyPhoneScene.build, screenWidth: 450, screenHeight: 800) };
        foreach (InProcessParty.End phone in phones) phone.engine.inputSource = LobbyPhoneScene.bot(phone.host.input, phone.engine);

        string opened = $"Scene \"{ControllerConnected.NEXT_SCENE}\" loaded";
        // Gives up after 1800 rounds; the lobby's own log lines are the failure message.
        Assert.True(party.roundsUntil(() => party.log.Contains(opened), most: 60 * 30), string.Join(" | ", party.log.Where(l => l.StartsWith("lobby"))));
        party.rounds(30);

        // the areas each player took, as the lobby logged them, and the numbers its records carry now
        var areas = party.log.Select(l => Regex.Match(l, @"^lobby: player (\d) took area (\d)")).Where(m => m.Success)
            .ToDictionary(m => int.Parse(m.Groups[1].Value) - 1, m => int.Parse(m.Groups[2].Value) - 1);
        // Both numbers were lowered by one when parsed: "player 2 took area 1" becomes key 1,
        // value 0. A player logged twice would already have thrown in ToDictionary.
        Assert.Equal(2, areas.Count);
        Assert.NotEqual(areas.Values.First(), areas.Values.Last());
        List<PhoneSession> sessions = lobby.inside(() => TamselController.sessionsAt(lobby.engine.time.frameCount).ToList());
        Assert.Equal(phones.Select(p => p.address).OrderBy(a => a), sessions.Select(s => s.address).OrderBy(a => a));
        // Sorting both sides compares the sets of numbers, not which phone holds which; the loop
        // below ties each number to its phone.
        Assert.Equal(areas.Values.OrderBy(a => a), sessions.Select(s => s.playerNumber(LobbyNames.STICK)).OrderBy(n => n));
        foreach (InProcessParty.End phone in phones)
        {
            int number = sessions.Single(s => s.address == phone.address).playerNumber(LobbyNames.STICK);
            Assert.Equal(number, phone.inside(() => phone.engine.findFirst<LobbyPhoneScreen>()!.playerNumber) - 1); // the pad shows P1 for the link's player 0
        }
    }

    [Fact]
    public void a_phone_that_vanishes_is_away_and_coming_back_on_its_address_plays_on_as_the_same_player()
    {
        using var party = new InProcessParty();
        InProcessParty.End game = party.add(1, LinkGameScene.build);
        InProcessParty.End phone = party.add(2, LinkPhoneScene.build, screenWidth: 450, screenHeight: 800);
        phone.engine.inputSource = LinkPhoneScene.bot(phone.host.input, phone.engine);
        // Looked up afresh on each call. Single throws unless there is exactly one session, so a
        // returning phone that got a second one would fail here.
        PhoneSession session() => game.inside(() => TamselController.sessionsAt(game.engine.time.frameCount).Single());
        int pressesCounted() => party.log.Count(l => l.StartsWith("link-game: player 1 (127.0.0.2) pressed Button1"));

        Assert.True(party.roundsUntil(() => pressesCounted() >= 3, most: 60 * 20));
        // Kept as a reference so that the end of the test can check for the very same object.
        PhoneSession first = session();
        Assert.Equal((PHONE_PRESENCE.Connected, 0), (first.presence, first.playerNumber("Button1")));

        party.vanish(phone); // switched off: no goodbye
        Assert.True(party.roundsUntil(() => session().presence == PHONE_PRESENCE.Away, most: 60 * 20));
        // The baseline for the return: with 3 presses logged here, the later wait needs 6, so old
        // log lines cannot satisfy it.
        int before = pressesCounted();
        // Read only once the session is Away, because datagrams sent to the vanished phone before
        // then may have raised the counter.
        long lostOnTheWay = party.network.sentNowhere;
        party.rounds(60 * 3);
        Assert.Equal(lostOnTheWay, party.network.sentNowhere); // away: neither backchannels nor heartbeats go to it any more

        InProcessParty.End back = party.add(2, LinkPhoneScene.build, screenWidth: 450, screenHeight: 800); // the same phone, started again
        back.engine.inputSource = LinkPhoneScene.bot(back.host.input, back.engine);
        Assert.True(party.roundsUntil(() => pressesCounted() >= before + 3, most: 60 * 20));
        PhoneSession again = session();
        Assert.Same(first, again);
        Assert.Equal((PHONE_PRESENCE.Connected, 0, first.generation), (again.presence, again.playerNumber("Button1"), again.generation));
    }
}
