using static Tamsel.Core.TamselConstants;

namespace Tamsel.Core;

/// <summary>
/// The registry's indexes: every record by key in <see cref="controllerDataDictionary"/>, by
/// control name (player numbers and bindings look at the records of one name), and on the game by
/// phone (<see cref="PhoneEntry"/>), so that no lookup or pass walks the whole crowd to find one
/// phone or one name. All of it changes together, under <see cref="registryLock"/>.
/// </summary>
public sealed partial class TamselLink
{
    private Dictionary<string, List<BaseControllerType>> recordsByName = new(StringComparer.Ordinal);
    private Dictionary<string, List<BaseControllerType>>.AlternateLookup<ReadOnlySpan<char>> recordsByNameSpan;

    /// <summary>The numbers the records of each control name hold.</summary>
    private PlayerNumbers playerNumbers = new();

    internal void playerNumberMoved(string name, int from, int to) => playerNumbers.moved(name, from, to);

    private void clearRegistry()
    {
        foreach (BaseControllerType r in controllerDataDictionary.Values) r.numbered = false;
        playerNumbers = new();
        controllerDataDictionary = new();
        recordsByName = new(StringComparer.Ordinal);
        recordsByNameSpan = recordsByName.GetAlternateLookup<ReadOnlySpan<char>>();
        phoneList = new();
        phonesByAddress = new(StringComparer.Ordinal);
        phonesByKey = new();
    }

    /// <summary>How many records of that control name the registry holds, every phone's, connected or not.</summary>
    public int countRecordsNamed(string name)
    {
        lock (registryLock) return recordsNamed(name).Count;
    }

    /// <summary>The records of that control name as they are now, in a list of the caller's own: game code walks it without the registry's lock.</summary>
    public List<BaseControllerType> recordsNamedNow(string name)
    {
        lock (registryLock) return new List<BaseControllerType>(recordsNamed(name));
    }

    /// <summary>Visits every phone under the registry's lock, in the order they came; a static lambda and a state keep a frame's walk free of allocations.</summary>
    public void forEachPhone<TState>(TState state, Action<PhoneEntry, TState> visit)
    {
        lock (registryLock)
            for (int i = 0; i < phoneList.Count; i++) visit(phoneList[i], state);
    }

    /// <summary>
    /// Server: every record of player p, for p from 0 to the map's length less one, becomes player
    /// map[p] (-1 for none): a lobby seats its players after the places they chose.
    /// </summary>
    public void renumberPlayers(int[] map)
    {
        lock (registryLock)
            foreach (BaseControllerType r in controllerDataDictionary.Values)
                if (r.logicalPlayerNumber >= 0 && r.logicalPlayerNumber < map.Length) r.logicalPlayerNumber = map[r.logicalPlayerNumber];
    }

    /// <summary>The records of exactly that control name, in the order they registered. Lock <see cref="registryLock"/>.</summary>
    internal IReadOnlyList<BaseControllerType> recordsNamed(string name) =>
        recordsByName.TryGetValue(name, out List<BaseControllerType>? list) ? list : Array.Empty<BaseControllerType>();

    private readonly List<BaseControllerType> noRecords = new();

    /// <summary>The same as a list, walked without an enumerator object. Lock <see cref="registryLock"/>; do not change it.</summary>
    internal List<BaseControllerType> recordListNamed(string name) => recordsByName.TryGetValue(name, out List<BaseControllerType>? list) ? list : noRecords;

    /// <summary>Phone: its record of that name, found without making a string of the name.</summary>
    internal BaseControllerType? ownRecord(ReadOnlySpan<char> name) =>
        recordsByNameSpan.TryGetValue(name, out List<BaseControllerType>? list) && list.Count > 0 ? list[0] : null;

    /// <summary>Game: the phone at that address, or null. Lock <see cref="registryLock"/>.</summary>
    internal PhoneEntry? findPhone(string address) => phonesByAddress.GetValueOrDefault(address);

    /// <summary>Game: the phone at that address number, or null; no lock needed.</summary>
    internal PhoneEntry? findPhone(ulong key) => phonesByKey.GetValueOrDefault(key);

