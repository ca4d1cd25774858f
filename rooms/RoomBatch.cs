using System.Globalization;
using System.Threading.Channels;
using NATS.Client.Core;
using NATS.Client.JetStream;
using NATS.Client.JetStream.Models;
using NATS.Net;

namespace Tamsel.Rooms;

/// <summary>One pad's text on its way through NATS: the pad's key, the text, and (inbound) when the edge took it, in Unix microseconds.</summary>
public readonly record struct RoomText(string subject, string key, byte[] data, long at = 0);

/// <summary>
/// Several texts in one NATS message, each still one whole text: the pads' keys, each text's
/// length in bytes and (inbound) each one's arrival at the edge ride in the headers, in order,
/// comma-separated. Both ways batch what waits at the moment; none is held back for company.
/// </summary>
public static class RoomBatch
{
    /// <summary>The most texts one NATS message carries.</summary>
    public const int MOST = 256;

    /// <summary>The stamp an edge gives a text as it takes it: Unix time in microseconds (the game and the edges keep the network's time).</summary>
    public static long now() => (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / 10;

    /// <summary>How many texts went, in how many NATS messages.</summary>
    public sealed class Counts
    {
        public long texts, messages;
    }

    /// <summary>Publishes what waits in <paramref name="queue"/>, one message per subject and at most <see cref="MOST"/> texts each, until cancelled.</summary>
    public static async Task send(ChannelReader<RoomText> queue, Func<NatsConnection?> connection, NatsHeaders? also, Counts counts, CancellationToken cancel)
    {
        var batches = new Dictionary<string, Pending>(StringComparer.Ordinal);
        var stored = new Dictionary<string, StoredSender>(StringComparer.Ordinal);
        var retired = new List<StoredSender>();
        try
        {
            while (await queue.WaitToReadAsync(cancel))
            {
                for (int n = 0; n < MOST * 16 && queue.TryRead(out RoomText text); n++)
                {
                    if (text.subject.EndsWith(INBOUND, StringComparison.Ordinal)) // a room's texts into its stream, each room's by a sender of its own
                    {
                        if (!stored.TryGetValue(text.subject, out StoredSender? sender)) stored[text.subject] = sender = new StoredSender(text.subject, connection, also, counts, cancel);
                        sender.texts.Writer.TryWrite(text);
                        continue;
                    }
                    if (!batches.TryGetValue(text.subject, out Pending? batch)) batches[text.subject] = batch = new Pending();
                    batch.add(text);
                    if (batch.count >= MOST) await publish(connection(), text.subject, batches, also, counts, cancel);
                }
                foreach (string subject in batches.Keys.ToList()) await publish(connection(), subject, batches, also, counts, cancel);
                foreach (var (subject, sender) in stored)
                    if (sender.idle) { sender.texts.Writer.TryComplete(); stored.Remove(subject); retired.Add(sender); } // a room gone quiet: its sender ends
            }
        }
        catch (OperationCanceledException) { }
        finally
        {
            foreach (StoredSender sender in stored.Values) sender.texts.Writer.TryComplete();
            foreach (StoredSender sender in stored.Values.Concat(retired)) await sender.ended();
        }
    }

    private sealed class Pending
    {
        public readonly List<string> keys = new();
        public readonly List<int> lengths = new();
        public readonly List<long> stamps = new();
        public readonly MemoryStream data = new();
        public int count => keys.Count;

        public void add(RoomText text)
        {
            keys.Add(text.key);
            lengths.Add(text.data.Length);
            if (text.at != 0) stamps.Add(text.at);
            data.Write(text.data);
        }
    }

    private static async Task publish(NatsConnection? connection, string subject, Dictionary<string, Pending> batches, NatsHeaders? also, Counts counts, CancellationToken cancel)
    {
        if (!batches.Remove(subject, out Pending? batch) || connection == null) return; // NATS away: lost, as datagrams on a bad network
        NatsHeaders headers = headersOf(batch, also);
        try
        {
            await connection.PublishAsync(subject, batch.data.ToArray(), headers: headers, cancellationToken: cancel);
            Interlocked.Add(ref counts.texts, batch.count);
            Interlocked.Increment(ref counts.messages);
        }
        catch (NatsException) { }
    }

    private static NatsHeaders headersOf(Pending batch, NatsHeaders? also)
    {
        var headers = new NatsHeaders { [RoomSubjects.PADS] = string.Join(",", batch.keys), [RoomSubjects.LENGTHS] = string.Join(",", batch.lengths) };
        if (batch.stamps.Count == batch.count) headers[RoomSubjects.AT] = string.Join(",", batch.stamps);
        if (also != null) foreach (var (name, value) in also) headers[name] = value;
        return headers;
    }

    private const string INBOUND = ".in";

    /// <summary>
    /// A room's inbound texts go into its stream, and are sent again until the stream has them: a
    /// NATS node that dies with the stream's leader leaves the stream without one for some
    /// seconds, and a text published meanwhile would be lost, its press counted only when the pad
    /// says it again, seconds late. Each room's messages go out one after another, as plain
    /// publishes that ask the stream's word on a reply subject of their own (the publish needs no
    /// thread of a busy edge's pool to go out), each once the one before was taken: a later one
    /// taken first would make the game drop the earlier as stale. While one waits, the next
    /// gathers what comes meanwhile. Each carries an id the stream knows again, so one sent twice
    /// is kept once; one the stream did not take is sent again; the stamps ride along, so a text
    /// the stream took late still counts from when the edge took it. One whose oldest text is
    /// older than <see cref="GIVE_UP_AFTER"/> is dropped.
    /// </summary>
    private sealed class StoredSender
    {
        public readonly Channel<RoomText> texts = Channel.CreateBounded<RoomText>(new BoundedChannelOptions(MOST * 256) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
        private static readonly TimeSpan WAIT_FOR_STORE = TimeSpan.FromSeconds(2), AGAIN_AFTER = TimeSpan.FromMilliseconds(100), IDLE_AFTER = TimeSpan.FromMinutes(1);
        /// <summary>A text the stream has not taken this long after its edge took it is not sent again: its question is long over.</summary>
        public static readonly TimeSpan GIVE_UP_AFTER = TimeSpan.FromSeconds(30);
        /// <summary>Messages awaiting the stream's word at once: one, so none overtakes another (more would overtake one sent while the stream had no leader).</summary>
        private const int MOST_AWAITED = 1;
        private readonly string subject, sender = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        private readonly Func<NatsConnection?> connection;
        private readonly NatsHeaders? also;
        private readonly Counts counts;
        private readonly Queue<Flight> flying = new();
        private readonly System.Collections.Concurrent.ConcurrentDictionary<long, Flight> awaited = new();
        private NatsConnection? listening;
        private string replies = "";
        private long sent, usedAt = Environment.TickCount64;
        private volatile bool storing;

        /// <summary>Whether it has had nothing to send for a while, and sends nothing now.</summary>
        public bool idle => !storing && texts.Reader.Count == 0 && Environment.TickCount64 - Interlocked.Read(ref usedAt) > IDLE_AFTER.TotalMilliseconds;

        /// <summary>One message on its way into the stream, and the stream's word on it.</summary>
        private sealed class Flight(long id, byte[] data, NatsHeaders headers, int count, long oldest)
        {
            public readonly long id = id, oldest = oldest;
            public readonly byte[] data = data;
            public readonly NatsHeaders headers = headers;
            public readonly int count = count;
            public TaskCompletionSource<bool> word = new(TaskCreationOptions.RunContinuationsAsynchronously);
            public long sentAt;
            public bool taken => word.Task.IsCompletedSuccessfully && word.Task.Result;
            public bool refused => word.Task.IsCompletedSuccessfully && !word.Task.Result;
            public bool overdue => !word.Task.IsCompleted && Environment.TickCount64 - sentAt > WAIT_FOR_STORE.TotalMilliseconds;
        }

        public StoredSender(string subject, Func<NatsConnection?> connection, NatsHeaders? also, Counts counts, CancellationToken cancel)
        {
            (this.subject, this.connection, this.also, this.counts) = (subject, connection, also, counts);
            life = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            tasks.run("sends one room's texts into its stream, in order", () => run(cancel));
        }

        /// <summary>This sender's tasks: its sending, and its hearing of the stream's words.</summary>
        private readonly OwnedTasks tasks = new();

        /// <summary>Once its texts are completed or its token cancelled: waits, a little at most, for its tasks to end.</summary>
        public Task ended() => tasks.endAsync(TimeSpan.FromSeconds(2));

        /// <summary>Ends the listening to the stream's words when the sender ends.</summary>
        private readonly CancellationTokenSource life;

        /// <summary>The stream's words come on a subject of this sender's, one reply subject per message.</summary>
        private async Task<bool> listen(NatsConnection nats, CancellationToken cancel)
        {
            if (listening == nats) return true;
            try
            {
                string prefix = $"{nats.Opts.InboxPrefix}.stored.{sender}";
                INatsSub<byte[]> sub = await nats.SubscribeCoreAsync<byte[]>(prefix + ".*", cancellationToken: cancel);
                (listening, replies) = (nats, prefix);
                tasks.run("hears the stream's word on each text sent", async () =>
                {
                    try
                    {
                        await foreach (NatsMsg<byte[]> word in sub.Msgs.ReadAllAsync(life.Token))
                            if (long.TryParse(word.Subject.AsSpan(word.Subject.LastIndexOf('.') + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long id) && awaited.TryRemove(id, out Flight? f))
                                f.word.TrySetResult(word.Data is { Length: > 0 } d && !System.Text.Encoding.UTF8.GetString(d).Contains("\"error\"", StringComparison.Ordinal)); // no data: no stream took it (no leader)
                    }
                    catch (OperationCanceledException) { }
                    finally { await sub.DisposeAsync(); }
                });
                return true;
            }
            catch (NatsException) { return false; }
        }

        private async Task send(NatsConnection nats, Flight f, CancellationToken cancel)
        {
            f.word = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            f.sentAt = Environment.TickCount64;
            awaited[f.id] = f;
            try { await nats.PublishAsync(subject, f.data, headers: f.headers, replyTo: $"{replies}.{f.id}", cancellationToken: cancel); }
            catch (NatsException) { f.word.TrySetResult(false); }
        }

        private async Task run(CancellationToken cancel)
        {
            try
            {
                while (!cancel.IsCancellationRequested)
                {
                    storing = flying.Count > 0;
                    if (flying.Count == 0 && !await texts.Reader.WaitToReadAsync(cancel)) return;
                    storing = true;
                    Interlocked.Exchange(ref usedAt, Environment.TickCount64);
                    NatsConnection? nats = connection();
                    bool heard = nats != null && await listen(nats, cancel);
                    // nothing new goes while one the stream did not take waits to go again: it would overtake it
                    while (flying.Count < MOST_AWAITED && texts.Reader.TryPeek(out _) && !flying.Any(f => f.refused || f.overdue))
                    {
                        var batch = new Pending();
                        while (batch.count < MOST && texts.Reader.TryRead(out RoomText text)) batch.add(text);
                        if (!heard) continue; // NATS away: lost, as datagrams on a bad network
                        NatsHeaders headers = headersOf(batch, also);
                        long id = ++sent;
                        headers["Nats-Msg-Id"] = $"{sender}-{id}";
                        var flight = new Flight(id, batch.data.ToArray(), headers, batch.count, batch.stamps.Count > 0 ? batch.stamps[0] : now());
                        flying.Enqueue(flight);
                        await send(nats!, flight, cancel);
                    }
                    if (flying.Count == 0) continue;
                    Flight first = flying.Peek();
                    if (!first.word.Task.IsCompleted)
                    {
                        long left = Math.Max(1, (long)WAIT_FOR_STORE.TotalMilliseconds - (Environment.TickCount64 - first.sentAt));
                        bool sending = flying.Count < MOST_AWAITED && !texts.Reader.Completion.IsCompleted && !flying.Any(f => f.refused || f.overdue);
                        Task more = sending ? texts.Reader.WaitToReadAsync(cancel).AsTask() : first.word.Task;
                        await Task.WhenAny(first.word.Task, more, Task.Delay(TimeSpan.FromMilliseconds(left), cancel));
                    }
                    if (first.taken)
                    {
                        flying.Dequeue();
                        Interlocked.Add(ref counts.texts, first.count);
                        Interlocked.Increment(ref counts.messages);
                        continue;
                    }
                    if (!first.refused && !first.overdue) continue; // more to send meanwhile
                    if (now() - first.oldest > GIVE_UP_AFTER.TotalMicroseconds)
                    {
                        flying.Dequeue(); // long moot
                        awaited.TryRemove(first.id, out _);
                        continue;
                    }
                    // the stream did not take it (no leader, say): it and each after it not taken go again, in order
                    await Task.Delay(AGAIN_AFTER, cancel);
                    if (connection() is not { } again || !await listen(again, cancel)) continue;
                    foreach (Flight f in flying)
                        if (f.refused || f.overdue) await send(again, f, cancel);
                }
            }
            catch (OperationCanceledException) { }
            finally { life.Cancel(); } // its listening ends with it
        }
    }

    /// <summary>
    /// The texts of one message, each with its key and stamp (0 when the message has none); an
    /// empty list when it does not add up, so a malformed batch is dropped whole.
    /// </summary>
    public static List<(string key, ReadOnlyMemory<byte> text, long at)> split(NatsHeaders? headers, byte[]? data)
    {
        var texts = new List<(string, ReadOnlyMemory<byte>, long)>();
        string? keys = headers?[RoomSubjects.PADS].ToString(), lengths = headers?[RoomSubjects.LENGTHS].ToString(), stamps = headers?[RoomSubjects.AT].ToString();
        if (string.IsNullOrEmpty(keys) || string.IsNullOrEmpty(lengths) || data == null) return texts;
        string[] pads = keys.Split(','), sizes = lengths.Split(','), ats = string.IsNullOrEmpty(stamps) ? Array.Empty<string>() : stamps.Split(',');
        if (pads.Length != sizes.Length || (ats.Length != 0 && ats.Length != pads.Length)) return texts;
        int start = 0;
        for (int i = 0; i < pads.Length; i++)
        {
            if (!int.TryParse(sizes[i], NumberStyles.None, CultureInfo.InvariantCulture, out int length) || start + length > data.Length) { texts.Clear(); return texts; }
            long at = 0;
            if (ats.Length != 0 && !long.TryParse(ats[i], NumberStyles.None, CultureInfo.InvariantCulture, out at)) { texts.Clear(); return texts; }
            texts.Add((pads[i], data.AsMemory(start, length), at));
            start += length;
        }
        if (start != data.Length) texts.Clear();
        return texts;
    }
}
