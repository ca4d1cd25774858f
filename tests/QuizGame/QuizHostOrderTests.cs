using Tamsel.Core;
using Tamsel.Platform;
using Tamsel.Quiz;
using Tamsel.Samples.QuizGame;
using Tamsel.Tests.Support;

namespace Tamsel.Tests.QuizGame;

/// <summary>The host keeps order from the player list: renames a player, bans a pad and its name for the night; every pad hears the seats around its own.</summary>
public class QuizHostOrderTests : QuizHostScene
{
    private const string ANA = "127.0.0.2", BO = "127.0.0.3", CY = "127.0.0.4", DEE = "127.0.0.5", EVE = "127.0.0.6", FAY = "127.0.0.7";

    private void key(KeyCode k)
    {
        headless.input.tapKey(k);
        frame();
    }

    private void type(string text)
    {
        headless.input.type(text);
        frame();
    }

    [Fact]
    public void the_host_renames_a_player_from_the_list_and_every_key_typed_meanwhile_is_the_names()
    {
        pad(ANA, "Ana");
        pad(BO, "Bo");
        key(KeyCode.Tab);
        key(KeyCode.Down);                                       // Bo, seat 2
        key(KeyCode.Enter);
        Assert.Same(player(BO), quiz.renaming);
        Assert.Equal("Bo", quiz.renameText);
        key(KeyCode.Backspace);
        key(KeyCode.Backspace);
        headless.input.type("Bob Pass|1");                       // the keyboard presses Space, P and S as it types them
        headless.input.tapKey(KeyCode.Space);
        headless.input.tapKey(KeyCode.P);
        headless.input.tapKey(KeyCode.S);
        frame();
        Assert.Equal((QuizPhase.Lobby, false), (match.phase, match.paused)); // no host key while a name is typed
        Assert.Equal("Bob Pass|1", quiz.renameText);
        key(KeyCode.Enter);
        Assert.Null(quiz.renaming);
        Assert.Equal("Bob Pass|1", player(BO).name);
        Assert.Equal("Bob Pass%7C1\n", sent[BO][QuizContract.NAME]); // spelt as the wire keeps it
        Assert.Contains(log, l => l.Contains("the host renamed Bo (player 2) to Bob Pass|1"));

        line(BO, QuizContract.NICKNAME, "Bobby");                // the pad types on: the host's word stands
        frames(2);
        Assert.Equal("Bob Pass|1", player(BO).name);

        // a name taken is made unique as a typed one is; Escape keeps the old name; an empty one changes nothing
        key(KeyCode.Up);
        key(KeyCode.Enter);
        type("\b");                                              // a control character is not a name's
        for (int i = 0; i < 3; i++) key(KeyCode.Backspace);
        type("bob pass|1");
        key(KeyCode.Enter);
        Assert.Equal("bob pass|1 2", player(ANA).name);
        key(KeyCode.Enter);
        type("X");
        key(KeyCode.Escape);
        Assert.Null(quiz.renaming);
        Assert.False(quiz.ending);                               // Escape left the name, not the game
        Assert.Equal("bob pass|1 2", player(ANA).name);
        key(KeyCode.Enter);
        for (int i = 0; i < 15; i++) headless.input.tapKey(KeyCode.Backspace);
        frame();
        key(KeyCode.Enter);
        Assert.Equal("bob pass|1 2", player(ANA).name);
        Assert.Equal("bob pass|1 2\n", sent[ANA]["PlayerName"]);
    }

    /// <summary>A slow frame holds both taps of B (and of Delete after one): each counts, as the host pressed it.</summary>
    [Fact]
    public void two_taps_typed_within_one_frame_ban_as_two_frames_would()
    {
        pad(ANA, "Ana");
        pad(BO, "Bo");
        key(KeyCode.Tab);
        key(KeyCode.Down);
        type("bb");
        Assert.DoesNotContain(match.players, p => p.address == BO);
        Assert.Contains(log, l => l.Contains("the host banned Bo for tonight"));
        Assert.True(match.holds(player(ANA)));
    }

