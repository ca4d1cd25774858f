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
public sealed partial class NatsTransport : IGameTransport
{
    /// <summary>How long a room lives without its game renewing it (the bucket's max age).</summary>
    public static readonly TimeSpan ROOM_LIFE = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan RENEW_EVERY = TimeSpan.FromSeconds(10);
    private ILinkSink? sink;
    private LinkServices? services;
    private LinkLog log => services?.log ?? orphanLog;
    private static readonly LinkLog orphanLog = new();

    private readonly NatsPlace place;
    private readonly string asked;
    private readonly string? publicUrl;
    private readonly string tokenFolder;
    /// <summary>Replicas of the rooms' bucket when this game makes it (3 in a cluster of 3).</summary>
    public int replicas = 1;

    private NatsConnection? nats;
    private INatsKVStore? rooms;
    private CancellationTokenSource? stopping;
    /// <summary>Every task this room started: ended, and waited for, when it stops.</summary>
    private readonly OwnedTasks tasks = new();
    private readonly ConcurrentDictionary<string, RoomPad> byKey = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<ulong, RoomPad> byNumber = new();
    private Channel<RoomText> outgoing = newQueue();
    private readonly object receiveGate = new();
    /// <summary>What a pad's number is made from: a key's number is the same each time it comes, so the link's entry for it stays its own, whatever was forgotten here.</summary>
    private readonly byte[] numbering = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
    private byte[] broadcastAnswer = Array.Empty<byte>();
    private string token = "";
    private volatile JoinProblem? failure;

    /// <summary>How many keys hold a place in the room now (for the tests and the figures).</summary>
    internal int padsHeld => byKey.Count;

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

    public string? joinUrl => code != null && publicUrl != null && failure == null ? $"{publicUrl}/?room={code}" : null;

    public JoinProblem? joinProblem => failure;

    /// <summary>A pad of the room: its key, the sender number the link knows it by, and the edge it last spoke through.</summary>
    private sealed class RoomPad(string key, ulong number) : PhoneRoute
    {
        public readonly string key = key;
        public readonly ulong number = number;
        public volatile string edge = "";
        /// <summary>When a text of it last came (<see cref="Environment.TickCount64"/>).</summary>
        public long heardAt = Environment.TickCount64;
        /// <summary>Whether the link took it as a phone (its inventory registered): only then does it hold a place here.</summary>
        public bool joined;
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

