using Tamsel.Quiz;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// What a join asks of the players in a match, answered without a walk of the crowd: the lowest
/// free seat, the player of an address, whether a name (or one that looks the same) is taken, and
/// how many play for each team. A player tells its roll when its name, address, team or standing
/// changes (<see cref="QuizPlayer"/>'s setters), so whoever writes them the roll stays true.
/// </summary>
internal sealed class QuizRoll
{
    // seats: every seat from 1 below next that nobody holds is in freed
    private readonly SortedSet<int> freed = new();
    private readonly Dictionary<int, int> holders = new();
    private int next = 1;

    private readonly Dictionary<string, List<QuizPlayer>> byAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> looks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> names = new(StringComparer.OrdinalIgnoreCase);

    // names made unique with a number: where the last search for a name ended, and when a name of
    // that start and some number was last given up (which may free a lower number)
    private readonly Dictionary<string, (int number, long at)> searched = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> numberedFreedAt = new(StringComparer.Ordinal);
    private long moment;

    private readonly int teamCount;
    private readonly int[] teamSizes;

    public QuizRoll(int teams)
    {
        teamCount = teams;
        teamSizes = new int[teams + 1];
    }

    public void add(QuizPlayer p)
    {
        p.roll = this;
        holdSeat(p.number);
        addressed(p.address, p, true);
        named(p.name, p.look, +1);
        counted(p.team, p.left, p.removed, +1);
    }

    public void remove(QuizPlayer p)
    {
        if (p.roll != this) return;
        p.roll = null;
        freeSeat(p.number);
        addressed(p.address, p, false);
        named(p.name, p.look, -1);
        counted(p.team, p.left, p.removed, -1);
    }

    // ---- seats ----

    /// <summary>The lowest seat from 1 that no player holds.</summary>
    public int lowestFreeSeat()
    {
        if (freed.Count > 0) return freed.Min;
        while (holders.ContainsKey(next)) next++;
        return next;
    }

    private void holdSeat(int seat)
    {
        if (holders.TryGetValue(seat, out int n)) { holders[seat] = n + 1; return; }
        holders[seat] = 1;
        freed.Remove(seat);
    }

    private void freeSeat(int seat)
    {
        int n = holders[seat];
        if (n > 1) { holders[seat] = n - 1; return; }
        holders.Remove(seat);
        if (seat >= 1 && seat < next) freed.Add(seat);
    }

    internal void seatMoved(int from, int to)
    {
        freeSeat(from);
        holdSeat(to);
    }

    // ---- addresses ----

    /// <summary>The first player, in the order they joined, of that address.</summary>
    public QuizPlayer? at(string address) => byAddress.TryGetValue(address, out List<QuizPlayer>? list) ? list[0] : null;

    internal void addressMoved(QuizPlayer p, string from, string to)
    {
        addressed(from, p, false);
        addressed(to, p, true);
    }

    private void addressed(string address, QuizPlayer p, bool add)
    {
        if (add)
        {
            if (!byAddress.TryGetValue(address, out List<QuizPlayer>? list)) byAddress[address] = list = new List<QuizPlayer>(1);
            list.Add(p); // a roll's players join in the order of the match's list, so the first here is the first there
            return;
        }
        if (byAddress.TryGetValue(address, out List<QuizPlayer>? had) && had.Remove(p) && had.Count == 0) byAddress.Remove(address);
    }

    // ---- names ----

    /// <summary>Whether a player other than <paramref name="self"/> has that name, or one that looks the same.</summary>
    public bool taken(string name, string look, QuizPlayer? self)
    {
        bool mine = self?.roll == this;
        int sameLook = looks.GetValueOrDefault(look) - (mine && self!.look == look ? 1 : 0);
        int sameName = names.GetValueOrDefault(name) - (mine && string.Equals(self!.name, name, StringComparison.OrdinalIgnoreCase) ? 1 : 0);
        return sameLook > 0 || sameName > 0;
    }

    /// <summary>
    /// The lowest number from 2 for which <paramref name="candidate"/> is taken by nobody but
    /// <paramref name="self"/>: a crowd of one name starts where the last search ended, as long as
    /// no name of that start and a number was given up since.
    /// </summary>
    public int lowestFreeNumber(string basis, Func<int, string> candidate, QuizPlayer? self)
    {
        bool mine = self?.roll == this;
        if (mine) named(self!.name, self.look, -1); // left out while searching: its own number may be the lowest
        int n = searched.TryGetValue(basis, out (int number, long at) last) && stillLowerBound(last, candidate) ? last.number : 2;
        for (; ; n++)
        {
            string name = candidate(n);
            if (!taken(name, QuizNames.skeleton(name), null)) break;
        }
        searched[basis] = (n, ++moment);
        if (mine) named(self!.name, self.look, +1);
        return n;
    }

    private bool stillLowerBound((int number, long at) last, Func<int, string> candidate)
    {
        // the start of the numbered names below the bound: one per count of digits
        for (int digits = 1, n = 2; n < last.number; digits++, n = (int)Math.Pow(10, digits - 1))
        {
            string start = startOf(candidate(n)) ?? "";
            if (numberedFreedAt.GetValueOrDefault(QuizNames.skeleton(start)) > last.at) return false;
        }
        return true;
    }

    /// <summary>A name without its trailing " number", or null when it has none.</summary>
    private static string? startOf(string name)
    {
        int space = name.LastIndexOf(' ');
        if (space < 0 || space == name.Length - 1) return null;
        for (int i = space + 1; i < name.Length; i++) if (!char.IsAsciiDigit(name[i])) return null;
        return name[..space];
    }

    internal void renamed(string oldName, string oldLook, string newName, string newLook)
    {
        named(oldName, oldLook, -1);
        named(newName, newLook, +1);
    }

    private void named(string name, string look, int by)
    {
        bump(looks, look, by);
        bump(names, name, by);
        if (by > 0) return;
        // a numbered name given up may be the lowest free number of its start again
        if (startOf(name) is { } nameStart) numberedFreedAt[QuizNames.skeleton(nameStart)] = ++moment;
        if (startOf(look) is { } lookStart) numberedFreedAt[lookStart] = ++moment;
    }

    private static void bump(Dictionary<string, int> counts, string key, int by)
    {
        int n = counts.GetValueOrDefault(key) + by;
        if (n > 0) counts[key] = n;
        else counts.Remove(key);
    }

    // ---- teams ----

    /// <summary>How many players still in the game play for each team (index 1 to the count).</summary>
    public IReadOnlyList<int> teamSizesNow => teamSizes;

    internal void standingChanged(int oldTeam, bool oldLeft, bool oldRemoved, int team, bool left, bool removed)
    {
        counted(oldTeam, oldLeft, oldRemoved, -1);
        counted(team, left, removed, +1);
    }

    private void counted(int team, bool left, bool removed, int by)
    {
        if (!left && !removed && team >= 1 && team <= teamCount) teamSizes[team] += by;
    }
}