    [Fact]
    public void a_ban_is_asked_for_first_and_keeps_that_pad_and_that_name_out_for_the_night_where_a_removal_lasts_a_game()
    {
        pad(ANA, "Ana");
        pad(BO, "Bo");
        pad(CY, "Cy");
        key(KeyCode.Tab);
        key(KeyCode.Down);
        type("b");
        Assert.Equal(("Bo", true), (quiz.removalAsked!.name, quiz.banAsked)); // asks first
        key(KeyCode.Delete);
        Assert.Equal(("Bo", false), (quiz.removalAsked!.name, quiz.banAsked)); // another key asks again, for what it does
        type("B");
        Assert.True(match.holds(player(BO)));
        type("b");
        Assert.DoesNotContain(match.players, p => p.address == BO);
        Assert.Equal(("1\n", "removed\n"), (sent[BO][QuizContract.BANNED], sent[BO][QuizContract.PHASE]));
        Assert.Equal("0\n", sent[ANA][QuizContract.BANNED]);
        Assert.Equal(("NONE\n", "NONE\n"), (sent[BO][QuizContract.NAME], sent[BO][QuizContract.SEATS])); // no seat: no name, no seats
        Assert.Contains(log, l => l.Contains("the host banned Bo for tonight"));
        key(KeyCode.Down);                                       // Cy: removed only
        key(KeyCode.Delete);
        key(KeyCode.Delete);
        key(KeyCode.Tab);

        // the same pad registers again, under another name: refused
        gone(BO, goodbye: true);
        frames(2);
        pad(BO, "Robert");
        frames(2);
        Assert.DoesNotContain(match.players, p => p.address == BO);
        Assert.Equal("1\n", sent[BO][QuizContract.BANNED]);

        // the next game: Cy is back, Bo is not
        match.newGame(TamselController.link.clock.seconds);
        frames(3);
        Assert.Contains(match.players, p => p.address == CY);
        Assert.DoesNotContain(match.players, p => p.address == BO);
        Assert.Equal("0\n", sent[CY][QuizContract.BANNED]);

        // the name from a fresh pad, as typed or looking the same, whether it comes before the seat or after
        pad(DEE, " B\u043e ");                                   // a Cyrillic o
        Assert.DoesNotContain(match.players, p => p.address == DEE);
        Assert.Equal(("1\n", "removed\n"), (sent[DEE][QuizContract.BANNED], sent[DEE][QuizContract.PHASE]));
        connect(EVE, padInventory().ToArray());
        frames(2);
        Assert.Contains(match.players, p => p.address == EVE); // no name yet: seated as a player
        line(EVE, QuizContract.NICKNAME, "BO");
        frames(2);
        Assert.DoesNotContain(match.players, p => p.address == EVE);
        Assert.Equal("1\n", sent[EVE][QuizContract.BANNED]);
        pad(FAY, "Fay");                                         // anyone else joins
        Assert.Contains(match.players, p => p.address == FAY);
    }

    [Fact]
    public void a_banned_or_removed_pad_does_not_make_the_lobby_say_the_game_is_full_in_that_game_or_the_next()
    {
        SceneObject canvas = UiBuilder.canvas(engine, "Canvas", 1920, 1080);
        quiz.sceneObject.add(new QuizBigScreen { match = match, host = quiz, canvas = canvas, bankTitle = "order" });
        string lobbyCount() => engine.find("Lobby count")!.getComponent<Text>()!.text;
        pad(ANA, "Ana");
        pad(BO, "Bo");
        pad(CY, "Cy");
        key(KeyCode.Tab);
        key(KeyCode.Down);                                       // Bo: banned
        type("b");
        type("b");
        key(KeyCode.Down);                                       // Cy: removed
        key(KeyCode.Delete);
        key(KeyCode.Delete);
        key(KeyCode.Tab);
        frames(2);
        Assert.Equal("1 player, 0 ready", lobbyCount());         // 1 of 100 seated: not full
        match.newGame(TamselController.link.clock.seconds);
        frames(3);
        Assert.Equal("2 players, 0 ready", lobbyCount());        // Cy is back, Bo's pad is still turned away
        match.settings.maxPlayers = 2;
        pad(DEE, "Dee");
        frames(2);
        Assert.EndsWith("the game is full", lobbyCount());       // a pad turned away for want of a seat says so
    }

