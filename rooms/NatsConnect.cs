using NATS.Client.Core;

namespace Tamsel.Rooms;

/// <summary>
/// How a game or an edge reaches NATS: one or more server URLs (a cluster; tls:// for TLS), a
/// credentials file (never a secret on the command line), and the certificate authority that
/// signed the servers' certificates, when it is not one the system trusts.
/// </summary>
public sealed record NatsPlace(IReadOnlyList<string> urls, string? credentialsFile = null, string? authorityFile = null)
{
    public NatsOpts options(string name) => NatsOpts.Default with
    {
        Url = string.Join(",", urls),
        Name = name,
        AuthOpts = credentialsFile == null ? NatsAuthOpts.Default : NatsAuthOpts.Default with { CredsFile = credentialsFile },
        TlsOpts = authorityFile == null ? NatsTlsOpts.Default : NatsTlsOpts.Default with { CaFile = authorityFile, Mode = TlsMode.Require },
        // a cluster node that goes is not the end: the client moves to another, and keeps trying
        MaxReconnectRetry = -1,
        ReconnectWaitMin = TimeSpan.FromMilliseconds(200),
        ReconnectWaitMax = TimeSpan.FromSeconds(2),
    };

    public override string ToString() => string.Join(", ", urls);
}

/// <summary>The code a game asked for is held by another game that is live.</summary>
public sealed class RoomTakenException(string code) : Exception($"room {code} is held by another game that is running; give another --room, or --room new")
{
    public readonly string code = code;
}
