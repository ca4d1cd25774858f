using System.Net.Sockets;
using System.Text;
using Tamsel.Platform;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

public static partial class TamselController
{
    private static BaseControllerType newRecord(string type) => type switch
    {
        CONTROLLERTYPE_BUTTON => new ButtonControllerType(),
        CONTROLLERTYPE_DPAD => new DpadControllerType(),
        CONTROLLERTYPE_JOYSTICK => new JoystickControllerType(),
        CONTROLLERTYPE_TOUCHPAD => new TouchpadControllerType(),
        CONTROLLERTYPE_SLIDER => new SliderControllerType(),
        CONTROLLERTYPE_PINCHZOOMTOUCHPAD => new PinchZoomTouchpadControllerType(),
        CONTROLLERTYPE_ACCELEROMETER => new AccelerometerControllerType(),
        CONTROLLERTYPE_GYRO => new GyroControllerType(),
        CONTROLLERTYPE_BOOL or BACKCHANNELTYPE_BOOL => new BoolBackchannelType(),
        CONTROLLERTYPE_INT or BACKCHANNELTYPE_INT => new IntBackchannelType(),
        CONTROLLERTYPE_FLOAT or BACKCHANNELTYPE_FLOAT => new FloatBackchannelType(),
        CONTROLLERTYPE_DOUBLE or BACKCHANNELTYPE_DOUBLE => new DoubleBackchannelType(),
        CONTROLLERTYPE_DECIMAL or BACKCHANNELTYPE_DECIMAL => new DecimalBackchannelType(),
        CONTROLLERTYPE_STRING or BACKCHANNELTYPE_STRING => new StringBackchannelType(),
        _ => null!,
    };

    /// <summary>
    /// The registry key of a phone's record on the server: its address and the control's name, kept
    /// apart so that two phones whose address and name read alike ("127.0.0.4" with "1Button1",
    /// "127.0.0.41" with "Button1") never share a record. The wire's server key is the two run together.
    /// </summary>
    public static string recordKey(string address, string name) => address + "\u001F" + name;

    /// <summary>Server: the record of that phone's control, or null.</summary>
    public static BaseControllerType? findRecord(string address, string name)
    {
        lock (registryLock) return controllerDataDictionary.TryGetValue(recordKey(address, name), out BaseControllerType? r) ? r : null;
    }

    /// <summary>
    /// Enters a control or backchannel into the registry and returns its key: the name on the phone,
    /// <see cref="recordKey"/> of the phone's address and the name on the server. A key already held
    /// keeps its record (reviving it when it was disconnected).
    /// </summary>
    public static string registerControl(string type, string name, string IP)
    {
        BaseControllerType record = newRecord(type);
        if (record == null)
        {
            Log.write("Error: a controller type that isn't defined was registered");
            record = new DpadControllerType();
            type = CONTROLLERTYPE_DPAD;
        }
        record.controllerType = type;
        if (peerType != PEERTYPE_CLIENT && peerType != PEERTYPE_SERVER)
            throw new InvalidOperationException($"\"{name}\" registered before the link was started: the scene's TamselManager must be created before its controls");
        string key = "";
        lock (registryLock)
        {
            if (peerType == PEERTYPE_CLIENT)
            {
                record.clientKey = name;
                key = name;
            }
            if (peerType == PEERTYPE_SERVER)
            {
                record.clientKey = name;
                record.serverKey = IP + name;
                record.clientIP = IP;
                record.logicalPlayerNumber = getNewPlayerNumber(name);
                record.stampReceived();
                lastConnectedPlayerNumber = record.logicalPlayerNumber;
                isConnect = true;
                key = recordKey(IP, name);
            }
            if (controllerDataDictionary.TryGetValue(key, out BaseControllerType? registered))
            {
                if (registered.logicalPlayerNumber == PLAYERNUMBER_DISCONNECTED)
                {
                    registered.stampReceived();
                    registered.justReconnected = true;
                    registered.logicalPlayerNumber = TamselUtilities.isPlayerNumberOccupied(registered.previousConnectionPlayerNumber, registered.clientKey)
                        ? record.logicalPlayerNumber
                        : registered.previousConnectionPlayerNumber;
                    isNew = true;
                }
                else isNew = false;
            }
            else
            {
                controllerDataDictionary.Add(key, record);
                isNew = true;
            }
        }
        return key;
    }

