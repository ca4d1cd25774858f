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

    /// <inheritdoc cref="TamselLink.MAX_WAITING_NOTICES"/>
    public const int MAX_WAITING_NOTICES = TamselLink.MAX_WAITING_NOTICES;
    /// <inheritdoc cref="TamselLink.RECEIVE_BUFFER_BYTES"/>
    public const int RECEIVE_BUFFER_BYTES = TamselLink.RECEIVE_BUFFER_BYTES;

    // start-up and shut-down
    /// <inheritdoc cref="TamselLink.initialize(string, string, int, int, bool, bool)"/>
    public static void initialize(string name, string type, int serverPort, int clientPort, bool verbose, bool clientConnectAutomatically) =>
        link.initialize(name, type, serverPort, clientPort, verbose, clientConnectAutomatically);
    /// <inheritdoc cref="TamselLink.initialize(string, string, int, int, bool, bool, string, string)"/>
    public static void initialize(string name, string type, int serverPort, int clientPort, bool verbose, bool clientConnectAutomatically, string? ownAddress, string broadcastTo) =>
        link.initialize(name, type, serverPort, clientPort, verbose, clientConnectAutomatically, ownAddress, broadcastTo);
    /// <inheritdoc cref="TamselLink.initialize(LinkRole, LinkOptions)"/>
    public static void initialize(LinkRole role, LinkOptions options) => link.initialize(role, options);
    /// <summary>The game's end of the process's link (its sessions and their comings and goings), once started as the game.</summary>
    public static GameLink game => link.game;
    /// <inheritdoc cref="TamselLink.endUDPClientAndThread()"/>
    public static void endUDPClientAndThread() => link.endUDPClientAndThread();
    /// <summary>Shuts the current link down and puts it back as it was before start-up; for tests, which run it one at a time.</summary>
    public static void reset() => link.reset();
    /// <inheritdoc cref="TamselLink.getNetworkIPAddress()"/>
    public static string getNetworkIPAddress() => link.getNetworkIPAddress();

    // what the link is and where it stands
    /// <inheritdoc cref="TamselLink.peerType"/>
    public static string peerType { get => link.peerType; set => link.peerType = value; }
    /// <inheritdoc cref="TamselLink.appName"/>
    public static string appName => link.appName;
    /// <inheritdoc cref="TamselLink.myIPAddress"/>
    public static string myIPAddress { get => link.myIPAddress; set => link.myIPAddress = value; }

    /// <summary>Game side: the pictures the game's pads may fetch by name ("/picture/NAME" where their page came from); null for none.</summary>
    public static Func<string, PadFile?>? padPictures { get => link.padPictures; set => link.padPictures = value; }
    /// <inheritdoc cref="TamselLink.serverIPAddress"/>
    public static string serverIPAddress { get => link.serverIPAddress; set => link.serverIPAddress = value; }
    /// <inheritdoc cref="TamselLink.isVerbose"/>
    public static bool isVerbose { get => link.isVerbose; set => link.isVerbose = value; }
    /// <inheritdoc cref="TamselLink.serverSocketListenPort"/>
    public static int serverSocketListenPort => link.serverSocketListenPort;
    /// <inheritdoc cref="TamselLink.clientScoketListenPort"/>
    public static int clientScoketListenPort => link.clientScoketListenPort;
    /// <inheritdoc cref="TamselLink.clientState"/>
    public static CURRENT_CLIENT_STATE clientState { get => link.clientState; set => link.clientState = value; }
    /// <inheritdoc cref="TamselLink.serverState"/>
    public static CURRENT_SERVER_STATE serverState { get => link.serverState; set => link.serverState = value; }
    /// <inheritdoc cref="TamselLink.readyToTransmitInventory"/>
    public static bool readyToTransmitInventory { get => link.readyToTransmitInventory; set => link.readyToTransmitInventory = value; }
    /// <inheritdoc cref="TamselLink.lastHeartbeatTime"/>
    public static DateTime lastHeartbeatTime { get => link.lastHeartbeatTime; set => link.lastHeartbeatTime = value; }
    /// <inheritdoc cref="TamselLink.lastHeartbeatAt"/>
    public static long lastHeartbeatAt { get => link.lastHeartbeatAt; set => link.lastHeartbeatAt = value; }
    /// <inheritdoc cref="TamselLink.controllerDataSent"/>
    public static long controllerDataSent => link.controllerDataSent;
    /// <inheritdoc cref="TamselLink.limits"/>
    public static LinkLimits limits { get => link.limits; set => link.limits = value; }
    /// <inheritdoc cref="TamselLink.sendFaults"/>
    public static LinkFaults sendFaults { get => link.sendFaults; set => link.sendFaults = value; }
    /// <inheritdoc cref="TamselLink.receiveFaults"/>
    public static LinkFaults receiveFaults { get => link.receiveFaults; set => link.receiveFaults = value; }
    /// <inheritdoc cref="TamselLink.stats"/>
    public static LinkStats stats => link.stats;

    // connections
    /// <inheritdoc cref="TamselLink.On_ConnectionsChanged"/>
    public static event controllerConnectionsChangedHandler? On_ConnectionsChanged
    {
        add => link.On_ConnectionsChanged += value;
        remove => link.On_ConnectionsChanged -= value;
    }
    /// <inheritdoc cref="TamselLink.forceConnectionRefresh()"/>
    public static void forceConnectionRefresh() => link.forceConnectionRefresh();
    /// <inheritdoc cref="TamselLink.lastConnectedPlayerNumber"/>
    public static int lastConnectedPlayerNumber { get => link.lastConnectedPlayerNumber; set => link.lastConnectedPlayerNumber = value; }
    /// <inheritdoc cref="TamselLink.isConnect"/>
    public static bool isConnect { get => link.isConnect; set => link.isConnect = value; }
    /// <inheritdoc cref="TamselLink.isNew"/>
    public static bool isNew { get => link.isNew; set => link.isNew = value; }
    /// <inheritdoc cref="TamselLink.lastCallbackTime"/>
    public static DateTime lastCallbackTime => link.lastCallbackTime;
    /// <inheritdoc cref="TamselLink.getNewPlayerNumber(string)"/>
    public static int getNewPlayerNumber(string controlName) => link.getNewPlayerNumber(controlName);
    /// <inheritdoc cref="TamselLink.renumberPlayers(int[])"/>
    public static void renumberPlayers(int[] map) => link.renumberPlayers(map);

    // the frame hand-over and the phones as game code follows them
    /// <inheritdoc cref="TamselLink.handsOverAtFrameStart"/>
    public static bool handsOverAtFrameStart => link.handsOverAtFrameStart;
    /// <inheritdoc cref="TamselLink.handOverAtFrameStart(bool)"/>
    public static void handOverAtFrameStart(bool on) => link.handOverAtFrameStart(on);
    /// <inheritdoc cref="TamselLink.startOfFrame()"/>
    public static void startOfFrame() => link.startOfFrame();
    /// <inheritdoc cref="TamselLink.sessionsAt(long)"/>
    public static IReadOnlyList<PhoneSession> sessionsAt(long frame) => link.sessionsAt(frame);

    // the registry
    /// <inheritdoc cref="TamselLink.recordKey(string, string)"/>
    public static string recordKey(string address, string name) => TamselLink.recordKey(address, name);
    /// <inheritdoc cref="TamselLink.registerControl(string, string, string)"/>
    public static string registerControl(string type, string name, string IP) => link.registerControl(type, name, IP);
    /// <inheritdoc cref="TamselLink.findRecord(string, string)"/>
    public static BaseControllerType? findRecord(string address, string name) => link.findRecord(address, name);
    /// <inheritdoc cref="TamselLink.countRecordsNamed(string)"/>
    public static int countRecordsNamed(string name) => link.countRecordsNamed(name);
    /// <inheritdoc cref="TamselLink.recordsNamedNow(string)"/>
    public static List<BaseControllerType> recordsNamedNow(string name) => link.recordsNamedNow(name);
    /// <inheritdoc cref="TamselLink.forEachPhone{TState}(TState, Action{PhoneEntry, TState})"/>
    public static void forEachPhone<TState>(TState state, Action<PhoneEntry, TState> visit) => link.forEachPhone(state, visit);

    // the phone's sends
    /// <inheritdoc cref="TamselLink.checkForServer()"/>
    public static void checkForServer() => link.checkForServer();
    /// <inheritdoc cref="TamselLink.createInventoryMessage()"/>
    public static string createInventoryMessage() => link.createInventoryMessage();
    /// <inheritdoc cref="TamselLink.createControllerDataMessage(int)"/>
    public static string createControllerDataMessage(int packetNumber) => link.createControllerDataMessage(packetNumber);
    /// <inheritdoc cref="TamselLink.createDisconnectMessage()"/>
    public static string createDisconnectMessage() => link.createDisconnectMessage();
    /// <inheritdoc cref="TamselLink.createClientLogMessage(string)"/>
    public static string createClientLogMessage(string logMessage) => link.createClientLogMessage(logMessage);
    /// <inheritdoc cref="TamselLink.sendControllerInventory(string)"/>
    public static void sendControllerInventory(string message) => link.sendControllerInventory(message);
    /// <inheritdoc cref="TamselLink.sendControllerData(int)"/>
    public static void sendControllerData(int packetNumber) => link.sendControllerData(packetNumber);
    /// <inheritdoc cref="TamselLink.sendWiFIControllerData(string)"/>
    public static void sendWiFIControllerData(string message) => link.sendWiFIControllerData(message);
    /// <inheritdoc cref="TamselLink.sendClientLog(string)"/>
    public static void sendClientLog(string message) => link.sendClientLog(message);
    /// <inheritdoc cref="TamselLink.sendDisconnect(string)"/>
    public static void sendDisconnect(string message) => link.sendDisconnect(message);

    // the game's sends
    /// <inheritdoc cref="TamselLink.createInventoryResponseMessage(List{string})"/>
    public static string createInventoryResponseMessage(List<string> serverkeys) => link.createInventoryResponseMessage(serverkeys);
    /// <inheritdoc cref="TamselLink.createAndSendBackchannelMessages(int)"/>
    public static void createAndSendBackchannelMessages(int packetNumber) => link.createAndSendBackchannelMessages(packetNumber);
    /// <inheritdoc cref="TamselLink.createAndSendHeartbeatMessages(int)"/>
    public static void createAndSendHeartbeatMessages(int packetNumber) => link.createAndSendHeartbeatMessages(packetNumber);
    /// <inheritdoc cref="TamselLink.sendServerBroadcastResponse(string, string)"/>
    public static void sendServerBroadcastResponse(string message, string clientIP) => link.sendServerBroadcastResponse(message, clientIP);
    /// <inheritdoc cref="TamselLink.sendServerInventoryResponse(string, string)"/>
    public static void sendServerInventoryResponse(string message, string clientIP) => link.sendServerInventoryResponse(message, clientIP);
    /// <inheritdoc cref="TamselLink.sendWiFIBackchannelData(string, string)"/>
    public static void sendWiFIBackchannelData(string message, string clientIP) => link.sendWiFIBackchannelData(message, clientIP);
    /// <inheritdoc cref="TamselLink.sendHeartbeat(string, string)"/>
    public static void sendHeartbeat(string message, string clientIP) => link.sendHeartbeat(message, clientIP);

    // for the link's own code, its tests and tools: the registry (its lock stays the link's), and datagrams handed in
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
