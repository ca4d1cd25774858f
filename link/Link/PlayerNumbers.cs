namespace Tamsel.Core;

/// <summary>
/// The player numbers each control name's records hold, kept as records come, go and change
/// number, so that the lowest free number of a name and whether a number is held are found
/// without a walk of that name's records. Under <see cref="TamselLink.registryLock"/>.
/// </summary>
internal sealed class PlayerNumbers
{
    private sealed class OfName
    {
        public readonly Dictionary<int, int> holders = new(); // number -> how many records hold it (-99 too)
        public readonly SortedSet<int> freed = new();          // every number from 0 below next that none holds
        public int next;
    }

    private readonly Dictionary<string, OfName> names = new(StringComparer.Ordinal);

    /// <summary>The lowest number from 0 that no record of the name holds.</summary>
    public int lowestFree(string name)
    {
        if (!names.TryGetValue(name, out OfName? of)) return 0;
        if (of.freed.Count > 0) return of.freed.Min;
        while (of.holders.ContainsKey(of.next)) of.next++;
        return of.next;
    }

    public bool holds(string name, int number) => names.TryGetValue(name, out OfName? of) && of.holders.ContainsKey(number);

    public void add(string name, int number)
    {
        if (!names.TryGetValue(name, out OfName? of)) names[name] = of = new OfName();
        hold(of, number);
    }

    public void remove(string name, int number)
    {
        if (!names.TryGetValue(name, out OfName? of)) return;
        free(of, number);
        if (of.holders.Count == 0) names.Remove(name);
    }

    public void moved(string name, int from, int to)
    {
        if (!names.TryGetValue(name, out OfName? of)) return;
        free(of, from);
        hold(of, to);
    }

    private static void hold(OfName of, int number)
    {
        if (of.holders.TryGetValue(number, out int n)) { of.holders[number] = n + 1; return; }
        of.holders[number] = 1;
        of.freed.Remove(number);
    }

    private static void free(OfName of, int number)
    {
        if (!of.holders.TryGetValue(number, out int n)) return;
        if (n > 1) { of.holders[number] = n - 1; return; }
        of.holders.Remove(number);
        if (number >= 0 && number < of.next) of.freed.Add(number);
    }
}
