namespace Tamsel.Core;

/// <summary>
/// The game's end of the link is <see cref="GameLink"/>: the operations of a game keep their
/// names here, for the facade and for code that holds the link, and go to it.
/// </summary>
public sealed partial class TamselLink
{
    /// <summary>This link's game end, which runs when it is started as a "Server".</summary>
    public readonly GameLink game;

    /// <inheritdoc cref="GameLink.sessionsAt"/>
    public IReadOnlyList<PhoneSession> sessionsAt(long frame) => game.sessionsAt(frame);
    /// <inheritdoc cref="GameLink.createInventoryResponseMessage"/>
    public string createInventoryResponseMessage(List<string> serverkeys) => game.createInventoryResponseMessage(serverkeys);
    /// <inheritdoc cref="GameLink.createAndSendBackchannelMessages"/>
    public void createAndSendBackchannelMessages(int packetNumber) => game.createAndSendBackchannelMessages(packetNumber);
    /// <inheritdoc cref="GameLink.createAndSendHeartbeatMessages"/>
    public void createAndSendHeartbeatMessages(int packetNumber) => game.createAndSendHeartbeatMessages(packetNumber);
    /// <inheritdoc cref="GameLink.sendServerBroadcastResponse"/>
    public void sendServerBroadcastResponse(string message, string clientIP) => game.sendServerBroadcastResponse(message, clientIP);
    /// <inheritdoc cref="GameLink.sendServerInventoryResponse"/>
    public void sendServerInventoryResponse(string message, string clientIP) => game.sendServerInventoryResponse(message, clientIP);
    /// <inheritdoc cref="GameLink.sendWiFIBackchannelData"/>
    public void sendWiFIBackchannelData(string message, string clientIP) => game.sendWiFIBackchannelData(message, clientIP);
    /// <inheritdoc cref="GameLink.sendHeartbeat"/>
    public void sendHeartbeat(string message, string clientIP) => game.sendHeartbeat(message, clientIP);

    internal void prepareBackchannelMessages(int packetNumber, List<PhoneEntry> ready) => game.prepareBackchannelMessages(packetNumber, ready);
    internal void prepareHeartbeats(int packetNumber, List<PhoneEntry> ready) => game.prepareHeartbeats(packetNumber, ready);
    internal void sendBatch(LinkSender.Batch b) => game.sendBatch(b);
    internal void dispatchOnServer(ReadOnlySpan<char> text, ulong sender, TransportPort? via = null) => game.dispatchOnServer(text, sender, via);
    internal void dispatchOnServer(string text, string sender) => game.dispatchOnServer(text, sender);
}