    /// <summary>The lowest player number that no record of this control name holds.</summary>
    public static int getNewPlayerNumber(string controlName)
    {
        lock (registryLock)
        {
            int highest = TamselUtilities.getHighestPlayerNumber();
            for (int n = 0; n <= highest; n++)
                if (!TamselUtilities.isPlayerNumberOccupied(n, controlName)) return n;
            return highest + 1;
        }
    }

    /// <summary>Phone: "Client_Inventory:" address ":" then kind "#" name "," for every record, backchannels included.</summary>
    public static string createInventoryMessage()
    {
        var text = new StringBuilder(MESSAGETYPE_CLIENT_INVENTORY).Append(':').Append(myIPAddress).Append(':');
        lock (registryLock)
        {
            foreach (BaseControllerType record in controllerDataDictionary.Values)
                text.Append(record.controllerType).Append('#').Append(record.clientKey).Append(',');
        }
        return text.ToString();
    }

    public static string createInventoryResponseMessage(List<string> serverkeys) =>
        MESSAGETYPE_SERVER_RESPONSE_INVENTORY + ":" + string.Concat(serverkeys);

    /// <summary>Phone: every non-backchannel record with a payload, as server key "#" payload lines.</summary>
    public static string createControllerDataMessage(int packetNumber)
    {
        var text = new StringBuilder(256).Append(MESSAGETYPE_CONTROLLER_DATA).Append(':').Append(packetNumber).Append(':');
        lock (registryLock)
        {
            foreach (BaseControllerType record in controllerDataDictionary.Values)
            {
                if (record.isBackchannel) continue;
                string payload = record.mapStructureToNetworkData();
                if (payload.Length == 0) continue;
                text.Append(record.serverKey).Append('#').Append(payload);
            }
        }
        return text.ToString();
    }

    /// <summary>Server: to every phone, the payloads of its connected backchannel records; nothing to a phone that has none.</summary>
    public static void createAndSendBackchannelMessages(int packetNumber)
    {
        var outgoing = new List<(string address, string text)>();
        lock (registryLock)
        {
            foreach (string address in serverSendKeys)
            {
                var text = new StringBuilder(MESSAGETYPE_BACKCHANNEL_DATA).Append(':').Append(packetNumber).Append(':');
                bool any = false;
                foreach (BaseControllerType record in controllerDataDictionary.Values)
                {
                    if (record.clientIP != address || !record.isBackchannel || record.logicalPlayerNumber == PLAYERNUMBER_DISCONNECTED) continue;
                    string payload = record.mapStructureToNetworkData();
                    if (string.IsNullOrEmpty(payload)) continue;
                    text.Append(record.clientKey).Append('#').Append(payload);
                    record.noteSent(payload);
                    any = true;
                }
                if (any) outgoing.Add((address, text.ToString()));
            }
        }
        foreach (var (address, text) in outgoing) sendWiFIBackchannelData(text, address);
    }

    /// <summary>Server: a heartbeat to every phone none of whose records is disconnected.</summary>
    public static void createAndSendHeartbeatMessages(int packetNumber)
    {
        string text = MESSAGETYPE_HEARTBEAT + ":" + packetNumber;
        var recipients = new List<string>();
        lock (registryLock)
        {
            foreach (string address in serverSendKeys)
            {
                bool disconnected = false;
                foreach (BaseControllerType record in controllerDataDictionary.Values)
                    if (record.clientIP == address && record.logicalPlayerNumber == PLAYERNUMBER_DISCONNECTED) { disconnected = true; break; }
                if (!disconnected) recipients.Add(address);
            }
        }
        foreach (string address in recipients) sendHeartbeat(text, address);
    }

    public static string createDisconnectMessage() => MESSAGETYPE_DISCONNECT + ":" + myIPAddress;

