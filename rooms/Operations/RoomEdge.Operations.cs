using NATS.Client.Core;
using Tamsel.Core;
using Tamsel.Web;

namespace Tamsel.Rooms;

/// <summary>
/// What an operator sees of an edge: its figures (<see cref="meters"/>), a pad's socket opening and
/// closing in the log (the key shown cut short, never whole), NATS lost and found, a drain, and
/// whether the edge is ready for pads (NATS reached and the rooms' bucket answering).
/// </summary>
public sealed partial class RoomEdge
{
    public readonly EdgeMeters meters = new();
    private long drainingSince;

    private void startOperations() => RefusalLog.counted += countRefusal;

    private void endOperations()
    {
        RefusalLog.counted -= countRefusal;
        meters.Dispose();
    }

    private void countRefusal(RefusalLog from, string kind)
    {
        if (ReferenceEquals(from, refusals)) meters.refused(kind);
    }

    private void watch(NatsConnection connection) => NatsWatch.watch(connection, $"Edge {id}", log, meters.reconnected);

    public void opened(WebSession session, PadRequest request, bool resumed)
    {
        string? room = session.room;
        meters.socketOpened(room);
        log.write($"Edge {id}: pad {WireAddress.shown(session.key)} {(resumed ? "came back" : "connected")} to room {room} from {request.client}");
    }

    public void closed(WebSession session, bool left)
    {
        string? room = session.room;
        meters.socketClosed(room);
        if (left) log.write($"Edge {id}: pad {WireAddress.shown(session.key)} left room {room}");
    }

    /// <summary>The drain has begun: from now on the edge is not ready, so a balancer sends no new pads.</summary>
    private void noteDraining() => Interlocked.CompareExchange(ref drainingSince, Environment.TickCount64, 0);

    /// <summary>Why the edge is not ready for pads now (null: it is): NATS away, the rooms' bucket not answering, or a drain.</summary>
    public async Task<string?> notReady(CancellationToken cancel)
    {
        if (Interlocked.Read(ref drainingSince) != 0) return "draining";
        if (nats is not { ConnectionState: NatsConnectionState.Open } || rooms is not { } bucket) return $"NATS at {place} is not reached";
        try
        {
            await bucket.GetStatusAsync(cancel);
            return null;
        }
        catch (Exception e) when (e is NatsException or TimeoutException or OperationCanceledException)
        {
            return $"the rooms' bucket does not answer ({e.Message})";
        }
    }
}
