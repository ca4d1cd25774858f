using NATS.Client.Core;
using NATS.Client.JetStream;
using NATS.Client.JetStream.Models;
using Tamsel.Core;
using Tamsel.Web;

namespace Tamsel.Rooms;

/// <summary>
/// What the room hears: the pads' texts, kept in a stream of the room's and read by the game's
/// durable consumer, each handed to the link as its pad's with the time its edge took it.
/// </summary>
public sealed partial class NatsTransport
{
    /// <summary>What went to pads through NATS, and what came from them (texts, and the NATS messages that carried them).</summary>
    public readonly RoomBatch.Counts sentToPads = new(), heardFromPads = new();

    /// <summary>From each text's arrival at its edge to the game, in milliseconds: a sample of the latest, for the totals.</summary>
    private readonly double[] carriedFor = new double[65536];
    private long carriedCount;

    private long lastHeardAt = Environment.TickCount64, roundStartedAt;
    private volatile bool stalled;

    /// <summary>While the room's texts do not come (NATS away, or its stream moving to another node), the pads' silence is not theirs.</summary>
    public override bool hearsNothing => stalled || (nats != null && nats.ConnectionState != NatsConnectionState.Open);

    /// <summary>How long a room's inbound texts are kept for a game that is away from NATS; an answer older than this is moot.</summary>
    public static readonly TimeSpan INBOUND_KEPT = TimeSpan.FromSeconds(10);
    private const string READER = "game";

    /// <summary>
    /// What pads send is kept in a stream of the room's for a few seconds, and the game reads it
    /// through a durable consumer of its own: a game whose connection drops, or whose NATS node
    /// dies, reads on from where it was, and each text keeps the stamp the edge gave it. A game
    /// started again reads only what comes after it.
    /// </summary>
    private async Task<INatsJSConsumer> openInbound(INatsJSContext js, CancellationToken cancel)
    {
        string stream = RoomSubjects.inboundStream(code!);
        await js.CreateOrUpdateStreamAsync(new StreamConfig(stream, new[] { RoomSubjects.inbound(code!) })
        {
            Storage = StreamConfigStorage.Memory,
            MaxAge = INBOUND_KEPT,
            MaxBytes = 256L << 20,
            Discard = StreamConfigDiscard.Old,
            NumReplicas = replicas,
        }, cancel);
        try { await js.DeleteConsumerAsync(stream, READER, cancel); } catch (NatsJSApiException) { } // none yet
        // acknowledged a few times a second, each acknowledgement for all before it: a text the server
        // handed to a pull that died with its connection comes again, rather than being lost with it
        return await js.CreateOrUpdateConsumerAsync(stream, new ConsumerConfig(READER)
        {
            AckPolicy = ConsumerConfigAckPolicy.All,
            AckWait = REDELIVERED_AFTER,
            MaxAckPending = 100_000,
            DeliverPolicy = ConsumerConfigDeliverPolicy.New,
        }, cancel);
    }

    /// <summary>A text read and not acknowledged this long (its pull went with a dropped connection) is read again; the link drops one it has had.</summary>
    private static readonly TimeSpan REDELIVERED_AFTER = TimeSpan.FromSeconds(4);
    private const long ACK_EVERY_MS = 100;
    private long ackedAt;

    /// <summary>The latest text read and not yet acknowledged; the watchdog acknowledges it when the room goes quiet.</summary>
    private NatsJSMsg<byte[]>? unacknowledged;

