using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

/// <summary>
/// The phone's end of the link is <see cref="PhoneLink"/>: the operations of a phone keep their
/// names here, for the facade and for code that holds the link, and go to it.
/// </summary>
public sealed partial class TamselLink
{
    /// <summary>This link's phone end, which runs when it is started as a "Client".</summary>
    public readonly PhoneLink phone;

    /// <inheritdoc cref="PhoneLink.clientState"/>
    public CURRENT_CLIENT_STATE clientState { get => phone.clientState; set => phone.clientState = value; }
    /// <inheritdoc cref="PhoneLink.readyToTransmitInventory"/>
    public bool readyToTransmitInventory { get => phone.readyToTransmitInventory; set => phone.readyToTransmitInventory = value; }
    /// <inheritdoc cref="PhoneLink.lastHeartbeatTime"/>
    public DateTime lastHeartbeatTime { get => phone.lastHeartbeatTime; set => phone.lastHeartbeatTime = value; }
    /// <inheritdoc cref="PhoneLink.lastHeartbeatAt"/>
    public long lastHeartbeatAt { get => phone.lastHeartbeatAt; set => phone.lastHeartbeatAt = value; }
    /// <inheritdoc cref="PhoneLink.controllerDataSent"/>
    public long controllerDataSent => phone.controllerDataSent;
    /// <inheritdoc cref="PhoneLink.gameNotAnswering"/>
    public bool gameNotAnswering => phone.gameNotAnswering;

    /// <inheritdoc cref="PhoneLink.checkForServer"/>
    public void checkForServer() => phone.checkForServer();
    /// <inheritdoc cref="PhoneLink.createInventoryMessage"/>
    public string createInventoryMessage() => phone.createInventoryMessage();
    /// <inheritdoc cref="PhoneLink.createControllerDataMessage"/>
    public string createControllerDataMessage(int packetNumber) => phone.createControllerDataMessage(packetNumber);
    /// <inheritdoc cref="PhoneLink.createDisconnectMessage"/>
    public string createDisconnectMessage() => phone.createDisconnectMessage();
    /// <inheritdoc cref="PhoneLink.createClientLogMessage"/>
    public string createClientLogMessage(string logMessage) => phone.createClientLogMessage(logMessage);
    /// <inheritdoc cref="PhoneLink.sendControllerInventory"/>
    public void sendControllerInventory(string message) => phone.sendControllerInventory(message);
    /// <inheritdoc cref="PhoneLink.sendControllerData"/>
    public void sendControllerData(int packetNumber) => phone.sendControllerData(packetNumber);
    /// <inheritdoc cref="PhoneLink.sendWiFIControllerData"/>
    public void sendWiFIControllerData(string message) => phone.sendWiFIControllerData(message);
    /// <inheritdoc cref="PhoneLink.sendClientLog"/>
    public void sendClientLog(string message) => phone.sendClientLog(message);
    /// <inheritdoc cref="PhoneLink.sendDisconnect"/>
    public void sendDisconnect(string message) => phone.sendDisconnect(message);

    internal void broadcastWhenDue() => phone.broadcastWhenDue();
    internal void markAllRejoining() => phone.markAllRejoining();
    internal void useGame(string address) => phone.useGame(address);
    internal void writeControllerData(WireBuffer text, int packetNumber) => phone.writeControllerData(text, packetNumber);
    internal void dispatchOnPhone(ReadOnlySpan<char> text, ulong sender) => phone.dispatchOnPhone(text, sender);
    internal Thread? discoveryThread => phone.discoveryThread;
}
