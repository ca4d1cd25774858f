namespace Tamsel.Core;

/// <summary>
/// The faults on a link's transports, between every transport and the link: what the send faults
/// and the receive faults hold back waits here for its time on the link's clock, with no thread
/// of its own. What is due goes on at the link's next frame, send or receive, whichever comes
/// first, so a test's stepped clock moves the faults as it moves everything else, and a bad
/// network in one process is the same as across processes. Ended with the link: what it still
/// holds then is dropped, as a closed socket would drop it.
/// </summary>
internal sealed class FaultLine
{
    private readonly LinkClock clock;
    /// <summary>Held actions by when they are due, then in the order they were held.</summary>
    private readonly PriorityQueue<Action, (long due, long order)> held = new();
    private long heldCount;
    private bool stopped;
    /// <summary>Whether anything is held, read without the lock on the way of every datagram.</summary>
    private volatile bool holding;

    public FaultLine(LinkClock clock) => this.clock = clock;

    /// <summary>Runs the action after that many milliseconds on the link's clock (at once for none).</summary>
    public void after(double milliseconds, Action action)
    {
        if (milliseconds <= 0)
        {
            action();
            return;
        }
        long at = clock.now + (long)(milliseconds * System.Diagnostics.Stopwatch.Frequency / 1000);
        lock (held)
        {
            if (stopped) return;
            held.Enqueue(action, (at, heldCount++));
            holding = true;
        }
    }

    /// <summary>Runs what is due, in the order it is due, on the calling thread; one that fails is left to its action's own handling.</summary>
    public void release()
    {
        if (!holding) return;
        long now = clock.now;
        List<Action>? due = null;
        lock (held)
        {
            while (held.TryPeek(out Action? next, out var when) && when.due <= now) (due ??= new List<Action>()).Add(held.Dequeue());
            holding = held.Count > 0;
        }
        if (due == null) return;
        foreach (Action action in due) action();
    }

    /// <summary>Drops what is held; later actions are dropped too, until <see cref="restart"/>.</summary>
    public void stop()
    {
        lock (held)
        {
            stopped = true;
            held.Clear();
            holding = false;
        }
    }

    /// <summary>Takes actions again, for a link started again.</summary>
    public void restart()
    {
        lock (held) stopped = false;
    }
}