    public static TheoryData<int, int, int[]> seatWindows => new()
    {
        { 12, 7, new[] { 6, 7, 8, 9 } },
        { 12, 1, new[] { 1, 2, 3, 4 } },
        { 12, 2, new[] { 1, 2, 3, 4 } },
        { 12, 11, new[] { 9, 10, 11, 12 } },
        { 12, 12, new[] { 9, 10, 11, 12 } },
        { 3, 2, new[] { 1, 2, 3 } },
        { 1, 1, new[] { 1 } },
    };

    private static string address(int seat) => $"127.0.0.{10 + seat}";

    [Theory]
    [MemberData(nameof(seatWindows))]
    public void each_pad_hears_the_seats_around_its_own_by_name(int players, int mine, int[] shown)
    {
        for (int seat = 1; seat <= players; seat++) pad(address(seat), $"P{seat}");
        frame();
        Assert.Equal(string.Join("|", shown.Select(n => $"{n}|P{n}|1")) + "\n", sent[address(mine)][QuizContract.SEATS]);
    }

    [Fact]
    public void the_seats_around_follow_who_is_away_who_left_and_new_names()
    {
        for (int seat = 1; seat <= 12; seat++) pad(address(seat), $"P{seat}");
        gone(address(8), goodbye: false);                        // away: the seat is held, and shown so
        frames(2);
        Assert.Equal("6|P6|1|7|P7|1|8|P8|0|9|P9|1\n", sent[address(7)][QuizContract.SEATS]);
        gone(address(6), goodbye: true);                         // left the lobby: the seat is free
        frames(2);
        Assert.Equal("5|P5|1|7|P7|1|8|P8|0|9|P9|1\n", sent[address(7)][QuizContract.SEATS]);
        quiz.rename(player(address(9)), "Nine: #9");
        frame();
        Assert.Equal("5|P5|1|7|P7|1|8|P8|0|9|Nine%3A %239|1\n", sent[address(7)][QuizContract.SEATS]);
    }
}

/// <summary>The host's bans and names outlast a crash: the journal keeps them, and the resumed game holds to them.</summary>
public class QuizOrderResumeTests : QuizHostScene
{
    private const string ANA = "127.0.0.2", BO = "127.0.0.3", CY = "127.0.0.4", CY_NOW = "127.0.0.9";
    private readonly string folder;
    private string results => Path.Combine(folder, "night.json");

    public QuizOrderResumeTests() : this(Directory.CreateTempSubdirectory("tamsel-order-resume").FullName) { }

    private QuizOrderResumeTests(string folder) : base(new QuizSettings { count = 4, secondsPerQuestion = 10, minPlayers = 9, resultsFile = Path.Combine(folder, "night.json") }) => this.folder = folder;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void the_journal_keeps_the_bans_and_the_hosts_names_and_a_resumed_game_holds_to_them()
    {
        pad(ANA, "Ana");
        pad(BO, "Bo");
        pad(CY, "Cy");
        quiz.ban(player(CY), TamselController.link.clock.seconds);                      // in the lobby, before the game has a journal
        quiz.rename(player(BO), "Robert");
        quiz.onSpace();
        frames(2);
        QuizJournalGame written = QuizJournal.read(QuizJournal.filesFor(results).Single());
        Assert.Contains(CY, written.bannedKeys);
        Assert.Contains(Tamsel.Quiz.QuizNames.skeleton("Cy"), written.bannedNames);
        Assert.Equal("Robert", written.players[2].name);

        // the same journal read back by a game started again: this one stands for it
        match.newGame(TamselController.link.clock.seconds);
        quiz.resumeOffer = QuizJournal.lastUnfinished(results);
        Assert.NotNull(quiz.resumeOffer);
        pad(CY_NOW, "cy");                                       // a fresh key under the banned name
        headless.input.tapKey(KeyCode.R);
        frames(3);
        Assert.Equal(written.gameId, match.gameId);
        Assert.DoesNotContain(match.players, p => p.address == CY_NOW);
        Assert.Equal("1\n", sent[CY_NOW][QuizContract.BANNED]);
        line(BO, QuizContract.NICKNAME, "Bobby");                // the host's name stands over what the pad types, after the resume too
        frames(2);
        Assert.Equal("Robert", player(BO).name);
    }
}
