using Tamsel.Platform;

namespace Tamsel.Core;

/// <summary>How a phone control or receiver enters the link's registry and gets its record.</summary>
public static class ClientRegistration
{
    /// <summary>
    /// Registers <paramref name="name"/> as <paramref name="kind"/> and returns the live record. When
    /// the name is already taken by a record of another class, the control cannot use it: that is
    /// logged and the control gets a record of its own that is never sent.
    /// </summary>
    public static T register<T>(string kind, string name, out string key) where T : BaseControllerType, new()
    {
        key = TamselController.registerControl(kind, name, "0");
        BaseControllerType found;
        lock (TamselController.registryLock) found = TamselController.controllerDataDictionary[key];
        if (found is T typed) return typed;
        Log.write($"Error: the control name \"{name}\" is registered as {found.controllerType}, not {kind}; this {kind} sends nothing");
        return new T { clientKey = name, controllerType = kind };
    }
}
