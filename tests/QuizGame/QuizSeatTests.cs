/*
 * Checks the match's quick bookkeeping of seats, names and teams against slow, plain versions of
 * the same rules that look at every player. A seeded random run asks the slow version first, then
 * makes the change on the match and compares. Fixed cases follow for a crowd of one name and for a
 * resumed game. The nested Removal class drives the host's keys and the big screen instead, and
 * reads the lobby's text and what was sent to the pads.
 */
using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.QuizGame;

/// <summary>
/// Seats, names and team places as a join gives them: the same as a walk of every player gives
/// (the lowest free seat, the lowest free number after a name, the team with the fewest), through
/// joins, leaves, removals, renames and clashes of names that look alike; and a removal never
/// makes the game full.
/// </summary>
public class QuizSeatTests
{
    private static readonly QuizBank bank = QuizHostScene.bank;

    // ---- the rule as a walk of every player: what the roll must agree with ----

    private static int lowestFreeSeatByWalk(QuizMatch m)
    {
        // Seats count from 1 and a gap is filled first: with seats 1, 2 and 4 held, the result is
        // 3.
        int seat = 1;
        while (m.players.Any(p => p.number == seat)) seat++;
        return seat;
    }

    /// <summary>
    /// Names clash when their skeletons are equal or when they differ only by case. Leaving self
    /// out lets a player keep the name they hold; null is passed for a player who has not joined
    /// yet.
    /// </summary>
    private static bool takenByWalk(QuizMatch m, string name, QuizPlayer? self) =>
        m.players.Any(p => p != self && (QuizNames.skeleton(p.name) == QuizNames.skeleton(name) || string.Equals(p.name, name, StringComparison.OrdinalIgnoreCase)));

    /// <summary>
    /// Gives the name a typed text should end up as: cleaned, replaced by the default for the seat
    /// if nothing is left, cut to the limit, then numbered from 2 until it clashes with nobody.
    /// </summary>
    private static string uniqueNameByWalk(QuizMatch m, string? typed, QuizPlayer self)
    {
        string wanted = QuizNames.clean(typed);
        if (wanted.Length == 0) wanted = m.settings.texts.say("player.default", self.number);
        int max = QuizContract.NAME_LENGTH;
        string basis = QuizNames.shorten(wanted, max), name = basis;
        // Each try starts again from basis, so numbers don't pile up, and the basis is cut further
        // to make room for the number: at a limit of 20, " 2" leaves 18 characters and " 10"
        // leaves 17.
        for (int n = 2; takenByWalk(m, name, self); n++) name = QuizNames.shorten(basis, max - (" " + n).Length) + " " + n;
        return name;
    }

