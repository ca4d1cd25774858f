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
        try
        {
            while (await queue.WaitToReadAsync(cancel))
            {
                for (int n = 0; n < MOST * 16 && queue.TryRead(out RoomText text); n++)
                {
                    if (!batches.TryGetValue(text.subject, out Pending? batch)) batches[text.subject] = batch = new Pending();
                    batch.add(text);
                    if (batch.count >= MOST) await publish(connection(), text.subject, batches, also, counts, stored, cancel);
                }
                foreach (string subject in batches.Keys.ToList()) await publish(connection(), subject, batches, also, counts, stored, cancel);
                foreach (var (subject, sender) in stored)
                    if (sender.idle) { sender.batches.Writer.TryComplete(); stored.Remove(subject); } // a room gone quiet: its sender ends
            }
        }
        catch (OperationCanceledException) { }
        finally
        {
            foreach (StoredSender sender in stored.Values) sender.batches.Writer.TryComplete();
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

    private static async Task publish(NatsConnection? connection, string subject, Dictionary<string, Pending> batches, NatsHeaders? also, Counts counts, Dictionary<string, StoredSender> stored, CancellationToken cancel)
    {
        if (!batches.Remove(subject, out Pending? batch) || connection == null) return; // NATS away: lost, as datagrams on a bad network
        var headers = new NatsHeaders { [RoomSubjects.PADS] = string.Join(",", batch.keys), [RoomSubjects.LENGTHS] = string.Join(",", batch.lengths) };
        if (batch.stamps.Count == batch.count) headers[RoomSubjects.AT] = string.Join(",", batch.stamps);
        if (also != null) foreach (var (name, value) in also) headers[name] = value;
        if (subject.EndsWith(INBOUND, StringComparison.Ordinal))
        {
            if (!stored.TryGetValue(subject, out StoredSender? sender)) stored[subject] = sender = new StoredSender(subject, counts, cancel);
            sender.batches.Writer.TryWrite(new Stored(connection, batch.data.ToArray(), headers, batch.count, batch.stamps.Count > 0 ? batch.stamps[0] : now()));
            return;
        }
        try
        {
            await connection.PublishAsync(subject, batch.data.ToArray(), headers: headers, cancellationToken: cancel);
            Interlocked.Add(ref counts.texts, batch.count);
            Interlocked.Increment(ref counts.messages);
        }
        catch (NatsException) { }
    }

    private const string INBOUND = ".in";

    private sealed record Stored(NatsConnection connection, byte[] data, NatsHeaders headers, int count, long oldest);

    /// <summary>
    /// A room's inbound texts go into its stream, and are sent again until the stream has them: a
    /// NATS node that dies with the stream's leader leaves the stream without one for some
    /// seconds, and a text published meanwhile would be lost, its press counted only when the pad
    /// says it again, seconds late. Each room's batches go in order, one after another, each with
    /// an id the stream knows again, so a batch sent twice is kept once; the stamps ride along, so
    /// a text the stream took late still counts from when the edge took it. One whose oldest text
    /// is older than the stream keeps texts is moot, and dropped. A room with no stream (no game
    /// opened it) is not waited for.
    /// </summary>
    private sealed class StoredSender
    {
        public readonly Channel<Stored> batches = Channel.CreateBounded<Stored>(new BoundedChannelOptions(4096) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
        private static readonly TimeSpan WAIT_FOR_STORE = TimeSpan.FromSeconds(1), AGAIN_AFTER = TimeSpan.FromMilliseconds(100), IDLE_AFTER = TimeSpan.FromMinutes(1);
        private long sent, usedAt = Environment.TickCount64;
        private volatile bool storing;

        /// <summary>Whether it has had nothing to send for a while, and sends nothing now.</summary>
        public bool idle => !storing && batches.Reader.Count == 0 && Environment.TickCount64 - Interlocked.Read(ref usedAt) > IDLE_AFTER.TotalMilliseconds;

        public StoredSender(string subject, Counts counts, CancellationToken cancel) => _ = Task.Run(async () =>
        {
            try
            {
                while (await batches.Reader.WaitToReadAsync(cancel))
                {
                    storing = true;
                    while (batches.Reader.TryRead(out Stored? batch))
                    {
                        Interlocked.Exchange(ref usedAt, Environment.TickCount64);
                        if (!await store(subject, batch, cancel)) continue;
                        Interlocked.Add(ref counts.texts, batch.count);
                        Interlocked.Increment(ref counts.messages);
                    }
                    storing = false;
                }
            }
            catch (OperationCanceledException) { }
        });

        private async Task<bool> store(string subject, Stored batch, CancellationToken cancel)
        {
            INatsJSContext js = batch.connection.CreateJetStreamContext();
            var opts = new NatsJSPubOpts { MsgId = $"{Environment.ProcessId}-{GetHashCode()}-{++sent}", RetryAttempts = 1 };
            while (true)
            {
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                wait.CancelAfter(WAIT_FOR_STORE);
                try
                {
                    PubAckResponse ack = await js.PublishAsync(subject, batch.data, opts: opts, headers: batch.headers, cancellationToken: wait.Token);
                    ack.EnsureSuccess();
                    return true;
                }
                catch (NatsJSDuplicateMessageException) { return true; } // the first try got there after all
                catch (NatsNoRespondersException) { return false; } // no stream takes the room's texts: none is kept for a game
                catch (Exception e) when (e is NatsException or TimeoutException or OperationCanceledException && !cancel.IsCancellationRequested)
                {
                    if (now() - batch.oldest > RoomInbound.KEPT.TotalMicroseconds) return false;
                    await Task.Delay(AGAIN_AFTER, cancel);
                }
            }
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
