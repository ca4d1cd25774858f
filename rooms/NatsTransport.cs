using System.Collections.Concurrent;
using System.Threading.Channels;
using NATS.Client.Core;
using NATS.Client.JetStream;
using NATS.Client.JetStream.Models;
using NATS.Client.KeyValueStore;
using NATS.Net;
using Tamsel.Core;
using Tamsel.Web;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Rooms;

/// <summary>
/// The game's end of a room: pads anywhere reach an edge, the edge puts their texts on the room's
/// inbound subject, and this transport hands each to the link as a pad known by its key, as the
/// web transport does for pads on the game's own network; what the link sends a pad goes out on
/// the room's outbound subject of the edge the pad last spoke through. The room's code is held in
/// a key-value bucket whose entries live for <see cref="ROOM_LIFE"/>; the game renews it while it
/// runs and gives it up when it stops. NATS out of reach is said on the big screen and tried
/// again; the link's other transports play on.
/// </summary>
public sealed partial class NatsTransport : LinkTransport
{
    /// <summary>How long a room lives without its game renewing it (the bucket's max age).</summary>
    public static readonly TimeSpan ROOM_LIFE = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan RENEW_EVERY = TimeSpan.FromSeconds(10);
    /// <summary>Pads of rooms are numbered from here: beyond every address, and beyond the web pads'.</summary>
    private const ulong FIRST_NUMBER = 2UL << 32;

    private readonly NatsPlace place;
    private readonly string asked;
    private readonly string? publicUrl;
    private readonly string tokenFolder;
    /// <summary>Replicas of the rooms' bucket when this game makes it (3 in a cluster of 3).</summary>
    public int replicas = 1;

    private NatsConnection? nats;
    private INatsKVStore? rooms;
    private CancellationTokenSource? stop;
    private Task? reading, writing, renewing;
    private readonly ConcurrentDictionary<string, RoomPad> byKey = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<ulong, RoomPad> byNumber = new();
    private Channel<RoomText> outgoing = newQueue();
    private readonly object receiveGate = new();
    private long made;
    private string token = "";
    private volatile JoinProblem? failure;

    /// <summary>The room's code, once the game holds it.</summary>
    public string? code { get; private set; }

