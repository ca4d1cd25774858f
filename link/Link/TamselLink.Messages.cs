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
    /// The lowest player number that no record of this control name holds. Of n records at most n
    /// numbers are taken, so the answer is at most n: only the records of that name are looked at.
    /// </summary>
    public int getNewPlayerNumber(string controlName)
    {
        lock (registryLock)
        {
            List<BaseControllerType> named = recordListNamed(controlName);
            int n = named.Count;
            Span<bool> taken = n < 4096 ? stackalloc bool[n + 1] : new bool[n + 1];
            foreach (BaseControllerType r in named)
                if (r.logicalPlayerNumber >= 0 && r.logicalPlayerNumber <= n) taken[r.logicalPlayerNumber] = true;
            return taken.IndexOf(false);
        }
    }

    /// <summary>Game: the answer to an inventory, the keys it gave the phone's records in their order.</summary>
    public string createInventoryResponseMessage(List<string> serverkeys) =>
        MESSAGETYPE_SERVER_RESPONSE_INVENTORY + ":" + string.Concat(serverkeys);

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

    private readonly List<PhoneEntry> passPhones = new();
    private readonly List<PhoneEntry> readyPhones = new();
    internal readonly LinkSender sendThread;

    /// <summary>
    /// Server: to every phone, the payloads of its connected backchannel records; nothing to a phone
    /// that has none. Each phone's datagram is built under the lock on its own, so the receive thread
    /// waits at most for one phone, never for the pass; the link's send thread makes the sends.
    /// </summary>
    public void createAndSendBackchannelMessages(int packetNumber)
    {
        prepareBackchannelMessages(packetNumber, readyPhones);
        handOver("Sending out server backchannel data... ", readyPhones, phone => phone.outgoing.written);
    }

    /// <summary>The datagrams of a pass, copied into a batch for the send thread; each logged first when verbose.</summary>
    private void handOver(string logText, List<PhoneEntry> phones, Func<PhoneEntry, ReadOnlySpan<byte>> datagram)
    {
        if (phones.Count == 0 || serverState == CURRENT_SERVER_STATE.Disconnecting) return;
        LinkSender.Batch batch = sendThread.take();
        foreach (PhoneEntry phone in phones)
        {
            if (isVerbose)
                using (LinkLog.about("[out " + WireAddress.shown(phone.address) + "]"))
                    logVerbose(logText + System.Text.Encoding.UTF8.GetString(datagram(phone)));
            batch.add(phone, datagram(phone));
        }
        if (passesOnSendThread) sendThread.handOver(batch);
        else sendBatch(batch); // nothing to wait for: the batch is free again at once
    }

    private bool passesOnSendThread
    {
        get
        {
            foreach (LinkTransport t in transports)
                if (t.sendsOnOwnThread) return true;
            return false;
        }
    }

    /// <summary>The backchannel pass without its sends: each phone that gets a datagram has it in its buffer and is listed in <paramref name="ready"/>.</summary>
    internal void prepareBackchannelMessages(int packetNumber, List<PhoneEntry> ready)
    {
        ready.Clear();
        copyPhones(passPhones);
        foreach (PhoneEntry phone in passPhones)
        {
            WireBuffer text = phone.outgoing;
            if (phone.transport?.takesPass(packetNumber) == false) continue;
            lock (registryLock)
            {
                if (phone.route == null) continue;
                startDatagram(text, MESSAGETYPE_BACKCHANNEL_DATA, packetNumber);
                text.append((byte)':');
                bool any = false;
                foreach (BaseControllerType record in phone.backchannels)
                {
                    if (record.logicalPlayerNumber == PLAYERNUMBER_DISCONNECTED || !appendLine(text, record.clientKey, record, out int payload)) continue;
                    record.noteSent(text.tail(payload));
                    any = true;
                }
                if (any) ready.Add(phone);
            }
        }
    }

    private readonly WireBuffer heartbeat = new(64);

    /// <summary>Server: a heartbeat to every phone none of whose records is disconnected.</summary>
    public void createAndSendHeartbeatMessages(int packetNumber)
    {
        prepareHeartbeats(packetNumber, readyPhones);
        handOver("Sending out server heartbeat... ", readyPhones, _ => heartbeat.written);
    }

    /// <summary>The heartbeat pass without its sends: the datagram, and the phones it goes to.</summary>
    internal void prepareHeartbeats(int packetNumber, List<PhoneEntry> ready)
    {
        startDatagram(heartbeat, MESSAGETYPE_HEARTBEAT, packetNumber);
        ready.Clear();
        copyPhones(passPhones);
        foreach (PhoneEntry phone in passPhones)
            lock (registryLock)
                if (phone.route != null && !phone.anyDisconnected) ready.Add(phone);
    }

    /// <summary>
    /// Server: registers every item of a phone's inventory and answers with the server keys. An
    /// inventory over the limits (items, name length, records per phone, phones) registers nothing.
    /// </summary>
    private void listenClientInventoryMessage(string message, string sender)
    {
        logVerbose("Recieved Client Inventory... " + message);
        string[] parts = split(message, SPLITARRAY_COLON);
        string address = parts[1];
        if (address != sender) { stats.dropForeign(); return; }
        string[] items = split(parts[2], SPLITARRAY_COMMA);
        var response = new List<string>();
        bool notify = false;
        int number = PLAYERNUMBER_DISCONNECTED;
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
                    ControlRegistration done = register(p[0], p[1], address);
                    last = done.record;
                    notify |= done.isNew;
                    response.Add(last.serverKey + "#" + p[1] + ",");
                }
                // A phone that sends its inventory again may have restarted, its packet numbers from 0 again.
                if (findPhone(address) is { } phone)
                    foreach (BaseControllerType record in phone.records) record.justReconnected = true;
                isNew = false;
                if (notify && last != null)
                {
                    lastCallbackTime = DateTime.UtcNow;
                    isConnect = true;
                    lastConnectedPlayerNumber = number = last.logicalPlayerNumber;
                }
                else notify = false;
            }
        }
        if (refusal != null)
        {
            stats.dropOverLimit();
            refusals.write("inventory " + address, $"Refused the inventory of {WireAddress.shown(address)}: {refusal}");
            return;
        }
        if (notify) raiseConnectionsChanged(true, number); // this phone's number, whatever another thread set since
        sendServerInventoryResponse(createInventoryResponseMessage(response), address);
    }

    /// <summary>Why an inventory may not be registered, or null. Hold <see cref="registryLock"/>.</summary>
    private string? overLimits(string address, string[] items)
    {
        LinkLimits l = limits;
        if (items.Length > l.maxItemsPerInventory) return $"{items.Length} items, more than the {l.maxItemsPerInventory} a phone may have";
        PhoneEntry? phone = findPhone(address);
        int known = phone?.records.Count ?? 0, fresh = 0;
        bool phoneKnown = phone != null; // counted already, from its broadcast or its records
        foreach (string item in items)
        {
            string[] p = split(item, SPLITARRAY_POUND);
            if (p.Length < 2) continue;
            if (p[1].Length > l.maxNameLength) return $"a control name of {p[1].Length} characters, longer than {l.maxNameLength}";
            if (phone?.find(p[1]) == null) fresh++;
        }
        if (known + fresh > l.maxRecordsPerPhone) return $"{known + fresh} records, more than the {l.maxRecordsPerPhone} a phone may have";
        if (!phoneKnown && connectedPhones() >= l.maxPhones) return $"the game already has {l.maxPhones} phones (--max-phones raises it)";
        return null;
    }

    /// <summary>
    /// Server: applies each line to its record, when the datagram comes from that record's phone.
    /// Read in place from the receive buffer: the pieces are those of splitting at ":", "\n" and
    /// "#" with empty pieces dropped, and nothing is allocated for a datagram that reads.
    /// </summary>
    internal void listenClientControllerData(ReadOnlySpan<char> message, ulong sender)
    {
        if (isVerbose) logVerbose("Recieved Controller Data... " + message.ToString());
        var parts = new WirePieces(message, ':');
        parts.next(out _);
        if (!parts.next(out ReadOnlySpan<char> packetText)) throw tooFewParts();
        PhoneEntry? phone = findPhone(sender);
        if (phone == null && sender > uint.MaxValue) { stats.dropForeign(); return; } // a keyed sender the link does not hold: nothing of it is registered
        int? packet = readPacket(packetText);
        if (packet is int number)
        {
            if (phone != null) stats.packet(phone.stats, number);
            else stats.packet(WireAddress.text((uint)sender), number);
        }
        if (!parts.next(out ReadOnlySpan<char> body)) throw tooFewParts();
        // a phone's lines start with its own address, as its entry has it; an unknown sender's, with its IPv4 text
        Span<char> formatted = stackalloc char[15];
        ReadOnlySpan<char> address = phone != null ? phone.address : formatted[..WireAddress.format((uint)sender, formatted)];
        Span<Range> p = stackalloc Range[2];
        var lines = new WirePieces(body, '\n');
        int cursor = 0;
        lock (registryLock)
        {
            while (lines.next(out ReadOnlySpan<char> line))
            {
                if (!WirePieces.take(line, '#', 2, p) || serverState == CURRENT_SERVER_STATE.Disconnecting) continue;
                ReadOnlySpan<char> key = line[p[0]];
                // the record is the sender's own, whatever another phone's key would read like
                if (!key.StartsWith(address, StringComparison.Ordinal)) { stats.dropForeign(); continue; }
                if (phone?.findNext(key[address.Length..], ref cursor) is not { } record) continue;
                // what the game sends back is the game's to write, never the phone's
                if (record.isBackchannel) { stats.dropForeign(); continue; }
                applyLine(record, packet, line[p[1]]);
            }
        }
    }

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
            record.mapNetworkDataToStructure(number, line);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            stats.dropLine();
            logVerbose($"Dropped a line for {record.clientKey}: {e.Message}");
        }
    }

    /// <summary>Server: marks every record of the phone at that address disconnected.</summary>
    private void listenClientDisconnect(string message, string sender)
    {
        logVerbose("Recieved Client Disconnect... " + message);
        string address = split(message, SPLITARRAY_COLON)[1];
        if (address != sender || serverState == CURRENT_SERVER_STATE.Disconnecting) return;
        BaseControllerType? last = null;
        lock (registryLock)
        {
            if (findPhone(address) is { } phone)
                foreach (BaseControllerType record in phone.records)
                {
                    record.markDisconnected(goodbye: true);
                    last = record;
                }
        }
        isConnect = false;
        if (last != null) raiseConnectionsChanged(false, last.previousConnectionPlayerNumber);
    }

    /// <summary>A line of the phone's own log, marked as the phone's where the console shows it.</summary>
    private void listenClientLogMessage(string message, string sender)
    {
        using LinkLog.Subject about = LinkLog.about("[phone " + sender + "]");
        logVerbose("Client log: " + message);
    }
}
