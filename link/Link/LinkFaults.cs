using System.Net;
using System.Net.Sockets;

namespace Tamsel.Core;

/// <summary>
/// Seeded fault injection for trying the link on a bad network: datagrams lost, sent twice, held
/// back so later ones overtake them, and delayed with jitter, each direction on its own. Off by
/// default. Every datagram the link sends and receives passes through it.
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

/// <summary>
/// Runs actions at their due time on one background thread: a link's delay line for the fault
/// injection, started with its first held datagram and ended with the link (what it still holds
/// then is dropped, as a closed socket would drop it).
/// </summary>
internal sealed class DelayLine
{
    private readonly PriorityQueue<Action, long> due = new();
    private Thread? worker;
    private bool stopped;

    public void after(double milliseconds, Action action)
    {
        if (milliseconds <= 0) { action(); return; }
        long at = Environment.TickCount64 + (long)milliseconds;
        lock (due)
        {
            if (stopped) return;
            due.Enqueue(action, at);
            if (worker == null)
            {
                worker = new Thread(run) { IsBackground = true, Name = "Tamsel delay line" };
                worker.Start();
            }
            Monitor.Pulse(due);
        }
    }

    /// <summary>Drops what is held and ends the thread; later actions are dropped too.</summary>
    public void stop()
    {
        lock (due)
        {
            stopped = true;
            due.Clear();
            Monitor.Pulse(due);
        }
    }

    private void run()
    {
        while (true)
        {
            Action? next = null;
            lock (due)
            {
                while (next == null)
                {
                    if (stopped) return;
                    if (due.TryPeek(out Action? a, out long at))
                    {
                        long wait = at - Environment.TickCount64;
                        if (wait <= 0) next = due.Dequeue();
                        else Monitor.Wait(due, (int)Math.Min(wait, 1000));
                    }
                    else Monitor.Wait(due);
                }
            }
            try { next(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { } // the link closed meanwhile
        }
    }
}
