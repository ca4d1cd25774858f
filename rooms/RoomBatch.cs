using System.Globalization;
using System.Threading.Channels;
using NATS.Client.Core;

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
        try
        {
            while (await queue.WaitToReadAsync(cancel))
            {
                for (int n = 0; n < MOST * 16 && queue.TryRead(out RoomText text); n++)
                {
                    if (!batches.TryGetValue(text.subject, out Pending? batch)) batches[text.subject] = batch = new Pending();
                    batch.add(text);
                    if (batch.count >= MOST) await publish(connection(), text.subject, batches, also, counts, cancel);
                }
                foreach (string subject in batches.Keys.ToList()) await publish(connection(), subject, batches, also, counts, cancel);
            }
        }
        catch (OperationCanceledException) { }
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
        var headers = new NatsHeaders { [RoomSubjects.PADS] = string.Join(",", batch.keys), [RoomSubjects.LENGTHS] = string.Join(",", batch.lengths) };
        if (batch.stamps.Count == batch.count) headers[RoomSubjects.AT] = string.Join(",", batch.stamps);
        if (also != null) foreach (var (name, value) in also) headers[name] = value;
        try
        {
            await connection.PublishAsync(subject, batch.data.ToArray(), headers: headers, cancellationToken: cancel);
            Interlocked.Add(ref counts.texts, batch.count);
            Interlocked.Increment(ref counts.messages);
        }
        catch (NatsException) { }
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
