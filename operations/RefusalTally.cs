using System.Collections.Concurrent;
using Tamsel.Core;
using Tamsel.Platform;

namespace Tamsel.Operations;

/// <summary>
/// What the process refused, counted per kind and said once a minute, a line per kind with its
/// count ("Refused 1,234 in the last minute: web client"): the lines of each refusal are held
/// back to one a second, and a crowd's refusals would otherwise be seen only in part. The kinds
/// name what was refused, never a pad's key.
/// </summary>
public sealed class RefusalTally : IDisposable
{
    private readonly ConcurrentDictionary<string, long> counts = new(StringComparer.Ordinal);
    private readonly Timer timer;
    private readonly Action<string> say;

    public RefusalTally() : this(TimeSpan.FromMinutes(1), Log.write) { }

    /// <param name="every">How often the counts are said.</param>
    /// <param name="to">Where the lines go.</param>
    internal RefusalTally(TimeSpan every, Action<string> to)
    {
        say = to;
        RefusalLog.counted += count;
        timer = new Timer(_ => sayCounts(every), null, every, every);
    }

    private void count(RefusalLog from, string kind) => counts.AddOrUpdate(kind, 1, (_, n) => n + 1);

    private void sayCounts(TimeSpan every)
    {
        string span = every == TimeSpan.FromMinutes(1) ? "minute" : FormattableString.Invariant($"{every.TotalSeconds:0.#} s");
        foreach (string kind in counts.Keys.Order(StringComparer.Ordinal))
            if (counts.TryRemove(kind, out long n) && n > 0)
                say(FormattableString.Invariant($"Refused {n:N0} in the last {span}: {kind}"));
    }

    public void Dispose()
    {
        RefusalLog.counted -= count;
        timer.Dispose();
    }
}
