namespace Tamsel.Core;

/// <summary>
/// The registry as tools and tests see it: each operation takes the registry's lock itself and
/// hands back copies, so nothing outside the link holds the lock or walks the live containers.
/// </summary>
public sealed partial class TamselLink
{
    /// <summary>Every record as it is now, in registration order, in a list of the caller's own.</summary>
    internal List<BaseControllerType> recordsNow()
    {
        lock (registryLock) return new List<BaseControllerType>(controllerDataDictionary.Values);
    }

    /// <summary>Game: its phones as they are now, in the order they came, in a list of the caller's own.</summary>
    internal List<PhoneEntry> phonesNow()
    {
        var copy = new List<PhoneEntry>();
        copyPhones(copy);
        return copy;
    }

    /// <summary>The record by its registry key, or on the game by the wire's server key (address and name run together); null when there is none.</summary>
    internal BaseControllerType? recordByKey(string key)
    {
        lock (registryLock)
        {
            if (controllerDataDictionary.TryGetValue(key, out BaseControllerType? r)) return r;
            foreach (BaseControllerType v in controllerDataDictionary.Values)
                if (v.serverKey == key && v.clientIP != null) return v;
            return null;
        }
    }

    /// <summary>Visits every record under the registry's lock, so a change to a record's fields does not cross the receive thread's.</summary>
    internal void forEachRecord(Action<BaseControllerType> visit)
    {
        lock (registryLock)
            foreach (BaseControllerType r in controllerDataDictionary.Values) visit(r);
    }

    /// <summary>Marks the record disconnected (by goodbye or by silence) under the registry's lock, as the link's own time-out does.</summary>
    internal void markRecordDisconnected(BaseControllerType record, bool goodbye = false)
    {
        lock (registryLock) record.markDisconnected(goodbye);
    }

    /// <summary>Game: marks every record of the phone at that address disconnected, under the registry's lock.</summary>
    internal void markPhoneDisconnected(string address, bool goodbye = false)
    {
        lock (registryLock)
            foreach (BaseControllerType r in findPhone(address)!.records) r.markDisconnected(goodbye);
    }

    /// <summary>Game: forgets everything of the phone at that address, under the registry's lock, as the link does with a phone away too long.</summary>
    internal void dropPhone(string address)
    {
        lock (registryLock) forgetPhone(address);
    }
}