    /// <param name="place">The NATS servers the room is held on.</param>
    /// <param name="room">A code, or "new" for one drawn at random.</param>
    /// <param name="publicUrl">Where phones open the pads (the edges' public origin); the join URL adds the room.</param>
    /// <param name="tokenFolder">Where the game keeps what proves a room is its own, so that a game started again takes its code back.</param>
    public NatsTransport(NatsPlace place, string room, string? publicUrl, string? tokenFolder = null)
    {
        this.place = place;
        asked = room;
        this.publicUrl = publicUrl?.TrimEnd('/');
        this.tokenFolder = tokenFolder ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "tamsel", "rooms");
    }

    private static Channel<RoomText> newQueue() =>
        Channel.CreateBounded<RoomText>(new BoundedChannelOptions(4096) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });

    public override string? joinUrl => code != null && publicUrl != null && failure == null ? $"{publicUrl}/?room={code}" : null;

    public override JoinProblem? joinProblem => failure;

    /// <summary>A pad of the room: its key, the sender number the link knows it by, and the edge it last spoke through.</summary>
    private sealed class RoomPad(string key, ulong number) : PhoneRoute
    {
        public readonly string key = key;
        public readonly ulong number = number;
        public volatile string edge = "";
        /// <summary>When a text of it last came (<see cref="Environment.TickCount64"/>).</summary>
        public long heardAt = Environment.TickCount64;
        /// <summary>The values of the last backchannel datagram that went to it, and when.</summary>
        public byte[] lastValues = Array.Empty<byte>();
        public long lastValuesAt;
    }

    /// <summary>
    /// A pad across the internet hears the game's values when one changes, and otherwise this often
    /// (the pass to every phone runs 30 times a second): each datagram still carries every value,
    /// and the pad keeps the newest by its packet number, so one left out loses nothing.
    /// </summary>
    public static readonly TimeSpan SAME_VALUES_EVERY = TimeSpan.FromMilliseconds(250);
    private static readonly byte[] BACKCHANNEL = System.Text.Encoding.ASCII.GetBytes(MESSAGETYPE_BACKCHANNEL_DATA + ":");

    /// <summary>Whether a backchannel datagram says nothing new to that pad, so soon after the last: it need not cross the internet.</summary>
    private static bool sameAsLately(RoomPad pad, ReadOnlySpan<byte> datagram)
    {
        if (!datagram.StartsWith(BACKCHANNEL)) return false;
        ReadOnlySpan<byte> rest = datagram[BACKCHANNEL.Length..];
        int colon = rest.IndexOf((byte)':');
        ReadOnlySpan<byte> values = colon < 0 ? rest : rest[(colon + 1)..]; // the values without the packet number
        long now = Environment.TickCount64;
        if (values.SequenceEqual(pad.lastValues) && now - pad.lastValuesAt < SAME_VALUES_EVERY.TotalMilliseconds) return true;
        pad.lastValues = values.ToArray();
        pad.lastValuesAt = now;
        return false;
    }

    /// <summary>Datagrams left out because they said nothing new (for the figures).</summary>
    public long leftOut => Interlocked.Read(ref sameValuesLeftOut);
    private long sameValuesLeftOut;

    protected override void start(LinkStartup link)
    {
        close();
        if (!link.isGame) throw new InvalidOperationException("a room is a game's; a phone reaches it through an edge");
        string? wanted = asked.Equals("new", StringComparison.OrdinalIgnoreCase) ? RoomCode.draw() : RoomCode.read(asked);
        code = wanted ?? throw new ArgumentException(RoomCode.why(asked));
        stop = new CancellationTokenSource();
        outgoing = newQueue();
        token = tokenFor(code);
        // the first connection is waited for, so that a code another game holds ends this start with the reason
        CancellationToken cancel = stop.Token;
        Task<bool> first = connect(cancel);
        Task.WhenAny(first, Task.Delay(TimeSpan.FromSeconds(5))).Wait();
        if (first.IsCompleted && first.GetAwaiter().GetResult()) // a code another game holds throws here
        {
            renewing = Task.Run(() => renew(cancel));
            return;
        }
        failure = refusal != null ? new JoinProblem("room-refused", $"Phones can't join: NATS at {place} does not let this game hold room {code} (its key is for another room?); trying again", place.ToString()!, code ?? "")
            : unreachable();
        log.write(refusal != null ? $"Room {code}: NATS refused what the game must do to hold it ({refusal}); the game plays on and tries again"
            : $"Room {code}: NATS at {place} is out of reach; the game plays on and tries again");
        renewing = Task.Run(async () =>
        {
            try
            {
                if (await first) { await renew(cancel); return; } // the first try, slow, got there after all
            }
            catch (RoomTakenException e)
            {
                failure = taken(e);
                log.write($"Room {code}: {e.Message}");
                return;
            }
            await keepTrying(cancel);
        });
    }

    /// <summary>Connects, holds the room and starts hearing it; false while NATS cannot be reached. Throws when another live game holds the code.</summary>
    private async Task<bool> connect(CancellationToken cancel)
    {
        var connection = new NatsConnection(place.options("tamsel game " + code, NatsPermissions.gameInbox(code!)));
        connection.ServerError += noteRefusal;
        watch(connection);
        INatsJSConsumer inbound;
        try
        {
            await connection.ConnectAsync();
            INatsKVContext kv = connection.CreateKeyValueStoreContext();
            INatsKVStore bucket;
            try { bucket = await kv.GetStoreAsync(RoomSubjects.BUCKET, cancel); }
            catch (NatsJSApiException e) when (e.Error.Code == 404) // the first game makes it; a game may not change it
            {
                bucket = await kv.CreateStoreAsync(new NatsKVConfig(RoomSubjects.BUCKET) { MaxAge = ROOM_LIFE, NumberOfReplicas = replicas }, cancel);
            }
            await claim(bucket, cancel);
            inbound = await openInbound(connection.CreateJetStreamContext(), cancel);
            (nats, rooms) = (connection, bucket);
        }
        catch (RoomTakenException)
        {
            await connection.DisposeAsync();
            throw;
        }
        catch (Exception e) when (e is NatsException or TimeoutException or OperationCanceledException or System.Net.Sockets.SocketException)
        {
            await connection.DisposeAsync();
            return false;
        }
        failure = null;
        reading = Task.Run(() => read(connection, inbound, cancel));
        _ = Task.Run(() => answerPictures(connection, cancel));
        writing = Task.Run(() => RoomBatch.send(outgoing.Reader, () => nats, null, sentToPads, cancel));
        log.write($"Room {code} is open on NATS at {place}{(publicUrl != null ? $"; phones join at {publicUrl}/?room={code}" : "")}");
        return true;
    }

    /// <summary>
    /// What the bucket holds for the room: a digest of the game's token, so that whoever may read
    /// the bucket (every edge) learns nothing that would let it take the room.
    /// </summary>
    private string held => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(token)));

    private volatile string? refusal;
    /// <summary>A server that refuses what the game asked (its key may not hold this room) says so, and the game says it too.</summary>
    private ValueTask noteRefusal(object? sender, NatsServerErrorEventArgs e)
    {
        if (e.Error.Contains("Permissions Violation", StringComparison.OrdinalIgnoreCase)) refusal = e.Error;
        return ValueTask.CompletedTask;
    }

    /// <summary>The room is this game's when nobody holds it, or when what holds it is this game's own token (a game started again).</summary>
    private async Task claim(INatsKVStore bucket, CancellationToken cancel)
    {
        try
        {
            await bucket.CreateAsync(code!, held, cancellationToken: cancel);
            return;
        }
        catch (NatsKVCreateException) { }
        try
        {
            NatsKVEntry<string> holder = await bucket.GetEntryAsync<string>(code!, cancellationToken: cancel);
            if (holder.Value != held) throw new RoomTakenException(code!);
            await bucket.UpdateAsync(code!, held, holder.Revision, cancellationToken: cancel);
        }
        catch (NatsKVKeyDeletedException) { await bucket.PutAsync(code!, held, cancellationToken: cancel); }
        catch (NatsKVKeyNotFoundException) { await bucket.PutAsync(code!, held, cancellationToken: cancel); }
    }

    /// <summary>What proves the room is this game's: made once per code and kept for the user alone.</summary>
    private string tokenFor(string room)
    {
        string file = Path.Combine(tokenFolder, room);
        try
        {
            if (File.Exists(file)) return File.ReadAllText(file).Trim();
            Directory.CreateDirectory(tokenFolder);
            string made = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var writer = new StreamWriter(file, System.Text.Encoding.ASCII, options)) writer.Write(made);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)); // this run's own: a restart waits for the room to lapse
        }
    }

    private async Task keepTrying(CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(2), cancel);
                if (await connect(cancel)) { await renew(cancel); return; }
            }
            catch (RoomTakenException e)
            {
                failure = taken(e);
                log.write($"Room {code}: {e.Message}");
                return;
            }
            catch (OperationCanceledException) { return; }
        }
    }

    private static JoinProblem taken(RoomTakenException e) => new("room-taken", $"Phones can't join: {e.Message}", e.Message);

    private JoinProblem unreachable() => new("room-unreachable", $"Phones can't reach room {code}: NATS at {place} is out of reach; trying again", code ?? "", place.ToString()!);

    /// <summary>The most pads a room keeps in mind; past it a new key is not heard until silent ones are forgotten.</summary>
    public const int MOST_PADS = 50_000;
    /// <summary>A pad silent this long is forgotten here: the link has long given up its seat.</summary>
    public static readonly TimeSpan FORGET_AFTER = TimeSpan.FromMinutes(30);

    private void forgetSilent()
    {
        long now = Environment.TickCount64;
        foreach (RoomPad pad in byKey.Values)
            if (now - Volatile.Read(ref pad.heardAt) > FORGET_AFTER.TotalMilliseconds && byKey.TryRemove(pad.key, out _)) byNumber.TryRemove(pad.number, out _);
    }

    /// <summary>Keeps the room alive while the game runs; a NATS that went away is said, and the client finds it again.</summary>
    private async Task renew(CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(RENEW_EVERY, cancel);
                forgetSilent();
                if (rooms != null) await rooms.PutAsync(code!, held, cancellationToken: cancel);
                failure = null;
            }
            catch (OperationCanceledException) { return; }
            catch (Exception e) when (e is NatsException or TimeoutException)
            {
                failure = unreachable();
                log.write($"Room {code}: NATS is out of reach ({e.Message}); trying again");
            }
        }
    }

    /// <summary>An edge asks for a picture by name: the game's pictures answer (only names they know), or an empty reply.</summary>
    private async Task answerPictures(NatsConnection connection, CancellationToken cancel)
    {
        try
        {
            await foreach (NatsMsg<byte[]> asked in connection.SubscribeAsync<byte[]>(RoomSubjects.pictures(code!), cancellationToken: cancel))
            {
                string name = asked.Data is { Length: > 0 and <= 256 } d ? System.Text.Encoding.UTF8.GetString(d) : "";
                PadFile? file = name.Length > 0 ? sink?.picture(name) : null;
                try
                {
                    if (file == null) await asked.ReplyAsync(Array.Empty<byte>(), cancellationToken: cancel);
                    else await asked.ReplyAsync(file.body, headers: new NatsHeaders { [RoomSubjects.TYPE] = file.type }, cancellationToken: cancel);
                }
                catch (NatsException e) { log.write($"Room {code}: the picture {name} could not go to an edge ({e.Message})"); } // larger than NATS carries, say
            }
        }
        catch (OperationCanceledException) { }
    }

    public override void close()
    {
        CancellationTokenSource? was = stop;
        stop = null;
        if (was == null) return;
        log.write(totals());
        try
        {
            // the room ends with its game: only while it is still this game's (one that lapsed may be another's now)
            if (rooms != null && code != null && rooms.GetEntryAsync<string>(code).AsTask() is var holder && holder.Wait(TimeSpan.FromSeconds(2)) && holder.Result.Value == held)
            {
                rooms.DeleteAsync(code).AsTask().Wait(TimeSpan.FromSeconds(2));
                nats?.CreateJetStreamContext().DeleteStreamAsync(RoomSubjects.inboundStream(code)).AsTask().Wait(TimeSpan.FromSeconds(2));
            }
        }
        catch (Exception e) when (e is AggregateException or NatsException) { }
        was.Cancel();
        outgoing.Writer.TryComplete();
        foreach (Task? t in new[] { reading, writing, renewing }) try { t?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        nats?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
        (nats, rooms, reading, writing, renewing) = (null, null, null, null, null);
        byKey.Clear();
        byNumber.Clear();
        endOperations();
    }

    // the link's side

    public override string senderText(ulong sender) => byNumber.TryGetValue(sender, out RoomPad? pad) ? pad.key : base.senderText(sender);

    protected override PhoneRoute? openRoute(PhoneEntry phone) => byNumber.GetValueOrDefault(phone.addressKey);

    /// <summary>
    /// Pads across the internet take one backchannel pass in three (ten a second where the link
    /// passes thirty): a change reaches them within a tenth of a second, and the game builds no
    /// datagram for a crowd far away in the other passes.
    /// </summary>
    public const int PASS_EVERY = 3;

    protected override bool takesPass(int pass) => pass % PASS_EVERY == 0;

    protected override void sendToPhone(PhoneEntry phone, ReadOnlySpan<byte> datagram)
    {
        if (phone.route is not RoomPad pad || code == null) throw new InvalidOperationException($"no room route for {WireAddress.shown(phone.address)}");
        if (sameAsLately(pad, datagram))
        {
            Interlocked.Increment(ref sameValuesLeftOut);
            return;
        }
        outgoing.Writer.TryWrite(new RoomText(RoomSubjects.outbound(code, pad.edge), pad.key, datagram.ToArray()));
    }

    protected override void broadcast(ReadOnlySpan<byte> datagram) => throw new NotSupportedException("a room carries a game's pads; it is not a phone's");
    protected override void useGame(string address) => throw new NotSupportedException("a room carries a game's pads; it is not a phone's");
    protected override void sendToGame(ReadOnlySpan<byte> datagram) => throw new NotSupportedException("a room carries a game's pads; it is not a phone's");
}
