using NATS.Client.Core;
using NATS.Client.JetStream;
using NATS.Client.KeyValueStore;
using NATS.Net;
using Tamsel.Core;

namespace Tamsel.Rooms;

/// <summary>
/// What an operator sees of a room at its game: its figures (<see cref="meters"/>), NATS lost and
/// found in the log, and whether the room is ready (NATS reached, the room held by this game, and
/// its stream's consumer readable).
/// </summary>
public sealed partial class NatsTransport
{
    private RoomMeters? metersMade;
    private readonly object metersGate = new();

    /// <summary>The room's figures, made at their first use (again after the room closed).</summary>
    public RoomMeters meters => Volatile.Read(ref metersMade) ?? makeMeters();

    private RoomMeters makeMeters()
    {
        lock (metersGate)
        {
            if (metersMade != null) return metersMade;
            RefusalLog.counted += countRefusal;
            var made = new RoomMeters(() => code, () => byKey.Count, () => Interlocked.Read(ref heardFromPads.texts), () => Interlocked.Read(ref sentToPads.texts));
            Volatile.Write(ref metersMade, made);
            return made;
        }
    }

    private void countRefusal(RefusalLog from, string kind)
    {
        if (ReferenceEquals(from, services?.refusals)) metersMade?.refused(kind);
    }

    private void endOperations()
    {
        lock (metersGate)
        {
            RefusalLog.counted -= countRefusal;
            metersMade?.Dispose();
            metersMade = null;
        }
    }

    private void watch(NatsConnection connection) => NatsWatch.watch(connection, $"Room {code}", log, () => meters.reconnected());

    /// <summary>Why the room is not ready now (null: it is): NATS away, the room not held, or its stream not readable.</summary>
    public async Task<string?> notReady(CancellationToken cancel)
    {
        if (code is not { } room) return "the room has no code yet";
        if (failure is { } problem) return problem.text;
        if (nats is not { ConnectionState: NatsConnectionState.Open } connection || rooms is not { } bucket) return $"NATS at {place} is not reached";
        try
        {
            NatsKVEntry<string> holder = await bucket.GetEntryAsync<string>(room, cancellationToken: cancel);
            if (!ours(holder.Value)) return $"room {room} is not held by this game";
            await connection.CreateJetStreamContext().GetConsumerAsync(RoomSubjects.inboundStream(room), RoomSubjects.READER, cancel);
            return null;
        }
        catch (Exception e) when (e is NatsException or TimeoutException or OperationCanceledException)
        {
            return $"room {room} is not readable on NATS ({e.Message})";
        }
    }
}
