using System.Text;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

/// <summary>
/// The phone's end of a link: it finds a game by broadcast, sends it its inventory and then its
/// controls' values, and takes the game's values, heartbeats and answers. It works on its link's
/// shared registry and wire (<see cref="TamselLink"/>), which runs this end when started as a
/// "Client". Threads: the frame thread, the broadcast thread while it looks for a game, and the
/// receive thread for what the game sends.
/// </summary>
public sealed partial class PhoneLink
{
    private readonly TamselLink link;

    internal PhoneLink(TamselLink link) { this.link = link; }

    private int clientStateValue;

    /// <summary>Phone: where it stands with its game.</summary>
    public CURRENT_CLIENT_STATE clientState
    {
        get => (CURRENT_CLIENT_STATE)Volatile.Read(ref clientStateValue);
        set => Volatile.Write(ref clientStateValue, (int)value);
    }

    private volatile bool readyToTransmitInventoryValue;

    /// <summary>Phone: whether its controls are all registered, so that it may send its inventory.</summary>
    public bool readyToTransmitInventory { get => readyToTransmitInventoryValue; set => readyToTransmitInventoryValue = value; }

    private long lastHeartbeatTicks;

    /// <summary>Phone: when the last heartbeat arrived, on the wall clock (for display).</summary>
    public DateTime lastHeartbeatTime
    {
        get => new(Interlocked.Read(ref lastHeartbeatTicks), DateTimeKind.Utc);
        set => Interlocked.Exchange(ref lastHeartbeatTicks, value.Ticks);
    }

    private long lastHeartbeatAtValue;

    /// <summary>Phone: when the last heartbeat arrived, on <see cref="LinkClock"/> (0 before the first).</summary>
    public long lastHeartbeatAt
    {
        get => Interlocked.Read(ref lastHeartbeatAtValue);
        set => Interlocked.Exchange(ref lastHeartbeatAtValue, value);
    }

    private Thread? broadcastThread;

    /// <summary>The broadcast thread while the phone looks for a game (tests watch it end).</summary>
    internal Thread? discoveryThread => broadcastThread;

    /// <summary>Ends the broadcast thread, if it runs (the link's lifetime has told it to stop).</summary>
    internal void endDiscovery()
    {
        Thread? t = broadcastThread;
        broadcastThread = null;
        if (t != null && t != Thread.CurrentThread && t.IsAlive) t.Join(TimeSpan.FromSeconds(2));
    }

    /// <summary>Back to how it was before start-up. The link holds its registry lock.</summary>
    internal void reset()
    {
        broadcastThread = null;
        clientState = CURRENT_CLIENT_STATE.Broadcasting;
        readyToTransmitInventory = false;
        lastHeartbeatTime = default;
        lastHeartbeatAt = 0;
        nextBroadcastAt = -1;
        lastInventoryResendAt = 0;
    }
}
