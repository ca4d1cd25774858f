using Tamsel.Core;

namespace Tamsel.Tests.Support;

/// <summary>Records of the link's registry by key, read under its lock as the link's own threads read them.</summary>
public static class Registry
{
    public static BaseControllerType record(string key) => record<BaseControllerType>(key);

    /// <summary>By the registry's key, or on the game by the wire's server key (address and name run together).</summary>
    public static T record<T>(string key) where T : BaseControllerType
    {
        lock (TamselController.registryLock)
        {
            if (TamselController.controllerDataDictionary.TryGetValue(key, out BaseControllerType? r)) return (T)r;
            return (T)TamselController.controllerDataDictionary.Values.First(v => v.serverKey == key && v.clientIP != null);
        }
    }
}
