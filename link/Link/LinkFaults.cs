namespace Tamsel.Core;

/// <summary>
/// Seeded fault injection for trying the link on a bad network: datagrams lost, sent twice, held
/// back so later ones overtake them, and delayed with jitter, each direction on its own. Off by
/// default. Every datagram the link sends and receives passes through it, on the link's clock
/// (<see cref="FaultLine"/>).
/// </summary>
public sealed class LinkFaults
{
    /// <summary>The share of datagrams lost, 0 to 1.</summary>
    public double loss;
    /// <summary>The share of datagrams sent twice, 0 to 1.</summary>
    public double duplicate;
    /// <summary>The share of datagrams held back so that later ones overtake them, 0 to 1.</summary>
    public double reorder;
    /// <summary>The delay of every datagram, in milliseconds.</summary>
    public double delayMs;
    /// <summary>How far each delay varies either way, in milliseconds.</summary>
    public double jitterMs;
    /// <summary>Seeds the draws: the same seed gives the same faults.</summary>
    public int seed = 1;

    /// <summary>Whether any fault is on.</summary>
    public bool active => loss > 0 || duplicate > 0 || reorder > 0 || delayMs > 0 || jitterMs > 0;

    private Random? random;
    private readonly object gate = new();

    private Random rng => random ??= new Random(seed);

    /// <summary>What happens to one datagram: how many copies go, and after how many milliseconds each.</summary>
    public (int copies, double firstDelayMs, double secondDelayMs) roll()
    {
        lock (gate)
        {
            if (rng.NextDouble() < loss) return (0, 0, 0);
            int copies = rng.NextDouble() < duplicate ? 2 : 1;
            double wait() => Math.Max(0, delayMs + (rng.NextDouble() * 2 - 1) * jitterMs);
            double first = wait(), second = wait();
            if (rng.NextDouble() < reorder) first += Math.Max(20, 2 * delayMs); // held back: the next ones overtake it
            return (copies, first, second);
        }
    }

    /// <inheritdoc/>
    public override string ToString() => FormattableString.Invariant($"loss {loss:0.##}, dup {duplicate:0.##}, reorder {reorder:0.##}, delay {delayMs:0}±{jitterMs:0} ms, seed {seed}");

    /// <summary>"30", "30±20" or "30+-20": milliseconds, and the jitter either way.</summary>
    public static bool tryParseDelay(string text, out double delay, out double jitter)
    {
        jitter = 0;
        string[] parts = text.Replace("+-", "±").Split('±');
        bool ok = double.TryParse(parts[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out delay) && delay >= 0;
        if (ok && parts.Length == 2) ok = double.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out jitter) && jitter >= 0;
        return ok && parts.Length <= 2;
    }
}
