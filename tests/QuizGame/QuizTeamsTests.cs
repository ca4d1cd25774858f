/*
 * Drives quiz matches through their rules for teams and animals, then checks standings, podium
 * texts, written files and painted badges. Most tests build a match, join players and step it by
 * hand on the clock field, which toQuestion and the reveal loops share, so time only grows from
 * start to answer to reveal. The podium test runs its match inside a headless engine, on that
 * engine's clock. Answers earn their points at the reveal, so scores are read after it.
 */
using Tamsel.Core;
using System.Text.Json;
using Tamsel.Quiz;
using Tamsel.Samples.QuizGame;

namespace Tamsel.Tests.QuizGame;

/// <summary>Teams and animals in a match: how players are spread or pick, how a team scores, and what the results and the report keep of it.</summary>
public class QuizTeamsTests
{
    /// <summary>
    /// The right answers differ and a match may ask in any order, so the tests take the right index
    /// from m.current instead of writing it out.
    /// </summary>
    private static readonly QuizBank bank = QuizBank.parse("""
        { "title": "t", "questions": [
          { "question": "one", "answers": ["a", "b", "c", "d"], "right": "B" },
          { "question": "two", "answers": ["a", "b", "c", "d"], "right": "D" } ] }
        """, "test.json");

    /// <summary>
    /// Match time in seconds. xUnit makes a new instance for every test, so it starts at 0 each
    /// time.
    /// </summary>
    private double clock;

    /// <summary>
    /// The fixed seed makes whatever the match draws from it repeat from run to run, and minPlayers
    /// 1 lets a match start with a single player.
    /// </summary>
    private static QuizMatch match(int teams, bool picked = false, string language = "en") =>
        new(bank, new QuizSettings { count = 2, secondsPerQuestion = 10, minPlayers = 1, teams = teams, teamsPicked = picked, texts = QuizTexts.find(language)! }, new Random(3));

    /// <summary>
    /// Steps the match in sixtieths of a second until its first question is open. The cap of 1000
    /// steps, about 16.7 seconds, keeps a match that never gets there from looping forever. The
    /// clock moves on after each update, so the caller continues one step later than the last
    /// update.
    /// </summary>
    private void toQuestion(QuizMatch m)
    {
        Assert.True(m.start(clock));
        for (int i = 0; i < 1000 && m.phase != QuizPhase.Question; i++, clock += 1 / 60.0) m.update(clock);
    }

    [Fact]
    public void the_game_spreads_players_to_the_team_with_the_fewest_and_a_gap_left_by_one_who_leaves_is_filled_first()
    {
        QuizMatch m = match(3);
        // Equal counts go to the lowest team number, so seven players make teams of 3, 2 and 2.
        // Once one leaves team 2 the counts are 3, 1 and 2, and the next to join lands there.
        var players = Enumerable.Range(0, 7).Select(i => m.join($"10.0.0.{i + 1}")!).ToList();
        Assert.Equal(new[] { 1, 2, 3, 1, 2, 3, 1 }, players.Select(p => p.team));
        m.leave(players[1], clock); // team 2 is down to one
        Assert.Equal(2, m.join("10.0.0.99")!.team);
    }

    [Fact]
    public void picked_teams_are_taken_in_the_lobby_only_and_whoever_picked_none_is_spread_at_the_start()
    {
        QuizMatch m = match(2, picked: true);
        QuizPlayer a = m.join("10.0.0.1")!, b = m.join("10.0.0.2")!, c = m.join("10.0.0.3")!;
        Assert.Equal(0, a.team);
        // Asking this early matters for the later check: an empty list kept from here would show
        // up as wrong standings after the start.
        Assert.Empty(m.teams.standings(m)); // nobody has a team yet (asked, as the screens ask every frame)
        Assert.True(m.pickTeam(a, 1));
        Assert.True(m.pickTeam(b, 1));
        Assert.False(m.pickTeam(c, 3)); // there is no team 3
        Assert.False(match(2).pickTeam(match(2).join("10.0.0.9")!, 1)); // a game that spreads takes no pick
        // Team 1 holds two players and team 2 none, so the start puts c in team 2.
        toQuestion(m);
        Assert.Equal((1, 1, 2), (a.team, b.team, c.team)); // the one who picked none went where the fewest are
        Assert.Equal(new[] { 1, 2 }, m.teams.standings(m).Select(t => t.team)); // and the standings know it, though no points changed
        Assert.False(m.pickTeam(a, 2)); // the game has begun
    }

