using Tamsel.Core;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

/// <summary>
/// The scene component that brings the link to life: it starts the engine when created, keeps its
/// object across scene loads, pumps the link after every frame, runs the heartbeat and time-out
/// timers, and shuts the engine down when the application quits. One per application: a manager
/// in a later scene removes itself.
/// </summary>
public sealed partial class TamselManager : Component
{
    public int serverSocketPort = 2015;
    public int clientSocketPort = 2016;
    public PEER_TYPE peerType = PEER_TYPE.Server;
    public float clientTimeout;
    public bool serverSendBackchannel;
    public float serverSendHeartbeatRate;
    public bool clientConnectAutomatically = true;
    public CONTROLLERDATA_MAX_SEND_RATE clientMaxSendRate = CONTROLLERDATA_MAX_SEND_RATE.CapAt90Hz;
    public float heartbeatTimeout;
    public bool logVerbose;
    public string applicationName = "TamselController";
    /// <summary>Local mode: the address the link speaks from; empty finds this host's own address.</summary>
    public string ownAddress = "";
    /// <summary>Where discovery broadcasts go; 127.255.255.255 in local mode.</summary>
    public string broadcastAddress = "255.255.255.255";
    /// <summary>Game: how much it takes from the network (see <see cref="LinkLimits"/>).</summary>
    public int maxPhones = 64;
    public int maxItemsPerInventory = 64;
    public int maxRecordsPerPhone = 64;
    public int maxNameLength = 64;
    /// <summary>Faults injected into both directions, for trying the link on a bad network (off at 0).</summary>
    public float faultLoss, faultDuplicate, faultReorder, faultDelayMs, faultJitterMs;
    public int faultSeed = 1;
    /// <summary>Game: log the link diagnostics once a second (F3 shows them in a window).</summary>
    public bool logStats;
    /// <summary>Game: a phone away for longer than this (seconds) is forgotten; 0 keeps every phone.</summary>
    public float forgetDisconnectedAfter = 600;
    /// <summary>
    /// The link it runs: a simple game's one link unless set (the process's own, or the one a test
    /// entered where the manager is made). The engine's components act on it.
    /// </summary>
    public TamselLink link = TamselController.link;

    protected override void onCreated()
    {
        foreach (TamselManager other in engine.findAll<TamselManager>())
        {
            if (other == this) continue;
            engine.destroy(sceneObject);
            return;
        }
        engine.screen.keepAwake = true;
        engine.services.put(link);
        link.log.sink ??= EngineLog.here(); // the engine's log as the flow that made it has it, from any thread
        link.limits = new LinkLimits
        {
            maxPhones = maxPhones,
            maxItemsPerInventory = maxItemsPerInventory,
            maxRecordsPerPhone = maxRecordsPerPhone,
            maxNameLength = maxNameLength,
            forgetAfterSeconds = forgetDisconnectedAfter,
        };
        // each end of a run draws its own faults, the same ones every time for the same seed and address
        int own = ownAddress.Aggregate(17, (h, c) => h * 31 + c);
        link.sendFaults = faults(faultSeed * 7919 + own);
        link.receiveFaults = faults(faultSeed * 7919 + own + 1);
        if (link.sendFaults.active) Log.write($"Link faults on: {link.sendFaults}");
        GameEngine clockOwner = engine;
        link.clock.use(() => clockOwner.time.realTimeSinceStart); // time-outs follow the engine's clock
        link.initialize(applicationName, peerType == PEER_TYPE.Client ? PEERTYPE_CLIENT : PEERTYPE_SERVER,
            serverSocketPort, clientSocketPort, logVerbose, clientConnectAutomatically, ownAddress, broadcastAddress);
        engine.keepAcrossLoads(sceneObject);
        // game code sees the link change only between frames, on the frame thread
        engine.frameStarting += link.startOfFrame;
        engine.frameStarting += followSessions;
        link.handOverAtFrameStart(true);
        handingOver = true;
        if (peerType == PEER_TYPE.Server) sceneObject.add(new LinkDiagnostics { logEverySecond = logStats, link = link });
    }

    private LinkFaults faults(int seed) => new()
    {
        loss = faultLoss, duplicate = faultDuplicate, reorder = faultReorder, delayMs = faultDelayMs, jitterMs = faultJitterMs, seed = seed,
    };

    private bool handingOver;

    /// <summary>The game link's session events, on the frame thread, for game code that listens for them.</summary>
    private void followSessions() => link.game.followSessions(engine.time.frameCount);

    protected override void onDestroyed()
    {
        if (!handingOver) return;
        handingOver = false;
        engine.frameStarting -= link.startOfFrame;
        engine.frameStarting -= followSessions;
        link.handOverAtFrameStart(false);
        engine.services.remove(link);
    }

    /// <summary>A phone that ends its run says so first, so the game sees it go at once rather than after its time-out.</summary>
    protected override void onAppQuit()
    {
        if (peerType == PEER_TYPE.Client && link.clientState == CURRENT_CLIENT_STATE.SendingControllerData)
            link.sendDisconnect(link.createDisconnectMessage());
        if (peerType == PEER_TYPE.Server) Log.write(link.stats.totals());
        link.endUDPClientAndThread();
    }

    /// <summary>
    /// The link an engine's components act on: the one its manager runs, or, before a manager is
    /// made, the one a manager would run (a simple game's one link). Only the manager and the
    /// static facade reach for that ambient link.
    /// </summary>
    public static TamselLink linkOf(GameEngine engine) => engine.services.get<TamselLink>() ?? TamselController.link;

    /// <summary>Phone: streaming, but no heartbeat for longer than a second: the game may be gone (a simple game's one link; components ask their own).</summary>
    public static bool gameNotAnswering => TamselController.link.gameNotAnswering;
}
