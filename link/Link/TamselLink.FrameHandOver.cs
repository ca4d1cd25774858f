namespace Tamsel.Core;

/// <summary>
/// Where a frame thread owns the link (its manager in a scene), game code sees the link change only
/// between frames: the receive thread writes each datagram's values into a copy of the record,
/// which the frame thread takes over whole at the start of its next frame, so a record's fields
/// always come from one datagram; and connection notices wait for the same moment, to be raised
/// on the frame thread in the order they came, each with its own player number. Presses are
/// counted and stamped as they arrive, as before, so none is lost to a late frame. Without a frame
/// thread (a tool, or a test driving the link by hand) both happen as the datagrams arrive.
/// </summary>
public sealed partial class TamselLink
{
    /// <summary>The most connection notices that wait for a frame; past it they are merged into one refresh, counted in the stats.</summary>
    public const int MAX_WAITING_NOTICES = 1024;

    private volatile bool handedOverAtFrameStart;
    private readonly object noticeLock = new();
    private readonly Queue<(bool isConnect, int playerNumber)> waitingNotices = new();
    private bool refreshOwed;
    /// <summary>
    /// Records with values the frame has not taken yet, a stack through their own links: receiving
    /// threads push with a compare-and-swap, the frame takes it all with one exchange, so neither
    /// takes a lock or waits on the other.
    /// </summary>
    private BaseControllerType? stagedHead;

    /// <summary>Whether values and notices wait for the start of a frame.</summary>
    public bool handsOverAtFrameStart => handedOverAtFrameStart;

    /// <summary>From now on (or no longer) values and notices wait for <see cref="startOfFrame"/>; what waits is handed over when it is turned off.</summary>
    public void handOverAtFrameStart(bool on)
    {
        if (!on && handedOverAtFrameStart) startOfFrame();
        handedOverAtFrameStart = on;
    }

    /// <summary>The frame thread, before any component runs: the values that arrived since the last frame, then the notices, in arrival order.</summary>
    public void startOfFrame()
    {
        for (BaseControllerType? record = Interlocked.Exchange(ref stagedHead, null); record != null;)
        {
            BaseControllerType? next = record.nextStaged; // read first: once taken, a receiving thread may push it again
            record.nextStaged = null;
            record.takeOverStaged();
            record = next;
        }
        (bool, int)[] notices;
        bool refresh;
        lock (noticeLock)
        {
            if (waitingNotices.Count == 0 && !refreshOwed) return;
            notices = waitingNotices.ToArray();
            waitingNotices.Clear();
            (refresh, refreshOwed) = (refreshOwed, false);
        }
        foreach (var (connected, number) in notices) deliver(connected, number);
        if (refresh) deliver(isConnect, lastConnectedPlayerNumber);
    }

    /// <summary>A record has values for the next frame, and was not waiting already: onto the stack, without a lock.</summary>
    internal void noteStaged(BaseControllerType record)
    {
        BaseControllerType? head;
        do
        {
            head = Volatile.Read(ref stagedHead);
            record.nextStaged = head;
        }
        while (Interlocked.CompareExchange(ref stagedHead, record, head) != head);
    }

    /// <summary>A notice for the next frame; false when notices are raised as they come.</summary>
    private bool waitForFrame(bool connected, int playerNumber)
    {
        if (!handedOverAtFrameStart) return false;
        lock (noticeLock)
        {
            if (waitingNotices.Count < MAX_WAITING_NOTICES) waitingNotices.Enqueue((connected, playerNumber));
            else
            {
                refreshOwed = true; // every consumer rebuilds from the registry on any notice: one more says all there is
                stats.mergeNotice();
            }
        }
        return true;
    }

    private void clearHandOver()
    {
        handedOverAtFrameStart = false;
        lock (noticeLock)
        {
            waitingNotices.Clear();
            refreshOwed = false;
        }
        for (BaseControllerType? record = Interlocked.Exchange(ref stagedHead, null); record != null;)
        {
            BaseControllerType? next = record.nextStaged;
            record.nextStaged = null;
            record.dropStaged();
            record = next;
        }
    }
}