    [Fact]
    public void a_team_scores_the_mean_of_its_players_so_a_big_team_has_no_edge_and_equal_means_share_a_place()
    {
        QuizMatch m = match(3, picked: true);
        var p = Enumerable.Range(0, 6).Select(i => m.join($"10.0.0.{i + 1}")!).ToList();
        int[] teams = { 1, 1, 1, 2, 3, 3 };
        for (int i = 0; i < 6; i++) m.pickTeam(p[i], teams[i]);
        toQuestion(m);
        // team 1: 1000, 500 and nothing; team 2: one answer worth 750; team 3: 1000 and 500
        m.answer(p[0], m.current!.right, 0, clock);
        // The third argument is the time taken in milliseconds, out of the ten seconds allowed: 0
        // earns 1000 points, 5000 earns 750 and 10000 earns 500. The means are then (1000 + 500 +
        // 0) / 3 = 500, 750 / 1 = 750 and (1000 + 500) / 2 = 750.
        m.answer(p[1], m.current!.right, 10000, clock);
        m.answer(p[3], m.current!.right, 5000, clock);
        m.answer(p[4], m.current!.right, 0, clock);
        m.answer(p[5], m.current!.right, 10000, clock);
        // The modulo keeps the wrong answer a valid index: a right answer of 3 gives 0.
        m.answer(p[2], (m.current!.right + 1) % 4, 100, clock);
        for (int i = 0; i < 1000 && m.phase != QuizPhase.Reveal; i++, clock += 1 / 60.0) m.update(clock);
        IReadOnlyList<QuizTeamStanding> standings = m.teams.standings(m);
        // Two teams share place 1, so the next one is at place 3, not 2.
        Assert.Equal(new[] { (2, 1, 750.0), (3, 1, 750.0), (1, 3, 500.0) }, standings.Select(t => (t.team, t.place, t.mean))); // equal means by number
        Assert.Equal(new[] { p[0], p[1], p[2] }, standings[2].players); // in their places within the team
        Assert.Equal(new[] { 1, 2, 3 }, Enumerable.Range(0, 3).Select(i => QuizTeams.placeInTeam(m, standings[2], i)));
        // Index 0 belongs to no team and stays 0.
        Assert.Equal(new[] { 0, 3, 1, 1 }, m.teams.places(m)); // by team number, as every pad is told its own
    }

    [Fact]
    public void with_teams_the_podium_shows_the_teams_and_then_the_best_players_with_their_places_shared()
    {
        using var host = new Tamsel.Platform.HeadlessHost(1920, 1080);
        // The controller's state is static, so it is reset before use. Its link then reads the
        // engine's time, so that the times handed to the match agree with the frames the host
        // runs.
        Tamsel.Core.TamselController.reset();
        Tamsel.Core.TamselController.peerType = Tamsel.Core.TamselConstants.PEERTYPE_SERVER;
        Tamsel.Core.TamselController.link.clock.use(() => host.engine.time.realTimeSinceStart);
        QuizMatch m = match(2, language: "de");
        Tamsel.Platform.SceneObject canvas = Tamsel.Platform.UiBuilder.canvas(host.engine, "Canvas", 1920, 1080);
        Tamsel.Platform.SceneObject game = host.engine.createObject("Quiz");
        var quiz = game.add(new QuizHost { match = m });
        game.add(new QuizBigScreen { match = m, host = quiz, canvas = canvas, bankTitle = "teams" });
        string[] names = { "Ana", "Ben", "Cy", "Dora" }; // spread: Ana and Cy red, Ben and Dora blue
        foreach (string name in names) m.setName(m.join($"10.0.0.{m.players.Count + 1}")!, name);
        host.runFrames(2);
        Assert.True(m.start(TamselController.link.clock.seconds));
        // question 1: Ben quickest, Ana and Dora alike, Cy wrong; question 2: nobody scores
        host.runSeconds(m.settings.countdownSeconds + 0.1);
        // Ben earns 1000, Ana and Dora 750, Cy nothing: blue's mean of 875 beats red's 375.
        m.answer(m.players[1], m.current!.right, 0, TamselController.link.clock.seconds);
        m.answer(m.players[0], m.current!.right, 5000, TamselController.link.clock.seconds);
        m.answer(m.players[3], m.current!.right, 5000, TamselController.link.clock.seconds);
        m.answer(m.players[2], (m.current!.right + 1) % 4, 100, TamselController.link.clock.seconds);
        for (int i = 0; i < 5000 && m.phase != QuizPhase.Podium; i++) // everyone answered 1: it reveals by itself
        {
            // Ends question 2 unanswered instead of waiting out its ten seconds, so the points
            // stay as question 1 left them.
            if (m.phase == QuizPhase.Question && m.questionNumber == 2) m.revealNow(TamselController.link.clock.seconds);
            host.runFrame();
        }
        Assert.Equal(QuizPhase.Podium, m.phase);
        string text(string name) => host.engine.find(name)!.getComponent<Tamsel.Platform.Text>()!.text;
        host.runSeconds(3);
        Assert.Equal(("Blau", "Rot"), (text("Podium name 1"), text("Podium name 2"))); // the teams on the blocks
        // The blocks use the same child name, so the search starts at the block and not at the
        // whole scene.
        string place(int block) => host.engine.find($"Block {block}")!.findChild("Place")!.getComponent<Tamsel.Platform.Text>()!.text;
        Assert.Equal(("1.", "2."), (place(1), place(2)));
        QuizTexts de = QuizTexts.find("de")!;
        string ana = de.number(m.players[0].points);
        Assert.Equal(m.players[0].points, m.players[3].points);
        // Two players at place 2 push the next to 4. Non-breaking spaces hold one player's place,
        // name and points together, while plain spaces part the players.
        Assert.Equal($"Die besten Spieler: 1.\u00A0Ben\u00A0{de.number(m.players[1].points)}    2.\u00A0Ana\u00A0{ana}    2.\u00A0Dora\u00A0{ana}    4.\u00A0Cy\u00A00",
            text("Podium players")); // the same points share a place
    }

