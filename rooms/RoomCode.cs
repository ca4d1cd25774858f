using NATS.Client.Core;
using NATS.Client.JetStream;
using NATS.Client.JetStream.Models;
using NATS.Client.KeyValueStore;
using NATS.Net;
using System.Security.Cryptography;

namespace Tamsel.Rooms;

/// <summary>
/// A room's code: 5 letters from an alphabet with no look-alikes (no B beside 8, I beside 1, O
/// beside 0, S beside 5, Z beside 2), read without regard to case, always kept in capitals.
/// </summary>
public static class RoomCode
{
    public const int LENGTH = 5;
    public const string LETTERS = "ACDEFGHJKLMNPQRTUVWXY";

    /// <summary>A code drawn at random.</summary>
    public static string draw() => RandomNumberGenerator.GetString(LETTERS, LENGTH);

    /// <summary>The code a text names, in capitals, or null when it is not one.</summary>
    public static string? read(string? text)
    {
        string code = (text ?? "").Trim().ToUpperInvariant();
        return code.Length == LENGTH && code.All(LETTERS.Contains) ? code : null;
    }

    /// <summary>What a player's text is taken for, to say why it is not a code.</summary>
    public static string why(string? text) =>
        $"'{text}' is not a room code: {LENGTH} letters of {LETTERS}";
}

/// <summary>
/// The NATS subjects of a room: what pads send comes in on one subject per room, and what the
/// game sends goes out on one subject per room and edge, so each edge hears only its own pads.
/// Permissions can then keep an edge to publishing rooms' inbound subjects and reading their
/// outbound ones, and a game to its own room.
/// </summary>
public static class RoomSubjects
{
    public const string PREFIX = "tamsel.room";
    /// <summary>The key-value bucket of live rooms: each code names the game that holds it.</summary>
    public const string BUCKET = "tamsel-rooms";
    /// <summary>Headers of a message: which pad it is from or for, and which edge carries it.</summary>
    public const string PAD = "Tamsel-Pad", EDGE = "Tamsel-Edge";
    /// <summary>A batch of the game's texts for one edge: the pads' keys, and each text's length in bytes, in order, comma-separated.</summary>
    public const string PADS = "Tamsel-Pads", LENGTHS = "Tamsel-Lengths";
    /// <summary>Inbound: when the edge took each text from its pad, in Unix microseconds, in the same order.</summary>
    public const string AT = "Tamsel-At";

    public static string inbound(string code) => $"{PREFIX}.{code}.in";
    /// <summary>Where an edge asks a room's game for a picture by name; the reply carries it, its type in <see cref="TYPE"/>.</summary>
    public static string pictures(string code) => $"{PREFIX}.{code}.picture";
    public const string TYPE = "Tamsel-Type";
    public static string outbound(string code, string edge) => $"{PREFIX}.{code}.out.{edge}";
    /// <summary>The stream that keeps a room's inbound texts for a few seconds, so a game whose NATS connection drops reads on where it was.</summary>
    public static string inboundStream(string code) => $"TAMSEL_ROOM_{code}";
    /// <summary>The durable consumer the room's game reads its stream through.</summary>
    public const string READER = "game";
    /// <summary>Every room's outbound subject for one edge.</summary>
    public static string outboundAll(string edge) => $"{PREFIX}.*.out.{edge}";
}

/// <summary>
/// The bucket of live rooms, as the first game whose key may (or `tamsel room-open`) makes it: a
/// key-value bucket of one value per room, each living <see cref="NatsTransport.ROOM_LIFE"/> unless
/// renewed. It takes no roll-up headers, so no room's game can wipe the other rooms' entries with
/// a put on its own.
/// </summary>
public static class RoomBucket
{
    public static StreamConfig config(int replicas) => new($"KV_{RoomSubjects.BUCKET}", new[] { $"$KV.{RoomSubjects.BUCKET}.>" })
    {
        Storage = StreamConfigStorage.File,
        MaxAge = NatsTransport.ROOM_LIFE,
        MaxMsgsPerSubject = 1,
        MaxBytes = -1,
        MaxMsgSize = 1024,
        Discard = StreamConfigDiscard.New,
        DuplicateWindow = NatsTransport.ROOM_LIFE,
        NumReplicas = replicas,
        AllowDirect = true,
        DenyDelete = true,
        AllowRollupHdrs = false,
    };

    /// <summary>Makes the bucket (one there already, made as it is, is taken as it is).</summary>
    public static async Task<INatsKVStore> make(NatsConnection connection, int replicas, CancellationToken cancel)
    {
        await connection.CreateJetStreamContext().CreateStreamAsync(config(replicas), cancel);
        return await connection.CreateKeyValueStoreContext().GetStoreAsync(RoomSubjects.BUCKET, cancel);
    }
}