    /// <summary>
    /// Server: registers every item of a phone's inventory and answers with the server keys. An
    /// inventory over the limits (items, name length, records per phone, phones) registers nothing.
    /// </summary>
    private static void listenClientInventoryMessage(string message, string sender)
    {
        logVerbose("Recieved Client Inventory... " + message);
        string[] parts = split(message, SPLITARRAY_COLON);
        string address = parts[1];
        if (address != sender) { LinkStats.dropForeign(); return; }
        string[] items = split(parts[2], SPLITARRAY_COMMA);
        var response = new List<string>();
        bool notify = false;
        string? refusal;
        lock (registryLock)
        {
            refusal = overLimits(address, items);
            if (refusal == null)
            {
                BaseControllerType? last = null;
                foreach (string item in items)
                {
                    string[] p = split(item, SPLITARRAY_POUND);
                    if (p.Length < 2) continue;
                    last = controllerDataDictionary[registerControl(p[0], p[1], address)];
                    notify |= isNew;
                    response.Add(last.serverKey + "#" + p[1] + ",");
                }
                // A phone that sends its inventory again may have restarted, its packet numbers from 0 again.
                foreach (BaseControllerType record in controllerDataDictionary.Values)
                    if (record.clientIP == address) record.justReconnected = true;
                isNew = false;
                if (notify && last != null)
                {
                    lastCallbackTime = DateTime.UtcNow;
                    isConnect = true;
                    lastConnectedPlayerNumber = last.logicalPlayerNumber;
                }
                else notify = false;
            }
        }
        if (refusal != null)
        {
            LinkStats.dropOverLimit();
            RefusalLog.write("inventory " + address, $"Refused the inventory of {address}: {refusal}");
            return;
        }
        if (notify) raiseConnectionsChanged(true, lastConnectedPlayerNumber);
        sendServerInventoryResponse(createInventoryResponseMessage(response), address);
    }

    /// <summary>Why an inventory may not be registered, or null. Hold <see cref="registryLock"/>.</summary>
    private static string? overLimits(string address, string[] items)
    {
        LinkLimits l = limits;
        if (items.Length > l.maxItemsPerInventory) return $"{items.Length} items, more than the {l.maxItemsPerInventory} a phone may have";
        int known = 0, fresh = 0;
        bool phoneKnown = false;
        foreach (BaseControllerType r in controllerDataDictionary.Values)
            if (r.clientIP == address) { known++; phoneKnown = true; }
        foreach (string item in items)
        {
            string[] p = split(item, SPLITARRAY_POUND);
            if (p.Length < 2) continue;
            if (p[1].Length > l.maxNameLength) return $"a control name of {p[1].Length} characters, longer than {l.maxNameLength}";
            if (!controllerDataDictionary.ContainsKey(recordKey(address, p[1]))) fresh++;
        }
        if (known + fresh > l.maxRecordsPerPhone) return $"{known + fresh} records, more than the {l.maxRecordsPerPhone} a phone may have";
        if (!phoneKnown && connectedPhones() >= l.maxPhones) return $"the game already has {l.maxPhones} phones (--max-phones raises it)";
        return null;
    }

    /// <summary>Removes everything the game holds of a phone. Hold <see cref="registryLock"/>.</summary>
    internal static void forgetPhone(string address)
    {
        var keys = new List<string>();
        foreach (KeyValuePair<string, BaseControllerType> entry in controllerDataDictionary)
            if (entry.Value.clientIP == address) keys.Add(entry.Key);
        foreach (string key in keys) controllerDataDictionary.Remove(key);
        LinkStats.forget(address);
        if (serverSendDictionary.Remove(address, out Socket? socket)) socket?.Close();
        serverSendEndPointDictionary.Remove(address);
        serverSendKeys.Remove(address);
    }

    /// <summary>The phones with a connected record: those away do not count against the limit. Hold <see cref="registryLock"/>.</summary>
    private static int connectedPhones()
    {
        var addresses = new HashSet<string>();
        foreach (BaseControllerType r in controllerDataDictionary.Values)
            if (r.clientIP != null && r.logicalPlayerNumber != PLAYERNUMBER_DISCONNECTED) addresses.Add(r.clientIP);
        return addresses.Count;
    }