    /// <summary>Game: whether the phone of that sender number registered and is not forgotten; no lock needed.</summary>
    internal bool holdsPhone(ulong sender) => findPhone(sender) is { broadcastOnly: false };

    /// <summary>Game: the phone's entry, made when the phone is first seen; its send socket comes with its broadcast. Lock <see cref="registryLock"/>.</summary>
    internal PhoneEntry phoneAt(string address, ulong number = 0)
    {
        if (phonesByAddress.TryGetValue(address, out PhoneEntry? known)) return known;
        ulong key = number != 0 ? number : WireAddress.key(address); // a transport's own sender number, or the IPv4 address as one
        var entry = new PhoneEntry(address, key, stats);
        phonesByAddress[address] = entry;
        if (key != 0) phonesByKey = new Dictionary<ulong, PhoneEntry>(phonesByKey) { [key] = entry }; // only a dotted-decimal address can send a datagram
        phoneList.Add(entry);
        return entry;
    }

    private void addRecord(string key, BaseControllerType record)
    {
        controllerDataDictionary.Add(key, record);
        if (!recordsByName.TryGetValue(record.clientKey, out List<BaseControllerType>? named))
            recordsByName[record.clientKey] = named = new List<BaseControllerType>();
        named.Add(record);
        playerNumbers.add(record.clientKey, record.logicalPlayerNumber);
        record.numbered = true;
        if (peerType == PEERTYPE_SERVER && record.clientIP != null) phoneAt(record.clientIP).add(record);
    }

    /// <summary>Removes everything the game holds of a phone. Hold <see cref="registryLock"/>.</summary>
    internal void forgetPhone(string address)
    {
        PhoneEntry? phone = findPhone(address);
        if (phone == null) return;
        foreach (BaseControllerType record in phone.records)
        {
            controllerDataDictionary.Remove(recordKey(address, record.clientKey));
            record.numbered = false;
            playerNumbers.remove(record.clientKey, record.logicalPlayerNumber);
            if (recordsByName.TryGetValue(record.clientKey, out List<BaseControllerType>? named) && named.Remove(record) && named.Count == 0)
                recordsByName.Remove(record.clientKey);
        }
        stats.forget(address);
        closeRoute(phone);
        phoneList.Remove(phone);
        phonesByAddress.Remove(address);
        if (phone.addressKey != 0)
        {
            var fewer = new Dictionary<ulong, PhoneEntry>(phonesByKey);
            fewer.Remove(phone.addressKey);
            phonesByKey = fewer;
        }
    }

    /// <summary>The phones with a connected record: those away do not count against the limit. Hold <see cref="registryLock"/>.</summary>
    /// <summary>The phones that count against the limit: those with a live record, and those that only broadcast so far.</summary>
    internal int connectedPhones()
    {
        int count = 0;
        foreach (PhoneEntry phone in phoneList)
            if (phone.anyConnected || phone.broadcastOnly) count++;
        return count;
    }

    /// <summary>Whether the game holds as many phones as it may: the phones are walked only once there are that many at all, so a join does not walk the crowd. Lock <see cref="registryLock"/>.</summary>
    internal bool holdsMostPhones() => phoneList.Count >= limits.maxPhones && connectedPhones() >= limits.maxPhones;

    /// <summary>The phones as they are now, into a list the caller keeps, so a pass can walk them without holding the lock throughout.</summary>
    internal void copyPhones(List<PhoneEntry> into)
    {
        into.Clear();
        lock (registryLock) into.AddRange(phoneList);
    }

    /// <summary>Lets go of every phone's route; the entries stay. Hold <see cref="registryLock"/>.</summary>
    private void closeRoutes()
    {
        foreach (PhoneEntry phone in phoneList) closeRoute(phone);
    }

    /// <summary>Lets go of the phone's route, by the transport that made it. Hold <see cref="registryLock"/>.</summary>
    internal static void closeRoute(PhoneEntry phone)
    {
        if (phone.route is { } route) phone.transport?.game?.closeRoute(route);
        phone.route = null;
    }
}
