namespace Tamsel.Samples.QuizGame;

/// <summary>A team in the standings: its place (shared with an equal mean), its mean points, and its players best first.</summary>
public sealed record QuizTeamStanding(int team, int place, double mean, IReadOnlyList<QuizPlayer> players);

/// <summary>
/// The teams of a game, if it has them: each player plays for one, spread by the game as they join
/// (the team with the fewest players, the lowest number among equals) or picked on the pad in the
/// lobby. A team scores the mean of its players' points, so a big team has no edge over a small one.
/// </summary>
public sealed class QuizTeams
{
    public const int FEWEST = 2, MOST = 8; // as many as the table names


    private readonly QuizSettings settings;

    public QuizTeams(QuizSettings settings) => this.settings = settings;

    /// <summary>How many teams, 0 for a game without.</summary>
    public int count => settings.teams;
    public bool picked => settings.teamsPicked;

    /// <summary>A team's name in the game's language; "" for none.</summary>
    public string nameOf(int team) => team >= 1 && team <= count ? settings.texts.team(team) : "";

    /// <summary>The team the game gives a player: the one with the fewest of the players still in the game.</summary>
    public int spread(IEnumerable<QuizPlayer> players, QuizPlayer newcomer)
    {
        if (count == 0) return 0;
        var sizes = new int[count + 1];
        foreach (QuizPlayer p in players)
            if (p != newcomer && !p.removed && !p.left && p.team >= 1 && p.team <= count) sizes[p.team]++;
        int best = 1;
        for (int t = 2; t <= count; t++) if (sizes[t] < sizes[best]) best = t;
        return best;
    }

    /// <summary>The same as <see cref="spread"/>, from the sizes the match keeps (index 1 to the count): no walk of the players.</summary>
    public int fewest(IReadOnlyList<int> sizes)
    {
        if (count == 0) return 0;
        int best = 1;
        for (int t = 2; t <= count; t++) if (sizes[t] < sizes[best]) best = t;
        return best;
    }

    /// <summary>Whether the number names one of this game's teams.</summary>
    public bool isTeam(int team) => team >= 1 && team <= count;

    private IReadOnlyList<QuizTeamStanding> cached = Array.Empty<QuizTeamStanding>();
    private object? cachedFor;
    private (int ranking, int teams) cachedStamp = (-1, -1);
    private int version;

    /// <summary>A player's team changed (a pick, or the game's spread): the team standings are worked out again.</summary>
    public void changed() => version++;

    /// <summary>
    /// The teams with players, best mean first, each with its players in the order of the standings
    /// (which is their place in the team). Worked out again only when the standings or a team changed.
    /// </summary>
    public IReadOnlyList<QuizTeamStanding> standings(QuizMatch match)
    {
        if (count == 0) return Array.Empty<QuizTeamStanding>();
        IReadOnlyList<QuizPlayer> ranking = match.ranked();
        if (ReferenceEquals(cachedFor, ranking) && cachedStamp == (match.rankingStamp, version)) return cached;
        (cachedFor, cachedStamp) = (ranking, (match.rankingStamp, version));
        var members = new List<QuizPlayer>[count + 1];
        for (int t = 1; t <= count; t++) members[t] = new List<QuizPlayer>();
        foreach (QuizPlayer p in ranking) if (isTeam(p.team)) members[p.team].Add(p);
        var teams = new List<QuizTeamStanding>();
        for (int t = 1; t <= count; t++)
            if (members[t].Count > 0) teams.Add(new QuizTeamStanding(t, 0, members[t].Average(p => (double)match.shownPoints(p)), members[t]));
        teams.Sort((a, b) => b.mean != a.mean ? b.mean.CompareTo(a.mean) : a.team.CompareTo(b.team));
        for (int i = 0; i < teams.Count; i++)
        {
            int place = i > 0 && Math.Round(teams[i].mean) == Math.Round(teams[i - 1].mean) ? teams[i - 1].place : i + 1; // an equal mean, as shown, shares the place
            teams[i] = teams[i] with { place = place };
        }
        return cached = teams;
    }

    /// <summary>Every team's place at once, by number (0 for a team without players): asked once a pass for all the pads, not once a pad.</summary>
    public int[] places(QuizMatch match)
    {
        var places = new int[count + 1];
        foreach (QuizTeamStanding t in standings(match)) places[t.team] = t.place;
        return places;
    }

    /// <summary>A player's place within their own team, from 1 (an equal score shares it); 0 without a team.</summary>
    public static int placeInTeam(QuizMatch match, QuizTeamStanding team, int index)
    {
        int mine = match.shownPoints(team.players[index]);
        while (index > 0 && match.shownPoints(team.players[index - 1]) == mine) index--;
        return index + 1;
    }
}
