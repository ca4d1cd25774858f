using Tamsel.Core;

namespace Tamsel.Tests.Support;

/// <summary>Records of the link's registry by key, read under its lock as the link's own threads read them.</summary>
public static class Registry
{
    public static BaseControllerType record(string key) => record<BaseControllerType>(key);

    public static T record<T>(string key) where T : BaseControllerType
    {
        lock (TamselController.registryLock) return (T)TamselController.controllerDataDictionary[key];
    }
}
