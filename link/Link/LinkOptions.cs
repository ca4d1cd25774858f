using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

/// <summary>
/// What a link is started with (<see cref="GameLink.start"/>, <see cref="PhoneLink.start"/>): its
/// ports, addresses, limits, timings and log. The defaults are those of the link manager's
/// settings, timings in seconds with 0 for "off": a game that wants heartbeats and time-outs of
/// silent phones says how often, as a scene says it to its manager.
/// </summary>
public sealed class LinkOptions
{
    /// <summary>The application name the link keeps.</summary>
    public string applicationName = "TamselController";
    /// <summary>The game's receive port, which phones broadcast to.</summary>
    public int serverSocketPort = 2015;
    /// <summary>The phones' receive port.</summary>
    public int clientSocketPort = 2016;
    /// <summary>Local mode: the address the link speaks from (127.0.0.N); null finds this host's own.</summary>
    public string? ownAddress;
    /// <summary>Where a phone's discovery broadcasts go; 127.255.255.255 in local mode.</summary>
    public string broadcastAddress = "255.255.255.255";
    /// <summary>Game: how much it takes from the network.</summary>
    public LinkLimits limits = new();

    /// <summary>Game: seconds of silence after which a phone's controls are marked disconnected, also the period of that check (0: never).</summary>
    public float clientTimeout;
    /// <summary>Game: whether it sends its values back to the phones after frames.</summary>
    public bool serverSendBackchannel;
    /// <summary>Game: seconds between heartbeats (0: none).</summary>
    public float serverSendHeartbeatRate;
    /// <summary>Game: seconds a phone that left is remembered before it is forgotten whole (0: kept).</summary>
    public float forgetDisconnectedAfter = 600;
    /// <summary>Phone: whether it looks for a game as soon as it starts.</summary>
    public bool clientConnectAutomatically = true;
    /// <summary>Phone: the cap on its controller data.</summary>
    public CONTROLLERDATA_MAX_SEND_RATE clientMaxSendRate = CONTROLLERDATA_MAX_SEND_RATE.CapAt90Hz;
    /// <summary>Phone: seconds of heartbeat silence that count as a missed heartbeat, also the period of that check (0: never).</summary>
    public float heartbeatTimeout;

    /// <summary>Whether the link logs its traffic.</summary>
    public bool logVerbose;
    /// <summary>Where the link's lines go; null for <see cref="LinkLog.defaultSink"/> (standard output unless a host set it).</summary>
    public LinkLog.Sink? log;
    /// <summary>
    /// The seconds the link's stamps, silences and frames are measured on (a game's own clock, a
    /// test's stepped one); null: a clock of the link's own, from its start.
    /// </summary>
    public Func<double>? clock;

    /// <summary>Local mode on this machine: own address 127.0.0.<paramref name="host"/>, broadcasts to 127.255.255.255.</summary>
    public LinkOptions local(int host)
    {
        ownAddress = $"127.0.0.{host}";
        broadcastAddress = "127.255.255.255";
        return this;
    }
}
