namespace Tamsel.Core;

/// <summary>
/// What one game takes from the network, so that no host can flood it: items per inventory,
/// records per phone, the length of a name, phones at once, and how long a phone that left is
/// remembered. A phone over a limit gets no records and a log line; the phones in play notice nothing.
/// </summary>
public sealed class LinkLimits
{
    /// <summary>Controls and receivers one inventory may name.</summary>
    public int maxItemsPerInventory = 64;
    /// <summary>Records one phone may hold.</summary>
    public int maxRecordsPerPhone = 64;
    /// <summary>The longest control name taken, in characters.</summary>
    public int maxNameLength = 64;
    /// <summary>Phones at once.</summary>
    public int maxPhones = 64;
    /// <summary>A phone disconnected for longer than this is forgotten whole: records, player numbers, send tables.</summary>
    public float forgetAfterSeconds = 600;
}

/// <summary>
/// Log lines about what the network sent wrong, at most one a second per subject, with a count of
/// those held back. Each link keeps its own, as does each front that serves pads without one.
/// </summary>
public sealed class RefusalLog
{
    private readonly Dictionary<string, (long at, int held)> last = new();
    private readonly object gate = new();
    private readonly LinkLog log;
    private readonly LinkClock clock;

    /// <summary>Refusals said in <paramref name="log"/>, paced on <paramref name="clock"/>.</summary>
    public RefusalLog(LinkLog log, LinkClock clock)
    {
        this.log = log;
        this.clock = clock;
    }

    /// <summary>Writes <paramref name="line"/> unless a line of the same <paramref name="subject"/> went out less than a second ago (then it is counted, and the next one says how many were held back).</summary>
    public void write(string subject, string line)
    {
        counted?.Invoke(this, subject); // every refusal, also those whose line is held back
        int held;
        lock (gate)
        {
            long now = clock.now;
            if (last.TryGetValue(subject, out var seen) && LinkClock.millisecondsBetween(seen.at, now) < 1000)
            {
                last[subject] = (seen.at, seen.held + 1);
                return;
            }
            held = seen.held;
            last[subject] = (now, 0);
        }
        log.write(held > 0 ? $"{line} ({held} more like it held back)" : line);
    }

    /// <summary>Told of every refusal of every log of the process, with its subject: for counts that an operator reads (the lines stay paced).</summary>
    public static event Action<RefusalLog, string>? counted;

    /// <summary>Forgets every subject.</summary>
    public void clear()
    {
        lock (gate) last.Clear();
    }
}
