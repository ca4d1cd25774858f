using NATS.Client.Core;
using NATS.Client.JetStream;
using NATS.Client.JetStream.Models;
using Tamsel.Core;
using Tamsel.Web;
using static Tamsel.Core.TamselConstants;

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
    public bool hearsNothing => stalled || (nats != null && nats.ConnectionState != NatsConnectionState.Open);

    /// <summary>How long a room's inbound texts are kept for a game that is away from NATS; an answer older than this is moot.</summary>
    public static readonly TimeSpan INBOUND_KEPT = RoomInbound.KEPT;

    /// <summary>Whether this game made the room's stream (a host's key, or a server without users): it goes with the game then.</summary>
    private volatile bool madeStream;

    /// <summary>Texts of the stream from before this start (its first sequence number here); 0 until the stream is first read.</summary>
    private ulong freshFrom;
    private long staleDropped;

    /// <summary>
    /// What pads send is kept in a stream of the room's for a few seconds, and the game reads it
    /// through a durable consumer: a game whose connection drops, or whose NATS node dies, reads on
    /// from where it was, and each text keeps the stamp the edge gave it. Both are made with one
    /// fixed configuration, by the operator (`tamsel room-open`) or by a game whose key may; a
    /// room's own key only finds them. A game started again reads only what comes after it.
    /// </summary>
    private async Task<INatsJSConsumer> openInbound(INatsJSContext js, CancellationToken cancel)
    {
        string stream = RoomSubjects.inboundStream(code!);
        string notOpened = $"room {code} is not opened on NATS: the operator opens it with tamsel room-open {code}";
        INatsJSStream found;
        try { found = await unlessRefused(() => js.GetStreamAsync(stream, cancellationToken: cancel).AsTask(), refusedText()); }
        catch (NatsJSApiException e) when (e.Error.ErrCode == RoomInbound.STREAM_NOT_FOUND)
        {
            found = await unlessRefused(() => RoomInbound.makeStream(js, code!, replicas, cancel), notOpened);
            madeStream = true;
        }
        if (RoomInbound.differences(found.Info.Config, RoomInbound.streamConfig(code!, replicas), replicasToo: false) is { Length: > 0 } odd)
            throw new RoomBlockedException($"room {code}'s stream on NATS is not made as a room's is ({odd}): the operator opens it again with tamsel room-open {code} --remake");
        INatsJSConsumer reader;
        try { reader = await unlessRefused(() => js.GetConsumerAsync(stream, RoomSubjects.READER, cancel).AsTask(), refusedText()); }
        catch (NatsJSApiException e) when (e.Error.ErrCode == RoomInbound.CONSUMER_NOT_FOUND)
        {
            reader = await unlessRefused(() => RoomInbound.makeReader(js, code!, cancel), notOpened);
        }
        if (RoomInbound.differences(reader.Info.Config) is { Length: > 0 } oddReader)
            throw new RoomBlockedException($"room {code}'s consumer on NATS is not made as a room's is ({oddReader}): the operator opens it again with tamsel room-open {code} --remake");
        if (freshFrom == 0)
        {
            // a consumer kept from a game before this one still holds what that game did not read: none of it is this game's
            INatsJSStream now = await unlessRefused(() => js.GetStreamAsync(stream, cancellationToken: cancel).AsTask(), refusedText());
            freshFrom = now.Info.State.LastSeq + 1;
        }
        return reader;
    }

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
        tasks.run("acknowledges the read texts and watches for a stalled stream", async () =>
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
                        if (message.Metadata is { } meta && meta.Sequence.Stream < freshFrom)
                        {
                            if (Interlocked.Increment(ref staleDropped) == 1) log.write($"Room {code}: texts pads sent before this game started are left unread");
                        }
                        else hear(message.Headers, message.Data);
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
            services?.stats.dropMalformed();
            return;
        }
        long now = RoomBatch.now();
        Interlocked.Increment(ref heardFromPads.messages);
        Interlocked.Add(ref heardFromPads.texts, texts.Count);
        if (sink is not { } to || services is not { } link) return;
        // one batch at a time, as one receive thread would hand them over
        lock (receiveGate)
        {
            foreach ((string key, ReadOnlyMemory<byte> text, long at) in texts)
            {
                if (!WebSessions.isKeyShaped(key))
                {
                    link.stats.dropMalformed(); // a key of no pad
                    continue;
                }
                // the edge's clock and ours are both set by the network's time; a stamp beyond what the stream keeps is not believed
                long age = Math.Clamp(now - at, 0, (long)INBOUND_KEPT.TotalMicroseconds);
                long ageMs = at == 0 ? 0 : age / 1000;
                if (!byKey.TryGetValue(key, out RoomPad? pad))
                {
                    // a key holds a place only once it joins: its broadcasts are answered without the link keeping anything of it
                    if (isBroadcastOf(text.Span, key))
                    {
                        outgoing.Writer.TryWrite(new RoomText(RoomSubjects.outbound(code!, edge), key, broadcastAnswer));
                        continue;
                    }
                    if (!text.Span.StartsWith(INVENTORY) || byKey.Count >= MOST_PADS || (pad = join(key)) == null)
                    {
                        link.stats.dropMalformed(); // a text of no pad the link holds, or one more than a room keeps
                        continue;
                    }
                    pad.edge = edge;
                    to.received(System.Text.Encoding.ASCII.GetBytes($"{MESSAGETYPE_BROADCAST}:{key}"), pad.number, Arrival.before(ageMs)); // the link meets it as it would have
                }
                pad.edge = edge; // the pad answers by the edge it spoke through last: one that died is left behind
                pad.heardAt = Environment.TickCount64;
                if (at != 0) carriedFor[Interlocked.Increment(ref carriedCount) % carriedFor.Length] = age / 1000.0;
                if (at != 0) meters.carriedFor(age / 1000.0);
                to.received(text.Span, pad.number, Arrival.before(ageMs));
                if (!pad.joined && text.Span.StartsWith(INVENTORY)) pad.joined = link.holdsPhone(pad.number);
            }
        }
    }

    private static readonly byte[] INVENTORY = System.Text.Encoding.ASCII.GetBytes(MESSAGETYPE_CLIENT_INVENTORY + ":");
    private static readonly byte[] BROADCAST = System.Text.Encoding.ASCII.GetBytes(MESSAGETYPE_BROADCAST + ":");

    /// <summary>Whether a text is the broadcast of that key, as the link would answer it.</summary>
    private static bool isBroadcastOf(ReadOnlySpan<byte> text, string key)
    {
        if (!text.StartsWith(BROADCAST)) return false;
        ReadOnlySpan<byte> rest = text[BROADCAST.Length..];
        if (rest.Length != key.Length) return false;
        for (int i = 0; i < rest.Length; i++) if (rest[i] != key[i]) return false;
        return true;
    }

    /// <summary>A pad for a key that joins, numbered by the key; null in the unlikely case its number is another key's.</summary>
    private RoomPad? join(string key)
    {
        Span<byte> digest = stackalloc byte[32];
        System.Security.Cryptography.HMACSHA256.HashData(numbering, System.Text.Encoding.ASCII.GetBytes(key), digest);
        ulong number = services!.senders.at(System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(digest));
        var made = new RoomPad(key, number);
        if (!byNumber.TryAdd(number, made)) return byNumber[number].key == key ? byNumber[number] : null;
        byKey[key] = made;
        return made;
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

/// <summary>
/// A room's inbound stream and the game's consumer of it, with the one configuration every room
/// has: the stream captures the room's inbound subject alone (no sources, mirror or republishing)
/// and keeps its texts in memory for a few seconds; the consumer is pulled, durable and
/// acknowledged a few times a second.
/// </summary>
public static class RoomInbound
{
    public static readonly TimeSpan KEPT = TimeSpan.FromSeconds(10);
    public const long MOST_BYTES = 256L << 20;
    /// <summary>A text read and not acknowledged this long (its pull went with a dropped connection) is read again; the link drops one it has had.</summary>
    public static readonly TimeSpan REDELIVERED_AFTER = TimeSpan.FromSeconds(4);
    public const int MOST_UNACKNOWLEDGED = 100_000;
    /// <summary>The server's codes for what is not there.</summary>
    public const int STREAM_NOT_FOUND = 10059, CONSUMER_NOT_FOUND = 10014;

    public static StreamConfig streamConfig(string code, int replicas) => new(RoomSubjects.inboundStream(code), new[] { RoomSubjects.inbound(code) })
    {
        Storage = StreamConfigStorage.Memory,
        MaxAge = KEPT,
        MaxBytes = MOST_BYTES,
        Discard = StreamConfigDiscard.Old,
        NumReplicas = replicas,
    };

    // acknowledged a few times a second, each acknowledgement for all before it: a text the server
    // handed to a pull that died with its connection comes again, rather than being lost with it
    public static ConsumerConfig readerConfig() => new(RoomSubjects.READER)
    {
        AckPolicy = ConsumerConfigAckPolicy.All,
        AckWait = REDELIVERED_AFTER,
        MaxAckPending = MOST_UNACKNOWLEDGED,
        DeliverPolicy = ConsumerConfigDeliverPolicy.New,
    };

    public static async Task<INatsJSStream> makeStream(INatsJSContext js, string code, int replicas, CancellationToken cancel) =>
        await js.CreateStreamAsync(streamConfig(code, replicas), cancel);

    public static async Task<INatsJSConsumer> makeReader(INatsJSContext js, string code, CancellationToken cancel) =>
        await js.CreateOrUpdateConsumerAsync(RoomSubjects.inboundStream(code), readerConfig(), cancel);

    /// <summary>How a stream found differs from a room's: what it captures, keeps and copies; empty when it does not.</summary>
    public static string differences(StreamConfig have, StreamConfig want, bool replicasToo = true)
    {
        var odd = new List<string>();
        if (!(have.Subjects ?? Array.Empty<string>()).SequenceEqual(want.Subjects ?? Array.Empty<string>())) odd.Add($"subjects {string.Join(" ", have.Subjects ?? Array.Empty<string>())}");
        if (have.Mirror != null) odd.Add("a mirror");
        if (have.Sources is { Count: > 0 }) odd.Add("sources");
        if (have.Republish != null) odd.Add("republishing");
        if (have.Storage != want.Storage) odd.Add($"{have.Storage} storage");
        if (have.MaxAge != want.MaxAge) odd.Add($"kept {have.MaxAge.TotalSeconds:0.#} s");
        if (have.MaxBytes != want.MaxBytes) odd.Add($"at most {have.MaxBytes} bytes");
        if (have.Discard != want.Discard) odd.Add($"discard {have.Discard}");
        if (replicasToo && have.NumReplicas != want.NumReplicas) odd.Add($"{have.NumReplicas} replicas");
        return string.Join(", ", odd);
    }

    /// <summary>How a consumer found differs from the game's: empty when it does not.</summary>
    public static string differences(ConsumerConfig have)
    {
        ConsumerConfig want = readerConfig();
        var odd = new List<string>();
        if (!string.IsNullOrEmpty(have.DeliverSubject)) odd.Add($"it pushes to {have.DeliverSubject}");
        if (!string.IsNullOrEmpty(have.FilterSubject) || have.FilterSubjects is { Count: > 0 }) odd.Add("a filter");
        if (have.AckPolicy != want.AckPolicy) odd.Add($"acknowledgement {have.AckPolicy}");
        if (have.AckWait != want.AckWait) odd.Add($"read again after {have.AckWait.TotalSeconds:0.#} s");
        if (have.MaxAckPending != want.MaxAckPending) odd.Add($"{have.MaxAckPending} unacknowledged");
        return string.Join(", ", odd);
    }
}
