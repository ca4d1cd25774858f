using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

/// <summary>
/// The game maker's operations on the link, as static calls: each acts on
/// <see cref="TamselLink.current"/>, which is the process's own link unless this thread entered
/// another (a test running several ends in one process does). What a link holds of sockets,
/// threads and locks stays inside it.
/// </summary>
public static class TamselController
{
    /// <summary>The link these operations act on: the process's own, unless this thread entered another.</summary>
    public static TamselLink link => TamselLink.current;

    public const int MAX_WAITING_NOTICES = TamselLink.MAX_WAITING_NOTICES;
    public const int RECEIVE_BUFFER_BYTES = TamselLink.RECEIVE_BUFFER_BYTES;

    // start-up and shut-down
    public static void initialize(string name, string type, int serverPort, int clientPort, bool verbose, bool clientConnectAutomatically) =>
        link.initialize(name, type, serverPort, clientPort, verbose, clientConnectAutomatically);
    public static void initialize(string name, string type, int serverPort, int clientPort, bool verbose, bool clientConnectAutomatically, string? ownAddress, string broadcastTo) =>
        link.initialize(name, type, serverPort, clientPort, verbose, clientConnectAutomatically, ownAddress, broadcastTo);
    public static void endUDPClientAndThread() => link.endUDPClientAndThread();
    /// <summary>Shuts the current link down and puts it back as it was before start-up; for tests, which run it one at a time.</summary>
    public static void reset() => link.reset();
    public static string getNetworkIPAddress() => link.getNetworkIPAddress();

    // what the link is and where it stands
    public static string peerType { get => link.peerType; set => link.peerType = value; }
    public static string appName => link.appName;
    public static string myIPAddress { get => link.myIPAddress; set => link.myIPAddress = value; }

    /// <summary>Game side: the pictures the game's pads may fetch by name ("/picture/NAME" where their page came from); null for none.</summary>
    public static Func<string, PadFile?>? padPictures { get => link.padPictures; set => link.padPictures = value; }
    public static string serverIPAddress { get => link.serverIPAddress; set => link.serverIPAddress = value; }
    public static bool isVerbose { get => link.isVerbose; set => link.isVerbose = value; }
    public static int serverSocketListenPort => link.serverSocketListenPort;
    public static int clientScoketListenPort => link.clientScoketListenPort;
    public static CURRENT_CLIENT_STATE clientState { get => link.clientState; set => link.clientState = value; }
    public static CURRENT_SERVER_STATE serverState { get => link.serverState; set => link.serverState = value; }
    public static bool readyToTransmitInventory { get => link.readyToTransmitInventory; set => link.readyToTransmitInventory = value; }
    public static DateTime lastHeartbeatTime { get => link.lastHeartbeatTime; set => link.lastHeartbeatTime = value; }
    public static long lastHeartbeatAt { get => link.lastHeartbeatAt; set => link.lastHeartbeatAt = value; }
    public static long controllerDataSent => link.controllerDataSent;
    public static LinkLimits limits { get => link.limits; set => link.limits = value; }
    public static LinkFaults sendFaults { get => link.sendFaults; set => link.sendFaults = value; }
    public static LinkFaults receiveFaults { get => link.receiveFaults; set => link.receiveFaults = value; }
    public static LinkStats stats => link.stats;

    // connections
    public static event controllerConnectionsChangedHandler? On_ConnectionsChanged
    {
        add => link.On_ConnectionsChanged += value;
        remove => link.On_ConnectionsChanged -= value;
    }
    public static void forceConnectionRefresh() => link.forceConnectionRefresh();
    public static int lastConnectedPlayerNumber { get => link.lastConnectedPlayerNumber; set => link.lastConnectedPlayerNumber = value; }
    public static bool isConnect { get => link.isConnect; set => link.isConnect = value; }
    public static bool isNew { get => link.isNew; set => link.isNew = value; }
    public static DateTime lastCallbackTime => link.lastCallbackTime;
    public static int getNewPlayerNumber(string controlName) => link.getNewPlayerNumber(controlName);
    public static void renumberPlayers(int[] map) => link.renumberPlayers(map);

