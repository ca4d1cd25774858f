using System.Text;
using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

public sealed partial class TamselLink
{
    private BaseControllerType newRecord(string type) => type switch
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
    public BaseControllerType? findRecord(string address, string name)
    {
        lock (registryLock) return controllerDataDictionary.TryGetValue(recordKey(address, name), out BaseControllerType? r) ? r : null;
    }

    /// <summary>
    /// Enters a control or backchannel into the registry and returns its key: the name on the phone,
    /// <see cref="recordKey"/> of the phone's address and the name on the server. A key already held
    /// keeps its record (reviving it when it was disconnected).
    /// </summary>
    public string registerControl(string type, string name, string IP) => register(type, name, IP).key;

    /// <summary>
    /// As <see cref="registerControl"/>, saying what it did: the key, the live record, whether the
    /// registration made it or brought it back (rather than finding it in play), and its player
    /// number. <see cref="isNew"/>, <see cref="isConnect"/> and <see cref="lastConnectedPlayerNumber"/>
    /// still say the last registration's, for game code that reads them.
    /// </summary>
    public ControlRegistration register(string type, string name, string IP)
    {
        BaseControllerType record = newRecord(type);
        if (record == null)
        {
            log.write("Error: a controller type that isn't defined was registered");
            record = new DpadControllerType();
            type = CONTROLLERTYPE_DPAD;
        }
        record.controllerType = type;
        record.link = this;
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
            bool made;
            if (controllerDataDictionary.TryGetValue(key, out BaseControllerType? registered))
            {
                made = registered.logicalPlayerNumber == PLAYERNUMBER_DISCONNECTED;
                if (made)
                {
                    registered.stampReceived();
                    registered.justReconnected = true;
                    registered.logicalPlayerNumber = isPlayerNumberOccupied(registered.previousConnectionPlayerNumber, registered.clientKey)
                        ? record.logicalPlayerNumber
                        : registered.previousConnectionPlayerNumber;
                }
                record = registered;
            }
            else
            {
                addRecord(key, record);
                made = true;
            }
            isNew = made;
            return new ControlRegistration(key, record, made, record.logicalPlayerNumber);
        }
    }

    /// <summary>
    /// The lowest player number that no record of this control name holds (never above the highest
    /// number of any record plus one, as it is at most the count of that name's records), from the
    /// index of numbers kept as records change: no walk of the name's records.
    /// </summary>
    public int getNewPlayerNumber(string controlName)
    {
        lock (registryLock) return playerNumbers.lowestFree(controlName);
    }

    /// <summary>Clears <paramref name="text"/> and starts a datagram: its kind, ":" and its packet number.</summary>
    internal void startDatagram(WireBuffer text, string kind, int packetNumber)
    {
        text.clear();
        text.append(kind);
        text.append((byte)':');
        text.append(packetNumber);
    }

    /// <summary>
    /// Appends key "#" payload for a record, or nothing when the record has no payload (false);
    /// <paramref name="payload"/> is where its payload starts.
    /// </summary>
    internal bool appendLine(WireBuffer text, string? key, BaseControllerType record, out int payload)
    {
        int mark = text.length;
        text.append(key);
        text.append((byte)'#');
        payload = text.length;
        record.writeNetworkData(text);
        if (text.length > payload) return true;
        text.truncate(mark);
        return false;
    }

    internal readonly LinkSender sendThread;

    /// <summary>A datagram's packet number, read once for all its lines; null when it does not read.</summary>
    internal int? readPacket(ReadOnlySpan<char> text) => WireNumbers.tryReadInt(text, out int number) ? number : null;

    internal InvalidDataException tooFewParts() => new("it has fewer parts than its kind needs");

    /// <summary>
    /// One payload line into its record; a line whose numbers do not read (not finite, out of
    /// range, garbled), or whose datagram's packet number does not (null), is dropped alone.
    /// </summary>
    internal void applyLine(BaseControllerType record, int? packet, ReadOnlySpan<char> line)
    {
        if (packet is not int number)
        {
            stats.dropLine();
            logVerbose($"Dropped a line for {record.clientKey}: the datagram's packet number does not read");
            return;
        }
        try
        {
            record.receiveLine(number, line);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            stats.dropLine();
            logVerbose($"Dropped a line for {record.clientKey}: {e.Message}");
        }
    }

}
