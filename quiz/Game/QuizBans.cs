using Tamsel.Quiz;

namespace Tamsel.Samples.QuizGame;

/// <summary>
/// Who the host banned for the rest of the night (as long as the game runs, whatever games it
/// plays): pads by their key (a pad in a browser is known by its key, a desktop pad by its
/// address) and names by their look, so "Max", "max" and "Mаx" with a Cyrillic a are one name.
/// </summary>
public sealed class QuizBans
{
    private readonly HashSet<string> keys = new();
    private readonly HashSet<string> looks = new();

    public int count => keys.Count + looks.Count;

    /// <summary>Bans a pad's key and every name the player went by (the one typed and the one shown).</summary>
    public void ban(string key, params string?[] names)
    {
        keys.Add(key);
        foreach (string? name in names) banName(name);
    }

    /// <summary>Bans a name, and every name that looks the same; an empty one bans nothing.</summary>
    public void banName(string? name)
    {
        string clean = QuizNames.clean(name);
        if (clean.Length > 0) looks.Add(QuizNames.skeleton(clean));
    }

    public bool bansKey(string key) => keys.Contains(key);

    /// <summary>Every ban, for the journal: the keys, then the names by their look.</summary>
    public (IReadOnlyCollection<string> keys, IReadOnlyCollection<string> looks) all => (keys, looks);

    /// <summary>Whether a name, as a pad typed it, is banned; no name is none.</summary>
    public bool bansName(string? typed)
    {
        string clean = QuizNames.clean(typed);
        return clean.Length > 0 && looks.Contains(QuizNames.skeleton(clean));
    }

    /// <summary>Whether a pad with that key and typed name may not join.</summary>
    public bool refuses(string key, string? typed) => bansKey(key) || bansName(typed);
}