    public void start(LinkStartup link, ILinkSink sink, LinkServices services)
    {
        stop();
        (this.sink, this.services) = (sink, services);
        string? wanted = asked.Equals("new", StringComparison.OrdinalIgnoreCase) ? RoomCode.draw() : RoomCode.read(asked);
        code = wanted ?? throw new ArgumentException(RoomCode.why(asked));
        broadcastAnswer = System.Text.Encoding.UTF8.GetBytes(MESSAGETYPE_SERVER_RESPONSE_BROADCAST + ":" + link.myAddress);
        token = tokenFor(code);
        lockRoom(code); // another game of this folder on this machine that holds the code ends this start here
        stopping = new CancellationTokenSource();
        outgoing = newQueue();
        freshFrom = 0;
        // the first connection is waited for, so that a code another game holds ends this start with the reason
        CancellationToken cancel = stopping.Token;
        Task<bool> first = connect(cancel);
        waitAtStart(first).GetAwaiter().GetResult(); // the link's start is the game's own thread's, not a request's: it waits here once
        try
        {
            if (first.IsCompleted && first.GetAwaiter().GetResult()) // a code another game holds throws here
            {
                tasks.run("renews the room's entry", () => renew(cancel));
                return;
            }
        }
        catch (RoomTakenException)
        {
            stop();
            throw;
        }
        if (blocked == null && refusal != null) blocked = new RoomBlockedException(refusedText(), "room-refused"); // told while the first try still waits
        failure = blocked != null ? blockedProblem(blocked) : unreachable();
        log.write(blocked != null ? $"Room {code}: {blocked.Message}; the game plays on and tries again"
            : $"Room {code}: NATS at {place} is out of reach; the game plays on and tries again");
        tasks.run("waits for the first connection, then tries again and renews", async () =>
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

    /// <summary>Connects, holds the room and starts hearing it; false while NATS cannot be reached or will not let it (<see cref="blocked"/> says why). Throws when another live game holds the code.</summary>
    private async Task<bool> connect(CancellationToken cancel)
    {
        var connection = new NatsConnection(place.options("tamsel game " + code, NatsPermissions.gameInbox(code!)));
        refusal = null;
        connection.ServerError += noteRefusal;
        watch(connection);
        INatsJSConsumer inbound;
        try
        {
            try { await connection.ConnectAsync(); }
            catch (NatsException e) when (e.ToString().Contains("Authorization Violation", StringComparison.OrdinalIgnoreCase))
            {
                throw new RoomBlockedException($"NATS at {place} does not know this game's key (--nats-creds {place.credentialsFile}): the operator adds it with tamsel nats-key", "room-refused");
            }
            INatsKVContext kv = connection.CreateKeyValueStoreContext();
            INatsKVStore bucket;
            try { bucket = await unlessRefused(() => kv.GetStoreAsync(RoomSubjects.BUCKET, cancel).AsTask(), refusedText()); }
            catch (NatsJSApiException e) when (e.Error.Code == 404) // the first game makes it when its key may; a game may not change it
            {
                bucket = await unlessRefused(() => RoomBucket.make(connection, replicas, cancel), $"room {code} is not opened on NATS (there is no rooms' bucket): the operator opens it with tamsel room-open {code}");
            }
            await unlessRefused(() => claim(bucket, cancel), refusedText());
            inbound = await openInbound(connection.CreateJetStreamContext(), cancel);
            (nats, rooms) = (connection, bucket);
        }
        catch (RoomTakenException)
        {
            await connection.DisposeAsync();
            throw;
        }
        catch (RoomBlockedException e)
        {
            blocked = e;
            await giveUp(connection);
            return false;
        }
        catch (NatsJSApiException e) when (!NatsWords.passing(e))
        {
            blocked = new RoomBlockedException($"NATS at {place} will not keep room {code}: {NatsWords.of(e)}");
            await giveUp(connection);
            return false;
        }
        catch (Exception e) when (e is NatsException or NatsKVException or TimeoutException or OperationCanceledException or System.Net.Sockets.SocketException)
        {
            blocked = refusal != null ? new RoomBlockedException(refusedText(), "room-refused") : null;
            await connection.DisposeAsync();
            return false;
        }
        failure = null;
        blocked = null;
        tasks.run("reads the pads' texts from the room's stream", () => read(connection, inbound, cancel));
        tasks.run("answers the edges' asks for pictures", () => answerPictures(connection, cancel));
        tasks.run("sends the game's texts to the edges", () => RoomBatch.send(outgoing.Reader, () => nats, null, sentToPads, cancel));
        log.write($"Room {code} is open on NATS at {place}{(publicUrl != null ? $"; phones join at {publicUrl}/?room={code}" : "")}");
        return true;
    }

    /// <summary>A room held but not heard (its stream blocked) is given up, so that no edge takes pads for it meanwhile.</summary>
    private async Task giveUp(NatsConnection connection)
    {
        if (holding && rooms == null)
        {
            try
            {
                INatsKVStore bucket = await connection.CreateKeyValueStoreContext().GetStoreAsync(RoomSubjects.BUCKET).AsTask().WaitAsync(TimeSpan.FromSeconds(2));
                if (ours((await bucket.GetEntryAsync<string>(code!).AsTask().WaitAsync(TimeSpan.FromSeconds(2))).Value)) await bucket.DeleteAsync(code!).AsTask().WaitAsync(TimeSpan.FromSeconds(2));
            }
            catch (Exception e) when (e is NatsException or NatsKVException or TimeoutException) { }
            holding = false;
        }
        await connection.DisposeAsync();
    }

    /// <summary>Why the last try to hold the room was refused, or null when NATS was only out of reach.</summary>
    private volatile RoomBlockedException? blocked;

    private string refusedText() => $"NATS at {place} does not let this game hold room {code} (its key is for another room?)";

    private JoinProblem blockedProblem(RoomBlockedException e) => e.kind == "room-refused"
        ? new JoinProblem("room-refused", $"Phones can't join: {e.Message}; trying again", place.ToString()!, code ?? "")
        : new JoinProblem(e.kind, $"Phones can't join: {e.Message}; trying again", e.Message);

    private volatile string? refusal;
    private volatile TaskCompletionSource? refusedNow;

    /// <summary>A server that refuses what the game asked (its key may not hold this room) says so, and the game says it too.</summary>
    private ValueTask noteRefusal(object? sender, NatsServerErrorEventArgs e)
    {
        if (e.Error.Contains("Permissions Violation", StringComparison.OrdinalIgnoreCase))
        {
            refusal = e.Error;
            refusedNow?.TrySetResult();
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// What the game asks of NATS, or <paramref name="why"/> as soon as the server refuses it: a
    /// request to a subject the key may not use is not answered, only told on the side.
    /// </summary>
    private async Task<T> unlessRefused<T>(Func<Task<T>> ask, string why)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        refusedNow = seen;
        if (refusal != null) seen.TrySetResult(); // refused already (its inbox, say): no answer will come
        Task<T> asked = ask();
        if (await Task.WhenAny(asked, seen.Task) != asked)
        {
            _ = asked.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            throw new RoomBlockedException(why, why == refusedText() ? "room-refused" : "room-blocked");
        }
        return await asked;
    }

    private Task<bool> unlessRefused(Func<Task> ask, string why) => unlessRefused(async () => { await ask(); return true; }, why);

    // one room, one game

    /// <summary>This game's own mark in the room's entry: another game started from the same folder holds the same token, never the same instance.</summary>
    private readonly string instance = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
    /// <summary>How often this game renews its room (the entry says it, so a game that finds it knows how soon it is renewed again).</summary>
    public TimeSpan renewEvery = RENEW_EVERY;
    private ulong revision;
    private volatile bool watchingHolder, holding;

    /// <summary>A holder that renews every <paramref name="every"/> has renewed within this, while it lives.</summary>
    public static TimeSpan renewedWithin(TimeSpan every) => every * 1.5 + TimeSpan.FromSeconds(1);

    /// <summary>
    /// What the bucket holds for the room: a digest of the game's token, so that whoever may read
    /// the bucket (every edge) learns nothing that would let it take the room; this game's
    /// instance; and how often it renews.
    /// </summary>
    private string held => $"{digest} {instance} {(int)Math.Ceiling(renewEvery.TotalSeconds)}";
    private string digest => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(token)));

    /// <summary>An entry's digest, instance and renewal time (an entry of a game before instances: none, and the usual renewal).</summary>
    private static (string digest, string instance, TimeSpan every) holderOf(string? value)
    {
        string[] parts = (value ?? "").Split(' ');
        TimeSpan every = parts.Length > 2 && int.TryParse(parts[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int s)
            ? TimeSpan.FromSeconds(Math.Clamp(s, 1, (int)RENEW_EVERY.TotalSeconds)) : RENEW_EVERY;
        return (parts[0], parts.Length > 1 ? parts[1] : "", every);
    }

    private bool ours(string? value) => holderOf(value) is var h && h.digest == digest && h.instance == instance;

    /// <summary>
    /// The room is this game's when nobody holds it, or when what holds it is this folder's token
    /// and no game renews it any more (a game started again after a crash). Another game of this
    /// folder that renewed it lately is watched until its next renewal is due: renewed, the room is
    /// its; not, it died, and the room is this game's.
    /// </summary>
    private async Task claim(INatsKVStore bucket, CancellationToken cancel)
    {
        while (true)
        {
            try
            {
                revision = await bucket.CreateAsync(code!, held, cancellationToken: cancel);
                holding = true;
                return;
            }
            catch (NatsKVCreateException) { }
            NatsKVEntry<string> holder;
            try { holder = await bucket.GetEntryAsync<string>(code!, cancellationToken: cancel); }
            catch (Exception e) when (e is NatsKVKeyDeletedException or NatsKVKeyNotFoundException) { continue; } // gone meanwhile: create it
            var (theirs, theirInstance, every) = holderOf(holder.Value);
            if (theirs != digest) throw new RoomTakenException(code!);
            if (theirInstance != instance)
            {
                TimeSpan age = DateTimeOffset.UtcNow - holder.Created;
                if (age < renewedWithin(every)) log.write($"Room {code}: a game of this folder renewed it {age.TotalSeconds:0.0} s ago; waiting at most {(renewedWithin(every) - age).TotalSeconds:0.0} s to see whether it is still running");
                if (age < renewedWithin(every) && await renewedAgain(bucket, holder, every, cancel) is { } renewed)
                    throw new RoomTakenException(code!, $"room {code} is held by another game started from this folder, which is running (it renewed the room {renewed.TotalSeconds:0.0} s ago); stop it first, or give this one another --room");
            }
            try
            {
                revision = await bucket.UpdateAsync(code!, held, holder.Revision, cancellationToken: cancel);
                holding = true;
                if (theirInstance != instance) log.write($"Room {code}: taken back from a game of this folder that no longer renews it");
                return;
            }
            catch (NatsKVWrongLastRevisionException) { } // renewed or taken meanwhile: look again
        }
    }

    /// <summary>Watches a holder's entry until its next renewal is due: how long ago it renewed when it did, or null when it did not (it died).</summary>
    private async Task<TimeSpan?> renewedAgain(INatsKVStore bucket, NatsKVEntry<string> holder, TimeSpan every, CancellationToken cancel)
    {
        watchingHolder = true;
        try
        {
            DateTimeOffset due = holder.Created + renewedWithin(every);
            while (DateTimeOffset.UtcNow < due)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(200), cancel);
                try
                {
                    NatsKVEntry<string> now = await bucket.GetEntryAsync<string>(code!, cancellationToken: cancel);
                    if (now.Revision != holder.Revision) return holderOf(now.Value).instance != instance ? DateTimeOffset.UtcNow - now.Created : null;
                }
                catch (Exception e) when (e is NatsKVKeyDeletedException or NatsKVKeyNotFoundException) { return null; } // given up
            }
            return null;
        }
        finally { watchingHolder = false; }
    }

