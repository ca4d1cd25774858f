using System.Threading;

namespace Tamsel.Core;

public sealed partial class TamselLink
{
    /// <summary>
    /// Raised after an inventory that added or revived a record, after a disconnect that matched a
    /// record, and by <see cref="forceConnectionRefresh"/>. Where a frame thread owns the link, the
    /// handlers run on it at the start of the next frame, in the order the changes came; elsewhere on
    /// the raising thread. In the order added, outside the registry lock; one that fails is logged
    /// and the others still run.
    /// Adding and removing are atomic (the compiler's compare-and-swap on the handler list).
    /// </summary>
    public event controllerConnectionsChangedHandler? On_ConnectionsChanged;

    /// <summary>Notices raised while the registry lock was held, for when it is let go; guarded by that lock, which one thread holds at a time.</summary>
    private readonly List<(bool isConnect, int playerNumber)> deferredNotices = new();

    /// <summary>Stamps <see cref="lastCallbackTime"/> and raises the event with (isConnect, lastConnectedPlayerNumber).</summary>
    public void forceConnectionRefresh()
    {
        lastCallbackTime = DateTime.UtcNow;
        raiseConnectionsChanged(isConnect, lastConnectedPlayerNumber);
    }

    /// <summary>The same, with the change's own values, read where the change was made: another thread may set the link-wide ones meanwhile.</summary>
    internal void refreshWith(bool connected, int playerNumber)
    {
        lastCallbackTime = DateTime.UtcNow;
        raiseConnectionsChanged(connected, playerNumber);
    }

    /// <summary>Raises now, or, while this thread holds the registry lock, as soon as it lets go; where a frame thread owns the link, at the start of its next frame.</summary>
    internal void raiseConnectionsChanged(bool connected, int playerNumber)
    {
        if (Monitor.IsEntered(registryLock))
        {
            deferredNotices.Add((connected, playerNumber));
            return;
        }
        if (waitForFrame(connected, playerNumber)) return;
        deliver(connected, playerNumber);
    }

    private void deliver(bool connected, int playerNumber)
    {
        controllerConnectionsChangedHandler? handlers = On_ConnectionsChanged;
        if (handlers == null) return;
        foreach (controllerConnectionsChangedHandler handler in handlers.GetInvocationList().Cast<controllerConnectionsChangedHandler>())
        {
            try
            {
                handler(connected, playerNumber);
            }
            catch (Exception e)
            {
                string owner = handler.Target?.GetType().Name ?? handler.Method.DeclaringType?.Name ?? "?";
                log.write($"Connections-changed handler {owner}.{handler.Method.Name} failed: {e.Message}");
            }
        }
    }

    /// <summary>Raises what was held back while this thread had the registry lock; call after letting go of it.</summary>
    internal void raiseDeferredNotices()
    {
        // every datagram ends here: most hold no notice, and those that do were added by this thread
        // under the lock, so an empty list read without it needs no lock taken
        if (deferredNotices.Count == 0 || Monitor.IsEntered(registryLock)) return;
        (bool, int)[] notices;
        lock (registryLock)
        {
            if (deferredNotices.Count == 0) return;
            notices = deferredNotices.ToArray();
            deferredNotices.Clear();
        }
        foreach (var (connected, number) in notices) raiseConnectionsChanged(connected, number);
    }
}
