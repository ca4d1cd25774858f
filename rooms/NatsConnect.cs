using NATS.Client.Core;

namespace Tamsel.Rooms;

/// <summary>
/// How a game or an edge reaches NATS: one or more server URLs (a cluster; tls:// for TLS), a
/// credentials file (never a secret on the command line), and the certificate authority that
/// signed the servers' certificates, when it is not one the system trusts. The credentials are
/// a user's key file (its seed and public key, as `tamsel nats-key` makes them) or a NATS
/// credentials file with a user's token and seed.
/// </summary>
public sealed record NatsPlace(IReadOnlyList<string> urls, string? credentialsFile = null, string? authorityFile = null)
{
    /// <param name="name">The client's name, as the server's monitoring shows it.</param>
    /// <param name="inbox">Where this client's replies come: a subject of its own, which its permissions let it read.</param>
    public NatsOpts options(string name, string inbox) => NatsOpts.Default with
    {
        Url = string.Join(",", urls),
        Name = name,
        InboxPrefix = inbox,
        AuthOpts = credentialsFile == null ? NatsAuthOpts.Default
            : NatsKeyFile.isKeyFile(credentialsFile) ? NatsAuthOpts.Default with { NKeyFile = credentialsFile }
            : NatsAuthOpts.Default with { CredsFile = credentialsFile },
        TlsOpts = authorityFile == null ? NatsTlsOpts.Default : NatsTlsOpts.Default with { CaFile = authorityFile, Mode = TlsMode.Require },
        // a cluster node that goes is not the end: the client moves to another, and keeps trying
        MaxReconnectRetry = -1,
        ReconnectWaitMin = TimeSpan.FromMilliseconds(200),
        ReconnectWaitMax = TimeSpan.FromSeconds(2),
    };

    public override string ToString() => string.Join(", ", urls);
}

/// <summary>The code a game asked for is held by another game that is live.</summary>
public sealed class RoomTakenException(string code, string? why = null) : Exception(why ?? $"room {code} is held by another game that is running; give another --room, or --room new")
{
    public readonly string code = code;
}

/// <summary>NATS lets the game reach it but not hold its room, and says why: a key for another room, a room not opened, a subject another stream took.</summary>
public sealed class RoomBlockedException(string why, string kind = "room-blocked") : Exception(why)
{
    /// <summary>The kind of join problem it is (see <c>JoinProblem</c>).</summary>
    public readonly string kind = kind;
}

/// <summary>What the server's JetStream answers mean, in words.</summary>
public static class NatsWords
{
    /// <summary>Whether the answer is one of a cluster that is still choosing its leaders, which passes.</summary>
    public static bool passing(NATS.Client.JetStream.NatsJSApiException e) => e.Error.Code == 503 || e.Error.ErrCode is 10008;

    public static string of(NATS.Client.JetStream.NatsJSApiException e) => e.Error.ErrCode switch
    {
        10065 => "its subject is taken by another stream on the server",
        10058 => "a stream of that name is there with another configuration",
        10059 => "the stream is not there",
        10014 => "the consumer is not there",
        10039 or 10076 => "JetStream is not enabled on the server for this user",
        10074 => "more than one replica asked of a server that is not in a cluster",
        10023 => "the server has not the resources it asks (more replicas than nodes?)",
        _ => $"NATS says: {e.Error.Description} (error {e.Error.ErrCode})",
    };
}
