using Tamsel.Core;

namespace Tamsel.Tests.Support;

/// <summary>Records of the link's registry by key, found by the link under its own lock, as its own threads find them.</summary>
public static class Registry
{
    public static BaseControllerType record(string key) => record<BaseControllerType>(key);

    /// <summary>By the registry's key, or on the game by the wire's server key (address and name run together).</summary>
    public static T record<T>(string key) where T : BaseControllerType
    {
        return (T)(TamselController.link.recordByKey(key) ?? throw new InvalidOperationException($"no record under {key}"));
    }
}