    /// <summary>
    /// After a text is read (or, with none, when the watchdog looks): the latest text read is
    /// acknowledged, and with it all before it, when the last acknowledgement is old enough;
    /// otherwise it waits for the next look.
    /// </summary>
    private void acknowledgeWhenDue(NatsJSMsg<byte[]>? read)
    {
        lock (receiveGate)
        {
            if (read != null) unacknowledged = read;
            if (unacknowledged is not { } latest || Environment.TickCount64 - Interlocked.Read(ref ackedAt) < ACK_EVERY_MS) return;
            unacknowledged = null;
            Interlocked.Exchange(ref ackedAt, Environment.TickCount64);
            _ = latest.AckAsync().AsTask().ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
    }

    /// <summary>A room whose pads stream and that hears none of them this long reads its stream afresh.</summary>
    public static readonly TimeSpan STALLED_AFTER = TimeSpan.FromSeconds(1.5);

    /// <summary>
    /// Reads the room's stream; each time the connection comes back (the same node, or another
    /// after one died) the reading starts afresh at the consumer's place, where pulls asked for
    /// before the break would otherwise wait out their expiry. So does a reading that stalls while
    /// pads stream (a node died with the stream's or the consumer's leader, and a new one was
    /// chosen elsewhere): the pads send a few texts a second, so a room with pads is never quiet.
    /// </summary>
    private async Task read(NatsConnection connection, INatsJSConsumer inbound, CancellationToken cancel)
    {
        var pull = new NatsJSConsumeOpts { MaxMsgs = 2000, Expires = TimeSpan.FromSeconds(5), IdleHeartbeat = TimeSpan.FromSeconds(1) };
        CancellationTokenSource round = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        ValueTask again(object? sender, NatsEventArgs e)
        {
            round.Cancel();
            return ValueTask.CompletedTask;
        }
        connection.ConnectionOpened += again;
        _ = Task.Run(async () =>
        {
            while (!cancel.IsCancellationRequested)
            {
                try { await Task.Delay(STALLED_AFTER / 3, cancel); } catch (OperationCanceledException) { return; }
                acknowledgeWhenDue(null);
                long quiet = Environment.TickCount64 - Interlocked.Read(ref lastHeardAt);
                if (!byKey.IsEmpty && quiet > STALLED_AFTER.TotalMilliseconds && Environment.TickCount64 - Interlocked.Read(ref roundStartedAt) > STALLED_AFTER.TotalMilliseconds)
                {
                    if (!stalled) log.write($"Room {code}: no pad's text came for {quiet / 1000.0:0.0} s; reading the room's stream afresh until they do");
                    stalled = true;
                    round.Cancel();
                }
            }
        });
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                try
                {
                    Interlocked.Exchange(ref roundStartedAt, Environment.TickCount64);
                    await foreach (NatsJSMsg<byte[]> message in inbound.ConsumeAsync<byte[]>(opts: pull, cancellationToken: round.Token))
                    {
                        long before = Interlocked.Exchange(ref lastHeardAt, Environment.TickCount64);
                        if (stalled)
                        {
                            stalled = false;
                            log.write($"Room {code}: the pads' texts come again, after {(Environment.TickCount64 - before) / 1000.0:0.0} s");
                        }
                        hear(message.Headers, message.Data);
                        acknowledgeWhenDue(message);
                    }
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { }
                catch (OperationCanceledException) { return; }
                catch (Exception e) when (e is NatsException or TimeoutException)
                {
                    // a node gone and the stream's leader with it: the client finds another, and this reads on
                    try { await Task.Delay(TimeSpan.FromMilliseconds(250), cancel); } catch (OperationCanceledException) { return; }
                }
                if (round.IsCancellationRequested) round = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            }
        }
        finally { connection.ConnectionOpened -= again; }
    }

    /// <summary>One batch from an edge: each text to the link as its pad's, stamped with its arrival at the edge.</summary>
    private void hear(NatsHeaders? headers, byte[]? data)
    {
        string? edge = headers?[RoomSubjects.EDGE].ToString();
        List<(string key, ReadOnlyMemory<byte> text, long at)> texts = RoomBatch.split(headers, data);
        if (string.IsNullOrEmpty(edge) || texts.Count == 0)
        {
            sink?.stats.dropMalformed();
            return;
        }
        long now = RoomBatch.now();
        Interlocked.Increment(ref heardFromPads.messages);
        Interlocked.Add(ref heardFromPads.texts, texts.Count);
        if (sink is not { } to) return;
        // the registry once a batch, not once a text: a crowd's texts come several to a message,
        // and a frame thread that walks the registry should not win it back between each of them
        lock (receiveGate)
        {
            using (to.beginBatch())
                foreach ((string key, ReadOnlyMemory<byte> text, long at) in texts)
                {
                    if (!WebSessions.isKeyShaped(key) || (byKey.Count >= MOST_PADS && !byKey.ContainsKey(key)))
                    {
                        to.stats.dropMalformed(); // a key of no pad, or one more than a room keeps
                        continue;
                    }
                    RoomPad pad = byKey.GetOrAdd(key, k =>
                    {
                        var made = new RoomPad(k, FIRST_NUMBER + (ulong)Interlocked.Increment(ref this.made));
                        byNumber[made.number] = made;
                        return made;
                    });
                    pad.edge = edge; // the pad answers by the edge it spoke through last: one that died is left behind
                    pad.heardAt = Environment.TickCount64;
                    // the edge's clock and ours are both set by the network's time; a stamp beyond what the stream keeps is not believed
                    long age = Math.Clamp(now - at, 0, (long)INBOUND_KEPT.TotalMicroseconds);
                    if (at != 0) carriedFor[Interlocked.Increment(ref carriedCount) % carriedFor.Length] = age / 1000.0;
                    if (at != 0) meters.carriedFor(age / 1000.0);
                    to.received(text.Span, pad.number, this, at == 0 ? 0 : age / 1000);
                } // the batch's end tells what its texts changed, once the registry is let go
        }
    }

    /// <summary>What the room carried, for the log when the game ends.</summary>
    public string totals()
    {
        long n = Math.Min(Interlocked.Read(ref carriedCount), carriedFor.Length);
        double[] sorted = carriedFor[..(int)n];
        Array.Sort(sorted);
        string carried = n == 0 ? "" : FormattableString.Invariant($"; from an edge to the game p50 {sorted[(int)(n * 0.5)]:0.00} ms, p99 {sorted[Math.Min(n - 1, (long)(n * 0.99))]:0.00} ms (the latest {n:N0})");
        return FormattableString.Invariant($"Room {code} totals: {heardFromPads.texts:N0} texts from pads in {heardFromPads.messages:N0} NATS messages; {sentToPads.texts:N0} texts to pads in {sentToPads.messages:N0}, {leftOut:N0} left out as nothing new{carried}");
    }
}