    [Fact]
    public void the_results_name_every_players_team_and_animal_and_rank_the_teams_in_the_games_language()
    {
        QuizMatch m = match(2, language: "de");
        QuizPlayer a = m.join("10.0.0.1")!, b = m.join("10.0.0.2")!;
        Assert.True(m.pickAvatar(a, 3));
        Assert.False(m.pickAvatar(b, QuizAvatars.COUNT + 1)); // no such animal
        toQuestion(m);
        m.answer(b, m.current!.right, 0, clock);
        // Player a never answers, so the question runs to its limit; 1000 steps cover more than
        // those ten seconds.
        for (int i = 0; i < 1000 && m.phase != QuizPhase.Reveal; i++, clock += 1 / 60.0) m.update(clock); // an answer counts from its reveal
        string file = Path.Combine(Path.GetTempPath(), $"tamsel-teams-{Guid.NewGuid():N}.json");
        try
        {
            QuizResults.write(m, file);
            QuizReport.write(m, file);
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            // Keyed by player number, so the checks don't lean on the order in the file: 1 is a, 2
            // is b.
            var players = doc.RootElement.GetProperty("players").EnumerateArray().ToDictionary(p => p.GetProperty("playerNumber").GetInt32());
            Assert.Equal(("Rot", "Blau"), (players[1].GetProperty("team").GetString(), players[2].GetProperty("team").GetString()));
            Assert.Equal(QuizAvatars.nameOf(3), players[1].GetProperty("avatar").GetString());
            Assert.False(players[2].TryGetProperty("avatar", out _));
            var teams = doc.RootElement.GetProperty("teams").EnumerateArray().ToList();
            Assert.Equal(("Blau", 1), (teams[0].GetProperty("team").GetString(), teams[0].GetProperty("place").GetInt32()));
            string csv = File.ReadAllText(QuizReport.pathsBeside(file).csv);
            Assert.Contains(",team", csv.Split('\n')[0]);
            Assert.Contains(",Rot", csv);
            string html = File.ReadAllText(QuizReport.pathsBeside(file).html);
            Assert.Contains("<html lang=\"de\">", html);
            Assert.Contains("<h2>Teams</h2>", html);
            Assert.Contains("Punkteschnitt", html);
        }
        finally
        {
            // File.Delete accepts a missing file, so this also works when a write failed before
            // all three existed.
            foreach (string f in new[] { file, QuizReport.pathsBeside(file).csv, QuizReport.pathsBeside(file).html }) File.Delete(f);
        }
    }

    [Fact]
    public void every_animal_is_painted_in_its_round_badge_and_they_are_all_different()
    {
        var seen = new HashSet<string>();
        for (int a = 1; a <= QuizAvatars.COUNT; a++)
        {
            Tamsel.Platform.PixelImage picture = QuizAvatars.paint(a, 32);
            Assert.Equal(0, picture.at(0, 0).a);                 // the corner is outside the badge
            Assert.Equal(1f, picture.at(16, 16).a);              // the middle is painted
            // As Base64 text the pixels are compared by content, where arrays in a set would be
            // compared by reference.
            Assert.True(seen.Add(Convert.ToBase64String(picture.rgba)), $"animal {a} ({QuizAvatars.nameOf(a)}) looks like another");
        }
        // Numbers start at 1; for 0 there is no sprite, and callers get null.
        Assert.Null(QuizAvatars.sprite(0));
        Assert.Same(QuizAvatars.sprite(7), QuizAvatars.sprite(7)); // painted once
    }
}