    // the frame hand-over and the phones as game code follows them
    public static bool handsOverAtFrameStart => link.handsOverAtFrameStart;
    public static void handOverAtFrameStart(bool on) => link.handOverAtFrameStart(on);
    public static void startOfFrame() => link.startOfFrame();
    public static IReadOnlyList<PhoneSession> sessionsAt(long frame) => link.sessionsAt(frame);

    // the registry
    public static string recordKey(string address, string name) => TamselLink.recordKey(address, name);
    public static string registerControl(string type, string name, string IP) => link.registerControl(type, name, IP);
    public static BaseControllerType? findRecord(string address, string name) => link.findRecord(address, name);
    public static int countRecordsNamed(string name) => link.countRecordsNamed(name);
    public static List<BaseControllerType> recordsNamedNow(string name) => link.recordsNamedNow(name);
    public static void forEachPhone<TState>(TState state, Action<PhoneEntry, TState> visit) => link.forEachPhone(state, visit);

    // the phone's sends
    public static void checkForServer() => link.checkForServer();
    public static string createInventoryMessage() => link.createInventoryMessage();
    public static string createControllerDataMessage(int packetNumber) => link.createControllerDataMessage(packetNumber);
    public static string createDisconnectMessage() => link.createDisconnectMessage();
    public static string createClientLogMessage(string logMessage) => link.createClientLogMessage(logMessage);
    public static void sendControllerInventory(string message) => link.sendControllerInventory(message);
    public static void sendControllerData(int packetNumber) => link.sendControllerData(packetNumber);
    public static void sendWiFIControllerData(string message) => link.sendWiFIControllerData(message);
    public static void sendClientLog(string message) => link.sendClientLog(message);
    public static void sendDisconnect(string message) => link.sendDisconnect(message);

    // the game's sends
    public static string createInventoryResponseMessage(List<string> serverkeys) => link.createInventoryResponseMessage(serverkeys);
    public static void createAndSendBackchannelMessages(int packetNumber) => link.createAndSendBackchannelMessages(packetNumber);
    public static void createAndSendHeartbeatMessages(int packetNumber) => link.createAndSendHeartbeatMessages(packetNumber);
    public static void sendServerBroadcastResponse(string message, string clientIP) => link.sendServerBroadcastResponse(message, clientIP);
    public static void sendServerInventoryResponse(string message, string clientIP) => link.sendServerInventoryResponse(message, clientIP);
    public static void sendWiFIBackchannelData(string message, string clientIP) => link.sendWiFIBackchannelData(message, clientIP);
    public static void sendHeartbeat(string message, string clientIP) => link.sendHeartbeat(message, clientIP);

    // for the link's own code, its tests and tools: the registry under its lock, and datagrams handed in
    internal static object registryLock => link.registryLock;
    internal static OrderedDictionary<string, BaseControllerType> controllerDataDictionary => link.controllerDataDictionary;
    internal static IReadOnlyList<PhoneEntry> phones => link.phones;
    internal static PhoneEntry? findPhone(string address) => link.findPhone(address);
    internal static IReadOnlyList<BaseControllerType> recordsNamed(string name) => link.recordsNamed(name);
    internal static List<BaseControllerType> recordListNamed(string name) => link.recordListNamed(name);
    internal static void forgetPhone(string address) => link.forgetPhone(address);
    internal static void noteStaged(BaseControllerType record) => link.noteStaged(record);
    internal static void handleDatagram(ReadOnlySpan<byte> datagram, ulong sender, bool server) => link.handleDatagram(datagram, sender, server);
    internal static void handleDatagram(string text, string sender, bool server) => link.handleDatagram(text, sender, server);
    internal static void dispatchOnServer(ReadOnlySpan<char> text, ulong sender) => link.dispatchOnServer(text, sender);
    internal static void dispatchOnServer(string text, string sender) => link.dispatchOnServer(text, sender);
    internal static void writeControllerData(WireBuffer text, int packetNumber) => link.writeControllerData(text, packetNumber);
    internal static void prepareBackchannelMessages(int packetNumber, List<PhoneEntry> ready) => link.prepareBackchannelMessages(packetNumber, ready);
    internal static void prepareHeartbeats(int packetNumber, List<PhoneEntry> ready) => link.prepareHeartbeats(packetNumber, ready);
}
