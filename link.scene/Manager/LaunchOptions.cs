namespace Tamsel.Core;

/// <summary>What the command line asks of a scene beyond which scene it is: the link's settings, and whether its automatic driver runs.</summary>
public sealed class LaunchOptions
{
    public bool headless;
    /// <summary>The N of --local N: own address 127.0.0.N and broadcasts to 127.255.255.255; null finds the own address.</summary>
    public int? localHost;
    /// <summary>The game's own address (--address A), when finding it would pick the wrong one or none phones reach.</summary>
    public string? address;
    public int? serverPort;
    public int? clientPort;
    public bool verbose;
    public bool bot;
    /// <summary>Game: the most phones at once (--max-phones); null keeps the scene's.</summary>
    public int? maxPhones;
    /// <summary>Faults injected into the link (--loss, --dup, --reorder, --delay), all off by default.</summary>
    public float loss, duplicate, reorder, delayMs, jitterMs;
    /// <summary>Game: log the link diagnostics once a second (--stats).</summary>
    public bool stats;
    /// <summary>What the scene's own options made of the command line, for its builder; null when it has none.</summary>
    public object? sceneSettings;
    /// <summary>Game: more ways for phones to reach it than UDP (the pads' web transport), added to its link at start.</summary>
    public readonly List<IGameTransport> transports = new();

    /// <summary>Puts these settings into a scene's link manager, over the scene's own defaults.</summary>
    public TamselManager applyTo(TamselManager manager)
    {
        if (localHost is { } n)
        {
            manager.ownAddress = $"127.0.0.{n}";
            manager.broadcastAddress = "127.255.255.255";
        }
        if (address != null) manager.ownAddress = address;
        if (serverPort is { } sp) manager.serverSocketPort = sp;
        if (clientPort is { } cp) manager.clientSocketPort = cp;
        if (verbose) manager.logVerbose = true;
        if (maxPhones is { } most) manager.maxPhones = most;
        (manager.faultLoss, manager.faultDuplicate, manager.faultReorder) = (loss, duplicate, reorder);
        (manager.faultDelayMs, manager.faultJitterMs) = (delayMs, jitterMs);
        if (stats) manager.logStats = true;
        return manager;
    }
}