    /// <summary>Phone: stores the server's key in each named record and starts streaming.</summary>
    private static void listenServerInventoryResponse(string message)
    {
        if (isVerbose) sendClientLog(createClientLogMessage("Received Server's Inventory Response... " + message));
        string[] items = split(split(message, SPLITARRAY_COLON)[1], SPLITARRAY_COMMA);
        lock (registryLock)
        {
            foreach (string item in items)
            {
                string[] p = split(item, SPLITARRAY_POUND);
                controllerDataDictionary[p[1]].serverKey = p[0];
            }
        }
        clientState = CURRENT_CLIENT_STATE.SendingControllerData;
    }

    /// <summary>Server: applies each line to its record, when the datagram comes from that record's phone.</summary>
    internal static void listenClientControllerData(string message, string sender)
    {
        logVerbose("Recieved Controller Data... " + message);
        string[] parts = split(message, SPLITARRAY_COLON);
        string packetText = parts[1];
        if (int.TryParse(packetText, out int packetNumber)) LinkStats.packet(sender, packetNumber);
        string[] lines = split(parts[2], SPLITARRAY_NEWLINE);
        lock (registryLock)
        {
            foreach (string line in lines)
            {
                string[] p = split(line, SPLITARRAY_POUND);
                if (p.Length < 2 || serverState == CURRENT_SERVER_STATE.Disconnecting) continue;
                // the record is the sender's own, whatever another phone's key would read like
                if (!p[0].StartsWith(sender, StringComparison.Ordinal)) { LinkStats.dropForeign(); continue; }
                if (!controllerDataDictionary.TryGetValue(recordKey(sender, p[0][sender.Length..]), out BaseControllerType? record)) continue;
                applyLine(record, packetText, p[1]);
            }
        }
    }

    /// <summary>One payload line into its record; a line whose numbers do not read (not finite, out of range, garbled) is dropped alone.</summary>
    private static void applyLine(BaseControllerType record, string packetText, string line)
    {
        try
        {
            record.mapNetworkDataToStructure(WireNumbers.readInt(packetText), line);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            logVerbose($"Dropped a line for {record.clientKey}: {e.Message}");
        }
    }

    /// <summary>Phone: applies each line to the backchannel record of that name, in every state.</summary>
    private static void listenServerBackchannelmessage(string message)
    {
        if (isVerbose) sendClientLog(createClientLogMessage("Recieved Server's Backchannel message... " + message));
        string[] parts = split(message, SPLITARRAY_COLON);
        string packetText = parts[1];
        string[] lines = split(parts[2], SPLITARRAY_NEWLINE);
        lock (registryLock)
        {
            foreach (string line in lines)
            {
                string[] p = split(line, SPLITARRAY_POUND);
                if (p.Length >= 2 && controllerDataDictionary.TryGetValue(p[0], out BaseControllerType? record))
                    applyLine(record, packetText, p[1]);
            }
        }
    }

    private static void listenServerHeartbeatmessage(string message)
    {
        if (isVerbose) sendClientLog(createClientLogMessage("Recieved Server's Heartbeat message... " + message));
        lastHeartbeatTime = DateTime.UtcNow;
        lastHeartbeatAt = LinkClock.now;
    }

    /// <summary>Server: marks every record of the phone at that address disconnected.</summary>
    private static void listenClientDisconnect(string message, string sender)
    {
        logVerbose("Recieved Client Disconnect... " + message);
        string address = split(message, SPLITARRAY_COLON)[1];
        if (address != sender || serverState == CURRENT_SERVER_STATE.Disconnecting) return;
        BaseControllerType? last = null;
        lock (registryLock)
        {
            foreach (BaseControllerType record in controllerDataDictionary.Values)
            {
                if (record.clientIP != address) continue;
                record.markDisconnected();
                last = record;
            }
        }
        isConnect = false;
        if (last != null) raiseConnectionsChanged(false, last.previousConnectionPlayerNumber);
    }

    private static void listenClientLogMessage(string message) => logVerbose("Client log: " + message);
}
