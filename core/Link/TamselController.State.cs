using System.Net;
using System.Net.Sockets;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

public delegate void controllerConnectionsChangedHandler(bool isConnect, int playerNumber);

/// <summary>
/// The link engine, one per process, shared by both ends: the peer type given to
/// <see cref="initialize"/> decides which half runs. Threads: the receive thread (both ends),
/// the phone's broadcast thread, and the main thread. <see cref="registryLock"/> guards the
/// registry, the per-phone tables, and every parse, walk and serialisation of records;
/// connections-changed handlers always run outside it. State fields are read and written whole.
/// </summary>
public static partial class TamselController
{
    /// <summary>Held for every access to the registry and the per-phone tables.</summary>
    public static readonly object registryLock = new();

    public static string peerType = "";
    private static volatile string serverIPAddressValue = "";
    /// <summary>Phone: the game it found ("" while looking); the game: its own address.</summary>
    public static string serverIPAddress
    {
        get => serverIPAddressValue;
        set
        {
            serverAddressKey = WireAddress.key(value ?? "");
            serverIPAddressValue = value ?? "";
        }
    }
    public static string myIPAddress = "";
    public static string appName = "";
    public static bool isVerbose;
    public static int serverSocketListenPort;
    public static int clientScoketListenPort;
    public static Thread? listenThread;
    public static Thread? broadcastThread;

    /// <summary>What this game takes from the network; the manager sets them before start-up.</summary>
    public static LinkLimits limits = new();

    /// <summary>
    /// The registry: key to record, in order of first registration; the key is the name on the
    /// phone and <see cref="recordKey"/> of address and name on the server. Lock <see cref="registryLock"/> to walk it.
    /// </summary>
    public static OrderedDictionary<string, BaseControllerType> controllerDataDictionary = new();

    private static int clientStateValue;
    public static CURRENT_CLIENT_STATE clientState
    {
        get => (CURRENT_CLIENT_STATE)Volatile.Read(ref clientStateValue);
        set => Volatile.Write(ref clientStateValue, (int)value);
    }

    private static volatile bool readyToTransmitInventoryValue;
    public static bool readyToTransmitInventory { get => readyToTransmitInventoryValue; set => readyToTransmitInventoryValue = value; }

    private static long lastHeartbeatTicks;
    public static DateTime lastHeartbeatTime
    {
        get => new(Interlocked.Read(ref lastHeartbeatTicks), DateTimeKind.Utc);
        set => Interlocked.Exchange(ref lastHeartbeatTicks, value.Ticks);
    }

    private static long lastHeartbeatAtValue;
    /// <summary>Phone: when the last heartbeat arrived, on <see cref="LinkClock"/> (0 before the first).</summary>
    public static long lastHeartbeatAt
    {
        get => Interlocked.Read(ref lastHeartbeatAtValue);
        set => Interlocked.Exchange(ref lastHeartbeatAtValue, value);
    }

    public static Socket? clientBroadcast;
    public static Socket? clientSend;
    public static Socket? clientListen;
    public static IPEndPoint? clientBroadcastEndPoint;
    public static IPEndPoint? clientSendEndPoint;
    public static IPEndPoint? clientListenEndPoint;
    /// <summary>Phone: <see cref="serverIPAddress"/> as the receive path compares senders (0 while none is known).</summary>
    private static uint serverAddressKey;

    private static int serverStateValue;
    public static CURRENT_SERVER_STATE serverState
    {
        get => (CURRENT_SERVER_STATE)Volatile.Read(ref serverStateValue);
        set => Volatile.Write(ref serverStateValue, (int)value);
    }

    public static Socket? serverListen;
    public static IPEndPoint? serverListenEndPoint;

    /// <summary>Game: its phones, in the order each first broadcast (or registered). Lock <see cref="registryLock"/>.</summary>
    public static IReadOnlyList<PhoneEntry> phones => phoneList;
    private static List<PhoneEntry> phoneList = new();
    private static Dictionary<string, PhoneEntry> phonesByAddress = new(StringComparer.Ordinal);
    /// <summary>
    /// The phones by address number, for the receive path, which reads it without the lock: it is
    /// never changed, only replaced by a changed copy (under the lock), as phones come and go.
    /// </summary>
    private static volatile Dictionary<uint, PhoneEntry> phonesByKey = new();

    private static volatile int lastConnectedPlayerNumberValue = -99;
    public static int lastConnectedPlayerNumber { get => lastConnectedPlayerNumberValue; set => lastConnectedPlayerNumberValue = value; }

    private static volatile bool isConnectValue;
    public static bool isConnect { get => isConnectValue; set => isConnectValue = value; }

    private static volatile bool isNewValue;
    public static bool isNew { get => isNewValue; set => isNewValue = value; }

    private static long lastCallbackTicks;
    public static DateTime lastCallbackTime
    {
        get => new(Interlocked.Read(ref lastCallbackTicks), DateTimeKind.Utc);
        set => Interlocked.Exchange(ref lastCallbackTicks, value.Ticks);
    }

    // Local mode: the address this link speaks from and the address its broadcasts go to.
    private static string? configuredOwnAddress;
    public static string broadcastAddress { get; private set; } = "255.255.255.255";

    /// <summary>Signals the broadcast threads of the current start-up that the engine is shutting down.</summary>
    private static CancellationTokenSource lifetime = new();

    /// <summary>
    /// Shuts the engine down if it runs and puts every field back to its value before start-up,
    /// removing every connections-changed handler. For tests, which run the link one at a time.
    /// </summary>
    public static void reset()
    {
        endUDPClientAndThread();
        lock (registryLock)
        {
            peerType = serverIPAddress = myIPAddress = appName = "";
            isVerbose = false;
            serverSocketListenPort = clientScoketListenPort = 0;
            listenThread = broadcastThread = null;
            clientState = CURRENT_CLIENT_STATE.Broadcasting;
            readyToTransmitInventory = false;
            lastHeartbeatTime = default;
            lastHeartbeatAt = 0;
            clientBroadcastEndPoint = clientSendEndPoint = clientListenEndPoint = serverListenEndPoint = null;
            serverAddressKey = 0;
            serverState = CURRENT_SERVER_STATE.Listening;
            clearRegistry();
            lastConnectedPlayerNumber = PLAYERNUMBER_DISCONNECTED;
            isConnect = isNew = false;
            lastCallbackTime = default;
            configuredOwnAddress = null;
            broadcastAddress = "255.255.255.255";
            On_ConnectionsChanged = null;
            clearHandOver();
            clearSessions();
            limits = new LinkLimits();
            sendFaults = new LinkFaults();
            receiveFaults = new LinkFaults();
            RefusalLog.clear();
            LinkStats.reset();
            LinkClock.use(null);
        }
    }
}