    // names that clash: by case, by look (Cyrillic а, full-width letters), a typed number, cut at 20
    private static readonly string[] names =
    {
        "Ana", "ana", "\u0410na", "Ａｎａ", "Ana 2", "Ana 3", "Bo", "BO", "Bo 2",
        "A very long name indeed", "A very long name indeed!", "A very long name in 2", "", "Player 3",
    };

    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(2, 3, false)]
    [InlineData(3, 4, true)]   // teams picked: nobody is spread in the lobby
    [InlineData(4, 0, false)]
    [InlineData(5, 2, false)]
    public void seats_names_and_teams_are_those_a_walk_of_every_player_gives_through_joins_leaves_removals_and_renames(int seed, int teams, bool picked)
    {
        // The steps and the match have a Random each, both from the seed, so a failing run can be
        // repeated.
        var random = new Random(seed);
        double now = 0;
        // About half of the 1500 steps are joins, some 750, so the 1000 seats don't run out and
        // join gives a player each time.
        var m = new QuizMatch(bank, new QuizSettings { maxPlayers = 1000, teams = teams, teamsPicked = picked, minPlayers = 1000 }, new Random(seed));
        int nextAddress = 0;
        var typedLast = new Dictionary<QuizPlayer, string>();
        // A player named "Ana 2" who typed "Ana" keeps "Ana 2" when the same text comes again,
        // even if "Ana" has become free since; the walk alone would give "Ana". Must be called
        // before setName, as it reads the names as they stand.
        string expectedName(QuizPlayer p, string typed) => typedLast.TryGetValue(p, out string? was) && was == typed ? p.name : uniqueNameByWalk(m, typed, p); // the same text again asks nothing
        for (int step = 0; step < 1500; step++)
        {
            int roll = random.Next(100);
            if (roll < 50 || m.players.Count == 0)
            {
                // Seat, team and default name are worked out before the join, which changes the
                // very list they are read from.
                int seat = lowestFreeSeatByWalk(m);
                int team = teams > 0 && !picked ? m.teams.spread(m.players, null!) : 0;
                string address = $"10.0.{nextAddress / 250}.{nextAddress % 250}";
                nextAddress++;
                string defaultName = m.settings.texts.say("player.default", seat);
                bool defaultTaken = takenByWalk(m, defaultName, null);
                QuizPlayer p = m.join(address)!;
                Assert.Equal(seat, p.number);
                Assert.Equal(team, p.team);
                // If somebody already typed this default, such as "Player 3", the joined player's
                // first name is left unchecked.
                if (!defaultTaken) Assert.Equal(defaultName, p.name);
                string typed = names[random.Next(names.Length)];
                string expected = expectedName(p, typed);
                m.setName(p, typed);
                typedLast[p] = typed;
                Assert.Equal(expected, p.name);
            }
            else
            {
                QuizPlayer p = m.players[random.Next(m.players.Count)];
                // Here roll is 50 to 99 once there are players. Of 100 rolls, 50 join, 37 leave,
                // remove or forget someone and 13 rename, so gaps keep opening while the crowd
                // grows.
                switch (roll % 4)
                {
                    case 0: m.leave(p, now); break;
                    case 1: m.remove(p, now); break;
                    case 2: m.forget(p, now); break;
                    default:
                        // The extra " 2" makes typed numbers meet given ones, even "Ana 2 2".
                        string typed = names[random.Next(names.Length)] + (random.Next(3) == 0 ? " 2" : "");
                        string expected = expectedName(p, typed);
                        m.setName(p, typed);
                        typedLast[p] = typed;
                        Assert.Equal(expected, p.name);
                        break;
                }
            }
            foreach (QuizPlayer p in m.players) Assert.Same(p, m.join(p.address)); // the player of an address is found, and it is the same one
        }
        // Whatever the steps were, no two players may end with the same seat or with names that
        // look alike.
        Assert.Equal(m.players.Count, m.players.Select(p => p.number).Distinct().Count());
        Assert.Equal(m.players.Count, m.players.Select(p => QuizNames.skeleton(p.name)).Distinct().Count());
    }

    [Fact]
    public void a_crowd_of_one_name_is_numbered_in_order_and_a_number_given_up_is_the_next_one_given()
    {
        var m = new QuizMatch(bank, new QuizSettings { maxPlayers = 1000 }, new Random(1));
        var anas = new List<QuizPlayer>();
        for (int i = 0; i < 300; i++)
        {
            QuizPlayer p = m.join($"10.1.{i / 250}.{i % 250}")!;
            m.setName(p, "Ana");
            anas.Add(p);
        }
        Assert.Equal(new[] { "Ana", "Ana 2", "Ana 3" }, anas.Take(3).Select(p => p.name));
        Assert.Equal("Ana 300", anas[^1].name);
        m.leave(anas[6], 0);                                    // "Ana 7" goes: seat 7 and the number 7 are free
        QuizPlayer next = m.join("10.2.0.1")!;
        Assert.Equal(7, next.number);
        // The number is shared by names that look alike, while the typed case is kept.
        m.setName(next, "ana");
        Assert.Equal("ana 7", next.name);
        m.setName(anas[2], "Bo");                               // "Ana 3" becomes Bo: 3 is free again
        // A rename frees the name's number but not the seat: Bo still sits in seat 3 and seat 7
        // was filled again, so seats 1 to 300 are held and this player gets 301.
        QuizPlayer another = m.join("10.2.0.2")!;
        m.setName(another, "ANA");
        Assert.Equal(("ANA 3", 301), (another.name, another.number));
    }

    [Fact]
    public void a_resumed_game_holds_the_seats_it_read_back_and_a_newcomer_takes_the_lowest_left_free()
    {
        var m = new QuizMatch(bank, new QuizSettings { maxPlayers = 10 }, new Random(1));
        // Seat 2 is left open between the two, so the first newcomer must fill it and the second
        // must go past seat 3 to 4.
        QuizPlayer[] read = { new() { address = "10.0.0.1", number = 1, name = "Ana" }, new() { address = "10.0.0.3", number = 3, name = "Bo" } };
        var game = new QuizJournalGame { gameId = 123456, questions = bank.questions.ToList(), lastOpened = 1 };
        foreach (QuizPlayer p in read) game.players[p.number] = p;
        m.resume(game, null, 0);
        QuizPlayer newcomer = m.join("10.0.0.9")!;
        Assert.Equal(2, newcomer.number);
        Assert.Equal(4, m.join("10.0.0.8")!.number);
        Assert.Same(read[1], m.join("10.0.0.3"));               // known by its address
    }

    /// <summary>The host's list and keys on a big screen of their own: Tab, ↓, Delete, Delete in the lobby.</summary>
    public sealed class Removal : QuizHostScene
    {
        public Removal() : base(new QuizSettings { count = 4, secondsPerQuestion = 10, minPlayers = 5, maxPlayers = 100 })
        {
            SceneObject canvas = UiBuilder.canvas(engine, "Canvas", 1920, 1080);
            quiz.sceneObject.add(new QuizBigScreen { match = match, host = quiz, canvas = canvas, bankTitle = "t" });
        }

        /// <summary>
        /// A frame runs after each key, so two presses of Delete reach the host as two.
        /// </summary>
        private void key(KeyCode k)
        {
            headless.input.tapKey(k);
            frame();
        }

        private string lobbyCount => engine.find("Lobby count")!.getComponent<Text>()!.text;

        [Fact]
        public void removing_a_player_frees_the_seat_and_never_says_the_game_is_full_in_this_game_or_the_next()
        {
            for (int i = 0; i < 9; i++) pad($"127.0.0.{i + 2}", $"P{i + 1}");
            Assert.Equal(9, match.players.Count);
            key(KeyCode.Tab);
            key(KeyCode.Down);                                   // seat 2
            key(KeyCode.Delete);
            key(KeyCode.Delete);
            frames(2);
            Assert.Equal(8, match.players.Count);
            Assert.Equal("removed\n", sent["127.0.0.3"][QuizContract.PHASE]);
            Assert.Contains("8 players", lobbyCount);
            Assert.DoesNotContain("full", lobbyCount);
            Assert.False(match.isFull);

            gone("127.0.0.3", goodbye: true);                    // the removed player closes the page
            pad("127.0.0.50", "P2 again");                       // and comes from a fresh browser
            Assert.Equal(2, match.players.Single(p => p.name == "P2 again").number); // the seat it left
            Assert.DoesNotContain("full", lobbyCount);

            match.start(TamselController.link.clock.seconds);
            until(QuizPhase.Question);
            // One question is passed per turn; the limit of 20 makes a game that gets stuck fail
            // at the assert below instead of looping on.
            for (int i = 0; i < 20 && match.phase != QuizPhase.Podium; i++)
            {
                match.revealNow(TamselController.link.clock.seconds);
                match.next(TamselController.link.clock.seconds);
                frame();
            }
            Assert.Equal(QuizPhase.Podium, match.phase);
            quiz.onSpace();                                      // the next game
            frames(2);
            Assert.Equal(QuizPhase.Lobby, match.phase);
            Assert.DoesNotContain("full", lobbyCount);
            pad("127.0.0.51", "Newcomer");
            // Nine were seated after P2 came back, and they stay for the next game; the newcomer
            // is the tenth.
            Assert.Equal(10, match.players.Count);
            Assert.DoesNotContain("full", lobbyCount);
        }

        [Fact]
        public void a_game_with_every_seat_taken_says_so_and_a_removal_makes_room()
        {
            match.settings.maxPlayers = 3;
            for (int i = 0; i < 4; i++) pad($"127.0.0.{i + 2}", $"P{i + 1}");
            Assert.Equal(3, match.players.Count);
            Assert.Contains("the game is full", lobbyCount);
            Assert.Equal("full\n", sent["127.0.0.5"][QuizContract.PHASE]);
            // Without Down the list stands on the first player, P1 at 127.0.0.2.
            key(KeyCode.Tab);
            key(KeyCode.Delete);
            key(KeyCode.Delete);                                 // P1 goes: the waiting pad takes seat 1
            frames(2);
            Assert.Equal(1, match.players.Single(p => p.address == "127.0.0.5").number);
            Assert.Equal("removed\n", sent["127.0.0.2"][QuizContract.PHASE]);
            Assert.Contains("the game is full", lobbyCount);     // full again, truly: three of three
        }
    }
}