    /// <summary>The same machine's second game of this folder is told at once: the first holds a lock on a file beside the token while it holds the room.</summary>
    private FileStream? roomLock;

    private void lockRoom(string room)
    {
        try
        {
            Directory.CreateDirectory(tokenFolder);
            roomLock = new FileStream(Path.Combine(tokenFolder, room + ".lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (File.Exists(Path.Combine(tokenFolder, room + ".lock")) && e is not DirectoryNotFoundException)
        {
            throw new RoomTakenException(room, $"room {room} is held by another game started from this folder on this machine ({tokenFolder}); stop it first, or give this one another --room");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // a folder of no use: the bucket's entry still tells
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
                JoinProblem now = blocked != null ? blockedProblem(blocked) : unreachable();
                if (now.text != failure?.text) log.write($"Room {code}: {(blocked != null ? blocked.Message : $"NATS at {place} is out of reach")}; trying again");
                failure = now;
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
    /// <summary>A key whose inventory the link did not take is forgotten this soon: it holds no place.</summary>
    public static readonly TimeSpan UNJOINED_LIFE = TimeSpan.FromSeconds(10);

    private void forgetSilent()
    {
        long now = Environment.TickCount64;
        foreach (RoomPad pad in byKey.Values)
        {
            long silent = now - Volatile.Read(ref pad.heardAt);
            // one the link refused (never a phone there) goes soon: a crowd of keys holds no places
            bool gone = pad.joined ? silent > FORGET_AFTER.TotalMilliseconds : silent > UNJOINED_LIFE.TotalMilliseconds && services?.holdsPhone(pad.number) != true;
            if (gone && byKey.TryRemove(pad.key, out _)) byNumber.TryRemove(pad.number, out _);
        }
    }

    /// <summary>Keeps the room alive while the game runs; a NATS that went away is said, and the client finds it again.</summary>
    private async Task renew(CancellationToken cancel)
    {
        long forgotAt = Environment.TickCount64;
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(renewEvery < UNJOINED_LIFE ? renewEvery : UNJOINED_LIFE, cancel);
                forgetSilent();
                if (rooms == null || Environment.TickCount64 - forgotAt < renewEvery.TotalMilliseconds - 50) continue;
                forgotAt = Environment.TickCount64;
                if (!await renewEntry(rooms, cancel)) return;
                failure = null;
            }
            catch (OperationCanceledException) { return; }
            catch (Exception e) when (e is NatsException or NatsKVException or TimeoutException)
            {
                failure = unreachable();
                log.write($"Room {code}: NATS is out of reach ({e.Message}); trying again");
            }
        }
    }

    /// <summary>Renews the room's entry while it is this game's; false when another game holds it now (this one's lapsed while NATS was away).</summary>
    private async Task<bool> renewEntry(INatsKVStore bucket, CancellationToken cancel)
    {
        try
        {
            revision = await bucket.UpdateAsync(code!, held, revision, cancellationToken: cancel);
            return true;
        }
        catch (NatsKVWrongLastRevisionException) { }
        NatsKVEntry<string> now;
        try { now = await bucket.GetEntryAsync<string>(code!, cancellationToken: cancel); }
        catch (Exception e) when (e is NatsKVKeyDeletedException or NatsKVKeyNotFoundException)
        {
            revision = await bucket.CreateAsync(code!, held, cancellationToken: cancel); // lapsed, and nobody took it
            return true;
        }
        if (ours(now.Value))
        {
            revision = await bucket.UpdateAsync(code!, held, now.Revision, cancellationToken: cancel);
            return true;
        }
        holding = false;
        var lost = new RoomTakenException(code!, $"room {code} lapsed while this game was away from NATS, and another game holds it now; give this one another --room");
        failure = taken(lost);
        log.write($"Room {code}: {lost.Message}");
        stopping?.Cancel(); // the room's consumer is the other game's now: this one reads and answers no more
        return false;
    }

    /// <summary>An edge asks for a picture by name: the game's pictures answer (only names they know), or an empty reply.</summary>
    private async Task answerPictures(NatsConnection connection, CancellationToken cancel)
    {
        try
        {
            await foreach (NatsMsg<byte[]> asked in connection.SubscribeAsync<byte[]>(RoomSubjects.pictures(code!), cancellationToken: cancel))
            {
                string name = asked.Data is { Length: > 0 and <= 256 } d ? System.Text.Encoding.UTF8.GetString(d) : "";
                PadFile? file = name.Length > 0 ? services?.picture(name) : null;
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

    /// <summary>The first connection, a few seconds at most; a holder of this folder's token seen lately is watched for its next renewal before the start goes on.</summary>
    private async Task waitAtStart(Task<bool> first)
    {
        await Task.WhenAny(first, Task.Delay(TimeSpan.FromSeconds(5)));
        if (!first.IsCompleted && watchingHolder) await Task.WhenAny(first, Task.Delay(renewedWithin(RENEW_EVERY) + TimeSpan.FromSeconds(5)));
    }

    /// <summary>The link's stop is the game's own thread's, not a request's: it waits here once for the room's end.</summary>
    public void stop()
    {
        CancellationTokenSource? was = stopping;
        stopping = null;
        if (was == null) return;
        log.write(totals());
        stopAsync(was).GetAwaiter().GetResult();
    }

    private async Task stopAsync(CancellationTokenSource was)
    {
        var patience = TimeSpan.FromSeconds(2);
        try
        {
            // the room ends with its game: only while it is still this game's instance's (one that lapsed may be another's now)
            if (holding && rooms != null && code != null && ours((await rooms.GetEntryAsync<string>(code).AsTask().WaitAsync(patience)).Value))
            {
                await rooms.DeleteAsync(code).AsTask().WaitAsync(patience);
                // a stream the operator opened stays for the room's next game; one this game made goes with it
                if (madeStream && nats != null) await nats.CreateJetStreamContext().DeleteStreamAsync(RoomSubjects.inboundStream(code)).AsTask().WaitAsync(patience);
            }
        }
        catch (Exception e) when (e is TimeoutException or NatsException or NatsKVException or OperationCanceledException) { }
        was.Cancel();
        outgoing.Writer.TryComplete();
        foreach (string left in await tasks.endAsync(patience)) log.write($"Room {code}: a task that {left} did not end in {patience.TotalSeconds:0} s");
        if (nats != null)
            try { await nats.DisposeAsync().AsTask().WaitAsync(patience); }
            catch (TimeoutException) { }
        (nats, rooms) = (null, null);
        (holding, madeStream) = (false, false);
        roomLock?.Dispose();
        roomLock = null;
        byKey.Clear();
        byNumber.Clear();
        endOperations();
    }

    // the link's side

    public string senderText(ulong sender) => byNumber.TryGetValue(sender, out RoomPad? pad) ? pad.key : IGameTransport.addressText(sender);

    public PhoneRoute? openRoute(ulong sender, string address) => byNumber.GetValueOrDefault(sender);

    /// <summary>
    /// Pads across the internet take one backchannel pass in three (ten a second where the link
    /// passes thirty): a change reaches them within a tenth of a second, and the game builds no
    /// datagram for a crowd far away in the other passes.
    /// </summary>
    public const int PASS_EVERY = 3;

    public int passEvery => PASS_EVERY;

    public void send(PhoneRoute route, ReadOnlySpan<byte> datagram)
    {
        if (route is not RoomPad kept) throw new InvalidOperationException("no room route for a pad of another transport");
        // by number, not by the route the link keeps: a pad forgotten here and come again is a new object with the same number
        if ((byNumber.GetValueOrDefault(kept.number) ?? kept) is not { } pad || code == null) throw new InvalidOperationException($"no room route for {WireAddress.shown(kept.key)}");
        if (sameAsLately(pad, datagram))
        {
            Interlocked.Increment(ref sameValuesLeftOut);
            return;
        }
        outgoing.Writer.TryWrite(new RoomText(RoomSubjects.outbound(code, pad.edge), pad.key, datagram.ToArray()));
    }
}
